/*
 * Plays the house network's own ad cards as a player meets them, finding the card's objects by
 * name and clicking its close button with the mouse. One half covers the cards: when the close
 * button unlocks and when a reward is earned. The other covers the pauses that keep interstitials
 * apart, two minutes after the last one shown and two minutes into the game. Waits are picked just
 * short of or just past a limit, so a change to a default duration breaks them.
 */
using Dentwave.Engine.UI;

namespace Dentwave.Ads.Tests;

public class HouseNetworkTests
{
    /// <summary>
    /// Loads the ad and waits 0.6 s, past the kit's 0.5 s fill delay. It also attaches the event
    /// log, so passing the same ad twice would record its events twice.
    /// </summary>
    static T Loaded<T>(AdKit kit, T ad) where T : Ad
    {
        kit.Watch(ad).Load();
        kit.Seconds(0.6f);
        Assert.True(ad.IsLoaded(), string.Join(", ", kit.Events));
        return ad;
    }

    [Fact]
    public void An_interstitial_card_unlocks_its_close_button_after_three_seconds()
    {
        var kit = new AdKit();
        var ad = Loaded(kit, kit.Ads.CreateInterstitial("hi"));
        ad.Show();
        kit.Frames(1);
        Assert.NotNull(kit.Runtime.Find(HouseAdCard.ScreenName));
        Assert.Equal("CLOSE IN 3", kit.Runtime.Find(HouseAdCard.CloseButtonName)!.FindChild("Text")!.GetComponent<Label>()!.Text);
        Assert.False(kit.Click(HouseAdCard.CloseButtonName));
        kit.Seconds(2.8f);
        // 169 frames, or 2.82 s, after Show the button is still locked. The next wait makes it 187
        // frames, 3.12 s.
        Assert.False(kit.Click(HouseAdCard.CloseButtonName));
        kit.Seconds(0.3f);
        Assert.True(kit.Click(HouseAdCard.CloseButtonName));
        kit.Frames(2);
        Assert.Null(kit.Runtime.Find(HouseAdCard.ScreenName));
        Assert.Equal(["loaded", "opening", "closed"], kit.Events);
    }

    [Fact]
    public void No_interstitial_is_filled_within_two_minutes_of_the_last_one_shown()
    {
        var kit = new AdKit();
        var first = Loaded(kit, kit.Ads.CreateInterstitial("hi"));
        // Loaded long before it is shown: the pause counts from the show.
        kit.Seconds(200f);
        first.Show();
        kit.Seconds(3.1f);
        kit.Click(HouseAdCard.CloseButtonName);
        kit.Events.Clear();

        var again = kit.Watch(kit.Ads.CreateInterstitial("hi"));
        again.Load();
        kit.Seconds(0.6f);
        // Between 3.15 s and 3.75 s have passed since Show, counting the three click frames and
        // the wait for the answer.
        Assert.Equal(["failed: no fill: an interstitial was shown 4 s ago"], kit.Events);

        var rewarded = Loaded(kit, kit.Ads.CreateRewarded("hr")); // rewarded ads are the player's choice: always filled
        // With the waits before it and the 0.6 s inside Loaded, this ends 120.35 s after the first
        // Show, just past the pause.
        kit.Seconds(116f);
        kit.Events.Clear();
        Loaded(kit, kit.Ads.CreateInterstitial("hi"));
        Assert.True(rewarded.IsLoaded());
    }

    [Fact]
    public void No_interstitial_is_filled_in_the_first_two_minutes_of_the_game()
    {
        // The kit's own configuration turns the grace off, so this one leaves out the house
        // section to get the default.
        var kit = new AdKit(AdConfig.Parse("""{ "units": [ { "id": "hi", "format": "interstitial", "source": "house" } ] }"""));
        kit.Seconds(100f);
        var early = kit.Watch(kit.Ads.CreateInterstitial("hi"));
        early.Load();
        kit.Seconds(0.3f);
        Assert.Equal(["failed: no fill: the game started 100 s ago"], kit.Events);
        kit.Seconds(20f);
        kit.Events.Clear();
        Loaded(kit, kit.Ads.CreateInterstitial("hi"));
    }

    [Theory]
    [InlineData(4.5f, false)]
    [InlineData(5.1f, true)]
    public void A_rewarded_card_counts_down_five_seconds_and_earns_only_if_closed_after_it(float closeAfter, bool earns)
    {
        var kit = new AdKit();
        var ad = Loaded(kit, kit.Ads.CreateRewarded("hr"));
        ad.Show();
        kit.Frames(1);
        var countdown = kit.Runtime.Find(HouseAdCard.CountdownName)!.GetComponent<Label>()!;
        Assert.Equal("Reward in 5 s", countdown.Text);
        // One frame has run since Show, so the text is read exactly closeAfter seconds in: 270
        // frames for 4.5 s.
        kit.Seconds(closeAfter - 1f / 60f);
        Assert.Equal(earns, countdown.Text.StartsWith("Reward earned", StringComparison.Ordinal));
        // Unlike an interstitial, a rewarded card can be closed before its time is up, at the cost
        // of the reward.
        Assert.True(kit.Click(HouseAdCard.CloseButtonName));
        kit.Frames(2);
        Assert.Equal(earns ? ["loaded", "opening", "earned 1", "closed"] : ["loaded", "opening", "closed"], kit.Events);
    }
}
