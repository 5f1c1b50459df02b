using Dentwave.Engine.Core;

namespace Dentwave.Engine.Audio;

/// <summary>
/// Plays clips from a scene object. One main voice (Play/Stop, follows Volume, Pitch and Pan live)
/// plus any number of overlapping one-shots. Without a sound device every call does nothing.
/// </summary>
public sealed class AudioSource : Component, ICloneFixup
{
    public AudioClip? Clip;
    public bool Loop;
    /// <summary>Starts the clip on the object's first frame.</summary>
    public bool PlayOnStart;

    float volume = 1f, pitch = 1f, pan;
    AudioMixer.Voice? voice;
    List<AudioMixer.Voice>? shots;

    /// <summary>0..1, applied to the playing clip at once.</summary>
    public float Volume
    {
        get => volume;
        set { Guard.Finite(value, nameof(Volume)); volume = Math.Clamp(value, 0f, 1f); if (voice != null) voice.Volume = volume; }
    }

    /// <summary>Speed factor of the playing clip: 2 is an octave up.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            Guard.Finite(value, nameof(Pitch));
            if (value <= 0f) throw new ArgumentException($"pitch must be above 0, got {value}");
            pitch = value;
            if (voice != null) voice.Pitch = pitch;
        }
    }

    /// <summary>-1 left .. 1 right.</summary>
    public float Pan
    {
        get => pan;
        set { Guard.Finite(value, nameof(Pan)); pan = Math.Clamp(value, -1f, 1f); if (voice != null) voice.Pan = pan; }
    }

    public bool IsPlaying => voice is { IsDone: false };
    /// <summary>Seconds into the playing clip; 0 when silent.</summary>
    public float PlaybackTime => voice is { IsDone: false } v ? v.Time : 0f;

    AudioMixer? Mixer => AudioDevice.Of(Runtime) is { IsReady: true } d ? d.Mixer : null;

    /// <summary>Plays <see cref="Clip"/> from the start, replacing what this source played.</summary>
    public void Play()
    {
        StopMain();
        if (Clip == null || !IsActiveAndEnabled || Mixer is not { } m) return;
        voice = m.Start(Clip, volume, pitch, Loop);
        voice.Pan = pan;
    }

    /// <summary>Plays a clip once over whatever else plays, at volume × the source's volume.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Guard.Finite(volumeScale, nameof(volumeScale));
        if (!IsActiveAndEnabled || Mixer is not { } m) return;
        shots ??= new();
        shots.RemoveAll(s => s.IsDone);
        var shot = m.Start(clip, Math.Max(0f, volumeScale) * volume, pitch, false);
        shot.Pan = pan;
        shots.Add(shot);
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        if (shots == null) return;
        foreach (var s in shots) s.Stop();
        shots.Clear();
    }

    void StopMain()
    {
        voice?.Stop();
        voice = null;
    }

    public override void OnFirstFrame()
    {
        if (PlayOnStart) Play();
    }

    public override void OnDisabled() => Stop();
    public override void OnDestroyed() => Stop();

    void ICloneFixup.AfterClone()
    {
        voice = null;
        shots = null;
    }
}
