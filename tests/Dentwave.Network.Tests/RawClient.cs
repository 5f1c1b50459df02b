/*
 * Wraps a bare LiteNetLib NetManager: Connect sends a handshake, Send passes on whatever bytes,
 * channel and delivery method it is given, and received payloads pile up in Received, where Of
 * picks them out by first byte. The listener's handlers run inside Poll, so Peer, Received and the
 * disconnect fields change only while a test calls Poll or Await. After Connect, wait for
 * Connected before sending, because Send silently drops data without a connected peer.
 */
using System.Net;
using Dentwave.Network.Protocol;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Dentwave.Network.Tests;

/// <summary>A client that speaks the protocol by hand, so tests can send what the real client never would.</summary>
sealed class RawClient : IDisposable
{
    readonly EventBasedNetListener listener = new();
    readonly NetManager net;
    public NetPeer? Peer { get; private set; }
    public readonly List<byte[]> Received = new();
    public DisconnectInfo? LastDisconnect { get; private set; }
    public int Disconnects { get; private set; }

    public RawClient()
    {
        // AutoRecycle takes the reader back after the receive event, so the handler below copies
        // the bytes out instead of keeping the reader.
        net = new NetManager(listener) { AutoRecycle = true, ChannelsCount = Channels.Count, IPv6Enabled = false };
        listener.PeerConnectedEvent += p => Peer = p;
        // A connection attempt that fails never set Peer, yet it still counts in Disconnects and
        // fills LastDisconnect.
        listener.PeerDisconnectedEvent += (p, info) => { if (p == Peer) Peer = null; LastDisconnect = info; Disconnects++; };
        listener.NetworkReceiveEvent += (_, r, _, _) => Received.Add(r.GetRemainingBytes());
        net.Start();
    }

    public bool Connected => Peer is { ConnectionState: ConnectionState.Connected };

    public void Connect(int port, string version = WireVocabulary.GameVersion, string nick = "Raw", ushort protocol = WireLimits.ProtocolVersion)
    {
        var hello = new NetDataWriter();
        // The handshake is read by position: protocol number, game version, then nickname.
        hello.Put(protocol);
        hello.Put(version);
        hello.Put(nick);
        net.Connect(new IPEndPoint(IPAddress.Loopback, port), hello);
    }

    public void Poll() => net.PollEvents();

    /// <summary>Waits (polling) until the condition holds; false after the test's patience.</summary>
    public bool Await(Func<bool> condition)
    {
        // The condition is tested before the first poll, so one that already holds returns true
        // without handling any events.
        var until = DateTime.UtcNow + Net.Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Poll();
            Thread.Sleep(1);
        }
        return true;
    }

    public void Send(byte[] data, DeliveryMethod method = DeliveryMethod.ReliableOrdered, byte channel = Channels.Reliable)
    {
        if (Connected) Peer!.Send(data, channel, method);
    }

    public void Send(ClientMessage m, Action<NetDataWriter> body, DeliveryMethod method = DeliveryMethod.ReliableOrdered, byte channel = Channels.Reliable) =>
        Send(Message(m, body), method, channel);

    public static byte[] Message(ClientMessage m, Action<NetDataWriter> body)
    {
        var w = new NetDataWriter();
        // The kind goes first as a single byte, and the body follows in the order the caller
        // writes it.
        w.Put((byte)m);
        body(w);
        return w.CopyData();
    }

    /// <summary>Messages received of one kind.</summary>
    public IEnumerable<byte[]> Of(ServerMessage m) => Received.Where(d => d.Length > 0 && d[0] == (byte)m);

    public void Dispose() => net.Stop();
}
