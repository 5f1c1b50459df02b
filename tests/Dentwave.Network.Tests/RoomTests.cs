/*
 * Runs several clients against one TestServer and checks what each is told about rooms: the
 * lobby's list, the players inside, refusals, flags and who is master. A request such as JoinRoom
 * returns true once it is accepted for sending, and its outcome comes later as an event or changed
 * state, so each step is followed by an Until. Only the clients handed to Until are polled, so a
 * client left out keeps an older view until its next turn.
 */
using Dentwave.Network.Client;
using Dentwave.Network.Protocol;
using static Dentwave.Network.Tests.Net;

namespace Dentwave.Network.Tests;

/// <summary>Lobby and rooms over real sockets: listing, joining, leaving, full rooms, flags, the master hand-off.</summary>
public class RoomTests
{
    /// <summary>
    /// Follows one room from creation to removal through three clients: its creator, a watcher
    /// already in the lobby who later joins, and a latecomer who stays in the lobby and sees the
    /// player count go 1, 2, 1 and then the removal.
    /// </summary>
    [Fact]
    public void A_created_room_is_listed_joined_and_left()
    {
        using var server = new TestServer();
        var watcherHeard = new Heard();
        var watcher = InLobby(server, "Watcher", watcherHeard);
        var ann = Creator(server, "Ann", "Arena");
        Assert.True(ann.IsMasterClient);
        Assert.Equal("Arena", ann.CurrentRoom!.Name);
        Assert.True(ann.CurrentRoom.SetCustomProperties(new PropertyTable { ["li"] = 3, ["l"] = "Track 4" }));

        // The room may first be listed with its initial track name "N/A", so the wait asks for the
        // new value and not merely for the room.
        Until(() => watcherHeard.Latest("Arena") is { PlayerCount: 1 } r && r.CustomProperties.ContainsKey("l") && Equals(r.CustomProperties["l"], "Track 4"), "the room in the list", watcher, ann);
        var listed = watcherHeard.Latest("Arena")!;
        Assert.Equal(5, listed.MaxPlayers);
        Assert.True(listed.IsOpen && listed.IsVisible && !listed.RemovedFromList);
        // Only the listed keys reach the lobby; "li" is seen inside the room only.
        Assert.Equal(new[] { "l", "s" }, listed.CustomProperties.Keys.ToArray());

        // A newcomer to the lobby gets the whole list at once.
        var lateHeard = new Heard();
        var late = InLobby(server, "Late", lateHeard);
        Until(() => lateHeard.Latest("Arena") != null, "the full list", late);

        Assert.True(watcher.JoinRoom("Arena"));
        Until(() => watcher.InRoom && ann.PlayerList.Count == 2, "the second player", watcher, ann);
        Assert.Equal(new[] { 1, 2 }, watcher.PlayerList.Select(p => p.ActorNumber));
        Assert.Equal(new[] { "Ann", "Watcher" }, ann.PlayerList.Select(p => p.NickName));
        Assert.False(watcher.IsMasterClient);
        Assert.Equal("Ann", watcher.MasterClient!.NickName);
        Assert.Equal(3, watcher.CurrentRoom!.CustomProperties["li"]);
        // Ann and the watcher need no polling here, since the server has already handled the join
        // and only the latecomer has news to collect.
        Until(() => lateHeard.Latest("Arena")?.PlayerCount == 2, "2/5 in the list", late);

        Assert.True(watcher.LeaveRoom());
        Until(() => !watcher.InRoom && ann.PlayerList.Count == 1, "the leave", watcher, ann);
        Until(() => lateHeard.Latest("Arena")?.PlayerCount == 1, "1/5 in the list", late);

        Assert.True(ann.LeaveRoom());
        // Removal comes as one more record of the room with RemovedFromList set, which is why
        // Latest still finds an entry and does not return null.
        Until(() => lateHeard.Latest("Arena")?.RemovedFromList == true, "the empty room to leave the list", late, ann);
        DisposeAll(watcher, ann, late);
    }

    [Fact]
    public void A_full_room_refuses_a_sixth_player()
    {
        using var server = new TestServer();
        var players = new List<MultiplayerClient> { Creator(server, "P1", "Five") };
        for (int i = 2; i <= 5; i++) players.Add(Joiner(server, "P" + i, "Five"));
        // Each Joiner polls only its own new client, so the earlier players have not yet taken in
        // the later arrivals. Polling all five here brings their lists up to date.
        Until(() => players.All(p => p.PlayerList.Count == 5), "five players", players.ToArray());

        var sixthHeard = new Heard();
        var sixth = InLobby(server, "P6", sixthHeard);
        Until(() => sixthHeard.Latest("Five")?.PlayerCount == 5, "the full room in the list", sixth);
        // The call succeeds even though the room is known to be full; the refusal comes back as an
        // event. Afterwards the client must be neither in a room nor still joining, or it could
        // not try another one.
        Assert.True(sixth.JoinRoom("Five"));
        Until(() => sixthHeard.Events.Contains("join failed RoomFull"), "the refusal", sixth);
        Assert.False(sixth.InRoom);
        Assert.False(sixth.IsJoining);
        Assert.All(players, p => Assert.Equal(5, p.PlayerList.Count));
        DisposeAll(players.Append(sixth).ToArray());
    }

    /// <summary>
    /// Runs once with a closed but visible room and once with an open but invisible one. A lobby
    /// that already knew the room is told the new flags, while one that arrives later does not hear
    /// of it.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Closed_or_invisible_rooms_leave_the_list(bool open, bool visible)
    {
        using var server = new TestServer();
        var heard = new Heard();
        var lobby = InLobby(server, "Looker", heard);
        var master = Creator(server, "Host", "Secret");
        Until(() => heard.Latest("Secret") != null, "the room in the list", lobby, master);

        master.CurrentRoom!.IsOpen = open;
        if (!visible) master.CurrentRoom.IsVisible = false;
        Until(() => heard.Latest("Secret") is { } r && r.IsOpen == open && r.IsVisible == visible, "the flags in the list", lobby, master);
        Until(() => master.CurrentRoom!.IsOpen == open && master.CurrentRoom.IsVisible == visible, "the room's own flags", master);

        // A lobby that arrives later never hears of the room.
        var laterHeard = new Heard();
        var later = InLobby(server, "Later", laterHeard);
        // Without a first list, the null check below would pass merely because nothing had
        // arrived. The wait after it leaves time for a further update that might name the room.
        Until(() => laterHeard.RoomLists.Count > 0, "the first list", later);
        For(TimeSpan.FromMilliseconds(300), later, master);
        Assert.Null(laterHeard.Latest("Secret"));

        // Only the master sets the flags.
        if (open)
        {
            var guest = Joiner(server, "Guest", "Secret");
            guest.CurrentRoom!.IsOpen = false;
            var guestHeard = new Heard();
            // Joiner was given no Heard, so the handler is added by hand. It can follow the
            // assignment because the refusal is raised in a later poll.
            guest.OperationRefused += (op, code, m) => guestHeard.Refusals.Add((op, code, m));
            Until(() => guestHeard.Refusals.Any(r => r.op == Operation.SetRoomFlags && r.code == FailureCode.NotAllowed), "the guest refused", guest, master);
            Assert.True(master.CurrentRoom!.IsOpen);
            guest.Dispose();
        }
        else
        {
            var refusedHeard = new Heard();
            var refused = InLobby(server, "Refused", refusedHeard);
            refused.JoinRoom("Secret");
            Until(() => refusedHeard.Events.Contains("join failed RoomClosed"), "a closed room to refuse joiners", refused);
            refused.Dispose();
        }
        DisposeAll(lobby, master, later);
    }

    /// <summary>
    /// A, B and C get actor numbers 1, 2 and 3 by order of joining. When A leaves, B has the lowest
    /// number left, and when B is gone it is C's turn.
    /// </summary>
    [Fact]
    public void The_master_hands_over_to_the_lowest_actor_number_when_leaving()
    {
        using var server = new TestServer();
        var a = Creator(server, "A", "Relay");
        var bHeard = new Heard();
        var b = Joiner(server, "B", "Relay", bHeard);
        var c = Joiner(server, "C", "Relay");
        Until(() => a.PlayerList.Count == 3, "three players", a, b, c);

        a.LeaveRoom();
        Until(() => b.IsMasterClient && c.MasterClient?.NickName == "B", "B to be master", a, b, c);
        Assert.Contains("master B", bHeard.Events);
        // The remaining players keep their numbers; they are not counted again from 1.
        Assert.Equal(new[] { 2, 3 }, c.PlayerList.Select(p => p.ActorNumber));

        // A lost connection hands over the same way.
        b.Dispose();
        // B is disposed and must not be polled any more, so only C is passed.
        Until(() => c.IsMasterClient && c.PlayerList.Count == 1, "C to be master", c);
        DisposeAll(a, c);
    }

    /// <summary>
    /// One client makes all three attempts in a row, which also shows that a failed create or join
    /// leaves it able to try again.
    /// </summary>
    [Fact]
    public void A_name_taken_an_empty_name_and_a_missing_room_get_their_answers()
    {
        using var server = new TestServer();
        var first = Creator(server, "First", "Same");
        var heard = new Heard();
        var second = InLobby(server, "Second", heard);
        Assert.True(second.CreateRoom("Same", GameRoom()));
        Until(() => heard.Events.Contains("create failed NameTaken"), "the name taken", second);
        Assert.True(second.JoinRoom("Nowhere"));
        Until(() => heard.Events.Contains("join failed NoSuchRoom"), "no such room", second);

        // An empty name goes to the server unchanged, which names the room itself.
        Assert.True(second.CreateRoom("", GameRoom()));
        Until(() => second.InRoom, "a room with a name of the server's", second);
        Assert.NotEqual("", second.CurrentRoom!.Name);
        // The options sent along still apply when the server picks the name: these are the
        // starting values from GameRoom.
        Assert.Equal("N/A", second.CurrentRoom.CustomProperties["l"]);
        Assert.Equal(false, second.CurrentRoom.CustomProperties["s"]);
        DisposeAll(first, second);
    }
}
