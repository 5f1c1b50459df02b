/*
 * Plays the lobby scene of one or two headless games against a real room server, with bare clients
 * standing in for players whose screens do not matter. A typical test waits until the lobby is
 * online, acts through a button or a bare client, and waits for the room list or the room panel to
 * follow. The server answers in real time, so each result is awaited by condition rather than
 * expected in the next frame. Several tests leave the lobby scene and load it again, to check what
 * survives a scene change while the client stays connected.
 */
using Dentwave.Engine.UI;
using Dentwave.Game.Data;
using Dentwave.Game.Lobby;
using Dentwave.Network.Client;
using Dentwave.Network.Protocol;

namespace Dentwave.Game.Tests.Lobby;

/// <summary>The lobby on the real service over loopback: connecting, the room list, creating and joining rooms.</summary>
[Collection(OnlineCollection.Name)]
public class LobbyTests
{
    /// <summary>
    /// Needs both the client's state and the label: the client can be in the lobby before the scene
    /// has drawn its status.
    /// </summary>
    static void Online(OnlineKit kit, OnlineGame game) =>
        kit.Run(() => game.Net.InLobby && game.Text("StatusText").StartsWith("Online", StringComparison.Ordinal), "the lobby to be online");

    static List<string> Rooms(OnlineGame game) => game.Texts("RoomName");

    [Fact]
    public void Creating_a_room_enters_it_and_the_room_lists_its_track_and_state_for_the_lobby()
    {
        using var kit = new OnlineKit();
        var ann = kit.Game("Ann");
        var ben = kit.Game("Ben");
        Online(kit, ann);
        Online(kit, ben);
        Assert.True(ann.Active("RoomsMenu"));
        Assert.False(ann.Active("RoomMenu"));
        // The stored menu index is 0 here and becomes 1 when the player goes back to the garage,
        // which then opens on its garage panel.
        Assert.Equal(0, ann.Profile.GetInt(ProfileKeys.MenuIndex));

        ann.Find<CreateNewRoom>()._roomName!.Text = "Ann's room ★";
        ann.Press("CreateRoomButton");
        kit.Run(() => ann.Active("RoomMenu"), "Ann in her room");
        Assert.False(ann.Active("RoomsMenu"));
        Assert.False(ann.Active("CreateRoomMenu"));
        Assert.Equal("Ann's room ★", ann.Text("RoomNameText"));

        // The creator's room panel wrote its stored track over "N/A"; the lobby sees the name and "WAITING".
        kit.Run(() => ben.Texts("MapName").Contains(GameConstants.Instance.tracks[0].name), "the track in Ben's list");
        Assert.Equal(new[] { "Ann's room ★" }, Rooms(ben));
        // Ann alone counts as one of the room's five places.
        Assert.Equal(new[] { "1/5" }, ben.Texts("PlayersCount"));
        Assert.Equal(new[] { RoomListDisplay.Waiting }, ben.Texts("Status"));
        Assert.False(ben.Active("NoRoomsText"));

        ben.Press("ButtonConnect");
        kit.Run(() => ben.Active("RoomMenu") && ann.Net.PlayerList.Count == 2, "Ben in Ann's room");
        Assert.Equal("Ann's room ★", ben.Text("RoomNameText"));
    }

    [Fact]
    public void A_name_that_is_taken_says_so_under_the_create_control_and_the_lobby_stays()
    {
        using var kit = new OnlineKit();
        // A bare client holds the name, so the server itself has to refuse Ann's request.
        kit.PlayerInRoom("Cat", "Garage night", create: true);
        var ann = kit.Game("Ann");
        Online(kit, ann);
        ann.Find<CreateNewRoom>()._roomName!.Text = "Garage night";
        ann.Press("CreateRoomButton");
        // Text gives an empty string for an empty or absent label, so any length above zero means
        // that the answer has arrived.
        kit.Run(() => ann.Text("LobbyMessage").Length > 0, "the refusal");
        Assert.Contains("already exists", ann.Text("LobbyMessage"));
        Assert.True(ann.Active("RoomsMenu"));
        Assert.False(ann.Net.InRoom);
    }

    [Theory]
    [InlineData("removed")]
    [InlineData("closed")]
    [InlineData("hidden")]
    public void A_room_that_is_removed_closed_or_hidden_leaves_the_list(string how)
    {
        using var kit = new OnlineKit();
        var cat = kit.PlayerInRoom("Cat", "Gone soon", create: true);
        kit.PlayerInRoom("Dan", "Stays", create: true);
        var ann = kit.Game("Ann");
        Online(kit, ann);
        kit.Run(() => Rooms(ann).Count == 2, "both rooms listed");

        // Cat is alone in her room, so her leaving ends it. Closing or hiding keeps the room alive
        // with her inside, yet the lobby must drop it just the same.
        switch (how)
        {
            case "removed": cat.LeaveRoom(); break;
            case "closed": cat.CurrentRoom!.IsOpen = false; break;
            case "hidden": cat.CurrentRoom!.IsVisible = false; break;
        }
        kit.Run(() => Rooms(ann).Count == 1, "the room to leave the list");
        Assert.Equal(new[] { "Stays" }, Rooms(ann));
        // The cache behind the list must forget the room too, or the next redraw could bring it
        // back.
        Assert.DoesNotContain("Gone soon", ann.Find<RoomListDisplay>().cachedRoomList.Keys);
    }

    [Fact]
    public void A_room_keeps_its_place_as_it_fills_and_once_full_its_join_button_cannot_be_pressed()
    {
        using var kit = new OnlineKit();
        kit.PlayerInRoom("P1", "First", create: true);
        kit.PlayerInRoom("Q1", "Second", create: true);
        var ann = kit.Game("Ann");
        Online(kit, ann);
        kit.Run(() => Rooms(ann).Count == 2, "both rooms listed");
        // Rooms are listed in the order they were made, which the button positions further down
        // rely on.
        Assert.Equal(new[] { "First", "Second" }, Rooms(ann));

        // 1/5 then 2/5: the first room stays first and shows its new count.
        kit.PlayerInRoom("P2", "First");
        // Compares the counts in order, so this fails if the update moves First below Second.
        kit.Run(() => ann.Texts("PlayersCount").SequenceEqual(new[] { "2/5", "1/5" }), "First at 2/5");
        Assert.Equal(new[] { "First", "Second" }, Rooms(ann));

        // P1 and P2 are in already; P3, P4 and P5 bring First from 2 to 5.
        for (int i = 3; i <= 5; i++) kit.PlayerInRoom("P" + i, "First");
        kit.Run(() => ann.Texts("PlayersCount").FirstOrDefault() == "5/5", "First full");
        // Takes the full room's disabled button as well, so index 0 is First and index 1 is
        // Second.
        var connects = ann.Runtime.FindComponents<Button>().Where(b => b.Name == "ButtonConnect").ToList();
        Assert.False(connects[0].Interactable);
        Assert.True(connects[1].Interactable);

        // Numbering here counts pressable buttons only. First's is disabled, which makes Second's
        // number 1 and leaves no number 2.
        Assert.False(ann.CanPress("ButtonConnect", 2));
    }

    [Fact]
    public void A_room_in_race_is_listed_as_such_and_can_be_joined()
    {
        using var kit = new OnlineKit();
        var cat = kit.PlayerInRoom("Cat", "Racing", create: true);
        // The room was created with this key at false and listed among the properties sent to the
        // lobby, so a change to it reaches Ann without her being inside.
        cat.CurrentRoom!.SetCustomProperties(new PropertyTable { [WireVocabulary.RaceStartedKey] = true });
        var ann = kit.Game("Ann");
        Online(kit, ann);
        kit.Run(() => ann.Texts("Status").SequenceEqual(new[] { RoomListDisplay.InRace }), "the room in race");
        ann.Press("ButtonConnect");
        // Joining a room in race leads to its room panel; the race scene is not loaded by the
        // join.
        kit.Run(() => ann.Net.InRoom && ann.Active("RoomMenu"), "Ann in the racing room");
        Assert.Equal("Racing", ann.Net.CurrentRoom!.Name);
    }

    [Fact]
    public void The_back_button_goes_offline_before_the_garage_which_opens_on_its_garage_panel()
    {
        using var kit = new OnlineKit();
        var ann = kit.Game("Ann");
        Online(kit, ann);
        ann.Press("BackButton");
        // In the same frame: nothing is left connected when the garage loads.
        Assert.NotEqual(ClientState.Connected, ann.Net.State);
        // The check above allows for a link still closing. After the scene change and another
        // second it must be fully disconnected.
        kit.Run(() => ann.Runtime.Scenes.ActiveName == "garage", "the garage");
        kit.Seconds(1);
        Assert.Equal(ClientState.Disconnected, ann.Net.State);
        Assert.Equal(1, ann.Profile.GetInt(ProfileKeys.MenuIndex));
    }

    [Fact]
    public void Entering_the_lobby_while_in_a_room_shows_the_room_panel_and_connects_no_second_time()
    {
        using var kit = new OnlineKit();
        var ann = kit.Game("Ann");
        Online(kit, ann);
        ann.Find<CreateNewRoom>()._roomName!.Text = "Back again";
        ann.Press("CreateRoomButton");
        kit.Run(() => ann.Active("RoomMenu"), "Ann in her room");

        // The way back from a race: the garage, then the online button, still in the room.
        ann.Find<LobbyFunction>().OnBackClick();
        kit.Run(() => ann.Runtime.Scenes.ActiveName == "garage", "the garage");
        // Inside a room the back action keeps the connection, whereas from the lobby it
        // disconnects.
        Assert.True(ann.Net.InRoom);
        ann.Runtime.Scenes.Load("multiplayer");
        kit.Run(() => ann.Runtime.Scenes.ActiveName == "multiplayer", "the lobby again");
        kit.Seconds(0.5f);
        Assert.True(ann.Active("RoomMenu"));
        Assert.False(ann.Active("RoomsMenu"));
        Assert.Equal("Back again", ann.Text("RoomNameText"));
        // The server logs one such line for each connection it accepts, so a second connect on
        // entering the lobby would make two.
        Assert.Single(kit.ServerLog, l => l.Contains("connected from"));
        Assert.True(ann.Net.InRoom);
    }

    [Fact]
    public void Without_a_server_the_lobby_says_it_is_offline_and_when_it_tries_again()
    {
        using var kit = new OnlineKit();
        // Stopped before the game exists, so its very first attempt to connect fails.
        kit.Server.Stop();
        var ann = kit.Game("Ann");
        // Only the start of the text is compared, since the seconds that follow count down.
        kit.Run(() => ann.Text("StatusText").StartsWith("Offline — retrying in ", StringComparison.Ordinal), "the retry countdown");
        Assert.True(ann.Active("RetryButton"));
        Assert.True(ann.Active("RoomsMenu"));
    }

    [Fact]
    public void Back_in_the_lobby_the_list_is_the_servers_whole_list_with_no_room_that_went_meanwhile()
    {
        using var kit = new OnlineKit();
        var cat = kit.PlayerInRoom("Cat", "Gone soon", create: true);
        kit.PlayerInRoom("Dan", "Stays", create: true);
        var ann = kit.Game("Ann");
        Online(kit, ann);
        // Both must be listed before the join, because the second button is taken to be Dan's.
        kit.Run(() => Rooms(ann).Count == 2, "both rooms listed");

        // Ann spends a while in Dan's room; Cat's room closes meanwhile, out of her lobby's hearing.
        ann.Press("ButtonConnect", 2);
        kit.Run(() => ann.Net.InRoom, "Ann in Dan's room");
        cat.LeaveRoom();
        // Time for the server to remove Cat's room while Ann, being in a room, gets no lobby
        // updates.
        kit.Seconds(0.5f);
        ann.Press("LeaveRoomButton");
        kit.Run(() => ann.Net.InLobby && Rooms(ann).Count >= 1, "Ann back in the lobby");
        // The wait above ends with the first room shown; half a second more would reveal a
        // leftover entry for Cat's room.
        kit.Seconds(0.5f);
        Assert.Equal(new[] { "Stays" }, Rooms(ann));

        // From the garage (still online) to the lobby again: rooms made meanwhile are there too.
        ann.Find<LobbyFunction>().OnBackClick();
        kit.Run(() => ann.Runtime.Scenes.ActiveName == "garage", "the garage");
        kit.PlayerInRoom("Eve", "New one", create: true);
        // Lets Eve's room reach Ann's client while no lobby scene is there to show it, so the new
        // scene has to start from the full list.
        kit.Seconds(0.5f);
        ann.Runtime.Scenes.Load("multiplayer");
        kit.Run(() => Rooms(ann).Count == 2, "both rooms in the new lobby");
        // The surviving room keeps its place and the newer one follows.
        Assert.Equal(new[] { "Stays", "New one" }, Rooms(ann));
    }
}
