using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Game.Assets;
using Dentwave.Game.Assets.Audio;
using Dentwave.Game.Data;
using Dentwave.Game.Dev;

namespace Dentwave.Game.Stages;

/// <summary>Drives its cars round a square road of half size <see cref="halfSize"/>, evenly spaced, wheels turning.</summary>
public sealed class TrafficLoop : Component
{
    public float halfSize = 100f;
    /// <summary>Metres per second.</summary>
    public float speed = 14f;
    public List<SceneObject> cars = new();
    float travelled;

    public override void OnFirstFrame() => Place();

    public override void OnFrame()
    {
        float dt = Runtime!.Time.DeltaTime;
        travelled += speed * dt;
        Place();
        // Roll the wheels: one turn per circumference travelled.
        foreach (var car in cars)
            foreach (var name in CarData.WheelNames)
                if (car.FindChild(name) is { } wheel)
                {
                    float r = MathF.Max(0.2f, wheel.Transform.LocalPosition.Y);
                    wheel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, travelled / r % MathF.Tau);
                }
    }

    void Place()
    {
        float perimeter = 8 * halfSize;
        for (int k = 0; k < cars.Count; k++)
        {
            float s = ((travelled + perimeter * k / cars.Count) % perimeter + perimeter) % perimeter;
            var (pos, dir) = PointAt(s);
            cars[k].Transform.LocalPosition = pos;
            cars[k].Transform.LocalRotation = MathUtil.LookRotation(dir, Vector3.UnitY);
        }
    }

    /// <summary>Position and heading at distance s round the square, anticlockwise seen from above.</summary>
    (Vector3, Vector3) PointAt(float s)
    {
        float h = halfSize, side = 2 * h;
        int edge = (int)(s / side) % 4;
        float t = s - edge * side;
        return edge switch
        {
            0 => (new Vector3(-h + t, 0, -h), Vector3.UnitX),
            1 => (new Vector3(h, 0, -h + t), Vector3.UnitZ),
            2 => (new Vector3(h - t, 0, h), -Vector3.UnitX),
            _ => (new Vector3(-h, 0, h - t), -Vector3.UnitZ),
        };
    }
}
