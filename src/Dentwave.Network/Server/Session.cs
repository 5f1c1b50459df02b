using Dentwave.Network.Protocol;
using LiteNetLib;

namespace Dentwave.Network.Server;

/// <summary>One connected client as the server knows it. Kept in the peer's Tag, since LiteNetLib reuses peer ids.</summary>
sealed class Session
{
    public readonly int Id;
    public readonly NetPeer Peer;
    public string Nick;
    /// <summary>The player's custom properties; they follow the player from room to room.</summary>
    public readonly PropertyTable Properties = new();
    public ServerRoom? Room;
    public int Actor;
    public bool InLobby;
    public bool Closed;

    public readonly TokenBucket Chat, Writes, Operations, States, Messages, Malformed;
    /// <summary>When the client was last told it is too fast, so a flood is not answered with a flood.</summary>
    public double LastTooFastAt = double.NegativeInfinity;

    public Session(int id, NetPeer peer, string nick, RoomServerSettings s, double now)
    {
        Id = id;
        Peer = peer;
        Nick = nick;
        Chat = new TokenBucket(s.ChatLines, now);
        Writes = new TokenBucket(s.PropertyWrites, now);
        Operations = new TokenBucket(s.Operations, now);
        States = new TokenBucket(s.States, now);
        Messages = new TokenBucket(s.Messages, now);
        Malformed = new TokenBucket(s.MalformedMessages, now);
    }

    public override string ToString() => $"client {Id} {WireText.ForLog(Nick)}";
}

/// <summary>A room and everything in it; only the server's thread touches it.</summary>
sealed class ServerRoom
{
    public readonly string Name;
    public readonly int MaxPlayers;
    public bool IsOpen, IsVisible;
    public readonly PropertyTable Properties;
    public readonly string[] ListedKeys;
    /// <summary>Members in ascending actor number.</summary>
    public readonly List<Session> Members = new();
    /// <summary>Live networked objects in the order they were made; later joiners get them in this order.</summary>
    public readonly List<ObjectRecord> Objects = new();
    public int NextActor = 1;
    public int MasterActor;

    public ServerRoom(string name, int maxPlayers, bool open, bool visible, PropertyTable properties, string[] listedKeys)
    {
        Name = name;
        MaxPlayers = maxPlayers;
        IsOpen = open;
        IsVisible = visible;
        Properties = properties;
        ListedKeys = listedKeys;
    }

    public Session? Member(int actor)
    {
        foreach (var m in Members) if (m.Actor == actor) return m;
        return null;
    }

    public ObjectRecord? Object(int viewId)
    {
        foreach (var o in Objects) if (o.ViewId == viewId) return o;
        return null;
    }

    public RoomListing Listing(bool removed = false)
    {
        var listed = new PropertyTable();
        foreach (var k in ListedKeys) if (Properties.TryGetValue(k, out var v)) listed[k] = v;
        return new RoomListing(Name, IsOpen, IsVisible, removed, Members.Count, MaxPlayers, listed);
    }
}
