/*
 * Tests particle emitters through whole runtime ticks: birth rates, bursts, caps, lifetimes,
 * motion, curves, seeding and removal. Make builds a runtime with one scene holding one configured
 * emitter, and Run advances it in steps of 1/60 s. The tests then read AliveCount or Live on the
 * emitter, or the totals of the Particles object that Particles.Of gives for the runtime. Make's
 * defaults of a ten-second life and no speed mean that, unless a test overrides them, the number
 * alive equals the number born and particles stay at their birthplace.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;

namespace Dentwave.Engine.Tests.Rendering;

public class ParticleEmitterTests
{
    const float Step = 1 / 60f;

    /// <summary>
    /// The defaults are set first and the callback after them, so a test states only what it
    /// changes. The emitter is fully configured before it joins its object, and so before it can
    /// start playing. LoadNow has to run the scene builder before it returns, as the emitter handed
    /// back is captured there.
    /// </summary>
    static (Runtime rt, ParticleEmitter e) Make(Action<ParticleEmitter> set, int seed = 3)
    {
        var rt = new Runtime(seed);
        ParticleEmitter? made = null;
        rt.Scenes.Register("fx", 0, s =>
        {
            var e = new ParticleEmitter { LifetimeMin = 10, LifetimeMax = 10, SpeedMin = 0, SpeedMax = 0 };
            set(e);
            s.Create("fx", new Vector3(0, 1, 0)).AddComponent(e);
            made = e;
        });
        rt.Scenes.LoadNow("fx");
        return (rt, made!);
    }

    static void Run(Runtime rt, float seconds)
    {
        // Rounds because the division can land just below a whole number; cutting off would then
        // lose a frame. For example, 0.45 s must give 27 ticks.
        int frames = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < frames; i++) rt.Tick(Step);
    }

    [Theory]
    [InlineData(30f, 1f, 30)]
    [InlineData(12f, 0.5f, 6)]
    [InlineData(100f, 0.25f, 25)]
    [InlineData(0f, 1f, 0)]
    public void Emits_its_rate_at_fixed_steps(float rate, float seconds, int expected)
    {
        var (rt, e) = Make(e => e.Rate = rate);
        Run(rt, seconds);
        // One fewer is allowed because summing fractions of a birth per step can fall just short
        // of the last one: 12 a second for 0.5 s gives 5 or 6. At rate 0 only zero can pass.
        Assert.InRange(e.AliveCount, expected - 1, expected);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_life_and_stop_leaves_the_living_to_fade()
    {
        var (rt, e) = Make(e => { e.Rate = 0; e.Bursts.Add(new ParticleBurst(0, 10)); e.Loop = false; e.Duration = 0.1f; e.LifetimeMin = e.LifetimeMax = 0.5f; });
        Run(rt, 0.45f);
        Assert.Equal(10, e.AliveCount);
        Run(rt, 0.1f);
        Assert.Equal(0, e.AliveCount);
        // Finished needs both: the single 0.1 s cycle is over and no particle is left alive.
        Assert.True(e.IsFinished);

        // Steady state: rate times life alive at once; after Stop the last ones live out their time.
        (rt, e) = Make(e => { e.Rate = 20; e.LifetimeMin = e.LifetimeMax = 0.5f; });
        Run(rt, 2);
        // 20 births a second times a life of 0.5 s is 10 alive, with slack for births and deaths
        // at the edges.
        Assert.InRange(e.AliveCount, 8, 11);
        e.Stop();
        // 0.2 s after Stop, those born in the last 0.3 s before it are still living; 0.6 s after
        // it, even the youngest is past its 0.5 s.
        Run(rt, 0.2f);
        Assert.True(e.AliveCount > 0);
        Run(rt, 0.4f);
        Assert.Equal(0, e.AliveCount);
    }

    [Fact]
    public void Bursts_fire_at_their_time_in_each_cycle_and_a_single_cycle_ends()
    {
        // The bursts are added out of time order on purpose of the check below: the one at 0 must
        // still fire before the one at 0.5.
        void Bursts(ParticleEmitter e)
        {
            e.Rate = 0; e.Duration = 1f;
            e.Bursts.Add(new ParticleBurst(0.5f, 7));
            e.Bursts.Add(new ParticleBurst(0f, 5));
        }
        var (rt, looping) = Make(Bursts);
        Run(rt, 0.25f);
        Assert.Equal(5, looping.AliveCount);
        Run(rt, 0.5f);
        Assert.Equal(12, looping.AliveCount);
        Run(rt, 0.5f);
        // At 1.25 s the second cycle has fired its burst at time 0 but not yet the one at 0.5: 5 +
        // 7 + 5 = 17.
        Assert.Equal(17, looping.AliveCount);

        var (rt2, once) = Make(e => { Bursts(e); e.Loop = false; });
        Run(rt2, 2.5f);
        Assert.Equal(12, once.AliveCount);
        Assert.False(once.IsPlaying);
        // Play starts the cycle afresh, so the burst at time 0 adds 5 to the 12 that are still
        // alive.
        once.Play();
        Run(rt2, 0.1f);
        Assert.Equal(17, once.AliveCount);
    }

    [Fact]
    public void Never_holds_more_than_its_cap()
    {
        var (rt, e) = Make(e => { e.Rate = 1000; e.MaxParticles = 50; e.Bursts.Add(new ParticleBurst(0, 500)); });
        rt.Tick(Step);
        // The burst of 500 alone overfills the cap in the first tick. The later calls and the
        // steady rate must find no room either.
        Assert.Equal(50, e.AliveCount);
        e.Emit(10);
        e.EmitAt(Vector3.Zero, Vector3.UnitX, 10);
        Run(rt, 1f);
        Assert.Equal(50, e.AliveCount);
    }

    [Fact]
    public void Nonsense_settings_emit_nothing_lasting_and_never_throw()
    {
        // NaN fails every ordered comparison, so a plain range check can let it through. Here it
        // reaches the rate and both lifetimes, next to a burst with a negative count.
        var (rt, e) = Make(e => { e.Rate = float.NaN; e.LifetimeMin = float.NaN; e.LifetimeMax = float.NaN; e.Bursts.Add(new ParticleBurst(0, 10)); e.Bursts.Add(new ParticleBurst(0, -4)); });
        rt.Tick(Step);
        Run(rt, 0.1f);
        Assert.Equal(0, e.AliveCount);
        // A negative cap must act as no room at all, neither throwing nor being used as a size.
        e.MaxParticles = -5;
        e.Emit(3);
        e.EmitAt(Vector3.Zero, new Vector3(float.NaN, 0, 0), 3);
        Assert.Equal(0, e.AliveCount);
    }

    [Fact]
    public void The_switch_clears_every_emitter_and_stops_emission_until_it_is_back_on()
    {
        var (rt, e) = Make(e => e.Rate = 30);
        var particles = Particles.Of(rt);
        Run(rt, 0.5f);
        Assert.True(particles.LiveCount > 10);

        particles.Enabled = false;
        // No tick lies between the switch and this check: the clearing takes effect at once.
        Assert.Equal(0, e.AliveCount);
        Run(rt, 0.5f);
        e.Emit(5);
        e.EmitAt(Vector3.Zero, Vector3.UnitY, 5);
        Assert.Equal(0, particles.LiveCount);
        // The emitter still counts as playing while the switch is off, which is why it resumes
        // below without a call to Play.
        Assert.True(e.IsPlaying);

        particles.Enabled = true;
        Run(rt, 0.5f);
        // Half a second at 30 a second gives 15. The time spent switched off must not be made up
        // for, or about 30 would appear.
        Assert.InRange(e.AliveCount, 14, 15);
    }

    [Theory]
    [InlineData(1f, 60, 100)]
    [InlineData(0.7f, 42, 70)]
    [InlineData(0.4f, 24, 40)]
    public void A_quality_share_thins_births_and_caps_evenly(float share, int born, int cap)
    {
        var (rt, e) = Make(e => { e.Rate = 60; e.MaxParticles = 100; });
        // The level has to be set before the share, because SetLevel writes the share itself and
        // would overwrite the value under test.
        GraphicsSettings.Of(rt).SetLevel(GraphicsSettings.Highest);
        Particles.Of(rt).Share = share;
        Run(rt, 1f);
        Assert.InRange(e.AliveCount, born - 1, born + 1);
        e.Emit(500);
        // 500 is more than the room left, so this fills up to the reduced cap exactly: 100 times
        // 0.7 is 70.
        Assert.Equal(cap, e.AliveCount);
    }

    [Fact]
    public void A_quality_level_sets_the_particle_share_and_a_thin_share_still_fires_a_one_particle_flash()
    {
        var (rt, e) = Make(e => { e.Rate = 0; e.Loop = false; e.Bursts.Add(new ParticleBurst(0f, 1)); });
        var graphics = GraphicsSettings.Of(rt);
        Assert.True(graphics.SetLevel(0));
        Assert.Equal(GraphicsSettings.Levels[0].ParticleShare, Particles.Of(rt).Share);
        // Levels run from 0 to Count - 1. A value outside is refused with false, and the level set
        // before stays in force.
        Assert.False(graphics.SetLevel(GraphicsSettings.Levels.Count));
        Assert.False(graphics.SetLevel(-1));
        Assert.Equal(0, graphics.Level);
        Run(rt, 0.1f);
        // Thinning must not round a burst of one down to nothing, or single flashes would vanish
        // at low quality.
        Assert.Equal(1, e.AliveCount);
    }

    [Fact]
    public void World_particles_stay_where_they_were_born_and_local_ones_ride_along()
    {
        ParticleEmitter Moving(ParticleSpace space, out Runtime rt)
        {
            var made = Make(e => { e.Rate = 60; e.Space = space; });
            rt = made.rt;
            // Sixty moves of 10/60 m carry the emitter 10 m in one second, with a tick after each
            // move so that births happen along the way.
            for (int i = 0; i < 60; i++)
            {
                made.e.Transform.Position += new Vector3(10 * Step, 0, 0);
                rt.Tick(Step);
            }
            return made.e;
        }

        var world = Moving(ParticleSpace.World, out _);
        var xs = world.Live.ToArray().Select(p => p.Position.X).OrderBy(x => x).ToArray();
        // A trail from where the emitter started to where it is now, evenly spaced, not clumped at the car.
        Assert.InRange(xs[0], -0.01f, 0.5f);
        Assert.InRange(xs[^1], 9.5f, 10.01f);
        var gaps = xs.Zip(xs.Skip(1), (a, b) => b - a).ToArray();
        // 60 births over 10 m lie about 0.17 m apart, so a gap of 0.4 m would mean births bunched
        // together or left out.
        Assert.True(gaps.Max() < 0.4f, $"largest gap in the trail {gaps.Max()}");

        var local = Moving(ParticleSpace.Local, out _);
        // Local positions are relative to the emitter, so without speed they stay at zero although
        // the emitter itself has moved 10 m.
        Assert.All(local.Live.ToArray(), p => Assert.Equal(Vector3.Zero, p.Position));
    }

    [Fact]
    public void A_fast_emitter_spaces_its_births_along_its_path()
    {
        var (rt, e) = Make(e => { e.Rate = 0; e.RatePerMetre = 2; });
        // This tick lets the emitter take note of where it starts, so the next one measures a move
        // of 3 m.
        rt.Tick(Step);
        e.Transform.Position += new Vector3(0, 0, 3);
        rt.Tick(Step);
        var zs = e.Live.ToArray().Select(p => p.Position.Z).OrderBy(z => z).ToArray();
        // 3 m at 2 per metre gives 6 births in a single tick. They must be spread along the path,
        // about 0.5 m apart, and not stacked at its end.
        Assert.Equal(6, zs.Length);
        Assert.Equal(zs.Length, zs.Distinct().Count());
        Assert.InRange(zs[0], 0f, 0.5f);
        Assert.InRange(zs[^1], 2.5f, 3f);
    }

    [Fact]
    public void Directions_stay_inside_the_cone_also_when_turned_to_a_hit()
    {
        var (rt, e) = Make(e => { e.Rate = 0; e.Spread = 25; e.SpeedMin = e.SpeedMax = 5; e.Direction = new Vector3(0, 0, 1); });
        // Emit creates the particles at once, without a tick, so their velocities are read before
        // any movement step can alter them.
        e.Emit(200);
        Assert.All(e.Live.ToArray(), p => Assert.True(MathUtil.Angle(p.Velocity, Vector3.UnitZ) <= 25.01f));
        // Clears the first batch, whose velocities point along Z and would fail the check against
        // the new direction.
        e.Clear();

        var hit = Vector3.Normalize(new Vector3(-1, 0.3f, 0.2f));
        e.EmitAt(new Vector3(5, 0, 5), hit, 200);
        Assert.All(e.Live.ToArray(), p =>
        {
            Assert.True(MathUtil.Angle(p.Velocity, hit) <= 25.01f);
            Assert.Equal(new Vector3(5, 0, 5), p.Position);
        });
        // Straight against the emitter's own direction too.
        e.Clear();
        // Opposite directions are the awkward case for turning one vector onto another: their
        // cross product is zero and gives no axis to turn about.
        e.EmitAt(Vector3.Zero, -Vector3.UnitZ, 50);
        Assert.All(e.Live.ToArray(), p => Assert.True(MathUtil.Angle(p.Velocity, -Vector3.UnitZ) <= 25.01f));
    }

    [Fact]
    public void Size_and_colour_follow_their_curves_and_falling_sprites_come_to_rest_on_the_floor()
    {
        var (rt, e) = Make(e =>
        {
            e.Rate = 0; e.Bursts.Add(new ParticleBurst(0, 20)); e.Loop = false; e.Duration = 0.1f;
            e.LifetimeMin = e.LifetimeMax = 2f; e.SizeMin = e.SizeMax = 0.2f; e.ShadeVariation = 0;
            e.SizeOverLife = new ParticleCurve((0f, 1f), (1f, 3f));
            e.ColorOverLife = new ParticleGradient((0f, new Color(1, 0, 0, 1)), (1f, new Color(0, 0, 1, 0)));
            e.Gravity = new Vector3(0, -9.81f, 0); e.FloorBelow = 0.5f; e.Bounce = 0;
        });
        // One second is half of the 2 s life. The size curve is then at 2, so 0.2 becomes 0.4, and
        // red and alpha have both dropped from 1 to 0.5. Falling 0.5 m takes about 0.32 s, so the
        // sprites have landed long before.
        Run(rt, 1f);
        Assert.All(e.Live.ToArray(), p =>
        {
            Assert.Equal(0.4f, p.Size, 0.01f);
            Assert.Equal(0.5f, p.Color.R, 0.02f);
            Assert.Equal(0.5f, p.Color.A, 0.02f);
            // The emitter stands at 1 m; its floor is half a metre below, and the sprite rests on it.
            Assert.Equal(0.5f + p.Size / 2, p.Position.Y, 0.01f);
        });
    }

    [Fact]
    public void The_same_seed_makes_the_same_smoke()
    {
        Vector3[] Positions(int seed)
        {
            // The seed goes to the runtime, not to the emitter, so the spread, speed and
            // birthplace here must draw on randomness that follows from the runtime's seed.
            var (rt, e) = Make(e => { e.Rate = 40; e.SpeedMin = 1; e.SpeedMax = 3; e.Spread = 60; e.ShapeRadius = 0.5f; }, seed);
            Run(rt, 1f);
            return e.Live.ToArray().Select(p => p.Position).ToArray();
        }
        // The positions are compared without tolerance, so each random draw has to come in the
        // same order in both runs.
        Assert.Equal(Positions(11), Positions(11));
        Assert.NotEqual(Positions(11), Positions(12));
    }

    [Fact]
    public void Goes_with_its_object_and_a_finished_one_shot_removes_its_object()
    {
        var (rt, e) = Make(e => e.Rate = 50);
        Run(rt, 0.5f);
        var particles = Particles.Of(rt);
        Assert.Contains(e, particles.Emitters);
        rt.Destroy(e.SceneObject);
        // The emitter's removal is checked only after a tick has followed the Destroy call.
        rt.Tick(Step);
        Assert.DoesNotContain(e, particles.Emitters);
        Assert.Equal(0, particles.LiveCount);

        var (rt2, once) = Make(e => { e.Rate = 0; e.Bursts.Add(new ParticleBurst(0, 5)); e.Loop = false; e.Duration = 0.2f; e.LifetimeMin = e.LifetimeMax = 0.5f; e.DestroyWhenFinished = true; });
        Run(rt2, 0.4f);
        // At 0.4 s the 0.2 s cycle is over but the particles live until 0.5 s. Removing the object
        // now would cut them off.
        Assert.False(once.SceneObject.IsDestroyed);
        Run(rt2, 0.3f);
        Assert.True(once.SceneObject.IsDestroyed);
        Assert.Null(rt2.Find("fx"));
    }

    [Fact]
    public void A_disabled_emitter_is_not_drawn_and_copies_of_a_template_emit_on_their_own()
    {
        var (rt, e) = Make(e => e.Rate = 20);
        Run(rt, 0.5f);
        e.Enabled = false;
        // Disabling takes the emitter off the list at once, with no tick in between.
        Assert.DoesNotContain(e, Particles.Of(rt).Emitters);
        e.Enabled = true;
        Assert.Contains(e, Particles.Of(rt).Emitters);

        // The template is built outside any scene and is only copied from, so it must never emit
        // itself, as the last check confirms.
        var template = new SceneObject("puffer");
        var puff = template.CreateChild("smoke").AddComponent<ParticleEmitter>();
        puff.Rate = 16f;
        puff.LifetimeMin = puff.LifetimeMax = 2f;
        puff.PlayOnStart = true;
        var a = rt.Instantiate(template, new Vector3(-5, 0, 0)).GetComponentInChildren<ParticleEmitter>()!;
        Run(rt, 0.5f);
        var b = rt.Instantiate(template, new Vector3(5, 0, 0)).GetComponentInChildren<ParticleEmitter>()!;
        Run(rt, 0.25f);
        Assert.NotSame(a, b);
        // Both live long enough to keep all their births: a has had 0.75 s at 16 a second, about
        // 12, and b 0.25 s, about 4. Equal counts would mean shared state.
        Assert.True(a.AliveCount > b.AliveCount);
        // b stands at x 5 and a at -5, so a particle at or below 3 would suggest that the copies
        // mix their particles.
        Assert.All(b.Live.ToArray(), p => Assert.True(p.Position.X > 3));
        Assert.Equal(0, template.GetComponentInChildren<ParticleEmitter>()!.AliveCount);
    }
}
