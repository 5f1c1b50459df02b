using System.Numerics;
using Dentwave.Network.Client;
using Dentwave.Network.Protocol;
using static Dentwave.Network.Tests.Net;

namespace Dentwave.Network.Tests;

/// <summary>With datagrams lost and held back on the way, every client still ends up seeing the same room.</summary>
public class ConvergenceTests
{
    [Fact]
    public void Room_state_converges_on_every_client_under_loss_and_delay()
    {
        var serverLayer = new LossyLayer(seed: 1, drop: 0.2, delay: 0.15);
        using var server = new TestServer(s => new Server.RoomServerSettings { Rules = s.Rules, Log = s.Log, PacketLayer = serverLayer, DisconnectTimeoutMs = 15000 });
        var layers = new List<LossyLayer>();
        var notes = new System.Collections.Concurrent.ConcurrentQueue<string>();
        MultiplayerClient Lossy(string nick)
        {
            var layer = new LossyLayer(seed: nick.GetHashCode(), drop: 0.2, delay: 0.15);
            layers.Add(layer);
            return NewClient(server.Address, nick, adjust: s => new MultiplayerSettings { Server = s.Server, Log = line => notes.Enqueue(nick + ": " + line), PacketLayer = layer, DisconnectTimeoutMs = 15000 });
        }

        var clients = new[] { "Ann", "Ben", "Cat", "Dan" }.Select(Lossy).ToArray();
        foreach (var c in clients) c.ConnectUsingSettings();
        Until(() => clients.All(c => c.IsConnected), "four connections", clients);
        clients[0].CreateRoom("Storm", GameRoom());
        Until(() => clients[0].InRoom, "the room", clients);
        foreach (var c in clients.Skip(1)) c.JoinRoom("Storm");
        Until(() => clients.All(c => c.PlayerList.Count == 4), "four players everywhere", clients);

        // Everybody writes at once, for a while (within the server's write rate): room properties, their own, one car each moving.
        var cars = clients.Select(c => c.InstantiateObject("car1tovanZirnel", Vector3.Zero, Quaternion.Identity)!).ToArray();
        for (int step = 1; step <= 20; step++)
        {
            for (int i = 0; i < clients.Length; i++)
            {
                var c = clients[i];
                c.LocalPlayer.SetCustomProperties(new PropertyTable { [WireVocabulary.PlayerReadyKey] = step % 3, ["step"] = step });
                if (step % 3 == i % 3) c.CurrentRoom?.SetCustomProperties(new PropertyTable { ["l"] = $"{c.NickName} {step}", ["li"] = step, ["w" + i] = step });
                c.SendState(cars[i].ViewId, new ObjectState { Time = step, Position = new Vector3(step, i, 0), Rotation = Quaternion.Identity });
            }
            For(TimeSpan.FromMilliseconds(80), clients);
        }
        // Dan leaves and comes back in the middle of it all; the last master leaves too.
        clients[3].LeaveRoom();
        Until(() => !clients[3].InRoom, "Dan out", clients);
        clients[3].JoinRoom("Storm");
        clients[0].LeaveRoom();
        Until(() => clients[3].InRoom && !clients[0].InRoom, "Dan back, Ann out", clients);
        var stayers = clients.Skip(1).ToArray();
        // Dan's car left with him; he brings a new one.
        cars[3] = clients[3].InstantiateObject("car2tovanZirnel", Vector3.Zero, Quaternion.Identity)!;
        var stayingCars = cars.Skip(1).ToArray();

        string View(MultiplayerClient c) => c.CurrentRoom == null ? "none" :
            $"{c.CurrentRoom.CustomProperties} master={c.CurrentRoom.MasterClientId} players=" +
            string.Join(";", c.PlayerList.Select(p => $"{p.ActorNumber}:{p.NickName}:{p.CustomProperties["step"]}:{p.CustomProperties[WireVocabulary.PlayerReadyKey]}")) +
            " cars=" + string.Join(",", c.Objects.Values.OrderBy(o => o.ViewId).Select(o => $"{o.ViewId}:{o.ResourceName}@{(o.IsMine ? 30f : o.LastState?.Position.X)}"));

        // The last states are repeated, as the game does 20 times a second, until every view agrees on the end of it
        // all: a player's last writes may still be on their way behind a lost datagram while the views already agree
        // on an earlier step, so agreeing alone is not the end.
        Until(() =>
        {
            for (int i = 0; i < stayers.Length; i++)
                if (stayers[i].Objects.ContainsKey(stayingCars[i].ViewId))
                    stayers[i].SendState(stayingCars[i].ViewId, new ObjectState { Time = 21 + i, Position = new Vector3(30, i, 0), Rotation = Quaternion.Identity });
            var views = stayers.Select(View).Distinct().ToList();
            return views.Count == 1 && stayers.All(s => s.PlayerList.Count == 3 && s.Objects.Count == 3
                && s.PlayerList.All(p => Equals(p.CustomProperties["step"], 20)));
        }, "every client to agree on every player's last step", clients);

        var agreed = View(stayers[0]);
        // Ann left: the master is whoever joined first of those left (joins raced each other on the bad network).
        Assert.Equal(stayers[0].PlayerList.Min(p => p.ActorNumber), stayers[0].CurrentRoom!.MasterClientId);
        Assert.True(stayers.All(s => Equals(s.PlayerList.Single(p => p.NickName == "Ben").CustomProperties["step"], 20)), agreed + "\n" + string.Join("\n", notes));
        Assert.True(layers.Sum(l => l.Dropped) + serverLayer.Dropped > 50, "the network did lose datagrams");
        Assert.True(layers.Sum(l => l.Delayed) + serverLayer.Delayed > 50, "the network did hold datagrams back");
        DisposeAll(clients);
    }
}
