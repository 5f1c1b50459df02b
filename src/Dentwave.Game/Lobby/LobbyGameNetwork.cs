using System.Globalization;
using Dentwave.Engine.Core;
using Dentwave.Engine.UI;
using Dentwave.Game.Platform;
using Dentwave.Network.Client;
using Dentwave.Network.Protocol;

namespace Dentwave.Game.Lobby;

/// <summary>
/// The lobby's connection: connects on its first frame and after every disconnection, joins the lobby, and
/// switches between the room list and the room panel as the service reports. It also tells the player where the
/// connection stands and why a create or join failed.
/// </summary>
public sealed class LobbyGameNetwork : Component
{
    public const string RoomContentName = "RoomContent";

    public SceneObject? rooms;
    public SceneObject? createButton;
    public SceneObject? createdRoom;
    public Label? createdRoomName;
    /// <summary>"Connecting…", "Online", "Offline — retrying in N s" (scene data).</summary>
    public Label? statusText;
    /// <summary>Shown while a failed connection waits for its next attempt (scene data).</summary>
    public SceneObject? retryButton;
    /// <summary>Why the last create or join did not happen, or why the player is back in the lobby (scene data).</summary>
    public Label? lobbyMessage;

    MultiplayerClient? net;
    bool hooked;

    public override void OnFirstFrame()
    {
        net = OnlineService.Of(Engine);
        if (net == null) Log.Warn("online play is not installed in this game; the lobby stays offline");
        Hook(true);
        StartConnection();
    }

    public override void OnDestroyed() => Hook(false);

    /// <summary>The player leaves the lobby scene: a disconnection from now on is not answered with a reconnect.</summary>
    public void StopReconnecting() => Hook(false);

    void Hook(bool on)
    {
        if (net == null || hooked == on) return;
        hooked = on;
        if (on)
        {
            net.ConnectedToMaster += OnConnectedToMaster;
            net.JoinedLobby += OnJoinedLobby;
            net.JoinedRoom += OnJoinedRoom;
            net.Disconnected += OnDisconnected;
            net.LeftRoom += OnLeftRoom;
            net.CreateRoomFailed += OnRoomFailed;
            net.JoinRoomFailed += OnRoomFailed;
        }
        else
        {
            net.ConnectedToMaster -= OnConnectedToMaster;
            net.JoinedLobby -= OnJoinedLobby;
            net.JoinedRoom -= OnJoinedRoom;
            net.Disconnected -= OnDisconnected;
            net.LeftRoom -= OnLeftRoom;
            net.CreateRoomFailed -= OnRoomFailed;
            net.JoinRoomFailed -= OnRoomFailed;
        }
    }

    /// <summary>The connection start routine: the room list, then either the room already joined or a new connection.</summary>
    public void StartConnection()
    {
        createdRoom?.SetActive(false);
        rooms?.SetActive(true);
        createButton?.SetActive(true);
        if (net is { IsConnected: true })
        {
            Log.Info("We are connected already.");
            if (net.InRoom) ShowRoom();
            // A new lobby scene has heard of no room yet: the lobby sends them all again.
            else if (net.InLobby) net.JoinLobby();
        }
        else if (net != null)
        {
            net.OfflineMode = false;
            net.GameVersion = WireVocabulary.GameVersion;
            net.ConnectUsingSettings();
            net.GameVersion = WireVocabulary.GameVersion;
        }
        if (Engine.FindIncludingInactive(RoomContentName) is { } content)
            foreach (var row in content.Children.ToArray()) LobbyRows.Remove(Engine, row);
    }

    void ShowRoom()
    {
        createdRoom?.SetActive(true);
        rooms?.SetActive(false);
        createButton?.SetActive(false);
        if (createdRoomName != null) createdRoomName.Text = net?.CurrentRoom?.Name ?? "";
    }

    void OnConnectedToMaster()
    {
        if (net == null) return;
        net.AutomaticallySyncScene = false;
        net.NickName = PlayerGameNetwork.Of(Engine)?.Name ?? PlayerGameNetwork.Instance?.Name ?? "";
        Log.Info(net.NickName);
        net.JoinLobby();
    }

    void OnJoinedLobby()
    {
        Log.Info("Joined Lobby");
        if (net is { InRoom: false }) Log.Info("Joined Lobby success");
    }

    void OnJoinedRoom()
    {
        Log.Info("Room Joined Successfully");
        Say("");
        ShowRoom();
    }

    void OnDisconnected(DisconnectCause cause, string reason)
    {
        Log.Info("Disconnected from server");
        if (cause == DisconnectCause.Kicked) Say("The room's master removed you from the room.");
        StartConnection();
    }

    void OnLeftRoom()
    {
        Log.Info("Disconnected from room");
        net?.Disconnect();
    }

    void OnRoomFailed(FailureCode code, string reason) => Say(reason);

    /// <summary>Shows a line under the create control (empty clears it).</summary>
    public void Say(string text)
    {
        if (lobbyMessage != null) lobbyMessage.Text = text;
    }

    public override void OnFrame()
    {
        if (statusText != null) statusText.Text = StatusOf(net);
        retryButton?.SetActive(net is { State: ClientState.WaitingToRetry });
    }

    /// <summary>What the status line says about a connection.</summary>
    public static string StatusOf(MultiplayerClient? net)
    {
        if (net == null) return "Offline";
        switch (net.State)
        {
            case ClientState.Connecting: return "Connecting…";
            case ClientState.WaitingToRetry:
                var seconds = Math.Max(1, (int)Math.Ceiling(net.SecondsUntilRetry));
                return "Offline — retrying in " + seconds.ToString(CultureInfo.InvariantCulture) + " s";
            case ClientState.Connected:
                return net.HostsServer ? "Online — hosting on this computer" : "Online — " + net.Server;
            case ClientState.Disconnecting: return "Disconnecting…";
        }
        return net.RefusalReason != null ? "Offline — " + net.RefusalReason : "Offline";
    }

    public void OnRetryClick() => net?.RetryNow();
}
