/*
 * Checks that money kept in a profile store survives credits and purchases made through different
 * objects: the garage screen, a Wallet, and a PlayerCars built on the same store. The tests write
 * or credit a starting amount, act, and mostly read ProfileKeys.PlayerMoney back, so they judge
 * what was stored and not only what an object shows. They use an in-memory profile, except where a
 * save must fail: that needs a real file which a second SQLite connection can lock.
 */
using Dentwave.Engine.Storage;
using Dentwave.Game.Data;
using Dentwave.Game.State;
using Dentwave.Game.Tests.Garage;
using static Dentwave.Game.Tests.Garage.GarageKit;

namespace Dentwave.Game.Tests.State;

public class WalletTests
{
    [Fact]
    public void A_reward_paid_while_the_garage_is_open_survives_the_next_purchase()
    {
        using var kit = new GarageKit(profile: p => p.SetInt(ProfileKeys.PlayerMoney, 10000));
        var g = kit.G;
        // The garage already shows 10000 before the credit, so a purchase reckoned from that
        // figure would store 10000 - price and lose the 700.
        Assert.Equal(10000, g.playerMoney);
        // Paid by something else while the garage shows its money (an ad reward, say).
        GameState.Of(kit.Runtime).Wallet.Credit(700);
        g.OnStartClick();
        g.OnCarShopClick();
        var price = g.constants.vehicles[g.shopVehicleIndex].price;
        g.OnBuyCarClick();
        Press(g.sureBuyMenu!.FindDescendant("SureYesButton"));

        Assert.Equal(10700 - price, kit.Profile.GetInt(ProfileKeys.PlayerMoney));
        Assert.Equal(10700 - price, g.playerMoney);
    }

    [Fact]
    public void Rewards_and_purchases_interleaved_lose_nothing()
    {
        using var profile = ProfileStore.OpenInMemory();
        var wallet = new Wallet(profile);
        var cars = new PlayerCars(profile, wallet);
        wallet.Credit(1000);
        Assert.Equal(Purchase.Bought, cars.BuyCar(2, 600, "Bison"));
        wallet.Credit(250);
        // 1000 - 600 + 250 leaves 650, so a price of 651 is one too many and 650 empties the
        // wallet exactly.
        Assert.Equal(Purchase.NotEnoughMoney, cars.BuyItem("Rex", "Engine", 3, 2, 651, "Turbo"));
        Assert.Equal(Purchase.Bought, cars.BuyItem("Rex", "Engine", 3, 2, 650, "Turbo"));
        Assert.Equal(0, wallet.Money);
        Assert.True(cars.IsOwned(2));
        Assert.Equal(new[] { false, false, true }, cars.EnsureInstalled("Rex", "Engine", 3));
    }

    /// <summary>
    /// In the first row the plain int sum would wrap round to a negative amount; the credit is cut
    /// to the 5 that still fit and is reported as a success all the same.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 5, 10, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(0, 0, 0)]
    [InlineData(-50, 10, 10)]          // a damaged negative amount reads as none
    public void Credits_stop_at_the_largest_amount(int stored, int credit, int expected)
    {
        using var profile = ProfileStore.OpenInMemory();
        profile.SetInt(ProfileKeys.PlayerMoney, stored);
        var wallet = new Wallet(profile);
        Assert.True(wallet.Credit(credit));
        Assert.Equal(expected, profile.GetInt(ProfileKeys.PlayerMoney));
    }

    /// <summary>
    /// The top-up joins the stored money before the price comes off: 0 + 600 - 500 leaves 100. In
    /// the last row 10 + int.MaxValue is first held at int.MaxValue, and then 20 is taken.
    /// </summary>
    [Theory]
    [InlineData(500, 500, 0, Purchase.Bought, 0)]
    [InlineData(499, 500, 0, Purchase.NotEnoughMoney, 499)]
    [InlineData(0, 500, 600, Purchase.Bought, 100)]                    // the garage's test money pays first
    [InlineData(10, 20, int.MaxValue, Purchase.Bought, int.MaxValue - 20)]
    public void A_purchase_never_leaves_the_money_below_zero(int stored, int price, int topUp, Purchase result, int after)
    {
        using var profile = ProfileStore.OpenInMemory();
        profile.SetInt(ProfileKeys.PlayerMoney, stored);
        bool recorded = false;
        Assert.Equal(result, new Wallet(profile).Buy(price, () => recorded = true, "a car", topUp));
        Assert.Equal(after, profile.GetInt(ProfileKeys.PlayerMoney));
        Assert.Equal(result == Purchase.Bought, recorded);
    }

    [Fact]
    public void A_credit_or_purchase_that_cannot_be_saved_changes_nothing_and_says_so()
    {
        var folder = Directory.CreateTempSubdirectory("dentwave-wallet-");
        try
        {
            var path = Path.Combine(folder.FullName, "profile.db");
            // Declared inside the try so that the store is closed before the finally block deletes
            // its folder.
            using var profile = ProfileStore.Open(path);
            profile.SetInt(ProfileKeys.PlayerMoney, 900);
            var wallet = new Wallet(profile);
            var failures = new List<string>();
            wallet.SaveFailed += failures.Add;
            using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False;Default Timeout=1"))
            {
                // Another writer holds the file.
                other.Open();
                // A transaction that is not deferred takes the write lock at once; a deferred one
                // would wait for its first write, and the credit below would go through.
                using var hold = other.BeginTransaction(deferred: false);
                Assert.False(wallet.Credit(100, "the race bonus"));
                Assert.Equal(Purchase.NotSaved, wallet.Buy(300, () => profile.SetInt(ProfileKeys.CarOpen(1), 1), "the Pip Hatch"));
            }
            Assert.Equal(900, profile.GetInt(ProfileKeys.PlayerMoney));
            // The purchase must leave neither half behind: no money taken, and no car opened by
            // the callback.
            Assert.Equal(0, profile.GetInt(ProfileKeys.CarOpen(1)));
            Assert.Equal(2, failures.Count);
            Assert.Contains("the race bonus", failures[0]);
            Assert.Contains("Pip Hatch", failures[1]);
        }
        finally { folder.Delete(recursive: true); }
    }
}
