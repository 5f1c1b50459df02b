using Dentwave.Network.Protocol;
using LiteNetLib;

namespace Dentwave.Network.Client;

public sealed partial class MultiplayerClient
{
    /// <summary>The room the client is in; null outside rooms.</summary>
    public Room? CurrentRoom { get; private set; }
    /// <summary>This client's player: in a room the room's record of it, outside one a record with actor number 0.</summary>
    public RoomPlayer LocalPlayer { get; private set; }
    /// <summary>Every player of the room in ascending actor number (empty outside rooms).</summary>
    public IReadOnlyList<RoomPlayer> PlayerList => CurrentRoom?.players.Values.ToArray() ?? Array.Empty<RoomPlayer>();
    public bool IsMasterClient => LocalPlayer.IsMasterClient;
    public RoomPlayer? MasterClient => CurrentRoom is { } r && r.players.TryGetValue(r.MasterClientId, out var p) ? p : null;

    /// <summary>Joins the (one, default) lobby: <see cref="JoinedLobby"/>, then <see cref="RoomListUpdated"/> with every listed room.</summary>
    public bool JoinLobby()
    {
        Begin(ClientMessage.JoinLobby);
        return Send();
    }

    /// <summary>
    /// Asks for a new room and enters it: <see cref="JoinedRoom"/> or <see cref="CreateRoomFailed"/> follows. An
    /// empty name gets one from the server; a longer name than 32 characters is cut. False when not connected,
    /// already in (or joining) a room, or the properties cannot cross the network.
    /// </summary>
    public bool CreateRoom(string? name, RoomOptions? options = null)
    {
        options ??= new RoomOptions();
        if (InRoom || IsJoining) return false;
        var problem = WireCheck.PropertyWrite(options.CustomRoomProperties);
        if (problem != null) { log($"Create room refused here: {problem}"); return false; }
        var listed = options.CustomRoomPropertiesForLobby.Where(k => !string.IsNullOrEmpty(k) && k.Length <= WireLimits.PropertyKey).Distinct().Take(WireLimits.ListedKeys).ToArray();
        Begin(ClientMessage.CreateRoom).Put(WireText.CleanName(name, WireLimits.RoomName));
        w.Put((byte)Math.Clamp(options.MaxPlayers, 0, 255));
        w.Put(options.IsOpen);
        w.Put(options.IsVisible);
        w.PutTable(options.CustomRoomProperties);
        w.Put((byte)listed.Length);
        foreach (var k in listed) w.Put(k);
        return IsJoining = Send();
    }

    /// <summary>Asks to enter the named room: <see cref="JoinedRoom"/> or <see cref="JoinRoomFailed"/> (no such room, full, closed) follows.</summary>
    public bool JoinRoom(string name)
    {
        if (InRoom || IsJoining || name.Length > WireLimits.RoomName) return false;
        Begin(ClientMessage.JoinRoom).Put(name);
        return IsJoining = Send();
    }

    /// <summary>Leaves the room: <see cref="LeftRoom"/> follows. Players never stay inactive in a room, so the flag changes nothing.</summary>
    public bool LeaveRoom(bool becomeInactive = true)
    {
        _ = becomeInactive;
        if (!InRoom) return false;
        Begin(ClientMessage.LeaveRoom);
        return Send();
    }

    /// <summary>Asks to change the current room's properties; every member sees the confirmed change.</summary>
    public bool SetRoomProperties(PropertyTable changes)
    {
        var problem = WireCheck.PropertyWrite(changes);
        if (problem != null) { log($"Room properties not sent: {problem}"); return false; }
        if (!InRoom) return false;
        Begin(ClientMessage.SetRoomProperties).PutTable(changes);
        return Send();
    }

    /// <summary>
    /// Asks to change a player's properties. The server takes only the local player's (a write to another player is
    /// refused); in a room every member sees the confirmed change.
    /// </summary>
    public bool SetPlayerProperties(RoomPlayer player, PropertyTable changes)
    {
        var problem = WireCheck.PropertyWrite(changes);
        if (problem != null) { log($"Player properties not sent: {problem}"); return false; }
        Begin(ClientMessage.SetPlayerProperties).Put(player.ActorNumber);
        w.PutTable(changes);
        return Send();
    }

    internal bool SetRoomFlags(bool open, bool visible)
    {
        if (!InRoom) return false;
        Begin(ClientMessage.SetRoomFlags).Put(open);
        w.Put(visible);
        return Send();
    }

    /// <summary>
    /// Sends a remote call to every client of the room, the sender included, through the view of that id (its
    /// [RemoteCall] method of that name runs). The server relays only the game's calls and checks their rights.
    /// </summary>
    public bool RemoteCall(int viewId, string name, params object?[] args)
    {
        args ??= Array.Empty<object?>();
        var problem = name.Length > WireLimits.CallName ? "the name is too long" : WireCheck.CallArguments(args);
        if (problem != null) { log($"Remote call {name} not sent: {problem}"); return false; }
        if (!InRoom) return false;
        Begin(ClientMessage.RemoteCall).Put(viewId);
        w.Put(name);
        w.Put((byte)args.Length);
        foreach (var a in args) w.PutValue(a);
        return Send();
    }

    /// <summary>The master asks the server to disconnect another player of the room; anyone else is refused.</summary>
    public bool CloseConnection(RoomPlayer player)
    {
        if (!InRoom) return false;
        Begin(ClientMessage.CloseConnection).Put(player.ActorNumber);
        return Send();
    }

    /// <summary>
    /// Loads a scene on this client, holding back the room's traffic until it is live so that objects and calls
    /// meant for it are not lost with the old one. With <see cref="AutomaticallySyncScene"/> on, the master's
    /// load of a race scene also moves every other client that has it on.
    /// </summary>
    public bool LoadLevel(string sceneName)
    {
        if (runtime == null || !runtime.Scenes.Load(sceneName)) return false;
        pausedForSceneLoad = true;
        if (AutomaticallySyncScene && IsMasterClient)
        {
            Begin(ClientMessage.SyncScene).Put(sceneName);
            Send();
        }
        return true;
    }

    // ---- what the server says ----

    void OnReceive(NetPeer from, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (from != peer) return;
        var data = new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes);
        if (data.Length == 0) return;
        var r = new WireReader(data[1..]);
        bool ok;
        try { ok = Handle((ServerMessage)data[0], ref r); }
        catch (Exception e) { log($"A message from the server could not be handled: {e}"); ok = true; }
        if (!ok) log($"Ignored a malformed {(ServerMessage)data[0]} message from the server");
    }

    bool Handle(ServerMessage m, ref WireReader r)
    {
        switch (m)
        {
            case ServerMessage.JoinedLobby:
                InLobby = true;
                Raise(JoinedLobby);
                return true;
            case ServerMessage.RoomList: return OnRoomList(ref r);
            case ServerMessage.JoinedRoom: return OnJoinedRoom(ref r);
            case ServerMessage.OperationFailed: return OnFailed(ref r);
            case ServerMessage.PlayerJoined: return OnPlayerJoined(ref r);
            case ServerMessage.PlayerLeft: return OnPlayerLeft(ref r);
            case ServerMessage.MasterChanged: return OnMasterChanged(ref r);
            case ServerMessage.RoomProperties: return OnRoomProperties(ref r);
            case ServerMessage.PlayerProperties: return OnPlayerProperties(ref r);
            case ServerMessage.NickName: return OnNickName(ref r);
            case ServerMessage.RemoteCall: return OnRemoteCall(ref r);
            case ServerMessage.Instantiated: return OnInstantiated(ref r);
            case ServerMessage.Destroyed: return OnDestroyed(ref r);
            case ServerMessage.ObjectState: return OnObjectState(ref r);
            case ServerMessage.LeftRoom:
                if (CurrentRoom == null) return true;
                ForgetRoom();
                Raise(LeftRoom);
                return true;
            case ServerMessage.RoomFlags:
                if (!r.Bool(out var open) || !r.Bool(out var visible)) return false;
                CurrentRoom?.SetFlags(open, visible);
                return true;
            case ServerMessage.SyncScene:
                if (!r.String(WireLimits.SceneName, out var scene)) return false;
                if (AutomaticallySyncScene && InRoom) LoadLevel(scene);
                return true;
            default: return false;
        }
    }

    bool OnRoomList(ref WireReader r)
    {
        if (!r.UShort(out var n)) return false;
        var list = new List<RoomInfo>(n);
        for (int i = 0; i < n; i++)
        {
            if (!RoomListing.TryRead(ref r, out var l)) return false;
            list.Add(new RoomInfo(l));
        }
        Raise(RoomListUpdated, (IReadOnlyList<RoomInfo>)list);
        return true;
    }

    bool OnJoinedRoom(ref WireReader r)
    {
        if (!r.String(WireLimits.RoomName, out var name) || !r.Byte(out var max) || !r.Bool(out var open) || !r.Bool(out var visible)
            || !r.Int(out var me) || !r.Int(out var master) || !r.Table(WireLimits.PropertiesPerOwner, out var props) || !r.Byte(out var count)) return false;
        var room = new Room(this, name, max, open, visible, props, master);
        for (int i = 0; i < count; i++)
        {
            if (!r.Int(out var actor) || !r.String(WireLimits.NickName, out var nick) || !r.Table(WireLimits.PropertiesPerOwner, out var pp)) return false;
            room.players[actor] = new RoomPlayer(this, actor, nick, pp, isLocal: actor == me);
        }
        if (!r.UShort(out var objectCount)) return false;
        var records = new List<ObjectRecord>(objectCount);
        for (int i = 0; i < objectCount; i++)
        {
            if (!ObjectRecord.TryRead(ref r, out var o)) return false;
            records.Add(o);
        }
        if (!room.players.TryGetValue(me, out var local)) return false;
        ForgetRoom();
        CurrentRoom = room;
        LocalPlayer = local;
        InLobby = false;
        IsJoining = false;
        Raise(JoinedRoom);
        foreach (var o in records) AddRemoteObject(o);
        return true;
    }

    bool OnFailed(ref WireReader r)
    {
        if (!r.Byte(out var op) || !r.Byte(out var code) || !r.String(200, out var message)) return false;
        var operation = (Operation)op;
        var failure = (FailureCode)code;
        log($"The server refused {operation}: {message}");
        if (operation is Operation.CreateRoom or Operation.JoinRoom) IsJoining = false;
        if (operation == Operation.CreateRoom) Raise(CreateRoomFailed, failure, message);
        if (operation == Operation.JoinRoom) Raise(JoinRoomFailed, failure, message);
        Raise(OperationRefused, operation, failure, message);
        return true;
    }

    bool OnPlayerJoined(ref WireReader r)
    {
        if (!r.Int(out var actor) || !r.String(WireLimits.NickName, out var nick) || !r.Table(WireLimits.PropertiesPerOwner, out var props)) return false;
        if (CurrentRoom == null) return true;
        var p = new RoomPlayer(this, actor, nick, props, isLocal: false);
        CurrentRoom.players[actor] = p;
        Raise(PlayerEntered, p);
        return true;
    }

    bool OnPlayerLeft(ref WireReader r)
    {
        if (!r.Int(out var actor)) return false;
        if (CurrentRoom == null || !CurrentRoom.players.Remove(actor, out var p)) return true;
        Raise(PlayerLeft, p);
        return true;
    }

    bool OnMasterChanged(ref WireReader r)
    {
        if (!r.Int(out var actor)) return false;
        if (CurrentRoom == null) return true;
        CurrentRoom.MasterClientId = actor;
        if (CurrentRoom.players.TryGetValue(actor, out var p)) Raise(MasterClientSwitched, p);
        return true;
    }

    bool OnRoomProperties(ref WireReader r)
    {
        if (!r.Table(WireLimits.PropertiesPerWrite, out var changes)) return false;
        if (CurrentRoom == null) return true;
        CurrentRoom.CustomProperties.Merge(changes);
        Raise(RoomPropertiesUpdated, changes);
        return true;
    }

    bool OnPlayerProperties(ref WireReader r)
    {
        if (!r.Int(out var actor) || !r.Table(WireLimits.PropertiesPerWrite, out var changes)) return false;
        RoomPlayer? p = actor == LocalPlayer.ActorNumber ? LocalPlayer : null;
        if (p == null) CurrentRoom?.players.TryGetValue(actor, out p);
        if (p == null) return true;
        p.CustomProperties.Merge(changes);
        Raise(PlayerPropertiesUpdated, p, changes);
        return true;
    }

    bool OnNickName(ref WireReader r)
    {
        if (!r.Int(out var actor) || !r.String(WireLimits.NickName, out var nick)) return false;
        if (CurrentRoom != null && CurrentRoom.players.TryGetValue(actor, out var p)) p.NickName = nick;
        return true;
    }

    bool OnRemoteCall(ref WireReader r)
    {
        if (!r.Int(out var sender) || !r.Int(out var viewId) || !r.String(WireLimits.CallName, out var name) || !r.Byte(out var argc) || argc > WireLimits.CallArguments) return false;
        var args = new object?[argc];
        for (int i = 0; i < argc; i++) if (!r.Value(WireLimits.CallText, out args[i])) return false;
        if (CurrentRoom == null) return true;
        CurrentRoom.players.TryGetValue(sender, out var from);
        Raise(RemoteCallReceived, new RemoteCallInfo(sender, from, viewId, name, args));
        if (FindView(viewId) is { } view)
        {
            if (view.Deliver(name, args) == 0) log($"No [RemoteCall] {name} on the view {viewId} ('{view.Name}') takes these arguments");
        }
        else if (RemoteCallReceived == null) log($"Remote call {name} for view {viewId}, which this scene does not have");
        return true;
    }

    /// <summary>Leaving a room: its players, properties and other players' objects go; this client's own objects are left to their scene.</summary>
    void ForgetRoom()
    {
        if (CurrentRoom == null && objects.Count == 0) return;
        foreach (var o in objects.Values.ToArray())
        {
            if (!o.IsMine && o.Instance is { IsDestroyed: false } instance) runtime?.Destroy(instance);
        }
        objects.Clear();
        CurrentRoom = null;
        var props = new PropertyTable(LocalPlayer.CustomProperties);
        LocalPlayer = new RoomPlayer(this, 0, nickName, props, isLocal: true);
    }
}
