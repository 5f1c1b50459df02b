namespace Dentwave.Game.Platform;

/// <summary>What the stunt detector reads from a car's vehicle controller.</summary>
public interface IStuntVehicle
{
    /// <summary>Every wheel touches the ground.</summary>
    bool grounded { get; }
    /// <summary>The controller's own judgement that the car slides sideways.</summary>
    bool drifting { get; }
    /// <summary>3.6 × the body's speed in m/s.</summary>
    float speedKmh { get; }
    /// <summary>How many wheels touch the ground right now.</summary>
    int wheelsOnGround { get; }
}
