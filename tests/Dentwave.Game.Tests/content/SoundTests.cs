/*
 * Measures the game's generated music and sound effects as raw samples, since no one listens
 * during a test. Measure turns samples into a peak, a loudness in decibels and a figure for how
 * smoothly a loop closes, and the test classes hold those against limits. RenderedMusic prepares
 * the music tracks once and hands the sample arrays to MusicTests, while EffectTests asks
 * GameSounds for each clip directly.
 */
using Dentwave.Engine.Audio;
using Dentwave.Game.content;

namespace Dentwave.Game.Tests.content;

static class Measure
{
    public static float Peak(float[] s) => s.Max(MathF.Abs);

    /// <summary>
    /// Ten times the logarithm of the mean square equals twenty times that of the RMS. A sine of
    /// amplitude 0.5 has a mean square of 0.125, about -9 dB. The added 1e-12 keeps silence at -120
    /// dB instead of minus infinity.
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
        // Samples are interleaved, so multiplying by channels picks the first channel of a frame;
        // the others are not measured.
        float At(int f) => s[((f % frames + frames) % frames) * channels];
        var inner = new List<float>(frames);
        // The second difference is 0 on a straight line and grows with a bend: 1, 2, 3 gives 0,
        // while 1, 2, 5 gives 2.
        for (int f = 1; f < frames - 1; f++) inner.Add(MathF.Abs(At(f + 1) - 2 * At(f) + At(f - 1)));
        inner.Sort();
        // Two triples of frames span the loop point, one centred on the last frame and one on the
        // first; the worse of them counts.
        float join = MathF.Max(MathF.Abs(At(0) - 2 * At(frames - 1) + At(frames - 2)), MathF.Abs(At(1) - 2 * At(0) + At(frames - 1)));
        // Taking the 99.9% point ignores the few sharpest bends, such as drum hits, that would
        // make the limit too generous. With 44098 inner values the index is 44053, which leaves 44
        // above it. At least three frames are needed, or the list is empty.
        return (join, inner[(int)(inner.Count * 0.999)]);
    }
}

/// <summary>Renders every piece of music once for all the music tests.</summary>
public sealed class RenderedMusic
{
    public readonly float[][] Tracks;
    public RenderedMusic()
    {
        // ToArray starts all the preparations before the wait, so they can overlap. Samples are
        // read only after WaitAll, which also throws if one of them failed.
        var work = Enumerable.Range(0, MusicTracks.Count).Select(i => MusicTracks.Clip(i).Prepare()).ToArray();
        Task.WaitAll(work);
        Tracks = Enumerable.Range(0, MusicTracks.Count).Select(i => MusicTracks.Clip(i).Samples).ToArray();
    }
}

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
            Assert.Same(clip, GameSounds.Music(i));
            Assert.Same(clip, GameSounds.Get($"music{i}"));
            Assert.Equal(2, clip.Channels);
            Assert.InRange(clip.Length, 60f, 180f);
            // SampleCount counts frames, so a stereo track holds twice as many floats.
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
            // Windows do not overlap, and a remainder shorter than 8 s at the end is not measured.
            // One window is 705600 floats, and 88200 floats make one second of stereo in the
            // message.
            for (int start = 0; start + window <= s.Length; start += window)
                Assert.True(Measure.RmsDb(s.AsSpan(start, window)) > -34f, $"{name} falls silent at {start / 88200} s");
            // The two sides differ: parts are spread, not one mono copy.
            float side = 0f;
            // Looking at every seventh frame is enough to find a difference between the sides and
            // keeps the loop short.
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
        // The error must quote the unknown name and also mention a known one, so that a mistyped
        // name is easy to correct.
        var e = Assert.Throws<ArgumentException>(() => GameSounds.Get("horn"));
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
        var levels = new[] { 0f, 0.25f, 0.5f, 0.75f, 1f }.Select(GameSounds.Crash).ToArray();
        for (int i = 1; i < levels.Length; i++)
        {
            // Each step up must add more than 1 dB, not just any rounding difference.
            Assert.True(Measure.RmsDb(levels[i].Samples) > Measure.RmsDb(levels[i - 1].Samples) + 1f, $"level {i} is not louder");
            Assert.True(Measure.Peak(levels[i].Samples) > Measure.Peak(levels[i - 1].Samples));
            Assert.True(levels[i].Length > levels[i - 1].Length);
        }
        // Strengths outside 0 to 1 are clamped, and NaN counts as 0. Assert.Same also requires the
        // clip to be reused, not rendered again.
        Assert.Same(levels[0], GameSounds.Crash(-3f));
        Assert.Same(levels[0], GameSounds.Crash(float.NaN));
        Assert.Same(levels[^1], GameSounds.Crash(9f));
    }

    [Fact]
    public void Engine_pitch_climbs_with_the_revs_and_the_mix_follows()
    {
        var revs = Enumerable.Range(0, 21).Select(i => i / 20f).ToArray();
        var pitch = revs.Select(EngineSound.Pitch).ToArray();
        for (int i = 1; i < pitch.Length; i++) Assert.True(pitch[i] > pitch[i - 1]);
        // An octave and a half is a factor of about 2.83, so the limit of 3 lies slightly above
        // it.
        Assert.True(pitch[^1] / pitch[0] >= 3f, "idle to limiter spans less than an octave and a half");
        Assert.Equal(pitch[0], EngineSound.Pitch(-1f));
        Assert.Equal(pitch[0], EngineSound.Pitch(float.NaN));
        Assert.Equal(pitch[^1], EngineSound.Pitch(5f));
        Assert.True(EngineSound.Volume(1f, 1f) > EngineSound.Volume(0f, 0f));

        // Played through the mixer, a higher pitch really is a faster waveform.
        int Crossings(float r)
        {
            // A new device for each call keeps the voice started by an earlier call out of the
            // measurement.
            var device = AudioDevice.Offline();
            device.Mixer.Start(GameSounds.Engine, 1f, EngineSound.Pitch(r), loop: true);
            var buffer = new float[44100 * 2];
            device.Mixer.Render(buffer);
            int n = 0;
            // Counts sign changes on the left channel; a faster waveform crosses zero more often
            // in the same 44100 frames.
            for (int f = 1; f < buffer.Length / 2; f++) if (buffer[2 * f] >= 0f != buffer[2 * f - 2] >= 0f) n++;
            return n;
        }
        var counts = new[] { 0f, 0.5f, 1f }.Select(Crossings).ToArray();
        Assert.True(counts[0] < counts[1] && counts[1] < counts[2], string.Join(", ", counts));
    }
}
