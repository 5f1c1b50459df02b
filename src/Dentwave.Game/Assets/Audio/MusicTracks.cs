/*
 * Composes the background pieces and hands them out as stereo clips. Clip looks up a piece and
 * makes one deferred clip for it; when samples are wanted, Render builds a Song from the same
 * tempo and bar count and runs the piece's composing method. That method prepares drums and
 * phrases, walks through the bars choosing section and chord, places notes through Steps, Chord
 * and Play or directly, and ends with Mixdown, which must come after the placing. The clip cache
 * is the only state that changes between calls, and it is used under its own lock.
 */
using Dentwave.Engine.Audio;
using Dentwave.Game.Assets;
using Dentwave.Game.Data;
using Dentwave.Game.Stages;
using Dentwave.Game.Dev;

namespace Dentwave.Game.Assets.Audio;

/// <summary>
/// The game's music: looping pieces written by code. Each is rendered on a worker thread the first
/// time it is played (a couple of minutes of stereo take a moment), then kept.
/// </summary>
public static class MusicTracks
{
    /// <summary>
    /// Bpm and Bars set both the frame count announced in Clip and the Song made in Render, so the
    /// two stay in step.
    /// </summary>
    sealed record Piece(string Name, float Bpm, int Bars, Func<Song, float[]> Compose);

    /// <summary>
    /// The position here is the public track number, which GameSounds also uses for "music0" and
    /// up; reordering changes what existing numbers play.
    /// </summary>
    static readonly Piece[] Pieces =
    {
        new("Garage Lounge", 86f, 48, GarageLounge),
        new("Race Drive", 124f, 64, RaceDrive),
        new("Pursuit", 138f, 64, Pursuit),
        new("Main Menu", 96f, 40, MainMenu),
    };

    /// <summary>
    /// Static fields are set up in the order they are written, so this must stay below Pieces,
    /// whose length it reads.
    /// </summary>
    static readonly AudioClip?[] clips = new AudioClip?[Pieces.Length];

    public static int Count => Pieces.Length;

    /// <summary>
    /// A bad index throws from Check before the table is read.
    /// </summary>
    public static string Name(int index) => Pieces[Check(index)].Name;

    /// <summary>The piece as a clip; its samples are rendered in the background on first play.</summary>
    public static AudioClip Clip(int index)
    {
        var p = Pieces[Check(index)];
        // The lock makes two callers asking at once share one clip. The frame count needs only
        // tempo and bars, so the clip can be made before any note is rendered.
        lock (clips)
            return clips[index] ??= AudioClip.Deferred(p.Name, Song.FrameCount(p.Bpm, p.Bars), 2, Dsp.Rate, () => Render(index));
    }

    /// <summary>Renders a piece now, on the calling thread (interleaved stereo).</summary>
    internal static float[] Render(int index)
    {
        // Bypasses the cache: each call composes the whole piece afresh and returns a new render.
        var p = Pieces[Check(index)];
        return p.Compose(new Song(p.Bpm, p.Bars));
    }

    /// <summary>
    /// Returns the index unchanged so it can be used inside an indexer. Index 4 throws with "there
    /// are 4 music tracks, not 5".
    /// </summary>
    static int Check(int index) =>
        index >= 0 && index < Pieces.Length ? index : throw new ArgumentOutOfRangeException(nameof(index), $"there are {Pieces.Length} music tracks, not {index + 1}");

    // ---- shared writing helpers ----

    /// <summary>One bar of a 16-step pattern: 'x' a full hit, 'o' a soft one, '.' a rest.</summary>
    static void Steps(Song s, int bar, string steps, float[] hit, float gain, float pan = 0f, float reverb = 0f, float swing = 0f, bool kick = false)
    {
        // The pattern must have at least 16 characters, or the indexing throws; characters past
        // the sixteenth are ignored.
        for (int i = 0; i < 16; i++)
        {
            char c = steps[i];
            if (c == '.') continue;
            // Any character other than 'x' or '.' counts as a soft hit.
            float vel = c == 'x' ? 1f : 0.55f;
            // Beats count from the start of the piece, four to a bar. Swing delays only the third
            // sixteenth of each beat: step 2 of bar 1 with swing 0.09 lands on 4.59 instead of
            // 4.5.
            double beat = bar * 4 + i / 4.0 + (i % 4 == 2 ? swing : 0.0);
            s.Place(beat, hit, gain * vel, pan, reverb);
            if (kick) s.MarkKick(beat);
        }
    }

    /// <summary>
    /// Voices the named chord from low and places its notes on the same beat, spread from left to
    /// right. Low and the voiced notes are MIDI numbers; the echo send is fixed at zero here,
    /// unlike in Play.
    /// </summary>
    static void Chord(Song s, string chord, double beat, double beats, int low, float gain, string voice,
        Func<float, float, float, float[]> render, float vel = 0.8f, float reverb = 0.3f, bool pump = false, float spread = 0.5f)
    {
        var notes = Chords.Voice(chord, low);
        for (int k = 0; k < notes.Length; k++)
        {
            // Pans run evenly from -spread to +spread: four notes at 0.5 get -0.5, -0.17, 0.17 and
            // 0.5. A single note is centred, as the formula would divide by zero.
            float pan = notes.Length == 1 ? 0f : spread * (2f * k / (notes.Length - 1) - 1f);
            s.Place(beat, s.Note(voice, notes[k], beats, vel, render), gain, pan, reverb, 0f, pump);
        }
    }

    /// <summary>
    /// Tone beats are relative to the phrase, so bar * 4 moves the whole phrase into place. One
    /// call may fill several bars, which is why the pieces call it on every fourth bar at most.
    /// Transpose is in semitones.
    /// </summary>
    static void Play(Song s, IEnumerable<Melody.Tone> tones, int bar, string voice, Func<float, float, float, float[]> render,
        float gain, float pan = 0f, float reverb = 0.25f, float echo = 0.25f, int transpose = 0)
    {
        foreach (var t in tones)
            s.Place(bar * 4 + t.Beat, s.Note(voice, t.Midi + transpose, t.Length, t.Velocity, render), gain, pan, reverb, echo);
    }

    static string[] Bars(string[] progression, int first, int count) =>
        Enumerable.Range(first, count).Select(b => progression[b % progression.Length]).ToArray();

    /// <summary>
    /// Semitone steps above the tonic.
    /// </summary>
    static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    /// <summary>
    /// Gives pitch classes from 0 to 11, wrapped and not sorted: tonic 2 with Major yields 2, 4, 6,
    /// 7, 9, 11, 1.
    /// </summary>
    static int[] ScaleOf(int tonic, int[] shape) => shape.Select(i => (tonic + i) % 12).ToArray();

    /// <summary>
    /// These two voices take just three arguments and convert directly to delegates; voices with a
    /// further parameter need a lambda that fixes it.
    /// </summary>
    static readonly Func<float, float, float, float[]> EPiano = Instruments.EPiano;
    static readonly Func<float, float, float, float[]> Bell = Instruments.Bell;

    // ---- the pieces ----

    static float[] GarageLounge(Song s)
    {
        // Both rounds are indexed with bar % 4, so each needs four chords, and phrases written
        // over them are meant to start on a bar divisible by four.
        string[] a = { "Dmaj7", "Bm7", "Em7", "A7" }, b = { "Gmaj7", "F#m7", "Em7", "A7sus4" };
        var kick = Instruments.Kick(0.7f);
        var rim = Instruments.Rim();
        var hat = Instruments.Hat(0.03f);
        var shaker = Instruments.Shaker();
        var melody = new Melody(86, ScaleOf(2, Major), 66, 81);
        (double, double)[][] rhythm =
        {
            new[] { (0.0, 1.5), (1.5, 0.5), (2.0, 1.5) },
            new[] { (0.5, 0.5), (1.0, 1.0), (2.5, 1.5) },
            new[] { (0.0, 0.5), (0.5, 0.5), (1.0, 0.5), (1.5, 2.0) },
            new[] { (0.0, 3.0) },
        };
        var phraseA = melody.Phrase(a, rhythm, 73);
        // The same chords with the rhythm rows in reverse order, so this answer opens on the long
        // note that closes phraseA.
        var phraseA2 = melody.Phrase(a, rhythm.Reverse().ToArray(), 78);
        var phraseB = melody.Phrase(b, rhythm, 74);
        // In beats; at 86 bpm it is a delay of about 63 ms. The keys and bass add it by hand to
        // match what Steps does.
        const float swing = 0.09f;

        for (int bar = 0; bar < s.Bars; bar++)
        {
            // In patterns "and" binds tighter than "or", so this is bars 20 to 27 and 36 to 43.
            bool inB = bar is >= 20 and < 28 or >= 36 and < 44;
            string chord = (inB ? b : a)[bar % 4];
            bool intro = bar < 4, outro = bar >= 44;
            // Keys: a lazy comping rhythm, pushed a little on every fourth bar.
            if (bar % 4 == 3) { Chord(s, chord, bar * 4, 1.4, 54, 0.2f, "ep", EPiano, 0.6f); Chord(s, chord, bar * 4 + 1.5 + swing, 0.4, 54, 0.16f, "ep", EPiano, 0.5f); Chord(s, chord, bar * 4 + 3, 0.9, 54, 0.17f, "ep", EPiano, 0.55f); }
            else { Chord(s, chord, bar * 4, 1.5, 54, 0.2f, "ep", EPiano, 0.65f); Chord(s, chord, bar * 4 + 2.5 + swing, 1.2, 54, 0.16f, "ep", EPiano, 0.5f); }
            if (inB) Chord(s, chord, bar * 4, 4, 50, 0.05f, "pad", (h, t, v) => Instruments.Pad(h, t, v, 0.8f), 0.8f, 0.5f);

            if (bar >= 2)
            {
                // Next is the root of the following chord in the same round; the last bass note of
                // the bar sits a semitone below it and leads up into it.
                int root = Chords.Bass(chord, 38), next = Chords.Bass((inB ? b : a)[(bar + 1) % 4], 38);
                var bass = (Func<float, float, float, float[]>)((h, t, v) => Instruments.Bass(h, t, v, 0.25f));
                s.Place(bar * 4, s.Note("bass", root, 1.4, 0.85f, bass), 0.5f);
                // Plays the fifth, taken below the root when it would pass 50: root 38 gives 45,
                // while root 45 gives 40 instead of 52.
                s.Place(bar * 4 + 2, s.Note("bass", root + 7 > 50 ? root - 5 : root + 7, 0.9, 0.7f, bass), 0.45f);
                if (!outro) s.Place(bar * 4 + 3.5 + swing, s.Note("bass", next - 1, 0.4, 0.6f, bass), 0.4f);
            }
            Steps(s, bar, "x.o.x.o.x.o.x.o.", hat, 0.07f, 0.35f, 0.1f, swing);
            Steps(s, bar, "..o...o...o...oo", shaker, 0.06f, -0.4f, 0.1f, swing);
            if (!intro && !outro)
            {
                // Every eighth bar adds a soft kick on step 14 to lead into the next section.
                Steps(s, bar, bar % 8 == 7 ? "x.........x...o." : "x.........x.....", kick, 0.55f, 0f, 0f, swing, kick: true);
                Steps(s, bar, "....x.......x...", rim, 0.16f, 0.15f, 0.25f, swing);
            }
            // The tune: A A' B A over the sections, a rest for the keys in between.
            if (bar is >= 8 and < 20 && bar % 4 == 0) Play(s, bar % 8 == 0 ? phraseA : phraseA2, bar, "bell", Bell, 0.2f, 0.1f, 0.3f, 0.3f);
            if (inB && bar % 4 == 0) Play(s, phraseB, bar, "bell", Bell, 0.2f, 0.1f, 0.3f, 0.3f);
            // The electric piano takes the tune an octave up: phraseA at bar 28 and phraseA2 at
            // bar 32.
            if (bar is >= 28 and < 36 && bar % 4 == 0) Play(s, bar % 8 == 4 ? phraseA : phraseA2, bar, "epl", EPiano, 0.2f, -0.1f, 0.3f, 0.3f, 12);
        }
        return s.Mixdown(roomLevel: 0.5f, echoLevel: 0.35f, echoBeats: 0.75, echoFeedback: 0.35f);
    }

    static float[] RaceDrive(Song s)
    {
        string[] a = { "Am", "F", "C", "G" }, b = { "F", "G", "Em", "Am" };
        var kick = Instruments.Kick(1f);
        var clap = Instruments.Clap();
        var open = Instruments.Hat(0.09f, 43);
        var closed = Instruments.Hat(0.02f);
        var cymbal = Instruments.Cymbal();
        // These steps over tonic 9 are the natural minor scale on A, the same notes as the chords
        // use.
        var melody = new Melody(124, ScaleOf(9, new[] { 0, 2, 3, 5, 7, 8, 10 }), 64, 79);
        (double, double)[][] rhythm =
        {
            new[] { (0.0, 0.75), (0.75, 0.75), (1.5, 0.5), (2.0, 1.0), (3.0, 0.5), (3.5, 0.5) },
            new[] { (0.0, 1.5), (1.5, 0.5), (2.0, 2.0) },
            new[] { (0.5, 0.5), (1.0, 0.5), (1.5, 0.5), (2.0, 0.75), (2.75, 1.25) },
            new[] { (0.0, 3.5) },
        };
        // Hook and answer are both written over round b, so they may only be played where b's
        // chords sound.
        var hook = melody.Phrase(b, rhythm, 72);
        var answer = melody.Phrase(b, new[] { rhythm[2], rhythm[0], rhythm[1], rhythm[3] }, 76);
        // The noise seed is the frequency in whole hertz, so a given pitch has the same pluck each
        // time and different pitches differ.
        var pluck = (Func<float, float, float, float[]>)((h, t, v) => Instruments.Pluck(h, t, v, (uint)h, 0.3f));
        var bass = (Func<float, float, float, float[]>)((h, t, v) => Instruments.Bass(h, t, v, 0.8f));
        var lead = (Func<float, float, float, float[]>)((h, t, v) => Instruments.Lead(h, t, v));
        int[] arpOrder = { 0, 1, 2, 1, 0, 2, 1, 2 };

        for (int bar = 0; bar < s.Bars; bar++)
        {
            bool inB = bar is >= 24 and < 40 or >= 48 and < 60;
            // Intro is bars 0 to 7, the break 40 to 47 and the outro 60 to 63.
            bool intro = bar < 8, brk = bar is >= 40 and < 48, outro = bar >= 60;
            // The break borrows round b, which lets the hook return in it at bar 44.
            string chord = (inB || brk ? b : a)[bar % 4];
            Chord(s, chord, bar * 4, 4, 57, 0.07f, "pad", (h, t, v) => Instruments.Pad(h, t, v, inB ? 1.2f : 0.9f), 0.8f, 0.4f, pump: true);
            if (!outro)
            {
                var tones = Chords.Voice(chord, 64);
                // Order entries are taken modulo the number of chord tones, so they stay in range
                // for any non-empty voicing. In odd bars the second half jumps up an octave.
                for (int i = 0; i < 16; i++)
                    s.Place(bar * 4 + i * 0.25, s.Note("arp", tones[arpOrder[i % 8] % tones.Length] + (i >= 8 && bar % 2 == 1 ? 12 : 0), 0.2, i % 4 == 0 ? 0.8f : 0.55f, pluck),
                        inB ? 0.11f : 0.16f, (i % 2 == 0 ? 0.3f : -0.3f), 0.2f, 0.25f, pump: true);
            }
            // True from bar 4 on: the bass joins halfway through the intro, along with the kick.
            if (!intro || bar >= 4)
            {
                int root = Chords.Bass(chord, 33);
                // Eighth notes alternate between the root and its octave, the root being the
                // louder.
                for (int e = 0; e < 8; e++)
                    s.Place(bar * 4 + e * 0.5, s.Note("bass", root + (e % 2 == 1 ? 12 : 0), 0.4, e % 2 == 0 ? 0.9f : 0.7f, bass), brk ? 0.3f : 0.42f, 0f, 0f, 0f, pump: true);
            }
            if (bar >= 4 && !brk)
            {
                Steps(s, bar, "x...x...x...x...", kick, 0.8f, kick: true);
                if (!intro) Steps(s, bar, "....x.......x...", clap, 0.35f, 0f, 0.25f);
            }
            Steps(s, bar, "..x...x...x...x.", open, 0.09f, 0.25f);
            if (!intro) Steps(s, bar, brk ? "o.o.o.o.o.o.o.o." : "oxo.oxo.oxo.oxoo", closed, 0.07f, -0.3f);
            // A clap roll fills the last bar of the break and leads into bar 48.
            if (bar == 47) Steps(s, bar, "....o.o.oooooooo", clap, 0.2f, 0f, 0.2f);
            if (bar is 8 or 24 or 48) s.Place(bar * 4, cymbal, 0.12f, 0.2f, 0.3f);
            if (inB && bar % 8 == (bar >= 48 ? 0 : 0)) Play(s, hook, bar, "lead", lead, 0.2f, 0f, 0.2f, 0.3f);
            // The answer comes in at bars 28, 36 and 52, four bars after a hook.
            if (inB && bar % 8 == 4) Play(s, answer, bar, "lead", lead, 0.2f, 0f, 0.2f, 0.3f);
            if (brk && bar % 4 == 0 && bar >= 44) Play(s, hook, bar, "lead", lead, 0.12f, 0f, 0.35f, 0.4f);
        }
        return s.Mixdown(roomLevel: 0.3f, echoLevel: 0.3f, echoBeats: 0.75, echoFeedback: 0.4f);
    }

    static float[] Pursuit(Song s)
    {
        string[] a = { "Em", "Em", "C", "B7" }, b = { "Am", "Em", "C", "B7" };
        var kick = Instruments.Kick(1.1f);
        var snare = Instruments.Snare();
        var hat = Instruments.Hat(0.018f, 47);
        var tomHi = Instruments.Tom(140f);
        var tomLo = Instruments.Tom(95f);
        var cymbal = Instruments.Cymbal();
        // Harmonic minor on E: the raised seventh, 4 + 11 = 15, wraps to pitch class 3 (D sharp),
        // which the B7 chord contains.
        var melody = new Melody(138, ScaleOf(4, new[] { 0, 2, 3, 5, 7, 8, 11 }), 64, 76);
        (double, double)[][] rhythm =
        {
            new[] { (0.0, 2.0), (2.0, 1.0), (3.0, 1.0) },
            new[] { (0.0, 1.5), (1.5, 1.5), (3.0, 1.0) },
            new[] { (0.0, 0.5), (0.5, 0.5), (1.0, 1.0), (2.0, 2.0) },
            new[] { (0.0, 4.0) },
        };
        var lineA = melody.Phrase(a, rhythm, 71);
        var lineB = melody.Phrase(b, rhythm, 72);
        var bass = (Func<float, float, float, float[]>)((h, t, v) => Instruments.Bass(h, t, v, 0.9f));
        var stab = (Func<float, float, float, float[]>)((h, t, v) => Instruments.Lead(h, t, v, 0.6f));
        var lead = (Func<float, float, float, float[]>)((h, t, v) => Instruments.Lead(h, t, v, 1.1f));
        // The second sixteenth of each beat is silent, which gives the galloping bass. The loop
        // below reads all 16 characters.
        const string gallop = "x.xxx.xxx.xxx.xx";

        for (int bar = 0; bar < s.Bars; bar++)
        {
            bool intro = bar < 4, brk = bar is >= 36 and < 44, outro = bar >= 60;
            bool inB = bar is >= 20 and < 36;
            string chord = (inB ? b : a)[bar % 4];
            // Through the break the pad opens bar by bar, from brightness 0.5 at bar 36 to 1.2 at
            // bar 43.
            Chord(s, chord, bar * 4, 4, 47, 0.06f, "pad", (h, t, v) => Instruments.Pad(h, t, v, brk ? 0.5f + 0.1f * (bar - 36) : 0.6f), 0.8f, 0.5f, pump: true);
            int root = Chords.Bass(chord, 28);
            for (int i = 0; i < 16; i++)
            {
                if (gallop[i] == '.') continue;
                bool accent = i % 4 == 0;
                // Only the accent on the third beat leaps up an octave.
                s.Place(bar * 4 + i * 0.25, s.Note("bass", root + (accent && i == 8 ? 12 : 0), 0.2, accent ? 0.95f : 0.7f, bass), brk || intro ? 0.3f : 0.42f, 0f, 0f, 0f, pump: true);
            }
            Steps(s, bar, "xoxoxoxoxoxoxoxo", hat, 0.06f, 0.3f);
            if (!intro && !brk && !outro)
            {
                // On every eighth bar kick and snare stop after the first half, and the two toms
                // share the second half without overlapping.
                bool fill = bar % 8 == 7;
                Steps(s, bar, fill ? "x..x..x........." : "x..x..x...x..x..", kick, 0.8f, kick: true);
                Steps(s, bar, fill ? "....x..........." : "....x.......x...", snare, 0.38f, 0.05f, 0.2f);
                if (fill)
                {
                    Steps(s, bar, "........xx..x...", tomHi, 0.3f, 0.35f, 0.2f);
                    Steps(s, bar, "..........xx..xx", tomLo, 0.35f, -0.35f, 0.2f);
                }
                // Short stabs fall off the main beats, at 0.75, 1.5 and 2.75.
                foreach (double at in new[] { 0.75, 1.5, 2.75 })
                    Chord(s, chord, bar * 4 + at, 0.2, 59, 0.06f, "stab", stab, 0.7f, 0.25f, spread: 0.6f);
            }
            // Bar 43 swaps the sparse kick for a roll on the low tom, whose hits are marked as
            // kicks too.
            if (brk) Steps(s, bar, bar == 43 ? "x.x.x.x.xxxxxxxx" : "x.......x.......", bar == 43 ? tomLo : kick, 0.5f, 0f, 0.2f, kick: true);
            if (bar is 4 or 20 or 44) s.Place(bar * 4, cymbal, 0.14f, -0.2f, 0.3f);
            if (inB && bar % 4 == 0) Play(s, lineB, bar, "lead", lead, 0.2f, 0f, 0.25f, 0.3f);
            // The line is an octave higher at bars 44 and 52 and at its written pitch at 48 and
            // 56.
            if (bar is >= 44 and < 60 && bar % 4 == 0) Play(s, lineA, bar, "lead", lead, 0.2f, 0f, 0.25f, 0.3f, bar % 8 == 4 ? 12 : 0);
        }
        return s.Mixdown(roomLevel: 0.3f, echoLevel: 0.25f, echoBeats: 0.5, echoFeedback: 0.35f);
    }

    static float[] MainMenu(Song s)
    {
        string[] a = { "Fmaj7", "G", "Em7", "Am7" }, b = { "Dm7", "G", "Cmaj7", "Am7" };
        var kick = Instruments.Kick(0.8f);
        var snare = Instruments.Snare(0.6f);
        var hat = Instruments.Hat(0.03f, 49);
        var melody = new Melody(96, ScaleOf(0, Major), 67, 84);
        (double, double)[][] rhythm =
        {
            new[] { (0.0, 1.0), (1.0, 0.5), (1.5, 0.5), (2.0, 2.0) },
            new[] { (0.0, 1.5), (1.5, 1.5), (3.0, 1.0) },
            new[] { (0.5, 0.5), (1.0, 1.0), (2.0, 1.0), (3.0, 1.0) },
            new[] { (0.0, 3.0) },
        };
        var tuneA = melody.Phrase(a, rhythm, 76);
        var tuneB = melody.Phrase(b, rhythm, 79);
        // The cast comes before the multiplication, so the seed is three times the whole hertz
        // value.
        var pluck = (Func<float, float, float, float[]>)((h, t, v) => Instruments.Pluck(h, t, v, (uint)h * 3u, 0.6f));
        var bass = (Func<float, float, float, float[]>)((h, t, v) => Instruments.Bass(h, t, v, 0.35f));
        // Index 3 asks for a fourth chord tone; with a three-note voicing the modulo below turns
        // it into the first.
        int[] arp = { 0, 1, 2, 3, 2, 1, 2, 3 };

        for (int bar = 0; bar < s.Bars; bar++)
        {
            // The first and last four bars keep only the pad and the plucked arpeggio, so the
            // loop's end runs easily into its start.
            bool intro = bar < 4, outro = bar >= 36;
            bool inB = bar is >= 12 and < 20 or >= 28 and < 36;
            string chord = (inB ? b : a)[bar % 4];
            Chord(s, chord, bar * 4, 4, 53, 0.07f, "pad", (h, t, v) => Instruments.Pad(h, t, v, 1f), 0.8f, 0.5f);
            var tones = Chords.Voice(chord, 60);
            for (int e = 0; e < 8; e++)
                s.Place(bar * 4 + e * 0.5, s.Note("arp", tones[arp[e] % tones.Length], 0.45, e % 2 == 0 ? 0.8f : 0.6f, pluck), 0.16f, e % 2 == 0 ? -0.35f : 0.35f, 0.3f, 0.3f);
            if (!intro && !outro)
            {
                int root = Chords.Bass(chord, 36);
                s.Place(bar * 4, s.Note("bass", root, 1.5, 0.85f, bass), 0.5f);
                s.Place(bar * 4 + 2.5, s.Note("bass", root, 0.5, 0.65f, bass), 0.42f);
                // The bass closes the bar on the fifth above the root.
                s.Place(bar * 4 + 3, s.Note("bass", root + 7, 1, 0.7f, bass), 0.42f);
                Steps(s, bar, "x.......x.x.....", kick, 0.6f, kick: true);
                Steps(s, bar, "....x.......x...", snare, 0.25f, 0.1f, 0.35f);
                Steps(s, bar, "o.x.o.x.o.x.o.xo", hat, 0.06f, 0.3f, 0.1f);
            }
            if (bar is >= 12 and < 20 && bar % 4 == 0) Play(s, bar % 8 == 4 ? tuneB : tuneA, bar, "bell", Bell, 0.22f, 0.1f, 0.35f, 0.3f);
            if (bar is >= 20 and < 28 && bar % 4 == 0) Play(s, tuneA, bar, "bell", Bell, 0.2f, -0.1f, 0.35f, 0.3f);
            // The second tune moves from the bell to the electric piano for bars 28 to 35,
            // starting at 28 and again at 32.
            if (bar is >= 28 and < 36 && bar % 4 == 0) Play(s, tuneB, bar, "ep", EPiano, 0.2f, 0.1f, 0.35f, 0.3f);
        }
        // Room and echo are set once for the whole piece; individual notes choose only how much
        // they send to each.
        return s.Mixdown(roomLevel: 0.55f, echoLevel: 0.3f, echoBeats: 0.75, echoFeedback: 0.35f);
    }
}
