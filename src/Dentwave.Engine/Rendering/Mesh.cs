using System.Numerics;
using Dentwave.Engine.Core;

namespace Dentwave.Engine.Rendering;

public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => (Max - Min) * 0.5f;
    public bool Contains(Vector3 p) => p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;
}

/// <summary>
/// Triangle mesh whose arrays can be read and rewritten while the game runs (dents).
/// Front faces wind clockwise seen from the front, so the outward normal is (b - a) x (c - a).
/// At most 65,535 vertices: the GPU copy uses 16-bit indices.
/// </summary>
public sealed class Mesh
{
    public const int MaxVertices = 65535;
    Vector3[] vertices = Array.Empty<Vector3>();
    Vector3[] normals = Array.Empty<Vector3>();
    Vector2[] uv = Array.Empty<Vector2>();
    Color[]? colors;
    int[] triangles = Array.Empty<int>();

    public string Name { get; set; } = "mesh";
    /// <summary>Bumped on every change; the renderer re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }
    /// <summary>True when only positions and normals changed since the last topology change.</summary>
    public int TopologyVersion { get; private set; }
    Bounds bounds;
    int boundsVersion = -1;
    /// <summary>Box around the vertices, kept up to date with them.</summary>
    public Bounds Bounds
    {
        get { if (boundsVersion != Version) RecalculateBounds(); return bounds; }
        private set { bounds = value; boundsVersion = Version; }
    }

    public Mesh() { }
    public Mesh(string name) => Name = name;

    /// <summary>The vertex positions. The returned array is the mesh's own: call <see cref="MarkChanged"/> after writing to it.</summary>
    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            if (value.Length > MaxVertices) throw new ArgumentException($"mesh '{Name}' has {value.Length} vertices; at most {MaxVertices}");
            bool topo = value.Length != vertices.Length;
            vertices = value;
            if (normals.Length != value.Length) normals = new Vector3[value.Length];
            if (uv.Length != value.Length) uv = new Vector2[value.Length];
            if (colors != null && colors.Length != value.Length) colors = null;
            Touch(topo);
        }
    }
    public Vector3[] Normals { get => normals; set { Check(value.Length); normals = value; Touch(false); } }
    public Vector2[] UV { get => uv; set { Check(value.Length); uv = value; Touch(true); } }
    public Color[]? Colors { get => colors; set { if (value != null) Check(value.Length); colors = value; Touch(true); } }
    public int VertexCount => vertices.Length;
    public int TriangleCount => triangles.Length / 3;

    public int[] Triangles
    {
        get => triangles;
        set
        {
            if (value.Length % 3 != 0) throw new ArgumentException($"mesh '{Name}': triangle index count {value.Length} is not a multiple of 3");
            foreach (var i in value)
                if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"mesh '{Name}': triangle index {i} is outside the {vertices.Length} vertices");
            triangles = value;
            Touch(true);
        }
    }

    void Check(int len)
    {
        if (len != vertices.Length) throw new ArgumentException($"mesh '{Name}': array of {len} entries for {vertices.Length} vertices");
    }

    void Touch(bool topology)
    {
        Version++;
        if (topology) TopologyVersion++;
    }

    /// <summary>Tells the mesh its vertex or normal arrays were written in place.</summary>
    public void MarkChanged() => Version++;

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { bounds = default; boundsVersion = Version; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        bounds = new Bounds(min, max);
        boundsVersion = Version;
    }

    /// <summary>Area-weighted smooth normals. Vertices that are not shared stay sharp.</summary>
    public void RecalculateNormals()
    {
        var n = normals.Length == vertices.Length ? normals : new Vector3[vertices.Length];
        Array.Clear(n);
        var t = triangles;
        var v = vertices;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            var fn = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++)
        {
            var l = n[i].LengthSquared();
            n[i] = l > 1e-20f ? n[i] / MathF.Sqrt(l) : Vector3.UnitY;
        }
        normals = n;
        Version++;
    }

    /// <summary>An independent copy (a car gets its own before it is dented).</summary>
    public Mesh Clone() => new()
    {
        Name = Name,
        vertices = (Vector3[])vertices.Clone(),
        normals = (Vector3[])normals.Clone(),
        uv = (Vector2[])uv.Clone(),
        colors = (Color[]?)colors?.Clone(),
        triangles = (int[])triangles.Clone(),
    };

    /// <summary>Sets all arrays at once; checks them and computes normals (if none given) and bounds.</summary>
    public static Mesh Create(string name, Vector3[] vertices, int[] triangles, Vector2[]? uv = null, Vector3[]? normals = null, Color[]? colors = null)
    {
        if (vertices.Length == 0 || triangles.Length == 0) throw new ArgumentException($"mesh '{name}' is empty");
        foreach (var p in vertices) Guard.Finite(p, $"vertex of mesh '{name}'");
        var m = new Mesh(name) { Vertices = vertices };
        m.Triangles = triangles;
        if (uv != null) m.UV = uv;
        if (colors != null) m.Colors = colors;
        if (normals != null) m.Normals = normals; else m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }
}
