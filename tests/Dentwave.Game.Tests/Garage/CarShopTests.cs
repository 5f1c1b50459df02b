/*
 * Drives the garage's car shop from opening the menus to a saved purchase. OnStartClick opens the
 * garage, OnCarShopClick the shop, and OnBuyCarClick leads to the confirmation or the not-enough
 * panel; only SureYesButton spends money. Results are compared in three places that must agree:
 * the garageScript fields, the profile and the button lists. Owned cars and money go into the
 * profile through GarageKit's constructor, before the scene loads.
 */
using Dentwave.Engine.UI;
using Dentwave.Game.Data;
using static Dentwave.Game.Tests.Garage.GarageKit;

namespace Dentwave.Game.Tests.Garage;

public class CarShopTests
{
    [Fact]
    public void Money_equal_to_the_price_buys_the_car_in_one_step()
    {
        // Exactly the price of car 1, the first car on offer, so the comparison must accept
        // equality; the next test goes one below with 2499.
        using var kit = new GarageKit(profile: p => p.SetInt(ProfileKeys.PlayerMoney, 2500));
        var g = kit.G;
        g.OnStartClick();
        g.OnCarShopClick();
        Assert.Equal(1, g.shopVehicleIndex);
        Assert.Equal("Pip Hatch", TextOf(g.carShopBuyButton!.FindChild("CarName")));
        Assert.Equal("$2,500", TextOf(g.carShopBuyButton.FindChild("CarPrice")));

        g.OnBuyCarClick();
        Assert.True(g.sureBuyMenu!.ActiveSelf);
        Press(g.sureBuyMenu.FindDescendant("SureYesButton"));

        Assert.Equal(0, g.playerMoney);
        Assert.Equal(0, kit.Profile.GetInt(ProfileKeys.PlayerMoney));
        Assert.Equal(1, kit.Profile.GetInt(ProfileKeys.CarOpen(1)));
        Assert.Equal(new[] { 0, 1 }, Indices(g.carGarageScroll));
        Assert.Equal(1, g.currentVehicleIndex);
        // Buying selects car 1 in the garage but leaves the stored index at 0; starting a track is
        // what writes it, as ModesTests shows.
        Assert.Equal(0, kit.Profile.GetInt(ProfileKeys.CurrentVehicleIndex));
        Assert.Equal((false, true, false), (g.carShopMenu!.ActiveSelf, g.mainGarageMenu!.ActiveSelf, g.sureBuyMenu.ActiveSelf));
        kit.Frames(1);
        Assert.Equal("$0", g.playerMoneyText!.Text);
    }

    [Fact]
    public void Too_little_money_shows_the_panel_and_changes_nothing()
    {
        using var kit = new GarageKit(profile: p => p.SetInt(ProfileKeys.PlayerMoney, 2499));
        var g = kit.G;
        g.OnStartClick();
        g.OnCarShopClick();
        g.OnBuyCarClick();

        Assert.True(g.notEnough!.ActiveSelf);
        Assert.False(g.sureBuyMenu!.ActiveSelf);
        Assert.Equal(2499, g.playerMoney);
        Assert.Equal(0, kit.Profile.GetInt(ProfileKeys.CarOpen(1)));
    }

    [Fact]
    public void A_confirmation_pressed_twice_charges_once()
    {
        using var kit = new GarageKit(profile: p => p.SetInt(ProfileKeys.PlayerMoney, 10000));
        var g = kit.G;
        g.OnStartClick();
        g.OnCarShopClick();
        g.OnBuyCarClick();
        var yes = g.sureBuyMenu!.FindDescendant("SureYesButton");
        Press(yes);
        // The click goes straight to the button although its panel has closed, so the purchase
        // itself must refuse a repeat: 10000 - 2500 = 7500, not 5000. The OnBuyCarClick that
        // follows must not charge either, as no confirmation comes after it.
        Press(yes);
        g.OnBuyCarClick();

        Assert.Equal(7500, g.playerMoney);
        Assert.Equal(7500, kit.Profile.GetInt(ProfileKeys.PlayerMoney));
    }

    [Fact]
    public void Shop_buttons_show_a_car_and_garage_buttons_choose_it()
    {
        // Car 2 counts as owned with a stored 7, so the open flag is not limited to the value 1.
        using var kit = new GarageKit(profile: p => p.SetInt(ProfileKeys.CarOpen(2), 7));
        var g = kit.G;
        Assert.Equal(new[] { 0, 2 }, Indices(g.carGarageScroll));
        g.OnStartClick();
        g.OnCarShopClick();
        // Rows are positions, not catalogue indices: with cars 0 and 2 owned the shop lists 1, 3,
        // 4, 5, so row 2 is car 4.
        Press(Row(g.carShopScroll, 2));

        Assert.Equal(4, g.shopVehicleIndex);
        Assert.Equal(0, g.currentVehicleIndex);
        Assert.Equal("Atlas SUV", TextOf(g.carShopBuyButton!.FindChild("CarName")));
        Assert.True(Row(g.carShopScroll, 2).FindChild("Mask")!.ActiveSelf);
        Assert.False(Row(g.carShopScroll, 0).FindChild("Mask")!.ActiveSelf);

        g.OnCarShopBackClick();
        // The garage lists cars 0 and 2, so row 1 is car 2. GarageKit names only that car's
        // template "Bison", which proves that the model was swapped and not just the index.
        Press(Row(g.carGarageScroll, 1));
        Assert.Equal(2, g.currentVehicleIndex);
        Assert.Equal("Bison", kit.Car.carName);
    }

    [Fact]
    public void The_left_arrow_on_the_first_car_chooses_the_last_even_when_locked()
    {
        using var kit = new GarageKit();
        kit.G.OnStartClick();
        // The arrows wrap over the whole catalogue and ignore ownership: 0 - 1 gives 5, and 5 + 1
        // gives 0.
        kit.G.OnChangeCarClick(-1);
        Assert.Equal(5, kit.G.currentVehicleIndex);
        kit.G.OnChangeCarClick(1);
        Assert.Equal(0, kit.G.currentVehicleIndex);
    }

    [Fact]
    public void With_every_car_owned_the_shop_is_empty_and_offers_nothing()
    {
        // The loop starts at 1 because car 0 has no key and CarOpen(0) throws.
        using var kit = new GarageKit(profile: p => { for (int n = 1; n < 6; n++) p.SetInt(ProfileKeys.CarOpen(n), 1); });
        var g = kit.G;
        var shown = g.currentVehicle;
        g.OnStartClick();
        g.OnCarShopClick();

        Assert.Empty(Indices(g.carShopScroll));
        // Compared by reference: opening an empty shop must keep the car on display, not build an
        // equal one.
        Assert.Same(shown, g.currentVehicle);
        Assert.False(g.carShopBuyButton!.GetComponent<Button>()!.Interactable);
        g.OnBuyCarClick();
        Assert.False(g.sureBuyMenu!.ActiveSelf);
    }

    [Fact]
    public void Each_shown_car_gets_one_button_per_tuning_type_and_the_old_ones_go()
    {
        using var kit = new GarageKit();
        var g = kit.G;
        Assert.Equal(3, g.tuningTypeButtons.Count);
        // Copied to an array so the old buttons can still be examined after the garage has
        // replaced them.
        var old = g.tuningTypeButtons.ToArray();
        g.OnStartClick();
        g.OnChangeCarClick(1);
        kit.Frames(1);

        Assert.Equal(3, g.tuningTypeButtons.Count);
        Assert.All(old, b => Assert.True(b.IsDestroyed));
        // Children is read without the IsDestroyed filter that GarageKit.Indices applies, so
        // removed buttons must have left the list after the frame above.
        Assert.Equal(new[] { "Paint", "Engine", "Spoiler" }, g.tuningTypes!.Children.Select(TextOf).ToArray());
    }
}

public class PurchaseSavingTests
{
    [Fact]
    public void A_purchase_the_profile_cannot_save_charges_nothing_and_unlocks_nothing()
    {
        // A database file is needed here, because a second connection has to lock the same data.
        var folder = Directory.CreateTempSubdirectory("dentwave-garage-");
        var path = Path.Combine(folder.FullName, "profile.db");
        using var kit = new GarageKit(store: Engine.Storage.ProfileStore.Open(path), profile: p => p.SetInt(ProfileKeys.PlayerMoney, 9000));
        var g = kit.G;
        g.OnStartClick();
        g.OnCarShopClick();
        g.OnBuyCarClick();

        // Another writer holds the file, so the purchase's one transaction cannot be written.
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False;Default Timeout=1"))
        {
            other.Open();
            // With deferred: false SQLite takes the write lock at once; a deferred transaction
            // would hold none until its first write, and the purchase would go through. The lock
            // is released at the end of this block, before the profile is read below.
            using var hold = other.BeginTransaction(deferred: false);
            Press(g.sureBuyMenu!.FindDescendant("SureYesButton"));
        }

        // The failed save must leave memory untouched too: the money, the car's open flag and the
        // shop list are all as before.
        Assert.Equal(9000, g.playerMoney);
        Assert.False(g.constants.vehicles[1].isOpen);
        Assert.Equal(9000, kit.Profile.GetInt(ProfileKeys.PlayerMoney));
        Assert.Equal(0, kit.Profile.GetInt(ProfileKeys.CarOpen(1)));
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, Indices(g.carShopScroll));
        // The store is closed first because Windows refuses to delete an open file. The kit
        // disposes it again at the end of the method, so a second Dispose has to be harmless.
        kit.Profile.Dispose();
        folder.Delete(recursive: true);
    }
}
