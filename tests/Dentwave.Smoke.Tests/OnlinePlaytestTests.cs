/*
 * Both tests lead into Race, which gives each player a home folder and a profile, starts the two
 * games against one address and waits for both to end. They differ in who serves: one starts the
 * server first, the other passes a port where nothing listens, so that the first game has to host.
 * Race then requires exit code 0, a finished script and no logged errors from both games, and
 * compares the times at which they were released. Output arrives on background threads and is
 * gathered in concurrent queues, which the waits poll.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Dentwave.Engine.Storage;

namespace Dentwave.Smoke.Tests;

/// <summary>
/// Two real games, headless, play one online race against each other through a room server on loopback: the
/// standalone Dentwave.Server, or the one the first game hosts itself. Each plays its half of a playtest.
/// </summary>
public class OnlinePlaytestTests
{
    /// <summary>
    /// This limit applies to each game in turn, so waiting for both can take up to 300 seconds.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(150);

    static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "playtests", name);

    /// <summary>
    /// Binding to port 0 makes the system choose an unused UDP port. The probe is closed on return,
    /// because the server could not bind the port while the probe held it.
    /// </summary>
    static int FreePort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    sealed class Player(string nick, DirectoryInfo home)
    {
        public readonly string Nick = nick;
        public readonly string Home = home.FullName;
        public readonly string ProfilePath = Path.Combine(home.FullName, "profile.db");
        public readonly ConcurrentQueue<string> Lines = new();
        /// <summary>
        /// Stays null until the game is started, which the cleanup in Race relies on when an
        /// earlier step fails.
        /// </summary>
        public Process? Process;

        /// <summary>
        /// Must run before the game starts. The store is closed again on return, since a game
        /// refuses a profile that another process has in use. The name set here shows up in the
        /// room name that the server logs, such as "Ann's room".
        /// </summary>
        public void WriteProfile()
        {
            using var profile = ProfileStore.Open(ProfilePath);
            profile.SetString("playerName", Nick);
        }

        /// <summary>
        /// Joins the lines received so far, so the text is complete only once the game has ended
        /// and its output has been drained.
        /// </summary>
        public string Output => string.Join("\n", Lines);
    }

    [Fact]
    public void Two_games_race_through_the_standalone_server()
    {
        int port = FreePort();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Dentwave.Server.dll"), "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1" })
            psi.ArgumentList.Add(a);
        using var server = Process.Start(psi)!;
        var serverLines = new ConcurrentQueue<string>();
        // Null data marks the end of the stream and is not a line. Both streams are read all the
        // time, so the server can't block on a full pipe.
        server.OutputDataReceived += (_, e) => { if (e.Data != null) serverLines.Enqueue(e.Data); };
        server.ErrorDataReceived += (_, e) => { if (e.Data != null) serverLines.Enqueue(e.Data); };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            // The server must be listening before the first game starts, or that game would host a
            // server itself and the check below would fail.
            Await(() => serverLines.Any(l => l.Contains($"listening on 127.0.0.1:{port}")), "the server to listen", serverLines);
            var (ann, ben) = Race(port, hostWaitsFor: null);
            Assert.DoesNotContain("hosting one in this game", ann.Output + ben.Output);
            Assert.Contains(serverLines, l => l.Contains("created room \"Ann's room\""));
        }
        finally
        {
            if (!server.HasExited) server.Kill(true);
        }
    }

    [Fact]
    public void Two_games_race_through_the_server_the_first_game_hosts()
    {
        var (ann, ben) = Race(FreePort(), hostWaitsFor: "hosting one in this game");
        // Ben played on the server inside Ann's game.
        Assert.Contains(ann.Lines, l => l.Contains("room server: client 2 ") && l.Contains(" connected from 127.0.0.1"));
        Assert.DoesNotContain("hosting one in this game", ben.Output);
    }

    /// <summary>Ann's game, then Ben's once Ann's is up, each on its half of the online playtest; both must finish it.</summary>
    static (Player ann, Player ben) Race(int port, string? hostWaitsFor)
    {
        var ann = new Player("Ann", Directory.CreateTempSubdirectory("dentwave-online-ann-"));
        var ben = new Player("Ben", Directory.CreateTempSubdirectory("dentwave-online-ben-"));
        var server = "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
        try
        {
            ann.WriteProfile();
            ben.WriteProfile();
            ann.Process = GameProcess.Start(ann.Home, ann.Lines, "--headless", "--profile", ann.ProfilePath, "--server", server, "--scene", "multiplayer", "--play", Script("online-host.play"));
            // The guest must find Ann's server, not start one of its own.
            if (hostWaitsFor != null) Await(() => ann.Lines.Any(l => l.Contains(hostWaitsFor)), "Ann's game to host", ann.Lines);
            ben.Process = GameProcess.Start(ben.Home, ben.Lines, "--headless", "--profile", ben.ProfilePath, "--server", server, "--scene", "multiplayer", "--play", Script("online-guest.play"));
            foreach (var p in new[] { ann, ben })
            {
                Assert.True(p.Process!.WaitForExit(Patience), $"{p.Nick}'s game did not end:\n{p.Output}");
                // The wait with a time limit can return before the last redirected lines have
                // arrived. This one, without a limit, also waits for the end of the output, which
                // the checks below read.
                p.Process.WaitForExit();
            }
            // Judged in a second loop, after both games have ended, so a failure message can show
            // the full output of both.
            foreach (var p in new[] { ann, ben })
            {
                Assert.True(p.Process!.ExitCode == 0, $"{p.Nick}'s game failed:\n{p.Output}\n--- the other game:\n{(p == ann ? ben : ann).Output}");
                Assert.Contains("play: script finished", p.Output);
                Assert.Empty(GameProcess.LogErrorsIn(p.Home));
            }
            // The shared countdown: both released within half a second of each other on the wall clock.
            var annGo = GoAt(ann);
            var benGo = GoAt(ben);
            // Either game may be first, hence the absolute value. Releases at 12:00:01.200 and
            // 12:00:01.650 are 0.45 s apart and pass.
            Assert.True(Math.Abs((annGo - benGo).TotalSeconds) <= 0.5, $"GO!!! at {annGo:HH:mm:ss.fff} for Ann and {benGo:HH:mm:ss.fff} for Ben");
            return (ann, ben);
        }
        finally
        {
            foreach (var p in new[] { ann, ben })
            {
                // The pattern also rejects null, so a game that was not started is passed over.
                if (p.Process is { HasExited: false } running) running.Kill(true);
                p.Process?.Dispose();
                // A folder that can't be deleted yet is left behind, so that the cleanup doesn't
                // replace the test's own result with an IOException.
                try { Directory.Delete(p.Home, recursive: true); } catch (IOException) { }
            }
        }
    }

    /// <summary>When the game logged its release at "GO!!!", from its log line's time stamp.</summary>
    static DateTime GoAt(Player p)
    {
        var line = p.Lines.FirstOrDefault(l => l.Contains("online race: GO!!!"));
        Assert.True(line != null, $"{p.Nick}'s game never showed GO!!!:\n{p.Output}");
        // The time stamp must open the line: HH:mm:ss.fff takes exactly 12 characters.
        return DateTime.ParseExact(line![..12], "HH:mm:ss.fff", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Polls until the condition holds and fails after 60 seconds with the lines gathered so far,
    /// which usually show what went wrong.
    /// </summary>
    static void Await(Func<bool> condition, string what, ConcurrentQueue<string> lines)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(60)) Assert.Fail($"waited 60 s for {what}:\n" + string.Join("\n", lines));
            Thread.Sleep(10);
        }
    }
}
