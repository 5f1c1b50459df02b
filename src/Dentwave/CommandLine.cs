/*
 * Turns the argument array into one object of options that outside code can read but not set, or
 * into a single error message. Parse walks the array once; options that need a value pull it
 * through a local function that moves the same index on, and the first bad option ends the walk
 * through Fail. Help and the profile dump only set flags here, for the caller to act on.
 * NoWindowAdvice is separate from parsing: it rebuilds a shell command from raw arguments, with
 * ShellWord quoting them where needed.
 */
using System.Globalization;

namespace Dentwave;

/// <summary>The game's command line. Bad input gives one line of explanation and exit code 2.</summary>
public sealed class CommandLine
{
    public string? ProfilePath { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Null means the option was not given, here and in the other nullable properties, so an
    /// explicit 0, as in --seed 0, stays distinct from no seed at all.
    /// </summary>
    public long? Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? Scene { get; private set; }
    public string? PlayScript { get; private set; }
    public int? Seed { get; private set; }
    public bool DumpProfile { get; private set; }
    public int? TestMoney { get; private set; }
    public float? TestHitPoints { get; private set; }
    public string? Server { get; private set; }
    public int FpsCap { get; private set; } = 60;
    /// <summary>The window's size when given; otherwise it fits the screen.</summary>
    public (int Width, int Height)? WindowSize { get; private set; }
    public bool Help { get; private set; }

    /// <summary>
    /// Kept by hand beside the switch in Parse, so a new option needs an entry in both. The closing
    /// quotes set how much indentation is stripped from each line.
    /// </summary>
    public const string Usage = """
        usage: Dentwave [options]
          --profile PATH      use this profile file instead of the one in the user's data folder
          --headless          run without a window (fixed 1/60 s frames, as fast as possible)
          --frames N          quit after N frames
          --screenshot PATH   save the last frame as a PNG (window only)
          --scene NAME        start in the named scene
          --play SCRIPT       play a playtest script
          --seed N            seed the random source, for repeatable runs
          --dump-profile      print every profile key and exit
          --test-money N      start the garage with N money (for testing)
          --test-hit-points N the player's car starts a track race with N hit points (for testing)
          --server HOST:PORT  the room server for online play
          --fps N             frame-rate cap of the window (0: none, for measuring)
          --window WxH        open the window at this size (default: fits the screen, at most 1280x720)
          --help              show this text
        """;

    /// <summary>Parses args; on failure returns null and a one-line message.</summary>
    public static CommandLine? Parse(string[] args, out string? error)
    {
        // A repeated option overwrites the earlier one: --seed 1 --seed 2 leaves 2.
        var o = new CommandLine();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // An empty value ("") counts as none: no option takes one.
            string? Value()
            {
                // A following word that starts with two dashes is taken as the next option and
                // left unread, so --scene --headless fails for want of a name. A single dash
                // passes, which lets --seed -5 through.
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                // Advances the loop's own index, so the switch never sees the value as an option.
                var v = args[++i];
                return string.IsNullOrWhiteSpace(v) || v.Contains('\0') ? null : v;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--dump-profile": o.DumpProfile = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--profile": if ((o.ProfilePath = Value()) == null) return Fail(out error, "--profile needs a file path"); break;
                case "--screenshot": if ((o.ScreenshotPath = Value()) == null) return Fail(out error, "--screenshot needs a file path"); break;
                case "--scene": if ((o.Scene = Value()) == null) return Fail(out error, "--scene needs a scene name"); break;
                case "--play": if ((o.PlayScript = Value()) == null) return Fail(out error, "--play needs a script file"); break;
                case "--frames":
                    // A missing value arrives as null, which TryParse refuses like bad text or
                    // overflow, so one message covers them all. NumberStyles.None takes digits
                    // only: no sign, spaces or separators.
                    if (!long.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var f) || f < 1)
                        return Fail(out error, "--frames needs a whole number of at least 1");
                    o.Frames = f; break;
                case "--seed":
                    if (!int.TryParse(Value(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s))
                        return Fail(out error, "--seed needs a whole number");
                    o.Seed = s; break;
                case "--test-money":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var m))
                        return Fail(out error, "--test-money needs a whole number from 0");
                    o.TestMoney = m; break;
                case "--test-hit-points":
                    // Written as !(hp > 0f) so that NaN fails along with zero and negatives. The
                    // finite test catches overflow, since 1e39 parses to infinity.
                    if (!float.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var hp) || !(hp > 0f) || !float.IsFinite(hp))
                        return Fail(out error, "--test-hit-points needs a finite number above 0");
                    o.TestHitPoints = hp; break;
                case "--fps":
                    // Digits only, so a negative cannot get this far and just the upper bound
                    // needs a test.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var fps) || fps > 1000)
                        return Fail(out error, "--fps needs a whole number from 0 to 1000");
                    o.FpsCap = fps; break;
                case "--window":
                {
                    // Splits on a lower-case x alone: 1280x720 gives two parts, while 1280X720
                    // gives one and is refused.
                    var v = Value()?.Split('x');
                    if (v is not { Length: 2 } || !int.TryParse(v[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) || !int.TryParse(v[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w is < 640 or > 7680 || h is < 360 or > 4320)
                        return Fail(out error, "--window needs WIDTHxHEIGHT from 640x360 to 7680x4320");
                    o.WindowSize = (w, h); break;
                }
                case "--server":
                {
                    var v = Value();
                    if (v == null || !ValidServer(v)) return Fail(out error, "--server needs HOST:PORT (an IPv6 address in brackets) with a port from 1 to 65535");
                    o.Server = v; break;
                }
                default:
                    // Stray words land here too, such as the yes in --headless yes.
                    return Fail(out error, $"unknown option '{a}' (try --help)");
            }
        }
        return o;
    }

    /// <summary>
    /// The one-line advice when the window cannot open. Without a display a virtual one works, so that
    /// command is named whole, the player's own options kept; a GL failure is not mended by one.
    /// </summary>
    public static string NoWindowAdvice(IEnumerable<string> args, bool noDisplay)
    {
        if (!noDisplay) return "run with --headless to play without a window";
        var options = string.Join(' ', args.Select(ShellWord));
        // The bare -- ends dotnet's own options; what follows it goes to the game.
        var command = "xvfb-run -a dotnet run --project src/Dentwave" + (options.Length > 0 ? " -- " + options : "");
        return $"run it under a virtual display with: {command} (Debian: apt-get install xvfb), or add --headless to play without a window";
    }

    /// <summary>
    /// Words made only of the listed characters stay bare; others go in single quotes. A quote
    /// inside closes the string, adds an escaped quote and reopens it: it's becomes 'it'\''s'. The
    /// length test is needed because All is true for an empty word, which would otherwise vanish
    /// from the command.
    /// </summary>
    static string ShellWord(string a) =>
        a.Length > 0 && a.All(c => char.IsAsciiLetterOrDigit(c) || "-_./:=+,@%".Contains(c)) ? a : "'" + a.Replace("'", "'\\''") + "'";

    static bool ValidServer(string v) => Dentwave.Network.Client.ServerAddress.TryParse(v, out _);

    /// <summary>
    /// Sets the message and returns null in one expression, so each case can fail with a single
    /// return.
    /// </summary>
    static CommandLine? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }
}
