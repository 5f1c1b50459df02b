namespace Dentwave.Ads;

/// <summary>How a scripted source's shown ads end.</summary>
public enum ScriptedShow
{
    /// <summary>Watched to the end: a rewarded ad earns, then the ad closes.</summary>
    WatchToEnd,
    /// <summary>Closed at once without earning.</summary>
    CloseEarly,
    /// <summary>Stays on screen until <see cref="ScriptedAdSource.Finish"/>.</summary>
    StayOpen,
    FailToShow,
}

/// <summary>
/// A source for tests: each ad unit fills or fails as scripted, after a delay in real seconds; unscripted units
/// get no fill. It counts every request, so a test sees exactly how often the game asked.
/// </summary>
public sealed class ScriptedAdSource(AdService service, string name = "scripted") : IAdSource
{
    readonly Dictionary<string, (bool fill, float delay, string reason)> script = new();
    readonly List<string> requests = new();

    public string Name { get; } = name;
    public ScriptedShow OnShow { get; set; } = ScriptedShow.WatchToEnd;
    public AdReward Reward { get; set; } = new("coins", 1);
    /// <summary>The ad on screen while <see cref="ScriptedShow.StayOpen"/> holds it.</summary>
    public AdSession? Current { get; private set; }
    /// <summary>Ad-unit ids in the order they were requested.</summary>
    public IReadOnlyList<string> Requests => requests;
    public int Shows { get; private set; }

    public int RequestsFor(string adUnitId) => requests.Count(r => r == adUnitId);

    public ScriptedAdSource Fill(string adUnitId, float delaySeconds = 0f)
    {
        script[adUnitId] = (true, delaySeconds, "");
        return this;
    }

    public ScriptedAdSource Fail(string adUnitId, float delaySeconds = 0f, string reason = "no fill")
    {
        script[adUnitId] = (false, delaySeconds, reason);
        return this;
    }

    public void Request(AdUnit unit, AdFillAnswer answer)
    {
        requests.Add(unit.Id);
        var (fill, delay, reason) = script.GetValueOrDefault(unit.Id, (false, 0f, "no fill"));
        service.After(delay, () => { if (fill) answer.Fill(unit.Id); else answer.Fail(reason); });
    }

    public void Show(AdUnit unit, object? creative, AdSession session)
    {
        Shows++;
        if (OnShow == ScriptedShow.FailToShow) { session.FailToShow("scripted failure"); return; }
        session.Open();
        switch (OnShow)
        {
            case ScriptedShow.WatchToEnd: session.Earn(Reward); session.Close(); break;
            case ScriptedShow.CloseEarly: session.Close(); break;
            default: Current = session; break;
        }
    }

    /// <summary>Ends the ad held on screen: watched to the end, or closed early.</summary>
    public void Finish(bool watched)
    {
        var s = Current ?? throw new InvalidOperationException("no scripted ad is on screen");
        Current = null;
        if (watched) s.Earn(Reward);
        s.Close();
    }
}
