/*
 * Couples the engine's scene objects to a Jitter2 world in both directions. Step first carries
 * transforms changed by code into the bodies and builds waiting joints, then runs the solver,
 * writes the new poses back and looks for trigger changes and overloaded joints. Touches, trigger
 * changes and breaks wait in queues until DeliverCallbacks empties them, so component code runs
 * outside the solver. Between steps ApplyInterpolation puts blended poses into the transforms, and
 * the next frame start takes them out again. Each body remembers the pose last written to its
 * transform; any difference from it counts as a move made by code.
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

/// <summary>
/// The physics of the running game, on Jitter2. Stepped by the runtime at the fixed rate (60 Hz, 4 substeps:
/// 240 solver passes a second keep stiff car springs and fast crashes stable for the cost of one collision
/// pass a step), single-threaded, which at our scale is faster than the worker threads.
/// Contact, trigger and joint-break callbacks gathered during a step are delivered right after it.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>
    /// Minus one has all 32 bits set, so the test against any layer's bit succeeds.
    /// </summary>
    public const int AllLayers = -1;

    readonly Runtime runtime;
    internal readonly World Jitter;
    /// <summary>
    /// Holds bodies made for a Rigidbody and also bodies made for a lone collider, whose Component
    /// is null.
    /// </summary>
    readonly List<PhysicsBody> bodies = new();
    /// <summary>
    /// Moving bodies whose object has a parent, refilled after each step. PlacePoses also reads its
    /// count to learn whether bodies may be nested.
    /// </summary>
    readonly List<PhysicsBody> childBodies = new();
    // Moving bodies, parents before children, as last placed after a step.
    readonly List<PhysicsBody> ordered = new();
    /// <summary>
    /// Scratch flags for PlacePoses, index for index with ordered; kept between calls and grown
    /// when too short.
    /// </summary>
    bool[] movedByCode = new bool[64];
    readonly List<Joint> joints = new();
    /// <summary>
    /// Leads from the shape ids in a Jitter contact back to the collider, which BeginTouch needs.
    /// </summary>
    readonly Dictionary<ulong, Collider> shapeOwners = new();
    /// <summary>
    /// Row a, bit b tells whether layers a and b collide. SetLayersCollide keeps both halves equal,
    /// so readers look up one direction only.
    /// </summary>
    readonly uint[] layerCollides = Enumerable.Repeat(uint.MaxValue, 32).ToArray();
    // Body pairs kept apart, with how many joints ask for it (a door's weld and its hinge both do).
    readonly Dictionary<(ulong, ulong), int> ignoredPairs = new();
    /// <summary>
    /// Set when a layer rule or an ignored pair changes; Step then hands the filter to the tree
    /// again before solving.
    /// </summary>
    bool pairRulesChanged;
    readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> pairFilter;

    // Contacts: shape-pair arbiters alive per body pair, and the touches that began in this step.
    readonly Dictionary<(ulong, ulong), int> touching = new();
    /// <summary>
    /// The dictionary finds a pair's touch while it is gathered, and the list beside it keeps the
    /// order of beginning for delivery. Both hold the same objects and must be cleared together.
    /// </summary>
    readonly Dictionary<(ulong, ulong), PendingTouch> begun = new();
    readonly List<PendingTouch> begunOrder = new();

    // Triggers: collider pairs overlapping in this step and the last.
    Dictionary<(int, int), (Collider, Collider)> triggerNow = new(), triggerLast = new();
    readonly List<(Collider a, Collider b, bool enter)> triggerEvents = new();
    /// <summary>
    /// The force is stored with the joint because CurrentForce is overwritten at every step's
    /// check.
    /// </summary>
    readonly List<(Joint joint, float force)> jointBreaks = new();

    int substeps = 4, lastColliderId;
    float stepLength = 1f / 60f;

    internal PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        Jitter = new World();
        Jitter.SubstepCount = substeps;
        // Six solver iterations and two relaxation iterations in each substep.
        Jitter.SolverIterations = (6, 2);
        // Same inputs, same race: without this the solver's order follows object hash codes, which differ per run.
        Jitter.SolveMode = SolveMode.Deterministic;
        Jitter.Gravity = new JVector(0f, -9.81f, 0f);
        pairFilter = PairFilter;
        Jitter.DynamicTree.Filter = pairFilter;
        // Jitter's own filter smooths the ground's triangle edges (without it a sliding box snags).
        Jitter.NarrowPhaseFilter = new TriangleEdgeCollisionFilter();
        Jitter.PostSubStep += PostSubStep;
        rayPre = RayPre;
        sweepPre = SweepPre;
        runtime.FrameStarted += RestoreStepPoses;
    }

    /// <summary>How far drawing is between the last physics step and the next (0..1).</summary>
    public float InterpolationFactor { get; internal set; }

    public Vector3 Gravity
    {
        get => ToV(Jitter.Gravity);
        set { Guard.Finite(value, nameof(Gravity)); Jitter.Gravity = ToJ(value); }
    }

    /// <summary>Solver passes per physics step.</summary>
    public int Substeps
    {
        get => substeps;
        // PostSubStep divides by this same number to turn impulses into forces, so the field and
        // Jitter's own count have to change together.
        set { if (value < 1 || value > 16) throw new ArgumentException($"substeps must lie in 1..16, got {value}"); substeps = value; Jitter.SubstepCount = value; }
    }

    internal float StepLength => stepLength;
    public int BodyCount => bodies.Count;

    // ---- layers ----

    /// <summary>Whether objects on the two layers (0..31) collide; all pairs do at first.</summary>
    public void SetLayersCollide(int a, int b, bool collide)
    {
        CheckLayer(a); CheckLayer(b);
        // Both rows are written: for layers 2 and 5, bit 5 of row 2 and bit 2 of row 5. PairFilter
        // may get the two shapes in either order and checks just one row.
        if (collide) { layerCollides[a] |= 1u << b; layerCollides[b] |= 1u << a; }
        else { layerCollides[a] &= ~(1u << b); layerCollides[b] &= ~(1u << a); }
        pairRulesChanged = true;
    }

    public bool LayersCollide(int a, int b) { CheckLayer(a); CheckLayer(b); return (layerCollides[a] & (1u << b)) != 0; }

    /// <summary>
    /// C# takes a shift count modulo 32, so without this check layer 32 would silently act as layer
    /// 0.
    /// </summary>
    static void CheckLayer(int l) { if (l < 0 || l > 31) throw new ArgumentException($"layer must lie in 0..31, got {l}"); }

    // ---- queries ----

    int queryMask;
    /// <summary>
    /// Set together with queryMask before a query starts and read by its filter callbacks, so
    /// queries must not overlap. Null means no body is skipped.
    /// </summary>
    RigidBody? queryIgnore;
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.SweepCastFilterPre sweepPre;

    /// <summary>
    /// The first collider along a ray within maxDistance, on the layers of layerMask (bit per layer), skipping
    /// the colliders of ignore (a car's own body) and, unless asked, triggers. Scenery triangles are hit from their front only.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = AllLayers, Rigidbody? ignore = null, bool hitTriggers = false)
    {
        hit = default;
        if (!CheckQuery(origin, direction, maxDistance, out var dir)) return false;
        queryMask = layerMask; queryIgnore = ignore?.body?.Body;
        // The direction has length one, so lambda is the distance along the ray. A proxy without
        // an owning collider counts as a miss.
        bool found = Jitter.DynamicTree.RayCast(ToJ(origin), ToJ(dir), maxDistance, rayPre, null, out var proxy, out var normal, out var lambda)
            && OwnerOf(proxy) is not null;
        if (found) hit = new RaycastHit(origin + dir * lambda, ToV(normal), lambda, OwnerOf(proxy)!);
        // Triggers get a pass of their own, limited to the distance of the solid hit. With a wall
        // at 8, a trigger at 5 replaces it and one at 9 is dropped; at equal distance the trigger
        // wins.
        if (hitTriggers && RaycastTriggers(origin, dir, found ? lambda : maxDistance, out var trigger)) { hit = trigger; found = true; }
        return found;
    }

    /// <summary>
    /// Walks all bodies rather than the tree, and relies on queryMask and queryIgnore as Raycast
    /// has just set them.
    /// </summary>
    bool RaycastTriggers(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        bool found = false;
        float best = maxDistance;
        var o = ToJ(origin); var d = ToJ(dir);
        foreach (var pb in bodies)
        {
            if (pb.Triggers.Count == 0 || pb.Body == queryIgnore) continue;
            var pos = pb.Body.Position; var ori = pb.Body.Orientation;
            foreach (var (c, shape) in pb.Triggers)
            {
                if ((queryMask & (1 << c.builtLayer)) == 0) continue;
                // The limit shrinks with each accepted hit, so the last one accepted is the
                // nearest.
                if (!NarrowPhase.RayCast(shape, ori, pos, o, d, out float lambda, out var normal) || lambda > best) continue;
                best = lambda;
                hit = new RaycastHit(origin + dir * lambda, ToV(normal), lambda, c);
                found = true;
            }
        }
        return found;
    }

    /// <summary>Sweeps a sphere along a direction; the hit point is where the sphere first touches. Triggers are not hit.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = AllLayers, Rigidbody? ignore = null)
    {
        hit = default;
        if (!float.IsFinite(radius) || radius <= 0f) throw new ArgumentException($"sphere cast radius must be positive, got {radius}");
        if (!CheckQuery(origin, direction, maxDistance, out var dir)) return false;
        queryMask = layerMask; queryIgnore = ignore?.body?.Body;
        var o = ToJ(origin); var d = ToJ(dir);
        // Lambda is how far the sphere's centre travels, not the distance to the hit point: radius
        // 0.5 sent straight at a wall 10 away gives 9.5.
        if (!Jitter.DynamicTree.SweepCastSphere(radius, in o, in d, maxDistance, sweepPre, null, out var proxy, out _, out var pointB, out var normal, out var lambda)) return false;
        if (OwnerOf(proxy) is not Collider c) return false;
        hit = new RaycastHit(ToV(pointB), ToV(normal), lambda, c);
        return true;
    }

    /// <summary>
    /// Bad input throws, while a length of zero is valid and returns false, a query that hits
    /// nothing. An infinite length passes. The direction is scaled to length one: (0, 3, 4) becomes
    /// (0, 0.6, 0.8).
    /// </summary>
    static bool CheckQuery(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir)
    {
        Guard.Finite(origin, "ray origin");
        Guard.Finite(direction, "ray direction");
        if (float.IsNaN(maxDistance) || maxDistance < 0f) throw new ArgumentException($"ray length must not be negative, got {maxDistance}");
        float len = direction.Length();
        if (len < 1e-9f) throw new ArgumentException("ray direction must not be the zero vector");
        dir = direction / len;
        return maxDistance > 0f;
    }

    bool RayPre(IDynamicTreeProxy proxy) => Accept(proxy);
    bool SweepPre(IDynamicTreeProxy proxy) => Accept(proxy);

    bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not IOwnedShape { Owner: var c }) return false;
        // Compared with zero rather than tested for being positive, because layer 31 is the sign
        // bit of an int.
        if ((queryMask & (1 << c.builtLayer)) == 0) return false;
        return queryIgnore == null || ((RigidBodyShape)proxy).RigidBody != queryIgnore;
    }

    static Collider? OwnerOf(IDynamicTreeProxy? proxy) => proxy is IOwnedShape o ? o.Owner : null;

    // ---- bodies and colliders ----

    internal void AddBody(Rigidbody rb)
    {
        // A second call for the same component changes nothing.
        if (rb.body != null) return;
        var pb = new PhysicsBody(this, rb.SceneObject, rb);
        rb.body = pb;
        Hook(pb);
        rb.ApplyAll();
        // Colliders on the object and below it (down to the next body) now move with this body.
        Gather(rb.SceneObject, pb, isRoot: true);
        // Marking is enough here: the shapes are built by SyncFromTransforms at the start of the
        // next step.
        pb.MarkShapesDirty();
    }

    /// <summary>
    /// Walks down the object tree and stops at a child with an active Rigidbody, which owns
    /// everything below itself. The starting object is exempt, since it carries the very Rigidbody
    /// being added.
    /// </summary>
    void Gather(SceneObject o, PhysicsBody pb, bool isRoot)
    {
        if (!isRoot && o.GetComponent<Rigidbody>() is { IsActiveAndEnabled: true }) return;
        foreach (var c in o.Components)
            if (c is Collider col && col.IsActiveAndEnabled && col.body != pb)
            {
                // Detaching first takes the collider out of its former body, and removes that body
                // altogether if it was made for this collider alone.
                DetachCollider(col);
                col.body = pb;
                pb.Colliders.Add(col);
            }
        foreach (var ch in o.Children) Gather(ch, pb, false);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var pb = rb.body;
        if (pb == null) return;
        // The state is saved while the component still has its body; the next lines cut the link
        // and take the body out of the world.
        rb.SaveState();
        rb.body = null;
        Unhook(pb);
        // The list is copied and emptied before the colliders are handed on. AttachCollider then
        // finds each live one another body or makes it one; inactive and destroyed ones stay
        // without.
        var orphans = pb.Colliders.ToArray();
        pb.Colliders.Clear();
        foreach (var c in orphans)
        {
            c.body = null;
            if (c.IsActiveAndEnabled && !c.IsDestroyed) AttachCollider(c);
        }
    }

    internal void AttachCollider(Collider c)
    {
        // Ids start at 1, with 0 meaning none yet, and stay the same when a collider changes
        // bodies. Trigger pairs are ordered by them.
        if (c.id == 0) c.id = ++lastColliderId;
        if (c.body != null) return;
        var rb = c.SceneObject.GetComponentInParent<Rigidbody>();
        if (rb != null && rb.IsActiveAndEnabled)
        {
            if (rb.body == null) return; // gathered when the body is made
            c.body = rb.body;
            rb.body.Colliders.Add(c);
            rb.body.MarkShapesDirty();
            return;
        }
        // No Rigidbody governs this collider, so it gets a body without a component.
        // WriteToTransforms passes over such bodies, so physics does not move the object.
        var pb = new PhysicsBody(this, c.SceneObject, null);
        Hook(pb);
        c.body = pb;
        pb.Colliders.Add(c);
        pb.MarkShapesDirty();
    }

    internal void DetachCollider(Collider c)
    {
        var pb = c.body;
        if (pb == null) return;
        c.body = null;
        pb.Colliders.Remove(c);
        // Its overlaps are forgotten without a leave being queued. If the collider is attached
        // again and still overlaps, that counts as a new enter.
        DropTriggerPairs(c);
        // A body without a component holds just this one collider, so it goes too. Other bodies
        // stay and rebuild their shapes at the next step.
        if (pb.Component == null) Unhook(pb);
        else pb.MarkShapesDirty();
    }

    void Hook(PhysicsBody pb)
    {
        bodies.Add(pb);
        var jb = pb.Body;
        // Both bodies of a contact can raise the event; testing Body1 makes each arbiter count
        // once. The end event below has to use the same test or the counts in touching would
        // drift.
        jb.BeginCollide += a => { if (a.Body1 == jb) BeginTouch(a); };
        jb.EndCollide += a => { if (a.Body1 == jb) EndTouch(a); };
    }

    void Unhook(PhysicsBody pb)
    {
        if (pb.Removed) return;
        // The flag makes a second call harmless. It also warns PlacePoses, whose ordered list may
        // still hold this body until the next step refills it.
        pb.Removed = true;
        bodies.Remove(pb);
        pb.Forget();
        // Joints are unbuilt while both their bodies still exist in Jitter. They stay in the list
        // marked dirty, so BuildJoints looks at them again.
        foreach (var j in joints)
            if (j.builtBody1 == pb.Body || j.builtBody2 == pb.Body) Unbuild(j);
        Jitter.Remove(pb.Body);
        var id = pb.Body.RigidBodyId;
        // Drops whatever counts are left once the body is out, so the table keeps no pairs of a
        // body that is gone.
        foreach (var key in touching.Keys.Where(k => k.Item1 == id || k.Item2 == id).ToList()) touching.Remove(key);
    }

    /// <summary>
    /// The entry must last as long as the shape can touch anything: BeginTouch reports no contact
    /// whose shapes are not listed here.
    /// </summary>
    internal void RememberShape(RigidBodyShape s, Collider c) => shapeOwners[s.ShapeId] = c;
    internal void ForgetShape(RigidBodyShape s) => shapeOwners.Remove(s.ShapeId);

    // ---- joints ----

    internal void AddJoint(Joint j) { if (!joints.Contains(j)) joints.Add(j); j.dirty = true; }

    internal void RemoveJoint(Joint j)
    {
        Unbuild(j);
        joints.Remove(j);
    }

    /// <summary>
    /// Works in any state: a joint that was never built merely ends up dirty.
    /// </summary>
    void Unbuild(Joint j)
    {
        if (j.built != null)
        {
            // These two exceptions are swallowed so that the pair count and the references below
            // are still put right.
            try { j.built.Remove(); } catch (Exception e) when (e is InvalidOperationException or ArgumentException) { }
            j.built = null;
        }
        // Goes by keepsApart, noted when the joint was built, and not by EnableCollision, which
        // may have changed since and would unbalance the count.
        if (j.builtBody1 != null && j.builtBody2 != null && j.keepsApart)
        {
            var key = PairKey(j.builtBody1, j.builtBody2);
            if (ignoredPairs.TryGetValue(key, out int n))
            {
                // With a weld and a hinge on one door the count is 2: removing the first leaves 1
                // and the pair stays apart, removing the second frees it.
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
            // Takes out the old constraint and gives back its pair count before a new one is made.
            Unbuild(j);
            // Cleared before the checks, so a joint with a wrong setup logs its error once and not
            // at every step.
            j.dirty = false;
            var own = j.SceneObject.GetComponent<Rigidbody>()?.body;
            if (own == null) { Log.Error($"joint on '{j.Name}' needs a rigid body on the same object"); continue; }
            RigidBody other;
            // Without a connected body the joint holds on to Jitter's fixed world body.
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
                // A missing key leaves n at 0. Just the first joint of a pair changes what
                // PairFilter answers, so later ones merely raise the count.
                ignoredPairs.TryGetValue(key, out int n);
                ignoredPairs[key] = n + 1;
                j.keepsApart = true;
                if (n == 0) pairRulesChanged = true;
            }
        }
    }

    void PostSubStep(TimeStep _)
    {
        // Force is impulse over time. With 1/60 s and 4 substeps each pass lasts 1/240 s, so an
        // impulse of 10 means a force of 2400. The peak over the substeps is kept, so a short jolt
        // is not averaged away.
        float sub = stepLength / substeps;
        foreach (var j in joints)
        {
            if (j.built == null) continue;
            var (lin, ang) = j.LastImpulses();
            j.peakForce = MathF.Max(j.peakForce, lin / sub);
            j.peakTorque = MathF.Max(j.peakTorque, ang / sub);
        }
    }

    void CheckJointBreaks()
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            // The peaks become the readable values and start again from zero, also for joints that
            // are not built, which then read 0.
            j.CurrentForce = j.peakForce;
            j.CurrentTorque = j.peakTorque;
            j.peakForce = j.peakTorque = 0f;
            if (j.built == null || !j.CanBreak) continue;
            if (j.CurrentForce > j.BreakForce || j.CurrentTorque > j.BreakTorque)
            {
                // Unbuild marks the joint dirty; IsBroken is what keeps BuildJoints from making it
                // again before it is destroyed.
                j.IsBroken = true;
                Unbuild(j);
                jointBreaks.Add((j, j.CurrentForce));
            }
        }
    }

    // ---- stepping ----

    internal void Step(float dt)
    {
        // Damping is applied again when the step length changes, for bodies that have a component.
        if (dt != stepLength) { stepLength = dt; foreach (var pb in bodies) pb.Component?.ApplyDamping(); }
        // Bodies take their poses from the transforms before joints are built, because a joint's
        // world anchor is read from its transform. The filter comes last, as building joints can
        // change the pair rules.
        SyncFromTransforms(dt);
        BuildJoints();
        if (pairRulesChanged) { pairRulesChanged = false; Jitter.DynamicTree.Filter = pairFilter; }

        Jitter.Step(dt, multiThread: false);

        WriteToTransforms();
        CheckTriggers();
        CheckJointBreaks();
    }

    void SyncFromTransforms(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            if (pb.ShapesDirty) { pb.RebuildShapes(); continue; }
            var t = pb.Owner.Transform;
            var p = t.Position;
            var r = t.Rotation;
            // Not moved by code. The last pose becomes the start of the blend, and
            // WriteToTransforms supplies its end after the step.
            if (SamePose(p, r, pb.WrittenPos, pb.WrittenRot)) { pb.PrevPos = pb.CurPos; pb.PrevRot = pb.CurRot; continue; }
            if (pb.Component is { BodyType: BodyType.Kinematic })
            {
                // Driven to where the code put it, so it pushes what it meets on the way.
                var target = p + Vector3.Transform(pb.Com, r);
                // Jitter's position is the centre of mass, so the target adds that offset turned
                // by the new rotation. The speed covers the gap in one step: 0.1 in 1/60 s gives 6
                // per second.
                pb.Body.Velocity = ToJ((target - ToV(pb.Body.Position)) / dt);
                var dq = Quaternion.Normalize(r * Quaternion.Inverse(ToQ(pb.Body.Orientation)));
                // A quaternion and its negative are the same rotation. A positive W picks the
                // short way round: 10 degrees back and not 350 forward.
                if (dq.W < 0f) dq = -dq;
                // Rounding can push W just past 1, where Acos returns NaN.
                float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                var axis = new Vector3(dq.X, dq.Y, dq.Z);
                // With almost no turn the axis is too short to normalise, so the spin is set to
                // zero.
                pb.Body.AngularVelocity = axis.LengthSquared() > 1e-12f ? ToJ(Vector3.Normalize(axis) * (angle / dt)) : JVector.Zero;
                pb.WrittenPos = p; pb.WrittenRot = r;
                pb.PrevPos = pb.CurPos; pb.PrevRot = pb.CurRot;
                continue;
            }
            // Other bodies are placed outright instead of being driven, and woken so that a
            // sleeping one responds to its new surroundings.
            pb.PlaceFromTransform();
            pb.Body.SetActivationState(true);
        }
    }

    /// <summary>
    /// The tolerance grows with the coordinates, as float rounding does: 0.0001 at the origin, 0.1
    /// at a largest coordinate of 999. The dot product is made positive because opposite
    /// quaternions mean one rotation; its limit allows about 0.16 degrees.
    /// </summary>
    static bool SamePose(Vector3 p, Quaternion r, Vector3 wp, Quaternion wr)
    {
        float tol = 1e-4f * (1f + MathF.Max(MathF.Abs(wp.X), MathF.Max(MathF.Abs(wp.Y), MathF.Abs(wp.Z))));
        return Vector3.DistanceSquared(p, wp) <= tol * tol && MathF.Abs(Quaternion.Dot(r, wr)) > 1f - 1e-6f;
    }

    void WriteToTransforms()
    {
        ordered.Clear();
        childBodies.Clear();
        foreach (var pb in bodies)
        {
            if (pb.Component == null || pb.Component.BodyType == BodyType.Static) continue;
            // Any parent counts here, with or without a body of its own.
            if (pb.Owner.Parent != null) { childBodies.Add(pb); continue; }
            ordered.Add(pb);
        }
        // Parents first, so a child body's world pose is set against its parent's new pose.
        if (childBodies.Count > 0)
        {
            // Bodies of equal depth may come in any order, since neither can be the other's
            // ancestor.
            childBodies.Sort(static (a, b) => Depth(a.Owner).CompareTo(Depth(b.Owner)));
            ordered.AddRange(childBodies);
        }
        foreach (var pb in ordered)
        {
            pb.ReadPose(out var p, out var r);
            pb.CurPos = p; pb.CurRot = r;
            Place(pb, p, r);
        }

        static int Depth(SceneObject o) { int d = 0; for (var p = o.Parent; p != null; p = p.Parent) d++; return d; }
    }

    static void Place(PhysicsBody pb, Vector3 p, Quaternion r)
    {
        var t = pb.Owner.Transform;
        t.Position = p;
        t.Rotation = r;
        // Read back from the transform instead of keeping p and r, so that rounding inside it is
        // not later mistaken for a move by code.
        pb.WrittenPos = t.Position;
        pb.WrittenRot = t.Rotation;
    }

    /// <summary>Puts the drawing pose, blended between the last two steps, into interpolated bodies' transforms.</summary>
    internal void ApplyInterpolation() => PlacePoses(drawn: true);

    /// <summary>Before the frame's components run, interpolated bodies show their true pose again.</summary>
    void RestoreStepPoses() => PlacePoses(drawn: false);

    /// <summary>
    /// Moves interpolated bodies between their drawn and their true pose. Which bodies code has moved meanwhile
    /// is settled before anything moves; with bodies inside bodies (a car's doors) every body is placed again,
    /// parents first, so a child does not drift with its parent's blend.
    /// </summary>
    void PlacePoses(bool drawn)
    {
        int n = ordered.Count;
        if (n == 0) return;
        bool nested = childBodies.Count > 0;
        if (movedByCode.Length < n) movedByCode = new bool[Math.Max(n, movedByCode.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var pb = ordered[i];
            var t = pb.Owner.Transform;
            // Without nesting, bodies that are not interpolated need no check, as the loop below
            // leaves them alone. Removed bodies are flagged so that nothing is written to them.
            movedByCode[i] = pb.Removed || (nested || pb.Component!.Interpolate) && !SamePose(t.Position, t.Rotation, pb.WrittenPos, pb.WrittenRot);
        }
        float f = InterpolationFactor;
        for (int i = 0; i < n; i++)
        {
            var pb = ordered[i];
            if (movedByCode[i]) continue;
            // A body that is not dynamic gets its true pose even when it asks for interpolation.
            bool blend = drawn && pb.Component!.Interpolate && pb.Component.BodyType == BodyType.Dynamic;
            if (!blend && !nested && !pb.Component!.Interpolate) continue;
            // With a factor of 0.25 the body is drawn a quarter of the way from the previous pose
            // to the current one. Place records the blended pose as written, so the next sync does
            // not take it for a move.
            if (blend) Place(pb, Vector3.Lerp(pb.PrevPos, pb.CurPos, f), Quaternion.Slerp(pb.PrevRot, pb.CurRot, f));
            else Place(pb, pb.CurPos, pb.CurRot);
        }
    }

    // ---- contacts ----

    static (ulong, ulong) PairKey(RigidBody a, RigidBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    /// <summary>
    /// Gathers all shape pairs of two bodies that began touching. A and B are fixed by the first
    /// arbiter; later ones may name the bodies the other way round and are turned to match.
    /// </summary>
    sealed class PendingTouch
    {
        public PhysicsBody A = null!, B = null!;
        public Vector3 RelativeVelocityOfB; // B's velocity relative to A at the contact
        /// <summary>
        /// The normal points from B towards A.
        /// </summary>
        public readonly List<(Vector3 point, Vector3 normalOnA, Collider ca, Collider cb)> Points = new();
    }

    unsafe void BeginTouch(Arbiter arbiter)
    {
        var b1 = arbiter.Body1; var b2 = arbiter.Body2;
        var key = PairKey(b1, b2);
        touching.TryGetValue(key, out int n);
        // Counted before any early return, so that EndTouch, which always counts down, stays in
        // balance.
        touching[key] = n + 1;
        if (b1.Tag is not PhysicsBody pa || b2.Tag is not PhysicsBody pb) return;

        // Taken by reference, so the friction set below reaches the data the solver uses.
        // Frictions of 0.2 and 0.8 give 0.5.
        ref var cd = ref arbiter.Handle.Data;
        // Jitter takes the larger friction of a pair; the mean lets a slick car body slide along a rough wall.
        cd.Friction = 0.5f * (b1.Friction + b2.Friction);
        shapeOwners.TryGetValue(cd.Key.Key1, out var c1);
        shapeOwners.TryGetValue(cd.Key.Key2, out var c2);
        if (c1 == null || c2 == null) return;
        // Jitter orders a pair's shapes by id; keep colliders with their bodies.
        if (c1.body != pa) (c1, c2) = (c2, c1);

        PendingTouch? touch;
        // A pair that parted and met again before delivery already has an entry, and its new
        // points join that one.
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
            // One bit for each of the four contact slots; slots not in use are skipped.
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
        // True just for the first arbiter that brings points. If it brings 2 and the next 3, the
        // total is 5 and not 3, so the velocity of the first touch stands.
        if (touch.Points.Count == count)
        {
            var at = sum / count;
            touch.RelativeVelocityOfB = PointVelocity(touch.B.Body, at) - PointVelocity(touch.A.Body, at);
        }
    }

    /// <summary>
    /// Adds the speed due to spin: turning at 2 rad/s, a point 3 away from the axis moves at 6.
    /// </summary>
    static Vector3 PointVelocity(RigidBody b, Vector3 p) =>
        b.MotionType == MotionType.Static ? Vector3.Zero : ToV(b.Velocity) + Vector3.Cross(ToV(b.AngularVelocity), p - ToV(b.Position));

    void EndTouch(Arbiter arbiter)
    {
        var key = PairKey(arbiter.Body1, arbiter.Body2);
        // The entry may be gone already, as Unhook drops the pairs of a removed body.
        if (!touching.TryGetValue(key, out int n)) return;
        if (n <= 1) touching.Remove(key); else touching[key] = n - 1;
    }

    // ---- triggers ----

    internal void RecordTrigger(Collider a, Collider b)
    {
        // The ordered key makes a pair the same from either side, and several touching shapes of
        // one collider collapse into one entry.
        var key = a.id < b.id ? (a.id, b.id) : (b.id, a.id);
        triggerNow[key] = (a, b);
    }

    /// <summary>
    /// Finds what overlaps each trigger after the step and turns changes into enter and leave. A trigger meets
    /// moving bodies and other triggers; static scenery meets only moving things.
    /// </summary>
    void CheckTriggers()
    {
        // After last step's swap this still holds an older set.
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
                    // Colliders of one body never trigger each other.
                    if (other == host) continue;
                    bool otherMoves = !other.IsStatic;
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
                                // For a sphere of radius 5 at the origin, a box from 1 to 2 on
                                // each axis has its far corner at 12, under 25, so it is inside. A
                                // box from 4 to 5 has its near corner at 48 and is skipped, though
                                // the two bounding boxes overlap.
                                if (FarthestSquared(centre, sb) <= radius * radius) { RecordTrigger(trigger, c); continue; }
                                if (NearestSquared(centre, sb) > radius * radius) continue;
                            }
                            if (NarrowPhase.Overlap(shape, s, hostOri, otherOri, hostPos, otherPos)) RecordTrigger(trigger, c);
                        }
                    // Trigger against trigger: each pair once.
                    if (other.Triggers.Count == 0 || (!otherMoves && host.IsStatic)) continue;
                    foreach (var (otherTrigger, otherShape) in other.Triggers)
                    {
                        // Both triggers come up as host in turn; taking only the higher id tests
                        // the pair once.
                        if (otherTrigger.id <= trigger.id || (meets & (1u << otherTrigger.builtLayer)) == 0) continue;
                        otherShape.CalculateBoundingBox(otherOri, otherPos, out var ob);
                        if (!Overlaps(box, ob)) continue;
                        if (NarrowPhase.Overlap(shape, otherShape, hostOri, otherOri, hostPos, otherPos)) RecordTrigger(trigger, otherTrigger);
                    }
                }
            }
        }
        // New in this step means enter, missing from it means leave. The two dictionaries then
        // swap, which keeps this step's set for the next comparison.
        foreach (var (key, pair) in triggerNow)
            if (!triggerLast.ContainsKey(key)) triggerEvents.Add((pair.Item1, pair.Item2, true));
        foreach (var (key, pair) in triggerLast)
            if (!triggerNow.ContainsKey(key)) triggerEvents.Add((pair.Item1, pair.Item2, false));
        (triggerLast, triggerNow) = (triggerNow, triggerLast);
    }

    /// <summary>
    /// Zero means the shape is no sphere and tells CheckTriggers to go without the shortcuts.
    /// </summary>
    static float SphereRadius(RigidBodyShape s) => s switch
    {
        SphereShape sphere => sphere.Radius,
        TransformedShape { OriginalShape: SphereShape sphere } => sphere.Radius,
        _ => 0f,
    };

    /// <summary>
    /// Takes the farther face on each axis: from 0 to a span of 1 to 3 that is 3.
    /// </summary>
    static float FarthestSquared(in JVector p, in JBoundingBox b)
    {
        float dx = MathF.Max(MathF.Abs(p.X - b.Min.X), MathF.Abs(p.X - b.Max.X));
        float dy = MathF.Max(MathF.Abs(p.Y - b.Min.Y), MathF.Abs(p.Y - b.Max.Y));
        float dz = MathF.Max(MathF.Abs(p.Z - b.Min.Z), MathF.Abs(p.Z - b.Max.Z));
        return dx * dx + dy * dy + dz * dz;
    }

    /// <summary>
    /// An axis adds nothing while the point lies within the box's span: for 1 to 3, a point at 0
    /// gives 1 and a point at 2 gives 0.
    /// </summary>
    static float NearestSquared(in JVector p, in JBoundingBox b)
    {
        float dx = MathF.Max(0f, MathF.Max(b.Min.X - p.X, p.X - b.Max.X));
        float dy = MathF.Max(0f, MathF.Max(b.Min.Y - p.Y, p.Y - b.Max.Y));
        float dz = MathF.Max(0f, MathF.Max(b.Min.Z - p.Z, p.Z - b.Max.Z));
        return dx * dx + dy * dy + dz * dz;
    }

    static bool Overlaps(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>
    /// Cleaning triggerLast is enough, since CheckTriggers empties triggerNow before filling it.
    /// </summary>
    void DropTriggerPairs(Collider c)
    {
        foreach (var key in triggerLast.Where(kv => kv.Value.Item1 == c || kv.Value.Item2 == c).Select(kv => kv.Key).ToList()) triggerLast.Remove(key);
    }

    /// <summary>
    /// Decides whether two shapes may collide at all: Jitter's own rule first, then layers, then
    /// pairs held apart by joints. Shapes without an owner interface follow Jitter's rule alone.
    /// </summary>
    bool PairFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (!World.DefaultDynamicTreeFilter(a, b)) return false;
        if (a is not IOwnedShape { Owner: var ca } || b is not IOwnedShape { Owner: var cb }) return true;
        if ((layerCollides[ca.builtLayer] & (1u << cb.builtLayer)) == 0) return false;
        if (ignoredPairs.Count > 0 && a is RigidBodyShape sa && b is RigidBodyShape sb && sa.RigidBody != null && sb.RigidBody != null
            && ignoredPairs.ContainsKey(PairKey(sa.RigidBody, sb.RigidBody))) return false;
        return true;
    }

    // ---- callbacks ----

    internal void DeliverCallbacks()
    {
        if (begunOrder.Count > 0)
        {
            // Each queue is copied and emptied before its callbacks run, because component code
            // may change the world and fill or clear the queues meanwhile.
            var touches = begunOrder.ToArray();
            begunOrder.Clear();
            begun.Clear();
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
                // The object is fetched before the joint is destroyed, because its components are
                // told afterwards.
                var obj = j.SceneObject;
                runtime.Destroy(j);
                ForEachComponent(obj, c => c.OnJointBreak(force));
            }
        }
    }

    void DeliverTouch(PendingTouch t)
    {
        // A touch can be queued without points when no contact slot was in use; there is nothing
        // to report then.
        if (t.Points.Count == 0) return;
        var first = t.Points[0];
        var forA = new ContactPoint[t.Points.Count];
        var forB = new ContactPoint[t.Points.Count];
        for (int i = 0; i < t.Points.Count; i++)
        {
            var (p, n, ca, cb) = t.Points[i];
            forA[i] = new ContactPoint(p, n, ca, cb);
            // B sees the same point with the normal reversed and the colliders exchanged. The
            // velocity is mirrored too: if B comes at 5 towards a resting A, A is told 5 and B is
            // told -5.
            forB[i] = new ContactPoint(p, -n, cb, ca);
        }
        var onA = new Collision { RelativeVelocity = t.RelativeVelocityOfB, OtherCollider = first.cb, OtherBody = t.B.Component, Contacts = forA };
        var onB = new Collision { RelativeVelocity = -t.RelativeVelocityOfB, OtherCollider = first.ca, OtherBody = t.A.Component, Contacts = forB };
        NotifyCollision(t.A.Owner, first.ca.SceneObject, onA);
        NotifyCollision(t.B.Owner, first.cb.SceneObject, onB);
    }

    void NotifyCollision(SceneObject bodyObject, SceneObject colliderObject, Collision c)
    {
        ForEachComponent(bodyObject, x => x.OnCollision(c));
        // The collider may sit on a child of the body's object. Both objects are told, but one
        // object is not told twice.
        if (colliderObject != bodyObject) ForEachComponent(colliderObject, x => x.OnCollision(c));
    }

    void NotifyTrigger(Collider self, Collider other, bool enter)
    {
        // An earlier callback may have destroyed either collider, in which case the event is
        // dropped, leaves included.
        if (self.IsDestroyed || other.IsDestroyed) return;
        var contact = new TriggerContact { OtherCollider = other, ThisCollider = self };
        Action<Component> call = enter ? x => x.OnTriggerEnter(contact) : x => x.OnTriggerLeave(contact);
        ForEachComponent(self.SceneObject, call);
        var bodyObject = self.body?.Owner;
        if (bodyObject != null && bodyObject != self.SceneObject) ForEachComponent(bodyObject, call);
    }

    static void ForEachComponent(SceneObject obj, Action<Component> call)
    {
        if (obj.IsDestroyed) return;
        var list = obj.Components;
        // Indexed, with the count read anew each time, because a callback may add or remove
        // components, which would break a foreach.
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            // A failing component is logged and the rest are still called.
            try { call(c); }
            catch (Exception e) { Log.Error($"{c.GetType().Name} on '{obj.Name}' failed in a contact callback: {e}"); }
        }
    }

    /// <summary>A new scene: nothing of the old one may still be reported.</summary>
    internal void OnSceneChanged()
    {
        begun.Clear();
        begunOrder.Clear();
        triggerEvents.Clear();
        jointBreaks.Clear();
        triggerLast.Clear();
        // Copied to a list because removal changes bodies. The counts in touching are kept for
        // bodies that live on; Unhook drops those of the others.
        foreach (var pb in bodies.Where(b => b.Owner.IsDestroyed).ToList())
        {
            if (pb.Component != null) RemoveBody(pb.Component);
            else Unhook(pb);
        }
        // Comes last, because Unhook finds the joints to unbuild through this list.
        joints.RemoveAll(j => j.IsDestroyed);
    }
}
