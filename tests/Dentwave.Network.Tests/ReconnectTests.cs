using System.Net;
using System.Net.Sockets;
using Dentwave.Network.Client;
using Dentwave.Network.Server;
using static Dentwave.Network.Tests.Net;

namespace Dentwave.Network.Tests;

/// <summary>Reconnecting after failures waits longer each time; a chosen leave comes back at once.</summary>
public class ReconnectTests
{
    [Theory]
    [InlineData(0, 0.0)]
    [InlineData(1, 1.0)]
    [InlineData(2, 2.0)]
    [InlineData(3, 4.0)]
    [InlineData(4, 8.0)]
    [InlineData(5, 15.0)]
    [InlineData(40, 15.0)]
    public void Delays_grow_from_one_second_to_a_cap_with_jitter(int failures, double nominal)
    {
        var rng = new Random(5);
        Assert.Equal(nominal, new ReconnectPolicy { Jitter = 0 }.DelayAfter(failures, rng));
        var jittered = Enumerable.Range(0, 200).Select(_ => new ReconnectPolicy().DelayAfter(failures, rng)).ToList();
        Assert.All(jittered, d => Assert.InRange(d, nominal * 0.8, nominal * 1.2));
        if (failures > 0) Assert.True(jittered.Distinct().Count() > 100, "clients of a fallen server do not come back in step");
    }

    static int FreePort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    [Fact]
    public void After_failures_the_client_waits_its_turn_and_after_a_leave_it_comes_straight_back()
    {
        int port = FreePort();
        double now = 100;
        var heard = new Heard();
        var client = NewClient(new ServerAddress("127.0.0.1", port), "Patient", heard, s => new MultiplayerSettings
        {
            Server = s.Server, Log = s.Log, Clock = () => now, Random = new Random(3),
            ConnectAttempts = 6, ConnectIntervalMs = 50,
        });
        // The lobby's routine: connect again after every disconnection.
        client.Disconnected += (_, _) => client.ConnectUsingSettings();

        Assert.True(client.ConnectUsingSettings());
        var waits = new List<double>();
        for (int failure = 1; failure <= 5; failure++)
        {
            Until(() => client.FailedAttempts == failure, $"failure {failure}", client);
            Assert.Equal(DisconnectCause.ServerUnreachable, heard.Disconnects.Last().cause);
            Assert.Equal(ClientState.WaitingToRetry, client.State);
            waits.Add(client.SecondsUntilRetry);
            // Nothing happens while the clock stands still, however long the game polls.
            For(TimeSpan.FromMilliseconds(150), client);
            Assert.Equal((failure, ClientState.WaitingToRetry), (client.FailedAttempts, client.State));
            now += client.SecondsUntilRetry + 0.01;
        }
        Assert.Equal(new[] { 1.0, 2.0, 4.0, 8.0, 15.0 }, waits.Select(w => w < 1.3 ? 1.0 : w < 2.5 ? 2.0 : w < 5 ? 4.0 : w < 10 ? 8.0 : 15.0));
        Assert.All(waits.Zip(new[] { 1.0, 2, 4, 8, 15 }), p => Assert.InRange(p.First, p.Second * 0.8, p.Second * 1.2));

        // The server comes up: the next turn connects, and the count starts over.
        var settings = new RoomServerSettings { Rules = TestServer.Rules };
        using var server = new RoomServer(settings);
        Assert.True(server.Start(IPAddress.Loopback, port, out var error), error);
        server.RunInBackground();
        // (On a loaded machine a handshake can miss an attempt's window; its turn then comes on the test's clock.)
        bool Connected() { if (client.State == ClientState.WaitingToRetry) now += client.SecondsUntilRetry + 0.01; return client.IsConnected; }
        Until(Connected, "the connection", client);
        Assert.Equal(0, client.FailedAttempts);

        // Leaving is the player's own choice: disconnect, and connect again at once.
        client.Disconnect();
        Until(() => heard.Disconnects.Last().cause == DisconnectCause.DisconnectByClient, "the chosen disconnection", client);
        Assert.NotEqual(ClientState.WaitingToRetry, client.State);
        Until(Connected, "the connection straight back", client);
        Assert.Equal(0, client.FailedAttempts);

        // A server going down is a failure like any other: the client waits a second before trying.
        server.Stop();
        Until(() => heard.Disconnects.Last().cause == DisconnectCause.ServerShutdown, "the shutdown", client);
        Assert.Equal(ClientState.WaitingToRetry, client.State);
        Assert.InRange(client.SecondsUntilRetry, 0.8, 1.2);
        // A retry button skips the wait.
        client.RetryNow();
        Assert.Equal(ClientState.Connecting, client.State);
        Until(() => client.FailedAttempts == 2, "the early attempt to fail", client);
        client.Dispose();
    }
}
