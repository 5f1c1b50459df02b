using System.Numerics;

namespace Dentwave.Engine.Core;

/// <summary>Named templates ("car1tovan", "police"), each built once by its factory on first use.</summary>
public sealed class ResourceRegistry
{
    readonly Runtime runtime;
    readonly Dictionary<string, Func<SceneObject>> factories = new();
    readonly Dictionary<string, SceneObject> built = new();

    internal ResourceRegistry(Runtime runtime) => this.runtime = runtime;

    public void Register(string name, Func<SceneObject> factory)
    {
        factories[name] = factory;
        built.Remove(name);
    }

    public bool Has(string name) => factories.ContainsKey(name);
    public IEnumerable<string> Names => factories.Keys;

    /// <summary>The template itself (never placed in a scene); null and a log line for an unknown name.</summary>
    public SceneObject? Get(string name)
    {
        if (built.TryGetValue(name, out var t)) return t;
        if (!factories.TryGetValue(name, out var f)) { Log.Error($"There is no resource named '{name}'"); return null; }
        t = f();
        if (t.Scene != null) throw new InvalidOperationException($"the factory of '{name}' must return a detached template");
        built[name] = t;
        return t;
    }

    /// <summary>A new copy of the named template in the active scene; null when there is no such resource.</summary>
    public SceneObject? Instantiate(string name, Vector3 position, Quaternion rotation)
    {
        var t = Get(name);
        return t == null ? null : runtime.Instantiate(t, position, rotation);
    }
}
