/*
 * Runs the room panel on each client: who is in the room, who is ready, which track and car are
 * chosen, and the start of the race. State is shared through network properties: clicks write
 * player or room properties, and the GetPlayers sequence reads them back once a second and
 * rebuilds the rows, so other clients see a change at their next pass. The car and track choices
 * are also kept in the profile. RoomStart must run first, since it brings the stored indices into
 * range before ShowCar and ShowTrack use them. The race itself starts by a remote call that runs
 * StartRace on every client.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Engine.UI;
using Dentwave.Game.Data;
using Dentwave.Game.Platform;
using Dentwave.Game.Shell;
using Dentwave.Game.State;
using Dentwave.Game.Vehicle;
using Dentwave.Network.Client;
using Dentwave.Network.Protocol;

namespace Dentwave.Game.Lobby;

/// <summary>
/// The room panel: every player with their ready state (refreshed once a second), the player's own ready toggle,
/// the master's track choice, kick and race buttons, each player's car choice with its preview, and the race
/// start that moves every client of the room into the race scene.
/// </summary>
public sealed class PlayerListDisplay : Component
{
    public const string ReadyText = "READY", WaitText = "WAIT", RaceText = "RACE";
    /// <summary>
    /// These numbers travel between clients under PlayerReadyKey, so all clients of a room must
    /// agree on them.
    /// </summary>
    public const int Waiting = 0, Ready = 1, InRace = 2;
    public static readonly Color ReadyColor = new(0, 1, 0, 1), WaitColor = new(1, 0, 0, 1), RaceColor = new(1, 0.92156863f, 0.015686275f, 1);
    /// <summary>
    /// Also the longest a ready state or track from another client normally waits before it shows
    /// here.
    /// </summary>
    public const float RefreshSeconds = 1f;
    /// <summary>Degrees a second the preview car turns on its stand.</summary>
    public const float PreviewTurn = 18f;

    public SceneObject? playerNameTemplate;
    public SceneObject? raceButton;
    public SceneObject? readyButton;
    public SceneObject? kickMenu;
    public SceneObject? trackNextButton, trackPrevButton;
    public List<SceneObject> players = new();
    /// <summary>
    /// The local toggle behind the ready button. Other clients see only the published property, and
    /// on the master CheckIsMaster holds this at true.
    /// </summary>
    public bool isReady;
    public List<string> openedCars = new();
    public SceneObject? createdRoom;
    public SceneObject? selectCarMenu;
    public SceneObject? garage;
    /// <summary>
    /// An index into the catalogue's vehicles. ShowCar uses it without a range check, so whatever
    /// sets it must keep it valid.
    /// </summary>
    public int currentVehicleIndex;
    /// <summary>
    /// The preview car on the stand, owned by this component: it is destroyed before the next one
    /// is spawned and when the choice is confirmed, and is null in between.
    /// </summary>
    public SceneObject? currentVehicle;
    public Transform? spawnPoint;
    public Image? trackImage;
    public int trackIndex;
    public Image? carImage;
    public GameConstants? constants;
    /// <summary>Names under the pictures, which are blank until pictures are drawn (scene data).</summary>
    public Label? trackNameText, carNameText, previewCarNameText;

    GameConstants Catalogue => constants ??= GameConstants.Instance;
    /// <summary>
    /// Looked up at each use and null when there is no online service; callers then skip the
    /// network part or act as a client that is not the master.
    /// </summary>
    MultiplayerClient? Net => OnlineService.Of(Engine);

    public override void OnEnabled()
    {
        Log.Info("Enabled");
        RoomStart();
    }

    public override void OnFirstFrame() => RoomStart();

    /// <summary>The room start routine: the stored car and track, a refresh, "waiting", and this client's track for the room.</summary>
    void RoomStart()
    {
        var profile = GameState.Of(Engine).Profile;
        currentVehicleIndex = OwnedOrFirst(profile.GetInt(ProfileKeys.CarIndex));
        trackIndex = profile.GetInt(ProfileKeys.TrackIndex);
        // A stored index the catalogue does not have falls back to the first track: with 4 tracks,
        // both -1 and 4 become 0.
        if (trackIndex < 0 || trackIndex >= Catalogue.tracks.Count) trackIndex = 0;
        StartSequence(GetPlayers());
        Log.Info("GetPlayersStarted");
        // Back from a race or a preview the player shows "waiting" again, so the toggle says so too.
        isReady = false;
        // Must follow the reset of isReady and precede the colouring: on the master it turns
        // isReady back to true, and SetButtonColor then draws the result.
        CheckIsMaster();
        SetButtonColor();
        var net = Net;
        // The master publishes "waiting" as well; GetPlayers does not let that hold up the race,
        // because it looks at IsMasterClient too.
        net?.LocalPlayer.SetCustomProperties(new PropertyTable { [WireVocabulary.PlayerReadyKey] = Waiting });
        net?.CurrentRoom?.SetCustomProperties(new PropertyTable { [WireVocabulary.TrackNameKey] = Catalogue.tracks[trackIndex].name });
        net?.CurrentRoom?.SetCustomProperties(new PropertyTable { [WireVocabulary.TrackIndexKey] = trackIndex });
        ShowCar();
        ShowTrack(trackIndex);
    }

    /// <summary>
    /// The range tests come first, so IsOwned is asked only about cars in the catalogue. Car 0 is
    /// the fallback and is returned without an ownership check.
    /// </summary>
    int OwnedOrFirst(int car) =>
        car >= 0 && car < Catalogue.vehicles.Count && GameState.Of(Engine).Cars.IsOwned(car) ? car : 0;

    /// <summary>
    /// Repeats for as long as the client is in a room, pausing between passes, and ends by itself
    /// once the room is left; RoomStart then has to start it again.
    /// </summary>
    public IEnumerator GetPlayers()
    {
        while (true)
        {
            var net = Net;
            if (net is not { InRoom: true }) yield break;
            // The rows are made afresh on each pass, so joins, departures and changed names need
            // no tracking of their own.
            foreach (var row in players) LobbyRows.Remove(Engine, row);
            players.Clear();
            // Starts true and can only fall during a pass. With a waiting master, a ready player
            // and a waiting player it goes true, true, false, and the race button is disabled
            // until a later pass finds that last player ready.
            bool allReady = true;
            foreach (var player in net.PlayerList)
            {
                if (playerNameTemplate == null) break;
                var row = LobbyRows.Make(Engine, playerNameTemplate, SceneObject, "Player" + player.ActorNumber.ToString(CultureInfo.InvariantCulture));
                players.Add(row);
                if (LobbyRows.FirstLabel(row) is { } name) name.Text = player.NickName;
                var kick = row.FindChild("KickButton");
                var who = player;
                // The click is bound to this row's player, so it still names the right one after
                // the loop has moved on.
                kick?.GetComponent<Button>()?.SetClick(nameof(TryKickPlayer), () => TryKickPlayer(who));
                if (player.CustomProperties.TryGetValue(WireVocabulary.PlayerReadyKey, out var value) && value is int v)
                {
                    if (v == Ready) Look(row, ReadyColor, ReadyText);
                    if (v == Waiting)
                    {
                        Look(row, WaitColor, WaitText);
                        // Only a waiting player who is not the master clears the flag; the master
                        // has no ready button to press.
                        allReady = allReady && player.IsMasterClient;
                    }
                    // Comes after the waiting case to paint over it: a master whose property says
                    // "waiting" still shows READY. The master also gets no kick button on its row.
                    if (player.IsMasterClient)
                    {
                        Look(row, ReadyColor, ReadyText);
                        kick?.SetActive(false);
                    }
                    // Last of the looks, so a player still in a race shows RACE even when that
                    // player is the master, and nobody can start another race meanwhile.
                    if (v == InRace)
                    {
                        Look(row, RaceColor, RaceText);
                        allReady = false;
                    }
                }
                if (!net.IsMasterClient) kick?.SetActive(false);
            }
            if (raceButton?.GetComponent<Button>() is { } race) race.Interactable = allReady;
            // Repeated on each pass because the master can change while the panel is open.
            CheckIsMaster();
            SetButtonColor();
            SetMapImage();
            yield return new WaitSeconds(RefreshSeconds);
        }
    }

    /// <summary>
    /// Finds the picture and the label by child name, so the row template must keep "isReady" and
    /// "isReadyText".
    /// </summary>
    static void Look(SceneObject row, Color color, string text)
    {
        if (row.FindChild("isReady")?.GetComponent<Image>() is { } image) image.Color = color;
        LobbyRows.SetText(row, "isReadyText", text);
    }

    public override void OnFrame()
    {
        // Checked each frame, so the race and ready buttons swap without waiting for the next
        // refresh; with no client this counts as not being master.
        bool master = Net?.IsMasterClient ?? false;
        raceButton?.SetActive(master);
        readyButton?.SetActive(!master);
        // Concatenate applies the second rotation after the first, so the car turns about the
        // fixed vertical axis. At 18 degrees a second a 60 Hz frame adds 0.3 degrees and a full
        // turn takes 20 seconds.
        if (currentVehicle is { IsDestroyed: false } car)
            car.Transform.Rotation = Quaternion.Concatenate(car.Transform.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, PreviewTurn * MathUtil.Deg2Rad * Time.DeltaTime));
    }

    /// <summary>
    /// On a client that is not the master isReady is left alone, so the player's own choice
    /// survives the refreshes.
    /// </summary>
    public void CheckIsMaster()
    {
        if (Net?.IsMasterClient ?? false)
        {
            raceButton?.SetActive(true);
            readyButton?.SetActive(false);
            isReady = true;
        }
        else
        {
            raceButton?.SetActive(false);
            readyButton?.SetActive(true);
        }
    }

    public void SetButtonColor()
    {
        if (readyButton?.GetComponent<Image>() is { } image) image.Color = isReady ? ReadyColor : WaitColor;
        if (readyButton != null) LobbyRows.SetText(readyButton, "Text", isReady ? "READY" : "NOT READY");
    }

    public void SetMapImage()
    {
        var net = Net;
        // The master's own choice is the source of the room's track, so only the other clients
        // follow the property.
        if (net == null || net.IsMasterClient) return;
        // The index comes from another client, and ShowTrack reads the catalogue without a check,
        // so a missing or out-of-range value leaves the picture as it was. The local trackIndex is
        // not touched.
        if (net.CurrentRoom?.CustomProperties.TryGetInt(WireVocabulary.TrackIndexKey, out var li) == true && li >= 0 && li < Catalogue.tracks.Count)
            ShowTrack(li);
        trackPrevButton?.SetActive(false);
        trackNextButton?.SetActive(false);
    }

    void ShowTrack(int index)
    {
        var track = Catalogue.tracks[index];
        SetPicture(trackImage, Catalogue.Pictures(track.image));
        if (trackNameText != null) trackNameText.Text = track.name;
    }

    void ShowCar()
    {
        var vehicle = Catalogue.vehicles[currentVehicleIndex];
        SetPicture(carImage, Catalogue.Pictures(vehicle.image));
        if (carNameText != null) carNameText.Text = vehicle.name;
    }

    static void SetPicture(Image? image, Dentwave.Engine.Rendering.Texture2D? picture)
    {
        if (image == null) return;
        image.Texture = picture;
        // With no picture drawn yet the frame stays empty rather than a white patch.
        image.Color = picture != null ? Color.White : Color.Clear;
    }

    public void OnReadyButtonClick()
    {
        bool was = isReady;
        isReady = !isReady;
        // Publishes the state after the flip: from not ready, was is false and Ready is sent.
        Net?.LocalPlayer.SetCustomProperties(new PropertyTable { [WireVocabulary.PlayerReadyKey] = was ? Waiting : Ready });
        SetButtonColor();
    }

    public void OnChangeMapClick(int index)
    {
        int count = Catalogue.tracks.Count;
        trackIndex += index;
        // Passing either end lands on the other: with 4 tracks, 0 and -1 gives 3, while 3 and +1
        // gives 0.
        if (trackIndex < 0) trackIndex = count - 1;
        if (trackIndex >= count) trackIndex = 0;
        ShowTrack(trackIndex);
        GameState.Of(Engine).Profile.SetInt(ProfileKeys.TrackIndex, trackIndex);
        var room = Net?.CurrentRoom;
        // The name feeds the MapName column of the lobby's room list; the index is what
        // SetMapImage reads on the other clients.
        room?.SetCustomProperties(new PropertyTable { [WireVocabulary.TrackNameKey] = Catalogue.tracks[trackIndex].name });
        room?.SetCustomProperties(new PropertyTable { [WireVocabulary.TrackIndexKey] = trackIndex });
    }

    /// <summary>
    /// The car <paramref name="step"/> places on from <paramref name="from"/>, wrapping round the catalogue and
    /// passing cars that are not open. One round at most: with no open car it stays where it was.
    /// </summary>
    public static int NextCar(int from, int step, int count, Func<int, bool> isOpen)
    {
        // Nothing to step through, as when the list of opened cars is empty, so the index stays.
        if (count <= 0) return from;
        int car = from;
        for (int tried = 0; tried < count; tried++)
        {
            // Overshooting goes to the first or last car, not by remainder. With 4 cars, from 3
            // and step 1, car becomes 4 and then 0; if 0 is not open the next try is 1.
            car += step;
            if (car < 0) car = count - 1;
            if (car > count - 1) car = 0;
            if (isOpen(car)) return car;
        }
        return from;
    }

    bool IsOwned(int car) => GameState.Of(Engine).Cars.IsOwned(car);

    public void OnRoomChangeCarClick(int index)
    {
        // Unlike the preview, this choice is saved at once, with no confirmation.
        currentVehicleIndex = NextCar(currentVehicleIndex, index, Catalogue.vehicles.Count, IsOwned);
        ShowCar();
        GameState.Of(Engine).Profile.SetInt(ProfileKeys.CarIndex, currentVehicleIndex);
    }

    public void OnSelectCarClick()
    {
        selectCarMenu?.SetActive(true);
        createdRoom?.SetActive(false);
        garage?.SetActive(true);
    }

    public void OnChangeCarClick(int index)
    {
        // The preview steps through the cars of the list, and only those the player owns can be chosen.
        int count = Math.Min(openedCars.Count, Catalogue.vehicles.Count);
        // Only the index in memory changes here; the profile gets it when OnSelectCarOKClick runs.
        currentVehicleIndex = NextCar(currentVehicleIndex, index, count, IsOwned);
        // The old car goes first, because the new one is spawned at the same point.
        if (currentVehicle != null) Engine.Destroy(currentVehicle);
        currentVehicle = null;
        SpawnCar(currentVehicleIndex);
    }

    public void SpawnCar(int carIndex)
    {
        var at = spawnPoint;
        // Without a spawn point the car appears at the world origin, unrotated.
        currentVehicle = Engine.Resources.Instantiate(GameConstants.CarTemplateName(carIndex), at?.Position ?? Vector3.Zero, at?.Rotation ?? Quaternion.Identity);
        if (currentVehicle == null) return;
        // On its stand: no physics, no keys, engine off, the player's own tuning.
        if (currentVehicle.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        if (currentVehicle.GetComponent<Dentwave.Vehicles.VehicleController>() is { } controller) controller.HumanInput = false;
        if (currentVehicle.GetComponent<carControl>() is { } car) car.human = true;
        currentVehicle.GetComponent<ITunableVehicle>()?.KillOrStartEngine();
        if (previewCarNameText != null) previewCarNameText.Text = Catalogue.vehicles[carIndex].name;
    }

    public void OnSelectCarOKClick()
    {
        GameState.Of(Engine).Profile.SetInt(ProfileKeys.CarIndex, currentVehicleIndex);
        selectCarMenu?.SetActive(false);
        createdRoom?.SetActive(true);
        garage?.SetActive(false);
        if (currentVehicle != null) Engine.Destroy(currentVehicle);
        currentVehicle = null;
    }

    public void OnRaceButtonClick()
    {
        var net = Net;
        // Lobby clients read this property to mark the room's row as IN RACE.
        net?.CurrentRoom?.SetCustomProperties(new PropertyTable { [WireVocabulary.RaceStartedKey] = true });
        GameState.Of(Engine).Profile.SetInt(ProfileKeys.IsMultiplayer, 1);
        // The argument is the name of the scene to load, which StartRace passes on, and not the
        // track chosen in the panel.
        GetComponent<NetworkView>()?.RPC(WireVocabulary.StartRace, SceneTable.FreeRide);
    }

    /// <summary>Every client of the room, the sender included: into the race, with the car chosen here.</summary>
    [RemoteCall]
    public void StartRace(string trackName)
    {
        var profile = GameState.Of(Engine).Profile;
        // Checked again here, so the race gets car 0 if the index shown is not a car this player
        // owns.
        int car = OwnedOrFirst(currentVehicleIndex);
        // The race spawns "currentVehicleIndex": it must be the car this room panel shows, on every client.
        profile.InTransaction(() =>
        {
            profile.SetInt(ProfileKeys.IsMultiplayer, 1);
            profile.SetInt(ProfileKeys.CurrentVehicleIndex, car);
        });
        // With a client the change of scene goes through the network layer; otherwise the scene is
        // loaded directly.
        if (Net is { } net) net.LoadLevel(trackName);
        else Engine.Scenes.Load(trackName);
    }

    public void TryKickPlayer(RoomPlayer player)
    {
        if (kickMenu == null) return;
        kickMenu.SetActive(true);
        if (kickMenu.FindDescendant("KickText")?.GetComponent<Label>() is { } text) text.Text = "Remove " + player.NickName + " from the room?";
        // The OK button is bound at each opening, so it acts on the player named in the text above
        // it.
        kickMenu.FindDescendant("ButtonOK")?.GetComponent<Button>()?.SetClick(nameof(KickPLayer), () => KickPLayer(player));
    }

    public void KickPLayer(RoomPlayer player)
    {
        var net = Net;
        // Asked again at confirmation, because the master may have changed while the dialog was
        // open.
        if (net is not { IsMasterClient: true }) return;
        net.CloseConnection(player);
        kickMenu?.SetActive(false);
    }

    public void OnKickCancelClick() => kickMenu?.SetActive(false);

    public void OnBackButtonClick()
    {
        var net = Net;
        // The room is left before the lobby is joined; RoomListDisplay starts its list afresh when
        // the join is reported.
        net?.LeaveRoom(becomeInactive: true);
        net?.JoinLobby();
    }
}
