/*
 * Follows an ad through AdService from load to show, close and reward, with a scripted source
 * deciding how the network answers. Tests set the script first, then call Load or Show and step
 * frames, because events arrive from the main loop. They then compare the event list, so order and
 * repeats count as much as content. The last test watches the time scale instead, which the
 * service holds at zero while an ad is open.
 */
namespace Dentwave.Ads.Tests;

public class AdServiceTests
{
    [Fact]
    public void A_fill_after_its_delay_arrives_on_the_main_loop_as_one_loaded_event()
    {
        var kit = new AdKit();
        kit.Script.Fill("i1", delaySeconds: 0.5f);
        var ad = kit.Watch(kit.Ads.CreateInterstitial("i1"));
        ad.Load();
        Assert.Empty(kit.Events); // never from inside the call
        kit.Seconds(0.45f);
        Assert.Empty(kit.Events);
        // 27 frames were short of the 0.5 s delay; these 6 make 33, or 0.55 s.
        kit.Seconds(0.1f);
        Assert.Equal(["loaded"], kit.Events);
        Assert.True(ad.IsLoaded());
        kit.Seconds(1f);
        Assert.Single(kit.Events);
    }

    /// <summary>
    /// The rows fail for different reasons: the source has no fill, the unit is unknown, its format
    /// is wrong, or the service is off.
    /// </summary>
    [Theory]
    [InlineData("i1", true, "failed: no fill")]
    [InlineData("nope", true, "failed: there is no ad unit 'nope'")]
    [InlineData("r1", true, "failed: 'r1' is a rewarded unit")]
    [InlineData("i2", false, "failed: ads are switched off")]
    public void A_load_that_cannot_be_filled_fails_once_with_the_reason(string unit, bool enabled, string expected)
    {
        var kit = new AdKit();
        kit.Script.Fail("i1");
        // i2 could be filled, so in its row only the switch can be the cause.
        kit.Script.Fill("i2");
        kit.Ads.Enabled = enabled;
        var ad = kit.Watch(kit.Ads.CreateInterstitial(unit));
        ad.Load();
        kit.Frames(10);
        Assert.Equal([expected], kit.Events);
        Assert.False(ad.IsLoaded());
        if (!enabled) Assert.Empty(kit.Script.Requests); // switched off, the network is never asked
    }

    [Theory]
    [InlineData(ScriptedShow.WatchToEnd, new[] { "loaded", "opening", "earned 1", "closed" })]
    [InlineData(ScriptedShow.CloseEarly, new[] { "loaded", "opening", "closed" })]
    [InlineData(ScriptedShow.FailToShow, new[] { "loaded", "failed to show: scripted failure" })]
    public void A_rewarded_ad_earns_only_when_watched_to_the_end(ScriptedShow how, string[] expected)
    {
        var kit = new AdKit();
        kit.Script.Fill("r1");
        kit.Script.OnShow = how;
        var ad = kit.Watch(kit.Ads.CreateRewarded("r1"));
        ad.Load();
        kit.Frames(2);
        ad.Show();
        kit.Frames(2);
        Assert.Equal(expected, kit.Events);
        // The ad is spent after Show, even when it failed to appear.
        Assert.False(ad.IsLoaded());
    }

    [Fact]
    public void An_ad_is_shown_once_and_never_over_another()
    {
        var kit = new AdKit();
        kit.Script.Fill("i1").Fill("i2");
        kit.Script.OnShow = ScriptedShow.StayOpen;
        var first = kit.Watch(kit.Ads.CreateInterstitial("i1"));
        var second = kit.Ads.CreateInterstitial("i2");
        // Only this event of the second ad is recorded, so its own "loaded" does not show up in
        // the list below.
        second.FailedToShow += why => kit.Events.Add("second: " + why);
        first.Load(); second.Load();
        kit.Frames(2);
        first.Show();
        second.Show();
        kit.Frames(1);
        kit.Script.Finish(watched: false);
        // The first ad is closed by now, so this is refused for having been shown, not for another
        // ad being open.
        first.Show();
        kit.Frames(1);
        Assert.Equal(["loaded", "opening", "second: another ad is on screen", "closed", "failed to show: the ad was shown already"], kit.Events);
    }

    [Fact]
    public void The_game_stands_still_under_an_ad_and_gets_back_the_time_scale_a_new_scene_set_before_the_reward_arrives()
    {
        var kit = new AdKit();
        kit.Script.Fill("r1");
        kit.Script.OnShow = ScriptedShow.StayOpen;
        var ad = kit.Ads.CreateRewarded("r1");
        // No time scale set here is -1, so a reward that never comes cannot pass for one that came
        // at 0 or 1.
        float atReward = -1;
        ad.UserEarnedReward += _ => atReward = kit.Runtime.Time.TimeScale;
        ad.Load();
        kit.Frames(2);
        kit.Runtime.Time.TimeScale = 0.5f;
        ad.Show();
        Assert.Equal(0f, kit.Runtime.Time.TimeScale);
        kit.Runtime.Time.TimeScale = 1f; // a scene that starts under the ad sets its own
        kit.Frames(3);
        Assert.Equal(0f, kit.Runtime.Time.TimeScale);
        kit.Script.Finish(watched: true);
        // What comes back is the 1 set under the ad, not the 0.5 from before Show, and it is back
        // before the next frame raises the reward.
        Assert.Equal(1f, kit.Runtime.Time.TimeScale);
        kit.Frames(1);
        Assert.Equal(1f, atReward);
    }
}
