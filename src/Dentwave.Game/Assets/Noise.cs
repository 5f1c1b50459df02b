namespace Dentwave.Game.Assets;

/// <summary>Noise for procedural pictures. Every kind tiles with the given period, so a picture filled over 0 … period repeats seamlessly.</summary>
public static class Noise
{
    /// <summary>A repeatable random number in 0 … 1 for a pair of whole numbers.</summary>
    public static float Hash(int x, int y)
    {
        uint h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
    }

    static int Wrap(int a, int period) => ((a % period) + period) % period;

    /// <summary>Smooth value noise in 0 … 1 with one feature per unit.</summary>
    public static float Value(float x, float y, int period)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float a00 = Hash(Wrap(x0, period), Wrap(y0, period)), a10 = Hash(Wrap(x0 + 1, period), Wrap(y0, period));
        float a01 = Hash(Wrap(x0, period), Wrap(y0 + 1, period)), a11 = Hash(Wrap(x0 + 1, period), Wrap(y0 + 1, period));
        return a00 + (a10 - a00) * fx + (a01 - a00) * fy + (a00 - a10 - a01 + a11) * fx * fy;
    }

    /// <summary>Several octaves of value noise, each twice as fine and half as strong: 0 … 1.</summary>
    public static float Fbm(float x, float y, int octaves, float basePeriod)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        int period = Math.Max(1, (int)basePeriod);
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(x, y, period) * amp;
            norm += amp;
            x *= 2; y *= 2; period *= 2; amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>
    /// Cell noise: one random point per unit cell; the distances to the nearest (F1) and second nearest (F2)
    /// point, and a random number of the nearest point's cell. F2 − F1 near 0 traces the cells' borders
    /// (cracks, joints); F1 small marks their centres (pebbles, bubbles).
    /// </summary>
    public static (float F1, float F2, float Id) Cells(float x, float y, int period)
    {
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        float f1 = 9f, f2 = 9f, id = 0;
        for (int j = -1; j <= 1; j++)
            for (int i = -1; i <= 1; i++)
            {
                int gx = Wrap(cx + i, period), gy = Wrap(cy + j, period);
                float px = cx + i + Hash(gx, gy * 7 + 3), py = cy + j + Hash(gx * 5 + 1, gy);
                float d = MathF.Sqrt((px - x) * (px - x) + (py - y) * (py - y));
                if (d < f1) { f2 = f1; f1 = d; id = Hash(gx + 17, gy + 31); }
                else if (d < f2) f2 = d;
            }
        return (f1, f2, id);
    }
}
