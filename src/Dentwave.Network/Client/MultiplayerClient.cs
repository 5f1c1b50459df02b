using System.Diagnostics;
using System.Net;
using Dentwave.Engine.Core;
using Dentwave.Network.Protocol;
using Dentwave.Network.Server;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Dentwave.Network.Client;

/// <summary>Where the connection stands.</summary>
public enum ClientState { Disconnected, WaitingToRetry, Connecting, Connected, Disconnecting }

/// <summary>
/// The game's multiplayer service: one connection to a room server, the lobby, the current room with its players
/// and properties, remote calls and networked objects.
///
/// Threads: call everything from the game's main loop. <see cref="Install"/> hooks the service into a
/// <see cref="Runtime"/> so that its events are raised between frames (at the start of each frame, before any
/// component runs); without a runtime, call <see cref="Poll"/> yourself.
///
/// The usual flow, as the lobby uses it:
/// <code>
/// var net = runtime.Services.Get&lt;MultiplayerClient&gt;();
/// net.ConnectedToMaster += () => { net.AutomaticallySyncScene = false; net.NickName = name; net.JoinLobby(); };
/// net.RoomListUpdated += rooms => ...;             // name, open, visible, removed, count, max, "l" and "s"
/// net.CreateRoom("My room", new RoomOptions { CustomRoomProperties = { ["l"] = "N/A", ["s"] = false },
///                                             CustomRoomPropertiesForLobby = new[] { "l", "s" } });
/// net.JoinedRoom += () => ...;                     // net.CurrentRoom, net.PlayerList, net.IsMasterClient
/// net.LocalPlayer.SetCustomProperties(new PropertyTable { ["PLAYER_READY"] = 1 });
/// view.RPC("StartRace", "freeride");               // a NetworkView's [RemoteCall] StartRace(string) runs everywhere
/// net.LoadLevel("freeride");
/// var car = net.Instantiate("car1tovanZirnel", spawn.Position, spawn.Rotation);  // on every client of the room
/// net.CloseConnection(player);                     // the master removes a player
/// net.LeaveRoom();  net.Disconnect();
/// </code>
/// Operations return whether the request was sent; the server's answer comes as an event. The server is the
/// authority: a refused request changes nothing and raises <see cref="OperationRefused"/> (and
/// <see cref="CreateRoomFailed"/> / <see cref="JoinRoomFailed"/> for those two). Properties read from the
/// room and players are what the server confirmed, never a local guess.
///
/// Reconnecting: call <see cref="ConnectUsingSettings"/> again after <see cref="Disconnected"/>. After a
/// disconnection the client chose (leaving, <see cref="Disconnect"/>) or a removal by the master it connects at
/// once; after a failure it waits about 1, 2, 4, 8 and then 15 s (<see cref="SecondsUntilRetry"/>,
/// <see cref="RetryNow"/>); after a refusal for the game version it does not retry and says why
/// (<see cref="RefusalReason"/>).
/// </summary>
public sealed partial class MultiplayerClient : IDisposable
{
    readonly MultiplayerSettings settings;
    readonly Func<double> clock;
    readonly Random random;
    readonly Action<string> log;
    readonly EventBasedNetListener listener = new();
    readonly NetDataWriter w = new();
    NetManager? net;
    NetPeer? peer;
    Task<IPAddress[]>? resolving;
    Runtime? runtime;
    RoomServer? embedded;
    bool voluntary, flushNeeded, pausedForSceneLoad, disposed;
    long lastManualUpdateMs;
    readonly Stopwatch manualClock = Stopwatch.StartNew();
    double retryAt;
    string nickName = "";
    string gameVersion = WireVocabulary.GameVersion;
    string? refusedFor;

    public MultiplayerClient(MultiplayerSettings? settings = null)
    {
        this.settings = settings ?? new MultiplayerSettings();
        var steady = Stopwatch.StartNew();
        clock = this.settings.Clock ?? (() => steady.Elapsed.TotalSeconds);
        random = this.settings.Random ?? new Random();
        log = this.settings.Log ?? Log.Info;
        listener.PeerConnectedEvent += OnPeerConnected;
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
        listener.NetworkReceiveEvent += OnReceive;
        LocalPlayer = new RoomPlayer(this, 0, "", new PropertyTable(), isLocal: true);
    }

    // ---- events (raised inside Poll, on the caller's thread) ----

    /// <summary>The connection to the server is up (the game then sets its nick name and joins the lobby).</summary>
    public event Action? ConnectedToMaster;
    public event Action? JoinedLobby;
    /// <summary>Rooms that changed since the last update (the first update after joining the lobby lists them all).</summary>
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;
    public event Action? JoinedRoom;
    public event Action<FailureCode, string>? CreateRoomFailed;
    public event Action<FailureCode, string>? JoinRoomFailed;
    /// <summary>The client left its room: it asked to, or the connection ended while it was in one.</summary>
    public event Action? LeftRoom;
    /// <summary>The connection ended or an attempt failed; the cause, and the server's reason when it gave one.</summary>
    public event Action<DisconnectCause, string>? Disconnected;
    public event Action<RoomPlayer>? PlayerEntered;
    public event Action<RoomPlayer>? PlayerLeft;
    /// <summary>The master left and the room chose the player with the lowest actor number.</summary>
    public event Action<RoomPlayer>? MasterClientSwitched;
    /// <summary>The confirmed change (a null value: the key was removed).</summary>
    public event Action<PropertyTable>? RoomPropertiesUpdated;
    public event Action<RoomPlayer, PropertyTable>? PlayerPropertiesUpdated;
    /// <summary>Every remote call that arrives, before it is handed to the [RemoteCall] methods of its view.</summary>
    public event Action<RemoteCallInfo>? RemoteCallReceived;
    /// <summary>Another player's networked object arrived (its <see cref="NetworkObject.Instance"/> may come later, with its scene).</summary>
    public event Action<NetworkObject>? ObjectInstantiated;
    public event Action<NetworkObject>? ObjectDestroyed;
    public event Action<NetworkObject, ObjectState>? ObjectStateReceived;
    /// <summary>The server refused a request: which, why, and its words.</summary>
    public event Action<Operation, FailureCode, string>? OperationRefused;

    // ---- state ----

    public ClientState State { get; private set; }
    /// <summary>True while a connection to the server exists.</summary>
    public bool IsConnected => State == ClientState.Connected;
    public bool InLobby { get; private set; }
    public bool InRoom => CurrentRoom != null;
    /// <summary>A create or join request is on its way.</summary>
    public bool IsJoining { get; private set; }
    public ServerAddress Server => settings.Server;
    /// <summary>This process runs the room server it plays on.</summary>
    public bool HostsServer => embedded != null;
    public RoomServer? EmbeddedServer => embedded;
    /// <summary>The server's reason for refusing this game version; no attempt is made while it stands.</summary>
    public string? RefusalReason { get; private set; }
    /// <summary>Failed attempts in a row since the last connection.</summary>
    public int FailedAttempts { get; private set; }
    /// <summary>Seconds until the waiting attempt starts (0 when none is waiting).</summary>
    public double SecondsUntilRetry => State == ClientState.WaitingToRetry ? Math.Max(0, retryAt - clock()) : 0;
    /// <summary>The client's steady clock in seconds (states are stamped with it).</summary>
    public double Time => clock();
    /// <summary>Round trip to the server in milliseconds, as LiteNetLib measures it.</summary>
    public int RoundTripMs => peer?.RoundTripTime ?? 0;

    /// <summary>Only network mode exists; setting true is ignored with a note (there is no local simulation).</summary>
    public bool OfflineMode
    {
        get => false;
        set { if (value) log("Offline mode is not offered; an embedded server plays the part on this machine"); }
    }

    /// <summary>Sent with every connect; a server of another version refuses it.</summary>
    public string GameVersion
    {
        get => gameVersion;
        set
        {
            gameVersion = WireText.CleanName(value, WireLimits.GameVersion);
            if (refusedFor != null && refusedFor != gameVersion) RefusalReason = refusedFor = null;
        }
    }

    /// <summary>When true, the master's <see cref="LoadLevel"/> of a race scene loads it on every client that also has it on.</summary>
    public bool AutomaticallySyncScene { get; set; }

    /// <summary>The name others see; control characters become spaces and it is cut to 32 characters.</summary>
    public string NickName
    {
        get => nickName;
        set
        {
            var clean = WireText.CleanName(value, WireLimits.NickName);
            if (clean == nickName) return;
            nickName = clean;
            if (IsConnected) { Begin(ClientMessage.SetNickName).Put(clean); Send(); }
        }
    }

    // ---- connection ----

    /// <summary>
    /// Starts connecting to <see cref="MultiplayerSettings.Server"/>: success raises <see cref="ConnectedToMaster"/>,
    /// failure <see cref="Disconnected"/>. After failures the attempt waits its turn (see the class notes). False
    /// when already connected or connecting, or when the server refused this game version.
    /// </summary>
    public bool ConnectUsingSettings()
    {
        if (disposed) return false;
        switch (State)
        {
            case ClientState.Connecting or ClientState.Connected or ClientState.Disconnecting: return false;
            case ClientState.WaitingToRetry: return true;
        }
        if (RefusalReason != null)
        {
            log($"Not connecting: {RefusalReason}");
            return false;
        }
        if (clock() < retryAt)
        {
            State = ClientState.WaitingToRetry;
            return true;
        }
        return StartAttempt();
    }

    /// <summary>Skips the wait before the next attempt (a retry button).</summary>
    public void RetryNow()
    {
        retryAt = 0;
        if (State == ClientState.WaitingToRetry) StartAttempt();
    }

    /// <summary>Closes the connection; <see cref="Disconnected"/> follows. A waiting attempt is called off.</summary>
    public void Disconnect()
    {
        if (State == ClientState.WaitingToRetry) { State = ClientState.Disconnected; return; }
        if (State is not (ClientState.Connecting or ClientState.Connected)) return;
        voluntary = true;
        State = ClientState.Disconnecting;
        resolving = null;
        if (peer != null) net!.DisconnectPeer(peer);
        else Ended(DisconnectCause.DisconnectByClient, "");
    }

    /// <summary>Starts the embedded server on the settings' port if nobody listens there; true when this process hosts one.</summary>
    public bool StartEmbeddedServer()
    {
        if (embedded != null) return true;
        if (settings.EmbeddedServer == null) return false;
        embedded = settings.EmbeddedServer(settings.Server.Port);
        if (embedded != null) log($"No room server answered on {settings.Server}: hosting one in this game");
        return embedded != null;
    }

    bool StartAttempt()
    {
        State = ClientState.Connecting;
        voluntary = false;
        if (settings.HostWhenAlone && IsLoopback(settings.Server.Host)) StartEmbeddedServer();
        EnsureNetwork();
        if (IPAddress.TryParse(settings.Server.Host, out var address)) return Connect(address);
        resolving = Dns.GetHostAddressesAsync(settings.Server.Host);
        return true;
    }

    static bool IsLoopback(string host) =>
        host == "localhost" || (IPAddress.TryParse(host, out var a) && IPAddress.IsLoopback(a));

    void EnsureNetwork()
    {
        if (net != null) return;
        net = new NetManager(listener, settings.PacketLayer)
        {
            AutoRecycle = true,
            ChannelsCount = Channels.Count,
            MaxConnectAttempts = settings.ConnectAttempts,
            ReconnectDelay = settings.ConnectIntervalMs,
            DisconnectTimeout = settings.DisconnectTimeoutMs,
            UnconnectedMessagesEnabled = false,
        };
        bool ok = settings.ManualNetwork ? net.StartInManualMode(0) : net.Start();
        if (!ok) log("The network could not open a UDP socket");
    }

    bool Connect(IPAddress address)
    {
        var hello = new NetDataWriter();
        hello.Put(WireLimits.ProtocolVersion);
        hello.Put(gameVersion);
        hello.Put(nickName);
        peer = net!.Connect(new IPEndPoint(address, settings.Server.Port), hello);
        if (peer == null)
        {
            Ended(DisconnectCause.NetworkError, "The network could not start a connection");
            return false;
        }
        flushNeeded = true;
        return true;
    }

    void FinishResolving()
    {
        var task = resolving!;
        resolving = null;
        IPAddress? address = null;
        if (task.IsCompletedSuccessfully)
            address = task.Result.FirstOrDefault(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork) ?? task.Result.FirstOrDefault();
        if (address == null)
        {
            FailedAttempts++;
            retryAt = clock() + settings.Reconnect.DelayAfter(FailedAttempts, random);
            Ended(DisconnectCause.ServerUnreachable, $"Cannot find the server {settings.Server.Host}");
            return;
        }
        Connect(address);
    }

    void OnPeerConnected(NetPeer p)
    {
        if (p != peer) return;
        State = ClientState.Connected;
        FailedAttempts = 0;
        retryAt = 0;
        Raise(ConnectedToMaster);
    }

    void OnPeerDisconnected(NetPeer p, DisconnectInfo info)
    {
        if (p != peer) return;
        peer = null;
        var (reason, message) = ReadReason(info);
        DisconnectCause cause;
        if (voluntary) cause = DisconnectCause.DisconnectByClient;
        else cause = (info.Reason, reason) switch
        {
            (_, CloseReason.VersionMismatch or CloseReason.ProtocolMismatch) => DisconnectCause.VersionRefused,
            (_, CloseReason.Kicked) => DisconnectCause.Kicked,
            (_, CloseReason.ServerFull) => DisconnectCause.ServerFull,
            (_, CloseReason.MalformedTraffic) => DisconnectCause.MalformedTraffic,
            (_, CloseReason.ShuttingDown) => DisconnectCause.ServerShutdown,
            (_, CloseReason.BadRequest) => DisconnectCause.Refused,
            (DisconnectReason.Timeout, _) => DisconnectCause.Timeout,
            (DisconnectReason.ConnectionFailed or DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable or DisconnectReason.UnknownHost, _) => DisconnectCause.ServerUnreachable,
            (DisconnectReason.ConnectionRejected, _) => DisconnectCause.Refused,
            (DisconnectReason.RemoteConnectionClose, _) => DisconnectCause.ServerShutdown,
            _ => DisconnectCause.NetworkError,
        };
        if (message.Length == 0) message = info.Reason.ToString();

        // Leaving and a removal by the master come back at once; a version refusal never; everything else waits.
        if (cause is DisconnectCause.DisconnectByClient or DisconnectCause.Kicked) { FailedAttempts = 0; retryAt = 0; }
        else if (cause == DisconnectCause.VersionRefused) { RefusalReason = message; refusedFor = gameVersion; }
        else
        {
            FailedAttempts++;
            retryAt = clock() + settings.Reconnect.DelayAfter(FailedAttempts, random);
        }
        if (cause is not DisconnectCause.DisconnectByClient) log($"Disconnected from {settings.Server}: {cause} ({message})");
        Ended(cause, message);
    }

    static (CloseReason, string) ReadReason(DisconnectInfo info)
    {
        var data = info.AdditionalData;
        if (data == null || data.AvailableBytes == 0) return (CloseReason.None, "");
        var r = new WireReader(new ReadOnlySpan<byte>(data.RawData, data.Position, data.AvailableBytes));
        if (!r.Byte(out var code) || !r.String(400, out var text)) return (CloseReason.None, "");
        return ((CloseReason)code, text);
    }

    /// <summary>The connection is over: the room and lobby go with it, then the game hears why.</summary>
    void Ended(DisconnectCause cause, string message)
    {
        bool wasInRoom = CurrentRoom != null;
        ForgetRoom();
        InLobby = false;
        IsJoining = false;
        State = ClientState.Disconnected;
        voluntary = false;
        if (wasInRoom) Raise(LeftRoom);
        Raise(Disconnected, cause, message);
    }

    // ---- the pump ----

    /// <summary>Hooks the service into the game: registered as a service, pumped at the start of every frame.</summary>
    public void Install(Runtime game)
    {
        runtime = game;
        game.Services.Set(this);
        game.FrameStarted += Poll;
        game.Scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>Delivers what arrived since the last call (raising the events) and sends what was asked for.</summary>
    public void Poll()
    {
        if (disposed) return;
        if (State == ClientState.WaitingToRetry && clock() >= retryAt) StartAttempt();
        if (resolving is { IsCompleted: true }) FinishResolving();
        if (net != null)
        {
            // While a scene loads through the service, room traffic waits for it (a car made in the lobby scene would vanish with it).
            if (!pausedForSceneLoad || settings.ManualNetwork) net.PollEvents();
            if (settings.ManualNetwork)
            {
                var ms = manualClock.ElapsedMilliseconds;
                net.ManualUpdate(ms - lastManualUpdateMs);
                lastManualUpdateMs = ms;
                flushNeeded = false;
            }
            else if (flushNeeded)
            {
                // Sends leave on LiteNetLib's next tick unless woken: without this each hop gains up to 15 ms.
                net.TriggerUpdate();
                flushNeeded = false;
            }
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (runtime != null)
        {
            runtime.FrameStarted -= Poll;
            runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        }
        if (peer != null) net?.DisconnectPeer(peer);
        net?.Stop();
        embedded?.Stop();
        embedded = null;
    }

    // ---- sending ----

    NetDataWriter Begin(ClientMessage m)
    {
        w.Reset();
        w.Put((byte)m);
        return w;
    }

    bool Send()
    {
        if (peer == null || State != ClientState.Connected) return false;
        if (w.Length > WireLimits.ReliableMessage)
        {
            log($"Not sent: a {(ClientMessage)w.Data[0]} request of {w.Length} bytes is over the server's {WireLimits.ReliableMessage}");
            return false;
        }
        peer.Send(w, Channels.Reliable, DeliveryMethod.ReliableOrdered);
        flushNeeded = true;
        return true;
    }

    // One failing handler must not keep the others, or the rest of the pump, from running. A single handler (the
    // usual case, and the hot path of car states) is called without copying the invocation list.
    void Raise(Action? e)
    {
        if (e == null) return;
        if (e.HasSingleTarget) { try { e(); } catch (Exception x) { Failed(x); } return; }
        foreach (Action h in e.GetInvocationList()) { try { h(); } catch (Exception x) { Failed(x); } }
    }

    void Raise<T>(Action<T>? e, T a)
    {
        if (e == null) return;
        if (e.HasSingleTarget) { try { e(a); } catch (Exception x) { Failed(x); } return; }
        foreach (Action<T> h in e.GetInvocationList()) { try { h(a); } catch (Exception x) { Failed(x); } }
    }

    void Raise<T1, T2>(Action<T1, T2>? e, T1 a, T2 b)
    {
        if (e == null) return;
        if (e.HasSingleTarget) { try { e(a, b); } catch (Exception x) { Failed(x); } return; }
        foreach (Action<T1, T2> h in e.GetInvocationList()) { try { h(a, b); } catch (Exception x) { Failed(x); } }
    }

    void Raise<T1, T2, T3>(Action<T1, T2, T3>? e, T1 a, T2 b, T3 c)
    {
        if (e == null) return;
        if (e.HasSingleTarget) { try { e(a, b, c); } catch (Exception x) { Failed(x); } return; }
        foreach (Action<T1, T2, T3> h in e.GetInvocationList()) { try { h(a, b, c); } catch (Exception x) { Failed(x); } }
    }

    static void Failed(Exception e) => Log.Error($"a multiplayer event handler failed: {e}");
}
