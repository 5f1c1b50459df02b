/*
 * Exercises GameData.Check, which returns null for sound data and otherwise one message that names
 * the broken files. Tests that need a fault first build a DataCopy, damage files in it and pass
 * its path to the check, so the game's own folder is only read. Faults feeds the single-file cases
 * as text swaps, while the last test breaks three files at once to pin the layout of the message.
 */
using Dentwave.Game.Data;

namespace Dentwave.Game.Tests.Data;

/// <summary>The start-up check of every data file, on a copy of the game's own data with one fault swapped in.</summary>
public class GameDataTests
{
    [Fact]
    public void The_shipped_data_passes()
    {
        // Both forms must return null: the default folder and an untouched copy. The second result
        // shows that copying adds no fault, so a message in the other tests comes from their edit.
        Assert.Null(GameData.Check());
        using var copy = new DataCopy();
        Assert.Null(GameData.Check(copy.Path));
    }

    // The file, the text to swap, its replacement, and the words the one message must hold.
    public static TheoryData<string, string, string, string[]> Faults => new()
    {
        { "tuning/Pip.json", "\"price\": 900", "\"price\": -900", ["tuning/Pip.json", "tuningTypes[0] \"Engine\".items[1] \"Street tune\"", "\"price\"", "must not be negative"] },
        { "tuning/Rex.json", "\"powerBoost\": 1.12", "\"powerBoost\": \"fast\"", ["tuning/Rex.json", "tuningTypes[0] \"Engine\"", "\"powerBoost\"", "expected a number"] },
        { "tuning/police.json", "\"carName\": \"police\"", "\"carName\": \"Police\"", ["tuning/police.json", "\"carName\"", "must be \"police\""] },
        { "tuning/Viper.json", "\"tuningTypes\": [", "\"tuningTypes\": [[", ["tuning/Viper.json", "not valid JSON at line"] },
        { "GameConstants.json", "\"price\": 2500", "\"price\": 2500.5", ["GameConstants.json", "vehicles[1] \"Pip Hatch\"", "\"price\""] },
        { "carrierSystem.json", "\"divisions\"", "\"divisons\"", ["carrierSystem.json", "\"divisions\"", "is missing"] },
        { "stunts.json", "\"cars\"", "\"kars\"", ["stunts.json", "\"cars\"", "is missing"] },
        { "monetisation.json", "\"shopAdReward\": 500", "\"shopAdReward\": true", ["monetisation.json", "\"shopAdReward\""] },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_file_is_named_in_one_message_with_its_entry_and_field(string file, string find, string replace, string[] named)
    {
        using var copy = new DataCopy();
        copy.Edit(file, find, replace);

        var message = GameData.Check(copy.Path);

        Assert.NotNull(message);
        Assert.StartsWith("A data file of the game is broken", message);
        // Expected paths are written with '/', while the message uses the platform's separator, so
        // "tuning/Pip.json" becomes "tuning\Pip.json" on Windows. The swap touches all expected
        // words, so a '/' meant literally cannot be used in Faults.
        foreach (var words in named) Assert.Contains(words.Replace('/', Path.DirectorySeparatorChar), message);
    }

    [Fact]
    public void Every_broken_file_is_named_once_and_a_syntax_error_names_its_line_once()
    {
        using var copy = new DataCopy();
        // Three different faults follow: an array that opens with a comma, a file that is gone,
        // and an extra file that parses but lacks "tuningTypes".
        copy.Edit("tuning/Mule.json", "\"tuningTypes\": [", "\"tuningTypes\": [,");
        File.Delete(Path.Combine(copy.Path, "tuning", "Atlas.json"));
        File.WriteAllText(Path.Combine(copy.Path, "tuning", "Stray.json"), "{ \"carName\": \"Stray\" }");

        var message = GameData.Check(copy.Path)!;

        var lines = message.Split(Environment.NewLine);
        Assert.Equal("3 data files of the game are broken (in " + copy.Path + "):", lines[0]);
        // One heading plus one line for each of the three files makes 4, so a file reported twice
        // fails here.
        Assert.Equal(4, lines.Length);
        Assert.Contains(lines, l => l.Contains(Path.Combine("tuning", "Atlas.json")) && l.Contains("is missing"));
        Assert.Contains(lines, l => l.Contains(Path.Combine("tuning", "Stray.json")) && l.Contains("\"tuningTypes\""));
        var syntax = Assert.Single(lines, l => l.Contains(Path.Combine("tuning", "Mule.json")));
        Assert.Matches(@"not valid JSON at line \d+, column \d+: ", syntax);
        // The count ignores case, so parser text that repeats the position, for instance as
        // "LineNumber", would make a second match and fail.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(syntax, "(?i)line"));
    }

    /// <summary>The game's own data files, copied to a folder of the test's own.</summary>
    sealed class DataCopy : IDisposable
    {
        /// <summary>
        /// This property hides System.IO.Path inside the class, which is why the static helpers are
        /// written with their full name here.
        /// </summary>
        public string Path { get; } = Directory.CreateTempSubdirectory("dentwave-data-").FullName;

        public DataCopy()
        {
            foreach (var file in Directory.GetFiles(GameConstants.DefaultFolder, "*", SearchOption.AllDirectories))
            {
                // The relative path keeps subfolders such as tuning, and the target folder must
                // exist before File.Copy, which does not create it.
                var target = System.IO.Path.Combine(Path, System.IO.Path.GetRelativePath(GameConstants.DefaultFolder, file));
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }

        public void Edit(string file, string find, string replace)
        {
            var path = System.IO.Path.Combine(Path, file);
            var text = File.ReadAllText(path);
            // Replace returns the text unchanged when nothing matches, so without this check a
            // stale search text would leave the file sound and mislead the test. All occurrences
            // are replaced, also inside longer numbers: "price": 900 matches the start of "price":
            // 9000.
            Assert.Contains(find, text);
            File.WriteAllText(path, text.Replace(find, replace));
        }

        public void Dispose()
        {
            // A folder that cannot be deleted because of an IOException stays behind rather than
            // failing the test.
            try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
        }
    }
}
