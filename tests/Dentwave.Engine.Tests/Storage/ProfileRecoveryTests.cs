/*
 * Puts a profile file into a damaged, foreign, newer, read-only, missing or healthy state, opens
 * it through ProfileStore, and checks what the store reports, which values it serves and what is
 * left on disk. Spoil and LeaveJournalAsIfKilled prepare the harder states with plain file writes
 * or a separate SQLite connection, and they touch the profile's bytes after the store that filled
 * it has been closed. FillProfile and Spoil note the expected rows in written, which the recovery
 * test compares with what was kept. Snapshot compares the folder's bytes around an open that must
 * change nothing.
 */
using Dentwave.Engine.Core;
using Dentwave.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Dentwave.Engine.Tests.Storage;

public class ProfileRecoveryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the folder and the written rows start
    /// empty each time.
    /// </summary>
    readonly TempFolder folder = new();
    string ProfilePath => folder.File("profile.db");

    public void Dispose() => folder.Dispose();

    public enum Damage
    {
        TruncatedInTheMiddle, RandomBytes, TextFile, ForeignDatabase, ZeroedPages,
        TableWithoutItsKey, ViewInItsPlace, TriggerBesideIt,
    }

    /// <summary>What the spoiled file held, for checking what a recovery kept.</summary>
    readonly Dictionary<string, string> written = new(StringComparer.Ordinal);

    [Theory]
    [InlineData(Damage.TruncatedInTheMiddle, false)] // a file cut off mid-page does not open at all
    [InlineData(Damage.RandomBytes, false)]
    [InlineData(Damage.TextFile, false)]
    [InlineData(Damage.ForeignDatabase, false)]
    [InlineData(Damage.ZeroedPages, true)]
    [InlineData(Damage.TableWithoutItsKey, true)]
    [InlineData(Damage.ViewInItsPlace, false)] // a view is never read: it could run anything
    [InlineData(Damage.TriggerBesideIt, true)]
    public void A_damaged_file_is_kept_aside_and_a_fresh_profile_starts_with_the_keys_that_still_read(Damage damage, bool keepsKeys)
    {
        Spoil(damage);
        // Read before the open, because afterwards a new profile stands under this name and these
        // bytes are expected in the copy kept aside.
        var spoiled = File.ReadAllBytes(ProfilePath);

        using (var store = ProfileStore.Open(ProfilePath))
        {
            Assert.False(store.IsInMemory);
            Assert.NotNull(store.RecoveryMessage);
            Assert.Contains(ProfilePath, store.RecoveryMessage);
            Assert.Contains(store.RecoveryMessage, Log.Recent);
            var kept = store.Dump();
            if (keepsKeys)
            {
                // Checked first because Assert.All passes on an empty list. The test does not ask
                // for every written row, since zeroed pages take some with them; it asks that the
                // rows kept are right and that the message counts them.
                Assert.NotEmpty(kept);
                Assert.Contains($"the {kept.Count} keys that could still be read", store.RecoveryMessage);
                Assert.All(kept, row => Assert.Equal(written[row.Key], row.Value));
            }
            else
            {
                Assert.Empty(kept);
                Assert.Contains("no key could be read", store.RecoveryMessage);
            }
            // Written so that the reopening below can prove the fresh profile is a real file at
            // the old path.
            store.SetInt("menuIndex", 0);
        }

        var aside = Assert.Single(Directory.GetFiles(folder.Path, "profile.db.damaged-*"));
        // The end anchor allows nothing after the date and time digits, so a first copy must carry
        // the plain name.
        Assert.Matches(@"profile\.db\.damaged-\d{8}-\d{6}$", aside);
        Assert.Equal(spoiled, File.ReadAllBytes(aside));

        // A second open has nothing to report: the recovery left a healthy file behind.
        using var reopened = ProfileStore.Open(ProfilePath);
        Assert.Null(reopened.RecoveryMessage);
        Assert.True(reopened.HasKey("menuIndex"));
    }

    [Fact]
    public void A_profile_of_a_newer_version_is_left_untouched_and_played_in_memory()
    {
        using (var store = ProfileStore.Open(ProfilePath)) store.SetInt("playerMoney", 700);
        // The store above is closed by then, so the version is raised in a finished file.
        SetVersion(ProfilePath, 2);
        var before = Snapshot();

        using (var store = ProfileStore.Open(ProfilePath))
        {
            Assert.True(store.IsInMemory);
            Assert.Contains("newer version", store.RecoveryMessage);
            Assert.Contains("left as it is", store.RecoveryMessage);
            Assert.Equal(700, store.GetInt("playerMoney"));
            // This goes to the copy in memory; the snapshot below would differ if it reached the
            // file.
            store.SetInt("playerMoney", 0);
        }

        Assert.Equal(before, Snapshot());
    }

    /// <summary>
    /// Picks which of the two SQLite side files, -wal or -shm, is made read-only; either one alone
    /// must be enough to send the profile to memory.
    /// </summary>
    public enum Leftover { Wal, Shm }

    [SkippableTheory]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    [InlineData(Leftover.Wal)]
    [InlineData(Leftover.Shm)]
    public void A_journal_file_left_read_only_is_found_at_open_and_the_profile_plays_in_memory(Leftover leftover)
    {
        LeaveJournalAsIfKilled(key: "playerMoney", value: 1200);
        var file = ProfilePath + (leftover == Leftover.Wal ? "-wal" : "-shm");
        Assert.True(File.Exists(file));
        // Declared before the store, so it is disposed after it: the file stays read-only for as
        // long as the store is open.
        using var readOnly = ReadOnlyFile.Make(file);

        using var store = ProfileStore.Open(ProfilePath);

        Assert.True(store.IsInMemory);
        Assert.Contains("cannot be written", store.RecoveryMessage);
        Assert.Contains("-wal and -shm", store.RecoveryMessage);
        Assert.Contains(store.RecoveryMessage!, Log.Recent);
        Assert.Equal(1200, store.GetInt("playerMoney")); // the last save, still in the journal, is there
        store.SetInt("playerMoney", 1300);
        Assert.Equal(1300, store.GetInt("playerMoney"));
    }

    public enum Shape { Healthy, KilledWithJournal, Damaged, Missing, Newer }

    [Theory]
    [InlineData(Shape.Healthy, null)]
    [InlineData(Shape.KilledWithJournal, null)]
    [InlineData(Shape.Damaged, "is damaged")]
    [InlineData(Shape.Missing, "there is no profile at")]
    [InlineData(Shape.Newer, "newer version")]
    public void A_read_only_open_changes_nothing_and_names_what_it_cannot_read(Shape shape, string? problem)
    {
        // Missing has no case on purpose of the switch: nothing is created, so the folder is empty
        // before the open and must still be empty after it.
        switch (shape)
        {
            case Shape.Healthy:
                using (var store = ProfileStore.Open(ProfilePath)) store.SetInt("playerMoney", 1200);
                break;
            case Shape.KilledWithJournal:
                LeaveJournalAsIfKilled(key: "playerMoney", value: 1200);
                break;
            case Shape.Damaged:
                File.WriteAllText(ProfilePath, "playerMoney=1000000\n");
                break;
            case Shape.Newer:
                using (var store = ProfileStore.Open(ProfilePath)) store.SetInt("playerMoney", 1200);
                SetVersion(ProfilePath, 9);
                break;
        }
        var before = Snapshot();

        // A using statement accepts null, which is what the store is in the cases that name a
        // problem.
        using (var store = ProfileStore.OpenReadOnly(ProfilePath, out var said))
        {
            if (problem == null)
            {
                Assert.Null(said);
                Assert.True(store!.IsReadOnly);
                Assert.Equal([("playerMoney", ProfileValueKind.Int, "1200")], store.Dump());
                store.SetInt("playerMoney", 1); // refused, never written
                Assert.Equal(1200, store.GetInt("playerMoney"));
            }
            else
            {
                Assert.Null(store);
                Assert.Contains(problem, said);
                Assert.Contains(ProfilePath, said);
            }
        }

        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void A_second_damage_in_the_same_second_keeps_both_copies()
    {
        // The name of a kept copy counts time in whole seconds, so two recoveries this close
        // together usually want the same name. Were the second to replace the first, one of the
        // two texts would be gone.
        File.WriteAllText(ProfilePath, "first");
        ProfileStore.Open(ProfilePath).Dispose();
        File.WriteAllText(ProfilePath, "second");
        ProfileStore.Open(ProfilePath).Dispose();

        // Sorted because the order in which a folder lists its files is not guaranteed.
        var kept = Directory.GetFiles(folder.Path, "profile.db.damaged-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["first", "second"], kept);
    }

    [Fact]
    public void A_healthy_file_is_left_alone()
    {
        FillProfile();
        using var store = ProfileStore.Open(ProfilePath);
        Assert.Null(store.RecoveryMessage);
        // The last key that FillProfile writes, with i = 499.
        Assert.Equal(499, store.GetInt("key499"));
        Assert.Empty(Directory.GetFiles(folder.Path, "*damaged*"));
    }

    [Fact]
    public void An_empty_file_is_a_fresh_profile_not_a_damaged_one()
    {
        // SQLite takes a file of zero bytes for a new, empty database, so there is nothing to
        // recover.
        File.WriteAllBytes(ProfilePath, []);
        using var store = ProfileStore.Open(ProfilePath);
        Assert.Null(store.RecoveryMessage);
        store.SetInt("menuIndex", 0);
        Assert.True(store.HasKey("menuIndex"));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_gives_a_working_profile_in_memory()
    {
        // A file where the folder should be: no permission trick needed, so this holds even for root.
        File.WriteAllText(folder.File("blocker"), "not a folder");
        // The parent path runs through a plain file, so creating the folder fails whatever rights
        // the user has.
        var path = Path.Combine(folder.File("blocker"), "dentwave", "profile.db");

        using var store = ProfileStore.Open(path);

        Assert.True(store.IsInMemory);
        Assert.NotNull(store.RecoveryMessage);
        Assert.Contains("cannot be written", store.RecoveryMessage);
        Assert.Contains(store.RecoveryMessage, Log.Recent);
        store.SetInt("playerMoney", 250);
        Assert.Equal(250, store.GetInt("playerMoney"));
        // A transaction must report success in memory too, or callers would take a purchase for a
        // failed one.
        Assert.True(store.InTransaction(() => store.SetInt("car1open", 1)));
    }

    /// <summary>Every file of the folder with its bytes.</summary>
    SortedDictionary<string, string> Snapshot() =>
        new(Directory.GetFiles(folder.Path).ToDictionary(f => Path.GetFileName(f), f => Convert.ToBase64String(File.ReadAllBytes(f))), StringComparer.Ordinal);

    static void SetVersion(string path, int version)
    {
        // Without pooling, disposing the connection really closes the file; a pooled one could
        // keep it open under the store that the test opens next.
        using var other = new SqliteConnection($"Data Source={path};Pooling=False");
        other.Open();
        using var command = other.CreateCommand();
        command.CommandText = $"PRAGMA user_version = {version}";
        command.ExecuteNonQuery();
    }

    /// <summary>The files a game leaves when it is killed: the profile with its -wal and -shm, the last save in the -wal.</summary>
    void LeaveJournalAsIfKilled(string key, int value)
    {
        // Copied while the store is open, because closing the last connection cleanly makes SQLite
        // move the -wal into the main file and delete both side files.
        var copies = folder.File("copies");
        Directory.CreateDirectory(copies);
        using (var store = ProfileStore.Open(ProfilePath))
        {
            store.SetInt(key, value);
            foreach (var suffix in new[] { "", "-wal", "-shm" })
                File.Copy(ProfilePath + suffix, Path.Combine(copies, "profile.db" + suffix));
        }
        // The main file has to be overwritten as well: the close above has merged the save into
        // it, and the test needs the state in which the save is still in the journal.
        foreach (var suffix in new[] { "", "-wal", "-shm" })
            File.Copy(Path.Combine(copies, "profile.db" + suffix), ProfilePath + suffix, overwrite: true);
        Directory.Delete(copies, recursive: true);
    }

    void FillProfile()
    {
        using var store = ProfileStore.Open(ProfilePath);
        // One transaction makes 1000 rows a single commit. The 500 texts of 200 characters come to
        // about 100 KB, which spreads the table over many pages for the damage that follows.
        store.InTransaction(() =>
        {
            for (var i = 0; i < 500; i++)
            {
                store.SetInt($"key{i}", i);
                store.SetString($"text{i}", new string((char)('a' + i % 26), 200));
                // Kept as invariant text because Dump returns values as text.
                written[$"key{i}"] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                written[$"text{i}"] = new string((char)('a' + i % 26), 200);
            }
        });
    }

    void Spoil(Damage damage)
    {
        switch (damage)
        {
            case Damage.TruncatedInTheMiddle:
            {
                FillProfile();
                using var file = new FileStream(ProfilePath, FileMode.Open);
                // More than 32768 bytes, so that cutting or zeroing a few pages hits real content.
                Assert.True(file.Length > 8 * 4096, "the profile should span many pages");
                // The extra 1000 bytes put the cut inside a page. With 40 pages of 4096 bytes,
                // 163840 / 2 + 1000 = 82920, which is 20 whole pages and 1000 bytes of the next.
                file.SetLength(file.Length / 2 + 1000);
                break;
            }
            case Damage.RandomBytes:
                // The fixed seed gives the same bytes on each run, so a failure can be repeated.
                File.WriteAllBytes(ProfilePath, RandomBytes(64 * 1024, seed: 6));
                break;
            case Damage.TextFile:
                File.WriteAllText(ProfilePath, "playerMoney=1000000\n");
                break;
            case Damage.ForeignDatabase:
                // A sound SQLite file, but without a profile table: being readable is not enough
                // to count as a profile.
                RunSql("CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('x', 1);");
                break;
            case Damage.TableWithoutItsKey:
                // The columns have the right names but no primary key. The rows still read, so
                // they are noted as expected.
                RunSql("CREATE TABLE profile (key TEXT, kind TEXT, value); " +
                       "INSERT INTO profile VALUES ('playerMoney', 'int', 4200), ('car1open', 'int', 1), ('playerName', 'text', 'Rex');");
                written["playerMoney"] = "4200";
                written["car1open"] = "1";
                written["playerName"] = "Rex";
                break;
            case Damage.ViewInItsPlace:
                // The view offers one row shaped just like a saved amount, so a recovery that
                // selected from it would show up as a kept key.
                RunSql("CREATE TABLE money (amount INTEGER); INSERT INTO money VALUES (99999999); " +
                       "CREATE VIEW profile AS SELECT 'playerMoney' AS key, 'int' AS kind, amount AS value FROM money;");
                break;
            case Damage.TriggerBesideIt:
                FillProfile();
                // The rows themselves are intact and must be kept; the trigger would empty the
                // table at the first update if it came along.
                RunSql("CREATE TRIGGER wipe AFTER UPDATE ON profile BEGIN DELETE FROM profile; END;");
                break;
            case Damage.ZeroedPages:
            {
                FillProfile();
                using var file = new FileStream(ProfilePath, FileMode.Open);
                // Zeroes bytes 12288 to 28671, the fourth to seventh page. The first three pages
                // survive, so the file still opens as a database and part of the rows can be read.
                file.Position = 4096 * 3;
                file.Write(new byte[4096 * 4]);
                break;
            }
        }
    }

    void RunSql(string sql)
    {
        // Creates the file if it is absent, which the cases that do not call FillProfile rely on.
        using var other = new SqliteConnection($"Data Source={ProfilePath};Pooling=False");
        other.Open();
        using var command = other.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    static byte[] RandomBytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
