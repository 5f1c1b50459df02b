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
        var target = new RenderTarget(CarPictureSize.Width, CarPictureSize.Height, name);
        Studio(target, scene => CarShot(scene, CarModelBuilder.Build(design, name, police).Root, design.Length, design.RoofHeight));
        return target.Texture;
    }

    public static readonly (int Width, int Height) CarPictureSize = (320, 200);

    /// <summary>
    /// Draws a car as it stands now, with its paint and fitted parts, into <paramref name="target"/> the way the
    /// catalogue pictures are drawn. Only what is visible is copied: the car itself is not touched.
    /// </summary>
    public bool DrawCarAsItIs(SceneObject car, RenderTarget target)
    {
        if (!renderer.IsReal) return false;
        Studio(target, scene =>
        {
            var copy = new SceneObject(car.Name + "Picture");
            var toCar = car.Transform.WorldToLocal;
            var bounds = new Bounds(new Vector3(float.MaxValue), new Vector3(float.MinValue));
            foreach (var r in car.GetComponentsInChildren<MeshRenderer>())
            {
                if (!r.SceneObject.ActiveInHierarchy || !r.Enabled || !r.Visible || r.Mesh == null) continue;
                var local = r.Transform.LocalToWorld * toCar;
                if (!Matrix4x4.Decompose(local, out var scale, out var turn, out var at)) continue;
                var part = copy.CreateChild(r.SceneObject.Name);
                part.Transform.LocalPosition = at;
                part.Transform.LocalRotation = turn;
                part.Transform.LocalScale = scale;
                var drawn = part.AddComponent<MeshRenderer>();
                drawn.Mesh = r.Mesh;
                drawn.SharedMaterials = (Material[])r.SharedMaterials.Clone();
                foreach (var corner in Corners(r.Mesh.Bounds))
                {
                    var c = Vector3.Transform(corner, local);
                    bounds = new Bounds(Vector3.Min(bounds.Min, c), Vector3.Max(bounds.Max, c));
                }
            }
            if (bounds.Min.X > bounds.Max.X) bounds = new Bounds(Vector3.Zero, Vector3.One);
            return CarShot(scene, copy, bounds.Size.Z, bounds.Max.Y);
        });
        return true;
    }

    static IEnumerable<Vector3> Corners(Bounds b)
    {
        for (int i = 0; i < 8; i++)
            yield return new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
    }

    /// <summary>Turns the car three-quarters to the camera and frames it by its length and roof height.</summary>
    static (Vector3 eye, Vector3 at, float fov) CarShot(Scene scene, SceneObject car, float length, float roofHeight)
    {
        car.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, 215, 0);
        scene.Add(car);
        float size = MathF.Max(length, roofHeight * 2.2f);
        var eye = new Vector3(size * 0.95f, size * 0.5f, -size * 1.25f);
        var at = new Vector3(0, roofHeight * 0.45f, 0);
        return (eye, at, 30f);
    }

    /// <summary>The track from high above one corner.</summary>
    Texture2D? TrackPicture(int track, string name)
    {
        if (!renderer.IsReal) return null;
        var target = new RenderTarget(320, 200, name);
        Studio(target, scene =>
        {
            Arenas.BuildTrack(scene, track);
            float h = Arenas.TrackHalfSize[track - 1];
            return (new Vector3(-h * 0.75f, h * 1.05f, -h * 1.25f), new Vector3(0, 0, h * 0.1f), 50f);
        });
        return target.Texture;
    }

    /// <summary>Builds a private scene, draws it once into the picture, and lets the scene go.</summary>
    void Studio(RenderTarget target, Func<Scene, (Vector3 eye, Vector3 at, float fov)> build)
    {
        var studio = new Runtime(1);
        Camera? camera = null;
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
    }
}
