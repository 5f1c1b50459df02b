/*
 * Checks how bodies, colliders and joints behave in the physics world and how their poses reach
 * the scene objects. Each test makes a PhysicsFixture with its own runtime, places boxes, sets
 * velocities or impulses, steps with Frames, Run or Tick and reads the result. Two positions
 * matter throughout: Rigidbody.Position is the simulated one, while Transform.Position is the
 * drawn one and may lie between two steps when Interpolate is on. Many tests set gravity to zero
 * so that only the effect under test moves anything. Expected values have a tolerance, since the
 * solver is not exact.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Engine.Rendering;

namespace Dentwave.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void Destroying_an_object_or_loading_a_scene_takes_its_bodies_out_of_the_world()
    {
        var f = new PhysicsFixture();
        f.Runtime.Scenes.Register("next", 0, _ => { });
        f.MeshGround();
        // Rays are kept off the grid's vertices, where a ray can slip between triangles.
        var crate = f.Box("crate", new Vector3(0.3f, 1, 0.2f), Vector3.One, 10f);
        f.Frames(2);
        // The ground and the crate, one body each.
        Assert.Equal(2, f.Runtime.Physics.BodyCount);
        Assert.True(f.Runtime.Physics.Raycast(new Vector3(0.3f, 5, 0.2f), -Vector3.UnitY, 10f, out var hit));
        Assert.Equal("crate", hit.SceneObject.Name);

        f.Runtime.Destroy(crate);
        f.Frames(2);
        Assert.Equal(1, f.Runtime.Physics.BodyCount);
        // The same ray as before now goes through to the ground, so the crate's shape has left the
        // world along with its body.
        Assert.True(f.Runtime.Physics.Raycast(new Vector3(0.3f, 5, 0.2f), -Vector3.UnitY, 10f, out hit));
        Assert.Equal("ground", hit.SceneObject.Name);

        f.Runtime.Scenes.Load("next");
        f.Frames(2);
        Assert.Equal(0, f.Runtime.Physics.BodyCount);
        Assert.False(f.Runtime.Physics.Raycast(new Vector3(0.3f, 5, 0.2f), -Vector3.UnitY, 10f, out _));
    }

    [Fact]
    public void Nothing_moves_at_time_scale_zero()
    {
        var f = new PhysicsFixture();
        var crate = f.Box("crate", new Vector3(0, 10, 0), Vector3.One, 10f);
        f.Runtime.Time.TimeScale = 0f;
        f.Run(1f);
        // Compared exactly: at time scale zero not even a tiny step may run.
        Assert.Equal(10f, crate.Transform.Position.Y);
        f.Runtime.Time.TimeScale = 1f;
        f.Run(0.5f);
        Assert.True(crate.Transform.Position.Y < 9f);
    }

    [Fact]
    public void An_interpolated_body_is_drawn_between_its_last_two_steps()
    {
        var f = new PhysicsFixture();
        f.Runtime.Physics.Gravity = Vector3.Zero;
        var o = f.Box("puck", Vector3.Zero, Vector3.One, 1f);
        var rb = o.GetComponent<Rigidbody>()!;
        rb.Interpolate = true;
        rb.Velocity = new Vector3(6, 0, 0); // 0.1 m a step
        f.Frames(3);
        // Half a step's time is left over, so the drawn position is half way between the last two
        // steps: 0.05 m behind the simulated one, which has not moved.
        f.Runtime.Tick(PhysicsFixture.Dt * 0.5f); // half a step: no new step, drawn half way back
        float stepX = rb.Position.X;
        Assert.InRange(o.Transform.Position.X, stepX - 0.1f * 0.5f - 0.01f, stepX - 0.1f * 0.5f + 0.01f);
        f.Runtime.Tick(PhysicsFixture.Dt * 0.5f); // completes the step
        Assert.InRange(rb.Position.X, stepX + 0.09f, stepX + 0.11f);
        // The two halves add up to one step with nothing left over, so the body is drawn at the
        // start of that step, a full 0.1 m behind.
        Assert.InRange(o.Transform.Position.X, rb.Position.X - 0.1f - 0.01f, rb.Position.X - 0.1f + 0.01f);
    }

    [Fact]
    public void Moving_the_transform_from_code_teleports_a_body_and_a_kinematic_body_pushes()
    {
        var f = new PhysicsFixture();
        f.Runtime.Physics.Gravity = Vector3.Zero;
        var crate = f.Box("crate", new Vector3(0, 0, 0), Vector3.One, 10f);
        f.Frames(1);
        // Writing the transform of an ordinary body moves it there on the next step, rather than
        // being overwritten by the simulation.
        crate.Transform.Position = new Vector3(50, 0, 0);
        f.Frames(1);
        Assert.InRange(crate.GetComponent<Rigidbody>()!.Position.X, 49.9f, 50.1f);

        var pusher = f.Box("pusher", new Vector3(47, 0, 0), Vector3.One, 10f);
        pusher.GetComponent<Rigidbody>()!.IsKinematic = true;
        // 60 moves of 0.1 m take the pusher from 47 to 53. It meets the crate when its centre
        // reaches 49, as both boxes are 1 m wide, and should leave the crate near 54 or beyond.
        // The limit of 53.4 allows for some overlap, while a pusher that passed through would
        // leave it at 50.
        for (int i = 0; i < 60; i++) { pusher.Transform.Position += new Vector3(0.1f, 0, 0); f.Frames(1); }
        Assert.InRange(pusher.Transform.Position.X, 52.9f, 53.1f);
        Assert.True(crate.Transform.Position.X > 53.4f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void Drag_slows_a_body_by_its_rate_per_second()
    {
        var f = new PhysicsFixture();
        f.Runtime.Physics.Gravity = Vector3.Zero;
        var mud = f.Box("mud", Vector3.Zero, Vector3.One, 1f).GetComponent<Rigidbody>()!;
        var road = f.Box("road", new Vector3(0, 10, 0), Vector3.One, 1f).GetComponent<Rigidbody>()!;
        mud.Drag = 5f; road.Drag = 0.01f;
        mud.Velocity = road.Velocity = new Vector3(10, 0, 0);
        f.Run(1f);
        Assert.InRange(mud.Velocity.X, 0.03f, 0.15f); // 10 / (1 + 5/60)^60
        // By the same formula as above, 10 / (1 + 0.01/60)^60 is 9.90.
        Assert.InRange(road.Velocity.X, 9.85f, 9.95f);
    }

    [Fact]
    public void Centre_of_mass_follows_the_colliders_until_set_and_survives_a_new_mesh()
    {
        var f = new PhysicsFixture();
        var car = f.Runtime.CreateObject("car", new Vector3(0, 20, 0));
        car.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
        var nose = car.CreateChild("nose");
        nose.Transform.LocalPosition = new Vector3(0, 0, 3);
        nose.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 2);
        var shell = car.CreateChild("shell");
        var meshCollider = shell.AddComponent<MeshCollider>();
        meshCollider.Mesh = Primitives().Item1;
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1200f;
        f.Frames(1);
        // Nobody has set a centre yet, so it comes from the colliders, including those on child
        // objects. By volume, the two boxes (8 at z 0 and 4 at z 3) centre at z 1, and a shell of
        // 8 at z 0 would pull that to 0.6; 0.3 leaves room below.
        Assert.True(rb.CenterOfMass.Z > 0.3f, $"computed centre {rb.CenterOfMass} leans to the nose");

        rb.CenterOfMass = new Vector3(0, -0.3f, 0.2f);
        f.Frames(1);
        var before = rb.CenterOfMass;
        // Taken relative to the body, because the car is falling and its world centre moves
        // between the two readings.
        var worldBefore = rb.WorldCenterOfMass - rb.Position;
        meshCollider.Mesh = Primitives().Item2; // a dented shell
        f.Frames(1);
        // A new mesh rebuilds the collider, but must not bring back the computed centre or alter
        // the mass.
        Assert.Equal(before, rb.CenterOfMass);
        Assert.Equal(1200f, rb.Mass);
        Assert.True(Vector3.Distance(worldBefore, rb.WorldCenterOfMass - rb.Position) < 0.01f);

        static (Mesh, Mesh) Primitives()
        {
            // Two cubes that differ only in size, 2 m and 1.6 m wide.
            var a = MeshBuilderBox(1f);
            var b = MeshBuilderBox(0.8f);
            return (a, b);
        }
    }

    /// <summary>
    /// A cube with eight shared corners and twelve triangles.
    /// </summary>
    static Mesh MeshBuilderBox(float half)
    {
        var v = new List<Vector3>();
        // The three low bits of i choose the sign of x, y and z: i = 5 (binary 101) gives (half,
        // -half, half).
        for (int i = 0; i < 8; i++) v.Add(new Vector3((i & 1) == 0 ? -half : half, (i & 2) == 0 ? -half : half, (i & 4) == 0 ? -half : half));
        // Two triangles a side, in the order -z, +z, -y, +y, -x, +x. Each is wound so that the
        // cross product of its edges points outwards; swapping two indices would turn that face
        // inside out.
        int[] t = { 0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6, 0, 1, 4, 1, 5, 4, 2, 6, 3, 3, 6, 7, 0, 4, 2, 2, 4, 6, 1, 3, 5, 3, 7, 5 };
        return Mesh.Create("cube", v.ToArray(), t);
    }

    /// <summary>A car body with a door: a child object with its own body, welded to the car.</summary>
    static (SceneObject car, SceneObject door) CarWithWeldedDoor(PhysicsFixture f)
    {
        var car = f.Box("car", new Vector3(0, 3, 0), new Vector3(2, 1, 4), 1200f);
        var door = car.CreateChild("door");
        // The car's side is at x = 1 and the door is 0.1 thick, so at 1.05 it just touches the
        // side without sinking in.
        door.Transform.LocalPosition = new Vector3(1.05f, 0, 0);
        door.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.8f, 1.2f);
        door.AddComponent<Rigidbody>().Mass = 20f;
        door.AddComponent<FixedJoint>().ConnectedBody = car.GetComponent<Rigidbody>();
        return (car, door);
    }

    [Fact]
    public void A_body_without_colliders_turns_with_the_inertia_it_is_given()
    {
        var f = new PhysicsFixture();
        f.Runtime.Physics.Gravity = Vector3.Zero;
        var o = f.Runtime.CreateObject("panel", new Vector3(0, 5, 0));
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 20f;
        // With no collider there is no shape to work the inertia out from, so it is given for each
        // axis.
        rb.InertiaTensor = new Vector3(0.5f, 2f, 4f);
        f.Frames(1);
        rb.AddAngularImpulse(new Vector3(1f, 1f, 1f));
        f.Frames(1);
        var w = rb.AngularVelocity;
        // Angular velocity is impulse over inertia on each axis: 1/0.5, 1/2 and 1/4.
        Assert.Equal(new Vector3(2f, 0.5f, 0.25f), w, new Vector3Comparer(0.02f));
        // A zero on any one axis is refused when it is set, not later in a step.
        Assert.Throws<ArgumentException>(() => rb.InertiaTensor = new Vector3(1f, 0f, 1f));
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and with a tolerance only a constant
        /// can promise that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void A_child_body_welded_to_a_moving_parent_moves_with_it()
    {
        var f = new PhysicsFixture();
        f.MeshGround();
        var (car, door) = CarWithWeldedDoor(f);
        var carBody = car.GetComponent<Rigidbody>()!;
        var doorBody = door.GetComponent<Rigidbody>()!;
        carBody.Velocity = new Vector3(0, 0, 5);

        f.Run(2f);

        Assert.Same(car, door.Parent);
        // Seen from the car's own space, the door's place should stay the same however far the car
        // has moved or turned.
        var local = car.Transform.InverseTransformPoint(door.Transform.Position);
        Assert.True(Vector3.Distance(local, new Vector3(1.05f, 0, 0)) < 0.05f, $"door drifted to {local}");
        // Makes sure the car really travelled: a weld on a car standing still would prove little.
        Assert.True(car.Transform.Position.Z > 3f);
        // A weld is a joint too, but does not count as a hinge.
        Assert.True(carBody.HasHingeJoint == false);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_child_body_stays_with_its_parent_when_either_is_drawn_between_steps(bool carBlends, bool doorBlends)
    {
        var f = new PhysicsFixture();
        f.Runtime.Physics.Gravity = Vector3.Zero;
        var (car, door) = CarWithWeldedDoor(f);
        var carBody = car.GetComponent<Rigidbody>()!;
        var doorBody = door.GetComponent<Rigidbody>()!;
        carBody.Interpolate = carBlends;
        doorBody.Interpolate = doorBlends;
        carBody.Velocity = new Vector3(0, 0, 20);
        carBody.AngularVelocity = new Vector3(0, 1f, 0);
        for (int i = 0; i < 120; i++)
        {
            f.Runtime.Tick(PhysicsFixture.Dt * 1.5f); // one or two steps a frame, drawn part way
            var local = car.Transform.InverseTransformPoint(door.Transform.Position);
            // The door's place by the simulated poses, turned back by the car's rotation. The weld
            // must hold here in each case, whatever is drawn.
            var held = Vector3.Transform(doorBody.Position - carBody.Position, Quaternion.Inverse(carBody.Rotation));
            Assert.True(Vector3.Distance(held, new Vector3(1.05f, 0, 0)) < 0.03f, $"frame {i}: door held at {held} of the car");
            // The drawn poses can be compared only when both bodies blend or neither does. At 20
            // m/s a step is 0.33 m, so with one blended and the other not, they show different
            // moments and can be that far apart.
            if (carBlends == doorBlends) Assert.True(Vector3.Distance(local, new Vector3(1.05f, 0, 0)) < 0.03f, $"frame {i}: door drawn at {local} of the car");
        }
    }

    [Fact]
    public void A_door_whose_weld_breaks_still_passes_through_the_car_on_its_hinge()
    {
        var f = new PhysicsFixture();
        f.Runtime.Physics.Gravity = Vector3.Zero;
        var car = f.Box("car", new Vector3(0, 5, 0), new Vector3(2, 1, 4), 1200f);
        // The car's side is at x = 1 and the door reaches from 0.7 to 1.1, so the two would
        // collide at once if nothing kept them apart.
        var door = f.Box("door", new Vector3(0.9f, 5, 0), new Vector3(0.4f, 0.8f, 1.2f), 20f); // sunk into the car
        var weld = door.AddComponent<FixedJoint>();
        weld.ConnectedBody = car.GetComponent<Rigidbody>();
        var hinge = door.AddComponent<HingeJoint>();
        hinge.ConnectedBody = car.GetComponent<Rigidbody>();
        hinge.Axis = Vector3.UnitY;
        var log = car.AddComponent<Recorder>();
        f.Frames(2);
        // Lowered only after two quiet frames, so it is the impulse that breaks the weld; 50 on 20
        // kg is a kick of 2.5 m/s.
        weld.BreakForce = 1f;
        door.GetComponent<Rigidbody>()!.AddImpulse(new Vector3(0, 0, 50f));
        f.Run(1f);
        Assert.True(weld.IsBroken);
        Assert.False(hinge.IsBroken);
        // The hinge alone must go on keeping the pair from colliding: breaking one joint may not
        // switch collisions back on while another still joins the same two bodies.
        Assert.Empty(log.Collisions);
    }

    [Fact]
    public void A_body_knows_whether_it_still_has_a_hinge()
    {
        var f = new PhysicsFixture();
        var panel = f.Box("panel", new Vector3(0, 5, 0), new Vector3(1, 0.1f, 1), 20f);
        var rb = panel.GetComponent<Rigidbody>()!;
        var hinge = panel.AddComponent<HingeJoint>();
        hinge.BreakForce = 50f; // far below the panel's weight
        // True as soon as the hinge is added, before any step has run.
        Assert.True(rb.HasHingeJoint);
        f.Frames(2);
        Assert.True(hinge.IsBroken);
        // The broken hinge no longer counts, though nobody removed the component.
        Assert.False(rb.HasHingeJoint);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Joined_bodies_collide_with_each_other_only_when_asked(bool enableCollision)
    {
        var f = new PhysicsFixture();
        f.Runtime.Physics.Gravity = Vector3.Zero;
        var a = f.Box("a", new Vector3(0, 5, 0), Vector3.One, 10f);
        var b = f.Box("b", new Vector3(0.5f, 5, 0), Vector3.One, 10f); // overlapping a
        var hinge = b.AddComponent<HingeJoint>();
        hinge.ConnectedBody = a.GetComponent<Rigidbody>();
        hinge.Axis = Vector3.UnitY;
        // In b's space this is half a metre to the left, which is the centre of a. The hinge
        // therefore starts satisfied and does not pull the boxes apart by itself.
        hinge.Anchor = new Vector3(-0.5f, 0, 0);
        hinge.EnableCollision = enableCollision;
        var log = a.AddComponent<Recorder>();
        f.Run(0.5f);
        // The boxes overlap from the start, so a collision is certain to be heard if the pair may
        // collide at all.
        Assert.Equal(enableCollision, log.Collisions.Count > 0);
    }

    /// <summary>Notes every collision its object hears in one list shared by all of them.</summary>
    sealed class Heard : Component
    {
        public List<string>? log;
        /// <summary>
        /// An entry reads listener&gt;other, so one contact between two listening boxes gives two
        /// entries.
        /// </summary>
        public override void OnCollision(Collision collision) => log!.Add(Name + ">" + collision.Other.Name);
    }

    [Fact]
    public void Collisions_of_one_step_are_heard_in_the_order_the_bodies_were_made_whatever_order_the_solver_found_them()
    {
        var f = new PhysicsFixture();
        // Its top is at y = 0, and it has no Heard of its own, so contacts with it are noted only
        // from the box's side.
        f.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), mass: null);
        var log = new List<string>();
        // A stack whose boxes all touch on the first step, each sunk a little into the ground or the ones below:
        // b3 b1 b0 on the ground, b4 on b3 and b1, b2 on b1 and b0.
        var at = new[] { new Vector3(1.02f, 0.49f, 0), new Vector3(0, 0.49f, 0), new Vector3(0.51f, 1.47f, 0), new Vector3(-1.02f, 0.49f, 0), new Vector3(-0.51f, 1.47f, 0) };
        // Boxes are made in the order b0 to b4, which is not their order from left to right, so an
        // order taken from position would show up as wrong. Neighbours in a row are 1.02 m apart
        // and do not touch.
        for (int i = 0; i < at.Length; i++) f.Box("b" + i, at[i], Vector3.One, 5f).AddComponent<Heard>().log = log;
        f.Frames(1);
        string[] expected =
        {
            "b0>ground", "b1>ground", "b3>ground",
            "b0>b2", "b2>b0", "b1>b2", "b2>b1", "b1>b4", "b4>b1", "b3>b4", "b4>b3",
        };
        // Pairs are sorted by the body made earlier, then by the one made later, and the earlier
        // one hears first. The ground was made before the boxes, so its contacts lead; b1 then
        // meets b2 before b4.
        Assert.Equal(expected, log);
    }
}
