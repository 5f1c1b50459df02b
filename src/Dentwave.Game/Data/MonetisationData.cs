using System.Numerics;

namespace Dentwave.Game.Data;

/// <summary>The money shop's ad reward and the link buttons' addresses, from <see cref="FileName"/>.</summary>
public sealed class MonetisationData
{
    public const string FileName = "monetisation.json";

    /// <summary>What one watched ad in the money shop pays.</summary>
    public int shopAdReward;
    /// <summary>The address of the website button.</summary>
    public string websiteUrl = "";
    /// <summary>The profile key the community button sets, and its address.</summary>
    public string communityGameName = "";
    public string communityUrl = "";
    /// <summary>The game's page, where players rate it (the options menu's rate button); empty hides the button.</summary>
    public string rateGameUrl = "";
    /// <summary>The community button's rectangle (x, y, width, height) on a 480 × 320 screen.</summary>
    public Vector4 communityRect;

    static readonly Lazy<MonetisationData> instance = new(() => Load(GameConstants.DefaultFolder));

    /// <summary>Loaded on first use; a faulty file throws <see cref="CatalogueException"/>, which start-up reports.</summary>
    public static MonetisationData Instance => instance.Value;

    public static MonetisationData Load(string folder) => CatalogueRecord.ReadFile(folder, FileName, top =>
    {
        var data = new MonetisationData
        {
            shopAdReward = top.Int(nameof(shopAdReward), min: 0),
            websiteUrl = top.TextOr(nameof(websiteUrl), ""),
            communityGameName = top.TextOr(nameof(communityGameName), ""),
            communityUrl = top.TextOr(nameof(communityUrl), ""),
            rateGameUrl = top.TextOr(nameof(rateGameUrl), ""),
        };
        var rect = top.IntsOr(nameof(communityRect), min: 0);
        if (rect.Count != 4 || rect[2] == 0 || rect[3] == 0)
            throw top.Fault(nameof(communityRect), "needs four whole numbers: x, y, width, height (width and height above 0)");
        data.communityRect = new Vector4(rect[0], rect[1], rect[2], rect[3]);
        return data;
    });
}
