/*
 * Handles two lobby clicks: a room name becomes a join request whose result LobbyGameNetwork
 * receives as an event, and back loads the garage scene without disconnecting.
 */
using Dentwave.Engine.Core;
using Dentwave.Game.Data;
using Dentwave.Game.Platform;
using Dentwave.Game.Shell;
using Dentwave.Game.State;

namespace Dentwave.Game.Lobby;

/// <summary>The lobby's actions: join a room by name, back to the garage (staying connected).</summary>
public sealed class LobbyFunction : Component
{
    public RoomListDisplay? _roomListDisplay;
    public RoomListDisplay? RoomListDisplay => _roomListDisplay;

    public void OnClickRoom(string roomName)
    {
        bool sent = OnlineService.Of(Engine)?.JoinRoom(roomName) ?? false;
        Log.Info(sent ? "Player Joined in the Room" : "Failed to join in the room, please fix the error!");
        if (!sent) Engine.FindComponent<LobbyGameNetwork>()?.Say("Not connected yet: try the room again once the lobby is online.");
    }

    public void OnBackClick()
    {
        // Written before the load is requested, so the value is already in the profile when the
        // garage scene starts.
        GameState.Of(Engine).Profile.SetInt(ProfileKeys.MenuIndex, 1);
        Engine.Scenes.Load(SceneTable.Garage);
    }
}
