using Dentwave.Game.Assets;
using Dentwave.Game.Data;
using Dentwave.Game.Stages;
using Dentwave.Game.Dev;
namespace Dentwave.Game.Assets.Audio;

/// <summary>Small sound-making parts shared by the music and the effects. Everything is deterministic.</summary>
static class Dsp
{
    public const int Rate = 44100;
    public const float TwoPi = MathF.PI * 2f;

    public static float MidiToHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    public static int Frames(float seconds) => Math.Max(1, (int)MathF.Round(seconds * Rate));

    /// <summary>Smooths a naive saw or square step so high notes do not alias.</summary>
    public static float PolyBlep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    /// <summary>Gentle saturation: linear near zero, never beyond ±1.</summary>
    public static float Soft(float x) => x / (1f + MathF.Abs(x));

    public static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0f;
        foreach (var v in s) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    public static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * v;
        return (float)Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    public static void ScaleToPeak(float[] s, float peak)
    {
        float p = Peak(s);
        if (p <= 0f) return;
        float g = peak / p;
        for (int i = 0; i < s.Length; i++) s[i] *= g;
    }

    /// <summary>Short fades at both ends so a one-shot never starts or stops with a click.</summary>
    public static void FadeEnds(float[] s, float inSeconds = 0.002f, float outSeconds = 0.01f)
    {
        int a = Math.Min(s.Length, Frames(inSeconds)), b = Math.Min(s.Length, Frames(outSeconds));
        for (int i = 0; i < a; i++) s[i] *= i / (float)a;
        for (int i = 0; i < b; i++) s[s.Length - 1 - i] *= i / (float)b;
    }

    /// <summary>
    /// Turns a mono render of length + overlap into a loop of length frames: the overlap is
    /// cross-faded into the head, so the last frame leads straight into the first.
    /// </summary>
    public static float[] LoopByCrossfade(float[] render, int length)
    {
        int overlap = render.Length - length;
        if (overlap <= 0) throw new ArgumentException("the render needs an overlap beyond the loop length");
        var loop = new float[length];
        Array.Copy(render, loop, length);
        for (int i = 0; i < overlap; i++)
        {
            float t = (i + 0.5f) / overlap;
            float fadeIn = MathF.Sin(t * MathF.PI / 2f), fadeOut = MathF.Cos(t * MathF.PI / 2f);
            loop[i] = render[i] * fadeIn + render[length + i] * fadeOut;
        }
        return loop;
    }
}

/// <summary>Seeded white noise in [-1, 1].</summary>
struct WhiteNoise
{
    uint state;
    public WhiteNoise(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (2f / 16777216f) - 1f;
    }
    public float Range(float lo, float hi) => lo + (Next() * 0.5f + 0.5f) * (hi - lo);
}

/// <summary>State-variable filter (trapezoidal): low, band and high pass from one state.</summary>
struct Svf
{
    float ic1, ic2, g, k, a1, a2, a3;
    public float Low, Band, High;

    public Svf(float cutoff, float q) { ic1 = ic2 = 0; g = k = a1 = a2 = a3 = 0; Low = Band = High = 0; Tune(cutoff, q); }

    public void Tune(float cutoff, float q)
    {
        cutoff = Math.Clamp(cutoff, 10f, Dsp.Rate * 0.45f);
        g = MathF.Tan(MathF.PI * cutoff / Dsp.Rate);
        k = 1f / MathF.Max(0.5f, q);
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    public void Run(float x)
    {
        float v3 = x - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2f * v1 - ic1;
        ic2 = 2f * v2 - ic2;
        Low = v2;
        Band = v1;
        High = x - k * v1 - v2;
    }
}
