using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Vehicles;

namespace Dentwave.Bench;

/// <summary>
/// One physics step of 8 cars in the arena: the player's (held throttle, turning) and 7 AI cars chasing it, with the
/// ramming driver (hunting in a pack, as the police do) or the driver as it was before it learned to ram.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class VehicleStepBenchmark
{
    const float Dt = 1f / 60f;
    Runtime runtime = null!;

    /// <summary>Hot pursuit: every police car carries its 120 m trigger sphere.</summary>
    [Params(false, true)]
    public bool PursuitTriggers;

    [Params("before", "ramming")]
    public string Driver = "ramming";

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(seed: 1);
        Arena.Build(runtime);
        var player = Car("player", Arena.CarPosition(0), "Player");
        player.HumanInput = false;
        player.Throttle = 0.7f;
        player.Steer = 0.3f;
        for (int i = 1; i < 8; i++)
        {
            var car = Car("ai" + i, Arena.CarPosition(i), "Police");
            if (Driver == "before")
            {
                car.HumanInput = false;
                var old = car.SceneObject.AddComponent<BaselineAiDriver>();
                old.ChaseTarget = player.SceneObject;
                old.WideRayLength = 15f;
                old.TightRayLength = 18f;
                old.SmoothSteering = false;
            }
            else
            {
                var ai = car.SceneObject.AddComponent<AiDriver>();
                ai.ChaseTarget = player.SceneObject;
                ai.WideRayLength = 15f;
                ai.TightRayLength = 18f;
                ai.SmoothSteering = false;
                ai.HuntsInPack = true;
            }
            if (PursuitTriggers)
            {
                var sphere = car.SceneObject.AddComponent<SphereCollider>();
                sphere.Radius = 120f;
                sphere.IsTrigger = true;
            }
        }
        for (int i = 0; i < 300; i++) runtime.Tick(Dt);
    }

    VehicleController Car(string name, Vector3 at, string tag)
    {
        // Arena positions are for a car's middle, while this object's origin is near the ground:
        // 0.75 becomes 0.05. The box, 1.1 high and centred 0.85 up, then spans heights 0.35 to
        // 1.45.
        var o = runtime.CreateObject(name, at - new Vector3(0, 0.7f, 0));
        o.Tag = tag;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 1.1f, 4.4f);
        box.Center = new Vector3(0, 0.85f, 0);
        box.Friction = 0.1f;
        return o.AddComponent<VehicleController>();
    }

    [Benchmark]
    public void EightCars() => runtime.Tick(Dt);
}
