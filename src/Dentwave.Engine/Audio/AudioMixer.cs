namespace Dentwave.Engine.Audio;

/// <summary>
/// Mixes every playing voice into one stereo float stream. The game thread starts voices and sets
/// their volume and pitch; the sound device's thread calls <see cref="Render"/>. Gain and pitch glide
/// over a few milliseconds, so changing them every frame never clicks.
/// </summary>
public sealed class AudioMixer
{
    public const int OutputRate = 44100;
    // ~5 ms glides: fast enough to follow the revs, slow enough to stay smooth.
    static readonly float Glide = 1f - MathF.Exp(-1f / (0.005f * OutputRate));

    readonly object gate = new();
    readonly List<Voice> incoming = new();
    readonly List<Voice> playing = new();
    float master = 1f, masterNow = 1f;

    /// <summary>Overall volume, 0..1.</summary>
    public float MasterVolume
    {
        get => master;
        set { Core.Guard.Finite(value, nameof(MasterVolume)); master = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Voices currently sounding (for tests and diagnostics).</summary>
    public int VoiceCount { get { lock (gate) return playing.Count + incoming.Count; } }

    public Voice Start(AudioClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var v = new Voice(clip, loop) { Volume = volume, Pitch = pitch };
        v.SnapToTargets();
        clip.Prepare();
        lock (gate) incoming.Add(v);
        return v;
    }

    /// <summary>Fills interleaved stereo frames; silence where nothing plays.</summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        lock (gate)
        {
            playing.AddRange(incoming);
            incoming.Clear();
        }
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var v = playing[i];
            v.MixInto(stereo);
            if (v.IsDone) playing.RemoveAt(i);
        }
        int frames = stereo.Length / 2;
        for (int f = 0; f < frames; f++)
        {
            masterNow += (master - masterNow) * Glide;
            stereo[2 * f] = SoftLimit(stereo[2 * f] * masterNow);
            stereo[2 * f + 1] = SoftLimit(stereo[2 * f + 1] * masterNow);
        }
    }

    /// <summary>Untouched below 0.8, bends smoothly towards 1 above it: many crashes at once never wrap.</summary>
    internal static float SoftLimit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= 0.8f) return x;
        float over = (a - 0.8f) / 0.2f;
        float bent = 0.8f + 0.2f * (over / (1f + over));
        return MathF.CopySign(bent, x);
    }

    /// <summary>One playing instance of a clip.</summary>
    public sealed class Voice
    {
        public AudioClip Clip { get; }
        public bool Loop { get; }
        volatile float volume, pitch, pan;
        volatile bool stopRequested, done;
        float gainNow, pitchNow, panNow;
        double position;

        internal Voice(AudioClip clip, bool loop) { Clip = clip; Loop = loop; }

        /// <summary>Target volume, 0 and up.</summary>
        public float Volume { get => volume; set => volume = float.IsFinite(value) ? Math.Max(0f, value) : 0f; }
        /// <summary>Playback speed factor: 2 is an octave up.</summary>
        public float Pitch { get => pitch; set => pitch = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 8f) : 1f; }
        /// <summary>-1 left .. 1 right.</summary>
        public float Pan { get => pan; set => pan = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f; }
        public bool IsDone => done;
        /// <summary>Seconds into the clip.</summary>
        public float Time => (float)(position / Clip.SampleRate);

        /// <summary>Fades out in a few milliseconds, then ends.</summary>
        public void Stop() => stopRequested = true;

        internal void SnapToTargets() { gainNow = volume; pitchNow = pitch; panNow = pan; }

        internal void MixInto(Span<float> stereo)
        {
            if (done) return;
            var data = Clip.SamplesIfReady;
            if (data == null) { if (stopRequested || Clip.IsFailed) done = true; return; }
            int frames = stereo.Length / 2, length = Clip.SampleCount, ch = Clip.Channels;
            double rateRatio = Clip.SampleRate / (double)OutputRate;
            for (int f = 0; f < frames; f++)
            {
                float gainTarget = stopRequested ? 0f : volume;
                gainNow += (gainTarget - gainNow) * Glide;
                pitchNow += (pitch - pitchNow) * Glide;
                panNow += (pan - panNow) * Glide;
                if (stopRequested && gainNow < 1e-4f) { done = true; return; }

                int i0 = (int)position;
                float t = (float)(position - i0);
                int i1 = i0 + 1;
                if (i1 >= length) i1 = Loop ? 0 : i0;
                float l, r;
                if (ch == 1)
                {
                    l = r = data[i0] + (data[i1] - data[i0]) * t;
                }
                else
                {
                    l = data[2 * i0] + (data[2 * i1] - data[2 * i0]) * t;
                    r = data[2 * i0 + 1] + (data[2 * i1 + 1] - data[2 * i0 + 1]) * t;
                }
                // Equal-power-ish pan that leaves the centre untouched.
                float gl = gainNow * MathF.Min(1f, 1f - panNow), gr = gainNow * MathF.Min(1f, 1f + panNow);
                stereo[2 * f] += l * gl;
                stereo[2 * f + 1] += r * gr;

                position += rateRatio * pitchNow;
                if (position >= length)
                {
                    if (!Loop) { done = true; return; }
                    position %= length;
                }
            }
        }
    }
}
