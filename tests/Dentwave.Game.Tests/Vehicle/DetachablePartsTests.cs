using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Input;
using Dentwave.Engine.Physics;
using Dentwave.Engine.Rendering;
using Dentwave.Engine.Storage;
using Dentwave.Game.Assets;
using Dentwave.Game.Stages;
using Dentwave.Game.Vehicle;

namespace Dentwave.Game.Tests.Vehicle;

public class DetachablePartsTests
{
    const float Dt = 1f / 60f;

    static void Run(Runtime rt, float seconds)
    {
        for (int n = 0; n < (int)MathF.Round(seconds * 60f); n++) rt.Tick(Dt);
    }

    /// <summary>Pushes a panel with a force (N) for one physics step, at its middle or at a local point.</summary>
    static void Shove(Runtime rt, SceneObject panel, Vector3 force, Vector3? localPoint = null)
    {
        var body = panel.GetComponent<Rigidbody>()!;
        if (localPoint is { } p) body.AddForceAtPosition(force, panel.Transform.TransformPoint(p));
        else body.AddForce(force);
        rt.Tick(Dt);
    }

    static IEnumerable<SceneObject> Panels(carControl car) =>
        car.leftDoors.Concat(car.rightDoors).Concat(new[] { car.hood, car.trunk, car.frontBumper, car.rearBumper }.OfType<SceneObject>());

    /// <summary>Every panel starts with two joints: a door, hood or trunk its hold and hinge, a bumper its two hinges.</summary>
    static bool Opened(SceneObject panel) => panel.GetComponents<Joint>().Count(j => !j.IsBroken && !j.IsDestroyed) < 2;

    [Fact]
    public void A_car_without_hood_trunk_and_bumpers_gets_only_its_doors()
    {
        using var profile = ProfileStore.OpenInMemory();
        var rt = new Runtime(seed: 3) { Profile = profile };
        rt.Scenes.Register("race", 2, _ => { });
        rt.Scenes.LoadNow("race");
        var template = TestCars.Rex();
        template.AddComponent<Rigidbody>().Mass = 1200f;
        template.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 4f);
        var car = rt.Instantiate(template).GetComponent<carControl>()!;
        rt.Tick(Dt);

        var door = car.leftDoors[0];
        Assert.Equal(carControl.PanelMass, door.GetComponent<Rigidbody>()!.Mass);
        Assert.NotNull(door.GetComponent<FixedJoint>());
        Assert.NotNull(door.GetComponent<HingeJoint>());
        Assert.NotNull(door.GetComponent<detachPartScript>());
        var others = car.SceneObject.SelfAndDescendants().Where(o => o != door && o != car.SceneObject);
        Assert.All(others, o => Assert.Null(o.GetComponent<Rigidbody>()));
        Assert.All(others, o => Assert.Null(o.GetComponent<detachPartScript>()));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_blow_past_the_hold_but_short_of_the_hinge_opens_a_door_that_hangs_and_swings_within_its_limits(bool left)
    {
        var kit = new CrashKit();
        var car = kit.Target.GetComponent<carControl>()!;
        var door = (left ? car.leftDoors : car.rightDoors)[0];
        var hinge = door.GetComponent<HingeJoint>()!;
        var outward = kit.Target.Transform.Right * (left ? -1f : 1f);

        Shove(kit.Runtime, door, outward * (0.6f * carControl.PanelHoldForce));
        kit.Run(0.5f);
        Assert.False(Opened(door), "a push below the hold leaves the door shut");

        Shove(kit.Runtime, door, outward * ((carControl.PanelHoldForce + carControl.PanelHingeForce) / 2f));
        float lo = float.MaxValue, hi = float.MinValue, openEdge = 0f, level = 1f;
        // Swing it out, in and out again at its free edge; it stays on its hinge, between its stops.
        var edge = new Vector3(0f, 0.8f, 0f); // the door trails back along its own Y
        var turns = new List<Vector3>();
        for (int n = 0; n < 135; n++)
        {
            // Across the door, whichever way it points now.
            var across = door.Transform.TransformDirection(Vector3.UnitX) * (left ? -1f : 1f);
            var push = (n / 45) % 2 == 0 ? across : -across;
            door.GetComponent<Rigidbody>()!.AddForceAtPosition(push * 600f, door.Transform.TransformPoint(edge));
            kit.Runtime.Tick(Dt);
            lo = MathF.Min(lo, hinge.Angle); hi = MathF.Max(hi, hinge.Angle);
            var turn = Quaternion.Inverse(kit.Target.Transform.Rotation) * door.Transform.Rotation * Quaternion.Inverse(CarModelBuilder.PanelFrame);
            turns.Add(new Vector3(turn.X, turn.Y, turn.Z));
            level = MathF.Min(level, Vector3.Dot(door.Transform.TransformDirection(Vector3.UnitZ), kit.Target.Transform.Up));
            float x = kit.Target.Transform.InverseTransformPoint(door.Transform.TransformPoint(edge)).X;
            openEdge = left ? MathF.Min(openEdge, x) : MathF.Max(openEdge, x);
        }

        Assert.Null(door.GetComponent<FixedJoint>());
        Assert.False(hinge.IsBroken);
        Assert.Same(kit.Target, door.Parent);
        var (min, max) = left ? (0f, 90f) : (-90f, 0f);
        // A door slammed into its stop may pass it by a few degrees for a step.
        Assert.InRange(lo, min - 5f, min + 3f);
        Assert.InRange(hi, max - 3f, max + 5f);
        // It turned about the car's vertical, which is (0, 0, 1) of the door's own frame.
        var widest = turns.OrderByDescending(t => t.LengthSquared()).First();
        Assert.True(Vector3.Dot(Vector3.Normalize(widest), Vector3.UnitY) is > 0.97f or < -0.97f, $"the door turned about {widest}");
        Assert.True(level > 0.99995f, $"the door drooped off its hinge, {MathF.Acos(level) * 180f / MathF.PI:F1}°");
        // Open means out: the door's free edge stands away from the car's side.
        Assert.True(left ? openEdge < -1.2f : openEdge > 1.2f, $"the free edge is at x = {openEdge}");
    }

    [Fact]
    public void A_bumper_holds_up_to_its_hinge_force_then_hangs_and_turns_about_its_last_hinge()
    {
        var kit = new CrashKit();
        var car = kit.Target.GetComponent<carControl>()!;
        var bumper = car.frontBumper!;
        var back = -kit.Target.Transform.Forward;

        // Just short of the hinge force on each of the two hinges, straight in at the middle.
        Shove(kit.Runtime, bumper, back * (1.8f * carControl.BumperHingeForce));
        kit.Run(0.3f);
        Assert.Equal(2, bumper.GetComponents<HingeJoint>().Count(h => !h.IsBroken));

        // Hard on its right end: that hinge goes, the left one holds.
        Shove(kit.Runtime, bumper, back * (3f * carControl.BumperHingeForce), carControl.BumperHinge);
        kit.Run(1.5f);
        var left = Assert.Single(bumper.GetComponents<HingeJoint>(), h => !h.IsBroken && !h.IsDestroyed);
        Assert.Equal(-carControl.BumperHinge, left.Anchor);
        Assert.Same(kit.Target, bumper.Parent);

        // It swings down about that hinge's axis, (0, 1, 0) of its own frame, the hinge staying where it was on the car.
        var anchorOnCar = kit.Target.Transform.InverseTransformPoint(bumper.Transform.TransformPoint(left.Anchor));
        var freeEnd = kit.Target.Transform.InverseTransformPoint(bumper.Transform.TransformPoint(carControl.BumperHinge));
        Assert.True(freeEnd.Y < anchorOnCar.Y - 0.2f, $"the free end hangs at {freeEnd}, the hinge at {anchorOnCar}");
        Assert.True(MathF.Abs(freeEnd.Z - anchorOnCar.Z) < 0.1f, "it turned about the car's length, not across it");
        // And it goes where the car goes.
        var rb = kit.Target.GetComponent<Rigidbody>()!;
        rb.Velocity = kit.Target.Transform.Forward * -6f;
        kit.Run(0.5f);
        var anchorAfter = kit.Target.Transform.InverseTransformPoint(bumper.Transform.TransformPoint(left.Anchor));
        Assert.True(Vector3.Distance(anchorOnCar, anchorAfter) < 0.05f, $"the hinge moved from {anchorOnCar} to {anchorAfter} on the car");
    }

    [Fact]
    public void A_panel_torn_off_its_last_hinge_lies_loose_in_the_scene_within_a_second()
    {
        var kit = new CrashKit();
        var car = kit.Target.GetComponent<carControl>()!;
        var door = car.leftDoors[0];
        var script = door.GetComponent<detachPartScript>()!;
        var outward = -kit.Target.Transform.Right;

        Shove(kit.Runtime, door, outward * (2f * carControl.PanelHingeForce));
        kit.Runtime.Tick(Dt);
        Shove(kit.Runtime, door, outward * (2f * carControl.PanelHingeForce));
        Assert.DoesNotContain(door.GetComponents<Joint>(), j => !j.IsBroken && !j.IsDestroyed);
        kit.Run(1.1f);

        Assert.Null(door.Parent);
        Assert.False(door.IsDestroyed);
        Assert.False(script.Enabled);
        Assert.True(door.GetComponent<Rigidbody>()!.Velocity.Length() <= detachPartScript.MaxLooseSpeed);
        // Debris: it falls onto the ground and stays there, as long as the scene lasts.
        kit.Run(4f);
        var rest = door.Transform.Position;
        Assert.InRange(rest.Y, -0.1f, 1.5f);
        Assert.True(door.GetComponent<Rigidbody>()!.Velocity.Length() < 0.3f, "it came to rest");
        Assert.Contains(door, kit.Runtime.ActiveScene.Roots);
    }

    [Fact]
    public void A_loose_panel_lands_on_a_car_rather_than_through_it()
    {
        var kit = new CrashKit();
        var door = kit.Target.GetComponent<carControl>()!.rightDoors[0];
        var outward = kit.Target.Transform.Right;
        Shove(kit.Runtime, door, outward * (2f * carControl.PanelHingeForce));
        kit.Runtime.Tick(Dt);
        Shove(kit.Runtime, door, outward * (2f * carControl.PanelHingeForce));
        kit.Run(1.5f);
        Assert.Null(door.Parent);

        var body = door.GetComponent<Rigidbody>()!;
        body.Position = kit.Target.Transform.Position + new Vector3(0f, 3f, 0f);
        body.Velocity = Vector3.Zero;
        kit.Run(2f);
        Assert.True(door.Transform.Position.Y > kit.Target.Transform.Position.Y + 1f, $"the door fell to {door.Transform.Position.Y}, through the car's roof");
    }

    public static TheoryData<float, float, string[]> Rams() => new()
    {
        // bearing off the nose (90 the right side, 270 the left), speed of the ram, panels that must come loose or open
        { 270f, 15f, Array.Empty<string>() },
        { 270f, 25f, new[] { "leftDoorRear" } },
        { 0f, 30f, new[] { "hood", "frontBumper" } },
        { 180f, 30f, new[] { "trunk", "rearBumper" } },
    };

    [Theory, MemberData(nameof(Rams))]
    public void A_ram_opens_the_panels_it_strikes(float bearing, float speed, string[] struck)
    {
        var kit = new CrashKit();
        var car = kit.Target.GetComponent<carControl>()!;
        kit.Rig.Ram(bearing, speed, distance: 7f);
        kit.Run(2f);

        var opened = Panels(car).Where(Opened).Select(p => p.Name).ToList();
        foreach (var name in struck) Assert.Contains(name, opened);
        if (struck.Length == 0) Assert.Empty(opened);
        // The engine bay shows once the hood is open, not through a shut one.
        Assert.Equal(opened.Contains("hood"), kit.Target.FindDescendant(carControl.EngineBayName)!.ActiveSelf);
        // Whatever came off lies in the arena, moving no faster than a loose panel may.
        foreach (var loose in Panels(car).Where(p => p.Parent == null))
        {
            Assert.True(loose.GetComponent<Rigidbody>()!.Velocity.Length() <= detachPartScript.MaxLooseSpeed);
            Assert.InRange(loose.Transform.Position.Y, -0.5f, 3f);
        }
    }

    public static TheoryData<string, Vector3, float> Jumps() => new()
    {
        // The hardest landings measured: the quickest cars off the west ramp.
        { "car4tovan", new Vector3(-40f, 0.3f, -35f), 0f },
        { "police", new Vector3(-40f, 0.3f, -35f), 0f },
    };

    [Theory, MemberData(nameof(Jumps))]
    public void A_car_that_drives_jumps_a_ramp_and_lands_keeps_every_panel_shut(string resource, Vector3 start, float yaw)
    {
        using var profile = ProfileStore.OpenInMemory();
        var rt = new Runtime(seed: 3) { Profile = profile };
        rt.Scenes.Register("jump", -1, s => { CarTemplates.Register(s.Runtime); Arenas.BuildFreeride(s); });
        rt.Scenes.LoadNow("jump");
        var car = rt.Resources.Instantiate(resource, start, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw))!;
        car.GetComponent<carControl>()!.human = true;
        var controller = car.GetComponent<Dentwave.Vehicles.VehicleController>()!;
        rt.Tick(Dt);
        rt.Input.InjectKey(Key.Up, true);
        float airborne = 0f, longest = 0f, sinceLanding = -1f;
        // Up the ramp, through the air, and a second on from the landing (before the arena's wall comes).
        for (int n = 0; n < 60 * 8 && sinceLanding < 1f; n++)
        {
            rt.Tick(Dt);
            airborne = controller.WheelContacts == 0 ? airborne + Dt : 0f;
            longest = MathF.Max(longest, airborne);
            if (sinceLanding >= 0f) sinceLanding += Dt;
            else if (longest > 0.5f && controller.Grounded) sinceLanding = 0f;
        }
        Assert.True(sinceLanding >= 1f, $"the car did not come down on its wheels after {longest:F2} s in the air");
        var panels = Panels(car.GetComponent<carControl>()!).ToList();
        Assert.All(panels, p => Assert.False(Opened(p), $"{p.Name} opened"));
        Assert.All(panels, p => Assert.Same(car, p.Parent));
    }
}
