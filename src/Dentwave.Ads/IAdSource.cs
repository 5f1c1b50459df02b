namespace Dentwave.Ads;

/// <summary>
/// Where ads come from: the house network, a test's script, or a real network. A source answers each request once
/// and shows what it filled, reporting through the session; it may answer from any thread.
/// </summary>
public interface IAdSource
{
    string Name { get; }

    /// <summary>Asks for an ad for the unit; answer once through <paramref name="answer"/>.</summary>
    void Request(AdUnit unit, AdFillAnswer answer);

    /// <summary>Shows an ad this source filled (its <paramref name="creative"/>) until the session is closed.</summary>
    void Show(AdUnit unit, object? creative, AdSession session);
}

/// <summary>The one answer to a request: an ad (with whatever the source needs to show it), or no fill.</summary>
public sealed class AdFillAnswer
{
    readonly Action<object?> filled;
    readonly Action<string> failed;
    int answered;

    internal AdFillAnswer(Action<object?> filled, Action<string> failed)
    {
        this.filled = filled;
        this.failed = failed;
    }

    public void Fill(object? creative = null)
    {
        if (Interlocked.Exchange(ref answered, 1) == 0) filled(creative);
    }

    public void Fail(string reason)
    {
        if (Interlocked.Exchange(ref answered, 1) == 0) failed(reason);
    }
}

/// <summary>A shown ad as its source reports it: opened, earned (rewarded ads), then closed; or failed to show.</summary>
public sealed class AdSession
{
    readonly AdService service;
    internal readonly Ad Ad;
    internal bool opened, earned, ended;
    internal AdReward reward;

    internal AdSession(AdService service, Ad ad)
    {
        this.service = service;
        Ad = ad;
    }

    public AdFormat Format => Ad.Format;
    public bool Ended => ended;

    public void Open() => service.OnMainLoop(() =>
    {
        if (opened || ended) return;
        opened = true;
        service.Post(Ad.RaiseOpening);
    });

    /// <summary>The player has earned the reward; it is reported when the ad closes.</summary>
    public void Earn(AdReward reward) => service.OnMainLoop(() =>
    {
        if (ended || earned || Ad.Format != AdFormat.Rewarded) return;
        earned = true;
        this.reward = reward;
    });

    public void Close() => service.OnMainLoop(() => service.End(this, failure: null));

    public void FailToShow(string reason) => service.OnMainLoop(() => service.End(this, reason));
}
