/*
 * Builds a static yard once, then leaves the motion to three small components that the engine
 * calls each frame. Build gives each effect its own station and hands the components their
 * settings right after adding them. RepeatingExplosion and SparkShower time their bursts against a
 * clock or a countdown, while Circler moves its wheel so that the trail effects have something to
 * follow.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Game.Assets;
using Dentwave.Game.Assets.Audio;
using Dentwave.Game.Data;
using Dentwave.Game.Stages;

namespace Dentwave.Game.Dev;

/// <summary>
/// Every particle effect on one yard at car scale: a smoking car, a burning wreck, a repeating explosion in front,
/// a sparking grinder, a drifting tyre and a dust trail circling behind.
/// </summary>
public static class EffectsGallery
{
    public static void Build(Scene scene)
    {
        var env = scene.Environment;
        env.FogStart = 120; env.FogEnd = 700;
        var sun = scene.Create("Sun", rotation: MathUtil.FromEulerDegrees(45, -40, 0));
        sun.AddComponent<Light>();

        var yard = scene.Create("yard");
        StageKit.Ground(yard, "ground", new Vector2(200, 200), Looks.Asphalt, 0.15f);
        // Raised 0.01 above the asphalt so the two surfaces don't flicker through each other, and
        // centred under the digger's circle.
        StageKit.Ground(yard, "dirtPatch", new Vector2(10, 10), Looks.Dirt, 0.15f, new Vector3(7, 0.01f, 10));

        var smoking = Car(scene, 0, new Vector3(-6, 0, 1), 200);
        ParticleEffects.Smoke(smoking, new Vector3(0, 1.1f, 1.3f));

        var wreck = Car(scene, 2, new Vector3(0.5f, 0, 3), 160);
        ParticleEffects.Fire(wreck, new Vector3(0, 1.35f, 0.6f));
        ParticleEffects.Smoke(wreck, new Vector3(0, 2.4f, 0.6f)).Rate = 10f;

        var blast = scene.Create("explosionSpot", new Vector3(7, 0, 1));
        blast.AddComponent<RepeatingExplosion>();

        var grinder = scene.Create("grinder", new Vector3(-8, 0, 9));
        Post(grinder);
        grinder.AddComponent<SparkShower>().Sparks = ParticleEffects.Sparks(grinder, Vector3.Zero);

        // This position becomes the centre of the circle, not a point on it, because Circler reads
        // it on its first frame.
        var drifter = scene.Create("drifter", new Vector3(-1, 0, 11));
        drifter.AddComponent<Circler>().Radius = 3.5f;
        Wheel(drifter);
        ParticleEffects.TyreSmoke(drifter, new Vector3(0, 0.25f, 0), play: true);

        var digger = scene.Create("digger", new Vector3(7, 0, 10));
        var c = digger.AddComponent<Circler>();
        // The negative speed sends this wheel round the opposite way to the drifter.
        c.Radius = 3.5f; c.Speed = -1.1f;
        Wheel(digger);
        ParticleEffects.Dust(digger, new Vector3(0, 0.2f, 0), play: true);

        var cam = scene.Create("Main Camera", new Vector3(0, 5f, -10), MathUtil.FromEulerDegrees(16, 0, 0));
        cam.AddComponent<Camera>().FieldOfView = 60;
    }

    /// <summary>
    /// The design number indexes both the car list and the resource names, so it must be valid for
    /// both.
    /// </summary>
    static SceneObject Car(Scene scene, int design, Vector3 at, float yaw)
    {
        var car = CarTemplates.Build(CarDesigns.Cars[design], CarDesigns.ResourceName(design), networked: false).Root;
        car.Transform.LocalPosition = at;
        car.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, yaw, 0);
        scene.Add(car);
        return car;
    }

    static void Post(SceneObject at)
    {
        var post = at.CreateChild("post");
        var b = new MeshBuilder();
        // Lifted by half its height, so the post stands on the ground and its top is at 1.2, the
        // height where SparkShower emits.
        b.AddBox(new Vector3(0.5f, 1.2f, 0.5f), 1, Matrix4x4.CreateTranslation(0, 0.6f, 0));
        var r = post.AddComponent<MeshRenderer>();
        r.Mesh = b.ToMesh("post");
        r.SharedMaterial = Looks.DarkMetal;
    }

    static void Wheel(SceneObject at)
    {
        var b = new MeshBuilder();
        // The left matrix applies first: the cylinder is laid on its side, then raised by its
        // radius to touch the ground. Swapped, the lift would turn into a sideways shift.
        b.AddCylinder(0.36f, 0.25f, 20, Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0.36f, 0));
        var r = at.CreateChild("wheel").AddComponent<MeshRenderer>();
        r.Mesh = b.ToMesh("wheel");
        r.SharedMaterial = Looks.Tyre;
    }

    /// <summary>Sets off an explosion soon after the scene starts and again every few seconds.</summary>
    sealed class RepeatingExplosion : Component
    {
        public float FirstAt = 0.6f, Every = 3.5f;
        float next;

        public override void OnFirstFrame() => next = Time.TimeSinceSceneLoad + FirstAt;

        public override void OnFrame()
        {
            if (Time.TimeSinceSceneLoad < next) return;
            // Stepping from the due time, not the current one, keeps the rhythm exact: 0.6, 4.1,
            // 7.6 seconds after the first frame. After a long stall the overdue blasts go off one
            // per frame.
            next += Every;
            ParticleEffects.Explosion(Engine, Transform.Position);
        }
    }

    /// <summary>A grinder held to the top of the post: a spray of sparks a few times a second.</summary>
    sealed class SparkShower : Component
    {
        public ParticleEmitter? Sparks;
        float wait;

        public override void OnFrame()
        {
            wait -= Time.DeltaTime;
            if (Sparks == null || wait > 0f) return;
            // Restarted from the current frame, so gaps round up to whole frames: at 60 frames a
            // second, a burst every fourth frame.
            wait = 0.06f;
            var dir = new Vector3(Random.Range(0.4f, 1f), Random.Range(0.3f, 0.8f), Random.Range(-0.5f, 0.2f));
            Sparks.EmitAt(Transform.Position + new Vector3(0.25f, 1.2f, 0f), dir, 9);
        }
    }

    /// <summary>Drives its object round a circle, facing along the way (a drifting wheel, a wheel on dirt).</summary>
    sealed class Circler : Component
    {
        public float Radius = 4f, Speed = 1.1f;
        Vector3 centre;
        float angle;

        public override void OnFirstFrame() => centre = Transform.Position;

        public override void OnFrame()
        {
            angle += Speed * Time.DeltaTime;
            var pos = centre + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * Radius;
            // The circle's tangent, flipped for negative speed. At angle 0 the wheel sits at +x
            // and faces +z, or -z when Speed is negative. Speed must not be 0, which would leave
            // no direction to face.
            var along = new Vector3(-MathF.Sin(angle), 0, MathF.Cos(angle)) * MathF.Sign(Speed);
            Transform.Position = pos;
            Transform.Rotation = MathUtil.LookRotation(along, Vector3.UnitY);
        }
    }
}
