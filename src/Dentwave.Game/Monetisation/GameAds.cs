using Dentwave.Ads;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Game.Assets;
using Dentwave.Game.Data;
using Dentwave.Game.State;

namespace Dentwave.Game.Monetisation;

/// <summary>
/// The ad service of the game: the one installed in the runtime (tests install their own), else one made from
/// data/ads.json with the house network promoting the game's cars not yet owned, its tracks and its modes.
/// </summary>
public static class GameAds
{
    public static AdService Of(Runtime runtime)
    {
        var ads = AdService.Of(runtime);
        if (ads != null) return ads;
        ads = AdService.Install(runtime, LoadConfig());
        ads.AddSource(new HouseNetwork(ads, () => Creatives(runtime)));
        return ads;
    }

    static AdConfig LoadConfig()
    {
        try { return AdConfig.Load(Path.Combine(GameConstants.DefaultFolder, AdConfig.FileName)); }
        catch (AdConfigException e)
        {
            // Ads are not worth a game that does not start: without them the fallbacks serve the player.
            Log.Error($"{e.Message}; the game runs without ads");
            return new AdConfig { Enabled = false };
        }
    }

    /// <summary>What the house network promotes now: cars the player has yet to buy, every track, the modes.</summary>
    public static IReadOnlyList<HouseCreative> Creatives(Runtime runtime)
    {
        var list = new List<HouseCreative>();
        GameConstants catalogue;
        try { catalogue = GameConstants.Instance; }
        catch (CatalogueException) { return list; }
        Func<Texture2D?> Picture(string name) => () => runtime.Services.Get<Pictures>()?.Get(name);
        var cars = GameState.Of(runtime).Cars;
        for (int i = 0; i < catalogue.vehicles.Count; i++)
        {
            var v = catalogue.vehicles[i];
            if (cars.IsOwned(i)) continue;
            list.Add(new HouseCreative("New car", v.name, $"Yours for {MoneyText.Of(v.price)} in the garage's car shop. Tougher panels, harder hits.", Picture(v.image)));
        }
        foreach (var t in catalogue.tracks)
            list.Add(new HouseCreative("Track", t.name, "Finish the numbered tracks one after another to race here.", Picture(t.image)));
        list.Add(new HouseCreative("Mode", "Endless Road", "The road is built in front of you. Every part you reach pays $3,000.", Picture("car4")));
        list.Add(new HouseCreative("Mode", "Hot Pursuit", "Seven police cars on your tail. Lose them and get paid for every escape.", Picture(CarTemplates.PoliceName)));
        list.Add(new HouseCreative("Mode", "Free Ride", "A derby in the arena: the last car running wins.", Picture("car3")));
        return list;
    }
}
