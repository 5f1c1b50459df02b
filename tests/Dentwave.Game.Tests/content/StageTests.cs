/*
 * Builds each arena in a real scene and checks what a race needs from it: places to start, coins,
 * trigger zones and solid ground. Load runs the builder through the scene system and returns the
 * runtime with the layout, so tests can compare the layout's objects with physics queries and with
 * movement over time.
 */
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Game.content;

namespace Dentwave.Game.Tests.content;

public class StageTests
{
    static (Runtime rt, ArenaLayout a) Load(int track)
    {
        var rt = new Runtime(1);
        ArenaLayout? layout = null;
        // The builder runs inside LoadNow, which is what fills layout; before that call it is
        // still null. Track 0 is free ride, and other numbers go to BuildTrack.
        rt.Scenes.Register("arena", 5, s => layout = track == 0 ? Arenas.BuildFreeride(s) : Arenas.BuildTrack(s, track));
        rt.Scenes.LoadNow("arena");
        rt.Tick(1 / 60f);
        return (rt, layout!);
    }

    public static TheoryData<int> Tracks => new() { 0, 1, 2, 3, 4, 5 };

    /// <summary>
    /// The ray starts 5 above a start position and is 20 long, so it reaches 15 below it. The hit
    /// must lie above -0.1, which rules out ground far beneath the arena. The finish is checked
    /// only for tracks above 0.
    /// </summary>
    [Theory, MemberData(nameof(Tracks))]
    public void Every_arena_has_start_positions_coins_and_a_floor_that_holds_a_car(int track)
    {
        var (rt, a) = Load(track);
        Assert.True(a.Respawns.Count >= 8);
        Assert.Equal(a.Respawns.Count, a.Respawns.Select(r => r.Transform.Position).Distinct().Count());
        Assert.NotEmpty(a.Coins);
        Assert.All(a.Coins, c => Assert.True(c.GetComponent<SphereCollider>()!.IsTrigger));
        if (track > 0) Assert.True(a.Finish!.GetComponent<BoxCollider>()!.IsTrigger);
        // A ray from above every start position lands on solid ground.
        foreach (var r in a.Respawns)
            Assert.True(rt.Physics.Raycast(r.Transform.Position + new System.Numerics.Vector3(0, 5, 0), -System.Numerics.Vector3.UnitY, 20f, out var hit) && hit.Point.Y > -0.1f);
    }

    [Fact]
    public void Free_ride_has_its_tagged_zones_block_stacks_and_traffic()
    {
        var (rt, a) = Load(0);
        Assert.Equal(StageKit.MudTag, a.Mud!.Tag);
        Assert.Equal(StageKit.RepairTag, a.Repair!.Tag);
        Assert.True(a.Mud.GetComponent<BoxCollider>()!.IsTrigger && a.Repair.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.NotEmpty(a.BlockStacks);
        Assert.All(a.BlockStacks.SelectMany(s => s.Children), b => Assert.NotNull(b.GetComponent<Rigidbody>()));
        var traffic = rt.Find("Traffic System");
        Assert.NotNull(traffic);
        var car = traffic!.GetComponent<TrafficLoop>()!.cars[0];
        // Vector3 is a struct, so this keeps the old position while the car moves on.
        var before = car.Transform.Position;
        for (int i = 0; i < 30; i++) rt.Tick(1 / 60f);
        // Thirty ticks are half a second, so the car must average more than 6 units per second.
        Assert.True(System.Numerics.Vector3.Distance(before, car.Transform.Position) > 3f, "traffic cruises");
    }
}
