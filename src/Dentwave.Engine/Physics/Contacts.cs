using System.Numerics;
using Dentwave.Engine.Core;

namespace Dentwave.Engine.Physics;

/// <summary>
/// What a component hears when its object starts touching another body. Reported once when the touch begins;
/// a lasting contact reports nothing more until the two bodies have separated and touch again.
/// </summary>
public sealed class Collision
{
    /// <summary>The other body's velocity relative to this one at the contact, taken just before impact.</summary>
    public Vector3 RelativeVelocity { get; init; }
    /// <summary>The scene object of the other collider.</summary>
    public SceneObject Other => OtherCollider.SceneObject;
    public Collider OtherCollider { get; init; } = null!;
    /// <summary>The other body; null for static scenery.</summary>
    public Rigidbody? OtherBody { get; init; }
    public string OtherTag => Other.Tag;
    /// <summary>Where the bodies touch, each with this side's collider and the other's.</summary>
    public IReadOnlyList<ContactPoint> Contacts { get; init; } = Array.Empty<ContactPoint>();
}

/// <summary>One point of a contact: world position, the normal pushing this side away from the other.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider);

/// <summary>What a component hears when something enters or leaves one of its triggers (or it enters another's).</summary>
public sealed class TriggerContact
{
    public Collider OtherCollider { get; init; } = null!;
    public SceneObject Other => OtherCollider.SceneObject;
    public string OtherTag => Other.Tag;
    /// <summary>This side's collider of the pair.</summary>
    public Collider ThisCollider { get; init; } = null!;
}

/// <summary>The first thing a ray or a swept sphere met.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public SceneObject SceneObject => Collider.SceneObject;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public string Tag => Collider.SceneObject.Tag;
}
