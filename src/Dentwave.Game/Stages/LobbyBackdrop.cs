/*
 * Builds a static dusk street in one pass: light and fog go into the scene's environment, and
 * everything drawn hangs under a single root that is returned. Towers, lamp posts and lamp globes
 * are each gathered into one mesh before being drawn, while parked cars stay separate objects. The
 * sun and the optional camera are created on the scene itself, so they do not belong to the
 * returned root.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Game.Assets;
using Dentwave.Game.Assets.Audio;
using Dentwave.Game.Data;
using Dentwave.Game.Dev;

namespace Dentwave.Game.Stages;

/// <summary>The online lobby's backdrop: a city street at dusk with lit windows and a few parked cars.</summary>
public static class LobbyBackdrop
{
    public static SceneObject Build(Scene scene, bool withCamera = true)
    {
        // Fog starts at a quarter of its end distance, here 100 m, and a sun is added only if no
        // root object already has a light.
        StageKit.Outdoors(scene, new Color(0.32f, 0.30f, 0.45f), new Color(0.55f, 0.42f, 0.45f), 400f, 12f, 120f);
        scene.Environment.AmbientColor = new Color(0.30f, 0.28f, 0.36f);
        var root = scene.Create("LobbyBackdrop");
        var street = root.CreateChild("Street");
        var sb = new MeshBuilder();
        sb.AddPlane(400, 400, 8);
        sb.ScaleUV(new Vector2(40, 40));
        StageKit.Draw(street, sb.ToMesh("street"), Looks.Asphalt);

        // The fixed seed repeats the same skyline on each build; adding or reordering draws
        // changes the towers after them.
        var rnd = new Random(17);
        var towers = new MeshBuilder();
        for (int row = 0; row < 3; row++)
            for (int k = -8; k <= 8; k++)
            {
                // Farther rows may grow taller to show over nearer ones: up to 32, 57 and 82 m.
                float w = 10 + (float)rnd.NextDouble() * 8, d = 10 + (float)rnd.NextDouble() * 6, h = 12 + (float)rnd.NextDouble() * (20 + row * 25);
                int start = towers.VertexCount;
                towers.AddBox(new Vector3(w, h, d), 1, Matrix4x4.CreateTranslation(k * 20 + row * 7, h / 2, 40 + row * 28));
                // Roofs collapse to one texture point so no windows appear there; walls repeat the
                // picture every 4 m.
                towers.ProjectUV((p, n) => MathF.Abs(n.Y) > 0.5f ? Vector2.Zero : new Vector2((MathF.Abs(n.X) > 0.5f ? p.Z : p.X) / 4f, p.Y / 4f), start);
            }
        StageKit.Draw(root.CreateChild("Skyline"), towers.ToMesh("skyline"), Looks.Windows);

        for (int k = 0; k < 4; k++)
        {
            // Picks designs 1, 3, 5 and 7, wrapped to the list's length.
            var car = CarModelBuilder.Build(CarDesigns.Cars[(k * 2 + 1) % CarDesigns.Cars.Count], "ParkedCar" + k, detail: 0.6f).Root;
            car.Transform.LocalPosition = new Vector3(-9 + k * 6, 0, 18);
            car.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, 90 + (k % 2) * 180, 0);
            // The pose set above is kept as local to the root.
            car.SetParent(root, keepWorldPose: false);
        }
        var lamps = new MeshBuilder();
        var glow = new MeshBuilder();
        for (int k = -3; k <= 3; k++)
        {
            lamps.AddCylinder(0.12f, 6, 8, Matrix4x4.CreateTranslation(k * 14, 3, 24));
            glow.AddSphere(0.45f, 12, 8, Matrix4x4.CreateTranslation(k * 14, 6.2f, 24));
        }
        StageKit.Draw(root.CreateChild("LampPosts"), lamps.ToMesh("lampPosts"), Looks.DarkMetal);
        StageKit.Draw(root.CreateChild("LampGlow"), glow.ToMesh("lampGlow"), Looks.Glow(new Color(1f, 0.85f, 0.55f)));
        if (!withCamera) return root;
        var cam = scene.Create("Main Camera", new Vector3(0, 3.2f, 2), MathUtil.FromEulerDegrees(4, 0, 0));
        cam.AddComponent<Camera>().FieldOfView = 55;
        return root;
    }
}
