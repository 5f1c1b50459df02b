// The record names are the game's own vocabulary, lower case on purpose.
#pragma warning disable CS8981

namespace Dentwave.Game.Data;

/// <summary>
/// The career catalogue: divisions and races of its own, kept apart from <see cref="GameConstants"/>. Nothing in
/// the game reads it yet; it is loaded and checked like the other data so that it is ready when the career is.
/// </summary>
public sealed class carrierSystem
{
    public const string FileName = "carrierSystem.json";

    public List<division> divisions = new();

    public sealed class division
    {
        public List<int> allowedTracks = new();
        public List<int> allowedCars = new();
        public List<race> races = new();
        public string templateObject = "";
        public string name = "";
        public string image = "";
        public int price;
        public bool isOpen;
    }

    public sealed class race
    {
        public string name = "";
        public int trackIndex;
        public string image = "";
        public bool isDerby = true;
        public bool isOpen = true;
    }

    static readonly Lazy<carrierSystem> instance = new(() => Load(GameConstants.DefaultFolder));

    public static carrierSystem Instance => instance.Value;

    public static carrierSystem Load(string folder) => CatalogueRecord.ReadFile(folder, FileName, top =>
    {
        var career = new carrierSystem { divisions = top.Records(nameof(divisions), ReadDivision) };
        top.CheckUniqueNames(nameof(divisions), career.divisions.Select(d => d.name));
        return career;
    });

    static division ReadDivision(CatalogueRecord r) => new()
    {
        allowedTracks = r.IntsOr(nameof(division.allowedTracks), min: 0),
        allowedCars = r.IntsOr(nameof(division.allowedCars), min: 0),
        races = r.Records(nameof(division.races), ReadRace),
        templateObject = r.TextOr(nameof(division.templateObject), ""),
        name = r.NonEmptyText(nameof(division.name)),
        image = r.TextOr(nameof(division.image), ""),
        price = r.IntOr(nameof(division.price), 0, min: 0),
        isOpen = r.BoolOr(nameof(division.isOpen), false),
    };

    static race ReadRace(CatalogueRecord r) => new()
    {
        name = r.NonEmptyText(nameof(race.name)),
        trackIndex = r.Int(nameof(race.trackIndex), min: 0),
        image = r.TextOr(nameof(race.image), ""),
        isDerby = r.BoolOr(nameof(race.isDerby), true),
        isOpen = r.BoolOr(nameof(race.isOpen), true),
    };
}
