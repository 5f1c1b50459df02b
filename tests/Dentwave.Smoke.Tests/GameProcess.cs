using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Dentwave.Smoke.Tests;

/// <summary>
/// Starts the real game executable, in a window under a virtual display when no desktop is there. A run whose log
/// holds an error line fails its test, unless the test expects errors (<see cref="RunExpectingErrors"/>).
/// </summary>
static class GameProcess
{
    /// <param name="LogErrors">The error lines of the game's log file (without their stack traces).</param>
    public sealed record Result(int ExitCode, string Out, string Err, IReadOnlyList<string> LogErrors);

    static string GameDll => Path.Combine(AppContext.BaseDirectory, "Dentwave.dll");

    /// <summary>A headless run of a copy of the game whose files <paramref name="change"/> may spoil (its data folder, say).</summary>
    public static Result RunCopy(Action<string> change, params string[] args)
    {
        var copy = Directory.CreateTempSubdirectory("dentwave-copy-");
        try
        {
            foreach (var file in Directory.GetFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(copy.FullName, Path.GetRelativePath(AppContext.BaseDirectory, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            change(copy.FullName);
            return Clean(RunOnce(false, args, gameDll: Path.Combine(copy.FullName, "Dentwave.dll")));
        }
        finally { copy.Delete(recursive: true); }
    }

    /// <summary>Window runs skip (as skipped, not passed) where no display can be had; call it from a SkippableFact.</summary>
    public static Result Run(bool window, params string[] args) => Clean(RunExpectingErrors(window, args));

    /// <summary>Fails the test when the game logged an error.</summary>
    static Result Clean(Result r)
    {
        Assert.True(r.LogErrors.Count == 0, $"the game logged errors:\n{string.Join("\n", r.LogErrors)}\n{r.Err}");
        return r;
    }

    /// <summary>Like <see cref="Run"/>, for a test that looks at the errors itself.</summary>
    public static Result RunExpectingErrors(bool window, params string[] args) => RunWindow(window, "1280x720", args);

    /// <summary>A window run on a virtual screen of the given size ("800x600"), where no desktop is there.</summary>
    public static Result RunOnScreen(string screen, params string[] args) => Clean(RunWindow(true, screen, args));

    static Result RunWindow(bool window, string screen, string[] args)
    {
        var noWindow = window ? WhyNoWindow() : null;
        Skip.If(noWindow != null, noWindow);
        var r = RunOnce(window, args, screen: screen);
        // On a shared machine another virtual display can take or drop ours mid-start, before the window exists;
        // that is not the game's fault. A failure after the window opened is never retried.
        for (int retry = 0; retry < 3 && window && r.ExitCode != 0 && !r.Out.Contains("window open", StringComparison.Ordinal); retry++)
            r = RunOnce(window, args, screen: screen);
        return r;
    }

    /// <summary>Starts a headless game, its user data folder in <paramref name="dataHome"/>, and leaves it running; the caller ends it.</summary>
    public static Process Start(string dataHome, params string[] args) => Start(dataHome, null, args);

    /// <summary>As <see cref="Start(string, string[])"/>, handing every line the game prints to <paramref name="lines"/>.</summary>
    public static Process Start(string dataHome, System.Collections.Concurrent.ConcurrentQueue<string>? lines, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["XDG_DATA_HOME"] = dataHome;
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        var p = Process.Start(psi)!;
        // Drained, so that a full pipe never stalls it.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lines?.Enqueue(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lines?.Enqueue(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>A headless run whose user data folder (XDG_DATA_HOME) is <paramref name="dataHome"/>, for the test to look into.</summary>
    public static Result RunHeadlessIn(string dataHome, params string[] args) => Clean(RunOnce(false, args, dataHome));

    static Result RunOnce(bool window, string[] args, string? dataHome = null, string? gameDll = null, string screen = "1280x720")
    {
        gameDll ??= GameDll;
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var profileDir = dataHome != null ? new DirectoryInfo(dataHome) : Directory.CreateTempSubdirectory("dentwave-smoke-");
        psi.Environment["XDG_DATA_HOME"] = profileDir.FullName;
        if (window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            psi.FileName = FindOnPath("xvfb-run")!;
            // A random first display number keeps parallel runs from sharing (and closing) one server.
            var first = Random.Shared.Next(100, 3000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            foreach (var a in new[] { "-a", "-n", first, "-s", $"-screen 0 {screen}x24", "dotnet", gameDll }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(gameDll);
            if (!window) psi.Environment.Remove("DISPLAY");
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(180_000)) { p.Kill(true); throw new TimeoutException("the game did not end"); }
            p.WaitForExit();
            return new Result(p.ExitCode, stdout.Result, stderr.Result, ErrorLines(Path.Combine(profileDir.FullName, "dentwave", "dentwave.log")));
        }
        finally
        {
            if (dataHome == null) try { profileDir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The error lines of the log of a game whose user data folder was <paramref name="dataHome"/>.</summary>
    public static IReadOnlyList<string> LogErrorsIn(string dataHome) => ErrorLines(Path.Combine(dataHome, "dentwave", "dentwave.log"));

    static IReadOnlyList<string> ErrorLines(string log) =>
        File.Exists(log) ? File.ReadLines(log).Where(l => Regex.IsMatch(l, @"^\d\d:\d\d:\d\d\.\d{3} error ")).ToList() : [];

    /// <summary>
    /// Null when a window can be had: a desktop, or Xvfb with Mesa's software GL to make one.
    /// A desktop is always used, so a window that fails to open there fails the test.
    /// </summary>
    public static string? WhyNoWindow()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        var missing = new List<string>();
        if (FindOnPath("xvfb-run") == null || FindOnPath("xauth") == null) missing.Add("Xvfb");
        if (!HasLibrary("libGL.so.1") || !HasMesaSoftwareGl()) missing.Add("Mesa's GL");
        if (!HasLibrary("libX11.so.6")) missing.Add("libX11");
        if (missing.Count == 0) return null;
        return $"no display and no {string.Join(" or ", missing)} to make one: run ./test.sh as root to install them "
            + "(or sudo apt-get install xvfb xauth libgl1 libgl1-mesa-dri libx11-6), or run the tests on a desktop";
    }

    static bool HasLibrary(string name)
    {
        if (!NativeLibrary.TryLoad(name, out var handle)) return false;
        NativeLibrary.Free(handle);
        return true;
    }

    /// <summary>Xvfb has no GPU: the window's GL comes from Mesa's software driver.</summary>
    static bool HasMesaSoftwareGl()
    {
        var dirs = (Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Concat(new[] { "/usr/lib", "/usr/lib64" }.Where(Directory.Exists).SelectMany(d => Directory.GetDirectories(d).Append(d)).Select(d => Path.Combine(d, "dri")));
        return dirs.Any(d => File.Exists(Path.Combine(d, "swrast_dri.so")));
    }

    static string? FindOnPath(string exe) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, exe)).FirstOrDefault(File.Exists);
}
