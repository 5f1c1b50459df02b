using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Game.Assets;
using Dentwave.Game.Data;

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

/// <summary>
/// The showroom: panelled walls with light strips, the car on a lit turntable, a workbench under a tool board,
/// a tyre rack, shelves, a car lift, posters of the game's cars and floor markings. Props share a few meshes by
/// material (painted ones are told apart by vertex colour), so the room costs about twenty draws.
/// </summary>
public static class GarageStage
{
    const float HalfX = 15f, HalfZ = 12f, Height = 8f;

    public static GarageLayout Build(Scene scene)
    {
        var env = scene.Environment;
        env.SkyColor = new Color(0.10f, 0.11f, 0.13f);
        env.FogColor = new Color(0.10f, 0.11f, 0.13f);
        env.AmbientColor = new Color(0.46f, 0.46f, 0.50f);
        env.FogStart = 30; env.FogEnd = 80;
        env.SkyVisible = false;
        scene.Create("Sun", rotation: MathUtil.FromEulerDegrees(60, 25, 0)).AddComponent<Light>().Intensity = 0.85f;

        var root = scene.Create("GarageStage");
        Room(root);
        var spawn = Turntable(root);
        var props = new MeshBuilder();
        var tyres = new MeshBuilder();
        Workbench(root, props);
        TyreRack(props, tyres);
        Shelves(props);
        CarLift(props);
        Door(root, props);
        Posters(root, props);
        StageKit.Draw(root.CreateChild("Props"), props.ToMesh("garageProps"), Looks.Plain(Color.White, 0.3f, "garageProps"));
        StageKit.Draw(root.CreateChild("Tyres"), tyres.ToMesh("garageTyres"), Looks.Tyre);
        FloorMarkings(root);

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

    /// <summary>Floor, walls, ceiling, light panels and strips, and the accent neon.</summary>
    static void Room(SceneObject root)
    {
        var fb = new MeshBuilder();
        fb.AddPlane(2 * HalfX, 2 * HalfZ, 30);
        fb.ScaleUV(new Vector2(2 * HalfZ, 2 * HalfX) / Looks.TileMetres(Looks.ShowroomFloor));
        var floor = fb.ToMesh("garageFloor");
        LightPool(floor);
        StageKit.Draw(root.CreateChild("Floor"), floor, Looks.ShowroomFloor);

        // Each wall faces into the room; its picture runs along it, four metres a copy, ceiling to floor once.
        var wb = new MeshBuilder();
        var up = new Vector3(0, Height, 0);
        wb.AddGrid(new Vector3(-HalfX, 0, HalfZ), up, new Vector3(2 * HalfX, 0, 0), 1, 4);
        wb.AddGrid(new Vector3(HalfX, 0, -HalfZ), up, new Vector3(-2 * HalfX, 0, 0), 1, 4);
        wb.AddGrid(new Vector3(-HalfX, 0, -HalfZ), up, new Vector3(0, 0, 2 * HalfZ), 1, 4);
        wb.AddGrid(new Vector3(HalfX, 0, HalfZ), up, new Vector3(0, 0, -2 * HalfZ), 1, 4);
        wb.ProjectUV((p, n) => new Vector2((MathF.Abs(n.Z) > 0.5f ? p.X : p.Z) / 4f, 1f - p.Y / Height));
        StageKit.Draw(root.CreateChild("Walls"), wb.ToMesh("garageWalls"), Looks.WallPanels);

        var cb = new MeshBuilder();
        cb.AddGrid(new Vector3(-HalfX, Height, -HalfZ), new Vector3(2 * HalfX, 0, 0), new Vector3(0, 0, 2 * HalfZ), 1, 1);
        // Roof trusses across the room.
        foreach (var z in new[] { -8f, -2.7f, 2.7f, 8f })
        {
            cb.AddBox(new Vector3(2 * HalfX, 0.35f, 0.25f), 1, Matrix4x4.CreateTranslation(0, Height - 0.5f, z));
            cb.AddBox(new Vector3(2 * HalfX, 0.1f, 0.1f), 1, Matrix4x4.CreateTranslation(0, Height - 1.1f, z));
        }
        StageKit.Draw(root.CreateChild("Ceiling"), cb.ToMesh("garageCeiling"), Looks.Plain(new Color(0.13f, 0.14f, 0.16f), 0.2f, "garageCeiling"));

        var lamps = new MeshBuilder();
        for (int i = -1; i <= 1; i++)
            for (int j = -1; j <= 1; j += 2)
                lamps.AddBox(new Vector3(5f, 0.08f, 0.7f), 1, Matrix4x4.CreateTranslation(i * 8.5f, Height - 0.6f, j * 5.35f));
        // Spots over the turntable, and light strips along the walls under the dark band.
        for (int k = 0; k < 4; k++)
        {
            float a = k * MathF.Tau / 4 + MathF.PI / 4;
            lamps.AddCylinder(0.35f, 0.06f, 16, Matrix4x4.CreateTranslation(MathF.Cos(a) * 3f, Height - 1.2f, MathF.Sin(a) * 3f));
        }
        float strip = 6.0f;
        lamps.AddBox(new Vector3(2 * HalfX - 1, 0.1f, 0.06f), 1, Matrix4x4.CreateTranslation(0, strip, HalfZ - 0.04f));
        lamps.AddBox(new Vector3(2 * HalfX - 1, 0.1f, 0.06f), 1, Matrix4x4.CreateTranslation(0, strip, -HalfZ + 0.04f));
        lamps.AddBox(new Vector3(0.06f, 0.1f, 2 * HalfZ - 1), 1, Matrix4x4.CreateTranslation(-HalfX + 0.04f, strip, 0));
        lamps.AddBox(new Vector3(0.06f, 0.1f, 2 * HalfZ - 1), 1, Matrix4x4.CreateTranslation(HalfX - 0.04f, strip, 0));
        StageKit.Draw(root.CreateChild("Lights"), lamps.ToMesh("garageLights"), Looks.HeadLight);

        // The brand's orange neon over the kick plate of the two walls behind the car.
        var neon = new MeshBuilder();
        neon.AddBox(new Vector3(2 * HalfX - 0.4f, 0.05f, 0.05f), 1, Matrix4x4.CreateTranslation(0, 1.32f, HalfZ - 0.03f));
        neon.AddBox(new Vector3(0.05f, 0.05f, 2 * HalfZ - 0.4f), 1, Matrix4x4.CreateTranslation(-HalfX + 0.03f, 1.32f, 0));
        StageKit.Draw(root.CreateChild("Neon"), neon.ToMesh("garageNeon"), Looks.Glow(new Color(1f, 0.45f, 0.12f)));
    }

    /// <summary>The spots light the floor round the turntable: brighter near it, dimmer toward the walls (vertex colours, free to draw).</summary>
    static void LightPool(Mesh floor)
    {
        var v = floor.Vertices;
        var c = new Color[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            float r = new Vector2(v[i].X, v[i].Z).Length();
            float k = 0.62f + 0.38f * MathF.Exp(-r * r / 60f);
            c[i] = new Color(k, k, k * 0.98f);
        }
        floor.Colors = c;
    }

    static SceneObject Turntable(SceneObject root)
    {
        var spot = root.CreateChild("Turntable");
        var tb = new MeshBuilder();
        tb.AddCylinder(3.4f, 0.12f, 48, Matrix4x4.CreateTranslation(0, 0.06f, 0));
        StageKit.Draw(spot, tb.ToMesh("turntable"), Looks.DarkMetal);
        var rim = new MeshBuilder();
        rim.AddTube(3.62f, 3.55f, 0.1f, 64, 1, false, Matrix4x4.CreateTranslation(0, 0.05f, 0));
        StageKit.Draw(spot.CreateChild("rim"), rim.ToMesh("turntableRim"), Looks.Trim);
        var ring = new MeshBuilder();
        ring.AddTube(3.5f, 3.5f, 0.05f, 64, 1, false, Matrix4x4.CreateTranslation(0, 0.1f, 0));
        StageKit.Draw(spot.CreateChild("ring"), ring.ToMesh("turntableRing"), Looks.Glow(new Color(0.3f, 0.7f, 1f)));
        return StageKit.Marker(root, "SpawnPoint", new Vector3(0, 0.15f, 0), 200);
    }

    static void Box(MeshBuilder b, Color c, Vector3 centre, Vector3 size, float yaw = 0f)
    {
        b.VertexColor = c;
        b.AddBox(size, 1, Matrix4x4.CreateRotationY(yaw * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(centre));
    }

    static void Cylinder(MeshBuilder b, Color c, Vector3 centre, float radius, float height, int segments = 16, Matrix4x4? turn = null)
    {
        b.VertexColor = c;
        b.AddCylinder(radius, height, segments, (turn ?? Matrix4x4.Identity) * Matrix4x4.CreateTranslation(centre));
    }

    static readonly Color Steel = new(0.55f, 0.57f, 0.60f), DarkSteel = new(0.22f, 0.23f, 0.26f), ToolRed = new(0.72f, 0.12f, 0.09f), Wood = new(0.52f, 0.36f, 0.22f);

    /// <summary>The bench along the back wall, left of the car, with the tool board above it and a red tool chest beside it.</summary>
    static void Workbench(SceneObject root, MeshBuilder b)
    {
        float z = HalfZ - 0.5f, x0 = -13.6f, x1 = -7.8f, top = 0.95f;
        Box(b, Wood, new Vector3((x0 + x1) / 2, top, z), new Vector3(x1 - x0, 0.07f, 0.9f));
        Box(b, DarkSteel, new Vector3((x0 + x1) / 2, 0.25f, z), new Vector3(x1 - x0 - 0.2f, 0.04f, 0.8f));
        foreach (var x in new[] { x0 + 0.1f, x1 - 0.1f })
            foreach (var dz in new[] { -0.38f, 0.38f })
                Box(b, DarkSteel, new Vector3(x, top / 2, z + dz), new Vector3(0.07f, top, 0.07f));
        // Drawers under one end, a vice and a few things left on the bench.
        Box(b, ToolRed, new Vector3(x1 - 0.55f, 0.55f, z), new Vector3(0.9f, 0.7f, 0.78f));
        for (int k = 0; k < 3; k++) Box(b, Steel, new Vector3(x1 - 0.55f, 0.35f + k * 0.22f, z - 0.4f), new Vector3(0.5f, 0.03f, 0.02f));
        Box(b, DarkSteel, new Vector3(x0 + 0.7f, top + 0.12f, z - 0.25f), new Vector3(0.3f, 0.18f, 0.22f));
        Box(b, new Color(0.15f, 0.35f, 0.75f), new Vector3(x0 + 2.2f, top + 0.1f, z), new Vector3(0.5f, 0.14f, 0.3f));
        Cylinder(b, new Color(0.85f, 0.65f, 0.15f), new Vector3(x0 + 3.4f, top + 0.14f, z + 0.1f), 0.08f, 0.22f);

        var board = root.CreateChild("ToolBoard");
        var bb = new MeshBuilder();
        bb.AddGrid(new Vector3(x0 - 0.1f, 1.3f, HalfZ - 0.06f), new Vector3(0, 1.4f, 0), new Vector3(5f, 0, 0), 1, 1);
        bb.ProjectUV((p, _) => new Vector2((p.X - (x0 - 0.1f)) / 5f, 1f - (p.Y - 1.3f) / 1.4f));
        StageKit.Draw(board, bb.ToMesh("toolBoard"), Looks.ToolBoard);

        // The tall tool chest: red drawers with steel pulls.
        float cx = -6.3f;
        Box(b, ToolRed, new Vector3(cx, 0.7f, HalfZ - 0.45f), new Vector3(1.3f, 1.4f, 0.7f));
        for (int k = 0; k < 6; k++)
        {
            float y = 0.2f + k * 0.21f;
            Box(b, new Color(0.45f, 0.07f, 0.05f), new Vector3(cx, y + 0.1f, HalfZ - 0.8f), new Vector3(1.22f, 0.015f, 0.01f));
            Box(b, Steel, new Vector3(cx, y, HalfZ - 0.82f), new Vector3(0.6f, 0.03f, 0.03f));
        }
        Box(b, DarkSteel, new Vector3(cx, 1.42f, HalfZ - 0.45f), new Vector3(1.32f, 0.05f, 0.72f));
        foreach (var dx in new[] { -0.55f, 0.55f })
            foreach (var dz in new[] { -0.25f, 0.25f })
                Cylinder(b, Color.Black, new Vector3(cx + dx, 0.05f, HalfZ - 0.45f + dz), 0.05f, 0.06f, 8, Matrix4x4.CreateRotationZ(MathF.PI / 2));
    }

    /// <summary>A steel rack of tyres on the left wall and loose stacks in the corner.</summary>
    static void TyreRack(MeshBuilder b, MeshBuilder tyres)
    {
        float x = -HalfX + 0.55f, z0 = 2.6f, z1 = 9.4f;
        foreach (var z in new[] { z0, (z0 + z1) / 2, z1 })
            Box(b, new Color(0.15f, 0.35f, 0.65f), new Vector3(x, 1.35f, z), new Vector3(0.8f, 2.7f, 0.08f));
        foreach (var y in new[] { 0.3f, 1.35f, 2.4f })
            Box(b, new Color(0.85f, 0.45f, 0.10f), new Vector3(x, y, (z0 + z1) / 2), new Vector3(0.85f, 0.06f, z1 - z0));
        var side = Matrix4x4.CreateRotationX(MathF.PI / 2);
        foreach (var y in new[] { 0.3f, 1.35f })
            for (int k = 0; k < 11; k++)
                tyres.AddTube(0.36f, 0.36f, 0.24f, 20, 1, true, side * Matrix4x4.CreateTranslation(x, y + 0.39f, z0 + 0.35f + k * 0.6f));
        for (int k = 0; k < 5; k++) tyres.AddTube(0.4f, 0.4f, 0.26f, 20, 1, true, Matrix4x4.CreateTranslation(-13.2f, 0.13f + k * 0.27f, 10.6f));
        for (int k = 0; k < 3; k++) tyres.AddTube(0.4f, 0.4f, 0.26f, 20, 1, true, Matrix4x4.CreateTranslation(-12.3f, 0.13f + k * 0.27f, 11.1f));
        for (int k = 0; k < 4; k++) tyres.AddTube(0.4f, 0.4f, 0.26f, 20, 1, true, Matrix4x4.CreateTranslation(12.8f, 0.13f + k * 0.27f, 9.6f));
    }

    /// <summary>Shelving with boxes and cans on the left wall, and oil drums by it.</summary>
    static void Shelves(MeshBuilder b)
    {
        float x = -HalfX + 0.45f, z0 = -8.5f, z1 = -3.5f;
        foreach (var z in new[] { z0, z1 }) Box(b, DarkSteel, new Vector3(x, 1.5f, z), new Vector3(0.7f, 3f, 0.06f));
        var rnd = new Random(7);
        Color[] boxColours = { new(0.55f, 0.42f, 0.28f), new(0.62f, 0.50f, 0.34f), new(0.2f, 0.35f, 0.6f), new(0.8f, 0.75f, 0.2f), new(0.7f, 0.2f, 0.15f) };
        for (int level = 0; level < 4; level++)
        {
            float y = 0.2f + level * 0.85f;
            Box(b, Steel, new Vector3(x, y, (z0 + z1) / 2), new Vector3(0.75f, 0.05f, z1 - z0));
            for (float z = z0 + 0.45f; z < z1 - 0.4f;)
            {
                float w = 0.35f + (float)rnd.NextDouble() * 0.5f, h = 0.25f + (float)rnd.NextDouble() * 0.4f;
                if (rnd.Next(3) == 0)
                    Cylinder(b, boxColours[rnd.Next(boxColours.Length)], new Vector3(x, y + 0.2f, z + 0.15f), 0.13f, 0.36f, 12);
                else
                    Box(b, boxColours[rnd.Next(boxColours.Length)], new Vector3(x, y + 0.025f + h / 2, z + w / 2), new Vector3(0.55f, h, w * 0.9f));
                z += w + 0.08f;
            }
        }
        Cylinder(b, new Color(0.15f, 0.32f, 0.62f), new Vector3(-13.7f, 0.45f, -10.4f), 0.3f, 0.9f, 16);
        Cylinder(b, new Color(0.70f, 0.15f, 0.10f), new Vector3(-13.0f, 0.45f, -10.8f), 0.3f, 0.9f, 16);
        Cylinder(b, new Color(0.25f, 0.45f, 0.22f), new Vector3(-13.8f, 0.45f, -9.7f), 0.3f, 0.9f, 16);
    }

    /// <summary>A two-post car lift on the right wall, with its arms folded.</summary>
    static void CarLift(MeshBuilder b)
    {
        var blue = new Color(0.12f, 0.32f, 0.62f);
        float x = HalfX - 1.6f;
        foreach (var z in new[] { -3.2f, 3.2f })
        {
            Box(b, blue, new Vector3(x, 2.1f, z), new Vector3(0.4f, 4.2f, 0.4f));
            Box(b, DarkSteel, new Vector3(x, 0.05f, z), new Vector3(0.7f, 0.1f, 0.7f));
            Box(b, new Color(0.9f, 0.7f, 0.1f), new Vector3(x - 0.8f, 0.5f, z), new Vector3(1.6f, 0.1f, 0.14f));
        }
        Box(b, blue, new Vector3(x, 4.25f, 0), new Vector3(0.3f, 0.25f, 6.8f));
        // Lockers and a compressor on the front wall, drums by the lift.
        var lockerColours = new[] { new Color(0.20f, 0.30f, 0.45f), new Color(0.24f, 0.34f, 0.50f) };
        for (int k = 0; k < 8; k++)
        {
            float lx = 6f + k * 0.62f;
            Box(b, lockerColours[k % 2], new Vector3(lx, 1.0f, -HalfZ + 0.3f), new Vector3(0.6f, 2.0f, 0.5f));
            Box(b, DarkSteel, new Vector3(lx, 1.6f, -HalfZ + 0.56f), new Vector3(0.36f, 0.16f, 0.01f));
            Box(b, Steel, new Vector3(lx + 0.22f, 1.0f, -HalfZ + 0.57f), new Vector3(0.03f, 0.16f, 0.02f));
        }
        Cylinder(b, ToolRed, new Vector3(-8f, 0.55f, -HalfZ + 0.6f), 0.35f, 1.1f, 16, Matrix4x4.CreateRotationZ(MathF.PI / 2));
        Box(b, DarkSteel, new Vector3(-8f, 0.12f, -HalfZ + 0.6f), new Vector3(1.3f, 0.24f, 0.6f));
        Cylinder(b, new Color(0.15f, 0.32f, 0.62f), new Vector3(13.6f, 0.45f, -6.2f), 0.3f, 0.9f, 16);
        Cylinder(b, new Color(0.85f, 0.62f, 0.12f), new Vector3(13.0f, 0.45f, -6.8f), 0.3f, 0.9f, 16);
        // A fire extinguisher by the door.
        Cylinder(b, new Color(0.8f, 0.1f, 0.08f), new Vector3(1.6f, 1.2f, HalfZ - 0.2f), 0.1f, 0.55f, 12);
    }

    /// <summary>The roller door on the back wall, right of the car, with a steel frame and hazard stripes at its foot.</summary>
    static void Door(SceneObject root, MeshBuilder b)
    {
        var door = new MeshBuilder();
        door.AddBox(new Vector3(8, 5, 0.1f), 1, Matrix4x4.CreateTranslation(6, 2.5f, HalfZ - 0.08f));
        StageKit.Draw(root.CreateChild("Door"), door.ToMesh("garageDoor"), Looks.Container(new Color(0.55f, 0.58f, 0.62f)));
        foreach (var x in new[] { 1.8f, 10.2f }) Box(b, DarkSteel, new Vector3(x, 2.6f, HalfZ - 0.1f), new Vector3(0.3f, 5.2f, 0.2f));
        Box(b, DarkSteel, new Vector3(6, 5.3f, HalfZ - 0.1f), new Vector3(8.7f, 0.4f, 0.2f));
        var stripe = new MeshBuilder();
        stripe.AddBox(new Vector3(8.6f, 0.25f, 0.12f), 1, Matrix4x4.CreateTranslation(6, 0.125f, HalfZ - 0.12f));
        stripe.ScaleUV(new Vector2(8, 0.3f));
        StageKit.Draw(root.CreateChild("DoorStripe"), stripe.ToMesh("doorStripe"), Looks.Hazard);
    }

    /// <summary>
    /// Framed posters of the game's cars: a sunset backing in vertex colours with the car's picture over it
    /// (pictures need the window: without one the backing stays bare).
    /// </summary>
    static void Posters(SceneObject root, MeshBuilder b)
    {
        // (centre, the way it faces, car)
        var places = new (Vector3 At, Vector3 Facing, int Car)[]
        {
            (new Vector3(-11.8f, 4.4f, HalfZ - 0.05f), -Vector3.UnitZ, 3),
            (new Vector3(-7.6f, 4.4f, HalfZ - 0.05f), -Vector3.UnitZ, 0),
            (new Vector3(-3.4f, 4.4f, HalfZ - 0.05f), -Vector3.UnitZ, 4),
            (new Vector3(-HalfX + 0.05f, 4.4f, 0.2f), Vector3.UnitX, 1),
            (new Vector3(-HalfX + 0.05f, 4.4f, 5.2f), Vector3.UnitX, 2),
            (new Vector3(HalfX - 0.05f, 4.4f, 8f), -Vector3.UnitX, 5),
            (new Vector3(4f, 4.4f, -HalfZ + 0.05f), Vector3.UnitZ, 1),
            (new Vector3(-4f, 4.4f, -HalfZ + 0.05f), Vector3.UnitZ, 3),
        };
        var constants = GameConstants.Instance;
        int n = 0;
        foreach (var (at, facing, car) in places)
        {
            var right = Vector3.Cross(Vector3.UnitY, facing);
            b.VertexColor = new Color(0.08f, 0.08f, 0.09f);
            b.AddBox(new Vector3(3.5f, 2.7f, 0.04f), 1, Matrix4x4.CreateWorld(at, facing, Vector3.UnitY));
            Backing(b, at + facing * 0.03f, right, 3.3f, 2.5f);
            if (car < constants.vehicles.Count && constants.Pictures(constants.vehicles[car].image) is { } picture)
            {
                var pb = new MeshBuilder();
                var origin = at + facing * 0.05f - right * 1.55f - Vector3.UnitY * 0.9f;
                pb.AddGrid(origin, right * 3.1f, Vector3.UnitY * 1.94f, 1, 1);
                pb.ProjectUV((p, _) =>
                {
                    var d = p - origin;
                    // Drawn pictures are stored bottom row first.
                    return new Vector2(Vector3.Dot(d, right) / 3.1f, d.Y / 1.94f);
                });
                var look = new Material(Color.White, "poster") { MainTexture = picture, Specular = 0.1f, Emission = 0.15f };
                StageKit.Draw(root.CreateChild("Poster" + n), pb.ToMesh("poster"), look);
            }
            n++;
        }
    }

    /// <summary>A flat sunset: orange at the foot through magenta to deep blue at the top, with a band of the brand's colour.</summary>
    static void Backing(MeshBuilder b, Vector3 centre, Vector3 right, float width, float height)
    {
        var n = Vector3.Cross(right, Vector3.UnitY);
        Color[] rows = { new(0.98f, 0.55f, 0.18f), new(0.82f, 0.25f, 0.42f), new(0.22f, 0.16f, 0.42f), new(0.08f, 0.10f, 0.25f) };
        int first = b.VertexCount;
        for (int r = 0; r < rows.Length; r++)
        {
            float y = -height / 2 + height * r / (rows.Length - 1);
            b.VertexColor = rows[r];
            b.AddVertex(centre - right * (width / 2) + Vector3.UnitY * y, n, Vector2.Zero);
            b.AddVertex(centre + right * (width / 2) + Vector3.UnitY * y, n, Vector2.Zero);
        }
        for (int r = 0; r < rows.Length - 1; r++)
        {
            int a = first + r * 2;
            b.AddQuadFacing(a, a + 1, a + 3, a + 2);
        }
        b.VertexColor = new Color(1f, 0.45f, 0.12f);
        b.AddBox(new Vector3(width, 0.12f, 0.01f), 1, Matrix4x4.CreateWorld(centre + n * 0.01f - Vector3.UnitY * (height / 2 - 0.3f), n, Vector3.UnitY));
    }

    /// <summary>Yellow lines round the showroom floor, hazard tape round the turntable and a bay in front of the door.</summary>
    static void FloorMarkings(SceneObject root)
    {
        StageKit.Markings(root, "TurntableTape", StageKit.Ring(Vector2.Zero, 4.3f, 56), 0.3f, Looks.HazardTape);
        var yellow = Looks.RoadPaint(new Color(0.90f, 0.72f, 0.16f));
        var lines = StageKit.Box(new Vector2(0, -0.5f), new Vector2(12f, 13f)).ToList();
        lines.Add((new Vector2(2.2f, HalfZ - 1), new Vector2(2.2f, 6f)));
        lines.Add((new Vector2(9.8f, HalfZ - 1), new Vector2(9.8f, 6f)));
        lines.AddRange(StageKit.Dashes(new Vector2(6f, HalfZ - 1.5f), new Vector2(6f, 6.5f), 0.8f));
        lines.AddRange(StageKit.Box(new Vector2(HalfX - 2.4f, 0), new Vector2(3.4f, 8f)));
        StageKit.Markings(root, "FloorLines", lines, 0.14f, yellow);
    }
}
