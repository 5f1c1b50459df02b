using Dentwave.Game.Assets;
using Dentwave.Game.Data;
using Dentwave.Game.Stages;
using Dentwave.Game.Dev;
namespace Dentwave.Game.Assets.Audio;

/// <summary>The game's sound effects, each rendered as mono samples.</summary>
static class SoundEffects
{
    // Samples between firings (four cylinders at about 3,300 rpm); a whole number so the loop repeats exactly.
    const int EngineFiringPeriod = 400;
    const int EngineCycles = 32;               // four firings each, all slightly different

    /// <summary>
    /// An engine loop: firing pulses ringing through exhaust resonances, each cylinder a little
    /// uneven, every cycle a little rough. Built from events placed round a ring, so it loops exactly.
    /// </summary>
    public static float[] Engine()
    {
        int length = EngineFiringPeriod * 4 * EngineCycles;
        var s = new float[length];
        var rng = new WhiteNoise(1234);
        float[] cylinder = { 1f, 0.86f, 0.95f, 0.8f };
        float[] formants = { 230f, 520f, 1150f, 2400f };
        float[] weights = { 1f, 0.55f, 0.25f, 0.1f };
        float[] decays = { 0.012f, 0.008f, 0.004f, 0.002f };
        int pulse = Dsp.Frames(0.03f);
        for (int f = 0; f < 4 * EngineCycles; f++)
        {
            int start = f * EngineFiringPeriod + (int)rng.Range(-6f, 6f);
            float strength = cylinder[f % 4] * rng.Range(0.88f, 1.08f);
            for (int i = 0; i < pulse; i++)
            {
                float t = i / (float)Dsp.Rate, y = 0f;
                for (int k = 0; k < formants.Length; k++)
                    y += weights[k] * MathF.Sin(Dsp.TwoPi * formants[k] * t) * MathF.Exp(-t / decays[k]);
                y += 0.35f * rng.Next() * MathF.Exp(-t / 0.003f);
                int idx = ((start + i) % length + length) % length;
                s[idx] += y * strength;
            }
        }
        // A low hum at the firing rate and half of it gives the block its weight.
        float firing = Dsp.Rate / (float)EngineFiringPeriod;
        for (int i = 0; i < length; i++)
        {
            float t = i / (float)Dsp.Rate;
            s[i] += 0.6f * MathF.Sin(Dsp.TwoPi * firing * t) + 0.35f * MathF.Sin(Dsp.TwoPi * firing * 0.5f * t + 0.7f);
        }
        LowPassLooped(s, 3800f);
        for (int i = 0; i < length; i++) s[i] = Dsp.Soft(s[i] * 0.8f);
        RemoveOffset(s);
        // Dense and always on: kept below the other effects so it never tires the ear.
        Dsp.ScaleToPeak(s, 0.6f);
        // Start between two firings, not on one: the join then falls in a quiet stretch.
        var turned = new float[length];
        for (int i = 0; i < length; i++) turned[i] = s[(i + EngineFiringPeriod / 2) % length];
        return turned;
    }

    /// <summary>Tyre squeal: a wavering tone over banded noise, fluttering as the rubber grips and slips.</summary>
    public static float[] Skid()
    {
        int length = Dsp.Frames(2f), overlap = Dsp.Frames(0.25f);
        var s = new float[length + overlap];
        var rng = new WhiteNoise(77);
        var band1 = new Svf(1250f, 6f);
        var band2 = new Svf(2600f, 5f);
        var tame = new Svf(5000f, 0.7f);
        float phase = 0f, wobble = 0f, wobbleTarget = 0f, flutter = 1f;
        for (int i = 0; i < s.Length; i++)
        {
            if (i % 2205 == 0) wobbleTarget = rng.Range(-0.04f, 0.04f);
            wobble += (wobbleTarget - wobble) * 0.0008f;
            float t = i / (float)Dsp.Rate;
            flutter = 0.75f + 0.25f * MathF.Sin(Dsp.TwoPi * 11f * t + 2f * MathF.Sin(Dsp.TwoPi * 0.7f * t));
            phase += Dsp.TwoPi * 1180f * (1f + wobble) / Dsp.Rate;
            if (phase > Dsp.TwoPi) phase -= Dsp.TwoPi;
            float n = rng.Next();
            band1.Run(n);
            band2.Run(n);
            float tone = MathF.Sin(phase) + 0.3f * MathF.Sin(2f * phase) + 0.1f * MathF.Sin(3f * phase);
            tame.Run(0.45f * tone + 1.6f * band1.Band + 0.9f * band2.Band);
            s[i] = tame.Low * flutter;
        }
        var loop = Dsp.LoopByCrossfade(s, length);
        Dsp.ScaleToPeak(loop, 0.6f);
        return loop;
    }

    public const int CrashLevels = 5;
    /// <summary>Takes of each crash, so a string of hits does not repeat one sound.</summary>
    public const int CrashVariants = 3;

    /// <summary>
    /// An impact; level 0 is a light knock, the top level a heavy crunch of bending metal and debris.
    /// Harder levels are longer, fuller and louder.
    /// </summary>
    public static float[] Crash(int level, int variant = 0)
    {
        float h = level / (float)(CrashLevels - 1);
        float seconds = 0.25f + 1.1f * h;
        var s = new float[Dsp.Frames(seconds)];
        var rng = new WhiteNoise((uint)(900 + level + 37 * variant));
        // The thump of the body.
        float ph = 0f;
        var body = new Svf(700f + 3000f * h, 0.7f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Dsp.Rate;
            ph += Dsp.TwoPi * (55f + 90f * MathF.Exp(-t / 0.04f)) / Dsp.Rate;
            body.Run(rng.Next());
            s[i] += (0.9f * MathF.Sin(ph) * MathF.Exp(-t / (0.06f + 0.15f * h))
                     + (0.5f + 0.6f * h) * body.Low * MathF.Exp(-t / (0.03f + 0.12f * h))) * MathF.Min(1f, i / 30f);
        }
        // Metal panels ringing at uneven modes.
        float[] modes = { 410f, 1090f, 1730f, 2680f, 3920f };
        for (int m = 0; m < modes.Length; m++)
        {
            float hz = modes[m] * rng.Range(0.93f, 1.07f), life = (0.05f + 0.35f * h) / (1f + 0.4f * m);
            float amp = (0.15f + 0.35f * h) / (1f + m * 0.5f), p = 0f;
            for (int i = 0; i < s.Length; i++)
            {
                float t = i / (float)Dsp.Rate;
                p += Dsp.TwoPi * hz / Dsp.Rate;
                s[i] += amp * MathF.Sin(p) * MathF.Exp(-t / life);
            }
        }
        // Crunch: short grains of tearing noise, more and longer for harder hits.
        int grains = 2 + (int)(34f * h * h);
        for (int g = 0; g < grains; g++)
        {
            int start = (int)(rng.Range(0f, 0.15f + 0.5f * h) * Dsp.Rate);
            int len = Dsp.Frames(rng.Range(0.01f, 0.04f + 0.05f * h));
            var band = new Svf(rng.Range(600f, 4500f), rng.Range(1.5f, 5f));
            float amp = rng.Range(0.3f, 0.8f) * (0.4f + 0.6f * h);
            for (int i = 0; i < len && start + i < s.Length; i++)
            {
                band.Run(rng.Next());
                float env = MathF.Sin(MathF.PI * i / len);
                s[start + i] += band.Band * env * amp;
            }
        }
        // Debris: bits of glass and trim landing after a big hit.
        if (h > 0.6f)
            for (int d = 0; d < (int)(12 * h); d++)
            {
                int start = (int)(rng.Range(0.15f, seconds * 0.8f) * Dsp.Rate);
                float hz = rng.Range(2500f, 6000f), p = 0f, amp = rng.Range(0.05f, 0.15f);
                for (int i = 0; start + i < s.Length && i < Dsp.Frames(0.06f); i++)
                {
                    p += Dsp.TwoPi * hz / Dsp.Rate;
                    s[start + i] += amp * MathF.Sin(p) * MathF.Exp(-i / (0.012f * Dsp.Rate));
                }
            }
        for (int i = 0; i < s.Length; i++) s[i] = Dsp.Soft(s[i] * (1f + h));
        Dsp.FadeEnds(s, 0.0005f, 0.05f);
        Dsp.ScaleToPeak(s, 0.3f + 0.6f * h);
        return s;
    }

    /// <summary>A bright two-note chime.</summary>
    public static float[] Coin()
    {
        var s = new float[Dsp.Frames(0.5f)];
        AddChime(s, 0, 987.8f, 0.08f, 0.07f);
        AddChime(s, Dsp.Frames(0.075f), 1318.5f, 0.42f, 0.16f);
        Dsp.FadeEnds(s, 0.0005f, 0.02f);
        Dsp.ScaleToPeak(s, 0.6f);
        return s;
    }

    static void AddChime(float[] s, int start, float hz, float seconds, float life)
    {
        int n = Math.Min(s.Length - start, Dsp.Frames(seconds));
        float p = 0f;
        for (int i = 0; i < n; i++)
        {
            p += Dsp.TwoPi * hz / Dsp.Rate;
            float y = MathF.Sin(p) + 0.3f * MathF.Sin(2f * p) + 0.12f * MathF.Sin(3f * p);
            float env = MathF.Min(1f, i / 40f) * MathF.Exp(-i / (life * Dsp.Rate));
            s[start + i] += y * env;
        }
    }

    /// <summary>Hooking a trailer: the heavy clunk of the ball in its cup, then the latch snapping shut.</summary>
    public static float[] TrailerConnect()
    {
        var s = new float[Dsp.Frames(0.45f)];
        AddClank(s, 0, 140f, new[] { 620f, 1480f, 2350f }, 0.12f, 1f, 5);
        AddClank(s, Dsp.Frames(0.13f), 900f, new[] { 3200f, 4700f }, 0.03f, 0.55f, 6);
        Dsp.FadeEnds(s, 0.0005f, 0.03f);
        Dsp.ScaleToPeak(s, 0.7f);
        return s;
    }

    /// <summary>Releasing a trailer: the latch clicks open, a puff of air, the hitch drops free.</summary>
    public static float[] TrailerDisconnect()
    {
        var s = new float[Dsp.Frames(0.6f)];
        AddClank(s, 0, 1100f, new[] { 3400f, 5100f }, 0.025f, 0.5f, 7);
        var rng = new WhiteNoise(8);
        var hp = new Svf(3000f, 0.7f);
        int hissStart = Dsp.Frames(0.04f);
        for (int i = hissStart; i < s.Length; i++)
        {
            float t = (i - hissStart) / (float)Dsp.Rate;
            hp.Run(rng.Next());
            s[i] += 0.25f * hp.High * MathF.Min(1f, t / 0.01f) * MathF.Exp(-t / 0.12f);
        }
        AddClank(s, Dsp.Frames(0.16f), 110f, new[] { 540f, 1300f, 2100f }, 0.1f, 0.8f, 9);
        Dsp.FadeEnds(s, 0.0005f, 0.03f);
        Dsp.ScaleToPeak(s, 0.65f);
        return s;
    }

    static void AddClank(float[] s, int start, float thumpHz, float[] rings, float life, float gain, uint seed)
    {
        var rng = new WhiteNoise(seed);
        int n = Math.Min(s.Length - start, Dsp.Frames(life * 6f));
        float tp = 0f;
        var rp = new float[rings.Length];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Dsp.Rate;
            tp += Dsp.TwoPi * thumpHz / Dsp.Rate;
            float y = 0.8f * MathF.Sin(tp) * MathF.Exp(-t / (life * 0.6f)) + 0.4f * rng.Next() * MathF.Exp(-t / 0.002f);
            for (int r = 0; r < rings.Length; r++)
            {
                rp[r] += Dsp.TwoPi * rings[r] / Dsp.Rate;
                y += 0.3f / (r + 1) * MathF.Sin(rp[r]) * MathF.Exp(-t / (life * (1.2f - 0.2f * r)));
            }
            s[start + i] += y * gain * MathF.Min(1f, i / 15f);
        }
    }

    // One-pole low-pass run round a ring: warmed on the tail so the head joins it.
    static void LowPassLooped(float[] s, float cutoff)
    {
        float a = 1f - MathF.Exp(-Dsp.TwoPi * cutoff / Dsp.Rate);
        float y1 = 0f, y2 = 0f;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < s.Length; i++)
            {
                y1 += (s[i] - y1) * a;
                y2 += (y1 - y2) * a;
                if (pass == 1) s[i] = y2;
            }
    }

    static void RemoveOffset(float[] s)
    {
        double mean = 0;
        foreach (var v in s) mean += v;
        float m = (float)(mean / s.Length);
        for (int i = 0; i < s.Length; i++) s[i] -= m;
    }
}
