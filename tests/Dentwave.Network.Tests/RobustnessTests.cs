/*
 * Puts a real TestServer under garbage, wrong versions, oversized values and floods of calls, and
 * checks that the sender is refused or dropped while honest clients carry on. Clients made by
 * Net's Creator and Joiner play the honest side, with a Heard recording what they are told, and a
 * RawClient sends hand-made bytes and connection requests. Clients take in network events as they
 * are polled, so a check on an expected result follows Until, and a check that nothing changed
 * follows For, which keeps polling for a fixed time.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Dentwave.Network.Client;
using Dentwave.Network.Protocol;
using LiteNetLib;
using static Dentwave.Network.Tests.Net;

namespace Dentwave.Network.Tests;

/// <summary>What a careless or hostile client can send, and what the server makes of it.</summary>
public class RobustnessTests
{
    /// <summary>
    /// Sets up an honest room, records its state, sends the garbage from a separate connection,
    /// then compares the state and uses the room again. The room is given properties, a ready flag
    /// and an object first, so that damage to any of these would show in the comparison.
    /// </summary>
    [Fact]
    public void Ten_thousand_random_or_truncated_packets_leave_the_server_and_the_other_rooms_untouched()
    {
        using var server = new TestServer();
        var host = Creator(server, "Host", "Honest room");
        var guestHeard = new Heard();
        var guest = Joiner(server, "Guest", "Honest room", guestHeard);
        host.CurrentRoom!.SetCustomProperties(new PropertyTable { ["l"] = "Track 2", ["li"] = 1 });
        guest.LocalPlayer.SetCustomProperties(new PropertyTable { [WireVocabulary.PlayerReadyKey] = 1 });
        var car = host.InstantiateObject("car1tovanZirnel", Vector3.One, Quaternion.Identity)!;
        // The snapshot may only be taken once these changes have crossed the network, or a late
        // arrival would look like damage done by the fuzzer. Each side is therefore asked for what
        // the other side set.
        Until(() => guest.Objects.ContainsKey(car.ViewId) && host.PlayerList.All(p => p.IsLocal || p.CustomProperties.ContainsKey(WireVocabulary.PlayerReadyKey))
            && guest.CurrentRoom!.CustomProperties.ContainsKey("li"), "the honest room set up", host, guest);
        // Flattens a client's view of the room to text, so two moments can be compared with plain
        // equality and a failure prints both states.
        string Snapshot(MultiplayerClient c) =>
            $"{c.CurrentRoom!.Name} {c.CurrentRoom.CustomProperties} master={c.CurrentRoom.MasterClientId} " +
            string.Join(";", c.PlayerList.Select(p => $"{p.ActorNumber}:{p.NickName}:{p.CustomProperties}")) + " objects=" + string.Join(",", c.Objects.Keys);
        var before = (Snapshot(host), Snapshot(guest));

        // Well-formed messages to truncate and garble, so the garbage gets past the first byte.
        var templates = new[]
        {
            RawClient.Message(ClientMessage.CreateRoom, w => { w.Put("Fuzz room"); w.Put((byte)5); w.Put(true); w.Put(true); w.PutTable(new PropertyTable { ["l"] = "x" }); w.Put((byte)1); w.Put("l"); }),
            RawClient.Message(ClientMessage.SetRoomProperties, w => w.PutTable(new PropertyTable { ["l"] = "fuzz", ["n"] = 3, ["f"] = 1.5f, ["b"] = true })),
            RawClient.Message(ClientMessage.SetPlayerProperties, w => { w.Put(1); w.PutTable(new PropertyTable { ["PLAYER_READY"] = 2 }); }),
            RawClient.Message(ClientMessage.SetNickName, w => w.Put("Fuzzer")),
            RawClient.Message(ClientMessage.RemoteCall, w => { w.Put(2); w.Put("ChatMessage"); w.Put((byte)1); w.PutValue("Fuzzer: hi"); }),
            RawClient.Message(ClientMessage.RemoteCall, w => { w.Put(2); w.Put("StartRace"); w.Put((byte)1); w.PutValue("freeride"); }),
            RawClient.Message(ClientMessage.Instantiate, w => { w.Put(1001); Protocol.ObjectRecord.WriteBody(w, "car1tovanZirnel", "freeride", Vector3.Zero, Quaternion.Identity, 0); }),
            RawClient.Message(ClientMessage.ObjectState, w => new ObjectState { Rotation = Quaternion.Identity, Extra = new byte[8] }.Write(w, 1001)),
            RawClient.Message(ClientMessage.Destroy, w => w.Put(1001)),
            RawClient.Message(ClientMessage.CloseConnection, w => w.Put(2)),
            RawClient.Message(ClientMessage.SetRoomFlags, w => { w.Put(false); w.Put(false); }),
            RawClient.Message(ClientMessage.SyncScene, w => w.Put("freeride")),
            RawClient.Message(ClientMessage.LeaveRoom, _ => { }),
            RawClient.Message(ClientMessage.JoinLobby, _ => { }),
        };
        var methods = new[] { DeliveryMethod.ReliableOrdered, DeliveryMethod.ReliableUnordered, DeliveryMethod.Unreliable, DeliveryMethod.Sequenced };
        // The fixed seed gives the same packets on each run, since no draw depends on timing or on
        // whether the fuzzer had to reconnect. Which packet ends a session can still vary.
        var rng = new Random(1234);
        using var fuzzer = new RawClient();
        int sent = 0, sessions = 0;
        while (sent < 10_000)
        {
            // The server may drop the fuzzer for what it sends, so each turn begins by
            // reconnecting if needed. The new session at once asks for a room with templates[0],
            // so that later room messages do not all come from a client outside any room.
            if (!fuzzer.Connected)
            {
                fuzzer.Connect(server.Port, nick: "Fuzzer");
                Assert.True(fuzzer.Await(() => fuzzer.Connected), "the fuzzer to connect");
                sessions++;
                fuzzer.Send(templates[0]);
            }
            byte[] packet;
            switch (rng.Next(3))
            {
                case 0: // random bytes, sometimes with a real first byte
                    packet = new byte[rng.Next(0, 1000)];
                    rng.NextBytes(packet);
                    // Next excludes its upper bound, so the first byte becomes 1 to 15. Half of
                    // the random packets are changed this way; the length check is needed because
                    // the array may be empty.
                    if (packet.Length > 0 && rng.Next(2) == 0) packet[0] = (byte)rng.Next(1, 16);
                    break;
                case 1: // a real message cut short
                    var t = templates[rng.Next(templates.Length)];
                    // The cut length runs from 0 to one less than the full length, so the message
                    // is never whole. The range makes a new array and leaves the template as it
                    // was.
                    packet = t[..rng.Next(0, t.Length)];
                    break;
                default: // a real message with a few bytes changed
                    packet = (byte[])templates[rng.Next(templates.Length)].Clone();
                    // Changes one to three bytes from index 1 on, so the message type survives and
                    // the damage lands in the body. A message of a single byte goes out unchanged.
                    // The clone above keeps the damage from piling up in the template.
                    for (int k = rng.Next(1, 4); k > 0 && packet.Length > 1; k--) packet[rng.Next(1, packet.Length)] = (byte)rng.Next(256);
                    break;
            }
            var method = methods[rng.Next(methods.Length)];
            var channel = (byte)rng.Next(Channels.Count);
            // The pattern reads as "is either of the two", so the length test applies to both
            // methods. LiteNetLib splits large packets only for reliable methods and throws when
            // an unreliable or sequenced one is too big.
            if (packet.Length > 1000 && method is DeliveryMethod.Unreliable or DeliveryMethod.Sequenced) packet = packet[..1000];
            fuzzer.Send(packet, method, channel);
            sent++;
            // With 10,000 packets this gives 200 rounds in which the honest clients also take
            // their turn, and the short sleep leaves the server's thread time to work through the
            // flood.
            if (sent % 50 == 0) { fuzzer.Poll(); host.Poll(); guest.Poll(); Thread.Sleep(1); }
        }
        // And bare datagrams that are not LiteNetLib at all.
        using (var udp = new UdpClient())
        {
            for (int i = 0; i < 500; i++)
            {
                var junk = new byte[rng.Next(1, 1400)];
                rng.NextBytes(junk);
                udp.Send(junk, junk.Length, new IPEndPoint(IPAddress.Loopback, server.Port));
            }
        }

        // The server still serves: the honest room is as it was and its chat still works.
        For(TimeSpan.FromMilliseconds(500), host, guest);
        Assert.True(server.Server.IsRunning);
        Assert.True(server.Server.Counters.Malformed > 100);
        // A session is counted at each connect, so more than one means that the fuzzer lost its
        // connection at least once.
        Assert.True(sessions > 1, "the fuzzer is disconnected for its garbage (and came back)");
        Assert.True(host.IsConnected && guest.IsConnected);
        Assert.Equal(before, (Snapshot(host), Snapshot(guest)));
        Assert.True(host.RemoteCall(2, WireVocabulary.ChatMessage, "Host: still here"));
        Until(() => guestHeard.Calls.Any(c => Equals(c.Arguments[0], "Host: still here")), "a chat line after the storm", host, guest);
        // Joins only after the snapshots were compared, since a third player would change them.
        // The count of 3 also shows that no fuzzer session ended up in the honest room.
        var newcomer = Joiner(server, "Newcomer", "Honest room");
        Assert.Equal(3, newcomer.PlayerList.Count);
        DisposeAll(host, guest, newcomer);
    }

    [Fact]
    public void A_different_game_version_is_refused_with_the_reason_and_not_retried()
    {
        using var server = new TestServer();
        var heard = new Heard();
        var old = NewClient(server.Address, "Old", heard);
        old.GameVersion = "Dentwave.0.9";
        Assert.True(old.ConnectUsingSettings());
        Until(() => heard.Disconnects.Count == 1, "the refusal", old);
        var (cause, message) = heard.Disconnects[0];
        Assert.Equal(DisconnectCause.VersionRefused, cause);
        Assert.Contains("Dentwave.0.0", message);
        Assert.Contains("Dentwave.0.9", message);
        Assert.Equal(message, old.RefusalReason);

        // No attempt while the refusal stands; the right version connects.
        Assert.False(old.ConnectUsingSettings());
        Assert.Equal(ClientState.Disconnected, old.State);
        // Assigning the version clears the refusal, which is checked before the next connect.
        // Without that, ConnectUsingSettings would go on returning false, as it just did.
        old.GameVersion = WireVocabulary.GameVersion;
        Assert.Null(old.RefusalReason);
        Assert.True(old.ConnectUsingSettings());
        Until(() => old.IsConnected, "the right version to connect", old);

        // A client of another protocol is told so too.
        using var raw = new RawClient();
        raw.Connect(server.Port, protocol: 999);
        Assert.True(raw.Await(() => raw.LastDisconnect != null));
        // LiteNetLib gives this reason when the server turns down the connection request itself,
        // so the raw client never counted as connected.
        Assert.Equal(DisconnectReason.ConnectionRejected, raw.LastDisconnect!.Value.Reason);
        old.Dispose();
    }

    /// <summary>
    /// Goes through the limits in turn: the nick name cut, values refused at the call, the cap on a
    /// room's keys and the chat rate. The same two clients serve throughout, so each step also
    /// relies on the earlier refusals not having cost them the connection.
    /// </summary>
    [Fact]
    public void Sizes_and_rates_are_capped()
    {
        using var server = new TestServer();
        var aHeard = new Heard();
        var a = Creator(server, new string('N', 50), "Caps", aHeard);
        var bHeard = new Heard();
        var b = Joiner(server, "B", "Caps", bHeard);
        Until(() => b.PlayerList.Count == 2, "two players", a, b);
        // A long nick name is cut where both sides cut it, so its chat lines still pass.
        Assert.Equal(WireLimits.NickName, a.NickName.Length);
        Assert.Equal(a.NickName, b.PlayerList.Single(p => !p.IsLocal).NickName);
        Assert.True(a.RemoteCall(2, WireVocabulary.ChatMessage, a.NickName + ": hi"));
        Until(() => bHeard.Calls.Count == 1, "the chat line", a, b);

        // Too large for the wire: refused at the call, nothing sent.
        Assert.False(a.RemoteCall(2, WireVocabulary.ChatMessage, a.NickName + ": " + new string('x', WireLimits.ChatLine)));
        Assert.False(a.CurrentRoom!.SetCustomProperties(new PropertyTable { ["l"] = new string('x', WireLimits.PropertyText + 1) }));
        Assert.False(a.LocalPlayer.SetCustomProperties(new PropertyTable { ["v"] = new Vector3() }));
        var heavy = new PropertyTable();
        // Number of entries and characters per value both sit exactly at their limits, so only the
        // total can be too large. The euro sign takes three bytes in UTF-8, which triples the
        // text's size, and the 32-digit keys add more.
        for (int i = 0; i < WireLimits.PropertiesPerWrite; i++) heavy[i.ToString("D32")] = new string('€', WireLimits.PropertyText);
        Assert.False(a.CurrentRoom.SetCustomProperties(heavy), "each value fits, the message does not");
        For(TimeSpan.FromMilliseconds(100), a, b);
        Assert.True(a.IsConnected);

        // A room holds so many keys, whoever writes them.
        for (int batch = 0; batch < 3; batch++)
        {
            // Three batches of 15 distinct keys make 45, on top of the "l" and "s" the room was
            // created with. The result of each call is not checked, as the test waits for the
            // refusal event instead.
            var t = new PropertyTable();
            for (int i = 0; i < 15; i++) t["k" + batch + "_" + i] = i;
            a.CurrentRoom.SetCustomProperties(t);
        }
        Until(() => aHeard.Refusals.Any(r => r.code == FailureCode.TooLarge), "the property cap", a, b);
        Assert.True(a.CurrentRoom.CustomProperties.Count <= WireLimits.PropertiesPerOwner);

        // Chat faster than a person types is cut off, with one word to the sender.
        bHeard.Calls.Clear();
        for (int i = 0; i < 30; i++) a.RemoteCall(2, WireVocabulary.ChatMessage, a.NickName + ": spam " + i);
        Until(() => aHeard.Refusals.Any(r => r.code == FailureCode.TooFast), "the rate limit", a, b);
        // Until stops at the first refusal, when accepted lines may still be on their way to B.
        // The extra wait lets them arrive before the upper bound is checked.
        For(TimeSpan.FromMilliseconds(300), a, b);
        Assert.InRange(bHeard.Calls.Count, 1, 12);
        Assert.True(a.IsConnected, "a fast typist is slowed, not thrown out");
        DisposeAll(a, b);
    }
}
