using Dentwave.Engine.Core;
using Dentwave.Engine.Storage;

namespace Dentwave.Game.State;

/// <summary>
/// The game's own state of one running game: the wallet, the player's cars and the profile notices. Made on
/// first use over the runtime's profile (an in-memory one, with a warning, when none is open).
/// </summary>
public sealed class GameState
{
    public ProfileStore Profile { get; }
    public Wallet Wallet { get; }
    public PlayerCars Cars { get; }
    public ProfileNotices Notices { get; }

    GameState(ProfileStore profile)
    {
        Profile = profile;
        Wallet = new Wallet(profile);
        Cars = new PlayerCars(profile, Wallet);
        Notices = new ProfileNotices(profile);
        // Any save that fails reaches the player; the wallet's own words, which say what the money was, come last.
        profile.SaveFailed += Notices.SaveFailed;
        Wallet.SaveFailed += Notices.SaveFailed;
    }

    public static GameState Of(Runtime runtime)
    {
        var profile = runtime.Profile;
        var state = runtime.Services.Get<GameState>();
        if (state != null && (profile == null || state.Profile == profile)) return state;
        if (profile == null)
        {
            Log.Warn("no profile is open; progress of this session will not be kept");
            profile = ProfileStore.OpenInMemory();
            runtime.Profile = profile;
        }
        state = new GameState(profile);
        runtime.Services.Set(state);
        return state;
    }
}

/// <summary>
/// What the player must be told: the profile was damaged and replaced, it cannot be written, a save failed, or a
/// scene broke and was left. A notice stays until the player dismisses it; a new failure brings it back. Every scene that can
/// lose a save (the garage, the races) shows <see cref="Current"/> and listens to <see cref="Changed"/>.
/// </summary>
public sealed class ProfileNotices
{
    readonly ProfileStore profile;
    string? failure;
    bool dismissed, saveFailure;

    internal ProfileNotices(ProfileStore profile) => this.profile = profile;

    /// <summary>The text to show, or null when there is nothing (left) to say.</summary>
    public string? Current => dismissed ? null : failure ?? profile.RecoveryMessage;

    /// <summary>A save failed and the player has not dismissed it yet.</summary>
    public bool HasSaveFailure => !dismissed && saveFailure;

    /// <summary>Raised when a new failure makes <see cref="Current"/> say something new.</summary>
    public event Action? Changed;

    public void Dismiss() => dismissed = true;

    /// <summary>Something else the player must hear of (a scene that broke and was left).</summary>
    public void Tell(string text) => Set(text, isSave: false);

    internal void SaveFailed(string what)
    {
        var why = profile.LastSaveError is { } error ? $" ({error})" : "";
        Set($"Your progress could not be saved: {what} was not kept{why}. Profile: {profile.Path}", isSave: true);
    }

    void Set(string text, bool isSave)
    {
        failure = text;
        saveFailure = isSave;
        dismissed = false;
        Changed?.Invoke();
    }
}
