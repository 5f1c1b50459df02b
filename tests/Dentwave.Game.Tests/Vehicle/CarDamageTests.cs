/*
 * Tests how CarDamageCharp deforms a car, at two levels. CarDamageTests uses DentKit, a small car
 * of flat grids whose collisions are handed straight to the component, so dents can be checked
 * against exact numbers. CarCrashDentTests uses CrashKit, which loads the crash test scene and
 * lets physics carry rams into complete cars, so its checks are bounds and comparisons. Both kits
 * tick the runtime in their constructors, so a test copies the undamaged shape only after that,
 * then hits the car and compares vertices by index.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Engine.Rendering;
using Dentwave.Game.Assets;
using Dentwave.Game.Vehicle;
using Dentwave.Game.Dev;
using Dentwave.Vehicles;

namespace Dentwave.Game.Tests.Vehicle;

/// <summary>
/// A car 2 m wide and 4 m long at the origin: a flat body panel on its nose (z = 2, a grid 0.25 m apart), a door on
/// its right side in a frame of its own, a lamp on the nose and a mirror on the right, all with the dent component.
/// </summary>
sealed class DentKit
{
    public readonly Runtime Runtime = new(seed: 5);
    public readonly SceneObject Car;
    public readonly CarDamageCharp Dents;
    public readonly MeshRenderer Nose, Door;
    public readonly Transform Lamp, Mirror;
    public readonly BoxCollider Box;
    public readonly Collider Wall;
    public readonly Rigidbody Body;

    /// <summary>
    /// Noise is off by default so that dents are exact. The hull and the wheel are added only for
    /// the tests that need them, and doorFrame turns the door so that its mesh axes differ from the
    /// car's.
    /// </summary>
    public DentKit(float noise = 0f, Quaternion? doorFrame = null, bool hull = false, bool wheels = false)
    {
        Runtime.Scenes.Register("race", 2, _ => { });
        Runtime.Scenes.LoadNow("race");
        Car = Runtime.CreateObject("car");
        Body = Car.AddComponent<Rigidbody>();
        Body.Mass = 1000f;
        Body.UseGravity = false;
        Box = Car.AddComponent<BoxCollider>();
        Box.Size = new Vector3(2f, 1f, 4f);
        Box.Center = new Vector3(0f, 0.5f, 0f);

        var nose = Car.CreateChild("nose");
        Nose = nose.AddComponent<MeshRenderer>();
        // Eight by four steps of 0.25 m cover x from -1 to 1 and y from 0 to 1, the whole front
        // face of the box.
        Nose.Mesh = Grid("nose", new Vector3(-1f, 0f, 2f), Vector3.UnitX, Vector3.UnitY, 8, 4);

        var door = Car.CreateChild("door");
        door.Transform.LocalPosition = new Vector3(1f, 0.5f, 1f);
        door.Transform.LocalRotation = doorFrame ?? Quaternion.Identity;
        Door = door.AddComponent<MeshRenderer>();
        // In the door's own frame: a 1.2 m panel trailing back from its origin (the hinge) along its -Z.
        Door.Mesh = Grid("door", new Vector3(0f, -0.25f, -1.2f), Vector3.UnitZ, Vector3.UnitY, 6, 2);

        Lamp = Car.CreateChild("lamp").Transform;
        Lamp.LocalPosition = new Vector3(0.5f, 0.5f, 2f);
        Mirror = Car.CreateChild("mirror").Transform;
        Mirror.LocalPosition = new Vector3(1.1f, 1f, 0.8f);

        var wall = Runtime.CreateObject("wall");
        wall.Transform.Position = new Vector3(0f, 0.5f, 10f);
        Wall = wall.AddComponent<BoxCollider>();

        Dents = Car.AddComponent<CarDamageCharp>();
        Dents.deformNoise = noise;
        Dents.DeformMeshes = new[] { Nose, Door };
        Dents.DeformNodes = new[] { Lamp, Mirror };
        if (hull)
        {
            var shell = Car.AddComponent<MeshCollider>();
            var b = new MeshBuilder();
            // The hull spans 0.95 m to either side, 0.05 to 0.95 m in height and 1.95 m to front
            // and back, so it lies just inside the box collider.
            b.AddBox(new Vector3(1.9f, 0.9f, 3.9f), 2, Matrix4x4.CreateTranslation(0f, 0.5f, 0f));
            shell.Mesh = b.ToMesh("hull", smooth: true);
            Dents.DeformColliders = new[] { shell };
        }
        if (wheels)
        {
            var controller = Car.AddComponent<VehicleController>();
            controller.PlayerControl = false;
            var wheel = Car.CreateChild("wheelFR");
            wheel.Transform.LocalPosition = new Vector3(0.8f, 0.3f, 1.4f);
            // Only the second slot holds a wheel. Its sphere is the collider a test passes as the
            // car's own side of a contact to pose as a wheel touching something.
            controller.WheelObjects = new SceneObject?[] { null, wheel, null, null };
            WheelCollider = wheel.AddComponent<SphereCollider>();
        }
        // Meshes, nodes and colliders are assigned before this first tick, so the dent component
        // has its whole car by its first frame.
        Runtime.Tick(1 / 60f);
    }

    /// <summary>
    /// Null unless the kit was made with wheels: true.
    /// </summary>
    public Collider? WheelCollider { get; }

    /// <summary>A flat panel of (nu + 1) × (nv + 1) vertices 0.25 m apart, facing along u × v.</summary>
    static Mesh Grid(string name, Vector3 origin, Vector3 u, Vector3 v, int nu, int nv)
    {
        var verts = new List<Vector3>();
        for (int j = 0; j <= nv; j++)
            for (int k = 0; k <= nu; k++) verts.Add(origin + u * (0.25f * k) + v * (0.25f * j));
        var tris = new List<int>();
        for (int j = 0; j < nv; j++)
            for (int k = 0; k < nu; k++)
            {
                // Vertices lie row by row, nu + 1 to a row, so c and d are the vertices one row
                // above a and b. With nu = 8, the cell j = 1, k = 2 has a = 11, b = 12, c = 20 and
                // d = 21.
                int a = j * (nu + 1) + k, b = a + 1, c = a + nu + 1, d = c + 1;
                // Both triangles wind clockwise as seen from the u × v side; turning one round
                // would make its normal oppose its neighbour's.
                tris.AddRange(new[] { a, c, b, b, c, d });
            }
        return Mesh.Create(name, verts.ToArray(), tris.ToArray());
    }

    /// <summary>A hit by the wall: its velocity relative to the car, and where it touches (world space), first contact first.</summary>
    public void Hit(Vector3 relativeVelocity, params Vector3[] points) => Hit(relativeVelocity, "Untagged", points);

    /// <summary>
    /// Counts each point as a contact of the body box; the overload below lets a test name another
    /// collider of the car, such as the wheel's.
    /// </summary>
    public void Hit(Vector3 relativeVelocity, string tag, params Vector3[] points) =>
        Hit(relativeVelocity, tag, points.Select(p => (p, (Collider)Box)).ToArray());

    public void Hit(Vector3 relativeVelocity, string tag, params (Vector3 point, Collider own)[] contacts)
    {
        Wall.SceneObject.Tag = tag;
        // Calling the handler directly skips the physics step, so speed and contact points are
        // exactly those given. Each contact carries the same +Z normal whichever side is struck,
        // so the tests take their expected direction from the relative velocity.
        Dents.OnCollision(new Collision
        {
            RelativeVelocity = relativeVelocity,
            OtherCollider = Wall,
            Contacts = contacts.Select(c => new ContactPoint(c.point, Vector3.UnitZ, c.own, Wall)).ToArray(),
        });
    }

    /// <summary>
    /// Pairs vertices by index, so both arrays must come from the same mesh with its order
    /// unchanged.
    /// </summary>
    public static float MostMoved(Vector3[] now, Vector3[] before) => now.Zip(before, Vector3.Distance).Max();
}

public class CarDamageTests
{
    /// <summary>
    /// This is itself a vertex of the nose grid (k = 4, j = 2), so one vertex lies at distance 0
    /// and takes the full push.
    /// </summary>
    static readonly Vector3 NoseMiddle = new(0f, 0.5f, 2f);

    /// <summary>
    /// The limit counts as a hit: 1 m/s dents and 0.999 does not. The bullet and rocket rows use 60
    /// m/s, so the tag alone must stop the dent, and a NaN speed must not reach the vertices.
    /// </summary>
    [Theory]
    [InlineData(0.999f, "Untagged", false)]
    [InlineData(1f, "Untagged", true)]
    [InlineData(20f, "Untagged", true)]
    [InlineData(60f, "bullet", false)]
    [InlineData(60f, "rocket", false)]
    [InlineData(float.NaN, "Untagged", false)]
    public void Hits_dent_from_the_slowest_closing_speed_on_but_never_from_bullets_or_rockets(float speed, string tag, bool dents)
    {
        var kit = new DentKit(noise: 0.05f);
        // A copy is needed: compared with the live array, vertices rewritten in place would show
        // no movement.
        var nose = (Vector3[])kit.Nose.Mesh!.Vertices.Clone();
        var lamp = kit.Lamp.LocalPosition;
        int version = kit.Nose.Mesh.Version;

        kit.Hit(new Vector3(0f, 0f, -speed), tag, NoseMiddle);

        Assert.Equal(dents, DentKit.MostMoved(kit.Nose.Mesh.Vertices, nose) > 0f);
        Assert.Equal(dents, kit.Lamp.LocalPosition != lamp);
        // Without a hit nothing is rewritten, so the renderer uploads nothing.
        Assert.Equal(dents, kit.Nose.Mesh.Version != version);
    }

    [Fact]
    public void A_20_m_s_hit_pushes_in_where_it_struck_fading_to_nothing_at_the_dent_radius()
    {
        var kit = new DentKit();
        var before = (Vector3[])kit.Nose.Mesh!.Vertices.Clone();

        kit.Hit(new Vector3(0f, 0f, -20f), NoseMiddle);

        var now = kit.Nose.Mesh.Vertices;
        for (int v = 0; v < before.Length; v++)
        {
            // For example, a vertex 0.25 m from the contact goes back 0.2 × 0.75 = 0.15 m. The
            // formula holds to 1e-5 only because this kit has no noise.
            float d = Vector3.Distance(before[v], NoseMiddle);
            // 20 m/s × 0.1 × 0.1: 0.2 m straight back at the contact, less with distance, nothing at 1 m and beyond.
            var expected = before[v] + new Vector3(0f, 0f, -0.2f) * MathF.Max(0f, 1f - d);
            Assert.True(Vector3.Distance(expected, now[v]) < 1e-5f, $"vertex {before[v]} at {d} m went to {now[v]}, not {expected}");
        }
        // The normals follow the dent.
        Assert.Contains(kit.Nose.Mesh.Normals, n => MathF.Abs(n.Y) > 0.05f || MathF.Abs(n.X) > 0.05f);
    }

    [Fact]
    public void The_crumple_reaches_every_vertex_inside_the_dent_radius_and_none_on_it()
    {
        var kit = new DentKit(noise: 0.05f);
        var before = (Vector3[])kit.Nose.Mesh!.Vertices.Clone();

        kit.Hit(new Vector3(0f, 0f, -5f), NoseMiddle);

        var now = kit.Nose.Mesh.Vertices;
        // Grid coordinates are multiples of 0.25, which floats hold exactly, so the vertices at x
        // = -1 and x = 1 on the middle row measure exactly 1 and the strict comparison below is
        // dependable.
        Assert.Contains(before, p => Vector3.Distance(p, NoseMiddle) == 1f); // the grid has vertices exactly at the radius
        for (int v = 0; v < before.Length; v++)
            Assert.Equal(Vector3.Distance(before[v], NoseMiddle) < 1f, now[v] != before[v]);
    }

    [Fact]
    public void Only_the_first_contact_dents_the_panels_but_every_contact_can_move_a_part()
    {
        var kit = new DentKit();
        var door = (Vector3[])kit.Door.Mesh!.Vertices.Clone();
        var nose = (Vector3[])kit.Nose.Mesh!.Vertices.Clone();
        var mirror = kit.Mirror.LocalPosition;
        var lamp = kit.Lamp.LocalPosition;

        // First on the nose, then on the right side by the mirror.
        kit.Hit(new Vector3(-10f, 0f, -10f), NoseMiddle, new Vector3(1f, 1f, 0.8f));

        Assert.True(DentKit.MostMoved(kit.Nose.Mesh.Vertices, nose) > 0.05f);
        // The door lies more than 1 m from the nose contact but has vertices well within 1 m of
        // the second one, so an unmoved door shows that the second contact was not used for
        // panels.
        Assert.Equal(0f, DentKit.MostMoved(kit.Door.Mesh.Vertices, door));
        Assert.NotEqual(lamp, kit.Lamp.LocalPosition);
        // The mirror is 0.1 m from the second contact and about 1.7 m from the first, so its
        // movement has to come from the second.
        Assert.NotEqual(mirror, kit.Mirror.LocalPosition);
    }

    [Fact]
    public void A_contact_of_a_wheel_dents_nothing_though_the_other_contacts_still_move_parts()
    {
        var kit = new DentKit(wheels: true);
        var nose = (Vector3[])kit.Nose.Mesh!.Vertices.Clone();
        var mirror = kit.Mirror.LocalPosition;
        var lamp = kit.Lamp.LocalPosition;

        // The wheel's contact comes first, in the place that would dent the panels. Nose and lamp
        // are both more than 1 m from the second contact, so if either moved, the wheel's contact
        // would be the cause.
        kit.Hit(new Vector3(0f, 0f, -20f), "Untagged", (NoseMiddle, kit.WheelCollider!), (new Vector3(1f, 1f, 0.8f), kit.Box));

        Assert.Equal(0f, DentKit.MostMoved(kit.Nose.Mesh.Vertices, nose));
        Assert.Equal(lamp, kit.Lamp.LocalPosition);
        Assert.NotEqual(mirror, kit.Mirror.LocalPosition);
    }

    [Fact]
    public void A_hundred_hits_on_one_spot_never_move_a_vertex_or_a_part_past_the_limit()
    {
        var kit = new DentKit(noise: 0.1f);
        var nose = (Vector3[])kit.Nose.Mesh!.Vertices.Clone();
        var lamp = kit.Lamp.LocalPosition;

        // Each hit alone asks for 40 × 0.01 = 0.4 m at the contact, so without a limit the second
        // would already pass 0.5 m.
        for (int n = 0; n < 100; n++) kit.Hit(new Vector3(0f, 0f, -40f), NoseMiddle);

        float most = DentKit.MostMoved(kit.Nose.Mesh.Vertices, nose);
        // The lower bound matters too: dents must add up over several hits until they come near
        // the limit, not stop early. The 1e-5 allows for rounding.
        Assert.InRange(most, 0.45f, 0.5f + 1e-5f);
        Assert.InRange(Vector3.Distance(kit.Lamp.LocalPosition, lamp), 0.3f, 0.5f + 1e-5f);
        Assert.All(kit.Nose.Mesh.Vertices, v => Assert.True(float.IsFinite(v.X + v.Y + v.Z)));
    }

    /// <summary>
    /// The same blow is tried in three frames because a push added to the vertices without turning
    /// it into the door's own axes would still pass in the aligned one.
    /// </summary>
    public static TheoryData<string, Quaternion> DoorFrames() => new()
    {
        { "aligned with the car", Quaternion.Identity },
        { "turned like the car's panels", Dentwave.Game.Assets.CarModelBuilder.PanelFrame },
        { "swung open", Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) },
    };

    [Theory, MemberData(nameof(DoorFrames))]
    public void A_panel_in_a_frame_of_its_own_dents_the_way_the_blow_goes(string frame, Quaternion doorFrame)
    {
        var kit = new DentKit(doorFrame: doorFrame);
        var door = kit.Door.Transform;
        // Vertices are compared in world space, where the expected movement is the same whichever
        // way the door is turned.
        var before = kit.Door.Mesh!.Vertices.Select(door.TransformPoint).ToArray();
        // Striking an actual vertex puts it at distance 0, so it takes the full push with no
        // fading to reckon with.
        var struck = before.OrderBy(p => p.Y).ThenBy(p => p.Z).First(); // a vertex of the door, wherever it points
        var push = new Vector3(-12f, 0f, 9f);

        kit.Hit(push, struck);

        var after = kit.Door.Mesh.Vertices.Select(door.TransformPoint).ToArray();
        int index = Array.IndexOf(before, struck);
        var moved = after[index] - before[index];
        // The full push is (-12, 0, 9) × 0.01 = (-0.12, 0, 0.09), a move of 0.15 m, well short of
        // the 0.5 m limit.
        Assert.True(Vector3.Distance(moved, push * 0.01f) < 1e-4f, $"{frame}: the struck vertex moved by {moved}, not {push * 0.01f}");
    }

    [Fact]
    public void Rebuilding_the_dented_hull_keeps_the_centre_of_mass()
    {
        var kit = new DentKit(hull: true);
        kit.Runtime.Tick(1 / 60f);
        var hull = kit.Dents.DeformColliders[0];
        var before = (Vector3[])hull.Mesh!.Vertices.Clone();
        var com = kit.Body.CenterOfMass;
        var worldCom = kit.Body.WorldCenterOfMass;
        var pose = kit.Car.Transform.Position;

        // The blow lands 0.05 m below a top front corner of the hull. At about 28.3 m/s it pushes
        // by some 0.28 m, which leaves ample room over the 0.1 m asked for below.
        kit.Hit(new Vector3(20f, 0f, -20f), new Vector3(0.95f, 0.9f, 1.95f));
        // The tick lets physics run with the dented hull before body and pose are read again.
        kit.Runtime.Tick(1 / 60f);

        Assert.True(DentKit.MostMoved(hull.Mesh!.Vertices, before) > 0.1f, "the hull dented");
        // The dented hull is lopsided, so a centre of mass worked out afresh from it would shift
        // and the car would balance differently after each crash.
        Assert.Equal(com, kit.Body.CenterOfMass);
        Assert.True(Vector3.Distance(worldCom, kit.Body.WorldCenterOfMass) < 1e-3f);
        Assert.True(Vector3.Distance(pose, kit.Car.Transform.Position) < 1e-3f, "the car did not jump");
    }
}

/// <summary>The crash test scene with no rams of its own: the tests send them.</summary>
sealed class CrashKit
{
    public readonly Runtime Runtime;
    public readonly CrashRig Rig;

    /// <summary>
    /// A null target keeps the car the rig chooses for itself.
    /// </summary>
    public CrashKit(int seed = 7, string? target = null)
    {
        Runtime = new Runtime(seed) { Profile = Dentwave.Engine.Storage.ProfileStore.OpenInMemory() };
        CrashRig? rig = null;
        // LoadNow runs this builder before it returns, which is why rig can be read straight
        // afterwards. The target's name is set in here, before the scene's first tick.
        Runtime.Scenes.Register(CrashTest.Name, -1, s =>
        {
            rig = CrashTest.Build(s, rams: 0);
            if (target != null) rig.targetCar = target;
        });
        Runtime.Scenes.LoadNow(CrashTest.Name);
        Rig = rig!;
        // One simulated second passes before a test reads Target, so the undamaged shape is not
        // copied from a scene that has yet to run.
        Run(1f);
    }

    public SceneObject Target => Rig.Target!;

    public void Run(float seconds)
    {
        // Time becomes whole ticks of 1/60 s, so 1.6 s is 96 ticks. Rounding before the cast keeps
        // a product just under a whole number from losing a tick.
        for (int n = 0; n < (int)MathF.Round(seconds * 60f); n++) Runtime.Tick(1f / 60f);
    }
}

public class CarCrashDentTests
{
    [Fact]
    public void A_ram_in_the_left_side_dents_the_left_of_that_car_only()
    {
        var kit = new CrashKit();
        var body = kit.Target.FindChild("body")!.GetComponent<MeshRenderer>()!;
        var template = kit.Runtime.Resources.Get(kit.Rig.targetCar)!.FindChild("body")!.GetComponent<MeshRenderer>()!.Mesh!;
        var before = (Vector3[])body.Mesh!.Vertices.Clone();
        // The target needs a mesh of its own: dents written into a shared one would show on every
        // car made from the template.
        Assert.NotSame(template, body.Mesh);

        kit.Rig.Ram(bearing: 270f, speed: 25f);
        kit.Run(1f);

        var now = body.Mesh.Vertices;
        // Picks vertices by where they were before the crash, so a vertex pushed across a boundary
        // stays in its group. Max throws on an empty selection, so a filter that matches nothing
        // fails the test.
        float Most(Func<Vector3, bool> where) => Enumerable.Range(0, before.Length).Where(v => where(before[v])).Max(v => Vector3.Distance(now[v], before[v]));
        Assert.True(Most(p => p.X < -0.6f && p.Y > 0.4f) > 0.05f, "the struck side is pushed in");
        // Exactly zero is asked for, with no tolerance: these vertices start more than 1.2 m
        // across from the struck ones, beyond the reach of the dent.
        Assert.Equal(0f, Most(p => p.X > 0.6f && p.Y > 0.4f));
        // Inward: the left side's vertices went right, toward the middle of the car.
        Assert.True(Enumerable.Range(0, before.Length).Where(v => before[v].X < -0.6f).Average(v => now[v].X - before[v].X) > 0f);
        // The template, and so the next car made from it, is as built.
        Assert.Equal(before, template.Vertices);
    }

    /// <summary>
    /// Reads the design list at run time, so a car added there is tested without a change here. The
    /// police car is added by its own name.
    /// </summary>
    public static TheoryData<string> EveryCar()
    {
        var d = new TheoryData<string>();
        for (int i = 0; i < CarDesigns.Cars.Count; i++) d.Add(CarDesigns.ResourceName(i));
        d.Add(CarTemplates.PoliceName);
        return d;
    }

    /// <summary>
    /// The lamps sit in the body's nose and tail: rammed front, back and on two corners until its bumpers hang or are
    /// gone, every lamp vertex has moved with the body beside it, so none stands out of the crumpled body or hangs where
    /// a bumper was. (A pair moved as one part stood 0.13 to 0.43 m off the body.)
    /// </summary>
    [Theory, MemberData(nameof(EveryCar))]
    public void A_rammed_car_keeps_its_lamps_in_its_crumpled_nose_and_tail(string car)
    {
        var kit = new CrashKit(target: car);
        var template = kit.Runtime.Resources.Get(car)!;
        var root = kit.Target.Transform;
        // The shape before comes from the undamaged template and the shape after from the target,
        // each in its own car's frame, so driving or spinning away does not count as a dent. Both
        // must keep the same vertex order.
        var bodyBefore = InCar(template.FindChild("body")!, template.Transform);
        var lamps = new[] { "headLights", "tailLights" };
        var lampsBefore = lamps.Select(n => InCar(template.FindChild(n)!, template.Transform)).ToArray();
        var carControl = kit.Target.GetComponent<carControl>()!;

        foreach (var bearing in new[] { 0f, 180f, 25f, 205f })
        {
            kit.Rig.Ram(bearing, 34f, distance: 7f);
            // At 34 m/s a ram needs about 0.2 s for its 7 m; the rest of the time lets the crash
            // play out before the next one.
            kit.Run(1.6f);
        }

        // The rams did their work: the bumpers hang or are gone.
        foreach (var bumper in new[] { carControl.frontBumper!, carControl.rearBumper! })
            Assert.True(bumper.GetComponents<HingeJoint>().Count(h => !h.IsBroken && !h.IsDestroyed) < 2, $"{bumper.Name} held on both hinges");
        var bodyNow = InCar(kit.Target.FindChild("body")!, root);
        for (int l = 0; l < lamps.Length; l++)
        {
            var lamp = kit.Target.FindChild(lamps[l])!;
            // The lamps must still belong to the car itself; as children of a bumper they would
            // swing or fall away with it.
            Assert.Same(kit.Target, lamp.Parent);
            var now = InCar(lamp, root);
            float worst = 0f, moved = 0f;
            for (int v = 0; v < now.Length; v++)
            {
                var lampMove = now[v] - lampsBefore[l][v];
                // The body round it: its nearest few vertices, so one vertex's crumple does not decide.
                var bodyMove = Nearest(bodyBefore, lampsBefore[l][v], 4).Aggregate(Vector3.Zero, (m, b) => m + bodyNow[b] - bodyBefore[b]) / 4f;
                worst = MathF.Max(worst, Vector3.Distance(lampMove, bodyMove));
                moved = MathF.Max(moved, lampMove.Length());
            }
            // Guards the check that follows: if neither lamp nor body had moved, the gap between
            // them would be zero and would prove nothing.
            Assert.True(moved > 0.1f, $"{lamps[l]} was not dented ({moved:F3} m)");
            Assert.True(worst < 0.1f, $"{lamps[l]} moved {worst:F3} m apart from the body it sits in");
        }

        // A torn-off bumper keeps the paint it wore on the car.
        var paint = kit.Target.FindChild("body")!.GetComponent<MeshRenderer>()!.SharedMaterial;
        // A bumper without a parent has been torn off. One that still hangs is skipped, so this
        // loop may have nothing to check for some cars.
        foreach (var bumper in new[] { carControl.frontBumper!, carControl.rearBumper! }.Where(b => b.Parent == null))
        {
            var look = bumper.GetComponent<MeshRenderer>()!.SharedMaterial;
            Assert.Same(paint.MainTexture, look.MainTexture);
            Assert.Equal(paint.GetColor("_RedMaskColor"), look.GetColor("_RedMaskColor"));
        }
    }

    /// <summary>A part's vertices in its car's frame.</summary>
    static Vector3[] InCar(SceneObject part, Transform car) =>
        part.GetComponent<MeshRenderer>()!.Mesh!.Vertices.Select(v => car.InverseTransformPoint(part.Transform.TransformPoint(v))).ToArray();

    /// <summary>
    /// Squared distances sort in the same order as real ones. The caller divides its sum by 4, so
    /// the body must have at least that many vertices.
    /// </summary>
    static IEnumerable<int> Nearest(Vector3[] points, Vector3 p, int count) =>
        Enumerable.Range(0, points.Length).OrderBy(i => Vector3.DistanceSquared(points[i], p)).Take(count);
}
