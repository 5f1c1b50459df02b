/*
 * Checks how player input turns into throttle, steer and handbrake values, and how vehicle
 * settings behave. The car tests build a CarFixture, place a car in it, inject keys, mouse or pad
 * state, advance the simulation and then read values off the car. Settings are looked up through
 * the fixture's runtime, so a test changes them only after creating its fixture. Input must be
 * followed by a run, because the car takes it up while the simulation steps.
 */
using System.Numerics;
using Dentwave.Engine.Input;

namespace Dentwave.Vehicles.Tests;

public class ControlTests
{
    sealed class Pad : IInputSource
    {
        public float StickX, RightTrigger;
        public bool A;
        /// <summary>
        /// Writes the current field values on every poll, so a stick or trigger stays held for as
        /// long as this source is installed. When A is false nothing is added to the pressed
        /// buttons.
        /// </summary>
        public void Poll(InputSnapshot into)
        {
            into.PadConnected = true;
            into.Axes[(int)GamepadAxis.LeftX] = StickX;
            into.Axes[(int)GamepadAxis.RightTrigger] = RightTrigger;
            if (A) into.Pad.Add(GamepadButton.A);
        }
    }

    /// <summary>
    /// The action in a row runs later, against the fixture the test creates. Steer is negative to
    /// the left. In the mouse rows x = 640 is the centre: 416, which is 224 pixels left of it, must
    /// give half lock, and 1250 must give full right lock.
    /// </summary>
    public static TheoryData<string, int, Action<CarFixture>, float, float, float> Schemes => new()
    {
        // name, scheme, controls held, throttle, steer, handbrake
        { "keys: up and left", VehicleSettings.Keyboard, f => { f.Hold(Key.W, true); f.Hold(Key.Left, true); }, 1f, -1f, 0f },
        { "keys: space", VehicleSettings.Keyboard, f => f.Hold(Key.Space, true), 0f, 0f, 1f },
        { "mouse at the right edge, left button", VehicleSettings.MouseSteering, f =>
            { f.Runtime.Input.InjectMousePosition(new Vector2(1250, 360)); f.Runtime.Input.InjectMouseButton(MouseButton.Left, true); }, 1f, 1f, 0f },
        { "mouse left of centre, keys ignored for steering", VehicleSettings.MouseSteering, f =>
            { f.Runtime.Input.InjectMousePosition(new Vector2(640 - 224, 360)); f.Hold(Key.Right, true); f.Hold(Key.Up, true); }, 1f, -0.5f, 0f },
        { "gamepad stick and trigger", VehicleSettings.Gamepad, f =>
            f.Runtime.Input.Source = new Pad { StickX = 1f, RightTrigger = 1f, A = true }, 1f, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Schemes))]
    public void Each_control_scheme_drives_the_car(string name, int scheme, Action<CarFixture> hold, float throttle, float steer, float handbrake)
    {
        var f = new CarFixture();
        var car = f.Car(name, new Vector3(0, 0.05f, 0));
        VehicleSettings.Of(f.Runtime).ControlScheme = scheme;
        car.PlayerControl = false; // keep it in place while reading the controls
        f.Run(0.5f);
        hold(f);
        car.PlayerControl = true;
        f.Run(0.6f); // steering ramps in
        // Control goes off again before the asserts, which rely on the car keeping the last inputs
        // it read.
        car.PlayerControl = false;
        Assert.Equal(throttle, car.Throttle, 2);
        Assert.Equal(steer, car.Steer, 1);
        Assert.Equal(handbrake, car.HandbrakeInput, 2);
    }

    [Fact]
    public void The_on_screen_wheel_steers_while_dragged_and_springs_back()
    {
        var f = new CarFixture();
        var car = f.Car("car", new Vector3(0, 0.05f, 0));
        VehicleSettings.Of(f.Runtime).ControlScheme = VehicleSettings.OnScreenWheel;
        var input = f.Runtime.Input;
        var screen = new Vector2(1280, 720);
        var centre = PlayerInputGeometry.Centre(screen);
        float r = PlayerInputGeometry.Radius(screen);
        input.InjectMousePosition(centre + new Vector2(0, -r)); // the top of the rim
        // The cursor has to rest on the rim before the button goes down, so that the drag starts
        // at the top and the later move counts as a full 90 degrees.
        f.Run(0.1f);
        input.InjectMouseButton(MouseButton.Left, true);
        f.Run(0.1f);
        input.InjectMousePosition(centre + new Vector2(r, 0)); // a quarter turn clockwise
        f.Run(0.5f);
        Assert.InRange(car.Steer, 0.7f, 0.8f); // 90 of 120 degrees
        // The cursor stays at the quarter-turn position, so the return to zero can only come from
        // letting go.
        input.InjectMouseButton(MouseButton.Left, false);
        f.Run(0.6f);
        Assert.InRange(car.Steer, -0.01f, 0.01f);
    }

    [Fact]
    public void A_control_scheme_that_does_not_exist_is_ignored()
    {
        var f = new CarFixture();
        var settings = VehicleSettings.Of(f.Runtime);
        settings.ControlScheme = VehicleSettings.Gamepad;
        // Values above and below the valid schemes must leave Gamepad in place, neither clamped
        // nor reset.
        settings.ControlScheme = 4;
        settings.ControlScheme = -1;
        Assert.Equal(VehicleSettings.Gamepad, settings.ControlScheme);
        Assert.Same(settings, VehicleSettings.Of(f.Runtime));
        Assert.NotSame(settings, VehicleSettings.Of(new CarFixture().Runtime));
    }

    [Fact]
    public void Suppressed_particles_show_no_tyre_smoke()
    {
        var f = new CarFixture();
        var car = f.Car("car", new Vector3(0, 0.05f, 0));
        f.Run(1f);
        car.Body.Velocity = new Vector3(0, 0, 60f / 3.6f);
        f.Hold(Key.Right, true);
        f.Hold(Key.Space, true);
        var smoking = f.RunUntil(() => car.SmokeAmount > 0.3f, 1.5f);
        Assert.NotNull(smoking);
        VehicleSettings.Of(f.Runtime).ParticlesSuppressed = true;
        f.Run(0.1f);
        // The tyres must still be sliding here, otherwise zero smoke would prove nothing about the
        // suppression.
        Assert.True(car.Skid > 0.3f);
        Assert.Equal(0f, car.SmokeAmount);
    }
}
