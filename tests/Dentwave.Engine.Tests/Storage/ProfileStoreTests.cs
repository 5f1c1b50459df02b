/*
 * Checks the contract of ProfileStore on healthy profiles: values come back unchanged under
 * awkward keys, a read as another kind follows fixed conversion rules, and grouped writes land
 * together or not at all. Tests that concern the file write through one store and read through a
 * second one, or keep a reader or a foreign connection open beside it; those about rules alone use
 * a store in memory. Dump serves as the full view of the contents, so a stray or missing row shows
 * up as well as a wrong value.
 */
using Dentwave.Engine.Storage;

namespace Dentwave.Engine.Tests.Storage;

public class ProfileStoreTests : IDisposable
{
    /// <summary>
    /// A new folder for each test case, since xUnit creates the class anew for each; the profile
    /// path can therefore be the same everywhere.
    /// </summary>
    readonly TempFolder folder = new();
    string ProfilePath => folder.File("profile.db");

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Keys with quotes, SQL wildcards, a parameter sign, control characters and letters outside
    /// ASCII, which would break if a key were pasted into a statement or used as a pattern.
    /// </summary>
    public static TheoryData<string> TrickyKeys => new()
    {
        "playerMoney",
        "",
        "it's",
        "say \"hi\"",
        "100%",
        "a_b",
        "'; DROP TABLE profile; --",
        "$key",
        "ключ-ünï",
        "🚗RexWheels2isOpen",
        "tab\tand\nnewline",
    };

    [Theory]
    [MemberData(nameof(TrickyKeys))]
    public void Every_kind_survives_reopening_under_any_key(string key)
    {
        using (var store = ProfileStore.Open(ProfilePath))
        {
            // The suffixes make three separate keys out of one, and the empty key becomes "i", "f"
            // and "s".
            store.SetInt(key + "i", -123456789);
            store.SetFloat(key + "f", 0.02f);
            store.SetString(key + "s", key);
        }

        using var reopened = ProfileStore.Open(ProfilePath);
        Assert.Null(reopened.RecoveryMessage);
        Assert.Equal(-123456789, reopened.GetInt(key + "i"));
        Assert.Equal(0.02f, reopened.GetFloat(key + "f"));
        Assert.Equal(key, reopened.GetString(key + "s"));
        // Exactly three rows: no key was cut short, merged with another or stored twice.
        Assert.Equal(3, reopened.Dump().Count);
    }

    [Fact]
    public void Keys_that_look_alike_stay_apart()
    {
        using var store = ProfileStore.OpenInMemory();
        // They differ by case, a trailing space, a LIKE wildcard or a longer number. Each gets its
        // own value, so if "Car1open" overwrote "car1open", the first key would read 2 instead of
        // 1.
        string[] keys = ["car1open", "Car1open", "car1open ", "car%open", "car_open", "car10open"];
        for (var i = 0; i < keys.Length; i++) store.SetInt(keys[i], i + 1);

        for (var i = 0; i < keys.Length; i++) Assert.Equal(i + 1, store.GetInt(keys[i]));
        // A mere prefix of stored keys does not count as a key.
        Assert.False(store.HasKey("car"));
    }

    public static TheoryData<int> Ints => new() { int.MinValue, -1, 0, 1, int.MaxValue };
    public static TheoryData<float> Floats => new()
    {
        0.02f, 800f, -0.5f, float.Epsilon, float.MaxValue, float.MinValue, float.PositiveInfinity, float.NegativeInfinity, float.NaN,
    };
    public static TheoryData<string> Texts => new() { "", "Player12345", "O'Brien", "100% \"real\"", "ünïcödé 🚗", "line\nbreak", "nul\0inside", new string('x', 100_000) };

    [Theory]
    [MemberData(nameof(Ints))]
    public void Ints_round_trip(int value)
    {
        using var store = ProfileStore.Open(ProfilePath);
        store.SetInt("k", value);
        Assert.Equal(value, store.GetInt("k"));
    }

    [Theory]
    [MemberData(nameof(Floats))]
    public void Floats_round_trip_bit_for_bit(float value)
    {
        using (var store = ProfileStore.Open(ProfilePath)) store.SetFloat("k", value);
        using var reopened = ProfileStore.Open(ProfilePath);
        // Compared as bits because float equality treats two different NaN patterns as equal.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(reopened.GetFloat("k")));
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void Texts_round_trip(string value)
    {
        using (var store = ProfileStore.Open(ProfilePath)) store.SetString("k", value);
        using var reopened = ProfileStore.Open(ProfilePath);
        Assert.Equal(value, reopened.GetString("k"));
    }

    [Fact]
    public void Absent_keys_read_empty_and_reading_creates_nothing()
    {
        using var store = ProfileStore.Open(ProfilePath);
        Assert.Equal(0, store.GetInt("playerMoney"));
        Assert.Equal(0f, store.GetFloat("playerMoney"));
        Assert.Equal("", store.GetString("playerMoney"));
        // Follows the three reads, so a getter that stored its default would be caught here.
        Assert.False(store.HasKey("playerMoney"));
        Assert.Empty(store.Dump());
    }

    [Fact]
    public void A_stored_zero_or_empty_text_still_exists()
    {
        using var store = ProfileStore.OpenInMemory();
        store.SetString("playerName", "");
        store.SetInt("menuIndex", 0);
        // Both values equal what an absent key reads as, so HasKey is the way to tell the two
        // apart.
        Assert.True(store.HasKey("playerName"));
        Assert.True(store.HasKey("menuIndex"));
    }

    public enum Stored { Int, Float, Text }

    // Stored kind, stored value (as written), then what each getter gives.
    public static TheoryData<Stored, string, int, float, string> CrossKind => new()
    {
        { Stored.Int, "7", 7, 7f, "7" },
        { Stored.Int, "-2147483648", int.MinValue, -2147483648f, "-2147483648" },
        { Stored.Int, "16777217", 16777217, 16777216f, "16777217" },
        { Stored.Float, "0.02", 0, 0.02f, "0.02" },
        { Stored.Float, "2.5", 2, 2.5f, "2.5" },
        { Stored.Float, "3.5", 4, 3.5f, "3.5" },
        { Stored.Float, "-2.5", -2, -2.5f, "-2.5" },
        { Stored.Float, "2.6", 3, 2.6f, "2.6" },
        { Stored.Float, "800", 800, 800f, "800" },
        { Stored.Float, "1e20", int.MaxValue, 1e20f, "1E+20" },
        { Stored.Float, "-1e20", int.MinValue, -1e20f, "-1E+20" },
        { Stored.Float, "NaN", 0, float.NaN, "NaN" },
        { Stored.Text, "42", 42, 42f, "42" },
        { Stored.Text, " -3 ", -3, -3f, " -3 " },
        { Stored.Text, "2.5", 2, 2.5f, "2.5" },
        { Stored.Text, "1e3", 1000, 1000f, "1e3" },
        { Stored.Text, "99999999999", int.MaxValue, 99999999999f, "99999999999" },
        { Stored.Text, "Player12345", 0, 0f, "Player12345" },
        { Stored.Text, "3,5", 0, 0f, "3,5" },
        { Stored.Text, "", 0, 0f, "" },
    };

    /// <summary>
    /// To int, halves go to the even neighbour (2.5 gives 2, 3.5 gives 4), values out of range stop
    /// at the int limits and NaN gives 0. To float, 16777217 becomes 16777216, as a float has 24
    /// bits of precision. Text is parsed with a point as decimal sign and outer spaces ignored, so
    /// " -3 " gives -3, while "3,5" and other text that is no number give 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(CrossKind))]
    public void Reading_as_another_kind_follows_one_rule(Stored kind, string written, int asInt, float asFloat, string asText)
    {
        using var store = ProfileStore.OpenInMemory();
        switch (kind)
        {
            case Stored.Int: store.SetInt("k", int.Parse(written, System.Globalization.CultureInfo.InvariantCulture)); break;
            // The text is parsed first, so a float reads back in its own form: "1e20" goes in and
            // "1E+20" comes out.
            case Stored.Float: store.SetFloat("k", float.Parse(written, System.Globalization.CultureInfo.InvariantCulture)); break;
            default: store.SetString("k", written); break;
        }

        Assert.Equal(asInt, store.GetInt("k"));
        Assert.Equal(asFloat, store.GetFloat("k"));
        Assert.Equal(asText, store.GetString("k"));
        // Dump and GetString must agree on the text form.
        Assert.Equal(asText, store.Dump().Single().Value);
    }

    [Fact]
    public void The_last_write_decides_the_kind()
    {
        using var store = ProfileStore.OpenInMemory();
        store.SetInt("hitPoints", 100);
        store.SetFloat("hitPoints", 62.5f);
        // Single also proves that the new kind replaced the row and did not add a second one.
        Assert.Equal(ProfileValueKind.Float, store.Dump().Single().Kind);
        store.SetString("hitPoints", "full");
        Assert.Equal((ProfileValueKind.Text, "full"), (store.Dump().Single().Kind, store.Dump().Single().Value));
        // The old number is gone with its kind: "full" does not parse, so the result is 0 and not
        // 100 or 62.
        Assert.Equal(0, store.GetInt("hitPoints"));
    }

    [Fact]
    public void Dump_lists_every_key_sorted_ordinally_with_its_kind()
    {
        using var store = ProfileStore.OpenInMemory();
        store.SetString("playerName", "Player10000");
        store.SetInt("car2open", 1);
        store.SetFloat("musicVolume", 0.02f);
        store.SetInt("Zeta", 5);
        store.SetInt("car10open", 0);

        // Ordinal order compares character codes: "Z" comes before "c", and "car10open" before
        // "car2open" because "1" is less than "2".
        Assert.Equal(
            new (string, ProfileValueKind, string)[]
            {
                ("Zeta", ProfileValueKind.Int, "5"),
                ("car10open", ProfileValueKind.Int, "0"),
                ("car2open", ProfileValueKind.Int, "1"),
                ("musicVolume", ProfileValueKind.Float, "0.02"),
                ("playerName", ProfileValueKind.Text, "Player10000"),
            },
            store.Dump());
    }

    [Fact]
    public void A_failing_purchase_leaves_nothing_written()
    {
        using var store = ProfileStore.Open(ProfilePath);
        store.SetInt("playerMoney", 5000);

        // The exception must come out of InTransaction unchanged after the rollback, so the caller
        // learns why the purchase failed.
        var thrown = Assert.Throws<InvalidOperationException>(() => store.InTransaction(() =>
        {
            store.SetInt("playerMoney", 2000);
            store.SetInt("car3open", 1);
            Assert.Equal(2000, store.GetInt("playerMoney")); // the transaction sees its own writes
            throw new InvalidOperationException("boom");
        }));
        Assert.Equal("boom", thrown.Message);

        Assert.Equal(5000, store.GetInt("playerMoney"));
        Assert.False(store.HasKey("car3open"));
        store.SetInt("car1open", 1); // and the store goes on working
        // Closed here so that the store below reads what is in the file. The using disposes it
        // again at the end of the test, so a second Dispose has to be harmless.
        store.Dispose();

        using var reopened = ProfileStore.Open(ProfilePath);
        Assert.Equal([("car1open", ProfileValueKind.Int, "1"), ("playerMoney", ProfileValueKind.Int, "5000")], reopened.Dump());
    }

    [Fact]
    public void A_nested_transaction_joins_the_outer_one()
    {
        using var store = ProfileStore.OpenInMemory();
        Assert.Throws<InvalidOperationException>(() => store.InTransaction(() =>
        {
            // This inner transaction has ended normally before the outer one throws. Had it
            // committed by itself, "inner" would survive and the dump would not be empty.
            store.InTransaction(() => store.SetInt("inner", 1));
            store.SetInt("outer", 1);
            throw new InvalidOperationException();
        }));
        Assert.Empty(store.Dump());

        Assert.True(store.InTransaction(() => store.InTransaction(() => store.SetInt("inner", 1))));
        Assert.Equal(1, store.GetInt("inner"));
    }

    [Fact]
    public void A_committed_transaction_is_seen_by_another_reader_of_the_file()
    {
        using var writer = ProfileStore.Open(ProfilePath);
        // Opened before the writes below, so it must notice later commits without being reopened.
        using var reader = ProfileStore.OpenReadOnly(ProfilePath, out var problem)!;
        Assert.Null(problem);
        writer.SetInt("playerMoney", 5000);

        Assert.True(writer.InTransaction(() =>
        {
            writer.SetInt("playerMoney", 1000);
            writer.SetInt("car2open", 1);
            // Asked in the middle of the transaction: the reader still gets the last committed
            // state, neither the new amount nor the car.
            Assert.Equal(5000, reader.GetInt("playerMoney"));
            Assert.False(reader.HasKey("car2open"));
        }));

        Assert.Equal(1000, reader.GetInt("playerMoney"));
        Assert.Equal(1, reader.GetInt("car2open"));
    }

    [Fact]
    public void A_save_that_meets_a_file_held_by_another_program_fails_at_once_and_says_so()
    {
        using var store = ProfileStore.Open(ProfilePath);
        store.SetInt("playerMoney", 100);
        var failures = new List<string>();
        store.SaveFailed += failures.Add;

        using var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={ProfilePath};Pooling=False");
        other.Open();
        // Not deferred, so the write lock is taken at once. A deferred transaction would hold no
        // lock until its first write, and the saves below would go through.
        var hold = other.BeginTransaction(deferred: false);
        // The other program lets go after a while: a save that waited for it would succeed.
        var released = new ManualResetEventSlim();
        // Fires once after two seconds. The event is set after the rollback, so whoever sees it
        // set can count on the lock being gone.
        using var letGo = new Timer(_ => { hold.Rollback(); released.Set(); }, null, 2000, Timeout.Infinite);

        // A failed single save does not throw; it is reported through SaveFailed and
        // LastSaveError.
        store.SetInt("playerMoney", 200);
        bool bought = store.InTransaction(() =>
        {
            store.SetInt("playerMoney", 50);
            store.SetInt("car2open", 1);
        });

        // Still unset, so both saves came back within the two seconds and did not sit out the
        // lock.
        Assert.False(released.IsSet, "a save waited for the other program");
        Assert.False(bought);
        // One report for each failed save: the group is named once as a whole, not once for each
        // key in it.
        Assert.Equal(["the change to \"playerMoney\"", "a group of changes"], failures);
        Assert.Contains("locked", store.LastSaveError);
        // Still the last value saved, not the refused 200 or 50.
        Assert.Equal(100, store.GetInt("playerMoney")); // reads go on meanwhile

        Assert.True(released.Wait(10_000));
        store.SetInt("playerMoney", 300);
        Assert.Equal(300, store.GetInt("playerMoney"));
        // The save after the release worked, so no third report was added.
        Assert.Equal(2, failures.Count);
    }
}
