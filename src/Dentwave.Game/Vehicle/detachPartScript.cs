using System.Collections;
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;

// The component name is the game's own vocabulary, lower case on purpose.
#pragma warning disable CS8981

namespace Dentwave.Game.Vehicle;

/// <summary>
/// On a door, hood, trunk or bumper. When its hold breaks the panel springs open on its hinge; once its last hinge
/// has broken, the panel is freed from the car to lie in the scene as debris until the scene ends.
/// </summary>
public sealed class detachPartScript : Component
{
    /// <summary>How fast a panel whose hold broke swings open (rad/s).</summary>
    public const float PopOpenSpin = 4f;
    /// <summary>Loose panels move no faster than this (m/s, rad/s): a solver's kick must not fling one across the arena.</summary>
    public const float MaxLooseSpeed = 40f, MaxLooseSpin = 30f;

    Vector3 closedPosition;
    Quaternion closedRotation = Quaternion.Identity;
    SceneObject? revealed;

    /// <summary>What the shut panel covers (the hood's engine bay): shown once the panel opens.</summary>
    internal void Reveals(SceneObject? covered) => revealed = covered;

    /// <summary>Where the panel sits on the car when shut: its hinge measures its swing from there.</summary>
    internal void RememberShut()
    {
        closedPosition = Transform.LocalPosition;
        closedRotation = Transform.LocalRotation;
    }

    public override void OnJointBreak(float force)
    {
        var body = GetComponent<Rigidbody>();
        revealed?.SetActive(true);
        var hinges = SceneObject.GetComponents<HingeJoint>();
        // A bumper hanging by one side drags on the ground; a door, hood or trunk swings clear of it and meets the
        // world once it is loose (a touch while it hangs would carry the whole car through its hinge).
        bool intact = hinges.Exists(h => !h.IsBroken);
        if (!intact || hinges.TrueForAll(h => !h.UseLimits)) Collide(body);
        foreach (var hinge in hinges)
        {
            if (hinge.IsBroken || hinge.Enabled) continue;
            // The hold has let go: the hinge takes over from the shut pose (the blow may have bent the panel off it a
            // little before the hold gave way), and the sprung panel swings toward its open stop.
            Transform.LocalPosition = closedPosition;
            Transform.LocalRotation = closedRotation;
            hinge.Enabled = true;
            if (body != null && hinge.UseLimits)
            {
                float opens = hinge.Limits.Max > 0f ? 1f : -1f;
                var spin = body.AngularVelocity;
                if (Finite(spin)) body.AngularVelocity = spin + Transform.TransformDirection(hinge.Axis) * (opens * PopOpenSpin);
            }
        }
        StartSequence(Detach());
    }

    void Collide(Rigidbody? body)
    {
        if (GetComponent<BoxCollider>() is not { Enabled: false } box) return;
        box.Enabled = true;
        if (body != null) body.InertiaTensor = null;
    }

    /// <summary>Waits while the panel still hangs on a hinge, then lets it go.</summary>
    public IEnumerator Detach()
    {
        var body = GetComponent<Rigidbody>();
        while (body != null && body.HasHingeJoint) yield return new WaitSeconds(1f);
        Collide(body);
        if (body != null)
        {
            body.Interpolate = true;
            Calm(body);
        }
        SceneObject.SetParent(null, keepWorldPose: true);
        Enabled = false;
    }

    static void Calm(Rigidbody body)
    {
        var v = body.Velocity;
        var w = body.AngularVelocity;
        body.Velocity = Finite(v) ? Limit(v, MaxLooseSpeed) : Vector3.Zero;
        body.AngularVelocity = Finite(w) ? Limit(w, MaxLooseSpin) : Vector3.Zero;
    }

    static Vector3 Limit(Vector3 v, float most)
    {
        float l = v.Length();
        return l > most ? v * (most / l) : v;
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
