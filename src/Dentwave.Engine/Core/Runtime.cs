using System.Numerics;
using System.Reflection;
using Dentwave.Engine.Input;
using Dentwave.Engine.Physics;
using Dentwave.Engine.Rendering;

namespace Dentwave.Engine.Core;

/// <summary>
/// One running game: clocks, random source, scenes, components, physics and services, advanced one frame at a
/// time by a host. Everything runs on the thread that calls <see cref="Tick"/>.
/// </summary>
public sealed class Runtime
{
    public GameTime Time { get; } = new();
    public GameRandom Random { get; }
    public SequenceScheduler Sequences { get; }
    public SceneManager Scenes { get; }
    public ResourceRegistry Resources { get; }
    public InputState Input { get; } = new();
    public PhysicsWorld Physics { get; }
    public ServiceRegistry Services { get; } = new();
    /// <summary>The player's profile; also reachable as a service.</summary>
    public Storage.ProfileStore? Profile
    {
        get => Services.Get<Storage.ProfileStore>();
        // T is inferred as ProfileStore, the same key the getter asks for. Assigning null removes
        // the service.
        set { if (value == null) Services.Remove<Storage.ProfileStore>(); else Services.Set(value); }
    }
    /// <summary>Draws the scene; the null renderer when there is no window.</summary>
    public IRenderer Renderer { get; set; } = NullRenderer.Instance;
    /// <summary>True when running without a window (tests, benchmarks, --headless).</summary>
    public bool Headless { get; set; } = true;
    public bool QuitRequested { get; private set; }
    /// <summary>Most physics steps run in one frame; a longer stall slows the game instead of freezing it.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    /// <summary>Raised after input is read, before any component runs (the widgets take their clicks here).</summary>
    public event Action? FrameStarted;
    /// <summary>Raised after each frame's steps, before drawing (hosts and the playtest runner hook in here).</summary>
    public event Action? FrameEnded;

    /// <summary>
    /// Raised when a scene fails outside its components' own callbacks: while it is built, in the physics step, in a
    /// scene-loaded listener or while it is drawn. The fault is logged once per scene and place before this is raised;
    /// the game decides where the player goes next. The frame goes on either way.
    /// </summary>
    public event Action<SceneFault>? Faulted;
    readonly HashSet<(int, string, string)> reportedFaults = new();
    int sceneLoads;
    bool physicsFaulted;

    /// <summary>
    /// One list per hook, holding the components whose type overrides it. Destroyed entries stay in
    /// place and are skipped until ProcessDestroyQueue sweeps them out.
    /// </summary>
    readonly List<Component> frameList = new(), physicsList = new(), afterList = new();
    /// <summary>
    /// Enabled components still waiting for OnFirstFrame. One that was toggled off and on again may
    /// be listed twice.
    /// </summary>
    readonly List<Component> pendingFirstFrame = new();
    /// <summary>
    /// Exactly one of obj and comp is set in an entry; at is a moment of game time, not a delay.
    /// </summary>
    readonly List<(double at, SceneObject? obj, Component? comp)> timedDestroys = new();
    readonly List<SceneObject> destroyQueue = new();
    readonly List<Component> componentDestroyQueue = new();
    /// <summary>
    /// Game time not yet used up by physics steps, carried from frame to frame.
    /// </summary>
    double physicsAccumulator;

    /// <summary>
    /// The managers are handed this runtime while it is still being built. Time must exist before
    /// Sequences, which it does because property initialisers run ahead of the constructor body.
    /// </summary>
    public Runtime(int? seed = null)
    {
        Random = new GameRandom(seed);
        Sequences = new SequenceScheduler(Time);
        Scenes = new SceneManager(this);
        Resources = new ResourceRegistry(this);
        Physics = new PhysicsWorld(this);
    }

    public Scene ActiveScene => Scenes.Active;

    // ---- the frame ----

    /// <summary>Advances the game by one frame of unscaled length dt.</summary>
    public void Tick(float dt)
    {
        if (!(dt >= 0f) || !float.IsFinite(dt)) dt = 0f;
        Time.BeginFrame(dt);
        Input.BeginFrame();
        RunFirstFrames();
        FrameStarted?.Invoke();

        physicsAccumulator += Time.FrameDeltaTime;
        int steps = 0;
        var step = Time.FixedDeltaTime;
        while (physicsAccumulator >= step - 1e-9 && steps < MaxPhysicsStepsPerFrame)
        {
            physicsAccumulator -= step;
            steps++;
            Time.InPhysicsStep = true;
            try
            {
                ForEachLive(physicsList, static c => c.OnPhysicsStep());
                // A world that failed once is left alone until the next scene: its state can no longer be trusted.
                if (!physicsFaulted)
                {
                    try
                    {
                        Physics.Step(step);
                        Physics.DeliverCallbacks();
                    }
                    catch (Exception e)
                    {
                        physicsFaulted = true;
                        ReportFault(Scenes.ActiveName, SceneFault.PhysicsStep, e);
                    }
                }
            }
            finally { Time.InPhysicsStep = false; }
        }
        if (steps == MaxPhysicsStepsPerFrame) physicsAccumulator = 0;
        Physics.InterpolationFactor = (float)Math.Clamp(physicsAccumulator / step, 0, 1);
        Physics.ApplyInterpolation();

        RunFirstFrames();
        ForEachLive(frameList, static c => c.OnFrame());
        Sequences.Tick();
        ForEachLive(afterList, static c => c.OnAfterFrame());

        ProcessTimedDestroys();
        ProcessDestroyQueue();
        Scenes.ProcessPending();
        FrameEnded?.Invoke();
    }

    /// <summary>
    /// Sets a flag that Tick does not look at; the caller of Tick has to read QuitRequested and
    /// stop.
    /// </summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Draws the frame with <see cref="Renderer"/>; a renderer that fails is reported, never thrown.</summary>
    public void Render()
    {
        try { Renderer.Render(this); }
        catch (Exception e) { ReportFault(Scenes.ActiveName, SceneFault.Drawing, e); }
    }

    /// <summary>Logs a fault of <paramref name="scene"/> once per scene load and place, then raises <see cref="Faulted"/>.</summary>
    internal void ReportFault(string scene, string where, Exception e)
    {
        if (!reportedFaults.Add((sceneLoads, scene, where))) return;
        Log.Error($"scene '{scene}': {where} failed", e);
        try { Faulted?.Invoke(new SceneFault(scene, where, e)); }
        catch (Exception inner) { Log.Error($"the handler of a fault of scene '{scene}' failed", inner); }
    }

    /// <summary>A new scene is live: its faults are its own.</summary>
    internal void OnSceneActivated()
    {
        sceneLoads++;
        physicsFaulted = false;
    }

    static void ForEachLive(List<Component> list, Action<Component> call)
    {
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (c.wasDestroyed || !c.wasStarted || !c.IsActiveAndEnabled) continue;
            try { call(c); }
            catch (Exception e) { Log.Error($"{c.GetType().Name} on '{c.SceneObject.Name}' failed", e); }
        }
    }

    void RunFirstFrames()
    {
        if (pendingFirstFrame.Count == 0) return;
        var batch = pendingFirstFrame.ToArray();
        pendingFirstFrame.Clear();
        foreach (var c in batch)
        {
            if (c.wasDestroyed || c.wasStarted) continue;
            if (!c.IsActiveAndEnabled) continue; // picked up again when it is enabled
            c.wasStarted = true;
            try { c.OnFirstFrame(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name} on '{c.SceneObject.Name}' failed on its first frame", e); }
        }
    }

    // ---- objects ----

    /// <summary>Makes a root object in the active scene.</summary>
    public SceneObject CreateObject(string name, Vector3? position = null, Quaternion? rotation = null) =>
        Scenes.Active.Create(name, position, rotation);

    /// <summary>Copies a template (or any object) with its children and components into the active scene.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3? position = null, Quaternion? rotation = null, SceneObject? parent = null)
    {
        var copy = TemplateCloner.Clone(template);
        if (parent != null)
        {
            // Under a parent the template's local pose is kept relative to that parent, unless
            // position or rotation is given; those are set through the world pose.
            copy.Transform.SetLocalRaw(template.Transform.LocalPosition, template.Transform.LocalRotation);
            copy.SetParent(parent, keepWorldPose: false);
            if (position is Vector3 p) copy.Transform.Position = p;
            if (rotation is Quaternion r) copy.Transform.Rotation = r;
            if (copy.Scene == null) Scenes.Active.Add(copy);
        }
        else
        {
            // The pose is set before Add, since Add may run OnCreated and OnEnabled, which should
            // see the final place.
            if (position is Vector3 p) copy.Transform.LocalPosition = p;
            if (rotation is Quaternion r) copy.Transform.LocalRotation = r;
            Scenes.Active.Add(copy);
        }
        return copy;
    }

    /// <summary>Destroys the object and its children at the end of the frame, or after delay seconds of game time.</summary>
    public void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        // Destroying with a delay of 2 at time 10 takes effect in the first frame whose time has
        // reached 12. The object is not marked pending, so an earlier Destroy can still overtake
        // this one.
        if (delay > 0f) { timedDestroys.Add((Time.Time + delay, obj, null)); return; }
        if (obj.destroyPending) return;
        // Keeps the object from being queued twice in a frame.
        obj.destroyPending = true;
        destroyQueue.Add(obj);
    }

    /// <summary>
    /// Has no pending mark: a component queued twice is ended once, because DestroyComponentNow
    /// skips it the second time.
    /// </summary>
    public void Destroy(Component? c, float delay = 0f)
    {
        if (c == null || c.wasDestroyed) return;
        if (delay > 0f) { timedDestroys.Add((Time.Time + delay, null, c)); return; }
        componentDestroyQueue.Add(c);
    }

    /// <summary>Keeps the object (a root) alive across scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        if (obj.Parent != null) obj.SetParent(null);
        if (obj.Scene == Scenes.Persistent) return;
        // Leaving the old scene's roots is what saves the object, as a load destroys the roots of
        // the scene it replaces. The whole tree is relabelled, not just the root.
        obj.Scene?.RemoveRoot(obj);
        foreach (var o in obj.SelfAndDescendants()) o.Scene = Scenes.Persistent;
        Scenes.Persistent.AddRoot(obj);
    }

    // The searches below run every frame (the renderer, the listener): one walk into a reused list, no iterators.
    readonly List<SceneObject> walk = new();

    /// <summary>Live objects depth first, the active scene before the persistent one; inactive subtrees only if asked.</summary>
    List<SceneObject> Walk(bool includeInactive)
    {
        // The result is the shared field itself. Finish with it, or copy from it, before starting
        // another search.
        walk.Clear();
        foreach (var scene in Scenes.LiveScenes())
        {
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++) Collect(roots[i], includeInactive, walk);
        }
        return walk;
    }

    /// <summary>
    /// An inactive object cuts off its whole subtree. Testing ActiveSelf is enough, because the
    /// parents were already checked on the way down.
    /// </summary>
    static void Collect(SceneObject o, bool includeInactive, List<SceneObject> into)
    {
        if (o.IsDestroyed || (!includeInactive && !o.ActiveSelf)) return;
        into.Add(o);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], includeInactive, into);
    }

    /// <summary>First active object with the name, in the active scene, then among the persistent ones.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in Walk(false))
            if (o.Name == name) return o;
        return null;
    }

    /// <summary>Like <see cref="Find"/> but also returns inactive objects (panels that are hidden).</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        foreach (var o in Walk(true))
            if (o.Name == name) return o;
        return null;
    }

    /// <summary>
    /// Returns the first match in walk order. Disabled components count too, as the flag concerns
    /// inactive objects.
    /// </summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in Walk(includeInactive))
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in Walk(includeInactive))
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T t && !comps[i].IsDestroyed) list.Add(t);
        }
        return list;
    }

    public List<SceneObject> FindTagged(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in Walk(false))
            if (o.Tag == tag) list.Add(o);
        return list;
    }

    // ---- lifecycle plumbing ----

    internal void AttachTree(SceneObject root, Scene scene)
    {
        // The scene is set on the whole tree before Awaken, so callbacks can already reach the
        // runtime. A root with a parent comes from SetParent and is not listed among the scene's
        // roots. For a scene not yet live, Awaken follows when it is activated.
        foreach (var o in root.SelfAndDescendants()) o.Scene = scene;
        if (root.Parent == null) scene.AddRoot(root);
        if (scene.IsLive) Awaken(root);
    }

    /// <summary>Runs OnCreated/OnEnabled for every component of a tree that has just gone live.</summary>
    internal void Awaken(SceneObject root)
    {
        // Components are gathered first because callbacks may change the tree. Separate passes let
        // every OnCreated of the tree run before the first OnEnabled, so OnEnabled can rely on its
        // active neighbours being created.
        var comps = new List<Component>();
        foreach (var o in root.SelfAndDescendants()) comps.AddRange(o.Components);
        foreach (var c in comps) Register(c);
        foreach (var c in comps) TryCreate(c);
        foreach (var c in comps) Reconcile(c);
    }

    internal void OnComponentAdded(Component c)
    {
        // In a template or a scene still being built nothing happens here; Awaken picks the
        // component up later.
        if (c.SceneObject.Scene is not { IsLive: true }) return;
        Register(c);
        TryCreate(c);
        Reconcile(c);
    }

    internal void OnComponentStateChanged(Component c)
    {
        if (c.SceneObject.Scene is not { IsLive: true }) return;
        Reconcile(c);
    }

    internal void OnHierarchyActivityChanged(SceneObject obj)
    {
        if (obj.Scene is not { IsLive: true }) return;
        var comps = new List<Component>();
        foreach (var o in obj.SelfAndDescendants()) comps.AddRange(o.Components);
        // Components on an object that was inactive when it went live have had no OnCreated yet;
        // they get it here, on first activation.
        foreach (var c in comps) TryCreate(c);
        foreach (var c in comps) Reconcile(c);
    }

    /// <summary>
    /// Shared by every Runtime in the process, hence the lock; reflection runs once per component
    /// type.
    /// </summary>
    static readonly Dictionary<Type, (bool frame, bool physics, bool after)> hookCache = new();

    void Register(Component c)
    {
        if (c.registered) return;
        c.registered = true;
        var t = c.GetType();
        (bool, bool, bool) hooks;
        lock (hookCache)
        {
            if (!hookCache.TryGetValue(t, out hooks))
            {
                hooks = (Overrides(t, nameof(Component.OnFrame)), Overrides(t, nameof(Component.OnPhysicsStep)), Overrides(t, nameof(Component.OnAfterFrame)));
                hookCache[t] = hooks;
            }
        }
        (c.HasFrame, c.HasPhysicsStep, c.HasAfterFrame) = hooks;
        if (c.HasFrame) frameList.Add(c);
        if (c.HasPhysicsStep) physicsList.Add(c);
        if (c.HasAfterFrame) afterList.Add(c);
    }

    /// <summary>
    /// Reflection reports the most derived class that declares the method, so an override in an
    /// intermediate base class counts as well.
    /// </summary>
    static bool Overrides(Type t, string method) =>
        t.GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    void TryCreate(Component c)
    {
        if (c.wasCreated || c.wasDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        c.wasCreated = true;
        try { c.OnCreated(); }
        catch (Exception e) { Log.Error($"{c.GetType().Name} on '{c.SceneObject.Name}' failed when created", e); }
    }

    void Reconcile(Component c)
    {
        if (!c.wasCreated || c.wasDestroyed) return;
        bool want = c.IsActiveAndEnabled;
        if (want && !c.enabledCalled)
        {
            c.enabledCalled = true;
            try { c.OnEnabled(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name} on '{c.SceneObject.Name}' failed when enabled", e); }
            if (!c.wasStarted) pendingFirstFrame.Add(c);
        }
        else if (!want && c.enabledCalled)
        {
            c.enabledCalled = false;
            c.StopAllSequences();
            try { c.OnDisabled(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name} on '{c.SceneObject.Name}' failed when disabled", e); }
        }
    }

    void ProcessTimedDestroys()
    {
        if (timedDestroys.Count == 0) return;
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = timedDestroys.Count - 1; i >= 0; i--)
        {
            var (at, obj, comp) = timedDestroys[i];
            if (Time.Time < at) continue;
            timedDestroys.RemoveAt(i);
            if (obj != null) Destroy(obj); else Destroy(comp);
        }
    }

    void ProcessDestroyQueue()
    {
        // Loops because OnDisabled and OnDestroyed may queue more; those go in the same frame.
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            var comps = componentDestroyQueue.ToArray();
            componentDestroyQueue.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
            var objs = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in objs) DestroyObjectNow(o);
        }
        // Sweeping costs a pass over each list, so it waits for the 65th ended component. It must
        // not run while ForEachLive walks a list by index.
        if (frameList.Count + physicsList.Count + afterList.Count > 0 && removedSinceCompact > 64)
        {
            frameList.RemoveAll(static c => c.wasDestroyed);
            physicsList.RemoveAll(static c => c.wasDestroyed);
            afterList.RemoveAll(static c => c.wasDestroyed);
            removedSinceCompact = 0;
        }
    }

    int removedSinceCompact;

    internal void DestroyObjectNow(SceneObject root)
    {
        if (root.IsDestroyed) return;
        // The tree is fixed up front, and all its components end while the hierarchy is still
        // intact; only afterwards are the objects marked and detached.
        var objs = root.SelfAndDescendants().ToList();
        foreach (var o in objs)
            foreach (var c in o.Components.ToArray())
                EndComponent(c);
        foreach (var o in objs) { o.IsDestroyed = true; o.destroyPending = false; }
        if (root.Parent != null) root.DetachFromParentRaw();
        else root.Scene?.RemoveRoot(root);
    }

    void DestroyComponentNow(Component c)
    {
        if (c.wasDestroyed) return;
        EndComponent(c);
        c.SceneObject.RemoveComponentRaw(c);
    }

    void EndComponent(Component c)
    {
        if (c.wasDestroyed) return;
        if (c.enabledCalled)
        {
            c.enabledCalled = false;
            c.StopAllSequences();
            try { c.OnDisabled(); } catch (Exception e) { Log.Error($"{c.GetType().Name} failed when disabled", e); }
        }
        c.StopAllSequences();
        bool wasCreated = c.wasCreated;
        c.wasDestroyed = true;
        removedSinceCompact++;
        if (wasCreated)
        {
            try { c.OnDestroyed(); } catch (Exception e) { Log.Error($"{c.GetType().Name} failed when destroyed", e); }
        }
    }
}

/// <summary>A fault of a scene outside its components' callbacks: the scene, where it happened, and the exception.</summary>
public sealed record SceneFault(string Scene, string Where, Exception Error)
{
    public const string Building = "building the scene", PhysicsStep = "the physics step",
        SceneLoadedListener = "a scene-loaded listener", Drawing = "drawing";
}

/// <summary>Typed registry of services that sit beside the engine (profile store, network client, ad client).</summary>
public sealed class ServiceRegistry
{
    /// <summary>
    /// Keyed by the type argument, not the object's own class: a service set under an interface is
    /// found under that interface alone.
    /// </summary>
    readonly Dictionary<Type, object> services = new();
    public void Set<T>(T service) where T : class => services[typeof(T)] = service;
    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public bool Remove<T>() where T : class => services.Remove(typeof(T));
}
