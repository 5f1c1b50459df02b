using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Game.data;
using Dentwave.Game.platform;
using Dentwave.Game.vehicle;

namespace Dentwave.Game.content;

/// <summary>
/// Registers the car templates as named resources: "car1tovan".."car{N}tovan" in catalogue order, their
/// networked variants "car{N}tovanZirnel", and "police". Each template is built on first use.
/// </summary>
public static class CarTemplates
{
    public const string NetworkedSuffix = "Zirnel";
    public const string PoliceName = "police";
    public const string PoliceTag = "Police";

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
        if (police) model.Root.Tag = PoliceTag;
        AddDrivingComponents(model, networked, police);
        return model;
    }

    /// <summary>
    /// The one place where the driving components join a car's model: the vehicle controller on the root
    /// (from <see cref="CarModel.Data"/>), `carControl` with the body panels and the tuning catalogue
    /// (content/data), the dent component with <see cref="CarModel.DentMeshes"/> and
    /// <see cref="CarModel.DentNodes"/>, the network sync for networked cars and the AI driver for police.
    /// </summary>
    static void AddDrivingComponents(CarModel model, bool networked, bool police)
    {
        TestDrive.FitDriving(model);
        model.Root.AddComponent<VehicleLink>();
        AddTuning(model);
    }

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
}
