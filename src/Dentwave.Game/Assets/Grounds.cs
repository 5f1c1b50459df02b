using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;

namespace Dentwave.Game.Assets;

// The ground under the cars, the walls of rock and snow, road paint and the clouds. Each picture has fine
// grain at the texel and features at a second, larger scale (cracks, slabs, pebbles, ripples); the stages
// add a third, much larger one in vertex colours (see StageKit.Weather), so no repeat shows at driving height.
public static partial class Looks
{
    const int GroundSize = 256;
    static readonly Dictionary<Material, float> tileMetres = new();

    /// <summary>How many metres of ground one copy of the material's picture covers (5 for pictures without a size of their own).</summary>
    public static float TileMetres(Material m)
    {
        lock (tileMetres) return tileMetres.TryGetValue(m, out var s) ? s : 5f;
    }

    static Material Ground(string name, float metres, float specular, float shininess, Func<float, float, int, int, Color> pixel) => Once("ground" + name, () =>
    {
        var t = new Texture2D(GroundSize, GroundSize, name);
        for (int y = 0; y < GroundSize; y++)
            for (int x = 0; x < GroundSize; x++)
                t.SetPixel(x, y, pixel((x + 0.5f) / GroundSize, (y + 0.5f) / GroundSize, x, y) with { A = 1 });
        t.MarkChanged();
        var m = new Material(Color.White, name) { MainTexture = t, Specular = specular, Shininess = shininess, DetailScale = 0.137f };
        lock (tileMetres) tileMetres[m] = metres;
        return m;
    });

    static float Smooth(float e0, float e1, float x)
    {
        float k = MathUtil.Clamp01((x - e0) / (e1 - e0));
        return k * k * (3 - 2 * k);
    }

    static Color Tone(float t, float r = 1f, float g = 1f, float b = 1f) => new(t * r, t * g, t * b);

    /// <summary>A crack network: 1 on a crack, 0 away from one. Cells of <paramref name="cells"/> per picture, bent by noise.</summary>
    static float Cracks(float u, float v, int cells, float width, float bend = 0.35f)
    {
        int p = cells * 2;
        float wx = u * cells + bend * (Noise.Fbm(u * p, v * p, 2, p) - 0.5f) * 2;
        float wy = v * cells + bend * (Noise.Fbm(u * p + 7.3f, v * p, 2, p) - 0.5f) * 2;
        var c = Noise.Cells(wx, wy, cells);
        return 1 - Smooth(width * 0.4f, width, c.F2 - c.F1);
    }

    /// <summary>Worn asphalt: dark binder with light chippings, tar-sealed cracks in places and the odd oil stain.</summary>
    public static Material Asphalt => Ground("asphalt", 4f, 0.15f, 14f, (u, v, x, y) =>
    {
        float t = 0.205f + 0.05f * (Noise.Fbm(u * 4, v * 4, 3, 4) - 0.5f) + 0.035f * (Noise.Value(u * 48, v * 48, 48) - 0.5f);
        float h = Noise.Hash(x, y);
        if (h > 0.9f) t += (h - 0.9f) * 1.1f;
        else if (h < 0.14f) t -= 0.045f;
        t -= 0.05f * Smooth(0.7f, 0.85f, Noise.Fbm(u * 3 + 2.1f, v * 3, 3, 3));
        float crack = Cracks(u, v, 5, 0.035f) * Smooth(0.56f, 0.64f, Noise.Fbm(u * 2, v * 2 + 4.2f, 2, 2));
        t = t + (0.075f - t) * crack;
        return Tone(t, 0.98f, 1f, 1.05f);
    });

    /// <summary>Concrete slabs four metres square with dark joints, each slab its own shade, stains and hairline cracks.</summary>
    public static Material Concrete => Ground("concrete", 8f, 0.12f, 12f, (u, v, x, y) =>
    {
        float su = u * 2, sv = v * 2;
        int ix = (int)su, iy = (int)sv;
        float fu = su - ix, fv = sv - iy;
        float t = 0.46f + 0.08f * (Noise.Hash(ix + 11, iy + 5) - 0.5f);
        t += 0.035f * (Noise.Hash(x, y) - 0.5f) + 0.03f * (Noise.Value(u * 64, v * 64, 64) - 0.5f);
        t -= 0.09f * Smooth(0.55f, 0.78f, Noise.Fbm(u * 6 + ix * 1.7f, v * 6, 4, 6));
        t -= 0.05f * Cracks(u, v, 6, 0.03f) * Smooth(0.58f, 0.66f, Noise.Fbm(u * 3, v * 3 + 1.3f, 2, 3));
        float edge = MathF.Min(MathF.Min(fu, 1 - fu), MathF.Min(fv, 1 - fv)) * 4f; // metres to the nearest joint
        if (edge < 0.035f) t = 0.2f;
        else if (edge < 0.1f) t *= 0.92f;
        return Tone(t, 1.02f, 1f, 0.95f);
    });

    /// <summary>Packed brown earth with mottling, darker damp patches and pebbles.</summary>
    public static Material Dirt => Ground("dirt", 6f, 0.08f, 10f, (u, v, x, y) =>
    {
        float m = Noise.Fbm(u * 4, v * 4, 4, 4);
        var c = Color.Lerp(new Color(0.34f, 0.26f, 0.17f), new Color(0.56f, 0.45f, 0.31f), Smooth(0.25f, 0.75f, m));
        c *= 1f - 0.1f * Smooth(0.58f, 0.7f, Noise.Fbm(u * 2 + 5.5f, v * 2, 3, 2));
        var p = Noise.Cells(u * 36, v * 36, 36);
        if (p.Id > 0.72f && p.F1 < 0.26f)
        {
            float k = 1 - p.F1 / 0.26f;
            var stone = Color.Lerp(new Color(0.34f, 0.30f, 0.25f), new Color(0.52f, 0.47f, 0.40f), (p.Id - 0.72f) / 0.28f);
            c = Color.Lerp(c, stone * (0.8f + 0.25f * k), Smooth(0f, 0.35f, k));
        }
        float h = Noise.Hash(x, y);
        return c * (h < 0.1f ? 0.86f : h > 0.95f ? 1.1f : 1f);
    });

    /// <summary>Grey-blue ice with frost, white cracks at two sizes and trapped bubbles.</summary>
    public static Material Ice => Ground("ice", 8f, 0.9f, 60f, (u, v, x, y) =>
    {
        var c = Color.Lerp(new Color(0.24f, 0.37f, 0.50f), new Color(0.42f, 0.56f, 0.68f), Noise.Fbm(u * 3, v * 3, 4, 3));
        float frost = Noise.Fbm(u * 6 + 3f, v * 6, 4, 6);
        c = Color.Lerp(c, new Color(0.66f, 0.72f, 0.80f), Smooth(0.55f, 0.75f, frost) * 0.7f);
        var white = new Color(0.78f, 0.84f, 0.90f);
        c = Color.Lerp(c, white, Cracks(u, v, 3, 0.025f, 0.5f) * 0.85f);
        c = Color.Lerp(c, white, Cracks(u, v, 9, 0.025f) * 0.5f * Smooth(0.45f, 0.6f, Noise.Fbm(u * 2, v * 2 + 3f, 2, 2)));
        return Noise.Hash(x, y) > 0.996f ? white : c;
    });

    /// <summary>Wind-drifted snow: soft hollows in blue shade, packed grey patches and sparkle.</summary>
    public static Material Snow => Snowy("snow", 6f, new Color(0.74f, 0.77f, 0.84f), 0f);
    /// <summary>Banks and walls of packed snow, a little bluer and layered.</summary>
    public static Material SnowWall => Snowy("snowWall", 4f, new Color(0.66f, 0.71f, 0.80f), 0.06f);

    static Material Snowy(string name, float metres, Color white, float layers) => Ground(name, metres, 0.3f, 20f, (u, v, x, y) =>
    {
        float h = Noise.Fbm(u * 5, v * 5, 4, 5);
        float d = 2f / GroundSize;
        float slope = h - Noise.Fbm((u + d) * 5, (v + d) * 5, 4, 5);
        var c = white * (0.97f + Math.Clamp(slope * 14f, -0.1f, 0.06f));
        c = Color.Lerp(c, white * new Color(0.82f, 0.88f, 1f), Smooth(0.45f, 0.25f, h) * 0.6f);
        c = Color.Lerp(c, white * 0.9f, Smooth(0.6f, 0.7f, Noise.Fbm(u * 2 + 9f, v * 2, 3, 2)) * 0.5f);
        if (layers > 0) c *= 1f - layers * (0.5f + 0.5f * MathF.Sin((v * 8 + Noise.Fbm(u * 4, v * 4, 2, 4) * 2) * MathF.Tau));
        return Noise.Hash(x, y) > 0.993f ? white * 1.25f : c;
    });

    /// <summary>Sand in wind ripples, with grains.</summary>
    public static Material Sand => Ground("sand", 6f, 0.1f, 10f, (u, v, x, y) =>
    {
        float warp = Noise.Fbm(u * 3, v * 3, 3, 3);
        float ripple = MathF.Sin((v * 28 + warp * 5) * MathF.Tau);
        var c = Color.Lerp(new Color(0.72f, 0.60f, 0.42f), new Color(0.86f, 0.76f, 0.56f), Noise.Fbm(u * 4, v * 4, 3, 4));
        return c * (1f + 0.05f * ripple + 0.06f * (Noise.Hash(x, y) - 0.5f));
    });

    /// <summary>Mown grass: blades as fine streaks over mottled greens, dry and bare patches.</summary>
    public static Material Grass => Ground("grass", 6f, 0.05f, 8f, (u, v, x, y) =>
    {
        var c = Color.Lerp(new Color(0.19f, 0.35f, 0.12f), new Color(0.33f, 0.51f, 0.19f), Noise.Fbm(u * 4, v * 4, 4, 4));
        c *= 0.82f + 0.32f * Noise.Value(u * 160, v * 40, 160) * Noise.Value(u * 40 + 3, v * 160, 40);
        float dry = Noise.Fbm(u * 2 + 7f, v * 2, 3, 2);
        c = Color.Lerp(c, new Color(0.42f, 0.44f, 0.22f), Smooth(0.5f, 0.75f, dry) * 0.45f);
        return c * (1f + 0.1f * (Noise.Hash(x, y) - 0.5f));
    });

    /// <summary>Wet dark mud with puddles.</summary>
    public static Material Mud => Ground("mud", 5f, 0.5f, 30f, (u, v, x, y) =>
    {
        var c = Color.Lerp(new Color(0.20f, 0.14f, 0.08f), new Color(0.36f, 0.26f, 0.15f), Noise.Fbm(u * 5, v * 5, 4, 5));
        c *= 1f - 0.3f * Smooth(0.55f, 0.62f, Noise.Fbm(u * 3 + 1f, v * 3, 3, 3));
        return c * (1f + 0.08f * (Noise.Hash(x, y) - 0.5f));
    });

    /// <summary>Layered rock in warm browns with dark fissures (arena walls, the mesa).</summary>
    public static Material Rock => Ground("rock", 6f, 0.15f, 12f, (u, v, x, y) =>
    {
        float w = Noise.Fbm(u * 3, v * 3, 4, 3);
        float band = 0.5f + 0.5f * MathF.Sin((v * 6 + w * 2.5f) * MathF.Tau);
        var c = Color.Lerp(new Color(0.40f, 0.33f, 0.27f), new Color(0.64f, 0.55f, 0.45f), 0.45f * band + 0.55f * Noise.Fbm(u * 8, v * 8, 3, 8));
        c *= 1f - 0.45f * Cracks(u, v, 4, 0.03f, 0.6f);
        return c * (1f + 0.08f * (Noise.Hash(x, y) - 0.5f));
    });

    /// <summary>Harbour water: dark swell with lighter wave crests.</summary>
    public static Material Water => Ground("water", 12f, 1.1f, 60f, (u, v, x, y) =>
    {
        float w = Noise.Fbm(u * 6, v * 3, 4, 3);
        var c = Color.Lerp(new Color(0.06f, 0.18f, 0.26f), new Color(0.17f, 0.34f, 0.42f), Smooth(0.35f, 0.7f, w));
        return Color.Lerp(c, new Color(0.6f, 0.7f, 0.74f), Smooth(0.74f, 0.8f, w) * 0.5f);
    });

    /// <summary>Road paint, worn: u runs along the line.</summary>
    public static Material RoadPaint(Color paint) => Once($"roadPaint{paint}", () =>
    {
        var t = new Texture2D(128, 16, "roadPaint");
        t.Fill((u, v) => paint * (0.82f + 0.18f * Noise.Fbm(u * 16, v * 2, 3, 16)) * (Noise.Hash((int)(u * 128), (int)(v * 16)) < 0.08f ? 0.7f : 1f));
        return new Material(Color.White, "roadPaint") { MainTexture = t, Specular = 0.2f, Shininess = 16f };
    });

    /// <summary>A tiling cloud layer whose alpha is the cover; <paramref name="cover"/> 0 is a clear sky, 1 overcast.</summary>
    public static Texture2D Clouds(float cover) => Once($"clouds{cover}", () =>
    {
        var t = new Texture2D(256, 256, "clouds");
        float from = 0.62f - cover * 0.3f;
        t.Fill((u, v) =>
        {
            float n = Noise.Fbm(u * 4, v * 4, 5, 4);
            return new Color(1, 1, 1, Smooth(from, from + 0.22f, n) * 0.95f);
        });
        return t;
    });
}
