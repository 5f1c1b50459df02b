using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Vehicles;

namespace Dentwave.Game.Platform;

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

public enum AiDriveMode { ChasePlayer, Cruise }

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
    /// <summary>With no target, what enters the car's trigger becomes the target when this accepts it.</summary>
    Func<SceneObject, bool>? takesUpTarget { get; set; }
    /// <summary>A target further away than this is dropped and handed to <see cref="targetLost"/>.</summary>
    float giveUpDistance { get; set; }
    Action<SceneObject>? targetLost { get; set; }
    /// <summary>Drivers with this on that chase the same target share it out: some ram it, some cut it off, some close in on its sides.</summary>
    bool huntsInPack { get; set; }
    /// <summary>A car the driver stays after for some seconds when handed another target (still taking the new one up after).</summary>
    SceneObject? favourite { get; set; }
    /// <summary>Keeps the car off a box of ground (world centre and size), unless what it chases is in there.</summary>
    void avoidArea(Vector3 centre, Vector3 size);
}

/// <summary>The chase camera that follows one car.</summary>
public interface IChaseCamera
{
    SceneObject? target { get; set; }
}

/// <summary>Adds what a car template does not carry; when registered in the services it replaces the vehicle library's.</summary>
public interface IVehicleKit
{
    IRaceAiDriver AddAiDriver(SceneObject car);
}

/// <summary>Finds the race's view of a car's controller, driver and the chase camera.</summary>
public static class RaceVehicle
{
    public static IRaceVehicle? Of(SceneObject? car) => car?.GetComponent<IRaceVehicle>();

    public static IRaceAiDriver? DriverOf(SceneObject? car) =>
        car?.GetComponent<IRaceAiDriver>() ?? (car?.GetComponent<AiDriver>() is { } d ? new DriverLink(d) : null);

    public static IChaseCamera? CameraOf(SceneObject? camera) =>
        camera?.GetComponent<IChaseCamera>() ?? (camera?.GetComponent<ChaseCamera>() is { } c ? new CameraLink(c) : null);

    /// <summary>Gives a computer car a driver: the kit in the services when there is one, else the vehicle library's.</summary>
    public static IRaceAiDriver AddAiDriver(Runtime runtime, SceneObject car) =>
        runtime.Services.Get<IVehicleKit>()?.AddAiDriver(car) ?? new DriverLink(car.AddComponent<AiDriver>());

    /// <summary>Holds the car (strong handbrake, no control) or hands it back to its driver.</summary>
    public static void Hold(SceneObject? car, float handbrake)
    {
        var v = Of(car);
        if (v == null) return;
        v.handbrakeInput = handbrake;
        v.playerControl = false;
    }

    sealed class DriverLink(AiDriver d) : IRaceAiDriver
    {
        public Transform? chaseTarget { get => d.ChaseTarget?.Transform; set => d.ChaseTarget = value?.SceneObject; }
        public bool smoothSteering { get => d.SmoothSteering; set => d.SmoothSteering = value; }
        public AiDriveMode mode
        {
            get => d.ChaseMode == ChaseMode.ChasePlayer ? AiDriveMode.ChasePlayer : AiDriveMode.Cruise;
            set => d.ChaseMode = value == AiDriveMode.ChasePlayer ? ChaseMode.ChasePlayer : ChaseMode.Cruise;
        }
        public int obstacleLayers { get => d.ObstacleLayers; set => d.ObstacleLayers = value; }
        public float wideRayLength { get => d.WideRayLength; set => d.WideRayLength = value; }
        public float tightRayLength { get => d.TightRayLength; set => d.TightRayLength = value; }
        public Func<SceneObject, bool>? takesUpTarget { get => d.TakesUpTarget; set => d.TakesUpTarget = value; }
        public float giveUpDistance { get => d.GiveUpDistance; set => d.GiveUpDistance = value; }
        public Action<SceneObject>? targetLost { get => d.TargetLost; set => d.TargetLost = value; }
        public bool huntsInPack { get => d.HuntsInPack; set => d.HuntsInPack = value; }
        public SceneObject? favourite { get => d.Favourite; set => d.Favourite = value; }
        public void avoidArea(Vector3 centre, Vector3 size) => d.AvoidAreas.Add(new AiArea(centre, size));
    }

    sealed class CameraLink(ChaseCamera c) : IChaseCamera
    {
        public SceneObject? target { get => c.Target; set { c.Target = value; c.Snap(); } }
    }
}
