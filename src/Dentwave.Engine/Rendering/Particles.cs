using Dentwave.Engine.Core;

namespace Dentwave.Engine.Rendering;

/// <summary>
/// The particle emitters of one running game, the switch that turns every effect off and the share of particles
/// the quality level allows. Switched off, every emitter drops its particles and emits none; looping emitters carry
/// on where they were once it is switched back on.
/// </summary>
public sealed class Particles
{
    readonly List<ParticleEmitter> emitters = new();
    bool enabled = true;

    /// <summary>The runtime's particles, made on first use.</summary>
    public static Particles Of(Runtime runtime)
    {
        var p = runtime.Services.Get<Particles>();
        if (p == null) { p = new Particles(); runtime.Services.Set(p); }
        return p;
    }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!value) foreach (var e in emitters) e.Clear();
        }
    }

    float share = 1f;

    /// <summary>
    /// Share (above 0, at most 1) of the particles each emitter births and keeps: the rest of its births are skipped
    /// evenly and its cap shrinks alike, so an effect keeps its shape and gets thinner.
    /// </summary>
    public float Share
    {
        get => share;
        set => share = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 1f) : share;
    }

    /// <summary>Emitters that are enabled on active objects, in the order they went live.</summary>
    public IReadOnlyList<ParticleEmitter> Emitters => emitters;

    /// <summary>Particles alive in all emitters.</summary>
    public int LiveCount
    {
        get
        {
            int n = 0;
            foreach (var e in emitters) n += e.AliveCount;
            return n;
        }
    }

    internal void Add(ParticleEmitter e)
    {
        if (!emitters.Contains(e)) emitters.Add(e);
    }

    internal void Remove(ParticleEmitter e) => emitters.Remove(e);
}
