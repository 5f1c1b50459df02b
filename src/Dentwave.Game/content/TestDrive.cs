/*
 * Assembles a drivable scene in one pass. Build lays out the arena and spawns the player first,
 * because the chasers and the camera both take its root as their target. Spawn turns a design into
 * a model, fits it through FitDriving, places it at a start object and only then adds it to the
 * scene. FitDriving needs just the model, not a scene, and keeps no state between calls, though
 * cars share the engine and skid clips that GameSounds makes once.
 */
using System.Numerics;
using Dentwave.Engine.Audio;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Engine.Rendering;
using Dentwave.Vehicles;

namespace Dentwave.Game.content;

/// <summary>
/// The test drive ("--scene testdrive"): the player's car on the keyboard in the free-ride arena, the chase
/// camera on "VyxCamera", and three computer cars chasing the player. For trying the handling by hand.
/// </summary>
public static class TestDrive
{
    public const string Name = "testdrive";

    public static void Build(Scene scene)
    {
        var arena = Arenas.BuildFreeride(scene);
        // The middle start faces the jump over the gap.
        var player = Spawn(scene, CarDesigns.Cars[3], "car4tovan", arena.Respawns[2], "Player");
        // One start index per entry in hunters, matched by position; 2 is left out because the
        // player stands there.
        int[] hunterStarts = { 0, 1, 3 };
        var hunters = new[] { (CarDesigns.Police, "police", "Police"), (CarDesigns.Cars[0], "car1tovan", "Untagged"), (CarDesigns.Cars[2], "car3tovan", "Untagged") };
        for (int i = 0; i < hunters.Length; i++)
        {
            var (design, resource, tag) = hunters[i];
            var car = Spawn(scene, design, resource, arena.Respawns[hunterStarts[i]], tag);
            var ai = car.Root.AddComponent<AiDriver>();
            ai.ChaseTarget = player.Root;
            ai.SmoothSteering = false;
        }

        var cam = scene.Create("VyxCamera");
        var chase = cam.AddComponent<ChaseCamera>();
        chase.Target = player.Root;
        cam.AddComponent<Camera>().FieldOfView = 62f;
        chase.FarClip = 800f;
    }

    static CarModel Spawn(Scene scene, CarDesign design, string resource, SceneObject at, string tag)
    {
        var model = CarModelBuilder.Build(design, resource, police: design == CarDesigns.Police);
        model.Root.Tag = tag;
        FitDriving(model);
        // Starts the car 0.1 above the start object's position, keeping that object's heading.
        model.Root.Transform.Position = at.Transform.Position + new Vector3(0, 0.1f, 0);
        model.Root.Transform.Rotation = at.Transform.Rotation;
        scene.Add(model.Root);
        return model;
    }

    /// <summary>Gives a car model its body collider, its vehicle controller (from the model's driving numbers) and tyre smoke.</summary>
    public static VehicleController FitDriving(CarModel model)
    {
        var d = model.Data;
        var root = model.Root;
        float clearance = model.Design.Clearance;
        var box = root.AddComponent<BoxCollider>();
        // The box covers only the body above the clearance. With height 1.4 and clearance 0.3 it
        // is 1.1 tall and centred at 0.85, so it spans 0.3 to 1.4.
        box.Size = new Vector3(d.Size.X, d.Size.Y - clearance, d.Size.Z);
        box.Center = new Vector3(0, clearance + (d.Size.Y - clearance) / 2f, 0);
        box.Friction = 0.1f;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = d.Mass;
        var car = root.AddComponent<VehicleController>();
        car.Mass = d.Mass;
        car.MaxEngineTorque = d.MaxEngineTorque;
        car.BrakeTorque = d.BrakeTorque;
        car.SteerAngle = d.SteerAngle;
        car.MaxSpeed = d.MaxSpeed;
        car.FuelTankCapacity = d.FuelTank;
        car.WheelRadius = d.WheelRadius;
        car.SuspensionTravel = d.SuspensionTravel;
        car.WheelPositions = d.WheelPositions.ToArray();
        car.WheelObjects = model.Wheels.ToArray();
        // Measured from the underside of the body box, so a design with more clearance also
        // carries its mass higher.
        car.CenterOfMassHeight = clearance + 0.2f;
        // Only wheels 2 and 3 get smoke, so WheelPositions must hold at least four entries. Each
        // emitter sits 0.8 of a radius below its wheel position: 0.28 for a radius of 0.35.
        for (int i = 2; i < 4; i++)
        {
            car.TyreSmoke[i] = ParticleEffects.TyreSmoke(root, d.WheelPositions[i] - new Vector3(0, d.WheelRadius * 0.8f, 0));
        }
        car.EngineSound = Loop(root, "engineSound", GameSounds.Engine);
        car.SkidSound = Loop(root, "skidSound", GameSounds.Skid);
        return car;
    }

    /// <summary>
    /// Each sound gets its own child object, so it moves with the car; this sets the source up but
    /// does not start it.
    /// </summary>
    static AudioSource Loop(SceneObject root, string name, AudioClip clip)
    {
        var source = root.CreateChild(name).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.Spatial = true;
        return source;
    }
}
