/*
 * Turns solver contacts and trigger overlaps into component callbacks. BeginTouch and EndTouch
 * keep a count per body pair in touching, and BeginTouch gathers the points of each new touch in
 * begun and begunOrder. CheckTriggers compares the overlaps found after this step with those of
 * the last check and queues the differences in triggerEvents. DeliverCallbacks later drains these
 * queues, along with the broken joints, copying and emptying each one before it calls out, so a
 * callback that queues something new does not disturb the loop.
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
// Contacts, triggers and the callbacks that report them after each step.
public sealed partial class PhysicsWorld
{
    // ---- contacts ----

    static (ulong, ulong) PairKey(RigidBody a, RigidBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    sealed class PendingTouch
    {
        /// <summary>
        /// A is body 1 of the arbiter that opened the touch. Later arbiters may name the bodies the
        /// other way round, so BeginTouch swaps them to match.
        /// </summary>
        public PhysicsBody A = null!, B = null!;
        public Vector3 RelativeVelocityOfB; // B's velocity relative to A at the contact
        public readonly List<(Vector3 point, Vector3 normalOnA, Collider ca, Collider cb)> Points = new();
    }

    /// <summary>
    /// Counts the arbiter for its body pair and, if the pair's touch is still waiting for delivery,
    /// adds the contact points to it.
    /// </summary>
    unsafe void BeginTouch(Arbiter arbiter)
    {
        var b1 = arbiter.Body1; var b2 = arbiter.Body2;
        var key = PairKey(b1, b2);
        // n is the count before this arbiter, so 0 means the bodies were apart. Counting comes
        // before the early returns because EndTouch takes one off for every arbiter, whoever owns
        // it.
        touching.TryGetValue(key, out int n);
        touching[key] = n + 1;
        if (b1.Tag is not PhysicsBody pa || b2.Tag is not PhysicsBody pb) return;

        ref var cd = ref arbiter.Handle.Data;
        // Jitter takes the larger friction of a pair; the mean lets a slick car body slide along a rough wall.
        cd.Friction = 0.5f * (b1.Friction + b2.Friction);
        shapeOwners.TryGetValue(cd.Key.Key1, out var c1);
        shapeOwners.TryGetValue(cd.Key.Key2, out var c2);
        if (c1 == null || c2 == null) return;
        // Jitter orders a pair's shapes by id; keep colliders with their bodies.
        if (c1.body != pa) (c1, c2) = (c2, c1);

        PendingTouch? touch;
        // If a pair parts and meets again before delivery, n is 0 but its entry still exists; the
        // new points then join that touch instead of opening a second one.
        if (n == 0 && !begun.ContainsKey(key))
        {
            touch = new PendingTouch { A = pa, B = pb };
            begun[key] = touch;
            begunOrder.Add(touch);
        }
        else if (!begun.TryGetValue(key, out touch)) return; // a lasting contact gained a shape pair
        if (touch.A != pa) { (pa, pb) = (pb, pa); (c1, c2) = (c2, c1); }

        var pos1 = b1.Position;
        var sum = Vector3.Zero; int count = 0;
        for (int i = 0; i < 4; i++)
        {
            // Each of the low four mask bits marks a contact slot in use: a mask of 0101 reads
            // slots 0 and 2.
            if ((cd.UsageMask & (1u << i)) == 0) continue;
            ref var c = ref (i == 0 ? ref cd.Contact0 : ref i == 1 ? ref cd.Contact1 : ref i == 2 ? ref cd.Contact2 : ref cd.Contact3);
            var p = ToV(pos1 + c.RelativePosition1);
            var normal = ToV(c.Normal);
            // Jitter's normal points from body 1 towards body 2.
            var normalOnA = touch.A.Body == b1 ? -normal : normal;
            touch.Points.Add((p, normalOnA, c1!, c2!));
            sum += p; count++;
        }
        if (count == 0) return;
        // The counts match only when these are the touch's first points. With 2 points and then 3
        // from another shape pair, 2 == 2 sets the velocity and 5 != 3 leaves it alone.
        if (touch.Points.Count == count)
        {
            var at = sum / count;
            touch.RelativeVelocityOfB = PointVelocityBeforeStep(touch.B, at) - PointVelocityBeforeStep(touch.A, at);
        }
    }

    /// <summary>
    /// Adds the spin's share, angular velocity cross offset from the body's centre: a spin of
    /// (0,2,0) at offset (3,0,0) gives (0,0,-6).
    /// </summary>
    static Vector3 PointVelocityBeforeStep(PhysicsBody b, Vector3 p) =>
        b.Body.MotionType == MotionType.Static ? Vector3.Zero : b.StepStartVelocity + Vector3.Cross(b.StepStartAngularVelocity, p - ToV(b.Body.Position));

    /// <summary>
    /// Drops the pair when its last arbiter ends. The entry in begun stays, so a touch that starts
    /// and ends before delivery is still reported.
    /// </summary>
    void EndTouch(Arbiter arbiter)
    {
        var key = PairKey(arbiter.Body1, arbiter.Body2);
        if (!touching.TryGetValue(key, out int n)) return;
        if (n <= 1) touching.Remove(key); else touching[key] = n - 1;
    }

    // ---- triggers ----

    internal void RecordTrigger(Collider a, Collider b)
    {
        // Smaller id first, so both orders of a pair, and several shapes of one collider, fall on
        // a single entry.
        var key = a.id < b.id ? (a.id, b.id) : (b.id, a.id);
        triggerNow[key] = (a, b);
    }

    /// <summary>
    /// Finds what overlaps each trigger after the step and turns changes into enter and leave. A trigger meets
    /// moving bodies and other triggers; static scenery meets only moving things.
    /// </summary>
    void CheckTriggers()
    {
        // After the swap at the end of the previous check this dictionary holds older pairs, which
        // would otherwise count as present.
        triggerNow.Clear();
        foreach (var host in bodies)
        {
            if (host.Triggers.Count == 0) continue;
            var hostPos = host.Body.Position; var hostOri = host.Body.Orientation;
            foreach (var (trigger, shape) in host.Triggers)
            {
                shape.CalculateBoundingBox(hostOri, hostPos, out var box);
                uint meets = layerCollides[trigger.builtLayer];
                float radius = SphereRadius(shape);
                JVector centre = default;
                if (radius > 0f) { shape.GetCenter(out var local); centre = hostPos + JVector.Transform(local, hostOri); }
                foreach (var other in bodies)
                {
                    if (other == host) continue;
                    bool otherMoves = !other.IsStatic;
                    // Two static bodies are skipped altogether, so their triggers do not meet each
                    // other either.
                    if (!otherMoves && host.IsStatic) continue;
                    var otherPos = other.Body.Position; var otherOri = other.Body.Orientation;
                    if (otherMoves)
                        foreach (var s in other.Body.Shapes)
                        {
                            if (s is not IOwnedShape { Owner: var c } || (meets & (1u << c.builtLayer)) == 0) continue;
                            var sb = s.WorldBoundingBox;
                            if (!Overlaps(box, sb)) continue;
                            // Spheres settle most pairs on the box alone: wholly inside, or clear of it.
                            if (radius > 0f)
                            {
                                if (FarthestSquared(centre, sb) <= radius * radius) { RecordTrigger(trigger, c); continue; }
                                if (NearestSquared(centre, sb) > radius * radius) continue;
                            }
                            if (NarrowPhase.Overlap(shape, s, hostOri, otherOri, hostPos, otherPos)) RecordTrigger(trigger, c);
                        }
                    // Trigger against trigger: each pair once.
                    if (other.Triggers.Count == 0 || (!otherMoves && host.IsStatic)) continue;
                    foreach (var (otherTrigger, otherShape) in other.Triggers)
                    {
                        // Both hosts come round to the same pair; only the visit where this
                        // trigger has the smaller id goes on, and its layer row decides.
                        if (otherTrigger.id <= trigger.id || (meets & (1u << otherTrigger.builtLayer)) == 0) continue;
                        otherShape.CalculateBoundingBox(otherOri, otherPos, out var ob);
                        if (!Overlaps(box, ob)) continue;
                        if (NarrowPhase.Overlap(shape, otherShape, hostOri, otherOri, hostPos, otherPos)) RecordTrigger(trigger, otherTrigger);
                    }
                }
            }
        }
        // A pair that is new in this check enters; one found in both checks queues nothing.
        foreach (var (key, pair) in triggerNow)
            if (!triggerLast.ContainsKey(key)) triggerEvents.Add((pair.Item1, pair.Item2, true));
        // A pair missing from this check leaves. The swap afterwards makes this check's pairs the
        // ones to compare with next time and reuses the other dictionary.
        foreach (var (key, pair) in triggerLast)
            if (!triggerNow.ContainsKey(key)) triggerEvents.Add((pair.Item1, pair.Item2, false));
        (triggerLast, triggerNow) = (triggerNow, triggerLast);
    }

    /// <summary>
    /// Sees through the wrapper that holds a shape's offset. 0 stands for any other shape and turns
    /// off the sphere shortcuts in CheckTriggers.
    /// </summary>
    static float SphereRadius(RigidBodyShape s) => s switch
    {
        SphereShape sphere => sphere.Radius,
        TransformedShape { OriginalShape: SphereShape sphere } => sphere.Radius,
        _ => 0f,
    };

    /// <summary>
    /// Squared distance to the box's farthest corner. On one axis, p = 1 against 0..4 gives max(1,
    /// 3) = 3. If this is within the radius, the whole box is inside the sphere.
    /// </summary>
    static float FarthestSquared(in JVector p, in JBoundingBox b)
    {
        float dx = MathF.Max(MathF.Abs(p.X - b.Min.X), MathF.Abs(p.X - b.Max.X));
        float dy = MathF.Max(MathF.Abs(p.Y - b.Min.Y), MathF.Abs(p.Y - b.Max.Y));
        float dz = MathF.Max(MathF.Abs(p.Z - b.Min.Z), MathF.Abs(p.Z - b.Max.Z));
        return dx * dx + dy * dy + dz * dz;
    }

    /// <summary>
    /// Squared distance to the nearest point of the box, 0 when p is inside. On one axis, p = 6
    /// against 0..4 gives 2, and p = 1 gives 0.
    /// </summary>
    static float NearestSquared(in JVector p, in JBoundingBox b)
    {
        float dx = MathF.Max(0f, MathF.Max(b.Min.X - p.X, p.X - b.Max.X));
        float dy = MathF.Max(0f, MathF.Max(b.Min.Y - p.Y, p.Y - b.Max.Y));
        float dz = MathF.Max(0f, MathF.Max(b.Min.Z - p.Z, p.Z - b.Max.Z));
        return dx * dx + dy * dy + dz * dz;
    }

    /// <summary>
    /// Boxes that only share a face count as overlapping, since the comparisons include equality.
    /// </summary>
    static bool Overlaps(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>
    /// Forgets the collider's pairs without queueing a leave; an overlap found again later counts
    /// as a new enter. ToList finishes the search before the removals begin.
    /// </summary>
    void DropTriggerPairs(Collider c)
    {
        foreach (var key in triggerLast.Where(kv => kv.Value.Item1 == c || kv.Value.Item2 == c).Select(kv => kv.Key).ToList()) triggerLast.Remove(key);
    }

    /// <summary>
    /// Returning false keeps the pair from colliding. Only the row of a's layer is read, so both
    /// bits of a layer pair have to agree for the order of the arguments not to matter.
    /// </summary>
    bool PairFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (!World.DefaultDynamicTreeFilter(a, b)) return false;
        if (a is not IOwnedShape { Owner: var ca } || b is not IOwnedShape { Owner: var cb }) return true;
        if ((layerCollides[ca.builtLayer] & (1u << cb.builtLayer)) == 0) return false;
        // PairKey needs both bodies, hence the null checks. The entries come from joints whose
        // bodies must not collide.
        if (ignoredPairs.Count > 0 && a is RigidBodyShape sa && b is RigidBodyShape sb && sa.RigidBody != null && sb.RigidBody != null
            && ignoredPairs.ContainsKey(PairKey(sa.RigidBody, sb.RigidBody))) return false;
        return true;
    }

    // ---- callbacks ----

    internal void DeliverCallbacks()
    {
        if (begunOrder.Count > 0)
        {
            // Both collections must be emptied together: an entry left in begun would draw later
            // points into a touch already delivered.
            var touches = begunOrder.ToArray();
            begunOrder.Clear();
            begun.Clear();
            // The solver finds touches in an order that differs from run to run; components that act on them
            // (glue, damage) must hear them in one order, or seeded runs drift apart.
            Array.Sort(touches, static (x, y) => PairKey(x.A.Body, x.B.Body).CompareTo(PairKey(y.A.Body, y.B.Body)));
            foreach (var t in touches) DeliverTouch(t);
        }
        if (triggerEvents.Count > 0)
        {
            var events = triggerEvents.ToArray();
            triggerEvents.Clear();
            foreach (var (a, b, enter) in events)
            {
                NotifyTrigger(a, b, enter);
                NotifyTrigger(b, a, enter);
            }
        }
        if (jointBreaks.Count > 0)
        {
            var breaks = jointBreaks.ToArray();
            jointBreaks.Clear();
            foreach (var (j, force) in breaks)
            {
                // Read before the joint is destroyed, because the object's components are told
                // afterwards.
                var obj = j.SceneObject;
                runtime.Destroy(j);
                ForEachComponent(obj, c => c.OnJointBreak(force));
            }
        }
    }

    void DeliverTouch(PendingTouch t)
    {
        // A touch opened by an arbiter with no contact slot in use has nothing to report.
        if (t.Points.Count == 0) return;
        var first = t.Points[0];
        var forA = new ContactPoint[t.Points.Count];
        var forB = new ContactPoint[t.Points.Count];
        for (int i = 0; i < t.Points.Count; i++)
        {
            var (p, n, ca, cb) = t.Points[i];
            forA[i] = new ContactPoint(p, n, ca, cb);
            forB[i] = new ContactPoint(p, -n, cb, ca);
        }
        // Each side gets the other's velocity relative to itself: with A at rest and B moving at
        // (0,-5,0), A hears (0,-5,0) and B hears (0,5,0). The other collider is taken from the
        // first point alone.
        var onA = new Collision { RelativeVelocity = t.RelativeVelocityOfB, OtherCollider = first.cb, OtherBody = t.B.Component, Contacts = forA };
        var onB = new Collision { RelativeVelocity = -t.RelativeVelocityOfB, OtherCollider = first.ca, OtherBody = t.A.Component, Contacts = forB };
        // Which body is A depends on the solver, so the lower id is told first to keep the order
        // stable.
        if (t.A.Body.RigidBodyId < t.B.Body.RigidBodyId)
        {
            NotifyCollision(t.A.Owner, first.ca.SceneObject, onA);
            NotifyCollision(t.B.Owner, first.cb.SceneObject, onB);
        }
        else
        {
            NotifyCollision(t.B.Owner, first.cb.SceneObject, onB);
            NotifyCollision(t.A.Owner, first.ca.SceneObject, onA);
        }
    }

    /// <summary>
    /// The object owning the body hears first, then the collider's own object if it is a different
    /// one.
    /// </summary>
    void NotifyCollision(SceneObject bodyObject, SceneObject colliderObject, Collision c)
    {
        ForEachComponent(bodyObject, x => x.OnCollision(c));
        if (colliderObject != bodyObject) ForEachComponent(colliderObject, x => x.OnCollision(c));
    }

    void NotifyTrigger(Collider self, Collider other, bool enter)
    {
        // Checked on every call, as an earlier callback in the same batch may have destroyed
        // either collider.
        if (self.IsDestroyed || other.IsDestroyed) return;
        var contact = new TriggerContact { OtherCollider = other, ThisCollider = self };
        Action<Component> call = enter ? x => x.OnTriggerEnter(contact) : x => x.OnTriggerLeave(contact);
        ForEachComponent(self.SceneObject, call);
        var bodyObject = self.body?.Owner;
        if (bodyObject != null && bodyObject != self.SceneObject) ForEachComponent(bodyObject, call);
    }

    /// <summary>
    /// Count is read again on each pass, so the index stays in range if a callback changes the
    /// list. An exception is logged and the remaining components are still called.
    /// </summary>
    static void ForEachComponent(SceneObject obj, Action<Component> call)
    {
        if (obj.IsDestroyed) return;
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            try { call(c); }
            catch (Exception e) { Log.Error($"{c.GetType().Name} on '{obj.Name}' failed in a contact callback", e); }
        }
    }

    /// <summary>A new scene: nothing of the old one may still be reported.</summary>
}
