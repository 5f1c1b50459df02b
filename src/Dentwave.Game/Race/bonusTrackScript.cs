using System.Collections;
using System.Globalization;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Engine.UI;
using Dentwave.Game.Data;
using Dentwave.Game.State;
using Dentwave.Game.Platform;
using Dentwave.Game.Vehicle;
using Dentwave.Vehicles;

namespace Dentwave.Game.Race;

/// <summary>
/// The scene controller of a track race (free ride, hot pursuit, the numbered tracks): spawns the cars, holds
/// them through the countdown, collects the scene bonus and pays it out through the result and pause buttons.
/// </summary>
public partial class bonusTrackScript : Component
{
    public const string GoText = "GO!!!";
    public const float RewardShowSeconds = 1.5f;
    public const int PursuitBots = 7;
    /// <summary>How often a free-ride car that chases another computer car draws a new target, s.</summary>
    public const float FreeRideRedrawSeconds = 6f;

    public SceneObject? spawnPoint;
    public SceneObject? youWinMenu;
    public Label? youWinBonusText;
    public SceneObject? youLoseMenu;
    public Label? youLoseBonusText;
    public SceneObject? pauseMenu;
    public Label? sceneBonusText;
    public Label? partBonusText;
    /// <summary>The scene bonus on the result panel, so the player sees all that leaving pays.</summary>
    public Label? resultBonusText;
    public SceneObject? currentVehicle;
    public int currentVehicleIndex;
    public int trackIndex;
    public Transform[] respawns = Array.Empty<Transform>();
    public List<SceneObject> sceneCars = new();
    public raceControllerScript? raceController;
    public int botsCount = 4;
    public int totalCarsCount = 1;
    public SceneObject? mainCamera;
    public int playerMoney;
    public int partBonus = 3000;
    public int endBonus = 6000;
    public int sceneBonus;
    public bool isMultiplayer;
    public int gameType;
    public GameConstants? constants;
    public bool isRewarded;

    /// <summary>A car below this height has fallen out of the world and dies.</summary>
    public float fallHeight = -40f;

    bool released, finished, bonusPaid;

    public override void OnFirstFrame()
    {
        Time.TimeScale = 1f;
        var state = GameState.Of(Engine);
        var profile = state.Profile;
        playerMoney = state.Wallet.Ensure();
        currentVehicleIndex = profile.EnsureInt(ProfileKeys.CurrentVehicleIndex, 0);
        raceController = Engine.FindComponent<raceControllerScript>();
        isMultiplayer = profile.GetInt(ProfileKeys.IsMultiplayer) != 0;
        trackIndex = profile.EnsureInt(ProfileKeys.TrackIndex, 0);
        gameType = profile.EnsureInt(ProfileKeys.Gametype, 0);
        if (gameType == 1)
        {
            botsCount = PursuitBots;
            PoliceSight.SetUpLayers(Engine.Physics);
        }
        SetupSceneCars();
        // A derby keeps the player in the thick of it: cars after one another draw again now and then.
        if (gameType == 0 && raceController != null) raceController.redrawSeconds = FreeRideRedrawSeconds;
        if (isMultiplayer) StartMultiplayer();
        else StartSequence(StartCountdownSingle());
    }

    public void SetupSceneCars()
    {
        if (currentVehicleIndex > 0 && !GameState.Of(Engine).Cars.IsOwned(currentVehicleIndex))
        {
            // Only a car the player owns takes to the track, whatever the profile was left saying.
            Log.Warn($"car {currentVehicleIndex} is not owned; the race uses the first car");
            currentVehicleIndex = 0;
        }
        currentVehicle = currentVehicleIndex >= 0 ? SpawnCar(GameConstants.CarTemplateName(currentVehicleIndex), Respawn(0), true, isMultiplayer) : null;
        if (currentVehicle == null && currentVehicleIndex != 0)
        {
            // A damaged profile must not leave the player without a car: race the first one.
            Log.Warn($"there is no car {currentVehicleIndex}; the race uses the first car");
            currentVehicle = SpawnCar(GameConstants.CarTemplateName(0), Respawn(0), true, isMultiplayer);
        }
        if (currentVehicle == null)
        {
            Log.Error("the first car cannot be made; the race has no player");
            return;
        }
        var camera = RaceVehicle.CameraOf(Engine.FindIncludingInactive("VyxCamera"));
        if (camera != null) camera.target = currentVehicle;
        sceneCars.Add(currentVehicle);
        raceController?.Register(currentVehicle);
        RaceVehicle.Hold(currentVehicle, 10f);
        if (currentVehicle.GetComponent<carControl>() is { } player) player.human = true;
        if (isMultiplayer) return;

        for (int k = 1; k <= botsCount; k++)
        {
            int n = Random.Range(1, totalCarsCount + 1);
            if (k >= respawns.Length)
            {
                Log.Warn($"the scene has {respawns.Length} start positions; opponent {k} and later stay out");
                break;
            }
            string template = gameType == 1 ? Assets.CarTemplates.PoliceName : GameConstants.CarTemplateName(n - 1);
            var car = SpawnCar(template, respawns[k], false, false);
            if (car == null) continue;
            sceneCars.Add(car);
            raceController?.Register(car);
            RaceVehicle.Hold(car, 1f);
        }

        for (int i = 1; i < sceneCars.Count; i++)
        {
            int r = Random.Range(0, sceneCars.Count);
            if (gameType != 0) continue;
            var driver = RaceVehicle.DriverOf(sceneCars[i]);
            if (driver != null) driver.chaseTarget = sceneCars[RaceRules.TargetIndex(i, r)].Transform;
        }
    }

    /// <summary>Smoke or fire over the engine, off until the car is hurt; for car templates that bring none.</summary>
    SceneObject? DamageEffect(SceneObject car, string effect, float height)
    {
        if (!Engine.Resources.Has(effect)) Assets.Effects.Register(Engine);
        var template = Engine.Resources.Get(effect);
        if (template == null) return null;
        var o = Engine.Instantiate(template, parent: car);
        var front = car.GetComponent<Dentwave.Vehicles.VehicleController>() is { } vc && vc.WheelPositions.Length == 4 ? vc.WheelPositions[0].Z : 1.2f;
        o.Transform.LocalPosition = new System.Numerics.Vector3(0, height, front);
        o.SetActive(false);
        return o;
    }

    Transform? Respawn(int index) => index < respawns.Length ? respawns[index] : null;

    public SceneObject? SpawnCar(string tovanName, Transform? point, bool isHuman, bool isMulti)
    {
        // Online, the car is made through the room, on every client; offline (or if that fails) here only.
        var car = isMulti ? SpawnNetworkedCar(tovanName) : null;
        car ??= Engine.Resources.Instantiate(tovanName, point?.Position ?? default, point?.Rotation ?? System.Numerics.Quaternion.Identity);
        if (car == null) return null;
        if (car.GetComponent<carControl>() is { } health)
        {
            health.smoke ??= DamageEffect(car, Assets.Effects.Smoke, 0.9f);
            health.fire ??= DamageEffect(car, Assets.Effects.Fire, 0.6f);
            if (isHuman && Engine.Services.Get<RaceSettings>() is { TestHitPoints: > 0f } test) health.hitPoints = test.TestHitPoints;
        }
        if (isHuman)
        {
            // Hits on the player's car count as car hits, reshuffle the chases and draw the police.
            car.Tag = Tags.Player;
            foreach (var part in car.SelfAndDescendants()) part.Layer = PoliceSight.PlayerLayer;
            if (car.GetComponent<carControl>() is { } cc) cc.human = true;
            if (car.GetComponent<StuntDetect>() is { } stunts) stunts.Rewarded += GetReward;
            return car;
        }
        // The police template may bring its own driver; free-ride cars get one here.
        var driver = RaceVehicle.DriverOf(car) ?? RaceVehicle.AddAiDriver(Engine, car);
        driver.smoothSteering = false;
        driver.mode = AiDriveMode.ChasePlayer;
        driver.obstacleLayers = ~0;
        driver.wideRayLength = 15f;
        driver.tightRayLength = 18f;
        // The pursuit rules: a player or criminal who comes near is taken up; the police give up far targets and pay.
        driver.takesUpTarget = o => RaceRules.IsChaseable(o.Tag);
        if (car.Tag == Tags.Police)
        {
            driver.giveUpDistance = RaceRules.PoliceGiveUpDistance;
            driver.targetLost = _ => GetReward(RaceRules.EvadedReward, RaceRules.EvadedLabel);
            // Police box the player in rather than queue up behind one another.
            driver.huntsInPack = true;
        }
        // A derby is about the player: a car after the player stays after them a while when the targets are shuffled.
        if (gameType == 0) driver.favourite = currentVehicle;
        // Mud all but stops a car: computer cars drive round it.
        foreach (var mud in Engine.FindTagged(Tags.Mud))
            if (mud.GetComponent<BoxCollider>() is { } box) driver.avoidArea(mud.Transform.TransformPoint(box.Center), box.Size);
        if (gameType == 1) PoliceSight.Add(car, RaceRules.PoliceSightRadius);
        return car;
    }

    /// <summary>The count shown t seconds after the scene loaded: 5 at the start, 0 ("GO!!!") at about 5 s.</summary>
    public static int CountAt(float t) => 5 - (int)Math.Round(t, MidpointRounding.ToEven);

    public IEnumerator StartCountdownSingle()
    {
        while (true)
        {
            int c = CountAt(Time.TimeSinceSceneLoad);
            var text = Engine.FindIncludingInactive("CountDownText")?.GetComponent<Label>();
            if (text != null) text.Text = c.ToString(CultureInfo.InvariantCulture);
            // Released on the first step at or past zero: a long frame that skips 0 must not hold the cars for ever.
            if (c <= 0 && !released)
            {
                if (text != null) text.Text = GoText;
                Release();
            }
            if (c <= -1)
            {
                Engine.FindIncludingInactive("Countdown")?.SetActive(false);
                yield break;
            }
            yield return new WaitSeconds(1f);
        }
    }

    void Release()
    {
        released = true;
        if (RaceVehicle.Of(currentVehicle) is { } player) player.playerControl = true;
        for (int k = 1; k < sceneCars.Count; k++)
        {
            var v = RaceVehicle.Of(sceneCars[k]);
            if (v == null) continue;
            v.playerControl = true;
            v.handbrakeInput = 0f;
        }
    }

    public bool IsReleased => released;

    public void GetReward(int reward, string rewardType)
    {
        sceneBonus += reward;
        (rewardPopUp ??= new RewardPopUp(this, o => ShowHide(o, RewardShowSeconds))).Show(partBonusText, rewardType, reward);
    }

    RewardPopUp? rewardPopUp;

    public IEnumerator ShowHide(SceneObject showObject, float showTime)
    {
        showObject.SetActive(true);
        yield return new WaitSeconds(showTime);
        showObject.SetActive(false);
    }

    public override void OnFrame()
    {
        string bonus = MoneyText.Of(sceneBonus);
        if (sceneBonusText != null) sceneBonusText.Text = bonus;
        if (resultBonusText != null) resultBonusText.Text = bonus;
        foreach (var car in sceneCars)
            if (!car.IsDestroyed && car.Transform.Position.Y < fallHeight)
                car.GetComponent<carControl>()?.Wreck();
    }

    public void OnFinishRace()
    {
        // The finish can be crossed more than once; it pays once.
        if (finished) return;
        finished = true;
        raceController?.StopCounting();
        RaceVehicle.Hold(currentVehicle, 1f);
        youWinMenu?.SetActive(true);
        sceneBonus += endBonus;
        if (youWinBonusText != null) youWinBonusText.Text = "+" + MoneyText.Of(sceneBonus);
        var profile = GameState.Of(Engine).Profile;
        if (trackIndex == profile.GetInt(ProfileKeys.TrackProgress))
            profile.SetInt(ProfileKeys.TrackProgress, trackIndex + 1);
    }

    /// <summary>
    /// Pays the scene bonus into the wallet, <paramref name="bonusTimes"/> over, once per scene: a second button
    /// pressed before the next scene loads pays nothing more. The place reward was paid by the referee already.
    /// </summary>
    public void PaySceneBonus(int bonusTimes) => RaceExit.PayOnce(Engine, ref bonusPaid, sceneBonus, bonusTimes, "the race bonus");

    /// <summary>Whether this scene is a numbered track (named by its number) rather than the free-ride arena.</summary>
    bool OnNumberedTrack => Engine.Scenes.ActiveName == TrackRaceScene.TrackName(trackIndex);

    public void OnNextRestartClick(int index)
    {
        Time.TimeScale = 1f;
        PaySceneBonus(1);
        Log.Info("nextRestart");
        // Restart replays what was played: free ride or pursuit in their arena, a numbered track itself.
        if (index == 0 || !OnNumberedTrack)
        {
            Engine.Scenes.Load(index == 0 ? Engine.Scenes.ActiveName : Shell.SceneTable.Garage);
            return;
        }
        RaceExit.OpenTrack(Engine, trackIndex + index);
    }

    public void OnGarageClick() => RaceExit.ToGarage(Engine, () => PaySceneBonus(1));

    public void OnPauseClick()
    {
        Time.TimeScale = 0f;
        OnOptionsClick();
    }

    public void OnOptionsClick() => OptionsPanel()?.SetVisible(true);

    public void OnPauseResumeClick()
    {
        pauseMenu?.SetActive(false);
        Time.TimeScale = 1f;
        var panel = OptionsPanel();
        if (panel == null) return;
        panel.Alpha = 0f;
        panel.BlocksInput = false;
        panel.Interactable = false;
    }

    PanelGroup? OptionsPanel() => Engine.FindIncludingInactive("OptionsMenu")?.GetComponent<PanelGroup>();

    public void OnRewardClick(int index)
    {
        if (index == 0) Reward2x();
    }

    public void Reward2x()
    {
        PaySceneBonus(2);
        Time.TimeScale = 1f;
        Engine.Scenes.Load(Shell.SceneTable.Garage);
    }

    /// <summary>A fallen car is not revived in a track race.</summary>
    public void RewardRespawn() { }
}
