using System.Numerics;
using Dentwave.Ads;
using Dentwave.Engine.Core;
using Dentwave.Engine.Input;
using Dentwave.Engine.UI;
using Dentwave.Game.Platform;

namespace Dentwave.Game.Tests.Monetisation;

/// <summary>The runtime's ad service on a scripted source: interstitial units "i1", "i2" and rewarded "r1", "r2".</summary>
static class TestAds
{
    public static ScriptedAdSource Install(Runtime runtime, string[]? interstitials = null, string[]? rewarded = null)
    {
        string List(string[] ids) => string.Join(", ", ids.Select(i => $"\"{i}\""));
        var config = AdConfig.Parse($$"""
            { "units": [
                { "id": "i1", "format": "interstitial", "source": "scripted" },
                { "id": "i2", "format": "interstitial", "source": "scripted" },
                { "id": "r1", "format": "rewarded", "source": "scripted" },
                { "id": "r2", "format": "rewarded", "source": "scripted" } ],
              "interstitialWaterfall": [{{List(interstitials ?? ["i1"])}}],
              "rewardedWaterfall": [{{List(rewarded ?? ["r1"])}}] }
            """);
        var service = AdService.Install(runtime, config);
        var source = new ScriptedAdSource(service);
        service.AddSource(source);
        return source;
    }
}

/// <summary>Remembers every address it was asked to open; opens nothing.</summary>
sealed class RecordingLinkOpener : ILinkOpener
{
    public readonly List<string> Opened = new();
    public bool Open(string address) { Opened.Add(address); return true; }
}

/// <summary>A screen of a given size, as a window of that size reports it.</summary>
sealed class ScreenOfSize(Vector2 size) : IInputSource
{
    public void Poll(InputSnapshot into) => into.ScreenSize = size;
}

static class Clicks
{
    /// <summary>Presses and releases the named visible, usable button as a player would; false when there is none.</summary>
    public static bool Click(Runtime runtime, string button)
    {
        var at = UiSystem.Of(runtime)!.FindButton(button, 1);
        if (at == null) return false;
        Click(runtime, at.Value);
        return true;
    }

    public static void Click(Runtime runtime, Vector2 at)
    {
        runtime.Input.InjectMousePosition(at);
        runtime.Tick(1 / 60f);
        runtime.Input.InjectMouseButton(MouseButton.Left, true);
        runtime.Tick(1 / 60f);
        runtime.Input.InjectMouseButton(MouseButton.Left, false);
        runtime.Tick(1 / 60f);
        runtime.Input.InjectMousePosition(null);
    }
}
