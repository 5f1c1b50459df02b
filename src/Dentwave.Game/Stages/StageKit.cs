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

    /// <summary>
    /// Flat ground with a thick box under it so nothing falls through at speed. The picture repeats at the
    /// material's own size unless <paramref name="uvPerMetre"/> says otherwise.
    /// </summary>
    public static SceneObject Ground(SceneObject parent, string name, Vector2 size, Material material, float? uvPerMetre = null, Vector3? at = null)
    {
        var o = Child(parent, name, at ?? Vector3.Zero);
        var b = new MeshBuilder();
        // A vertex every four metres or so carries the weathering (see Weather).
        b.AddPlane(size.X, size.Y, Math.Clamp((int)(MathF.Max(size.X, size.Y) / 4f), 8, 64));
        // A plane's u runs along its depth, v across its width.
        b.ScaleUV(new Vector2(size.Y, size.X) * (uvPerMetre ?? 1f / Looks.TileMetres(material)));
        var mesh = b.ToMesh(name);
        Weather(mesh, at ?? Vector3.Zero);
        Draw(o, mesh, material);
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(size.X, 2, size.Y);
        c.Center = new Vector3(0, -1, 0);
        return o;
    }

    /// <summary>
    /// Shades a ground mesh lighter and darker in patches tens of metres across (vertex colours, free to draw),
    /// so the repeats of its picture do not line up into a visible grid.
    /// </summary>
    public static void Weather(Mesh mesh, Vector3 offset, float strength = 0.14f)
    {
        var v = mesh.Vertices;
        var colors = new Color[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var p = v[i] + offset;
            float n = Noise.Fbm(p.X / 36f + 100f, p.Z / 36f + 100f, 3, 1024) - 0.5f;
            float k = 1f + strength * 2f * n;
            colors[i] = new Color(k, k, k * (1f - strength * 0.3f * n));
        }
        mesh.Colors = colors;
    }

    /// <summary>Painted lines on the ground: each segment a flat strip of the given width, a few centimetres up.</summary>
    public static SceneObject Markings(SceneObject parent, string name, IEnumerable<(Vector2 From, Vector2 To)> lines, float width, Material paint)
    {
        var o = Child(parent, name, new Vector3(0, 0.03f, 0));
        var b = new MeshBuilder();
        foreach (var (from, to) in lines)
        {
            var d = to - from;
            float len = d.Length();
            if (len < 1e-3f) continue;
            var along = new Vector3(d.X, 0, d.Y) / len;
            var across = new Vector3(along.Z, 0, -along.X) * (width / 2);
            var a = new Vector3(from.X, 0, from.Y);
            var e = new Vector3(to.X, 0, to.Y);
            int i0 = b.AddVertex(a - across, Vector3.UnitY, new Vector2(0, 0));
            int i1 = b.AddVertex(a + across, Vector3.UnitY, new Vector2(0, 1));
            int i2 = b.AddVertex(e + across, Vector3.UnitY, new Vector2(len / 6f, 1));
            int i3 = b.AddVertex(e - across, Vector3.UnitY, new Vector2(len / 6f, 0));
            b.AddQuadFacing(i0, i1, i2, i3);
        }
        Draw(o, b.ToMesh(name), paint);
        return o;
    }

    /// <summary>A dashed line: dashes of <paramref name="dash"/> metres with gaps of the same length.</summary>
    public static IEnumerable<(Vector2, Vector2)> Dashes(Vector2 from, Vector2 to, float dash)
    {
        var d = to - from;
        float len = d.Length();
        var dir = d / len;
        for (float s = 0; s + dash <= len; s += 2 * dash) yield return (from + dir * s, from + dir * (s + dash));
    }

    /// <summary>A closed ring of straight pieces round a centre.</summary>
    public static IEnumerable<(Vector2, Vector2)> Ring(Vector2 centre, float radius, int pieces = 48)
    {
        for (int k = 0; k < pieces; k++)
        {
            float a0 = MathF.Tau * k / pieces, a1 = MathF.Tau * (k + 1) / pieces;
            yield return (centre + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * radius, centre + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * radius);
        }
    }

    /// <summary>The outline of a rectangle from its centre and size.</summary>
    public static IEnumerable<(Vector2, Vector2)> Box(Vector2 centre, Vector2 size)
    {
        var h = size / 2;
        var c = new[] { centre + new Vector2(-h.X, -h.Y), centre + new Vector2(h.X, -h.Y), centre + new Vector2(h.X, h.Y), centre + new Vector2(-h.X, h.Y) };
        for (int k = 0; k < 4; k++) yield return (c[k], c[(k + 1) % 4]);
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

    /// <summary>Sun, sky, clouds and fog of an outdoor stage. The fog's colour is the sky's at the horizon.</summary>
    public static void Outdoors(Scene scene, Color sky, Color fog, float fogEnd = 700f, float sunPitch = 50f, float sunYaw = -35f,
        float fogStart = -1f, float clouds = 0.4f, Color? cloudColor = null)
    {
        var env = scene.Environment;
        env.SkyColor = sky;
        env.FogColor = fog;
        env.FogStart = fogStart >= 0 ? fogStart : fogEnd * 0.25f;
        env.FogEnd = fogEnd;
        env.SkyVisible = true;
        env.Clouds = clouds > 0 ? Looks.Clouds(clouds) : null;
        env.CloudColor = cloudColor ?? new Color(1f, 1f, 1f);
        if (scene.Roots.Any(r => r.GetComponent<Light>() != null)) return;
        scene.Create("Sun", rotation: MathUtil.FromEulerDegrees(sunPitch, sunYaw, 0)).AddComponent<Light>();
    }
}
