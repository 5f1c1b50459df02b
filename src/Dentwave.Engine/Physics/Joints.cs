using System.Numerics;
using Dentwave.Engine.Core;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using static Dentwave.Engine.Physics.JitterMath;

namespace Dentwave.Engine.Physics;

/// <summary>Angle limits of a hinge, in degrees.</summary>
public struct JointLimits
{
    public float Min;
    public float Max;
    public JointLimits(float min, float max) { Min = min; Max = max; }
}

/// <summary>
/// Holds this object's rigid body to another body (or to the world when <see cref="ConnectedBody"/> is none).
/// The joint takes the two bodies' poses at the first physics step after it is set up as its rest pose.
/// When the force it carries exceeds <see cref="BreakForce"/>, or its torque <see cref="BreakTorque"/>, it breaks:
/// the object's components hear OnJointBreak with the force and the joint component is removed.
/// </summary>
public abstract class Joint : Component, ICloneFixup
{
    Rigidbody? connectedBody;
    Vector3 anchor;
    float breakForce = float.PositiveInfinity, breakTorque = float.PositiveInfinity;
    bool enableCollision;

    internal Jitter2.Dynamics.Constraints.Joint? built;
    internal RigidBody? builtBody1, builtBody2;
    internal bool dirty = true, keepsApart;
    // Impulses of the substeps of the step being solved, summed.
    internal JVector linearSum, angularSum;

    public Rigidbody? ConnectedBody { get => connectedBody; set { connectedBody = value; Changed(); } }
    /// <summary>Where the joint holds, in this object's local space.</summary>
    public Vector3 Anchor { get => anchor; set { Guard.Finite(value, nameof(Anchor)); anchor = value; Changed(); } }
    /// <summary>Newtons; infinity never breaks.</summary>
    public float BreakForce { get => breakForce; set { breakForce = Threshold(value, nameof(BreakForce)); } }
    /// <summary>Newton-metres; infinity never breaks.</summary>
    public float BreakTorque { get => breakTorque; set { breakTorque = Threshold(value, nameof(BreakTorque)); } }
    /// <summary>Whether the two joined bodies still collide with each other.</summary>
    public bool EnableCollision { get => enableCollision; set { if (enableCollision == value) return; enableCollision = value; Changed(); } }
    public bool IsBroken { get; internal set; }

    /// <summary>
    /// The force and torque the joint carried over the last physics step: the impulse it gave in all the step's
    /// substeps over the step's length. A jolt inside one substep counts for what it moved, not as a spike.
    /// </summary>
    public float CurrentForce { get; internal set; }
    public float CurrentTorque { get; internal set; }

    internal bool CanBreak => float.IsFinite(breakForce) || float.IsFinite(breakTorque);

    public override void OnEnabled() => Engine.Physics.AddJoint(this);
    public override void OnDisabled() => Runtime?.Physics.RemoveJoint(this);

    public virtual void AfterClone() { built = null; builtBody1 = builtBody2 = null; dirty = true; keepsApart = false; IsBroken = false; }

    protected void Changed() => dirty = true;

    internal abstract Jitter2.Dynamics.Constraints.Joint Create(World world, RigidBody connected, RigidBody own, JVector worldAnchor);
    /// <summary>Linear and angular impulse of the last substep.</summary>
    internal abstract (JVector linear, JVector angular) LastImpulses();

    protected static float Threshold(float v, string what)
    {
        if (float.IsNaN(v) || v <= 0f) throw new ArgumentException($"{what} must be a positive number (or infinity), got {v}");
        return v;
    }
}

/// <summary>Holds the two bodies rigidly together.</summary>
public sealed class FixedJoint : Joint
{
    WeldJoint? weld;

    internal override Jitter2.Dynamics.Constraints.Joint Create(World world, RigidBody connected, RigidBody own, JVector worldAnchor)
    {
        weld = new WeldJoint(world, connected, own, worldAnchor);
        // The default hold is soft: a 20 kg panel welded at one edge sagged 1.5° under its own weight.
        weld.FixedAngle.Softness = 0f;
        weld.BallSocket.Softness = 0f;
        return weld;
    }

    internal override (JVector, JVector) LastImpulses() =>
        weld == null ? (JVector.Zero, JVector.Zero) : (weld.BallSocket.Impulse, weld.FixedAngle.Impulse);

    public override void AfterClone() { base.AfterClone(); weld = null; }
}

/// <summary>Lets this body turn about one axis relative to the connected body, optionally within limits.</summary>
public sealed class HingeJoint : Joint
{
    Vector3 axis = Vector3.UnitX;
    bool useLimits;
    JointLimits limits = new(-180f, 180f);
    Jitter2.Dynamics.Constraints.HingeJoint? hinge;

    /// <summary>Turning axis in this object's local space.</summary>
    public Vector3 Axis
    {
        get => axis;
        set
        {
            Guard.Finite(value, nameof(Axis));
            if (value.LengthSquared() < 1e-12f) throw new ArgumentException("hinge axis must not be the zero vector");
            axis = Vector3.Normalize(value);
            Changed();
        }
    }

    public bool UseLimits { get => useLimits; set { if (useLimits == value) return; useLimits = value; Changed(); } }

    public JointLimits Limits
    {
        get => limits;
        set
        {
            Guard.Finite(value.Min, "hinge limit min");
            Guard.Finite(value.Max, "hinge limit max");
            if (value.Min > value.Max) throw new ArgumentException($"hinge limit min {value.Min} is above max {value.Max}");
            if (value.Min < -180f || value.Max > 180f) throw new ArgumentException($"hinge limits must lie within -180..180 degrees, got {value.Min}..{value.Max}");
            limits = value;
            Changed();
        }
    }

    /// <summary>Current angle in degrees from the rest pose, turning about <see cref="Axis"/>.</summary>
    public float Angle => hinge == null ? 0f : (float)hinge.HingeAngle.Angle.Degree;

    internal override Jitter2.Dynamics.Constraints.Joint Create(World world, RigidBody connected, RigidBody own, JVector worldAnchor)
    {
        var worldAxis = ToJ(Transform.TransformDirection(axis));
        // Jitter measures this body's turn against the connected one's about the axis, as Transform.Rotate turns.
        var limit = useLimits ? AngularLimit.FromDegree(limits.Min, limits.Max) : AngularLimit.Full;
        hinge = new Jitter2.Dynamics.Constraints.HingeJoint(world, connected, own, worldAnchor, worldAxis, limit, JointDrive.None);
        if (useLimits)
        {
            // The default limit is soft: a loaded door would swing well past it, and droop off its axis under its
            // own weight. (Two hinges sharing one body keep the defaults: stiff, they would fight over the load.)
            hinge.HingeAngle.LimitSoftness = 0f;
            hinge.HingeAngle.LimitBias = 0.8f;
            hinge.HingeAngle.Softness = 0f;
        }
        return hinge;
    }

    internal override (JVector, JVector) LastImpulses() =>
        hinge == null ? (JVector.Zero, JVector.Zero) : (hinge.BallSocket.Impulse, hinge.HingeAngle.Impulse);

    public override void AfterClone() { base.AfterClone(); hinge = null; }
}
