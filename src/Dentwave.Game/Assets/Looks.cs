using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Game.Assets.Audio;
using Dentwave.Game.Data;
using Dentwave.Game.Stages;
using Dentwave.Game.Dev;

namespace Dentwave.Game.Assets;

/// <summary>
/// Shared materials and pictures of the content, each made once. Car paint works through "_RedMaskColor":
/// the body's picture is red where paint goes, so a colour item only swaps the mask colour.
/// </summary>
public static partial class Looks
{
    static readonly Dictionary<string, object> made = new();

    static T Once<T>(string key, Func<T> make) where T : class
    {
        lock (made)
        {
            if (made.TryGetValue(key, out var o)) return (T)o;
            var v = make();
            made[key] = v;
            return v;
        }
    }

    public static Texture2D PaintMask => Once("paintMask", () =>
    {
        var t = new Texture2D(4, 4, "paintMask");
        t.Fill((_, _) => Color.Red);
        return t;
    });

    /// <summary>A car's own paint: the red mask picture, glossy, coloured by the mask colour.</summary>
    public static Material CarPaint(Color color, string name = "paint")
    {
        var m = new Material(Color.White, name) { MainTexture = PaintMask, Specular = 0.9f, Shininess = 72f };
        m.SetColor("_RedMaskColor", color);
        return m;
    }

    public static Material Glass => Once("glass", () => new Material(new Color(0.10f, 0.13f, 0.17f), "glass") { Specular = 1.2f, Shininess = 110f });
    /// <summary>Wheels: rubber and metal told apart by vertex colour, one shine for both.</summary>
    public static Material Wheel => Once("wheel", () => new Material(Color.White, "wheel") { Specular = 0.55f, Shininess = 48f });
    public static Material Tyre => Once("tyre", () => new Material(new Color(0.07f, 0.07f, 0.075f), "tyre") { Specular = 0.08f, Shininess = 8f });
    public static Material DarkMetal => Once("darkMetal", () => new Material(new Color(0.16f, 0.17f, 0.19f), "darkMetal") { Specular = 0.7f, Shininess = 50f });
    public static Material Gold => Once("gold", () => new Material(new Color(0.85f, 0.65f, 0.22f), "gold") { Specular = 1.1f, Shininess = 70f });
    public static Material Trim => Once("trim", () => new Material(new Color(0.09f, 0.09f, 0.10f), "trim") { Specular = 0.3f, Shininess = 20f });
    public static Material HeadLight => Once("headLight", () => new Material(new Color(1f, 0.97f, 0.85f), "headLight") { Emission = 1.4f, Specular = 1f, Shininess = 80f });
    public static Material TailLight => Once("tailLight", () => new Material(new Color(0.85f, 0.05f, 0.04f), "tailLight") { Emission = 1.1f, Specular = 1f, Shininess = 80f });
    public static Material PoliceRed => Once("policeRed", () => new Material(new Color(1f, 0.1f, 0.08f), "policeRed") { Emission = 1.6f });
    public static Material PoliceBlue => Once("policeBlue", () => new Material(new Color(0.1f, 0.3f, 1f), "policeBlue") { Emission = 1.6f });

    /// <summary>Soft dark patch laid on the ground under a car (contact shading).</summary>
    public static Material BlobShadow => Once("blobShadow", () =>
    {
        var t = new Texture2D(64, 64, "blobShadow") { Repeat = false };
        t.Fill((u, v) =>
        {
            float dx = (u - 0.5f) * 2, dy = (v - 0.5f) * 2;
            float d = MathF.Max(MathF.Abs(dx), MathF.Abs(dy)) * 0.6f + MathF.Sqrt(dx * dx + dy * dy) * 0.4f;
            float k = MathUtil.Clamp01((d - 0.55f) / 0.45f);
            return new Color(0, 0, 0, 0.8f * (1 - k * k * (3 - 2 * k)));
        });
        return new Material(Color.White, "blobShadow") { MainTexture = t, Unlit = true, Transparent = true };
    });

    // ---- paint jobs (body pictures used instead of a colour) ----

    /// <summary>Two racing stripes along the car over a base colour.</summary>
    public static Texture2D StripesPaint(Color baseColor, Color stripe) => Once($"stripes{baseColor}{stripe}", () =>
    {
        var t = new Texture2D(128, 128, "stripes");
        t.Fill((u, v) =>
        {
            float d = MathF.Abs(v - 0.5f);
            bool onStripe = d is > 0.05f and < 0.16f;
            return onStripe ? stripe : baseColor;
        });
        return t;
    });

    /// <summary>Flames licking back from the nose (u runs nose to tail along the car).</summary>
    public static Texture2D FlamesPaint(Color baseColor) => Once($"flames{baseColor}", () =>
    {
        var t = new Texture2D(256, 128, "flames");
        var hot = new Color(1f, 0.92f, 0.25f);
        var warm = new Color(1f, 0.62f, 0.12f);
        t.Fill((u, v) =>
        {
            // The nose is at u = 1; tongues of flame run toward the tail with a wavy edge.
            float along = 1f - u;
            float wave = 0.5f + 0.5f * MathF.Sin(v * 38f + along * 9f) * MathF.Cos(v * 17f - along * 4f);
            float reach = 0.28f + 0.22f * wave;
            if (along > reach) return baseColor;
            float k = along / reach;
            return k > 0.82f ? Color.Lerp(warm, baseColor, (k - 0.82f) / 0.18f * 0.4f) : Color.Lerp(hot, warm, k);
        });
        return t;
    });

    public static Texture2D CheckerPaint(Color a, Color b) => Once($"checker{a}{b}", () =>
    {
        var t = new Texture2D(128, 128, "checker");
        t.Fill((u, v) => (((int)(u * 16) + (int)(v * 8)) & 1) == 0 ? a : b);
        return t;
    });

    /// <summary>Police livery: dark car with a white band along the sides.</summary>
    public static Texture2D PoliceLivery => Once("policeLivery", () =>
    {
        var t = new Texture2D(128, 128, "policeLivery");
        var dark = new Color(0.05f, 0.06f, 0.10f);
        t.Fill((u, v) => v is > 0.2f and < 0.55f ? new Color(0.93f, 0.94f, 0.96f) : dark);
        return t;
    });

    // ---- ground and props ----

    /// <summary>Red and white blocks (walls, kerbs): u runs along the wall.</summary>
    public static Material Barrier => Once("barrier", () =>
    {
        var t = new Texture2D(64, 8, "barrier");
        t.Fill((u, _) => u < 0.5f ? new Color(0.85f, 0.12f, 0.10f) : new Color(0.95f, 0.95f, 0.95f));
        return new Material(Color.White, "barrier") { MainTexture = t, Specular = 0.3f };
    });


    /// <summary>Green pad with a white cross: drive over it to be repaired.</summary>
    public static Material RepairPad => Once("repairPad", () =>
    {
        var t = new Texture2D(64, 64, "repairPad");
        t.Fill((u, v) =>
        {
            bool cross = (MathF.Abs(u - 0.5f) < 0.09f && MathF.Abs(v - 0.5f) < 0.3f) || (MathF.Abs(v - 0.5f) < 0.09f && MathF.Abs(u - 0.5f) < 0.3f);
            bool rim = u < 0.05f || u > 0.95f || v < 0.05f || v > 0.95f;
            return cross || rim ? new Color(0.95f, 0.97f, 0.95f, 0.9f) : new Color(0.15f, 0.65f, 0.3f, 0.65f);
        });
        return new Material(Color.White, "repairPad") { MainTexture = t, Transparent = true, Emission = 0.4f };
    });

    /// <summary>A shipping container: ribbed sides in the given colour.</summary>
    public static Material Container(Color c) => Once($"container{c}", () =>
    {
        var t = new Texture2D(64, 16, "container");
        t.Fill((u, _) => (c * (0.8f + 0.2f * MathF.Abs(MathF.Sin(u * MathF.PI * 12)))) with { A = 1 });
        return new Material(Color.White, "container") { MainTexture = t, Specular = 0.35f, Shininess = 30f };
    });

    /// <summary>Building fronts with rows of windows, some lit.</summary>
    public static Material Windows => Once("windows", () =>
    {
        var t = new Texture2D(64, 64, "windows");
        t.Fill((u, v) =>
        {
            int cx = (int)(u * 4), cy = (int)(v * 4);
            float fx = u * 4 - cx, fy = v * 4 - cy;
            bool pane = fx is > 0.2f and < 0.8f && fy is > 0.25f and < 0.75f;
            if (!pane) return new Color(0.30f, 0.29f, 0.33f);
            bool lit = ((cx * 7 + cy * 13) % 5) < 2;
            return lit ? new Color(1f, 0.85f, 0.5f) : new Color(0.12f, 0.14f, 0.2f);
        });
        return new Material(Color.White, "windows") { MainTexture = t, Emission = 0.35f, Specular = 0.4f };
    });

    /// <summary>Wooden crate: planks with a darker frame.</summary>
    public static Material Crate => Once("crate", () =>
    {
        var t = new Texture2D(64, 64, "crate");
        var light = new Color(0.62f, 0.45f, 0.25f);
        var dark = new Color(0.38f, 0.26f, 0.13f);
        t.Fill((u, v) =>
        {
            bool frame = u < 0.1f || u > 0.9f || v < 0.1f || v > 0.9f || MathF.Abs(u - v) < 0.06f;
            float grain = Noise.Fbm(u * 4, v * 16, 3, 4);
            return frame ? dark : Color.Lerp(light * 0.85f, light, grain) with { A = 1 };
        });
        return new Material(Color.White, "crate") { MainTexture = t, Specular = 0.1f };
    });

    public static Material Hazard => Once("hazard", () =>
    {
        var t = new Texture2D(64, 64, "hazard");
        t.Fill((u, v) => ((int)((u + v) * 6) & 1) == 0 ? new Color(0.95f, 0.78f, 0.10f) : new Color(0.12f, 0.12f, 0.12f));
        return new Material(Color.White, "hazard") { MainTexture = t, Specular = 0.3f };
    });

    public static Material FinishChecker => Once("finishChecker", () =>
    {
        var t = new Texture2D(64, 64, "finish");
        t.Fill((u, v) => (((int)(u * 8) + (int)(v * 8)) & 1) == 0 ? Color.White : new Color(0.05f, 0.05f, 0.05f));
        return new Material(Color.White, "finishChecker") { MainTexture = t, Specular = 0.2f };
    });

    public static Material Plain(Color c, float specular = 0.25f, string? name = null) => Once($"plain{c}{specular}", () => new Material(c, name ?? "plain") { Specular = specular, Shininess = 24f });
    public static Material Glow(Color c) => Once($"glow{c}", () => new Material(c, "glow") { Emission = 1.3f });
    public static Material Zone(Color c) => Once($"zone{c}", () => new Material(c, "zone") { Transparent = true, Unlit = true });
}
