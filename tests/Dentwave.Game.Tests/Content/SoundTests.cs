/*
 * Checks the generated sound by measuring its samples: level, length, stereo spread, and how well
 * loops join. Measure holds the shared arithmetic, and RenderedMusic prepares the music once so
 * that the tests in MusicTests read the same arrays. SongTests compares two renders of one pattern
 * to prove that tails wrap round the loop, while EffectTests and SoundSetTests cover effects,
 * crash strengths and the engine loop. The limits are bands, not exact values, so a sound can be
 * retuned within them without breaking a test.
 */
using Dentwave.Engine.Audio;
using Dentwave.Game.Assets;
using Dentwave.Game.Assets.Audio;
using Dentwave.Game.Data;
using Dentwave.Game.Stages;
using Dentwave.Game.Dev;

namespace Dentwave.Game.Tests.Content;

static class Measure
{
    public static float Peak(float[] s) => s.Max(MathF.Abs);

    /// <summary>
    /// Ten times the log of the mean square equals twenty times the log of the RMS, so no square
    /// root is needed. The added 1e-12 keeps silence at -120 dB instead of minus infinity. The span
    /// must not be empty, or the division yields NaN.
    /// </summary>
    public static float RmsDb(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * v;
        return 10f * MathF.Log10((float)(sum / s.Length) + 1e-12f);
    }

    /// <summary>
    /// How far the first frame strays from where the last two frames were heading, against the same
    /// measure inside the clip: a seam shows as a kink no inner sample comes near.
    /// </summary>
    public static (float join, float inner) Kink(float[] s, int channels)
    {
        int frames = s.Length / channels;
        // Reads the first channel only, and wraps the frame number at both ends so that the clip
        // is treated as a ring.
        float At(int f) => s[((f % frames + frames) % frames) * channels];
        var inner = new List<float>(frames);
        // The second difference is zero on a straight line and grows with a bend: samples 0.1,
        // 0.2, 0.5 give 0.5 - 0.4 + 0.1 = 0.2.
        for (int f = 1; f < frames - 1; f++) inner.Add(MathF.Abs(At(f + 1) - 2 * At(f) + At(f - 1)));
        inner.Sort();
        // Two second differences span the seam, one centred on the last frame and one on the
        // first, and the worse one counts.
        float join = MathF.Max(MathF.Abs(At(0) - 2 * At(frames - 1) + At(frames - 2)), MathF.Abs(At(1) - 2 * At(0) + At(frames - 1)));
        // Takes the 99.9% point and not the maximum, so a few sharp attacks inside the clip can't
        // excuse a bad seam. With 44100 frames there are 44098 values, index 44053 is used, and
        // the 44 largest are passed over.
        return (join, inner[(int)(inner.Count * 0.999)]);
    }
}

/// <summary>Renders every piece of music once for all the music tests.</summary>
public sealed class RenderedMusic
{
    public readonly float[][] Tracks;
    public RenderedMusic()
    {
        // Starts the preparation of all pieces before waiting for any, so they can overlap; the
        // samples are read only once every task is done.
        var work = Enumerable.Range(0, MusicTracks.Count).Select(i => MusicTracks.Clip(i).Prepare()).ToArray();
        Task.WaitAll(work);
        Tracks = Enumerable.Range(0, MusicTracks.Count).Select(i => MusicTracks.Clip(i).Samples).ToArray();
    }
}

/// <summary>
/// xUnit makes a new MusicTests for each test but hands them one shared fixture, so the arrays must
/// be treated as read-only.
/// </summary>
public class MusicTests(RenderedMusic music) : IClassFixture<RenderedMusic>
{
    [Fact]
    public void There_are_four_distinct_pieces_of_one_to_three_minutes()
    {
        Assert.True(MusicTracks.Count >= 4);
        Assert.Equal(MusicTracks.Count, Enumerable.Range(0, MusicTracks.Count).Select(MusicTracks.Name).Distinct().Count());
        for (int i = 0; i < MusicTracks.Count; i++)
        {
            var clip = MusicTracks.Clip(i);
            // Both ways of asking for a piece must return the one clip, otherwise a piece could be
            // rendered and held more than once.
            Assert.Same(clip, GameSounds.Music(i));
            Assert.Same(clip, GameSounds.Get($"music{i}"));
            Assert.Equal(2, clip.Channels);
            Assert.InRange(clip.Length, 60f, 180f);
            // SampleCount counts frames, so the interleaved stereo array holds twice as many
            // floats.
            Assert.Equal(clip.SampleCount * 2, music.Tracks[i].Length);
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => MusicTracks.Clip(MusicTracks.Count));
        Assert.Throws<ArgumentOutOfRangeException>(() => MusicTracks.Name(-1));
    }

    [Fact]
    public void Every_piece_stays_below_full_scale_and_never_drops_out()
    {
        for (int i = 0; i < MusicTracks.Count; i++)
        {
            var s = music.Tracks[i];
            string name = MusicTracks.Name(i);
            Assert.True(s.All(float.IsFinite), name);
            Assert.InRange(Measure.Peak(s), 0.5f, 0.9f);
            Assert.InRange(Measure.RmsDb(s), -24f, -10f);
            // Every 8 s of the loop carries music: quiet intros, no holes.
            int window = 8 * 44100 * 2;
            // Steps through whole windows of 705600 floats, which is 8 s of stereo; a shorter
            // remainder at the end is not measured. Dividing the start by 88200 floats per second
            // gives the time for the message.
            for (int start = 0; start + window <= s.Length; start += window)
                Assert.True(Measure.RmsDb(s.AsSpan(start, window)) > -34f, $"{name} falls silent at {start / 88200} s");
            // The two sides differ: parts are spread, not one mono copy.
            float side = 0f;
            // Looks at every seventh frame, which is enough to find a difference between left and
            // right at less cost.
            for (int f = 0; f < s.Length / 2; f += 7) side = MathF.Max(side, MathF.Abs(s[2 * f] - s[2 * f + 1]));
            Assert.True(side > 0.05f, $"{name} is mono");
        }
    }

    [Fact]
    public void Every_piece_loops_without_a_seam()
    {
        for (int i = 0; i < MusicTracks.Count; i++)
        {
            var (join, inner) = Measure.Kink(music.Tracks[i], 2);
            Assert.True(join <= inner, $"{MusicTracks.Name(i)}: kink {join} at the loop point, 99.9% of inner kinks below {inner}");
        }
    }
}

/// <summary>The loop writer: whatever rings past the end must come round to the start.</summary>
public class SongTests
{
    // Two laps of a piece must be the piece twice over, to the sample, if every tail wraps.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0f, 0.5f)]
    public void Two_laps_equal_one_lap_twice(float room, float echo)
    {
        // Lays the same pattern once per two bars, which is 8 position units, so Render(2) holds
        // one lap and Render(4) two.
        float[] Render(int bars)
        {
            var song = new Song(120f, bars);
            var hit = Instruments.Pad(220f, 1.5f, 1f);
            for (int lap = 0; lap < bars / 2; lap++)
            {
                // Starts half a unit before the lap ends, so its tail crosses the boundary. In the
                // two-lap render the first tail runs into the second lap; in the one-lap render it
                // has to come round to the start for the results to match.
                song.Place(lap * 8 + 7.5, hit, 0.5f, 0.3f, reverb: 0.5f, echo: 0.5f);
                song.Place(lap * 8 + 1, hit, 0.3f, -0.3f, pump: true);
                song.MarkKick(lap * 8 + 7.75);
            }
            return song.Mixdown(room, echo, 0.75, 0.5f);
        }
        var one = Render(2);
        var two = Render(4);
        Assert.Equal(2 * one.Length, two.Length);
        float worst = 0f;
        // Compares both halves of the long render with the short one. A tail cut off at the end
        // would show up as a difference near the start of a lap.
        for (int i = 0; i < one.Length; i++)
            worst = MathF.Max(worst, MathF.Max(MathF.Abs(two[i] - one[i]), MathF.Abs(two[one.Length + i] - one[i])));
        // Allows a small difference, since the effects need not settle to bit-equal values over
        // laps of different number.
        Assert.True(worst < 2e-3f, $"the laps differ by {worst}");
    }
}

public class EffectTests
{
    [Fact]
    public void Every_effect_is_clean_and_audible()
    {
        foreach (var name in GameSounds.EffectNames)
        {
            var clip = GameSounds.Get(name);
            var s = clip.Samples;
            Assert.Same(clip, GameSounds.Get(name));
            Assert.True(s.All(float.IsFinite), name);
            Assert.InRange(Measure.Peak(s), 0.25f, 0.95f);
            Assert.InRange(Measure.RmsDb(s), -30f, -5f);
            Assert.InRange(clip.Length, 0.1f, 3f);
        }
        var e = Assert.Throws<ArgumentException>(() => GameSounds.Get("horn"));
        // The error has to repeat the unknown name and mention a known one, so a typing mistake
        // can be put right from the message.
        Assert.Contains("'horn'", e.Message);
        Assert.Contains("coin", e.Message);
    }

    [Theory]
    [InlineData("engine")]
    [InlineData("skid")]
    public void Loops_join_without_a_seam(string name)
    {
        var (join, inner) = Measure.Kink(GameSounds.Get(name).Samples, 1);
        Assert.True(join <= inner, $"kink {join} at the loop point, 99.9% of inner kinks below {inner}");
    }

    [Fact]
    public void Harder_crashes_are_louder_and_longer()
    {
        var levels = new[] { 0f, 0.25f, 0.5f, 0.75f, 1f }.Select(s => GameSounds.Crash(s)).ToArray();
        for (int i = 1; i < levels.Length; i++)
        {
            // Each step in strength must add more than 1 dB, so a barely measurable rise is not
            // enough.
            Assert.True(Measure.RmsDb(levels[i].Samples) > Measure.RmsDb(levels[i - 1].Samples) + 1f, $"level {i} is not louder");
            Assert.True(Measure.Peak(levels[i].Samples) > Measure.Peak(levels[i - 1].Samples));
            Assert.True(levels[i].Length > levels[i - 1].Length);
        }
        // Takes 1 and 2 are variations of the default crash: different samples, but the same
        // length and a level within 2 dB, so the choice of take doesn't change how hard a hit
        // seems.
        for (int take = 1; take < 3; take++)
        {
            var other = new[] { 0f, 0.25f, 0.5f, 0.75f, 1f }.Select(s => GameSounds.Crash(s, take)).ToArray();
            for (int i = 0; i < levels.Length; i++)
            {
                Assert.NotEqual(levels[i].Samples, other[i].Samples);
                Assert.InRange(Measure.RmsDb(other[i].Samples) - Measure.RmsDb(levels[i].Samples), -2f, 2f);
                Assert.Equal(levels[i].Length, other[i].Length);
            }
        }
        // Take numbers wrap by three: 3001 leaves remainder 1. A negative take must wrap upward,
        // so -1 means take 2, although the C# remainder of -1 by 3 is -1.
        Assert.Same(GameSounds.Crash(0.5f, 1), GameSounds.Crash(0.5f, 1 + 3 * 1000));
        Assert.Same(GameSounds.Crash(0.5f, 2), GameSounds.Crash(0.5f, -1));
        Assert.Same(levels[0], GameSounds.Crash(-3f));
        // NaN fails ordinary comparisons and could slip through a clamp, so it is pinned to the
        // lightest crash here.
        Assert.Same(levels[0], GameSounds.Crash(float.NaN));
        Assert.Same(levels[^1], GameSounds.Crash(9f));
    }

    [Fact]
    public void The_engine_loop_sounds_faster_as_the_revs_pitch_it_up()
    {
        // Played through the mixer, a higher pitch really is a faster waveform.
        int Crossings(float pitch)
        {
            var device = AudioDevice.Offline();
            device.Mixer.Start(GameSounds.Engine, 1f, pitch, loop: true);
            var buffer = new float[44100 * 2];
            device.Mixer.Render(buffer);
            int n = 0;
            for (int f = 1; f < buffer.Length / 2; f++) if (buffer[2 * f] >= 0f != buffer[2 * f - 2] >= 0f) n++;
            return n;
        }
        // The controller pitches the loop from about 0.5 at idle to 2 at the limiter.
        var counts = new[] { 0.5f, 0.7f, 1f, 1.4f, 2f }.Select(Crossings).ToArray();
        for (int i = 1; i < counts.Length; i++) Assert.True(counts[i] > counts[i - 1], string.Join(", ", counts));
        // Pitch rises fourfold from 0.5 to 2, so the crossings should too; the band of 3 to 5
        // leaves room for resampling and for where the second cuts the loop.
        Assert.InRange(counts[^1] / (float)counts[0], 3f, 5f);
    }
}

/// <summary>Broad checks on the whole sound set.</summary>
public class SoundSetTests
{
    static float Rms(AudioClip c) => MathF.Sqrt(c.Samples.Average(v => v * v));
    static IEnumerable<AudioClip> Crashes => new[] { 0f, 0.25f, 0.5f, 0.75f, 1f }.Select(s => GameSounds.Crash(s));

    [Fact]
    public void Music_loops_last_one_to_three_minutes_and_stay_within_full_scale()
    {
        for (int i = 0; i < MusicTracks.Count; i++)
        {
            var m = GameSounds.Music(i);
            Assert.InRange(m.Length, 60f, 180f);
            Assert.Equal(MusicTracks.Name(i), m.Name);
            var s = m.Samples;
            Assert.All(s, v => Assert.InRange(v, -1f, 1f));
            Assert.True(Rms(m) > 0.05f, $"{m.Name} is nearly silent");
            // The loop point: the last and first samples are close, so no click when it wraps.
            Assert.True(MathF.Abs(s[^1] - s[0]) < 0.1f, $"{m.Name} clicks at the loop");
        }
        // Needs at least four pieces, and no two of the first four may have the same length.
        Assert.Equal(4, Enumerable.Range(0, 4).Select(i => GameSounds.Music(i).Length).Distinct().Count());
    }

    [Fact]
    public void Effects_are_short_loud_enough_and_loops_join_without_a_click()
    {
        foreach (var clip in new[] { GameSounds.Engine, GameSounds.Skid, GameSounds.Coin, GameSounds.TrailerConnect, GameSounds.TrailerDisconnect }.Concat(Crashes))
        {
            Assert.InRange(clip.Length, 0.1f, 2f);
            Assert.All(clip.Samples, v => Assert.InRange(v, -1f, 1f));
            Assert.True(Rms(clip) > 0.02f, clip.Name);
        }
        // Compares the last sample with the first, a plainer test than the kink measure: it
        // catches a jump in value but not a change of slope.
        foreach (var loop in new[] { GameSounds.Engine, GameSounds.Skid })
            Assert.True(MathF.Abs(loop.Samples[^1] - loop.Samples[0]) < 0.05f, $"{loop.Name} clicks at the loop");
        Assert.NotEqual(GameSounds.TrailerConnect.Samples, GameSounds.TrailerDisconnect.Samples);
    }

    [Fact]
    public void Harder_crashes_sound_longer_and_louder()
    {
        var light = GameSounds.Crash(0.1f);
        var mid = GameSounds.Crash(0.5f);
        var heavy = GameSounds.Crash(1f);
        Assert.True(light.Length < mid.Length && mid.Length < heavy.Length);
        Assert.True(Rms(light) < Rms(mid) && Rms(mid) < Rms(heavy));
        Assert.Same(heavy, GameSounds.Crash(7f)); // out of range clamps
    }
}
