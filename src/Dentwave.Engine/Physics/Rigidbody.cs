using System.Numerics;
using Dentwave.Engine.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Dentwave.Engine.Physics.JitterMath;

namespace Dentwave.Engine.Physics;

public enum BodyType { Dynamic, Kinematic, Static }

/// <summary>
/// Makes its object a physical body, built from the colliders on the object and on children without a body of
/// their own. After each physics step the body writes its pose to the object's transform; moving the transform
/// from code teleports the body (a kinematic body is driven there instead, pushing what it meets).
/// With <see cref="Interpolate"/> the transform shows, between steps, the pose blended from the last two steps,
/// so motion looks smooth at any frame rate; <see cref="Position"/> and <see cref="Rotation"/> always give the
/// pose of the last step.
/// </summary>
public sealed class Rigidbody : Component, ICloneFixup
{
    float mass = 1f, drag, angularDrag = 0.05f;
    BodyType bodyType;
    bool useGravity = true, canSleep = true, continuous;
    Vector3 velocity, angularVelocity;
    internal Vector3? ExplicitCenterOfMass;
    internal PhysicsBody? body;

    /// <summary>Blend the drawn pose between physics steps.</summary>
    public bool Interpolate;

    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) throw new ArgumentException($"mass of '{SceneObjectName}' must be a positive number, got {value}");
            mass = value;
            ApplyMass();
        }
    }

    /// <summary>Linear drag, per second (0 none; 5 is thick mud).</summary>
    public float Drag { get => drag; set { drag = NonNegative(value, nameof(Drag)); ApplyDamping(); } }
    public float AngularDrag { get => angularDrag; set { angularDrag = NonNegative(value, nameof(AngularDrag)); ApplyDamping(); } }

    public BodyType BodyType
    {
        get => bodyType;
        set
        {
            if (bodyType == value) return;
            bodyType = value;
            if (body != null) { body.Body.MotionType = ToMotion(value); ApplyMass(); }
        }
    }

    public bool IsKinematic { get => bodyType == BodyType.Kinematic; set => BodyType = value ? BodyType.Kinematic : BodyType.Dynamic; }

    public bool UseGravity { get => useGravity; set { useGravity = value; if (body != null) body.Body.AffectedByGravity = value; } }

    /// <summary>May fall asleep when at rest (cars should not).</summary>
    public bool CanSleep { get => canSleep; set { canSleep = value; if (body != null) body.Body.DeactivationTime = value ? TimeSpan.FromSeconds(1) : TimeSpan.MaxValue; } }

    /// <summary>Sweeps fast motion so that the body cannot pass through thin things.</summary>
    public bool ContinuousCollision { get => continuous; set { continuous = value; if (body != null) body.Body.EnableCcd = value; } }

    /// <summary>World velocity of the centre of mass, m/s.</summary>
    public Vector3 Velocity
    {
        get => body != null ? ToV(body.Body.Velocity) : velocity;
        set
        {
            Guard.Finite(value, $"velocity of '{SceneObjectName}'");
            velocity = value;
            if (body != null && bodyType != BodyType.Static) { body.Body.Velocity = ToJ(value); body.Body.SetActivationState(true); }
        }
    }

    /// <summary>World angular velocity, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => body != null ? ToV(body.Body.AngularVelocity) : angularVelocity;
        set
        {
            Guard.Finite(value, $"angular velocity of '{SceneObjectName}'");
            angularVelocity = value;
            if (body != null && bodyType != BodyType.Static) { body.Body.AngularVelocity = ToJ(value); body.Body.SetActivationState(true); }
        }
    }

    /// <summary>Centre of mass in the object's local frame; computed from the colliders until it is set.</summary>
    public Vector3 CenterOfMass
    {
        get => ExplicitCenterOfMass ?? body?.Com ?? Vector3.Zero;
        set
        {
            Guard.Finite(value, $"centre of mass of '{SceneObjectName}'");
            if (ExplicitCenterOfMass == value) return;
            ExplicitCenterOfMass = value;
            body?.MarkShapesDirty();
        }
    }

    /// <summary>
    /// Principal moments of inertia (kg·m²) about the centre of mass, along the object's axes; null: from the colliders.
    /// For a body that weighs as a shape it does not (yet) collide with.
    /// </summary>
    public Vector3? InertiaTensor
    {
        get => inertia;
        set
        {
            if (value is Vector3 v && !(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && v.X > 0f && v.Y > 0f && v.Z > 0f))
                throw new ArgumentException($"inertia of '{SceneObjectName}' must be three positive numbers, got {v}");
            inertia = value;
            ApplyMass();
        }
    }
    Vector3? inertia;

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass() { ExplicitCenterOfMass = null; body?.MarkShapesDirty(); }

    public Vector3 WorldCenterOfMass => body != null ? ToV(body.Body.Position) : Transform.TransformPoint(CenterOfMass);

    /// <summary>Pose of the object's origin after the last physics step (not the blended drawing pose).</summary>
    public Vector3 Position
    {
        get { if (body == null) return Transform.Position; body.ReadPose(out var p, out _); return p; }
        set { Transform.Position = value; body?.PlaceFromTransform(); }
    }

    public Quaternion Rotation
    {
        get { if (body == null) return Transform.Rotation; body.ReadPose(out _, out var r); return r; }
        set { Transform.Rotation = value; body?.PlaceFromTransform(); }
    }

    public bool IsSleeping => body != null && !body.Body.IsActive;
    public void WakeUp() => body?.Body.SetActivationState(true);

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (body == null) return velocity;
        var r = worldPoint - ToV(body.Body.Position);
        return ToV(body.Body.Velocity) + Vector3.Cross(ToV(body.Body.AngularVelocity), r);
    }

    /// <summary>A force in newtons acting over the coming physics step, at the centre of mass.</summary>
    public void AddForce(Vector3 force) => AddImpulse(force * StepLength);
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint) => AddImpulseAtPosition(force * StepLength, worldPoint);
    public void AddTorque(Vector3 torque) => AddAngularImpulse(torque * StepLength);

    /// <summary>An instant change of momentum (N·s) at the centre of mass.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        Guard.Finite(impulse, "impulse");
        if (!IsMovable) return;
        var j = ToJ(impulse);
        body!.Body.ApplyImpulse(j, true);
    }

    public void AddImpulseAtPosition(Vector3 impulse, Vector3 worldPoint)
    {
        Guard.Finite(impulse, "impulse");
        Guard.Finite(worldPoint, "impulse position");
        if (!IsMovable) return;
        var j = ToJ(impulse);
        var p = ToJ(worldPoint);
        body!.Body.ApplyImpulse(j, p, true);
    }

    public void AddAngularImpulse(Vector3 angularImpulse)
    {
        Guard.Finite(angularImpulse, "angular impulse");
        if (!IsMovable) return;
        var b = body!.Body;
        var dw = JVector.Transform(ToJ(angularImpulse), b.InverseInertia);
        b.AngularVelocity += dw;
        b.SetActivationState(true);
    }

    /// <summary>True while a hinge joint on this object still holds.</summary>
    public bool HasHingeJoint
    {
        get
        {
            foreach (var c in SceneObject.Components)
                if (c is HingeJoint h && !h.IsBroken && !h.IsDestroyed) return true;
            return false;
        }
    }

    public override void OnEnabled() => Engine.Physics.AddBody(this);
    public override void OnDisabled() => Runtime?.Physics.RemoveBody(this);

    public void AfterClone() => body = null;

    bool IsMovable => body != null && bodyType == BodyType.Dynamic;
    float StepLength => Runtime?.Time.FixedDeltaTime ?? 1f / 60f;
    string SceneObjectName => SceneObject_IsSet ? SceneObject.Name : "rigid body";

    static float NonNegative(float v, string what)
    {
        if (!float.IsFinite(v) || v < 0f) throw new ArgumentException($"{what} must be zero or a positive number, got {v}");
        return v;
    }

    internal static MotionType ToMotion(BodyType t) => t switch
    {
        BodyType.Kinematic => MotionType.Kinematic,
        BodyType.Static => MotionType.Static,
        _ => MotionType.Dynamic,
    };

    /// <summary>Pushes every setting into a freshly made Jitter body.</summary>
    internal void ApplyAll()
    {
        var b = body!.Body;
        b.MotionType = ToMotion(bodyType);
        b.AffectedByGravity = useGravity;
        b.DeactivationTime = canSleep ? TimeSpan.FromSeconds(1) : TimeSpan.MaxValue;
        b.EnableCcd = continuous;
        ApplyMass();
        ApplyDamping();
        if (bodyType != BodyType.Static)
        {
            b.Velocity = ToJ(velocity);
            b.AngularVelocity = ToJ(angularVelocity);
        }
    }

    internal void ApplyMass()
    {
        if (body == null) return;
        // With no shapes Jitter uses a unit inertia scaled by the mass.
        try
        {
            if (inertia is Vector3 i) body.Body.SetMassInertia(JSymmetricMatrix.CreateScale(i.X, i.Y, i.Z), mass);
            else body.Body.SetMassInertia(mass);
        }
        catch (ArgumentException e) { Log.Error($"rigid body '{Name}': its shapes give no usable inertia ({e.Message})"); }
    }

    /// <summary>Drag per second as Jitter's loss per step: v' = v / (1 + drag·dt).</summary>
    internal void ApplyDamping()
    {
        if (body == null) return;
        float dt = body.World.StepLength;
        float lin = drag * dt / (1f + drag * dt), ang = angularDrag * dt / (1f + angularDrag * dt);
        body.Body.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
    }

    /// <summary>Keeps the last values so a body made again (re-enabled) starts where it was.</summary>
    internal void SaveState()
    {
        if (body == null) return;
        velocity = ToV(body.Body.Velocity);
        angularVelocity = ToV(body.Body.AngularVelocity);
    }
}
