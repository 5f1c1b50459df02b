/*
 * Checks the game's audio by reading clip samples directly: length, loudness, peak range, loop
 * joins, and how crash strength selects a clip and its volume. Rms supplies the loudness figure
 * for music and effects alike. No scene or runtime is built, because Sounds hands out its clips on
 * request.
 */
using Dentwave.Engine.Audio;
using Dentwave.Game.content;

namespace Dentwave.Game.Tests.content;

public class SoundsTests
{
    /// <summary>
    /// Root mean square over the whole clip: a steady 0.05 signal gives 0.05, while one loud click
    /// in silence stays near zero, which a peak test would miss.
    /// </summary>
    static float Rms(AudioClip c) => MathF.Sqrt(c.Samples.Average(v => v * v));

    [Fact]
    public void Music_loops_last_one_to_three_minutes_and_stay_within_full_scale()
    {
        for (int i = 0; i < Sounds.MusicNames.Length; i++)
        {
            var m = Sounds.Music(i);
            Assert.InRange(m.Length, 60f, 180f);
            Assert.Equal(Sounds.MusicNames[i], m.Name);
            var s = m.Samples;
            Assert.All(s, v => Assert.InRange(v, -1f, 1f));
            Assert.True(Rms(m) > 0.05f, $"{m.Name} is nearly silent");
            // The loop point: the last and first samples are close, so no click when it wraps.
            Assert.True(MathF.Abs(s[^1] - s[0]) < 0.1f, $"{m.Name} clicks at the loop");
        }
        // Compares exact lengths, so two of the first four tracks with equal duration fail here
        // even if their sound differs.
        Assert.Equal(4, Enumerable.Range(0, 4).Select(i => Sounds.Music(i).Length).Distinct().Count());
    }

    [Fact]
    public void Effects_are_short_loud_enough_and_loops_join_without_a_click()
    {
        foreach (var clip in new[] { Sounds.Engine, Sounds.Skid, Sounds.Coin, Sounds.TrailerConnect, Sounds.TrailerDisconnect }.Concat(Sounds.Crashes))
        {
            Assert.InRange(clip.Length, 0.1f, 2f);
            Assert.All(clip.Samples, v => Assert.InRange(v, -1f, 1f));
            Assert.True(Rms(clip) > 0.02f, clip.Name);
        }
        foreach (var loop in new[] { Sounds.Engine, Sounds.Skid })
            Assert.True(MathF.Abs(loop.Samples[^1] - loop.Samples[0]) < 0.05f, $"{loop.Name} clicks at the loop");
        // xUnit compares arrays by content, so two separate clips holding identical samples would
        // fail.
        Assert.NotEqual(Sounds.TrailerConnect.Samples, Sounds.TrailerDisconnect.Samples);
    }

    [Fact]
    public void Harder_crashes_sound_longer_and_louder()
    {
        var (light, lv) = Sounds.Crash(0.1f);
        var (mid, mv) = Sounds.Crash(0.5f);
        var (heavy, hv) = Sounds.Crash(1f);
        Assert.True(light.Length < mid.Length && mid.Length < heavy.Length);
        Assert.True(lv < mv && mv < hv && hv <= 1f);
        Assert.Same(heavy, Sounds.Crash(7f).clip); // out of range clamps
    }
}
