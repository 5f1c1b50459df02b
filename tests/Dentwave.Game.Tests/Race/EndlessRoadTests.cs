/*
 * Tests the endless road through EndlessKit, which loads the real scene and moves the car by
 * teleport instead of driving. The car travels toward negative x, and each crossing of the front
 * lays the next piece 200 further on, so positions such as 19, -181 and -381 step the road one
 * piece at a time. The tests follow that stepping through bonuses, pooling, the finish, falls and
 * respawns. Those with ads script the network's answer for "r1" and then call the button handlers
 * directly. kit.Road looks the script up anew on each use, so tests that reload the scene keep the
 * first one in a variable.
 */
using System.Numerics;
using Dentwave.Ads;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Game.Data;
using Dentwave.Game.Monetisation;
using Dentwave.Game.Race;
using Dentwave.Game.State;
using Dentwave.Game.Vehicle;
using Dentwave.Vehicles;

namespace Dentwave.Game.Tests.Race;

public class EndlessRoadTests
{
    [Fact]
    public void The_road_is_laid_one_element_ahead_and_pays_from_the_third_element_on_also_past_the_finish()
    {
        using var kit = new EndlessKit(trackLength: 2);
        var road = kit.Road;
        Assert.Equal(20f, kit.Front);
        Assert.Equal(endlessTrackScript.FinishParking, road.finish!.Transform.Position);

        // One unit past the front at 20, enough to lay the element at -180, which pays nothing
        // yet.
        kit.Teleport(19);
        Assert.Equal((-180f, 0), (kit.Front, road.sceneBonus));
        Assert.False(kit.Runtime.FindIncludingInactive("PartBonusText")!.ActiveSelf);

        kit.Teleport(-181);
        Assert.Equal((-380f, 3000), (kit.Front, road.sceneBonus));
        Assert.Equal("+ $3,000", kit.Game.Find<endlessTrackScript>().partBonusText!.Text);
        Assert.True(kit.Runtime.FindIncludingInactive("PartBonusText")!.ActiveSelf);

        // Two elements have been laid, as trackLength asks, so this crossing places the finish at
        // -580 instead of an element; front and bonus stay as they were.
        kit.Teleport(-381);
        Assert.Equal(new Vector3(-580, 0, 0), road.finish.Transform.Position);
        Assert.Equal((-380f, 3000), (kit.Front, road.sceneBonus));

        // Past the finish the road continues at -780 and pays another 3000.
        kit.Teleport(-581);
        Assert.Equal((-780f, 6000), (kit.Front, road.sceneBonus));
        Assert.Equal("$6,000", road.sceneBonusText!.Text);
        // 95 frames are about 1.6 s, by which time the bonus text has hidden itself again.
        kit.Frames(95);
        Assert.False(kit.Runtime.FindIncludingInactive("PartBonusText")!.ActiveSelf);
    }

    [Fact]
    public void A_car_falling_past_the_front_of_the_road_lays_nothing_and_earns_nothing()
    {
        using var kit = new EndlessKit();
        kit.Teleport(19);
        // x is beyond the front at -180, so only the height of -30 keeps this from counting as a
        // crossing.
        kit.Teleport(-200, y: -30);
        Assert.Equal((-180f, 0), (kit.Front, kit.Road.sceneBonus));
    }

    [Fact]
    public void The_fourth_element_sends_the_oldest_back_to_the_pool_from_where_it_is_laid_again_ahead()
    {
        using var kit = new EndlessKit(trackLength: 100);
        var road = kit.Road;
        var first = road.visibleElements[0];
        float x = 19;
        // Crossings at 19, -181 and -381 lay three elements beside the one present from the start;
        // the fourth pushes that first one out of the visible list.
        for (int i = 0; i < 3; i++, x -= 200) kit.Teleport(x);
        Assert.Equal(3, road.visibleElements.Count);
        Assert.DoesNotContain(first, road.visibleElements);
        Assert.Equal(first, road.invisibleElements[^1]);
        Assert.Equal(20f, first.Transform.Position.X); // left where it lay
        // Elements move between the two lists, so their counts must still add up to the whole set.
        Assert.Equal(road.trackElements.Length, road.visibleElements.Count + road.invisibleElements.Count);

        // Keeps crossing fronts until the pooled element is laid again, giving up after 40 more.
        for (int i = 0; i < 40 && road.visibleElements[^1] != first; i++, x -= 200) kit.Teleport(x);
        Assert.Equal(first, road.visibleElements[^1]);
        Assert.Equal(kit.Front, first.Transform.Position.X);
        Assert.True(first.Transform.Position.X < -600);
        // Its deck moved with it: a ray straight down at its middle finds it.
        Assert.True(kit.Runtime.Physics.Raycast(new Vector3(first.Transform.Position.X - 100, 10, 0), -Vector3.UnitY, 20, out var hit));
        Assert.Equal(first, Root(hit.SceneObject));
    }

    /// <summary>
    /// A ray hits a collider's own object, which may sit deep inside an element; climbing to the
    /// topmost parent gives the object the road lists hold.
    /// </summary>
    static SceneObject Root(SceneObject o) { while (o.Parent != null) o = o.Parent; return o; }

    [Fact]
    public void The_endless_car_is_the_players_car_followed_by_the_camera_also_after_a_respawn()
    {
        using var kit = new EndlessKit(ads: a => a.Fill("r1"));
        // The second round runs the same checks on the car that the first respawn made, so a
        // replacement lacking its tag, control or camera fails here.
        for (int life = 0; life < 2; life++)
        {
            var car = kit.Car;
            Assert.Equal(Tags.Player, car.Tag);
            Assert.True(car.GetComponent<carControl>()!.human);
            Assert.True(car.GetComponent<VehicleController>()!.PlayerControl);
            Assert.Equal(car, kit.Runtime.Find("VyxCamera")!.GetComponent<ChaseCamera>()!.Target);
            kit.Teleport(50, y: -360);
            kit.Road.OnRewardClick(OstraAdsScript.Respawn);
            kit.Frames(3);
            Assert.NotEqual(car, kit.Car);
            Assert.True(car.IsDestroyed);
        }
        // Other objects may carry the player tag, so only those with a carControl count; exactly
        // one may remain after two respawns.
        Assert.Single(kit.Runtime.FindTagged(Tags.Player), o => o.GetComponent<carControl>() != null);
    }

    [Fact]
    public void A_fall_shows_the_lose_panel_and_a_watched_ad_puts_the_car_back_at_the_last_respawn_point_passed()
    {
        using var kit = new EndlessKit(money: 100, ads: a => a.Fill("r1"));
        var road = kit.Road;
        kit.Frames(250); // past the start, when landings begin to count as jumps
        kit.Teleport(50, y: -360);
        Assert.True(road.youLoseMenu!.ActiveSelf);
        Assert.Equal(0f, kit.Runtime.Time.TimeScale);
        Assert.Equal("WATCH AD: RESPAWN", road.respawnText!.Text);
        road.OnRewardClick(OstraAdsScript.Respawn);
        // Time is stopped while the lose panel shows; these frames let the ad finish and the new
        // car appear.
        kit.Frames(3);
        // No respawn point passed yet: back at the start's spawn point.
        // Within a hair: the car's jointed panels nudge it by a few nanometres in those frames.
        Assert.True(Vector3.Distance(EndlessStartSpawn(road), kit.Car.Transform.Position) < 1e-3f, $"the car is at {kit.Car.Transform.Position}");
        Assert.Equal((1f, false), (kit.Runtime.Time.TimeScale, road.youLoseMenu.ActiveSelf));

        // Drive across the first element's second respawn point (x = -90), lay the road, fall off.
        kit.Teleport(19);
        kit.Teleport(-90);
        // Crossing -180 lays the element at -380 and earns 3000, so there is a bonus and a changed
        // road for the respawn to preserve.
        kit.Teleport(-181);
        // Copies, because the road's own lists would change along with whatever the respawn did to
        // them.
        var laid = road.visibleElements.Select(e => e.Transform.Position.X).ToList();
        var pool = road.invisibleElements.ToList();
        (int bonus, int length) = (road.sceneBonus, road.currentLength);
        kit.Teleport(-185, y: -360);
        road.OnRewardClick(OstraAdsScript.Respawn);
        kit.Frames(3);
        var at = kit.Car.Transform.Position;
        Assert.Equal(-90f, at.X, 1);
        Assert.Equal(0f, at.Z, 1);
        // The road stays as it was.
        Assert.Equal(laid, road.visibleElements.Select(e => e.Transform.Position.X));
        Assert.Equal(pool, road.invisibleElements);
        Assert.Equal((bonus, length), (road.sceneBonus, road.currentLength));
        Assert.Equal(100, kit.Money); // a respawn pays nothing
        Assert.Equal(2, kit.Ads.Shows);
        // Dropped onto the deck far from the start, the new car has made no jump.
        Assert.True(kit.Runtime.Time.TimeSinceSceneLoad > StuntDetect.JumpQuietSeconds);
        kit.Frames(120);
        Assert.Equal(bonus, road.sceneBonus);
    }

    static Vector3 EndlessStartSpawn(endlessTrackScript road) => road.start!.FindChild(endlessTrackScript.StartSpawnPointName)!.Transform.Position;

    [Fact]
    public void Closing_the_respawn_ad_early_earns_nothing_and_the_run_stays_over()
    {
        // The ad is available and does show, but it is closed before the reward is earned, so car,
        // panel, stopped time and money must stay as they are.
        using var kit = new EndlessKit(money: 100, ads: a => { a.Fill("r1"); a.OnShow = ScriptedShow.CloseEarly; });
        var car = kit.Car;
        kit.Teleport(50, y: -360);
        kit.Road.OnRewardClick(OstraAdsScript.Respawn);
        kit.Frames(3);
        Assert.Equal(car, kit.Car);
        Assert.True(kit.Road.youLoseMenu!.ActiveSelf);
        Assert.Equal(0f, kit.Runtime.Time.TimeScale);
        Assert.Equal((100, "endless"), (kit.Money, kit.Runtime.Scenes.ActiveName));
    }

    [Fact]
    public void With_no_ad_to_show_the_respawn_button_restarts_the_road_paying_the_bonus_once()
    {
        using var kit = new EndlessKit(money: 100, ads: a => a.Fail("r1"));
        // An unpaid bonus for the restart to bank: 100 + 3000 gives 3100.
        kit.Road.sceneBonus = 3000;
        kit.Teleport(50, y: -360);
        Assert.Equal("RESTART", kit.Road.respawnText!.Text);
        var first = kit.Road;
        first.OnRewardClick(OstraAdsScript.Respawn);
        // The second click comes before the scene reloads; paying again would make 6100.
        first.OnRewardClick(OstraAdsScript.Respawn);
        kit.Frames(2);
        Assert.NotEqual(first, kit.Road);
        Assert.Equal((3100, 1f), (kit.Money, kit.Runtime.Time.TimeScale));
        Assert.Equal(0, kit.Ads.Shows);
    }

    [Fact]
    public void A_wrecked_car_ends_the_run_like_a_fall()
    {
        using var kit = new EndlessKit();
        // Ends the run without any fall, so the panel and the stopped time come from the wreck
        // alone.
        kit.Car.GetComponent<carControl>()!.Wreck();
        kit.Frames(1);
        Assert.True(kit.Road.youLoseMenu!.ActiveSelf);
        Assert.Equal(0f, kit.Runtime.Time.TimeScale);
    }

    [Fact]
    public void The_finish_pays_its_end_bonus_once_and_only_for_the_players_car()
    {
        // With a length of 0 the very first crossing, at 19, places the finish at -180.
        using var kit = new EndlessKit(trackLength: 0, money: 100);
        var road = kit.Road;
        kit.Teleport(19);
        Assert.Equal(-180f, road.finish!.Transform.Position.X);
        float line = road.finish.FindDescendant("FinishTrigger")!.Transform.Position.X;

        // A crate tumbling through the line is no finish.
        var crate = kit.Runtime.CreateObject("crate", new Vector3(line, 1, 0));
        // The collider and body let the crate touch the finish trigger physically; only not being
        // the player's car sets it apart.
        crate.AddComponent<BoxCollider>().Size = Vector3.One;
        crate.AddComponent<Rigidbody>().Mass = 40;
        kit.Frames(3);
        Assert.False(road.IsFinished);

        // Past the finish's front the road goes on: one more element, with its part bonus.
        kit.Teleport(line + 8);
        Assert.Equal(3000, road.sceneBonus);
        // Enters and leaves the trigger three times; the end bonus may be added on the first entry
        // only, giving 3000 + 6000 = 9000.
        for (int pass = 0; pass < 3; pass++)
        {
            kit.Teleport(line);
            kit.Teleport(line + 8);
        }
        Assert.True(road.IsFinished);
        Assert.Equal(3000 + road.endBonus, road.sceneBonus);
        Assert.Equal("+$9,000", road.youWinBonusText!.Text);
        Assert.True(road.youWinMenu!.ActiveSelf);
        Assert.Equal(1, kit.Game.Profile.GetInt(ProfileKeys.TrackProgress));
    }

    /// <summary>
    /// Ordinary, too large and negative indices: the endless scene comes back whichever one is
    /// passed.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(-2)]
    public void Next_or_restart_with_any_index_runs_the_endless_road_again_and_pays_once(int index)
    {
        using var kit = new EndlessKit(money: 100);
        var first = kit.Road;
        first.sceneBonus = 2500;
        first.OnNextRestartClick(index);
        // The first click decides. This one must neither lead to the garage nor pay again, so the
        // money ends at 100 + 2500 = 2600.
        first.OnGarageClick();
        first.OnNextRestartClick(index);
        kit.Frames(2);
        Assert.Equal("endless", kit.Runtime.Scenes.ActiveName);
        Assert.NotEqual(first, kit.Road);
        Assert.Equal(2600, kit.Money);
    }

    [Fact]
    public void A_watched_ad_on_the_win_panel_doubles_the_bonus_once_and_opens_the_next_track()
    {
        using var kit = new EndlessKit(trackLength: 0, money: 100, ads: a => a.Fill("r1"));
        var road = kit.Road;
        kit.Teleport(19);
        // One jump does two things: it passes the finish's front for 3000 and touches the line for
        // 6000.
        kit.Teleport(road.finish!.FindDescendant("FinishTrigger")!.Transform.Position.X);
        Assert.Equal("WATCH AD: DOUBLE IT", road.doubleRewardText!.Text);
        road.OnRewardClick(OstraAdsScript.DoubleReward);
        kit.Frames(3);
        // 100 + 2 * 9000 = 18100: the doubling covers the whole run's bonus but not the money held
        // before.
        Assert.Equal(100 + 2 * (3000 + 6000), kit.Money);
        Assert.Equal("1", kit.Runtime.Scenes.ActiveName);
        Assert.Equal(1, kit.Game.Profile.GetInt(ProfileKeys.TrackIndex));
    }
}
