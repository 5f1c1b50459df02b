using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Dentwave.Engine.Core;
using Dentwave.Engine.Hosting;
using Dentwave.Engine.Rendering;
using Dentwave.Engine.Storage;
using Dentwave.Engine.UI;
using Dentwave.Game.Data;

namespace Dentwave.Bench;

/// <summary>
/// The hot-pursuit arena (the player and seven police cars eight seconds into the chase, three of them smoking and
/// two burning, tyre smoke on) in a 1280x720 window, the race standing still so that only drawing is measured.
/// Needs a display: run under Xvfb.
/// </summary>
sealed class PursuitView : IDisposable
{
    public readonly Runtime Runtime;
    readonly ProfileStore profile = ProfileStore.OpenInMemory();
    readonly WindowHost host;

    public PursuitView(int quality, bool postProcessing)
    {
        profile.SetInt(ProfileKeys.Gametype, 1);
        // The race applies the stored settings itself, as in the game.
        profile.SetInt(ProfileKeys.QualityLevel, quality);
        profile.SetInt(ProfileKeys.Postprocess, postProcessing ? 1 : 0);
        profile.SetInt(ProfileKeys.Particles, 1);
        Runtime = new Runtime(seed: 4) { Profile = profile };
        UiSystem.Install(Runtime);
        host = new WindowHost(Runtime) { Title = "quality bench", FpsCap = 0, FitScreen = false };
        if (host.Open() is { } why) throw new InvalidOperationException($"the drawing benchmark needs a window: {why}");
        var race = TrackRaceBench.StartRace(Runtime, 4f);
        for (int k = 1; k < race.sceneCars.Count && k <= 5; k++)
        {
            var car = race.sceneCars[k].GetComponent<Dentwave.Game.Vehicle.carControl>()!;
            if (k <= 3) car.TakeDamage(car.hitPoints - 10f);
            else car.Wreck();
        }
        for (int i = 0; i < 60 * 4; i++) Runtime.Tick(1f / 60f);
        Console.WriteLine($"// cars {race.sceneCars.Count}, live particles {Particles.Of(Runtime).LiveCount}");
    }

    public void Set(int quality, bool postProcessing)
    {
        var graphics = GraphicsSettings.Of(Runtime);
        graphics.SetLevel(quality);
        graphics.PostProcessing = postProcessing;
    }

    public void Dispose()
    {
        host.Dispose();
        profile.Dispose();
    }
}

/// <summary>One frame at each quality level, post-processing off and on, each case in a process of its own.</summary>
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 25)]
public class QualityFrameBench
{
    [Params(0, 1, 2)]
    public int Quality;

    [Params(false, true)]
    public bool PostProcessing;

    PursuitView view = null!;

    [GlobalSetup]
    public void Setup()
    {
        view = new PursuitView(Quality, PostProcessing);
        if (GraphicsSettings.Of(view.Runtime).Level != Quality || GraphicsSettings.Of(view.Runtime).PostProcessing != PostProcessing)
            throw new InvalidOperationException("the race did not take the stored picture settings");
    }

    [Benchmark]
    public void Frame() => view.Runtime.Renderer.Render(view.Runtime);

    [GlobalCleanup]
    public void Cleanup() => view.Dispose();
}

/// <summary>
/// The same six cases in one process, taken in turns (see <see cref="FrameRounds"/>):
/// <c>dotnet run -c Release --project bench/Dentwave.Bench -- --quality-rounds 30</c>.
/// Prints each case's median frame and the middle half of its frames.
/// </summary>
static class QualityRounds
{
    public static void Run(int rounds)
    {
        using var view = new PursuitView(GraphicsSettings.Highest, false);
        var cases = (from q in Enumerable.Range(0, GraphicsSettings.Levels.Count) from post in new[] { false, true } select (q, post)).ToArray();
        var results = FrameRounds.Measure(view.Runtime, cases, c => view.Set(c.q, c.post), rounds);
        var high = results[(GraphicsSettings.Highest, false)];
        Console.WriteLine($"{rounds} rounds of 20 frames a case, 1280x720");
        Console.WriteLine("| quality | post-processing | median frame | middle half | vs High, plain | processor time a frame | vs High, plain | meshes drawn |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (var c in cases)
        {
            var r = results[c];
            Console.WriteLine($"| {GraphicsSettings.Levels[c.q].Name} | {(c.post ? "on" : "off")} | {r.Median:0.00} ms | {r.LowerQuartile:0.00}–{r.UpperQuartile:0.00} ms | {r.Median / high.Median:0.00}× | {r.ProcessorTime:0.00} ms | {r.ProcessorTime / high.ProcessorTime:0.00}× | {r.Draws} |");
        }
    }
}
