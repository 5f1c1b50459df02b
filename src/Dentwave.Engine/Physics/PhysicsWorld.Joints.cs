/*
 * Keeps the solver's constraints in step with the joint components and breaks joints under too
 * much load. BuildJoints turns dirty joints into constraints, and Unbuild undoes that and marks
 * them dirty again. PostSubStep sums impulses, which CheckJointBreaks turns into forces, queueing
 * broken joints in jointBreaks. Joints that keep their bodies from colliding share a counted entry
 * in ignoredPairs.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Dentwave.Engine.Physics.JitterMath;

namespace Dentwave.Engine.Physics;
// Joints: built into the solver when their bodies are, with break forces measured per step.
public sealed partial class PhysicsWorld
{
    // ---- joints ----

    internal void AddJoint(Joint j) { if (!joints.Contains(j)) joints.Add(j); j.dirty = true; }

    internal void RemoveJoint(Joint j)
    {
        Unbuild(j);
        joints.Remove(j);
    }

    void Unbuild(Joint j)
    {
        if (j.built != null)
        {
            try { j.built.Remove(); } catch (Exception e) when (e is InvalidOperationException or ArgumentException) { }
            j.built = null;
        }
        // Uses the bodies stored at build time, since ConnectedBody may have changed. With two
        // such joints on one pair, the first removal lowers the count to 1 and the second lifts
        // the rule.
        if (j.builtBody1 != null && j.builtBody2 != null && j.keepsApart)
        {
            var key = PairKey(j.builtBody1, j.builtBody2);
            if (ignoredPairs.TryGetValue(key, out int n))
            {
                if (n <= 1) { ignoredPairs.Remove(key); pairRulesChanged = true; }
                else ignoredPairs[key] = n - 1;
            }
        }
        j.keepsApart = false;
        j.builtBody1 = j.builtBody2 = null;
        j.dirty = true;
    }

    void BuildJoints()
    {
        foreach (var j in joints)
        {
            if (!j.dirty || j.IsBroken || !j.IsActiveAndEnabled) continue;
            // Unbuild sets dirty, so the flag has to be cleared after it. The error exits below
            // leave it cleared, so they are not logged again on every call.
            Unbuild(j);
            j.dirty = false;
            var own = j.SceneObject.GetComponent<Rigidbody>()?.body;
            if (own == null) { Log.Error($"joint on '{j.Name}' needs a rigid body on the same object"); continue; }
            RigidBody other;
            if (j.ConnectedBody == null) other = Jitter.NullBody;
            else if (j.ConnectedBody.body is { } cb) other = cb.Body;
            else { j.dirty = true; continue; } // the connected body is not in the world yet
            if (other == own.Body) { Log.Error($"joint on '{j.Name}' is connected to its own body"); continue; }
            j.built = j.Create(Jitter, other, own.Body, ToJ(j.Transform.TransformPoint(j.Anchor)));
            j.builtBody1 = other;
            j.builtBody2 = own.Body;
            if (!j.EnableCollision)
            {
                var key = PairKey(other, own.Body);
                ignoredPairs.TryGetValue(key, out int n);
                ignoredPairs[key] = n + 1;
                j.keepsApart = true;
                if (n == 0) pairRulesChanged = true;
            }
        }
    }

    /// <summary>
    /// Impulses are summed as vectors, so opposite pushes within a step cancel out.
    /// </summary>
    void PostSubStep(TimeStep _)
    {
        foreach (var j in joints)
        {
            if (j.built == null) continue;
            var (lin, ang) = j.LastImpulses();
            j.linearSum += lin;
            j.angularSum += ang;
        }
    }

    void CheckJointBreaks()
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            // Force is impulse over time: a sum of 50 over a step of 0.02 gives 2500.
            j.CurrentForce = j.linearSum.Length() / stepLength;
            j.CurrentTorque = j.angularSum.Length() / stepLength;
            j.linearSum = j.angularSum = JVector.Zero;
            if (j.built == null || !j.CanBreak) continue;
            if (j.CurrentForce > j.BreakForce || j.CurrentTorque > j.BreakTorque)
            {
                // Unbuild leaves the joint dirty; IsBroken is what stops BuildJoints from making
                // it again.
                j.IsBroken = true;
                Unbuild(j);
                jointBreaks.Add((j, j.CurrentForce));
            }
        }
    }
}
