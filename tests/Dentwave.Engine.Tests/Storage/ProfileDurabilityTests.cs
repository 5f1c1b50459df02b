using System.Diagnostics;
using Dentwave.Engine.Storage;

namespace Dentwave.Engine.Tests.Storage;

/// <summary>Real processes on one profile: a writer killed outright while it writes, a second game on a held profile.</summary>
public class ProfileDurabilityTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Writes_that_returned_survive_a_kill_and_a_purchase_is_all_or_nothing()
    {
        var path = folder.File("profile.db");
        var lastDone = -1;

        using (var writer = StartWriter("write", path))
        {
            // Kill at once when the writer reports step 300, while it is already busy with the next one.
            while (writer.StandardOutput.ReadLine() is { } line)
            {
                lastDone = int.Parse(line["done ".Length..], System.Globalization.CultureInfo.InvariantCulture);
                if (lastDone == 300)
                {
                    writer.Kill(); // SIGKILL: no flush, no finaliser, no exit handler
                    break;
                }
            }
            writer.WaitForExit();
        }
        Assert.Equal(300, lastDone);

        var keys = ReadBack(path);

        for (var i = 0; i <= lastDone; i++)
        {
            Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), keys[$"int{i}"]);
            Assert.Equal((i + 0.25f).ToString(System.Globalization.CultureInfo.InvariantCulture), keys[$"float{i}"]);
            Assert.Equal($"Pläyer '{i}' 100%", keys[$"text{i}"]);
            Assert.Equal("1", keys[$"car{i + 1}open"]);
        }
        // The money always matches the cars bought, whether or not the kill hit a purchase.
        var cars = keys.Keys.Count(k => k.StartsWith("car", StringComparison.Ordinal));
        Assert.Equal(1_000_000 - cars, int.Parse(keys["playerMoney"], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_second_process_on_a_held_profile_says_so_in_one_line_and_changes_nothing()
    {
        var path = folder.File("profile.db");
        using (var holder = StartWriter("hold", path))
        {
            Assert.Equal("holding", holder.StandardOutput.ReadLine());

            using (var second = StartWriter("write", path))
            {
                var said = second.StandardError.ReadToEnd();
                Assert.Null(second.StandardOutput.ReadLine()); // it wrote no step
                second.WaitForExit();
                Assert.Equal(3, second.ExitCode);
                var line = Assert.Single(said.Trim().Split('\n'));
                Assert.Contains(path, line);
                Assert.Contains("in use by another running game", line);
            }
            // This process is a second one too; a reader may still look.
            Assert.Throws<ProfileInUseException>(() => ProfileStore.Open(path));
            using (var reader = ProfileStore.OpenReadOnly(path, out var problem))
            {
                Assert.Null(problem);
                Assert.Equal(500, reader!.GetInt("playerMoney"));
            }

            // However the holder ends, the profile is free again.
            holder.Kill();
            holder.WaitForExit();
        }
        var keys = ReadBack(path);
        Assert.Equal(new Dictionary<string, string> { ["playerMoney"] = "500" }, keys);
    }

    /// <summary>Reads the profile back from a fresh process, as the next start of the game would.</summary>
    Dictionary<string, string> ReadBack(string path)
    {
        using var reader = StartWriter("dump", path);
        var output = reader.StandardOutput.ReadToEnd();
        reader.WaitForExit();
        Assert.Equal(0, reader.ExitCode);
        Assert.Empty(Directory.GetFiles(folder.Path, "*damaged*"));
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split('\t'))
            .ToDictionary(cols => cols[0], cols => cols[2]);
    }

    static Process StartWriter(string mode, string path)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Dentwave.ProfileWriter.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add(mode);
        start.ArgumentList.Add(path);
        return Process.Start(start)!;
    }
}
