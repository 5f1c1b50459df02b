/*
 * Drives the ad controller against a scripted ad source, so loads, failures and shows are decided
 * by the test. Each test builds a Kit with the answers for its unit ids, then loads a scene to
 * bring up an interstitial or calls ShowRewardedVideo for a rewarded ad. Results are read from the
 * source's request and show counts, the profile's money and the calls recorded by the endless
 * road. Loads and shows settle over ticks, so frames are run before the asserts.
 */
using Dentwave.Ads;
using Dentwave.Engine.Core;
using Dentwave.Engine.Storage;
using Dentwave.Engine.UI;
using Dentwave.Game.Data;
using Dentwave.Game.Monetisation;
using Dentwave.Game.Race;

namespace Dentwave.Game.Tests.Monetisation;

public class OstraAdsTests
{
    /// <summary>Records the next/restart calls the ad controller makes instead of leaving the scene.</summary>
    sealed class RecordingEndless : endlessTrackScript
    {
        public readonly List<int> Calls = new();
        public override void OnNextRestartClick(int index) => Calls.Add(index);
    }

    sealed class Kit : IDisposable
    {
        public readonly ProfileStore Profile = ProfileStore.OpenInMemory();
        public readonly Runtime Runtime;
        public readonly ScriptedAdSource Ads;
        /// <summary>
        /// Looked up anew on each access. Only the start scene creates the controller, yet tests
        /// still reach it after loading another scene, so it must outlive the scene that made it.
        /// </summary>
        public OstraAdsScript Controller => OstraAdsScript.Of(Runtime)!;

        public Kit(string[]? interstitials = null, string[]? rewarded = null, Action<ScriptedAdSource>? script = null)
        {
            Runtime = new Runtime(1) { Profile = Profile };
            UiSystem.Install(Runtime);
            Ads = TestAds.Install(Runtime, interstitials, rewarded);
            // The answers are set before the start scene loads, because that scene creates the
            // controller and its first requests must already find them.
            script?.Invoke(Ads);
            Runtime.Scenes.Register("boot", 0, _ => { });
            Runtime.Scenes.Register("garage", 1, _ => { });
            Runtime.Scenes.Register("start", 4, s => OstraAdsScript.Create(s).shopReward = 500);
            // The endless road stands by, disabled, so that it lays no road of its own.
            Runtime.Scenes.Register("endless", 3, s => s.Create("MainScript").AddComponent<RecordingEndless>().Enabled = false);
            Runtime.Scenes.LoadNow("start");
            Frames(2);
        }

        public void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Tick(1 / 60f); }

        public void Dispose() => Profile.Dispose();
    }

    [Fact]
    public void The_waterfall_loads_the_second_id_when_the_first_fails_and_a_show_starts_again_from_the_first()
    {
        using var kit = new Kit(interstitials: ["i1", "i2"], script: a => a.Fail("i1").Fill("i2"));
        kit.Frames(3);
        Assert.Equal(["i1", "i2"], kit.Ads.Requests.Where(r => r[0] == 'i'));
        Assert.Equal(1, kit.Controller.interstitialIndex);

        // The ad is held open so the index can be checked while it is showing, before closing it
        // sets off the next load.
        kit.Ads.OnShow = ScriptedShow.StayOpen;
        kit.Runtime.Scenes.Load("garage");
        kit.Frames(2);
        Assert.Equal(1, kit.Ads.Shows);
        // The index falls from 1 (i2 was showing) to 0 at the show itself, so the next load begins
        // with i1.
        Assert.Equal(0, kit.Controller.interstitialIndex);
        kit.Ads.Finish(watched: false);
        kit.Frames(3);
        // Closing starts a second full round: i1 is asked again and fails again, then i2 fills.
        Assert.Equal(["i1", "i2", "i1", "i2"], kit.Ads.Requests.Where(r => r[0] == 'i'));
    }

    [Fact]
    public void An_id_that_always_fails_is_asked_once_per_load_and_never_again_on_its_own()
    {
        using var kit = new Kit(interstitials: ["i1"], rewarded: ["r1"], script: a => a.Fail("i1").Fail("r1"));
        // 120 frames are two seconds of game time, in which a retry on a timer or per frame would
        // raise the counts above one.
        kit.Frames(120);
        Assert.Equal(1, kit.Ads.RequestsFor("i1"));
        Assert.Equal(1, kit.Ads.RequestsFor("r1"));
        kit.Controller.LoadInterstitial();
        kit.Controller.LoadRewardedAd();
        kit.Frames(120);
        Assert.Equal((2, 2), (kit.Ads.RequestsFor("i1"), kit.Ads.RequestsFor("r1")));
        Assert.Equal((0, 0), (kit.Controller.interstitialIndex, kit.Controller.rewardedAdIndex));
    }

    [Fact]
    public void Loading_the_boot_scene_shows_no_interstitial_and_every_other_scene_shows_the_loaded_one()
    {
        using var kit = new Kit(script: a => a.Fill("i1"));
        kit.Ads.OnShow = ScriptedShow.CloseEarly;
        kit.Frames(2);
        // Scene 0 is the boot scene. The ad filled during the frames above stays unshown here and
        // is used by the garage load that follows.
        kit.Runtime.Scenes.Load(0);
        kit.Frames(3);
        Assert.Equal(0, kit.Ads.Shows);
        kit.Runtime.Scenes.Load("garage");
        kit.Frames(3);
        Assert.Equal(1, kit.Ads.Shows);
        // Closed, the next interstitial is loaded for the next scene.
        kit.Runtime.Scenes.Load("endless");
        kit.Frames(3);
        Assert.Equal(2, kit.Ads.Shows);
    }

    /// <summary>
    /// With r1 failing, the double reward goes on with index 1, the respawn with index 0, and the
    /// money shop makes no call. The money stays 0 in all three cases.
    /// </summary>
    [Theory]
    [InlineData(OstraAdsScript.MoneyShop, new int[0])]
    [InlineData(OstraAdsScript.DoubleReward, new[] { 1 })]
    [InlineData(OstraAdsScript.Respawn, new[] { 0 })]
    public void With_no_rewarded_ad_loaded_the_endless_road_takes_its_fallback_once(int type, int[] calls)
    {
        using var kit = new Kit(script: a => a.Fail("r1"));
        kit.Runtime.Scenes.Load("endless");
        kit.Frames(3);
        kit.Controller.ShowRewardedVideo(type);
        kit.Frames(3);
        Assert.Equal(calls, kit.Runtime.FindComponent<RecordingEndless>()!.Calls);
        Assert.Equal(0, kit.Ads.Shows);
        Assert.Equal(0, kit.Profile.GetInt(ProfileKeys.PlayerMoney));
    }

    /// <summary>
    /// The start scene sets shopReward to 500, so a balance of 100 becomes 600 when the ad is
    /// watched to its end and stays 100 when it is closed early or fails to show.
    /// </summary>
    [Theory]
    [InlineData(ScriptedShow.WatchToEnd, 500)]
    [InlineData(ScriptedShow.CloseEarly, 0)]
    [InlineData(ScriptedShow.FailToShow, 0)]
    public void The_money_shops_ad_pays_the_fixed_amount_once_and_only_when_watched(ScriptedShow how, int paid)
    {
        using var kit = new Kit(script: a => a.Fill("r1"));
        kit.Profile.SetInt(ProfileKeys.PlayerMoney, 100);
        kit.Ads.OnShow = how;
        kit.Controller.ShowRewardedVideo(OstraAdsScript.MoneyShop);
        kit.Frames(5);
        Assert.Equal(100 + paid, kit.Profile.GetInt(ProfileKeys.PlayerMoney));
        Assert.Empty(kit.Runtime.FindComponent<RecordingEndless>(includeInactive: true)?.Calls ?? []);
    }
}
