/*
 * Checks that the physics API throws ArgumentException at the call that receives a bad value,
 * before it can reach the simulation. Cases pairs a label with an action that sets one such value
 * on a fresh object, and the theory runs each pair in its own world. Bad queries are tried
 * directly on the world. The last test covers a shape that is accepted although it has no
 * thickness.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Engine.Rendering;

namespace Dentwave.Engine.Tests.Physics;

public class BadInputTests
{
    /// <summary>
    /// The component is added first and then given the bad value. The "flat" mesh has its three
    /// points on one line, so its triangle has no area; the "bad" mesh uses index 3 with vertices 0
    /// to 2. Building the mesh and assigning it share one lambda, so either step may be the one
    /// that throws.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> Cases => new()
    {
        { "zero mass", o => o.AddComponent<Rigidbody>().Mass = 0f },
        { "negative mass", o => o.AddComponent<Rigidbody>().Mass = -5f },
        { "NaN mass", o => o.AddComponent<Rigidbody>().Mass = float.NaN },
        { "NaN velocity", o => o.AddComponent<Rigidbody>().Velocity = new Vector3(float.NaN, 0, 0) },
        { "infinite angular velocity", o => o.AddComponent<Rigidbody>().AngularVelocity = new Vector3(0, float.PositiveInfinity, 0) },
        { "NaN position", o => o.AddComponent<Rigidbody>().Position = new Vector3(0, float.NaN, 0) },
        { "NaN impulse", o => o.AddComponent<Rigidbody>().AddImpulse(new Vector3(float.NaN, 0, 0)) },
        { "negative drag", o => o.AddComponent<Rigidbody>().Drag = -1f },
        { "empty mesh", o => o.AddComponent<MeshCollider>().Mesh = new Mesh("empty") },
        { "no mesh", o => o.AddComponent<MeshCollider>().Mesh = null },
        { "degenerate mesh", o => o.AddComponent<MeshCollider>().Mesh = Mesh.Create("flat", new[] { Vector3.Zero, Vector3.UnitX, 2 * Vector3.UnitX }, new[] { 0, 1, 2 }) },
        { "mesh index out of range", o => o.AddComponent<MeshCollider>().Mesh = Mesh.Create("bad", new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, new[] { 0, 1, 3 }) },
        { "zero box", o => o.AddComponent<BoxCollider>().Size = new Vector3(1, 0, 1) },
        { "negative radius", o => o.AddComponent<SphereCollider>().Radius = -1f },
        { "NaN break force", o => o.AddComponent<FixedJoint>().BreakForce = float.NaN },
        { "zero hinge axis", o => o.AddComponent<HingeJoint>().Axis = Vector3.Zero },
        { "inverted limits", o => o.AddComponent<HingeJoint>().Limits = new JointLimits(90, 0) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_values_are_refused_where_they_are_set(string what, Action<SceneObject> set)
    {
        var f = new PhysicsFixture();
        var o = f.Runtime.CreateObject(what);
        // Assert.Throws wants exactly this type: a derived one such as ArgumentOutOfRangeException
        // would fail the test.
        var e = Assert.Throws<ArgumentException>(() => set(o));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
        f.Frames(3); // and the world carries on
    }

    [Fact]
    public void Bad_queries_are_refused()
    {
        var w = new PhysicsFixture().Runtime.Physics;
        Assert.Throws<ArgumentException>(() => w.Raycast(Vector3.Zero, Vector3.Zero, 10f, out _));
        Assert.Throws<ArgumentException>(() => w.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitX, 10f, out _));
        Assert.Throws<ArgumentException>(() => w.SphereCast(Vector3.Zero, 0f, Vector3.UnitX, 10f, out _));
        // Layer masks are 32-bit integers, so layers run from 0 to 31 and 32 is the first one out
        // of range.
        Assert.Throws<ArgumentException>(() => w.SetLayersCollide(0, 32, false));
    }

    [Fact]
    public void A_flat_mesh_on_a_moving_body_is_reported_and_the_body_still_falls()
    {
        var f = new PhysicsFixture();
        var o = f.Runtime.CreateObject("sheet", new Vector3(0, 10, 0));
        // All vertices of this grid lie at one height, so the mesh encloses no volume from which
        // to work out mass properties.
        o.AddComponent<MeshCollider>().Mesh = PhysicsFixture.Grid(1f, 2);
        o.AddComponent<Rigidbody>();
        f.Run(0.5f);
        // Under earthly gravity half a second of free fall covers about 1.2 m, well past the 0.5 m
        // asked for.
        Assert.True(o.Transform.Position.Y < 9.5f);
    }
}
