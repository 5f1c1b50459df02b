using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Engine.Storage;
using Dentwave.Game.Assets;
using Dentwave.Game.Data;
using Dentwave.Game.Race;
using Dentwave.Game.Vehicle;
using Dentwave.Vehicles;

namespace Dentwave.Game.Tests.Race;

/// <summary>How a soak race came to its end.</summary>
public enum RaceEnd
{
    /// <summary>The player's car was wrecked by the others.</summary>
    PlayerWrecked,
    /// <summary>Enough opponents were wrecked to leave the player first.</summary>
    OpponentsWrecked,
    /// <summary>Nobody decided it within the time the soak allows; the soak does not end it.</summary>
    TimeRanOut,
}

/// <summary>Runs whole track races headless: the real race scene with the game's own cars, and an aggressive
/// driver at the player's wheel that rams the nearest rival.</summary>
public static class RaceSoak
{
    public sealed record Result(int Place, int Reward, int MoneyAfterRace, int MoneyAfterGarage, RaceEnd End, float RaceSeconds, int Cars,
        float PlayerHitPointsLost, float[] OpponentHitPointsLost, float[] AiImpactSpeeds, float[] AiHitsOnPlayer, int MostChasing, string Health,
        int PanelsOpened = 0, int PanelsTornOff = 0, double WallSeconds = 0, int Car = 0, DrivingLog? Driving = null, float[]? OwnSpeedOnPlayer = null)
    {
        public bool Ended => End != RaceEnd.TimeRanOut;
    }

    /// <summary>Longest race the soak waits for, from "GO!!!".</summary>
    public const float MaxRaceSeconds = 600f;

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

    /// <summary>
    /// Notes every hit a computer car makes on another car: one impact per meeting of two cars, at the highest
    /// closing speed of the contacts it makes (a crash bounces and touches again a few times within a moment).
    /// </summary>
    sealed class ImpactLog : Component
    {
        public List<float>? Speeds;
        public List<float>? OnPlayer;
        /// <summary>The hitter's own speed going into each hit on the player (its fastest over the last moment).</summary>
        public List<float>? OwnSpeedOnPlayer;
        readonly Dictionary<SceneObject, (float at, int index, int onPlayer)> last = new();
        readonly float[] recent = new float[20];
        int step;

        public override void OnPhysicsStep()
        {
            if (GetComponent<VehicleController>() is { } car) recent[step++ % recent.Length] = MathF.Abs(car.ForwardSpeed);
        }

        public override void OnCollision(Collision collision)
        {
            if (Speeds == null || collision.OtherBody == null || collision.Other.GetComponentInParent<carControl>() is not { } other) return;
            float speed = collision.RelativeVelocity.Length(), now = Time.TimeSinceSceneLoad;
            var key = other.SceneObject;
            if (last.TryGetValue(key, out var l) && now - l.at < 0.5f)
            {
                Speeds[l.index] = MathF.Max(Speeds[l.index], speed);
                if (OnPlayer != null && l.onPlayer >= 0) OnPlayer[l.onPlayer] = MathF.Max(OnPlayer[l.onPlayer], speed);
                last[key] = (now, l.index, l.onPlayer);
                return;
            }
            Speeds.Add(speed);
            int onPlayer = -1;
            if (other.human && OnPlayer != null)
            {
                OnPlayer.Add(speed);
                onPlayer = OnPlayer.Count - 1;
                OwnSpeedOnPlayer?.Add(recent.Max());
            }
            last[key] = (now, Speeds.Count - 1, onPlayer);
        }
    }

    /// <summary>
    /// Where the computer cars' time goes, from "GO!!!" on, summed over the cars alive: what each is doing, how much
    /// of it crawling, how much after the player and how far from what it is after.
    /// </summary>
    public sealed class DrivingLog
    {
        public float CarSeconds, BackingOut, RunningUp, Crawling, AfterPlayer;
        public List<float> TargetDistances { get; } = new();
        float sampleTimer;

        /// <summary>Slower than this a car is crawling: stuck, pushing or turning on the spot, m/s.</summary>
        const float CrawlSpeed = 3f;

        public void Step(IEnumerable<SceneObject> cars, SceneObject player, float dt)
        {
            bool sample = (sampleTimer -= dt) <= 0f;
            if (sample) sampleTimer = 0.5f;
            foreach (var car in cars)
            {
                if (car == player || car.GetComponent<carControl>() is not { isAlife: true } || car.GetComponent<AiDriver>() is not { } ai) continue;
                CarSeconds += dt;
                if (ai.Manoeuvre == AiManoeuvre.BackOut) BackingOut += dt;
                else if (ai.Manoeuvre == AiManoeuvre.RunUp) RunningUp += dt;
                if (MathF.Abs(car.GetComponent<VehicleController>()!.ForwardSpeed) < CrawlSpeed) Crawling += dt;
                if (ai.Attacking is not { } target) continue;
                if (target == player) AfterPlayer += dt;
                if (sample) TargetDistances.Add(Vector3.Distance(car.Transform.Position, target.Transform.Position));
            }
        }

        public override string ToString() =>
            $"AI time: backing out {Share(BackingOut)} %, run-up {Share(RunningUp)} %, below {CrawlSpeed:F0} m/s {Share(Crawling)} %, after the player {Share(AfterPlayer)} %, " +
            $"median distance to its target {Median(TargetDistances):F0} m";

        string Share(float seconds) => (seconds * 100f / MathF.Max(CarSeconds, 1e-3f)).ToString("F0", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>One race from the scene load to the result and out through the garage button.</summary>
    public static Result Run(int gameType, int seed, int startMoney = 1000, float maxRaceSeconds = MaxRaceSeconds)
    {
        using var profile = ProfileStore.OpenInMemory();
        profile.SetInt(ProfileKeys.PlayerMoney, startMoney);
        profile.SetInt(ProfileKeys.Gametype, gameType);
        // The races go round the game's cars; the profile owns the one it races, so the race does not fall back to the first.
        int carIndex = seed % CarDesigns.Cars.Count;
        if (carIndex > 0) profile.SetInt(ProfileKeys.CarOpen(carIndex), 1);
        profile.SetInt(ProfileKeys.CurrentVehicleIndex, carIndex);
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
        // Like a player who knows the arena, it keeps out of the mud.
        pilot.AvoidAreas.AddRange(race.sceneCars[^1].GetComponent<AiDriver>()!.AvoidAreas);
        var impacts = new List<float>();
        var onPlayer = new List<float>();
        var ownOnPlayer = new List<float>();
        foreach (var car in race.sceneCars.Skip(1))
        {
            var log = car.AddComponent<ImpactLog>();
            log.Speeds = impacts;
            log.OnPlayer = onPlayer;
            log.OwnSpeedOnPlayer = ownOnPlayer;
        }

        float retarget = 0f, goAt = float.NaN;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        int mostChasing = 0;
        var driving = new DrivingLog();
        while (referee.isRace && (float.IsNaN(goAt) || runtime.Time.TimeSinceSceneLoad - goAt < maxRaceSeconds))
        {
            runtime.Tick(dt);
            if (float.IsNaN(goAt) && race.IsReleased) goAt = runtime.Time.TimeSinceSceneLoad;
            if (!float.IsNaN(goAt)) driving.Step(race.sceneCars, player, dt);
            if ((retarget -= dt) > 0f) continue;
            retarget = 1f;
            pilot.ChaseTarget = NearestRival(referee, player);
            mostChasing = Math.Max(mostChasing, race.sceneCars.Skip(1).Count(c => c.GetComponent<AiDriver>()?.ChaseTarget == player));
        }
        float raceSeconds = runtime.Time.TimeSinceSceneLoad - (float.IsNaN(goAt) ? 0f : goAt);
        wall.Stop();
        var panels = runtime.FindComponents<detachPartScript>(includeInactive: true);
        int tornOff = panels.Count(p => p.SceneObject.Parent == null);
        int opened = panels.Count(p => p.SceneObject.Parent != null && p.SceneObject.GetComponents<Joint>().Count(j => !j.IsBroken && !j.IsDestroyed) < 2);
        var playerHealth = player.GetComponent<carControl>()!;
        var end = !referee.isRace ? (playerHealth.isAlife ? RaceEnd.OpponentsWrecked : RaceEnd.PlayerWrecked) : RaceEnd.TimeRanOut;
        float Lost(SceneObject c) => c.GetComponent<carControl>() is { isAlife: true } h ? 100f - h.hitPoints : 100f;
        string health = string.Join(" ", race.sceneCars.Select(c => $"{c.GetComponent<carControl>()!.hitPoints:F0}"));
        float playerLost = Lost(player);
        var opponentsLost = race.sceneCars.Skip(1).Select(Lost).ToArray();
        int afterRace = profile.GetInt(ProfileKeys.PlayerMoney);
        for (int i = 0; i < 30; i++) runtime.Tick(dt);     // the result panel slides in
        race.OnGarageClick();
        runtime.Tick(dt);
        return new Result(referee.finalPlace, referee.raceReward, afterRace, profile.GetInt(ProfileKeys.PlayerMoney), end, raceSeconds, cars,
            playerLost, opponentsLost, impacts.ToArray(), onPlayer.ToArray(), mostChasing, health, opened, tornOff, wall.Elapsed.TotalSeconds, race.currentVehicleIndex, driving, ownOnPlayer.ToArray());
    }

    public static float Median(IEnumerable<float> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0) return float.NaN;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2f;
    }
}
