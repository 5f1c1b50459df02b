using System.Numerics;

namespace Dentwave.Engine.Core;

/// <summary>Light, sky and fog of a scene.</summary>
public sealed class SceneEnvironment
{
    /// <summary>The sky straight overhead; it fades to the fog colour at the horizon, where the fogged ground meets it.</summary>
    public Color SkyColor = new(0.53f, 0.70f, 0.88f);
    public Color AmbientColor = new(0.46f, 0.5f, 0.58f);
    public Color FogColor = new(0.62f, 0.72f, 0.85f);
    /// <summary>Distance at which fog starts and where it is full; FogEnd &lt;= 0 turns fog off.</summary>
    public float FogStart = 120f, FogEnd = 600f;
    /// <summary>Off for rooms, where no sky can be seen: the screen is then only cleared to the sky colour.</summary>
    public bool SkyVisible = true;
    /// <summary>A tiling picture whose alpha is the cloud cover, laid over the sky as a layer high above; null for a clear sky.</summary>
    public Rendering.Texture2D? Clouds;
    public Color CloudColor = new(1f, 1f, 1f);
    /// <summary>How fast the clouds drift, in cloud pictures per minute.</summary>
    public float CloudDrift = 0.4f;
}

/// <summary>The objects of one loaded scene (or of the persistent set that outlives loads).</summary>
public sealed class Scene
{
    readonly List<SceneObject> roots = new();
    public Runtime Runtime { get; }
    public string Name { get; }
    public int BuildIndex { get; }
    /// <summary>False while the scene is being built or staged: its components get no callbacks yet.</summary>
    public bool IsLive { get; internal set; }
    public SceneEnvironment Environment { get; } = new();
    public IReadOnlyList<SceneObject> Roots => roots;

    internal Scene(Runtime runtime, string name, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
    }

    /// <summary>Makes a new root object in this scene.</summary>
    public SceneObject Create(string name, Vector3? position = null, Quaternion? rotation = null)
    {
        var o = new SceneObject(name);
        if (position is Vector3 p) o.Transform.LocalPosition = p;
        if (rotation is Quaternion r) o.Transform.LocalRotation = r;
        Runtime.AttachTree(o, this);
        return o;
    }

    /// <summary>Places a detached object tree (built by hand or cloned) into this scene.</summary>
    public SceneObject Add(SceneObject root)
    {
        if (root.Scene != null) throw new InvalidOperationException($"'{root.Name}' is already in a scene");
        if (root.Parent != null) throw new InvalidOperationException($"'{root.Name}' is not a root object");
        Runtime.AttachTree(root, this);
        return root;
    }

    internal void AddRoot(SceneObject o) { if (!roots.Contains(o)) roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var r in roots.ToArray())
            foreach (var o in r.SelfAndDescendants())
                yield return o;
    }
}
