using System.Globalization;
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Engine.Rendering;
using Dentwave.Engine.UI;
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
        var runtime = scene.Runtime;
        UiSystem.Install(runtime);
        if (!runtime.Resources.Has(content.CarTemplates.PoliceName)) content.CarTemplates.Register(runtime);
        scene.Environment.SkyColor = new Color(0.50f, 0.66f, 0.86f);
        var sun = scene.Create("Sun");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(50, 320, 0);
        sun.AddComponent<Light>();

        BuildGround(scene, track == 0 ? 110f : 90f);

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

    /// <summary>A walled floor to race on; the arena and track geometry stand on it.</summary>
    static void BuildGround(Scene scene, float size)
    {
        var ground = scene.Create("Ground");
        var mesh = new MeshBuilder();
        mesh.AddPlane(size, size, 8);
        mesh.ScaleUV(new Vector2(size / 6, size / 6));
        var r = ground.AddComponent<MeshRenderer>();
        r.Mesh = mesh.ToMesh("raceGround");
        r.SharedMaterial = content.Looks.Concrete;
        var floor = ground.AddComponent<BoxCollider>();
        floor.Size = new Vector3(size, 2, size);
        floor.Center = new Vector3(0, -1, 0);

        var wallMesh = Primitives.Box(Vector3.One, 2, "raceWall");
        var wallLook = new Material(new Color(0.55f, 0.52f, 0.48f), "raceWall");
        for (int i = 0; i < 4; i++)
        {
            var wall = scene.Create("Wall" + i, rotation: MathUtil.FromEulerDegrees(0, 90 * i, 0));
            wall.Transform.Position = wall.Transform.Forward * (size / 2 + 1) + new Vector3(0, 1.5f, 0);
            wall.Transform.LocalScale = new Vector3(size + 4, 3, 2);
            var wr = wall.AddComponent<MeshRenderer>();
            wr.Mesh = wallMesh;
            wr.SharedMaterial = wallLook;
            wall.AddComponent<BoxCollider>();
        }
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
