/*
 * Lays out the fixed world the physics benchmarks run in. Build creates the ground-and-wall mesh
 * collider, the crates and the trigger spheres in a runtime, while cars are left to the caller.
 * The positions and sizes depend only on an index or a constant, so a second physics world can be
 * filled with the same layout without going through Build.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Engine.Rendering;

namespace Dentwave.Bench;

/// <summary>The benchmark arena: a 200 m square of ground triangles walled in, with crates and trigger zones.</summary>
public static class Arena
{
    public const float Half = 100f;
    public const int Crates = 100, Triggers = 10;

    public static Mesh Mesh()
    {
        var b = new MeshBuilder();
        b.AddPlane(2 * Half, 2 * Half, 40);
        foreach (var (pos, size) in Walls())
            b.AddBox(size, 4, Matrix4x4.CreateTranslation(pos));
        return b.ToMesh("arena");
    }

    static IEnumerable<(Vector3 pos, Vector3 size)> Walls()
    {
        yield return (new Vector3(0, 2, Half), new Vector3(2 * Half, 4, 1));
        yield return (new Vector3(0, 2, -Half), new Vector3(2 * Half, 4, 1));
        yield return (new Vector3(Half, 2, 0), new Vector3(1, 4, 2 * Half));
        yield return (new Vector3(-Half, 2, 0), new Vector3(1, 4, 2 * Half));
    }

    /// <summary>
    /// Ten crates to a row, five rows to a layer, two layers, all by integer division. Crate 57 has
    /// column 7, row 0, layer 1 and so stands at (12.3, 1.6, -29.8), straight above crate 7 at
    /// height 0.5.
    /// </summary>
    public static Vector3 CratePosition(int i) => new(-30f + (i % 10) * 6f + 0.3f, 0.5f + (i / 50) * 1.1f, -30f + (i / 10 % 5) * 12f + 0.2f);
    public static Vector3 TriggerPosition(int i) => new(-60f + i * 13f, 1f, 40f);
    /// <summary>
    /// Even and odd cars alternate between z = -60 and z = -52, 10 m apart in x, so car 3 starts at
    /// (-15, 0.75, -52).
    /// </summary>
    public static Vector3 CarPosition(int i) => new(-45f + i * 10f, 0.75f, -60f + (i % 2) * 8f);
    public static readonly Vector3 CarSize = new(1.8f, 1.4f, 4.4f);
    public static readonly Vector3[] WheelOffsets =
    {
        new(-0.8f, -0.3f, 1.4f), new(0.8f, -0.3f, 1.4f), new(-0.8f, -0.3f, -1.4f), new(0.8f, -0.3f, -1.4f),
    };

    /// <summary>Builds the arena into a runtime's active scene.</summary>
    public static void Build(Runtime rt)
    {
        var ground = rt.CreateObject("arena");
        ground.AddComponent<MeshCollider>().Mesh = Mesh();
        for (int i = 0; i < Crates; i++)
        {
            var o = rt.CreateObject("crate" + i, CratePosition(i));
            o.AddComponent<BoxCollider>();
            o.AddComponent<Rigidbody>().Mass = 20f;
        }
        for (int i = 0; i < Triggers; i++)
        {
            var o = rt.CreateObject("zone" + i, TriggerPosition(i));
            var s = o.AddComponent<SphereCollider>();
            s.Radius = 4f;
            s.IsTrigger = true;
        }
    }
}
