namespace Dentwave.Network.Protocol;

/// <summary>
/// Sizes both sides hold to. The client checks them before sending, so a well-behaved game never sees a refusal
/// for size; the server checks them again because it trusts no client.
/// </summary>
public static class WireLimits
{
    /// <summary>Bumped whenever a message layout changes; a different one is refused at connect.</summary>
    public const ushort ProtocolVersion = 1;

    public const int NickName = 32;
    public const int RoomName = 32;
    public const int GameVersion = 32;
    public const int ChatLine = 240;
    public const int PropertyKey = 32;
    public const int PropertyText = 64;
    /// <summary>Entries in one property write.</summary>
    public const int PropertiesPerWrite = 16;
    /// <summary>Keys a room or a player may hold in all.</summary>
    public const int PropertiesPerOwner = 32;
    public const int ListedKeys = 8;
    public const int CallName = 32;
    public const int CallArguments = 4;
    public const int CallText = ChatLine;
    public const int ResourceName = 64;
    public const int SceneName = 32;
    /// <summary>Game-defined bytes riding on each object state (hit points, inputs).</summary>
    public const int StateExtra = 64;
    /// <summary>Largest message a client may send on the reliable channel.</summary>
    public const int ReliableMessage = 2048;
    /// <summary>View ids below this belong to objects placed by a scene; above it, actor n owns n·1000 + 1 … n·1000 + 999.</summary>
    public const int ViewIdsPerActor = 1000;
    /// <summary>Positions further out than this are taken for garbage.</summary>
    public const float Coordinate = 1_000_000f;
}
