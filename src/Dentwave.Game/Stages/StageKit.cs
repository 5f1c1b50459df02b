using System.Numerics;
using Dentwave.Engine.Audio;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Engine.Rendering;
using Dentwave.Game.Assets;
using Dentwave.Game.Assets.Audio;
using Dentwave.Game.Data;
using Dentwave.Game.Dev;

namespace Dentwave.Game.Stages;

/// <summary>Pieces the stages are built from: drawn shapes with their static colliders, zones, markers, coins and blocks.</summary>
public static class StageKit
{

    public static MeshRenderer Draw(SceneObject o, Mesh mesh, Material material)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    static SceneObject Child(SceneObject parent, string name, Vector3 position, float yaw = 0)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = position;
        if (yaw != 0) o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        return o;
    }

    /// <summary>Flat ground with a thick box under it so nothing falls through at speed.</summary>
    public static SceneObject Ground(SceneObject parent, string name, Vector2 size, Material material, float uvPerMetre = 0.1f, Vector3? at = null)
    {
        var o = Child(parent, name, at ?? Vector3.Zero);
        var b = new MeshBuilder();
        b.AddPlane(size.X, size.Y, 8);
        b.ScaleUV(size * uvPerMetre);
        Draw(o, b.ToMesh(name), material);
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(size.X, 2, size.Y);
        c.Center = new Vector3(0, -1, 0);
        return o;
    }

    /// <summary>A solid box standing on <paramref name="position"/> (its base centre).</summary>
    public static SceneObject Block(SceneObject parent, string name, Vector3 position, Vector3 size, Material material, float yaw = 0, int subdivisions = 1)
    {
        var o = Child(parent, name, position, yaw);
        var b = new MeshBuilder();
        b.AddBox(size, subdivisions, Matrix4x4.CreateTranslation(0, size.Y / 2, 0));
        // Pictures tile every 4 m on every face instead of stretching over long walls and decks.
        b.ProjectUV(BoxUV);
        Draw(o, b.ToMesh(name), material);
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.Center = new Vector3(0, size.Y / 2, 0);
        return o;
    }

    static Vector2 BoxUV(Vector3 p, Vector3 n)
    {
        var a = Vector3.Abs(n);
        var uv = a.Y >= a.X && a.Y >= a.Z ? new Vector2(p.X, p.Z) : a.Z >= a.X ? new Vector2(p.X, p.Y) : new Vector2(p.Z, p.Y);
        return uv / 4f;
    }

    /// <summary>A wedge that rises along its local +Z from the ground to <paramref name="height"/>.</summary>
    public static SceneObject Ramp(SceneObject parent, string name, Vector3 position, float width, float length, float height, float yaw, Material material)
    {
        var o = Child(parent, name, position, yaw);
        var b = new MeshBuilder();
        b.AddBox(new Vector3(width, height, length), 4, Matrix4x4.CreateTranslation(0, height / 2, 0));
        b.ProjectUV(BoxUV);
        // Every height scales along the run, so the low end meets the ground (moving only the top row left a wall there).
        b.Deform(p => p with { Y = p.Y * MathF.Max(0.006f, p.Z / length + 0.5f) });
        var mesh = b.ToMesh(name);
        mesh.RecalculateNormals();
        Draw(o, mesh, material);
        var c = o.AddComponent<MeshCollider>();
        c.Convex = true;
        c.Mesh = mesh;
        return o;
    }

    /// <summary>A trigger volume with a tag and a see-through patch on the ground that shows where it is.</summary>
    public static SceneObject Zone(SceneObject parent, string name, string tag, Vector3 position, Vector3 size, Material look)
    {
        var o = Child(parent, name, position);
        o.Tag = tag;
        var b = new MeshBuilder();
        b.AddPlane(size.X, size.Z, 4);
        b.ScaleUV(new Vector2(size.X, size.Z) * 0.15f);
        Draw(o, b.ToMesh(name), look);
        var c = o.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.Size = size;
        c.Center = new Vector3(0, size.Y / 2, 0);
        return o;
    }

    /// <summary>An empty object marking a place and heading (start positions, spawn points, view points).</summary>
    public static SceneObject Marker(SceneObject parent, string name, Vector3 position, float yaw = 0) => Child(parent, name, position, yaw);

    static Mesh? coinMesh;

    /// <summary>Money a coin pays into the track race.</summary>
    public const int CoinBonus = 100;
    /// <summary>Newtons and newton-metres the glue between crates holds: their own weight, not a car.</summary>
    public const float CrateGlueForce = 3000f, CrateGlueTorque = 3000f;

    /// <summary>A gold coin standing up, spinning about its own Z axis (which points up); its trigger is 1 m round.</summary>
    public static SceneObject Coin(SceneObject parent, string name, Vector3 position, int bonus = CoinBonus)
    {
        var o = Child(parent, name, position);
        o.Transform.LocalRotation = CarModelBuilder.PanelFrame;
        coinMesh ??= CoinMesh();
        Draw(o, coinMesh, Looks.Gold).CastsBlobShadow = false;
        var c = o.AddComponent<SphereCollider>();
        c.IsTrigger = true;
        c.Radius = 1f;
        o.AddComponent<AudioSource>();
        var coin = o.AddComponent<Race.coinScript>();
        coin.bonus = bonus;
        coin.coinSound = GameSounds.Coin;
        return o;
    }

    static Mesh CoinMesh()
    {
        var b = new MeshBuilder();
        b.AddCylinder(0.45f, 0.08f, 28);
        b.AddCylinder(0.3f, 0.11f, 20);
        return b.ToMesh("coin");
    }

    /// <summary>A pile of loose crates, each a light rigid body, <paramref name="rows"/> high.</summary>
    public static SceneObject CrateStack(SceneObject parent, string name, Vector3 position, int rows, float yaw = 0)
    {
        var o = Child(parent, name, position, yaw);
        const float s = 1.2f;
        for (int row = 0; row < rows; row++)
            for (int k = 0; k < rows - row; k++)
            {
                var at = new Vector3((k - (rows - row - 1) / 2f) * s * 1.02f, row * s, 0);
                var crate = Child(o, "Block", at);
                var b = new MeshBuilder();
                b.AddBox(new Vector3(s), 2, Matrix4x4.CreateTranslation(0, s / 2, 0));
                Draw(crate, b.ToMesh("crate"), Looks.Crate);
                var c = crate.AddComponent<BoxCollider>();
                c.Size = new Vector3(s);
                c.Center = new Vector3(0, s / 2, 0);
                crate.AddComponent<Rigidbody>().Mass = 40;
                var glue = crate.AddComponent<Race.blockScript>();
                glue.breakForce = CrateGlueForce;
                glue.breakTorque = CrateGlueTorque;
            }
        return o;
    }

    /// <summary>A checkered arch over the line with a trigger across the road (the finish).</summary>
    public static SceneObject FinishLine(SceneObject parent, string name, Vector3 position, float width, float yaw = 0)
    {
        var o = Child(parent, name, position, yaw);
        var b = new MeshBuilder();
        b.AddBox(new Vector3(width, 0.02f, 2f), 1, Matrix4x4.CreateTranslation(0, 0.01f, 0));
        b.ScaleUV(new Vector2(width / 2, 1));
        Draw(o, b.ToMesh("finishLine"), Looks.FinishChecker);
        var arch = Child(o, "arch", Vector3.Zero);
        var ab = new MeshBuilder();
        foreach (var x in new[] { -width / 2 - 0.5f, width / 2 + 0.5f }) ab.AddBox(new Vector3(0.6f, 6, 0.6f), 1, Matrix4x4.CreateTranslation(x, 3, 0));
        ab.AddBox(new Vector3(width + 1.6f, 1.2f, 0.5f), 1, Matrix4x4.CreateTranslation(0, 6.4f, 0));
        ab.ScaleUV(new Vector2(6, 1));
        Draw(arch, ab.ToMesh("finishArch"), Looks.FinishChecker);
        var c = o.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.Size = new Vector3(width, 4, 2);
        c.Center = new Vector3(0, 2, 0);
        return o;
    }

    /// <summary>A tree: a trunk and a cone of leaves (no collider: scenery out of reach).</summary>
    public static void Tree(MeshBuilder trunks, MeshBuilder leaves, Vector3 at, float height)
    {
        trunks.AddCylinder(0.18f * height / 6, height * 0.3f, 8, Matrix4x4.CreateTranslation(at + new Vector3(0, height * 0.15f, 0)));
        leaves.AddTube(height * 0.28f, 0.02f, height * 0.75f, 10, 1, true, Matrix4x4.CreateTranslation(at + new Vector3(0, height * 0.6f, 0)));
    }

    /// <summary>Sun, sky and fog of an outdoor stage.</summary>
    public static void Outdoors(Scene scene, Color sky, Color fog, float fogEnd = 700f, float sunPitch = 50f, float sunYaw = -35f)
    {
        scene.Environment.SkyColor = sky;
        scene.Environment.FogColor = fog;
        scene.Environment.FogStart = fogEnd * 0.25f;
        scene.Environment.FogEnd = fogEnd;
        if (scene.Roots.Any(r => r.GetComponent<Light>() != null)) return;
        scene.Create("Sun", rotation: MathUtil.FromEulerDegrees(sunPitch, sunYaw, 0)).AddComponent<Light>();
    }
}
