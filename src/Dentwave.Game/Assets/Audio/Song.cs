using Dentwave.Game.Assets;
using Dentwave.Game.Data;
using Dentwave.Game.Stages;
using Dentwave.Game.Dev;
namespace Dentwave.Game.Assets.Audio;

/// <summary>
/// A looping piece being written: notes are placed on beats into a stereo buffer exactly one loop
/// long. Whatever rings past the end (releases, echoes, reverb) wraps round to the start, so the
/// last frame flows into the first with no seam.
/// </summary>
sealed class Song
{
    public readonly float Bpm;
    public readonly int Bars, BeatsPerBar, Frames;
    public readonly double FramesPerBeat;
    readonly float[] dry, pumped, reverbSend, echoSend;
    readonly List<int> kicks = new();
    readonly Dictionary<(string, int, int, int), float[]> noteCache = new();

    public Song(float bpm, int bars, int beatsPerBar = 4)
    {
        Bpm = bpm;
        Bars = bars;
        BeatsPerBar = beatsPerBar;
        FramesPerBeat = Dsp.Rate * 60.0 / bpm;
        Frames = (int)Math.Round(FramesPerBeat * beatsPerBar * bars);
        dry = new float[Frames * 2];
        pumped = new float[Frames * 2];
        reverbSend = new float[Frames];
        echoSend = new float[Frames];
    }

    public static int FrameCount(float bpm, int bars, int beatsPerBar = 4) =>
        (int)Math.Round(Dsp.Rate * 60.0 / bpm * beatsPerBar * bars);

    public float BeatSeconds => (float)(60.0 / Bpm);
    public int TotalBeats => Bars * BeatsPerBar;

    int FrameOf(double beat) => (int)(((long)Math.Round(beat * FramesPerBeat) % Frames + Frames) % Frames);

    /// <summary>Places a rendered sound at a beat. Pumped sounds duck under the kick.</summary>
    public void Place(double beat, float[] mono, float gain, float pan = 0f, float reverb = 0f, float echo = 0f, bool pump = false)
    {
        int start = FrameOf(beat);
        float gl = gain * MathF.Sqrt(1f - pan), gr = gain * MathF.Sqrt(1f + pan);
        var bus = pump ? pumped : dry;
        int idx = start;
        for (int i = 0; i < mono.Length; i++)
        {
            float x = mono[i];
            bus[2 * idx] += x * gl;
            bus[2 * idx + 1] += x * gr;
            if (reverb > 0f) reverbSend[idx] += x * gain * reverb;
            if (echo > 0f) echoSend[idx] += x * gain * echo;
            if (++idx == Frames) idx = 0;
        }
    }

    /// <summary>Marks where the kick lands so pumped parts can breathe around it.</summary>
    public void MarkKick(double beat) => kicks.Add(FrameOf(beat));

    /// <summary>Renders a note once per pitch, length and loudness, then reuses it.</summary>
    public float[] Note(string voice, int midi, double beats, float velocity, Func<float, float, float, float[]> render)
    {
        int len = (int)Math.Round(beats * 96), vel = (int)MathF.Round(velocity * 32f);
        var key = (voice, midi, len, vel);
        if (!noteCache.TryGetValue(key, out var s))
            noteCache[key] = s = render(Dsp.MidiToHz(midi), (float)(len / 96.0) * BeatSeconds, vel / 32f);
        return s;
    }

    /// <summary>Mixes the buses, adds the shared room and echo, and scales to a safe peak.</summary>
    public float[] Mixdown(float roomLevel, float echoLevel, double echoBeats, float echoFeedback, float peak = 0.85f)
    {
        // Mixed in place: a two-minute piece is big enough that each extra copy counts.
        var output = dry;
        var duck = DuckCurve();
        for (int i = 0; i < Frames; i++)
        {
            output[2 * i] += pumped[2 * i] * duck[i];
            output[2 * i + 1] += pumped[2 * i + 1] * duck[i];
        }
        if (roomLevel > 0f) Room.AddLooped(reverbSend, output, roomLevel);
        if (echoLevel > 0f) AddEcho(output, echoLevel, (int)Math.Round(echoBeats * FramesPerBeat), echoFeedback);
        Dsp.ScaleToPeak(output, peak);
        return output;
    }

    float[] DuckCurve()
    {
        var duck = new float[Frames];
        Array.Fill(duck, 1f);
        if (kicks.Count == 0) return duck;
        int span = Dsp.Frames(0.22f);
        foreach (var k in kicks)
            for (int i = 0; i < span; i++)
            {
                int idx = (k + i) % Frames;
                float t = i / (float)span;
                float g = 1f - 0.45f * (1f - t) * (1f - t);
                duck[idx] = MathF.Min(duck[idx], g);
            }
        return duck;
    }

    // Ping-pong echo, run twice round the loop so its feedback wraps too.
    void AddEcho(float[] output, float level, int delay, float feedback)
    {
        var line = new float[Frames];
        float lp = 0f;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < Frames; i++)
            {
                int back = i - delay; if (back < 0) back += Frames;
                lp += (line[back] - lp) * 0.35f;
                line[i] = echoSend[i] + feedback * lp;
            }
        int half = delay / 2;
        for (int i = 0; i < Frames; i++)
        {
            int a = i - delay; if (a < 0) a += Frames;
            int b = i - delay - half; if (b < 0) b += Frames; if (b < 0) b += Frames;
            output[2 * i] += line[a] * level;
            output[2 * i + 1] += line[b] * level;
        }
    }

    /// <summary>A small stereo room: parallel damped combs then all-passes per side.</summary>
    static class Room
    {
        static readonly int[] CombL = { 1116, 1188, 1277, 1356 }, AllL = { 556, 441 };
        const int Spread = 23;

        public static void AddLooped(float[] send, float[] output, float level)
        {
            int frames = send.Length;
            for (int side = 0; side < 2; side++)
            {
                var combs = CombL.Select(d => new Comb(d + side * Spread)).ToArray();
                var alls = AllL.Select(d => new AllPass(d + side * Spread)).ToArray();
                // Warm up on the loop's end so the tail that belongs at the start is already there.
                int warm = Math.Min(frames, Dsp.Frames(3f));
                for (int i = frames - warm; i < frames; i++) Step(send[i] * 0.3f, combs, alls);
                for (int i = 0; i < frames; i++) output[2 * i + side] += Step(send[i] * 0.3f, combs, alls) * level;
            }
        }

        static float Step(float x, Comb[] combs, AllPass[] alls)
        {
            float y = 0f;
            foreach (var c in combs) y += c.Run(x);
            foreach (var a in alls) y = a.Run(y);
            return y;
        }

        sealed class Comb(int size)
        {
            readonly float[] buf = new float[size];
            int p;
            float store;
            public float Run(float x)
            {
                float y = buf[p];
                store = y * 0.7f + store * 0.3f;
                buf[p] = x + store * 0.8f;
                if (++p == buf.Length) p = 0;
                return y;
            }
        }

        sealed class AllPass(int size)
        {
            readonly float[] buf = new float[size];
            int p;
            public float Run(float x)
            {
                float b = buf[p];
                buf[p] = x + b * 0.5f;
                if (++p == buf.Length) p = 0;
                return b - x;
            }
        }
    }
}

/// <summary>Chord symbols ("Dmaj7", "F#m7", "Bb", "Gsus4") as notes near a chosen register.</summary>
static class Chords
{
    static readonly Dictionary<string, int[]> Shapes = new()
    {
        [""] = new[] { 0, 4, 7 }, ["m"] = new[] { 0, 3, 7 }, ["7"] = new[] { 0, 4, 7, 10 },
        ["maj7"] = new[] { 0, 4, 7, 11 }, ["m7"] = new[] { 0, 3, 7, 10 }, ["sus4"] = new[] { 0, 5, 7 },
        ["sus2"] = new[] { 0, 2, 7 }, ["add9"] = new[] { 0, 4, 7, 14 }, ["m9"] = new[] { 0, 3, 7, 10, 14 },
        ["6"] = new[] { 0, 4, 7, 9 }, ["dim"] = new[] { 0, 3, 6 }, ["7sus4"] = new[] { 0, 5, 7, 10 },
    };

    /// <summary>Pitch class of the root, 0 = C.</summary>
    public static int Root(string symbol)
    {
        int pc = "C D EF G A B".IndexOf(char.ToUpperInvariant(symbol[0]));
        if (pc < 0) throw new ArgumentException($"chord '{symbol}' has no root note");
        if (symbol.Length > 1 && symbol[1] == '#') pc++;
        if (symbol.Length > 1 && symbol[1] == 'b') pc--;
        return (pc + 12) % 12;
    }

    public static int[] Intervals(string symbol)
    {
        int skip = symbol.Length > 1 && (symbol[1] == '#' || symbol[1] == 'b') ? 2 : 1;
        var quality = symbol[skip..];
        if (!Shapes.TryGetValue(quality, out var shape)) throw new ArgumentException($"chord '{symbol}': unknown quality '{quality}'");
        return shape;
    }

    /// <summary>The chord voiced upward from the lowest root at or above <paramref name="low"/>.</summary>
    public static int[] Voice(string symbol, int low)
    {
        int root = low + ((Root(symbol) - low) % 12 + 12) % 12;
        return Intervals(symbol).Select(i => root + i).ToArray();
    }

    /// <summary>The bass note: the root in the octave at or above <paramref name="low"/>.</summary>
    public static int Bass(string symbol, int low) => low + ((Root(symbol) - low) % 12 + 12) % 12;

    /// <summary>Pitch classes of the chord's tones.</summary>
    public static HashSet<int> Tones(string symbol) => Intervals(symbol).Select(i => (Root(symbol) + i) % 12).ToHashSet();
}

/// <summary>Writes singable melodies: chord tones on strong beats, scale steps between, phrases that answer.</summary>
sealed class Melody
{
    readonly Random random;
    readonly int[] scale;
    readonly int low, high;

    public Melody(int seed, int[] scalePitchClasses, int low, int high)
    {
        random = new Random(seed);
        scale = scalePitchClasses;
        this.low = low;
        this.high = high;
    }

    public readonly record struct Tone(double Beat, double Length, int Midi, float Velocity);

    /// <summary>
    /// One phrase over the given chords (one per bar) with one rhythm per bar, given as
    /// (onset, length) pairs in beats. The last note settles on a chord tone.
    /// </summary>
    public List<Tone> Phrase(string[] chords, (double on, double len)[][] rhythms, int start)
    {
        var tones = new List<Tone>();
        int note = start;
        for (int bar = 0; bar < chords.Length; bar++)
        {
            var chordTones = Chords.Tones(chords[bar]);
            var rhythm = rhythms[bar % rhythms.Length];
            for (int k = 0; k < rhythm.Length; k++)
            {
                var (on, len) = rhythm[k];
                bool strong = Math.Abs(on - Math.Round(on)) < 1e-6 && ((int)Math.Round(on)) % 2 == 0;
                bool last = bar == chords.Length - 1 && k == rhythm.Length - 1;
                note = strong || last ? NearestChordTone(note + random.Next(-3, 4), chordTones) : Step(note);
                float vel = (strong ? 0.95f : 0.8f) + (float)random.NextDouble() * 0.08f;
                tones.Add(new Tone(bar * 4 + on, len, note, vel));
            }
        }
        return tones;
    }

    int Step(int from)
    {
        int dir = from > (low + high) / 2 + 4 ? -1 : from < (low + high) / 2 - 4 ? 1 : (random.Next(2) == 0 ? -1 : 1);
        int steps = random.Next(10) < 7 ? 1 : 2;
        int n = from;
        for (int s = 0; s < steps; s++)
        {
            do n += dir; while (!InScale(n));
        }
        return Math.Clamp(n, low, high);
    }

    int NearestChordTone(int around, HashSet<int> tones)
    {
        around = Math.Clamp(around, low, high);
        for (int d = 0; d < 12; d++)
        {
            if (around - d >= low && tones.Contains(((around - d) % 12 + 12) % 12)) return around - d;
            if (around + d <= high && tones.Contains(((around + d) % 12 + 12) % 12)) return around + d;
        }
        return around;
    }

    bool InScale(int midi) => Array.IndexOf(scale, ((midi % 12) + 12) % 12) >= 0;
}
