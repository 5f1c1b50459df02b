using System.Numerics;
using Dentwave.Engine.Core;

namespace Dentwave.Engine.Physics;

/// <summary>What a component hears when its object starts touching another.</summary>
public sealed class Collision
{
    /// <summary>The other body's velocity relative to this one at the contact.</summary>
    public Vector3 RelativeVelocity { get; init; }
    public SceneObject? Other { get; init; }
    public string OtherTag => Other?.Tag ?? "";
    public IReadOnlyList<ContactPoint> Contacts { get; init; } = Array.Empty<ContactPoint>();
}

public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, SceneObject? ThisObject, SceneObject? OtherObject);

/// <summary>What a component hears when something enters or leaves one of its triggers (or it enters another's).</summary>
public sealed class TriggerContact
{
    public SceneObject? Other { get; init; }
    public string OtherTag => Other?.Tag ?? "";
}
