namespace Dentwave.Game.Platform;

/// <summary>
/// The performance values of a car's vehicle controller that its tuning scales, and the engine switch the garage
/// uses. Found on the car's root object.
/// </summary>
public interface ITunableVehicle
{
    float maxEngineTorque { get; set; }
    float brakeTorque { get; set; }
    /// <summary>Degrees of front-wheel turn at full lock.</summary>
    float steerAngle { get; set; }
    /// <summary>Top speed in km/h.</summary>
    float maxSpeed { get; set; }
    float fuelTankCapacity { get; set; }
    /// <summary>Stops a running engine, starts a stopped one.</summary>
    void KillOrStartEngine();
}
