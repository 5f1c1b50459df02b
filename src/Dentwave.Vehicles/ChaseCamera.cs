using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Engine.Rendering;

namespace Dentwave.Vehicles;

/// <summary>
/// Follows a car from behind and above, smoothly, looking the way the car is going (so a drift shows the
/// car sideways). Sits on the camera object ("VyxCamera" in the race scenes).
/// </summary>
public sealed class ChaseCamera : Component
{
    public SceneObject? Target;
    public float Distance = 6.5f;
    public float Height = 2.3f;
    /// <summary>How quickly the camera catches up, per second.</summary>
    public float Sharpness = 5f;
    public float LookHeight = 0.9f;

    Vector3 heading = Vector3.UnitZ, offset;
    bool placed;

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
        heading = placed ? Vector3.Normalize(MathUtil.Damp(heading, want, Sharpness * 0.8f, dt) + want * 1e-4f) : want;
        var focus = t.Position + new Vector3(0, LookHeight, 0);
        // The offset from the car is what is smoothed, so the camera swings round the car without
        // falling behind it at speed; it only draws back a little as the car goes faster.
        float speed = body?.Velocity.Length() ?? 0f;
        var wantOffset = -heading * (Distance + speed * 0.03f) + new Vector3(0, Height, 0);
        offset = placed ? MathUtil.Damp(offset, wantOffset, Sharpness, dt) : wantOffset;
        var kept = KeptOutOfWalls(focus, offset, body);
        Transform.Position = focus + kept;
        placed = true;
        // Closer in, look further ahead, so the road stays in view rather than the roof.
        Transform.LookAt(focus + heading * (2f + (offset.Length() - kept.Length()) * 2f));
    }

    /// <summary>Shortens the offset when a wall or other fixed scenery stands between the car and the camera;
    /// moving cars are left alone, so one driving past does not make the view jump.</summary>
    Vector3 KeptOutOfWalls(Vector3 focus, Vector3 offset, Rigidbody? carBody)
    {
        float length = offset.Length();
        if (length < 1e-3f) return offset;
        var physics = Engine.Physics;
        var dir = offset / length;
        if (!physics.SphereCast(focus, CameraRadius, dir, length, out var hit, ignore: carBody)) return offset;
        if (hit.Rigidbody is { BodyType: not BodyType.Static }) return offset;
        float kept = MathF.Max(MinDistance, hit.Distance - CameraRadius);
        // Rise by part of what was taken off, so a car backed up to a wall is seen from above, not through its roof.
        return dir * kept + Vector3.UnitY * MathF.Min(MaxRise, (length - kept) * 0.35f);
    }

    const float CameraRadius = 0.3f, MinDistance = 2f, MaxRise = 1.5f;
}
