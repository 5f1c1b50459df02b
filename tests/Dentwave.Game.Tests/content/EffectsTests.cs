/*
 * Checks that the effect templates emit particles and that the car settings and the particle
 * system share one on/off state. Yard prepares a runtime with an empty scene and the registered
 * templates, and Run then moves its clock in steps of 1/60 s.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Game.content;
using Dentwave.Vehicles;

namespace Dentwave.Game.Tests.content;

public class EffectsTests
{
    static Runtime Yard()
    {
        var rt = new Runtime(5);
        rt.Scenes.Register("yard", -1, _ => { });
        rt.Scenes.LoadNow("yard");
        Effects.Register(rt);
        return rt;
    }

    /// <summary>
    /// The cast drops any part of a tick, so 0.5 s becomes 30 ticks.
    /// </summary>
    static void Run(Runtime rt, float seconds)
    {
        for (int i = 0; i < (int)(seconds * 60); i++) rt.Tick(1 / 60f);
    }

    [Fact]
    public void Every_effect_template_shows_particles_and_the_explosion_goes_away_on_its_own()
    {
        var rt = Yard();
        // ToList matters: a lazy query would instantiate the effects again each time it was read.
        var made = Effects.All.Select((fx, i) => (fx.Name, obj: rt.Instantiate(rt.Resources.Get(fx.Name)!, new Vector3(i * 6, 0, 0)))).ToList();
        Run(rt, 0.5f);
        foreach (var (name, obj) in made)
            Assert.True(obj.GetComponentsInChildren<ParticleEmitter>().Sum(e => e.AliveCount) > 0, $"{name} shows nothing");
        Run(rt, 6f);
        Assert.True(made.Single(m => m.Name == Effects.Explosion).obj.IsDestroyed);
        Assert.All(made.Where(m => m.Name != Effects.Explosion), m => Assert.False(m.obj.IsDestroyed));
    }

    [Fact]
    public void The_cars_particle_switch_and_the_effects_switch_are_one()
    {
        var rt = Yard();
        var smoke = rt.Instantiate(rt.Resources.Get(Effects.Smoke)!);
        Run(rt, 0.5f);
        // The switch is set on one side and read on the other, in both directions; the waits let
        // live particles die out and new ones appear.
        VehicleSettings.Of(rt).ParticlesSuppressed = true;
        Assert.False(Particles.Of(rt).Enabled);
        Run(rt, 0.5f);
        Assert.Equal(0, Particles.Of(rt).LiveCount);
        Particles.Of(rt).Enabled = true;
        Assert.False(VehicleSettings.Of(rt).ParticlesSuppressed);
        Run(rt, 0.5f);
        Assert.True(Particles.Of(rt).LiveCount > 0);
    }
}
