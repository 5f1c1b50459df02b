using System.Collections;
using System.Globalization;
using Dentwave.Engine.Core;
using Dentwave.Engine.UI;
using Dentwave.Game.Platform;
using Dentwave.Network.Client;
using Dentwave.Network.Protocol;

namespace Dentwave.Game.Race;

// The online race start: each client makes only its own car, through the room; the others' cars join as they
// arrive; the scene waits about ten seconds for everybody, then a countdown that every call restarts.
public partial class bonusTrackScript
{
    public const string WaitingText = "WAITING FOR PLAYERS";
    public const float WaitForPlayersSeconds = 10f;
    public const float MultiplayerCountdownSeconds = 5f;

    public const string RoomLostText = "Connection to the room lost: you race on alone.";
    public const string RoomLostAfterGoText = "Connection to the room lost: the race ends at your place.";

    MultiplayerClient? Net => OnlineService.Of(Engine);
    MultiplayerClient? hookedNet;

    void StartMultiplayer()
    {
        Engine.FindIncludingInactive(Stages.Arenas.TrafficSystemName)?.SetActive(false);
        // The view every client's race scene shares: the countdown call reaches this component everywhere.
        var view = GetComponent<NetworkView>() ?? AddComponent<NetworkView>();
        view.viewId = OnlineService.RaceView;
        StartSequence(WaitingForPlayers());
        var net = Net;
        if (net == null) return;
        net.LocalPlayer.SetCustomProperties(new PropertyTable { [WireVocabulary.PlayerReadyKey] = 2 });
        if (!net.InRoom)
        {
            // The connection went while the scene loaded: the player hears it here, not in the garage later.
            Notice()?.Tell(RoomLostText);
            return;
        }
        hookedNet = net;
        net.LeftRoom += OnRoomLost;
    }

    public override void OnDestroyed()
    {
        if (hookedNet != null) hookedNet.LeftRoom -= OnRoomLost;
        hookedNet = null;
    }

    RaceNotice? Notice() => Engine.FindComponent<RaceNotice>(includeInactive: true);

    /// <summary>
    /// This game lost its room mid-race (the server stopped, the link timed out). The others' cars leave by
    /// themselves (<see cref="NetworkCar"/>). Before "GO!!!" the race goes on alone; after it, the race ends at the
    /// place the player holds, which the referee pays as usual: a pulled cable wins nothing the race had not given.
    /// </summary>
    void OnRoomLost()
    {
        if (hookedNet != null) hookedNet.LeftRoom -= OnRoomLost;
        hookedNet = null;
        Log.Warn($"online race: the room was lost {(released ? "after" : "before")} {GoText}");
        Notice()?.Tell(released ? RoomLostAfterGoText : RoomLostText);
        if (released && raceController != null) raceController.RaceOver(raceController.playerPlace);
    }

    /// <summary>The player's car, made on every client of the room at this player's start: its place in the player list.</summary>
    SceneObject? SpawnNetworkedCar(string tovanName)
    {
        var net = Net;
        if (net is not { InRoom: true })
        {
            Log.Warn("online race without a room: the car is this game's own and nobody else sees it");
            return null;
        }
        int i = 0;
        var list = net.PlayerList;
        for (int k = 0; k < list.Count; k++)
            if (list[k].IsLocal) i = k;
        var point = Respawn(i) ?? Respawn(0);
        var car = net.Instantiate(tovanName + WireVocabulary.NetworkedSuffix, point?.Position ?? default, point?.Rotation ?? System.Numerics.Quaternion.Identity);
        if (car == null) Log.Warn($"the room did not take the car {tovanName}{WireVocabulary.NetworkedSuffix}; it is this game's own");
        return car;
    }

    public IEnumerator WaitingForPlayers()
    {
        RaceVehicle.Hold(currentVehicle, 10f);
        while (Time.TimeSinceSceneLoad < WaitForPlayersSeconds + 1f)
        {
            SetCountdownText(WaitingText);
            if (Time.TimeSinceSceneLoad > WaitForPlayersSeconds && GetComponent<NetworkView>()?.RPC(WireVocabulary.CountdownMultiplayer) != true)
            {
                // Without the room nobody would ever start the count: this game starts its own.
                CountdownMultiplayer();
                yield break;
            }
            yield return new WaitSeconds(1f);
        }
        // The call went out and never came back (the connection went with it): the race still starts.
        Log.Warn("the countdown call did not come back; the race starts here");
        CountdownMultiplayer();
    }

    /// <summary>Every client of the room, the sender included: the countdown starts again from 5.</summary>
    [RemoteCall]
    public void CountdownMultiplayer()
    {
        StopAllSequences();
        StartSequence(StartCountdownMultiplayer());
    }

    public IEnumerator StartCountdownMultiplayer()
    {
        double start = Time.Time;
        bool went = false;
        while (Time.Time < start + MultiplayerCountdownSeconds + 2f)
        {
            int c = (int)Math.Round(start + MultiplayerCountdownSeconds - Time.Time, MidpointRounding.ToEven);
            SetCountdownText(c.ToString(CultureInfo.InvariantCulture));
            // At zero, or the first step past it (a long frame must not keep the car held for ever).
            if (c <= 0 && !went)
            {
                went = true;
                if (raceController != null) raceController.playerPlace = raceController.sceneCars.Count;
                SetCountdownText(GoText);
                if (currentVehicle?.GetComponent<NetworkCar>() is { } own) own.isInRace = true;
                Release();
                Log.Info($"online race: {GoText} with {raceController?.sceneCars.Count ?? 1} cars");
            }
            if (c <= -1) Engine.FindIncludingInactive("Countdown")?.SetActive(false);
            yield return new WaitSeconds(1f);
        }
    }

    float countdownFontSize;

    void SetCountdownText(string text)
    {
        if (Engine.FindIncludingInactive("CountDownText")?.GetComponent<Label>() is not { } label) return;
        // The count is drawn huge; the waiting line must fit the same box.
        if (countdownFontSize == 0f) countdownFontSize = label.FontSize;
        label.FontSize = text.Length > GoText.Length ? Math.Min(countdownFontSize, 56f) : countdownFontSize;
        label.Text = text;
    }
}
