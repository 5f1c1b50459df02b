using System.Globalization;
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Game.data;

namespace Dentwave.Game.race;

/// <summary>
/// Builds a track-race scene: the free-ride arena (also hot pursuit) and the numbered tracks. Each holds the
/// referee, the scene controller, the start positions, the chase camera and the race screens.
/// </summary>
public static class TrackRaceScene
{
    public const int TrackCount = 5;
    /// <summary>Numbered tracks sit past the other race scenes in the build order, track n at FirstTrackIndex + n.</summary>
    public const int FirstTrackIndex = 10;
    /// <summary>Full place bonus; the referee pays half. One entry per place a race of up to eight cars can end on.</summary>
    public static readonly int[] PlaceBonus = [8000, 5000, 3000, 2000, 1200, 800, 500, 300, 200];
    const int StartPositions = 9;

    public static string TrackName(int number) => number.ToString(CultureInfo.InvariantCulture);

    public static void BuildFreeRide(Scene scene) => Build(scene, track: 0);

    public static void BuildTrack(Scene scene, int number) => Build(scene, number);

    static void Build(Scene scene, int track)
    {
        scene.Environment.SkyColor = new Color(0.50f, 0.66f, 0.86f);
        var sun = scene.Create("Sun");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(50, 320, 0);
        sun.AddComponent<Light>();

        var referee = scene.Create(raceControllerScript.ObjectName).AddComponent<raceControllerScript>();
        referee.placeBonus = (int[])PlaceBonus.Clone();
        referee.constants = SafeCatalogue();

        var race = scene.Create("TrackRace").AddComponent<bonusTrackScript>();
        race.botsCount = 4;
        race.totalCarsCount = GameConstants.Instance.vehicles.Count;
        race.respawns = StartGrid(scene, track == 0 ? 34f : 26f);

        var camera = scene.Create("VyxCamera", new Vector3(0, 30, -60));
        camera.Transform.LookAt(Vector3.Zero);
        camera.AddComponent<Camera>().FieldOfView = 60;

        TrackRaceHud.Build(scene, race, numberedTrack: track > 0);
    }

    static GameConstants? SafeCatalogue()
    {
        try { return GameConstants.Instance; }
        catch (CatalogueException e) { Log.Error(e.Message); return null; }
    }

    /// <summary>The player's start in the south, the opponents spread round a ring, all facing the middle.</summary>
    static Transform[] StartGrid(Scene scene, float radius)
    {
        var points = new Transform[StartPositions];
        for (int i = 0; i < StartPositions; i++)
        {
            float angle = MathF.PI * 2 * i / StartPositions;
            var pos = new Vector3(MathF.Sin(angle) * radius, 0.6f, -MathF.Cos(angle) * radius);
            var point = scene.Create("Respawn" + i, pos, MathUtil.LookRotation(-pos with { Y = 0 }, Vector3.UnitY));
            points[i] = point.Transform;
        }
        return points;
    }
}
