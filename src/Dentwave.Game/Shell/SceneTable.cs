using Dentwave.Engine.Core;

namespace Dentwave.Game.Shell;

/// <summary>
/// Every scene of the game with its build position: 0 boot, 1 "garage", 2 "freeride"; the others by name only.
/// Scene builders live with the subsystem that owns the scene.
/// </summary>
public static class SceneTable
{
    public const int BootIndex = 0, GarageIndex = 1, FreeRideIndex = 2, EndlessIndex = 3;
    public const string Garage = "garage", FreeRide = "freeride", Endless = "endless", Multiplayer = "multiplayer", DemoGlobalMap = "DemoGlobalMap";

    /// <summary>One line per scene. Development scenes (galleries, test drive) get build position -1.</summary>
    public static void Register(Runtime runtime)
    {
        var scenes = runtime.Scenes;
        SceneFaults.Install(runtime);
        scenes.Register(BootScene.Name, BootIndex, BootScene.Build);
        scenes.Register(DemoGlobalMap, -1, Shell.DemoGlobalMap.Build);
        scenes.Register("gallery", -1, Dev.Gallery.Build);
        scenes.Register("effects", -1, Dev.EffectsGallery.Build);
        scenes.Register(Dev.FaultDrill.Name, -1, Dev.FaultDrill.Build);
        scenes.Register(FreeRide, FreeRideIndex, Race.TrackRaceScene.BuildFreeRide);
        scenes.Register(Garage, GarageIndex, Dentwave.Game.Garage.GarageScene.Build);
        scenes.Register(Endless, EndlessIndex, Race.EndlessScene.Build);
        scenes.Register(Multiplayer, -1, Lobby.LobbyScene.Build);
        // Track n is the scene of the garage's track button n - 1, so finishing the track the white button starts
        // (its number equals "trackProgress") opens the next one.
        for (int n = 1; n <= Race.TrackRaceScene.TrackCount; n++) { int track = n; scenes.Register(Race.TrackRaceScene.TrackName(Dentwave.Game.Garage.garageScript.TrackButtonArgument(n - 1)), Race.TrackRaceScene.FirstTrackIndex + n, s => Race.TrackRaceScene.BuildTrack(s, track)); }
    }
}
