using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;

namespace Dentwave.Game.Assets;

// The garage showroom's surfaces: the epoxy floor, the panelled walls, the tool board and the hazard tape.
public static partial class Looks
{
    /// <summary>Glossy dark epoxy with flecks, as workshop floors are coated.</summary>
    public static Material ShowroomFloor => Ground("showroomFloor", 4f, 0.6f, 36f, (u, v, x, y) =>
    {
        float t = 0.30f + 0.04f * (Noise.Fbm(u * 4, v * 4, 3, 4) - 0.5f);
        float h = Noise.Hash(x, y);
        if (h > 0.96f) t += 0.12f;
        else if (h < 0.04f) t -= 0.08f;
        return Tone(t, 0.96f, 1f, 1.06f);
    });

    /// <summary>
    /// Wall panels, laid with u along the wall (4 m a picture) and v from the ceiling (0) to the floor (1):
    /// a dark kick plate, light panels two metres wide with seams and rivets, and a dark band under the ceiling.
    /// </summary>
    public static Material WallPanels => Once("wallPanels", () =>
    {
        var t = new Texture2D(128, 256, "wallPanels");
        t.Fill((u, v) =>
        {
            float y = 8f * (1f - v), x = u * 4f;
            float grain = 0.02f * (Noise.Value(u * 64, v * 8, 64) - 0.5f);
            if (y < 1.2f) return Tone(0.17f + grain + (MathF.Abs(y - 0.6f) < 0.02f ? -0.05f : 0f), 0.95f, 1f, 1.1f);
            if (y < 1.32f) return Tone(0.09f);
            if (y > 6.1f) return Tone(0.22f + grain, 0.97f, 1f, 1.06f);
            float px = x % 2f;
            bool seam = px < 0.03f || px > 1.97f || MathF.Abs(y - 3.7f) < 0.02f;
            if (seam) return Tone(0.30f);
            bool rivet = (px < 0.12f || px > 1.88f) && MathF.Abs((y - 1.32f) % 0.6f - 0.3f) < 0.03f;
            float panel = 0.60f + 0.04f * (Noise.Hash((int)(x / 2f), y > 3.7f ? 1 : 0) - 0.5f);
            return Tone(rivet ? panel * 0.7f : panel + grain, 0.98f, 1f, 1.03f);
        });
        return new Material(Color.White, "wallPanels") { MainTexture = t, Specular = 0.25f, Shininess = 20f };
    });

    /// <summary>A pegboard of hanging tools, each in its painted outline; the picture covers 5 m by 1.4 m.</summary>
    public static Material ToolBoard => Once("toolBoard", () =>
    {
        var t = new Texture2D(512, 144, "toolBoard") { Repeat = false };
        var board = new Color(0.22f, 0.27f, 0.33f);
        var steel = new Color(0.72f, 0.74f, 0.78f);
        var red = new Color(0.75f, 0.14f, 0.10f);
        t.Fill((u, v) =>
        {
            var p = new Vector2(u * 5f, v * 1.4f);
            // Holes every 5 cm.
            var c = (p.X % 0.05f is > 0.018f and < 0.032f) && (p.Y % 0.05f is > 0.018f and < 0.032f) ? board * 0.45f : board;
            float d = Tools(p, out bool handle);
            if (d < 0) return handle ? red : steel;
            if (d < 0.012f) return new Color(0.9f, 0.9f, 0.86f);
            return c;
        });
        return new Material(Color.White, "toolBoard") { MainTexture = t, Specular = 0.3f, Shininess = 24f };
    });

    /// <summary>Distance to the nearest tool on the board (below 0 inside); <paramref name="handle"/> when the point is on a grip.</summary>
    static float Tools(Vector2 p, out bool handle)
    {
        float best = 9f;
        bool onGrip = false;
        void Add(float d, bool grip)
        {
            if (d < best) { best = d; onGrip = d < 0 && grip; }
        }
        // Spanners, smallest to largest: a shaft with a ring at the top and an open jaw at the foot.
        for (int k = 0; k < 7; k++)
        {
            float x = 0.25f + k * 0.17f, s = 0.7f + k * 0.06f;
            var top = new Vector2(x, 0.28f);
            var foot = new Vector2(x, 0.28f + 0.62f * s);
            Add(Sdf.Segment(p, top, foot) - 0.022f * s, false);
            Add(Sdf.Cut(Sdf.Circle(p, top, 0.055f * s), Sdf.Circle(p, top, 0.03f * s)), false);
            Add(Sdf.Cut(Sdf.Circle(p, foot, 0.065f * s), Sdf.Box(p, foot + new Vector2(0, 0.04f * s), new Vector2(0.028f * s, 0.06f * s))), false);
        }
        // Two hammers: a grip and a head.
        foreach (var x in new[] { 1.65f, 1.95f })
        {
            Add(Sdf.Box(p, new Vector2(x, 0.7f), new Vector2(0.03f, 0.36f)), true);
            Add(Sdf.Box(p, new Vector2(x, 0.32f), new Vector2(0.11f, 0.045f)), false);
        }
        // Screwdrivers.
        for (int k = 0; k < 5; k++)
        {
            float x = 2.3f + k * 0.13f;
            Add(Sdf.Box(p, new Vector2(x, 0.42f), new Vector2(0.028f, 0.13f)) - 0.01f, true);
            Add(Sdf.Segment(p, new Vector2(x, 0.55f), new Vector2(x, 0.95f + k * 0.04f)) - 0.009f, false);
        }
        // Pliers: two crossed arms with red grips.
        foreach (var (a, b) in new[] { (new Vector2(3.15f, 0.25f), new Vector2(3.45f, 1.0f)), (new Vector2(3.45f, 0.25f), new Vector2(3.15f, 1.0f)) })
        {
            Add(Sdf.Segment(p, a, Vector2.Lerp(a, b, 0.45f)) - 0.025f, false);
            Add(Sdf.Segment(p, Vector2.Lerp(a, b, 0.45f), b) - 0.03f, true);
        }
        // A saw: a blade with a grip.
        Add(Sdf.Box(p, new Vector2(4.2f, 0.62f), new Vector2(0.45f, 0.09f)), false);
        Add(Sdf.Box(p, new Vector2(3.68f, 0.62f), new Vector2(0.1f, 0.13f)) - 0.02f, true);
        handle = onGrip;
        return best;
    }

    /// <summary>Yellow and black hazard tape, stripes at 45° every 25 cm, laid as a 0.3 m wide floor marking.</summary>
    public static Material HazardTape => Once("hazardTape", () =>
    {
        var t = new Texture2D(256, 16, "hazardTape");
        // A marking's u covers 6 m along it, v its 0.3 m width.
        t.Fill((u, v) => ((int)MathF.Floor(u * 24f + v * 1.2f) & 1) == 0 ? new Color(0.92f, 0.74f, 0.10f) : new Color(0.08f, 0.08f, 0.08f));
        return new Material(Color.White, "hazardTape") { MainTexture = t, Specular = 0.3f, Shininess = 20f };
    });
}
