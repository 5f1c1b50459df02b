/*
 * Tests sound from the clip's buffer through the mixer to the source component in a scene. Except
 * in the last test, no sound card is involved: the test calls Render itself and reads the numbers
 * that would have been heard. Output is interleaved stereo, so frame f has its left sample at 2f
 * and its right at 2f + 1. Stops, pitch, pan and volume may take some frames to settle, which is
 * why many checks render a stretch first and read its end.
 */
using Dentwave.Engine.Audio;
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Engine.Tests.Core;

namespace Dentwave.Engine.Tests.Audio;

public class AudioClipTests
{
    /// <summary>
    /// SampleCount counts frames, not array entries: 88200 samples in 2 channels are 44100 frames,
    /// which last 1 s at 44100 Hz.
    /// </summary>
    [Theory]
    [InlineData(44100, 1, 44100, 44100, 1.0)]
    [InlineData(88200, 2, 44100, 44100, 1.0)]
    [InlineData(11025, 1, 22050, 11025, 0.5)]
    [InlineData(3, 1, 48000, 3, 3 / 48000.0)]
    public void Length_and_sample_count_follow_the_buffer(int samples, int channels, int rate, int frames, double seconds)
    {
        var clip = new AudioClip("c", new float[samples], channels, rate);
        Assert.Equal(frames, clip.SampleCount);
        Assert.Equal(seconds, clip.Length, 1e-7);
        Assert.True(clip.IsReady);
    }

    /// <summary>
    /// The first row breaks two rules, as 10 does not divide by 3 either, and the message must
    /// still name the channel count.
    /// </summary>
    [Theory]
    [InlineData(10, 3, 44100, "only mono or stereo")]
    [InlineData(11, 2, 44100, "do not split")]
    [InlineData(0, 1, 44100, "no samples")]
    [InlineData(10, 1, 100, "sample rate 100")]
    public void Bad_buffers_are_refused_with_a_reason(int samples, int channels, int rate, string reason)
    {
        var e = Assert.Throws<ArgumentException>(() => new AudioClip("bad", new float[samples], channels, rate));
        Assert.Contains(reason, e.Message);
        Assert.Contains("bad", e.Message);
    }

    [Fact]
    public async Task A_deferred_clip_knows_its_length_before_it_is_rendered()
    {
        // Holds the render back until Set, so that IsReady is false for certain and not by luck of
        // timing. A render run inside Deferred or Prepare would block here for ever.
        var gate = new ManualResetEventSlim();
        var clip = AudioClip.Deferred("later", 1000, 2, 44100, () => { gate.Wait(); return new float[2000]; });
        Assert.False(clip.IsReady);
        Assert.Equal(1000 / 44100f, clip.Length, 6);
        var ready = clip.Prepare();
        // A second Prepare joins the render under way and gets the same task, so the clip is not
        // made twice.
        Assert.Same(ready, clip.Prepare());
        gate.Set();
        await ready;
        Assert.True(clip.IsReady);
        Assert.Equal(2000, clip.Samples.Length);

        // Promises 10 mono frames but delivers 7, which must fail the clip, since its length was
        // given out before.
        var wrong = AudioClip.Deferred("wrong", 10, 1, 44100, () => new float[7]);
        var mixer = new AudioMixer();
        // Looping rules out that the voice ends by reaching the clip's end, so only the failure
        // can finish it.
        var waiting = mixer.Start(wrong, 1f, 1f, loop: true);
        var e = await Assert.ThrowsAsync<InvalidOperationException>(wrong.Prepare);
        Assert.Contains("expected 10", e.Message);
        Assert.True(wrong.IsFailed);
        // The voice learns of the failure when the mixer next renders.
        mixer.Render(new float[64]);
        Assert.True(waiting.IsDone);             // a sound that cannot be made ends instead of waiting for ever
    }

    [Fact]
    public void A_failed_render_nobody_waits_for_is_not_raised_again_when_collected()
    {
        // The event is shared by the whole process, so a unique mark tells this failure from those
        // of other tests.
        var mark = Guid.NewGuid().ToString("N");
        var unobserved = 0;
        EventHandler<UnobservedTaskExceptionEventArgs> count = (_, e) =>
        {
            if (e.Exception.ToString().Contains(mark, StringComparison.Ordinal)) Interlocked.Increment(ref unobserved);
        };
        TaskScheduler.UnobservedTaskException += count;
        try
        {
            StartAndForget(mark);
            // An unobserved task exception is raised when the task is finalized, so collection is
            // forced a few times to bring that about.
            for (int i = 0; i < 3; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
            Assert.Equal(0, unobserved);
        }
        finally { TaskScheduler.UnobservedTaskException -= count; }
    }

    /// <summary>The mixer starts a clip whose render fails, as a sound effect played once would, and nothing keeps it.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void StartAndForget(string mark)
    {
        // Clip and mixer are local to this method, which is never inlined, so the test's own frame
        // keeps neither alive when it collects.
        var clip = AudioClip.Deferred("broken", 10, 1, 44100, () => throw new InvalidOperationException(mark));
        new AudioMixer().Start(clip, 1f, 1f, loop: false);
        SpinWait.SpinUntil(() => clip.IsFailed, 5000);
        Thread.Sleep(50); // the task itself ends just after it says so
    }
}

/// <summary>
/// Drives the mixer without a scene. Most clips are at the output rate, flat or a simple shape, so
/// that expected samples can be worked out by hand.
/// </summary>
public class AudioMixerTests
{
    /// <summary>
    /// A flat signal comes out as its value times the gains wherever it is read, and at the output
    /// rate no resampling blurs it.
    /// </summary>
    static AudioClip Constant(float value, int frames, int channels = 1) =>
        new("dc", Enumerable.Repeat(value, frames * channels).ToArray(), channels, AudioMixer.OutputRate);

    /// <summary>
    /// Successive calls carry on where the last one stopped, so a test can listen in stretches.
    /// </summary>
    static float[] Render(AudioMixer m, int frames)
    {
        var buffer = new float[frames * 2];
        m.Render(buffer);
        return buffer;
    }

    [Fact]
    public void One_shots_overlap_and_end_on_their_own()
    {
        var m = new AudioMixer();
        m.Start(Constant(0.5f, 1000), 0.4f, 1f, loop: false);
        var first = Render(m, 500);
        // 0.5 times the volume 0.4 is 0.2, on both sides: a centred mono clip loses no level.
        Assert.All(first, s => Assert.Equal(0.2f, s, 4));

        m.Start(Constant(0.25f, 200), 1f, 1f, loop: false);
        var both = Render(m, 500);
        // The voices add up: 0.2 from the long one and 0.25 from the new one.
        Assert.Equal(0.45f, both[100], 4);        // frame 50: both sound
        Assert.Equal(0.2f, both[2 * 300], 4);     // frame 300: the short one is over
        Assert.Equal(0f, Render(m, 100)[50], 6);  // the long one ends at its last frame
        // Render drops finished voices itself; nobody stopped these.
        Assert.Equal(0, m.VoiceCount);
    }

    [Fact]
    public void A_loop_wraps_and_a_stop_fades_out_instead_of_clicking()
    {
        // Sample i is i / 100, so an output value tells which frame of the clip was read.
        var ramp = new AudioClip("ramp", Enumerable.Range(0, 100).Select(i => i / 100f).ToArray(), 1, AudioMixer.OutputRate);
        var m = new AudioMixer();
        var v = m.Start(ramp, 1f, 1f, loop: true);
        var out1 = Render(m, 250);
        Assert.Equal(0.5f, out1[2 * 150], 4);     // frame 150 is frame 50 of the second lap
        Assert.False(v.IsDone);

        var hold = Constant(0.6f, 44100);
        var w = m.Start(hold, 1f, 1f, loop: true);
        v.Stop();
        // Lets the first voice fade out completely, so the next stretch holds the fade of w alone.
        Render(m, 4410);
        Assert.True(v.IsDone);
        w.Stop();
        var fade = Render(m, 4410);
        for (int f = 1; f < 4410; f++) Assert.True(fade[2 * f] <= fade[2 * (f - 1)] + 1e-6f, $"fade rises at {f}");
        // The fade starts near the full 0.6; a plain cut would also never rise, but would fail
        // here.
        Assert.True(fade[0] > 0.5f);
        Assert.True(w.IsDone && v.IsDone);
        Assert.Equal(0, m.VoiceCount);
    }

    [Fact]
    public void Pitch_sets_the_speed_and_glides_when_it_changes()
    {
        var m = new AudioMixer();
        var fast = m.Start(Constant(0.3f, 1000), 1f, 2f, loop: false);
        // At pitch 2 the 1000 frames last 500 output frames: still playing after 499, over after
        // 501.
        Render(m, 499);
        Assert.False(fast.IsDone);
        Render(m, 2);
        Assert.True(fast.IsDone);

        // Exactly one cycle fits the clip, so the loop's seam makes no jump that MaxStep would
        // mistake for a click.
        var sine = new AudioClip("sine", Enumerable.Range(0, 441).Select(i => MathF.Sin(2 * MathF.PI * i / 441f) * 0.5f).ToArray(), 1, AudioMixer.OutputRate);
        var v = m.Start(sine, 1f, 1f, loop: true);
        var before = Render(m, 441);
        v.Pitch = 3f;                             // a sudden jump in the revs
        var after = Render(m, 441 * 3);
        float steadyStep = MaxStep(before), worst = MaxStep(after);
        // A sine read three times as fast moves up to three times as far per frame. The 0.05 is
        // slack; a skip in the read position would go well beyond it.
        Assert.True(worst <= 3.05f * steadyStep, $"step {worst} against {steadyStep} before");
        Assert.True(v.Time > 0f);
    }

    /// <summary>
    /// The largest change between neighbouring frames, on the left side only, as a measure of
    /// clicks.
    /// </summary>
    static float MaxStep(float[] stereo)
    {
        float worst = 0f;
        for (int f = 1; f < stereo.Length / 2; f++) worst = MathF.Max(worst, MathF.Abs(stereo[2 * f] - stereo[2 * (f - 1)]));
        return worst;
    }

    [Fact]
    public void Master_volume_scales_and_a_pile_of_sounds_never_passes_full_scale()
    {
        var m = new AudioMixer();
        // Twelve voices at 0.5 would add up to 6, six times full scale.
        for (int i = 0; i < 12; i++) m.Start(Constant(0.5f, 5000, 2), 1f, 1f, false);
        var loud = Render(m, 1000);
        Assert.All(loud, s => Assert.InRange(s, -1f, 1f));
        // Guards against meeting the limit by turning everything far down.
        Assert.True(loud[0] > 0.9f);

        m.MasterVolume = 0f;
        // The clips last 5000 frames and only 4000 are used, so the silence at the end comes from
        // the volume, not from voices running out.
        var quiet = Render(m, 3000);
        Assert.Equal(0f, quiet[^1], 4);
        // A value that is no number is refused, while one out of range is pulled in: 7 becomes 1.
        Assert.Throws<ArgumentException>(() => m.MasterVolume = float.NaN);
        m.MasterVolume = 7f;
        Assert.Equal(1f, m.MasterVolume);
    }

    [Fact]
    public void Stereo_clips_keep_their_sides_and_pan_moves_mono()
    {
        // Even entries are left and odd ones right, so 200 entries make 100 frames.
        var lr = new AudioClip("lr", Enumerable.Range(0, 200).Select(i => i % 2 == 0 ? 0.4f : -0.2f).ToArray(), 2, AudioMixer.OutputRate);
        var m = new AudioMixer();
        m.Start(lr, 1f, 1f, false);
        var s = Render(m, 50);
        Assert.Equal(0.4f, s[20], 4);
        Assert.Equal(-0.2f, s[21], 4);
        // Plays out the 50 frames left of the stereo clip, so the pan check below hears only the
        // mono voice.
        Render(m, 100);

        var v = m.Start(Constant(0.5f, 20000), 1f, 1f, false);
        v.Pan = 1f;
        var right = Render(m, 2000);
        // Read from the last frame, once the pan has settled: left is all but silent and right
        // keeps the full 0.5.
        Assert.True(right[^2] < 0.01f && right[^1] > 0.49f);
    }
}

/// <summary>
/// Tests the component that ties a scene object to the mixer: its state follows the object being
/// hidden, destroyed, cloned or moved.
/// </summary>
public class AudioSourceTests
{
    /// <summary>
    /// With a null device no audio service is set and the returned device is null, so only callers
    /// that passed one may use it.
    /// </summary>
    static (Runtime rt, AudioSource source, AudioDevice device) Setup(AudioDevice? device)
    {
        var rt = TestKit.NewRuntime();
        if (device != null) rt.Services.Set(device);
        var source = rt.CreateObject("speaker").AddComponent<AudioSource>();
        return (rt, source, device!);
    }

    static AudioClip Tone(int frames = 4410) =>
        new("tone", Enumerable.Range(0, frames).Select(i => MathF.Sin(i * 0.1f) * 0.5f).ToArray(), 1, AudioMixer.OutputRate);

    /// <summary>
    /// Two ways to have no sound: no audio device in the services at all, or one that is silent.
    /// </summary>
    public static TheoryData<string> Devices => new() { "none", "silent" };

    [Theory]
    [MemberData(nameof(Devices))]
    public void Without_a_sound_card_every_call_is_safe_and_silent(string which)
    {
        var (rt, source, _) = Setup(which == "silent" ? AudioDevice.Silent() : null);
        source.Clip = Tone();
        source.Loop = true;
        source.PlayOnStart = true;
        // Gives PlayOnStart the frames to act in, so the automatic start is tried as well as the
        // direct calls.
        rt.Frames(2);
        source.Volume = 0.3f;
        source.Pitch = 1.5f;
        source.Pan = -0.5f;
        source.Play();
        source.PlayOneShot(Tone(), 0.7f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.PlaybackTime);
        source.Stop();
        rt.Destroy(source.SceneObject);
        rt.Frames(1);
        var d = AudioDevice.Of(rt);
        // Only the silent row has a device here. It must take a second Dispose without throwing.
        if (d != null) { d.MasterVolume = 0.5f; d.Dispose(); d.Dispose(); Assert.False(d.IsReady); }
    }

    [Fact]
    public void A_source_plays_once_at_a_volume_over_its_clip()
    {
        var (rt, source, device) = Setup(AudioDevice.Offline());
        var dc = new AudioClip("dc", Enumerable.Repeat(0.5f, 1000).ToArray(), 1, AudioMixer.OutputRate);
        source.Volume = 0.5f;
        source.PlayOneShot(dc, 0.7f);
        source.PlayOneShot(dc, 0.7f);
        var buffer = new float[200];
        device.Mixer.Render(buffer);
        // Two shots of a 0.5 sample, each scaled by the source's 0.5 and its own 0.7, give 0.35.
        Assert.Equal(2 * 0.5f * 0.7f * 0.5f, buffer[10], 4);
        Assert.False(source.IsPlaying);           // one-shots are not the source's clip

        source.Clip = Tone();
        source.Loop = true;
        source.Play();
        Assert.True(source.IsPlaying);
        source.SceneObject.SetActive(false);      // a hidden car falls silent
        // Leaves time for a fade before the voices are counted; a stopped voice is dropped only by
        // rendering.
        device.Mixer.Render(new float[44100]);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, device.Mixer.VoiceCount);
        source.Play();                            // and stays silent while hidden
        Assert.False(source.IsPlaying);
        source.SceneObject.SetActive(true);
        source.Play();
        Assert.True(source.IsPlaying);
        rt.Destroy(source.SceneObject);
        rt.Frames(1);
        device.Mixer.Render(new float[44100]);
        Assert.Equal(0, device.Mixer.VoiceCount);
    }

    /// <summary>
    /// NaN, infinity and a pitch of 0 throw and leave the old value in place, while a volume above
    /// 1 is lowered to 1.
    /// </summary>
    [Fact]
    public void Setting_bad_numbers_is_refused_and_loses_nothing()
    {
        var (_, source, _) = Setup(AudioDevice.Offline());
        source.Volume = 0.4f;
        source.Pitch = 1.2f;
        Assert.Throws<ArgumentException>(() => source.Volume = float.NaN);
        Assert.Throws<ArgumentException>(() => source.Pitch = 0f);
        Assert.Throws<ArgumentException>(() => source.Pan = float.PositiveInfinity);
        Assert.Equal(0.4f, source.Volume);
        Assert.Equal(1.2f, source.Pitch);
        source.Volume = 3f;
        Assert.Equal(1f, source.Volume);
    }

    [Fact]
    public void A_cloned_source_does_not_share_the_template_sound()
    {
        var (rt, source, device) = Setup(AudioDevice.Offline());
        source.Clip = Tone(441000);
        source.Play();
        var copy = rt.Instantiate(source.SceneObject).GetComponent<AudioSource>()!;
        Assert.False(copy.IsPlaying);
        // If the copy held the template's voice, this would silence the template too.
        copy.Stop();
        Assert.True(source.IsPlaying);
        Assert.Same(source.Clip, copy.Clip);
    }

    /// <summary>
    /// Full level reaches as far as 8, by the row for 80. At 40, five times that, 0.5 falls to 0.1
    /// on the side facing the sound, and the other ear gets 0.03.
    /// </summary>
    [Theory]
    [InlineData(0f, 4f, 0.5f, 0.5f)]        // close in front: full volume, centred
    [InlineData(0f, 80f, 0.05f, 0.05f)]     // ten times the near distance: a tenth
    [InlineData(0f, 400f, 0f, 0f)]          // beyond the far distance: silent
    [InlineData(40f, 0f, 0.03f, 0.1f)]      // to the right: fainter and on the right side
    [InlineData(-40f, 0f, 0.1f, 0.03f)]
    public void A_spatial_source_is_heard_from_the_camera(float x, float z, float left, float right)
    {
        var (rt, source, device) = Setup(AudioDevice.Offline());
        // The camera is the listener and stays where it was created, so the source's position is
        // also its offset from the ear.
        rt.CreateObject("eye").AddComponent<Camera>();
        source.Transform.Position = new Vector3(x, 0f, z);
        source.Spatial = true;
        source.Clip = new AudioClip("dc", Enumerable.Repeat(0.5f, 1000).ToArray(), 1, AudioMixer.OutputRate);
        source.Loop = true;
        source.Play();
        var buffer = new float[2 * 4000];
        device.Mixer.Render(buffer);
        // The last of 4000 frames is read, when level and pan have settled.
        Assert.Equal(left, buffer[^2], 3);
        Assert.Equal(right, buffer[^1], 3);

        // It follows when the source moves.
        source.Transform.Position = new Vector3(0f, 0f, 2f);
        // The new position reaches the voice through a frame of the game; rendering alone would
        // not pick it up.
        rt.Frames(1);
        device.Mixer.Render(buffer);
        Assert.Equal(0.5f, buffer[^2], 3);
    }

    [SkippableFact]
    public void The_sound_card_opens_when_there_is_one_and_feeds_the_mixer()
    {
        using var device = AudioDevice.Open();
        // Checked before the skip, so a machine without sound still proves that such a device does
        // not call itself ready.
        if (!device.IsHardware) Assert.False(device.IsReady);
        Skip.IfNot(device.IsHardware, "no sound device here (./test.sh sets up a null ALSA device that runs the real audio path)");
        // Volume 0 keeps the run inaudible, yet the voice's time still advances.
        var voice = device.Mixer.Start(Tone(441000), 0f, 1f, loop: true);
        // The device's own thread pulls the mixer here, so the test can only poll, for at most 5
        // s.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (voice.Time <= 0f && DateTime.UtcNow < until) Thread.Sleep(10);
        Assert.True(voice.Time > 0f, "the device thread never pulled the mixer");
    }
}
