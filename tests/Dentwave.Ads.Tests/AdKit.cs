/*
 * Builds the game that the ad tests drive: a runtime with the UI, the ad service and two ad
 * sources, one scripted by the test and one drawing house cards. Time moves only when a test calls
 * Frames or Seconds, so a test decides exactly when a fill, a countdown or a click takes place.
 * Watch collects an ad's events in Events in the order they are raised, and tests compare that
 * list as a whole.
 */
using Dentwave.Engine.Core;
using Dentwave.Engine.Input;
using Dentwave.Engine.UI;

namespace Dentwave.Ads.Tests;

/// <summary>A headless game with the ad service, one interstitial and one rewarded unit per source, and a player's mouse.</summary>
sealed class AdKit
{
    public readonly Runtime Runtime = new(seed: 1);
    public readonly AdService Ads;
    public readonly ScriptedAdSource Script;
    public readonly List<string> Events = new();

    public AdKit(AdConfig? config = null)
    {
        UiSystem.Install(Runtime);
        // Fills take 0.5 s and the grace at the start of the game is off, so house interstitials
        // can load at once.
        config ??= AdConfig.Parse("""
            { "units": [
                { "id": "i1", "format": "interstitial", "source": "scripted" },
                { "id": "i2", "format": "interstitial", "source": "scripted" },
                { "id": "r1", "format": "rewarded", "source": "scripted" },
                { "id": "hi", "format": "interstitial", "source": "house" },
                { "id": "hr", "format": "rewarded", "source": "house" } ],
              "house": { "fillSeconds": 0.5, "interstitialGraceSeconds": 0 } }
            """);
        Ads = AdService.Install(Runtime, config);
        Script = new ScriptedAdSource(Ads);
        Ads.AddSource(Script);
        Ads.AddSource(new HouseNetwork(Ads, () => [new HouseCreative("car", "Viper GT", "$12000 in the car shop", () => null)]));
    }

    public void Frames(int n = 1) { for (int i = 0; i < n; i++) Runtime.Tick(1 / 60f); }
    /// <summary>
    /// Rounds up to whole frames. The 1e-3 keeps a product a hair above a whole number from costing
    /// one frame more: 0.45 s is 27 frames, 0.46 s (27.6) is 28.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Ceiling(s * 60f - 1e-3f));

    /// <summary>An ad that writes its events to <see cref="Events"/>.</summary>
    public T Watch<T>(T ad) where T : Ad
    {
        ad.Loaded += () => Events.Add("loaded");
        ad.FailedToLoad += why => Events.Add("failed: " + why);
        ad.Opening += () => Events.Add("opening");
        ad.Closed += () => Events.Add("closed");
        ad.FailedToShow += why => Events.Add("failed to show: " + why);
        if (ad is RewardedAd r) r.UserEarnedReward += reward => Events.Add("earned " + reward.Amount);
        return ad;
    }

    /// <summary>Presses and releases a visible, usable button as the player would; false when there is none.</summary>
    public bool Click(string button)
    {
        var at = UiSystem.Of(Runtime)!.FindButton(button, 1);
        if (at == null) return false;
        Runtime.Input.InjectMousePosition(at);
        // Move, press and release get a frame each, so a click that finds its button moves the
        // game on by three frames.
        Frames();
        Runtime.Input.InjectMouseButton(MouseButton.Left, true);
        Frames();
        Runtime.Input.InjectMouseButton(MouseButton.Left, false);
        Frames();
        Runtime.Input.InjectMousePosition(null);
        return true;
    }
}
