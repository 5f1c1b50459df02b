using Dentwave.Engine.Core;
using Dentwave.Engine.Hosting;
using Dentwave.Engine.Storage;
using Dentwave.Engine.UI;
using Dentwave.Game.Garage;
using Dentwave.Game.Race;
using Dentwave.Game.Shell;

namespace Dentwave.Game.Tests.Play;

/// <summary>
/// The whole game, headless and in this process: the real scene table, cars and arenas, a profile of the test's
/// own. Scripts play it the way a player does, with the playtest language (clicks land on buttons through the
/// widgets' input, keys through the cars' controls).
/// </summary>
sealed class GameKit : IDisposable
{
    public ProfileStore Profile { get; }
    public Runtime Runtime { get; }

    public GameKit(string scene = "garage", int testMoney = 0, float testHitPoints = 0f, int seed = 1, ProfileStore? profile = null, Action<ProfileStore>? setUp = null)
    {
        Profile = profile ?? ProfileStore.OpenInMemory();
        setUp?.Invoke(Profile);
        Runtime = new Runtime(seed) { Profile = Profile };
        UiSystem.Install(Runtime);
        Runtime.Services.Set(new GarageSettings { TestMoney = testMoney });
        Runtime.Services.Set(new RaceSettings { TestHitPoints = testHitPoints });
        SceneTable.Register(Runtime);
        Runtime.Scenes.LoadNow(scene);
    }

    /// <summary>From the garage's main menu into a free ride, as a player clicks there.</summary>
    public const string StartFreeRide = """
        wait 1
        click PlayButton
        wait 0.5
        click FreerideButton
        wait 7
        """;

    /// <summary>Plays <paramref name="script"/> to its end; a failing line fails the test with its message.</summary>
    public void Play(string script, float maxSeconds = 300f)
    {
        var play = PlayScript.Parse(Runtime, script, out var error);
        Assert.Null(error);
        play.ProfileValue = key => Profile.HasKey(key) ? Profile.GetString(key) : null;
        play.Attach();
        for (int i = 0; i < maxSeconds * 60 && !play.Finished && play.Failure == null; i++) Runtime.Tick(1 / 60f);
        Assert.Null(play.Failure);
        Assert.True(play.Finished, "the script did not end in time");
    }

    public void Seconds(float seconds)
    {
        for (int i = 0; i < seconds * 60; i++) Runtime.Tick(1 / 60f);
    }

    /// <summary>Whether a player could press the button now: visible and interactable.</summary>
    public bool CanPress(string name) => Runtime.Services.Get<IUiAutomation>()?.FindButton(name, 1) != null;

    public T Find<T>() where T : class => Runtime.FindComponent<T>(includeInactive: true)!;

    public void Dispose() => Profile.Dispose();
}
