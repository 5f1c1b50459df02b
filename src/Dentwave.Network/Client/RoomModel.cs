using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Network.Protocol;

namespace Dentwave.Network.Client;

/// <summary>Options of a new room. The defaults are the game's: five players, visible, open.</summary>
public sealed class RoomOptions
{
    /// <summary>0 takes the server's largest room size.</summary>
    public int MaxPlayers { get; init; } = WireVocabulary.RoomSize;
    public bool IsVisible { get; init; } = true;
    public bool IsOpen { get; init; } = true;
    public PropertyTable CustomRoomProperties { get; init; } = new();
    /// <summary>The room properties players in the lobby see, in this order; the rest are seen inside the room only.</summary>
    public IReadOnlyList<string> CustomRoomPropertiesForLobby { get; init; } = Array.Empty<string>();
}

/// <summary>A room as the lobby's room list updates report it (see <see cref="MultiplayerClient.RoomListUpdated"/>).</summary>
public sealed class RoomInfo
{
    public string Name { get; }
    public bool IsOpen { get; }
    public bool IsVisible { get; }
    /// <summary>The room is gone (its last player left): drop it from any list.</summary>
    public bool RemovedFromList { get; }
    public int PlayerCount { get; }
    public int MaxPlayers { get; }
    /// <summary>Only the room's listed properties ("l" and "s" for the game's rooms).</summary>
    public PropertyTable CustomProperties { get; }

    internal RoomInfo(RoomListing l)
    {
        Name = l.Name;
        IsOpen = l.IsOpen;
        IsVisible = l.IsVisible;
        RemovedFromList = l.RemovedFromList;
        PlayerCount = l.PlayerCount;
        MaxPlayers = l.MaxPlayers;
        CustomProperties = new PropertyTable(l.ListedProperties) { ReadOnly = true };
    }

    public override string ToString() => $"{Name} {PlayerCount}/{MaxPlayers}{(IsOpen ? "" : " closed")}{(IsVisible ? "" : " hidden")}{(RemovedFromList ? " removed" : "")}";
}

/// <summary>A player of the current room, as the server last confirmed it.</summary>
public sealed class RoomPlayer
{
    readonly MultiplayerClient client;
    internal RoomPlayer(MultiplayerClient client, int actorNumber, string nickName, PropertyTable properties, bool isLocal)
    {
        this.client = client;
        ActorNumber = actorNumber;
        NickName = nickName;
        CustomProperties = new PropertyTable(properties) { ReadOnly = true };
        IsLocal = isLocal;
    }

    /// <summary>The player's number in the room, from 1 in the order of joining; 0 outside a room.</summary>
    public int ActorNumber { get; }
    public string NickName { get; internal set; }
    /// <summary>Read-only; <see cref="SetCustomProperties"/> asks the server to change them.</summary>
    public PropertyTable CustomProperties { get; }
    public bool IsLocal { get; }
    public bool IsMasterClient => client.CurrentRoom is { } room && room.MasterClientId == ActorNumber && ActorNumber != 0;

    /// <summary>Asks the server to change this player's properties (only the local player's are accepted).</summary>
    public bool SetCustomProperties(PropertyTable changes) => client.SetPlayerProperties(this, changes);

    public override string ToString() => $"#{ActorNumber} {NickName}";
}

/// <summary>The room the client is in.</summary>
public sealed class Room
{
    readonly MultiplayerClient client;
    internal readonly SortedDictionary<int, RoomPlayer> players = new();
    bool isOpen, isVisible;

    internal Room(MultiplayerClient client, string name, int maxPlayers, bool open, bool visible, PropertyTable properties, int master)
    {
        this.client = client;
        Name = name;
        MaxPlayers = maxPlayers;
        isOpen = open;
        isVisible = visible;
        CustomProperties = new PropertyTable(properties) { ReadOnly = true };
        MasterClientId = master;
    }

    public string Name { get; }
    public int MaxPlayers { get; }
    public int PlayerCount => players.Count;
    public int MasterClientId { get; internal set; }
    /// <summary>Read-only; <see cref="SetCustomProperties"/> asks the server to change them.</summary>
    public PropertyTable CustomProperties { get; }
    /// <summary>Players by actor number.</summary>
    public IReadOnlyDictionary<int, RoomPlayer> Players => players;

    /// <summary>Setting it asks the server (the master's request only) to open or close the room to joiners.</summary>
    public bool IsOpen { get => isOpen; set => client.SetRoomFlags(value, isVisible); }
    /// <summary>Setting it asks the server (the master's request only) to list or hide the room in the lobby.</summary>
    public bool IsVisible { get => isVisible; set => client.SetRoomFlags(isOpen, value); }

    /// <summary>Asks the server to change the room's properties; every member, the sender included, sees the change.</summary>
    public bool SetCustomProperties(PropertyTable changes) => client.SetRoomProperties(changes);

    internal void SetFlags(bool open, bool visible) { isOpen = open; isVisible = visible; }
}

/// <summary>Why the connection ended (see <see cref="MultiplayerClient.Disconnected"/>).</summary>
public enum DisconnectCause
{
    None,
    /// <summary>This client asked to disconnect.</summary>
    DisconnectByClient,
    /// <summary>Nothing answered at the server's address, or the name did not resolve.</summary>
    ServerUnreachable,
    /// <summary>The connection went quiet and timed out.</summary>
    Timeout,
    /// <summary>The server runs another game version; retrying cannot help (see <see cref="MultiplayerClient.RefusalReason"/>).</summary>
    VersionRefused,
    ServerFull,
    /// <summary>The room's master removed this player.</summary>
    Kicked,
    /// <summary>The server closed the connection for malformed or excessive traffic.</summary>
    MalformedTraffic,
    ServerShutdown,
    /// <summary>The server refused or closed the connection for another reason.</summary>
    Refused,
    NetworkError,
}

/// <summary>A remote call as it arrived: who sent it, to which view, with what.</summary>
public sealed record RemoteCallInfo(int SenderActor, RoomPlayer? Sender, int ViewId, string Name, object?[] Arguments);

/// <summary>
/// A networked object of the room: made by one player (its owner) from a named resource, created on every client
/// of the room and driven by its owner's states. <see cref="Instance"/> is its scene object on this client, once
/// it exists: a remote object is created when this client's active scene is the one its owner made it in.
/// </summary>
public sealed class NetworkObject
{
    internal NetworkObject(ObjectRecord record, bool isMine)
    {
        ViewId = record.ViewId;
        OwnerActorNumber = record.OwnerActor;
        ResourceName = record.ResourceName;
        SceneName = record.SceneName;
        Position = record.Position;
        Rotation = record.Rotation;
        Group = record.Group;
        IsMine = isMine;
    }

    public int ViewId { get; }
    public int OwnerActorNumber { get; }
    public string ResourceName { get; }
    public string SceneName { get; }
    public Vector3 Position { get; }
    public Quaternion Rotation { get; }
    public byte Group { get; }
    /// <summary>This client made it and drives it.</summary>
    public bool IsMine { get; }
    public SceneObject? Instance { get; internal set; }
    public NetworkView? View { get; internal set; }
    /// <summary>The newest state received from its owner (remote objects only).</summary>
    public ObjectState? LastState { get; internal set; }
    internal bool Materialized;
}
