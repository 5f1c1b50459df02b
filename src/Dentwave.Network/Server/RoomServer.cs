using System.Diagnostics;
using System.Net;
using Dentwave.Network.Protocol;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Dentwave.Network.Server;

/// <summary>
/// The room server: a lobby with room list updates, rooms of a few players with a master client, room and player
/// properties, remote calls, networked objects and their states. It trusts no client: every right is checked
/// here (see the handlers), every size and rate is capped, and a client that keeps sending garbage is
/// disconnected. One thread runs everything (LiteNetLib in manual mode), so the rooms need no locks.
/// </summary>
public sealed partial class RoomServer : IDisposable
{
    readonly RoomServerSettings settings;
    readonly RoomRules rules;
    readonly IRoomDirectory directory;
    readonly EventBasedNetListener listener = new();
    readonly NetManager net;
    readonly NetDataWriter w = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly Dictionary<string, ServerRoom> rooms = new(StringComparer.Ordinal);
    readonly HashSet<Session> lobby = new();
    readonly List<Session> sessions = new();
    /// <summary>Rooms whose listing changed since the lobby was last told, with whether each left the list.</summary>
    readonly Dictionary<string, RoomListing> dirtyListings = new(StringComparer.Ordinal);
    int nextSessionId = 1;
    string? acceptingNick;
    double lastLobbyFlush, lastHealthCheck;
    Thread? thread;
    volatile bool stopRequested, running;
    bool started, stopped;

    /// <summary>Counters for logs, tests and the benchmark; read from any thread.</summary>
    public ServerCounters Counters { get; } = new();

    public RoomServer(RoomServerSettings settings)
    {
        this.settings = settings;
        rules = settings.Rules;
        directory = settings.Directory ?? new LocalRoomDirectory();
        net = new NetManager(listener, settings.PacketLayer)
        {
            AutoRecycle = true,
            ChannelsCount = Channels.Count,
            DisconnectTimeout = settings.DisconnectTimeoutMs,
            UnconnectedMessagesEnabled = false,
            IPv6Enabled = false,
        };
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.PeerConnectedEvent += OnPeerConnected;
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
        listener.NetworkReceiveEvent += OnReceive;
    }

    /// <summary>The UDP port the server listens on (useful after starting on port 0).</summary>
    public int Port => net.LocalPort;
    public bool IsRunning => started && !stopped;
    double Now => clock.Elapsed.TotalSeconds;

    /// <summary>Binds the socket; false with a reason when the port is taken or the address is not ours.</summary>
    public bool Start(IPAddress address, int port, out string? error)
    {
        error = null;
        if (started) { error = "the server is already started"; return false; }
        bool ok;
        try { ok = net.StartInManualMode(address, IPAddress.IPv6None, port); }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException) { ok = false; error = e.Message; }
        if (!ok)
        {
            error ??= $"cannot listen on {address}:{port} (is another server using the port?)";
            return false;
        }
        started = true;
        Say($"listening on {address}:{Port} for {settings.GameVersion}");
        return true;
    }

    /// <summary>Runs the server on this thread until the token is cancelled or <see cref="Stop"/> is called.</summary>
    public void Run(CancellationToken token = default)
    {
        if (!started) throw new InvalidOperationException("Start the server before running it");
        running = true;
        long lastMs = clock.ElapsedMilliseconds;
        while (!stopRequested && !token.IsCancellationRequested)
        {
            net.PollEvents();
            var now = Now;
            if (now - lastLobbyFlush >= settings.LobbyUpdateSeconds) { lastLobbyFlush = now; FlushLobby(); }
            if (now - lastHealthCheck >= 1.0) { lastHealthCheck = now; CheckHealth(); }
            long ms = clock.ElapsedMilliseconds;
            net.ManualUpdate(ms - lastMs);
            lastMs = ms;
            Thread.Sleep(1);
        }
        Shutdown();
    }

    /// <summary>Runs the server on a thread of its own (the game's embedded server, tests).</summary>
    public void RunInBackground()
    {
        if (thread != null) return;
        thread = new Thread(() =>
        {
            try { Run(); }
            catch (Exception e) { Say($"stopped by an error: {e}"); }
        }) { IsBackground = true, Name = "Dentwave room server" };
        thread.Start();
    }

    /// <summary>
    /// Starts a server on the loopback address inside this process, on its own thread: the game's way of
    /// playing online on one machine with nothing set up. Null with a reason when the port is taken.
    /// </summary>
    public static RoomServer? StartEmbedded(RoomServerSettings settings, int port, out string? error)
    {
        var server = new RoomServer(settings);
        if (!server.Start(IPAddress.Loopback, port, out error)) { server.net.Stop(); return null; }
        server.RunInBackground();
        return server;
    }

    /// <summary>Tells every client the server is going, and stops. Safe to call from any thread, more than once.</summary>
    public void Stop()
    {
        stopRequested = true;
        if (thread != null) { if (Thread.CurrentThread != thread) thread.Join(TimeSpan.FromSeconds(5)); }
        else if (!running) Shutdown();
    }

    public void Dispose() => Stop();

    void Shutdown()
    {
        if (stopped) return;
        stopped = true;
        if (started)
        {
            var bye = Reason(CloseReason.ShuttingDown, "The server is shutting down");
            var (clients, open) = (sessions.Count, rooms.Count);
            var all = sessions.ToArray();
            foreach (var s in all) s.Closed = true; // one line for the lot, not one per client
            foreach (var s in all) net.DisconnectPeer(s.Peer, bye);
            net.ManualUpdate(1);
            Say($"stopped ({clients} clients were connected, {open} rooms open)");
        }
        net.Stop();
    }

    // ---- connections ----

    void OnConnectionRequest(ConnectionRequest request)
    {
        if (sessions.Count >= settings.MaxClients)
        {
            request.Reject(Reason(CloseReason.ServerFull, "The server is full"));
            return;
        }
        var r = new WireReader(DataOf(request.Data));
        if (!r.UShort(out var protocol))
        {
            request.Reject(Reason(CloseReason.BadRequest, "Not a Dentwave client"));
            return;
        }
        if (protocol != WireLimits.ProtocolVersion)
        {
            request.Reject(Reason(CloseReason.ProtocolMismatch, $"This server speaks protocol {WireLimits.ProtocolVersion}, the game speaks {protocol}: update the game or the server"));
            return;
        }
        if (!r.String(WireLimits.GameVersion, out var version) || !r.String(WireLimits.NickName, out var nick) || !r.AtEnd)
        {
            request.Reject(Reason(CloseReason.BadRequest, "Malformed connect request"));
            return;
        }
        if (version != settings.GameVersion)
        {
            Say($"refused {request.RemoteEndPoint}: game version {WireText.ForLog(version)}");
            request.Reject(Reason(CloseReason.VersionMismatch, $"This server runs {settings.GameVersion}; your game is {WireText.CleanName(version, WireLimits.GameVersion)}"));
            return;
        }
        // In manual mode the connected event runs inside Accept, before the peer could be tagged.
        acceptingNick = WireText.CleanName(nick, WireLimits.NickName);
        var peer = request.Accept();
        if (peer != null && peer.Tag == null) peer.Tag = new Session(nextSessionId++, peer, acceptingNick, settings, Now);
        acceptingNick = null;
    }

    void OnPeerConnected(NetPeer peer)
    {
        if (peer.Tag == null && acceptingNick != null) peer.Tag = new Session(nextSessionId++, peer, acceptingNick, settings, Now);
        if (peer.Tag is not Session s) return;
        sessions.Add(s);
        Counters.Clients = sessions.Count;
        Say($"{s} connected from {peer}");
    }

    void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not Session s) return;
        if (!s.Closed) Say($"{s} disconnected ({info.Reason})");
        Drop(s);
    }

    /// <summary>Removes a session from its room and the lobby; the connection may already be gone.</summary>
    void Drop(Session s)
    {
        if (s.Room != null) LeaveRoom(s, notifyLeaver: false);
        lobby.Remove(s);
        s.Closed = true;
        if (sessions.Remove(s)) Counters.Clients = sessions.Count;
    }

    /// <summary>Closes a client's connection with a reason it can show.</summary>
    void Close(Session s, CloseReason reason, string message)
    {
        if (s.Closed) return;
        Say($"{s} closed: {message}");
        Drop(s);
        net.DisconnectPeer(s.Peer, Reason(reason, message));
    }

    static byte[] Reason(CloseReason reason, string message)
    {
        var w = new NetDataWriter();
        w.Put((byte)reason);
        w.Put(message, 400);
        return w.CopyData();
    }

    static ReadOnlySpan<byte> DataOf(NetDataReader r) =>
        r.RawData == null ? ReadOnlySpan<byte>.Empty : new ReadOnlySpan<byte>(r.RawData, r.Position, r.AvailableBytes);

    void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer.Tag is not Session s || s.Closed) return;
        Counters.AddIn();
        var data = DataOf(reader);
        bool ok;
        try { ok = Handle(s, data, method); }
        catch (Exception e)
        {
            // A handler that throws is a fault of ours, never a reason to stop serving the others.
            Say($"error handling a message from {s}: {e.Message}");
            ok = false;
        }
        if (!ok) Malformed(s);
    }

    void Malformed(Session s)
    {
        Counters.AddMalformed();
        if (!s.Malformed.Take(Now)) Close(s, CloseReason.MalformedTraffic, "Too many malformed messages");
    }

    /// <summary>Once a second: drop clients whose reliable queue shows they can no longer follow.</summary>
    void CheckHealth()
    {
        foreach (var s in sessions.ToArray())
            if (s.Peer.GetPacketsCountInReliableQueue(Channels.Reliable, true) > settings.MaxQueuedReliable)
                Close(s, CloseReason.MalformedTraffic, "Too slow to follow the room");
    }

    void Say(string line) => settings.Log?.Invoke(line);

    // ---- sending ----

    NetDataWriter Begin(ServerMessage m)
    {
        w.Reset();
        w.Put((byte)m);
        return w;
    }

    void Send(Session s)
    {
        if (s.Closed) return;
        s.Peer.Send(w, Channels.Reliable, DeliveryMethod.ReliableOrdered);
        Counters.AddOut();
    }

    void SendRoom(ServerRoom room, Session? except = null)
    {
        foreach (var m in room.Members) if (m != except) Send(m);
    }

    void Fail(Session s, Operation op, FailureCode code, string message)
    {
        Counters.AddRefused();
        Begin(ServerMessage.OperationFailed).Put((byte)op);
        w.Put((byte)code);
        w.Put(message, 200);
        Send(s);
    }

    /// <summary>Refuses a request over its rate, but tells the client at most once a second.</summary>
    void TooFast(Session s, Operation op)
    {
        Counters.AddRefused();
        var now = Now;
        if (now - s.LastTooFastAt < 1.0) return;
        s.LastTooFastAt = now;
        Fail(s, op, FailureCode.TooFast, "Too many requests; slow down");
    }

    // ---- the lobby ----

    void MarkListing(ServerRoom room, bool removed = false)
    {
        var listing = room.Listing(removed);
        if (removed) directory.Remove(room.Name); else directory.Update(new DirectoryEntry(listing, settings.ServerId));
        dirtyListings[room.Name] = listing;
    }

    void FlushLobby()
    {
        if (dirtyListings.Count == 0) return;
        if (lobby.Count > 0)
        {
            // A room that is hidden or closed is sent once with its flags so lobbies drop it, then never again.
            var batch = dirtyListings.Values.ToList();
            SendListings(lobby, batch);
        }
        dirtyListings.Clear();
    }

    void SendListings(IEnumerable<Session> to, IReadOnlyList<RoomListing> listings)
    {
        const int PerMessage = 64;
        var targets = to as ICollection<Session> ?? to.ToList();
        for (int start = 0; start < listings.Count || start == 0; start += PerMessage)
        {
            int n = Math.Min(PerMessage, listings.Count - start);
            Begin(ServerMessage.RoomList).Put((ushort)n);
            for (int i = 0; i < n; i++) listings[start + i].Write(w);
            foreach (var s in targets) Send(s);
            if (listings.Count == 0) break;
        }
    }
}

/// <summary>What the server has done so far.</summary>
public sealed class ServerCounters
{
    long messagesIn, messagesOut, malformed, refused;
    volatile int clients, roomCount;
    public int Clients { get => clients; internal set => clients = value; }
    public int Rooms { get => roomCount; internal set => roomCount = value; }
    public long MessagesIn => Interlocked.Read(ref messagesIn);
    public long MessagesOut => Interlocked.Read(ref messagesOut);
    public long Malformed => Interlocked.Read(ref malformed);
    public long Refused => Interlocked.Read(ref refused);
    internal void AddIn() => Interlocked.Increment(ref messagesIn);
    internal void AddOut() => Interlocked.Increment(ref messagesOut);
    internal void AddMalformed() => Interlocked.Increment(ref malformed);
    internal void AddRefused() => Interlocked.Increment(ref refused);
}
