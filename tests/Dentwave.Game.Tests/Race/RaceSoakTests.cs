using Dentwave.Engine.Core;
using Xunit.Abstractions;

namespace Dentwave.Game.Tests.Race;

/// <summary>Whole races on the real race scene. DENTWAVE_SOAK_RACES sets how many of each kind (the full soak is 20).</summary>
public class RaceSoakTests(ITestOutputHelper output)
{
    static int Races => int.TryParse(Environment.GetEnvironmentVariable("DENTWAVE_SOAK_RACES"), out var n) && n > 0 ? n : 1;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Races_run_to_a_place_and_pay_it_into_the_profile(int gameType)
    {
        for (int seed = 1; seed <= Races; seed++)
        {
            int errorsBefore = Log.Recent.Count(IsOurs);
            var r = RaceSoak.Run(gameType, seed);
            output.WriteLine($"type {gameType} seed {seed}: place {r.Place} of {r.Cars}, reward {r.Reward}, {r.SimulatedSeconds:F0} s{(r.Decided ? "" : " (ended by the script)")} in {r.WallSeconds:F1} s ({r.SimulatedSeconds / r.WallSeconds:F0}x), most chasing the player {r.MostChasing}, hit points {r.Health}, panels open {r.PanelsOpened}, torn off {r.PanelsTornOff}");
            Assert.True(r.Ended, $"race {seed} did not end in {RaceSoak.MaxRaceSeconds} s");
            Assert.Equal(gameType == 1 ? 8 : 5, r.Cars);
            Assert.InRange(r.Place, 1, 5);
            Assert.Equal(1000 + r.Reward, r.MoneyAfterRace);
            Assert.True(r.MoneyAfterGarage >= r.MoneyAfterRace, "leaving through the garage lost the place reward");
            // Police start without a target and take up the chase when the player comes within sight.
            if (gameType == 1) Assert.True(r.MostChasing > 0, "no police car ever chased the player");
            Assert.Equal(errorsBefore, Log.Recent.Count(IsOurs));
        }
    }

    static bool IsOurs(string line) => line.Contains("failed") &&
        (line.Contains("bonusTrackScript") || line.Contains("raceControllerScript") || line.Contains("carControl") || line.Contains("RamDriver")
         || line.Contains("CarDamageCharp") || line.Contains("detachPartScript") || line.Contains("sequence of"));
}
