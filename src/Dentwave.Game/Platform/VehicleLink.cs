/*
 * Passes the lower-case members of three game interfaces through to the VehicleController on the
 * same scene object, so callers need not know that type. Only the reference to the controller is
 * kept here, so a value read is the controller's current one. Without a controller, reads give
 * zero or false and writes do nothing.
 */
using Dentwave.Engine.Core;
using Dentwave.Vehicles;

namespace Dentwave.Game.Platform;

/// <summary>The game's view of the vehicle controller on the same car: what tuning scales and what the race drives.</summary>
public sealed class VehicleLink : Component, ITunableVehicle, IRaceVehicle, IStuntVehicle
{
    VehicleController? controller;

    /// <summary>
    /// Looked up on first use, so the controller may be added after this component. A failed lookup
    /// leaves the field null and is tried again at the next access; a found one is kept.
    /// </summary>
    VehicleController? Car => controller ??= SceneObject.GetComponent<VehicleController>();

    public float maxEngineTorque { get => Car?.MaxEngineTorque ?? 0f; set { if (Car != null) Car.MaxEngineTorque = value; } }
    public float brakeTorque { get => Car?.BrakeTorque ?? 0f; set { if (Car != null) Car.BrakeTorque = value; } }
    public float steerAngle { get => Car?.SteerAngle ?? 0f; set { if (Car != null) Car.SteerAngle = value; } }
    public float maxSpeed { get => Car?.MaxSpeed ?? 0f; set { if (Car != null) Car.MaxSpeed = value; } }
    public float fuelTankCapacity { get => Car?.FuelTankCapacity ?? 0f; set { if (Car != null) Car.FuelTankCapacity = value; } }
    public void KillOrStartEngine() => Car?.KillOrStartEngine();

    public float brakeInput { get => Car?.BrakeInput ?? 0f; set { if (Car != null) Car.BrakeInput = value; } }
    public float handbrakeInput { get => Car?.HandbrakeInput ?? 0f; set { if (Car != null) Car.HandbrakeInput = value; } }
    public bool playerControl { get => Car?.PlayerControl ?? false; set { if (Car != null) Car.PlayerControl = value; } }
    public float fuelLevel { get => Car?.FuelLevel ?? 0f; set { if (Car != null) Car.FuelLevel = value; } }

    public bool grounded => Car?.Grounded ?? false;
    public bool drifting => Car?.Drifting ?? false;
    public float speedKmh => Car?.SpeedKmh ?? 0f;
    public int wheelsOnGround => Car?.WheelContacts ?? 0;
}
