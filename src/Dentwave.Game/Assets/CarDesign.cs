using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Game.Assets.Audio;
using Dentwave.Game.Data;
using Dentwave.Game.Stages;
using Dentwave.Game.Dev;

namespace Dentwave.Game.Assets;

public enum CarShape { Sedan, Hatchback, Pickup, Muscle, Suv, Van }

/// <summary>
/// Driving numbers of one car, for the vehicle controller. Lengths in metres, mass in kg, torques in N·m,
/// steering in degrees, top speed in km/h, fuel in litres. Wheel positions are the wheel centres in the
/// car's frame (origin on the ground under the car's middle), ordered FL, FR, RL, RR.
/// </summary>
public sealed record CarData(
    string ResourceName,
    string CarName,
    string DisplayName,
    Vector3 Size,
    float Mass,
    float MaxEngineTorque,
    float BrakeTorque,
    float SteerAngle,
    float MaxSpeed,
    float FuelTank,
    float WheelRadius,
    float WheelWidth,
    IReadOnlyList<Vector3> WheelPositions,
    float SuspensionTravel)
{
    public static readonly string[] WheelNames = { "wheelFL", "wheelFR", "wheelRL", "wheelRR" };
}

/// <summary>Proportions of a car body. All lengths in metres, z forward, the car's middle at z = 0.</summary>
public sealed record CarDesign(
    CarShape Shape,
    string CarName,
    string DisplayName,
    float Length,
    float Width,
    /// <summary>Height of the body's underside above the ground.</summary>
    float Clearance,
    /// <summary>Height of the window line (top of the doors).</summary>
    float BeltHeight,
    float RoofHeight,
    /// <summary>Base of the windscreen and of the rear window along z.</summary>
    float CabinFront,
    float CabinRear,
    /// <summary>How far the windscreen and rear window lean in at the roof.</summary>
    float FrontSlant,
    float RearSlant,
    /// <summary>How much the hood and the rear deck fall toward the ends.</summary>
    float HoodDrop,
    float DeckDrop,
    float WheelRadius,
    float Wheelbase,
    int DoorsPerSide,
    Color DefaultColor,
    float Mass,
    float MaxEngineTorque,
    float BrakeTorque,
    float SteerAngle,
    float MaxSpeed,
    float FuelTank)
{
    public float WheelWidth => WheelRadius * 0.72f;
    public float TrackHalf => Width * 0.5f - WheelWidth * 0.5f - 0.02f;
    /// <summary>Rear window opens as a hatch hinged at the roof instead of a lid on a deck.</summary>
    public bool HasTailgate => Shape is CarShape.Hatchback or CarShape.Suv or CarShape.Van;

    public Vector3 WheelCentre(int i) => new(
        i % 2 == 0 ? -TrackHalf : TrackHalf,
        WheelRadius,
        i < 2 ? Wheelbase * 0.5f : -Wheelbase * 0.5f);
}

/// <summary>The cars of the game in catalogue order (car index i is resource "car{i+1}tovan"), then the police car.</summary>
public static class CarDesigns
{
    public static readonly IReadOnlyList<CarDesign> Cars = new[]
    {
        new CarDesign(CarShape.Sedan, "Rex", "Rex Sedan", 4.5f, 1.8f, 0.30f, 0.92f, 1.42f, 0.55f, -1.05f, 0.55f, 0.35f, 0.14f, 0.10f,
            0.33f, 2.7f, 2, new Color(0.75f, 0.08f, 0.06f), 1350, 420, 1600, 32, 175, 55),
        new CarDesign(CarShape.Hatchback, "Pip", "Pip Hatch", 3.8f, 1.72f, 0.28f, 0.88f, 1.45f, 0.75f, -1.45f, 0.55f, 0.18f, 0.14f, 0f,
            0.31f, 2.45f, 1, new Color(0.95f, 0.75f, 0.10f), 1050, 300, 1300, 36, 160, 45),
        new CarDesign(CarShape.Pickup, "Bison", "Bison Pickup", 5.1f, 1.95f, 0.45f, 1.15f, 1.85f, 1.15f, 0.05f, 0.45f, 0.12f, 0.12f, 0f,
            0.40f, 3.2f, 1, new Color(0.15f, 0.35f, 0.65f), 1900, 560, 2000, 30, 165, 80),
        new CarDesign(CarShape.Muscle, "Viper", "Viper GT", 4.7f, 1.92f, 0.26f, 0.85f, 1.30f, 0.05f, -1.25f, 0.60f, 0.55f, 0.10f, 0.06f,
            0.35f, 2.8f, 1, new Color(0.10f, 0.55f, 0.20f), 1500, 640, 1800, 30, 210, 65),
        new CarDesign(CarShape.Suv, "Atlas", "Atlas SUV", 4.8f, 1.95f, 0.48f, 1.22f, 1.90f, 1.00f, -2.05f, 0.50f, 0.08f, 0.10f, 0f,
            0.41f, 2.9f, 2, new Color(0.30f, 0.30f, 0.33f), 2100, 600, 2200, 31, 180, 85),
        new CarDesign(CarShape.Van, "Mule", "Mule Van", 5.0f, 2.0f, 0.40f, 1.15f, 2.30f, 1.55f, -2.35f, 0.55f, 0.02f, 0.10f, 0f,
            0.37f, 3.1f, 1, new Color(0.92f, 0.92f, 0.90f), 2300, 520, 2300, 30, 150, 90),
    };

    public static readonly CarDesign Police = new(CarShape.Sedan, "police", "Police Interceptor", 4.6f, 1.85f, 0.30f, 0.92f, 1.42f, 0.55f, -1.05f, 0.55f, 0.35f, 0.14f, 0.10f,
        0.34f, 2.75f, 2, new Color(0.06f, 0.07f, 0.10f), 1500, 620, 2000, 33, 200, 70);

    public static string ResourceName(int carIndex) => Data.GameConstants.CarTemplateName(carIndex);
}
