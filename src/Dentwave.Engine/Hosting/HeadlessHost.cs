using Dentwave.Engine.Core;

namespace Dentwave.Engine.Hosting;

/// <summary>Runs the game with no window, at a fixed 1/60 s per frame and as fast as it can.</summary>
public sealed class HeadlessHost
{
    public const float FrameTime = 1f / 60f;
    public Runtime Runtime { get; }
    public HeadlessHost(Runtime runtime) => Runtime = runtime;

    /// <summary>Runs until the game quits or maxFrames have run; returns the frames run.</summary>
    public long Run(long? maxFrames = null)
    {
        long n = 0;
        while (!Runtime.QuitRequested && (maxFrames == null || n < maxFrames))
        {
            Runtime.Tick(FrameTime);
            n++;
        }
        return n;
    }

    /// <summary>Runs frames for a span of unscaled seconds.</summary>
    public void RunSeconds(float seconds) => Run((long)MathF.Ceiling(seconds / FrameTime));
}
