using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Game.Assets;
using Dentwave.Game.Assets.Audio;
using Dentwave.Game.Data;
using Dentwave.Game.Dev;

namespace Dentwave.Game.Stages;

/// <summary>The garage's stage: where the shown car stands and where the camera looks from.</summary>
public sealed class GarageLayout
{
    public required SceneObject Root { get; init; }
    /// <summary>The turntable spot the shown car is created on.</summary>
    public required SceneObject SpawnPoint { get; init; }
    /// <summary>Camera view points: 0 the whole car, then one per tuning type (Engine, Brakes, Paint, Wheels, Spoiler).</summary>
    public List<SceneObject> CameraPivots { get; } = new();
}

/// <summary>A lit showroom with a turntable, shelves and tyre stacks.</summary>
public static class GarageStage
{
    public static GarageLayout Build(Scene scene)
    {
        var env = scene.Environment;
        env.SkyColor = new Color(0.10f, 0.11f, 0.13f);
        env.FogColor = new Color(0.10f, 0.11f, 0.13f);
        env.AmbientColor = new Color(0.42f, 0.42f, 0.46f);
        env.FogStart = 30; env.FogEnd = 80;
        env.SkyVisible = false;
        scene.Create("Sun", rotation: MathUtil.FromEulerDegrees(60, 25, 0)).AddComponent<Light>().Intensity = 0.9f;

        var root = scene.Create("GarageStage");
        var floor = root.CreateChild("Floor");
        var fb = new MeshBuilder();
        fb.AddPlane(30, 24, 6);
        fb.ScaleUV(new Vector2(6, 5));
        StageKit.Draw(floor, fb.ToMesh("garageFloor"), Looks.Surface("garageFloor", new Color(0.22f, 0.23f, 0.25f), new Color(0.30f, 0.31f, 0.33f), 8f, 0.6f));

                var room = new MeshBuilder();
        room.AddBox(new Vector3(30, 8, 24), 4, Matrix4x4.CreateTranslation(0, 3.99f, 0));
        StageKit.Draw(root.CreateChild("Walls"), WithInwardFaces(room), Looks.Plain(new Color(0.55f, 0.56f, 0.58f), 0.1f, "garageWall"));

        var spot = root.CreateChild("Turntable");
        var tb = new MeshBuilder();
        tb.AddCylinder(3.4f, 0.12f, 48, Matrix4x4.CreateTranslation(0, 0.06f, 0));
        StageKit.Draw(spot, tb.ToMesh("turntable"), Looks.DarkMetal);
        var ring = new MeshBuilder();
        ring.AddTube(3.5f, 3.5f, 0.05f, 64, 1, false, Matrix4x4.CreateTranslation(0, 0.1f, 0));
        StageKit.Draw(spot.CreateChild("ring"), ring.ToMesh("turntableRing"), Looks.Glow(new Color(0.3f, 0.7f, 1f)));
        var spawn = StageKit.Marker(root, "SpawnPoint", new Vector3(0, 0.15f, 0), 200);

        // Ceiling light panels and the stage decoration.
        var lamps = new MeshBuilder();
        for (int k = -1; k <= 1; k++) lamps.AddBox(new Vector3(4, 0.1f, 1), 1, Matrix4x4.CreateTranslation(k * 6, 7.9f, 0));
        StageKit.Draw(root.CreateChild("CeilingLights"), lamps.ToMesh("ceilingLights"), Looks.HeadLight);
        var shelves = new MeshBuilder();
        for (int k = 0; k < 3; k++) shelves.AddBox(new Vector3(6, 0.1f, 0.8f), 1, Matrix4x4.CreateTranslation(-8, 0.8f + k * 1.1f, 11.4f));
        foreach (var x in new[] { -11f, -5f }) shelves.AddBox(new Vector3(0.1f, 3.2f, 0.8f), 1, Matrix4x4.CreateTranslation(x, 1.6f, 11.4f));
        StageKit.Draw(root.CreateChild("Shelves"), shelves.ToMesh("shelves"), Looks.Plain(new Color(0.6f, 0.2f, 0.1f), 0.3f, "shelf"));
        var tyres = new MeshBuilder();
        for (int k = 0; k < 4; k++) tyres.AddTube(0.4f, 0.4f, 0.26f, 20, 1, true, Matrix4x4.CreateTranslation(9, 0.13f + k * 0.27f, 9));
        for (int k = 0; k < 3; k++) tyres.AddTube(0.4f, 0.4f, 0.26f, 20, 1, true, Matrix4x4.CreateTranslation(10.1f, 0.13f + k * 0.27f, 9.6f));
        StageKit.Draw(root.CreateChild("Tyres"), tyres.ToMesh("tyreStack"), Looks.Tyre);
        var door = new MeshBuilder();
        door.AddBox(new Vector3(8, 5, 0.1f), 1, Matrix4x4.CreateTranslation(6, 2.5f, 11.9f));
        StageKit.Draw(root.CreateChild("Door"), door.ToMesh("garageDoor"), Looks.Container(new Color(0.55f, 0.58f, 0.62f)));

        var layout = new GarageLayout { Root = root, SpawnPoint = spawn };
        var pivots = root.CreateChild("CameraPivots");
        var carCentre = new Vector3(0, 0.8f, 0);
        // (position, what it looks at): the whole car, then engine, brakes, paint, wheels, spoiler.
        foreach (var (name, at, look) in new[]
        {
            ("CarView", new Vector3(5.5f, 2.2f, -6.5f), carCentre),
            ("EngineView", new Vector3(1.5f, 2.6f, -4.4f), new Vector3(0, 0.8f, -1.4f)),
            ("BrakesView", new Vector3(2.8f, 0.7f, -3.4f), new Vector3(0.8f, 0.35f, -1.3f)),
            ("PaintView", new Vector3(-6f, 1.8f, -3f), carCentre),
            ("WheelsView", new Vector3(3.4f, 0.6f, 0.5f), new Vector3(0.8f, 0.35f, 1.2f)),
            ("SpoilerView", new Vector3(-2.5f, 2.8f, 5.2f), new Vector3(0, 1.1f, 1.8f)),
        })
        {
            var p = StageKit.Marker(pivots, name, at);
            p.Transform.LocalRotation = MathUtil.LookRotation(Vector3.Normalize(look - at), Vector3.UnitY);
            layout.CameraPivots.Add(p);
        }
        return layout;
    }

    /// <summary>The room is seen from inside: its box's faces turned to face in.</summary>
    static Mesh WithInwardFaces(MeshBuilder room)
    {
        var m = room.ToMesh("garageRoom");
        var t = (int[])m.Triangles.Clone();
        for (int i = 0; i < t.Length; i += 3) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        m.Triangles = t;
        m.RecalculateNormals();
        return m;
    }
}
