/*
 * Supplies the physics tests with a runtime, a fixed time step, builders for boxes and ground, and
 * a contact recorder. Tests create objects through the fixture, add a Recorder where callbacks
 * matter, then advance with Run or Frames and read the results. The runtime is seeded and each
 * tick passes the same Dt, so the inputs are the same from run to run.
 */
using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Engine.Rendering;

namespace Dentwave.Engine.Tests.Physics;

/// <summary>A headless game with helpers to put bodies and scenery in it.</summary>
internal sealed class PhysicsFixture
{
    public readonly Runtime Runtime = new(seed: 7);
    public const float Dt = 1f / 60f;

    /// <summary>
    /// Rounds because seconds / Dt can land just under a whole number, and truncating would then
    /// lose a tick. Run(0.5f) makes 30 ticks.
    /// </summary>
    public void Run(float seconds) { for (int i = 0, n = (int)MathF.Round(seconds / Dt); i < n; i++) Runtime.Tick(Dt); }
    public void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Tick(Dt); }

    public SceneObject Box(string name, Vector3 pos, Vector3 size, float? mass = 1f, string tag = "Untagged")
    {
        var o = Runtime.CreateObject(name, pos);
        o.Tag = tag;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        // With a null mass the box gets a collider and no Rigidbody, which makes it fixed scenery.
        if (mass is float m) { var rb = o.AddComponent<Rigidbody>(); rb.Mass = m; }
        return o;
    }

    /// <summary>A flat square of scenery triangles, facing up, split into a grid.</summary>
    public SceneObject MeshGround(float half = 50f, int cells = 10, float y = 0f)
    {
        var o = Runtime.CreateObject("ground", new Vector3(0, y, 0));
        o.AddComponent<MeshCollider>().Mesh = Grid(half, cells);
        return o;
    }

    /// <summary>
    /// Builds (cells + 1) squared vertices at height 0, centred on the origin. Grid(1, 2) has a
    /// step of 1, nine vertices and eight triangles. cells must be at least 1, since the step is
    /// divided by it.
    /// </summary>
    public static Mesh Grid(float half, int cells)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        float step = 2f * half / cells;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                verts.Add(new Vector3(-half + x * step, 0, -half + z * step));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // A row holds cells + 1 vertices, so adding that moves one row along z. With two
                // cells, i = 0 gives triangles 0, 3, 1 and 1, 3, 4.
                int i = z * (cells + 1) + x;
                // Clockwise seen from above: the face looks up.
                tris.AddRange(new[] { i, i + cells + 1, i + 1, i + 1, i + cells + 1, i + cells + 2 });
            }
        return Mesh.Create("grid", verts.ToArray(), tris.ToArray());
    }
}

/// <summary>Writes down every contact callback its object hears.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// The lists grow in callback order and are not cleared between runs, so a test sees the whole
    /// history since the component was added.
    /// </summary>
    public readonly List<Collision> Collisions = new();
    public readonly List<string> Triggers = new();
    public readonly List<float> Breaks = new();
    public override void OnCollision(Collision collision) => Collisions.Add(collision);
    public override void OnTriggerEnter(TriggerContact other) => Triggers.Add("enter " + other.Other.Name);
    public override void OnTriggerLeave(TriggerContact other) => Triggers.Add("leave " + other.Other.Name);
    public override void OnJointBreak(float force) => Breaks.Add(force);
}
