using System.Diagnostics;

namespace Dentwave.Smoke.Tests;

/// <summary>Starts the real game executable, in a window under a virtual display when no desktop is there.</summary>
static class GameProcess
{
    public sealed record Result(int ExitCode, string Out, string Err);

    static string GameDll => Path.Combine(AppContext.BaseDirectory, "Dentwave.dll");

    public static Result Run(bool window, params string[] args)
    {
        var r = RunOnce(window, args);
        // On a shared machine another virtual display can take or drop ours mid-start, before the window exists;
        // that is not the game's fault. A failure after the window opened is never retried.
        if (window && r.ExitCode != 0 && !r.Out.Contains("window open", StringComparison.Ordinal))
            r = RunOnce(window, args);
        return r;
    }

    static Result RunOnce(bool window, string[] args)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var profileDir = Directory.CreateTempSubdirectory("dentwave-smoke-");
        psi.Environment["XDG_DATA_HOME"] = profileDir.FullName;
        if (window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            var xvfb = FindOnPath("xvfb-run") ?? throw new InvalidOperationException("the window test needs a desktop or xvfb-run (apt-get install xvfb)");
            psi.FileName = xvfb;
            // A random first display number keeps parallel runs from sharing (and closing) one server.
            var first = Random.Shared.Next(100, 3000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            foreach (var a in new[] { "-a", "-n", first, "-s", "-screen 0 1280x720x24", "dotnet", GameDll }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(GameDll);
            if (!window) psi.Environment.Remove("DISPLAY");
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000)) { p.Kill(true); throw new TimeoutException("the game did not end"); }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    static string? FindOnPath(string exe) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, exe)).FirstOrDefault(File.Exists);
}
