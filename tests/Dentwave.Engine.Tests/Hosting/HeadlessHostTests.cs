using System.Diagnostics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Hosting;

namespace Dentwave.Engine.Tests.Hosting;

public class HeadlessHostTests
{
    [Fact]
    public void Once_pacing_is_on_the_frames_follow_the_wall_clock()
    {
        // Paced from the 31st frame on: those 30 frames take their half second of the wall clock.
        var rt = new Runtime(seed: 1);
        long frames = 0;
        var wall = new List<double>();
        var clock = Stopwatch.StartNew();
        rt.FrameEnded += () => { frames++; wall.Add(clock.Elapsed.TotalSeconds); };
        new HeadlessHost(rt) { PaceToRealTime = () => frames >= 30 }.Run(60);
        Assert.Equal(60, frames);
        Assert.Equal(1.0, rt.Time.UnscaledTime, 3);
        Assert.True(wall[59] - wall[29] >= 29 / 60.0 - 0.02, $"paced frames took {wall[59] - wall[29]:0.000} s");
    }
}
