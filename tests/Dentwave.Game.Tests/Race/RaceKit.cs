/*
 * Builds a small race for tests: the constructor registers a scene whose setup creates the
 * referee, two labels and the win menu, and AddCar makes cars that carry the two fakes in place of
 * a real controller and driver. Start loads the scene and has to come before anything that uses
 * Referee, since the scene's setup is what fills it. After that a test advances time through
 * Frames, and Dispose closes the in-memory profile.
 */
using Dentwave.Engine.Core;
using Dentwave.Engine.Storage;
using Dentwave.Engine.UI;
using Dentwave.Game.Platform;
using Dentwave.Game.Race;
using Dentwave.Game.Vehicle;

namespace Dentwave.Game.Tests.Race;

/// <summary>Stands in for a car's vehicle controller and AI driver: it only remembers what it is told.</summary>
public sealed class FakeRaceVehicle : Component, IRaceVehicle
{
    public float brakeInput { get; set; }
    public float handbrakeInput { get; set; }
    public bool playerControl { get; set; } = true;
    public float fuelLevel { get; set; }
}

public sealed class FakeDriver : Component, IRaceAiDriver
{
    public Transform? chaseTarget { get; set; }
    public bool smoothSteering { get; set; } = true;
    public AiDriveMode mode { get; set; } = AiDriveMode.Cruise;
    public int obstacleLayers { get; set; }
    public float wideRayLength { get; set; }
    public float tightRayLength { get; set; }
    public Func<SceneObject, bool>? takesUpTarget { get; set; }
    public float giveUpDistance { get; set; } = float.PositiveInfinity;
    public Action<SceneObject>? targetLost { get; set; }
    public bool huntsInPack { get; set; }
    public SceneObject? favourite { get; set; }
    /// <summary>
    /// Every call to avoidArea appends here, so call order and duplicates are kept for a test to
    /// inspect.
    /// </summary>
    public List<(System.Numerics.Vector3 centre, System.Numerics.Vector3 size)> avoided = new();
    public void avoidArea(System.Numerics.Vector3 centre, System.Numerics.Vector3 size) => avoided.Add((centre, size));
}

/// <summary>A running game with an in-memory profile and one race scene holding the referee and its panels.</summary>
public sealed class RaceKit : IDisposable
{
    public Runtime Runtime { get; }
    public ProfileStore Profile { get; } = ProfileStore.OpenInMemory();
    /// <summary>
    /// Null until the scene's setup has run, despite the non-nullable type.
    /// </summary>
    public raceControllerScript Referee { get; private set; } = null!;

    readonly string sceneName;

    public RaceKit(Action<Scene>? extra = null, int seed = 3, string sceneName = "race")
    {
        this.sceneName = sceneName;
        Runtime = new Runtime(seed) { Profile = Profile };
        Runtime.Scenes.Register(sceneName, 2, scene =>
        {
            Referee = scene.Create(raceControllerScript.ObjectName).AddComponent<raceControllerScript>();
            Referee.placeBonus = [4000, 2000, 1000, 600, 400, 200, 100, 50];
            foreach (var name in new[] { "RewardText", "PlaceText" }) scene.Create(name).AddComponent<Label>();
            var menu = scene.Create("YouWinMenu");
            menu.AddComponent<WidgetRect>();
            raceControllerScript.SetPanelHeight(menu, raceControllerScript.ParkedHeight);
            // Runs last, so a caller's addition finds the referee, labels and menu already in
            // place.
            extra?.Invoke(scene);
        });
        // An empty scene, so that a load of "garage" has something to go to.
        Runtime.Scenes.Register("garage", 1, _ => { });
    }

    public RaceKit Start()
    {
        Runtime.Scenes.LoadNow(sceneName);
        Frames(1);
        return this;
    }

    /// <summary>
    /// Advances n fixed steps: 60 at the default dt make one simulated second, and zero or fewer do
    /// nothing.
    /// </summary>
    public void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Runtime.Tick(dt);
    }

    /// <summary>A car with hit points and a fake controller, registered with the referee.</summary>
    public carControl AddCar(string name, bool human = false, string tag = "Untagged", bool register = true)
    {
        var car = Runtime.CreateObject(name);
        car.Tag = tag;
        car.AddComponent<FakeRaceVehicle>();
        car.AddComponent<FakeDriver>();
        var cc = car.AddComponent<carControl>();
        cc.human = human;
        cc.smoke = car.CreateChild("smoke");
        cc.fire = car.CreateChild("fire");
        cc.smoke.SetActive(false);
        cc.fire.SetActive(false);
        // Registered only once the components, the human flag and the effects are set, so the
        // referee is handed a complete car.
        if (register) Referee.Register(car);
        return cc;
    }

    /// <summary>
    /// Finds inactive objects too; a missing object or label throws instead of returning empty
    /// text.
    /// </summary>
    public string Text(string name) => Runtime.FindIncludingInactive(name)!.GetComponent<Label>()!.Text;

    public void Dispose() => Profile.Dispose();
}
