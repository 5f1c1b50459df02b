using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dentwave.Engine.Core;
using Dentwave.Engine.Hosting;
using Dentwave.Engine.Physics;
using Dentwave.Engine.Rendering;
using Dentwave.Game.Assets;
using Dentwave.Game.Vehicle;

namespace Dentwave.Bench;

/// <summary>The police car (the game's densest: every panel that dents, about 4,700 vertices) standing in an empty scene.</summary>
static class DentRig
{
    /// <param name="hull">Also a convex hull of the body (a box of 26 points) that dents with it.</param>
    public static (Runtime runtime, CarDamageCharp dents, Collision[] hits) Make(bool hull = false)
    {
        var runtime = new Runtime(seed: 2);
        runtime.Scenes.Register("bench", 2, scene =>
        {
            var car = CarTemplates.Build(CarDesigns.Police, CarTemplates.PoliceName, networked: false, police: true).Root;
            if (hull)
            {
                var carBox = car.GetComponent<BoxCollider>()!;
                var shell = car.AddComponent<MeshCollider>();
                var b = new MeshBuilder();
                b.AddBox(carBox.Size, 2, Matrix4x4.CreateTranslation(carBox.Center));
                shell.Mesh = b.ToMesh("hull", smooth: true);
                car.GetComponent<CarDamageCharp>()!.DeformColliders = new[] { shell };
            }
            scene.Add(car);
            car.GetComponent<Rigidbody>()!.IsKinematic = true;
            var cam = scene.Create("camera", new Vector3(4f, 2.5f, 6f));
            cam.Transform.LookAt(new Vector3(0f, 0.8f, 0f));
            cam.AddComponent<Camera>();
            scene.Create("sun").AddComponent<Light>();
        });
        runtime.Scenes.LoadNow("bench");
        runtime.Tick(1f / 60f);
        var dents = runtime.FindComponent<CarDamageCharp>()!;
        var box = dents.SceneObject.GetComponent<BoxCollider>()!;
        var wall = runtime.CreateObject("wall").AddComponent<BoxCollider>();
        // A ram into each corner in turn, 25 m/s: every listed mesh is read and written, the struck ones move.
        var corners = new[] { new Vector3(0.9f, 0.6f, 2.3f), new Vector3(-0.9f, 0.6f, -2.3f), new Vector3(0.9f, 0.9f, 0f), new Vector3(-0.9f, 0.6f, 2.3f) };
        var hits = corners.Select(c => new Collision
        {
            RelativeVelocity = Vector3.Normalize(-c with { Y = 0f }) * 25f,
            OtherCollider = wall,
            Contacts = new[] { new ContactPoint(c, -Vector3.Normalize(c), box, wall) },
        }).ToArray();
        return (runtime, dents, hits);
    }
}

/// <summary>One dent of a whole car: every listed mesh's vertices, their normals and bounds, and the parts nearby.</summary>
[MemoryDiagnoser, MedianColumn]
public class CarDentBench
{
    CarDamageCharp dents = null!;
    Collision[] hits = null!;
    int next;

    CarDamageCharp hullDents = null!;
    Collision[] hullHits = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_, dents, hits) = DentRig.Make();
        (_, hullDents, hullHits) = DentRig.Make(hull: true);
    }

    [Benchmark]
    public void OneDent() => dents.OnCollision(hits[next++ & 3]);

    /// <summary>The same with a 26-point collision hull that dents too (the car templates carry none).</summary>
    [Benchmark]
    public void OneDentWithHull() => hullDents.OnCollision(hullHits[next++ & 3]);
}

/// <summary>
/// A frame drawn after a dent against the same frame with nothing dented (needs a display; run under Xvfb): the
/// difference is the dent plus the refresh of the moved buffers on the GPU.
/// </summary>
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 30)]
public class CarDentDrawBench
{
    Runtime runtime = null!;
    WindowHost host = null!;
    CarDamageCharp dents = null!;
    Collision[] hits = null!;
    int next;

    [GlobalSetup]
    public void Setup()
    {
        (runtime, dents, hits) = DentRig.Make();
        host = new WindowHost(runtime) { Title = "dent bench", FitScreen = false };
        if (host.Open() is { } why) throw new InvalidOperationException($"the drawing benchmark needs a window: {why}");
        Raylib_cs.Raylib.SetTargetFPS(0);
    }

    [Benchmark(Baseline = true)]
    public void Draw() => runtime.Renderer.Render(runtime);

    [Benchmark]
    public void DentAndDraw()
    {
        dents.OnCollision(hits[next++ & 3]);
        runtime.Renderer.Render(runtime);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
