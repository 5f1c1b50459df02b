using Dentwave.Ads;
using Dentwave.Engine.Core;
using Dentwave.Game.Data;
using Dentwave.Game.Race;
using Dentwave.Game.State;

namespace Dentwave.Game.Monetisation;

/// <summary>
/// The game's ad controller, on the persistent "OstraAds": keeps one interstitial and one rewarded ad loaded,
/// trying the ad units of each list in turn (a waterfall), shows an interstitial after every scene load past the
/// boot scene, and shows rewarded ads for the endless road and the money shop. A reward is paid once, for a
/// watched ad only: the endless road's double reward or respawn, or the shop's fixed amount.
/// </summary>
public sealed class OstraAdsScript : Component
{
    public const string ObjectName = "OstraAds";
    /// <summary>What the last rewarded request is for.</summary>
    public const int DoubleReward = 0, Respawn = 1, MoneyShop = 1000;

    public List<string> InterstitialAdUnits = new();
    public List<string> RewardedAdUnits = new();
    public int interstitialIndex;
    public int rewardedAdIndex;
    public int rewardedType;
    /// <summary>The endless road to reward; when unset, the one in the current scene.</summary>
    public endlessTrackScript? endlessTrack;
    /// <summary>What a watched ad from the money shop pays.</summary>
    public int shopReward;

    AdService? ads;
    InterstitialAd? interstitial;
    RewardedAd? rewardedAd;

    /// <summary>The controller on the scene object "OstraAds", if there is one.</summary>
    public static OstraAdsScript? Of(Runtime runtime) => runtime.FindIncludingInactive(ObjectName)?.GetComponent<OstraAdsScript>();

    /// <summary>Makes the persistent controller with the configured ad units and the shop's reward.</summary>
    public static OstraAdsScript Create(Scene scene)
    {
        var config = GameAds.Of(scene.Runtime).Config;
        var o = scene.Create(ObjectName).AddComponent<OstraAdsScript>();
        o.InterstitialAdUnits = config.InterstitialWaterfall.ToList();
        o.RewardedAdUnits = config.RewardedWaterfall.ToList();
        o.shopReward = MonetisationData.Instance.shopAdReward;
        return o;
    }

    public bool IsRewardedLoaded => rewardedAd?.IsLoaded() == true;

    public override void OnCreated()
    {
        Engine.DontDestroyOnLoad(SceneObject);
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
    }

    public override void OnDestroyed()
    {
        if (Runtime is { } runtime) runtime.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    public override void OnFirstFrame()
    {
        ads = GameAds.Of(Engine);
        ads.Initialize(() => { });
        LoadRewardedAd();
        LoadInterstitial();
    }

    void OnSceneLoaded(string name, int buildIndex)
    {
        // Not while in a room: time stands still under an ad, and the room's countdown would leave this game behind.
        if (buildIndex >= 1 && Platform.OnlineService.Of(Engine)?.InRoom != true) ShowInterstitial();
    }

    // ---- requests ----

    public void ShowRewardedVideo(int type)
    {
        rewardedType = type;
        RequestRewarded();
    }

    public void RequestRewarded()
    {
        if (rewardedAd != null && rewardedAd.IsLoaded())
        {
            rewardedAd.Show();
            return;
        }
        // No ad to show: the endless road goes on without its reward.
        var endless = Engine.FindComponent<endlessTrackScript>();
        if (endless == null) return;
        if (rewardedType == DoubleReward) endless.OnNextRestartClick(1);
        else if (rewardedType == Respawn) endless.OnNextRestartClick(0);
    }

    public void ShowInterstitial()
    {
        if (interstitial != null && interstitial.IsLoaded()) interstitial.Show();
    }

    public void LoadInterstitial()
    {
        var id = UnitAt(InterstitialAdUnits, ref interstitialIndex, "interstitial");
        if (id == null || Service() is not { } service) return;
        interstitial = service.CreateInterstitial(id);
        interstitial.Loaded += HandleOnAdLoaded;
        interstitial.FailedToLoad += HandleOnAdFailedToLoad;
        interstitial.Opening += HandleOnAdOpened;
        interstitial.Closed += HandleOnAdClosed;
        interstitial.Load(AdRequest.Default);
    }

    public void LoadRewardedAd()
    {
        var id = UnitAt(RewardedAdUnits, ref rewardedAdIndex, "rewarded");
        if (id == null || Service() is not { } service) return;
        rewardedAd = service.CreateRewarded(id);
        rewardedAd.Loaded += HandleRewardedAdLoaded;
        rewardedAd.FailedToLoad += HandleRewardedAdFailedToLoad;
        rewardedAd.Opening += HandleRewardedAdOpening;
        rewardedAd.FailedToShow += HandleRewardedAdFailedToShow;
        rewardedAd.UserEarnedReward += HandleUserEarnedReward;
        rewardedAd.Closed += HandleRewardedAdClosed;
        rewardedAd.Load(AdRequest.Default);
    }

    AdService? Service() => ads ??= Runtime == null ? null : GameAds.Of(Engine);

    /// <summary>The id at the list's index; an index the list does not have starts again from the first id.</summary>
    static string? UnitAt(List<string> units, ref int index, string what)
    {
        if (units.Count == 0) { Log.Warn($"OstraAds: no {what} ad units are configured"); return null; }
        if (index < 0 || index >= units.Count) index = 0;
        return units[index];
    }

    /// <summary>The next position of a waterfall after a failed load: the next id, or back to the first and stop.</summary>
    static bool NextInWaterfall(ref int index, int count)
    {
        if (index < count - 1) { index++; return true; }
        index = 0;
        return false;
    }

    // ---- interstitial events ----

    public void HandleOnAdLoaded() => Log.Info("HandleAdLoaded event received");

    public void HandleOnAdFailedToLoad(string message)
    {
        Log.Info("HandleFailedToReceiveAd event received with message: " + message);
        if (NextInWaterfall(ref interstitialIndex, InterstitialAdUnits.Count)) LoadInterstitial();
    }

    public void HandleOnAdOpened() => interstitialIndex = 0;

    public void HandleOnAdClosed() => LoadInterstitial();

    // ---- rewarded events ----

    public void HandleRewardedAdLoaded() => rewardedAdIndex = 0;

    public void HandleRewardedAdFailedToLoad(string message)
    {
        Log.Info("HandleRewardedAdFailedToLoad event received with message: " + message);
        if (NextInWaterfall(ref rewardedAdIndex, RewardedAdUnits.Count)) LoadRewardedAd();
    }

    public void HandleRewardedAdOpening() => Log.Info("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(string message) => Log.Info("HandleRewardedAdFailedToShow event received with message: " + message);

    /// <summary>The player watched the ad: what it was asked for is given, once.</summary>
    public void HandleUserEarnedReward(AdReward reward)
    {
        Log.Info($"HandleUserEarnedReward event received for {reward.Type} (request {rewardedType})");
        switch (rewardedType)
        {
            case DoubleReward:
                EndlessTrack()?.Reward2x();
                break;
            case Respawn:
                EndlessTrack()?.RewardRespawn();
                break;
            case MoneyShop:
                if (shopReward > 0) GameState.Of(Engine).Wallet.Credit(shopReward, "the money shop's ad");
                break;
        }
    }

    public void HandleRewardedAdClosed() => LoadRewardedAd();

    endlessTrackScript? EndlessTrack() =>
        endlessTrack is { IsDestroyed: false } linked ? linked : Engine.FindComponent<endlessTrackScript>();
}
