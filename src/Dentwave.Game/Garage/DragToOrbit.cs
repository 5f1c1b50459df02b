using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Input;
using Dentwave.Engine.UI;

namespace Dentwave.Game.Garage;

/// <summary>
/// Dragging with the mouse (or the right stick) turns the garage's view points around the car; the camera, which
/// glides after its view point, follows. Switched off, the view points swing back to their designed places.
/// </summary>
public sealed class DragToOrbit : Component
{
    /// <summary>The object the view points hang from, placed at the car's spot.</summary>
    public SceneObject? rig;
    public float degreesPerPixel = 0.35f;
    public float stickDegreesPerSecond = 120f;
    public float minPitch = -8f, maxPitch = 22f;

    float yaw, pitch;
    bool dragging;

    public override void OnDisabled()
    {
        dragging = false;
        yaw = pitch = 0f;
        Apply();
    }

    public override void OnFrame()
    {
        var input = Engine.Input;
        // A drag that starts on a button or a list belongs to the widgets.
        if (input.WentDown(MouseButton.Left)) dragging = !(UiSystem.Of(Engine)?.PointerOverUi ?? false);
        if (!input.IsDown(MouseButton.Left)) dragging = false;
        if (dragging)
        {
            var d = input.MouseDelta;
            yaw += d.X * degreesPerPixel;
            pitch += d.Y * degreesPerPixel * 0.5f;
        }
        float dt = Time.UnscaledDeltaTime;
        yaw += input.Axis(GamepadAxis.RightX) * stickDegreesPerSecond * dt;
        pitch += input.Axis(GamepadAxis.RightY) * stickDegreesPerSecond * 0.5f * dt;
        pitch = Math.Clamp(pitch, minPitch, maxPitch);
        yaw = MathUtil.Wrap360(yaw);
        Apply();
    }

    void Apply()
    {
        if (rig == null) return;
        rig.Transform.LocalRotation = MathUtil.FromEulerDegrees(pitch, yaw, 0f);
    }

    public float Yaw => yaw;
}
