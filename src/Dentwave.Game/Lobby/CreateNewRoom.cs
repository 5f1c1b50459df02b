/*
 * Sends one create request for the typed room name with its starting properties, and leaves the
 * outcome to LobbyGameNetwork, whose events show the room or the reason it failed.
 */
using Dentwave.Engine.Core;
using Dentwave.Engine.UI;
using Dentwave.Game.Platform;
using Dentwave.Network.Client;
using Dentwave.Network.Protocol;

namespace Dentwave.Game.Lobby;

/// <summary>The create-room control: a room of five under the typed name, listing its track and race status.</summary>
public sealed class CreateNewRoom : Component
{
    public const string NoTrack = "N/A";

    public InputField? _roomName;
    public string RoomName => _roomName?.Text ?? "";

    public void OnClick_CreateRoom()
    {
        var properties = new PropertyTable
        {
            [WireVocabulary.TrackNameKey] = NoTrack,
            [WireVocabulary.RaceStartedKey] = false,
        };
        var listed = new[] { WireVocabulary.TrackNameKey, WireVocabulary.RaceStartedKey };
        var options = new RoomOptions
        {
            MaxPlayers = WireVocabulary.RoomSize,
            IsVisible = true,
            IsOpen = true,
            CustomRoomProperties = properties,
            CustomRoomPropertiesForLobby = listed,
        };
        // True means that the request went out, not that the room exists; a missing service counts
        // as not sent. A later refusal reaches the player through CreateRoomFailed.
        bool sent = OnlineService.Of(Engine)?.CreateRoom(RoomName, options) ?? false;
        Log.Info(sent ? "Create room successfully" : "Create room failed");
        if (!sent) Engine.FindComponent<LobbyGameNetwork>()?.Say("Not connected yet: the room can be made once the lobby is online.");
    }
}
