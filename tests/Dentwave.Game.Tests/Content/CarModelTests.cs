/*
 * Builds each car design, and the police car, through CarTemplates and checks the geometry that
 * denting, hinges, wheels and painting depend on. The theories take an index from AllCars and pass
 * it to Make, which returns a fresh CarModel, so no test sees another's changes. Car space has +Z
 * forwards, +Y up and -X to the left, with the ground at y = 0. Two further tests look at the
 * whole set: the names registered as templates, and that no two designs share size, performance or
 * name.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Rendering;
using Dentwave.Game.Assets;
using Dentwave.Game.Assets.Audio;
using Dentwave.Game.Data;
using Dentwave.Game.Stages;
using Dentwave.Game.Dev;

namespace Dentwave.Game.Tests.Content;

public class CarModelTests
{
    /// <summary>
    /// The bound is inclusive on purpose: with six cars the indices run from 0 to 6, and the last
    /// one selects the police car in Make.
    /// </summary>
    public static TheoryData<int> AllCars()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i <= CarDesigns.Cars.Count; i++) d.Add(i);
        return d;
    }

    /// <summary>Index Cars.Count is the police car.</summary>
    static CarModel Make(int i) => i < CarDesigns.Cars.Count
        ? CarTemplates.Build(CarDesigns.Cars[i], CarDesigns.ResourceName(i), networked: false)
        : CarTemplates.Build(CarDesigns.Police, CarTemplates.PoliceName, networked: false, police: true);

    /// <summary>
    /// Mesh vertices are stored relative to their own panel, so they must go through the panel's
    /// transform before they can be compared with a hinge position.
    /// </summary>
    static IEnumerable<Vector3> CarSpaceVertices(SceneObject o)
    {
        var r = o.GetComponent<MeshRenderer>()!;
        var m = o.Transform.LocalToWorld; // the car root sits at the origin
        return r.Mesh!.Vertices.Select(v => Vector3.Transform(v, m));
    }

    [Fact]
    public void Every_car_and_its_networked_variant_and_police_are_registered_as_detached_templates()
    {
        var rt = new Runtime(1);
        CarTemplates.Register(rt);
        // Index 0 gives "car1tovan" and "car1tovanZirnel": names count from 1 while the design
        // list counts from 0.
        var names = Enumerable.Range(0, CarDesigns.Cars.Count).SelectMany(i => new[] { $"car{i + 1}tovan", $"car{i + 1}tovanZirnel" }).Append("police");
        foreach (var name in names)
        {
            var t = rt.Resources.Get(name);
            Assert.NotNull(t);
            // A template must belong to no scene, or it would itself be part of the world instead
            // of a pattern to copy.
            Assert.Null(t!.Scene);
            Assert.Equal(name, t.Name);
        }
        Assert.Equal("Police", rt.Resources.Get("police")!.Tag);
        Assert.True(CarDesigns.Cars.Count >= 6);
    }

    [Theory, MemberData(nameof(AllCars))]
    public void A_car_has_its_panels_wheels_and_nodes_as_separate_objects(int i)
    {
        var m = Make(i);
        foreach (var name in new[] { "body", "hood", "trunk", "frontBumper", "rearBumper", "wheelFL", "wheelFR", "wheelRL", "wheelRR", "spoilerMount", "headLights", "tailLights", "mirrorL", "mirrorR" })
            Assert.NotNull(m.Root.FindChild(name));
        Assert.NotEmpty(m.LeftDoors);
        Assert.Equal(m.LeftDoors.Count, m.RightDoors.Count);
        Assert.All(m.LeftDoors.Concat(m.RightDoors).Append(m.Body), p => Assert.NotNull(p.GetComponent<MeshRenderer>()));
        // Only the last index, the police car, may carry a light bar, and it must have one.
        Assert.Equal(i == CarDesigns.Cars.Count, m.LightBar != null);

        // Dense enough to dent smoothly, within the 16-bit index limit.
        int verts = m.DentMeshes.Sum(r => r.Mesh!.VertexCount);
        Assert.InRange(verts, 2500, 40000);
        Assert.All(m.DentMeshes, r => Assert.True(r.Mesh!.VertexCount <= Mesh.MaxVertices));

        // Wheels stand on the ground, each with one visible rim.
        for (int w = 0; w < 4; w++)
        {
            var wheel = m.Wheels[w];
            Assert.Equal(CarData.WheelNames[w], wheel.Name);
            Assert.Equal(m.Data.WheelPositions[w], wheel.Transform.LocalPosition);
            // Exactly one child may be active; its mesh's half height has to equal the wheel
            // radius to two decimals.
            var shown = Assert.Single(wheel.Children, c => c.ActiveSelf);
            Assert.Equal(m.Data.WheelRadius, shown.GetComponent<MeshRenderer>()!.Mesh!.Bounds.Extents.Y, 2);
        }
        // A wheel centre one radius above y = 0 makes the tyre just touch the ground.
        Assert.Equal(m.Data.WheelRadius, m.Data.WheelPositions[0].Y, 3);
        Assert.True(m.Data.WheelPositions[0].Z > 0 && m.Data.WheelPositions[2].Z < 0 && m.Data.WheelPositions[0].X < 0, "FL is front left");
    }

    /// <summary>
    /// A patterned paint (checker, stripes, flames) is laid on a bumper at the body's scale everywhere: no triangle
    /// squeezes the picture, which showed as thin black-and-white stripes over its rounded edges.
    /// </summary>
    [Theory, MemberData(nameof(AllCars))]
    public void A_bumper_carries_the_paint_picture_unsqueezed(int i)
    {
        var m = Make(i);
        // Highest allowed picture repeats per metre: one picture across the smaller of width and
        // roof height, plus half as much again. If that smaller side were 1.5 m, the limit would
        // be 1 per metre.
        float most = 1.5f / MathF.Min(m.Design.Width, m.Design.RoofHeight);
        foreach (var bumper in new[] { m.FrontBumper!, m.RearBumper! })
        {
            var mesh = bumper.GetComponent<MeshRenderer>()!.Mesh!;
            var (p, uv, t) = (mesh.Vertices, mesh.UV, mesh.Triangles);
            for (int k = 0; k < t.Length; k++)
            {
                // Walks the three edges of each triangle; the third corner pairs with the first,
                // so k = 5 is joined to k = 3.
                int a = t[k], b = t[k % 3 == 2 ? k - 2 : k + 1];
                float length = Vector3.Distance(p[a], p[b]);
                // Edges under a millimetre are passed over, because dividing by so small a length
                // would turn rounding into a huge stretch.
                if (length < 1e-3f) continue;
                float stretch = Vector2.Distance(uv[a], uv[b]) / length;
                Assert.True(stretch <= most, $"{bumper.Name}: {stretch:F1} of the picture per metre between {p[a]} and {p[b]}");
            }
        }
    }

    [Theory, MemberData(nameof(AllCars))]
    public void Panels_sit_on_their_hinge_lines_in_a_frame_whose_hinge_axes_swing_them_open(int i)
    {
        var m = Make(i);
        // Two centimetres of slack for panel edges that reach slightly past the hinge line.
        const float eps = 0.02f;
        foreach (var door in m.LeftDoors.Concat(m.RightDoors))
        {
            // Hinge axis (0, 0, 1) of the door's frame is the car's vertical; the door trails back from it.
            Assert.True(Vector3.Distance(door.Transform.TransformDirection(Vector3.UnitZ), Vector3.UnitY) < 1e-4f);
            Assert.All(CarSpaceVertices(door), v => Assert.True(v.Z <= door.Transform.LocalPosition.Z + eps, $"{door.Name} reaches in front of its hinge"));
        }
        // Hood and trunk turn about the car's sideways axis; the hood lies in front of the windscreen.
        Assert.True(Vector3.Distance(m.Hood!.Transform.TransformDirection(Vector3.UnitX), Vector3.UnitX) < 1e-4f);
        Assert.All(CarSpaceVertices(m.Hood), v => Assert.True(v.Z >= m.Hood.Transform.LocalPosition.Z - eps));
        var trunkHinge = m.Trunk!.Transform.LocalPosition;
        // A tailgate hangs below a hinge at its top edge, whereas a boot lid reaches backwards
        // from a hinge at its front edge, so different axes are tested.
        if (m.Design.HasTailgate) Assert.All(CarSpaceVertices(m.Trunk), v => Assert.True(v.Y <= trunkHinge.Y + eps));
        else Assert.All(CarSpaceVertices(m.Trunk), v => Assert.True(v.Z <= trunkHinge.Z + eps));

        // Bumpers are centred: their two hinge anchors (±0.7 across) are symmetric about the middle.
        foreach (var b in new[] { m.FrontBumper!, m.RearBumper! })
        {
            var bounds = b.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
            Assert.Equal(0f, bounds.Center.X, 3);
            // Half the bumper's width must exceed 0.7, or the anchors would lie beyond its ends.
            Assert.True(bounds.Extents.X > 0.7f);
        }
    }

    [Fact]
    public void Cars_have_their_own_proportions_and_performance()
    {
        var data = CarDesigns.Cars.Select((d, i) => CarTemplates.Build(d, CarDesigns.ResourceName(i), false).Data).ToList();
        Assert.Equal(data.Count, data.Select(d => d.Size).Distinct().Count());
        // The three figures are compared as one tuple: two cars may share a mass as long as torque
        // or top speed differs.
        Assert.Equal(data.Count, data.Select(d => (d.Mass, d.MaxEngineTorque, d.MaxSpeed)).Distinct().Count());
        Assert.Equal(data.Count, data.Select(d => d.CarName).Distinct().Count());
    }
}
