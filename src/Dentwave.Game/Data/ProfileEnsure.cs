using Dentwave.Engine.Storage;

namespace Dentwave.Game.Data;

/// <summary>
/// The one way to read a key that has a default: if the key is absent, the default is written first; a key that
/// exists is never overwritten, whatever it holds (an empty "playerName" stays empty).
/// </summary>
/// <remarks>Each default written is one commit. A burst of them (a car's tuning keys on its first spawn) belongs in
/// one <see cref="ProfileStore.InTransaction"/>, which syncs the disk once for all.</remarks>
public static class ProfileEnsure
{
    public static int EnsureInt(this ProfileStore store, string key, int fallback)
    {
        if (store.HasKey(key)) return store.GetInt(key);
        store.SetInt(key, fallback);
        return fallback;
    }

    public static float EnsureFloat(this ProfileStore store, string key, float fallback)
    {
        if (store.HasKey(key)) return store.GetFloat(key);
        store.SetFloat(key, fallback);
        return fallback;
    }

    public static string EnsureString(this ProfileStore store, string key, string fallback) =>
        store.EnsureString(key, () => fallback);

    /// <summary>For a default made fresh each time (the random player name): made only when the key is absent.</summary>
    public static string EnsureString(this ProfileStore store, string key, Func<string> makeFallback)
    {
        if (store.HasKey(key)) return store.GetString(key);
        var fallback = makeFallback();
        store.SetString(key, fallback);
        return fallback;
    }
}
