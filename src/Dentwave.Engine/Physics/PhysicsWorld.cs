using Dentwave.Engine.Core;

namespace Dentwave.Engine.Physics;

/// <summary>The physics of the running game. Stepped by the runtime at the fixed rate.</summary>
public sealed class PhysicsWorld
{
    readonly Runtime runtime;
    internal PhysicsWorld(Runtime runtime) => this.runtime = runtime;

    /// <summary>How far drawing is between the last physics step and the next (0..1).</summary>
    public float InterpolationFactor { get; internal set; }

    internal void Step(float dt) { _ = runtime; _ = dt; }
    internal void DeliverCallbacks() { }
    internal void OnSceneChanged() { }
}
