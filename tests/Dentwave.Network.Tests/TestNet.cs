/*
 * Supplies the fixtures for the network tests: a server on the loopback address, a recorder of
 * client events, and helpers that bring a client to a wanted state. NewClient wires a client to a
 * Heard, InLobby connects it and enters the lobby, and Creator and Joiner go on from there into a
 * room. The server runs on its own thread, but clients move only when polled, which Until and For
 * do on the test's thread. Tests dispose the clients themselves, while a using statement stops the
 * server.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using Dentwave.Network.Client;
using Dentwave.Network.Protocol;
using Dentwave.Network.Server;

namespace Dentwave.Network.Tests;

/// <summary>A real room server on 127.0.0.1 on a free port, run on its own thread for one test.</summary>
sealed class TestServer : IDisposable
{
    public static readonly RoomRules Rules = RoomRules.ForGame(new[] { "car1tovanZirnel", "car2tovanZirnel" }, new[] { "freeride" });
    public readonly RoomServer Server;
    /// <summary>
    /// The server's thread writes its log here while a test may be reading, hence a concurrent
    /// queue.
    /// </summary>
    public readonly ConcurrentQueue<string> Lines = new();

    /// <summary>
    /// The optional function gets the default settings and returns those to use, so a test can
    /// change one of them and keep the rest.
    /// </summary>
    public TestServer(Func<RoomServerSettings, RoomServerSettings>? adjust = null)
    {
        var settings = new RoomServerSettings { Rules = Rules, Log = Lines.Enqueue };
        Server = new RoomServer(adjust?.Invoke(settings) ?? settings);
        // Port 0 lets the system pick a free port, so tests running side by side do not collide.
        // The real number is known only after Start, which is why Port asks the server for it.
        Assert.True(Server.Start(IPAddress.Loopback, 0, out var error), error);
        Server.RunInBackground();
    }

    public int Port => Server.Port;
    public ServerAddress Address => new("127.0.0.1", Port);
    public void Dispose() => Server.Stop();
}

/// <summary>Everything a client heard, for assertions.</summary>
sealed class Heard
{
    /// <summary>
    /// These are plain lists without a lock, so they count on the client raising its events on the
    /// thread that polls it, which is also the one that reads them.
    /// </summary>
    public readonly List<IReadOnlyList<RoomInfo>> RoomLists = new();
    public readonly List<(Operation op, FailureCode code, string message)> Refusals = new();
    public readonly List<RemoteCallInfo> Calls = new();
    public readonly List<(DisconnectCause cause, string message)> Disconnects = new();
    public readonly List<string> Events = new();
    public readonly List<string> Notes = new();

    /// <summary>The newest record of each room, as a room list does.</summary>
    public RoomInfo? Latest(string room)
    {
        // Searches from the newest list back, since an update need not name every room. If Arena
        // is in list 0 and list 1 holds only another room, the record from list 0 is returned.
        // Null means that the room was never listed; a removed room still gives its last record.
        for (int i = RoomLists.Count - 1; i >= 0; i--)
            foreach (var r in RoomLists[i]) if (r.Name == room) return r;
        return null;
    }
}

static class Net
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Creates the client without connecting it. The handlers are attached first, so that no event
    /// of the connection is missed, and a caller that passes no Heard gets a private one.
    /// </summary>
    public static MultiplayerClient NewClient(ServerAddress server, string nick, Heard? heard = null, Func<MultiplayerSettings, MultiplayerSettings>? adjust = null)
    {
        heard ??= new Heard();
        var settings = new MultiplayerSettings { Server = server, Log = heard.Notes.Add };
        var c = new MultiplayerClient(adjust?.Invoke(settings) ?? settings) { NickName = nick };
        c.RoomListUpdated += heard.RoomLists.Add;
        c.OperationRefused += (op, code, m) => heard.Refusals.Add((op, code, m));
        c.RemoteCallReceived += heard.Calls.Add;
        c.Disconnected += (cause, m) => heard.Disconnects.Add((cause, m));
        c.ConnectedToMaster += () => heard.Events.Add("connected");
        c.JoinedLobby += () => heard.Events.Add("lobby");
        c.JoinedRoom += () => heard.Events.Add("joined");
        c.LeftRoom += () => heard.Events.Add("left");
        c.PlayerEntered += p => heard.Events.Add("entered " + p.NickName);
        c.PlayerLeft += p => heard.Events.Add("gone " + p.NickName);
        c.MasterClientSwitched += p => heard.Events.Add("master " + p.NickName);
        // Tests compare these texts literally, with the code's enum name at the end, as in "create
        // failed NameTaken". Changing the wording here breaks them.
        c.CreateRoomFailed += (code, _) => heard.Events.Add("create failed " + code);
        c.JoinRoomFailed += (code, _) => heard.Events.Add("join failed " + code);
        return c;
    }

    /// <summary>Polls the clients until the condition holds; fails the test with what was awaited after a generous wait.</summary>
    public static void Until(Func<bool> condition, string what, params MultiplayerClient[] clients)
    {
        // The condition is tested before the first poll, so one that already holds returns at once
        // without polling. Otherwise the named clients are polled about once a millisecond until
        // it holds or Patience runs out.
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > Patience) Assert.Fail($"waited {Patience.TotalSeconds:0} s for {what}");
            foreach (var c in clients) c.Poll();
            Thread.Sleep(1);
        }
    }

    /// <summary>Polls the clients for a while, for checks that something does not happen.</summary>
    public static void For(TimeSpan span, params MultiplayerClient[] clients)
    {
        var sw = Stopwatch.StartNew();
        // Has no early exit and always takes the full span, so keep the span short.
        while (sw.Elapsed < span)
        {
            foreach (var c in clients) c.Poll();
            Thread.Sleep(1);
        }
    }

    public static MultiplayerClient InLobby(TestServer server, string nick, Heard? heard = null)
    {
        var c = NewClient(server.Address, nick, heard);
        Assert.True(c.ConnectUsingSettings());
        Until(() => c.IsConnected, nick + " to connect", c);
        // The lobby is asked for only after the connection stands; each step waits for the one
        // before.
        Assert.True(c.JoinLobby());
        Until(() => c.InLobby, nick + " to join the lobby", c);
        return c;
    }

    public static MultiplayerClient Creator(TestServer server, string nick, string room, Heard? heard = null, RoomOptions? options = null)
    {
        var c = InLobby(server, nick, heard);
        Assert.True(c.CreateRoom(room, options ?? GameRoom()));
        Until(() => c.InRoom, nick + " to create " + room, c);
        return c;
    }

    public static MultiplayerClient Joiner(TestServer server, string nick, string room, Heard? heard = null)
    {
        var c = InLobby(server, nick, heard);
        // The room must already exist on the server, so call Creator first. Only the new client is
        // polled here, and the others learn of it on their own next poll.
        Assert.True(c.JoinRoom(room));
        Until(() => c.InRoom, nick + " to join " + room, c);
        return c;
    }

    /// <summary>The game's room options: five players, "l" and "s" listed.</summary>
    public static RoomOptions GameRoom() => new()
    {
        CustomRoomProperties = { [WireVocabulary.TrackNameKey] = "N/A", [WireVocabulary.RaceStartedKey] = false },
        CustomRoomPropertiesForLobby = new[] { WireVocabulary.TrackNameKey, WireVocabulary.RaceStartedKey },
    };

    public static void DisposeAll(params MultiplayerClient[] clients)
    {
        foreach (var c in clients) c.Dispose();
    }
}
