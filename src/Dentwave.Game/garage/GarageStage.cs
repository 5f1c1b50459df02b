using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;

namespace Dentwave.Game.garage;

/// <summary>The showroom around the car: floor, turntable with its light ring, walls with light strips, the car's
/// spot, the camera and its view points (the normal view, then one per tuning type: engine, brakes, paint, wheels,
/// spoiler).</summary>
public static class GarageStage
{
    public const float CarYaw = 160f;
    static readonly Vector3 carCentre = new(0, 0.7f, 0);

    public static void Build(Scene scene, garageScript g)
    {
        var env = scene.Environment;
        env.SkyColor = new Color(0.05f, 0.055f, 0.07f);
        env.AmbientColor = new Color(0.42f, 0.44f, 0.5f);
        env.FogColor = new Color(0.05f, 0.055f, 0.07f);
        env.FogStart = 18f;
        env.FogEnd = 60f;

        var sun = scene.Create("Sun", rotation: MathUtil.FromEulerDegrees(58, 35, 0));
        sun.AddComponent<Light>().Intensity = 1.05f;

        var stage = scene.Create("Stage");
        Draw(stage, "Floor", Primitives.Plane(60, 60, 4), Plain(new Color(0.13f, 0.135f, 0.15f), 0.35f, 30f), Vector3.Zero);
        Draw(stage, "Turntable", Primitives.Cylinder(3.1f, 0.14f, 64), Plain(new Color(0.22f, 0.23f, 0.26f), 0.9f, 60f), new Vector3(0, 0.07f, 0));
        var ring = Draw(stage, "LightRing", Primitives.Cylinder(3.28f, 0.08f, 64), Glow(new Color(1f, 0.45f, 0.15f), 1.6f), new Vector3(0, 0.04f, 0));
        ring.GetComponent<MeshRenderer>()!.CastsBlobShadow = false;

        // Walls behind and to the side, each with a glowing strip at head height and one under the ceiling.
        Wall(stage, "BackWall", new Vector3(-1.5f, 4f, 10f), new Vector3(30, 8, 0.4f));
        Wall(stage, "SideWall", new Vector3(-12f, 4f, 0f), new Vector3(0.4f, 8, 30));
        Strip(stage, "BackStripLow", new Vector3(-1.5f, 1.2f, 9.75f), new Vector3(26, 0.08f, 0.1f));
        Strip(stage, "BackStripHigh", new Vector3(-1.5f, 6.5f, 9.75f), new Vector3(26, 0.12f, 0.1f));
        Strip(stage, "SideStripLow", new Vector3(-11.75f, 1.2f, 0f), new Vector3(0.1f, 0.08f, 26));
        for (int i = 0; i < 4; i++)
            Strip(stage, "CeilingLight" + i, new Vector3(-6f + i * 4f, 7.8f, 0f), new Vector3(0.3f, 0.06f, 8f), new Color(0.85f, 0.9f, 1f));
        // Tyre stacks and a tool cart give the room a sense of scale.
        for (int i = 0; i < 3; i++)
            Draw(stage, "Tyres" + i, Primitives.Cylinder(0.42f, 0.3f, 24), Plain(new Color(0.06f, 0.06f, 0.065f), 0.1f, 8f), new Vector3(-9.5f, 0.15f + i * 0.31f, 7.5f));
        Draw(stage, "ToolCart", Primitives.RoundedBox(new Vector3(1.4f, 1f, 0.7f), 0.06f), Plain(new Color(0.75f, 0.12f, 0.1f), 0.7f, 40f), new Vector3(-7.5f, 0.5f, 8.9f));

        g.spawnPoint = scene.Create("SpawnPoint", new Vector3(0, 0.14f, 0), MathUtil.FromEulerDegrees(0, CarYaw, 0));
        g.lookPoint = scene.Create("LookPoint", carCentre);

        var rig = scene.Create("CameraRig", Vector3.Zero);
        // The car sits right of centre in each view so the menus on the left and at the bottom never cover it.
        g.cameraPivots.Add(View(rig, "ViewMain", new Vector3(4.6f, 2.3f, -7.4f), new Vector3(-1.4f, 0.2f, 0.2f)));
        g.cameraPivots.Add(View(rig, "ViewEngine", new Vector3(3.6f, 3.2f, -5.6f), new Vector3(-0.2f, 0.2f, -0.4f)));
        g.cameraPivots.Add(View(rig, "ViewBrakes", new Vector3(3.9f, 0.8f, -4.4f), new Vector3(0.0f, 0.2f, -0.5f)));
        g.cameraPivots.Add(View(rig, "ViewPaint", new Vector3(6.8f, 2.4f, -2.0f), new Vector3(-0.6f, 0.0f, 0.6f)));
        g.cameraPivots.Add(View(rig, "ViewWheels", new Vector3(4.8f, 0.9f, -2.6f), new Vector3(-0.2f, 0.1f, 0.4f)));
        g.cameraPivots.Add(View(rig, "ViewSpoiler", new Vector3(2.4f, 3.0f, 6.2f), new Vector3(-0.9f, 0.5f, 0.6f)));
        g.currentTarget = g.cameraPivots[0];

        // The camera starts further out and glides in as the garage opens.
        var main = g.cameraPivots[0].Transform;
        var cam = scene.Create("Main Camera", main.Position * 1.35f + new Vector3(0, 0.6f, 0), main.Rotation);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.FarClip = 120f;
        cam.AddComponent<DragToOrbit>().rig = rig;
        g.mainCamera = cam;
    }

    static SceneObject View(SceneObject rig, string name, Vector3 position, Vector3 look)
    {
        var o = rig.CreateChild(name);
        o.Transform.LocalPosition = position;
        o.Transform.LookAt(look);
        return o;
    }

    static SceneObject Draw(SceneObject parent, string name, Mesh mesh, Material material, Vector3 at)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return o;
    }

    static void Wall(SceneObject parent, string name, Vector3 at, Vector3 size) =>
        Draw(parent, name, Primitives.Box(size, 2), Plain(new Color(0.16f, 0.17f, 0.2f), 0.15f, 12f), at);

    static void Strip(SceneObject parent, string name, Vector3 at, Vector3 size, Color? color = null) =>
        Draw(parent, name, Primitives.Box(size), Glow(color ?? new Color(1f, 0.5f, 0.2f), 1.8f), at);

    static Material Plain(Color c, float specular, float shininess) => new(c, "garage") { Specular = specular, Shininess = shininess };

    static Material Glow(Color c, float emission) => new(c, "garageLight") { Emission = emission, Specular = 0f };
}
