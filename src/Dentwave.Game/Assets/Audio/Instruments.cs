/*
 * Synthesises single notes and drum hits as mono sample arrays at the rate set in Dsp. Pitched
 * voices take a frequency, a held time and a velocity, and their buffers run past the held time so
 * the release can ring out. Drums set their own lengths and use fixed noise seeds, so equal
 * arguments give equal samples. Nothing is shared between calls: oscillators, envelopes and
 * filters live in locals, and the caller owns the new array. MusicTracks hands the pitched voices
 * to the song as delegates and renders its drums once per piece.
 */
using Dentwave.Game.Assets;
using Dentwave.Game.Data;
using Dentwave.Game.Stages;
using Dentwave.Game.Dev;
namespace Dentwave.Game.Assets.Audio;

/// <summary>Voices of the music: each renders one mono note, its release included.</summary>
static class Instruments
{
    /// <summary>Soft electric piano: two-operator FM whose brightness fades as the note rings.</summary>
    public static float[] EPiano(float hz, float seconds, float velocity)
    {
        // The extra 0.35 s is five release time constants, so under 1% of the level is left when
        // the buffer ends.
        var s = new float[Dsp.Frames(seconds + 0.35f)];
        int hold = Dsp.Frames(seconds);
        float w = Dsp.TwoPi * hz / Dsp.Rate, phase = 0f;
        // The tine sounds at seven times the note, so it is left out from about 1,714 Hz up, where
        // it would reach 12 kHz and near the top of the sampled range.
        float tine = hz * 7f < 12000f ? 0.12f * velocity : 0f, tinePhase = 0f;
        // Each factor is applied once per sample: exp(-1 / (T * Rate)) brings a level down to
        // about 37% after T seconds.
        float amp = 1f, decay = MathF.Exp(-1f / (1.6f * Dsp.Rate)), release = MathF.Exp(-1f / (0.07f * Dsp.Rate));
        float index = 1.1f * velocity, indexDecay = MathF.Exp(-1f / (0.35f * Dsp.Rate));
        for (int i = 0; i < s.Length; i++)
        {
            float attack = MathF.Min(1f, i / (0.004f * Dsp.Rate));
            // Release carries on from whatever level the decay has reached, so there is no jump at
            // the end of the hold.
            amp *= i < hold ? decay : release;
            // The fixed 0.25 keeps some overtones after index has died away; without it a long
            // note would fade to a bare sine.
            float mod = (index + 0.25f) * MathF.Sin(phase);
            float y = MathF.Sin(phase + mod) + tine * MathF.Sin(tinePhase) * (float)Math.Exp(-i / (0.04 * Dsp.Rate));
            s[i] = y * amp * attack * velocity;
            // Wrapping keeps the phase small, where a float is still precise. One subtraction is
            // enough because a step is far below a full turn.
            phase += w; if (phase > Dsp.TwoPi) phase -= Dsp.TwoPi;
            tinePhase += w * 7f; if (tinePhase > Dsp.TwoPi) tinePhase -= Dsp.TwoPi;
            index *= indexDecay;
        }
        return s;
    }

    /// <summary>Warm pad: three detuned saws through a slowly breathing low-pass.</summary>
    public static float[] Pad(float hz, float seconds, float velocity, float brightness = 1f)
    {
        const float attackS = 0.45f, releaseS = 0.9f;
        var s = new float[Dsp.Frames(seconds + releaseS)];
        int hold = Dsp.Frames(seconds);
        // Starting a third of a cycle apart keeps the three saws from jumping together on the
        // first samples.
        float[] ph = { 0f, 0.33f, 0.67f };
        // The side saws lie about 12 cents above and below the note; at 440 Hz they run near 443
        // and 437 Hz and beat slowly against the middle one.
        float[] dt = { hz / Dsp.Rate, hz * 1.0069f / Dsp.Rate, hz * 0.9932f / Dsp.Rate };
        var f = new Svf(700f * brightness, 0.8f);
        float level = 0f, rel = MathF.Exp(-1f / (0.3f * Dsp.Rate));
        for (int i = 0; i < s.Length; i++)
        {
            float x = 0f;
            for (int v = 0; v < 3; v++)
            {
                float t = ph[v];
                x += 2f * t - 1f - Dsp.PolyBlep(t, dt[v]);
                t += dt[v]; if (t >= 1f) t -= 1f;
                ph[v] = t;
            }
            // Tune computes a tangent, so it runs every 32 samples only. At brightness 1 the
            // cutoff moves between 400 and 900 Hz, one sweep in about 6.7 s. Sample 0 is included,
            // so this replaces the constructor's cutoff before any sound passes.
            if ((i & 31) == 0) f.Tune(brightness * (650f + 250f * MathF.Sin(i * (Dsp.TwoPi * 0.15f / Dsp.Rate))), 0.8f);
            f.Run(x * 0.33f);
            // A note shorter than the attack releases from where it got to: 0.2 s held reaches
            // only about 0.44 of full level.
            level = i < hold ? MathF.Min(1f, i / (attackS * Dsp.Rate)) : level * rel;
            s[i] = f.Low * level * velocity;
        }
        return s;
    }

    /// <summary>Round bass: sine body with a filtered saw edge that opens on the attack.</summary>
    public static float[] Bass(float hz, float seconds, float velocity, float edge = 0.5f)
    {
        var s = new float[Dsp.Frames(seconds + 0.06f)];
        int hold = Dsp.Frames(seconds);
        float w = Dsp.TwoPi * hz / Dsp.Rate, phase = 0f, saw = 0f, dt = hz / Dsp.Rate;
        var f = new Svf(400f, 1.1f);
        float env = 1f, envDecay = MathF.Exp(-1f / (0.12f * Dsp.Rate));
        float level = 0f, rel = MathF.Exp(-1f / (0.015f * Dsp.Rate));
        for (int i = 0; i < s.Length; i++)
        {
            // In spite of its name this is a saw, with its jump smoothed by PolyBlep.
            float sq = 2f * saw - 1f - Dsp.PolyBlep(saw, dt);
            saw += dt; if (saw >= 1f) saw -= 1f;
            // The cutoff starts high and sinks to twice the note: 55 Hz with edge 0.5 goes from
            // 560 Hz towards 110 Hz.
            if ((i & 15) == 0) f.Tune(hz * 2f + 900f * env * edge, 1.1f);
            f.Run(sq);
            env *= envDecay;
            // After the attack the level settles from full to three quarters as env dies, which
            // gives the note a firmer front.
            level = i < hold ? MathF.Min(1f, i / (0.004f * Dsp.Rate)) * (0.75f + 0.25f * env) : level * rel;
            // The sine carries the pitch and edge only adds the filtered saw. Soft keeps the
            // driven sum inside ±1 before level and velocity scale it.
            s[i] = Dsp.Soft(1.4f * (MathF.Sin(phase) + edge * 0.6f * f.Low)) * level * velocity;
            phase += w; if (phase > Dsp.TwoPi) phase -= Dsp.TwoPi;
        }
        return s;
    }

    /// <summary>Plucked string (Karplus-Strong): bright at the attack, mellow as it rings.</summary>
    public static float[] Pluck(float hz, float seconds, float velocity, uint seed, float damping = 0.5f)
    {
        var s = new float[Dsp.Frames(seconds + 0.6f)];
        int hold = Dsp.Frames(seconds);
        // The delay line holds one period in whole samples, so tuning is only as fine as that: 440
        // Hz gives 100 samples. At least two slots are needed for the averaging below.
        int n = Math.Max(2, (int)MathF.Round(Dsp.Rate / hz));
        var line = new float[n];
        var noise = new WhiteNoise(seed);
        float lp = 0f;
        // The string starts as noise through a one-pole low-pass; more damping lowers the
        // coefficient (0.7 at 0.5) and dulls the attack.
        for (int i = 0; i < n; i++) { lp += (noise.Next() - lp) * (1f - 0.6f * damping); line[i] = lp; }
        float loss = 0.996f - 0.004f * damping, level = 1f, rel = MathF.Exp(-1f / (0.08f * Dsp.Rate));
        int p = 0;
        for (int i = 0; i < s.Length; i++)
        {
            int q = p + 1 == n ? 0 : p + 1;
            float y = line[p];
            // The slot just played is replaced by the mean of itself and the next one, slightly
            // reduced. It is heard again one period later, so high partials fade faster than the
            // fundamental.
            line[p] = loss * 0.5f * (line[p] + line[q]);
            p = q;
            if (i >= hold) level *= rel;
            s[i] = y * level * velocity * MathF.Min(1f, i / 40f);
        }
        return s;
    }

    /// <summary>Singing lead: saw and square blended through a low-pass, vibrato once the note settles.</summary>
    public static float[] Lead(float hz, float seconds, float velocity, float bright = 1f)
    {
        var s = new float[Dsp.Frames(seconds + 0.18f)];
        int hold = Dsp.Frames(seconds);
        float a = 0f, b = 0.5f;
        var f = new Svf(2000f, 0.9f);
        float level = 0f, rel = MathF.Exp(-1f / (0.05f * Dsp.Rate)), env = 1f, envDecay = MathF.Exp(-1f / (0.25f * Dsp.Rate));
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            // Vibrato is zero for the first quarter second and grows to its full 0.7% by about
            // 0.58 s, so short notes stay straight.
            float vib = 1f + 0.007f * MathF.Min(1f, MathF.Max(0f, t - 0.25f) * 3f) * MathF.Sin(Dsp.TwoPi * 5.3f * t);
            float dt = hz * vib / Dsp.Rate;
            float saw = 2f * a - 1f - Dsp.PolyBlep(a, dt);
            // A square jumps twice per cycle, up at 0 and down at 0.5, so the second correction is
            // taken half a cycle away with the opposite sign.
            float sq = (b < 0.5f ? 1f : -1f) + Dsp.PolyBlep(b, dt) - Dsp.PolyBlep((b + 0.5f) % 1f, dt);
            a += dt; if (a >= 1f) a -= 1f;
            b += dt; if (b >= 1f) b -= 1f;
            // The filter closes as env fades, from 2.5 times the note plus 1,400 Hz down towards
            // 2.5 times the note, all scaled by bright.
            if ((i & 15) == 0) f.Tune(bright * (hz * 2.5f + 1400f * env), 1f);
            f.Run(0.6f * saw + 0.4f * sq);
            env *= envDecay;
            level = i < hold ? MathF.Min(1f, i / (0.012f * Dsp.Rate)) : level * rel;
            s[i] = f.Low * level * velocity;
        }
        return s;
    }

    /// <summary>Glassy bell: a few inharmonic partials that die away at their own speeds.</summary>
    public static float[] Bell(float hz, float seconds, float velocity)
    {
        var s = new float[Dsp.Frames(seconds + 1.2f)];
        int hold = Dsp.Frames(seconds);
        ReadOnlySpan<float> ratio = stackalloc float[] { 1f, 2.0f, 3.01f, 4.16f };
        ReadOnlySpan<float> gain = stackalloc float[] { 1f, 0.35f, 0.12f, 0.06f };
        ReadOnlySpan<float> life = stackalloc float[] { 1.2f, 0.6f, 0.3f, 0.15f };
        for (int p = 0; p < ratio.Length; p++)
        {
            float hzP = hz * ratio[p];
            // Partials too near the top of the sampled range are dropped; the 4.16 one goes for
            // notes above about 3,606 Hz.
            if (hzP > 15000f) continue;
            float w = Dsp.TwoPi * hzP / Dsp.Rate, ph = 0f, amp = gain[p] * velocity, d = MathF.Exp(-1f / (life[p] * Dsp.Rate));
            float rel = MathF.Exp(-1f / (0.25f * Dsp.Rate));
            for (int i = 0; i < s.Length; i++)
            {
                s[i] += MathF.Sin(ph) * amp * MathF.Min(1f, i / 60f);
                // In the release both factors apply, so a partial that already dies quickly still
                // dies faster than a long one.
                amp *= i < hold ? d : d * rel;
                ph += w; if (ph > Dsp.TwoPi) ph -= Dsp.TwoPi;
            }
        }
        return s;
    }

    // Drums: rendered once per song and reused for every hit.
    public static float[] Kick(float punch = 1f)
    {
        var s = new float[Dsp.Frames(0.42f)];
        var n = new WhiteNoise(11);
        float ph = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            float hz = 46f + 105f * punch * MathF.Exp(-t / 0.035f);
            // The phase adds up the changing frequency step by step, so the drop from 151 to 46 Hz
            // (at punch 1) glides without breaks in the wave.
            ph += Dsp.TwoPi * hz / Dsp.Rate;
            float body = MathF.Sin(ph) * MathF.Exp(-t / 0.3f);
            float click = n.Next() * MathF.Exp(-t / 0.0025f) * 0.25f * punch;
            s[i] = Dsp.Soft(1.6f * (body + click)) * MathF.Min(1f, i / 20f);
        }
        // A fade-in of zero still counts as one frame in Dsp.Frames, so it touches only the first
        // sample.
        Dsp.FadeEnds(s, 0f, 0.03f);
        return s;
    }

    /// <summary>
    /// Tone scales only the pitched body; the band-passed noise keeps its level and outlasts it,
    /// 0.09 s against 0.05 s.
    /// </summary>
    public static float[] Snare(float tone = 1f)
    {
        var s = new float[Dsp.Frames(0.28f)];
        var n = new WhiteNoise(23);
        var bp = new Svf(2400f, 0.7f);
        float ph = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            ph += Dsp.TwoPi * (180f + 40f * MathF.Exp(-t / 0.02f)) / Dsp.Rate;
            bp.Run(n.Next());
            s[i] = (0.55f * tone * MathF.Sin(ph) * MathF.Exp(-t / 0.05f) + 0.9f * bp.Band * MathF.Exp(-t / 0.09f)) * MathF.Min(1f, i / 30f);
        }
        Dsp.FadeEnds(s, 0f, 0.03f);
        return s;
    }

    public static float[] Clap()
    {
        var s = new float[Dsp.Frames(0.3f)];
        var n = new WhiteNoise(31);
        var bp = new Svf(1300f, 1.2f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            float env = MathF.Exp(-t / 0.1f) * 0.7f;
            // Three bursts begin at 0, 11 and 22 ms, each fading in about 6 ms over a longer tail,
            // so they are heard as several hands.
            for (int burst = 0; burst < 3; burst++)
                if (t >= burst * 0.011f) env += MathF.Exp(-(t - burst * 0.011f) / 0.006f);
            bp.Run(n.Next());
            s[i] = bp.Band * env * 1.4f;
        }
        Dsp.FadeEnds(s, 0.0005f, 0.03f);
        return s;
    }

    /// <summary>
    /// The argument is the decay time constant, not the length: the buffer is four times as long,
    /// so 0.09 gives 0.36 s.
    /// </summary>
    public static float[] Hat(float seconds, uint seed = 41)
    {
        var s = new float[Dsp.Frames(seconds * 4f)];
        var n = new WhiteNoise(seed);
        var hp = new Svf(7500f, 0.8f);
        var tame = new Svf(11000f, 0.7f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            hp.Run(n.Next());
            tame.Run(hp.High);
            s[i] = tame.Low * MathF.Exp(-t / seconds);
        }
        Dsp.FadeEnds(s, 0.0005f, 0.01f);
        return s;
    }

    /// <summary>
    /// The 12 ms rise makes the high-passed noise swell in instead of striking like the hat.
    /// </summary>
    public static float[] Shaker()
    {
        var s = new float[Dsp.Frames(0.12f)];
        var n = new WhiteNoise(53);
        var hp = new Svf(5500f, 0.7f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            hp.Run(n.Next());
            s[i] = hp.High * MathF.Min(1f, t / 0.012f) * MathF.Exp(-t / 0.035f);
        }
        Dsp.FadeEnds(s, 0f, 0.01f);
        return s;
    }

    /// <summary>
    /// A 1,650 Hz sine gives the knock, with a noise click that is gone after a few milliseconds.
    /// </summary>
    public static float[] Rim()
    {
        var s = new float[Dsp.Frames(0.08f)];
        float ph = 0f;
        var n = new WhiteNoise(61);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            ph += Dsp.TwoPi * 1650f / Dsp.Rate;
            s[i] = (MathF.Sin(ph) * 0.6f + n.Next() * 0.3f * MathF.Exp(-t / 0.002f)) * MathF.Exp(-t / 0.012f);
        }
        Dsp.FadeEnds(s, 0f, 0.01f);
        return s;
    }

    /// <summary>
    /// The pitch starts 40% above hz and settles onto it: 140 Hz begins at 196 Hz.
    /// </summary>
    public static float[] Tom(float hz)
    {
        var s = new float[Dsp.Frames(0.45f)];
        float ph = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            ph += Dsp.TwoPi * hz * (1f + 0.4f * MathF.Exp(-t / 0.04f)) / Dsp.Rate;
            s[i] = Dsp.Soft(1.3f * MathF.Sin(ph)) * MathF.Exp(-t / 0.18f) * MathF.Min(1f, i / 20f);
        }
        Dsp.FadeEnds(s, 0f, 0.03f);
        return s;
    }

    /// <summary>Soft cymbal swell that marks the start of a section.</summary>
    public static float[] Cymbal()
    {
        var s = new float[Dsp.Frames(2.2f)];
        var n = new WhiteNoise(71);
        var hp = new Svf(6000f, 0.7f);
        var tame = new Svf(10000f, 0.7f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            hp.Run(n.Next());
            tame.Run(hp.High);
            s[i] = tame.Low * MathF.Exp(-t / 0.7f) * MathF.Min(1f, t / 0.003f);
        }
        // About 4% of the level is left after 2.2 s, so the last tenth of a second is faded to
        // zero.
        Dsp.FadeEnds(s, 0f, 0.1f);
        return s;
    }
}
