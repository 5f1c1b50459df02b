using Dentwave.Network.Protocol;
using LiteNetLib.Layers;

namespace Dentwave.Network.Server;

/// <summary>How many requests of one kind a client may make: a steady rate per second and a burst above it.</summary>
public readonly record struct RateLimit(double PerSecond, double Burst);

/// <summary>Everything a room server is started with.</summary>
public sealed class RoomServerSettings
{
    /// <summary>Clients of another game version are refused at connect, with the reason.</summary>
    public string GameVersion { get; init; } = WireVocabulary.GameVersion;
    public required RoomRules Rules { get; init; }
    public int MaxClients { get; init; } = 4000;
    public int MaxRooms { get; init; } = 2000;
    /// <summary>Where the server writes its lines (connections, rooms, refusals of note); null for silence.</summary>
    public Action<string>? Log { get; init; }
    /// <summary>The lobby's room directory; the server's own in-process one when null.</summary>
    public IRoomDirectory? Directory { get; init; }
    /// <summary>Names this server in the directory.</summary>
    public string ServerId { get; init; } = "local";
    /// <summary>A LiteNetLib packet layer under the server (tests put loss here).</summary>
    public PacketLayerBase? PacketLayer { get; init; }
    public int DisconnectTimeoutMs { get; init; } = 5000;
    /// <summary>Room list changes are gathered and sent to the lobby at most this often.</summary>
    public double LobbyUpdateSeconds { get; init; } = 0.1;

    public RateLimit ChatLines { get; init; } = new(3, 6);
    /// <summary>
    /// Room and player property writes and nick name changes. The burst is generous because limits count arrivals:
    /// on a lossy link a reliable stream stalls behind a lost packet and then delivers a second's writes at once.
    /// </summary>
    public RateLimit PropertyWrites { get; init; } = new(20, 60);
    /// <summary>Lobby, room and object operations and remote calls other than chat.</summary>
    public RateLimit Operations { get; init; } = new(10, 20);
    /// <summary>Object states: 20 a second is the game's rate; more is dropped.</summary>
    public RateLimit States { get; init; } = new(40, 60);
    /// <summary>Every reliable message together; a client far above it is flooding and is treated like one sending garbage.</summary>
    public RateLimit Messages { get; init; } = new(60, 120);
    /// <summary>Malformed messages tolerated before the client is disconnected.</summary>
    public RateLimit MalformedMessages { get; init; } = new(0.5, 20);
    /// <summary>A client whose reliable queue grows past this is too slow to follow its room and is disconnected.</summary>
    public int MaxQueuedReliable { get; init; } = 4000;
}
