/*
 * Checks two kinds of track props: coins, which pay the player's car once and then fly off, and
 * crates, which glue themselves to what they touch first. Coins are tested by moving a box body
 * through them or by calling their trigger handler directly. Crates are tested with hand-built
 * collisions, which fix the exact order of contacts, and then as a real stack under physics that a
 * heavy box runs into.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Game.Race;
using Dentwave.Game.Stages;
using Dentwave.Game.Vehicle;

namespace Dentwave.Game.Tests.Race;

public class TrackPropsTests
{
    /// <summary>A box body that the test moves by hand; with <paramref name="driver"/> it carries a `carControl`.</summary>
    static Rigidbody Mover(RaceKit kit, string tag, bool? driver, Vector3 at)
    {
        var o = kit.Runtime.CreateObject("mover", at);
        o.Tag = tag;
        var body = o.AddComponent<Rigidbody>();
        // Without gravity the body stays at the height it is placed at, level with the coin.
        body.UseGravity = false;
        o.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 4f);
        // Three cases: null leaves carControl out, true makes a human's car and false a
        // computer's.
        if (driver is { } human) o.AddComponent<carControl>().human = human;
        return body;
    }

    /// <summary>
    /// Puts the mover 8 m short of the coin, on it and 8 m past it along Z, two frames at each
    /// stop, so a second call is a separate pass. The coin's position is read once, so the path
    /// stays put even if a collected coin flies off.
    /// </summary>
    static void DriveThrough(RaceKit kit, Rigidbody mover, SceneObject coin)
    {
        var at = coin.Transform.Position;
        foreach (var dz in new[] { -8f, 0f, 8f })
        {
            mover.Position = at + new Vector3(0, 0, dz);
            kit.Frames(2);
        }
    }

    [Theory]
    [InlineData("player's car", "Player", true, 100)]
    [InlineData("loose part", "Untagged", null, 0)]
    [InlineData("computer car", "Untagged", false, 0)]   // its own "Player" probe does not collect for the player
    public void Only_the_players_car_collects_a_coin_and_a_coin_pays_once(string who, string tag, bool? driver, int pays)
    {
        using var kit = TrackRaceKit.New(botsCount: 0).Start();
        var coin = StageKit.Coin(kit.Runtime.CreateObject("arena"), "Coin", new Vector3(30, 1.2f, 0));
        var mover = Mover(kit, tag, driver, new Vector3(30, 1.2f, -20));
        kit.Frames(2);
        DriveThrough(kit, mover, coin);
        // The second pass shows that a coin pays once: the bonus must still be 100, not 200.
        DriveThrough(kit, mover, coin);
        Assert.Equal(pays, kit.Track().sceneBonus);
        var script = coin.GetComponent<coinScript>()!;
        Assert.Equal(pays > 0, script.isGet);
        if (pays > 0) Assert.Equal("Bonus  + $100", kit.Track().partBonusText!.Text);
        // 70 frames are about 1.17 s, by which time a collected coin must be gone and an untouched
        // one must still be there.
        kit.Frames(70);
        Assert.Equal(pays > 0, coin.IsDestroyed);
        Assert.Equal(pays, kit.Track().sceneBonus);
        // The text only labels the case in the test report; the discard counts as a use of the
        // parameter.
        _ = who;
    }

    [Fact]
    public void A_coin_in_a_scene_without_a_track_race_is_never_collected()
    {
        using var kit = new RaceKit().Start();
        var coin = StageKit.Coin(kit.Runtime.CreateObject("road"), "Coin", new Vector3(0, 1.2f, 0));
        var mover = Mover(kit, "Player", true, new Vector3(0, 1.2f, -20));
        kit.Frames(2);
        DriveThrough(kit, mover, coin);
        // 1.5 s, longer than a collected coin lasts in the tests with a track race.
        kit.Frames(90);
        Assert.False(coin.IsDestroyed);
        Assert.False(coin.GetComponent<coinScript>()!.isGet);
    }

    [Fact]
    public void A_coin_spins_about_its_own_axis_and_once_collected_flies_off_along_it()
    {
        using var kit = TrackRaceKit.New(botsCount: 0).Start();
        var coin = StageKit.Coin(kit.Runtime.CreateObject("arena"), "Coin", new Vector3(30, 1.2f, 0));
        // The spin axis is the coin's local Z in world space; the local X direction is kept to
        // measure the turn around it.
        var axis = coin.Transform.TransformDirection(Vector3.UnitZ);
        var face = coin.Transform.TransformDirection(Vector3.UnitX);
        kit.Frames(10);
        Assert.Equal(1f, Vector3.Dot(axis, coin.Transform.TransformDirection(Vector3.UnitZ)), 4);
        // Ten frames are 1/6 s, so 30 degrees means a spin of 180 degrees a second. The cosine
        // gives the angle but not the sense of the turn.
        Assert.Equal(MathF.Cos(30f * MathF.PI / 180f), Vector3.Dot(face, coin.Transform.TransformDirection(Vector3.UnitX)), 3);

        // Calling the handler directly fixes the frame of collection, with the mover itself far
        // from the coin.
        coin.GetComponent<coinScript>()!.OnTriggerEnter(new TriggerContact { OtherCollider = Mover(kit, "Player", true, new Vector3(0, 0, -40)).GetComponent<BoxCollider>()!, ThisCollider = coin.GetComponent<SphereCollider>()! });
        var from = coin.Transform.Position;
        kit.Frames(10);
        // Only travel along the axis is measured: 7 m in 1/6 s, an average of 42 m/s.
        Assert.Equal(7f, Vector3.Dot(coin.Transform.Position - from, axis), 2);
        kit.Frames(55);
        Assert.True(coin.IsDestroyed);
    }

    /// <summary>One collision of a crate: one contact per entry, against static scenery ("static") or body k ("0", "1").</summary>
    static Collision Hit(SceneObject scenery, Rigidbody[] bodies, Collider self, params string[] contacts)
    {
        var points = contacts.Select(c => new ContactPoint(self.Transform.Position, Vector3.UnitY, self,
            c == "static" ? scenery.GetComponent<Collider>()! : bodies[int.Parse(c)].GetComponent<Collider>()!)).ToArray();
        // The collision's own collider and body come from the first contact alone. For "0", "1" it
        // names body 0, and body 1 appears only in Contacts, so a block has to read the contacts
        // to glue to both. At least one contact is required.
        return new Collision { OtherCollider = points[0].OtherCollider, OtherBody = points[0].OtherCollider.AttachedRigidbody, Contacts = points };
    }

    /// <summary>
    /// Scenery uses up a collision without making a joint, and each contact with a body makes one.
    /// In the third row "static" is the first collision, "0", "0" the second with two joints to
    /// body 0, and "1" comes too late, giving 2 and 0.
    /// </summary>
    public static TheoryData<string[][], int[]> Collisions => new()
    {
        // the collisions in order (each a list of contacts) → joints to body 0 and to body 1
        { new[] { new[] { "static" }, new[] { "static" }, new[] { "0" } }, new[] { 0, 0 } },
        { new[] { new[] { "0", "1" } }, new[] { 1, 1 } },
        { new[] { new[] { "static" }, new[] { "0", "0" }, new[] { "1" } }, new[] { 2, 0 } },
        { new[] { new[] { "1" }, new[] { "0" }, new[] { "0" }, new[] { "1" } }, new[] { 1, 1 } },
    };

    [Theory, MemberData(nameof(Collisions))]
    public void A_block_glues_to_every_body_of_its_first_two_collisions_and_never_after(string[][] collisions, int[] joints)
    {
        using var kit = new RaceKit().Start();
        var scenery = kit.Runtime.CreateObject("ground", new Vector3(0, -0.5f, 0));
        scenery.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        var bodies = Enumerable.Range(0, 2).Select(i => Mover(kit, "Untagged", null, new Vector3(10 * (i + 1), 5, 0))).ToArray();
        var crate = kit.Runtime.CreateObject("crate", new Vector3(0, 5, 0));
        var self = crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>().UseGravity = false;
        var block = crate.AddComponent<blockScript>();
        // No frame runs after the scene start, so the block sees these collisions and no others.
        foreach (var c in collisions) block.OnCollision(Hit(scenery, bodies, self, c));
        var made = crate.GetComponents<FixedJoint>();
        Assert.Equal(joints, bodies.Select(b => made.Count(j => j.ConnectedBody == b)));
        Assert.All(made, j => Assert.Equal((200f, 200f, false), (j.BreakForce, j.BreakTorque, j.EnableCollision)));
        // The counter stops at 2: the row with one collision ends at 1 and not ready, the row with
        // four at 2 and ready.
        Assert.Equal(Math.Min(collisions.Length, 2), block.iterator);
        Assert.True(block.isReady == collisions.Length >= 2);
    }

    [Fact]
    public void A_crate_stack_stands_glued_until_a_car_ploughs_through_it()
    {
        using var kit = new RaceKit().Start();
        var ground = kit.Runtime.CreateObject("ground", new Vector3(0, -0.5f, 0));
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        var stack = StageKit.CrateStack(kit.Runtime.CreateObject("arena"), "BlockStack", Vector3.Zero, 3);
        var crates = stack.Children.Select(c => c.GetComponent<blockScript>()!).ToList();
        // One second for the crates to touch, take their two collisions and glue; the positions
        // and joint count taken next are the baseline.
        kit.Frames(60);
        Assert.All(crates, b => Assert.True(b.isReady));
        Assert.All(crates, b => Assert.NotEmpty(b.SceneObject.GetComponents<FixedJoint>()));
        var settled = crates.Select(b => b.Transform.Position).ToList();
        int joints = kit.Runtime.FindComponents<FixedJoint>().Count;
        // Five seconds at rest must neither break nor add a joint, nor shift a crate by 2 cm.
        kit.Frames(300);
        Assert.Equal(joints, kit.Runtime.FindComponents<FixedJoint>().Count);
        Assert.All(crates.Zip(settled), p => Assert.True(Vector3.Distance(p.First.Transform.Position, p.Second) < 0.02f));

        // A car-weight box at 54 km/h.
        var car = kit.Runtime.CreateObject("car", new Vector3(0, 0.8f, -15));
        car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 4f);
        var body = car.AddComponent<Rigidbody>();
        body.Mass = 1400f;
        kit.Frames(1);
        body.Velocity = new Vector3(0, 0, 15);
        // From 15 m away at 15 m/s the box needs about a second to reach the stack, which leaves
        // roughly half a second for the crash.
        kit.Frames(90);
        Assert.True(kit.Runtime.FindComponents<FixedJoint>().Count < joints / 2, "most of the glue broke");
        // IndexOf pairs each crate with its own settled position; at least three must have moved
        // more than 1 m.
        Assert.True(crates.Count(b => Vector3.Distance(b.Transform.Position, settled[crates.IndexOf(b)]) > 1f) >= 3, "the crates flew apart");
        // The crates had used up their two collisions before the crash, so none may have glued
        // itself to the car.
        Assert.All(kit.Runtime.FindComponents<FixedJoint>(), j => Assert.NotSame(body, j.ConnectedBody));
    }
}
