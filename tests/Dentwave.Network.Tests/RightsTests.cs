/*
 * Checks what the server refuses and what it relays, using real clients on a fresh TestServer in
 * each test. Creator and Joiner put the clients in a room, Until polls them until an expected
 * result arrives, and Heard records the refusals, calls and disconnects they were told of. Where
 * nothing should happen, a test first waits for the refusal or another known result, then polls a
 * little longer with For before asserting that nothing changed. Clients passed to neither helper
 * are not polled, so each wait names all that must make progress.
 */
using System.Numerics;
using Dentwave.Network.Client;
using Dentwave.Network.Protocol;
using LiteNetLib;
using static Dentwave.Network.Tests.Net;

namespace Dentwave.Network.Tests;

/// <summary>Every right the server keeps for itself instead of trusting the client.</summary>
public class RightsTests
{
    /// <summary>
    /// A guest and the master make the same request about the same player, so the differing outcome
    /// rests on who asks.
    /// </summary>
    [Fact]
    public void Only_the_master_removes_a_player()
    {
        using var server = new TestServer();
        var master = Creator(server, "Boss", "Kick");
        var guestHeard = new Heard();
        var guest = Joiner(server, "Guest", "Kick", guestHeard);
        var victimHeard = new Heard();
        var victim = Joiner(server, "Victim", "Kick", victimHeard);
        // The lookups by nickname below use Single, which throws if the victim is not yet in that
        // client's list.
        Until(() => master.PlayerList.Count == 3 && guest.PlayerList.Count == 3, "three players", master, guest, victim);

        var target = guest.PlayerList.Single(p => p.NickName == "Victim");
        // True means only that the request went out: the client does not check for mastership, and
        // the server's answer comes later as a refusal.
        Assert.True(guest.CloseConnection(target));
        Until(() => guestHeard.Refusals.Any(r => r.op == Operation.CloseConnection && r.code == FailureCode.NotAllowed), "the guest refused", master, guest, victim);
        // Polling past the refusal gives a wrongful removal time to reach the victim before the
        // check.
        For(TimeSpan.FromMilliseconds(200), master, guest, victim);
        Assert.True(victim.IsConnected && victim.InRoom);

        Assert.True(master.CloseConnection(master.PlayerList.Single(p => p.NickName == "Victim")));
        Until(() => !victim.IsConnected && master.PlayerList.Count == 2 && guest.PlayerList.Count == 2, "the victim removed", master, guest, victim);
        Assert.Equal(DisconnectCause.Kicked, victimHeard.Disconnects.Last().cause);
        Assert.Contains("by its master", victimHeard.Disconnects.Last().message);
        // The removed client is told it left its room before the disconnection (its chat empties).
        Assert.Equal(new[] { "left" }, victimHeard.Events.Where(e => e == "left"));
        // A removed player comes back to the lobby at once.
        Assert.Equal(0, victim.SecondsUntilRetry);
        DisposeAll(master, guest, victim);
    }

    /// <summary>
    /// A's write to B's entry is refused, while the same write to A's own entry reaches B. The same
    /// key is used both times, so only the target differs.
    /// </summary>
    [Fact]
    public void A_player_writes_only_their_own_properties()
    {
        using var server = new TestServer();
        var aHeard = new Heard();
        var a = Creator(server, "A", "Props", aHeard);
        var b = Joiner(server, "B", "Props");
        Until(() => a.PlayerList.Count == 2, "two players", a, b);

        var playerB = a.PlayerList.Single(p => p.NickName == "B");
        // The call is accepted locally even for another player's entry; the refusal is the
        // server's.
        Assert.True(playerB.SetCustomProperties(new PropertyTable { [WireVocabulary.PlayerReadyKey] = 1 }));
        Until(() => aHeard.Refusals.Any(r => r.op == Operation.SetPlayerProperties && r.code == FailureCode.NotAllowed), "the forged write refused", a, b);

        Assert.True(a.LocalPlayer.SetCustomProperties(new PropertyTable { [WireVocabulary.PlayerReadyKey] = 1 }));
        Until(() => b.PlayerList.Single(p => p.NickName == "A").CustomProperties.TryGetInt(WireVocabulary.PlayerReadyKey, out var v) && v == 1, "A's own write", a, b);
        // B's entry must lack the key both in B's own view and in A's, so the refused write left
        // no trace on the client that tried it.
        Assert.False(b.LocalPlayer.CustomProperties.ContainsKey(WireVocabulary.PlayerReadyKey));
        Assert.False(a.PlayerList.Single(p => p.NickName == "B").CustomProperties.ContainsKey(WireVocabulary.PlayerReadyKey));

        // Removing a key with null, seen by both.
        a.LocalPlayer.SetCustomProperties(new PropertyTable { [WireVocabulary.PlayerReadyKey] = null });
        // A null value deletes the key, so the test looks for a missing key and not for one
        // holding null.
        Until(() => !b.PlayerList.Single(p => p.NickName == "A").CustomProperties.ContainsKey(WireVocabulary.PlayerReadyKey), "the key removed", a, b);
        DisposeAll(a, b);
    }

    /// <summary>
    /// Each row is one call by the master or the guest. Wrong argument types or counts give
    /// BadRequest, as with StartRace given 2, or CountdownMultiplayer given 1. Well-formed calls
    /// that break a rule give NotAllowed: a guest starting the race, the scene "garage", or chat
    /// that does not begin with the sender's nickname, a colon and a space. "Guest: " passes with
    /// nothing after the prefix, "Guest2: close" does not, and "startrace" shows that names are
    /// case-sensitive.
    /// </summary>
    public static TheoryData<bool, string, object?[], FailureCode?> Calls => new()
    {
        // sender is master, call, arguments, refusal (null: relayed to everyone)
        { true, "StartRace", new object?[] { "freeride" }, null },
        { false, "StartRace", new object?[] { "freeride" }, FailureCode.NotAllowed },
        { true, "StartRace", new object?[] { "garage" }, FailureCode.NotAllowed },
        { true, "StartRace", new object?[] { 2 }, FailureCode.BadRequest },
        { false, "ChatMessage", new object?[] { "Guest: hello" }, null },
        { false, "ChatMessage", new object?[] { "Guest: " }, null },
        { false, "ChatMessage", new object?[] { "Host: I did not say this" }, FailureCode.NotAllowed },
        { false, "ChatMessage", new object?[] { "Guest:no space" }, FailureCode.NotAllowed },
        { false, "ChatMessage", new object?[] { "Guest2: close" }, FailureCode.NotAllowed },
        { false, "CountdownMultiplayer", new object?[0], null },
        { false, "CountdownMultiplayer", new object?[] { 1 }, FailureCode.BadRequest },
        { true, "SelfDestruct", new object?[0], FailureCode.NotAllowed },
        { true, "startrace", new object?[] { "freeride" }, FailureCode.NotAllowed },
    };

    /// <summary>
    /// Runs once per row of Calls. A relayed call must come back to its sender as well as reach the
    /// other client; a refused one must reach neither.
    /// </summary>
    [Theory]
    [MemberData(nameof(Calls))]
    public void Remote_calls_are_relayed_only_as_the_game_sends_them(bool fromMaster, string call, object?[] args, FailureCode? refusal)
    {
        using var server = new TestServer();
        var hostHeard = new Heard();
        var host = Creator(server, "Host", "Calls", hostHeard);
        var guestHeard = new Heard();
        var guest = Joiner(server, "Guest", "Calls", guestHeard);
        Until(() => host.PlayerList.Count == 2, "two players", host, guest);

        // The row decides which client sends; the other is where a relayed call is examined.
        var (sender, senderHeard, other, otherHeard) = fromMaster ? (host, hostHeard, guest, guestHeard) : (guest, guestHeard, host, hostHeard);
        // No object with view 7 is created here; the number only has to come through the relay
        // unchanged.
        Assert.True(sender.RemoteCall(7, call, args));
        if (refusal == null)
        {
            Until(() => hostHeard.Calls.Count == 1 && guestHeard.Calls.Count == 1, "the call on both clients, the sender included", host, guest);
            var got = otherHeard.Calls.Single();
            // SenderActor must match the client that made the call, which the arguments do not
            // state.
            Assert.Equal((call, 7, sender.LocalPlayer.ActorNumber), (got.Name, got.ViewId, got.SenderActor));
            Assert.Equal(args, got.Arguments);
        }
        else
        {
            Until(() => senderHeard.Refusals.Any(r => r.op == Operation.RemoteCall), "the refusal", host, guest);
            // Single also proves that one bad call brings exactly one refusal.
            Assert.Equal(refusal, senderHeard.Refusals.Single().code);
            For(TimeSpan.FromMilliseconds(150), host, guest);
            Assert.Empty(hostHeard.Calls);
            Assert.Empty(guestHeard.Calls);
        }
        DisposeAll(host, guest);
    }

    /// <summary>
    /// A changes a room property, makes a call and creates a car, and B, in another room on the
    /// same server, must notice none of it.
    /// </summary>
    [Fact]
    public void Nothing_crosses_from_one_room_to_another()
    {
        using var server = new TestServer();
        var a = Creator(server, "A", "Room A");
        var bHeard = new Heard();
        var b = Creator(server, "B", "Room B", bHeard);
        // Counting starts once B is in its room, so updates raised during its creation are not
        // counted.
        var bProps = 0;
        b.RoomPropertiesUpdated += _ => bProps++;

        a.CurrentRoom!.SetCustomProperties(new PropertyTable { ["l"] = "Mine" });
        a.RemoteCall(1, WireVocabulary.ChatMessage, "A: hello");
        a.InstantiateObject("car1tovanZirnel", Vector3.Zero, Quaternion.Identity);
        // A seeing its own change shows the server has handled it; the extra polling then gives a
        // leak time to show up at B.
        Until(() => Equals(a.CurrentRoom!.CustomProperties["l"], "Mine"), "A's own change", a, b);
        For(TimeSpan.FromMilliseconds(200), a, b);
        // Both rooms use the key "l", so a leaked change would replace this value with "Mine".
        Assert.Equal("N/A", b.CurrentRoom!.CustomProperties["l"]);
        Assert.Equal(0, bProps);
        Assert.Empty(bHeard.Calls);
        Assert.Empty(b.Objects);
        DisposeAll(a, b);
    }

    /// <summary>
    /// Follows a car through its life: refused resource, creation, state updates, replacement by a
    /// second car, arrival at a late joiner, and removal when its owner leaves.
    /// </summary>
    [Fact]
    public void Networked_objects_are_the_game_cars_one_per_player_driven_only_by_their_owner()
    {
        using var server = new TestServer();
        var ownerHeard = new Heard();
        var owner = Creator(server, "Owner", "Cars", ownerHeard);
        var other = Joiner(server, "Other", "Cars");
        Until(() => owner.PlayerList.Count == 2, "two players", owner, other);

        // Not a networked car resource: refused, and the owner's own copy is undone.
        var police = owner.InstantiateObject("police", Vector3.Zero, Quaternion.Identity);
        // The client makes its own copy at once, before the server has judged the resource, so the
        // result is not null even for a refused one.
        Assert.NotNull(police);
        Until(() => ownerHeard.Refusals.Any(r => r.op == Operation.Instantiate) && !owner.Objects.ContainsKey(police!.ViewId), "the police car refused", owner, other);

        var first = owner.InstantiateObject("car1tovanZirnel", new Vector3(1, 2, 3), Quaternion.Identity)!;
        Until(() => other.Objects.ContainsKey(first.ViewId), "the car on the other client", owner, other);
        var remote = other.Objects[first.ViewId];
        // Position is compared before any state is sent, so it comes from the creation message.
        Assert.Equal(("car1tovanZirnel", owner.LocalPlayer.ActorNumber, new Vector3(1, 2, 3), false), (remote.ResourceName, remote.OwnerActorNumber, remote.Position, remote.IsMine));

        // The owner's states reach the other client.
        var state = new ObjectState { Time = 1, Position = new Vector3(5, 0, 0), Rotation = Quaternion.Identity, Extra = new byte[] { 42 } };
        // The state is sent again on each pass, so the wait does not hang on one datagram
        // arriving. Until the first arrives LastState is null, which compares as false.
        Until(() => { owner.SendState(first.ViewId, state); return other.Objects[first.ViewId].LastState?.Position.X == 5f; }, "the owner's state", owner, other);
        Assert.Equal(new byte[] { 42 }, other.Objects[first.ViewId].LastState!.Value.Extra);
        Assert.False(other.SendState(first.ViewId, state)); // the client never tries for another's object

        // One live car per player: a second one replaces the first everywhere.
        var second = owner.InstantiateObject("car2tovanZirnel", Vector3.Zero, Quaternion.Identity)!;
        // The first car must also vanish from its owner's client, which never asked for its
        // removal.
        Until(() => other.Objects.ContainsKey(second.ViewId) && !other.Objects.ContainsKey(first.ViewId) && !owner.Objects.ContainsKey(first.ViewId), "the replacement", owner, other);
        Assert.Single(other.Objects);

        // A later joiner gets the live car; the car leaves with its owner.
        var late = Joiner(server, "Late", "Cars");
        // There is no wait here, so the car must already be known when Joiner returns.
        Assert.Equal(new[] { second.ViewId }, late.Objects.Keys);
        owner.LeaveRoom();
        Until(() => other.Objects.Count == 0 && late.Objects.Count == 0, "the car gone with its owner", owner, other, late);
        DisposeAll(owner, other, late);
    }

    /// <summary>
    /// The real client refuses to send a state for another's car, so a RawClient in the same room
    /// writes one by hand to reach the server's own check.
    /// </summary>
    [Fact]
    public void A_state_for_someone_elses_car_is_dropped()
    {
        using var server = new TestServer();
        var owner = Creator(server, "Owner", "Forge");
        var watcher = Joiner(server, "Watcher", "Forge");
        var car = owner.InstantiateObject("car1tovanZirnel", Vector3.Zero, Quaternion.Identity)!;
        Until(() => watcher.Objects.ContainsKey(car.ViewId), "the car", owner, watcher);

        using var forger = new RawClient();
        forger.Connect(server.Port, nick: "Forger");
        Assert.True(forger.Await(() => forger.Connected));
        forger.Send(ClientMessage.JoinRoom, w => w.Put("Forge"));
        // The forger must be inside the room first; otherwise its messages could fail for not
        // being a member and not for lacking ownership.
        Assert.True(forger.Await(() => forger.Of(ServerMessage.JoinedRoom).Any()));
        var fake = new ObjectState { Time = 99, Position = new Vector3(100, 0, 0), Rotation = Quaternion.Identity };
        // Sequenced delivery may lose packets, so twenty are sent, 5 ms apart, to make it very
        // likely that the server gets some.
        for (int i = 0; i < 20; i++)
        {
            forger.Send(ClientMessage.ObjectState, w => fake.Write(w, car.ViewId), DeliveryMethod.Sequenced, Channels.FirstState);
            Thread.Sleep(5);
        }
        // Nor may it destroy the car.
        forger.Send(ClientMessage.Destroy, w => w.Put(car.ViewId));
        // A state is dropped without an answer being expected, but the destroy request must bring
        // a failure message.
        Assert.True(forger.Await(() => forger.Of(ServerMessage.OperationFailed).Any()));
        // The watcher was not polled while the forger was sending, so a relayed state or removal
        // would only take effect during this wait.
        For(TimeSpan.FromMilliseconds(200), owner, watcher);
        // Null means that no state at all was applied: the owner sent none, so any value here
        // would be the forged one.
        Assert.Null(watcher.Objects[car.ViewId].LastState);
        Assert.True(watcher.Objects.ContainsKey(car.ViewId));
        DisposeAll(owner, watcher);
    }
}
