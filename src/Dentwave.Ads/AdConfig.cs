using System.Globalization;
using System.Text.Json;

namespace Dentwave.Ads;

/// <summary>How the house network paces and shows its ads.</summary>
public sealed class HouseRules
{
    /// <summary>No interstitial is filled within this many seconds of the last one shown.</summary>
    public float InterstitialIntervalSeconds = 120f;
    /// <summary>Nor within this many seconds of the game's start: nobody wants an ad before the first race.</summary>
    public float InterstitialGraceSeconds = 120f;
    /// <summary>An interstitial can be closed this long after it opened.</summary>
    public float InterstitialCloseAfterSeconds = 3f;
    /// <summary>A rewarded ad earns its reward once it has been on screen this long.</summary>
    public float RewardedCountdownSeconds = 5f;
    /// <summary>How long a request takes to be answered, as over a network.</summary>
    public float FillSeconds = 0.25f;
    /// <summary>What a watched rewarded ad reports as earned.</summary>
    public AdReward Reward = new("coins", 1);
}

/// <summary>
/// The ad service's configuration: whether ads run at all, the ad units with the source each names, the order in
/// which the game tries its units, and the house network's rules. Read from a JSON data file.
/// </summary>
public sealed class AdConfig
{
    public const string FileName = "ads.json";

    /// <summary>False: every load fails, so the game takes its fallbacks.</summary>
    public bool Enabled = true;
    public List<AdUnit> Units = new();
    public List<string> InterstitialWaterfall = new();
    public List<string> RewardedWaterfall = new();
    public HouseRules House = new();

    public AdUnit? Unit(string id) => Units.Find(u => u.Id == id);

    public static AdConfig Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AdConfigException($"{Path.GetFileName(path)}: cannot be read: {e.Message}");
        }
        return Parse(text, Path.GetFileName(path));
    }

    /// <summary>Reads and checks a configuration; a fault names the file and the field.</summary>
    public static AdConfig Parse(string json, string fileName = FileName)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new AdConfigException($"{fileName}: not valid JSON: {e.Message}"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new AdConfigException($"{fileName}: must hold one object");
            var r = new Reader(fileName);
            var config = new AdConfig { Enabled = r.Bool(root, "enabled", true) };
            if (root.TryGetProperty("units", out var units))
            {
                if (units.ValueKind != JsonValueKind.Array) throw r.Fault("units", "must be a list");
                int i = 0;
                foreach (var u in units.EnumerateArray())
                {
                    string at = $"units[{i++}]";
                    if (u.ValueKind != JsonValueKind.Object) throw r.Fault(at, "must be an object");
                    var id = r.Text(u, "id", at);
                    var format = r.Text(u, "format", at) switch
                    {
                        "interstitial" => AdFormat.Interstitial,
                        "rewarded" => AdFormat.Rewarded,
                        var other => throw r.Fault(at + ".format", $"'{other}' is neither \"interstitial\" nor \"rewarded\""),
                    };
                    var source = r.Text(u, "source", at);
                    if (config.Unit(id) != null) throw r.Fault(at + ".id", $"'{id}' is listed twice");
                    config.Units.Add(new AdUnit(id, format, source));
                }
            }
            config.InterstitialWaterfall = r.Waterfall(root, "interstitialWaterfall", config, AdFormat.Interstitial);
            config.RewardedWaterfall = r.Waterfall(root, "rewardedWaterfall", config, AdFormat.Rewarded);
            if (root.TryGetProperty("house", out var house))
            {
                if (house.ValueKind != JsonValueKind.Object) throw r.Fault("house", "must be an object");
                var h = config.House;
                h.InterstitialIntervalSeconds = r.Seconds(house, "interstitialIntervalSeconds", h.InterstitialIntervalSeconds);
                h.InterstitialGraceSeconds = r.Seconds(house, "interstitialGraceSeconds", h.InterstitialGraceSeconds);
                h.InterstitialCloseAfterSeconds = r.Seconds(house, "interstitialCloseAfterSeconds", h.InterstitialCloseAfterSeconds);
                h.RewardedCountdownSeconds = r.Seconds(house, "rewardedCountdownSeconds", h.RewardedCountdownSeconds);
                h.FillSeconds = r.Seconds(house, "fillSeconds", h.FillSeconds);
            }
            return config;
        }
    }

    sealed class Reader(string file)
    {
        public AdConfigException Fault(string field, string why) => new($"{file}: {field}: {why}");

        public bool Bool(JsonElement o, string name, bool fallback)
        {
            if (!o.TryGetProperty(name, out var v)) return fallback;
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fault(name, "must be true or false"),
            };
        }

        public string Text(JsonElement o, string name, string at)
        {
            if (!o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
                throw Fault($"{at}.{name}", "needs a text");
            return v.GetString()!.Trim();
        }

        public float Seconds(JsonElement o, string name, float fallback)
        {
            if (!o.TryGetProperty(name, out var v)) return fallback;
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d) || d < 0 || d > 86400)
                throw Fault($"house.{name}", "must be a number of seconds from 0 to 86400");
            return (float)d;
        }

        public List<string> Waterfall(JsonElement o, string name, AdConfig config, AdFormat format)
        {
            var list = new List<string>();
            if (!o.TryGetProperty(name, out var v)) return list;
            if (v.ValueKind != JsonValueKind.Array) throw Fault(name, "must be a list of ad-unit ids");
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                string at = $"{name}[{i++}]";
                if (e.ValueKind != JsonValueKind.String) throw Fault(at, "must be an ad-unit id");
                var id = e.GetString()!;
                var unit = config.Unit(id) ?? throw Fault(at, $"there is no unit '{id}' in units");
                if (unit.Format != format)
                    throw Fault(at, $"'{id}' is a{(unit.Format == AdFormat.Interstitial ? "n interstitial" : " rewarded")} unit");
                list.Add(id);
            }
            return list;
        }
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Units.Count} ad units, ads {(Enabled ? "on" : "off")}");
}
