namespace Dentwave.Engine.Core;

/// <summary>One row of the scene table: a scene's name, its build position and the code that builds it.</summary>
public sealed record SceneEntry(string Name, int BuildIndex, Action<Scene> Build);

/// <summary>Progress of an asynchronous scene load. Progress holds at 0.9 until activation is allowed.</summary>
public sealed class SceneLoadOperation
{
    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>The scene could not be built (reported as a fault); the load is over and nothing changed.</summary>
    public bool Failed { get; internal set; }
    /// <summary>While false the new scene is built but not shown; the current scene keeps running.</summary>
    public bool AllowActivation { get; set; } = true;
    internal Scene? Staged;
    internal SceneEntry Entry;
    internal bool startedOnce;
    internal SceneLoadOperation(SceneEntry entry) { Entry = entry; SceneName = entry.Name; }
}

/// <summary>The scene table and the loading of scenes, always at the end of a frame.</summary>
public sealed class SceneManager
{
    readonly Runtime runtime;
    readonly List<SceneEntry> table = new();
    SceneEntry? pendingLoad;
    SceneLoadOperation? asyncLoad;

    public Scene Active { get; private set; }
    /// <summary>Holds the objects kept across loads.</summary>
    public Scene Persistent { get; }
    public string ActiveName => Active.Name;
    public int ActiveBuildIndex => Active.BuildIndex;
    public IReadOnlyList<SceneEntry> Table => table;

    /// <summary>Raised after a scene has gone live: its name and build position.</summary>
    public event Action<string, int>? SceneLoaded;

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
        Active = new Scene(runtime, "", -1) { IsLive = true };
        Persistent = new Scene(runtime, "persistent", -1) { IsLive = true };
    }

    internal IEnumerable<Scene> LiveScenes() { yield return Active; yield return Persistent; }

    public void Register(string name, int buildIndex, Action<Scene> build)
    {
        if (table.Any(e => e.Name == name)) throw new ArgumentException($"scene '{name}' is registered twice");
        if (buildIndex >= 0 && table.Any(e => e.BuildIndex == buildIndex)) throw new ArgumentException($"build position {buildIndex} is taken");
        table.Add(new SceneEntry(name, buildIndex, build));
    }

    public SceneEntry? Lookup(string name) => table.FirstOrDefault(e => e.Name == name);
    public SceneEntry? Lookup(int buildIndex) => buildIndex < 0 ? null : table.FirstOrDefault(e => e.BuildIndex == buildIndex);
    public bool Exists(string name) => Lookup(name) != null;

    /// <summary>Loads the scene at the end of this frame; false (and a log line) when there is no such scene.</summary>
    public bool Load(string name) => Queue(Lookup(name), $"'{name}'");
    public bool Load(int buildIndex) => Queue(Lookup(buildIndex), $"at build position {buildIndex}");

    bool Queue(SceneEntry? entry, string what)
    {
        if (entry == null) { Log.Error($"There is no scene {what}"); return false; }
        pendingLoad = entry;
        return true;
    }

    public SceneLoadOperation? LoadAsync(string name) => QueueAsync(Lookup(name), $"'{name}'");
    public SceneLoadOperation? LoadAsync(int buildIndex) => QueueAsync(Lookup(buildIndex), $"at build position {buildIndex}");

    SceneLoadOperation? QueueAsync(SceneEntry? entry, string what)
    {
        if (entry == null) { Log.Error($"There is no scene {what}"); return null; }
        if (asyncLoad != null && !asyncLoad.IsDone) return asyncLoad;
        asyncLoad = new SceneLoadOperation(entry);
        return asyncLoad;
    }

    /// <summary>Makes the very first scene live at once (hosts call this before the first frame). A builder that
    /// fails is reported as a fault of the scene and leaves the empty scene in place.</summary>
    public void LoadNow(string name)
    {
        var entry = Lookup(name) ?? throw new ArgumentException($"There is no scene '{name}'");
        if (Build(entry) is { } scene) Activate(scene);
    }

    internal void ProcessPending()
    {
        if (pendingLoad != null)
        {
            var e = pendingLoad;
            pendingLoad = null;
            if (Build(e) is { } scene) Activate(scene);
            return;
        }
        var op = asyncLoad;
        if (op == null || op.IsDone) return;
        if (op.Staged == null)
        {
            // The build happens on the frame after the request, so the caller sees progress start at 0.
            if (op.Progress == 0f && !op.startedOnce) { op.startedOnce = true; return; }
            op.Staged = Build(op.Entry);
            if (op.Staged == null)
            {
                op.Failed = op.IsDone = true;
                asyncLoad = null;
                return;
            }
            op.Progress = 0.9f;
            return; // callers see 0.9 for at least one frame before the switch
        }
        if (op.AllowActivation)
        {
            Activate(op.Staged);
            op.Progress = 1f;
            op.IsDone = true;
            asyncLoad = null;
        }
    }

    /// <summary>The scene, built but not live yet; null (reported) when its builder fails. What it had made is
    /// dropped with it: nothing of a scene that is not live has run.</summary>
    Scene? Build(SceneEntry entry)
    {
        var scene = new Scene(runtime, entry.Name, entry.BuildIndex);
        try
        {
            entry.Build(scene);
            return scene;
        }
        catch (Exception e)
        {
            runtime.ReportFault(entry.Name, SceneFault.Building, e);
            return null;
        }
    }

    void Activate(Scene next)
    {
        var old = Active;
        foreach (var root in old.Roots.ToArray()) runtime.DestroyObjectNow(root);
        Active = next;
        runtime.Time.SceneLoadedAt = runtime.Time.Time;
        runtime.OnSceneActivated();
        runtime.Physics.OnSceneChanged();
        next.IsLive = true;
        foreach (var root in next.Roots.ToArray()) runtime.Awaken(root);
        // Each listener on its own: one that fails must not keep the others from hearing of the scene.
        if (SceneLoaded is { } listeners)
            foreach (var listener in listeners.GetInvocationList().Cast<Action<string, int>>())
            {
                try { listener(next.Name, next.BuildIndex); }
                catch (Exception e) { runtime.ReportFault(next.Name, SceneFault.SceneLoadedListener, e); }
            }
    }
}
