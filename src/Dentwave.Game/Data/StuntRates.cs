namespace Dentwave.Game.Data;

/// <summary>
/// How one car scores stunts: the switches of the three kinds, the drift's grace in physics steps and the pay
/// rates. A car left out of the file scores nothing.
/// </summary>
public sealed record StuntRates(
    string CarName,
    bool DetectDrift,
    bool DetectJump,
    bool DetectFlips,
    float DriftConnectDelay,
    float DriftScoreRate,
    float JumpScoreRate,
    float FlipScoreRate)
{
    public const string FileName = "stunts.json";

    public static StuntRates None(string carName) => new(carName, true, true, true, 0f, 0f, 0f, 0f);

    static readonly Lazy<IReadOnlyDictionary<string, StuntRates>> table = new(() => Load(GameConstants.DefaultFolder));

    /// <summary>The rates of <paramref name="carName"/> from the game's own data; a faulty file throws <see cref="CatalogueException"/>.</summary>
    public static StuntRates For(string carName) => table.Value.TryGetValue(carName, out var r) ? r : None(carName);

    /// <summary>Reads and checks <see cref="FileName"/> in <paramref name="folder"/>, by car name.</summary>
    public static IReadOnlyDictionary<string, StuntRates> Load(string folder) => CatalogueRecord.ReadFile(folder, FileName, top =>
    {
        var cars = top.Records("cars", ReadCar);
        top.CheckUniqueNames("cars", cars.Select(c => c.CarName));
        return cars.ToDictionary(c => c.CarName);
    });

    static StuntRates ReadCar(CatalogueRecord r) => new(
        r.NonEmptyText("carName"),
        r.BoolOr("detectDrift", true),
        r.BoolOr("detectJump", true),
        r.BoolOr("detectFlips", true),
        Rate(r, "driftConnectDelay"),
        Rate(r, "driftScoreRate"),
        Rate(r, "jumpScoreRate"),
        Rate(r, "flipScoreRate"));

    static float Rate(CatalogueRecord r, string field)
    {
        var v = r.FloatOr(field, 0f);
        if (!float.IsFinite(v) || v < 0) throw r.Fault(field, $"must be a number of 0 or more, found {v}");
        return v;
    }
}
