using System.Diagnostics;
using Dentwave.Engine.Core;

namespace Dentwave.Engine.Hosting;

/// <summary>
/// Runs the game with no window, at a fixed 1/60 s per frame and as fast as it can; while
/// <see cref="PaceToRealTime"/> says so (a game that talks to a server), one frame per 1/60 s of the wall clock.
/// </summary>
public sealed class HeadlessHost
{
    public const float FrameTime = 1f / 60f;
    /// <summary>A paced run that falls further behind than this drops the backlog instead of racing to catch up.</summary>
    public const double MaxCatchUpSeconds = 0.25;

    public Runtime Runtime { get; }
    /// <summary>Asked before every frame; true keeps game time in step with the wall clock.</summary>
    public Func<bool>? PaceToRealTime { get; init; }

    public HeadlessHost(Runtime runtime) => Runtime = runtime;

    /// <summary>Runs until the game quits or maxFrames have run; returns the frames run.</summary>
    public long Run(long? maxFrames = null)
    {
        long n = 0;
        var clock = Stopwatch.StartNew();
        double due = 0;
        bool pacing = false;
        while (!Runtime.QuitRequested && (maxFrames == null || n < maxFrames))
        {
            if (PaceToRealTime?.Invoke() == true)
            {
                double now = clock.Elapsed.TotalSeconds;
                // Starting to pace, or hopelessly behind (a scene built in one long frame): the count starts again from now.
                if (!pacing || now - due > MaxCatchUpSeconds) due = now;
                pacing = true;
                if (due > now) Thread.Sleep(TimeSpan.FromSeconds(due - now));
                due += FrameTime;
            }
            else pacing = false;
            Runtime.Tick(FrameTime);
            n++;
        }
        return n;
    }

    /// <summary>Runs frames for a span of unscaled seconds.</summary>
    public void RunSeconds(float seconds) => Run((long)MathF.Ceiling(seconds / FrameTime));
}
