using Dentwave.Engine.Audio;

namespace Dentwave.Game.content;

/// <summary>
/// The game's sounds, synthesised: four music loops, the engine (a seamless loop whose pitch follows the
/// revs), tyre skid, crashes by strength, the coin and the trailer's hitch. Each clip is made once.
/// </summary>
public static class Sounds
{
    const int Rate = 22050;
    static readonly Dictionary<string, AudioClip> made = new();

    static AudioClip Once(string name, Func<AudioClip> make)
    {
        lock (made)
        {
            if (!made.TryGetValue(name, out var c)) made[name] = c = make();
            return c;
        }
    }

    static AudioClip Mono(string name, float[] s) => new(name, s, 1, Rate);

    // ---- effects ----

    /// <summary>A one-second loop of engine at idle; set the source's pitch to about revs / idle revs.</summary>
    public static AudioClip Engine => Once("engine", () =>
    {
        var s = new float[Rate];
        var rnd = new Random(5);
        const float f0 = 40f; // 40 whole cycles a second: the loop joins without a click
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float phase = f0 * t;
            // Firing pulses: a sharp rise each cycle, rich in harmonics, with a rumble under them.
            float pulse = MathF.Pow(0.5f + 0.5f * MathF.Cos(MathF.Tau * phase), 6);
            float body = 0.55f * MathF.Sin(MathF.Tau * phase) + 0.25f * MathF.Sin(MathF.Tau * 2 * phase + 0.5f) + 0.12f * MathF.Sin(MathF.Tau * 3 * phase);
            lp += ((float)rnd.NextDouble() * 2 - 1 - lp) * 0.08f;
            s[i] = 0.5f * body + 0.35f * pulse - 0.15f + 0.12f * lp * pulse;
        }
        RemoveOffset(s);
        return Mono("engine", Normalize(s, 0.8f));
    });

    /// <summary>A loop of tyres sliding: hiss with a wavering squeal.</summary>
    public static AudioClip Skid => Once("skid", () =>
    {
        var s = new float[Rate];
        var rnd = new Random(11);
        float lp = 0, bp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float noise = (float)rnd.NextDouble() * 2 - 1;
            lp += (noise - lp) * 0.3f;
            bp += (lp - bp) * 0.1f;
            // 3 Hz wobble, whole cycles in the second.
            float squeal = MathF.Sin(MathF.Tau * (880 * t + 6f / (MathF.Tau * 3) * MathF.Sin(MathF.Tau * 3 * t)));
            s[i] = 0.45f * (lp - bp) + 0.35f * squeal;
        }
        FadeEnds(s, 0.01f);
        return Mono("skid", Normalize(s, 0.7f));
    });

    /// <summary>Crash sounds, from a knock to a wreck; pick one with <see cref="Crash"/>.</summary>
    public static AudioClip[] Crashes
    {
        get { lock (made) return crashes ??= new[] { MakeCrash(0), MakeCrash(1), MakeCrash(2) }; }
    }
    static AudioClip[]? crashes;

    /// <summary>The crash for an impact of <paramref name="strength"/> (0 light … 1 heavy) and the volume to play it at.</summary>
    public static (AudioClip clip, float volume) Crash(float strength)
    {
        strength = Math.Clamp(strength, 0f, 1f);
        int k = strength < 0.33f ? 0 : strength < 0.7f ? 1 : 2;
        return (Crashes[k], 0.35f + 0.65f * strength);
    }

    static AudioClip MakeCrash(int level)
    {
        float length = 0.35f + level * 0.45f;
        var s = new float[(int)(Rate * length)];
        var rnd = new Random(31 + level);
        float lp = 0;
        // Panel ring frequencies: a few inharmonic partials of bent metal.
        var ring = new[] { 310f, 457f, 733f, 1187f, 1630f };
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float noise = (float)rnd.NextDouble() * 2 - 1;
            lp += (noise - lp) * (0.15f + 0.1f * level);
            float thump = MathF.Sin(MathF.Tau * (60 - 30 * t) * t) * MathF.Exp(-t * 14);
            float metal = 0;
            for (int r = 0; r < ring.Length; r++) metal += MathF.Sin(MathF.Tau * ring[r] * (1 + 0.02f * level) * t) * MathF.Exp(-t * (6 + r * 3));
            // Heavy hits rattle: later bursts of debris.
            float rattle = level > 0 ? MathF.Max(0, MathF.Sin(MathF.Tau * 9 * t)) * MathF.Exp(-t * 3) * noise : 0;
            s[i] = (0.9f * lp * MathF.Exp(-t * (18 - level * 5)) + 0.7f * thump * (0.6f + 0.4f * level) + 0.18f * metal + 0.3f * rattle);
        }
        FadeEnds(s, 0.002f, 0.05f);
        return Mono("crash" + level, Normalize(s, 0.55f + 0.2f * level));
    }

    /// <summary>A bright two-note chime.</summary>
    public static AudioClip Coin => Once("coin", () =>
    {
        var s = new float[(int)(Rate * 0.45f)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float f = t < 0.08f ? 987.8f : 1318.5f; // B5 then E6
            float local = t < 0.08f ? t : t - 0.08f;
            float env = MathF.Exp(-local * (t < 0.08f ? 20 : 7));
            s[i] = env * (MathF.Sin(MathF.Tau * f * t) + 0.3f * MathF.Sin(MathF.Tau * 2 * f * t) + 0.12f * MathF.Sin(MathF.Tau * 3.01f * f * t));
        }
        FadeEnds(s, 0.002f, 0.02f);
        return Mono("coin", Normalize(s, 0.6f));
    });

    /// <summary>The hitch locking: a heavy clunk and a click.</summary>
    public static AudioClip TrailerConnect => Once("trailerConnect", () => Hitch("trailerConnect", clunkFirst: true));

    /// <summary>The hitch letting go: a click, a release hiss and a lighter clank.</summary>
    public static AudioClip TrailerDisconnect => Once("trailerDisconnect", () => Hitch("trailerDisconnect", clunkFirst: false));

    static AudioClip Hitch(string name, bool clunkFirst)
    {
        var s = new float[(int)(Rate * 0.6f)];
        var rnd = new Random(name.Length);
        float lp = 0;
        float clunkAt = clunkFirst ? 0 : 0.22f, clickAt = clunkFirst ? 0.16f : 0, hissAt = clunkFirst ? 10 : 0.05f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float noise = (float)rnd.NextDouble() * 2 - 1;
            lp += (noise - lp) * 0.2f;
            float v = 0;
            if (t >= clunkAt) { float u = t - clunkAt; v += (MathF.Sin(MathF.Tau * 95 * u) * 0.8f + MathF.Sin(MathF.Tau * 620 * u) * 0.3f) * MathF.Exp(-u * 28) * (clunkFirst ? 1 : 0.7f); }
            if (t >= clickAt) { float u = t - clickAt; v += (noise * 0.6f + MathF.Sin(MathF.Tau * 2400 * u) * 0.4f) * MathF.Exp(-u * 140); }
            if (t >= hissAt) { float u = t - hissAt; v += (noise - lp) * 0.25f * MathF.Exp(-u * 6); }
            s[i] = v;
        }
        FadeEnds(s, 0.001f, 0.03f);
        return Mono(name, Normalize(s, 0.65f));
    }

    // ---- music ----

    public static readonly string[] MusicNames = { "Garage Groove", "Dust Runner", "Night Drive", "Scrap Yard" };

    /// <summary>Music loop <paramref name="index"/> (0 … 3); rendered in the background the first time it is wanted.</summary>
    public static AudioClip Music(int index)
    {
        index = ((index % MusicNames.Length) + MusicNames.Length) % MusicNames.Length;
        var style = MusicStyles[index];
        int frames = MusicFrames(style);
        return Once("music" + index, () => AudioClip.Deferred(MusicNames[index], frames, 1, Rate, () => RenderMusic(style)));
    }

    /// <summary>Key root (MIDI note), tempo, bars, chord degrees, and the instrument mix.</summary>
    sealed record Style(int Root, float Bpm, int Bars, int[] Progression, bool Minor, float Drums, float Lead, int Seed, float Swing);

    static readonly Style[] MusicStyles =
    {
        new(57, 96, 48, new[] { 0, 5, 3, 4 }, false, 0.6f, 0.5f, 1, 0.1f),   // calm, for the garage
        new(52, 124, 64, new[] { 0, 3, 4, 4 }, true, 1.0f, 0.7f, 2, 0f),    // driving, for races
        new(50, 88, 40, new[] { 0, 5, 6, 4 }, true, 0.5f, 0.6f, 3, 0.15f),  // night, for the lobby
        new(55, 112, 60, new[] { 0, 4, 5, 3 }, false, 0.9f, 0.6f, 4, 0.05f), // bright, for the endless road
    };

    static int MusicFrames(Style st) => (int)(st.Bars * 4 * 60f / st.Bpm * Rate);

    static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    static float[] RenderMusic(Style st)
    {
        int frames = MusicFrames(st);
        var s = new float[frames];
        float beat = 60f / st.Bpm;
        int[] scale = st.Minor ? new[] { 0, 2, 3, 5, 7, 8, 10 } : new[] { 0, 2, 4, 5, 7, 9, 11 };
        int[] penta = st.Minor ? new[] { 0, 3, 5, 7, 10 } : new[] { 0, 2, 4, 7, 9 };
        var rnd = new Random(st.Seed);

        // A melody motif of 8 steps per bar, repeated with small changes every four bars.
        var motif = new int[32];
        for (int i = 0; i < motif.Length; i++) motif[i] = rnd.NextDouble() < 0.35 ? -1 : rnd.Next(0, 8);

        for (int bar = 0; bar < st.Bars; bar++)
        {
            int degree = st.Progression[bar % st.Progression.Length];
            int chordRoot = st.Root + scale[degree % 7] + (degree >= 7 ? 12 : 0);
            var chord = new[] { 0, 2, 4 }.Select(k => st.Root + scale[(degree + k) % 7] + ((degree + k) >= 7 ? 12 : 0)).ToArray();
            int barStart = (int)(bar * 4 * beat * Rate);
            bool breakdown = bar % 16 >= 12 && bar % 16 < 14;

            // Pad: the chord, slow attack and release, softly detuned.
            AddNote(s, barStart, 4 * beat, (t, dur) =>
            {
                float env = MathF.Min(1, t / 0.4f) * MathF.Min(1, (dur - t) / 0.5f);
                float v = 0;
                foreach (var n in chord) { float f = Midi(n + 12); v += MathF.Sin(MathF.Tau * f * t) + 0.5f * MathF.Sin(MathF.Tau * f * 1.003f * t + 1); }
                return 0.05f * env * v;
            });

            // Bass on each beat, the root, the fifth on beat 3.
            for (int b = 0; b < 4; b++)
            {
                if (breakdown && b % 2 == 1) continue;
                int note = chordRoot - 12 + (b == 2 ? 7 : 0);
                AddNote(s, barStart + (int)(b * beat * Rate), beat * 0.9f, (t, dur) =>
                {
                    float env = MathF.Min(1, t / 0.01f) * MathF.Exp(-t * 3) * MathF.Min(1, (dur - t) / 0.05f);
                    float f = Midi(note);
                    float tri = 2 * MathF.Abs(2 * (f * t - MathF.Floor(f * t + 0.5f))) - 1;
                    return 0.22f * env * (0.7f * MathF.Sin(MathF.Tau * f * t) + 0.3f * tri);
                });
            }

            // Lead: the motif on the pentatonic scale, eighth notes.
            if (!breakdown && bar % 8 >= 2)
                for (int step = 0; step < 8; step++)
                {
                    int m = motif[(bar % 4) * 8 + step];
                    if (m < 0) continue;
                    int note = st.Root + 12 + penta[m % 5] + (m >= 5 ? 12 : 0);
                    float swing = step % 2 == 1 ? st.Swing * beat * 0.5f : 0;
                    AddNote(s, barStart + (int)((step * 0.5f * beat + swing) * Rate), beat * 0.45f, (t, dur) =>
                    {
                        float env = MathF.Min(1, t / 0.01f) * MathF.Exp(-t * 5) * MathF.Min(1, (dur - t) / 0.03f);
                        float f = Midi(note);
                        float vib = 1 + 0.004f * MathF.Sin(MathF.Tau * 5 * t);
                        return 0.09f * st.Lead * env * (MathF.Sin(MathF.Tau * f * vib * t) + 0.35f * MathF.Sin(MathF.Tau * 2 * f * t) + 0.1f * MathF.Sin(MathF.Tau * 3 * f * t));
                    });
                }

            // Drums: kick on 1 and 3, snare on 2 and 4, soft hats on eighths.
            if (st.Drums > 0 && bar % 16 < 14)
                for (int step = 0; step < 8; step++)
                {
                    int at = barStart + (int)(step * 0.5f * beat * Rate);
                    if (step % 4 == 0) AddNote(s, at, 0.35f, (t, _) => st.Drums * 0.35f * MathF.Sin(MathF.Tau * (50 + 90 * MathF.Exp(-t * 30)) * t) * MathF.Exp(-t * 9));
                    if (step % 4 == 2)
                    {
                        var noise = new Random(bar * 8 + step);
                        AddNote(s, at, 0.22f, (t, _) => st.Drums * 0.14f * ((float)noise.NextDouble() * 2 - 1) * MathF.Exp(-t * 18) + st.Drums * 0.08f * MathF.Sin(MathF.Tau * 190 * t) * MathF.Exp(-t * 25));
                    }
                    var hat = new Random(bar * 31 + step);
                    AddNote(s, at, 0.06f, (t, _) => st.Drums * 0.035f * ((float)hat.NextDouble() * 2 - 1) * MathF.Exp(-t * 70));
                }
        }
        // Notes ringing past the end come round to the start, so the loop has no seam.
        return Normalize(s, 0.7f);
    }

    /// <summary>Adds a note made by <paramref name="voice"/>(time in note, duration) at a frame, wrapping round the loop.</summary>
    static void AddNote(float[] s, int start, float duration, Func<float, float, float> voice)
    {
        int n = (int)(duration * Rate);
        for (int i = 0; i < n; i++)
            s[(start + i) % s.Length] += voice((float)i / Rate, duration);
    }

    // ---- helpers ----

    static float[] Normalize(float[] s, float peak)
    {
        float max = 1e-6f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
        return s;
    }

    static void RemoveOffset(float[] s)
    {
        float mean = s.Average();
        for (int i = 0; i < s.Length; i++) s[i] -= mean;
    }

    static void FadeEnds(float[] s, float fadeIn, float fadeOut = -1)
    {
        if (fadeOut < 0) fadeOut = fadeIn;
        int a = (int)(fadeIn * Rate), b = (int)(fadeOut * Rate);
        for (int i = 0; i < a && i < s.Length; i++) s[i] *= (float)i / a;
        for (int i = 0; i < b && i < s.Length; i++) s[s.Length - 1 - i] *= (float)i / b;
    }
}
