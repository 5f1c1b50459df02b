/*
 * Runs the vehicle controller in a simulated world and checks speed, braking, drifting, ground
 * contact, engine, fuel and sound against ranges instead of exact values. Tests drive a car in two
 * ways: by holding keys, which the car's human input turns into controls, or by switching that
 * input off and setting the controls directly. Some write the body's velocity to start at speed.
 * Cars need simulated time to come to rest on their springs before anything is measured.
 * Velocities are in m/s and SpeedKmh is 3.6 times as much.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Input;

namespace Dentwave.Vehicles.Tests;

public class DrivingTests
{
    /// <summary>
    /// Gives the car a second to sink onto its springs, so that the drop from 0.05 m does not
    /// disturb what is measured next. A null position means the origin.
    /// </summary>
    static VehicleController SettledCar(CarFixture f, Vector3? at = null)
    {
        var car = f.Car("car", at ?? new Vector3(0, 0.05f, 0));
        f.Run(1f);
        return car;
    }

    [Fact]
    public void Full_throttle_from_rest_reaches_the_top_speed_and_not_beyond()
    {
        var f = new CarFixture();
        var car = SettledCar(f);
        f.Hold(Key.Up, true);
        // NaN stands for "not reached yet". It lets the loop record only the first crossing of 100
        // km/h, and if there is none the range check fails, because NaN sorts below all numbers.
        float top = 0f, at100 = float.NaN;
        for (int i = 0; i < 40 * 60; i++)
        {
            f.Runtime.Tick(CarFixture.Dt);
            // Keeps the highest speed of the whole 40 s, so even a brief overshoot counts against
            // the 3 percent margin.
            top = MathF.Max(top, car.SpeedKmh);
            if (float.IsNaN(at100) && car.SpeedKmh >= 100f) at100 = i * CarFixture.Dt;
        }
        Console.WriteLine($"top speed {top:F1} km/h of {car.MaxSpeed}; 0-100 km/h in {at100:F1} s");
        Assert.InRange(top, car.MaxSpeed * 0.97f, car.MaxSpeed * 1.03f);
        Assert.InRange(at100, 3f, 10f);
        Assert.True(car.Grounded);
    }

    [Fact]
    public void Cars_copied_from_one_template_stand_still_on_their_own_springs()
    {
        // Copies that shared their wheels' state fed each other's suspension and bounced where they stood.
        var f = new CarFixture();
        var template = new SceneObject("template");
        var box = template.AddComponent<Dentwave.Engine.Physics.BoxCollider>();
        box.Size = new Vector3(1.8f, 1.1f, 4.4f);
        // Puts the underside of the box 0.3 m above the car's origin (0.85 less half of 1.1), so
        // that the wheels carry the car and not the box.
        box.Center = new Vector3(0, 0.85f, 0);
        template.AddComponent<VehicleController>();
        // ToArray creates the four cars once. Left lazy, the query would instantiate new copies
        // each time it was walked through.
        var cars = Enumerable.Range(0, 4).Select(i => f.Runtime.Instantiate(template, new Vector3(i * 8f, 0.05f, 0)).GetComponent<VehicleController>()!).ToArray();
        f.Run(2.5f);
        // Checks each step of a second, because a bouncing car has no vertical speed at its
        // turning points and a single sample could miss it.
        for (int step = 0; step < 60; step++)
        {
            f.Runtime.Tick(CarFixture.Dt);
            foreach (var car in cars)
            {
                Assert.Equal(4, car.WheelContacts);
                Assert.True(MathF.Abs(car.Body.Velocity.Y) < 0.1f, $"{car.Name} moves up and down at {car.Body.Velocity.Y:F2} m/s");
            }
        }
    }

    [Fact]
    public void Full_brake_from_100_km_h_stops_the_car_straight()
    {
        var f = new CarFixture();
        var car = SettledCar(f);
        car.HumanInput = false;
        car.Body.Velocity = new Vector3(0, 0, 100f / 3.6f);
        // Lets the wheels take up the imposed speed before the starting point of the braking
        // distance is read.
        f.Run(0.1f);
        float z0 = car.Body.Position.Z, v0 = car.SpeedKmh;
        car.BrakeInput = 1f;
        var seconds = f.RunUntil(() => car.Body.Velocity.Length() < 0.1f, 10f);
        float distance = car.Body.Position.Z - z0;
        Console.WriteLine($"brake from {v0:F0} km/h: {distance:F1} m in {seconds:F2} s");
        Assert.NotNull(seconds);
        // From 27.8 m/s these distances mean an average deceleration between about 8.6 and 19.3
        // m/s².
        Assert.InRange(distance, 20f, 45f);
        // Wrapping turns a heading such as 359 degrees into -1, so a slight swing to the left is
        // not taken for a large angle.
        Assert.InRange(MathUtil.Wrap180(car.Transform.EulerAngles.Y), -3f, 3f);
        // The brake is still fully on, so this catches a car that creeps or is pushed backwards
        // after stopping.
        f.Run(1f);
        Assert.True(car.Body.Velocity.Length() < 0.1f, "stays stopped");
    }

    [Fact]
    public void A_handbrake_turn_at_60_km_h_drifts()
    {
        var f = new CarFixture();
        var car = SettledCar(f);
        car.Body.Velocity = new Vector3(0, 0, 60f / 3.6f);
        f.Run(0.2f);
        Assert.False(car.Drifting);
        f.Hold(Key.Right, true);
        f.Hold(Key.Space, true);
        var when = f.RunUntil(() => car.Drifting, 1.5f);
        Assert.NotNull(when);
        Assert.True(car.Grounded, "drifts on its wheels, not on its roof");
        f.Hold(Key.Right, false);
        f.Hold(Key.Space, false);
        // With the keys released, the car gets 4 s to catch the slide. The checks that follow want
        // the drift over and the car upright to within about 18 degrees.
        f.Run(4f);
        Assert.False(car.Drifting);
        Assert.True(car.Transform.Up.Y > 0.95f);
    }

    [Fact]
    public void Grounded_is_false_in_the_air_and_true_after_landing()
    {
        var f = new CarFixture();
        var car = f.Car("car", new Vector3(0, 3f, 0));
        // In 0.2 s the car falls only about 0.2 m of its 3 m, so the wheels are still well clear
        // of the ground.
        f.Run(0.2f);
        Assert.False(car.Grounded);
        Assert.Equal(0, car.WheelContacts);
        f.Run(2f);
        Assert.True(car.Grounded);
        Assert.Equal(4, car.WheelContacts);
        Assert.InRange(car.Transform.Position.Y, -0.05f, 0.05f); // back on its springs, no bounce left
    }

    [Fact]
    public void With_player_control_off_the_car_ignores_its_driver_but_keeps_its_brakes()
    {
        var f = new CarFixture();
        var car = SettledCar(f);
        var ai = f.Car("ai", new Vector3(10, 0.05f, 0));
        // Cruise makes the driver set off without a target, so its standing still below is due to
        // player control being off.
        ai.SceneObject.AddComponent<AiDriver>().ChaseMode = ChaseMode.Cruise;
        car.PlayerControl = ai.PlayerControl = false;
        // Set by hand while control is off: it has to survive the 2 s with the key held, and is
        // overwritten once control returns.
        car.HandbrakeInput = 10f;
        f.Hold(Key.Up, true);
        f.Run(2f);
        Assert.True(car.Body.Velocity.Length() < 0.1f);
        Assert.True(ai.Body.Velocity.Length() < 0.1f);
        Assert.Equal(10f, car.HandbrakeInput);

        car.PlayerControl = ai.PlayerControl = true;
        f.Run(2f);
        Assert.True(car.SpeedKmh > 20f);
        Assert.True(ai.SpeedKmh > 20f);
        Assert.Equal(0f, car.HandbrakeInput); // the player's controls hold it now
    }

    [Fact]
    public void Kill_or_start_toggles_the_engine()
    {
        var f = new CarFixture();
        var car = SettledCar(f);
        Assert.True(car.EngineRunning);
        car.KillOrStartEngine();
        Assert.False(car.EngineRunning);
        f.Hold(Key.Up, true);
        f.Run(2f);
        Assert.True(car.SpeedKmh < 1f);
        // The key is still held from before, so the car must pull away without a new press.
        car.KillOrStartEngine();
        Assert.True(car.EngineRunning);
        f.Run(2f);
        Assert.True(car.SpeedKmh > 20f);
    }

    [Fact]
    public void Driving_burns_fuel_and_an_empty_tank_leaves_the_car_rolling()
    {
        var f = new CarFixture();
        var car = SettledCar(f);
        Assert.Equal(car.FuelTankCapacity, car.FuelLevel);
        // Asks for more than the tank holds; the level is expected to be cut back to the capacity.
        car.FuelLevel = 500f;
        Assert.Equal(car.FuelTankCapacity, car.FuelLevel);
        f.Hold(Key.Up, true);
        f.Run(3f);
        Assert.True(car.FuelLevel < car.FuelTankCapacity);
        float speed = car.SpeedKmh;
        // The throttle key stays down, so the loss of speed comes from the empty tank and not from
        // a released pedal.
        car.FuelLevel = 0f;
        f.Run(3f);
        Assert.True(car.SpeedKmh < speed, "no pull without fuel");
        Assert.True(car.SpeedKmh > 5f, "but it rolls on");
        Assert.Equal(car.Body.Velocity.Length() * 3.6f, car.SpeedKmh, 3);
    }
}

public class SoundTests
{
    [Fact]
    public void The_engine_note_rises_with_the_revs_and_the_tyres_squeal_when_they_slide()
    {
        var f = new CarFixture();
        var car = f.Car("car", new Vector3(0, 0.05f, 0));
        // A tenth of a second of silence is enough, as the test reads pitch and volume and never
        // the samples.
        var hum = new Dentwave.Engine.Audio.AudioClip("hum", new float[4410], 1, 44100);
        car.EngineSound = car.SceneObject.CreateChild("engine").AddComponent<Dentwave.Engine.Audio.AudioSource>();
        car.SkidSound = car.SceneObject.CreateChild("skid").AddComponent<Dentwave.Engine.Audio.AudioSource>();
        car.EngineSound.Clip = car.SkidSound.Clip = hum;
        f.Run(1f);
        // Taken after a second at rest, as the base that the pitch under throttle must exceed by
        // 0.3.
        float idle = car.EngineSound.Pitch;
        f.Hold(Key.Up, true);
        f.Run(1.5f); // still in first gear
        Assert.True(car.EngineSound.Pitch > idle + 0.3f, $"pitch {idle} -> {car.EngineSound.Pitch}");
        Assert.True(car.EngineSound.Volume > 0.5f, "pulling hard is loud");
        Assert.True(car.SkidSound.Volume < 0.1f);
        f.Hold(Key.Up, false);
        // Starts the slide from a known 16.7 m/s straight ahead; steering and handbrake together
        // then break the tyres' grip.
        car.Body.Velocity = new Vector3(0, 0, 60f / 3.6f);
        f.Hold(Key.Right, true);
        f.Hold(Key.Space, true);
        Assert.NotNull(f.RunUntil(() => car.SkidSound.Volume > 0.2f, 1.5f));
    }
}
