using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Game.Data;
using Dentwave.Game.Assets.Audio;
using Dentwave.Game.Stages;
using Dentwave.Game.Dev;

namespace Dentwave.Game.Assets;

/// <summary>
/// The game's named pictures: "car1" … (each car drawn from its own model), "track1" … (each track seen from
/// above), the tuning type icons ("iconEngine", "iconBrakes", "iconPaint", "iconWheels", "iconSpoiler") and the
/// money icons ("money", "gold"). Each is made once, on first use. Car and track pictures need the window's
/// renderer; without one they are null and the screens show their names instead.
/// </summary>
public sealed class Pictures
{
    readonly IRenderer renderer;
    readonly Dictionary<string, Texture2D?> made = new();

    public Pictures(IRenderer renderer) => this.renderer = renderer;

    /// <summary>Makes this runtime's renderer draw the catalogue's pictures.</summary>
    public static Pictures Install(Runtime runtime, GameConstants constants)
    {
        var p = new Pictures(runtime.Renderer);
        constants.Pictures = p.Get;
        runtime.Services.Set(p);
        return p;
    }

    public Texture2D? Get(string name)
    {
        if (made.TryGetValue(name, out var t)) return t;
        t = Make(name);
        made[name] = t;
        return t;
    }

    Texture2D? Make(string name)
    {
        if (Icons.Draw(name) is { } icon) return icon;
        if (Number(name, "car") is int car && car >= 1 && car <= CarDesigns.Cars.Count) return CarPicture(CarDesigns.Cars[car - 1], name);
        if (name == CarTemplates.PoliceName) return CarPicture(CarDesigns.Police, name, police: true);
        if (Number(name, "track") is int track && track >= 1 && track <= Arenas.TrackNames.Length) return TrackPicture(track, name);
        return null;
    }

    static int? Number(string name, string prefix) =>
        name.StartsWith(prefix, StringComparison.Ordinal) && int.TryParse(name.AsSpan(prefix.Length), out var n) ? n : null;

    /// <summary>The car three-quarters from the front on a clear background, drawn in a studio of its own.</summary>
    Texture2D? CarPicture(CarDesign design, string name, bool police = false)
    {
        if (!renderer.IsReal) return null;
        return Studio(name, 320, 200, scene =>
        {
            var car = CarModelBuilder.Build(design, name, police).Root;
            car.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, 215, 0);
            scene.Add(car);
            float size = MathF.Max(design.Length, design.RoofHeight * 2.2f);
            var eye = new Vector3(size * 0.95f, size * 0.5f, -size * 1.25f);
            var at = new Vector3(0, design.RoofHeight * 0.45f, 0);
            return (eye, at, 30f);
        });
    }

    /// <summary>The track from high above one corner.</summary>
    Texture2D? TrackPicture(int track, string name)
    {
        if (!renderer.IsReal) return null;
        return Studio(name, 320, 200, scene =>
        {
            Arenas.BuildTrack(scene, track);
            float h = Arenas.TrackHalfSize[track - 1];
            return (new Vector3(-h * 0.75f, h * 1.05f, -h * 1.25f), new Vector3(0, 0, h * 0.1f), 50f);
        });
    }

    /// <summary>Builds a private scene, draws it once into a picture, and lets the scene go.</summary>
    Texture2D Studio(string name, int width, int height, Func<Scene, (Vector3 eye, Vector3 at, float fov)> build)
    {
        var studio = new Runtime(1);
        Camera? camera = null;
        var target = new RenderTarget(width, height, name);
        studio.Scenes.Register("studio", 0, scene =>
        {
            StageKit.Outdoors(scene, new Color(0.53f, 0.70f, 0.88f), new Color(0.68f, 0.76f, 0.86f), 900f, 40f, -30f);
            var (eye, at, fov) = build(scene);
            var cam = scene.Create("PictureCamera", eye, MathUtil.LookRotation(Vector3.Normalize(at - eye), Vector3.UnitY));
            camera = cam.AddComponent<Camera>();
            camera.FieldOfView = fov;
            camera.FarClip = 2000;
            camera.Target = target;
        });
        studio.Scenes.LoadNow("studio");
        renderer.RenderToTarget(studio, camera!);
        return target.Texture;
    }
}

/// <summary>Flat icons drawn from shapes: tuning types and money.</summary>
public static class Icons
{
    public const int Size = 64;
    public static readonly string[] Names = { "iconEngine", "iconBrakes", "iconPaint", "iconWheels", "iconSpoiler", "money", "gold" };

    /// <summary>The icon of that name, or null when there is none.</summary>
    public static Texture2D? Draw(string name)
    {
        Func<Vector2, float>? shape = name switch
        {
            "iconEngine" => Engine,
            "iconBrakes" => Brakes,
            "iconPaint" => Paint,
            "iconWheels" => Wheel,
            "iconSpoiler" => Spoiler,
            "money" => Banknote,
            "gold" => Coin,
            _ => null,
        };
        if (shape == null) return null;
        var fill = name switch
        {
            "iconPaint" => new Color(0.95f, 0.35f, 0.25f),
            "money" => new Color(0.35f, 0.78f, 0.35f),
            "gold" => new Color(1f, 0.8f, 0.2f),
            _ => new Color(0.95f, 0.95f, 0.97f),
        };
        var t = new Texture2D(Size, Size, name) { Repeat = false };
        t.Fill((u, v) =>
        {
            // Signed distance in icon units (−1 … 1 across); inside < 0. Soft edge and a dark outline.
            float d = shape(new Vector2(u * 2 - 1, v * 2 - 1));
            float px = 2f / Size;
            float inside = MathUtil.Clamp01(0.5f - d / px);
            float outline = MathUtil.Clamp01(0.5f - (d - 2.5f * px) / px);
            var c = Color.Lerp(new Color(0.1f, 0.1f, 0.12f), fill, inside);
            return c with { A = outline };
        });
        return t;
    }

    static float Circle(Vector2 p, Vector2 c, float r) => Sdf.Circle(p, c, r);
    static float Box(Vector2 p, Vector2 c, Vector2 half) => Sdf.Box(p, c, half);
    static float Union(float a, float b) => Sdf.Union(a, b);
    static float Cut(float a, float b) => Sdf.Cut(a, b);

    /// <summary>A cog.</summary>
    static float Engine(Vector2 p)
    {
        float a = MathF.Atan2(p.Y, p.X);
        float teeth = 0.62f + 0.12f * MathF.Sign(MathF.Sin(a * 8));
        return Cut(p.Length() - teeth, Circle(p, Vector2.Zero, 0.25f));
    }

    /// <summary>A drilled disc with a caliper over it.</summary>
    static float Brakes(Vector2 p)
    {
        float disc = Cut(Circle(p, Vector2.Zero, 0.72f), Circle(p, Vector2.Zero, 0.2f));
        for (int k = 0; k < 6; k++)
        {
            float a = k * MathF.Tau / 6;
            disc = Cut(disc, Circle(p, new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.45f, 0.07f));
        }
        return Union(disc, Box(p, new Vector2(0.55f, -0.35f), new Vector2(0.18f, 0.3f)));
    }

    /// <summary>A paint drop.</summary>
    static float Paint(Vector2 p)
    {
        float round = Circle(p, new Vector2(0, 0.25f), 0.45f);
        float tip = MathF.Max(MathF.Abs(p.X) * 1.2f + (p.Y + 0.1f) * 0.9f - 0.45f, -p.Y - 0.75f);
        return Union(round, tip);
    }

    /// <summary>A wheel with five spokes.</summary>
    static float Wheel(Vector2 p)
    {
        float tyre = Cut(Circle(p, Vector2.Zero, 0.8f), Circle(p, Vector2.Zero, 0.6f));
        float hub = Circle(p, Vector2.Zero, 0.16f);
        float spokes = float.MaxValue;
        for (int k = 0; k < 5; k++)
        {
            float a = k * MathF.Tau / 5 + MathF.PI / 2;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float along = Vector2.Dot(p, dir);
            float across = MathF.Abs(dir.X * p.Y - dir.Y * p.X);
            spokes = MathF.Min(spokes, MathF.Max(across - 0.07f, MathF.Max(-along, along - 0.62f)));
        }
        return Union(Union(tyre, hub), spokes);
    }

    /// <summary>A rear wing on two struts.</summary>
    static float Spoiler(Vector2 p)
    {
        float wing = Box(p, new Vector2(0, -0.3f), new Vector2(0.8f, 0.1f));
        float struts = Union(Box(p, new Vector2(-0.4f, 0.15f), new Vector2(0.07f, 0.35f)), Box(p, new Vector2(0.4f, 0.15f), new Vector2(0.07f, 0.35f)));
        float plates = Union(Box(p, new Vector2(-0.82f, -0.3f), new Vector2(0.05f, 0.22f)), Box(p, new Vector2(0.82f, -0.3f), new Vector2(0.05f, 0.22f)));
        return Union(Union(wing, struts), plates);
    }

    static float Banknote(Vector2 p) => Cut(Box(p, Vector2.Zero, new Vector2(0.8f, 0.45f)) - 0.05f, Circle(p, Vector2.Zero, 0.2f));

    static float Coin(Vector2 p) => Cut(Circle(p, Vector2.Zero, 0.75f), Cut(Circle(p, Vector2.Zero, 0.55f), Circle(p, Vector2.Zero, 0.45f)));
}
