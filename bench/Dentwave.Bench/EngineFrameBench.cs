using BenchmarkDotNet.Attributes;
using Dentwave.Engine.Core;

namespace Dentwave.Bench;

/// <summary>Per-frame cost of the engine itself: 2,000 objects, each with two components that step every frame.</summary>
[MemoryDiagnoser, MedianColumn]
public class EngineFrameBench
{
    sealed class Spinner : Component
    {
        public float speed = 30f;
        public override void OnFrame() => Transform.Rotate(System.Numerics.Vector3.UnitY, speed * Time.DeltaTime);
    }

    sealed class Counter : Component
    {
        public int frames;
        public override void OnFrame() => frames++;
    }

    Runtime runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(seed: 1);
        runtime.Scenes.Register("bench", 0, scene =>
        {
            for (int i = 0; i < 2000; i++)
            {
                var o = scene.Create($"obj{i}");
                o.AddComponent<Spinner>();
                o.AddComponent<Counter>();
            }
        });
        runtime.Scenes.LoadNow("bench");
        for (int i = 0; i < 10; i++) runtime.Tick(1f / 60f);
    }

    [Benchmark]
    public void Frame() => runtime.Tick(1f / 60f);

    /// <summary>What the renderer and the listener do each frame: find every component of a kind.</summary>
    [Benchmark]
    public int FindAllOfAKind() => runtime.FindComponents<Counter>().Count;
}
