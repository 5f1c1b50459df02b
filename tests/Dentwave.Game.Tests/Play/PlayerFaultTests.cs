/*
 * Replays whole player journeys on the headless game and checks the profile, the panels and the
 * race objects afterwards. Most steps are play scripts of clicks, keys and expectations. Where
 * driving would be slow or uncertain, a test moves a car's rigidbody or calls the game's own
 * method instead. The tests on damaged, unwritable and locked profiles use real files in a
 * temporary folder, and their kit is disposed inside the try block, before the folder is deleted.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Engine.Storage;
using Dentwave.Game.Data;
using Dentwave.Game.Race;
using Dentwave.Game.State;
using Dentwave.Game.Vehicle;

namespace Dentwave.Game.Tests.Play;

/// <summary>Faults a new player met in the garage and the races, played through the buttons, keys and physics.</summary>
public class PlayerFaultTests
{
    // Full throttle across the arena, backing out when something stops the car, until a hit ends the race.
    const string DriveIntoTrouble = """
        key Up 8
        key Down 3
        key Left 2
        key Up 8
        key Down 3
        key Right 2
        key Up 8
        wait 25
        """;

    /// <summary>
    /// Gametype 0 is the derby behind FreerideButton and 1 the pursuit. Both run in the freeride
    /// scene, so the scene name alone cannot tell which mode was restarted.
    /// </summary>
    [Theory]
    [InlineData("FreerideButton", 0)]
    [InlineData("HotpursuitButton", 1)]
    public void Restart_after_a_derby_or_a_pursuit_replays_that_mode(string mode, int gametype)
    {
        // With 0.01 hit points almost any knock ends the race. The stored track index of 0 also
        // names a numbered track, so the scene check would catch a restart that opened that track
        // instead.
        using var kit = new GameKit(testHitPoints: 0.01f, setUp: p => p.SetInt(ProfileKeys.TrackIndex, 0));
        kit.Play($"""
            wait 1
            click PlayButton
            wait 0.5
            click {mode}
            wait 7
            expect-scene freeride
            {DriveIntoTrouble}
            expect-active YouWinMenu yes
            click RestartButton
            wait 1
            expect-scene freeride
            expect-key gametype {gametype}
            """);
        // The player's own car is the first in sceneCars, so taking one off leaves the opponents:
        // seven in a pursuit, four in a derby.
        Assert.Equal(gametype == 1 ? 7 : 4, kit.Find<bonusTrackScript>().sceneCars.Count - 1);
    }

    /// <summary>Puts the player's car just before the finish line of the numbered track it races, rolling over it.</summary>
    static void RollOverTheFinish(GameKit kit)
    {
        // Needs a loaded track with a Finish object and a car in play. The callers wait seven
        // seconds after choosing the track, so the race is under way by then.
        var finish = kit.Runtime.Find("Finish")!.Transform.Position;
        var body = kit.Find<bonusTrackScript>().currentVehicle!.GetComponent<Rigidbody>()!;
        // Six metres before the line at 12 m/s along z means crossing it after about half a
        // second. The 1.5 seconds run below leave time for the finish to be handled.
        body.Position = finish + new Vector3(0, 0.6f, -6f);
        body.Velocity = new Vector3(0, 0, 12f);
        kit.Seconds(1.5f);
    }

    [Fact]
    public void Next_after_a_finished_track_opens_the_next_track_and_finishing_that_one_counts()
    {
        using var kit = new GameKit();
        kit.Play("""
            wait 1
            click PlayButton
            wait 0.5
            click TracksButton
            wait 0.5
            click Track1
            wait 7
            expect-scene 0
            """);
        // The first finish lifts trackProgress to 1, and NextButton must then move both the scene
        // and trackIndex from 0 to 1.
        RollOverTheFinish(kit);
        kit.Play("""
            expect-active FinishMenu yes
            expect-key trackProgress 1
            click NextButton
            wait 7
            expect-scene 1
            expect-key trackIndex 1
            """);
        // Progress reaching 2 shows that a track opened by NextButton counts like one picked in
        // the menu. The restart must then stay on track 1.
        RollOverTheFinish(kit);
        kit.Play("""
            expect-active FinishMenu yes
            expect-key trackProgress 2
            click FinishRestartButton
            wait 1
            expect-scene 1
            """);
    }

    [Fact]
    public void After_the_finish_no_death_changes_the_place_or_pays_or_covers_the_finish_panel()
    {
        // A starting balance of 100 makes a wrong payment show up as a changed amount, apart from
        // the reward of 0 checked below.
        using var kit = new GameKit(setUp: p => p.SetInt(ProfileKeys.PlayerMoney, 100));
        kit.Play("""
            wait 1
            click PlayButton
            wait 0.5
            click TracksButton
            wait 0.5
            click Track1
            wait 7
            """);
        RollOverTheFinish(kit);
        var race = kit.Find<bonusTrackScript>();
        var referee = kit.Find<raceControllerScript>();
        // Read after the finish and before any car dies, since this is the place that the later
        // deaths must not alter.
        int place = referee.playerPlace;
        // Every opponent, then the player, drops out of the world.
        foreach (var car in race.sceneCars.Skip(1).Append(race.currentVehicle!))
            car.GetComponent<Rigidbody>()!.Position = new Vector3(0, -100f, 0);
        kit.Seconds(1f);
        // Confirms that the fall killed every car, the player's included. Without it the checks
        // below could pass merely because nobody had died.
        Assert.All(race.sceneCars, c => Assert.False(c.GetComponent<carControl>()!.isAlife));
        Assert.Equal(place, referee.playerPlace);
        Assert.Equal(0, referee.raceReward);
        Assert.Equal(100, kit.Profile.GetInt(ProfileKeys.PlayerMoney));
        // The win panel stays active even when it is out of sight, as the next assert shows, so
        // its height tells whether it covers the finish panel: at ParkedHeight it is put away.
        Assert.Equal(raceControllerScript.ParkedHeight, raceControllerScript.PanelHeight(kit.Runtime.FindIncludingInactive("YouWinMenu")!));
        Assert.True(race.youWinMenu!.ActiveSelf);
    }

    [Fact]
    public void The_shop_button_names_and_charges_the_car_shown_and_an_owned_car_shows_Owned()
    {
        using var kit = new GameKit(testMoney: 100000);
        kit.Play("""
            wait 1
            click GarageButton
            wait 0.5
            click CarShopButton
            wait 0.5
            expect-text CarName Pip Hatch
            click PrevCarButton
            wait 0.3
            click NextCarButton
            wait 0.3
            expect-text CarPrice Owned
            """);
        // Stepping back and then forward must end on car 0 again, the one owned from the start, so
        // its name is shown and the buy button cannot be pressed.
        var first = GameConstants.Instance.vehicles[0];
        Assert.Equal(first.name, GameKit_Text(kit, "CarName"));
        Assert.False(kit.CanPress("CarShopBuyButton"));

        // One more step lands on a locked car: the button offers that very car, and buys it for its price.
        int last = GameConstants.Instance.vehicles.Count - 1;
        // The next step forward lands here, on index 1. Its price is expected on the label and is
        // also what the purchase takes from the 100000.
        var lastCar = GameConstants.Instance.vehicles[1];
        kit.Play($"""
            click NextCarButton
            wait 0.3
            expect-text CarPrice {Dentwave.Game.State.MoneyText.Of(lastCar.price)}
            click CarShopBuyButton
            wait 0.3
            click SureYesButton
            wait 0.5
            expect-key car1open 1
            expect-key playerMoney {100000 - lastCar.price}
            """);
        // The purchase must open car 1 alone, so the locked cars from index 2 to the last are
        // checked to be still closed.
        for (int i = 2; i <= last; i++) Assert.Equal(0, kit.Profile.GetInt(ProfileKeys.CarOpen(i)));
    }

    /// <summary>
    /// Finds labels in hidden panels too, and gives an empty string when the object or its label is
    /// missing, so a comparison fails with a readable difference instead of an exception.
    /// </summary>
    static string GameKit_Text(GameKit kit, string name) =>
        kit.Runtime.FindIncludingInactive(name)?.GetComponent<Engine.UI.Label>()?.Text ?? "";

    [Fact]
    public void A_car_not_bought_can_be_looked_at_but_not_raced_or_tuned()
    {
        // There is money enough for the tuning item, so the refusal must come from the car being
        // locked and not from the price. The stored playerMoney still reads 0 at the end.
        using var kit = new GameKit(testMoney: 100000);
        kit.Play("""
            wait 1
            click GarageButton
            wait 0.5
            click NextCarButton
            wait 0.3
            expect-active LockedMenu yes
            click TuningType0
            wait 0.5
            click ItemButton1
            wait 0.3
            click BuyItemButton
            wait 0.3
            expect-active GarageNotice yes
            expect-active SureBuyMenu no
            click NoticeOkButton
            wait 0.3
            click TuningBackButton
            wait 0.3
            click GarageNextButton
            wait 0.5
            click Track1
            wait 1
            expect-scene garage
            expect-active GarageNotice yes
            click NoticeOkButton
            click SelectTrackBackButton
            wait 0.3
            click PlayButton
            wait 0.3
            click FreerideButton
            wait 2
            expect-scene garage
            expect-key playerMoney 0
            """);
        // The refused clicks on a track and on the free ride must leave no trace: a stored game
        // type would mean that a race had been set up before the locked car was noticed.
        Assert.False(kit.Profile.HasKey(ProfileKeys.Gametype));
    }

    [Fact]
    public void A_numbered_track_after_the_online_button_is_a_single_player_race_with_opponents()
    {
        // The visit to the online scene sets isMultiplayer to 1 in the profile. Going back and
        // choosing a numbered track must set it to 0 again, or the race would start as an online
        // one.
        using var kit = new GameKit();
        kit.Play("""
            wait 1
            click PlayButton
            wait 0.3
            click MultiplayerButton
            wait 0.5
            expect-scene multiplayer
            expect-key isMultiplayer 1
            click BackButton
            wait 1
            expect-scene garage
            click GarageBackButton
            wait 0.3
            click PlayButton
            wait 0.3
            click TracksButton
            wait 0.3
            click Track1
            wait 7
            expect-scene 0
            expect-key isMultiplayer 0
            """);
        // The player's car is one of the entries, so more than one means that at least one
        // opponent was placed.
        Assert.True(kit.Find<bonusTrackScript>().sceneCars.Count > 1);
    }

    [Fact]
    public void Money_at_the_largest_amount_does_not_wrap_through_a_purchase_or_a_reward()
    {
        // The test money takes the place of the saved 5000: the garage shows int.MaxValue, and the
        // purchase stores int.MaxValue less the price.
        using var kit = new GameKit(testMoney: int.MaxValue, setUp: p => p.SetInt(ProfileKeys.PlayerMoney, 5000));
        var price = GameConstants.Instance.vehicles[1].price;
        kit.Play($"""
            wait 1
            expect-text PlayerMoneyText {Dentwave.Game.State.MoneyText.Of(int.MaxValue)}
            click GarageButton
            wait 0.5
            click CarShopButton
            wait 0.5
            click CarShopBuyButton
            wait 0.3
            click SureYesButton
            wait 0.5
            expect-key playerMoney {int.MaxValue - price}
            """);
        // The balance is int.MaxValue - price here, so this credit runs 1000 past the largest int.
        // Plain addition would wrap to a negative amount; the wallet must stop at int.MaxValue.
        GameState.Of(kit.Runtime).Wallet.Credit(price + 1000);
        Assert.Equal(int.MaxValue, kit.Profile.GetInt(ProfileKeys.PlayerMoney));
    }

    [Fact]
    public void A_damaged_profile_is_told_in_the_garage_until_the_player_dismisses_it()
    {
        var folder = Directory.CreateTempSubdirectory("dentwave-notice-");
        try
        {
            var path = Path.Combine(folder.FullName, "profile.db");
            // Plain text is no database, so opening the store has to recover from it. The game
            // must still be playable afterwards, which the free ride in the script shows.
            File.WriteAllText(path, "this is not a profile");
            using var kit = new GameKit(profile: ProfileStore.Open(path));
            kit.Play("""
                wait 1
                expect-active GarageNotice yes
                click NoticeOkButton
                wait 0.3
                expect-active GarageNotice no
                click PlayButton
                wait 0.3
                click FreerideButton
                wait 7
                expect-scene freeride
                """);
            // Calls the button's handler directly to get back to the garage without ending the
            // race. This second visit is where a dismissed notice could wrongly come back.
            kit.Find<bonusTrackScript>().OnGarageClick();
            kit.Play("""
                wait 2
                expect-scene garage
                expect-active GarageNotice no
                """);
            // The recovery message is still held by the profile, so the notice stays away because
            // it was dismissed and not because its cause was cleared.
            Assert.Contains("damaged", GameState.Of(kit.Runtime).Profile.RecoveryMessage);
        }
        finally { folder.Delete(recursive: true); }
    }

    [Fact]
    public void An_unwritable_profile_is_told_in_the_garage_before_a_purchase_is_lost()
    {
        var folder = Directory.CreateTempSubdirectory("dentwave-notice-");
        try
        {
            // A file stands where the profile's folder should be.
            var blocker = Path.Combine(folder.FullName, "dentwave");
            // A plain file cannot contain another, so no profile.db can be created beneath it and
            // the store opens without a place to write.
            File.WriteAllText(blocker, "");
            using var kit = new GameKit(profile: ProfileStore.Open(Path.Combine(blocker, "profile.db")));
            kit.Play("""
                wait 1
                expect-active GarageNotice yes
                """);
            Assert.Contains("cannot be", GameKit_Text(kit, "NoticeText"));
        }
        finally { folder.Delete(recursive: true); }
    }

    [Fact]
    public void A_race_reward_that_cannot_be_saved_is_told_in_the_race_until_dismissed()
    {
        var folder = Directory.CreateTempSubdirectory("dentwave-notice-");
        try
        {
            // A sound profile in a real file, unlike the in-memory default, because a second
            // connection must be able to lock it later.
            var path = Path.Combine(folder.FullName, "profile.db");
            using var kit = new GameKit(testHitPoints: 0.01f, profile: ProfileStore.Open(path));
            kit.Play($"""
                {GameKit.StartFreeRide}
                expect-scene freeride
                expect-active RaceNotice no
                """);
            // Pooling is off so that disposing the connection really closes the file. A pooled
            // handle could stay open and get in the way of deleting the folder.
            using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
            {
                // Another program holds the file while the race ends: the reward cannot be kept.
                other.Open();
                // A transaction that is not deferred takes SQLite's write lock at once, without
                // writing anything. The game can then not save its reward until the block ends and
                // the transaction is rolled back.
                using var hold = other.BeginTransaction(deferred: false);
                kit.Play($"""
                    {DriveIntoTrouble}
                    expect-active YouWinMenu yes
                    expect-active RaceNotice yes
                    expect-key playerMoney 0
                    """);
                // The text must name what was lost, say that it was not kept and give the reason,
                // here the locked database. It is read before the click below dismisses the
                // notice.
                var told = kit.Runtime.Services.Get<Engine.UI.IUiAutomation>()!.TextOf("RaceNoticeText");
                Assert.Contains("the race reward", told);
                Assert.Contains("was not kept", told);
                Assert.Contains("locked", told);
                kit.Play("""
                    click RaceNoticeOkButton
                    wait 0.3
                    expect-active RaceNotice no
                    """);
            }
            // Told once is enough: the garage does not say it again.
            kit.Play("""
                click GarageButton
                wait 2
                expect-scene garage
                expect-active GarageNotice no
                """);
        }
        finally { folder.Delete(recursive: true); }
    }
}
