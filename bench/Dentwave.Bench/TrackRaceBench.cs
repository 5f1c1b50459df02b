using BenchmarkDotNet.Attributes;
using Dentwave.Engine.Core;
using Dentwave.Engine.Storage;
using Dentwave.Engine.UI;
using Dentwave.Game.Data;
using Dentwave.Game.Race;
using Dentwave.Vehicles;

namespace Dentwave.Bench;

/// <summary>
/// Headless speed of a whole track race: ten seconds of game time (600 frames) of free ride with 5 cars or hot
/// pursuit with 8, every car on its AI driver, on the real race scene. Simulated seconds per wall second = 10 / mean.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[SimpleJob(warmupCount: 2, iterationCount: 8)]
public class TrackRaceBench
{
    [Params(0, 1)]
    public int GameType;

    Runtime runtime = null!;
    ProfileStore profile = null!;

    [GlobalSetup]
    public void Setup()
    {
        profile = ProfileStore.OpenInMemory();
        profile.SetInt(ProfileKeys.Gametype, GameType);
        runtime = new Runtime(seed: 4) { Profile = profile };
        UiSystem.Install(runtime);
        StartRace(runtime, 6f);
    }

    /// <summary>The race scene of the runtime's profile, every car on its AI driver, run for that long: past the countdown, into the race.</summary>
    internal static bonusTrackScript StartRace(Runtime runtime, float seconds)
    {
        Dentwave.Game.Shell.SceneTable.Register(runtime);
        runtime.Scenes.LoadNow(Dentwave.Game.Shell.SceneTable.FreeRide);
        runtime.Tick(1f / 60f);
        var race = runtime.FindComponent<bonusTrackScript>()!;
        race.currentVehicle!.AddComponent<AiDriver>().ChaseTarget = race.sceneCars[^1];
        for (int i = 0; i < 60 * seconds; i++) runtime.Tick(1f / 60f);
        return race;
    }

    [GlobalCleanup]
    public void Cleanup() => profile.Dispose();

    [Benchmark]
    public void TenSecondsOfRace()
    {
        for (int i = 0; i < 600; i++) runtime.Tick(1f / 60f);
    }
}
