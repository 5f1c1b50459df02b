/*
 * Drives the room panel end to end: an OnlineKit runs a server with several game clients, and each
 * test acts on one client, then checks what the panels, profiles and room properties show there
 * and on the others. Host has to come before Guest, because Guest waits for the room named Derby
 * to appear in its list. Changes that cross the network are awaited through kit.Run with a
 * condition, while local effects are mostly asserted straight after the press. The row helpers
 * find a player by the first label of a PlayerListItem row, so nicknames must differ within a
 * test.
 */
using Dentwave.Engine.UI;
using Dentwave.Game.Data;
using Dentwave.Game.Lobby;
using Dentwave.Network.Client;
using Dentwave.Network.Protocol;

namespace Dentwave.Game.Tests.Lobby;

/// <summary>The room panel on the real service: ready states, the master's race button, track and car choice, kicks.</summary>
[Collection(OnlineCollection.Name)]
public class RoomPanelTests
{
    /// <summary>Ann's game makes the room "Derby" and shows its panel.</summary>
    static OnlineGame Host(OnlineKit kit, Action<Engine.Storage.ProfileStore>? profile = null)
    {
        var ann = kit.Game("Ann", profile: profile);
        kit.Run(() => ann.Net.InLobby, "Ann in the lobby");
        // The name must be in the field before the press, since guests and PlayerInRoom find the
        // room by it.
        ann.Find<CreateNewRoom>()._roomName!.Text = "Derby";
        ann.Press("CreateRoomButton");
        // Exactly one row means Ann's own entry is drawn, so the row helpers that use First can be
        // called straight away.
        kit.Run(() => ann.Active("RoomMenu") && ann.Texts("PlayerName").Count == 1, "Ann's room panel");
        return ann;
    }

    /// <summary>
    /// Joins Derby from the room list and returns once the guest's own panel has at least two rows.
    /// The host's panel may still lag behind then, so tests that read Ann's rows wait for them
    /// separately.
    /// </summary>
    static OnlineGame Guest(OnlineKit kit, string nick, Action<Engine.Storage.ProfileStore>? profile = null)
    {
        var g = kit.Game(nick, profile: profile);
        kit.Run(() => g.Texts("RoomName").Contains("Derby"), nick + " sees the room");
        g.Press("ButtonConnect");
        kit.Run(() => g.Active("RoomMenu") && g.Texts("PlayerName").Count >= 2, nick + " in the room");
        return g;
    }

    /// <summary>
    /// Reads the colour of the isReady image in the player's row. First throws if there is no such
    /// row, so wait for the row before calling this.
    /// </summary>
    static Engine.Core.Color StateColour(OnlineGame game, string nick)
    {
        var row = game.Runtime.FindComponents<PlayerListItem>().Select(i => i.SceneObject).First(r => LobbyRows.FirstLabel(r)!.Text == nick);
        return row.FindChild("isReady")!.GetComponent<Image>()!.Color;
    }

    /// <summary>The state a player's row shows; empty while the panel has no row for them yet.</summary>
    static string StateText(OnlineGame game, string nick)
    {
        // FirstOrDefault lets this be polled inside kit.Run: a row that is not there yet gives an
        // empty string and the wait goes on, where First would throw.
        var row = game.Runtime.FindComponents<PlayerListItem>().Select(i => i.SceneObject).FirstOrDefault(r => LobbyRows.FirstLabel(r)!.Text == nick);
        return row?.FindDescendant("isReadyText")!.GetComponent<Label>()!.Text ?? "";
    }

    /// <summary>
    /// Tells whether the kick button in the player's row is switched on. The row must exist
    /// already, as First throws without it.
    /// </summary>
    static bool Kickable(OnlineGame game, string nick)
    {
        var row = game.Runtime.FindComponents<PlayerListItem>().Select(i => i.SceneObject).First(r => LobbyRows.FirstLabel(r)!.Text == nick);
        return row.FindChild("KickButton")!.ActiveSelf;
    }

    /// <summary>
    /// Looks only at the button's Interactable flag. The panel updates it on its refresh, about
    /// once a second, so a changed ready state shows here with a delay.
    /// </summary>
    static bool RaceButtonOn(OnlineGame game) => game.Find<PlayerListDisplay>().raceButton!.GetComponent<Button>()!.Interactable;

    [Fact]
    public void Alone_the_master_is_ready_has_no_kick_button_and_can_start_the_race()
    {
        using var kit = new OnlineKit();
        var ann = Host(kit);
        // Slightly longer than the one-second refresh, so the checks read rows that have been
        // refreshed at least once.
        kit.Seconds(1.1f);
        Assert.Equal(PlayerListDisplay.ReadyText, StateText(ann, "Ann"));
        Assert.Equal(PlayerListDisplay.ReadyColor, StateColour(ann, "Ann"));
        Assert.False(Kickable(ann, "Ann"));
        Assert.True(ann.CanPress("RaceButton"));
        Assert.False(ann.Active("ReadyButton"));
        // The master's stored state is Waiting although the row says ready, so the row's text for
        // the master does not come from this property.
        Assert.Equal(PlayerListDisplay.Waiting, ann.Net.LocalPlayer.CustomProperties[WireVocabulary.PlayerReadyKey]);
    }

    [Fact]
    public void A_waiting_player_holds_the_race_back_until_ready_within_a_second_and_only_the_master_kicks()
    {
        using var kit = new OnlineKit();
        var ann = Host(kit);
        var ben = Guest(kit, "Ben");
        // Guest only waited for Ben's own panel; Ann's has to catch up before her rows are read.
        kit.Run(() => ann.Texts("PlayerName").Count == 2 && StateText(ann, "Ben") == PlayerListDisplay.WaitText, "Ben waiting on Ann's panel");
        Assert.Equal(PlayerListDisplay.WaitColor, StateColour(ann, "Ben"));
        Assert.False(RaceButtonOn(ann));
        Assert.False(ann.CanPress("RaceButton"));
        Assert.True(Kickable(ann, "Ben"));
        // Ben is no master: a ready toggle, no race button, no kick buttons, no track arrows.
        Assert.True(ben.Active("ReadyButton"));
        Assert.False(ben.Active("RaceButton"));
        Assert.False(Kickable(ben, "Ann"));
        Assert.False(Kickable(ben, "Ben"));
        Assert.False(ben.Active("TrackPrevButton"));
        Assert.Equal(PlayerListDisplay.WaitColor, ben.Find<PlayerListDisplay>().readyButton!.GetComponent<Image>()!.Color);

        ben.Press("ReadyButton");
        // Ben's own toggle recolours with the press itself, with no frame or network round in
        // between.
        Assert.Equal(PlayerListDisplay.ReadyColor, ben.Find<PlayerListDisplay>().readyButton!.GetComponent<Image>()!.Color);
        // Waits for the property to arrive at Ann's client, not for her panel, so the time
        // measured next covers the panel's refresh alone and not the network.
        kit.Run(() => ann.Net.PlayerList.Any(p => p.NickName == "Ben" && p.CustomProperties.TryGetInt(WireVocabulary.PlayerReadyKey, out var v) && v == 1), "Ben's ready state at Ann's");
        double heard = ann.Runtime.Time.Time;
        kit.Run(() => RaceButtonOn(ann), "the race button");
        // One second for the refresh plus 0.05 s of slack for frame steps.
        Assert.True(ann.Runtime.Time.Time - heard <= 1.05, "the race button waited more than a refresh");
        Assert.Equal(PlayerListDisplay.ReadyText, StateText(ann, "Ben"));
        Assert.True(ann.CanPress("RaceButton"));

        // Pressed again, Ben waits again.
        ben.Press("ReadyButton");
        kit.Run(() => !RaceButtonOn(ann), "the race button held back again");
    }

    [Fact]
    public void A_player_still_in_the_race_shows_race_and_holds_the_race_button()
    {
        using var kit = new OnlineKit();
        var ann = Host(kit);
        var cat = kit.PlayerInRoom("Cat", "Derby");
        // The test writes Cat's state directly, so it can use values that no button press in these
        // tests produces.
        cat.LocalPlayer.SetCustomProperties(new PropertyTable { [WireVocabulary.PlayerReadyKey] = PlayerListDisplay.InRace });
        kit.Run(() => ann.Texts("PlayerName").Count == 2 && StateText(ann, "Cat") == PlayerListDisplay.RaceText, "Cat in the race");
        Assert.Equal(PlayerListDisplay.RaceColor, StateColour(ann, "Cat"));
        // Pins the green channel to a number, which catches a changed RaceColor; the comparison
        // above uses the constant itself and would follow the change.
        Assert.Equal((byte)235, StateColour(ann, "Cat").ToBytes().G);
        Assert.False(RaceButtonOn(ann));

        // A player with no state yet does not hold it back; nor does an unknown one.
        cat.LocalPlayer.SetCustomProperties(new PropertyTable { [WireVocabulary.PlayerReadyKey] = 7 });
        // The button was just asserted off, so this wait can only end through a refresh that lets
        // the value 7 pass.
        kit.Run(() => RaceButtonOn(ann), "the race button once Cat's state is unknown");
    }

    [Fact]
    public void The_arrows_wrap_round_the_tracks_and_the_owned_cars_and_the_room_hears_the_track()
    {
        using var kit = new OnlineKit();
        // The player owns the first and third cars only.
        var ann = Host(kit, p => p.SetInt(ProfileKeys.CarOpen(2), 1));
        var tracks = GameConstants.Instance.tracks;
        var cars = GameConstants.Instance.vehicles;

        // The saved track starts at 0, so one step back wraps to index tracks.Count - 1.
        ann.Press("TrackPrevButton");
        Assert.Equal(tracks[^1].name, ann.Text("TrackName"));
        Assert.Equal(tracks.Count - 1, ann.Profile.GetInt(ProfileKeys.TrackIndex));
        kit.Run(() => ann.Net.CurrentRoom!.CustomProperties.TryGetInt(WireVocabulary.TrackIndexKey, out var li) && li == tracks.Count - 1, "li at the last track");
        // Checked without a further wait, so the name has to reach the room no later than the
        // index does.
        Assert.Equal(tracks[^1].name, ann.Net.CurrentRoom!.CustomProperties[WireVocabulary.TrackNameKey]);
        ann.Press("TrackNextButton");
        Assert.Equal(tracks[0].name, ann.Text("TrackName"));
        Assert.Equal(0, ann.Profile.GetInt(ProfileKeys.TrackIndex));

        Assert.Equal(cars[0].name, ann.Text("CarName"));
        // Car indexes count from 0: the step from 0 passes the closed car 1 and lands on 2, the
        // third car.
        ann.Press("CarNextButton");
        Assert.Equal(cars[2].name, ann.Text("CarName"));
        Assert.Equal(2, ann.Profile.GetInt(ProfileKeys.CarIndex));
        // No car after 2 is open, so the search wraps to 0; the step back from there wraps to 2
        // again.
        ann.Press("CarNextButton");
        Assert.Equal(cars[0].name, ann.Text("CarName"));
        ann.Press("CarPrevButton");
        Assert.Equal(cars[2].name, ann.Text("CarName"));
    }

    /// <summary>
    /// Each row gives the start, the step, the open cars and the expected result among six cars.
    /// From 2 with step 1 and cars 0 and 2 open, the search passes 3, 4 and 5, wraps, and stops at
    /// 0. With only the start open, or nothing open, it comes back to the start, here 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "0,2", 2)]
    [InlineData(2, 1, "0,2", 0)]
    [InlineData(0, -1, "0,2", 2)]
    [InlineData(5, 1, "0,1,2,3,4,5", 0)]
    [InlineData(0, -1, "0,1,2,3,4,5", 5)]
    [InlineData(3, 1, "3", 3)]
    [InlineData(3, 1, "", 3)]
    public void The_car_search_steps_over_closed_cars_and_stops_after_one_round(int from, int step, string open, int expected)
    {
        // Splitting an empty string yields one empty item, which int.Parse would reject, so the
        // case with no open cars is built separately.
        var set = open.Length == 0 ? new HashSet<int>() : open.Split(',').Select(int.Parse).ToHashSet();
        int asked = 0;
        int car = PlayerListDisplay.NextCar(from, step, 6, c => { asked++; return set.Contains(c); });
        Assert.Equal(expected, car);
        // Six questions are one full round of six cars; the upper bound proves that the search
        // ends even when nothing is open.
        Assert.InRange(asked, 1, 6);
    }

    [Fact]
    public void Every_player_who_shows_the_panel_writes_their_track_and_the_others_see_it()
    {
        using var kit = new OnlineKit();
        var ann = Host(kit);
        // Dan stays in the lobby, so his room list shows what the room publishes to players
        // outside it.
        var watcher = kit.Game("Dan");
        kit.Run(() => watcher.Texts("MapName").Contains(GameConstants.Instance.tracks[0].name), "the room's first track in the lobby");

        // Ben's profile holds track 2 while the room stands at track 0. Showing the panel writes
        // his saved track over the room's, even though he is not the master.
        var ben = Guest(kit, "Ben", p => p.SetInt(ProfileKeys.TrackIndex, 2));
        var track = GameConstants.Instance.tracks[2];
        kit.Run(() => ann.Net.CurrentRoom!.CustomProperties.TryGetInt(WireVocabulary.TrackIndexKey, out var li) && li == 2, "Ben's track in the room");
        Assert.Equal(track.name, ann.Net.CurrentRoom!.CustomProperties[WireVocabulary.TrackNameKey]);
        kit.Run(() => watcher.Texts("MapName").Contains(track.name), "Ben's track in the lobby");
        kit.Run(() => ben.Text("TrackName") == track.name, "Ben's panel showing the room's track");

        // The master's arrows reach the others' panels at their next refresh; the master's picture is set only by them.
        ann.Press("TrackNextButton");
        // Ann steps from her own index 0 to 1, not from the room's 2 to 3: Ben's track changed the
        // room but not her choice.
        var next = GameConstants.Instance.tracks[1];
        kit.Run(() => ben.Text("TrackName") == next.name, "the master's choice on Ben's panel");
    }

    [Fact]
    public void The_master_removes_a_player_who_lands_in_the_lobby_and_is_told_so()
    {
        using var kit = new OnlineKit();
        var ann = Host(kit);
        var ben = Guest(kit, "Ben");
        kit.Run(() => ann.Texts("PlayerName").Count == 2, "Ben on Ann's panel");

        var row = ann.Runtime.FindComponents<PlayerListItem>().Select(i => i.SceneObject).First(r => LobbyRows.FirstLabel(r)!.Text == "Ben");
        // Clicked through Ben's row, because Ann's row holds a child with the same name. The click
        // only opens the dialog; the removal waits for ButtonOK.
        row.FindChild("KickButton")!.GetComponent<Button>()!.Click();
        Assert.True(ann.Active("KickMenu"));
        Assert.Equal("Remove Ben from the room?", ann.Text("KickText"));
        // On a client that is not the master the dialog does nothing.
        ben.Find<PlayerListDisplay>().KickPLayer(ben.Net.PlayerList.First(p => p.NickName == "Ann"));
        ann.Press("ButtonOK");
        Assert.False(ann.Active("KickMenu"));
        kit.Run(() => !ben.Net.InRoom && ben.Net.InLobby && ben.Active("RoomsMenu"), "Ben back in the lobby");
        Assert.Contains("removed", ben.Text("LobbyMessage"));
        kit.Run(() => ann.Texts("PlayerName").Count == 1, "Ann alone again");
        // Also shows that Ben's own KickPLayer call against Ann had no effect.
        Assert.True(ann.Net.InRoom);
    }

    [Fact]
    public void The_preview_shows_only_owned_cars_and_its_choice_is_kept()
    {
        using var kit = new OnlineKit();
        var ann = Host(kit, p => p.SetInt(ProfileKeys.CarOpen(3), 1));
        ann.Press("SelectCarButton");
        Assert.True(ann.Active("SelectCarMenu"));
        Assert.True(ann.Active("CarPreviewStage"));
        Assert.False(ann.Active("RoomMenu"));
        // With cars 0 and 3 open, next goes from 0 to 3, and the second press wraps back to 0.
        ann.Press("PreviewNextButton");
        kit.Seconds(0.2f);
        var display = ann.Find<PlayerListDisplay>();
        Assert.Equal(3, display.currentVehicleIndex);
        // Compares only the start of the name, so the shown object may carry a suffix after the
        // template's name.
        Assert.StartsWith(GameConstants.CarTemplateName(3), display.currentVehicle!.Name);
        ann.Press("PreviewNextButton");
        kit.Seconds(0.2f);
        Assert.Equal(0, display.currentVehicleIndex);
        // Steps from 0 back to 3 and confirms with no frames in between, so the saved index must
        // already follow the press.
        ann.Press("PreviewPrevButton");
        ann.Press("SelectCarOkButton");
        Assert.Equal(3, ann.Profile.GetInt(ProfileKeys.CarIndex));
        kit.Seconds(0.2f);
        Assert.True(ann.Active("RoomMenu"));
        Assert.False(ann.Active("CarPreviewStage"));
        Assert.Equal(GameConstants.Instance.vehicles[3].name, ann.Text("CarName"));
        // Nothing with a carControl may remain in the runtime once the preview is closed.
        Assert.Empty(ann.Runtime.FindComponents<Dentwave.Game.Vehicle.carControl>());
    }

    [Fact]
    public void Leaving_the_room_goes_through_a_new_connection_back_to_the_room_list()
    {
        using var kit = new OnlineKit();
        var ann = Host(kit);
        var ben = Guest(kit, "Ben");
        ben.Press("LeaveRoomButton");
        kit.Run(() => !ben.Net.InRoom && ben.Net.InLobby && ben.Active("RoomsMenu"), "Ben back in the lobby");
        // Ann, Ben, and Ben again: leaving a room passes through a new connection.
        Assert.Equal(3, kit.ServerLog.Count(l => l.Contains("connected from")));
        kit.Run(() => ben.Texts("RoomName").Contains("Derby") && ann.Texts("PlayerName").Count == 1, "the room listed again, with Ann alone");
        // Comparing the whole list proves that a single room is shown, with one player left in it.
        Assert.Equal(new[] { "1/5" }, ben.Texts("PlayersCount"));
    }

    [Fact]
    public void Back_from_the_preview_a_ready_player_waits_again_and_the_toggle_says_so()
    {
        using var kit = new OnlineKit();
        var ann = Host(kit);
        var ben = Guest(kit, "Ben");
        // Fetched once and read again after the preview, so the checks follow the same image
        // throughout.
        var toggle = ben.Find<PlayerListDisplay>().readyButton!.GetComponent<Image>()!;
        ben.Press("ReadyButton");
        kit.Run(() => StateText(ann, "Ben") == PlayerListDisplay.ReadyText, "Ben ready at Ann's");

        // Opens and confirms the preview without choosing another car, so coming back is enough to
        // reset the ready state.
        ben.Press("SelectCarButton");
        ben.Press("SelectCarOkButton");
        kit.Run(() => StateText(ann, "Ben") == PlayerListDisplay.WaitText, "Ben waiting again at Ann's");
        // The toggle must agree with the state sent to the room, or Ben would see himself ready
        // while Ann's race button is held back.
        Assert.Equal(PlayerListDisplay.WaitColor, toggle.Color);
        // One press makes him ready again, as the toggle promises.
        ben.Press("ReadyButton");
        Assert.Equal(PlayerListDisplay.ReadyColor, toggle.Color);
        kit.Run(() => StateText(ann, "Ben") == PlayerListDisplay.ReadyText, "Ben ready again at Ann's");
    }
}
