/*
 * Checks what ray and sphere casts report, which layers collide, and how trigger colliders behave,
 * all against a live physics world. Each test builds its own PhysicsFixture, places bodies in it
 * and steps it with Frames or Run before asserting, so the queries see bodies that have been
 * through at least one step. Casts go through Runtime.Physics and return a hit by out parameter,
 * while trigger events are read from a Recorder component added to the object that should hear
 * them.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;

namespace Dentwave.Engine.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void Rays_and_sphere_casts_skip_the_given_body_layers_and_triggers()
    {
        var f = new PhysicsFixture();
        f.MeshGround();
        // Car, zone and ghost share x 0.3 and z 0.2, so one vertical ray meets them all. From the
        // top: ghost spans y 5.5 to 4.5, the trigger sphere 3.5 to 2.5, the car 1.5 to 0.5, and
        // the ground lies at 0.
        var car = f.Box("car", new Vector3(0.3f, 1, 0.2f), new Vector3(2, 1, 4), 1200f);
        var zone = f.Runtime.CreateObject("zone", new Vector3(0.3f, 3, 0.2f));
        var trigger = zone.AddComponent<SphereCollider>();
        trigger.Radius = 0.5f;
        trigger.IsTrigger = true;
        var ghost = f.Box("ghost", new Vector3(0.3f, 5, 0.2f), Vector3.One, mass: null);
        ghost.Layer = 9;
        f.Frames(1);
        var w = f.Runtime.Physics;
        var carBody = car.GetComponent<Rigidbody>()!;
        var from = car.Transform.Position; // inside the car, as a wheel ray starts
        // Clears bit 9 and leaves the other bits set, so only the ghost's layer is left out.
        var everythingButGhost = ~(1 << 9);

        // A ray that starts inside a solid box still reports that box, which is why a ray cast
        // from within a car has to pass its own body as ignore.
        Assert.True(w.Raycast(from, -Vector3.UnitY, 5f, out var own));
        Assert.Equal("car", own.SceneObject.Name);
        Assert.True(w.Raycast(from, -Vector3.UnitY, 5f, out var ground, ignore: carBody));
        Assert.Equal("ground", ground.SceneObject.Name);
        // The ground surface is at y 0, so the distance must equal the height the ray started
        // from.
        Assert.InRange(ground.Distance, from.Y - 0.05f, from.Y + 0.05f);
        Assert.True(ground.Normal.Y > 0.99f);
        // The ground has no Rigidbody, and the hit says so with null instead of failing.
        Assert.Null(ground.Rigidbody);

        var top = new Vector3(0.3f, 10, 0.2f);
        Assert.True(w.Raycast(top, -Vector3.UnitY, 20f, out var first));
        Assert.Equal("ghost", first.SceneObject.Name);
        Assert.True(w.Raycast(top, -Vector3.UnitY, 20f, out var past, layerMask: everythingButGhost));
        Assert.Equal("car", past.SceneObject.Name); // the trigger is passed by
        Assert.Same(carBody, past.Rigidbody);
        Assert.True(w.Raycast(top, -Vector3.UnitY, 20f, out var withTriggers, layerMask: everythingButGhost, hitTriggers: true));
        Assert.Equal("zone", withTriggers.SceneObject.Name);
        // Three metres down from y 10 ends at y 7, well above everything, so the cast must return
        // false.
        Assert.False(w.Raycast(top, -Vector3.UnitY, 3f, out _, layerMask: everythingButGhost));

        // This start lies over the car's top face, whose footprint is x -0.7 to 1.3 and z -1.8 to
        // 2.2. Distance is how far the sphere's centre travels: it stops one radius above the top
        // at 1.5 + 0.5 = 2, so 10 - 2 = 8.
        Assert.True(w.SphereCast(new Vector3(0.9f, 10, 1.5f), 0.5f, -Vector3.UnitY, 20f, out var swept, layerMask: everythingButGhost));
        Assert.Equal("car", swept.SceneObject.Name);
        Assert.InRange(swept.Distance, 10f - 1.5f - 0.5f - 0.1f, 10f - 1.5f - 0.5f + 0.1f);
    }

    [Fact]
    public void Casts_that_meet_two_things_equally_near_name_the_same_one_however_the_tree_is_laid_out()
    {
        // A car pressed against a wall: a sweep from its middle starts touching both, at distance 0 from each.
        // Two crates side by side with their fronts in one plane: a ray along the seam meets both at once.
        // Which of them the broad-phase tree meets last depends on its layout, which differs from run to run.
        var f = new PhysicsFixture();
        // The wall's near face is at z 1 and the car's front at z 0.5. The sweep starts at z 0.6
        // with radius 0.95, so it overlaps both from the outset.
        f.Box("wall", new Vector3(0, 1, 1.5f), new Vector3(10, 2, 1), mass: null);
        f.Box("car", new Vector3(0, 1, -0.5f), new Vector3(2, 1.5f, 2), mass: null);
        // The crates span x 19.1 to 20.1 and 19.9 to 20.9, so a ray at x 20 runs through both, and
        // both fronts stand at z 9.5.
        f.Box("left crate", new Vector3(19.6f, 1, 10), new Vector3(1, 1, 1), mass: null);
        f.Box("right crate", new Vector3(20.4f, 1, 10), new Vector3(1, 1, 1), mass: null);
        // These blocks stand behind the start of both casts, so they can't be hit. They only give
        // the tree more entries to arrange.
        for (int i = 0; i < 12; i++) f.Box($"block {i}", new Vector3(-30 + 5 * i, 1, -20), Vector3.One, mass: null);
        f.Frames(1);
        var w = f.Runtime.Physics;

        // The sets gather the distinct names over all layouts. If the answer ever changed, the
        // joined string would hold two names and the comparison at the end would fail.
        var swept = new SortedSet<string>();
        var seam = new SortedSet<string>();
        for (int layout = 0; layout < 20; layout++)
        {
            // Seeding with the layout number makes the twenty layouts repeatable, so a failure can
            // be run again.
            var rnd = new Random(layout);
            w.Jitter.DynamicTree.Optimize(rnd.NextDouble, 2, 1f, incremental: false);
            Assert.True(w.SphereCast(new Vector3(0, 1, 0.6f), 0.95f, Vector3.UnitZ, 6f, out var sweepHit));
            Assert.Equal(0f, sweepHit.Distance);
            swept.Add(sweepHit.SceneObject.Name);
            Assert.True(w.Raycast(new Vector3(20f, 1, 0), Vector3.UnitZ, 20f, out var rayHit));
            Assert.Equal(9.5f, rayHit.Distance, 3);
            seam.Add(rayHit.SceneObject.Name);
        }
        // The one made first, every time.
        Assert.Equal("wall", string.Join(", ", swept));
        Assert.Equal("left crate", string.Join(", ", seam));
    }

    [Fact]
    public void Layers_that_do_not_collide_pass_through_each_other()
    {
        var f = new PhysicsFixture();
        f.Runtime.Physics.SetLayersCollide(3, 4, false);
        var floor = f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), mass: null);
        floor.Layer = 4;
        var ghost = f.Box("ghost", new Vector3(0, 2, 0), Vector3.One, 1f);
        ghost.Layer = 3;
        var crate = f.Box("crate", new Vector3(3, 2, 0), Vector3.One, 1f);
        crate.Layer = 3;
        var solid = f.Box("solid", new Vector3(-3, 2, 0), Vector3.One, 1f);
        solid.Layer = 5;
        // The layer is changed from 3 to 4 after creation, and the later value has to win. Were
        // the crate still treated as layer 3, it would drop through the floor like the ghost.
        crate.Layer = 4;
        f.Run(1.5f);
        // Free fall for 1.5 s covers about 11 m, so a ghost that passes the floor ends far below
        // -1.
        Assert.True(ghost.Transform.Position.Y < -1f);
        Assert.InRange(solid.Transform.Position.Y, 0.4f, 0.6f);
        Assert.InRange(crate.Transform.Position.Y, 0.4f, 0.6f); // layer 4 meets layer 4
        // The pair was switched off as (3, 4) and is asked for as (4, 3): the order of the two
        // layers doesn't matter.
        Assert.False(f.Runtime.Physics.LayersCollide(4, 3));
    }

    [Fact]
    public void A_car_s_own_rays_pass_its_jointed_bumper_until_it_breaks_off()
    {
        var f = new PhysicsFixture();
        f.Runtime.Physics.Gravity = Vector3.Zero;
        var car = f.Box("car", new Vector3(0, 1, 0), new Vector3(2, 1, 4), 1200f);
        var bumper = f.Box("bumper", new Vector3(0, 1, 2.2f), new Vector3(1.8f, 0.3f, 0.3f), 20f);
        var joint = bumper.AddComponent<FixedJoint>();
        joint.ConnectedBody = car.GetComponent<Rigidbody>();
        f.Box("wall", new Vector3(0, 1, 8), new Vector3(10, 4, 1), mass: null);
        f.Frames(2);
        var w = f.Runtime.Physics;
        var carBody = car.GetComponent<Rigidbody>()!;

        // Only the car's body is named, yet the bumper in between, at z 2.05 to 2.35, is passed
        // too, because ignoring a body extends to what is jointed to it.
        Assert.True(w.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 20f, out var ahead, ignore: carBody));
        Assert.Equal("wall", ahead.SceneObject.Name);
        Assert.True(w.SphereCast(new Vector3(0, 1, 0), 0.5f, Vector3.UnitZ, 20f, out var swept, ignore: carBody));
        Assert.Equal("wall", swept.SceneObject.Name);
        Assert.True(w.Raycast(new Vector3(0, 1, 5), -Vector3.UnitZ, 20f, out var other));
        Assert.Equal("bumper", other.SceneObject.Name); // seen by everyone else

        joint.BreakForce = 1f;
        // Stopping 5 N·s within one step of 1/60 s takes roughly 300 N, far above the 1 N limit.
        // The kick gives the 20 kg bumper at most 0.25 m/s, so two frames later it is still in the
        // ray's path.
        bumper.GetComponent<Rigidbody>()!.AddImpulse(new Vector3(0, 5f, 0));
        f.Frames(2);
        Assert.True(joint.IsBroken);
        Assert.True(w.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 20f, out var loose, ignore: carBody));
        Assert.Equal("bumper", loose.SceneObject.Name);
    }

    [Fact]
    public void A_big_trigger_added_to_a_moving_car_pushes_nothing_and_hears_who_comes_in()
    {
        var f = new PhysicsFixture();
        f.MeshGround(half: 200f, cells: 20);
        var police = f.Box("police", new Vector3(0, 0.6f, 0), new Vector3(2, 1, 4), 1300f, tag: "Police");
        var crate = f.Box("crate", new Vector3(5, 0.5f, 0), Vector3.One, 20f);
        var log = police.AddComponent<Recorder>();
        f.Run(1f);
        var policeBody = police.GetComponent<Rigidbody>()!;
        policeBody.Velocity = new Vector3(0, 0, 10);
        var sphere = police.AddComponent<SphereCollider>();
        sphere.Radius = 120f;
        sphere.IsTrigger = true;
        // The player's near side is at z 198. After a second at 10 m/s the sphere reaches z 130 at
        // most, so no enter may be logged for it yet.
        var player = f.Box("player", new Vector3(0, 0.6f, 200), new Vector3(2, 1, 4), 1300f, tag: "Player");
        var crateStart = crate.Transform.Position;

        f.Run(1f);
        Assert.Contains("enter crate", log.Triggers);
        Assert.DoesNotContain(log.Triggers, t => t.Contains("ground"));
        Assert.True(Vector3.Distance(crateStart, crate.Transform.Position) < 0.05f, "the crate was not pushed");
        Assert.DoesNotContain("enter player", log.Triggers);
        // The trigger sphere must not add to the body's mass.
        Assert.InRange(policeBody.Mass, 1299f, 1301f);

        // Now about 90 m from the police car, inside the 120 m radius. Two frames pass but just
        // one enter is expected, since it marks the crossing and isn't repeated per step.
        player.GetComponent<Rigidbody>()!.Position = new Vector3(0, 0.6f, 100);
        f.Frames(2);
        Assert.Single(log.Triggers, "enter player");
    }

    [Fact]
    public void A_trigger_weighs_nothing_and_a_body_asleep_inside_it_stays_inside()
    {
        var f = new PhysicsFixture();
        f.MeshGround();
        var plain = f.Box("plain", new Vector3(-5, 3, 0), new Vector3(2, 1, 4), 1300f);
        var sensing = f.Box("sensing", new Vector3(5, 3, 0), new Vector3(2, 1, 4), 1300f);
        var sphere = sensing.AddComponent<SphereCollider>();
        sphere.Radius = 120f;
        sphere.IsTrigger = true;
        f.Runtime.Physics.Gravity = Vector3.Zero;
        f.Frames(1);
        // A uniform 2 by 4 m box of 1300 kg has a yaw inertia of about 2167 kg·m², so 2000 N·m·s
        // gives about 0.9 rad/s. If the 120 m sphere counted towards inertia, the sensing body
        // would hardly turn.
        foreach (var o in new[] { plain, sensing }) o.GetComponent<Rigidbody>()!.AddAngularImpulse(new Vector3(0, 2000f, 0));
        f.Frames(1);
        float a = plain.GetComponent<Rigidbody>()!.AngularVelocity.Y, b = sensing.GetComponent<Rigidbody>()!.AngularVelocity.Y;
        Assert.True(a > 0.1f);
        Assert.InRange(b, a * 0.99f, a * 1.01f);

        var g = new PhysicsFixture();
        g.MeshGround();
        var zone = g.Runtime.CreateObject("zone", new Vector3(0.3f, 1, 0.2f));
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(6, 2, 6);
        box.IsTrigger = true;
        var log = zone.AddComponent<Recorder>();
        var crate = g.Box("crate", new Vector3(0.3f, 0.6f, 0.2f), Vector3.One, 10f);
        g.Run(5f);
        // Confirms the crate really fell asleep; without that the next check would prove nothing
        // about sleeping bodies.
        Assert.True(crate.GetComponent<Rigidbody>()!.IsSleeping);
        // Comparing the whole list rules out both a leave when the crate goes to sleep and a
        // second enter.
        Assert.Equal(new[] { "enter crate" }, log.Triggers);
    }
}
