/*
 * Runs play scripts, the line-by-line commands that press keys, click widgets and check the game,
 * against small scenes built for each test. A script is parsed first, which refuses bad lines,
 * then attached to the runtime, and then works through its commands as frames are ticked. It ends
 * with Finished set and Failure either null or naming the first line that failed. The scene is
 * loaded before the script is attached, and RunToEnd does the ticking. Helper components give the
 * scripts something to watch: held keys, a late text and a car that appears and drives.
 */
using Dentwave.Engine.Core;
using Dentwave.Engine.Hosting;
using Dentwave.Engine.Input;
using Dentwave.Engine.UI;

namespace Dentwave.Engine.Tests.Hosting;

public class PlayScriptTests
{
    /// <summary>Records, per frame, which of the watched keys the game saw held.</summary>
    sealed class KeyWatcher : Component
    {
        public readonly List<string> Frames = new();
        public override void OnFrame()
        {
            var input = Engine.Input;
            // Names are joined in the array's order, not the order of pressing, so both keys held
            // gives "Up+Right" and none gives an empty string.
            var held = new[] { Key.Up, Key.Right, Key.Space }.Where(input.IsDown).Select(k => k.ToString());
            Frames.Add(string.Join("+", held));
        }
    }

    /// <summary>
    /// Hands the parse error back unchecked: callers assert it is null before they run the script.
    /// </summary>
    static (Runtime rt, PlayScript play) Start(string script, out string? parseError)
    {
        var rt = new Runtime(seed: 1);
        rt.Scenes.Register("track", 0, s => s.Create("Watcher").AddComponent<KeyWatcher>());
        rt.Scenes.LoadNow("track");
        var play = PlayScript.Parse(rt, script, out parseError);
        // A stand-alone profile with one key. Null means the key does not exist, which the script
        // reports differently from a wrong value.
        play.ProfileValue = key => key == "playerMoney" ? "800" : null;
        play.Attach();
        return (rt, play);
    }

    static void RunToEnd(Runtime rt, PlayScript play)
    {
        // The cap is about 167 s of game time, so a script that never ends fails the assert below
        // instead of hanging the run.
        for (int i = 0; i < 10_000 && !play.Finished; i++) rt.Tick(1 / 60f);
        Assert.True(play.Finished);
    }

    [Fact]
    public void Keys_held_together_reach_the_game_in_the_same_frames()
    {
        // The profile holds "800" and the script asks for 800.0: the check passes because the two
        // are equal as numbers, not as text.
        var (rt, play) = Start("key Up+Right 0.5\nkey Space 0\nexpect-key playerMoney 800.0\n", out var error);
        Assert.Null(error);
        RunToEnd(rt, play);
        Assert.Null(play.Failure);
        var frames = rt.FindComponent<KeyWatcher>()!.Frames;
        // Half a second is 30 frames, with one allowed either way.
        Assert.InRange(frames.Count(f => f == "Up+Right"), 29, 31);
        Assert.DoesNotContain(frames, f => f is "Up" or "Right");
        // A zero-length press still lasts a whole frame.
        Assert.Contains("Space", frames);
    }

    [Theory]
    [InlineData("wait 0.1\nexpect-scene garage\n", "play: line 2: the scene is 'track'")]
    [InlineData("\n# comment\nexpect-active Watcher no\n", "play: line 3: 'Watcher' is active")]
    [InlineData("expect-tagged Police 1\n", "play: line 1: 0 active objects are tagged 'Police'")]
    [InlineData("expect-key playerMoney 900\n", "play: line 1: 'playerMoney' holds \"800\"")]
    [InlineData("expect-key trackProgress 0\n", "play: line 1: the profile has no key 'trackProgress'")]
    [InlineData("click OnStartClick\n", "play: line 1: there are no widgets to click")]
    [InlineData("expect-near Watcher 0 0.5 0 1\nexpect-near Watcher 3 0 4 4.9\n", "play: line 2: 'Watcher' is at (0.0, 0.0, 0.0), 5.0 m from (3, 0, 4)")]
    public void The_first_failing_line_is_named(string script, string failure)
    {
        var (rt, play) = Start(script, out var error);
        Assert.Null(error);
        RunToEnd(rt, play);
        Assert.StartsWith(failure, play.Failure);
        // A failed script also asks the runtime to quit.
        Assert.True(rt.QuitRequested);
    }

    [Fact]
    public void A_script_sets_a_slider_to_its_middle_and_reads_a_toggle()
    {
        var rt = new Runtime(seed: 1);
        UiSystem.Install(rt);
        rt.Scenes.Register("options", 0, s =>
        {
            var screen = Ui.Screen(s, "Screen");
            Ui.Slider(screen, "Volume", 0f, 10f, 2f).SceneObject.Rect().At(100, 100, 300, 36);
            Ui.Toggle(screen, "Smoke", "Smoke", false).SceneObject.Rect().At(100, 200, 300, 36);
        });
        rt.Scenes.LoadNow("options");
        var play = PlayScript.Parse(rt, "click Volume\nexpect-on Smoke no\nclick Smoke\nexpect-on Smoke yes\nexpect-on Volume yes\n", out var error);
        Assert.Null(error);
        play.Attach();
        RunToEnd(rt, play);
        Assert.Equal("play: line 5: no toggle on 'Volume'", play.Failure);
        Assert.Equal(5f, rt.Find("Volume")!.GetComponent<Slider>()!.Value, 3);
        Assert.True(rt.Find("Smoke")!.GetComponent<Toggle>()!.IsOn);
    }

    /// <summary>
    /// The runtime here has no scene and never ticks, so these errors come from the words of the
    /// line alone. "expect-near Car 1 2 3" is refused for its missing distance, not for a missing
    /// car. A command after "within" is checked by its own usage rule too.
    /// </summary>
    [Theory]
    [InlineData("wait 1\nfly 3\n", "play: line 2: unknown command 'fly'")]
    [InlineData("key Up+Warp 1\n", "play: line 1: unknown key 'Warp'")]
    [InlineData("wait -1\n", "play: line 1: usage: wait SECONDS")]
    [InlineData("click Buy 0\n", "play: line 1: N must be a whole number from 1")]
    [InlineData("expect-near Car 1 2 3\n", "play: line 1: usage: expect-near OBJECT X Y Z METRES")]
    [InlineData("wait-text Line soon Jump*\n", "play: line 1: usage: wait-text OBJECT SECONDS PATTERN")]
    [InlineData("wait 1\nwait 86401\n", "play: line 2: at most 86400 seconds (a day) at a time, not 86401")]
    [InlineData("# hold\nkey Up 1e9\n", "play: line 2: at most 86400 seconds (a day) at a time, not 1e9")]
    [InlineData("wait-text Line 1e30 *\n", "play: line 1: at most 86400 seconds (a day) at a time, not 1e30")]
    [InlineData("within 5 wait 1\n", "play: line 1: within waits for a click or an expect- check, not 'wait'")]
    [InlineData("within soon expect-scene race\n", "play: line 1: usage: within SECONDS COMMAND")]
    [InlineData("within 5 expect-near Car 1 2\n", "play: line 1: usage: expect-near OBJECT X Y Z METRES")]
    [InlineData("within 1e9 click Buy\n", "play: line 1: at most 86400 seconds (a day) at a time, not 1e9")]
    [InlineData("expect-moves Car 2\n", "play: line 1: usage: expect-moves OBJECT METRES SECONDS")]
    public void Bad_lines_are_refused_before_anything_runs(string script, string error)
    {
        var rt = new Runtime(seed: 1);
        PlayScript.Parse(rt, script, out var parseError);
        Assert.Equal(error, parseError);
    }

    /// <summary>A text that changes a second after the scene starts, as a stunt line does when the car lands.</summary>
    sealed class LateLine : Component
    {
        public override void OnFrame()
        {
            // There are two spaces after "Jump", and the patterns in the test below depend on
            // them.
            if (Time.TimeSinceSceneLoad > 1f) GetComponent<Dentwave.Engine.UI.Label>()!.Text = "Jump  + $135 (12 meters)";
        }
    }

    /// <summary>
    /// A null failure means the script passes. Only the star is special: "+", "$" and brackets
    /// stand for themselves and spaces must match exactly, so "Jump + $*" with one space fails.
    /// Half a second is too short for a text that changes after one.
    /// </summary>
    [Theory]
    [InlineData("wait-text Line 2 Jump  + $* (* meters)\n", null)]
    [InlineData("wait-text Line 2 *\n", null)]
    [InlineData("wait-text Line 0.5 Jump*\n", "play: line 1: 'Line' shows \"\", not \"Jump*\" within 0.5 s")]
    [InlineData("wait-text Line 2 Jump + $*\n", "play: line 1: 'Line' shows \"Jump  + $135 (12 meters)\", not")]
    [InlineData("wait-text Nothing 1 *\n", "play: line 1: no text widget on 'Nothing'")]
    public void Wait_text_waits_for_a_text_that_matches_with_stars_for_anything(string script, string? failure)
    {
        var rt = new Runtime(seed: 1);
        Dentwave.Engine.UI.UiSystem.Install(rt);
        rt.Scenes.Register("track", 0, s =>
        {
            var line = s.Create("Line");
            line.AddComponent<Dentwave.Engine.UI.Label>();
            line.AddComponent<LateLine>();
        });
        rt.Scenes.LoadNow("track");
        var play = PlayScript.Parse(rt, script, out var error);
        Assert.Null(error);
        play.Attach();
        RunToEnd(rt, play);
        if (failure == null) Assert.Null(play.Failure);
        else Assert.StartsWith(failure, play.Failure);
    }

    [Fact]
    public void A_script_of_more_than_a_few_megabytes_is_refused_before_it_is_read_whole()
    {
        var path = Path.GetTempFileName();
        try
        {
            // A line is 7 characters, so MaxChars / 7 + 1 lines always come to just more than
            // MaxChars, whatever the division drops.
            using (var file = new StreamWriter(path))
                for (int i = 0; i < PlayScript.MaxChars / 7 + 1; i++) file.Write("wait 1\n");
            Assert.Null(PlayScript.ReadFile(path, out var error));
            Assert.Contains("longer than 4 MB", error);

            File.WriteAllText(path, "wait 0.5\n");
            Assert.Equal("wait 0.5\n", PlayScript.ReadFile(path, out error));
            Assert.Null(error);
        }
        finally { File.Delete(path); }
        // The file is gone by now: a path that cannot be read gives null and a message, not an
        // exception.
        Assert.Null(PlayScript.ReadFile(path, out var missing));
        Assert.Contains("cannot read the play script", missing);
    }

    /// <summary>Another game's car, as a script sees it: it shows up after a second and drives off at 4 m/s.</summary>
    sealed class Arrival : Component
    {
        public bool Drives = true;
        public Dentwave.Engine.UI.Label? Second;
        public override void OnFrame()
        {
            // This component sits on another object because an inactive car would get no frames of
            // its own, and plain Find would not see it.
            var car = Engine.FindIncludingInactive("Car")!;
            if (Time.TimeSinceSceneLoad > 1f) car.SetActive(true);
            // Scaled by the frame's time, the car covers 2 m in half a second, well within the 1 s
            // that expect-moves allows.
            if (Drives && car.ActiveSelf) car.Transform.Position += new System.Numerics.Vector3(4f * Time.DeltaTime, 0, 0);
            if (Time.TimeSinceSceneLoad > 1.5f) Second!.Text = "Ben: hi";
        }
    }

    /// <summary>
    /// The car appears after 1 s and the second text after 1.5 s, so waits of 2 s succeed and 0.5 s
    /// is too short. Without "within", expect-moves fails at once on a car that is not active yet.
    /// Drives set to false leaves a car that appears but stays put.
    /// </summary>
    [Theory]
    [InlineData("within 2 expect-active Car yes\nexpect-moves Car 2 1\n", true, null)]
    [InlineData("within 2 expect-any-text Line Ben: hi\n", true, null)]
    [InlineData("within 0.5 expect-active Car yes\n", true, "play: line 1: after 0.5 s: 'Car' is not active")]
    [InlineData("within 3 expect-any-text Line Ann: hi\n", true, "play: line 1: after 3 s: no 'Line' shows \"Ann: hi\" (they show \"Ann: hello\", \"Ben: hi\")")]
    [InlineData("within 2 expect-active Car yes\nexpect-moves Car 2 1\n", false, "play: line 2: 'Car' moved 0.0 m, not 2 m, within 1 s")]
    [InlineData("expect-moves Car 1 0.5\n", true, "play: line 1: there is no active object 'Car'")]
    public void Within_waits_for_a_check_and_expect_moves_for_another_games_car(string script, bool drives, string? failure)
    {
        var rt = new Runtime(seed: 1);
        Dentwave.Engine.UI.UiSystem.Install(rt);
        rt.Scenes.Register("race", 0, s =>
        {
            s.Create("Car").SetActive(false);
            s.Create("Line").AddComponent<Dentwave.Engine.UI.Label>().Text = "Ann: hello";
            // Rows of one list share their names, as the chat's lines do.
            var second = s.Create("Line").AddComponent<Dentwave.Engine.UI.Label>();
            var other = s.Create("Other").AddComponent<Arrival>();
            other.Drives = drives;
            other.Second = second;
        });
        rt.Scenes.LoadNow("race");
        var play = PlayScript.Parse(rt, script, out var error);
        Assert.Null(error);
        play.Attach();
        RunToEnd(rt, play);
        // The whole message is compared, including the texts of both lines named Line.
        Assert.Equal(failure, play.Failure);
    }
}
