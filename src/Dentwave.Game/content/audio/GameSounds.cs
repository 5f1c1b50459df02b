using Dentwave.Engine.Audio;

namespace Dentwave.Game.content;

/// <summary>
/// Every sound of the game by name. Effects are made on first use (all of them take a few
/// milliseconds); music is rendered in the background when a piece is first played.
/// </summary>
public static class GameSounds
{
    static readonly Dictionary<string, AudioClip> made = new();

    static AudioClip Once(string name, Func<float[]> render)
    {
        lock (made)
        {
            if (!made.TryGetValue(name, out var clip))
                made[name] = clip = new AudioClip(name, render(), 1, Dsp.Rate);
            return clip;
        }
    }

    public static AudioClip Music(int index) => MusicTracks.Clip(index);

    /// <summary>The engine loop; play it looped at <see cref="EngineSound.Pitch"/> for the revs.</summary>
    public static AudioClip Engine => Once("engine", SoundEffects.Engine);
    /// <summary>A tyre squeal loop.</summary>
    public static AudioClip Skid => Once("skid", SoundEffects.Skid);
    public static AudioClip Coin => Once("coin", SoundEffects.Coin);
    public static AudioClip TrailerConnect => Once("trailerConnect", SoundEffects.TrailerConnect);
    public static AudioClip TrailerDisconnect => Once("trailerDisconnect", SoundEffects.TrailerDisconnect);

    /// <summary>The impact for a hit of the given strength, 0 (a tap) to 1 (a wreck); harder is louder.</summary>
    public static AudioClip Crash(float strength)
    {
        float s = float.IsFinite(strength) ? Math.Clamp(strength, 0f, 1f) : 0f;
        int level = (int)MathF.Round(s * (SoundEffects.CrashLevels - 1));
        return Once($"crash{level}", () => SoundEffects.Crash(level));
    }

    /// <summary>Names the effects answer to in <see cref="Get"/>; "music0".. name the music.</summary>
    public static IReadOnlyList<string> EffectNames { get; } =
        new[] { "engine", "skid", "coin", "trailerConnect", "trailerDisconnect" }
            .Concat(Enumerable.Range(0, SoundEffects.CrashLevels).Select(i => $"crash{i}")).ToArray();

    /// <summary>A sound by its name; an unknown name says which names exist.</summary>
    public static AudioClip Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        switch (name)
        {
            case "engine": return Engine;
            case "skid": return Skid;
            case "coin": return Coin;
            case "trailerConnect": return TrailerConnect;
            case "trailerDisconnect": return TrailerDisconnect;
        }
        if (name.StartsWith("crash") && int.TryParse(name.AsSpan(5), out int level) && level >= 0 && level < SoundEffects.CrashLevels)
            return Crash(level / (float)(SoundEffects.CrashLevels - 1));
        if (name.StartsWith("music") && int.TryParse(name.AsSpan(5), out int track) && track >= 0 && track < MusicTracks.Count)
            return Music(track);
        throw new ArgumentException($"no sound named '{name}'; there are {string.Join(", ", EffectNames)} and music0..music{MusicTracks.Count - 1}");
    }
}

/// <summary>How the engine loop follows the car.</summary>
public static class EngineSound
{
    /// <summary>The revs the engine clip was made at (four cylinders firing every 400 samples).</summary>
    public const float ClipRpm = 44100f / SoundEffects.EngineFiringPeriod * 30f;
    const float IdlePitch = 0.5f, RedlinePitch = 2f;

    /// <summary>
    /// Playback pitch for revs from 0 (idle) to 1 (the limiter): two octaves, spaced evenly to the
    /// ear, so each gear's climb sounds the same length.
    /// </summary>
    public static float Pitch(float revs)
    {
        float r = float.IsFinite(revs) ? Math.Clamp(revs, 0f, 1f) : 0f;
        return IdlePitch * MathF.Pow(RedlinePitch / IdlePitch, r);
    }

    /// <summary>Volume for revs and throttle (both 0..1): louder on the throttle and high in the revs.</summary>
    public static float Volume(float revs, float throttle)
    {
        float r = float.IsFinite(revs) ? Math.Clamp(revs, 0f, 1f) : 0f;
        float t = float.IsFinite(throttle) ? Math.Clamp(throttle, 0f, 1f) : 0f;
        return 0.35f + 0.35f * t + 0.3f * r;
    }
}
