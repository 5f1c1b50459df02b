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
public sealed partial class PhysicsWorld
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
        rayPost = RayPost;
        sweepPost = SweepPost;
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

    // ---- stepping ----

    internal void Step(float dt)
    {
        if (dt != stepLength) { stepLength = dt; foreach (var pb in bodies) pb.Component?.ApplyDamping(); }
        SyncFromTransforms(dt);
        BuildJoints();
        if (pairRulesChanged) { pairRulesChanged = false; Jitter.DynamicTree.Filter = pairFilter; }

        // Jitter raises a new touch once the solver has been at it, so the speed it hit at is kept from before.
        foreach (var pb in bodies)
        {
            pb.StepStartVelocity = ToV(pb.Body.Velocity);
            pb.StepStartAngularVelocity = ToV(pb.Body.AngularVelocity);
        }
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
            movedByCode[i] = pb.Removed || (nested || pb.Component!.Interpolate) && !SamePose(t.Position, t.Rotation, pb.WrittenPos, pb.WrittenRot);
        }
        float f = InterpolationFactor;
        for (int i = 0; i < n; i++)
        {
            var pb = ordered[i];
            if (movedByCode[i]) continue;
            bool blend = drawn && pb.Component!.Interpolate && pb.Component.BodyType == BodyType.Dynamic;
            // A body drawn where it is, with no parent body to follow, is already in place.
            if (!blend && !pb.Component!.Interpolate && (!nested || pb.Owner.Parent == null)) continue;
            if (blend) Place(pb, Vector3.Lerp(pb.PrevPos, pb.CurPos, f), Quaternion.Slerp(pb.PrevRot, pb.CurRot, f));
            else Place(pb, pb.CurPos, pb.CurRot);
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