using Dentwave.Game.State;
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Vehicles;
using Dentwave.Game.Assets;
using Dentwave.Game.Assets.Audio;
using Dentwave.Game.Data;
using Dentwave.Game.Stages;

namespace Dentwave.Game.Dev;

/// <summary>
/// The test drive ("--scene testdrive"): the player's car on the keyboard in the free-ride arena, the chase
/// camera on "VyxCamera", and three computer cars chasing the player. For trying the handling by hand.
/// </summary>
public static class TestDrive
{
    public const string Name = "testdrive";

    public static void Build(Scene scene)
    {
        var arena = Arenas.BuildFreeride(scene);
        // The middle start faces the jump over the gap.
        var player = Spawn(scene, CarDesigns.Cars[3], "car4tovan", arena.Respawns[2], Tags.Player);
        int[] hunterStarts = { 0, 1, 3 };
        var hunters = new[] { (CarDesigns.Police, "police", Tags.Police), (CarDesigns.Cars[0], "car1tovan", "Untagged"), (CarDesigns.Cars[2], "car3tovan", "Untagged") };
        for (int i = 0; i < hunters.Length; i++)
        {
            var (design, resource, tag) = hunters[i];
            var car = Spawn(scene, design, resource, arena.Respawns[hunterStarts[i]], tag);
            var ai = car.Root.AddComponent<AiDriver>();
            ai.ChaseTarget = player.Root;
            ai.SmoothSteering = false;
        }

        var cam = scene.Create("VyxCamera");
        var chase = cam.AddComponent<ChaseCamera>();
        chase.Target = player.Root;
        cam.AddComponent<Camera>().FieldOfView = 62f;
        chase.FarClip = 800f;
    }

    static CarModel Spawn(Scene scene, CarDesign design, string resource, SceneObject at, string tag)
    {
        var model = CarModelBuilder.Build(design, resource, police: design == CarDesigns.Police);
        model.Root.Tag = tag;
        CarTemplates.FitDriving(model);
        model.Root.Transform.Position = at.Transform.Position + new Vector3(0, 0.1f, 0);
        model.Root.Transform.Rotation = at.Transform.Rotation;
        scene.Add(model.Root);
        return model;
    }
}
