using System.Numerics;
using Dentwave.Engine.Input;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;

namespace Dentwave.Vehicles;

/// <summary>Where the on-screen steering wheel sits, for drawing it and for grabbing it.</summary>
public static class PlayerInputGeometry
{
    public static Vector2 Centre(Vector2 screen) => new(screen.X * 0.14f, screen.Y * 0.78f);
    public static float Radius(Vector2 screen) => screen.Y * 0.13f;
}

/// <summary>
/// Turns the player's controls into a car's inputs, by control scheme. Every scheme steers through the same
/// ramp, so the keyboard and the gamepad feel alike. Down (or the brake trigger) brakes while the car rolls
/// forward and backs it up once it has stopped; up does the same in reverse. Space (or gamepad A) is the handbrake.
/// </summary>
internal sealed class PlayerInput
{
    float steer;
    /// <summary>The on-screen wheel: turned by dragging round its centre, back to the middle when let go.</summary>
    float wheelAngle, grabAngle, grabWheelAngle;
    bool dragging;

    public const float WheelFullLock = 120f;

    /// <summary>The on-screen wheel's turn, degrees, for drawing it.</summary>
    public float OnScreenWheelAngle => wheelAngle;

    public void Drive(VehicleController car, InputState input, int scheme, float dt)
    {
        bool up = input.IsDown(Key.Up) || input.IsDown(Key.W);
        bool down = input.IsDown(Key.Down) || input.IsDown(Key.S);
        float target = (input.IsDown(Key.Right) || input.IsDown(Key.D) ? 1f : 0f) - (input.IsDown(Key.Left) || input.IsDown(Key.A) ? 1f : 0f);
        float accelerate = up ? 1f : 0f, slow = down ? 1f : 0f;
        bool handbrake = input.IsDown(Key.Space);
        bool analogSteer = false;

        switch (scheme)
        {
            case VehicleSettings.MouseSteering:
            {
                var screen = input.ScreenSize;
                target = Math.Clamp((input.MousePosition.X - screen.X / 2f) / (screen.X * 0.35f), -1f, 1f);
                analogSteer = true;
                if (input.IsDown(MouseButton.Left)) accelerate = 1f;
                if (input.IsDown(MouseButton.Right)) slow = 1f;
                break;
            }
            case VehicleSettings.OnScreenWheel:
                target = OnScreenWheel(input, dt);
                analogSteer = true;
                if (input.IsDown(MouseButton.Right)) slow = 1f;
                break;
            case VehicleSettings.Gamepad when input.GamepadConnected:
            {
                float stick = input.Axis(GamepadAxis.LeftX);
                if (MathF.Abs(stick) > 0.12f) { target = stick; analogSteer = true; }
                accelerate = MathF.Max(accelerate, Trigger(input, GamepadAxis.RightTrigger, GamepadButton.RightTrigger));
                slow = MathF.Max(slow, Trigger(input, GamepadAxis.LeftTrigger, GamepadButton.LeftTrigger));
                handbrake |= input.IsDown(GamepadButton.A) || input.IsDown(GamepadButton.RightBumper);
                break;
            }
        }

        if (analogSteer) steer = MathUtil.MoveTowards(steer, target, dt * 8f);
        else
        {
            // Keys ramp in and spring back faster, like a centring wheel.
            float rate = target == 0f || MathF.Sign(target) != MathF.Sign(steer) ? 6f : 3.5f;
            steer = MathUtil.MoveTowards(steer, target, dt * rate);
        }

        float v = car.ForwardSpeed;
        float throttle = 0f, brake = 0f;
        if (v > 1f) { throttle = accelerate; brake = slow; }
        else if (v < -1f) { throttle = -slow; brake = accelerate; }
        else throttle = accelerate > 0f ? accelerate : -slow;

        car.Throttle = throttle;
        car.Steer = steer;
        car.BrakeInput = brake;
        car.HandbrakeInput = handbrake ? 1f : 0f;
    }

    static float Trigger(InputState input, GamepadAxis axis, GamepadButton button) =>
        input.IsDown(button) ? 1f : MathF.Max(0f, input.Axis(axis));

    float OnScreenWheel(InputState input, float dt)
    {
        var screen = input.ScreenSize;
        var centre = PlayerInputGeometry.Centre(screen);
        var offset = input.MousePosition - centre;
        float angle = MathF.Atan2(offset.X, -offset.Y) * MathUtil.Rad2Deg;
        if (input.WentDown(MouseButton.Left) && offset.Length() <= PlayerInputGeometry.Radius(screen) * 1.2f)
        {
            dragging = true;
            grabAngle = angle;
            grabWheelAngle = wheelAngle;
        }
        if (dragging && !input.IsDown(MouseButton.Left)) dragging = false;
        if (dragging) wheelAngle = Math.Clamp(grabWheelAngle + MathUtil.Wrap180(angle - grabAngle), -WheelFullLock, WheelFullLock);
        else wheelAngle = MathUtil.MoveTowards(wheelAngle, 0f, 360f * dt);
        return wheelAngle / WheelFullLock;
    }
}

/// <summary>Draws the on-screen steering wheel while that control scheme is chosen.</summary>
internal sealed class SteeringWheelOverlay(Runtime runtime, PlayerInput input) : IOverlay
{
    // Under the widgets, over the 3D view.
    public int Order => -10;

    public void Draw(ICanvas canvas)
    {
        if (VehicleSettings.Of(runtime).ControlScheme != VehicleSettings.OnScreenWheel) return;
        var centre = PlayerInputGeometry.Centre(canvas.Size);
        float r = PlayerInputGeometry.Radius(canvas.Size);
        canvas.FillCircle(centre, r, new Color(0.05f, 0.05f, 0.07f, 0.55f));
        canvas.FillCircle(centre, r * 0.78f, new Color(0.25f, 0.27f, 0.3f, 0.35f));
        float a = input.OnScreenWheelAngle * MathUtil.Deg2Rad;
        var spokeColor = new Color(0.85f, 0.86f, 0.9f, 0.8f);
        foreach (var spoke in new[] { -MathF.PI / 2, MathF.PI / 2, MathF.PI })
        {
            var d = new Vector2(MathF.Sin(a + spoke), -MathF.Cos(a + spoke));
            canvas.DrawLine(centre + d * r * 0.2f, centre + d * r * 0.9f, r * 0.09f, spokeColor);
        }
        canvas.FillCircle(centre, r * 0.22f, spokeColor);
        var top = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        canvas.FillCircle(centre + top * r * 0.89f, r * 0.09f, new Color(0.95f, 0.3f, 0.2f, 0.9f));
    }
}
