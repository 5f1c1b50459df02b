using Dentwave.Engine.Rendering;

// The record names are the game's own vocabulary, lower case on purpose.
#pragma warning disable CS8981

namespace Dentwave.Game.Data;

/// <summary>
/// The game catalogue: cars, tracks and career divisions, shared read-mostly by every scene that refers to it
/// (their <c>constants</c>). One instance lives for the whole process (<see cref="Instance"/>), so the cars' open
/// flags set in the garage are still in place in later scenes. A car's index in <see cref="vehicles"/> is its
/// identity everywhere.
/// </summary>
/// <remarks>Templates are named resources and pictures are named pictures: the data files hold their names.</remarks>
public sealed class GameConstants
{
    public const string FileName = "GameConstants.json";

    public List<vehicle> vehicles = new();
    public List<track> tracks = new();
    public List<division> divisions = new();
    public string smoke = "";
    public string fire = "";
    public List<string> Explosion = new();
    public string money = "";
    public string gold = "";

    public sealed class vehicle
    {
        /// <summary>The car's template resource; car index i is always "car" + (i + 1) + "tovan", the name race scenes load.</summary>
        public string templateObject = "";
        public string name = "";
        public string image = "";
        public int price;
        /// <summary>Owned; set at run time from the profile and by purchases, never written back to the data.</summary>
        public bool isOpen;
        public List<tuningItem> frontBumpers = new();
    }

    public sealed class tuningItem
    {
        public string templateObject = "";
        public int price;
        public bool isOpen;
    }

    public sealed class track
    {
        public string templateObject = "";
        public string name = "";
        public int trackIndex;
        public string image = "";
        public bool isDerby = true;
        public bool isOpen = true;
    }

    public sealed class race
    {
        public int trackIndex;
        public List<int> reward = new();
        public string image = "";
        public int lastPlace;
        public bool isOpen = true;
    }

    public sealed class division
    {
        public List<int> allowedTracks = new();
        public List<int> allowedCars = new();
        public List<race> races = new();
        public string templateObject = "";
        public string name = "";
        public string image = "";
        public int price;
        public int status;
    }

    static readonly Lazy<GameConstants> instance = new(() => Load(DefaultFolder));

    /// <summary>The catalogue of the game's own data files, loaded on first use. A faulty file throws
    /// <see cref="CatalogueException"/>, which start-up reports.</summary>
    public static GameConstants Instance => instance.Value;

    /// <summary>data/ beside the game's assemblies.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>
    /// Turns a picture name of the data into the picture. Pictures are drawn by the content code once a renderer
    /// exists; until it sets this, every picture is null.
    /// </summary>
    public Func<string, Texture2D?> Pictures { get; set; } = _ => null;

    /// <summary>The picture of the track at position <paramref name="id"/> of <see cref="tracks"/>.</summary>
    public Texture2D? GetTrackImage(int id) => Pictures(tracks[id].image);

    /// <summary>Reads and checks <see cref="FileName"/> in <paramref name="folder"/>; tests load their own copies.</summary>
    public static GameConstants Load(string folder) => CatalogueRecord.ReadFile(folder, FileName, ReadTop);

    static GameConstants ReadTop(CatalogueRecord top)
    {
        var constants = new GameConstants
        {
            vehicles = top.Records(nameof(vehicles), ReadVehicle),
            tracks = top.Records(nameof(tracks), ReadTrack),
            divisions = top.RecordsOr(nameof(divisions), ReadDivision),
            smoke = top.TextOr(nameof(smoke), ""),
            fire = top.TextOr(nameof(fire), ""),
            Explosion = top.TextsOr(nameof(Explosion)),
            money = top.TextOr(nameof(money), ""),
            gold = top.TextOr(nameof(gold), ""),
        };
        // The garage always has car 0 and the room wraps its choices by these counts.
        if (constants.vehicles.Count == 0) throw top.Fault(nameof(vehicles), "needs at least one car");
        if (constants.tracks.Count == 0) throw top.Fault(nameof(tracks), "needs at least one track");
        top.CheckUniqueNames(nameof(vehicles), constants.vehicles.Select(v => v.name));
        top.CheckUniqueNames(nameof(tracks), constants.tracks.Select(t => t.name));
        top.CheckUniqueNames(nameof(divisions), constants.divisions.Select(d => d.name));
        return constants;
    }

    /// <summary>The template resource of car <paramref name="index"/>: race scenes load the player's car by this name.</summary>
    public static string CarTemplateName(int index) => "car" + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + "tovan";

    static vehicle ReadVehicle(CatalogueRecord r, int index) => new()
    {
        templateObject = CarTemplate(r, index),
        name = r.NonEmptyText(nameof(vehicle.name)),
        image = r.Text(nameof(vehicle.image)),
        price = r.Int(nameof(vehicle.price), min: 0),
        isOpen = r.Bool(nameof(vehicle.isOpen)),
        frontBumpers = r.RecordsOr(nameof(vehicle.frontBumpers), ReadTuningItem),
    };

    static string CarTemplate(CatalogueRecord r, int index)
    {
        var name = r.Text(nameof(vehicle.templateObject));
        var expected = CarTemplateName(index);
        if (name != expected)
            throw r.Fault(nameof(vehicle.templateObject), $"must be \"{expected}\" at this position (race scenes load car i as \"car\" + (i + 1) + \"tovan\"), found \"{name}\"");
        return name;
    }

    static tuningItem ReadTuningItem(CatalogueRecord r) => new()
    {
        templateObject = r.TextOr(nameof(tuningItem.templateObject), ""),
        price = r.Int(nameof(tuningItem.price), min: 0),
        isOpen = r.BoolOr(nameof(tuningItem.isOpen), false),
    };

    static track ReadTrack(CatalogueRecord r) => new()
    {
        templateObject = r.TextOr(nameof(track.templateObject), ""),
        name = r.NonEmptyText(nameof(track.name)),
        trackIndex = r.Int(nameof(track.trackIndex), min: 0),
        image = r.Text(nameof(track.image)),
        isDerby = r.BoolOr(nameof(track.isDerby), true),
        isOpen = r.BoolOr(nameof(track.isOpen), true),
    };

    static race ReadRace(CatalogueRecord r) => new()
    {
        trackIndex = r.Int(nameof(race.trackIndex), min: 0),
        reward = r.IntsOr(nameof(race.reward), min: 0),
        image = r.TextOr(nameof(race.image), ""),
        lastPlace = r.Int(nameof(race.lastPlace)),
        isOpen = r.BoolOr(nameof(race.isOpen), true),
    };

    static division ReadDivision(CatalogueRecord r) => new()
    {
        allowedTracks = r.IntsOr(nameof(division.allowedTracks), min: 0),
        allowedCars = r.IntsOr(nameof(division.allowedCars), min: 0),
        races = r.Records(nameof(division.races), ReadRace),
        templateObject = r.TextOr(nameof(division.templateObject), ""),
        name = r.NonEmptyText(nameof(division.name)),
        image = r.TextOr(nameof(division.image), ""),
        price = r.IntOr(nameof(division.price), 0, min: 0),
        status = r.IntOr(nameof(division.status), 0),
    };
}
