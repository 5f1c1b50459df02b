/*
 * Runs the test drive scene with simulated time and injected keys, and judges it by where the cars
 * end up. Both tests build the scene afresh with the same seed and advance it in steps of a
 * sixtieth of a second, so the loop counts are durations. The first lets the hunters chase the
 * player; the second idles them and follows a single jump from take-off to landing.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Input;
using Dentwave.Game.Assets;
using Dentwave.Game.Assets.Audio;
using Dentwave.Game.Data;
using Dentwave.Game.Stages;
using Dentwave.Game.Dev;
using Dentwave.Vehicles;

namespace Dentwave.Game.Tests.Content;

public class TestDriveTests
{
    [Fact]
    public void The_player_drives_off_on_the_keyboard_and_the_hunters_close_in()
    {
        var rt = new Runtime(1);
        rt.Scenes.Register(TestDrive.Name, -1, TestDrive.Build);
        rt.Scenes.LoadNow(TestDrive.Name);
        // Gives the cars one second to settle on their wheels before contact is checked and the
        // starting positions are noted.
        for (int i = 0; i < 60; i++) rt.Tick(1 / 60f);
        var cars = rt.FindComponents<VehicleController>();
        Assert.Equal(4, cars.Count);
        Assert.All(cars, c => Assert.True(c.Grounded, $"{c.Name} stands on its wheels"));
        var player = cars.Single(c => c.Tag == "Player");
        var hunters = cars.Where(c => c != player).ToList();
        var hunterStarts = hunters.Select(h => h.Body.Position).ToList();
        Assert.Same(player.SceneObject, rt.Find("VyxCamera")!.GetComponent<ChaseCamera>()!.Target);

        var start = player.Body.Position;
        rt.Input.InjectKey(Key.Up, true);
        // Holds the key for two seconds, then releases it, so the player coasts while the hunters
        // catch up.
        for (int i = 0; i < 120; i++) rt.Tick(1 / 60f);
        rt.Input.InjectKey(Key.Up, false);
        Assert.True(Vector3.Distance(start, player.Body.Position) > 5f);
        float closest = float.PositiveInfinity;
        for (int i = 0; i < 600; i++)
        {
            rt.Tick(1 / 60f);
            // Keeps the smallest distance over ten seconds, because a hunter may come close and
            // then overshoot before the loop ends.
            closest = MathF.Min(closest, hunters.Min(h => Vector3.Distance(h.Body.Position, player.Body.Position)));
        }
        // Every hunter has to travel, while only the nearest one has to get close.
        for (int k = 0; k < hunters.Count; k++) Assert.True(Vector3.Distance(hunterStarts[k], hunters[k].Body.Position) > 10f, $"{hunters[k].Name} set off");
        Assert.True(closest < 6f, $"the nearest hunter came within {closest:F1} m");
    }

    [Fact]
    public void From_the_middle_start_the_player_jumps_the_gap_and_lands_on_its_wheels()
    {
        var rt = new Runtime(1);
        rt.Scenes.Register(TestDrive.Name, -1, TestDrive.Build);
        rt.Scenes.LoadNow(TestDrive.Name);
        var player = rt.FindComponents<VehicleController>().Single(c => c.Tag == "Player");
        // Stops the hunters from chasing, so a collision doesn't spoil the run-up or the landing.
        foreach (var hunter in rt.FindComponents<AiDriver>()) hunter.ChaseMode = ChaseMode.Idle;
        rt.Input.InjectKey(Key.Up, true);
        float airborne = 0f, longest = 0f, highest = 0f;
        for (int i = 0; i < 60 * 9; i++)
        {
            rt.Tick(1 / 60f);
            // Counts time with no wheel touching and starts again at any contact, so hops are not
            // added together. A run of 31 ticks gives about 0.52 s, just over the limit below.
            airborne = player.WheelContacts == 0 ? airborne + 1 / 60f : 0f;
            longest = MathF.Max(longest, airborne);
            highest = MathF.Max(highest, player.Body.Position.Y);
        }
        Console.WriteLine($"jump: {longest:F2} s in the air, {highest:F1} m high, ends at {player.Body.Position}");
        Assert.True(longest > 0.5f, $"in the air for {longest:F2} s");
        Assert.True(highest > 3f);
        Assert.True(player.Body.Position.Z > 58f, "cleared the far ramp");
        // An upward part above 0.95 means the car leans less than about 18 degrees, which rules
        // out landing on its side or roof.
        Assert.True(player.Grounded && player.Transform.Up.Y > 0.95f, "landed on its wheels");
    }
}
