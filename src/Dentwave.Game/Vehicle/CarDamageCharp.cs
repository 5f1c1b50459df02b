using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Engine.Rendering;
using Dentwave.Vehicles;

namespace Dentwave.Game.Vehicle;

/// <summary>
/// Dents: on every hit hard enough, pushes the vertices of the car's panels near the contact in the direction of the
/// blow, knocks the small parts (lamps, mirrors, spoiler) about and dents the collision hull with the body. Purely
/// geometric (hit points are `carControl`'s) and never repaired; a new car object starts undamaged. Nothing runs per
/// frame: all the work happens in the collision callback, and the renderer refreshes only the buffers that moved.
/// </summary>
public sealed class CarDamageCharp : Component
{
    /// <summary>The undamaged vertices of one mesh, in the mesh's own space.</summary>
    [SceneData]
    public sealed class VertexData
    {
        public Vector3[] permaVerts = Array.Empty<Vector3>();
    }

    public const string BulletTag = "bullet", RocketTag = "rocket";

    /// <summary>Slowest closing speed (m/s) that dents anything.</summary>
    public float minForce = 1f;
    public float multiplier = 0.1f;
    /// <summary>How far from the contact vertices and parts move.</summary>
    public float deformRadius = 1f;
    /// <summary>Length of the random crumple added to every vertex or part that moves.</summary>
    public float deformNoise = 0.1f;
    /// <summary>Parts nearer than this are also turned.</summary>
    public float deformNodeRadius = 0.5f;
    /// <summary>Farthest a vertex or part may end up from where it started.</summary>
    public float maxDeform = 0.5f;
    public float maxNodeRotationStep = 10f;
    public float maxNodeRotation = 14f;
    // Kept for a bounce-back of dents that nothing runs yet.
    public float bounceBackSpeed = 2f;
    public float bounceBackSleepCap = 0.002f;
    public bool autoBounce;

    /// <summary>The panels that dent; each gets its own copy of its mesh on the first frame.</summary>
    public MeshRenderer[] DeformMeshes = Array.Empty<MeshRenderer>();
    /// <summary>Small parts that move and turn as a whole.</summary>
    public Transform[] DeformNodes = Array.Empty<Transform>();
    /// <summary>Collision hulls that dent with the body.</summary>
    public MeshCollider[] DeformColliders = Array.Empty<MeshCollider>();

    VertexData[] m_meshData = Array.Empty<VertexData>();
    VertexData[] m_colliderData = Array.Empty<VertexData>();
    Vector3[] m_permaNodes = Array.Empty<Vector3>();
    Vector3[] m_permaNodeAngles = Array.Empty<Vector3>();
    bool[] m_nodeModified = Array.Empty<bool>();
#pragma warning disable CS0414 // state of the bounce-back, like the settings above
    bool m_sleep = true;
    bool m_doBounce = false;
#pragma warning restore CS0414
    // Loop counters: i over meshes, colliders and nodes, c over contact points.
    int i, c;

    // Dents draw from a source of their own: the crumple of a few hundred vertices per hit must not shift the
    // race's random choices.
    GameRandom noise = new(0);
    bool captured;

    public override void OnFirstFrame() => Capture();

    /// <summary>Takes every listed mesh's own copy and remembers the undamaged shapes and poses.</summary>
    void Capture()
    {
        if (captured) return;
        captured = true;
        noise = new GameRandom(Random.Range(0, int.MaxValue));
        m_meshData = new VertexData[DeformMeshes.Length];
        for (i = 0; i < DeformMeshes.Length; i++)
        {
            var holder = DeformMeshes[i];
            // A template's mesh is shared by every copy of the car; dents belong to this one.
            if (holder?.Mesh != null) holder.Mesh = holder.Mesh.Clone();
            m_meshData[i] = new VertexData { permaVerts = (Vector3[])(holder?.Mesh?.Vertices.Clone() ?? Array.Empty<Vector3>()) };
        }
        m_colliderData = new VertexData[DeformColliders.Length];
        for (i = 0; i < DeformColliders.Length; i++)
            m_colliderData[i] = new VertexData { permaVerts = (Vector3[])(DeformColliders[i]?.Mesh?.Vertices.Clone() ?? Array.Empty<Vector3>()) };
        m_permaNodes = new Vector3[DeformNodes.Length];
        m_permaNodeAngles = new Vector3[DeformNodes.Length];
        m_nodeModified = new bool[DeformNodes.Length];
        for (i = 0; i < DeformNodes.Length; i++)
        {
            var node = DeformNodes[i];
            if (node == null) continue;
            m_permaNodes[i] = node.LocalPosition;
            m_permaNodeAngles[i] = AnglesToVector(node.LocalEulerAngles);
        }
    }

    public override void OnCollision(Collision collision)
    {
        // A hit can come in the very step the car appeared, before its first frame.
        Capture();
        var relative = collision.RelativeVelocity;
        // NaN fails this test too: a broken contact dents nothing.
        if (!(relative.Length() >= minForce)) return;
        var tag = collision.OtherTag;
        if (tag == BulletTag || tag == RocketTag) return;

        var contactForce = Transform.InverseTransformDirection(relative) * multiplier * 0.1f;
        var contacts = collision.Contacts;

        // The lists must stay as they were on the first frame; entries added later have no undamaged shape to keep to.
        for (i = 0; i < DeformMeshes.Length && i < m_meshData.Length; i++)
        {
            var holder = DeformMeshes[i];
            if (holder?.Mesh == null) continue;
            DeformMesh(holder.Mesh, m_meshData[i].permaVerts, holder.Transform, contacts, contactForce);
        }

        if (DeformColliders.Length > 0)
        {
            var body = GetComponent<Rigidbody>();
            var centreOfMass = body?.CenterOfMass;
            for (i = 0; i < DeformColliders.Length && i < m_colliderData.Length; i++)
            {
                var collider = DeformColliders[i];
                if (collider?.Mesh == null) continue;
                var current = collider.Mesh;
                var dented = Mesh.Create(current.Name, (Vector3[])current.Vertices.Clone(), current.Triangles);
                DeformMesh(dented, m_colliderData[i].permaVerts, collider.Transform, contacts, contactForce);
                collider.Mesh = dented;
            }
            if (body != null && centreOfMass is { } com) body.CenterOfMass = com;
        }

        for (i = 0; i < m_nodeModified.Length; i++) m_nodeModified[i] = false;
        for (c = 0; c < contacts.Count; c++)
        {
            var contact = contacts[c];
            if (IsWheel(contact.ThisCollider)) continue;
            var p = Transform.InverseTransformPoint(contact.Point);
            for (i = 0; i < DeformNodes.Length && i < m_nodeModified.Length; i++)
            {
                if (m_nodeModified[i] || DeformNodes[i] == null) continue;
                m_nodeModified[i] = DeformNode(DeformNodes[i], m_permaNodes[i], m_permaNodeAngles[i], p, contactForce);
            }
        }
    }

    /// <summary>
    /// Pushes the vertices near the first contact by <paramref name="contactForce"/> (given in the car's frame) and
    /// crumples them, never farther than <see cref="maxDeform"/> from <paramref name="originalMesh"/>.
    /// </summary>
    void DeformMesh(Mesh mesh, Vector3[] originalMesh, Transform localTransform, IReadOnlyList<ContactPoint> contactPoints, Vector3 contactForce)
    {
        // The mesh's own array: moved in place, then its normals follow and the renderer refreshes its GPU copy.
        var vertices = mesh.Vertices;
        bool moved = false;
        if (contactPoints.Count > 0)
        {
            var first = contactPoints[0];
            if (IsWheel(first.ThisCollider)) return;
            var p = localTransform.InverseTransformPoint(first.Point);
            // The push is the car's; a panel has a frame of its own (turned, or swung open on its hinge).
            var push = localTransform.InverseTransformDirection(Transform.TransformDirection(contactForce));
            if (!IsFinite(p) || !IsFinite(push) || originalMesh.Length != vertices.Length) return;
            float radius = deformRadius;
            for (int v = 0; v < vertices.Length; v++)
            {
                float d = Vector3.Distance(p, vertices[v]);
                if (!(d < radius)) continue;
                vertices[v] = WithinReach(vertices[v] + push * ((radius - d) / radius) + noise.OnUnitSphere() * deformNoise, originalMesh[v]);
                moved = true;
            }
        }
        // A panel the dent did not reach keeps its normals, and its copy on the GPU stays as it is.
        if (!moved) return;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }

    /// <summary>Moves and turns one part when the contact <paramref name="contactPoint"/> (car frame) is near it; true when it did.</summary>
    bool DeformNode(Transform T, Vector3 originalLocalPos, Vector3 originalLocalRot, Vector3 contactPoint, Vector3 contactVector)
    {
        _ = originalLocalRot;
        var q = Transform.InverseTransformPoint(T.Position);
        float d = Vector3.Distance(contactPoint, q);
        bool result = false;
        float f = 0f;
        if (d < deformRadius)
        {
            f = (deformRadius - d) / deformRadius;
            // The part's position is in its parent's frame, which need not be the car's.
            var push = T.Parent is { } parent && parent != Transform ? parent.InverseTransformDirection(Transform.TransformDirection(contactVector)) : contactVector;
            T.LocalPosition = WithinReach(T.LocalPosition + push * f + noise.OnUnitSphere() * deformNoise, originalLocalPos);
            result = true;
        }
        if (d < deformNodeRadius)
        {
            var a = AnglesToVector(T.LocalEulerAngles);
            var u = noise.OnUnitSphere();
            var b = a + maxNodeRotationStep * (f * u);
            T.LocalEulerAngles = new Vector3(Limit(b.X, a.X), Limit(b.Y, a.Y), Limit(b.Z, a.Z));
            result = true;
        }
        return result;
    }

    /// <summary>Where a vertex or part pushed to <paramref name="to"/> ends up: never farther than <see cref="maxDeform"/> from where it started.</summary>
    Vector3 WithinReach(Vector3 to, Vector3 original)
    {
        var delta = to - original;
        float length = delta.Length();
        if (length <= maxDeform) return to;
        return original + (length > 0.00001f ? delta / length : Vector3.Zero) * maxDeform;
    }

    float Limit(float b, float a)
    {
        float r = b;
        if (b > a + maxNodeRotation) r = a + maxNodeRotation;
        if (b < a - maxNodeRotation) r = a - maxNodeRotation;
        return r;
    }

    /// <summary>Euler angles as the engine reports them (0..360) mapped to (-180, 180].</summary>
    static Vector3 AnglesToVector(Vector3 Angles) => new(
        Angles.X > 180f ? Angles.X - 360f : Angles.X,
        Angles.Y > 180f ? Angles.Y - 360f : Angles.Y,
        Angles.Z > 180f ? Angles.Z - 360f : Angles.Z);

    /// <summary>
    /// A contact of one of the car's wheels never dents. Our wheels are rays and carry no collider, so this holds for
    /// a template that gives a wheel object a collider of its own.
    /// </summary>
    bool IsWheel(Collider? own)
    {
        if (own == null) return false;
        var wheels = GetComponent<VehicleController>()?.WheelObjects;
        if (wheels == null) return false;
        foreach (var w in wheels)
            if (w != null && (own.SceneObject == w || own.SceneObject.Parent == w)) return true;
        return false;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
