/*
 * Builds a scene from four objects: a light, a ground plane, a painted box and a camera that looks
 * at the box. Build only fills the scene it is given and keeps no state, so it can be used for any
 * number of scenes.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;

namespace Dentwave.Scenes;

/// <summary>A lit car-sized box on a ground plane: the smallest scene that shows the whole drawing path works.</summary>
public static class StageScene
{
    public const string Name = "stage";

    public static void Build(Scene scene)
    {
        scene.Environment.SkyColor = new Color(0.45f, 0.62f, 0.85f);
        var sun = scene.Create("Sun");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(45, 300, 0);
        sun.AddComponent<Light>();

        var ground = scene.Create("Ground");
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Mesh = Primitives.Plane(60, 60, 8);
        gr.SharedMaterial = new Material(new Color(0.36f, 0.42f, 0.33f), "grass") { Specular = 0.02f };

        var box = scene.Create("Box", new Vector3(0, 0.75f, 0), MathUtil.FromEulerDegrees(0, 25, 0));
        // The mesh is a unit box, so the scale is its size. The height of 0.75 is half of 1.5,
        // which rests a centred box on the ground at y = 0.
        box.Transform.LocalScale = new Vector3(1.9f, 1.5f, 4.4f);
        var br = box.AddComponent<MeshRenderer>();
        br.Mesh = Primitives.Box(Vector3.One, 4);
        br.SharedMaterial = new Material(new Color(0.78f, 0.12f, 0.1f), "paint") { Specular = 0.8f, Shininess = 48 };

        var cam = scene.Create("Camera", new Vector3(6.5f, 3.2f, -7.5f));
        cam.Transform.LookAt(new Vector3(0, 0.8f, 0));
        cam.AddComponent<Camera>().FieldOfView = 55;
    }
}
