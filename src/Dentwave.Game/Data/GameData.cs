using Dentwave.Game.Assets;

namespace Dentwave.Game.Data;

/// <summary>
/// Checks every data file of the game at start-up: the catalogue, the career, the money shop's data, the stunt rates
/// and each car's tuning catalogue, so that no fault in them can surface later in a scene (a car without its tuning,
/// a race stuck before its start).
/// </summary>
/// <remarks>The ad units (ads.json) are left to the ad service, which runs the game without ads when they are broken.</remarks>
public static class GameData
{
    /// <summary>
    /// Reads every data file of the game's own folder (the same instances the scenes use afterwards). Null when all
    /// are sound; else one message with a line per broken file, naming its entry and field.
    /// </summary>
    public static string? Check() => Check(GameConstants.DefaultFolder, shipped: true);

    /// <summary>The same check of the files in <paramref name="folder"/>; for tests and tools.</summary>
    public static string? Check(string folder) => Check(folder, shipped: false);

    static string? Check(string folder, bool shipped)
    {
        var faults = new List<string>();
        void Try(Action load)
        {
            try { load(); }
            catch (CatalogueException e) { faults.Add(e.Message); }
        }

        Try(() => { if (shipped) _ = GameConstants.Instance; else GameConstants.Load(folder); });
        Try(() => { if (shipped) _ = carrierSystem.Instance; else carrierSystem.Load(folder); });
        Try(() => { if (shipped) _ = MonetisationData.Instance; else MonetisationData.Load(folder); });
        Try(() => { if (shipped) StuntRates.For(""); else StuntRates.Load(folder); });
        foreach (var carName in TuningFiles(folder))
            Try(() => { if (shipped) TuningCatalogue.For(carName); else TuningCatalogue.Load(folder, carName); });

        if (faults.Count == 0) return null;
        var heading = faults.Count == 1 ? "A data file of the game is broken" : $"{faults.Count} data files of the game are broken";
        return $"{heading} (in {folder}):{Environment.NewLine}" + string.Join(Environment.NewLine, faults.Select(f => "  " + f));
    }

    /// <summary>Every car's file, and any other tuning file the folder holds.</summary>
    static IEnumerable<string> TuningFiles(string folder)
    {
        var names = CarDesigns.Cars.Append(CarDesigns.Police).Select(d => d.CarName).ToList();
        var tuning = Path.Combine(folder, "tuning");
        if (Directory.Exists(tuning))
            names.AddRange(Directory.GetFiles(tuning, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)!));
        return names.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal);
    }
}
