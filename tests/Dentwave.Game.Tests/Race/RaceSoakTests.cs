/*
 * Runs whole races through RaceSoak.Run, with seeds counting up from 1, for game types 0 and 1.
 * Each race is checked for its car count, place, pay and newly logged failures, and its figures
 * are written out before those checks so that a failing race still leaves its line. After the loop
 * the results are pooled, and more than half of the races must have been decided.
 */
using System.Globalization;
using Dentwave.Engine.Core;
using Dentwave.Game.Assets;
using Xunit.Abstractions;

namespace Dentwave.Game.Tests.Race;

/// <summary>Whole races on the real race scene. DENTWAVE_SOAK_RACES sets how many of each kind (the full soak is 20).</summary>
public class RaceSoakTests(ITestOutputHelper output)
{
    /// <summary>
    /// An unset, unreadable, zero or negative value falls back to one race.
    /// </summary>
    static int Races => int.TryParse(Environment.GetEnvironmentVariable("DENTWAVE_SOAK_RACES"), out var n) && n > 0 ? n : 1;

    /// <summary>Contacts slower than this are touches and pushing, not hits.</summary>
    const float HitSpeed = 3f;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Races_are_decided_by_the_cars_and_pay_the_place_into_the_profile(int gameType)
    {
        // The interpolated figures follow the current culture, so this keeps their decimal point
        // the same on every machine.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var results = new List<RaceSoak.Result>();
        for (int seed = 1; seed <= Races; seed++)
        {
            // Counted before the race, so failures logged earlier are not blamed on it.
            int errorsBefore = Log.Recent.Count(IsOurs);
            var r = RaceSoak.Run(gameType, seed);
            results.Add(r);
            // Strictly above the limit: speeds 2, 3 and 12 give one hit. With no hits the median
            // prints as NaN.
            var hits = r.AiImpactSpeeds.Where(s => s > HitSpeed).ToArray();
            // The rate per minute is hits * 60 / seconds, so 12 hits in 240 s print 3.0; the floor
            // of 1 s keeps a very short race from inflating it.
            output.WriteLine(($"type {gameType} seed {seed} car {r.Car}: {r.End} after {r.RaceSeconds:F0} s, place {r.Place} of {r.Cars}, reward {r.Reward}, " +
                $"AI hits {hits.Length} (median {RaceSoak.Median(hits):F1} m/s, {hits.Count(s => s >= 20f)} at 20+; on the player {r.AiHitsOnPlayer.Count(s => s > HitSpeed)}, median {RaceSoak.Median(r.AiHitsOnPlayer.Where(s => s > HitSpeed)):F1}), " +
                $"player lost {r.PlayerHitPointsLost:F0} HP, opponents lost {string.Join(" ", r.OpponentHitPointsLost.Select(h => h.ToString("F0", CultureInfo.InvariantCulture)))}, most chasing the player {r.MostChasing}, " +
                $"panels open {r.PanelsOpened}, torn off {r.PanelsTornOff}, in {r.WallSeconds:F1} s ({r.RaceSeconds / r.WallSeconds:F0}x); " +
                $"hits on the player {r.AiHitsOnPlayer.Count(h => h > HitSpeed) * 60f / MathF.Max(r.RaceSeconds, 1f):F1} a minute ({r.AiHitsOnPlayer.Count(h => h >= 20f)} at 20+, the hitter's own speed median {RaceSoak.Median(r.OwnSpeedOnPlayer ?? []):F1}); {r.Driving}"));
            Assert.Equal(gameType == 1 ? 8 : 5, r.Cars);
            // Each race drives the car it was set up with, so the soak covers all the game's cars.
            Assert.Equal(seed % CarDesigns.Cars.Count, r.Car);
            // A race that ran out of time has no result to check. The 1000 is Run's default
            // starting money, so a reward of 600 must show as 1600 before the garage button is
            // pressed.
            if (r.Ended)
            {
                Assert.InRange(r.Place, 1, 5);
                Assert.Equal(1000 + r.Reward, r.MoneyAfterRace);
            }
            // Leaving may add money but must not take any away, hence no test for equality.
            Assert.True(r.MoneyAfterGarage >= r.MoneyAfterRace, "leaving through the garage lost the place reward");
            // Police start without a target and take up the chase when the player comes within sight.
            if (gameType == 1) Assert.True(r.MostChasing > 0, "no police car ever chased the player");
            Assert.Equal(errorsBefore, Log.Recent.Count(IsOurs));
        }

        var allHits = results.SelectMany(r => r.AiImpactSpeeds).Where(s => s > HitSpeed).ToArray();
        // The check below wants a strict majority: 11 of 20 pass, 10 do not, and a single race
        // must be decided.
        var decided = results.Where(r => r.Ended).ToArray();
        output.WriteLine(($"type {gameType}, {results.Count} races: {string.Join(", ", Enum.GetValues<RaceEnd>().Select(e => $"{e} {results.Count(r => r.End == e)}"))}; " +
            $"median time to the end {RaceSoak.Median(decided.Select(r => r.RaceSeconds)):F0} s; " +
            $"median AI hit {RaceSoak.Median(allHits):F1} m/s over {allHits.Length} hits ({allHits.Count(s => s >= 20f) * 100f / Math.Max(1, allHits.Length):F0} % at 20+); " +
            $"HP lost: player median {RaceSoak.Median(results.Select(r => r.PlayerHitPointsLost)):F0}, opponent median {RaceSoak.Median(results.SelectMany(r => r.OpponentHitPointsLost)):F0}"));
        // Most races end by the cars; the soak never ends one itself.
        Assert.True(decided.Length * 2 > results.Count, $"only {decided.Length} of {results.Count} races were decided by the cars within {RaceSoak.MaxRaceSeconds} s");
    }

    /// <summary>
    /// A line counts when it holds "failed" and at least one of these names, matched with case.
    /// </summary>
    static bool IsOurs(string line) => line.Contains("failed") &&
        (line.Contains("bonusTrackScript") || line.Contains("raceControllerScript") || line.Contains("carControl") || line.Contains("RamDriver")
         || line.Contains("CarDamageCharp") || line.Contains("detachPartScript") || line.Contains("sequence of"));
}
