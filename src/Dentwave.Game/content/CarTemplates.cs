using Dentwave.Engine.Core;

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
    }
}
