using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using static Dentwave.Game.Assets.Sdf;

namespace Dentwave.Game.Assets;

/// <summary>
/// Flat icons drawn from shapes: the tuning types, one for each tuning item (so a list of items tells them apart
/// at a glance), money, the pause panel's actions and the track states.
/// </summary>
public static class Icons
{
    public const int Size = 64;

    static readonly Color White = new(0.95f, 0.95f, 0.97f);

    // name → (shape, fill). Shapes take icon units, −1 … 1 across with y growing downward; inside is below 0.
    static readonly Dictionary<string, (Func<Vector2, float> Shape, Color Fill)> shapes = new()
    {
        ["iconEngine"] = (Engine, White),
        ["iconBrakes"] = (Brakes, White),
        ["iconPaint"] = (Paint, new Color(0.95f, 0.35f, 0.25f)),
        ["iconWheels"] = (FiveSpoke, White),
        ["iconSpoiler"] = (Wing, White),
        ["iconStreetTune"] = (StreetTune, White),
        ["iconSportIntake"] = (Intake, White),
        ["iconTurbo"] = (Turbo, White),
        ["iconRaceBlock"] = (Piston, White),
        ["iconSportPads"] = (Pads, White),
        ["iconVentedDiscs"] = (VentedDisc, White),
        ["iconCeramicBrakes"] = (Brakes, new Color(0.98f, 0.62f, 0.22f)),
        ["iconSteelWheel"] = (SteelWheel, White),
        ["iconMeshWheel"] = (MeshWheel, White),
        ["iconDeepDish"] = (DeepDish, White),
        ["iconNoSpoiler"] = (NoSpoiler, White),
        ["iconLip"] = (Lip, White),
        ["iconGtWing"] = (GtWing, White),
        ["money"] = (Banknote, new Color(0.35f, 0.78f, 0.35f)),
        ["gold"] = (Coin, new Color(1f, 0.8f, 0.2f)),
        ["iconPause"] = (Pause, White),
        ["iconResume"] = (Play, White),
        ["iconOptions"] = (Sliders, White),
        ["iconRestart"] = (Restart, White),
        ["iconGarage"] = (GarageDoor, White),
        ["iconLock"] = (Lock, White),
        ["iconDone"] = (Tick, new Color(0.40f, 0.85f, 0.45f)),
    };

    public static IReadOnlyCollection<string> Names => shapes.Keys;

    /// <summary>The icon of that name, or null when there is none.</summary>
    public static Texture2D? Draw(string name)
    {
        if (!shapes.TryGetValue(name, out var icon)) return null;
        var t = new Texture2D(Size, Size, name) { Repeat = false };
        t.Fill((u, v) =>
        {
            // Soft edge and a dark outline.
            float d = icon.Shape(new Vector2(u * 2 - 1, v * 2 - 1));
            float px = 2f / Size;
            float inside = MathUtil.Clamp01(0.5f - d / px);
            float outline = MathUtil.Clamp01(0.5f - (d - 2.5f * px) / px);
            var c = Color.Lerp(new Color(0.1f, 0.1f, 0.12f), icon.Fill, inside);
            return c with { A = outline };
        });
        return t;
    }

    static Vector2 V(float x, float y) => new(x, y);
    static float Ring(Vector2 p, Vector2 c, float outer, float inner) => Cut(Circle(p, c, outer), Circle(p, c, inner));

    // ---- engine ----

    static float Cog(Vector2 p, Vector2 c, float r)
    {
        var q = p - c;
        float a = MathF.Atan2(q.Y, q.X);
        float teeth = r * (0.84f + 0.16f * MathF.Sign(MathF.Sin(a * 8)));
        return Cut(q.Length() - teeth, Circle(q, Vector2.Zero, r * 0.4f));
    }

    static float Engine(Vector2 p) => Cog(p, Vector2.Zero, 0.74f);

    /// <summary>A cog with a chevron pointing up beside it.</summary>
    static float StreetTune(Vector2 p)
    {
        float chevron = Union(Segment(p, V(0.3f, 0.82f), V(0.58f, 0.5f)), Segment(p, V(0.58f, 0.5f), V(0.86f, 0.82f))) - 0.1f;
        return Union(Cog(p, V(-0.2f, -0.15f), 0.62f), chevron);
    }

    /// <summary>A cone air filter with its ribs, and the pipe it feeds.</summary>
    static float Intake(Vector2 p)
    {
        float h = 0.6f - 0.36f * (p.X + 0.75f) / 1.25f;
        float body = Both(MathF.Abs(p.Y) - h, Both(-0.75f - p.X, p.X - 0.5f));
        float k = (p.X + 0.75f) / 0.22f;
        float rib = Both(MathF.Abs(k - MathF.Floor(k) - 0.5f) * 0.22f - 0.025f, MathF.Abs(p.Y) - (h - 0.1f));
        return Union(Cut(body, Both(rib, -0.7f + 0.1f - p.X)), Box(p, V(0.72f, 0), V(0.24f, 0.13f)));
    }

    /// <summary>A turbocharger's snail housing with the compressor wheel showing.</summary>
    static float Turbo(Vector2 p)
    {
        var c = V(-0.1f, 0.08f);
        float housing = Union(Circle(p, c, 0.66f), Box(p, V(0.45f, -0.42f), V(0.35f, 0.2f)));
        float blades = float.MaxValue;
        for (int k = 0; k < 6; k++)
        {
            float a = k * MathF.Tau / 6;
            blades = MathF.Min(blades, Segment(p, c, c + V(MathF.Cos(a), MathF.Sin(a)) * 0.36f) - 0.05f);
        }
        float window = Cut(Circle(p, c, 0.4f), Union(blades, Circle(p, c, 0.1f)));
        return Cut(housing, window);
    }

    /// <summary>A piston with its ring grooves on a connecting rod.</summary>
    static float Piston(Vector2 p)
    {
        float head = Box(p, V(0, -0.5f), V(0.46f, 0.28f)) - 0.04f;
        for (int k = 0; k < 2; k++) head = Cut(head, Box(p, V(0, -0.62f + k * 0.14f), V(0.6f, 0.025f)));
        float rod = Segment(p, V(0, -0.2f), V(0, 0.5f)) - 0.1f;
        return Union(Union(head, rod), Ring(p, V(0, 0.6f), 0.26f, 0.12f));
    }

    // ---- brakes ----

    /// <summary>A drilled disc with a caliper over it.</summary>
    static float Brakes(Vector2 p)
    {
        float disc = Ring(p, Vector2.Zero, 0.72f, 0.2f);
        for (int k = 0; k < 6; k++)
        {
            float a = k * MathF.Tau / 6;
            disc = Cut(disc, Circle(p, V(MathF.Cos(a), MathF.Sin(a)) * 0.45f, 0.07f));
        }
        return Union(disc, Box(p, V(0.55f, -0.35f), V(0.18f, 0.3f)));
    }

    /// <summary>Two brake pads on their backing plates.</summary>
    static float Pads(Vector2 p)
    {
        float d = float.MaxValue;
        foreach (var x in new[] { -0.36f, 0.36f })
        {
            float pad = Box(p, V(x, 0.08f), V(0.24f, 0.5f)) - 0.08f;
            pad = Cut(pad, Box(p, V(x, 0.08f), V(0.4f, 0.03f)));
            d = MathF.Min(d, Union(pad, Box(p, V(x, -0.6f), V(0.12f, 0.1f))));
        }
        return d;
    }

    /// <summary>A disc with curved cooling slots.</summary>
    static float VentedDisc(Vector2 p)
    {
        float disc = Ring(p, Vector2.Zero, 0.78f, 0.22f);
        for (int k = 0; k < 10; k++)
        {
            float a = k * MathF.Tau / 10;
            var from = V(MathF.Cos(a), MathF.Sin(a)) * 0.34f;
            var to = V(MathF.Cos(a + 0.45f), MathF.Sin(a + 0.45f)) * 0.66f;
            disc = Cut(disc, Segment(p, from, to) - 0.04f);
        }
        return disc;
    }

    // ---- wheels ----

    static float Spokes(Vector2 p, int count, float width, float reach, float turn = 0f)
    {
        float spokes = float.MaxValue;
        for (int k = 0; k < count; k++)
        {
            float a = k * MathF.Tau / count + MathF.PI / 2 + turn;
            spokes = MathF.Min(spokes, Segment(p, Vector2.Zero, V(MathF.Cos(a), MathF.Sin(a)) * reach) - width);
        }
        return spokes;
    }

    /// <summary>A wheel with five spokes.</summary>
    static float FiveSpoke(Vector2 p) => Union(Union(Ring(p, Vector2.Zero, 0.8f, 0.6f), Circle(p, Vector2.Zero, 0.16f)), Spokes(p, 5, 0.07f, 0.62f));

    /// <summary>A pressed steel wheel: a flat face with round holes.</summary>
    static float SteelWheel(Vector2 p)
    {
        float face = Circle(p, Vector2.Zero, 0.8f);
        face = Cut(face, Ring(p, Vector2.Zero, 0.6f, 0.54f));
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.Tau / 8;
            face = Cut(face, Circle(p, V(MathF.Cos(a), MathF.Sin(a)) * 0.38f, 0.08f));
        }
        return Cut(face, Circle(p, Vector2.Zero, 0.1f));
    }

    /// <summary>A mesh wheel: many thin crossing spokes.</summary>
    static float MeshWheel(Vector2 p)
    {
        float rim = Union(Ring(p, Vector2.Zero, 0.8f, 0.6f), Circle(p, Vector2.Zero, 0.14f));
        float mesh = float.MaxValue;
        for (int k = 0; k < 10; k++)
        {
            float a = k * MathF.Tau / 10;
            var from = V(MathF.Cos(a), MathF.Sin(a)) * 0.12f;
            var to = V(MathF.Cos(a + 1.1f), MathF.Sin(a + 1.1f)) * 0.62f;
            mesh = MathF.Min(mesh, Segment(p, from, to) - 0.028f);
        }
        return Union(rim, mesh);
    }

    /// <summary>A deep-dish wheel: a wide polished lip round a small spoked centre.</summary>
    static float DeepDish(Vector2 p)
    {
        float lip = Union(Ring(p, Vector2.Zero, 0.82f, 0.66f), Ring(p, Vector2.Zero, 0.58f, 0.44f));
        return Union(Union(lip, Circle(p, Vector2.Zero, 0.12f)), Spokes(p, 6, 0.06f, 0.46f));
    }

    // ---- spoilers ----

    static float Deck(Vector2 p) => Box(p, V(0, 0.6f), V(0.85f, 0.14f)) - 0.04f;

    /// <summary>A rear wing on two struts.</summary>
    static float Wing(Vector2 p)
    {
        float wing = Box(p, V(0, -0.3f), V(0.8f, 0.1f));
        float struts = Union(Box(p, V(-0.4f, 0.15f), V(0.07f, 0.35f)), Box(p, V(0.4f, 0.15f), V(0.07f, 0.35f)));
        float plates = Union(Box(p, V(-0.82f, -0.3f), V(0.05f, 0.22f)), Box(p, V(0.82f, -0.3f), V(0.05f, 0.22f)));
        return Union(Union(wing, struts), plates);
    }

    /// <summary>The bare boot lid under a crossed-out circle.</summary>
    static float NoSpoiler(Vector2 p)
    {
        float sign = Union(Ring(p, V(0, -0.22f), 0.5f, 0.38f), Segment(p, V(-0.3f, 0.08f), V(0.3f, -0.52f)) - 0.06f);
        return Union(sign, Deck(p));
    }

    /// <summary>A boot lid with a small lip along its edge.</summary>
    static float Lip(Vector2 p)
    {
        float lid = Box(p, V(0, 0.25f), V(0.85f, 0.2f)) - 0.05f;
        float lip = Both(Box(p, V(0, -0.06f), V(0.8f, 0.13f)), (p.Y + 0.19f) - (p.X + 0.85f) * 0.12f);
        return Union(lid, lip);
    }

    /// <summary>A tall racing wing with big end plates and a flap.</summary>
    static float GtWing(Vector2 p)
    {
        float wing = Box(p, V(0, -0.5f), V(0.86f, 0.1f)) - 0.02f;
        float flap = Box(p, V(0, -0.7f), V(0.8f, 0.05f));
        float struts = Union(Segment(p, V(-0.35f, -0.4f), V(-0.3f, 0.5f)) - 0.07f, Segment(p, V(0.35f, -0.4f), V(0.3f, 0.5f)) - 0.07f);
        float plates = Union(Box(p, V(-0.88f, -0.55f), V(0.06f, 0.3f)), Box(p, V(0.88f, -0.55f), V(0.06f, 0.3f)));
        return Union(Union(Union(wing, flap), Union(struts, plates)), Deck(p));
    }

    // ---- the rest ----

    /// <summary>A paint drop.</summary>
    static float Paint(Vector2 p)
    {
        float round = Circle(p, V(0, 0.25f), 0.45f);
        float tip = MathF.Max(MathF.Max(MathF.Abs(p.X) * 1.6f - (p.Y + 0.85f) * 0.72f, -p.Y - 0.85f), p.Y - 0.25f);
        return Union(round, tip);
    }

    static float Banknote(Vector2 p) => Cut(Box(p, Vector2.Zero, V(0.8f, 0.45f)) - 0.05f, Circle(p, Vector2.Zero, 0.2f));

    static float Coin(Vector2 p) => Cut(Circle(p, Vector2.Zero, 0.75f), Ring(p, Vector2.Zero, 0.55f, 0.45f));

    /// <summary>A play triangle.</summary>
    static float Play(Vector2 p)
    {
        float t = Both(Both(-0.5f - p.X, (p.X + 0.5f) * 0.62f + p.Y - 0.62f), (p.X + 0.5f) * 0.62f - p.Y - 0.62f);
        return t - 0.06f;
    }

    /// <summary>Two upright bars.</summary>
    static float Pause(Vector2 p) => Union(Box(p, V(-0.3f, 0), V(0.14f, 0.6f)), Box(p, V(0.3f, 0), V(0.14f, 0.6f))) - 0.05f;

    /// <summary>Three sliders on their tracks.</summary>
    static float Sliders(Vector2 p)
    {
        float d = float.MaxValue;
        float[] knobs = { -0.3f, 0.35f, -0.05f };
        for (int k = 0; k < 3; k++)
        {
            float y = -0.5f + k * 0.5f;
            d = MathF.Min(d, Box(p, V(0, y), V(0.72f, 0.05f)));
            d = MathF.Min(d, Box(p, V(knobs[k], y), V(0.12f, 0.16f)) - 0.03f);
        }
        return d;
    }

    /// <summary>A circular arrow: a ring open at the top right, with the arrow head at its right end.</summary>
    static float Restart(Vector2 p)
    {
        float arc = Cut(Ring(p, Vector2.Zero, 0.65f, 0.45f), Both(p.Y, -p.X));
        float head = Both(p.Y - 0.05f, -0.32f + MathF.Abs(p.X - 0.55f) * 1.5f - p.Y);
        return Union(arc, head);
    }

    /// <summary>A garage: a roof over walls round a roller door.</summary>
    static float GarageDoor(Vector2 p)
    {
        float roof = Both(-0.8f + MathF.Abs(p.X) * 0.62f - p.Y, p.Y + 0.16f);
        float walls = Cut(Box(p, V(0, 0.33f), V(0.7f, 0.47f)), Box(p, V(0, 0.45f), V(0.48f, 0.42f)));
        float door = float.MaxValue;
        for (int k = 0; k < 4; k++) door = MathF.Min(door, Box(p, V(0, 0.12f + k * 0.17f), V(0.44f, 0.05f)));
        return Union(Union(roof, walls), door);
    }

    /// <summary>A padlock.</summary>
    static float Lock(Vector2 p)
    {
        float body = Cut(Box(p, V(0, 0.35f), V(0.55f, 0.36f)) - 0.06f, Circle(p, V(0, 0.3f), 0.1f));
        float arch = Both(Ring(p, V(0, -0.25f), 0.42f, 0.25f), p.Y + 0.25f);
        float legs = Union(Box(p, V(-0.335f, -0.1f), V(0.085f, 0.16f)), Box(p, V(0.335f, -0.1f), V(0.085f, 0.16f)));
        return Union(body, Union(arch, legs));
    }

    /// <summary>A tick.</summary>
    static float Tick(Vector2 p) => Union(Segment(p, V(-0.55f, 0.05f), V(-0.15f, 0.45f)), Segment(p, V(-0.15f, 0.45f), V(0.6f, -0.4f))) - 0.13f;
}
