using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Vehicles;

namespace Dentwave.Game.Race;

/// <summary>
/// The sphere in which a police car notices the player. It is a body of its own on a layer that meets only the
/// player's car: as part of the police car's body it would weigh in its turning, and it would test every
/// crate and wall of the arena every step.
/// </summary>
public class PoliceSight : Component
{
    public const int PlayerLayer = 20, SightLayer = 21;

    public static SceneObject Add(SceneObject car, float radius)
    {
        var sight = car.CreateChild("PoliceSight");
        sight.Layer = SightLayer;
        var body = sight.AddComponent<Rigidbody>();
        body.BodyType = BodyType.Kinematic;
        body.UseGravity = false;
        var sphere = sight.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = radius;
        sight.AddComponent<PoliceSight>();
        return sight;
    }

    public static void SetUpLayers(PhysicsWorld physics)
    {
        for (int layer = 0; layer < 32; layer++) physics.SetLayersCollide(SightLayer, layer, false);
        physics.SetLayersCollide(SightLayer, PlayerLayer, true);
    }

    /// <summary>What enters the sphere enters the police car's trigger, as far as its driver is concerned.</summary>
    public override void OnTriggerEnter(TriggerContact other) => SceneObject.Parent?.GetComponent<AiDriver>()?.OnTriggerEnter(other);
}
