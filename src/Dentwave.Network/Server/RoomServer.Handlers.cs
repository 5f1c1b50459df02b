/*
 * Takes one raw client message, checks it and carries it out on the room state of this server.
 * Handle reads the leading operation byte and passes the rest to the matching handler, which reads
 * the body, checks rate and rights, changes the session or room and then tells those concerned.
 * Creating and joining both end in Enter, which seats the session; LeaveRoom undoes that and
 * closes the room once it is empty. Outgoing messages are built in the one writer w, so a message
 * started with Begin has to be sent before the next Begin. Sessions, the rooms table, the lobby
 * and the directory are shared state, and handlers keep them in step.
 */
using Dentwave.Network.Protocol;
using LiteNetLib;

namespace Dentwave.Network.Server;

// Every request a client can make, each checked against the sender's rights before anything changes.
// A handler returns false only for a message that makes no sense (it counts towards disconnection);
// a well-formed request the sender may not make is refused with a reason and changes nothing.
public sealed partial class RoomServer
{
    /// <summary>
    /// False marks the message as malformed; true means it was dealt with, even when the answer was
    /// a refusal. The reader goes to the handlers by reference, so what they consume shows in its
    /// position.
    /// </summary>
    bool Handle(Session s, ReadOnlySpan<byte> data, DeliveryMethod method)
    {
        // The empty case has to be ruled out before data[0] is read. A message of exactly 2048
        // bytes still passes.
        if (data.Length == 0 || data.Length > WireLimits.ReliableMessage) return false;
        var op = (ClientMessage)data[0];
        // The reader starts behind the operation byte, so AtEnd later means that the whole message
        // was used up and nothing trails it.
        var r = new WireReader(data[1..]);
        var now = Now;
        // Object states branch off before the general message budget is charged; OnObjectState
        // charges s.States instead, so frequent movement updates do not use up the allowance for
        // requests.
        if (op == ClientMessage.ObjectState) return OnObjectState(s, ref r, now);
        // Garbage at a high rate is flooding, whatever it says.
        if (!s.Messages.Take(now)) return false;
        switch (op)
        {
            // Joining the lobby and leaving a room have no body, so the check for trailing bytes
            // is made here; the handlers that get the reader make it themselves.
            case ClientMessage.JoinLobby: return r.AtEnd && OnJoinLobby(s, now);
            case ClientMessage.CreateRoom: return OnCreateRoom(s, ref r, now);
            case ClientMessage.JoinRoom: return OnJoinRoom(s, ref r, now);
            case ClientMessage.LeaveRoom: return r.AtEnd && OnLeaveRoom(s);
            case ClientMessage.SetRoomProperties: return OnSetRoomProperties(s, ref r, now);
            case ClientMessage.SetPlayerProperties: return OnSetPlayerProperties(s, ref r, now);
            case ClientMessage.SetNickName: return OnSetNickName(s, ref r, now);
            case ClientMessage.RemoteCall: return OnRemoteCall(s, ref r, now);
            case ClientMessage.CloseConnection: return OnCloseConnection(s, ref r, now);
            case ClientMessage.Instantiate: return OnInstantiate(s, ref r, now);
            case ClientMessage.Destroy: return OnDestroy(s, ref r);
            case ClientMessage.SetRoomFlags: return OnSetRoomFlags(s, ref r, now);
            case ClientMessage.SyncScene: return OnSyncScene(s, ref r, now);
            default: return false;
        }
    }

    // ---- lobby and rooms ----

    bool OnJoinLobby(Session s, double now)
    {
        // An exhausted budget is answered with TooFast and true, so a client that is merely too
        // quick is not counted as sending garbage.
        if (!s.Operations.Take(now)) { TooFast(s, Operation.JoinLobby); return true; }
        if (s.Room != null) { Fail(s, Operation.JoinLobby, FailureCode.BadRequest, "Leave the room before joining the lobby"); return true; }
        lobby.Add(s);
        s.InLobby = true;
        Begin(ServerMessage.JoinedLobby);
        Send(s);
        // The confirmation goes out first, then the current rooms, to this session alone. Closed,
        // hidden and removed rooms are filtered out.
        var listed = directory.Entries().Select(e => e.Listing).Where(l => l.IsOpen && l.IsVisible && !l.RemovedFromList).ToList();
        SendListings(new[] { s }, listed);
        return true;
    }

    bool OnCreateRoom(Session s, ref WireReader r, double now)
    {
        // The reads follow the order of the fields on the wire and stop at the first failure.
        // Reordering them would read the wrong bytes.
        if (!r.String(WireLimits.RoomName, out var name) || !r.Byte(out var max) || !r.Bool(out var open) || !r.Bool(out var visible)
            || !r.Table(WireLimits.PropertiesPerWrite, out var props) || !r.Byte(out var listedCount) || listedCount > WireLimits.ListedKeys) return false;
        var listed = new List<string>();
        for (int i = 0; i < listedCount; i++)
        {
            if (!r.String(WireLimits.PropertyKey, out var key)) return false;
            // Empty and repeated keys are skipped rather than refused, so the list can be shorter
            // than the count sent: "l", "", "l" leaves just "l".
            if (key.Length > 0 && !listed.Contains(key)) listed.Add(key);
        }
        // The whole body is read before any budget is charged or refusal sent, so a malformed
        // message returns false without touching state.
        if (!r.AtEnd) return false;
        if (!s.Operations.Take(now)) { TooFast(s, Operation.CreateRoom); return true; }
        if (s.Room != null) { Fail(s, Operation.CreateRoom, FailureCode.BadRequest, "Already in a room"); return true; }
        if (rooms.Count >= settings.MaxRooms) { Fail(s, Operation.CreateRoom, FailureCode.ServerFull, "This server has no room for more rooms"); return true; }
        // Cleaning comes before the directory is asked, so the name tested for uniqueness is the
        // one that gets stored. A name that is empty gets a generated one.
        name = WireText.CleanName(name, WireLimits.RoomName);
        if (name.Length == 0) name = FreshRoomName();
        // Zero asks for the largest size the rules allow; other values are capped by it. With a
        // limit of 5, a request for 0 or 8 gives 5 and a request for 3 gives 3.
        int maxPlayers = max == 0 ? rules.MaxPlayersPerRoom : Math.Min((int)max, rules.MaxPlayersPerRoom);
        var initial = new PropertyTable();
        // A null value in a write stands for removing the key, and a new room has nothing to
        // remove, so nulls are left out. At most 16 entries can arrive, which is below the 32 a
        // room may hold, so no FitsAfter check is needed.
        foreach (var (k, v) in props) if (v != null) initial[k] = v;
        var room = new ServerRoom(name, maxPlayers, open, visible, initial, listed.ToArray());
        // The directory decides whether the name is free. Adding there before the room enters the
        // local table means a refusal leaves nothing to roll back.
        if (!directory.TryAdd(new DirectoryEntry(room.Listing(), settings.ServerId)))
        {
            Fail(s, Operation.CreateRoom, FailureCode.NameTaken, $"A room named \"{name}\" already exists");
            return true;
        }
        rooms[name] = room;
        Counters.Rooms = rooms.Count;
        Say($"{s} created room {WireText.ForLog(name)}");
        Enter(s, room);
        return true;
    }

    /// <summary>
    /// Counts upwards from one more than the number of local rooms until the directory knows no
    /// such name: with two rooms it tries "Room 3", then "Room 4" if that is taken. The name is not
    /// reserved here; TryAdd in OnCreateRoom settles that.
    /// </summary>
    string FreshRoomName()
    {
        for (int n = rooms.Count + 1; ; n++)
        {
            var name = "Room " + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (directory.Find(name) == null) return name;
        }
    }

    bool OnJoinRoom(Session s, ref WireReader r, double now)
    {
        if (!r.String(WireLimits.RoomName, out var name) || !r.AtEnd) return false;
        if (!s.Operations.Take(now)) { TooFast(s, Operation.JoinRoom); return true; }
        if (s.Room != null) { Fail(s, Operation.JoinRoom, FailureCode.BadRequest, "Already in a room"); return true; }
        // The lookup uses this server's own table, not the directory, since a session can only be
        // seated in a ServerRoom held here.
        if (!rooms.TryGetValue(name, out var room))
        {
            Fail(s, Operation.JoinRoom, FailureCode.NoSuchRoom, $"There is no room named \"{name}\"");
            return true;
        }
        if (!room.IsOpen) { Fail(s, Operation.JoinRoom, FailureCode.RoomClosed, $"The room \"{name}\" is closed"); return true; }
        // The count is taken before the newcomer is added: with a limit of 5, a room of four lets
        // one more in and a room of five refuses.
        if (room.Members.Count >= room.MaxPlayers) { Fail(s, Operation.JoinRoom, FailureCode.RoomFull, $"The room \"{name}\" is full"); return true; }
        Say($"{s} joined room {WireText.ForLog(name)}");
        Enter(s, room);
        return true;
    }

    /// <summary>
    /// Seats a session in a room. Callers must have checked that it is in no room and that there is
    /// a free place; nothing is refused here.
    /// </summary>
    void Enter(Session s, ServerRoom room)
    {
        lobby.Remove(s);
        s.InLobby = false;
        s.Room = room;
        // The counter moves on with each entry, so a player who leaves and comes back gets a new
        // number, and with it a new range of view ids.
        s.Actor = room.NextActor++;
        // Must run before the session is added to Members: an empty room means that this is its
        // creator, who becomes master.
        if (room.Members.Count == 0) room.MasterActor = s.Actor;
        room.Members.Add(s);

        Begin(ServerMessage.PlayerJoined).Put(s.Actor);
        w.Put(s.Nick);
        w.PutTable(s.Properties);
        // The newcomer is left out because the JoinedRoom message below gives it the full picture,
        // its own entry included.
        SendRoom(room, except: s);

        Begin(ServerMessage.JoinedRoom).Put(room.Name);
        w.Put((byte)room.MaxPlayers);
        w.Put(room.IsOpen);
        w.Put(room.IsVisible);
        w.Put(s.Actor);
        w.Put(room.MasterActor);
        w.PutTable(room.Properties);
        // The count goes out as one byte, as does the room size; RoomRules.ForGame clamps the size
        // to 255 so that both fit.
        w.Put((byte)room.Members.Count);
        foreach (var m in room.Members)
        {
            w.Put(m.Actor);
            w.Put(m.Nick);
            w.PutTable(m.Properties);
        }
        // Objects already living in the room are sent along, because their Instantiated messages
        // went out before this player arrived.
        w.Put((ushort)room.Objects.Count);
        foreach (var o in room.Objects) o.Write(w);
        Send(s);
        MarkListing(room);
    }

    bool OnLeaveRoom(Session s)
    {
        if (s.Room == null) { Fail(s, Operation.LeaveRoom, FailureCode.BadRequest, "Not in a room"); return true; }
        LeaveRoom(s, notifyLeaver: true);
        return true;
    }

    /// <summary>
    /// Takes a session out of its room, which must not be null. The session leaves Members first,
    /// so the room messages that follow reach only those who stay; notifyLeaver decides whether the
    /// leaver gets a LeftRoom of its own.
    /// </summary>
    void LeaveRoom(Session s, bool notifyLeaver)
    {
        var room = s.Room!;
        room.Members.Remove(s);
        s.Room = null;
        // The number is kept aside because the session's own is reset to 0, while the object loop,
        // PlayerLeft and the master check still need it.
        int actor = s.Actor;
        s.Actor = 0;
        // A leaving player's objects leave with them: nobody else may drive them.
        for (int i = room.Objects.Count - 1; i >= 0; i--)
        {
            if (room.Objects[i].OwnerActor != actor) continue;
            Begin(ServerMessage.Destroyed).Put(room.Objects[i].ViewId);
            // Removal is possible inside the loop because it runs from the end: only entries
            // already visited shift down. The view id has been written to the message before the
            // record goes.
            room.Objects.RemoveAt(i);
            SendRoom(room);
        }
        Begin(ServerMessage.PlayerLeft).Put(actor);
        SendRoom(room);
        if (room.Members.Count == 0)
        {
            rooms.Remove(room.Name);
            Counters.Rooms = rooms.Count;
            MarkListing(room, removed: true);
            Say($"room {WireText.ForLog(room.Name)} closed: its last player left");
        }
        else
        {
            if (room.MasterActor == actor)
            {
                // Enter adds newcomers at the end, so the first member is the one who has been
                // there longest. If actors 1, 2 and 3 are present and master 1 leaves, actor 2
                // takes over.
                room.MasterActor = room.Members[0].Actor;
                Begin(ServerMessage.MasterChanged).Put(room.MasterActor);
                SendRoom(room);
            }
            MarkListing(room);
        }
        if (notifyLeaver)
        {
            Begin(ServerMessage.LeftRoom);
            Send(s);
        }
    }

    /// <summary>
    /// Sets both flags at once, so a master who wants to change one has to send the current value
    /// of the other. The broadcast includes the master.
    /// </summary>
    bool OnSetRoomFlags(Session s, ref WireReader r, double now)
    {
        if (!r.Bool(out var open) || !r.Bool(out var visible) || !r.AtEnd) return false;
        if (!s.Writes.Take(now)) { TooFast(s, Operation.SetRoomFlags); return true; }
        var room = s.Room;
        if (room == null) { Fail(s, Operation.SetRoomFlags, FailureCode.BadRequest, "Not in a room"); return true; }
        if (room.MasterActor != s.Actor) { Fail(s, Operation.SetRoomFlags, FailureCode.NotAllowed, "Only the room's master opens, closes, shows or hides it"); return true; }
        room.IsOpen = open;
        room.IsVisible = visible;
        Begin(ServerMessage.RoomFlags).Put(open);
        w.Put(visible);
        SendRoom(room);
        MarkListing(room);
        return true;
    }

    // ---- properties ----

    bool OnSetRoomProperties(Session s, ref WireReader r, double now)
    {
        if (!r.Table(WireLimits.PropertiesPerWrite, out var changes) || !r.AtEnd) return false;
        if (!s.Writes.Take(now)) { TooFast(s, Operation.SetRoomProperties); return true; }
        // The room is always the sender's own: there is no way to name another.
        var room = s.Room;
        if (room == null) { Fail(s, Operation.SetRoomProperties, FailureCode.BadRequest, "Not in a room"); return true; }
        // A write that would exceed the limit is refused as a whole, before Merge, so no part of
        // it takes effect.
        if (!FitsAfter(room.Properties, changes)) { Fail(s, Operation.SetRoomProperties, FailureCode.TooLarge, $"A room holds at most {WireLimits.PropertiesPerOwner} properties"); return true; }
        room.Properties.Merge(changes);
        // Just the changes travel, not the full table, and nulls stay in so that clients learn of
        // removals too. The sender receives them as well.
        Begin(ServerMessage.RoomProperties).PutTable(changes);
        SendRoom(room);
        // The lobby sees listed keys only, so other writes need no listing update: if just "l" is
        // listed, a change to "s" stays inside the room.
        if (changes.Keys.Any(k => Array.IndexOf(room.ListedKeys, k) >= 0)) MarkListing(room);
        return true;
    }

    bool OnSetPlayerProperties(Session s, ref WireReader r, double now)
    {
        if (!r.Int(out var target) || !r.Table(WireLimits.PropertiesPerWrite, out var changes) || !r.AtEnd) return false;
        if (!s.Writes.Take(now)) { TooFast(s, Operation.SetPlayerProperties); return true; }
        // LeaveRoom resets the actor number to 0, so a player who has left a room addresses their
        // own properties with target 0.
        if (target != s.Actor)
        {
            Say($"{s} tried to write the properties of actor {target}");
            Fail(s, Operation.SetPlayerProperties, FailureCode.NotAllowed, "A player writes only their own properties");
            return true;
        }
        if (!FitsAfter(s.Properties, changes)) { Fail(s, Operation.SetPlayerProperties, FailureCode.TooLarge, $"A player holds at most {WireLimits.PropertiesPerOwner} properties"); return true; }
        s.Properties.Merge(changes);
        Begin(ServerMessage.PlayerProperties).Put(s.Actor);
        w.PutTable(changes);
        // Outside a room there is nobody else to tell, so the confirmation goes to the sender
        // alone.
        if (s.Room != null) SendRoom(s.Room); else Send(s);
        return true;
    }

    /// <summary>
    /// Works out how many keys would be held after the write, without changing either table. With
    /// 32 held, a write that removes one and adds one still fits; one that only adds a key gives 33
    /// and does not.
    /// </summary>
    static bool FitsAfter(PropertyTable current, PropertyTable changes)
    {
        int count = current.Count;
        foreach (var (k, v) in changes)
        {
            bool has = current.ContainsKey(k);
            // Only two cases move the count: removing a key that exists and setting one that does
            // not. Overwriting a value or removing an absent key changes nothing.
            if (v == null && has) count--;
            else if (v != null && !has) count++;
        }
        return count <= WireLimits.PropertiesPerOwner;
    }

    bool OnSetNickName(Session s, ref WireReader r, double now)
    {
        if (!r.String(WireLimits.NickName, out var nick) || !r.AtEnd) return false;
        if (!s.Writes.Take(now)) { TooFast(s, Operation.SetNickName); return true; }
        nick = WireText.CleanName(nick, WireLimits.NickName);
        // The comparison uses the cleaned name, so a name that differs only in what cleaning
        // alters causes no broadcast.
        if (nick == s.Nick) return true;
        // From here on OnRemoteCall checks chat lines against the new name, so a line still
        // prefixed with the old one is refused.
        s.Nick = nick;
        if (s.Room != null)
        {
            Begin(ServerMessage.NickName).Put(s.Actor);
            w.Put(nick);
            SendRoom(s.Room);
        }
        return true;
    }

    // ---- remote calls and removal ----

    bool OnRemoteCall(Session s, ref WireReader r, double now)
    {
        if (!r.Int(out var viewId) || !r.String(WireLimits.CallName, out var name) || !r.Byte(out var argc) || argc > WireLimits.CallArguments) return false;
        var args = new object?[argc];
        // Arguments are decoded by their own type tags, before the rule for the call is known;
        // whether the types suit the call is checked by Matches further down.
        for (int i = 0; i < argc; i++) if (!r.Value(WireLimits.CallText, out args[i])) return false;
        if (!r.AtEnd) return false;

        var room = s.Room;
        if (room == null) { Fail(s, Operation.RemoteCall, FailureCode.BadRequest, "Not in a room"); return true; }
        // The rule has to be found before the rate check, because it decides whether the chat
        // budget or the general one is charged.
        if (!rules.Calls.TryGetValue(name, out var rule))
        {
            Fail(s, Operation.RemoteCall, FailureCode.NotAllowed, $"There is no remote call named \"{WireText.CleanName(name, WireLimits.CallName)}\"");
            return true;
        }
        if (!(rule.IsChat ? s.Chat : s.Operations).Take(now)) { TooFast(s, Operation.RemoteCall); return true; }
        // This check must stay ahead of the scene and speaker checks: they cast args[0] to string,
        // which holds because the rules from ForGame that set those flags declare one string
        // argument.
        if (!Matches(rule.Arguments, args)) { Fail(s, Operation.RemoteCall, FailureCode.BadRequest, $"{name} takes ({string.Join(", ", rule.Arguments)})"); return true; }
        if (rule.MasterOnly && room.MasterActor != s.Actor)
        {
            Fail(s, Operation.RemoteCall, FailureCode.NotAllowed, $"Only the room's master sends {name}");
            return true;
        }
        if (rule.NamesRaceScene && !rules.RaceScenes.Contains((string)args[0]!))
        {
            Fail(s, Operation.RemoteCall, FailureCode.NotAllowed, $"There is no race scene named \"{WireText.CleanName((string)args[0]!, WireLimits.SceneName)}\"");
            return true;
        }
        // For the nick name "Ann", "Ann: hello" passes and "Bob: hello" or "ann: hello" is
        // refused, as the comparison is ordinal.
        if (rule.SpokenBySender && !((string)args[0]!).StartsWith(s.Nick + WireVocabulary.ChatSeparator, StringComparison.Ordinal))
        {
            Fail(s, Operation.RemoteCall, FailureCode.NotAllowed, "A chat line starts with the sender's own nick name and \": \"");
            return true;
        }
        // The sender's actor number comes from the session, not from the message, so a client
        // cannot pose as another actor. The call goes back to the sender too.
        Begin(ServerMessage.RemoteCall).Put(s.Actor);
        w.Put(viewId);
        w.Put(name);
        w.Put(argc);
        foreach (var a in args) w.PutValue(a);
        SendRoom(room);
        return true;
    }

    /// <summary>
    /// Number and types must agree exactly, with no conversion: an int does not pass for a float,
    /// and null does not pass for a string.
    /// </summary>
    static bool Matches(IReadOnlyList<WireType> types, object?[] args)
    {
        if (types.Count != args.Length) return false;
        for (int i = 0; i < args.Length; i++)
        {
            bool ok = types[i] switch
            {
                WireType.Bool => args[i] is bool,
                WireType.Int => args[i] is int,
                WireType.Float => args[i] is float,
                WireType.String => args[i] is string,
                _ => args[i] is null,
            };
            if (!ok) return false;
        }
        return true;
    }

    bool OnCloseConnection(Session s, ref WireReader r, double now)
    {
        if (!r.Int(out var actor) || !r.AtEnd) return false;
        if (!s.Operations.Take(now)) { TooFast(s, Operation.CloseConnection); return true; }
        var room = s.Room;
        if (room == null) { Fail(s, Operation.CloseConnection, FailureCode.BadRequest, "Not in a room"); return true; }
        if (room.MasterActor != s.Actor)
        {
            Say($"{s} tried to remove actor {actor} without being the master");
            Fail(s, Operation.CloseConnection, FailureCode.NotAllowed, "Only the room's master removes players");
            return true;
        }
        var target = room.Member(actor);
        // A number that belongs to nobody in the room and the master's own number get the same
        // refusal; to go, the master uses LeaveRoom.
        if (target == null || target == s) { Fail(s, Operation.CloseConnection, FailureCode.BadRequest, "No such other player in the room"); return true; }
        Close(target, CloseReason.Kicked, $"Removed from the room \"{room.Name}\" by its master");
        return true;
    }

    // ---- networked objects ----

    bool OnInstantiate(Session s, ref WireReader r, double now)
    {
        if (!r.Int(out var viewId) || !ObjectRecord.TryReadBody(ref r, out var resource, out var scene, out var position, out var rotation, out var group) || !r.AtEnd) return false;
        // The view id is already known at this point, so the sender can be told to take back the
        // copy it made locally.
        if (!s.Operations.Take(now)) { TooFast(s, Operation.Instantiate); Undo(s, viewId); return true; }
        var room = s.Room;
        if (room == null) { Fail(s, Operation.Instantiate, FailureCode.BadRequest, "Not in a room"); return true; }
        if (!rules.NetworkedResources.Contains(resource))
        {
            Fail(s, Operation.Instantiate, FailureCode.NotAllowed, $"\"{WireText.CleanName(resource, WireLimits.ResourceName)}\" is not a networked resource");
            Undo(s, viewId);
            return true;
        }
        // Integer division gives the owner and the remainder the slot: for actor 3, 3001 to 3999
        // pass, while 3000 has slot 0 and 4001 belongs to actor 4. An id already live in the room
        // is refused too.
        if (viewId / WireLimits.ViewIdsPerActor != s.Actor || viewId % WireLimits.ViewIdsPerActor == 0 || viewId < 0 || room.Object(viewId) != null)
        {
            // No Undo here: the id may belong to a live object, and a Destroyed message would name
            // that one.
            Fail(s, Operation.Instantiate, FailureCode.BadRequest, $"View id {viewId} is not free for actor {s.Actor}");
            return true;
        }
        // One live object per player (by default): a new car replaces the old one everywhere.
        var owned = room.Objects.Where(o => o.OwnerActor == s.Actor).ToList();
        // Removes the oldest objects until one place is free. With a limit of 1 and one owned, i =
        // 0 removes it and i = 1 stops; with a limit of 3 and two owned, nothing goes. The loop
        // walks a copied list, so removing from the room does not disturb it.
        for (int i = 0; i + rules.ObjectsPerPlayer <= owned.Count; i++)
        {
            room.Objects.Remove(owned[i]);
            Begin(ServerMessage.Destroyed).Put(owned[i].ViewId);
            SendRoom(room);
        }
        var record = new ObjectRecord(viewId, s.Actor, resource, WireText.CleanName(scene, WireLimits.SceneName), position, rotation, group);
        // The record stays with the room so that Enter can show it to later arrivals. The sender
        // is left out of the broadcast below, having its local copy already.
        room.Objects.Add(record);
        Begin(ServerMessage.Instantiated);
        record.Write(w);
        SendRoom(room, except: s);
        return true;
    }

    /// <summary>Tells the sender to remove the local copy of an object the room refused.</summary>
    void Undo(Session s, int viewId)
    {
        Begin(ServerMessage.Destroyed).Put(viewId);
        Send(s);
    }

    bool OnDestroy(Session s, ref WireReader r)
    {
        if (!r.Int(out var viewId) || !r.AtEnd) return false;
        var room = s.Room;
        if (room == null) return true; // the room, and the object with it, may already be gone
        var o = room.Object(viewId);
        // An unknown id is accepted quietly, since the object may already have been replaced by a
        // newer one in OnInstantiate.
        if (o == null) return true;
        if (o.OwnerActor != s.Actor) { Fail(s, Operation.Destroy, FailureCode.NotAllowed, "Only an object's owner destroys it"); return true; }
        room.Objects.Remove(o);
        Begin(ServerMessage.Destroyed).Put(viewId);
        SendRoom(room, except: s);
        return true;
    }

    bool OnObjectState(Session s, ref WireReader r, double now)
    {
        // Taken before TryRead moves the reader on, so it spans the full body. Those bytes are
        // passed on as they came; decoding serves to validate them and to get the view id.
        var body = r.Rest;
        if (!ObjectState.TryRead(ref r, out var viewId, out _)) return false;
        var room = s.Room;
        if (room == null) return true; // states in flight when a player leaves
        var o = room.Object(viewId);
        // Only the owner drives an object; anything else is dropped without a word (states are many and unreliable).
        if (o == null || o.OwnerActor != s.Actor) { Counters.AddRefused(); return true; }
        // Charged after the ownership check, so states for objects that are gone or belong to
        // others do not use up the budget for the player's own.
        if (!s.States.Take(now)) { Counters.AddRefused(); return true; }
        Begin(ServerMessage.ObjectState).Put(body);
        // Sequenced delivery drops a state that arrives after a newer one on the same channel, so
        // the channel is picked by the sender's actor number. This is also why the loop sends to
        // peers directly rather than through SendRoom.
        var channel = Channels.StateChannelOf(s.Actor);
        foreach (var m in room.Members)
        {
            if (m == s || m.Closed) continue;
            m.Peer.Send(w, channel, DeliveryMethod.Sequenced);
            Counters.AddOut();
        }
        return true;
    }

    bool OnSyncScene(Session s, ref WireReader r, double now)
    {
        if (!r.String(WireLimits.SceneName, out var scene) || !r.AtEnd) return false;
        if (!s.Operations.Take(now)) { TooFast(s, Operation.SyncScene); return true; }
        var room = s.Room;
        if (room == null) { Fail(s, Operation.SyncScene, FailureCode.BadRequest, "Not in a room"); return true; }
        if (room.MasterActor != s.Actor) { Fail(s, Operation.SyncScene, FailureCode.NotAllowed, "Only the room's master moves the room to a scene"); return true; }
        if (!rules.RaceScenes.Contains(scene)) { Fail(s, Operation.SyncScene, FailureCode.NotAllowed, $"There is no race scene named \"{scene}\""); return true; }
        Begin(ServerMessage.SyncScene).Put(scene);
        // The master is left out: it gets no echo as confirmation, while a refusal does reach it
        // through Fail.
        SendRoom(room, except: s);
        return true;
    }
}
