using Dentwave.Engine.Audio;
using Dentwave.Game.Assets;
using Dentwave.Game.Data;
using Dentwave.Game.Stages;
using Dentwave.Game.Dev;

namespace Dentwave.Game.Assets.Audio;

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

    /// <summary>
    /// The engine loop, made at about 3,300 rpm; it sounds right pitched from 0.5 (idle) to 2
    /// (the limiter), which the vehicle controller does from its revs.
    /// </summary>
    public static AudioClip Engine => Once("engine", SoundEffects.Engine);
    /// <summary>A tyre squeal loop.</summary>
    public static AudioClip Skid => Once("skid", SoundEffects.Skid);
    public static AudioClip Coin => Once("coin", SoundEffects.Coin);
    public static AudioClip TrailerConnect => Once("trailerConnect", SoundEffects.TrailerConnect);
    public static AudioClip TrailerDisconnect => Once("trailerDisconnect", SoundEffects.TrailerDisconnect);

    /// <summary>
    /// The impact for a hit of the given strength, 0 (a tap) to 1 (a wreck); harder is louder.
    /// Each strength has a few takes: pass any number (a random one, a hit counter) to vary them.
    /// </summary>
    public static AudioClip Crash(float strength, int variant = 0)
    {
        float s = float.IsFinite(strength) ? Math.Clamp(strength, 0f, 1f) : 0f;
        int level = (int)MathF.Round(s * (SoundEffects.CrashLevels - 1));
        int take = (variant % SoundEffects.CrashVariants + SoundEffects.CrashVariants) % SoundEffects.CrashVariants;
        return Once(take == 0 ? $"crash{level}" : $"crash{level}.{take}", () => SoundEffects.Crash(level, take));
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
