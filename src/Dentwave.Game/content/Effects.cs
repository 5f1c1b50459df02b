/*
 * Builds particle effects in code, each a small tree of scene objects carrying particle systems.
 * Register walks the All table and hands each name with its maker to the runtime's resources, so a
 * new effect needs a row there to be found by name. The makers share no state: each call returns a
 * fresh tree, which lets the fire and the explosion reuse the smoke and sparks makers and alter
 * what they get back.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;

namespace Dentwave.Game.content;

/// <summary>Particle effects as templates: damaged-car smoke and fire, explosions, sparks, tyre smoke and dust.</summary>
public static class Effects
{
    public const string Smoke = "smoke", Fire = "fire", Explosion = "explosion", Sparks = "sparks", TyreSmoke = "tyreSmoke", Dust = "dust";

    public static void Register(Runtime runtime)
    {
        // Passes the maker itself, not its result, so the loop calls no maker here.
        foreach (var (name, make) in All) runtime.Resources.Register(name, make);
    }

    public static readonly (string Name, Func<SceneObject> Make)[] All =
    {
        (Smoke, MakeSmoke), (Fire, MakeFire), (Explosion, MakeExplosion), (Sparks, MakeSparks), (TyreSmoke, MakeTyreSmoke), (Dust, MakeDust),
    };

    static ParticleSystem Emitter(SceneObject o) => o.AddComponent<ParticleSystem>();

    /// <summary>Dark smoke rising from a damaged engine.</summary>
    public static SceneObject MakeSmoke()
    {
        var o = new SceneObject(Smoke);
        var p = Emitter(o);
        // Rate times lifetime gives the steady load: 14 a second for 2.6 s is about 36 puffs alive
        // at once.
        p.emissionRate = 14; p.lifetime = 2.6f; p.startSpeed = 1.6f; p.spread = 0.25f;
        p.startSize = 0.5f; p.endSize = 2.8f; p.drag = 0.4f; p.gravity = new Vector3(0, 0.6f, 0);
        // The end colour has zero alpha, so a puff fades out rather than vanishing while still
        // visible.
        p.startColor = new Color(0.22f, 0.22f, 0.24f, 0.75f); p.endColor = new Color(0.45f, 0.45f, 0.47f, 0);
        return o;
    }

    /// <summary>Flames licking up from a burning car.</summary>
    public static SceneObject MakeFire()
    {
        var o = new SceneObject(Fire);
        var p = Emitter(o);
        p.glow = true; p.emissionRate = 40; p.lifetime = 0.7f; p.lifetimeJitter = 0.2f; p.startSpeed = 2.2f; p.spread = 0.2f;
        // Flames shrink as they age, from 0.8 to 0.2, where smoke grows.
        p.startRadius = 0.3f; p.startSize = 0.8f; p.endSize = 0.2f; p.drag = 0.2f;
        p.startColor = new Color(1f, 0.85f, 0.35f, 0.95f); p.endColor = new Color(0.9f, 0.2f, 0.05f, 0);
        var smoke = MakeSmoke();
        smoke.SetParent(o, keepWorldPose: false);
        // Set after parenting, so the offset is measured from the fire: the smoke starts 0.8 above
        // its origin.
        smoke.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        return o;
    }

    /// <summary>A fireball with flying sparks and a cloud of smoke that fades.</summary>
    public static SceneObject MakeExplosion()
    {
        var o = new SceneObject(Explosion);
        var ball = Emitter(o);
        // Steady emission is off and the burst supplies the particles. The 70 must stay within the
        // cap of 90, so raise both together.
        ball.glow = true; ball.emitting = false; ball.burst = 70; ball.maxParticles = 90;
        ball.lifetime = 0.8f; ball.startSpeed = 7f; ball.speedJitter = 3f; ball.spread = 1.5f; ball.startRadius = 0.8f;
        ball.startSize = 2.2f; ball.endSize = 3.5f; ball.drag = 2.5f;
        ball.startColor = new Color(1f, 0.9f, 0.5f, 1f); ball.endColor = new Color(0.8f, 0.15f, 0.02f, 0);

        // The cloud gets its own child because the root already carries the fireball's particle
        // system, and the two need different settings.
        var cloud = o.CreateChild("cloud");
        var smoke = Emitter(cloud);
        smoke.emitting = false; smoke.burst = 40; smoke.maxParticles = 50;
        // Living 3 s against the fireball's 0.8 s, the smoke is still there after the flash has
        // gone.
        smoke.lifetime = 3f; smoke.startSpeed = 4f; smoke.spread = 1.2f; smoke.startRadius = 1f; smoke.drag = 1.2f;
        smoke.startSize = 2f; smoke.endSize = 6f; smoke.gravity = new Vector3(0, 1f, 0);
        smoke.startColor = new Color(0.2f, 0.19f, 0.18f, 0.8f); smoke.endColor = new Color(0.4f, 0.4f, 0.4f, 0);

        var sparks = MakeSparks();
        sparks.SetParent(o, keepWorldPose: false);
        // Cannot be null: MakeSparks puts the particle system on the very object it returns.
        var sp = sparks.GetComponent<ParticleSystem>()!;
        // Turns the steady spray into a single faster, wider burst. Colours, gravity, sizes and
        // lifetime still come from MakeSparks, so a change there shows in explosions too.
        sp.emitting = false; sp.burst = 60; sp.startSpeed = 14f; sp.spread = 2f;
        return o;
    }

    /// <summary>Bright streaks thrown off by metal scraping metal or road.</summary>
    public static SceneObject MakeSparks()
    {
        var o = new SceneObject(Sparks);
        var p = Emitter(o);
        p.glow = true; p.stretch = true; p.emissionRate = 60; p.lifetime = 0.45f; p.lifetimeJitter = 0.15f;
        p.startSpeed = 8f; p.speedJitter = 3f; p.spread = 0.7f; p.startSize = 0.12f; p.endSize = 0.05f; p.drag = 0.3f;
        p.gravity = new Vector3(0, -9.8f, 0);
        p.startColor = new Color(1f, 0.95f, 0.6f, 1f); p.endColor = new Color(1f, 0.45f, 0.1f, 0);
        return o;
    }

    /// <summary>Pale smoke behind spinning or skidding tyres.</summary>
    public static SceneObject MakeTyreSmoke()
    {
        var o = new SceneObject(TyreSmoke);
        var p = Emitter(o);
        p.emissionRate = 30; p.lifetime = 1.8f; p.startSpeed = 0.8f; p.spread = 0.8f; p.startRadius = 0.2f;
        p.startSize = 0.4f; p.endSize = 2.4f; p.drag = 1f; p.gravity = new Vector3(0, 0.3f, 0);
        p.startColor = new Color(0.85f, 0.85f, 0.85f, 0.55f); p.endColor = new Color(0.9f, 0.9f, 0.9f, 0);
        return o;
    }

    /// <summary>Brown dust kicked up off dirt and sand.</summary>
    public static SceneObject MakeDust()
    {
        var o = new SceneObject(Dust);
        var p = Emitter(o);
        p.emissionRate = 25; p.lifetime = 1.4f; p.startSpeed = 1.5f; p.spread = 0.9f; p.startRadius = 0.3f;
        // Gravity points down, though weakly, so dust settles where the smoke effects drift up.
        p.startSize = 0.5f; p.endSize = 2.2f; p.drag = 1.5f; p.gravity = new Vector3(0, -0.4f, 0);
        p.startColor = new Color(0.62f, 0.52f, 0.38f, 0.6f); p.endColor = new Color(0.7f, 0.62f, 0.5f, 0);
        return o;
    }
}
