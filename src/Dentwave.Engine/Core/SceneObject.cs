/*
 * Forms the object tree and tells the runtime when a change in it matters to components. Objects
 * without a scene make the same changes silently, since Runtime is null for them and the
 * notifications are skipped. Once an object is in a live scene, AddComponent, SetActive and
 * SetParent can run component callbacks before they return. Parent and children links are changed
 * together in SetParent and DetachFromParentRaw, and an object in a scene without a parent is
 * listed among that scene's roots.
 */
using System.Numerics;

namespace Dentwave.Engine.Core;

/// <summary>
/// A node of a scene: name, tag, active flag, parent and children, a transform and components.
/// An object not yet placed in a running scene is a template: its components get no callbacks.
/// </summary>
public sealed class SceneObject
{
    readonly List<SceneObject> children = new();
    readonly List<Component> components = new();
    bool activeSelf = true;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Collision layer, 0..31 (see the physics layer masks).</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;

    /// <summary>The scene this object lives in; null for templates.</summary>
    public Scene? Scene { get; internal set; }
    public Runtime? Runtime => Scene?.Runtime;
    public bool IsDestroyed { get; internal set; }
    /// <summary>
    /// True from Destroy until the object is really taken down at the end of the frame; it still
    /// works normally in between.
    /// </summary>
    internal bool destroyPending;

    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public bool ActiveSelf => activeSelf;
    /// <summary>
    /// An active child of an inactive parent is inactive here although its own flag is true.
    /// </summary>
    public bool ActiveInHierarchy => activeSelf && (Parent?.ActiveInHierarchy ?? true);

    public void SetActive(bool active)
    {
        if (activeSelf == active) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = active;
        // Reports only a change of the effective state. Switching a child under an inactive parent
        // stores the flag and runs no callbacks.
        if (wasActive != ActiveInHierarchy) Runtime?.OnHierarchyActivityChanged(this);
    }

    public bool CompareTag(string tag) => Tag == tag;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c.SceneObject_IsSet) throw new InvalidOperationException("component already belongs to an object");
        // The component must know its object and be listed before the runtime is told, because
        // OnCreated and OnEnabled may run inside that call. On a live, active object, values set
        // on the returned component come after those callbacks.
        c.Attach(this);
        components.Add(c);
        Runtime?.OnComponentAdded(c);
        return c;
    }

    /// <summary>
    /// The first match in the order of adding; T may be an interface. Disabled components are
    /// returned, destroyed ones are not.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.wasDestroyed) return t;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.wasDestroyed) list.Add(t);
        return list;
    }

    /// <summary>
    /// Looks at this object first, then depth first through the children, so a match deep under the
    /// first child beats one directly on the second.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in children)
        {
            var found = ch.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;
        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.ActiveInHierarchy) return;
            into.AddRange(o.GetComponents<T>());
            foreach (var ch in o.children) Collect(ch, into, inactive);
        }
    }

    /// <summary>
    /// Starts at this object itself and ignores active flags on the way up.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Just drops the list entry; DestroyComponentNow has run the closing callbacks before calling
    /// this.
    /// </summary>
    internal void RemoveComponentRaw(Component c) => components.Remove(c);

    // ---- hierarchy ----

    /// <summary>Direct child by name, or a path of names separated by '/'.</summary>
    public SceneObject? FindChild(string nameOrPath)
    {
        var cur = this;
        foreach (var part in nameOrPath.Split('/'))
        {
            SceneObject? next = null;
            // Follows the first child of that name without going back. If two children are called
            // "A" and only the second holds "B", the path "A/B" gives null.
            foreach (var ch in cur.children) if (ch.Name == part && !ch.IsDestroyed) { next = ch; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>First descendant (depth first) with the name.</summary>
    public SceneObject? FindDescendant(string name)
    {
        foreach (var ch in children)
        {
            if (ch.Name == name && !ch.IsDestroyed) return ch;
            var d = ch.FindDescendant(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>
    /// Parents come before their children. The walk is lazy over the real child lists, so a caller
    /// that changes the tree meanwhile must copy the result first.
    /// </summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var ch in children)
            foreach (var d in ch.SelfAndDescendants())
                yield return d;
    }

    /// <summary>Adds a new child object at the parent's origin.</summary>
    public SceneObject CreateChild(string name)
    {
        var child = new SceneObject(name);
        // Also brings the child into this object's scene, if it has one.
        child.SetParent(this, keepWorldPose: false);
        return child;
    }

    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        // Starts at the new parent itself, so making an object its own parent fails too. A loop
        // would leave walks such as ActiveInHierarchy without an end.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'");
        // World pose, activity and scene are read before the links change, as they are compared or
        // restored afterwards.
        Vector3 pos = Transform.Position;
        Quaternion rot = Transform.Rotation;
        Vector3 scale = Transform.LossyScale;
        bool wasActive = ActiveInHierarchy;
        var oldScene = Scene;

        if (Parent != null) Parent.children.Remove(this);
        else oldScene?.RemoveRoot(this);
        Parent = parent;
        if (parent != null) parent.children.Add(this);

        // Without a parent the object stays in its scene and becomes one of its roots.
        var newScene = parent != null ? parent.Scene : oldScene;
        if (parent == null && newScene != null) newScene.AddRoot(this);

        if (keepWorldPose)
        {
            Transform.Position = pos;
            Transform.Rotation = rot;
            var ps = parent?.Transform.LossyScale ?? Vector3.One;
            Transform.LocalScale = new Vector3(Safe(scale.X, ps.X), Safe(scale.Y, ps.Y), Safe(scale.Z, ps.Z));
        }

        if (newScene != oldScene)
        {
            // Entering a scene for the first time goes through AttachTree, which may run
            // callbacks; by now parent and pose are final. A move from one scene to another only
            // rewrites Scene across the tree.
            if (oldScene == null && newScene != null) newScene.Runtime.AttachTree(this, newScene);
            else if (newScene != null) foreach (var o in SelfAndDescendants()) o.Scene = newScene;
        }
        else if (wasActive != ActiveInHierarchy) Runtime?.OnHierarchyActivityChanged(this);

        // Local scale is world scale divided by the parent's: 2 under a parent of 4 gives 0.5. For
        // a parent scale of almost zero the world value is kept, avoiding an infinite result.
        static float Safe(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
    }

    /// <summary>
    /// Unlinks without callbacks and without making the object a root; DestroyObjectNow uses it on
    /// objects already marked destroyed.
    /// </summary>
    internal void DetachFromParentRaw()
    {
        if (Parent != null) Parent.children.Remove(this);
        Parent = null;
    }

    public override string ToString() => $"SceneObject '{Name}'";
}
