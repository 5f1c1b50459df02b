using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Engine.Storage;
using Dentwave.Engine.UI;
using Dentwave.Game.Race;
using Dentwave.Game.Shell;

namespace Dentwave.Bench;

/// <summary>
/// The cost of laying a road element on the endless road, on the real scene: the frame in which the car passes
/// the front (the element is moved) and the next one (its static colliders follow in the physics step), against
/// the same two frames with the car somewhere on the road. Each iteration starts from a fresh road.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 15, invocationCount: 100)]
public class EndlessLayBench
{
    Runtime runtime = null!;
    ProfileStore profile = null!;
    endlessTrackScript road = null!;

    [GlobalSetup]
    public void Setup()
    {
        profile = ProfileStore.OpenInMemory();
        runtime = new Runtime(seed: 2) { Profile = profile };
        UiSystem.Install(runtime);
        SceneTable.Register(runtime);
    }

    [IterationSetup]
    public void FreshRoad()
    {
        runtime.Scenes.Load(SceneTable.Endless);
        runtime.Tick(1f / 60f);
        road = runtime.FindComponent<endlessTrackScript>()!;
        road.trackLength = int.MaxValue;
        for (int i = 0; i < 30; i++) runtime.Tick(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => profile.Dispose();

    void TwoFramesWithTheCarAt(float x)
    {
        var car = road.currentVehicle!;
        car.Transform.Position = new Vector3(x, 0.6f, 0);
        if (car.GetComponent<Rigidbody>() is { } body) body.Velocity = Vector3.Zero;
        runtime.Tick(1f / 60f);
        runtime.Tick(1f / 60f);
    }

    [Benchmark(Baseline = true)]
    public void TwoFramesOnTheRoad() => TwoFramesWithTheCarAt(road.firstElementPosition + 60f);

    [Benchmark]
    public void TwoFramesLayingAnElement() => TwoFramesWithTheCarAt(road.firstElementPosition - 1f);
}
