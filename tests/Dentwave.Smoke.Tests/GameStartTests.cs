/*
 * Starts the game as a child process through GameProcess and judges each run from outside, by its
 * exit code, its output, its logged errors and the files it leaves. The runs here expect exit code
 * 0 for a clean end, 1 when a script, scene, profile or data file fails, and 2 for bad options or
 * a missing display. Tests that need a screenshot, script or profile create it under a unique
 * temporary name and delete it in a finally block, so they don't depend on each other or on order.
 * Where a test starts several runs, a later run depends on what an earlier one wrote or still
 * holds open.
 */
using Raylib_cs;

namespace Dentwave.Smoke.Tests;

/// <summary>
/// xUnit creates the fixture once for the class, so its message about skipped windows is sent once
/// and not per test. The class needs nothing else from it and takes no constructor argument.
/// </summary>
public class GameStartTests : IClassFixture<WindowCheck>
{
    [SkippableFact]
    public void The_window_draws_real_frames()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"dentwave-smoke-{Guid.NewGuid():N}.png");
        var r = GameProcess.Run(window: true, "--frames", "240", "--screenshot", shot);
        // The exit code is checked before the file, so a crash reports the game's own error text
        // and not just a missing screenshot.
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Err} {r.Out}");
        Assert.True(File.Exists(shot), "no screenshot was written");

        var img = Raylib.LoadImage(shot);
        try
        {
            // On a 1280 x 720 screen the window keeps room for a title bar and a task bar.
            Assert.InRange(img.Width, 1000, 1280);
            Assert.InRange(img.Height, 560, 720);
            // The size in the game's output must equal the size of the picture, which ties the
            // screenshot to the window that was really opened.
            Assert.Contains($"window open ({img.Width}x{img.Height})", r.Out);
            // The set drops duplicates, so its count is the number of different colours among the
            // samples, with alpha left out.
            var colours = new HashSet<(byte, byte, byte)>();
            // Every 16th pixel in both directions is enough: a 1280 x 720 picture gives 80 x 45 =
            // 3600 samples instead of 921,600.
            for (int y = 0; y < img.Height; y += 16)
                for (int x = 0; x < img.Width; x += 16)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    colours.Add((c.R, c.G, c.B));
                }
            // A lit scene has sky, ground and shaded faces: far more than a handful of colours.
            Assert.True(colours.Count > 20, $"the frame has only {colours.Count} colours");
        }
        finally
        {
            // Raylib keeps the pixels in native memory that the garbage collector doesn't free, so
            // the image is released even when an assertion throws.
            Raylib.UnloadImage(img);
            File.Delete(shot);
        }
    }

    /// <summary>
    /// The four numbers are the least and greatest width, then height. Equal pairs demand an exact
    /// size: a 1920x1080 screen must give 1280x720 by default and 800x600 when asked for. On an
    /// 800x600 screen the window must stay smaller than the screen, at 640 to 760 by 360 to 540.
    /// </summary>
    [SkippableTheory]
    [InlineData("800x600", new string[0], 640, 760, 360, 540)]
    [InlineData("1920x1080", new string[0], 1280, 1280, 720, 720)]
    [InlineData("1920x1080", new[] { "--window", "800x600" }, 800, 800, 600, 600)]
    public void The_window_fits_the_screen_unless_given_a_size(string screen, string[] options, int minWidth, int maxWidth, int minHeight, int maxHeight)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"dentwave-size-{Guid.NewGuid():N}.png");
        try
        {
            var r = GameProcess.RunOnScreen(screen, options.Concat(new[] { "--frames", "30", "--screenshot", shot }).ToArray());
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Err} {r.Out}");
            var img = Raylib.LoadImage(shot);
            try
            {
                Assert.InRange(img.Width, minWidth, maxWidth);
                Assert.InRange(img.Height, minHeight, maxHeight);
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally { File.Delete(shot); }
    }

    [SkippableFact]
    public void The_effects_yard_draws_smoke_rising_into_the_sky()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"dentwave-effects-{Guid.NewGuid():N}.png");
        // Seeded and long enough for the smoke to climb well above the horizon, however fast the frames come.
        var r = GameProcess.Run(window: true, "--scene", "effects", "--seed", "3", "--frames", "300", "--screenshot", shot);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Err} {r.Out}");
        var img = Raylib.LoadImage(shot);
        try
        {
            // Above the horizon there is only blue sky, so anything grey up there is smoke.
            int soot = 0;
            // Rows 0 to 196 in steps of 4 give 50 rows; with 1280 columns that makes 16,000
            // samples, of which more than 20 must be smoke.
            for (int y = 0; y < 200; y += 4)
                for (int x = 0; x < img.Width; x += 4)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    // Both tests must hold: the pixel is not bright blue, and its blue is less
                    // than 50 above its red. Grey (100, 100, 100) counts, since 100 < 160 and the
                    // difference is 0. Bright sky such as (90, 150, 230) fails the first test, and
                    // a dark blue such as (40, 60, 120) fails the second with a difference of 80.
                    if (c.B < 160 && c.B - c.R < 50) soot++;
                }
            Assert.True(soot > 20, $"only {soot} smoke-dark samples against the sky");
        }
        finally
        {
            Raylib.UnloadImage(img);
            File.Delete(shot);
        }
    }

    [Fact]
    public void Headless_run_ends_cleanly()
    {
        var r = GameProcess.Run(window: false, "--headless", "--frames", "300");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Err}");
    }

    [Fact]
    public void Boot_resets_the_menu_and_the_profile_dump_lists_it()
    {
        var dir = Directory.CreateTempSubdirectory("dentwave-profile-");
        try
        {
            var db = Path.Combine(dir.FullName, "p.db");
            // This first run creates the profile that the dump below reads, so the two can't be
            // swapped.
            Assert.Equal(0, GameProcess.Run(window: false, "--headless", "--frames", "20", "--profile", db).ExitCode);
            var r = GameProcess.Run(window: false, "--dump-profile", "--profile", db);
            Assert.Equal(0, r.ExitCode);
            // The check compares whole lines, not parts of the text, so a value such as 01 would
            // not match. The carriage return is trimmed because it would make an otherwise equal
            // line differ.
            Assert.Contains("menuIndex\tint\t0", r.Out.Split('\n').Select(l => l.TrimEnd('\r')));
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void Without_a_display_the_window_says_so_and_exits_2()
    {
        // The folder name contains spaces on purpose: the command suggested to the player works
        // when pasted into a shell only if the path is quoted, and the check below expects those
        // quotes.
        var dir = Directory.CreateTempSubdirectory("dentwave profile ");
        var db = Path.Combine(dir.FullName, "p.db");
        try
        {
            var r = GameProcess.Run(window: false, "--frames", "10", "--profile", db);
            Assert.Equal(2, r.ExitCode);
            // One line naming both ways that work here: the same run under a virtual display, or headless.
            var line = Assert.Single(r.Err.Trim().Split('\n'));
            Assert.Contains($"xvfb-run -a dotnet run --project src/Dentwave -- --frames 10 --profile '{db}'", line);
            Assert.Contains("--headless", line);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_scene_that_breaks_sends_the_player_to_the_garage_and_the_run_exits_1()
    {
        var script = Path.GetTempFileName();
        try
        {
            // The script itself checks where the player ends up, so its reaching the end proves
            // that the garage and its notice appeared.
            File.WriteAllText(script, "wait 2\nexpect-scene garage\nexpect-active GarageNotice yes\n");
            var r = GameProcess.RunExpectingErrors(window: false, "--headless", "--scene", "faultdrill", "--play", script);

            Assert.Contains("play: script finished", r.Out);
            // A finished script doesn't hide the fault: the run still has to report failure
            // through its exit code.
            Assert.Equal(1, r.ExitCode);
            Assert.Contains("error scene 'faultdrill': building the scene failed", Assert.Single(r.LogErrors));
            // The predicate picks the lines that start with the game's name, so other error output
            // is allowed, but there must be exactly one such summary.
            Assert.Contains("Dentwave: 1 fault(s) were logged", Assert.Single(r.Err.Split('\n'), l => l.StartsWith("Dentwave:", StringComparison.Ordinal)));
        }
        finally { File.Delete(script); }
    }

    [Fact]
    public void A_second_game_on_a_profile_in_play_says_so_and_the_dump_reads_it_meanwhile()
    {
        var dir = Directory.CreateTempSubdirectory("dentwave-two-");
        try
        {
            var db = Path.Combine(dir.FullName, "p.db");
            // The frame count is far beyond what the test lasts, so the first game keeps its
            // profile open until the finally block kills it. Disposing the Process object would
            // not stop the game.
            using var first = GameProcess.Start(dir.FullName, "--headless", "--frames", "100000000", "--profile", db);
            try
            {
                // The journal appears once the first game has opened the profile and written to it.
                var until = DateTime.UtcNow.AddSeconds(60);
                while (!File.Exists(db + "-wal") && !first.HasExited && DateTime.UtcNow < until) Thread.Sleep(50);
                // The loop also ends when the first game exits or after 60 seconds, so the file
                // has to be checked once more here.
                Assert.True(File.Exists(db + "-wal"), "the first game never opened its profile");

                var second = GameProcess.Run(window: false, "--headless", "--frames", "10", "--profile", db);
                Assert.Equal(1, second.ExitCode);
                var line = Assert.Single(second.Err.Trim().Split('\n'));
                Assert.Contains($"Profile {db} is in use by another running game", line);

                var dump = GameProcess.Run(window: false, "--dump-profile", "--profile", db);
                Assert.Equal(0, dump.ExitCode);
                Assert.Contains("menuIndex\tint\t0", dump.Out.Split('\n'));
            }
            finally
            {
                // Kill only requests the end of the process. The wait makes sure that the game has
                // let go of its files before the outer block deletes the folder.
                first.Kill(entireProcessTree: true);
                first.WaitForExit();
            }
        }
        finally { dir.Delete(recursive: true); }
    }

    [Theory]
    [InlineData("damaged", "is damaged")]
    [InlineData("missing", "there is no profile at")]
    public void The_profile_dump_names_a_damaged_or_missing_file_and_changes_nothing(string shape, string said)
    {
        var dir = Directory.CreateTempSubdirectory("dentwave-dump-");
        try
        {
            var db = Path.Combine(dir.FullName, "p.db");
            // In the missing case nothing is written, so the list of files taken next is empty and
            // must still be empty after the run.
            if (shape == "damaged") File.WriteAllText(db, "playerMoney=1000000\n");
            // ToList reads the files now. A lazy query would run at the comparison below and see
            // the state after the dump on both sides.
            var before = Directory.GetFiles(dir.FullName).Select(f => (f, File.ReadAllText(f))).ToList();
            // The home folder sits inside the temporary folder so that one delete removes both. It
            // doesn't upset the comparison, because GetFiles lists files and not folders.
            var home = Directory.CreateDirectory(Path.Combine(dir.FullName, "home")).FullName;

            var r = GameProcess.RunHeadlessIn(home, "--dump-profile", "--profile", db);

            Assert.Equal(1, r.ExitCode);
            Assert.Contains(said, Assert.Single(r.Err.Trim().Split('\n')));
            Assert.Equal(before, Directory.GetFiles(dir.FullName).Select(f => (f, File.ReadAllText(f))).ToList());
            // Not even a log file or the game's data folder is left behind.
            Assert.Empty(Directory.GetFileSystemEntries(home));
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void A_broken_tuning_file_stops_the_start_with_one_message_naming_file_entry_and_field()
    {
        // The gallery builds every car with its tuning: a broken file once crashed it with an unhandled exception.
        var r = GameProcess.RunCopy(
            game => Replace(Path.Combine(game, "data", "tuning", "Pip.json"), "\"price\": 900", "\"price\": -900"),
            "--headless", "--frames", "30", "--scene", "gallery");

        Assert.Equal(1, r.ExitCode);
        var lines = r.Err.Trim().Split('\n');
        // The message takes two lines: the first says that a data file is broken, the second gives
        // the file, the entry and the field.
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("Dentwave: A data file of the game is broken", lines[0]);
        Assert.Contains("tuning/Pip.json, tuningTypes[0] \"Engine\".items[1] \"Street tune\", field \"price\": must not be negative", lines[1]);
    }

    /// <summary>
    /// Swaps a text in a file, first asserting that it is there. String.Replace returns its input
    /// unchanged when nothing matches, so without that check a reworded data file would leave the
    /// game with valid data and the test would fail for a misleading reason.
    /// </summary>
    static void Replace(string file, string find, string replace)
    {
        var text = File.ReadAllText(file);
        Assert.Contains(find, text);
        File.WriteAllText(file, text.Replace(find, replace));
    }

    /// <summary>
    /// Each case is a whole command line of one, two or three arguments, which the params array
    /// collects. They cover a missing value, blank values, numbers out of range and paths that
    /// can't be a file: "/tmp/" names a folder, and nothing can exist below /dev/null. 1e39 is
    /// finite as a double but exceeds the largest float, about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames")]
    [InlineData("--speed", "3")]
    [InlineData("--seed", "x")]
    [InlineData("--server", "host")]
    [InlineData("--server", "[::1:7777")]
    [InlineData("--profile", "")]
    [InlineData("--profile", "  ")]
    [InlineData("--play", "")]
    [InlineData("--screenshot", "")]
    [InlineData("--test-hit-points", "0")]
    [InlineData("--test-hit-points", "NaN")]
    [InlineData("--test-hit-points", "1e39")]
    [InlineData("--headless", "--profile", "/")]
    [InlineData("--headless", "--profile", "/tmp/")]
    [InlineData("--headless", "--play", "/dev/null/not-there")]
    [InlineData("--window", "800")]
    [InlineData("--window", "320x200")]
    [InlineData("--window", "800x-600")]
    public void Bad_options_give_one_line_and_exit_2(params string[] args)
    {
        var r = GameProcess.Run(window: false, args);
        Assert.Equal(2, r.ExitCode);
        Assert.Single(r.Err.Trim().Split('\n'));
    }

    /// <summary>
    /// The counterpart to the rejected values above: an exponent, a fraction below one and a
    /// leading plus sign must all be accepted.
    /// </summary>
    [Theory]
    [InlineData("1e3")]
    [InlineData("0.5")]
    [InlineData("+20")]
    public void Any_positive_finite_number_of_test_hit_points_is_taken(string hitPoints)
    {
        var dir = Directory.CreateTempSubdirectory("dentwave-hp-");
        try
        {
            var r = GameProcess.Run(window: false, "--headless", "--frames", "5", "--test-hit-points", hitPoints, "--profile", Path.Combine(dir.FullName, "p.db"));
            Assert.True(r.ExitCode == 0, r.Err);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void A_failing_script_line_exits_1_with_its_number()
    {
        var script = Path.GetTempFileName();
        try
        {
            File.WriteAllText(script, "# start\nwait 0.2\n\nexpect-scene nowhere\nwait 1\n");
            var r = GameProcess.RunExpectingErrors(window: false, "--headless", "--scene", "stage", "--play", script);
            Assert.Equal(1, r.ExitCode);
            Assert.Contains("play: line 4:", r.Err);
            // The same failure must also reach the log, exactly once.
            Assert.Contains("error play: line 4:", Assert.Single(r.LogErrors));

            // An unknown command fails in the same way as an unmet check, and the message names
            // the word that wasn't understood.
            File.WriteAllText(script, "wait 0.1\nfly away\n");
            r = GameProcess.RunExpectingErrors(window: false, "--headless", "--play", script);
            Assert.Equal(1, r.ExitCode);
            Assert.Contains("play: line 2: unknown command 'fly'", r.Err);

            // The same check with the scene that is really loaded passes, which shows that the
            // first failure came from the scene name and not from the command.
            File.WriteAllText(script, "wait 0.1\nexpect-scene stage\nexpect-tagged Police 0\n");
            r = GameProcess.Run(window: false, "--headless", "--scene", "stage", "--play", script);
            Assert.True(r.ExitCode == 0, r.Err);
        }
        finally { File.Delete(script); }
    }
}
