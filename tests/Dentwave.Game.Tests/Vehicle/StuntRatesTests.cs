/*
 * Checks the stunt scoring rates at both ends: as data read from the file and copied onto the
 * built cars, and as money paid in a running free-ride race. The driving tests share one path:
 * FreeRide puts a chosen car alone at a start point and waits out the countdown, Hold then presses
 * keys and collects the stunt texts, and Paid adds up the rewards of one kind. Hold relies on
 * FreeRide having run first, since it looks up the stunt label in the loaded scene.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Input;
using Dentwave.Engine.Physics;
using Dentwave.Engine.Storage;
using Dentwave.Engine.UI;
using Dentwave.Game.Assets;
using Dentwave.Game.Data;
using Dentwave.Game.Race;
using Dentwave.Game.Tests.Race;
using Dentwave.Game.Vehicle;

namespace Dentwave.Game.Tests.Vehicle;

public class StuntRatesTests
{
    [Fact]
    public void Every_car_template_carries_a_detector_with_its_rates_from_the_data_file()
    {
        foreach (var (design, i) in CarDesigns.Cars.Select((d, i) => (d, i)))
        {
            var rates = StuntRates.For(design.CarName);
            Assert.True(rates is { DetectDrift: true, DetectJump: true, DetectFlips: true }, design.CarName);
            // A rate left out of the file loads as 0, so requiring more than 0 also catches a car
            // with a missing field.
            Assert.All(new[] { rates.DriftConnectDelay, rates.DriftScoreRate, rates.JumpScoreRate, rates.FlipScoreRate }, r => Assert.True(r > 0f, design.CarName));
            var d = CarTemplates.Build(design, CarDesigns.ResourceName(i), networked: false).Root.GetComponent<StuntDetect>()!;
            Assert.Equal((rates.DriftConnectDelay, rates.DriftScoreRate, rates.JumpScoreRate, rates.FlipScoreRate), (d.driftConnectDelay, d.driftScoreRate, d.jumpScoreRate, d.flipScoreRate));
        }
        // The police car is built from its own design, outside the loop above, and has a flip rate
        // of 0 where the others must be positive.
        var police = CarTemplates.Build(CarDesigns.Police, CarTemplates.PoliceName, networked: false, police: true).Root.GetComponent<StuntDetect>()!;
        Assert.Equal(0f, police.flipScoreRate);
    }

    /// <summary>
    /// A leaves out the detect flags and B leaves out the rates, so one valid file also shows the
    /// defaults: true for a flag, 0 for a rate.
    /// </summary>
    const string Good = """{ "cars": [ { "carName": "A", "driftConnectDelay": 30, "driftScoreRate": 0.1, "jumpScoreRate": 8, "flipScoreRate": 500 }, { "carName": "B", "detectFlips": false } ] }""";

    /// <summary>
    /// Each row must quote text exactly as it stands in Good; a mismatch would leave the file valid
    /// and nothing would be thrown. The rows cover a negative rate, an unknown key, a number for a
    /// flag and a repeated car, which is reported as "name", not "carName".
    /// </summary>
    [Theory]
    [InlineData("\"jumpScoreRate\": 8", "\"jumpScoreRate\": -8", "jumpScoreRate")]
    [InlineData("\"jumpScoreRate\": 8", "\"jumpRate\": 8", "jumpRate")]
    [InlineData("\"detectFlips\": false", "\"detectFlips\": 0", "detectFlips")]
    [InlineData("\"carName\": \"B\"", "\"carName\": \"A\"", "name")]
    public void A_faulty_stunt_file_names_the_field(string replace, string with, string field)
    {
        var dir = Directory.CreateTempSubdirectory("dentwave-stunts").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, StuntRates.FileName), Good);
            // Loading the unchanged text first shows that the later failure comes from the
            // replacement alone.
            var good = StuntRates.Load(dir);
            Assert.Equal((500f, true, false, 0f), (good["A"].FlipScoreRate, good["B"].DetectDrift, good["B"].DetectFlips, good["B"].JumpScoreRate));
            File.WriteAllText(Path.Combine(dir, StuntRates.FileName), Good.Replace(replace, with));
            var e = Assert.Throws<CatalogueException>(() => StuntRates.Load(dir));
            Assert.Equal(StuntRates.FileName, e.File);
            Assert.Equal(field, e.Field);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>The free-ride arena with only the player's car of catalogue index <paramref name="car"/>, past the countdown.</summary>
    static (Runtime rt, bonusTrackScript race, SceneObject player) FreeRide(ProfileStore profile, int car, Vector3 at, float yaw)
    {
        // The choice and the unlocking must be in the profile before the scene loads, because the
        // player's car is spawned from them; the name check below confirms it.
        profile.SetInt(ProfileKeys.CurrentVehicleIndex, car);
        if (car > 0) profile.SetInt(ProfileKeys.CarOpen(car), 1);
        var rt = RaceSoak.NewGame(profile, 1);
        rt.Scenes.LoadNow(Dentwave.Game.Shell.SceneTable.FreeRide);
        rt.Tick(1 / 60f);
        var race = rt.FindComponent<bonusTrackScript>()!;
        foreach (var c in race.sceneCars.Skip(1)) rt.Destroy(c);
        var player = race.currentVehicle!;
        Assert.Equal(CarDesigns.Cars[car].CarName, player.GetComponent<carControl>()!.carName);
        var body = player.GetComponent<Rigidbody>()!;
        body.Position = at;
        body.Rotation = MathUtil.FromEulerDegrees(0, yaw, 0);
        while (!race.IsReleased) rt.Tick(1 / 60f);
        return (rt, race, player);
    }

    /// <summary>Holds the keys for a while; returns every stunt line and reward shown meanwhile.</summary>
    static List<string> Hold(Runtime rt, bonusTrackScript race, float seconds, params Key[] keys)
    {
        var seen = new List<string>();
        var line = rt.FindIncludingInactive(carControl.StuntBonusTextName)!.GetComponent<Label>()!;
        // Starting from the current bonus keeps money earned before this call out of the list.
        int bonus = race.sceneBonus;
        foreach (var k in keys) rt.Input.InjectKey(k, true);
        for (int i = 0; i < seconds * 60; i++)
        {
            rt.Tick(1 / 60f);
            // Only the last entry is compared, so a line still showing after a reward is listed
            // again. Paid is unaffected, as it matches reward texts only.
            if (line.Text.Length > 0 && (seen.Count == 0 || seen[^1] != line.Text)) seen.Add(line.Text);
            if (race.sceneBonus != bonus) { seen.Add(race.partBonusText!.Text); bonus = race.sceneBonus; }
        }
        foreach (var k in keys) rt.Input.InjectKey(k, false);
        return seen;
    }

    /// <summary>
    /// The 5 is the length of "  + $": for "Jump  + $300" the number starts at 4 + 5 = 9. A
    /// combined reward such as "Flip + Jump  + $230" matches neither kind and is not counted.
    /// </summary>
    static int Paid(IEnumerable<string> seen, string kind) =>
        seen.Where(s => s.StartsWith(kind + "  + $")).Sum(s => int.Parse(s[(kind.Length + 5)..]));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_car_that_jumps_the_free_ride_gap_at_full_throttle_earns_about_three_hundred(int car)
    {
        using var profile = ProfileStore.OpenInMemory();
        var (rt, race, _) = FreeRide(profile, car, new Vector3(0, 0.3f, -40), 0);
        var seen = Hold(rt, race, 8f, Key.Up);
        Assert.Contains(seen, s => s.StartsWith("Jump: ") && s.Contains(" meters Score: "));
        Assert.InRange(Paid(seen, "Jump"), 220, 420);
    }

    [Fact]
    public void A_handbrake_turn_in_the_arena_shows_the_drift_line_and_pays_it()
    {
        using var profile = ProfileStore.OpenInMemory();
        var (rt, race, _) = FreeRide(profile, 0, new Vector3(-60, 0.3f, -70), 90);
        // The run-up's texts are dropped, so only the turn itself is judged.
        Hold(rt, race, 4f, Key.Up);
        var seen = Hold(rt, race, 1f, Key.Up, Key.Left, Key.Space);
        // A drift pays when it ends, so the car drives on without the handbrake to let the reward
        // arrive.
        seen.AddRange(Hold(rt, race, 3f, Key.Up, Key.Left));
        Assert.Contains(seen, s => s.StartsWith("Drift: ") && s.Contains(" meters Score: "));
        Assert.InRange(Paid(seen, "Drift"), 20, 200);
    }
}
