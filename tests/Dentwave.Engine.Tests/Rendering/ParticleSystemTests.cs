/*
 * Checks the ParticleSystem component's emission rate, particle lifetime, starting burst and
 * particle limit. Make configures it inside a scene callback, after it is attached but before the
 * first tick, and Run advances the runtime at 60 ticks per second.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;

namespace Dentwave.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    static (Runtime rt, ParticleSystem p) Make(Action<ParticleSystem> set)
    {
        var rt = new Runtime(3);
        ParticleSystem? ps = null;
        rt.Scenes.Register("fx", 0, s =>
        {
            ps = s.Create("fx", new Vector3(0, 1, 0)).AddComponent<ParticleSystem>();
            set(ps);
        });
        rt.Scenes.LoadNow("fx");
        return (rt, ps!);
    }

    static void Run(Runtime rt, float seconds)
    {
        for (int i = 0; i < (int)(seconds * 60); i++) rt.Tick(1 / 60f);
    }

    [Fact]
    public void Emits_at_its_rate_and_particles_die_at_the_end_of_their_life()
    {
        var (rt, p) = Make(p => { p.emissionRate = 20; p.lifetime = 0.5f; p.lifetimeJitter = 0; });
        Run(rt, 2);
        // Steady state: rate x life alive at once.
        Assert.InRange(p.AliveCount, 8, 11);
        // This stops new births only. Waiting 0.6 s outlasts the 0.5 s life, which has no jitter
        // here.
        p.emitting = false;
        Run(rt, 0.6f);
        Assert.Equal(0, p.AliveCount);
    }

    [Fact]
    public void A_burst_starts_on_the_first_frame_and_never_exceeds_the_limit()
    {
        // The burst fires although continuous emission is off, and 500 is cut to 64.
        var (rt, p) = Make(p => { p.emitting = false; p.burst = 500; p.maxParticles = 64; p.lifetime = 5; });
        rt.Tick(1 / 60f);
        Assert.Equal(64, p.AliveCount);
        p.Emit(10);
        Assert.Equal(64, p.AliveCount);
    }
}
