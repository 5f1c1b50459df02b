/*
 * Takes headless games from the lobby into the free-ride arena against a real room server, and
 * checks the start, the opponents' cars and the loss of the link. InRoom gets a game into a room;
 * tests then load the arena, wait for cars to register with the referee, and wait for the GO text.
 * Before that text nothing is decided; at it the player's place is set to the number of cars, and
 * each opponent who drops out improves it. The referee's finalPlace stays 0 until the race is
 * decided, and the wallet is compared around that moment to count payments. Opponents are mostly
 * bare clients whose cars move only when a test sends a state.
 */
using System.Numerics;
using Dentwave.Game.Data;
using Dentwave.Game.Lobby;
using Dentwave.Game.Platform;
using Dentwave.Game.Race;
using Dentwave.Game.Stages;
using Dentwave.Game.State;
using Dentwave.Game.Vehicle;
using Dentwave.Network.Client;
using Dentwave.Network.Protocol;
using Dentwave.Engine.Core;

namespace Dentwave.Game.Tests.Lobby;

/// <summary>The online race start in the real free-ride arena, on the real service: waiting, the shared countdown, remote cars.</summary>
[Collection(OnlineCollection.Name)]
public class OnlineRaceTests
{
    /// <summary>
    /// The joining side presses the first join button, so the room wanted must be the first one
    /// listed. The creator has to be in the room before another game is brought in this way.
    /// </summary>
    static OnlineGame InRoom(OnlineKit kit, string nick, string room, bool create, Action<Engine.Storage.ProfileStore>? profile = null)
    {
        var game = kit.Game(nick, profile: profile);
        kit.Run(() => game.Net.InLobby, nick + " in the lobby");
        if (create)
        {
            game.Find<CreateNewRoom>()._roomName!.Text = room;
            game.Press("CreateRoomButton");
        }
        else
        {
            kit.Run(() => game.Texts("RoomName").Contains(room), nick + " sees " + room);
            game.Press("ButtonConnect");
        }
        kit.Run(() => game.Active("RoomMenu"), nick + " in " + room);
        return game;
    }

    static bool InRace(OnlineGame game) => game.Runtime.Scenes.ActiveName == "freeride";
    static raceControllerScript Referee(OnlineGame game) => game.Find<raceControllerScript>();
    static bonusTrackScript Track(OnlineGame game) => game.Find<bonusTrackScript>();
    /// <summary>
    /// The scene check comes first, so a label of the same name in another scene cannot count as
    /// the start.
    /// </summary>
    static bool Go(OnlineGame game) => InRace(game) && game.Text("CountDownText") == bonusTrackScript.GoText;

    /// <summary>A car another player drives, sent by a bare client as that player's game would.</summary>
    static void Drive(MultiplayerClient driver, NetworkObject car, Vector3 at, float hitPoints = 100f, bool alive = true) =>
        driver.SendState(car.ViewId, new ObjectState
        {
            Time = driver.Time,
            Position = at,
            Rotation = Quaternion.Identity,
            Extra = NetworkCar.Encode(hitPoints, alive, inRace: true, Array.Empty<byte>()),
        });

    [Fact]
    public void Alone_the_race_waits_ten_seconds_counts_down_releases_the_car_chosen_in_the_room_and_the_player_is_first()
    {
        using var kit = new OnlineKit();
        // The garage left the first car in the profile; the room's arrows pick the third, which the player owns.
        var ann = InRoom(kit, "Ann", "Solo", create: true, p => p.SetInt(ProfileKeys.CarOpen(2), 1));
        // One press goes from car 0 to car 2, passing car 1, which the test has not marked as
        // open.
        ann.Press("CarNextButton");
        kit.Run(() => ann.CanPress("RaceButton"), "the race button");
        ann.Press("RaceButton");
        kit.Run(() => InRace(ann), "the race scene");
        Assert.Equal(1, ann.Profile.GetInt(ProfileKeys.IsMultiplayer));
        Assert.Equal(2, ann.Profile.GetInt(ProfileKeys.CurrentVehicleIndex));
        // The custom property is what the lobby reads to list the room as in race, so it must be
        // set on the room and not just in this game.
        kit.Run(() => ann.Net.CurrentRoom!.CustomProperties.TryGetBool(WireVocabulary.RaceStartedKey, out var s) && s, "the room in race");

        kit.Seconds(1f);
        var car = Track(ann).currentVehicle!;
        var mine = ann.Net.Objects.Values.Single(o => o.IsMine);
        Assert.Equal(GameConstants.CarTemplateName(2) + WireVocabulary.NetworkedSuffix, mine.ResourceName);
        // The networked copy is named after its resource, and the view id is added so that two
        // cars of one model differ by name.
        Assert.Equal(mine.ResourceName + mine.ViewId, car.Name);
        Assert.Equal(bonusTrackScript.WaitingText, ann.Text("CountDownText"));
        Assert.False(ann.Runtime.FindIncludingInactive(Arenas.TrafficSystemName)!.ActiveSelf);
        Assert.Equal(PlayerListDisplay.InRace, ann.Net.LocalPlayer.CustomProperties[WireVocabulary.PlayerReadyKey]);
        // Held through the wait, though the car's own first frame has long gone by.
        Assert.False(RaceVehicle.Of(car)!.playerControl);

        kit.Run(() => ann.Text("CountDownText") == "5", "the count");
        // Game time since the scene load: ten seconds of waiting and then the 5 appears, with 1.2
        // seconds of allowance for the call to travel through the server.
        Assert.InRange(ann.Runtime.Time.TimeSinceSceneLoad, 10f, 11.2f);
        Assert.False(RaceVehicle.Of(car)!.playerControl);
        kit.Run(() => Go(ann), "GO!!!");
        // Ten seconds of waiting and five of counting make about 15.
        Assert.InRange(ann.Runtime.Time.TimeSinceSceneLoad, 14.9f, 16.3f);
        Assert.True(RaceVehicle.Of(car)!.playerControl);
        Assert.True(car.GetComponent<NetworkCar>()!.isInRace);
        // With one car in the race the place is 1 from the start, but this is not yet a win: the
        // race still goes on.
        Assert.Equal(1, Referee(ann).playerPlace);
        Assert.Single(Referee(ann).sceneCars);
    }

    [Fact]
    public void Two_games_that_load_three_seconds_apart_count_down_together_on_the_first_ones_call()
    {
        using var kit = new OnlineKit();
        var ann = InRoom(kit, "Ann", "Pair", create: true);
        var ben = InRoom(kit, "Ben", "Pair", create: false);
        var calls = new List<string>();
        // Records who sent each countdown call that reaches Ann's client, her own included.
        // Subscribed before the load so that none is missed.
        ann.Net.RemoteCallReceived += c => { if (c.Name == WireVocabulary.CountdownMultiplayer) calls.Add(c.Sender?.NickName ?? "?"); };
        // The room's race button leaves this flag at 1. Loading the level directly passes that
        // button by, so the test sets it for both games.
        foreach (var g in new[] { ann, ben }) g.Profile.SetInt(ProfileKeys.IsMultiplayer, 1);

        ann.Net.LoadLevel("freeride");
        // Ben is still in the lobby scene meanwhile, so his own ten-second wait begins about three
        // seconds after Ann's.
        kit.Seconds(3f);
        ben.Net.LoadLevel("freeride");
        long frame = 0;
        long? annGo = null, benGo = null;
        // The condition runs once per step and a step ticks both games, so the counter is one
        // clock for both. The ??= keeps the first frame in which each shows GO.
        kit.Run(() =>
        {
            frame++;
            if (Go(ann)) annGo ??= frame;
            if (Go(ben)) benGo ??= frame;
            return annGo != null && benGo != null;
        }, "GO!!! on both");
        // Six frames are a tenth of a second, against the 180 frames between the two loads.
        // Separate countdowns would fail this by far.
        Assert.InRange(Math.Abs(annGo!.Value - benGo!.Value), 0, 6);
        // Ann's call, ten seconds after her load, started both counts; Ben's wait never got to send one.
        Assert.Equal(new[] { "Ann" }, calls);
        Assert.InRange(ann.Runtime.Time.TimeSinceSceneLoad, 14.9f, 16.5f);
        foreach (var g in new[] { ann, ben })
        {
            Assert.Equal(2, Referee(g).sceneCars.Count);
            // Nobody is out at the start, so each of the two stands last, in place 2.
            Assert.Equal(2, Referee(g).playerPlace);
            // Index 0 is the game's own car and the opponents follow.
            var other = Referee(g).sceneCars[1];
            Assert.True(other.GetComponent<NetworkCar>()!.IsRemote);
            Assert.False(RaceVehicle.Of(other)!.playerControl);
        }

        // Ben drives off and stops: Ann's screen has his car where his has it.
        var benCar = Track(ben).currentVehicle!;
        var benAtAnn = Referee(ann).sceneCars[1];
        var start = benAtAnn.Transform.Position;
        // The key stays down until it is released below, so Ben accelerates for two seconds and
        // then has three to roll out.
        ben.Runtime.Input.InjectKey(Engine.Input.Key.Up, true);
        kit.Seconds(2f);
        ben.Runtime.Input.InjectKey(Engine.Input.Key.Up, false);
        kit.Seconds(3f);
        kit.Run(() => Vector3.Distance(benAtAnn.Transform.Position, benCar.Transform.Position) < 0.3f, "Ben's car at the same place on Ann's screen");
        // Two cars standing still would pass the distance check above, so this proves that the car
        // moved on Ann's screen.
        Assert.True(Vector3.Distance(start, benAtAnn.Transform.Position) > 3f, $"Ben's car went from {start} to {benAtAnn.Transform.Position}");
    }

    [Fact]
    public void A_remote_car_follows_its_driver_takes_no_hits_here_and_dies_when_its_driver_says_so()
    {
        using var kit = new OnlineKit();
        var ann = InRoom(kit, "Ann", "Crash", create: true);
        var cat = kit.PlayerInRoom("Cat", "Crash");
        // Dan is in the room from the start but creates his car only after GO, for the
        // late-arrival check.
        var late = kit.PlayerInRoom("Dan", "Crash");
        ann.Profile.SetInt(ProfileKeys.IsMultiplayer, 1);
        ann.Net.LoadLevel("freeride");
        kit.Run(() => InRace(ann), "the race");
        // A bare client runs no race scene, so its car is created by hand, and Ann's game builds
        // the remote copy from that.
        var catCar = cat.InstantiateObject("car1tovanZirnel", new Vector3(10, 0.3f, -40), Quaternion.Identity)!;
        kit.Run(() => Referee(ann).sceneCars.Count == 2, "Cat's car in Ann's race");
        var remote = Referee(ann).sceneCars[1];
        var health = remote.GetComponent<carControl>()!;
        Assert.Equal(Tags.Player, remote.Tag);

        kit.Run(() => Go(ann), "GO!!!");
        Assert.Equal(2, Referee(ann).playerPlace);
        // Dan's car comes after "GO!!!": it races, but the place was fixed without it.
        var danCar = late.InstantiateObject("car2tovanZirnel", new Vector3(-10, 0.3f, -40), Quaternion.Identity)!;
        kit.Run(() => Referee(ann).sceneCars.Count == 3, "Dan's car registered");
        // Three cars now race, yet the place stays 2: it is taken at GO and a later arrival does
        // not raise it.
        Assert.Equal(2, Referee(ann).playerPlace);

        // Driven by Cat: it goes where Cat's states say, smoothly, whatever it meets here.
        for (int i = 0; i < 20; i++)
        {
            // From x = 10 in steps of 0.5 up to 10 + 19 * 0.5 = 19.5, the position awaited below.
            Drive(cat, catCar, new Vector3(10 + i * 0.5f, 0.3f, -40));
            kit.Seconds(0.05f);
        }
        kit.Run(() => Vector3.Distance(remote.Transform.Position, new Vector3(19.5f, 0.3f, -40)) < 0.05f, "Cat's car where Cat put it");

        // A hard hit here costs it nothing; Cat's own count of its hit points shows.
        health.OnHit(ann.Find<bonusTrackScript>().currentVehicle, 60f);
        // The hit of 60 is ignored because a remote car's health belongs to its driver; only a
        // state sent by Cat changes it.
        Assert.Equal(100f, health.hitPoints);
        Drive(cat, catCar, new Vector3(19.5f, 0.3f, -40), hitPoints: 12f);
        kit.Run(() => health.hitPoints == 12f, "Cat's hit points");
        // Low hit points from the network must also produce the visible damage: at 12 the car
        // smokes but is still alive.
        Assert.True(health.smoke!.ActiveSelf);
        Assert.True(health.isAlife);

        // Cat's car dies on Cat's screen: on Ann's too, and Ann's place goes up.
        Drive(cat, catCar, new Vector3(19.5f, 0.3f, -40), hitPoints: -1f, alive: false);
        kit.Run(() => !health.isAlife, "Cat's car dead at Ann's");
        // One opponent out moves Ann from 2 to 1, though Dan's late car is still running. The last
        // check confirms that his car did not simply vanish.
        Assert.Equal(1, Referee(ann).playerPlace);
        Assert.DoesNotContain(remote, Referee(ann).sceneCars);
        Assert.Contains(ann.Net.Objects.Values, o => o.ViewId == danCar.ViewId);
    }

    [Fact]
    public void A_driver_who_leaves_the_race_is_out_of_it()
    {
        using var kit = new OnlineKit();
        var ann = InRoom(kit, "Ann", "Quit", create: true);
        var cat = kit.PlayerInRoom("Cat", "Quit");
        ann.Profile.SetInt(ProfileKeys.IsMultiplayer, 1);
        ann.Net.LoadLevel("freeride");
        kit.Run(() => InRace(ann), "the race");
        cat.InstantiateObject("car1tovanZirnel", new Vector3(10, 0.3f, -40), Quaternion.Identity);
        kit.Run(() => Referee(ann).sceneCars.Count == 2, "Cat's car in Ann's race");
        kit.Run(() => Go(ann), "GO!!!");
        // Waiting for GO matters here: a driver who leaves after it counts as beaten, while
        // opponents lost before it do not.
        Assert.Equal(2, Referee(ann).playerPlace);

        cat.LeaveRoom();
        kit.Run(() => Referee(ann).sceneCars.Count == 1, "Cat's car gone");
        // The last opponent is gone: Ann wins, and is paid for it once.
        Assert.Equal(1, Referee(ann).playerPlace);
        // The final place is set as soon as no opponent remains, without Ann having to finish or
        // wreck.
        Assert.Equal(1, Referee(ann).finalPlace);
    }

    [Fact]
    public void No_interstitial_holds_a_game_back_from_its_rooms_countdown()
    {
        using var kit = new OnlineKit();
        var ann = InRoom(kit, "Ann", "Ads", create: true);
        // The ads are installed and filled before the level load, so a count of zero shows
        // afterwards is not due to there being none to show.
        var ads = Monetisation.TestAds.Install(ann.Runtime);
        ads.Fill("i1");
        Dentwave.Game.Monetisation.OstraAdsScript.Create(ann.Runtime.ActiveScene);
        kit.Seconds(0.5f);
        ann.Profile.SetInt(ProfileKeys.IsMultiplayer, 1);
        ann.Net.LoadLevel("freeride");
        kit.Run(() => InRace(ann), "the race");
        kit.Seconds(1f);
        Assert.Equal(0, ads.Shows);
        // The countdown runs on game time, so a time scale other than 1 would put this game out of
        // step with its room.
        Assert.Equal(1f, ann.Runtime.Time.TimeScale);
        kit.Run(() => Go(ann), "GO!!!");
        Assert.InRange(ann.Runtime.Time.TimeSinceSceneLoad, 14.9f, 16.3f);
    }

    [Fact]
    public void An_online_race_that_has_lost_its_room_still_starts_with_a_car_of_its_own()
    {
        using var kit = new OnlineKit();
        // The profile says online, but this game is in no room (its connection went on the way).
        var ann = kit.Game("Ann", scene: "freeride", profile: p => p.SetInt(ProfileKeys.IsMultiplayer, 1));
        // The game starts straight in the arena and never enters a room, so its own wait has to do
        // without the shared countdown.
        kit.Seconds(1f);
        var car = Track(ann).currentVehicle!;
        // No network view: the car was created locally, as there is no room to create it in.
        Assert.Null(car.GetComponent<Dentwave.Network.Client.NetworkView>());
        Assert.Equal(bonusTrackScript.WaitingText, ann.Text("CountDownText"));
        kit.Run(() => Go(ann), "GO!!!");
        // The local countdown keeps the online timing of ten seconds and five.
        Assert.InRange(ann.Runtime.Time.TimeSinceSceneLoad, 14.9f, 16.3f);
        Assert.True(RaceVehicle.Of(car)!.playerControl);
    }

    // ---- this game loses its room mid-race ----

    static bool Told(OnlineGame game, string text) => game.Active(RaceNotice.PanelName) && game.Text("RaceNoticeText") == text;

    /// <summary>No handler of the lost connection (the service's or a component's) threw on the way.</summary>
    static void NothingFailed() => Assert.DoesNotContain(Log.Recent, l => l.Contains("multiplayer event handler failed")
        || (l.Contains(" failed") && (l.Contains(nameof(bonusTrackScript)) || l.Contains(nameof(NetworkCar)) || l.Contains(nameof(raceControllerScript)) || l.Contains(nameof(RaceNotice)))));

    [Theory]
    [InlineData("the scene load")]
    [InlineData("the wait for players")]
    [InlineData("the countdown")]
    public void A_server_that_stops_before_GO_leaves_a_race_alone_that_still_counts_down_to_GO(string during)
    {
        using var kit = new OnlineKit();
        var ann = InRoom(kit, "Ann", "Stop", create: true);
        // Cat's client only provides an opponent; in the scene-load case she never creates a car.
        var cat = kit.PlayerInRoom("Cat", "Stop");
        ann.Profile.SetInt(ProfileKeys.IsMultiplayer, 1);
        // Read before the race, so that a reward for any reason shows up in the last comparison.
        int money = GameState.Of(ann.Runtime).Wallet.Money;
        ann.Net.LoadLevel("freeride");
        // Stays null in the scene-load case, and the check for a destroyed car then passes by
        // itself.
        SceneObject? catAtAnn = null;
        if (during != "the scene load")
        {
            kit.Run(() => InRace(ann), "the race");
            cat.InstantiateObject("car1tovanZirnel", new Vector3(10, 0.3f, -40), Quaternion.Identity);
            kit.Run(() => Referee(ann).sceneCars.Count == 2, "Cat's car in Ann's race");
            catAtAnn = Referee(ann).sceneCars[1];
            // At 3 the shared count is under way, so it has to carry on without the server. The
            // other branch makes sure the count has not begun yet.
            if (during == "the countdown") kit.Run(() => ann.Text("CountDownText") == "3", "the room's countdown");
            else Assert.Equal(bonusTrackScript.WaitingText, ann.Text("CountDownText"));
        }

        // In the scene-load case no frame has run since LoadLevel, so the link is lost while the
        // load is still pending.
        kit.Server.Stop();
        kit.Run(() => Told(ann, bonusTrackScript.RoomLostText), "the notice");
        Assert.Equal("freeride", ann.Runtime.Scenes.ActiveName);
        // A few frames for the removed cars to be destroyed and unregistered.
        kit.Seconds(0.1f);
        // Cat's car is out of the arena and of the race, and no wreck: nobody beat it.
        Assert.True(catAtAnn?.IsDestroyed ?? true);
        Assert.Single(Referee(ann).sceneCars);
        // Zero means undecided. Being left alone before GO must not count as a win.
        Assert.Equal(0, Referee(ann).finalPlace);

        kit.Run(() => Go(ann), "GO!!!");
        var car = Track(ann).currentVehicle!;
        Assert.True(RaceVehicle.Of(car)!.playerControl);
        Assert.Equal(1, Referee(ann).playerPlace);
        // Place 1 simply reflects the single car in the race; the final place stays open and the
        // wallet untouched.
        Assert.Equal(0, Referee(ann).finalPlace);
        Assert.Equal(money, GameState.Of(ann.Runtime).Wallet.Money);
        NothingFailed();
    }

    [Fact]
    public void A_server_that_stops_after_GO_ends_the_race_at_the_players_place_paid_once_and_a_later_death_pays_nothing()
    {
        using var kit = new OnlineKit();
        var ann = InRoom(kit, "Ann", "Three", create: true);
        var cat = kit.PlayerInRoom("Cat", "Three");
        var dan = kit.PlayerInRoom("Dan", "Three");
        ann.Profile.SetInt(ProfileKeys.IsMultiplayer, 1);
        ann.Net.LoadLevel("freeride");
        kit.Run(() => InRace(ann), "the race");
        var catCar = cat.InstantiateObject("car1tovanZirnel", new Vector3(10, 0.3f, -40), Quaternion.Identity)!;
        dan.InstantiateObject("car2tovanZirnel", new Vector3(-10, 0.3f, -40), Quaternion.Identity);
        kit.Run(() => Referee(ann).sceneCars.Count == 3, "Cat's and Dan's cars in Ann's race");
        // Copied to an array now, because the referee's list loses these cars later and the test
        // still has to look at them.
        var others = Referee(ann).sceneCars.Skip(1).ToArray();
        kit.Run(() => Go(ann), "GO!!!");
        Assert.Equal(3, Referee(ann).playerPlace);
        // Cat's car dies on Cat's screen: Ann is second.
        Drive(cat, catCar, new Vector3(10, 0.3f, -40), hitPoints: -1f, alive: false);
        // Dan's car is still running, so this puts Ann second but decides nothing yet.
        kit.Run(() => Referee(ann).playerPlace == 2, "Cat's car dead at Ann's");
        var wallet = GameState.Of(ann.Runtime).Wallet;
        // Taken after Cat's wreck and just before the link is lost, so the difference is exactly
        // what the loss of the room pays.
        int money = wallet.Money;

        kit.Server.Stop();
        kit.Run(() => Told(ann, bonusTrackScript.RoomLostAfterGoText), "the notice");
        // Second when the link went, and paid for second once: Dan's car still running there does not make Ann first.
        Assert.Equal(2, Referee(ann).finalPlace);
        Assert.Equal("2", ann.Text("PlaceText"));
        // Worked out with the game's own reward rule, so the test pins which place is paid and not
        // a particular sum.
        int second = RaceRules.PlaceReward(TrackRaceScene.PlaceBonus, 2);
        Assert.Equal(money + second, wallet.Money);
        kit.Seconds(0.1f);
        // The opponents' cars go only after the place is fixed. Were they counted as beaten, Ann
        // would end up first.
        Assert.All(others, o => Assert.True(o.IsDestroyed));
        Assert.Single(Referee(ann).sceneCars);

        // Ann wrecks her own car afterwards: the race was decided already.
        Track(ann).currentVehicle!.GetComponent<carControl>()!.Wreck();
        // A second of frames gives a late second payment the chance to appear before the checks.
        kit.Seconds(1f);
        Assert.Equal(2, Referee(ann).finalPlace);
        Assert.Equal(money + second, wallet.Money);

        // On to the garage and back online: the lobby says it is offline (the server is gone) instead of waiting for ever.
        int bonus = Track(ann).sceneBonus;
        // The scene bonus had to be read before this, while the race scene and its track script
        // still existed.
        kit.Run(() => ann.CanPress("GarageButton"), "the result panel");
        ann.Press("GarageButton");
        kit.Run(() => ann.Runtime.Scenes.ActiveName == "garage", "the garage");
        // The total has three parts: the money before the loss, the reward for second place, and
        // the scene bonus, which is added on the way to the garage and was not yet in the wallet
        // above.
        Assert.Equal(money + second + bonus, wallet.Money);
        ann.Runtime.Scenes.Load("multiplayer");
        kit.Run(() => ann.Text("StatusText").StartsWith("Offline — retrying in ", StringComparison.Ordinal), "the lobby's retry countdown");
        NothingFailed();
    }

    [Fact]
    public void A_cable_pulled_while_the_result_panel_shows_changes_nothing_and_the_lobby_comes_back_online()
    {
        using var kit = new OnlineKit();
        var ann = InRoom(kit, "Ann", "Cable", create: true);
        var cat = kit.PlayerInRoom("Cat", "Cable");
        ann.Profile.SetInt(ProfileKeys.IsMultiplayer, 1);
        ann.Net.LoadLevel("freeride");
        kit.Run(() => InRace(ann), "the race");
        cat.InstantiateObject("car1tovanZirnel", new Vector3(10, 0.3f, -40), Quaternion.Identity);
        kit.Run(() => Referee(ann).sceneCars.Count == 2, "Cat's car in Ann's race");
        // Keeps the object itself, since the referee's list can no longer give it once the link is
        // lost.
        var catAtAnn = Referee(ann).sceneCars[1];
        kit.Run(() => Go(ann), "GO!!!");
        // Ann dies first: second of two, paid for it.
        Track(ann).currentVehicle!.GetComponent<carControl>()!.Wreck();
        // Ann is out while Cat still drives, which fixes second place of two and brings up the
        // result panel.
        kit.Run(() => Referee(ann).finalPlace == 2, "Ann's race over");
        var wallet = GameState.Of(ann.Runtime).Wallet;
        // Read after the reward for second place, so from here on the amount must not change at
        // all.
        int money = wallet.Money;

        // The link goes quiet: the game notices once it times out, with the result panel up.
        ann.Cable.Cut = true;
        // Cutting the cable sends no goodbye, unlike a server that stops, so the notice comes only
        // after the client's timeout and must do so within the patience of Run.
        kit.Run(() => Told(ann, bonusTrackScript.RoomLostAfterGoText), "the notice");
        Assert.Equal(ClientState.Disconnected, ann.Net.State);
        kit.Seconds(0.1f);
        Assert.True(catAtAnn.IsDestroyed);
        // With Cat's car removed Ann is the only one left, but her place was already decided and
        // must not improve to 1.
        Assert.Equal(2, Referee(ann).finalPlace);
        Assert.Equal("2", ann.Text("PlaceText"));
        Assert.Equal(money, wallet.Money);

        // The notice is closed first, then the result panel's button is used as a player would.
        ann.Press(RaceNotice.OkButtonName);
        Assert.False(ann.Active(RaceNotice.PanelName));
        // Restored before the lobby loads. The server kept running, so the new connection attempt
        // can succeed.
        ann.Cable.Cut = false;
        kit.Run(() => ann.CanPress("GarageButton"), "the result panel");
        ann.Press("GarageButton");
        kit.Run(() => ann.Runtime.Scenes.ActiveName == "garage", "the garage");
        ann.Runtime.Scenes.Load("multiplayer");
        // The same client must get from a timed-out link back into the lobby, and the label has to
        // say so too.
        kit.Run(() => ann.Net.InLobby && ann.Text("StatusText").StartsWith("Online", StringComparison.Ordinal), "the lobby online again");
        NothingFailed();
    }
}
