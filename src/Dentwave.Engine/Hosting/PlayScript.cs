using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Dentwave.Engine.Core;
using Dentwave.Engine.Input;
using Dentwave.Engine.UI;

namespace Dentwave.Engine.Hosting;

/// <summary>One line of a playtest script.</summary>
public sealed record PlayCommand(int Line, string Verb, string[] Args, string Text);

/// <summary>
/// Plays a script against a running game, one command at a time at the end of each frame, pressing buttons and
/// keys through the same input path a player uses. Fails with "play: line N: ..." on the first line that fails.
/// </summary>
public sealed class PlayScript
{
    static readonly HashSet<string> Verbs = new()
    {
        "wait", "click", "key", "type", "expect-scene", "expect-text", "expect-any-text", "wait-text", "expect-active", "expect-on", "expect-tagged",
        "expect-key", "expect-near", "expect-moves", "within", "screenshot",
    };

    /// <summary>What "within" can wait for: a check that holds at one moment, or a button to press.</summary>
    static readonly HashSet<string> Waitable = new()
    {
        "click", "expect-scene", "expect-text", "expect-any-text", "expect-active", "expect-on", "expect-tagged", "expect-key", "expect-near",
    };

    /// <summary>A script longer than this is refused: playtests are a few hundred lines.</summary>
    public const int MaxChars = 4 * 1024 * 1024;
    /// <summary>The longest wait or key hold a line may ask for: a day.</summary>
    public const float MaxSeconds = 86_400f;

    readonly List<PlayCommand> commands;
    readonly Runtime runtime;
    /// <summary>Reads a profile value as text (null when the key or the profile store is absent).</summary>
    public Func<string, string?>? ProfileValue { get; set; }
    /// <summary>
    /// Index of the command in progress; current is its iterator, or null between two commands.
    /// </summary>
    int index;
    IEnumerator<bool>? current;

    public bool Finished { get; private set; }
    /// <summary>"play: line N: ..." once a line has failed.</summary>
    public string? Failure { get; private set; }

    PlayScript(Runtime runtime, List<PlayCommand> commands)
    {
        this.runtime = runtime;
        this.commands = commands;
    }

    /// <summary>Reads a script file, never more than <see cref="MaxChars"/> (a device that never ends is no script);
    /// null with one line saying why when it cannot.</summary>
    public static string? ReadFile(string path, out string? error)
    {
        error = null;
        try
        {
            using var reader = new StreamReader(path);
            var buffer = new char[MaxChars + 1];
            int read = reader.ReadBlock(buffer, 0, buffer.Length);
            if (read > MaxChars)
            {
                error = $"play: the script {path} is longer than {MaxChars / (1024 * 1024)} MB; a playtest is a few hundred lines";
                return null;
            }
            return new string(buffer, 0, read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot read the play script {path}: {e.Message}";
            return null;
        }
    }

    /// <summary>Parses a script; a line with an unknown command or bad arguments fails here with its number.</summary>
    public static PlayScript Parse(Runtime runtime, string text, out string? error)
    {
        error = null;
        var list = new List<PlayCommand>();
        if (text.Length > MaxChars)
        {
            error = $"play: the script is longer than {MaxChars / (1024 * 1024)} MB; a playtest is a few hundred lines";
            return new PlayScript(runtime, list);
        }
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var raw = lines[i];
            var hash = raw.IndexOf('#');
            var line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var verb = parts[0].ToLowerInvariant();
            var cmd = new PlayCommand(i + 1, verb, parts[1..], line);
            var bad = Check(cmd);
            if (bad != null) { error ??= $"play: line {i + 1}: {bad}"; continue; }
            list.Add(cmd);
        }
        return new PlayScript(runtime, list);
    }

    static string? Check(PlayCommand c)
    {
        if (!Verbs.Contains(c.Verb)) return $"unknown command '{c.Verb}'";
        var a = c.Args;
        // A mistyped wait ("wait 1e9") would hold a test run for ever.
        int secondsAt = c.Verb switch { "wait" or "within" => 0, "key" or "wait-text" => 1, "expect-moves" => 2, _ => -1 };
        if (secondsAt >= 0 && secondsAt < a.Length && Seconds(a[secondsAt]) > MaxSeconds)
            return $"at most {MaxSeconds:0} seconds (a day) at a time, not {a[secondsAt]}";
        switch (c.Verb)
        {
            case "wait":
                return a.Length == 1 && Seconds(a[0]) is not null ? null : "usage: wait SECONDS";
            case "click":
                if (a.Length is < 1 or > 2) return "usage: click TARGET [N]";
                return a.Length == 2 && (!int.TryParse(a[1], out var n) || n < 1) ? "N must be a whole number from 1" : null;
            case "key":
                if (a.Length != 2 || Seconds(a[1]) is null) return "usage: key KEY[+KEY...] SECONDS";
                foreach (var name in a[0].Split('+'))
                    if (ParseKey(name) == null) return $"unknown key '{name}'";
                return null;
            case "type":
                return a.Length >= 1 ? null : "usage: type TEXT";
            case "expect-scene":
                return a.Length == 1 ? null : "usage: expect-scene NAME";
            case "expect-text":
                return a.Length >= 1 ? null : "usage: expect-text OBJECT TEXT";
            case "expect-any-text":
                return a.Length >= 1 ? null : "usage: expect-any-text OBJECT TEXT";
            case "wait-text":
                return a.Length >= 3 && Seconds(a[1]) is not null ? null : "usage: wait-text OBJECT SECONDS PATTERN";
            case "expect-moves":
                return a.Length == 3 && Seconds(a[1]) is not null && Seconds(a[2]) is not null ? null : "usage: expect-moves OBJECT METRES SECONDS";
            case "within":
            {
                if (a.Length < 2 || Seconds(a[0]) is null) return "usage: within SECONDS COMMAND";
                var inner = Inner(c);
                if (!Waitable.Contains(inner.Verb)) return $"within waits for a click or an expect- check, not '{inner.Verb}'";
                return Check(inner);
            }
            case "expect-active":
                return a.Length == 2 && a[1] is "yes" or "no" ? null : "usage: expect-active OBJECT yes|no";
            case "expect-on":
                return a.Length == 2 && a[1] is "yes" or "no" ? null : "usage: expect-on TOGGLE yes|no";
            case "expect-tagged":
                return a.Length == 2 && int.TryParse(a[1], out var k) && k >= 0 ? null : "usage: expect-tagged TAG N";
            case "expect-key":
                return a.Length >= 1 ? null : "usage: expect-key KEY VALUE";
            case "expect-near":
                return a.Length == 5 && a.Skip(1).All(v => float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f))
                    && Seconds(a[4]) is not null ? null : "usage: expect-near OBJECT X Y Z METRES";
            case "screenshot":
                return a.Length == 1 ? null : "usage: screenshot PATH";
        }
        return null;
    }

    /// <summary>The command a "within" line waits for, with the rest of the line as its own.</summary>
    static PlayCommand Inner(PlayCommand c)
    {
        var text = TextAfter(c, 1);
        var parts = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        return new PlayCommand(c.Line, parts[0].ToLowerInvariant(), parts[1..], text);
    }

    /// <summary>
    /// Reads the point as decimal sign on every system. NaN fails the v &gt;= 0 test, and infinity
    /// is refused because a wait for it would not end.
    /// </summary>
    static float? Seconds(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && float.IsFinite(v) ? v : null;

    static float Number(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    public static Key? ParseKey(string name)
    {
        // Digits are handled first because Enum.TryParse would read "7" as the numeric value 7 and
        // not as the key D7.
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) return Key.D0 + (name[0] - '0');
        // IsDefined is needed because TryParse also accepts numbers that name no key.
        return Enum.TryParse<Key>(name, true, out var k) && k != Key.None && Enum.IsDefined(k) ? k : null;
    }

    /// <summary>Runs the script from the runtime's end-of-frame event; the game quits when it ends or fails.</summary>
    public void Attach() => runtime.FrameEnded += Advance;

    /// <summary>Advances by one frame.</summary>
    public void Advance()
    {
        if (Finished) return;
        // Commands that need no frame run one after another in the same call, so several checks in
        // a row see the same frame.
        while (true)
        {
            if (current == null)
            {
                if (index >= commands.Count) { Finish(null); return; }
                current = Run(commands[index]).GetEnumerator();
            }
            bool more;
            // An exception thrown by a command becomes a failure of its line and does not escape
            // into the frame loop.
            try { more = current.MoveNext(); }
            catch (Exception e) { Fail(commands[index], e.Message); return; }
            // Fail may have been called inside the iterator; the script must then stop even if the
            // iterator has ended normally.
            if (Finished) return;
            if (more) return; // waiting for the next frame
            current = null;
            index++;
        }
    }

    void Fail(PlayCommand c, string why) => Finish($"play: line {c.Line}: {why}");

    void Finish(string? failure)
    {
        Finished = true;
        Failure = failure;
        // A script that ends in the middle of a key press would otherwise leave the key held.
        runtime.Input.ReleaseAllInjected();
        runtime.FrameEnded -= Advance;
        if (failure != null) Log.Error(failure); else Log.Info("play: script finished");
        runtime.Quit();
    }

    /// <summary>Steps of one command; each yield lets one frame run.</summary>
    IEnumerable<bool> Run(PlayCommand c)
    {
        var a = c.Args;
        switch (c.Verb)
        {
            case "wait":
            {
                double until = runtime.Time.UnscaledTime + Seconds(a[0])!.Value;
                while (runtime.Time.UnscaledTime < until - 1e-6) yield return true;
                break;
            }
            case "click":
                // A screen may still be sliding in: give the button a second to appear.
                foreach (var step in Click(c, 1f)) yield return step;
                break;
            case "key":
            {
                // "Up+Right" holds both, as a player accelerates and steers at once.
                var keys = a[0].Split('+').Select(k => ParseKey(k)!.Value).ToArray();
                double until = runtime.Time.UnscaledTime + Math.Max(Seconds(a[1])!.Value, 1f / 60f);
                foreach (var key in keys) runtime.Input.InjectKey(key, true);
                // Held for at least one whole frame so the game sees the press.
                do yield return true; while (runtime.Time.UnscaledTime < until - 1e-6);
                foreach (var key in keys) runtime.Input.InjectKey(key, false);
                yield return true;
                break;
            }
            case "type":
            {
                var text = c.Text[(c.Text.IndexOf(' ') + 1)..];
                runtime.Input.InjectText(text);
                yield return true;
                break;
            }
            case "wait-text":
            {
                // Texts that depend on the physics (a stunt's distance) are matched with * for any run of characters.
                var pattern = TextAfter(c, 2);
                var match = new Regex("^" + string.Join(".*", pattern.Split('*').Select(Regex.Escape)) + "$", RegexOptions.Singleline);
                double until = runtime.Time.UnscaledTime + Seconds(a[1])!.Value;
                string? shown;
                while (true)
                {
                    shown = runtime.Services.Get<IUiAutomation>()?.TextOf(a[0]);
                    if (shown != null && match.IsMatch(shown)) break;
                    if (runtime.Time.UnscaledTime >= until - 1e-6)
                    {
                        Fail(c, shown == null ? $"no text widget on '{a[0]}'" : $"'{a[0]}' shows \"{shown}\", not \"{pattern}\" within {a[1]} s");
                        yield break;
                    }
                    yield return true;
                }
                Log.Info($"play: line {c.Line}: '{a[0]}' shows \"{shown}\"");
                break;
            }
            case "expect-moves":
            {
                // Another game drives it: it counts once it has gone far enough from where it was first seen.
                float metres = Number(a[1]);
                double until = runtime.Time.UnscaledTime + Seconds(a[2])!.Value;
                Vector3? from = null;
                float went = 0f;
                while (true)
                {
                    var o = runtime.Find(a[0]);
                    if (o != null)
                    {
                        from ??= o.Transform.Position;
                        went = Vector3.Distance(o.Transform.Position, from.Value);
                        if (went >= metres) break;
                    }
                    if (runtime.Time.UnscaledTime >= until - 1e-6)
                    {
                        Fail(c, o == null ? $"there is no active object '{a[0]}'" : string.Create(CultureInfo.InvariantCulture, $"'{a[0]}' moved {went:0.0} m, not {metres} m, within {a[2]} s"));
                        yield break;
                    }
                    yield return true;
                }
                break;
            }
            case "within":
            {
                var inner = Inner(c);
                float seconds = Seconds(a[0])!.Value;
                if (inner.Verb == "click")
                {
                    foreach (var step in Click(inner, seconds)) yield return step;
                    break;
                }
                double until = runtime.Time.UnscaledTime + seconds;
                string? why;
                while ((why = Expectation(inner)) != null)
                {
                    if (runtime.Time.UnscaledTime >= until - 1e-6) { Fail(c, $"after {a[0]} s: {why}"); yield break; }
                    yield return true;
                }
                break;
            }
            case "screenshot":
                if (runtime.Renderer.IsReal) { runtime.Renderer.RequestScreenshot(a[0]); yield return true; }
                else Log.Warn($"play: line {c.Line}: no window, screenshot skipped");
                break;
            default:
                if (Expectation(c) is { } failure) Fail(c, failure);
                break;
        }
    }

    /// <summary>Presses a button once it is visible and interactable, waiting up to <paramref name="seconds"/> for it.</summary>
    IEnumerable<bool> Click(PlayCommand c, float seconds)
    {
        var a = c.Args;
        int n = a.Length == 2 ? int.Parse(a[1], CultureInfo.InvariantCulture) : 1;
        var ui = runtime.Services.Get<IUiAutomation>();
        Vector2? at = ui?.FindButton(a[0], n);
        double until = runtime.Time.UnscaledTime + seconds;
        // At least 60 frames, however slow they come.
        for (int frames = 0; at == null && ui != null && (frames < 60 || runtime.Time.UnscaledTime < until - 1e-6); frames++)
        {
            yield return true;
            at = ui.FindButton(a[0], n);
        }
        if (at == null)
        {
            Fail(c, ui == null ? "there are no widgets to click" : $"no visible, interactable button '{a[0]}'{(n > 1 ? $" number {n}" : "")}");
            yield break;
        }
        runtime.Input.InjectMousePosition(at);
        yield return true;
        runtime.Input.InjectMouseButton(MouseButton.Left, true);
        yield return true;
        runtime.Input.InjectMouseButton(MouseButton.Left, false);
        yield return true;
        runtime.Input.InjectMousePosition(null);
    }

    /// <summary>Null when the check of an expect- command holds now; otherwise what the game shows instead.</summary>
    string? Expectation(PlayCommand c)
    {
        var a = c.Args;
        switch (c.Verb)
        {
            case "expect-scene":
                return runtime.Scenes.ActiveName == a[0] ? null : $"the scene is '{runtime.Scenes.ActiveName}', not '{a[0]}'";
            case "expect-text":
            {
                var expected = TextAfter(c, 1);
                var shown = runtime.Services.Get<IUiAutomation>()?.TextOf(a[0]);
                if (shown == null) return $"no text widget on '{a[0]}'";
                return shown == expected ? null : $"'{a[0]}' shows \"{shown}\", not \"{expected}\"";
            }
            case "expect-any-text":
            {
                // Rows of one list share their names (chat lines, players): any of them may show it.
                var expected = TextAfter(c, 1);
                var shown = runtime.FindComponents<Label>().Where(l => l.Name == a[0]).Select(l => l.Text).ToList();
                if (shown.Contains(expected)) return null;
                return shown.Count == 0 ? $"no active text widget on '{a[0]}'" : $"no '{a[0]}' shows \"{expected}\" (they show {string.Join(", ", shown.Select(t => $"\"{t}\""))})";
            }
            case "expect-active":
            {
                bool want = a[1] == "yes";
                bool active = runtime.Find(a[0]) != null;
                return active == want ? null : $"'{a[0]}' is {(active ? "active" : "not active")}";
            }
            case "expect-on":
            {
                bool want = a[1] == "yes";
                var on = runtime.Services.Get<IUiAutomation>()?.IsOn(a[0]);
                if (on == null) return $"no toggle on '{a[0]}'";
                return on == want ? null : $"'{a[0]}' is {(on.Value ? "on" : "off")}";
            }
            case "expect-tagged":
            {
                int want = int.Parse(a[1], CultureInfo.InvariantCulture);
                int count = runtime.FindTagged(a[0]).Count;
                return count == want ? null : $"{count} active objects are tagged '{a[0]}', not {want}";
            }
            case "expect-key":
            {
                var expected = TextAfter(c, 1);
                if (ProfileValue == null) return "there is no profile store";
                var stored = ProfileValue(a[0]);
                if (SameValue(stored, expected)) return null;
                return stored == null ? $"the profile has no key '{a[0]}'" : $"'{a[0]}' holds \"{stored}\", not \"{expected}\"";
            }
            case "expect-near":
            {
                var at = new Vector3(Number(a[1]), Number(a[2]), Number(a[3]));
                var o = runtime.Find(a[0]);
                if (o == null) return $"there is no active object '{a[0]}'";
                var p = o.Transform.Position;
                float d = Vector3.Distance(p, at);
                return d <= Number(a[4]) ? null : string.Create(CultureInfo.InvariantCulture, $"'{a[0]}' is at ({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0}), {d:0.0} m from ({at.X}, {at.Y}, {at.Z})");
            }
        }
        return $"'{c.Verb}' is not a check";
    }

    /// <summary>The rest of the line after the first n arguments (texts may hold spaces).</summary>
    static string TextAfter(PlayCommand c, int n)
    {
        var rest = c.Text;
        // Runs n + 1 times, for the verb and n arguments. With n = 1, "expect-text Title Best
        // lap" becomes "Title Best  lap", then "Best  lap" with its inner spaces kept.
        for (int i = 0; i <= n; i++)
        {
            var sp = rest.IndexOf(' ');
            if (sp < 0) return "";
            rest = rest[(sp + 1)..].TrimStart();
        }
        return rest;
    }

    /// <summary>
    /// Numbers match within one part in ten thousand, but never tighter than 0.0001: for 20000 the
    /// margin is 2, for 0.5 it is 0.0001. So a stored "0.30000001" equals "0.3".
    /// </summary>
    static bool SameValue(string? stored, string expected)
    {
        if (stored == null) return false;
        if (stored == expected) return true;
        return double.TryParse(stored, NumberStyles.Float, CultureInfo.InvariantCulture, out var s)
            && double.TryParse(expected, NumberStyles.Float, CultureInfo.InvariantCulture, out var e)
            && Math.Abs(s - e) <= 1e-4 * Math.Max(1, Math.Abs(e));
    }
}
