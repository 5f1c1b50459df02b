/*
 * Plays complete races without a screen and reports how they ended and what they paid. Run fills a
 * profile, lets NewGame register scenes, cars and the driver service, and then loads the race
 * scene, which depends on all of these being in place. It ticks until the referee ends the race or
 * the time limit is reached. Meanwhile RamDriver steers each car by changing its body's velocity,
 * so damage comes from real collisions.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Engine.Storage;
using Dentwave.Game.content;
using Dentwave.Game.data;
using Dentwave.Game.platform;
using Dentwave.Game.race;
using Dentwave.Game.vehicle;

namespace Dentwave.Game.Tests.race;

/// <summary>
/// A crude demolition driver: while it has control it pushes its car's body straight at its chase target
/// (or at the nearest rival when it has none), so cars really collide and the hit-point rules run on real contacts.
/// </summary>
public sealed class RamDriver : Component, IRaceVehicle, IRaceAiDriver
{
    /// <summary>
    /// Of the interface properties, the driver reads only brakeInput, playerControl and
    /// chaseTarget; the others just hold what the race code assigns.
    /// </summary>
    public float brakeInput { get; set; }
    public float handbrakeInput { get; set; }
    public bool playerControl { get; set; } = true;
    public float fuelLevel { get; set; }
    public Transform? chaseTarget { get; set; }
    public bool smoothSteering { get; set; }
    public AiDriveMode mode { get; set; }
    public int obstacleLayers { get; set; }
    public float wideRayLength { get; set; }
    public float tightRayLength { get; set; }
    public float pushSpeed = 24f;

    public override void OnPhysicsStep()
    {
        var body = GetComponent<Rigidbody>();
        // Without control or at full brake the driver stops pushing and leaves the body's velocity
        // to the physics.
        if (body == null || !playerControl || brakeInput >= 1f) return;
        var target = chaseTarget ?? Nearest();
        if (target == null) return;
        var to = target.Position - Transform.Position;
        to.Y = 0;
        // Normalizing a zero vector gives NaN, which would spoil the velocity and rotation. The
        // limit of 1e-4 on the squared length is a distance of 0.01.
        if (to.LengthSquared() < 1e-4f) return;
        var want = Vector3.Normalize(to) * pushSpeed;
        var v = body.Velocity;
        // Closes 4% of the gap to the wanted velocity on each step: from rest towards 24 it gives
        // 0.96, then about 1.88. The small share lets the effect of a collision last for a while,
        // and Y is kept so that falling still works.
        body.Velocity = new Vector3(v.X + (want.X - v.X) * 0.04f, v.Y, v.Z + (want.Z - v.Z) * 0.04f);
        Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
    }

    /// <summary>
    /// Returns null when there is no referee or no other living car, and the caller then does
    /// nothing. Squared distances are enough for finding the smallest.
    /// </summary>
    Transform? Nearest()
    {
        var referee = Runtime?.FindComponent<raceControllerScript>();
        if (referee == null) return null;
        Transform? best = null;
        float bestD = float.MaxValue;
        foreach (var car in referee.sceneCars)
        {
            // The pattern also skips cars that have no carControl, not only those no longer alive.
            if (car == SceneObject || car.GetComponent<carControl>() is not { isAlife: true }) continue;
            float d = Vector3.DistanceSquared(car.Transform.Position, Transform.Position);
            if (d < bestD) { bestD = d; best = car.Transform; }
        }
        return best;
    }
}

/// <summary>Runs whole track races headless: the real race scene, the content's car models, ram drivers for every car.</summary>
public static class RaceSoak
{
    /// <summary>
    /// The two money values are read before and after the garage click, so a payout made twice
    /// would show as a difference. Ended is false when the time limit stopped the race.
    /// </summary>
    public sealed record Result(int Place, int Reward, int MoneyAfterRace, int MoneyAfterGarage, float SimulatedSeconds, int Cars, bool Ended);

    public const float MaxRaceSeconds = 600f;

    public static Runtime NewGame(ProfileStore profile, int seed)
    {
        var runtime = new Runtime(seed) { Profile = profile };
        Dentwave.Game.shell.SceneTable.Register(runtime);
        // Adds an empty garage scene only if the table did not register one, so leaving the race
        // has somewhere to go.
        if (!runtime.Scenes.Exists(Dentwave.Game.shell.SceneTable.Garage)) runtime.Scenes.Register(Dentwave.Game.shell.SceneTable.Garage, Dentwave.Game.shell.SceneTable.GarageIndex, _ => { });
        for (int i = 0; i < CarDesigns.Cars.Count; i++)
        {
            // Declared inside the loop so that each factory keeps its own design and name;
            // capturing i would give them all its final value.
            var (design, name) = (CarDesigns.Cars[i], CarDesigns.ResourceName(i));
            runtime.Resources.Register(name, () => Drivable(CarTemplates.Build(design, name, networked: false)));
        }
        runtime.Resources.Register(CarTemplates.PoliceName, () => Drivable(CarTemplates.Build(CarDesigns.Police, CarTemplates.PoliceName, networked: false, police: true)));
        runtime.Services.Set<IVehicleKit>(new RamKit());
        return runtime;
    }

    sealed class RamKit : IVehicleKit
    {
        /// <summary>
        /// Returns the driver that Drivable has already attached, so it works only for cars built
        /// there.
        /// </summary>
        public IRaceAiDriver AddAiDriver(SceneObject car) => car.GetComponent<RamDriver>()!;
    }

    /// <summary>
    /// Turns a car model into something the physics can push and the race can damage, adding a
    /// carControl only if the template has none.
    /// </summary>
    static SceneObject Drivable(CarModel model)
    {
        var car = model.Root;
        var body = car.AddComponent<Rigidbody>();
        body.Mass = model.Data.Mass;
        body.CanSleep = false;
        body.AngularDrag = 2f;
        var box = car.AddComponent<BoxCollider>();
        box.Size = new Vector3(model.Design.Width, 1.3f, model.Design.Length);
        // A height of 1.3 centred at 0.75 spans 0.1 to 1.4, which leaves a small gap above the
        // car's origin.
        box.Center = new Vector3(0, 0.75f, 0);
        car.AddComponent<RamDriver>();
        if (car.GetComponent<carControl>() is null)
        {
            var cc = car.AddComponent<carControl>();
            cc.body = model.Body;
            cc.leftDoors = model.LeftDoors.ToArray();
            cc.rightDoors = model.RightDoors.ToArray();
        }
        var health = car.GetComponent<carControl>()!;
        // Smoke and fire objects the model already has are kept; otherwise an inactive, empty
        // child takes the place, so neither reference is null.
        health.smoke ??= Hidden(car, "smoke");
        health.fire ??= Hidden(car, "fire");
        return car;
    }

    static SceneObject Hidden(SceneObject car, string name)
    {
        var o = car.CreateChild(name);
        o.SetActive(false);
        return o;
    }

    /// <summary>One race from the scene load to the result and out through the garage button.</summary>
    public static Result Run(int gameType, int seed, int startMoney = 1000)
    {
        using var profile = ProfileStore.OpenInMemory();
        profile.SetInt(ProfileKeys.PlayerMoney, startMoney);
        profile.SetInt(ProfileKeys.Gametype, gameType);
        // The remainder keeps the index within the car list for any seed from 0 up, and successive
        // seeds go through the cars in turn.
        profile.SetInt(ProfileKeys.CurrentVehicleIndex, seed % CarDesigns.Cars.Count);
        var runtime = NewGame(profile, seed);
        runtime.Scenes.LoadNow(Dentwave.Game.shell.SceneTable.FreeRide);
        var referee = runtime.FindComponent<raceControllerScript>()!;
        var race = runtime.FindComponent<bonusTrackScript>()!;
        const float dt = 1f / 60f;
        runtime.Tick(dt);
        // Counted before the race loop, so the result reports the field at the start.
        int cars = referee.sceneCars.Count;
        while (referee.isRace && runtime.Time.TimeSinceSceneLoad < MaxRaceSeconds) runtime.Tick(dt);
        // Taken before the extra ticks below, so they do not add to the reported race time.
        float simulated = runtime.Time.TimeSinceSceneLoad;
        bool ended = !referee.isRace;
        int afterRace = profile.GetInt(ProfileKeys.PlayerMoney);
        for (int i = 0; i < 30; i++) runtime.Tick(dt);     // the result panel slides in
        race.OnGarageClick();
        runtime.Tick(dt);
        return new Result(referee.finalPlace, referee.raceReward, afterRace, profile.GetInt(ProfileKeys.PlayerMoney), simulated, cars, ended);
    }
}
