using Dentwave.Engine.Core;
using Dentwave.Engine.Hosting;

namespace Dentwave.Game.Data;

/// <summary>The web addresses the game's link buttons open, from links.json. An empty address hides its button.</summary>
public sealed class GameLinks
{
    public const string FileName = "links.json";

    /// <summary>The game's page, where players rate it (the options menu's rate button).</summary>
    public string rateGame = "";

    static readonly Lazy<GameLinks> instance = new(() => LoadOrNone(GameConstants.DefaultFolder));

    public static GameLinks Instance => instance.Value;

    public static GameLinks Load(string folder) => CatalogueRecord.ReadFile(folder, FileName, top => new GameLinks
    {
        rateGame = Address(top, nameof(rateGame)),
    });

    static string Address(CatalogueRecord r, string field)
    {
        var address = r.TextOr(field, "").Trim();
        if (address.Length > 0 && !Desktop.IsOpenable(address, out _)) throw r.Fault(field, $"'{address}' is not an http or https address");
        return address;
    }

    /// <summary>A broken links file costs the link buttons, not the game.</summary>
    static GameLinks LoadOrNone(string folder)
    {
        try { return Load(folder); }
        catch (CatalogueException e)
        {
            Log.Error($"{e.Message}; the link buttons stay hidden");
            return new GameLinks();
        }
    }
}
