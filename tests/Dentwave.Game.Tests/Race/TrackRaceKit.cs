using Dentwave.Engine.Core;
using Dentwave.Engine.UI;
using Dentwave.Game.Data;
using Dentwave.Game.Platform;
using Dentwave.Game.Race;
using Dentwave.Game.Vehicle;

namespace Dentwave.Game.Tests.Race;

public sealed class FakeCamera : Component, IChaseCamera
{
    public SceneObject? target { get; set; }
}

/// <summary>Gives a computer car a driver, as the vehicle library does.</summary>
public sealed class FakeKit : IVehicleKit
{
    public IRaceAiDriver AddAiDriver(SceneObject car) => car.AddComponent<FakeDriver>();
}

/// <summary>A track race scene with stand-in cars: six numbered car templates and a police car.</summary>
public static class TrackRaceKit
{
    /// <summary>
    /// Nine start positions are enough for the largest field tested by default: the player plus
    /// seven police cars makes eight.
    /// </summary>
    public static RaceKit New(int gameType = 0, int botsCount = 4, int totalCarsCount = 6, int money = 1000, int respawns = 9, int seed = 3, string sceneName = "race",
        Action<Scene>? extra = null)
    {
        bonusTrackScript? race = null;
        var kit = new RaceKit(scene =>
        {
            race = scene.Create("MainScript").AddComponent<bonusTrackScript>();
            race.botsCount = botsCount;
            race.totalCarsCount = totalCarsCount;
            // Start positions lie 6 units apart on the x axis, so Respawn2 is at x = 12 and a test
            // can tell from its position which slot a car took.
            race.respawns = Enumerable.Range(0, respawns)
                .Select(i => scene.Create("Respawn" + i, new System.Numerics.Vector3(i * 6, 0, 0)).Transform).ToArray();
            scene.Create("VyxCamera").AddComponent<FakeCamera>();
            var countdown = scene.Create("Countdown");
            countdown.CreateChild("CountDownText").AddComponent<Label>();
            race.sceneBonusText = scene.Create("SceneBonusText").AddComponent<Label>();
            var pop = scene.Create("RewardPopup");
            race.partBonusText = pop.AddComponent<Label>();
            pop.SetActive(false);
            var finish = scene.Create("FinishMenu");
            race.youWinBonusText = finish.CreateChild("FinishBonusText").AddComponent<Label>();
            finish.SetActive(false);
            race.youWinMenu = finish;
            var pause = scene.Create("PauseMenu");
            race.pauseMenu = pause;
            Dentwave.Game.Shell.OptionsMenu.Build(scene, race.OnPauseResumeClick);
            extra?.Invoke(scene);
        }, seed, sceneName);
        kit.Runtime.Services.Set<IVehicleKit>(new FakeKit());
        // Six templates exist whatever totalCarsCount says, so a larger count makes the race ask
        // for names that are not registered.
        for (int i = 0; i < 6; i++) kit.Runtime.Resources.Register(GameConstants.CarTemplateName(i), () => Template(false));
        kit.Runtime.Resources.Register("police", () => Template(true));
        kit.Profile.SetInt(ProfileKeys.PlayerMoney, money);
        kit.Profile.SetInt(ProfileKeys.Gametype, gameType);
        return kit;
    }

    /// <summary>
    /// The police template carries its driver already, while the plain car has none until FakeKit
    /// adds one. Smoke and fire start switched off.
    /// </summary>
    static SceneObject Template(bool police)
    {
        var car = new SceneObject("car");
        car.AddComponent<FakeRaceVehicle>();
        if (police) { car.AddComponent<FakeDriver>(); car.Tag = "Police"; }
        var cc = car.AddComponent<carControl>();
        cc.smoke = car.CreateChild("smoke");
        cc.fire = car.CreateChild("fire");
        cc.smoke.SetActive(false);
        cc.fire.SetActive(false);
        return car;
    }

    /// <summary>
    /// Looks the script up on each call, because a restart builds a new one and a reference held
    /// from before would be stale.
    /// </summary>
    public static bonusTrackScript Track(this RaceKit kit) => kit.Runtime.FindComponent<bonusTrackScript>()!;

    /// <summary>Runs frames until the scene has been loaded this long.</summary>
    public static void RunUntil(this RaceKit kit, float sinceLoad)
    {
        while (kit.Runtime.Time.TimeSinceSceneLoad < sinceLoad) kit.Frames(1);
    }
}
