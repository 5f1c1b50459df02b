using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Engine.UI;
using Dentwave.Game.Data;
using Dentwave.Game.Platform;
using Dentwave.Game.Race;
using Dentwave.Game.Vehicle;

namespace Dentwave.Game.Tests.Race;

public class TrackRaceTests
{
    /// <summary>
    /// The expected figure counts opponents without the player: free ride brings as many as
    /// botsCount, so 4 bots make 5 cars, while a pursuit ignores botsCount and makes 8.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 4)]
    [InlineData(0, 2, 2)]
    [InlineData(1, 4, 7)]   // hot pursuit always brings seven police cars
    [InlineData(1, 2, 7)]
    public void The_first_frame_spawns_the_player_and_the_opponents_held_at_their_starts(int gameType, int bots, int expected)
    {
        using var kit = TrackRaceKit.New(gameType, bots).Start();
        var race = kit.Track();
        Assert.Equal(1 + expected, race.sceneCars.Count);
        // The referee must hold the same cars in the same order, since it works out the places
        // from its own list.
        Assert.Equal(race.sceneCars, kit.Referee.sceneCars);
        Assert.Same(race.currentVehicle, race.sceneCars[0]);
        Assert.True(race.currentVehicle!.GetComponent<carControl>()!.human);
        Assert.Equal("Player", race.currentVehicle.Tag);
        Assert.Same(race.currentVehicle, kit.Runtime.Find("VyxCamera")!.GetComponent<FakeCamera>()!.target);
        for (int i = 0; i < race.sceneCars.Count; i++)
        {
            var car = race.sceneCars[i];
            Assert.Equal(race.respawns[i].Position, car.Transform.Position);
            var v = car.GetComponent<FakeRaceVehicle>()!;
            Assert.False(v.playerControl);
            // The player is held with a handbrake of 10 and the opponents with 1; the countdown
            // test relies on the same difference after the release.
            Assert.Equal(i == 0 ? 10f : 1f, v.handbrakeInput);
            if (i == 0) continue;
            Assert.False(car.GetComponent<carControl>()!.human);
            var d = car.GetComponent<FakeDriver>()!;
            // ~0 sets all bits of the layer mask, so the rays can meet obstacles on any layer.
            Assert.Equal((false, AiDriveMode.ChasePlayer, ~0, 15f, 18f), (d.smoothSteering, d.mode, d.obstacleLayers, d.wideRayLength, d.tightRayLength));
            var sight = car.FindChild("PoliceSight")?.GetComponent<SphereCollider>();
            if (gameType == 1)
            {
                Assert.Equal("Police", car.Tag);
                Assert.Null(d.chaseTarget);
                Assert.True(sight!.IsTrigger);
                Assert.Equal(120f, sight.Radius);
                // Compares distances to the player, to three decimals: the sight sphere must be as
                // far from the player as the police car that carries it.
                Assert.Equal((race.sceneCars[0].Transform.Position - car.Transform.Position).Length(), (race.sceneCars[0].Transform.Position - sight.Transform.Position).Length(), 3);
                // The police box the player in; a pursuit has no favourite.
                Assert.True(d.huntsInPack);
                Assert.Null(d.favourite);
            }
            else
            {
                // A free ride opponent chases some other car, which may be the player or another
                // opponent, but not itself.
                Assert.NotSame(car.Transform, d.chaseTarget);
                Assert.NotNull(d.chaseTarget);
                Assert.Null(sight);
                Assert.False(d.huntsInPack);
                Assert.Same(race.currentVehicle, d.favourite);
            }
        }
    }

    /// <summary>
    /// Registers the six names again with factories that note each name they build, so the test
    /// sees which templates were asked for and not just which cars ended up in the list. These cars
    /// are bare objects without vehicle, driver or carControl, and spawning has to cope with that.
    /// </summary>
    [Fact]
    public void With_one_car_template_every_free_ride_opponent_is_the_first_car()
    {
        var made = new List<string>();
        using var kit = TrackRaceKit.New(totalCarsCount: 1);
        for (int i = 0; i < 6; i++)
        {
            var name = GameConstants.CarTemplateName(i);
            kit.Runtime.Resources.Register(name, () => { made.Add(name); return new SceneObject(name); });
        }
        kit.Start();
        Assert.Equal(new[] { "car1tovan" }, made.Distinct());
        Assert.All(kit.Track().sceneCars, c => Assert.Equal("car1tovan", c.Name));
    }

    /// <summary>
    /// Three positions cap the field at three cars although five are wanted, and a draw from 40
    /// templates can hit a name that does not exist and leave a slot empty. The lower bound is 1
    /// because the player's car must be there. At 6.2 s the count is past zero, so the release must
    /// have happened.
    /// </summary>
    [Fact]
    public void Too_few_start_positions_or_a_missing_template_leave_the_race_short_but_running()
    {
        using var kit = TrackRaceKit.New(respawns: 3, totalCarsCount: 40, seed: 11);   // car7tovan and up do not exist
        kit.Start();
        Assert.InRange(kit.Track().sceneCars.Count, 1, 3);
        kit.RunUntil(6.2f);
        Assert.True(kit.Track().IsReleased);
    }

    /// <summary>
    /// The bad index is replaced just for this race: the profile keeps 99 or -3 afterwards, and the
    /// field is still the player plus four opponents.
    /// </summary>
    [Theory]
    [InlineData(99)]
    [InlineData(-3)]
    public void A_car_index_the_game_does_not_have_races_the_first_car(int index)
    {
        using var kit = TrackRaceKit.New();
        kit.Profile.SetInt(ProfileKeys.CurrentVehicleIndex, index);
        kit.Start();
        Assert.NotNull(kit.Track().currentVehicle);
        Assert.Equal(5, kit.Track().sceneCars.Count);
        Assert.Equal(index, kit.Profile.GetInt(ProfileKeys.CurrentVehicleIndex));
    }

    /// <summary>
    /// The count is 5 minus the time rounded to whole seconds. At 0.49 s that is 5 - 0 = 5, at 5 s
    /// it is 0, which shows GO, and at 6.4 s it is 5 - 6 = -1, when the countdown is hidden.
    /// </summary>
    [Theory]
    [InlineData(0f, 5)]
    [InlineData(0.49f, 5)]
    [InlineData(4.5f, 1)]    // halves go to the even neighbour: 4.5 -> 4
    [InlineData(5f, 0)]
    [InlineData(5.5f, -1)]   // 5.5 -> 6
    [InlineData(6.4f, -1)]
    public void The_count_depends_only_on_the_time_since_loading(float t, int count) =>
        Assert.Equal(count, bonusTrackScript.CountAt(t));

    [Fact]
    public void The_countdown_shows_five_to_one_then_GO_releases_every_car_and_hides_a_second_later()
    {
        using var kit = TrackRaceKit.New().Start();
        var seen = new List<string>();
        var text = kit.Runtime.FindIncludingInactive("CountDownText")!.GetComponent<Label>()!;
        var countdown = kit.Runtime.FindIncludingInactive("Countdown")!;
        while (kit.Runtime.Time.TimeSinceSceneLoad < 7.5f)
        {
            // Notes a text when it differs from the last one noted, so a number shown for sixty
            // frames appears once in the list.
            if (seen.Count == 0 || seen[^1] != text.Text) seen.Add(text.Text);
            bool go = text.Text == bonusTrackScript.GoText;
            // Checked on each frame: the cars have control exactly while GO shows or after the
            // countdown has gone, so a release one step early or late fails here.
            Assert.Equal(go || !countdown.ActiveSelf, kit.Track().sceneCars.All(c => c.GetComponent<FakeRaceVehicle>()!.playerControl));
            kit.Frames(1);
        }
        Assert.Equal(new[] { "5", "4", "3", "2", "1", "GO!!!" }, seen.Take(6));
        Assert.False(countdown.ActiveSelf);
        Assert.All(kit.Track().sceneCars.Skip(1), c => Assert.Equal(0f, c.GetComponent<FakeRaceVehicle>()!.handbrakeInput));
        // The release takes the opponents' handbrake from 1 to 0 but leaves the player's at 10;
        // for the player, playerControl is what changes.
        Assert.Equal(10f, kit.Track().currentVehicle!.GetComponent<FakeRaceVehicle>()!.handbrakeInput);
    }

    /// <summary>
    /// The count goes from 1 straight to -1 here, since 5.8 s rounds to 6. A release tied to a
    /// count of exactly zero would leave the cars held for good.
    /// </summary>
    [Fact]
    public void A_long_frame_over_the_zero_step_still_releases_the_cars()
    {
        using var kit = TrackRaceKit.New().Start();
        kit.RunUntil(4.2f);                 // the step at ~4 s showed 1
        kit.Frames(1, 1.6f);                 // the next step lands at ~5.8 s, where the count is already -1
        kit.Frames(2);
        Assert.True(kit.Track().IsReleased);
        Assert.All(kit.Track().sceneCars, c => Assert.True(c.GetComponent<FakeRaceVehicle>()!.playerControl));
        Assert.False(kit.Runtime.FindIncludingInactive("Countdown")!.ActiveSelf);
    }

    /// <summary>
    /// The pop-up lasts 1.5 s, or 90 frames, from the newest reward. At the first visibility check
    /// 93 frames have passed since the first reward but 63 since the second, so it must still show.
    /// Thirty frames later the second is 93 frames old and the pop-up must be gone.
    /// </summary>
    [Fact]
    public void Rewards_add_up_and_each_new_one_keeps_the_pop_up_for_its_whole_time()
    {
        using var kit = TrackRaceKit.New().Start();
        var race = kit.Track();
        var pop = race.partBonusText!.SceneObject;
        race.GetReward(500, "Bonus");
        Assert.Equal("Bonus  + $500", race.partBonusText.Text);
        kit.Frames(30);                      // 0.5 s
        race.GetReward(10, Dentwave.Game.State.RaceRules.EvadedLabel);
        Assert.Equal("Evaded  + $10", race.partBonusText.Text);
        // The pop-up text is checked straight after GetReward, the running total after a frame has
        // passed.
        kit.Frames(1);
        Assert.Equal("$510", race.sceneBonusText!.Text);
        kit.Frames(62);                      // the first one's 1.5 s are over: the newer one still shows
        Assert.True(pop.ActiveSelf);
        Assert.Equal("Evaded  + $10", race.partBonusText.Text);
        kit.Frames(30);                      // 1.5 s after the second
        Assert.False(pop.ActiveSelf);
    }

    /// <summary>
    /// Rewards given before the next frame are joined: labels with a plus sign, amounts added, 300
    /// + 130 = 430. Once a frame has passed, a new reward replaces the text instead of extending
    /// it.
    /// </summary>
    [Fact]
    public void Rewards_of_one_frame_share_the_pop_up_and_show_their_sum()
    {
        using var kit = TrackRaceKit.New().Start();
        var race = kit.Track();
        race.GetReward(300, "Flip");
        race.GetReward(130, "Jump");
        Assert.Equal("Flip + Jump  + $430", race.partBonusText!.Text);
        kit.Frames(1);
        race.GetReward(100, "Bonus");
        Assert.Equal("Bonus  + $100", race.partBonusText.Text);
    }

    /// <summary>
    /// Progress moves on when the finished track equals the stored progress, so 3 with 3 gives 4,
    /// while 3 with 4 stays at 4.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 4)]   // the furthest track unlocks the next
    [InlineData(3, 4, 4)]   // an earlier track changes nothing
    [InlineData(0, 0, 1)]
    public void Finishing_a_track_pays_the_end_bonus_and_advances_the_furthest_track(int track, int progress, int after)
    {
        using var kit = TrackRaceKit.New();
        kit.Profile.SetInt(ProfileKeys.TrackIndex, track);
        kit.Profile.SetInt(ProfileKeys.TrackProgress, progress);
        kit.Start();
        var race = kit.Track();
        race.GetReward(250, "Drift");
        race.OnFinishRace();
        race.OnFinishRace();                 // crossing the line again pays nothing more
        // The end bonus is 6000 on top of the 250 earned by drifting. A second payment would give
        // 12250.
        Assert.Equal(6250, race.sceneBonus);
        Assert.Equal("+$6,250", race.youWinBonusText!.Text);
        Assert.True(race.youWinMenu!.ActiveSelf);
        Assert.Equal(after, kit.Profile.GetInt(ProfileKeys.TrackProgress));
        var player = race.currentVehicle!.GetComponent<FakeRaceVehicle>()!;
        // The finish takes control from the player and sets the handbrake to 1, not the 10 used at
        // the start.
        Assert.Equal((1f, false), (player.handbrakeInput, player.playerControl));
    }

    /// <summary>
    /// In 2300 the parts are 2000 for the place and 300 scene bonus. The reward0 button doubles the
    /// scene bonus, hence 2000 + 600 = 2600. The 0 for reward1 marks a button that adds no money
    /// and leaves the scene as it is.
    /// </summary>
    public static TheoryData<string, int, string, int> Buttons => new()
    {
        // button, money expected beside the 1000 read at the start (scene bonus 300, place reward 2000 paid), scene loaded, menuIndex
        // on numbered track 2: restart replays it, next opens track 3 and makes it the track played
        { "garage", 2300, "garage", 1 },
        { "restart", 2300, "2", 0 },
        { "next", 2300, "3", 0 },
        { "reward0", 2600, "garage", 0 },
        { "reward1", 0, "2", 0 },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Each_button_writes_the_money_read_at_the_start_plus_what_the_race_earned(string button, int earned, string scene, int menuIndex)
    {
        using var kit = TrackRaceKit.New(sceneName: "2");
        kit.Profile.SetInt(ProfileKeys.TrackIndex, 2);
        // The next button needs a scene named after the following track; an empty one is enough,
        // as the test looks at its name alone.
        kit.Runtime.Scenes.Register("3", -1, _ => { });
        kit.Start();
        var race = kit.Track();
        race.GetReward(300, "Jump");
        kit.Referee.RaceOver(1);             // pays half of 4000 into the profile itself
        // Stops time as an open menu would, so the check below can show which buttons start it
        // again: those that load a scene do, reward1 does not.
        kit.Runtime.Time.TimeScale = 0f;
        switch (button)
        {
            case "garage": race.OnGarageClick(); break;
            case "restart": race.OnNextRestartClick(0); break;
            case "next": race.OnNextRestartClick(1); break;
            case "reward0": race.OnRewardClick(0); break;
            case "reward1": race.OnRewardClick(1); break;
        }
        kit.Frames(1);
        // Takes the place reward out of the earned figure and adds it back separately. For garage
        // this is 1000 + 2000 + 300 = 3300, for reward0 3600, and for reward1 3000, the place
        // reward alone.
        Assert.Equal(1000 + 2000 + (earned == 0 ? 0 : earned - 2000), kit.Profile.GetInt(ProfileKeys.PlayerMoney));
        Assert.Equal(scene, kit.Runtime.Scenes.ActiveName);
        Assert.Equal(menuIndex, kit.Profile.GetInt(ProfileKeys.MenuIndex));
        Assert.Equal(button == "reward1" ? 0f : 1f, kit.Runtime.Time.TimeScale);
        Assert.Equal(button == "next" ? 3 : 2, kit.Profile.GetInt(ProfileKeys.TrackIndex));
    }

    /// <summary>
    /// TrackIndex is 7 while the running scene is called "race", so the buttons must not trust the
    /// index: restart reloads the active scene, and next falls back to the garage.
    /// </summary>
    [Fact]
    public void Restart_in_free_ride_replays_it_and_next_leads_to_the_garage()
    {
        using var kit = TrackRaceKit.New();
        kit.Profile.SetInt(ProfileKeys.TrackIndex, 7);   // no scene "7" or "8"
        kit.Start();
        kit.Track().OnNextRestartClick(0);
        kit.Frames(1);
        Assert.Equal("race", kit.Runtime.Scenes.ActiveName);
        // Gives the reloaded race a frame of its own before its button is pressed; Track then
        // returns the new script.
        kit.Frames(1);
        kit.Track().OnNextRestartClick(1);
        kit.Frames(1);
        Assert.Equal("garage", kit.Runtime.Scenes.ActiveName);
    }

    [Fact]
    public void Pause_freezes_time_under_the_options_panel_and_resume_hides_both()
    {
        using var kit = TrackRaceKit.New().Start();
        var race = kit.Track();
        var options = kit.Runtime.FindIncludingInactive("OptionsMenu")!.GetComponent<PanelGroup>()!;
        // Opening the options by themselves shows the panel and blocks input but leaves time
        // running; OnPauseClick is what sets the time scale to 0.
        race.OnOptionsClick();
        Assert.Equal((1f, true, 1f), (options.Alpha, options.BlocksInput, kit.Runtime.Time.TimeScale));
        race.OnPauseClick();
        Assert.Equal(0f, kit.Runtime.Time.TimeScale);
        double before = kit.Runtime.Time.Time;
        kit.Frames(30);
        // Thirty frames at a time scale of 0 must add nothing, so the two readings are compared
        // exactly.
        Assert.Equal(before, kit.Runtime.Time.Time);
        race.OnPauseResumeClick();
        Assert.Equal((0f, false, 1f), (options.Alpha, options.BlocksInput, kit.Runtime.Time.TimeScale));
        Assert.False(race.pauseMenu!.ActiveSelf);
    }

    /// <summary>
    /// The car stays below the fall height for three frames, yet its death must count once: with
    /// one of five cars out, the player's place is 4. Counting it per frame would push the place
    /// further down. When the player then falls, the race ends and that place becomes final.
    /// </summary>
    [Fact]
    public void A_car_that_falls_out_of_the_world_dies_once()
    {
        using var kit = TrackRaceKit.New().Start();
        var race = kit.Track();
        var rival = race.sceneCars[2];
        rival.Transform.Position = new System.Numerics.Vector3(0, race.fallHeight - 1, 0);
        kit.Frames(3);
        var cc = rival.GetComponent<carControl>()!;
        Assert.False(cc.isAlife);
        Assert.Equal(-1f, cc.hitPoints);
        Assert.Equal(4, kit.Referee.playerPlace);
        Assert.DoesNotContain(rival, kit.Referee.sceneCars);
        race.currentVehicle!.Transform.Position = new System.Numerics.Vector3(0, -500, 0);
        kit.Frames(2);
        Assert.False(kit.Referee.isRace);
        Assert.Equal(4, kit.Referee.finalPlace);
    }
}
