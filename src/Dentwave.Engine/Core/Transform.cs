/*
 * Stores a pose relative to the parent and works out world values on demand by walking up the
 * parent chain. No world value is cached, so a moved parent shows at once in its children, and
 * each world read costs one step per ancestor. World setters convert into the parent's space and
 * write the same local fields that the local setters write.
 */
using System.Numerics;

namespace Dentwave.Engine.Core;

/// <summary>
/// Pose of a scene object. The world is left-handed: +X right, +Y up, +Z forward; positive yaw turns right.
/// Rotations are quaternions; Euler angles are degrees, applied Z, then X, then Y.
/// </summary>
public sealed class Transform
{
    public SceneObject SceneObject { get; }
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    /// <summary>
    /// The hierarchy is held by SceneObject alone, so there is no second parent link to keep in
    /// step.
    /// </summary>
    public Transform? Parent => SceneObject.Parent?.Transform;

    public Vector3 LocalPosition { get => localPosition; set { Guard.Finite(value, nameof(LocalPosition)); localPosition = value; } }
    public Quaternion LocalRotation { get => localRotation; set { Guard.Finite(value, nameof(LocalRotation)); localRotation = Quaternion.Normalize(value); } }
    public Vector3 LocalScale { get => localScale; set { Guard.Finite(value, nameof(LocalScale)); localScale = value; } }

    /// <summary>Local rotation as Euler degrees, each reported in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>Local-to-world matrix (row vectors: p_world = p_local * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            // With row vectors the leftmost matrix acts first: scale, then rotation, then
            // translation. Unrotated, with scale 2 and position (5,0,0), the local point (1,0,0)
            // lands at (7,0,0).
            var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            var p = Parent;
            return p == null ? m : m * p.LocalToWorld;
        }
    }

    /// <summary>
    /// A zero scale on any axis of the chain leaves no inverse; identity is then used, so
    /// InverseTransformPoint returns its input unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get { var p = Parent; return p == null ? localPosition : p.TransformPoint(localPosition); }
        set { Guard.Finite(value, nameof(Position)); var p = Parent; localPosition = p == null ? value : p.InverseTransformPoint(value); }
    }

    public Quaternion Rotation
    {
        get { var p = Parent; return p == null ? localRotation : Quaternion.Normalize(Quaternion.Concatenate(localRotation, p.Rotation)); }
        set
        {
            Guard.Finite(value, nameof(Rotation));
            var p = Parent;
            // World rotation is the local turn followed by the parent's, so the local one is the
            // world turn followed by the parent's inverse.
            localRotation = Quaternion.Normalize(p == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(p.Rotation)));
        }
    }

    /// <summary>Scale of the whole chain, ignoring rotation skew.</summary>
    public Vector3 LossyScale { get { var p = Parent; return p == null ? localScale : localScale * p.LossyScale; } }

    /// <summary>
    /// The axes come from Rotation alone, so they keep unit length whatever the scale.
    /// </summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    /// <summary>Turns a direction by the rotation only (no scale).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    /// <summary>Turns and scales a vector, without translation.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    /// <summary>
    /// The offset is along world axes; the Position setter converts the result for a rotated or
    /// scaled parent.
    /// </summary>
    public void Translate(Vector3 worldOffset) => Position += worldOffset;
    /// <summary>
    /// The new turn is applied before the existing rotation, so the axis is read in the object's
    /// own space. It may have any length but zero.
    /// </summary>
    public void Rotate(Vector3 axis, float degrees) => LocalRotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathUtil.Deg2Rad * degrees), localRotation);

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        // Closer than a millionth of a unit there is no usable direction, so the rotation is kept.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, up);
    }

    /// <summary>Re-parents; with keepWorldPose the object stays where it is in the world.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true) => SceneObject.SetParent(parent?.SceneObject, keepWorldPose);

    /// <summary>
    /// Copies the local pose only; the parent is not touched, so the world pose may differ from the
    /// source's.
    /// </summary>
    internal void CopyFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
    }

    /// <summary>
    /// Skips the finite check and the normalizing of the setters, so the caller must pass finite
    /// values and a unit quaternion.
    /// </summary>
    internal void SetLocalRaw(Vector3 p, Quaternion r) { localPosition = p; localRotation = r; }
}
