using Dentwave.Engine.Core;

namespace Dentwave.Ads;

/// <summary>
/// One ad of one ad unit: load it, ask whether it is loaded, show it once. Every event is raised on the game's
/// main loop, once per occurrence: after a load exactly one of <see cref="Loaded"/> or
/// <see cref="FailedToLoad"/>; after a show <see cref="Opening"/> and later <see cref="Closed"/>, or
/// <see cref="FailedToShow"/>.
/// </summary>
public abstract class Ad
{
    readonly AdService service;
    internal object? creative;
    internal bool loading, loaded, shown;

    internal Ad(AdService service, string adUnitId, AdFormat format)
    {
        this.service = service;
        AdUnitId = adUnitId;
        Format = format;
    }

    public string AdUnitId { get; }
    public AdFormat Format { get; }

    public event Action? Loaded;
    /// <summary>With the network's reason.</summary>
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action? Closed;
    /// <summary>With the reason the ad could not be shown.</summary>
    public event Action<string>? FailedToShow;

    /// <summary>Asks the network for an ad; a load while one is on its way is ignored.</summary>
    public void Load(AdRequest? request = null)
    {
        _ = request ?? AdRequest.Default;
        if (loading) { Log.Info($"ad {AdUnitId}: already loading"); return; }
        if (shown) { Log.Info($"ad {AdUnitId}: an ad is shown once; load a new one"); return; }
        loading = true;
        service.Request(this);
    }

    /// <summary>True when the ad can be shown now.</summary>
    public bool IsLoaded() => loaded && !shown;

    /// <summary>Puts the ad over the game; not loaded, shown already or with another ad on screen it fails to show.</summary>
    public void Show() => service.Show(this);

    internal void RaiseLoaded() => Loaded?.Invoke();
    internal void RaiseFailedToLoad(string why) => FailedToLoad?.Invoke(why);
    internal void RaiseOpening() => Opening?.Invoke();
    internal void RaiseClosed() => Closed?.Invoke();
    internal void RaiseFailedToShow(string why) => FailedToShow?.Invoke(why);
    internal virtual void RaiseEarned(AdReward reward) { }
}

public sealed class InterstitialAd : Ad
{
    internal InterstitialAd(AdService service, string adUnitId) : base(service, adUnitId, AdFormat.Interstitial) { }
}

public sealed class RewardedAd : Ad
{
    internal RewardedAd(AdService service, string adUnitId) : base(service, adUnitId, AdFormat.Rewarded) { }

    /// <summary>The player watched the ad to the end; raised once, just before <see cref="Ad.Closed"/>.</summary>
    public event Action<AdReward>? UserEarnedReward;

    internal override void RaiseEarned(AdReward reward) => UserEarnedReward?.Invoke(reward);
}
