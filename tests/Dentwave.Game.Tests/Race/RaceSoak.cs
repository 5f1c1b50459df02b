using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Engine.Storage;
using Dentwave.Game.Assets;
using Dentwave.Game.Assets.Audio;
using Dentwave.Game.Data;
using Dentwave.Game.Stages;
using Dentwave.Game.Dev;
using Dentwave.Game.Platform;
using Dentwave.Game.Race;
using Dentwave.Game.Vehicle;
using Dentwave.Vehicles;

namespace Dentwave.Game.Tests.Race;

/// <summary>Runs whole track races headless: the real race scene with the game's own cars, and an AI driver at the
/// player's wheel.</summary>
public static class RaceSoak
{
    public sealed record Result(int Place, int Reward, int MoneyAfterRace, int MoneyAfterGarage, float SimulatedSeconds, int Cars, bool Ended, bool Decided, string Health, int MostChasing,
        int PanelsOpened = 0, int PanelsTornOff = 0, double WallSeconds = 0);

    public const float MaxRaceSeconds = 600f;
    /// <summary>A derby the drivers have not decided by then is ended by the script: it drops the player's car out of
    /// the world, which kills it.</summary>
    public const float DecideSeconds = 150f;

    public static Runtime NewGame(ProfileStore profile, int seed)
    {
        var runtime = new Runtime(seed) { Profile = profile };
        Dentwave.Game.Shell.SceneTable.Register(runtime);
        if (!runtime.Scenes.Exists(Dentwave.Game.Shell.SceneTable.Garage)) runtime.Scenes.Register(Dentwave.Game.Shell.SceneTable.Garage, Dentwave.Game.Shell.SceneTable.GarageIndex, _ => { });
        return runtime;
    }

    static SceneObject? NearestRival(raceControllerScript referee, SceneObject player)
    {
        SceneObject? best = null;
        float bestD = float.MaxValue;
        foreach (var car in referee.sceneCars)
        {
            if (car == player || car.GetComponent<carControl>() is not { isAlife: true }) continue;
            float dist = Vector3.DistanceSquared(car.Transform.Position, player.Transform.Position);
            if (dist < bestD) { bestD = dist; best = car; }
        }
        return best;
    }

    /// <summary>One race from the scene load to the result and out through the garage button.</summary>
    public static Result Run(int gameType, int seed, int startMoney = 1000)
    {
        using var profile = ProfileStore.OpenInMemory();
        profile.SetInt(ProfileKeys.PlayerMoney, startMoney);
        profile.SetInt(ProfileKeys.Gametype, gameType);
        profile.SetInt(ProfileKeys.CurrentVehicleIndex, seed % CarDesigns.Cars.Count);
        var runtime = NewGame(profile, seed);
        runtime.Scenes.LoadNow(Dentwave.Game.Shell.SceneTable.FreeRide);
        var referee = runtime.FindComponent<raceControllerScript>()!;
        var race = runtime.FindComponent<bonusTrackScript>()!;
        const float dt = 1f / 60f;
        runtime.Tick(dt);
        int cars = referee.sceneCars.Count;
        var player = race.currentVehicle!;
        var pilot = player.AddComponent<AiDriver>();
        pilot.SmoothSteering = false;
        float retarget = 0f;
        int mostChasing = 0;
        bool decided = true;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (referee.isRace && runtime.Time.TimeSinceSceneLoad < MaxRaceSeconds)
        {
            runtime.Tick(dt);
            if (decided && runtime.Time.TimeSinceSceneLoad > DecideSeconds)
            {
                decided = false;
                player.GetComponent<Rigidbody>()!.Position = player.Transform.Position with { Y = race.fallHeight - 5f };
            }
            if ((retarget -= dt) > 0f) continue;
            retarget = 1f;
            pilot.ChaseTarget = NearestRival(referee, player);
            mostChasing = Math.Max(mostChasing, race.sceneCars.Skip(1).Count(c => c.GetComponent<AiDriver>()?.ChaseTarget == player));
        }
        float simulated = runtime.Time.TimeSinceSceneLoad;
        wall.Stop();
        var panels = runtime.FindComponents<detachPartScript>(includeInactive: true);
        int tornOff = panels.Count(p => p.SceneObject.Parent == null);
        int opened = panels.Count(p => p.SceneObject.Parent != null && p.SceneObject.GetComponents<Joint>().Count(j => !j.IsBroken && !j.IsDestroyed) < 2);
        bool ended = !referee.isRace;
        string health = string.Join(" ", race.sceneCars.Select(c => $"{c.GetComponent<carControl>()!.hitPoints:F0}@{c.Transform.Position.Y:F1}"));
        int afterRace = profile.GetInt(ProfileKeys.PlayerMoney);
        for (int i = 0; i < 30; i++) runtime.Tick(dt);     // the result panel slides in
        race.OnGarageClick();
        runtime.Tick(dt);
        return new Result(referee.finalPlace, referee.raceReward, afterRace, profile.GetInt(ProfileKeys.PlayerMoney), simulated, cars, ended, decided, health, mostChasing,
            opened, tornOff, wall.Elapsed.TotalSeconds);
    }
}
