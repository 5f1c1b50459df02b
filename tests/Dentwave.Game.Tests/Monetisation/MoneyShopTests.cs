/*
 * Checks the shop that pays for watched ads, with its fade, its link buttons and the garage's
 * money bar. Kit builds a small runtime with an in-memory profile, a scripted ad source and a link
 * recorder, so payouts and opened addresses can be read back. Tests that click the shop's own
 * buttons call Open first, and time passes only through ticks, so a test decides how many frames a
 * fade gets. The garage test uses GameKit with the garage scene instead.
 */
using System.Numerics;
using Dentwave.Ads;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Engine.Storage;
using Dentwave.Engine.UI;
using Dentwave.Game.Data;
using Dentwave.Game.Monetisation;
using Dentwave.Game.Platform;

namespace Dentwave.Game.Tests.Monetisation;

public class MoneyShopTests
{
    sealed class Kit : IDisposable
    {
        public readonly ProfileStore Profile = ProfileStore.OpenInMemory();
        public readonly Runtime Runtime;
        public readonly ScriptedAdSource Ads;
        public readonly RecordingLinkOpener Links = new();
        /// <summary>
        /// Shop and Link are filled by the scene builder during LoadNow, so they are set by the
        /// time the constructor returns.
        /// </summary>
        public moneyShopScript Shop = null!;
        public buttonVKFBScript Link = null!;

        public Kit(Vector2? screen = null)
        {
            Runtime = new Runtime(1) { Profile = Profile };
            UiSystem.Install(Runtime);
            if (screen is Vector2 size) Runtime.Input.Source = new ScreenOfSize(size);
            // The link opener and the ad source are installed before the scene loads, so its
            // scripts can find them from their first frame.
            Runtime.Services.Set<ILinkOpener>(Links);
            Ads = TestAds.Install(Runtime);
            Ads.Fill("r1");
            Runtime.Scenes.Register("shop", 1, s =>
            {
                // The shop's text and the payout checks expect this amount.
                OstraAdsScript.Create(s).shopReward = 500;
                Shop = MoneyShop.Build(s);
                Link = s.Create("LinkButton").AddComponent<buttonVKFBScript>();
                // Given in a 480 by 320 layout, not in screen pixels; the stretch test derives its
                // expected numbers from these four.
                Link.buttonPositionDimension = new RectF(10, 10, 100, 50);
                Link.gameName = "communityLinkOpened";
                Link.gameURL = "https://example.org/dentwave/community";
            });
            Runtime.Scenes.LoadNow("shop");
            Frames(2);
        }

        /// <summary>
        /// The panel of the shop as a whole, not the group on moneyShopMenu that MoveMenu fades.
        /// </summary>
        public PanelGroup Group => Shop.GetComponent<PanelGroup>()!;
        public void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Tick(1 / 60f); }

        /// <summary>
        /// Shows the shop by setting its panel directly, with no button press or fade, then runs a
        /// frame so the change is in effect before a click.
        /// </summary>
        public void Open()
        {
            Group.Alpha = 1f;
            Group.Interactable = Group.BlocksInput = true;
            Frames(1);
        }

        public void Dispose() => Profile.Dispose();
    }

    [Fact]
    public void A_fade_from_0_reaches_exactly_1_in_ten_frames_and_one_already_at_1_ends_at_once()
    {
        using var kit = new Kit();
        var panel = kit.Shop.moneyShopMenu!.GetComponent<PanelGroup>()!;
        Assert.Equal((0f, false, false), (panel.Alpha, panel.Interactable, panel.BlocksInput));
        var seen = new List<float>();
        // The first step runs inside StartSequence, so alpha is 0.1 before any frame has passed.
        var fade = kit.Shop.StartSequence(kit.Shop.MoveMenu(kit.Shop.moneyShopMenu!, true));
        Assert.True(panel.Interactable && panel.BlocksInput);
        seen.Add(panel.Alpha);
        // Entry 0 was taken before the first frame, so entry 9 follows nine frames and holds the
        // tenth step. Twelve frames leave room to see the fade end.
        for (int i = 0; i < 12; i++) { kit.Frames(1); seen.Add(panel.Alpha); }
        Assert.Equal(0.1f, seen[0], 5);
        // Adding 0.1f ten times lands slightly above 1 in float arithmetic, so a plain sum would
        // fail this exact comparison.
        Assert.Equal(1f, seen[9]); // exactly, on the tenth step
        Assert.All(seen.Take(9), a => Assert.True(a < 1f));
        Assert.False(fade.IsRunning);

        // Cleared so that the check below proves a fade with nothing left to do still turns input
        // on again.
        panel.Interactable = false;
        var again = kit.Shop.StartSequence(kit.Shop.MoveMenu(kit.Shop.moneyShopMenu!, true));
        Assert.False(again.IsRunning);
        Assert.Equal((1f, true), (panel.Alpha, panel.Interactable));
    }

    [Fact]
    public void The_money_button_fades_in_the_ways_to_earn()
    {
        using var kit = new Kit();
        kit.Open();
        Assert.True(Clicks.Click(kit.Runtime, "MoneyButton"));
        // Ten steps are needed for the fade; the other two frames are slack.
        kit.Frames(12);
        Assert.Equal(1f, kit.Shop.moneyShopMenu!.GetComponent<PanelGroup>()!.Alpha);
    }

    [Fact]
    public void The_back_button_hides_the_shop_in_the_same_frame_and_leaves_its_interactable_flag()
    {
        using var kit = new Kit();
        kit.Open();
        kit.Group.Interactable = true;
        // The position is looked up while the shop is visible, as FindButton returns null for
        // buttons of a hidden one.
        var at = UiSystem.Of(kit.Runtime)!.FindButton("ShopMenuBackButton", 1)!.Value;
        // Move, press and release each get their own frame, which lets the test state exactly
        // which frame hides the shop.
        kit.Runtime.Input.InjectMousePosition(at);
        kit.Frames(1);
        kit.Runtime.Input.InjectMouseButton(Engine.Input.MouseButton.Left, true);
        kit.Frames(1);
        kit.Runtime.Input.InjectMouseButton(Engine.Input.MouseButton.Left, false);
        kit.Frames(1); // the release presses the button at the start of this frame
        Assert.Equal((0f, false, true), (kit.Group.Alpha, kit.Group.BlocksInput, kit.Group.Interactable));
        Assert.Null(UiSystem.Of(kit.Runtime)!.FindButton("WatchAdButton", 1));
    }

    [Fact]
    public void Watching_the_shops_ad_to_the_end_pays_its_reward_once()
    {
        using var kit = new Kit();
        kit.Open();
        Assert.StartsWith("Watch a short ad and earn $500", kit.Shop.watchAdText!.Text);
        // The network has nothing more after this one.
        kit.Ads.Fail("r1");
        // The ad loaded earlier still plays; the failure set above only meets the request that
        // comes after it.
        Assert.True(Clicks.Click(kit.Runtime, "WatchAdButton"));
        kit.Frames(3);
        Assert.Equal(500, kit.Profile.GetInt(ProfileKeys.PlayerMoney));
        // With no ad left the button cannot be pressed, so the reward stays at one payment.
        Assert.False(Clicks.Click(kit.Runtime, "WatchAdButton"));
        Assert.StartsWith("No ad to watch", kit.Shop.watchAdText.Text);
        Assert.Equal(1, kit.Ads.Shows);
    }

    [Fact]
    public void The_website_button_opens_its_address_through_the_link_opener()
    {
        using var kit = new Kit();
        kit.Open();
        Assert.True(Clicks.Click(kit.Runtime, "WebsiteButton"));
        Assert.Equal([MonetisationData.Instance.websiteUrl], kit.Links.Opened);
    }

    /// <summary>
    /// The scale is separate for each axis. At 1920 by 1080 it is 4 across and 3.375 down, so 10,
    /// 10, 100, 50 becomes 40, 33.75, 400, 168.75.
    /// </summary>
    [Theory]
    [InlineData(960, 640, 20, 20, 200, 100)]
    [InlineData(1920, 1080, 40, 33.75, 400, 168.75)]
    public void The_link_button_stretches_its_480_by_320_rectangle_over_the_screen(float w, float h, float x, float y, float rw, float rh)
    {
        using var kit = new Kit(new Vector2(w, h));
        var centre = UiSystem.Of(kit.Runtime)!.FindButton("LinkButton", 1)!.Value;
        Assert.Equal(x + rw / 2, centre.X, 2);
        Assert.Equal(y + rh / 2, centre.Y, 2);
        // Just inside the far corner presses it; just outside does not.
        Clicks.Click(kit.Runtime, new Vector2(x + rw - 0.5f, y + rh - 0.5f));
        Clicks.Click(kit.Runtime, new Vector2(x + rw + 0.5f, y + rh / 2));
        Clicks.Click(kit.Runtime, new Vector2(x + rw / 2, y - 0.5f));
        // Of the three clicks only the first lies inside; the others miss the right and upper
        // edges by half a pixel.
        Assert.Single(kit.Links.Opened);
    }

    [Fact]
    public void Pressing_the_link_button_twice_writes_the_key_and_opens_the_address_twice()
    {
        using var kit = new Kit();
        var centre = UiSystem.Of(kit.Runtime)!.FindButton("LinkButton", 1)!.Value;
        Clicks.Click(kit.Runtime, centre);
        Assert.Equal(1, kit.Profile.GetInt("communityLinkOpened"));
        // Reset between the presses, so the 1 read afterwards must come from the second press.
        kit.Profile.SetInt("communityLinkOpened", 0);
        Clicks.Click(kit.Runtime, centre);
        Assert.Equal(1, kit.Profile.GetInt("communityLinkOpened"));
        Assert.Equal(["https://example.org/dentwave/community", "https://example.org/dentwave/community"], kit.Links.Opened);
    }

    [Fact]
    public void Without_a_window_an_address_is_never_handed_to_the_browser()
    {
        using var kit = new Kit();
        kit.Runtime.Services.Remove<ILinkOpener>();
        // With the service removed, Of still returns an opener, one that answers false and opens
        // nothing.
        Assert.False(LinkOpener.Of(kit.Runtime).Open("https://example.org/dentwave"));
        Assert.False(LinkOpener.Of(kit.Runtime).Open("file:///etc/passwd"));
    }
}

public class GarageMoneyShopTests
{
    [Fact]
    public void A_watched_ad_in_the_garages_shop_shows_in_the_money_bar_at_once()
    {
        using var game = new Play.GameKit("garage");
        TestAds.Install(game.Runtime).Fill("r1");
        // Added to the garage scene after it has loaded, and before the ad is watched, so that the
        // payout is 500.
        OstraAdsScript.Create(game.Runtime.ActiveScene).shopReward = 500;
        game.Seconds(1f);
        Assert.Equal("$0", game.Runtime.Find("PlayerMoneyText")!.GetComponent<Label>()!.Text);
        Assert.True(Clicks.Click(game.Runtime, "MoneyShopButton"));
        Assert.True(Clicks.Click(game.Runtime, "WatchAdButton"));
        game.Seconds(0.2f);
        Assert.Equal(500, game.Profile.GetInt(ProfileKeys.PlayerMoney));
        // The label has to follow the profile while the shop is still open, with no reload of the
        // scene.
        Assert.Equal("$500", game.Runtime.Find("PlayerMoneyText")!.GetComponent<Label>()!.Text);
    }
}
