/*
 * Builds the arenas, the endless road pieces and the garage, and checks the objects and markers
 * that play depends on. StageTests loads an arena into a live Runtime and then uses ray casts and
 * ticks, so it tests physics as well as layout. EndlessRoadTests examines road pieces by their
 * local coordinates without a scene, and loads the garage through a registered scene. The tests
 * look objects up by tag, name and component, so renaming a marker breaks them.
 */
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Game.Assets;
using Dentwave.Game.Assets.Audio;
using Dentwave.Game.Data;
using Dentwave.Game.Stages;
using Dentwave.Game.State;
using Dentwave.Game.Dev;

namespace Dentwave.Game.Tests.Content;

public class StageTests
{
    /// <summary>
    /// Registers a builder that stores its layout in a local while the scene loads, then ticks once
    /// before handing both back. Track 0 selects free ride, and higher numbers select that numbered
    /// track.
    /// </summary>
    static (Runtime rt, ArenaLayout a) Load(int track)
    {
        var rt = new Runtime(1);
        ArenaLayout? layout = null;
        rt.Scenes.Register("arena", 5, s => layout = track == 0 ? Arenas.BuildFreeride(s) : Arenas.BuildTrack(s, track));
        rt.Scenes.LoadNow("arena");
        rt.Tick(1 / 60f);
        return (rt, layout!);
    }

    public static TheoryData<int> Tracks => new() { 0, 1, 2, 3, 4, 5 };

    [Theory, MemberData(nameof(Tracks))]
    public void Every_arena_has_start_positions_coins_and_a_floor_that_holds_a_car(int track)
    {
        var (rt, a) = Load(track);
        Assert.True(a.Respawns.Count >= 8);
        // Two start positions at one spot would put cars inside each other, so the positions must
        // all differ.
        Assert.Equal(a.Respawns.Count, a.Respawns.Select(r => r.Transform.Position).Distinct().Count());
        Assert.NotEmpty(a.Coins);
        Assert.All(a.Coins, c => Assert.True(c.GetComponent<SphereCollider>()!.IsTrigger));
        // The finish is required of numbered tracks only, so free ride is left out of this check.
        if (track > 0) Assert.True(a.Finish!.GetComponent<BoxCollider>()!.IsTrigger);
        // A ray from above every start position lands on solid ground.
        foreach (var r in a.Respawns)
            Assert.True(rt.Physics.Raycast(r.Transform.Position + new System.Numerics.Vector3(0, 5, 0), -System.Numerics.Vector3.UnitY, 20f, out var hit) && hit.Point.Y > -0.1f);
    }

    [Fact]
    public void Free_ride_has_its_tagged_zones_block_stacks_and_traffic()
    {
        var (rt, a) = Load(0);
        Assert.Equal(Tags.Mud, a.Mud!.Tag);
        Assert.Equal(Tags.Repair, a.Repair!.Tag);
        Assert.True(a.Mud.GetComponent<BoxCollider>()!.IsTrigger && a.Repair.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.NotEmpty(a.BlockStacks);
        Assert.All(a.BlockStacks.SelectMany(s => s.Children), b => Assert.NotNull(b.GetComponent<Rigidbody>()));
        var traffic = rt.Find("Traffic System");
        Assert.NotNull(traffic);
        var car = traffic!.GetComponent<TrafficLoop>()!.cars[0];
        var before = car.Transform.Position;
        // Thirty ticks are half a second, so moving more than 3 units means an average speed above
        // 6 units per second.
        for (int i = 0; i < 30; i++) rt.Tick(1 / 60f);
        Assert.True(System.Numerics.Vector3.Distance(before, car.Transform.Position) > 3f, "traffic cruises");
    }
}

public class EndlessRoadTests
{
    /// <summary>
    /// Finds how far the road surface reaches along X in the piece's own space, taking each deck's
    /// centre plus and minus half its collider width. A deck centred at -100 and 200 wide gives
    /// -200 to 0. Rotation and scale of a deck are not considered, nor are gaps between decks.
    /// </summary>
    static (float min, float max) DeckSpan(SceneObject piece)
    {
        var decks = piece.Children.Where(c => c.Name == "Deck").ToList();
        Assert.NotEmpty(decks);
        var xs = decks.SelectMany(d => new[] { d.Transform.LocalPosition.X - d.GetComponent<BoxCollider>()!.Size.X / 2, d.Transform.LocalPosition.X + d.GetComponent<BoxCollider>()!.Size.X / 2 });
        return (xs.Min(), xs.Max());
    }

    [Fact]
    public void Road_pieces_join_end_to_end_along_minus_x_with_their_spawn_and_finish_markers()
    {
        var elements = EndlessRoad.Elements();
        Assert.True(elements.Count >= 6);
        Assert.Equal(elements.Count, elements.Select(e => e.Name).Distinct().Count());
        foreach (var e in elements)
        {
            var (min, max) = DeckSpan(e);
            // Each element must run exactly from -200 to 0, to three decimals, so that the next
            // one can be laid 200 further along minus X without a gap or overlap.
            Assert.Equal(-200f, min, 3);
            Assert.Equal(0f, max, 3);
            var respawns = e.Children.Where(c => c.Name == EndlessRoad.RespawnPointName).ToList();
            Assert.NotEmpty(respawns);
            Assert.All(respawns, r => Assert.True(r.GetComponent<BoxCollider>()!.IsTrigger));
            // Respawn points face down the road.
            Assert.All(respawns, r => Assert.True(r.Transform.Forward.X < -0.99f));
        }
        var start = EndlessRoad.Start();
        var spawn = start.FindChild("SpawnPoint");
        Assert.NotNull(spawn);
        Assert.True(spawn!.Transform.Forward.X < -0.99f);
        Assert.Equal(20f, DeckSpan(start).min, 3); // meets the first element laid at x = 20

        var finish = EndlessRoad.Finish();
        Assert.True(finish.FindChild(EndlessRoad.FinishTriggerName)!.GetComponent<BoxCollider>()!.IsTrigger);
        // The finish has to reach the same far edge as the ordinary elements.
        Assert.Equal(-200f, DeckSpan(finish).min, 3);
    }

    /// <summary>
    /// The view test takes the dot product of two unit vectors, and more than 0.5 means the camera
    /// points within 60 degrees of the car. That proves a rough direction, not a centred view.
    /// </summary>
    [Fact]
    public void Garage_has_a_spawn_spot_and_a_view_point_for_the_car_and_each_tuning_type()
    {
        var rt = new Runtime(1);
        GarageLayout? g = null;
        rt.Scenes.Register("garageStage", 1, s => g = GarageStage.Build(s));
        rt.Scenes.LoadNow("garageStage");
        Assert.Equal("SpawnPoint", g!.SpawnPoint.Name);
        // One view point for the whole car plus one per tuning type: five types give six. Adding a
        // type to the catalogue therefore calls for another pivot in the garage.
        Assert.Equal(1 + TuningCatalogue.For(CarDesigns.Cars[0].CarName).TuningTypes.Count, g.CameraPivots.Count);
        // Every view point looks toward the car.
        foreach (var p in g.CameraPivots)
            Assert.True(System.Numerics.Vector3.Dot(p.Transform.Forward, System.Numerics.Vector3.Normalize(g.SpawnPoint.Transform.Position - p.Transform.Position)) > 0.5f, p.Name);
    }
}
