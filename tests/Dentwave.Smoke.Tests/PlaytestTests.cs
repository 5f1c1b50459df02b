namespace Dentwave.Smoke.Tests;

/// <summary>The committed playtest scripts, played by the real game on a fresh profile.</summary>
public class PlaytestTests
{
    static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "playtests", name);

    [Fact]
    public void The_garage_playtest_buys_a_car_and_an_item_and_starts_free_ride()
    {
        var r = GameProcess.Run(window: false, "--headless", "--test-money", "100000", "--play", Script("garage.play"));
        Assert.True(r.ExitCode == 0, r.Err + r.Out);
        Assert.Contains("play: script finished", r.Out + r.Err);
    }

    [Fact]
    public void The_free_ride_playtest_races_to_the_result_and_banks_the_shown_reward_in_the_garage()
    {
        // Seeded, so the derby plays out the same way on every run.
        var r = GameProcess.Run(window: false, "--headless", "--seed", "1", "--test-hit-points", "0.01", "--play", Script("freeride.play"));
        Assert.True(r.ExitCode == 0, r.Err + r.Out);
        Assert.Contains("play: script finished", r.Out + r.Err);
    }
}
