using Dentwave.Engine.Core;

namespace Dentwave.Game.platform;

/// <summary>What the race rules drive on a car's vehicle controller.</summary>
public interface IRaceVehicle
{
    /// <summary>0 no brake, 1 full brake.</summary>
    float brakeInput { get; set; }
    /// <summary>Values above 1 hold the car however hard it is pushed.</summary>
    float handbrakeInput { get; set; }
    /// <summary>The car obeys its driver, human or computer, only while this is on.</summary>
    bool playerControl { get; set; }
    float fuelLevel { get; set; }
}

public enum AiDriveMode { ChasePlayer, FollowPath }

/// <summary>The computer driver of a car, as the race sets it up.</summary>
public interface IRaceAiDriver
{
    /// <summary>The position object to chase; null when the car has none.</summary>
    Transform? chaseTarget { get; set; }
    bool smoothSteering { get; set; }
    AiDriveMode mode { get; set; }
    /// <summary>Bit mask of the layers its obstacle rays see.</summary>
    int obstacleLayers { get; set; }
    float wideRayLength { get; set; }
    float tightRayLength { get; set; }
}

/// <summary>The chase camera that follows one car.</summary>
public interface IChaseCamera
{
    SceneObject? target { get; set; }
}

/// <summary>Adds what a car template does not carry. Registered in the runtime's services.</summary>
public interface IVehicleKit
{
    IRaceAiDriver AddAiDriver(SceneObject car);
}

public static class RaceVehicle
{
    public static IRaceVehicle? Of(SceneObject? car) => car?.GetComponent<IRaceVehicle>();
    public static IRaceAiDriver? DriverOf(SceneObject? car) => car?.GetComponent<IRaceAiDriver>();

    /// <summary>Holds the car (strong handbrake, no control) or hands it back to its driver.</summary>
    public static void Hold(SceneObject? car, float handbrake)
    {
        var v = Of(car);
        if (v == null) return;
        v.handbrakeInput = handbrake;
        v.playerControl = false;
    }
}
