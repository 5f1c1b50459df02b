/*
 * Plays scripts in the headless game and leaves the detailed checks to the scripts: a script line
 * that fails makes the game exit with a code other than 0. The tests therefore check the exit code
 * first, with the game's output as the message, and most then look for the line that reports the
 * script's end. A few add checks that a script can't make from inside one run, such as settings
 * that outlive the process or files left on disk.
 */
namespace Dentwave.Smoke.Tests;

/// <summary>The committed playtest scripts, played by the real game on a fresh profile.</summary>
public class PlaytestTests
{
    /// <summary>
    /// Resolved from the folder of the test assembly, so the scripts are found whatever the current
    /// directory is.
    /// </summary>
    static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "playtests", name);

    [Fact]
    public void The_garage_playtest_buys_a_car_and_an_item_and_starts_free_ride()
    {
        var r = GameProcess.Run(window: false, "--headless", "--test-money", "100000", "--play", Script("garage.play"));
        Assert.True(r.ExitCode == 0, r.Err + r.Out);
        Assert.Contains("play: script finished", r.Out + r.Err);
    }

    [Fact]
    public void The_options_set_in_the_garage_hold_in_a_race_and_in_the_next_start_of_the_game()
    {
        var folder = Directory.CreateTempSubdirectory("dentwave-options-");
        try
        {
            var profile = Path.Combine(folder.FullName, "profile.db");
            // The profile file is all that the two runs share, so the second script can find the
            // options only if the first run saved them. The first game must have ended by then,
            // because a profile in use is refused.
            var first = GameProcess.Run(window: false, "--headless", "--profile", profile, "--play", Script("options.play"));
            Assert.True(first.ExitCode == 0, first.Err + first.Out);
            var again = GameProcess.Run(window: false, "--headless", "--profile", profile, "--play", Script("options-again.play"));
            Assert.True(again.ExitCode == 0, again.Err + again.Out);
            Assert.Contains("play: script finished", again.Out + again.Err);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_free_ride_playtest_races_to_the_result_and_banks_the_shown_reward_in_the_garage()
    {
        // Seeded, so the derby plays out the same way on every run.
        var r = GameProcess.Run(window: false, "--headless", "--seed", "1", "--test-hit-points", "0.01", "--play", Script("freeride.play"));
        Assert.True(r.ExitCode == 0, r.Err + r.Out);
        Assert.Contains("play: script finished", r.Out + r.Err);
    }

    [Fact]
    public void A_player_standing_still_in_free_ride_is_hit_hard_within_30_s_and_again_within_every_minute_after()
    {
        // The limits of 30 seconds and one minute are not measured here: the script has to enforce
        // them, and this method sees the outcome through the exit code.
        var r = GameProcess.Run(window: false, "--headless", "--seed", "2", "--play", Script("standstill.play"));
        Assert.True(r.ExitCode == 0, r.Err + r.Out);
        Assert.Contains("play: script finished", r.Out + r.Err);
    }

    [Fact]
    public void The_stunt_playtest_jumps_off_a_ramp_and_drifts_and_each_shows_its_line_and_pays()
    {
        // Seeded: the derby's cars charge at the player too, and this seed leaves the car its drift.
        var r = GameProcess.Run(window: false, "--headless", "--seed", "5", "--play", Script("stunts.play"));
        Assert.True(r.ExitCode == 0, r.Err + r.Out);
        Assert.Contains("play: script finished", r.Out + r.Err);
        // The expected texts stop before the amounts, so a change in the physics or the rewards
        // doesn't break them as long as the line is shown.
        Assert.Contains("'StuntBonusText' shows \"Jump: ", r.Out + r.Err);
        Assert.Contains("'RewardPopup' shows \"Drift  + $", r.Out + r.Err);
    }

    [Fact]
    public void The_endless_playtest_lays_the_road_falls_off_and_drives_on_after_a_rewarded_ad()
    {
        // Seeded, so the road is drawn the same way on every run.
        var r = GameProcess.Run(window: false, "--headless", "--seed", "1", "--play", Script("endless.play"));
        Assert.True(r.ExitCode == 0, r.Err + r.Out);
        Assert.Contains("play: script finished", r.Out + r.Err);
    }

    [Fact]
    public void A_playtest_without_a_profile_never_touches_the_players_own()
    {
        var home = Directory.CreateTempSubdirectory("dentwave-home-");
        try
        {
            // No profile is named here, which is the point of the test. The home folder is a
            // temporary one, so a stray write would land where the next check looks for it and not
            // in a real player's data.
            var r = GameProcess.RunHeadlessIn(home.FullName, "--headless", "--test-money", "100000", "--play", Script("garage.play"));
            Assert.True(r.ExitCode == 0, r.Err + r.Out);
            Assert.False(File.Exists(Path.Combine(home.FullName, "dentwave", "profile.db")), "the playtest wrote into the player's profile");
            // It played on a profile of its own, which is gone afterwards.
            Assert.Contains("playtest on a fresh profile in ", r.Out + r.Err);
            // Other playtests may be running with folders of the same pattern, so a leftover
            // folder counts only if this run's output names it.
            Assert.DoesNotContain(Directory.GetDirectories(Path.GetTempPath(), "dentwave-play-*"), d => (r.Out + r.Err).Contains(d, StringComparison.Ordinal));
        }
        finally { home.Delete(recursive: true); }
    }
}
