using System.Collections;
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Engine.UI;
using Dentwave.Game.Data;
using Dentwave.Game.Monetisation;
using Dentwave.Game.Platform;
using Dentwave.Game.State;
using Dentwave.Game.Vehicle;

namespace Dentwave.Game.Race;

/// <summary>
/// The endless road: lays the road in front of the player's car out of a pool of elements, pays a part bonus for
/// every element from the third on, lays the finish after <see cref="trackLength"/> elements, and ends the run
/// when the car falls off. A watched rewarded ad brings the car back at the last respawn point passed, or doubles
/// the reward at the finish.
/// </summary>
public class endlessTrackScript : Component
{
    public const float LoseHeight = -350f;
    /// <summary>A car this far below the deck has left the road: it lays no more road and earns no bonus.</summary>
    public const float OffRoadHeight = -5f;
    public const string StartSpawnPointName = "SpawnPoint";
    public static readonly Vector3 FinishParking = new(0, -1000, 0), PoolParking = new(0, -3000, 0);

    public SceneObject[] trackElements = Array.Empty<SceneObject>();
    public List<SceneObject> visibleElements = new();
    public List<SceneObject> invisibleElements = new();
    public int trackLength = 10;
    public int currentLength;
    public float elementLength = 200f;
    public float firstElementPosition = 20f;
    public SceneObject? start;
    public SceneObject? finish;
    public SceneObject? spawnPoint;
    public SceneObject? youWinMenu;
    public Label? youWinBonusText;
    public SceneObject? youLoseMenu;
    public Label? youLoseBonusText;
    public SceneObject? pauseMenu;
    public Label? sceneBonusText;
    public Label? partBonusText;
    public SceneObject? currentVehicle;
    public int currentVehicleIndex;
    public int trackIndex;
    public SceneObject? mainCamera;
    public int playerMoney;
    public int partBonus = 3000;
    public int endBonus = 6000;
    public int sceneBonus;
    public GameConstants? constants;
    public OstraAdsScript? ostraAds;
    public bool isRewarded;
    /// <summary>The captions of the two reward buttons: they say what a press does now, with or without an ad.</summary>
    public Label? doubleRewardText, respawnText;

    bool finished, bonusPaid;
    // Loose pieces of each element (crates) and where they stood, so an element is laid as new.
    readonly Dictionary<SceneObject, List<(Rigidbody body, Vector3 position, Quaternion rotation)>> loosePieces = new();

    public bool IsFinished => finished;

    public override void OnFirstFrame()
    {
        Time.TimeScale = 1f;
        var state = GameState.Of(Engine);
        playerMoney = state.Wallet.Ensure();
        currentVehicleIndex = state.Profile.EnsureInt(ProfileKeys.CurrentVehicleIndex, 0);
        trackIndex = state.Profile.EnsureInt(ProfileKeys.TrackIndex, 0);
        SetStartParts();
        SpawnVehicle(currentVehicleIndex);
        ostraAds = OstraAdsScript.Of(Engine);
        if (ostraAds == null)
        {
            // Started here directly (a development start): the controller the boot scene makes is missing.
            Log.Warn("endless: no \"OstraAds\" in the game; making one");
            ostraAds = OstraAdsScript.Create(Engine.ActiveScene);
        }
        ostraAds.LoadInterstitial();
        ostraAds.LoadRewardedAd();
    }

    public void SetStartParts()
    {
        if (start != null) start = Engine.Instantiate(start, Vector3.Zero, Quaternion.Identity);
        if (finish != null) finish = Engine.Instantiate(finish, FinishParking, Quaternion.Identity);
        spawnPoint = start?.FindChild(StartSpawnPointName) ?? start;
        for (int i = 0; i < trackElements.Length; i++)
        {
            var copy = Engine.Instantiate(trackElements[i], PoolParking, Quaternion.Identity);
            trackElements[i] = copy;
            invisibleElements.Add(copy);
            loosePieces[copy] = copy.GetComponentsInChildren<Rigidbody>(includeInactive: true)
                .Select(b => (b, b.Transform.LocalPosition, b.Transform.LocalRotation)).ToList();
        }
        if (invisibleElements.Count == 0) { Log.Error("endless: the road has no elements"); return; }
        Lay(invisibleElements[0], firstElementPosition);
        visibleElements.Add(invisibleElements[0]);
        invisibleElements.RemoveAt(0);
    }

    /// <summary>Puts the player's car of catalogue index <paramref name="index"/> at the spawn point, replacing the current one.</summary>
    public void SpawnVehicle(int index)
    {
        if (currentVehicle != null) Engine.Destroy(currentVehicle);
        currentVehicle = null;
        var catalogue = constants ?? GameConstants.Instance;
        if (index < 0 || index >= catalogue.vehicles.Count || !GameState.Of(Engine).Cars.IsOwned(index))
        {
            // Only a car the player owns takes to the road, whatever the profile was left saying.
            Log.Warn($"endless: car {index} is not one the player owns; the run uses the first car");
            index = 0;
        }
        var at = spawnPoint?.Transform;
        var car = Engine.Resources.Instantiate(catalogue.vehicles[index].templateObject, at?.Position ?? Vector3.Zero, at?.Rotation ?? Quaternion.Identity);
        if (car == null) return;
        // The player's car: driven by the player, known as the player's to triggers, followed by the camera.
        car.Tag = Tags.Player;
        if (car.GetComponent<carControl>() is { } cc)
        {
            cc.human = true;
            cc.Died += (_, _) => Lose();
        }
        // Jumps off the ramps, drifts and flips pay on the road too.
        if (car.GetComponent<StuntDetect>() is { } stunts) stunts.Rewarded += OnStunt;
        if (RaceVehicle.Of(car) is { } vehicle)
        {
            vehicle.playerControl = true;
            vehicle.handbrakeInput = 0f;
            vehicle.brakeInput = 0f;
        }
        if (RaceVehicle.CameraOf(Engine.FindIncludingInactive("VyxCamera")) is { } camera) camera.target = car;
        currentVehicle = car;
    }

    /// <summary>Whether the object is (a part of) the player's car.</summary>
    public static bool IsPlayersCar(SceneObject o) => o.GetComponentInParent<carControl>() is { human: true };

    public override void OnFrame()
    {
        if (currentVehicle is { IsDestroyed: false } car)
        {
            var p = car.Transform.Position;
            if (p.X < firstElementPosition && p.Y > OffRoadHeight) LayNext();
            if (p.Y < LoseHeight) Lose();
        }
        if (sceneBonusText != null) sceneBonusText.Text = MoneyText.Of(sceneBonus);
        ShowRewardCaptions();
    }

    /// <summary>The car has passed the front of the road: the next piece goes one element length further on.</summary>
    void LayNext()
    {
        firstElementPosition -= elementLength;
        if (currentLength == trackLength)
        {
            currentLength++;
            if (finish != null) finish.Transform.Position = new Vector3(firstElementPosition, 0, 0);
            return;
        }
        if (currentLength > 0)
        {
            sceneBonus += partBonus;
            PopUp(null, partBonus);
        }
        currentLength++;
        if (invisibleElements.Count == 0 && visibleElements.Count > 0)
        {
            // Fewer than four elements: lend the oldest one early rather than leave a hole.
            invisibleElements.Add(visibleElements[0]);
            visibleElements.RemoveAt(0);
        }
        if (invisibleElements.Count == 0) return;
        int i = Random.Range(0, invisibleElements.Count);
        var element = invisibleElements[i];
        Lay(element, firstElementPosition);
        visibleElements.Add(element);
        invisibleElements.RemoveAt(i);
        if (visibleElements.Count > 3)
        {
            invisibleElements.Add(visibleElements[0]);
            visibleElements.RemoveAt(0);
        }
    }

    /// <summary>Moves an element (its colliders follow) and puts its loose pieces back where they stood.</summary>
    void Lay(SceneObject element, float x)
    {
        element.Transform.Position = new Vector3(x, 0, 0);
        if (!loosePieces.TryGetValue(element, out var pieces)) return;
        foreach (var (body, position, rotation) in pieces)
        {
            if (body.IsDestroyed) continue;
            body.Transform.LocalPosition = position;
            body.Transform.LocalRotation = rotation;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }

    void OnStunt(int reward, string label)
    {
        // Tumbling into the void is no stunt.
        if (currentVehicle == null || currentVehicle.Transform.Position.Y < OffRoadHeight) return;
        sceneBonus += reward;
        PopUp(label, reward);
    }

    RewardPopUp? rewardPopUp;

    void PopUp(string? kind, int reward) =>
        (rewardPopUp ??= new RewardPopUp(this, o => ShowHide(o, bonusTrackScript.RewardShowSeconds))).Show(partBonusText, kind, reward);

    public IEnumerator ShowHide(SceneObject showObject, float showTime)
    {
        showObject.SetActive(true);
        yield return new WaitSeconds(showTime);
        showObject.SetActive(false);
    }

    /// <summary>The run is over: off the road, or the car wrecked. Time stands still under the lose panel.</summary>
    void Lose()
    {
        Time.TimeScale = 0f;
        youLoseMenu?.SetActive(true);
        if (youLoseBonusText != null) youLoseBonusText.Text = "+" + MoneyText.Of(sceneBonus);
    }

    public void OnFinishRace()
    {
        // However many times the finish is crossed, the run pays its end bonus once.
        if (finished) return;
        finished = true;
        RaceVehicle.Hold(currentVehicle, 1f);
        youWinMenu?.SetActive(true);
        sceneBonus += endBonus;
        if (youWinBonusText != null) youWinBonusText.Text = "+" + MoneyText.Of(sceneBonus);
        var profile = GameState.Of(Engine).Profile;
        if (trackIndex == profile.GetInt(ProfileKeys.TrackProgress)) profile.SetInt(ProfileKeys.TrackProgress, trackIndex + 1);
    }

    /// <summary>Pays the scene bonus, <paramref name="bonusTimes"/> over, once per run: later buttons pay nothing more.</summary>
    public void PaySceneBonus(int bonusTimes) => RaceExit.PayOnce(Engine, ref bonusPaid, sceneBonus, bonusTimes, "the endless road's bonus");

    // ---- buttons ----

    /// <summary>Pays the bonus and runs the endless road again, whatever the index.</summary>
    public virtual void OnNextRestartClick(int index)
    {
        Time.TimeScale = 1f;
        PaySceneBonus(1);
        Log.Info("nextRestart");
        var scenes = Engine.Scenes;
        if (scenes.ActiveBuildIndex >= 0) scenes.Load(scenes.ActiveBuildIndex);
        else scenes.Load(scenes.ActiveName);
    }

    public void OnGarageClick() => RaceExit.ToGarage(Engine, () => PaySceneBonus(1));

    public void OnPauseClick()
    {
        Time.TimeScale = 0f;
        OnOptionsClick();
    }

    public void OnOptionsClick() => Overlay("OptionsMenu")?.SetVisible(true);

    public void OnMoneyShopClick()
    {
        var shop = Overlay(moneyShopScript.ObjectName);
        if (shop == null) return;
        shop.Alpha = 1f;
        shop.BlocksInput = true;
        shop.Interactable = true;
    }

    public void OnRateGameClick() { }

    public void OnPauseResumeClick()
    {
        pauseMenu?.SetActive(false);
        Time.TimeScale = 1f;
        var options = Overlay("OptionsMenu");
        if (options != null)
        {
            options.Alpha = 0f;
            options.BlocksInput = false;
            options.Interactable = false;
        }
        AdController()?.ShowInterstitial();
    }

    /// <summary>Asks for a rewarded ad: 0 doubles the reward at the finish, 1 brings the car back. The reward comes
    /// with the watched ad; when no ad can be shown the ad controller takes its fallback.</summary>
    public void OnRewardClick(int index)
    {
        var ads = AdController();
        if (ads != null) { ads.ShowRewardedVideo(index); return; }
        if (index == OstraAdsScript.DoubleReward) OnNextRestartClick(1);
        else if (index == OstraAdsScript.Respawn) OnNextRestartClick(0);
    }

    /// <summary>The double reward of a watched ad: twice the bonus, once, and on to the next numbered track.</summary>
    public void Reward2x()
    {
        youWinMenu?.SetActive(false);
        PaySceneBonus(2);
        Time.TimeScale = 1f;
        RaceExit.OpenTrack(Engine, trackIndex + 1);
    }

    /// <summary>Back on the road at the last respawn point passed; the road, the pool and the bonus stay as they were.</summary>
    public void RewardRespawn()
    {
        Time.TimeScale = 1f;
        youLoseMenu?.SetActive(false);
        SpawnVehicle(currentVehicleIndex);
        isRewarded = false;
    }

    public void GetReward()
    {
        isRewarded = true;
        RewardRespawn();
        Log.Info("OK");
    }

    OstraAdsScript? AdController() => ostraAds is { IsDestroyed: false } ? ostraAds : ostraAds = OstraAdsScript.Of(Engine);

    PanelGroup? Overlay(string name) => Engine.FindIncludingInactive(name)?.GetComponent<PanelGroup>();

    void ShowRewardCaptions()
    {
        bool ready = AdController()?.IsRewardedLoaded == true;
        if (doubleRewardText != null) doubleRewardText.Text = ready ? "WATCH AD: DOUBLE IT" : "PLAY AGAIN";
        if (respawnText != null) respawnText.Text = ready ? "WATCH AD: RESPAWN" : "RESTART";
    }
}
