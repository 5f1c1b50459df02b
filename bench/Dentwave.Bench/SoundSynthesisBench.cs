using BenchmarkDotNet.Attributes;
using Dentwave.Game.Assets;
using Dentwave.Game.Assets.Audio;
using Dentwave.Game.Data;
using Dentwave.Game.Stages;
using Dentwave.Game.Dev;

namespace Dentwave.Bench;

/// <summary>
/// Making the game's sounds from nothing. The effects are made at first use, so all of them
/// together must stay far below a frame budget's worth of start-up; each music piece is rendered
/// on a worker thread when first played, so its time is how long the first play waits.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 7)]
[MemoryDiagnoser, MedianColumn]
public class SoundSynthesisBench
{
    [Benchmark]
    public int AllEffects()
    {
        int frames = SoundEffects.Engine().Length + SoundEffects.Skid().Length + SoundEffects.Coin().Length
            + SoundEffects.TrailerConnect().Length + SoundEffects.TrailerDisconnect().Length;
        for (int level = 0; level < SoundEffects.CrashLevels; level++)
            for (int take = 0; take < SoundEffects.CrashVariants; take++) frames += SoundEffects.Crash(level, take).Length;
        return frames;
    }
}

/// <summary>One music piece rendered whole, as the worker thread does on its first play.</summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 7)]
[MemoryDiagnoser, MedianColumn]
public class MusicRenderBench
{
    [Params(0, 1, 2, 3)]
    public int Track;

    [Benchmark]
    public int MusicPiece() => MusicTracks.Render(Track).Length;
}
