/*
 * Sets up a seeded runtime with flat ground and gives the vehicle tests helpers to place cars and
 * walls, hold keys and advance time. Run and RunUntil step the simulation in fixed ticks of 1/60
 * s, so nothing moves between calls.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Input;
using Dentwave.Engine.Physics;
using Dentwave.Vehicles;

namespace Dentwave.Vehicles.Tests;

/// <summary>A headless game with flat ground and helpers to put cars on it.</summary>
public sealed class CarFixture
{
    public readonly Runtime Runtime = new(seed: 3);
    public const float Dt = 1f / 60f;

    public CarFixture(float groundHalf = 400f, float groundLength = 3000f)
    {
        // The box is 1 m thick and centred at -0.5, which puts its top at y 0. With the defaults
        // it reaches from z -100 to 2900.
        var ground = Runtime.CreateObject("ground", new Vector3(0, -0.5f, groundLength / 2 - 100f));
        ground.AddComponent<BoxCollider>().Size = new Vector3(2 * groundHalf, 1, groundLength);
    }

    /// <summary>
    /// Rounding keeps a quotient just below a whole number, such as 29.9999, from losing a tick.
    /// </summary>
    public void Run(float seconds) { for (int i = 0, n = (int)MathF.Round(seconds / Dt); i < n; i++) Runtime.Tick(Dt); }

    /// <summary>Runs until the condition holds or the time is up; returns the seconds it took, or null.</summary>
    public float? RunUntil(Func<bool> done, float maxSeconds)
    {
        for (int i = 0, n = (int)(maxSeconds / Dt); i < n; i++)
        {
            Runtime.Tick(Dt);
            if (done()) return (i + 1) * Dt;
        }
        return null;
    }

    public VehicleController Car(string name, Vector3 position, float yawDegrees = 0f, string tag = "Untagged")
    {
        var o = Runtime.CreateObject(name, position, MathUtil.FromEulerDegrees(0, yawDegrees, 0));
        o.Tag = tag;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 1.1f, 4.4f);
        // The underside lies at 0.85 - 0.55 = 0.3 m above the car's origin, clear of the ground.
        box.Center = new Vector3(0, 0.85f, 0);
        box.Friction = 0.1f;
        return o.AddComponent<VehicleController>();
    }

    public SceneObject Wall(Vector3 centre, Vector3 size, float yawDegrees = 0f)
    {
        var o = Runtime.CreateObject("wall", centre, MathUtil.FromEulerDegrees(0, yawDegrees, 0));
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    public void Hold(Key key, bool down) => Runtime.Input.InjectKey(key, down);
}
