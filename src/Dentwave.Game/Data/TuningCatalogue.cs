using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Game.Data;
using Dentwave.Game.Assets;
using Dentwave.Game.Assets.Audio;
using Dentwave.Game.Stages;
using Dentwave.Game.Dev;

namespace Dentwave.Game.Data;

/// <summary>One purchasable item of a car's tuning type, as the data file gives it.</summary>
/// <remarks>Boosts multiply the car's base values; 0 (the value of a boost the file leaves out) leaves the property alone.</remarks>
public sealed record TuningItemData(
    string Name,
    string Image,
    int Price,
    string Color,
    string Pattern,
    IReadOnlyList<string> PatternColors,
    IReadOnlyList<string> Parts,
    float PowerBoost,
    float BrakeBoost,
    float MaxSpeedBoost,
    float SteerBoost,
    float FuelBoost)
{
    /// <summary>An item with a colour or a pattern paints the body.</summary>
    public bool IsPaint => Color.Length > 0 || Pattern.Length > 0;
}

public sealed record TuningTypeData(string Name, string Image, bool UseName, IReadOnlyList<TuningItemData> Items);

/// <summary>A car's tuning catalogue: its tuning types in garage order.</summary>
public sealed record TuningCatalogue(string CarName, IReadOnlyList<TuningTypeData> TuningTypes)
{
    public static readonly string[] Patterns = { "stripes", "flames", "checker", "police" };

    /// <summary>tuning/{carName}.json under the game's data folder.</summary>
    public static string FileOf(string carName) => Path.Combine("tuning", carName + ".json");

    static readonly Dictionary<string, TuningCatalogue> loaded = new();

    /// <summary>The catalogue of a car from the game's own data, read once; a faulty file throws <see cref="CatalogueException"/>.</summary>
    public static TuningCatalogue For(string carName)
    {
        lock (loaded)
        {
            if (!loaded.TryGetValue(carName, out var c)) loaded[carName] = c = Load(GameConstants.DefaultFolder, carName);
            return c;
        }
    }

    /// <summary>Reads and checks the catalogue of <paramref name="carName"/> in <paramref name="folder"/>.</summary>
    public static TuningCatalogue Load(string folder, string carName)
    {
        var file = FileOf(carName);
        var catalogue = CatalogueRecord.ReadFile(folder, file, top =>
        {
            var name = top.NonEmptyText("carName");
            if (name != carName) throw top.Fault("carName", $"must be \"{carName}\", the car this file belongs to, found \"{name}\"");
            var types = top.Records("tuningTypes", ReadType);
            if (types.Count == 0) throw top.Fault("tuningTypes", "needs at least one tuning type");
            top.CheckUniqueNames("tuningTypes", types.Select(t => t.Name));
            return new TuningCatalogue(name, types);
        });
        return catalogue;
    }

    static TuningTypeData ReadType(CatalogueRecord r)
    {
        var name = r.NonEmptyText("name");
        var image = r.TextOr("image", "");
        var useName = r.BoolOr("useName", true);
        var items = r.Records("items", ReadItem);
        // Computer cars draw one item of every type: a type with none cannot be fitted.
        if (items.Count == 0) throw r.Fault("items", "needs at least one item");
        return new TuningTypeData(name, image, useName, items);
    }

    static TuningItemData ReadItem(CatalogueRecord r)
    {
        var color = r.TextOr("color", "");
        if (color.Length > 0 && !Color.TryParseHtml(color, out _)) throw r.Fault("color", $"\"{color}\" is not an HTML colour");
        var pattern = r.TextOr("pattern", "");
        if (pattern.Length > 0 && !Patterns.Contains(pattern)) throw r.Fault("pattern", $"\"{pattern}\" is not one of {string.Join(", ", Patterns)}");
        var patternColors = r.TextsOr("patternColors");
        for (int i = 0; i < patternColors.Count; i++)
            if (!Color.TryParseHtml(patternColors[i], out _)) throw r.Fault($"patternColors[{i}]", $"\"{patternColors[i]}\" is not an HTML colour");
        if (pattern.Length > 0 && patternColors.Count == 0) throw r.Fault("patternColors", $"the pattern \"{pattern}\" needs at least one colour");
        return new TuningItemData(
            r.NonEmptyText("name"),
            r.TextOr("image", ""),
            r.Int("price", min: 0),
            color,
            pattern,
            patternColors,
            r.TextsOr("parts"),
            Boost(r, "powerBoost"), Boost(r, "brakeBoost"), Boost(r, "maxSpeedBoost"), Boost(r, "steerBoost"), Boost(r, "fuelBoost"));
    }

    static float Boost(CatalogueRecord r, string field)
    {
        var v = r.FloatOr(field, 0f);
        if (v < 0) throw r.Fault(field, $"must not be negative, found {v}");
        return v;
    }

    /// <summary>The body picture of a pattern item; null for a plain colour.</summary>
    public static Texture2D? PaintTexture(TuningItemData item)
    {
        if (item.Pattern.Length == 0) return null;
        var colors = item.PatternColors.Select(c => Color.TryParseHtml(c, out var k) ? k : Color.White).ToList();
        Color At(int i) => colors[Math.Min(i, colors.Count - 1)];
        return item.Pattern switch
        {
            "stripes" => Looks.StripesPaint(At(0), At(1)),
            "flames" => Looks.FlamesPaint(At(0)),
            "checker" => Looks.CheckerPaint(At(0), At(1)),
            _ => Looks.PoliceLivery,
        };
    }

    /// <summary>The car model's objects an item shows: every part of the model with one of the item's part names.</summary>
    public static List<SceneObject> PartObjects(SceneObject car, TuningItemData item)
    {
        var list = new List<SceneObject>();
        foreach (var name in item.Parts)
            list.AddRange(car.SelfAndDescendants().Where(o => o.Name == name));
        return list;
    }
}
