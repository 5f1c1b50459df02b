/*
 * Plays out short physics scenes, such as drops, crashes, trigger passes, loaded joints and a fast
 * car against a thin wall, and checks how they end. Each test builds a PhysicsFixture, sets up
 * bodies and joints, steps the world and compares the result with figures worked out from mass,
 * speed and size, with some slack. Where callbacks matter, a Recorder is added before the step
 * that should raise them, and its Collisions, Triggers or Breaks lists are read afterwards.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;

namespace Dentwave.Engine.Tests.Physics;

public class ScenarioTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_dropped_body_comes_to_rest_on_the_ground(bool meshGround)
    {
        var f = new PhysicsFixture();
        // Both kinds of ground have their surface at y 0: the box is 1 m thick and centred at
        // -0.5. The same resting height therefore holds for both cases.
        if (meshGround) f.MeshGround();
        else f.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100), mass: null);
        var crate = f.Box("crate", new Vector3(0.3f, 3f, -0.2f), Vector3.One, mass: 20f);
        crate.Transform.Rotation = MathUtil.FromEulerDegrees(10, 20, 5);
        var rb = crate.GetComponent<Rigidbody>()!;

        f.Run(4f);

        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
        // The tilted cube may settle on any face, so its up axis may end near 0, 90 or 180 degrees
        // from vertical. Balancing on an edge, at 45 degrees for example, fails.
        Assert.True(MathUtil.Angle(crate.Transform.Up, Vector3.UnitY) is < 1f or (> 89f and < 91f) or > 179f, "rests on a face");
    }

    [Fact]
    public void Two_boxes_meeting_at_12_m_s_report_it_on_both_sides()
    {
        var f = new PhysicsFixture();
        f.Runtime.Physics.Gravity = Vector3.Zero;
        var a = f.Box("a", new Vector3(-3, 5, 0), new Vector3(1, 1, 1), 100f, tag: "Police");
        var b = f.Box("b", new Vector3(3, 5, 0), new Vector3(1, 1, 1), 100f, tag: "Player");
        // The facing sides are 5 m apart and close at 12 m/s, so the boxes meet near x 0 after
        // about 0.4 s, well within the run.
        a.GetComponent<Rigidbody>()!.Velocity = new Vector3(6, 0, 0);
        b.GetComponent<Rigidbody>()!.Velocity = new Vector3(-6, 0, 0);
        var ra = a.AddComponent<Recorder>();
        var rb = b.AddComponent<Recorder>();

        f.Run(1.5f);

        // Single also proves that contact lasting several steps, or a later touch, isn't reported
        // as another collision.
        var onA = Assert.Single(ra.Collisions);
        var onB = Assert.Single(rb.Collisions);
        Assert.InRange(onA.RelativeVelocity.Length(), 11.5f, 12.5f);
        Assert.InRange(onB.RelativeVelocity.Length(), 11.5f, 12.5f);
        // Relative velocity is the other body's minus one's own: for a that is -6 - 6 = -12 along
        // X, for b it is +12.
        Assert.True(onA.RelativeVelocity.X < -11f, "b comes at a from +X");
        Assert.True(onB.RelativeVelocity.X > 11f);
        Assert.Equal("Player", onA.OtherTag);
        Assert.Equal("Police", onB.OtherTag);
        Assert.Same(b.GetComponent<Rigidbody>(), onA.OtherBody);
        Assert.NotEmpty(onA.Contacts);
        // Contacts are told from the receiver's side: ThisCollider belongs to the object that
        // hears the event, and the normal points towards it, so the signs for a and b are
        // opposite.
        foreach (var c in onA.Contacts)
        {
            Assert.Same(a.GetComponent<BoxCollider>(), c.ThisCollider);
            Assert.Same(b.GetComponent<BoxCollider>(), c.OtherCollider);
            Assert.True(c.Normal.X < -0.9f, $"normal {c.Normal} pushes a away from b");
            Assert.InRange(c.Point.X, -0.6f, 0.6f);
        }
        foreach (var c in onB.Contacts) Assert.True(c.Normal.X > 0.9f);
    }

    [Theory]
    [InlineData(20f, false, false)]
    [InlineData(20f, true, false)]
    [InlineData(30f, true, false)]
    [InlineData(20f, true, true)]
    public void A_crash_reports_the_speed_it_happened_at_not_what_is_left_after_the_solver(float speed, bool continuous, bool intoBox)
    {
        // With continuous collision the touch was heard once the solver had all but stopped the body: a 19 m/s
        // crash into a wall read 2.6 m/s, and hits cost (nearly) no hit points.
        var f = new PhysicsFixture();
        f.Runtime.Physics.Gravity = Vector3.Zero;
        var car = f.Box("car", new Vector3(0, 5, 0), new Vector3(1.8f, 1.1f, 4.4f), 1400f);
        var body = car.GetComponent<Rigidbody>()!;
        body.ContinuousCollision = continuous;
        var log = car.AddComponent<Recorder>();
        // Without gravity the 1400 kg box also stays where it is until hit, so the closing speed
        // equals the car's speed in all cases.
        f.Box("wall", new Vector3(0, 5, 25), new Vector3(10, 3, 1), mass: intoBox ? 1400f : null);
        f.Frames(1);
        body.Velocity = new Vector3(0, 0, speed);
        // The car's front at z 2.2 has 22.3 m to go to the wall's face at 24.5. That takes about
        // 1.1 s at 20 m/s and 0.75 s at 30, so the crash falls inside the run.
        f.Run(1.5f);
        var hit = Assert.Single(log.Collisions, c => c.Other.Name == "wall");
        Assert.InRange(hit.RelativeVelocity.Length(), speed * 0.95f, speed * 1.05f);
    }

    [Fact]
    public void A_body_passing_through_a_trigger_reports_one_enter_and_one_leave()
    {
        var f = new PhysicsFixture();
        f.Runtime.Physics.Gravity = Vector3.Zero;
        var zone = f.Runtime.CreateObject("zone", new Vector3(0, 1, 0));
        zone.Tag = "mud";
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 4, 4);
        box.IsTrigger = true;
        var zoneLog = zone.AddComponent<Recorder>();
        var ball = f.Runtime.CreateObject("ball", new Vector3(-6, 1, 0));
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var rb = ball.AddComponent<Rigidbody>();
        // The ball first touches the zone with its centre at x -2.5, after about 0.44 s, and is
        // clear of it at 2.5, after about 1.06 s. The run is long enough for both events.
        rb.Velocity = new Vector3(8, 0, 0);
        var ballLog = ball.AddComponent<Recorder>();

        f.Run(2.5f);

        Assert.Equal(new[] { "enter ball", "leave ball" }, zoneLog.Triggers);
        Assert.Equal(new[] { "enter zone", "leave zone" }, ballLog.Triggers);
        Assert.Empty(ballLog.Collisions);
        Assert.InRange(rb.Velocity.X, 7.9f, 8.1f); // a trigger pushes nothing
    }

    [Theory]
    [InlineData(0f, 90f)]
    [InlineData(-90f, 0f)]
    public void A_limited_hinge_stays_within_its_limits_under_load(float min, float max)
    {
        var f = new PhysicsFixture();
        var door = f.Box("door", new Vector3(0.6f, 5, 0), new Vector3(1, 1.8f, 0.1f), 20f);
        var hinge = door.AddComponent<HingeJoint>();
        // The anchor is in the door's own space: half its 1 m width to the left, so the door
        // swings about its edge.
        hinge.Anchor = new Vector3(-0.5f, 0, 0);
        hinge.Axis = new Vector3(0, 1, 0);
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits(min, max);
        var rb = door.GetComponent<Rigidbody>()!;
        // Both may start at 0 because each tested range includes 0, the angle the door starts at.
        float lo = 0, hi = 0;
        for (int i = 0; i < 240; i++)
        {
            // Push the free edge hard one way, then the other.
            var push = i < 120 ? 1f : -1f;
            // Forward and the push point turn with the door, so the force keeps its full 1 m lever
            // arm about the hinge at every angle.
            rb.AddForceAtPosition(door.Transform.Forward * (1000f * push), door.Transform.TransformPoint(new Vector3(0.5f, 0, 0)));
            f.Frames(1);
            var angle = hinge.Angle;
            lo = MathF.Min(lo, angle); hi = MathF.Max(hi, angle);
        }
        // The ranges are bounded on both sides: the door must actually reach each limit as well as
        // not overshoot it by more than 3 degrees. For limits 0 and 90 the highest angle has to
        // lie between 87 and 93.
        Assert.InRange(lo, min - 3f, min + 3f);
        Assert.InRange(hi, max - 3f, max + 3f);
        // The geometric angle agrees with the reported one, and turns the way Transform.Rotate turns about the axis.
        var side = door.Transform.TransformPoint(new Vector3(0.5f, 0, 0)) - door.Transform.TransformPoint(hinge.Anchor);
        // The angle between two directions carries no sign, so it is compared with the size of the
        // hinge angle only.
        Assert.InRange(MathUtil.Angle(side, Vector3.UnitX), MathF.Abs(hinge.Angle) - 2f, MathF.Abs(hinge.Angle) + 2f);
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, hinge.Angle * MathUtil.Deg2Rad);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product of 0.999 allows a difference of about 5 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(turned, door.Transform.Rotation)) > 0.999f, $"angle {hinge.Angle} but the door is turned {door.Transform.Rotation}");
    }

    [Theory]
    [InlineData(1500f, false)]
    [InlineData(500f, true)]
    public void A_joint_breaks_only_above_its_break_force_and_calls_back_once(float breakForce, bool breaks)
    {
        var f = new PhysicsFixture();
        var weight = f.Box("weight", new Vector3(0, 5, 0), new Vector3(0.5f, 0.5f, 0.5f), 100f);
        var joint = weight.AddComponent<FixedJoint>(); // to the world: carries the weight, about 981 N
        joint.BreakForce = breakForce;
        var log = weight.AddComponent<Recorder>();

        f.Frames(2);
        // The test keeps its own reference to the joint, so IsBroken can be read even though a
        // broken joint is taken off its object.
        Assert.Equal(breaks, joint.IsBroken);
        f.Run(1f);

        if (breaks)
        {
            var force = Assert.Single(log.Breaks);
            Assert.InRange(force, 700f, 1300f);
            Assert.Null(weight.GetComponent<FixedJoint>());
            // Nothing lies below, and one second of free fall takes the weight down nearly 5 m
            // from its height of 5.
            Assert.True(weight.Transform.Position.Y < 1f, "falls once free");
        }
        else
        {
            Assert.Empty(log.Breaks);
            Assert.InRange(weight.Transform.Position.Y, 4.95f, 5.05f);
            Assert.InRange(joint.CurrentForce, 900f, 1060f);
        }
    }

    [Fact]
    public void A_joint_s_force_is_the_impulse_it_gave_over_the_step_and_a_weld_holds_a_panel_level()
    {
        var f = new PhysicsFixture();
        var plate = f.Box("plate", new Vector3(0, 5, 0), new Vector3(1.2f, 0.05f, 0.6f), 20f);
        var weld = plate.AddComponent<FixedJoint>();
        weld.Anchor = new Vector3(-0.6f, 0, 0); // held at one edge, like a door at its hinge
        f.Run(1f);
        Assert.InRange(weld.CurrentForce, 190f, 202f); // its weight, 196 N
        // For a small tilt about Z this component is half the angle in radians, so 0.001 allows a
        // sag of about 0.1 degrees.
        Assert.True(MathF.Abs(plate.Transform.Rotation.Z) < 0.001f, $"the plate sags: {plate.Transform.Rotation}");

        // A kick of 100 N·s inside one step is a force of 100 N·s over that step, not over one of its substeps.
        plate.GetComponent<Rigidbody>()!.AddImpulse(new Vector3(0, 0, 100f));
        f.Frames(1);
        // 100 N·s over 1/60 s is 6000 N. The weight of 196 N acts at right angles to the kick and
        // hardly changes the total. Dividing by a substep's time instead would give a multiple of
        // this and fail.
        Assert.InRange(weld.CurrentForce, 100f * 60f * 0.9f, 100f * 60f * 1.1f);
    }

    [Fact]
    public void A_car_sized_body_at_60_m_s_does_not_pass_through_a_thin_wall()
    {
        var f = new PhysicsFixture();
        f.MeshGround(half: 100f);
        f.Box("wall", new Vector3(0, 2, 30), new Vector3(20, 4, 0.5f), mass: null);
        var car = f.Box("car", new Vector3(0, 0.8f, 0), new Vector3(1.8f, 1.4f, 4.4f), 1300f);
        var rb = car.GetComponent<Rigidbody>()!;
        // At 60 m/s the car moves 1 m per step, twice the wall's thickness, so testing for overlap
        // only at the end of each step could miss the wall.
        rb.Velocity = new Vector3(0, 0, 60);

        f.Run(2f);

        Assert.True(car.Transform.Position.Z < 30f, $"car ended at {car.Transform.Position}");
    }
}
