using Dentwave.Engine.Core;

namespace Dentwave.Engine.Rendering;

/// <summary>
/// The particle emitters of one running game and the one switch that turns effects off (the options menu's
/// particle setting, the cars' particle switch). Switched off, every emitter drops its particles and emits none;
/// looping emitters carry on where they were once it is switched back on.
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
