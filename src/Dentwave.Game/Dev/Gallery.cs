using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Game.Assets;
using Dentwave.Game.Assets.Audio;
using Dentwave.Game.Data;
using Dentwave.Game.Stages;

namespace Dentwave.Game.Dev;

/// <summary>
/// A showroom of everything the content makes: the cars and the police car in a row, the endless road's
/// pieces side by side behind them, and further off the garage stage, the lobby street and every arena.
/// </summary>
public static class Gallery
{
    /// <summary>Where each exhibit stands, for cameras and screenshots.</summary>
    public static readonly Dictionary<string, Vector3> Spots = new();

    public static void Build(Scene scene)
    {
        Spots.Clear();
        StageKit.Outdoors(scene, new Color(0.53f, 0.70f, 0.88f), new Color(0.68f, 0.76f, 0.86f), 1200f);

        // Solid ground: the cars on show are real cars and settle on their wheels.
        var yard = scene.Create("yard");
        StageKit.Ground(yard, "ground", new Vector2(3000, 3000), Looks.Grass, 0.1f, new Vector3(0, -0.3f, 0));
        StageKit.Ground(yard, "plaza", new Vector2(40, 26), Looks.Concrete, 0.2f, new Vector3(0, 0.01f, 4));

        var cars = CarDesigns.Cars.Select((d, i) => (d, name: CarDesigns.ResourceName(i), police: false))
            .Append((CarDesigns.Police, CarTemplates.PoliceName, true)).ToList();
        for (int i = 0; i < cars.Count; i++)
        {
            var (d, name, police) = cars[i];
            var car = CarTemplates.Build(d, name, networked: false, police).Root;
            var at = new Vector3((i - (cars.Count - 1) / 2f) * 5f, 0.01f, 0);
            car.Transform.LocalPosition = at;
            car.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, 150, 0);
            scene.Add(car);
            Spots[name] = at;
        }

        for (int k = 0; k < Effects.All.Length; k++)
        {
            var (name, make) = Effects.All[k];
            var fx = make();
            var at = new Vector3((k - (Effects.All.Length - 1) / 2f) * 5f, 0.5f, 7f);
            fx.Transform.LocalPosition = at;
            scene.Add(fx);
            Spots[name] = at;
        }

        // The road pieces, each 200 long down −x, laid side by side.
        var road = new List<SceneObject> { EndlessRoad.Start(), EndlessRoad.Finish() };
        road.AddRange(EndlessRoad.Elements());
        for (int k = 0; k < road.Count; k++)
        {
            var at = new Vector3(100, 0, 30 + k * 24);
            road[k].Transform.LocalPosition = at;
            scene.Add(road[k]);
            Spots[road[k].Name] = at;
        }

        Place(scene, "garage", new Vector3(-60, 0, -60), () => GarageStage.Build(scene).Root);
        Place(scene, "lobby", new Vector3(-300, 0, -200), () => LobbyBackdrop.Build(scene, withCamera: false));
        Place(scene, "freeride", new Vector3(-400, 0, 400), () =>
        {
            var a = Arenas.BuildFreeride(scene);
            a.TrafficSystem!.Transform.LocalPosition = new Vector3(-400, 0, 400);
            return a.Root;
        });
        for (int n = 1; n <= Arenas.TrackNames.Length; n++)
        {
            int track = n;
            Place(scene, "track" + n, new Vector3(-400 + n * 300, 0, 700 + (n % 2) * 300), () => Arenas.BuildTrack(scene, track).Root);
        }

        // The builders above each set their own sky; the gallery keeps its own.
        var env = scene.Environment;
        env.SkyColor = new Color(0.53f, 0.70f, 0.88f);
        env.FogColor = new Color(0.68f, 0.76f, 0.86f);
        env.AmbientColor = new Color(0.36f, 0.39f, 0.46f);
        env.FogStart = 300; env.FogEnd = 1200;

        var cam = scene.Create("Main Camera", new Vector3(0, 4.5f, -19), MathUtil.FromEulerDegrees(10, 0, 0));
        cam.AddComponent<Camera>().FieldOfView = 55;
        cam.GetComponent<Camera>()!.FarClip = 2500;
    }

    static void Place(Scene scene, string name, Vector3 at, Func<SceneObject> build)
    {
        var root = build();
        root.Transform.LocalPosition = at;
        // Each arena brings its own land; the gallery's ground stands in for all of them.
        root.FindChild("Surroundings")?.SetActive(false);
        Spots[name] = at;
    }
}
