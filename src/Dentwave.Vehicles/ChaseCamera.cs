using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Input;
using Dentwave.Engine.Physics;
using Dentwave.Engine.Rendering;

namespace Dentwave.Vehicles;

/// <summary>
/// Follows a car from behind and well above, smoothly, looking the way the car is going (so a drift shows the
/// car sideways), high enough to see over the car to what is coming. A wall behind the car lifts the camera over
/// it rather than pulling it onto the roof; holding the look-behind key (or the gamepad's right stick) shows what
/// is behind. Sits on the camera object ("VyxCamera" in the race scenes).
/// </summary>
public sealed class ChaseCamera : Component
{
    public SceneObject? Target;
    public float Distance = 8.5f;
    public float Height = 3.8f;
    /// <summary>How quickly the camera catches up, per second.</summary>
    public float Sharpness = 5f;
    public float LookHeight = 1.1f;
    public Key LookBehindKey = Key.C;
    public GamepadButton LookBehindButton = GamepadButton.RightThumb;

    Vector3 heading = Vector3.UnitZ, offset, kept;
    bool placed, wasLookingBehind;

    /// <summary>True while the look-behind key or button is held.</summary>
    public bool LookingBehind { get; private set; }

    /// <summary>The camera's far clipping distance.</summary>
    public float FarClip
    {
        get => GetComponent<Camera>()?.FarClip ?? 1000f;
        set
        {
            if (!float.IsFinite(value) || value <= 1f) { Log.Warn($"camera far distance {value} ignored"); return; }
            var cam = GetComponent<Camera>() ?? AddComponent<Camera>();
            cam.FarClip = value;
        }
    }

    public override void OnCreated() { if (GetComponent<Camera>() == null) AddComponent<Camera>(); }

    /// <summary>Jumps behind the target at once (after a respawn or a new target).</summary>
    public void Snap() => placed = false;

    public override void OnAfterFrame()
    {
        if (Target == null || Target.IsDestroyed) return;
        var input = Engine.Input;
        LookingBehind = input.IsDown(LookBehindKey) || input.IsDown(LookBehindButton);
        var t = Target.Transform;
        var carForward = t.Forward; carForward.Y = 0;
        if (carForward.LengthSquared() < 1e-4f) carForward = heading;
        carForward = Vector3.Normalize(carForward);
        var body = Target.GetComponentInParent<Rigidbody>();
        var want = carForward;
        if (body != null)
        {
            var v = body.Velocity; v.Y = 0;
            // Going forward: look along the path; backing up or crawling: along the car.
            if (v.LengthSquared() > 9f && Vector3.Dot(v, carForward) > 0f) want = Vector3.Normalize(Vector3.Normalize(v) * 0.6f + carForward * 0.4f);
        }
        float dt = Time.DeltaTime;
        // Looking behind (or back again) is a cut, not a swing round.
        bool cut = !placed || LookingBehind != wasLookingBehind;
        wasLookingBehind = LookingBehind;
        heading = cut ? want : Vector3.Normalize(MathUtil.Damp(heading, want, Sharpness * 0.8f, dt) + want * 1e-4f);
        var view = LookingBehind ? -heading : heading;
        var focus = t.Position + new Vector3(0, LookHeight, 0);
        // The offset from the car is what is smoothed, so the camera swings round the car without
        // falling behind it at speed; it only draws back a little as the car goes faster.
        float speed = body?.Velocity.Length() ?? 0f;
        var wantOffset = -view * (Distance + speed * 0.03f) + new Vector3(0, Height, 0);
        offset = cut ? wantOffset : MathUtil.Damp(offset, wantOffset, Sharpness, dt);
        var clear = KeptOutOfWalls(focus, t.Position + new Vector3(0, BaseHeight, 0), offset, body);
        kept = cut ? clear : MathUtil.Damp(kept, clear, Sharpness * 3f, dt);
        Transform.Position = focus + kept;
        placed = true;
        // Aim past the car, so it sits low in the picture and the road ahead fills the rest.
        Transform.LookAt(focus + view * 6f);
    }

    /// <summary>
    /// Where the camera can stand: the wanted spot, or, when fixed scenery stands between it and the car, the same
    /// distance away but higher up, swung over the wall; only where even that is blocked does it close in. Moving
    /// cars are left alone, so one driving past does not make the view jump.
    /// </summary>
    Vector3 KeptOutOfWalls(Vector3 focus, Vector3 carBase, Vector3 offset, Rigidbody? carBody)
    {
        float length = offset.Length();
        if (length < 1e-3f) return offset;
        var physics = Engine.Physics;
        var flat = new Vector3(offset.X, 0, offset.Z);
        float back = flat.Length();
        var backDir = back > 1e-3f ? flat / back : Vector3.Zero;
        float elevation = MathF.Atan2(offset.Y, back);
        Vector3 steepest = offset;
        float hitAt = length;
        foreach (float raise in Raises)
        {
            float a = MathF.Min(elevation + raise * MathUtil.Deg2Rad, MaxElevation * MathUtil.Deg2Rad);
            var candidate = backDir * (MathF.Cos(a) * length) + Vector3.UnitY * (MathF.Sin(a) * length);
            steepest = candidate;
            // Both the top and the bottom of the car in sight: a barrier just behind it then stays low in the picture.
            if (!Blocked(physics, focus, candidate, carBody, out hitAt) && !Blocked(physics, carBase, focus + candidate - carBase, carBody, out _)) return candidate;
        }
        var dir = steepest / length;
        return dir * MathF.Max(MinDistance, hitAt - CameraRadius);
    }

    static bool Blocked(PhysicsWorld physics, Vector3 focus, Vector3 offset, Rigidbody? carBody, out float at)
    {
        float length = offset.Length();
        at = length;
        if (!physics.SphereCast(focus, CameraRadius, offset / length, length, out var hit, ignore: carBody)) return false;
        if (hit.Rigidbody is { BodyType: not BodyType.Static }) return false;
        at = hit.Distance;
        return true;
    }

    static readonly float[] Raises = { 0f, 15f, 30f, 45f };
    const float CameraRadius = 0.3f, MinDistance = 3f, MaxElevation = 70f, BaseHeight = 0.5f;
}
