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
        "wait", "click", "key", "type", "expect-scene", "expect-text", "wait-text", "expect-active", "expect-on", "expect-tagged", "expect-key", "expect-near", "screenshot",
    };

    /// <summary>A script longer than this is refused: playtests are a few hundred lines.</summary>
    public const int MaxChars = 4 * 1024 * 1024;
    /// <summary>The longest wait or key hold a line may ask for: a day.</summary>
    public const float MaxSeconds = 86_400f;

    readonly List<PlayCommand> commands;
    readonly Runtime runtime;
    /// <summary>Reads a profile value as text (null when the key or the profile store is absent).</summary>
    public Func<string, string?>? ProfileValue { get; set; }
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
        int secondsAt = c.Verb switch { "wait" => 0, "key" or "wait-text" => 1, _ => -1 };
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
            case "wait-text":
                return a.Length >= 3 && Seconds(a[1]) is not null ? null : "usage: wait-text OBJECT SECONDS PATTERN";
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

    static float? Seconds(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && float.IsFinite(v) ? v : null;

    static float Number(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    public static Key? ParseKey(string name)
    {
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) return Key.D0 + (name[0] - '0');
        return Enum.TryParse<Key>(name, true, out var k) && k != Key.None && Enum.IsDefined(k) ? k : null;
    }

    /// <summary>Runs the script from the runtime's end-of-frame event; the game quits when it ends or fails.</summary>
    public void Attach() => runtime.FrameEnded += Advance;

    /// <summary>Advances by one frame.</summary>
    public void Advance()
    {
        if (Finished) return;
        while (true)
        {
            if (current == null)
            {
                if (index >= commands.Count) { Finish(null); return; }
                current = Run(commands[index]).GetEnumerator();
            }
            bool more;
            try { more = current.MoveNext(); }
            catch (Exception e) { Fail(commands[index], e.Message); return; }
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
            {
                int n = a.Length == 2 ? int.Parse(a[1], CultureInfo.InvariantCulture) : 1;
                var ui = runtime.Services.Get<IUiAutomation>();
                Vector2? at = ui?.FindButton(a[0], n);
                // A screen may still be sliding in: give the button a second to appear.
                for (int tries = 0; at == null && ui != null && tries < 60; tries++)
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
                break;
            }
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
            case "expect-scene":
                if (runtime.Scenes.ActiveName != a[0]) Fail(c, $"the scene is '{runtime.Scenes.ActiveName}', not '{a[0]}'");
                break;
            case "expect-text":
            {
                var expected = TextAfter(c, 1);
                var shown = runtime.Services.Get<IUiAutomation>()?.TextOf(a[0]);
                if (shown == null) Fail(c, $"no text widget on '{a[0]}'");
                else if (shown != expected) Fail(c, $"'{a[0]}' shows \"{shown}\", not \"{expected}\"");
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
            case "expect-active":
            {
                bool want = a[1] == "yes";
                bool active = runtime.Find(a[0]) != null;
                if (active != want) Fail(c, $"'{a[0]}' is {(active ? "active" : "not active")}");
                break;
            }
            case "expect-on":
            {
                bool want = a[1] == "yes";
                var on = runtime.Services.Get<IUiAutomation>()?.IsOn(a[0]);
                if (on == null) Fail(c, $"no toggle on '{a[0]}'");
                else if (on != want) Fail(c, $"'{a[0]}' is {(on.Value ? "on" : "off")}");
                break;
            }
            case "expect-tagged":
            {
                int want = int.Parse(a[1], CultureInfo.InvariantCulture);
                int count = runtime.FindTagged(a[0]).Count;
                if (count != want) Fail(c, $"{count} active objects are tagged '{a[0]}', not {want}");
                break;
            }
            case "expect-key":
            {
                var expected = TextAfter(c, 1);
                if (ProfileValue == null) { Fail(c, "there is no profile store"); break; }
                var stored = ProfileValue(a[0]);
                if (!SameValue(stored, expected)) Fail(c, stored == null ? $"the profile has no key '{a[0]}'" : $"'{a[0]}' holds \"{stored}\", not \"{expected}\"");
                break;
            }
            case "expect-near":
            {
                var at = new Vector3(Number(a[1]), Number(a[2]), Number(a[3]));
                var o = runtime.Find(a[0]);
                if (o == null) { Fail(c, $"there is no active object '{a[0]}'"); break; }
                var p = o.Transform.Position;
                float d = Vector3.Distance(p, at);
                if (d > Number(a[4])) Fail(c, string.Create(CultureInfo.InvariantCulture, $"'{a[0]}' is at ({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0}), {d:0.0} m from ({at.X}, {at.Y}, {at.Z})"));
                break;
            }
            case "screenshot":
                if (runtime.Renderer.IsReal) { runtime.Renderer.RequestScreenshot(a[0]); yield return true; }
                else Log.Warn($"play: line {c.Line}: no window, screenshot skipped");
                break;
        }
    }

    /// <summary>The rest of the line after the first n arguments (texts may hold spaces).</summary>
    static string TextAfter(PlayCommand c, int n)
    {
        var rest = c.Text;
        for (int i = 0; i <= n; i++)
        {
            var sp = rest.IndexOf(' ');
            if (sp < 0) return "";
            rest = rest[(sp + 1)..].TrimStart();
        }
        return rest;
    }

    static bool SameValue(string? stored, string expected)
    {
        if (stored == null) return false;
        if (stored == expected) return true;
        return double.TryParse(stored, NumberStyles.Float, CultureInfo.InvariantCulture, out var s)
            && double.TryParse(expected, NumberStyles.Float, CultureInfo.InvariantCulture, out var e)
            && Math.Abs(s - e) <= 1e-4 * Math.Max(1, Math.Abs(e));
    }
}
