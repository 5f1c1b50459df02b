namespace Dentwave.Network.Protocol;

/// <summary>First byte of every message a client sends.</summary>
public enum ClientMessage : byte
{
    JoinLobby = 1,
    CreateRoom = 2,
    JoinRoom = 3,
    LeaveRoom = 4,
    SetRoomProperties = 5,
    SetPlayerProperties = 6,
    SetNickName = 7,
    RemoteCall = 8,
    CloseConnection = 9,
    Instantiate = 10,
    Destroy = 11,
    ObjectState = 12,
    SetRoomFlags = 13,
    SyncScene = 14,
}

/// <summary>First byte of every message the server sends.</summary>
public enum ServerMessage : byte
{
    JoinedLobby = 1,
    RoomList = 2,
    JoinedRoom = 3,
    OperationFailed = 4,
    PlayerJoined = 5,
    PlayerLeft = 6,
    MasterChanged = 7,
    RoomProperties = 8,
    PlayerProperties = 9,
    NickName = 10,
    RemoteCall = 11,
    Instantiated = 12,
    Destroyed = 13,
    ObjectState = 14,
    LeftRoom = 15,
    RoomFlags = 16,
    SyncScene = 17,
}

/// <summary>The operation a failure or refusal answers.</summary>
public enum Operation : byte
{
    None = 0,
    CreateRoom = 1,
    JoinRoom = 2,
    LeaveRoom = 3,
    SetRoomProperties = 4,
    SetPlayerProperties = 5,
    SetNickName = 6,
    RemoteCall = 7,
    CloseConnection = 8,
    Instantiate = 9,
    Destroy = 10,
    SetRoomFlags = 11,
    SyncScene = 12,
    JoinLobby = 13,
}

/// <summary>Why an operation failed or was refused.</summary>
public enum FailureCode : byte
{
    /// <summary>The request was not understood (wrong state, bad values).</summary>
    BadRequest = 1,
    /// <summary>Another room has this name.</summary>
    NameTaken = 2,
    NoSuchRoom = 3,
    RoomFull = 4,
    RoomClosed = 5,
    /// <summary>The sender has no right to do this (not the master, not the owner, not its own name).</summary>
    NotAllowed = 6,
    /// <summary>Too many requests of this kind per second.</summary>
    TooFast = 7,
    TooLarge = 8,
    ServerFull = 9,
}

/// <summary>Why the server refused or closed a connection; sent as the first byte of the reject or disconnect data.</summary>
public enum CloseReason : byte
{
    None = 0,
    VersionMismatch = 1,
    ProtocolMismatch = 2,
    ServerFull = 3,
    BadRequest = 4,
    Kicked = 5,
    MalformedTraffic = 6,
    ShuttingDown = 7,
}

/// <summary>LiteNetLib channels: every room event in one ordered stream, car states apart so they never wait.</summary>
public static class Channels
{
    public const byte Reliable = 0;
    /// <summary>Client to server states; the server relays each owner's states on a channel of its own (see <see cref="StateChannelOf"/>).</summary>
    public const byte FirstState = 1;
    public const byte Count = 8;

    /// <summary>A sequenced channel drops a packet older than the last one it delivered; one per owner keeps cars from dropping each other's states.</summary>
    public static byte StateChannelOf(int ownerActor) => (byte)(FirstState + (int)((uint)ownerActor % (Count - FirstState)));
}
