/*
 * Builds the car templates that the tuning tests spawn. Rex puts a FakeVehicle, some panels and a
 * carControl on one root, and fills the carControl with a three-category catalogue made by Type
 * and Looks. Tuning writes its results into the FakeVehicle properties, where a test reads them
 * back. Each call builds new objects, except that the panels of all the cars share one static
 * material.
 */
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Game.Platform;
using Dentwave.Game.Vehicle;

namespace Dentwave.Game.Tests.Vehicle;

/// <summary>A vehicle controller that only holds its numbers.</summary>
sealed class FakeVehicle : Component, ITunableVehicle
{
    /// <summary>
    /// The starting numbers are the base that boosts multiply: the Turbo item turns 400 into 400 x
    /// 1.25 = 500.
    /// </summary>
    public float maxEngineTorque { get; set; } = 400f;
    public float brakeTorque { get; set; } = 1000f;
    public float steerAngle { get; set; } = 30f;
    public float maxSpeed { get; set; } = 180f;
    public float fuelTankCapacity { get; set; } = 60f;
    public int engineSwitches;
    public void KillOrStartEngine() => engineSwitches++;
}

/// <summary>Small car templates with a tuning catalogue that shows each rule.</summary>
static class TestCars
{
    public static readonly Material SharedPaint = new(new Color(0.3f, 0.3f, 0.3f), "sharedPaint");

    /// <summary>
    /// carName "Rex": Paint (red, blue), Engine (x1, x1.25, boost 0), Spoiler (none, a wing part).
    /// </summary>
    public static SceneObject Rex(string carName = "Rex")
    {
        var root = new SceneObject(carName);
        root.AddComponent<FakeVehicle>();
        var body = root.CreateChild("body");
        body.AddComponent<MeshRenderer>().SharedMaterial = SharedPaint;
        var door = root.CreateChild("doorL");
        door.AddComponent<MeshRenderer>().SharedMaterial = SharedPaint;
        var wing = root.CreateChild("wing");
        var car = root.AddComponent<carControl>();
        car.carName = carName;
        car.body = body;
        car.leftDoors = new[] { door };
        var paintMarker = new[] { new Material() };
        // Tests address categories and items by position, so the order here matters: 0 is Paint, 1
        // is Engine, 2 is Spoiler.
        car.tuningTypes = new[]
        {
            Type("Paint",
                Looks(new carControl.tuningItem { name = "Red", color = "#FF0000", carColors = paintMarker, price = 100 }),
                Looks(new carControl.tuningItem { name = "Blue", color = "#0000FF", carColors = paintMarker, price = 200 })),
            Type("Engine",
                new carControl.tuningItem { name = "Stock", price = 0 },
                new carControl.tuningItem { name = "Turbo", powerBoost = 1.25f, brakeBoost = 1.1f, maxSpeedBoost = 1.2f, price = 1500 },
                new carControl.tuningItem { name = "Odd", powerBoost = 0f, steerBoost = 0f, price = 50 }),
            Type("Spoiler",
                Looks(new carControl.tuningItem { name = "None", price = 0 }),
                Looks(new carControl.tuningItem { name = "Wing", partObjects = new[] { wing }, price = 700 })),
        };
        return root;
    }

    /// <summary>An item that changes only the look: boosts of 0 leave the driving values to the other types.</summary>
    public static carControl.tuningItem Looks(carControl.tuningItem item)
    {
        // Boosts given in the initializer are overwritten as well, so a test that wants a paint
        // with a boost must set it after Rex has returned.
        item.powerBoost = item.brakeBoost = item.maxSpeedBoost = item.steerBoost = item.fuelBoost = 0f;
        return item;
    }

    /// <summary>
    /// With no items given, the array is empty rather than null.
    /// </summary>
    public static carControl.tuningType Type(string name, params carControl.tuningItem[] items) =>
        new() { name = name, items = items };
}
