/*
 * Runs two clients in one process against the same loopback port, with no server started
 * beforehand. The first client ends up hosting through its EmbeddedServer callback and opens a
 * room; the second reaches that server and sees the room in the lobby. Disposing the first takes
 * its server away, and the second's own event handlers then lead it to connect again and host.
 */
using System.Net;
using System.Net.Sockets;
using Dentwave.Network.Client;
using Dentwave.Network.Server;
using static Dentwave.Network.Tests.Net;

namespace Dentwave.Network.Tests;

/// <summary>Two games on one machine with no server set up: the first hosts one inside itself, the second joins it.</summary>
public class EmbeddedServerTests
{
    static MultiplayerClient Game(int port, string nick, Heard heard) =>
        NewClient(new ServerAddress("127.0.0.1", port), nick, heard, s => new MultiplayerSettings
        {
            Server = s.Server, Log = s.Log, HostWhenAlone = true,
            EmbeddedServer = p => RoomServer.StartEmbedded(new RoomServerSettings { Rules = TestServer.Rules }, p, out _),
        });

    [Fact]
    public void The_first_game_hosts_the_second_joins_and_takes_over_when_the_host_quits()
    {
        int port;
        // Binding to port 0 lets the system pick a free UDP port. The probe is disposed at once so
        // the embedded server can bind that number.
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        var firstHeard = new Heard();
        var first = Game(port, "First", firstHeard);
        first.ConnectUsingSettings();
        Until(() => first.IsConnected, "the first game to connect to itself", first);
        Assert.True(first.HostsServer);
        first.CreateRoom("Couch", GameRoom());

        var secondHeard = new Heard();
        var second = Game(port, "Second", secondHeard);
        second.Disconnected += (_, _) => second.ConnectUsingSettings();
        second.ConnectedToMaster += () => second.JoinLobby();
        second.ConnectUsingSettings();
        Until(() => secondHeard.Latest("Couch") != null, "the second game to see the first's room", first, second);
        // Both games have the same settings, so this shows the second joined instead of hosting.
        Assert.False(second.HostsServer);

        // The host quits: the second game loses its server, and after its wait hosts one itself.
        first.Dispose();
        Until(() => second.IsConnected && second.HostsServer, "the second game to host", second);
        Assert.Contains(secondHeard.Disconnects, d => d.cause == DisconnectCause.ServerShutdown);
        second.Dispose();
    }
}
