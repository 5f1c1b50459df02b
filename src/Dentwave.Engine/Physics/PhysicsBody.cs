using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Dentwave.Engine.Physics.JitterMath;

namespace Dentwave.Engine.Physics;

/// <summary>
/// One Jitter body and the colliders that make it up: a <see cref="Rigidbody"/>'s, or a single static collider's.
/// The Jitter body sits at the centre of mass with the object's rotation; the shapes are placed around it.
/// </summary>
internal sealed class PhysicsBody
{
    public readonly PhysicsWorld World;
    public readonly RigidBody Body;
    public readonly Rigidbody? Component;
    public readonly SceneObject Owner;
    public readonly List<Collider> Colliders = new();
    public bool ShapesDirty = true;
    /// <summary>Centre of mass in the owner's local frame (unscaled offset from its origin).</summary>
    public Vector3 Com;
    public bool Removed;
    /// <summary>Velocities as the step began, before the solver has pushed anything apart: a touch's closing speed.</summary>
    public Vector3 StepStartVelocity, StepStartAngularVelocity;

    // Object pose at the previous and at the last step (for drawing between them), and the pose last put in the transform.
    public Vector3 PrevPos, CurPos, WrittenPos;
    public Quaternion PrevRot = Quaternion.Identity, CurRot = Quaternion.Identity, WrittenRot = Quaternion.Identity;

    readonly Dictionary<Collider, List<RigidBodyShape>> shapesOf = new();

    /// <summary>
    /// Trigger shapes, placed in the body's frame but kept out of Jitter: they push nothing, weigh nothing, and a
    /// 120 m sphere in Jitter's tree would be re-paired with every ground triangle each step.
    /// </summary>
    public readonly List<(Collider collider, RigidBodyShape shape)> Triggers = new();

    public PhysicsBody(PhysicsWorld world, SceneObject owner, Rigidbody? component)
    {
        World = world;
        Owner = owner;
        Component = component;
        Body = world.Jitter.CreateRigidBody();
        Body.Tag = this;
        if (component == null) Body.MotionType = MotionType.Static;
        var p = owner.Transform.Position;
        var r = owner.Transform.Rotation;
        Body.Position = ToJ(p);
        Body.Orientation = ToJ(r);
        PrevPos = CurPos = WrittenPos = p;
        PrevRot = CurRot = WrittenRot = r;
    }

    public bool IsStatic => Body.MotionType == MotionType.Static;
    public void MarkShapesDirty() => ShapesDirty = true;

    /// <summary>Reads the object's pose from its transform into the body.</summary>
    public void PlaceFromTransform()
    {
        var p = Owner.Transform.Position;
        var r = Owner.Transform.Rotation;
        Body.Orientation = ToJ(r);
        Body.Position = ToJ(p + Vector3.Transform(Com, r));
        PrevPos = CurPos = WrittenPos = p;
        PrevRot = CurRot = WrittenRot = r;
    }

    /// <summary>The object's pose as the body has it now.</summary>
    public void ReadPose(out Vector3 pos, out Quaternion rot)
    {
        rot = ToQ(Body.Orientation);
        pos = ToV(Body.Position) - Vector3.Transform(Com, rot);
    }

    public void RebuildShapes()
    {
        ShapesDirty = false;
        foreach (var list in shapesOf.Values) foreach (var s in list) World.ForgetShape(s);
        shapesOf.Clear();
        Triggers.Clear();
        if (Body.Shapes.Count > 0) Body.ClearShapes(MassInertiaUpdateMode.Preserve);

        var ownerRot = Owner.Transform.Rotation;
        var ownerPos = Owner.Transform.Position;
        var invOwner = Quaternion.Inverse(ownerRot);
        var parts = new List<(Collider c, RigidBodyShape raw, Vector3 pos, Quaternion rot)>();
        var triggerParts = new List<(Collider c, RigidBodyShape raw, Vector3 pos, Quaternion rot)>();
        var triangles = new List<(Collider c, TriangleMesh mesh)>();
        float friction = 0f, restitution = 0f;

        foreach (var c in Colliders)
        {
            c.builtTrigger = c.IsTrigger;
            c.builtLayer = c.SceneObject.Layer & 31;
            if (!c.IsTrigger)
            {
                friction = MathF.Max(friction, c.Friction);
                restitution = MathF.Max(restitution, c.Bounciness);
            }
            var t = c.Transform;
            var scale = t.LossyScale;
            if (!c.IsTrigger && c is MeshCollider mc && mc.UsesTriangles(this))
            {
                if (c.SceneObject != Owner) Log.Warn($"triangle mesh collider on '{c.Name}' belongs to '{Owner.Name}': it is kept in that object's frame");
                var tm = mc.CreateTriangles(scale);
                if (tm != null) triangles.Add((c, tm));
                continue;
            }
            var raw = c.CreateShape(scale);
            if (raw == null) continue;
            var rot = Quaternion.Normalize(Quaternion.Concatenate(t.Rotation, invOwner));
            var pos = Vector3.Transform(t.Position - ownerPos, invOwner) + Vector3.Transform(c.Center * scale, rot);
            (c.IsTrigger ? triggerParts : parts).Add((c, raw, pos, rot));
        }

        if (Component != null)
        {
            if (Component.ExplicitCenterOfMass is Vector3 explicitCom) Com = explicitCom;
            else
            {
                float total = 0f; var sum = Vector3.Zero;
                foreach (var (_, raw, pos, rot) in parts)
                {
                    raw.CalculateMassInertia(out _, out var com, out var m);
                    sum += (pos + Vector3.Transform(ToV(com), rot)) * m;
                    total += m;
                }
                Com = total > 0f ? sum / total : Vector3.Zero;
            }
        }
        else Com = Vector3.Zero;

        foreach (var (c, raw, pos, rot) in parts)
        {
            var shape = Place(c, raw, pos - Com, rot);
            Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            Remember(c, shape);
        }
        foreach (var (c, raw, pos, rot) in triggerParts) Triggers.Add((c, Place(c, raw, pos - Com, rot)));
        foreach (var (c, mesh) in triangles)
        {
            var list = new List<RigidBodyShape>(mesh.Indices.Length);
            for (int i = 0; i < mesh.Indices.Length; i++) list.Add(new OwnedTriangle(c, mesh, i));
            Body.AddShapes(list, MassInertiaUpdateMode.Preserve);
            foreach (var s in list) Remember(c, s);
        }

        Body.Friction = friction > 0f ? friction : 0.5f;
        Body.Restitution = restitution;
        Component?.ApplyMass();
        PlaceFromTransform();
    }

    /// <summary>Swaps one mesh collider's shape, keeping mass, inertia and centre of mass.</summary>
    public void ReplaceShape(MeshCollider c)
    {
        // Scenery meshes are rebuilt whole before the next step (slow, and rare).
        if (ShapesDirty || c.IsTrigger || c.UsesTriangles(this) || !shapesOf.TryGetValue(c, out var old)) { ShapesDirty = true; return; }
        var raw = c.CreateShape(c.Transform.LossyScale);
        if (raw == null) return;
        var invOwner = Quaternion.Inverse(Owner.Transform.Rotation);
        var rot = Quaternion.Normalize(Quaternion.Concatenate(c.Transform.Rotation, invOwner));
        var pos = Vector3.Transform(c.Transform.Position - Owner.Transform.Position, invOwner) + Vector3.Transform(c.Center * c.Transform.LossyScale, rot);
        foreach (var s in old) { Body.RemoveShape(s, MassInertiaUpdateMode.Preserve); World.ForgetShape(s); }
        old.Clear();
        var shape = Place(c, raw, pos - Com, rot);
        Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        Remember(c, shape);
    }

    void Remember(Collider c, RigidBodyShape s)
    {
        if (!shapesOf.TryGetValue(c, out var list)) shapesOf[c] = list = new List<RigidBodyShape>(1);
        list.Add(s);
        World.RememberShape(s, c);
    }

    static RigidBodyShape Place(Collider c, RigidBodyShape raw, Vector3 pos, Quaternion rot)
    {
        bool turned = MathF.Abs(rot.W) < 0.999999f;
        if (!turned && pos.LengthSquared() < 1e-12f) return raw;
        return new OwnedTransformed(c, raw, ToJ(pos), JMatrix.CreateFromQuaternion(ToJ(rot)));
    }

    public void Forget()
    {
        foreach (var list in shapesOf.Values) foreach (var s in list) World.ForgetShape(s);
        shapesOf.Clear();
        Triggers.Clear();
    }
}
