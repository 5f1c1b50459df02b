/*
 * Checks the geometry of generated meshes: triangles and normals face outward, sizes match the
 * request and vertex counts follow the subdivisions. Shapes names the closed meshes, Make builds
 * each from its name, directly through Primitives or through Build with a transformed MeshBuilder,
 * and one theory tests them all. Planes, which have no inside, and exact counts have their own
 * tests.
 */
using System.Numerics;
using Dentwave.Engine.Rendering;

namespace Dentwave.Engine.Tests.Rendering;

public class PrimitivesTests
{
    /// <summary>
    /// Each name needs a matching arm in Make, which throws for unknown ones.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "subdividedBox", "roundedBox", "cylinder", "sphere", "placedCylinder", "mirroredBox" };

    /// <summary>
    /// The mirrored box is scaled by -1 on one axis, which reverses the winding of every triangle.
    /// The builder has to swap it back for the shape to pass.
    /// </summary>
    static Mesh Make(string shape) => shape switch
    {
        "box" => Primitives.Box(new Vector3(2, 1, 4)),
        "subdividedBox" => Primitives.Box(new Vector3(2, 1, 4), 6),
        "roundedBox" => Primitives.RoundedBox(new Vector3(2, 1, 4), 0.3f, 12),
        "cylinder" => Primitives.Cylinder(0.4f, 0.3f, 20),
        "sphere" => Primitives.Sphere(1.5f, 16, 10),
        // A wheel: cylinder turned onto X and moved; the matrix must keep it facing outward.
        "placedCylinder" => Build(b => b.AddCylinder(0.4f, 0.3f, 20, Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(3, 1, -2))),
        "mirroredBox" => Build(b => b.AddBox(new Vector3(1, 2, 3), 3, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(5, 0, 0))),
        _ => throw new ArgumentException(shape),
    };

    static Mesh Build(Action<MeshBuilder> add)
    {
        var b = new MeshBuilder();
        add(b);
        return b.ToMesh("test");
    }

    [Theory, MemberData(nameof(Shapes))]
    public void Closed_shapes_face_outward_by_winding_and_by_normals(string shape)
    {
        var m = Make(shape);
        var centre = m.Bounds.Center;
        var v = m.Vertices;
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            // The cross product of two edges points to the side from which the corners run
            // counter-clockwise, and its length is twice the area, so zero means a degenerate
            // triangle.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.LengthSquared() > 0, $"{shape}: triangle {i / 3} has no area");
            // Comparing with the direction from the centre works because these shapes are convex.
            // A shape with hollows could fail here while being correct.
            var outward = (a + b + c) / 3 - centre;
            Assert.True(Vector3.Dot(face, outward) > 0, $"{shape}: triangle {i / 3} is wound inward");
        }
        for (int i = 0; i < v.Length; i++)
        {
            var outward = v[i] - centre;
            // A vertex at the very centre has no outward direction to compare with.
            if (outward.LengthSquared() < 1e-8f) continue;
            Assert.True(Vector3.Dot(m.Normals[i], outward) > 0, $"{shape}: normal of vertex {i} points inward");
            Assert.InRange(m.Normals[i].Length(), 0.99f, 1.01f);
        }
    }

    [Fact]
    public void Plane_faces_up_and_subdivisions_add_cells()
    {
        var m = Primitives.Plane(10, 20, 4);
        // Four cells per side need 5 x 5 = 25 vertices and 4 x 4 x 2 = 32 triangles.
        Assert.Equal(25, m.VertexCount);
        Assert.Equal(32, m.TriangleCount);
        Assert.Equal(new Vector3(-5, 0, -10), m.Bounds.Min);
        Assert.Equal(new Vector3(5, 0, 10), m.Bounds.Max);
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Cross(m.Vertices[t[i + 1]] - m.Vertices[t[i]], m.Vertices[t[i + 2]] - m.Vertices[t[i]]).Y > 0);
    }

    [Fact]
    public void Sizes_and_density_are_what_was_asked()
    {
        var box = Primitives.Box(new Vector3(2, 1, 4), 5);
        Assert.Equal(new Vector3(-1, -0.5f, -2), box.Bounds.Min);
        // Each of the six faces has its own 6 x 6 vertices, since edges need separate normals, and
        // 5 x 5 x 2 = 50 triangles.
        Assert.Equal(6 * 36, box.VertexCount);
        Assert.Equal(6 * 50, box.TriangleCount);

        var rounded = Primitives.RoundedBox(new Vector3(2, 1, 4), 0.3f, 24);
        Assert.Equal(new Vector3(2, 1, 4), rounded.Bounds.Size, new Vector3Comparer(1e-4f));
        // Welded: every vertex belongs to the one closed surface, no duplicates at the seams.
        Assert.Equal(rounded.VertexCount, rounded.Vertices.Distinct().Count());

        var cyl = Primitives.Cylinder(0.5f, 2f, 16);
        Assert.Equal(new Vector3(1, 2, 1), cyl.Bounds.Size, new Vector3Comparer(1e-4f));
    }

    sealed class Vector3Comparer(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Vectors equal within the tolerance must share a hash code, and a constant is a simple
        /// way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
