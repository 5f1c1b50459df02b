using System.Numerics;
using Dentwave.Engine.Core;

namespace Dentwave.Engine.Audio;

/// <summary>
/// Plays clips from a scene object. One main voice (Play/Stop, follows Volume, Pitch and Pan live)
/// plus any number of overlapping one-shots. A spatial source is heard from the main camera: fainter
/// with distance and panned to its side. Without a sound device every call does nothing.
/// </summary>
public sealed class AudioSource : Component, ICloneFixup
{
    public AudioClip? Clip;
    public bool Loop;
    /// <summary>Starts the clip on the object's first frame.</summary>
    public bool PlayOnStart;
    /// <summary>Heard from the main camera rather than everywhere alike.</summary>
    public bool Spatial;
    /// <summary>A spatial source is at full volume this close to the camera, then fades with distance.</summary>
    public float NearDistance = 8f;
    /// <summary>Beyond this distance a spatial source is silent.</summary>
    public float FarDistance = 150f;

    float volume = 1f, pitch = 1f, pan;
    float spatialGain = 1f, spatialPan;
    AudioMixer.Voice? voice;
    List<AudioMixer.Voice>? shots;

    /// <summary>0..1, applied to the playing clip at once.</summary>
    public float Volume
    {
        get => volume;
        set { Guard.Finite(value, nameof(Volume)); volume = Math.Clamp(value, 0f, 1f); Apply(); }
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
        set { Guard.Finite(value, nameof(Pan)); pan = Math.Clamp(value, -1f, 1f); Apply(); }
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
        Place();
        voice = m.Start(Clip, volume * spatialGain, pitch, Loop);
        voice.Pan = Math.Clamp(pan + spatialPan, -1f, 1f);
    }

    /// <summary>Plays a clip once over whatever else plays, at volume × the source's volume.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Guard.Finite(volumeScale, nameof(volumeScale));
        if (!IsActiveAndEnabled || Mixer is not { } m) return;
        shots ??= new();
        shots.RemoveAll(s => s.IsDone);
        Place();
        var shot = m.Start(clip, Math.Max(0f, volumeScale) * volume * spatialGain, pitch, false);
        shot.Pan = Math.Clamp(pan + spatialPan, -1f, 1f);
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

    void Apply()
    {
        if (voice == null) return;
        voice.Volume = volume * spatialGain;
        voice.Pan = Math.Clamp(pan + spatialPan, -1f, 1f);
    }

    // Distance and side from the listener; one-shots keep where they started.
    void Place()
    {
        spatialGain = 1f;
        spatialPan = 0f;
        if (!Spatial || Runtime is not { } rt || AudioDevice.Of(rt) is not { } device || !device.Listener(rt, out var ear, out var right)) return;
        var to = Transform.Position - ear;
        float distance = to.Length();
        float near = MathF.Max(0.01f, NearDistance), far = MathF.Max(near, FarDistance);
        if (distance > near) spatialGain = near / distance;
        spatialGain *= Math.Clamp((far - distance) / (0.25f * far), 0f, 1f);
        if (distance > 0.01f) spatialPan = 0.7f * Vector3.Dot(to / distance, right) * MathF.Min(1f, distance / near);
    }

    public override void OnAfterFrame()
    {
        if (!Spatial || voice is not { IsDone: false }) return;
        Place();
        Apply();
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
