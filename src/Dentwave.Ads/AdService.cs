using System.Collections.Concurrent;
using Dentwave.Engine.Core;

namespace Dentwave.Ads;

/// <summary>
/// The ad network client of a running game: creates interstitial and rewarded ads for the configured ad units,
/// asks each unit's source for them and shows them over the game. Events reach the game on its main loop, at the
/// start of a frame; while an ad is on screen the game stands still (time scale 0) and gets its time back when
/// the ad closes, before the ad's events are delivered.
/// </summary>
public sealed class AdService
{
    readonly Runtime runtime;
    readonly Dictionary<string, IAdSource> sources = new();
    readonly ConcurrentQueue<Action> queue = new();
    readonly List<(double at, Action run)> timers = new();
    readonly int mainThread = Environment.CurrentManagedThreadId;
    AdSession? showing;
    float timeScaleToRestore = 1f;

    public AdService(Runtime runtime, AdConfig config)
    {
        this.runtime = runtime;
        Config = config;
        Enabled = config.Enabled;
        runtime.FrameStarted += Deliver;
    }

    /// <summary>Makes this the runtime's ad service (replacing one installed before).</summary>
    public static AdService Install(Runtime runtime, AdConfig config)
    {
        Of(runtime)?.Detach();
        var service = new AdService(runtime, config);
        runtime.Services.Set(service);
        return service;
    }

    public static AdService? Of(Runtime? runtime) => runtime?.Services.Get<AdService>();

    public AdConfig Config { get; }
    public Runtime Runtime => runtime;
    /// <summary>The setting that turns ads off: while false every load fails.</summary>
    public bool Enabled { get; set; }
    public bool IsInitialized { get; private set; }
    /// <summary>The ad on screen, if any.</summary>
    public Ad? Showing => showing?.Ad;
    /// <summary>Real seconds since the game started: the clock of the sources' delays and rules.</summary>
    public double Now => runtime.Time.UnscaledTime;

    public void AddSource(IAdSource source) => sources[source.Name] = source;
    public IAdSource? Source(string name) => sources.GetValueOrDefault(name);

    /// <summary>Makes the service usable; <paramref name="completed"/> runs on the main loop. Loads may start at once.</summary>
    public void Initialize(Action? completed = null)
    {
        IsInitialized = true;
        if (completed != null) Post(completed);
    }

    public InterstitialAd CreateInterstitial(string adUnitId) => new(this, adUnitId ?? "");
    public RewardedAd CreateRewarded(string adUnitId) => new(this, adUnitId ?? "");

    void Detach() => runtime.FrameStarted -= Deliver;

    // ---- main loop ----

    /// <summary>Runs an action on the main loop, at the start of the next frame; from any thread.</summary>
    public void Post(Action action) => queue.Enqueue(action);

    /// <summary>Runs an action after some real seconds, on the main loop.</summary>
    public void After(float seconds, Action action)
    {
        lock (timers) timers.Add((Now + Math.Max(0f, seconds), action));
    }

    internal void OnMainLoop(Action action)
    {
        if (Environment.CurrentManagedThreadId == mainThread) action();
        else Post(action);
    }

    void Deliver()
    {
        if (showing != null) HoldGame();
        List<Action>? due = null;
        lock (timers)
        {
            for (int i = 0; i < timers.Count; i++)
                if (timers[i].at <= Now + 1e-9) (due ??= new()).Add(timers[i].run);
            if (due != null) timers.RemoveAll(t => t.at <= Now + 1e-9);
        }
        if (due != null) foreach (var run in due) Run(run);
        // Only what was queued before this frame: what the handlers post now comes next frame.
        for (int n = queue.Count; n > 0 && queue.TryDequeue(out var action); n--) Run(action);
    }

    static void Run(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Error($"ad event handler failed", e); }
    }

    /// <summary>Keeps the game still under the ad, remembering any time scale set meanwhile (a new scene's).</summary>
    void HoldGame()
    {
        var time = runtime.Time;
        if (time.TimeScale == 0f) return;
        timeScaleToRestore = time.TimeScale;
        time.TimeScale = 0f;
    }

    // ---- loading ----

    internal void Request(Ad ad)
    {
        string? refusal = null;
        var unit = Config.Unit(ad.AdUnitId);
        IAdSource? source = null;
        if (!Enabled) refusal = "ads are switched off";
        else if (unit == null) refusal = $"there is no ad unit '{ad.AdUnitId}'";
        else if (unit.Format != ad.Format) refusal = $"'{ad.AdUnitId}' is a{(unit.Format == AdFormat.Interstitial ? "n interstitial" : " rewarded")} unit";
        else if ((source = Source(unit.Source)) == null) refusal = $"the source '{unit.Source}' of '{ad.AdUnitId}' is not available";
        if (refusal != null)
        {
            Post(() => LoadFailed(ad, refusal));
            return;
        }
        var answer = new AdFillAnswer(
            creative => Post(() =>
            {
                ad.loading = false;
                ad.loaded = true;
                ad.creative = creative;
                ad.RaiseLoaded();
            }),
            why => Post(() => LoadFailed(ad, why)));
        try { source!.Request(unit!, answer); }
        catch (Exception e) { answer.Fail($"the source '{source!.Name}' failed: {e.Message}"); }
    }

    static void LoadFailed(Ad ad, string why)
    {
        ad.loading = false;
        ad.RaiseFailedToLoad(why);
    }

    // ---- showing ----

    internal void Show(Ad ad)
    {
        string? refusal = null;
        if (!ad.IsLoaded()) refusal = ad.shown ? "the ad was shown already" : "the ad is not loaded";
        else if (showing != null) refusal = "another ad is on screen";
        var unit = Config.Unit(ad.AdUnitId);
        var source = unit == null ? null : Source(unit.Source);
        if (refusal == null && source == null) refusal = "its source is gone";
        if (refusal != null)
        {
            Post(() => ad.RaiseFailedToShow(refusal));
            return;
        }
        ad.shown = true;
        var session = new AdSession(this, ad);
        showing = session;
        timeScaleToRestore = runtime.Time.TimeScale;
        runtime.Time.TimeScale = 0f;
        try { source!.Show(unit!, ad.creative, session); }
        catch (Exception e) { End(session, $"the source '{source!.Name}' failed: {e.Message}"); }
    }

    internal void End(AdSession session, string? failure)
    {
        if (session.ended) return;
        session.ended = true;
        if (showing == session)
        {
            showing = null;
            runtime.Time.TimeScale = timeScaleToRestore;
        }
        var ad = session.Ad;
        if (failure != null)
        {
            Post(() => ad.RaiseFailedToShow(failure));
            return;
        }
        // A show the source never reported open still opened for the player.
        if (!session.opened)
        {
            session.opened = true;
            Post(ad.RaiseOpening);
        }
        if (session.earned)
        {
            var reward = session.reward;
            Post(() => ad.RaiseEarned(reward));
        }
        Post(ad.RaiseClosed);
    }
}
