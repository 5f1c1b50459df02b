/*
 * Runs the room server as a child process and connects a real client to it, then checks both sides
 * of a shutdown: the server's log, exit code and error output, and the reason the client is given.
 * The client advances when it is polled, so the waits on it call Poll inside their condition.
 * Standard output is gathered line by line in a queue for those waits, while standard error is
 * read as one text that must be empty after a clean stop.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Dentwave.Network.Client;

namespace Dentwave.Smoke.Tests;

/// <summary>The standalone room server as an operator runs it: a port, log lines, a clean stop on Ctrl+C.</summary>
public class ServerProcessTests
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task The_server_logs_its_clients_and_rooms_and_stops_cleanly_on_ctrl_c()
    {
        int port;
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Dentwave.Server.dll"), "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1" })
            psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        var lines = new ConcurrentQueue<string>();
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        // Reading starts now and is awaited at the end: the task completes when the server closes
        // the stream, and until then the pipe is kept drained.
        var stderr = process.StandardError.ReadToEndAsync();
        try
        {
            Await(() => lines.Any(l => l.Contains($"listening on 127.0.0.1:{port}")), "the server to listen", lines);

            using var client = new MultiplayerClient(new MultiplayerSettings { Server = new ServerAddress("127.0.0.1", port), Log = _ => { } }) { NickName = "Operator" };
            DisconnectCause? cause = null;
            client.Disconnected += (c, _) => cause = c;
            // The handlers are attached before connecting, so no event is missed. Creating the
            // room from this one means that the single wait for InRoom covers the connection and
            // the room.
            client.ConnectedToMaster += () => client.CreateRoom("LAN party");
            client.ConnectUsingSettings();
            Await(() => { client.Poll(); return client.InRoom; }, "a room on the server", lines);
            // The client can be in the room before the server's log lines have come through the
            // pipe, so they need a wait of their own.
            Await(() => lines.Any(l => l.Contains("\"Operator\" connected")) && lines.Any(l => l.Contains("created room \"LAN party\"")), "the log of the client and its room", lines);

            // Ctrl+C (SIGTERM where this test runs with SIGINT ignored, as a background job does).
            Process.Start("kill", new[] { SigIntIgnored() ? "-TERM" : "-INT", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })!.WaitForExit();
            Assert.True(process.WaitForExit(15_000), "the server did not stop");
            // Waits for the rest of the redirected output, without which the "stopped" line might
            // not be in the queue yet.
            process.WaitForExit();
            Assert.Equal(0, process.ExitCode);
            Assert.Contains(lines, l => l.Contains("stopped (1 clients were connected, 1 rooms open)"));
            // The client has not been polled since it entered the room, so it learns of the
            // shutdown here, after the server process has ended.
            Await(() => { client.Poll(); return cause != null; }, "the client to hear of it", lines);
            Assert.Equal(DisconnectCause.ServerShutdown, cause);
            Assert.Equal("", await stderr);
        }
        finally
        {
            if (!process.HasExited) process.Kill(true);
        }
    }

    [Theory]
    [InlineData("--port", "0")]
    [InlineData("--bind", "everywhere")]
    [InlineData("--frobnicate", "1")]
    public void Bad_options_say_so_in_one_line(string option, string value)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Dentwave.Server.dll"), option, value }) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        // ReadToEnd returns when the server closes its error stream, so the text is complete
        // before the exit code is looked at.
        var err = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(30_000));
        Assert.Equal(2, process.ExitCode);
        Assert.StartsWith("Dentwave.Server: ", err);
        Assert.Single(err.Trim().Split('\n'));
    }

    /// <summary>
    /// Tells whether this process ignores SIGINT, a setting that child processes inherit, so it
    /// holds for the server too. Linux lists ignored signals as a hexadecimal mask in which signal
    /// n is bit n - 1; SIGINT is 2, so its bit has the value 2. A mask ending in 1002 gives true,
    /// one ending in 1000 gives false, and so does a missing line.
    /// </summary>
    static bool SigIntIgnored()
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null && (Convert.ToUInt64(line[7..].Trim(), 16) & 2) != 0;
    }

    /// <summary>
    /// The condition runs on the test's own thread about every 5 ms, which is what lets it poll the
    /// client as well as test a result.
    /// </summary>
    static void Await(Func<bool> condition, string what, ConcurrentQueue<string> lines)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > Patience) Assert.Fail($"waited {Patience.TotalSeconds:0} s for {what}; the server said:\n" + string.Join("\n", lines));
            Thread.Sleep(5);
        }
    }
}
