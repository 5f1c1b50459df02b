using Dentwave.Engine.Rendering;

namespace Dentwave.Ads;

/// <summary>One card of the house network: what it promotes, in a few words, with a picture when there is one.</summary>
public sealed record HouseCreative(string Kind, string Title, string Line, Func<Texture2D?> Picture);

/// <summary>
/// The game's own ad network: full-screen cards that promote the game's cars, tracks and modes, taken in turn.
/// Like real networks it paces itself: no interstitial is filled within
/// <see cref="HouseRules.InterstitialIntervalSeconds"/> of the last one shown, nor within
/// <see cref="HouseRules.InterstitialGraceSeconds"/> of the game's start. An interstitial can be closed
/// after <see cref="HouseRules.InterstitialCloseAfterSeconds"/>; a rewarded ad counts down
/// <see cref="HouseRules.RewardedCountdownSeconds"/> and earns only when it runs to the end.
/// </summary>
public sealed class HouseNetwork(AdService service, Func<IReadOnlyList<HouseCreative>> creatives) : IAdSource
{
    public const string SourceName = "house";

    double lastInterstitialShown = double.NegativeInfinity;
    readonly double startedAt = service.Now;
    int next;

    public string Name => SourceName;
    HouseRules Rules => service.Config.House;

    public void Request(AdUnit unit, AdFillAnswer answer) => service.After(Rules.FillSeconds, () =>
    {
        var cards = creatives();
        if (cards.Count == 0) { answer.Fail("no fill: nothing to promote"); return; }
        if (unit.Format == AdFormat.Interstitial)
        {
            double since = service.Now - lastInterstitialShown, running = service.Now - startedAt;
            string? wait = since < Rules.InterstitialIntervalSeconds ? $"an interstitial was shown {since:0} s ago"
                : running < Rules.InterstitialGraceSeconds ? $"the game started {running:0} s ago" : null;
            if (wait != null) { answer.Fail("no fill: " + wait); return; }
        }
        answer.Fill(cards[next++ % cards.Count]);
    });

    public void Show(AdUnit unit, object? creative, AdSession session)
    {
        if (creative is not HouseCreative card) { session.FailToShow("not a house ad"); return; }
        if (unit.Format == AdFormat.Interstitial) lastInterstitialShown = service.Now;
        HouseAdCard.Open(service.Runtime, card, session, Rules);
    }
}
