using System.Numerics;
using Dentwave.Engine.Audio;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Engine.Rendering;
using Dentwave.Game.Data;
using Dentwave.Game.Platform;
using Dentwave.Game.Vehicle;
using Dentwave.Vehicles;
using Dentwave.Game.Assets.Audio;
using Dentwave.Game.Stages;
using Dentwave.Game.State;
using Dentwave.Game.Dev;

namespace Dentwave.Game.Assets;

/// <summary>
/// Registers the car templates as named resources: "car1tovan".."car{N}tovan" in catalogue order, their
/// networked variants "car{N}tovanZirnel", and "police". Each template is built on first use.
/// </summary>
public static class CarTemplates
{
    public const string NetworkedSuffix = Network.Protocol.WireVocabulary.NetworkedSuffix;
    public const string PoliceName = "police";

    public static void Register(Runtime runtime)
    {
        for (int i = 0; i < CarDesigns.Cars.Count; i++)
        {
            var design = CarDesigns.Cars[i];
            var name = CarDesigns.ResourceName(i);
            runtime.Resources.Register(name, () => Build(design, name, networked: false).Root);
            runtime.Resources.Register(name + NetworkedSuffix, () => Build(design, name + NetworkedSuffix, networked: true).Root);
        }
        runtime.Resources.Register(PoliceName, () => Build(CarDesigns.Police, PoliceName, networked: false, police: true).Root);
    }

    /// <summary>A whole car: the model, tagged and assembled; the template is returned detached.</summary>
    public static CarModel Build(CarDesign design, string resourceName, bool networked, bool police = false)
    {
        var model = CarModelBuilder.Build(design, resourceName, police);
        if (police) model.Root.Tag = Tags.Police;
        AddDrivingComponents(model, networked, police);
        return model;
    }

    /// <summary>
    /// The one place where the driving components join a car's model: the vehicle controller on the root
    /// (from <see cref="CarModel.Data"/>), `carControl` with the body panels and the tuning catalogue
    /// (Data/Files), the dent component with <see cref="CarModel.DentMeshes"/> and
    /// <see cref="CarModel.DentNodes"/>, the stunt detector with the car's rates (Data/Files/stunts.json), the network
    /// sync for networked cars and the AI driver for police.
    /// </summary>
    static void AddDrivingComponents(CarModel model, bool networked, bool police)
    {
        // First on the car, so it sets a remote car up before the vehicle controller's own first frame.
        if (networked) model.Root.AddComponent<Race.NetworkCar>();
        FitDriving(model);
        model.Root.AddComponent<VehicleLink>();
        AddTuning(model);
        AddDents(model);
        // Mud and the repair pad; its own hit points are not the race's, so it brings no fire or smoke to show.
        model.Root.AddComponent<CarControl>();
        StuntDetect.AddTo(model.Root, StuntRates.For(model.Design.CarName));
    }

    /// <summary>Dents in the painted panels and lamps (<see cref="CarModel.DentMeshes"/>); mirrors and spoiler knocked askew.</summary>
    static void AddDents(CarModel model)
    {
        var dents = model.Root.AddComponent<CarDamageCharp>();
        dents.DeformMeshes = model.DentMeshes.ToArray();
        dents.DeformNodes = model.DentNodes.Select(n => n.Transform).ToArray();
        // No collider dents: a denting hull adds some 40 % to each dent (26 µs, CarDentBench) for a change of a few
        // centimetres to the shape a car drives and collides with, which nobody sees.
        // Our panels are dense: a fine crumple, not spikes between vertices a few centimetres apart.
        dents.deformNoise = DentNoise;
    }

    public const float DentNoise = 0.007f;

    /// <summary>Smoke and fire from the engine bay, hidden until `carControl` shows them; sparks on hard hits.</summary>
    static void AddDamageEffects(CarModel model, carControl car)
    {
        var d = model.Design;
        var bay = new Vector3(0, d.BeltHeight, (d.CabinFront + d.Length * 0.5f) * 0.5f);
        car.smoke = Hidden(ParticleEffects.Smoke(model.Root, bay + new Vector3(0, 0.15f, 0)));
        car.fire = Hidden(ParticleEffects.Fire(model.Root, bay));
        var sparks = ParticleEffects.Sparks(model.Root, Vector3.Zero);
        sparks.Spread = 65f;
        model.Root.AddComponent<HitSparks>().sparks = sparks;
    }

    static SceneObject Hidden(ParticleEmitter effect)
    {
        effect.SceneObject.SetActive(false);
        return effect.SceneObject;
    }

    // Only its length matters: a non-empty list marks a paint item.
    static readonly Material[] PaintMarker = { new Material(Color.White, "paintItem") };

    /// <summary>`carControl` with the body panels and the car's tuning catalogue from its data file.</summary>
    static void AddTuning(CarModel model)
    {
        var car = model.Root.AddComponent<carControl>();
        AddDamageEffects(model, car);
        car.carName = model.Design.CarName;
        car.body = model.Body;
        car.leftDoors = model.LeftDoors.ToArray();
        car.rightDoors = model.RightDoors.ToArray();
        car.hood = model.Hood;
        car.trunk = model.Trunk;
        car.frontBumper = model.FrontBumper;
        car.rearBumper = model.RearBumper;
        var pictures = GameConstants.Instance.Pictures;
        Texture2D? Picture(string name) => name.Length > 0 ? pictures(name) : null;
        car.tuningTypes = TuningCatalogue.For(model.Design.CarName).TuningTypes.Select(t => new carControl.tuningType
        {
            name = t.Name,
            image = Picture(t.Image),
            useName = t.UseName,
            items = t.Items.Select(i => new carControl.tuningItem
            {
                partObjects = TuningCatalogue.PartObjects(model.Root, i).ToArray(),
                image = Picture(i.Image),
                name = i.Name,
                carColors = i.IsPaint ? PaintMarker : Array.Empty<Material>(),
                color = i.Color,
                carPaint = TuningCatalogue.PaintTexture(i),
                price = i.Price,
                powerBoost = i.PowerBoost,
                brakeBoost = i.BrakeBoost,
                maxSpeedBoost = i.MaxSpeedBoost,
                steerBoost = i.SteerBoost,
                fuelBoost = i.FuelBoost,
            }).ToArray(),
        }).ToArray();
    }

    /// <summary>Gives a car model its body collider, its vehicle controller (from the model's driving numbers) and tyre smoke.</summary>
    public static VehicleController FitDriving(CarModel model)
    {
        var d = model.Data;
        var root = model.Root;
        float clearance = model.Design.Clearance;
        var box = root.AddComponent<BoxCollider>();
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
        car.CenterOfMassHeight = clearance + 0.2f;
        for (int i = 2; i < 4; i++)
        {
            car.TyreSmoke[i] = ParticleEffects.TyreSmoke(root, d.WheelPositions[i] - new Vector3(0, d.WheelRadius * 0.8f, 0));
        }
        car.EngineSound = Loop(root, "engineSound", GameSounds.Engine);
        car.SkidSound = Loop(root, "skidSound", GameSounds.Skid);
        return car;
    }

    static AudioSource Loop(SceneObject root, string name, AudioClip clip)
    {
        var source = root.CreateChild(name).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.Spatial = true;
        return source;
    }
}
