using System.Numerics;
using Dentwave.Engine.Core;

namespace Dentwave.Engine.Rendering;

/// <summary>
/// Collects vertices and triangles for one mesh. Every shape it adds faces outward: each triangle is
/// wound so that (b - a) x (c - a) agrees with its vertices' normals, which is the engine's front-face rule.
/// Shapes take an optional placement matrix so several parts can share one mesh.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    List<Color>? colors;
    readonly List<int> triangles = new();

    public int VertexCount => positions.Count;
    public int TriangleCount => triangles.Count / 3;
    /// <summary>Colour given to vertices added from now on; null leaves them white.</summary>
    public Color? VertexColor { get; set; }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        if (VertexColor is Color c && colors == null)
        {
            colors = new List<Color>(positions.Count + 16);
            for (int i = 0; i < positions.Count; i++) colors.Add(Color.White);
        }
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        colors?.Add(VertexColor ?? Color.White);
        return positions.Count - 1;
    }

    public Vector3 GetPosition(int index) => positions[index];
    public void SetPosition(int index, Vector3 p) => positions[index] = p;

    /// <summary>Adds a triangle as given, with no turning.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        triangles.Add(a); triangles.Add(b); triangles.Add(c);
    }

    /// <summary>Adds a triangle turned so its front faces the way its vertices' normals point.</summary>
    public void AddTriangleFacing(int a, int b, int c)
    {
        var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        var hint = normals[a] + normals[b] + normals[c];
        if (Vector3.Dot(face, hint) < 0) (b, c) = (c, b);
        AddTriangle(a, b, c);
    }

    /// <summary>Adds the quad a-b-c-d (in order round its edge) as two outward-facing triangles.</summary>
    public void AddQuadFacing(int a, int b, int c, int d)
    {
        AddTriangleFacing(a, b, c);
        AddTriangleFacing(a, c, d);
    }

    /// <summary>
    /// A flat patch from <paramref name="origin"/> spanning <paramref name="u"/> and <paramref name="v"/>,
    /// cut into nu x nv cells, facing along u x v.
    /// </summary>
    public void AddGrid(Vector3 origin, Vector3 u, Vector3 v, int nu, int nv, Matrix4x4? placement = null)
    {
        nu = Math.Max(1, nu); nv = Math.Max(1, nv);
        int start = VertexCount;
        var n = Vector3.Normalize(Vector3.Cross(u, v));
        for (int j = 0; j <= nv; j++)
            for (int i = 0; i <= nu; i++)
            {
                float s = (float)i / nu, t = (float)j / nv;
                AddVertex(origin + u * s + v * t, n, new Vector2(s, t));
            }
        for (int j = 0; j < nv; j++)
            for (int i = 0; i < nu; i++)
            {
                int a = start + j * (nu + 1) + i;
                AddQuadFacing(a, a + 1, a + nu + 2, a + nu + 1);
            }
        Place(start, placement);
    }

    /// <summary>A box centred on the origin with sharp edges, each face cut into subdivisions² cells.</summary>
    public void AddBox(Vector3 size, int subdivisions = 1, Matrix4x4? placement = null)
    {
        int start = VertexCount;
        AddBoxFaces(size * 0.5f, new Vector3(subdivisions), null);
        Place(start, placement);
    }

    /// <summary>
    /// A box with rounded edges of the given radius. Cells per face follow the box's proportions so the
    /// surface is evenly dense (good for denting); about <paramref name="cellsAlongLongest"/> along the longest side.
    /// </summary>
    public void AddRoundedBox(Vector3 size, float radius, int cellsAlongLongest = 16, Matrix4x4? placement = null)
    {
        var half = size * 0.5f;
        radius = Math.Clamp(radius, 0f, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
        float longest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        var cells = new Vector3(
            MathF.Max(2, MathF.Round(cellsAlongLongest * size.X / longest)),
            MathF.Max(2, MathF.Round(cellsAlongLongest * size.Y / longest)),
            MathF.Max(2, MathF.Round(cellsAlongLongest * size.Z / longest)));
        int start = VertexCount;
        AddBoxFaces(half, cells, radius);
        Place(start, placement);
    }

    void AddBoxFaces(Vector3 h, Vector3 cells, float? radius)
    {
        int cx = Math.Max(1, (int)cells.X), cy = Math.Max(1, (int)cells.Y), cz = Math.Max(1, (int)cells.Z);
        // (origin, u, v, cells along u, cells along v): u x v points out of the box.
        var faces = new (Vector3 o, Vector3 u, Vector3 v, int nu, int nv)[]
        {
            (new(h.X, -h.Y, -h.Z), new(0, 2 * h.Y, 0), new(0, 0, 2 * h.Z), cy, cz),   // +X
            (new(-h.X, -h.Y, -h.Z), new(0, 0, 2 * h.Z), new(0, 2 * h.Y, 0), cz, cy),  // -X
            (new(-h.X, h.Y, -h.Z), new(0, 0, 2 * h.Z), new(2 * h.X, 0, 0), cz, cx),   // +Y
            (new(-h.X, -h.Y, -h.Z), new(2 * h.X, 0, 0), new(0, 0, 2 * h.Z), cx, cz),  // -Y
            (new(-h.X, -h.Y, h.Z), new(2 * h.X, 0, 0), new(0, 2 * h.Y, 0), cx, cy),   // +Z
            (new(-h.X, -h.Y, -h.Z), new(0, 2 * h.Y, 0), new(2 * h.X, 0, 0), cy, cx),  // -Z
        };
        var inner = h - new Vector3(radius ?? 0f);
        foreach (var (o, u, v, nu, nv) in faces)
        {
            int start = VertexCount;
            AddGrid(o, u, v, nu, nv);
            if (radius is not float r || r <= 0) continue;
            for (int i = start; i < VertexCount; i++)
            {
                var p = positions[i];
                var core = Vector3.Clamp(p, -inner, inner);
                var d = p - core;
                var len = d.Length();
                if (len < 1e-6f) continue;
                var n = d / len;
                positions[i] = core + n * r;
                normals[i] = n;
            }
        }
    }

    /// <summary>A closed cylinder along Y, centred on the origin.</summary>
    public void AddCylinder(float radius, float height, int segments = 24, Matrix4x4? placement = null, int rings = 1)
        => AddTube(radius, radius, height, segments, rings, true, placement);

    /// <summary>A cylinder or cone (two radii) along Y, centred on the origin, with or without end caps.</summary>
    public void AddTube(float bottomRadius, float topRadius, float height, int segments, int rings, bool caps, Matrix4x4? placement = null)
    {
        segments = Math.Max(3, segments); rings = Math.Max(1, rings);
        int start = VertexCount;
        float hh = height * 0.5f;
        float slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-6f);
        for (int j = 0; j <= rings; j++)
        {
            float t = (float)j / rings;
            float r = bottomRadius + (topRadius - bottomRadius) * t;
            for (int i = 0; i <= segments; i++)
            {
                float a = MathF.Tau * i / segments;
                var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                AddVertex(dir * r + new Vector3(0, -hh + height * t, 0), Vector3.Normalize(dir + new Vector3(0, slope, 0)), new Vector2((float)i / segments, t));
            }
        }
        for (int j = 0; j < rings; j++)
            for (int i = 0; i < segments; i++)
            {
                int a = start + j * (segments + 1) + i;
                AddQuadFacing(a, a + 1, a + segments + 2, a + segments + 1);
            }
        if (caps)
        {
            AddDisc(bottomRadius, -hh, -1, segments);
            AddDisc(topRadius, hh, 1, segments);
        }
        Place(start, placement);
    }

    void AddDisc(float radius, float y, float facing, int segments)
    {
        if (radius <= 0) return;
        var n = new Vector3(0, facing, 0);
        int centre = AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            AddVertex(new Vector3(c * radius, y, s * radius), n, new Vector2(0.5f + c * 0.5f, 0.5f + s * 0.5f));
        }
        for (int i = 0; i < segments; i++) AddTriangleFacing(centre, first + i, first + i + 1);
    }

    /// <summary>A square-section bar from one point to another (struts, pillars, spokes).</summary>
    public void AddBeam(Vector3 from, Vector3 to, float width, float depth, Matrix4x4? placement = null)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-6f) return;
        var z = d / len;
        var x = Vector3.Cross(MathF.Abs(z.Y) < 0.95f ? Vector3.UnitY : Vector3.UnitX, z);
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var mid = (from + to) * 0.5f;
        var basis = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, mid.X, mid.Y, mid.Z, 1);
        AddBox(new Vector3(width, depth, len), 1, placement is Matrix4x4 p ? basis * p : basis);
    }

    /// <summary>Rewrites the UVs of vertices from <paramref name="start"/> from their position and normal (projected pictures).</summary>
    public void ProjectUV(Func<Vector3, Vector3, Vector2> f, int start = 0)
    {
        for (int i = start; i < uvs.Count; i++) uvs[i] = f(positions[i], normals[i]);
    }

    /// <summary>A sphere centred on the origin.</summary>
    public void AddSphere(float radius, int segments = 24, int rings = 16, Matrix4x4? placement = null)
    {
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        int start = VertexCount;
        for (int j = 0; j <= rings; j++)
        {
            float phi = MathF.PI * j / rings;
            for (int i = 0; i <= segments; i++)
            {
                float th = MathF.Tau * i / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                AddVertex(n * radius, n, new Vector2((float)i / segments, (float)j / rings));
            }
        }
        for (int j = 0; j < rings; j++)
            for (int i = 0; i < segments; i++)
            {
                int a = start + j * (segments + 1) + i;
                int b = a + 1, c = a + segments + 2, d = a + segments + 1;
                // The pole rows collapse to a point: keep only the triangle with area.
                if (j > 0) AddTriangleFacing(a, b, c);
                if (j < rings - 1) AddTriangleFacing(a, c, d);
            }
        Place(start, placement);
    }

    /// <summary>A flat ground patch on XZ centred on the origin, facing up.</summary>
    public void AddPlane(float width, float depth, int subdivisions = 1, Matrix4x4? placement = null)
        => AddGrid(new Vector3(-width / 2, 0, -depth / 2), new Vector3(0, 0, depth), new Vector3(width, 0, 0), subdivisions, subdivisions, placement);

    /// <summary>Copies another builder's shape in, placed by the matrix.</summary>
    public void Append(MeshBuilder other, Matrix4x4? placement = null)
    {
        int start = VertexCount;
        for (int i = 0; i < other.VertexCount; i++)
        {
            VertexColor = other.colors?[i] ?? VertexColor;
            AddVertex(other.positions[i], other.normals[i], other.uvs[i]);
        }
        foreach (var t in other.triangles) triangles.Add(t + start);
        Place(start, placement);
    }

    /// <summary>Copies a finished mesh in (its own normals kept), placed by the matrix, in <see cref="VertexColor"/>.</summary>
    public void Append(Mesh mesh, Matrix4x4? placement = null)
    {
        int start = VertexCount;
        var v = mesh.Vertices; var n = mesh.Normals; var uv = mesh.UV;
        for (int i = 0; i < v.Length; i++) AddVertex(v[i], n[i], uv[i]);
        foreach (var t in mesh.Triangles) triangles.Add(t + start);
        Place(start, placement);
    }

    /// <summary>Moves every vertex added since <paramref name="start"/> through a function; normals are recomputed by <see cref="ToMesh"/> when asked.</summary>
    public void Deform(Func<Vector3, Vector3> f, int start = 0)
    {
        for (int i = start; i < positions.Count; i++) positions[i] = f(positions[i]);
    }

    /// <summary>Scales the UVs of vertices from <paramref name="start"/> (repeating textures on large surfaces).</summary>
    public void ScaleUV(Vector2 scale, int start = 0)
    {
        for (int i = start; i < uvs.Count; i++) uvs[i] *= scale;
    }

    void Place(int start, Matrix4x4? placement)
    {
        if (placement is not Matrix4x4 m) return;
        Matrix4x4.Invert(m, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        bool mirrored = m.GetDeterminant() < 0;
        for (int i = start; i < positions.Count; i++)
        {
            positions[i] = Vector3.Transform(positions[i], m);
            var n = Vector3.TransformNormal(normals[i], nm);
            normals[i] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : normals[i];
        }
        if (!mirrored) return;
        // A mirroring placement turns every triangle inside out: turn them back.
        for (int t = 0; t < triangles.Count; t += 3)
            if (triangles[t] >= start) (triangles[t + 1], triangles[t + 2]) = (triangles[t + 2], triangles[t + 1]);
    }

    /// <summary>
    /// Makes the mesh. <paramref name="smooth"/> merges vertices at the same place and recomputes normals,
    /// so rounded shapes shade without seams and dents spread over joined faces.
    /// </summary>
    public Mesh ToMesh(string name, bool smooth = false)
    {
        if (smooth) Weld();
        if (positions.Count > Mesh.MaxVertices) throw new InvalidOperationException($"mesh '{name}' has {positions.Count} vertices; at most {Mesh.MaxVertices}");
        var mesh = Mesh.Create(name, positions.ToArray(), triangles.ToArray(), uvs.ToArray(), smooth ? null : normals.ToArray(), colors?.ToArray());
        return mesh;
    }

    void Weld()
    {
        var map = new Dictionary<(int, int, int), int>();
        var remap = new int[positions.Count];
        var np = new List<Vector3>(); var nn = new List<Vector3>(); var nuv = new List<Vector2>(); var nc = colors != null ? new List<Color>() : null;
        const float q = 1e4f;
        for (int i = 0; i < positions.Count; i++)
        {
            var p = positions[i];
            var key = ((int)MathF.Round(p.X * q), (int)MathF.Round(p.Y * q), (int)MathF.Round(p.Z * q));
            if (!map.TryGetValue(key, out var k))
            {
                k = np.Count; map[key] = k;
                np.Add(p); nn.Add(normals[i]); nuv.Add(uvs[i]); nc?.Add(colors![i]);
            }
            remap[i] = k;
        }
        var nt = new List<int>(triangles.Count);
        for (int t = 0; t < triangles.Count; t += 3)
        {
            int a = remap[triangles[t]], b = remap[triangles[t + 1]], c = remap[triangles[t + 2]];
            if (a == b || b == c || a == c) continue;
            nt.Add(a); nt.Add(b); nt.Add(c);
        }
        positions.Clear(); positions.AddRange(np);
        normals.Clear(); normals.AddRange(nn);
        uvs.Clear(); uvs.AddRange(nuv);
        if (nc != null) { colors!.Clear(); colors.AddRange(nc); }
        triangles.Clear(); triangles.AddRange(nt);
    }
}

/// <summary>Ready-made meshes: boxes, cylinders, spheres and ground planes, all facing outward.</summary>
public static class Primitives
{
    public static Mesh Box(Vector3 size, int subdivisions = 1, string name = "box")
    {
        var b = new MeshBuilder();
        b.AddBox(size, subdivisions);
        return b.ToMesh(name);
    }

    public static Mesh RoundedBox(Vector3 size, float radius, int cellsAlongLongest = 16, string name = "roundedBox")
    {
        var b = new MeshBuilder();
        b.AddRoundedBox(size, radius, cellsAlongLongest);
        return b.ToMesh(name, smooth: true);
    }

    public static Mesh Cylinder(float radius, float height, int segments = 24, string name = "cylinder")
    {
        var b = new MeshBuilder();
        b.AddCylinder(radius, height, segments);
        return b.ToMesh(name);
    }

    public static Mesh Sphere(float radius, int segments = 24, int rings = 16, string name = "sphere")
    {
        var b = new MeshBuilder();
        b.AddSphere(radius, segments, rings);
        return b.ToMesh(name);
    }

    public static Mesh Plane(float width, float depth, int subdivisions = 1, string name = "plane")
    {
        var b = new MeshBuilder();
        b.AddPlane(width, depth, subdivisions);
        return b.ToMesh(name);
    }
}
