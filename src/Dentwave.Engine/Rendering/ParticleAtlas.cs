using System.Numerics;

namespace Dentwave.Engine.Rendering;

/// <summary>
/// The one picture every particle is cut from: a row of cells per <see cref="ParticleShape"/>, four variants each.
/// Colours are premultiplied by alpha, so glowing and see-through particles share one blend and one batch.
/// </summary>
public static class ParticleAtlas
{
    public const int Cell = 128, Variants = 4;
    static readonly Lazy<Texture2D> texture = new(Make);

    public static Texture2D Texture => texture.Value;

    /// <summary>Texture coordinates (left, top, right, bottom) of a shape's variant.</summary>
    public static Vector4 Uv(ParticleShape shape, int variant)
    {
        float s = 1f / Variants;
        int col = variant & (Variants - 1), row = (int)shape;
        // Half a texel in, so neighbours never bleed in.
        float pad = 0.5f / (Cell * Variants);
        return new Vector4(col * s + pad, row * s + pad, (col + 1) * s - pad, (row + 1) * s - pad);
    }

    static Texture2D Make()
    {
        int size = Cell * Variants;
        var t = new Texture2D(size, size, "particles") { Repeat = false, BlendMipLevels = false };
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < Variants; col++)
                Paint(t, (ParticleShape)row, col);
        t.MarkChanged();
        return t;
    }

    static void Paint(Texture2D t, ParticleShape shape, int variant)
    {
        var rnd = new Random(1234 + (int)shape * 17 + variant);
        var blobs = Enumerable.Range(0, 7).Select(_ =>
        {
            float a = (float)rnd.NextDouble() * MathF.Tau, d = 0.08f + (float)rnd.NextDouble() * 0.16f;
            return (c: new Vector2(MathF.Cos(a) * d, MathF.Sin(a) * d), r: 0.14f + (float)rnd.NextDouble() * 0.12f);
        }).ToArray();
        var corners = Enumerable.Range(0, 5).Select(i => 0.16f + (float)rnd.NextDouble() * 0.3f).ToArray();
        var facets = Enumerable.Range(0, 5).Select(i => (float)rnd.NextDouble()).ToArray();
        float seed = variant * 7.3f + (int)shape * 3.1f;

        for (int y = 0; y < Cell; y++)
            for (int x = 0; x < Cell; x++)
            {
                // Cell coordinates in -0.5..0.5, +y up.
                var p = new Vector2((x + 0.5f) / Cell - 0.5f, 0.5f - (y + 0.5f) / Cell);
                float r = p.Length();
                float edge = Smooth(0.5f, 0.4f, r); // nothing reaches the cell border
                float light, alpha;
                switch (shape)
                {
                    case ParticleShape.Puff:
                    {
                        // Overlapping round lumps broken up by noise: a billow, thin at its rim.
                        float dens = 0f;
                        foreach (var (c, br) in blobs) dens += Smooth(br, 0f, Vector2.Distance(p, c));
                        dens *= 0.55f + 0.9f * Fbm(p * 6f, seed);
                        // Wide ramps keep the lumps from reading as hard-edged discs.
                        alpha = Smooth(0f, 1.3f, dens) * Smooth(0.5f, 0.22f, r);
                        // Lumps catch light on their upper side: a hint of volume that the sun tint adds to.
                        light = 0.72f + 0.28f * Fbm(p * 9f + new Vector2(0, 0.08f), seed + 1) + 0.12f * p.Y;
                        break;
                    }
                    case ParticleShape.Glow:
                    {
                        float g = MathF.Exp(-r * r * 13f);
                        float n = variant == 0 ? 1f : 0.6f + 0.8f * Fbm(p * 5f, seed);
                        alpha = Math.Clamp(g * n, 0f, 1f) * edge;
                        light = 1f;
                        break;
                    }
                    case ParticleShape.Streak:
                    {
                        // A thin line along +x, bright at the head (right), fading toward the tail.
                        float across = MathF.Exp(-p.Y * p.Y * 70f);
                        float along = Smooth(-0.48f, 0.3f, p.X) * Smooth(0.5f, 0.4f, p.X);
                        alpha = across * along;
                        light = 1f;
                        break;
                    }
                    default:
                    {
                        // A jagged chunk: an uneven five-cornered plate with flat-shaded facets and a darker rim.
                        int n = corners.Length;
                        float seg = (MathF.Atan2(p.Y, p.X) / MathF.Tau + 0.5f) * n;
                        int i0 = Math.Min((int)seg, n - 1), i1 = (i0 + 1) % n;
                        Vector2 Corner(int k, int step) => corners[k] * new Vector2(MathF.Cos(((float)step / n - 0.5f) * MathF.Tau), MathF.Sin(((float)step / n - 0.5f) * MathF.Tau));
                        var ca = Corner(i0, i0);
                        var cb = Corner(i1, i0 + 1);
                        var side = Vector2.Normalize(new Vector2(cb.Y - ca.Y, ca.X - cb.X));
                        if (Vector2.Dot(-ca, side) < 0) side = -side;
                        float inside = Vector2.Dot(p - ca, side);
                        alpha = Smooth(-0.008f, 0.008f, inside);
                        light = 0.45f + 0.4f * facets[i0] + 0.15f * Smooth(0f, 0.06f, inside);
                        break;
                    }
                }
                light = Math.Clamp(light, 0f, 1f);
                byte a = (byte)Math.Clamp(alpha * 255f + 0.5f, 0, 255);
                byte l = (byte)Math.Clamp(light * alpha * 255f + 0.5f, 0, 255);
                int texRow = (int)shape * Cell + y, texCol = variant * Cell + x;
                int idx = (texRow * t.Width + texCol) * 4;
                t.Pixels[idx] = l; t.Pixels[idx + 1] = l; t.Pixels[idx + 2] = l; t.Pixels[idx + 3] = a;
            }
    }

    /// <summary>0 at from, 1 at to, smooth in between (either order).</summary>
    static float Smooth(float from, float to, float v)
    {
        float k = Math.Clamp((v - from) / (to - from), 0f, 1f);
        return k * k * (3f - 2f * k);
    }

    static float Fbm(Vector2 p, float seed)
    {
        float sum = 0f, amp = 0.5f;
        for (int o = 0; o < 4; o++)
        {
            sum += amp * ValueNoise(p, seed + o * 13.7f);
            p *= 2.03f;
            amp *= 0.5f;
        }
        return sum / 0.9375f;
    }

    static float ValueNoise(Vector2 p, float seed)
    {
        float ix = MathF.Floor(p.X), iy = MathF.Floor(p.Y);
        float fx = p.X - ix, fy = p.Y - iy;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float a = Hash(ix, iy, seed), b = Hash(ix + 1, iy, seed), c = Hash(ix, iy + 1, seed), d = Hash(ix + 1, iy + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    static float Hash(float x, float y, float seed)
    {
        float h = MathF.Sin(x * 127.1f + y * 311.7f + seed * 74.7f) * 43758.5453f;
        return h - MathF.Floor(h);
    }
}
