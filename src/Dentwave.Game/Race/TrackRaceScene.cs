using System.Globalization;
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Engine.Rendering;
using Dentwave.Engine.UI;
using Dentwave.Game.Data;
using Dentwave.Vehicles;

namespace Dentwave.Game.Race;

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

    public static string TrackName(int number) => number.ToString(CultureInfo.InvariantCulture);

    public static void BuildFreeRide(Scene scene) => Build(scene, track: 0);

    public static void BuildTrack(Scene scene, int number) => Build(scene, number);

    static void Build(Scene scene, int track)
    {
        var runtime = scene.Runtime;
        UiSystem.Install(runtime);
        if (!runtime.Resources.Has(Assets.CarTemplates.PoliceName)) Assets.CarTemplates.Register(runtime);

        var arena = track == 0 ? Stages.Arenas.BuildFreeride(scene) : Stages.Arenas.BuildTrack(scene, track);
        arena.Finish?.AddComponent<FinishLine>();

        var referee = scene.Create(raceControllerScript.ObjectName).AddComponent<raceControllerScript>();
        referee.placeBonus = (int[])PlaceBonus.Clone();
        referee.constants = SafeCatalogue();

        var race = scene.Create("TrackRace").AddComponent<bonusTrackScript>();
        race.botsCount = 4;
        race.totalCarsCount = GameConstants.Instance.vehicles.Count;
        // A derby starts from all round the arena so the first hits come at speed; a track starts on its grid.
        race.respawns = track == 0 ? DerbyRing(scene, 62f, arena.Mud) : arena.Respawns.Select(r => r.Transform).ToArray();

        var start = race.respawns.Length > 0 ? race.respawns[0].Position : Vector3.Zero;
        var camera = scene.Create("VyxCamera", start + new Vector3(0, 6, -12));
        camera.Transform.LookAt(start + new Vector3(0, 1, 8));
        camera.AddComponent<Camera>().FieldOfView = 60;
        camera.AddComponent<ChaseCamera>();

        TrackRaceHud.Build(scene, race, numberedTrack: track > 0);
        RaceNotice.Build(scene);
        Monetisation.MoneyShop.Build(scene);
        Shell.musicScript.Create(scene);
    }

    /// <summary>The player's start in the south, the others round a ring, everyone facing the middle; a start
    /// that would sit in the mud moves along the ring out of it.</summary>
    static Transform[] DerbyRing(Scene scene, float radius, SceneObject? mud)
    {
        const int starts = 10;
        var holder = scene.Create("DerbyStarts");
        var points = new Transform[starts];
        var box = mud?.GetComponent<BoxCollider>();
        bool InMud(Vector3 p)
        {
            if (box == null) return false;
            var local = p - mud!.Transform.TransformPoint(box.Center);
            return MathF.Abs(local.X) < box.Size.X / 2f + 5f && MathF.Abs(local.Z) < box.Size.Z / 2f + 5f;
        }
        for (int i = 0; i < starts; i++)
        {
            float angle = MathF.Tau * i / starts;
            Vector3 At(float a) => new(MathF.Sin(a) * radius, 0.3f, -MathF.Cos(a) * radius);
            foreach (float shift in new[] { 0f, 0.5f, -0.5f })
            {
                angle = MathF.Tau * (i + shift) / starts;
                if (!InMud(At(angle))) break;
            }
            var pos = At(angle);
            var point = holder.CreateChild("Respawn" + i);
            point.Transform.Position = pos;
            point.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(-pos with { Y = 0 }), Vector3.UnitY);
            points[i] = point.Transform;
        }
        return points;
    }

    static GameConstants? SafeCatalogue()
    {
        try { return GameConstants.Instance; }
        catch (CatalogueException e) { Log.Error(e.Message); return null; }
    }
}
