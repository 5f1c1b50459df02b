/*
 * Pins the exact text of profile keys and the rule by which missing values get their defaults.
 * Keys are compared as whole strings, because a saved value is found again only under the same
 * text. The Ensure tests write through one in-memory store, call an Ensure method and compare its
 * result, and where rows matter they compare the store's dump, which shows a write that the
 * returned value would hide.
 */
using Dentwave.Engine.Core;
using Dentwave.Engine.Storage;
using Dentwave.Game.Data;

namespace Dentwave.Game.Tests.Data;

public class ProfileKeysTests
{
    /// <summary>
    /// The index is written without padding or grouping, so 1234567 gives car1234567open.
    /// </summary>
    [Theory]
    [InlineData(1, "car1open")]
    [InlineData(3, "car3open")]
    [InlineData(10, "car10open")]
    [InlineData(1234567, "car1234567open")]
    public void Car_keys_are_car_then_the_decimal_index_then_open(int car, string key) =>
        Assert.Equal(key, ProfileKeys.CarOpen(car));

    /// <summary>
    /// Zero is rejected like a negative index, so loops that build car keys have to start at 1.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void The_first_car_has_no_key(int car) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => ProfileKeys.CarOpen(car));

    /// <summary>
    /// The parts are joined unchanged: "Hatch GT" keeps its space, an empty car name adds nothing,
    /// and item 0 is valid, unlike car 0.
    /// </summary>
    [Theory]
    [InlineData("Rex", "Wheels", 2, "RexWheels2isOpen")]
    [InlineData("Rex", "Wheels", 0, "RexWheels0isOpen")]
    [InlineData("Hatch GT", "Paint", 12, "Hatch GTPaint12isOpen")]
    [InlineData("", "Engine", 1, "Engine1isOpen")]
    public void Tuning_keys_join_car_type_item_and_isOpen_without_separator(string car, string type, int item, string key) =>
        Assert.Equal(key, ProfileKeys.TuningItemOpen(car, type, item));

    [Fact]
    public void Tuning_keys_never_carry_a_sign() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => ProfileKeys.TuningItemOpen("Rex", "Wheels", -1));

    [Fact]
    public void Player_names_are_Player_and_five_digits_in_range()
    {
        // The fixed seed repeats the same 2000 draws on each run, so a failure can be reproduced.
        var random = new GameRandom(seed: 6);
        for (var i = 0; i < 2000; i++)
        {
            var name = ProfileDefaults.NewPlayerName(random);
            Assert.Matches("^Player[0-9]{5}$", name);
            var number = int.Parse(name["Player".Length..], System.Globalization.CultureInfo.InvariantCulture);
            // Both ends are allowed, so Player99998 passes but Player99999 fails, although it
            // satisfies the five-digit pattern above.
            Assert.InRange(number, 10000, 99998);
        }
    }
}

public class ProfileEnsureTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees keys written
    /// by another.
    /// </summary>
    readonly ProfileStore store = ProfileStore.OpenInMemory();

    [Fact]
    public void An_absent_key_gets_its_default_written_and_returned()
    {
        Assert.Equal(0, store.EnsureInt(ProfileKeys.TrackProgress, 0));
        Assert.Equal(800f, store.EnsureFloat(ProfileKeys.CameraDistance, ProfileDefaults.CameraDistance));
        Assert.Equal("Player12345", store.EnsureString(ProfileKeys.PlayerName, "Player12345"));

        // The rows are not in the order of writing: TrackProgress was written first and comes
        // last. The float 800f is listed as the text "800".
        Assert.Equal(
            new (string, ProfileValueKind, string)[]
            {
                (ProfileKeys.CameraDistance, ProfileValueKind.Float, "800"),
                (ProfileKeys.PlayerName, ProfileValueKind.Text, "Player12345"),
                (ProfileKeys.TrackProgress, ProfileValueKind.Int, "0"),
            },
            store.Dump());
    }

    public static TheoryData<Action<ProfileStore>, Func<ProfileStore, object>, object> Stored => new()
    {
        // an empty name is a name: it stays empty
        { s => s.SetString("playerName", ""), s => s.EnsureString("playerName", "Player12345"), "" },
        { s => s.SetInt("playerMoney", 0), s => s.EnsureInt("playerMoney", 500), 0 },
        { s => s.SetInt("playerMoney", -20), s => s.EnsureInt("playerMoney", 0), -20 },
        { s => s.SetFloat("musicVolume", 0f), s => s.EnsureFloat("musicVolume", 0.02f), 0f },
        { s => s.SetInt("RexWheels0isOpen", 0), s => s.EnsureInt("RexWheels0isOpen", 1), 0 },
        // a key of another kind is read by the store's conversion rule, still not replaced
        { s => s.SetInt("cameraDistance", 300), s => s.EnsureFloat("cameraDistance", 800f), 300f },
        { s => s.SetString("trackProgress", "abc"), s => s.EnsureInt("trackProgress", 0), 0 },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void A_key_that_exists_is_never_overwritten(Action<ProfileStore> prepare, Func<ProfileStore, object> ensure, object expected)
    {
        prepare(store);
        // Taken after prepare and before ensure, so that only a write by ensure can change it. In
        // the "abc" row the expected result 0 equals the default, and only this comparison shows
        // that the text is still stored.
        var before = store.Dump();

        Assert.Equal(expected, ensure(store));
        Assert.Equal(before, store.Dump());
    }

    [Fact]
    public void A_made_default_is_made_only_when_the_key_is_absent()
    {
        store.SetString(ProfileKeys.PlayerName, "Ann");
        var made = 0;
        // The counter is needed because the result "Ann" would look the same if a default had been
        // made and thrown away.
        Assert.Equal("Ann", store.EnsureString(ProfileKeys.PlayerName, () => { made++; return "Player10000"; }));
        Assert.Equal(0, made);
    }
}
