/*
 * Exercises the race referee on the small RaceKit scene, with cars whose FakeDriver only holds a
 * chase target. Race() builds most of the line-ups: the player first, then the rivals, with the
 * start place set by hand. Tests then kill cars with TakeDamage or call RaceOver, RandomTarget and
 * MoveMenu directly, and read the outcome from the referee, the labels and the profile's money.
 * Tests that need time to pass, for redraws and panel slides, step it with kit.Frames.
 */
using Dentwave.Engine.Core;
using Dentwave.Game.Data;
using Dentwave.Game.Race;
using Dentwave.Game.Vehicle;
using Dentwave.Game.Tests.Race;

namespace Dentwave.Game.Tests.Race;

public class RaceControllerTests
{
    static (RaceKit kit, carControl player, List<carControl> rivals) Race(int rivals, int startPlace, int money = 1000)
    {
        var kit = new RaceKit();
        kit.Profile.SetInt(ProfileKeys.PlayerMoney, money);
        kit.Start();
        // Set after Start, so that each test chooses its own value; the place counts down from
        // here whatever the number of cars.
        kit.Referee.playerPlace = startPlace;
        // The player is added before the rivals, which puts it first in sceneCars; later tests
        // rely on that order.
        var player = kit.AddCar("player", human: true, tag: "Player");
        var list = Enumerable.Range(1, rivals).Select(i => kit.AddCar("rival" + i)).ToList();
        return (kit, player, list);
    }

    [Theory]
    // cars besides the player, the scene's start place, opponents that die before the player, expected place
    [InlineData(4, 5, 4, 1)]   // free ride: the fourth death ends it with place 1
    [InlineData(7, 5, 4, 1)]   // hot pursuit counts down from the scene's 5, not from 8 cars
    [InlineData(7, 5, 0, 5)]   // the player dies first with every police car alive
    [InlineData(4, 5, 2, 3)]   // the player dies with two opponents alive
    public void The_place_counts_down_from_the_scene_value(int rivals, int startPlace, int opponentDeaths, int place)
    {
        var (kit, player, list) = Race(rivals, startPlace);
        using var _ = kit;
        // 200 damage is enough to kill a car outright. With 5 as start place, two deaths bring the
        // place to 3 and four bring it to 1.
        for (int i = 0; i < opponentDeaths; i++) list[i].TakeDamage(200);
        // Four deaths from place 5 have already ended the race; otherwise the player's own death
        // ends it at the place reached so far.
        if (kit.Referee.isRace) player.TakeDamage(200);

        Assert.False(kit.Referee.isRace);
        Assert.Equal(place, kit.Referee.finalPlace);
        Assert.Equal(place.ToString(), kit.Text("PlaceText"));
        // Places start at 1 and the table at 0; the integer division drops an odd half.
        int paid = kit.Referee.placeBonus[place - 1] / 2;
        Assert.Equal(Dentwave.Game.State.MoneyText.Of(paid), kit.Text("RewardText"));
        Assert.Equal(1000 + paid, kit.Profile.GetInt(ProfileKeys.PlayerMoney));
    }

    [Fact]
    public void Dead_opponents_leave_the_list_but_the_player_stays_first()
    {
        var (kit, player, list) = Race(4, 5);
        using var _ = kit;
        list[1].TakeDamage(200);
        list[3].TakeDamage(200);
        // Deaths from the middle and the end of the list must keep the survivors in their order.
        Assert.Equal(new[] { player.SceneObject, list[0].SceneObject, list[2].SceneObject }, kit.Referee.sceneCars);
        Assert.Equal(3, kit.Referee.playerPlace);
        Assert.True(kit.Referee.isRace);
    }

    [Fact]
    public void Those_who_chased_a_car_that_died_chase_someone_alive()
    {
        var (kit, player, list) = Race(3, 5);
        using var _ = kit;
        // Everyone chases the same car, so its single death leaves all the other rivals without a
        // living target.
        foreach (var rival in list) rival.GetComponent<FakeDriver>()!.chaseTarget = list[0].Transform;
        list[0].TakeDamage(200);
        var alive = kit.Referee.sceneCars.Select(c => c.Transform).ToList();
        foreach (var rival in list.Skip(1))
        {
            var target = rival.GetComponent<FakeDriver>()!.chaseTarget;
            Assert.Contains(target, alive);
            Assert.NotSame(rival.Transform, target);
        }
    }

    [Fact]
    public void After_the_end_deaths_and_further_ends_change_nothing()
    {
        var (kit, player, list) = Race(4, 5);
        using var _ = kit;
        player.TakeDamage(200);                    // place 5 pays 200
        int money = kit.Profile.GetInt(ProfileKeys.PlayerMoney);
        list[0].TakeDamage(200);
        list[1].TakeDamage(200);
        // A second end with another place must not pay on top of the 200 or replace the 5 on the
        // label.
        kit.Referee.RaceOver(1);
        Assert.Equal(1200, money);
        Assert.Equal(money, kit.Profile.GetInt(ProfileKeys.PlayerMoney));
        Assert.Equal(5, kit.Referee.playerPlace);
        Assert.Equal("5", kit.Text("PlaceText"));
        // The player and four rivals: once the race is over, even dead cars are no longer taken
        // off the list.
        Assert.Equal(5, kit.Referee.sceneCars.Count);
    }

    [Theory]
    [InlineData(1001, 500)]
    [InlineData(1000, 500)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    public void The_reward_is_half_the_bonus_rounded_down(int bonus, int reward)
    {
        using var kit = new RaceKit().Start();
        // A one-entry table, so place 1 reads exactly the row's bonus: 1001 / 2 gives 500 and 1 /
        // 2 gives 0.
        kit.Referee.placeBonus = [bonus];
        kit.Referee.RaceOver(1);
        Assert.Equal(reward, kit.Referee.raceReward);
        Assert.Equal(reward, kit.Profile.GetInt(ProfileKeys.PlayerMoney));
    }

    /// <summary>
    /// One place beyond the end of the table and two below its start; as indices they would be 8,
    /// -1 and -3.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(0)]
    [InlineData(-2)]
    public void A_place_the_table_does_not_cover_pays_nothing_and_still_ends_the_race(int place)
    {
        using var kit = new RaceKit();
        kit.Profile.SetInt(ProfileKeys.PlayerMoney, 300);
        kit.Start();
        kit.Referee.RaceOver(place);
        Assert.False(kit.Referee.isRace);
        Assert.Equal(0, kit.Referee.raceReward);
        Assert.Equal(300, kit.Profile.GetInt(ProfileKeys.PlayerMoney));
        Assert.Equal(place.ToString(), kit.Text("PlaceText"));
        Assert.True(kit.Runtime.Find("YouWinMenu")!.ActiveSelf);
    }

    [Fact]
    public void Random_targets_never_pick_the_car_itself_and_favour_the_player()
    {
        var (kit, player, list) = Race(3, 5);
        using var _ = kit;
        var counts = new Dictionary<SceneObject, int>();
        // Every round checks that no rival got itself, but only the first rival's draws are
        // counted, so the shares below are those of one car.
        for (int round = 0; round < 4000; round++)
        {
            kit.Referee.RandomTarget();
            foreach (var rival in list)
            {
                var target = rival.GetComponent<FakeDriver>()!.chaseTarget!.SceneObject;
                Assert.NotSame(rival.SceneObject, target);
                if (rival == list[0]) counts[target] = counts.GetValueOrDefault(target) + 1;
            }
        }
        Assert.Null(player.GetComponent<FakeDriver>()!.chaseTarget);
        // 4 cars: the player is drawn 2 in 4, each other car 1 in 4.
        Assert.InRange(counts[player.SceneObject], 1800, 2200);
        Assert.InRange(counts[list[1].SceneObject], 850, 1150);
    }

    [Fact]
    public void Random_targets_with_one_opponent_always_chase_the_player_and_with_none_do_nothing()
    {
        var (kit, player, list) = Race(1, 5);
        using var _ = kit;
        for (int i = 0; i < 20; i++)
        {
            kit.Referee.RandomTarget();
            Assert.Same(player.Transform, list[0].GetComponent<FakeDriver>()!.chaseTarget);
        }
        // Index 1 is the only rival, since the player stands first. With the player alone the call
        // just has to return without throwing.
        kit.Referee.sceneCars.RemoveAt(1);
        kit.Referee.RandomTarget();
    }

    [Fact]
    public void With_redraws_on_a_car_after_another_computer_car_draws_again_in_turn_and_a_car_after_the_player_keeps_it()
    {
        var (kit, player, list) = Race(4, 5);
        using var _ = kit;
        Transform? TargetOf(carControl c) => c.GetComponent<FakeDriver>()!.chaseTarget;
        // Puts the rivals in a ring, each after the next; the line below then turns the first one
        // onto the player. One car thus starts after the player and three after computer cars.
        foreach (var rival in list) rival.GetComponent<FakeDriver>()!.chaseTarget = list[(list.IndexOf(rival) + 1) % list.Count].Transform;
        list[0].GetComponent<FakeDriver>()!.chaseTarget = player.Transform;

        // Off by default: the targets stand until a contact or a death.
        var before = list.Select(TargetOf).ToArray();
        // Eight seconds, several times the redraw interval used below, so a redraw running by
        // default would show.
        kit.Frames(60 * 8);
        Assert.Equal(before, list.Select(TargetOf).ToArray());

        // Two seconds shared among four rivals give each its turn half a second after the one
        // before.
        kit.Referee.redrawSeconds = 2f;
        int drawnPlayer = 0, draws = 0;
        // 60 steps of half a second make 30 s, about 15 turns for each rival.
        for (int s = 0; s < 60; s++)
        {
            kit.Frames(30); // half a second: one car's turn
            for (int i = 0; i < list.Count; i++)
            {
                var now = TargetOf(list[i]);
                Assert.NotSame(list[i].Transform, now);
                // Once on the player a rival must stay there, which makes the player the state
                // every car ends in.
                if (before[i] == player.Transform) Assert.Same(player.Transform, now);
                else if (now == player.Transform) { drawnPlayer++; draws++; }
                else if (now != before[i]) draws++;
                // Compares each step with the one before it, not with the start, so repeated
                // changes are all counted.
                before[i] = now;
            }
        }
        // Cars end up after the player: each draw that lands on them stays.
        Assert.True(drawnPlayer >= 3, $"the player was drawn {drawnPlayer} times in {draws} changes");
        Assert.All(list, c => Assert.Same(player.Transform, TargetOf(c)));
    }

    [Fact]
    public void The_result_panel_slides_in_over_three_tenths_of_a_second_and_stands_still_while_paused()
    {
        using var kit = new RaceKit().Start();
        var menu = kit.Runtime.Find("YouWinMenu")!;
        kit.Runtime.Time.TimeScale = 0f;
        kit.Frames(1);
        kit.Referee.RaceOver(1);
        // Half a second of frames would finish the slide if it ran on unscaled time; at scale 0
        // the panel may not leave its parked height.
        kit.Frames(30);
        Assert.Equal(raceControllerScript.ParkedHeight, raceControllerScript.PanelHeight(menu));
        kit.Runtime.Time.TimeScale = 1f;
        kit.Frames(9, 1f / 60f);                    // 0.15 s: half way
        Assert.Equal(750f, raceControllerScript.PanelHeight(menu), 1f);
        // 29 frames in all, about 0.48 s, are well past the 0.3 s slide; no finished sequence may
        // stay behind.
        kit.Frames(20);
        Assert.Equal(0f, raceControllerScript.PanelHeight(menu));
        Assert.Equal(0, kit.Runtime.Sequences.Count);
    }

    [Fact]
    public void Sliding_a_shown_panel_in_ends_at_once_and_sliding_out_parks_it()
    {
        using var kit = new RaceKit().Start();
        var menu = kit.Runtime.Find("YouWinMenu")!;
        // Height 0 is the shown position, so sliding in has no distance left and the returned
        // sequence is already over.
        raceControllerScript.SetPanelHeight(menu, 0f);
        var slide = kit.Referee.MoveMenu(menu, true);
        Assert.False(slide.IsRunning);
        kit.Referee.MoveMenu(menu, false);
        kit.Frames(30);
        Assert.Equal(raceControllerScript.ParkedHeight, raceControllerScript.PanelHeight(menu));
    }

    /// <summary>
    /// The last row repeats the second one's division and race, so the career flag alone turns its
    /// last place from 1 to 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1, 3)]    // Scrap League, second race
    [InlineData(1, 1, 2, 1)]    // Iron Cup, third race
    [InlineData(1, 7, 0, 0)]    // a division the catalogue does not have: no last place, no crash
    [InlineData(0, 1, 2, 0)]    // not a career race
    public void The_career_race_is_read_on_the_first_frame(int isCarrier, int division, int race, int lastPlace)
    {
        using var kit = new RaceKit();
        // All of these must be in the profile before Start, because the referee reads them on its
        // first frame.
        kit.Profile.SetInt(ProfileKeys.IsCarrier, isCarrier);
        kit.Profile.SetInt(ProfileKeys.CurrentCarrierDivision, division);
        kit.Profile.SetInt(ProfileKeys.CurrentCarrierRace, race);
        kit.Profile.SetInt(ProfileKeys.IsMultiplayer, 1);
        kit.Start();
        Assert.Equal(lastPlace, kit.Referee.lastPlace);
        Assert.True(kit.Referee.isMultiplayer);
    }
}
