using Dentwave.Network.Protocol;

namespace Dentwave.Network.Server;

/// <summary>What one remote call may carry and who may send it.</summary>
public sealed record CallRule(string Name, IReadOnlyList<WireType> Arguments)
{
    /// <summary>Only the room's master client sends it.</summary>
    public bool MasterOnly { get; init; }
    /// <summary>Its first argument must name one of <see cref="RoomRules.RaceScenes"/>.</summary>
    public bool NamesRaceScene { get; init; }
    /// <summary>Its first argument must start with the sender's own nick name and ": ", so nobody speaks in another's name.</summary>
    public bool SpokenBySender { get; init; }
    /// <summary>Counts against the chat rate instead of the general one.</summary>
    public bool IsChat { get; init; }
}

/// <summary>
/// The game's part of the server's rules, handed in by whoever starts the server: which resources are networked
/// cars, which scenes a room may race in, the room size and the remote calls. The server itself knows no game.
/// </summary>
public sealed class RoomRules
{
    public required IReadOnlySet<string> NetworkedResources { get; init; }
    public required IReadOnlySet<string> RaceScenes { get; init; }
    public required IReadOnlyDictionary<string, CallRule> Calls { get; init; }
    public int MaxPlayersPerRoom { get; init; } = WireVocabulary.RoomSize;
    /// <summary>Live networked objects one player may own; a new one beyond it replaces the oldest.</summary>
    public int ObjectsPerPlayer { get; init; } = 1;

    /// <summary>
    /// The game's rules: the three remote calls of the wire vocabulary ("StartRace" from the master naming a race
    /// scene, "ChatMessage" in the sender's own name, "CountdownMultiplayer" from anyone), one car per player.
    /// </summary>
    public static RoomRules ForGame(IEnumerable<string> networkedResources, IEnumerable<string> raceScenes, int maxPlayersPerRoom = WireVocabulary.RoomSize)
    {
        var calls = new[]
        {
            new CallRule(WireVocabulary.StartRace, new[] { WireType.String }) { MasterOnly = true, NamesRaceScene = true },
            new CallRule(WireVocabulary.ChatMessage, new[] { WireType.String }) { SpokenBySender = true, IsChat = true },
            new CallRule(WireVocabulary.CountdownMultiplayer, Array.Empty<WireType>()),
        };
        return new RoomRules
        {
            NetworkedResources = new HashSet<string>(networkedResources, StringComparer.Ordinal),
            RaceScenes = new HashSet<string>(raceScenes, StringComparer.Ordinal),
            Calls = calls.ToDictionary(c => c.Name, StringComparer.Ordinal),
            MaxPlayersPerRoom = Math.Clamp(maxPlayersPerRoom, 1, 255),
        };
    }
}
