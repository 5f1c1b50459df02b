/*
 * Checks what ProfileStore.Open does with a damaged, empty, healthy or unreachable profile file.
 * Each test works in its own TempFolder, which is removed on Dispose. Spoil produces one kind of
 * damage, starting from a filled profile where the damage needs real content. Opening must then
 * set the old file aside under a new name, start an empty store and explain this in
 * RecoveryMessage and the log. If no file can be created at all, the store works in memory
 * instead.
 */
using Dentwave.Engine.Core;
using Dentwave.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Dentwave.Engine.Tests.Storage;

public class ProfileRecoveryTests : IDisposable
{
    readonly TempFolder folder = new();
    string ProfilePath => folder.File("profile.db");

    public void Dispose() => folder.Dispose();

    public enum Damage { TruncatedInTheMiddle, RandomBytes, TextFile, ForeignDatabase, ZeroedPages }

    [Theory]
    [InlineData(Damage.TruncatedInTheMiddle)]
    [InlineData(Damage.RandomBytes)]
    [InlineData(Damage.TextFile)]
    [InlineData(Damage.ForeignDatabase)]
    [InlineData(Damage.ZeroedPages)]
    public void A_damaged_file_is_kept_aside_and_a_fresh_profile_starts(Damage damage)
    {
        Spoil(damage);
        // The bytes are read before opening, because Open moves the file away and they are needed
        // later to prove that the copy is unchanged.
        var spoiled = File.ReadAllBytes(ProfilePath);

        using (var store = ProfileStore.Open(ProfilePath))
        {
            Assert.False(store.IsInMemory);
            Assert.NotNull(store.RecoveryMessage);
            Assert.Contains(ProfilePath, store.RecoveryMessage);
            Assert.Contains(store.RecoveryMessage, Log.Recent);
            Assert.Empty(store.Dump());
            // This write shows that the fresh profile reaches the disk. The block then closes the
            // store so that the file can be opened again below.
            store.SetInt("menuIndex", 0);
        }

        var aside = Assert.Single(Directory.GetFiles(folder.Path, "profile.db.damaged-*"));
        Assert.Matches(@"profile\.db\.damaged-\d{8}-\d{6}$", aside);
        Assert.Equal(spoiled, File.ReadAllBytes(aside));

        using var reopened = ProfileStore.Open(ProfilePath);
        Assert.Null(reopened.RecoveryMessage);
        // HasKey is asked because the stored value is 0, which a read could not clearly tell from
        // a missing key.
        Assert.True(reopened.HasKey("menuIndex"));
    }

    [Fact]
    public void A_second_damage_in_the_same_second_keeps_both_copies()
    {
        File.WriteAllText(ProfilePath, "first");
        // Neither text is a database, so each open sets the file aside. The two opens normally
        // fall within one second, where a name built only from the time would collide and could
        // lose the first copy.
        ProfileStore.Open(ProfilePath).Dispose();
        File.WriteAllText(ProfilePath, "second");
        ProfileStore.Open(ProfilePath).Dispose();

        // The order of the file list is not guaranteed, so the contents are sorted before
        // comparing.
        var kept = Directory.GetFiles(folder.Path, "profile.db.damaged-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["first", "second"], kept);
    }

    [Fact]
    public void A_healthy_file_is_left_alone()
    {
        FillProfile();
        using var store = ProfileStore.Open(ProfilePath);
        Assert.Null(store.RecoveryMessage);
        Assert.Equal(499, store.GetInt("key499"));
        Assert.Empty(Directory.GetFiles(folder.Path, "*damaged*"));
    }

    [Fact]
    public void An_empty_file_is_a_fresh_profile_not_a_damaged_one()
    {
        // SQLite treats a file of zero bytes as a new, empty database, so there is nothing here to
        // rescue.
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
        // The path runs through a regular file, so creating the folders below it must fail for any
        // user.
        var path = Path.Combine(folder.File("blocker"), "dentwave", "profile.db");

        using var store = ProfileStore.Open(path);

        Assert.True(store.IsInMemory);
        Assert.NotNull(store.RecoveryMessage);
        Assert.Contains("cannot be written", store.RecoveryMessage);
        Assert.Contains(store.RecoveryMessage, Log.Recent);
        store.SetInt("playerMoney", 250);
        Assert.Equal(250, store.GetInt("playerMoney"));
        // Transactions have to work in memory too, and the result tells the caller that the work
        // was committed.
        Assert.True(store.InTransaction(() => store.SetInt("car1open", 1)));
    }

    void FillProfile()
    {
        using var store = ProfileStore.Open(ProfilePath);
        // One transaction turns a thousand writes into a single commit, which keeps the setup
        // quick. The store is closed on return, so Spoil can then open the file itself.
        store.InTransaction(() =>
        {
            for (var i = 0; i < 500; i++)
            {
                store.SetInt($"key{i}", i);
                // 500 texts of 200 characters come to about 100 kB, enough to spread the data over
                // many 4096-byte pages.
                store.SetString($"text{i}", new string((char)('a' + i % 26), 200));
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
                Assert.True(file.Length > 8 * 4096, "the profile should span many pages");
                // Half of a whole number of pages plus 1000 bytes never falls on a page boundary,
                // so the cut leaves a torn page as well as missing ones.
                file.SetLength(file.Length / 2 + 1000);
                break;
            }
            case Damage.RandomBytes:
                File.WriteAllBytes(ProfilePath, RandomBytes(64 * 1024, seed: 6));
                break;
            case Damage.TextFile:
                File.WriteAllText(ProfilePath, "playerMoney=1000000\n");
                break;
            case Damage.ForeignDatabase:
            {
                // Without pooling, disposing the connection really closes the file. A pooled one
                // could keep it open while the test reads and the store moves it.
                using var other = new SqliteConnection($"Data Source={ProfilePath};Pooling=False");
                other.Open();
                using var command = other.CreateCommand();
                // This is a valid SQLite file with someone else's table, so it can be recognised
                // only by its content, not by a failure to open it.
                command.CommandText = "CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('x', 1);";
                command.ExecuteNonQuery();
                break;
            }
            case Damage.ZeroedPages:
            {
                FillProfile();
                using var file = new FileStream(ProfilePath, FileMode.Open);
                // Skipping three pages leaves the file header intact. The next four are zeroed,
                // bytes 12288 to 28671, so the damage lies deeper than a header check would look.
                file.Position = 4096 * 3;
                file.Write(new byte[4096 * 4]);
                break;
            }
        }
    }

    /// <summary>
    /// The fixed seed gives the same bytes in each run, so a failure can be repeated.
    /// </summary>
    static byte[] RandomBytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
