/*
 * Pins down the conventions for rotation and parenting: angles in degrees, +Z forward, +X right
 * and +Y up. Objects are built directly, without a runtime, so nothing here depends on ticking.
 * Positions and directions are compared through AssertNear, because rotating floats leaves small
 * errors.
 */
using System.Numerics;
using Dentwave.Engine.Core;

namespace Dentwave.Engine.Tests.Core;

public class TransformTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 270, 5)]
    [InlineData(45, 180, 90)]
    [InlineData(300, 10, 200)]
    public void Euler_angles_round_trip_in_0_to_360(float x, float y, float z)
    {
        var q = MathUtil.FromEulerDegrees(x, y, z);
        var e = MathUtil.ToEulerDegrees(q);
        // The upper bound sits just under 360, so a full turn has to come back as 0.
        foreach (var v in new[] { e.X, e.Y, e.Z }) Assert.InRange(v, 0f, 359.9999f);
        var back = MathUtil.FromEulerDegrees(e);
        // q and -q are the same rotation, hence the absolute value. The angles are not compared
        // with the inputs, since several triples can describe one rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{e} does not give the same rotation");
    }

    [Fact]
    public void Positive_yaw_turns_right_and_pitch_tips_the_nose_down()
    {
        var o = new SceneObject();
        o.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        AssertNear(Vector3.UnitX, o.Transform.Forward);
        o.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        AssertNear(-Vector3.UnitY, o.Transform.Forward);
    }

    [Fact]
    public void Parenting_keeps_or_takes_the_world_pose()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, 90, 0);
        var child = new SceneObject("c");
        child.Transform.LocalPosition = new Vector3(0, 0, 5);

        // The local pose must be recomputed here: the child stays at (0, 0, 5) in the world
        // although its parent sits at x = 10 and is turned by 90 degrees.
        child.SetParent(parent, keepWorldPose: true);
        AssertNear(new Vector3(0, 0, 5), child.Transform.Position);

        var other = new SceneObject("o");
        other.Transform.LocalPosition = new Vector3(0, 0, 5);
        other.SetParent(parent, keepWorldPose: false);
        // Five forward from a parent facing +X.
        AssertNear(new Vector3(15, 0, 0), other.Transform.Position);
        AssertNear(new Vector3(0, 0, 5), parent.Transform.InverseTransformPoint(other.Transform.Position));
        AssertNear(Vector3.UnitX, parent.Transform.TransformDirection(Vector3.UnitZ));
        AssertNear(Vector3.UnitZ, parent.Transform.InverseTransformDirection(Vector3.UnitX));
    }

    [Fact]
    public void Non_finite_values_are_refused_where_they_are_set()
    {
        var o = new SceneObject();
        Assert.Throws<ArgumentException>(() => o.Transform.Position = new Vector3(float.NaN, 0, 0));
        // An all-zero quaternion is finite, but it has no length to normalise and so describes no
        // rotation.
        Assert.Throws<ArgumentException>(() => o.Transform.LocalRotation = new Quaternion(0, 0, 0, 0));
        // c is already a child of o, so making it the parent of o would close a loop in the
        // hierarchy.
        Assert.Throws<InvalidOperationException>(() => { var c = o.CreateChild("c"); o.SetParent(c); });
    }

    static void AssertNear(Vector3 want, Vector3 got) =>
        Assert.True(Vector3.Distance(want, got) < 1e-4f, $"expected {want}, got {got}");
}
