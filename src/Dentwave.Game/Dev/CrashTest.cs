using System.Collections;
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Engine.Rendering;
using Dentwave.Game.Assets;
using Dentwave.Game.Platform;
using Dentwave.Game.Stages;

namespace Dentwave.Game.Dev;

/// <summary>
/// The crash test ("--scene crashtest"): a car parked in the free-ride arena, rammed by other cars from every side
/// in turn, with a camera that keeps it in view. For looking at dents and panels that swing and tear off.
/// </summary>
public static class CrashTest
{
    public const string Name = "crashtest";

    public static void Build(Scene scene) => Build(scene, CrashRig.DefaultRams);

    /// <param name="rams">How many rams the rig sends by itself (0: only those its caller asks for).</param>
    public static CrashRig Build(Scene scene, int rams)
    {
        var runtime = scene.Runtime;
        if (!runtime.Resources.Has(CarTemplates.PoliceName)) CarTemplates.Register(runtime);
        Arenas.BuildFreeride(scene);
        var rig = scene.Create("CrashRig").AddComponent<CrashRig>();
        rig.rams = rams;
        var cam = scene.Create("CrashCamera");
        cam.AddComponent<Camera>().FieldOfView = 55f;
        rig.view = cam;
        return rig;
    }
}

/// <summary>Parks the target car and sends rams at it; the camera looks at it from its front left.</summary>
public sealed class CrashRig : Component
{
    public const int DefaultRams = 10;
    /// <summary>Open ground in the middle of the arena, clear of ramps and crates.</summary>
    public static readonly Vector3 Spot = new(0f, 0.3f, -8f);

    public string targetCar = "car1tovan";
    public string ramCar = "car3tovan";
    public int rams;
    public float ramSpeed = 28f;
    public float ramEvery = 1.6f;
    /// <summary>Bearings of the rams, degrees clockwise from the target's nose, used in turn.</summary>
    public float[] bearings = { 90f, 270f, 25f, 90f, 200f, 270f, 150f, 90f, 330f, 270f };
    public SceneObject? view;

    public SceneObject? Target { get; private set; }
    public int RamsSent { get; private set; }

    public override void OnFirstFrame()
    {
        Target = Engine.Resources.Instantiate(targetCar, Spot, Quaternion.Identity);
        if (Target == null) { Log.Error($"crash test: there is no car \"{targetCar}\""); return; }
        // The player's own paint (a computer car would draw a random one), parked hard so it stays in view.
        if (Target.GetComponent<Vehicle.carControl>() is { } car) car.human = true;
        RaceVehicle.Hold(Target, 3f);
        if (rams > 0) StartSequence(RamInTurn());
    }

    IEnumerator RamInTurn()
    {
        yield return new WaitSeconds(1.5f);
        for (int k = 0; k < rams; k++)
        {
            Ram(bearings[k % bearings.Length], ramSpeed);
            yield return new WaitSeconds(ramEvery);
        }
    }

    /// <summary>A car launched at the target from <paramref name="bearing"/> degrees off its nose; it goes away two seconds later.</summary>
    public SceneObject? Ram(float bearing, float speed, string? resource = null, float distance = 9f)
    {
        if (Target == null) return null;
        var t = Target.Transform;
        var flat = t.Forward with { Y = 0f };
        var nose = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var from = Vector3.Transform(nose, Quaternion.CreateFromAxisAngle(Vector3.UnitY, bearing * MathUtil.Deg2Rad));
        // Knocked far from its spot, it is rammed from beyond, back toward the middle of the arena.
        var away = (t.Position - Spot) with { Y = 0f };
        if (away.Length() > 12f) from = Vector3.Normalize(away);
        var at = t.Position with { Y = Spot.Y } + from * distance;
        var ram = Engine.Resources.Instantiate(resource ?? ramCar, at, MathUtil.LookRotation(-from, Vector3.UnitY));
        if (ram == null) return null;
        RaceVehicle.Hold(ram, 0f);
        ram.GetComponent<Rigidbody>()!.Velocity = -from * speed;
        Engine.Destroy(ram, 2f);
        RamsSent++;
        return ram;
    }

    public override void OnAfterFrame()
    {
        if (view == null || Target == null) return;
        var p = Target.Transform.Position;
        view.Transform.Position = p + new Vector3(-4.6f, 2.4f, 4.6f);
        view.Transform.LookAt(p + new Vector3(0f, 0.6f, 0f));
    }
}
