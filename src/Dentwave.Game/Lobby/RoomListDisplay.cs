/*
 * Keeps the lobby's list of joinable rooms in step with the online service and shows it as rows.
 * The component subscribes to the client on its first frame; each reported update passes through
 * SetRoomList, which removes the old rows, merges the update into the cache by room name and
 * builds new rows from the whole cache. Joining the lobby empties the cache first. Subscriptions
 * are undone when the component is destroyed.
 */
using System.Globalization;
using Dentwave.Engine.Core;
using Dentwave.Engine.UI;
using Dentwave.Game.Data;
using Dentwave.Game.Platform;
using Dentwave.Game.Shell;
using Dentwave.Game.State;
using Dentwave.Network.Client;
using Dentwave.Network.Protocol;

namespace Dentwave.Game.Lobby;

/// <summary>
/// The lobby's room list: a cache of the rooms the service reported, by name, rebuilt into rows on every update;
/// each row joins its room. Also the lobby's back button, which goes offline on the way to the garage.
/// </summary>
public sealed class RoomListDisplay : Component
{
    public const string InRace = "IN RACE", Waiting = "WAITING";

    public SceneObject? _roomTemplate;
    public SceneObject? RoomTemplate => _roomTemplate;
    /// <summary>Shown while there is no room to list (scene data).</summary>
    public SceneObject? emptyList;

    readonly List<RoomList> _roomListButtons = new();
    public List<RoomList> RoomListButtons => _roomListButtons;
    // A dictionary keeps first-stored order, gives a removed entry's slot to the next new one, and keeps a replaced one in place.
    public Dictionary<string, RoomInfo> cachedRoomList = new();
    /// <summary>
    /// Holds the row objects now on screen, not the rooms; those are in cachedRoomList.
    /// </summary>
    public List<SceneObject> CacheRoomList = new();

    /// <summary>
    /// Kept from the first frame so that OnDestroyed unsubscribes from the same client it
    /// subscribed to.
    /// </summary>
    MultiplayerClient? net;

    public override void OnFirstFrame()
    {
        GameState.Of(Engine).Profile.SetInt(ProfileKeys.MenuIndex, 0);
        cachedRoomList = new Dictionary<string, RoomInfo>();
        net = OnlineService.Of(Engine);
        if (net != null)
        {
            net.RoomListUpdated += SetRoomList;
            net.JoinedLobby += OnJoinedLobby;
        }
        emptyList?.SetActive(true);
    }

    public override void OnDestroyed()
    {
        if (net == null) return;
        // The client's events would otherwise keep a reference to this component and go on calling
        // it after its scene is gone.
        net.RoomListUpdated -= SetRoomList;
        net.JoinedLobby -= OnJoinedLobby;
    }

    /// <summary>Each (re)join of the lobby is followed by the whole list: rooms gone meanwhile must not linger.</summary>
    void OnJoinedLobby()
    {
        cachedRoomList.Clear();
        // An empty update on an empty cache removes the rows and shows the "no rooms" message
        // until the list arrives.
        SetRoomList(Array.Empty<RoomInfo>());
    }

    public void SetRoomList(IReadOnlyList<RoomInfo> rooms)
    {
        if (CacheRoomList.Count > 0)
        {
            foreach (var row in CacheRoomList) LobbyRows.Remove(Engine, row);
            CacheRoomList.Clear();
        }
        // The order matters: the rows are built from the cache, so the update has to be merged
        // before InstanceRoomList runs.
        UpdateCachedRoomList(rooms);
        InstanceRoomList();
        emptyList?.SetActive(cachedRoomList.Count == 0);
    }

    /// <summary>
    /// An update holds changes, and rooms it does not mention stay. With A and B cached, an update
    /// with B removed and C open leaves A and C.
    /// </summary>
    public void UpdateCachedRoomList(IReadOnlyList<RoomInfo> rooms)
    {
        foreach (var room in rooms)
        {
            // A room that is closed or hidden is dropped just like a removed one; removing a name
            // that is not cached does nothing.
            if (room.IsOpen && room.IsVisible && !room.RemovedFromList) cachedRoomList[room.Name] = room;
            else cachedRoomList.Remove(room.Name);
        }
    }

    public void InstanceRoomList()
    {
        if (cachedRoomList.Count == 0 || _roomTemplate == null) return;
        foreach (var room in cachedRoomList.Values)
        {
            // SetRoomList has just emptied CacheRoomList, so its growing count numbers the rows
            // Room0, Room1 and so on.
            var row = LobbyRows.Make(Engine, _roomTemplate, SceneObject, "Room" + CacheRoomList.Count.ToString(CultureInfo.InvariantCulture));
            LobbyRows.SetText(row, "RoomName", room.Name);
            LobbyRows.SetText(row, "PlayersCount", room.PlayerCount.ToString(CultureInfo.InvariantCulture) + "/" + room.MaxPlayers.ToString(CultureInfo.InvariantCulture));
            CacheRoomList.Add(row);
            if (room.CustomProperties.TryGetValue(WireVocabulary.RaceStartedKey, out var started))
            {
                Log.Info("Try get properties");
                // Only a boolean true counts as racing; false or a value of another type shows
                // WAITING.
                bool inRace = started is true;
                LobbyRows.SetText(row, "Status", inRace ? InRace : Waiting);
                if (row.FindChild("Status")?.GetComponent<Label>() is { } status) status.Color = inRace ? Theme.Current.Accent : Theme.Current.Success;
                var connect = row.FindChild("ButtonConnect")?.GetComponent<Button>();
                // A full room, such as 5/5, stays in the list but cannot be joined; at 4/5 the
                // button works.
                if (connect != null) connect.Interactable = room.PlayerCount != room.MaxPlayers;
                var lobby = CanvasManager.Of(Engine)?.LobbyFunction;
                if (lobby == null) return;
                // The click keeps only the name, so it does not depend on the RoomInfo, which a
                // later update may replace in the cache.
                string name = room.Name;
                connect?.AddClick(nameof(LobbyFunction.OnClickRoom), () => lobby.OnClickRoom(name));
            }
            if (room.CustomProperties.TryGetValue(WireVocabulary.TrackNameKey, out var track) && track is string map) LobbyRows.SetText(row, "MapName", map);
        }
    }

    public void OnBackClick()
    {
        GameState.Of(Engine).Profile.SetInt(ProfileKeys.MenuIndex, 1);
        // Comes before the disconnect, so that the deliberate drop is not answered with an attempt
        // to reconnect.
        Engine.FindComponent<LobbyGameNetwork>()?.StopReconnecting();
        net?.Disconnect();
        Engine.Scenes.Load(SceneTable.Garage);
    }

    public void RemoveOldRooms()
    {
        // Collected first and removed afterwards, because a List cannot be changed while foreach
        // runs over it.
        var old = new List<RoomList>();
        foreach (var row in _roomListButtons)
        {
            if (row.Updated) row.Updated = false;
            else old.Add(row);
        }
        foreach (var row in old)
        {
            _roomListButtons.Remove(row);
            Engine.Destroy(row.SceneObject);
            Log.Info(row.SceneObject.Name + " is Destroyed");
        }
    }
}
