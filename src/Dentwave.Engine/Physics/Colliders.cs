using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Dentwave.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest rigid body on its object or above it; with none,
/// it is static scenery. Sizes are in the object's local units and follow its scale. A trigger reports
/// enter and leave but pushes nothing; triggers ignore static triangle-mesh scenery.
/// </summary>
public abstract class Collider : Component, ICloneFixup
{
    bool isTrigger;
    Vector3 center;
    float friction = 0.5f, bounciness;

    internal PhysicsBody? body;
    internal bool builtTrigger;
    internal int builtLayer;
    internal int id;

    public bool IsTrigger { get => isTrigger; set { if (isTrigger == value) return; isTrigger = value; Changed(); } }

    /// <summary>Offset of the shape in the object's local space.</summary>
    public Vector3 Center { get => center; set { Guard.Finite(value, nameof(Center)); center = value; Changed(); } }

    /// <summary>Sliding friction; a touching pair uses the mean of the two bodies' values (a body takes its colliders' largest).</summary>
    public float Friction
    {
        get => friction;
        set { Guard.Finite(value, nameof(Friction)); if (value < 0f) throw new ArgumentException($"{nameof(Friction)} must not be negative, got {value}"); friction = value; Changed(); }
    }

    /// <summary>0 no bounce … 1 fully elastic.</summary>
    public float Bounciness
    {
        get => bounciness;
        set { Guard.Finite(value, nameof(Bounciness)); if (value < 0f || value > 1f) throw new ArgumentException($"{nameof(Bounciness)} must lie in 0..1, got {value}"); bounciness = value; Changed(); }
    }

    /// <summary>The rigid body this collider moves with; null for static scenery.</summary>
    public Rigidbody? AttachedRigidbody => body?.Component;

    public override void OnEnabled() => Engine.Physics.AttachCollider(this);
    public override void OnDisabled() => Runtime?.Physics.DetachCollider(this);

    public virtual void AfterClone() { body = null; id = 0; }

    /// <summary>Shapes must be rebuilt (size, offset or kind changed).</summary>
    protected void Changed() => body?.MarkShapesDirty();

    /// <summary>The shape about its own origin, before <see cref="Center"/> and the pose on the body are applied.</summary>
    internal abstract RigidBodyShape? CreateShape(Vector3 scale);

    internal static float MaxAbs(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    protected static float Positive(float v, string what)
    {
        if (!float.IsFinite(v) || v <= 0f) throw new ArgumentException($"{what} must be a positive number, got {v}");
        return v;
    }
}

public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;

    /// <summary>Full edge lengths.</summary>
    public Vector3 Size
    {
        get => size;
        set { Positive(value.X, "box size X"); Positive(value.Y, "box size Y"); Positive(value.Z, "box size Z"); size = value; Changed(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Abs(size * scale);
        return new OwnedBox(this, new JVector(MathF.Max(s.X, 1e-3f), MathF.Max(s.Y, 1e-3f), MathF.Max(s.Z, 1e-3f)));
    }
}

public sealed class SphereCollider : Collider
{
    float radius = 0.5f;
    public float Radius { get => radius; set { radius = Positive(value, "sphere radius"); Changed(); } }

    internal override RigidBodyShape CreateShape(Vector3 scale) => new OwnedSphere(this, MathF.Max(radius * MaxAbs(scale), 1e-3f));
}

/// <summary>A capsule along the object's local Y axis; <see cref="Height"/> is the full length, caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f, height = 2f;
    public float Radius { get => radius; set { radius = Positive(value, "capsule radius"); Changed(); } }
    public float Height { get => height; set { height = Positive(value, "capsule height"); Changed(); } }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        float r = MathF.Max(radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)), 1e-3f);
        float length = MathF.Max(height * MathF.Abs(scale.Y) - 2f * r, 0f);
        return new OwnedCapsule(this, r, length);
    }
}

/// <summary>
/// A collider built from a mesh. On static scenery it is the mesh's triangles (one-sided, as drawn); on a moving
/// body, or with <see cref="Convex"/>, it is the convex hull of the vertices. Giving it a new mesh at run time
/// replaces the shape (a dented car) without changing the body's mass or centre of mass.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? mesh;
    bool convex;

    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            if (value == null) throw new ArgumentException("a mesh collider needs a mesh, got none");
            Validate(value);
            mesh = value;
            if (body != null) body.ReplaceShape(this);
        }
    }

    public bool Convex { get => convex; set { if (convex == value) return; convex = value; Changed(); } }

    internal JVector[]? builtVertices;

    static void Validate(Mesh m)
    {
        var v = m.Vertices;
        var t = m.Triangles;
        if (v.Length == 0 || t.Length < 3) throw new ArgumentException($"mesh '{m.Name}' is empty: a collider needs at least one triangle");
        foreach (var p in v) Guard.Finite(p, $"vertex of mesh '{m.Name}'");
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            if ((uint)t[i] >= v.Length || (uint)t[i + 1] >= v.Length || (uint)t[i + 2] >= v.Length)
                throw new ArgumentException($"mesh '{m.Name}' has a triangle index outside its {v.Length} vertices");
            var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (n.LengthSquared() > 1e-14f) return;
        }
        throw new ArgumentException($"mesh '{m.Name}' is degenerate: every triangle has zero area");
    }

    internal bool UsesTriangles(PhysicsBody b) => !convex && b.Component == null;

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        if (mesh == null) return null;
        var pts = HullPoints(mesh.Vertices, scale);
        try { return new OwnedHull(this, pts); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error($"mesh collider on '{Name}': mesh '{mesh.Name}' has no volume, so it cannot move as a body ({e.Message})");
            return null;
        }
    }

    /// <summary>The scenery triangles in the object's local space, scaled.</summary>
    internal TriangleMesh? CreateTriangles(Vector3 scale)
    {
        if (mesh == null) return null;
        var src = mesh.Vertices;
        var verts = new JVector[src.Length];
        for (int i = 0; i < src.Length; i++) verts[i] = JitterMath.ToJ(src[i] * scale + Center * scale);
        try { return new TriangleMesh(verts, mesh.Triangles, ignoreDegenerated: true); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error($"mesh collider on '{Name}': mesh '{mesh.Name}' was refused ({e.Message})");
            return null;
        }
    }

    // The hull's cost per contact grows with its point count: keep the points that are extreme in some direction.
    static JVector[] HullPoints(Vector3[] src, Vector3 scale)
    {
        const int maxPoints = 256, directions = 160;
        if (src.Length <= maxPoints)
        {
            var all = new JVector[src.Length];
            for (int i = 0; i < src.Length; i++) all[i] = JitterMath.ToJ(src[i] * scale);
            return all;
        }
        var picked = new HashSet<int>();
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (int d = 0; d < directions; d++)
        {
            float y = 1f - 2f * (d + 0.5f) / directions, r = MathF.Sqrt(1f - y * y), a = golden * d;
            var dir = new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
            int best = 0; float bestDot = float.NegativeInfinity;
            for (int i = 0; i < src.Length; i++)
            {
                float dot = Vector3.Dot(src[i] * scale, dir);
                if (dot > bestDot) { bestDot = dot; best = i; }
            }
            picked.Add(best);
        }
        var pts = new JVector[picked.Count];
        int k = 0;
        foreach (var i in picked) pts[k++] = JitterMath.ToJ(src[i] * scale);
        return pts;
    }
}

/// <summary>Jitter shapes that know which collider made them.</summary>
internal interface IOwnedShape { Collider Owner { get; } }

internal sealed class OwnedBox(Collider owner, JVector size) : BoxShape(size), IOwnedShape { public Collider Owner { get; } = owner; }
internal sealed class OwnedSphere(Collider owner, float radius) : SphereShape(radius), IOwnedShape { public Collider Owner { get; } = owner; }
internal sealed class OwnedCapsule(Collider owner, float radius, float length) : CapsuleShape(radius, length), IOwnedShape { public Collider Owner { get; } = owner; }
internal sealed class OwnedHull(Collider owner, JVector[] points) : PointCloudShape(points), IOwnedShape { public Collider Owner { get; } = owner; }
internal sealed class OwnedTransformed(Collider owner, RigidBodyShape shape, JVector translation, JMatrix rotation)
    : TransformedShape(shape, translation, rotation), IOwnedShape { public Collider Owner { get; } = owner; }
internal sealed class OwnedTriangle(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IOwnedShape { public Collider Owner { get; } = owner; }
