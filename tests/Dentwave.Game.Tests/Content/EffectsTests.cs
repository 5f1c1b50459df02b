/*
 * Runs the game's particle effects in an empty scene and counts live particles to see what a
 * player would see. Yard makes the runtime with the effect templates registered, and Run advances
 * it in fixed steps, so every check is tied to simulated time and not to the clock. The tests
 * cover the templates themselves, the switches that turn particles off, the smoke and fire a
 * damaged car shows, sparks from collisions, and the life of an explosion from flash to removal.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Game.Assets;
using Dentwave.Game.Assets.Audio;
using Dentwave.Game.Data;
using Dentwave.Game.Stages;
using Dentwave.Game.Dev;
using Dentwave.Game.Vehicle;
using Dentwave.Engine.Physics;
using Dentwave.Vehicles;

namespace Dentwave.Game.Tests.Content;

public class EffectsTests
{
    /// <summary>
    /// The scene is loaded before anything is spawned, since the tests add and instantiate objects
    /// into the active one.
    /// </summary>
    static Runtime Yard()
    {
        var rt = new Runtime(5);
        rt.Scenes.Register("yard", -1, _ => { });
        rt.Scenes.LoadNow("yard");
        Effects.Register(rt);
        return rt;
    }

    /// <summary>
    /// Half a second is 30 ticks of 1/60 s; a fraction of a tick is dropped.
    /// </summary>
    static void Run(Runtime rt, float seconds)
    {
        for (int i = 0; i < (int)(seconds * 60); i++) rt.Tick(1 / 60f);
    }

    [Fact]
    public void Every_effect_template_shows_particles_and_the_explosion_goes_away_on_its_own()
    {
        var rt = Yard();
        // Copies stand 6 apart along X, so each effect plays in its own place.
        var made = Effects.All.Select((fx, i) => (fx.Name, obj: rt.Instantiate(rt.Resources.Get(fx.Name)!, new Vector3(i * 6, 0, 0)))).ToList();
        Run(rt, 0.5f);
        foreach (var (name, obj) in made)
            Assert.True(obj.GetComponentsInChildren<ParticleEmitter>().Sum(e => e.AliveCount) > 0, $"{name} shows nothing");
        // Long enough, 6.5 s in all, for the explosion to remove itself, while the other effects
        // must outlast it.
        Run(rt, 6f);
        Assert.True(made.Single(m => m.Name == Effects.Explosion).obj.IsDestroyed);
        Assert.All(made.Where(m => m.Name != Effects.Explosion), m => Assert.False(m.obj.IsDestroyed));
    }

    [Fact]
    public void The_cars_particle_switch_takes_their_tyre_smoke_and_leaves_damage_smoke_fire_and_explosions()
    {
        var rt = Yard();
        var model = CarTemplates.Build(CarDesigns.Cars[0], CarDesigns.ResourceName(0), networked: false);
        rt.ActiveScene.Add(model.Root);
        var vc = model.Root.GetComponent<VehicleController>()!;
        var health = model.Root.GetComponent<carControl>()!;
        health.smoke!.SetActive(true);
        health.fire!.SetActive(true);
        // Entries of TyreSmoke can be null, so they are filtered out before use.
        var tyres = vc.TyreSmoke.Where(e => e != null).Select(e => e!).ToList();
        Assert.NotEmpty(tyres);
        Run(rt, 0.5f);
        // Emitted by hand, so that there is smoke to count without making the car skid.
        foreach (var t in tyres) t.Emit(10);
        Assert.True(tyres.Sum(t => t.AliveCount) > 0);

        VehicleSettings.Of(rt).ParticlesSuppressed = true;
        var blast = ParticleEffects.Explosion(rt, new Vector3(10, 0, 0));
        Run(rt, 0.3f);
        Assert.Equal(0, tyres.Sum(t => t.AliveCount));
        // The car setting must not work by turning off the engine-wide switch, which would take
        // damage smoke, fire and explosions with it.
        Assert.True(Particles.Of(rt).Enabled);
        Assert.True(health.smoke.GetComponent<ParticleEmitter>()!.AliveCount > 0);
        Assert.True(health.fire.GetComponent<ParticleEmitter>()!.AliveCount > 0);
        Assert.True(blast.GetComponentsInChildren<ParticleEmitter>().Sum(e => e.AliveCount) > 0);

        // The engine's switch still turns everything off.
        Particles.Of(rt).Enabled = false;
        Run(rt, 0.1f);
        Assert.Equal(0, Particles.Of(rt).LiveCount);
    }

    [Fact]
    public void A_car_smokes_when_badly_hurt_and_burns_and_blows_up_when_it_dies()
    {
        var rt = Yard();
        var model = CarTemplates.Build(CarDesigns.Cars[0], CarDesigns.ResourceName(0), networked: false);
        var car = rt.Instantiate(model.Root, new Vector3(0, 5, 0)).GetComponent<carControl>()!;
        int Alive(SceneObject? effect) => effect!.GetComponent<ParticleEmitter>()!.AliveCount;
        Run(rt, 0.5f);
        Assert.False(car.smoke!.ActiveSelf);
        Assert.False(car.fire!.ActiveSelf);

        // 85 points bring smoke but neither fire nor explosion; the 50 that follow, 135 in all,
        // bring both.
        car.TakeDamage(85);
        Run(rt, 0.5f);
        Assert.True(Alive(car.smoke) > 0);
        Assert.False(car.fire.ActiveSelf);
        Assert.Null(rt.Find("explosion"));

        car.TakeDamage(50);
        Run(rt, 0.5f);
        Assert.True(Alive(car.fire) > 0);
        Assert.NotNull(rt.Find("explosion"));
        // The engine bay is in front of the windscreen and above the wheels.
        var bay = car.fire.Transform.LocalPosition;
        Assert.True(bay.Z > 0.5f && bay.Y > 0.5f, $"fire at {bay}");
    }

    [Fact]
    public void Hard_hits_throw_sparks_from_the_contact_and_bumps_do_not()
    {
        var rt = Yard();
        var model = CarTemplates.Build(CarDesigns.Cars[1], CarDesigns.ResourceName(1), networked: false);
        var hits = rt.Instantiate(model.Root).GetComponent<HitSparks>()!;
        rt.Tick(1 / 60f);
        // One contact at a known point, with null for the last two arguments, so the spark handler
        // has to manage without them.
        Collision Hit(float speed) => new() { RelativeVelocity = new Vector3(speed, 0, 0), Contacts = new[] { new ContactPoint(new Vector3(2, 0.5f, 1), Vector3.UnitX, null!, null!) } };

        hits.OnCollision(Hit(Dentwave.Game.State.RaceRules.HarmlessSpeed * 0.8f));
        // Fast enough to spark but without any contact, so there is no point to throw sparks from
        // and none may appear.
        hits.OnCollision(new Collision { RelativeVelocity = new Vector3(30, 0, 0) });
        Assert.Equal(0, hits.sparks!.AliveCount);
        hits.OnCollision(Hit(Dentwave.Game.State.RaceRules.HarmlessSpeed + 10f));
        Assert.True(hits.sparks.AliveCount >= 8);
        // No tick has run since the hit, so the sparks have not moved and must still be exactly at
        // the contact point.
        Assert.All(hits.sparks.Live.ToArray(), p => Assert.Equal(new Vector3(2, 0.5f, 1), p.Position));
    }

    [Fact]
    public void An_explosion_flashes_throws_debris_and_cleans_up_after_itself()
    {
        var rt = Yard();
        var blast = ParticleEffects.Explosion(rt, new Vector3(3, 0, 3));
        rt.Tick(1 / 60f);
        var emitters = blast.GetComponentsInChildren<ParticleEmitter>();
        Assert.Contains(emitters, x => x.Shape == ParticleShape.Glow && x.AliveCount > 0);
        Assert.Contains(emitters, x => x.Shape == ParticleShape.Debris && x.AliveCount > 0);
        Assert.Contains(emitters, x => x.Shape == ParticleShape.Streak && x.AliveCount > 0);
        // Puffs are looked for only now, a little after the flash, debris and streaks of the first
        // tick.
        Run(rt, 0.2f);
        Assert.Contains(emitters, x => x.Shape == ParticleShape.Puff && x.AliveCount > 0);
        Run(rt, 2f);
        // Debris lies on the ground, not under it.
        Assert.All(emitters.Where(x => x.Shape == ParticleShape.Debris).SelectMany(x => x.Live.ToArray()), p => Assert.True(p.Position.Y >= 0f));
        // About 5.2 s after the blast the object must be gone, and no particle may outlive it in
        // the engine's count.
        Run(rt, 3f);
        Assert.True(blast.IsDestroyed);
        Assert.Equal(0, Particles.Of(rt).LiveCount);
    }
}
