using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dentwave.Engine.Core;
using Dentwave.Engine.Hosting;
using Dentwave.Engine.Rendering;
using Dentwave.Game.Assets;
using Dentwave.Game.Assets.Audio;
using Dentwave.Game.Data;
using Dentwave.Game.Stages;
using Dentwave.Game.Dev;

namespace Dentwave.Bench;

/// <summary>
/// A race in trouble: eight cars on the ground seen from behind, each smoking, burning and sliding, their
/// effects sized so that about <c>particles</c> sprites are alive together.
/// </summary>
static class ParticleYard
{
    public static Runtime Make(int particles)
    {
        var rt = new Runtime(seed: 1);
        rt.Scenes.Register("yard", 0, scene =>
        {
            scene.Create("Sun", rotation: MathUtil.FromEulerDegrees(45, -40, 0)).AddComponent<Light>();
            StageKit.Ground(scene.Create("yard"), "ground", new Vector2(200, 200), Looks.Asphalt, 0.15f);
            for (int i = 0; i < 8; i++)
            {
                var car = CarTemplates.Build(CarDesigns.Cars[i % CarDesigns.Cars.Count], CarDesigns.ResourceName(i % CarDesigns.Cars.Count), networked: false).Root;
                car.Transform.LocalPosition = new Vector3(-10.5f + (i % 4) * 7f, 0, 6f + (i / 4) * 9f);
                scene.Add(car);
                if (particles == 0) continue;
                int share = particles / 8;
                // Steady state: rate times lifetime fills each emitter to its share.
                Fill(ParticleEffects.Smoke(car, new Vector3(0, 1.1f, 1.3f)), share * 4 / 10);
                Fill(ParticleEffects.Fire(car, new Vector3(0, 1.2f, 0.6f)), share * 3 / 10);
                Fill(ParticleEffects.TyreSmoke(car, new Vector3(0.8f, 0.1f, -1.3f), play: true), share - share * 4 / 10 - share * 3 / 10);
            }
            scene.Create("Main Camera", new Vector3(0, 4.5f, -9), MathUtil.FromEulerDegrees(14, 0, 0)).AddComponent<Camera>();
        });
        rt.Scenes.LoadNow("yard");
        for (int i = 0; i < 240; i++) rt.Tick(1 / 60f);
        return rt;
    }

    static void Fill(ParticleEmitter e, int count)
    {
        e.MaxParticles = count;
        e.Rate = count / (0.5f * (e.LifetimeMin + e.LifetimeMax)) * 1.3f;
        e.RatePerMetre = 0;
    }
}

/// <summary>
/// Drawing a frame of the yard with its live particles against the very same frame with its emitters switched off
/// (needs a display; run under Xvfb). The particles stand still between frames, so only drawing is measured.
/// </summary>
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 30)]
public class ParticleDrawBench
{
    [Params(500, 2000)]
    public int Particles;

    Runtime runtime = null!;
    WindowHost host = null!;
    List<ParticleEmitter> emitters = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = ParticleYard.Make(Particles);
        emitters = runtime.FindComponents<ParticleEmitter>();
        host = new WindowHost(runtime) { Title = "particle bench", FitScreen = false };
        if (host.Open() is { } why) throw new InvalidOperationException($"the drawing benchmark needs a window: {why}");
        Raylib_cs.Raylib.SetTargetFPS(0);
        Console.WriteLine($"// live particles: {Dentwave.Engine.Rendering.Particles.Of(runtime).LiveCount}");
    }

    void Show(bool on)
    {
        // A disabled emitter keeps its particles but is not drawn.
        foreach (var e in emitters) e.Enabled = on;
    }

    [Benchmark(Baseline = true)]
    public void NoParticles()
    {
        Show(false);
        runtime.Renderer.Render(runtime);
    }

    [Benchmark]
    public void WithParticles()
    {
        Show(true);
        runtime.Renderer.Render(runtime);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}

/// <summary>One frame of the same scene with no window: the particles' simulation and emission.</summary>
[MemoryDiagnoser, MedianColumn]
public class ParticleSimulationBench
{
    [Params(0, 2000)]
    public int Particles;

    Runtime runtime = null!;

    [GlobalSetup]
    public void Setup() => runtime = ParticleYard.Make(Particles);

    [Benchmark]
    public void Frame() => runtime.Tick(1f / 60f);
}
