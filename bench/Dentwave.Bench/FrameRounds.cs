using System.Diagnostics;
using Dentwave.Engine.Core;

namespace Dentwave.Bench;

/// <summary>
/// Drawing cases that take turns in one window: a shuffled round of 20 frames each, many rounds, so that a busy
/// machine slows every case alike. Besides the wall time it keeps the processor time of every thread of the
/// process (the software GL draws on several): the work a frame costs, whatever else the machine runs.
/// </summary>
static class FrameRounds
{
    public sealed record Result(double Median, double LowerQuartile, double UpperQuartile, double ProcessorTime, int Draws);

    public static Dictionary<T, Result> Measure<T>(Runtime runtime, IReadOnlyList<T> cases, Action<T> apply, int rounds) where T : notnull
    {
        var times = cases.ToDictionary(c => c, _ => new List<double>());
        var cpu = cases.ToDictionary(c => c, _ => new List<double>());
        var draws = cases.ToDictionary(c => c, _ => 0);
        var self = Process.GetCurrentProcess();
        var order = new System.Random(1);
        var clock = new Stopwatch();
        for (int r = 0; r < rounds; r++)
        {
            foreach (var c in cases.OrderBy(_ => order.Next()))
            {
                apply(c);
                for (int i = 0; i < 3; i++) runtime.Renderer.Render(runtime);
                self.Refresh();
                var cpuBefore = self.TotalProcessorTime;
                for (int i = 0; i < 20; i++)
                {
                    clock.Restart();
                    runtime.Renderer.Render(runtime);
                    times[c].Add(clock.Elapsed.TotalMilliseconds);
                }
                self.Refresh();
                cpu[c].Add((self.TotalProcessorTime - cpuBefore).TotalMilliseconds / 20);
                draws[c] = ((Dentwave.Engine.Rendering.Gpu.RaylibRenderer)runtime.Renderer).LastFrameStats.Draws;
            }
        }
        return cases.ToDictionary(c => c, c =>
        {
            var t = times[c].Order().ToList();
            return new Result(t[t.Count / 2], t[t.Count / 4], t[t.Count * 3 / 4], Median(cpu[c]), draws[c]);
        });
    }

    public static double Median(List<double> t)
    {
        var s = t.Order().ToList();
        return s[s.Count / 2];
    }
}
