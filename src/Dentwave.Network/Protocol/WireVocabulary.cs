namespace Dentwave.Network.Protocol;

/// <summary>
/// The names and values every client of the game speaks with the room service: the game version, the room and
/// player properties, the remote calls and the networked resource suffix. Game code and the server read them
/// from here so that a typo cannot split the two sides.
/// </summary>
public static class WireVocabulary
{
    /// <summary>Identifies this build of the game; a server running another refuses the connection.</summary>
    public const string GameVersion = "Dentwave.0.0";

    /// <summary>Room property: the track name shown in the lobby (string).</summary>
    public const string TrackNameKey = "l";
    /// <summary>Room property: the track index into the catalogue (32-bit integer), seen inside the room only.</summary>
    public const string TrackIndexKey = "li";
    /// <summary>Room property: the room's race has started (boolean).</summary>
    public const string RaceStartedKey = "s";
    /// <summary>Player property: 0 waiting, 1 ready, 2 in the race (32-bit integer).</summary>
    public const string PlayerReadyKey = "PLAYER_READY";

    /// <summary>Remote call with one string, the race scene every client loads.</summary>
    public const string StartRace = "StartRace";
    /// <summary>Remote call with one string: the sender's nick name, <see cref="ChatSeparator"/>, the text.</summary>
    public const string ChatMessage = "ChatMessage";
    /// <summary>Remote call with no arguments that restarts the race countdown on every client.</summary>
    public const string CountdownMultiplayer = "CountdownMultiplayer";
    public const string ChatSeparator = ": ";

    /// <summary>Appended to a car's resource name for its networked form ("car1tovan" becomes "car1tovanZirnel").</summary>
    public const string NetworkedSuffix = "Zirnel";

    /// <summary>Players a room of the game holds.</summary>
    public const int RoomSize = 5;
}
