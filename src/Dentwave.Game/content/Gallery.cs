/*
 * Fills the given scene with a sun, a concrete ground, a row of cars and a camera facing them. The
 * catalogue's cars come first and the police car last, each built directly through
 * CarTemplates.Build instead of being fetched by resource name.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;

namespace Dentwave.Game.content;

/// <summary>A showroom of everything the content makes: each car, the police car, arenas and road pieces.</summary>
public static class Gallery
{
    public static void Build(Scene scene)
    {
        var env = scene.Environment;
        env.FogStart = 150; env.FogEnd = 900;
        var sun = scene.Create("Sun", rotation: MathUtil.FromEulerDegrees(50, -35, 0));
        sun.AddComponent<Light>();

        var ground = scene.Create("ground");
        var gb = new MeshBuilder();
        gb.AddPlane(400, 400, 8);
        gb.ScaleUV(new Vector2(60, 60));
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Mesh = gb.ToMesh("galleryGround");
        gr.SharedMaterial = Looks.Concrete;

        var cars = CarDesigns.Cars.Select((d, i) => (d, name: CarDesigns.ResourceName(i), police: false))
            .Append((CarDesigns.Police, CarTemplates.PoliceName, true)).ToList();
        for (int i = 0; i < cars.Count; i++)
        {
            var (d, name, police) = cars[i];
            var car = CarTemplates.Build(d, name, networked: false, police).Root;
            // Centres the row on x = 0 at 3.2 spacing: five cars run from -6.4 to 6.4. Dividing by
            // 2f keeps the half step for even counts, so four start at -4.8.
            car.Transform.LocalPosition = new Vector3((i - (cars.Count - 1) / 2f) * 3.2f, 0, 0);
            car.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, 150, 0);
            // Build returns the car detached, so it joins the scene only here.
            scene.Add(car);
        }

        var cam = scene.Create("Main Camera", new Vector3(0, 5, -16), MathUtil.FromEulerDegrees(14, 0, 0));
        cam.AddComponent<Camera>().FieldOfView = 55;
    }
}
