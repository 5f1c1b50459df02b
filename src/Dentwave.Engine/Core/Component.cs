using System.Collections;

using Dentwave.Engine.Physics;

namespace Dentwave.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. Public fields are scene data, set by the scene builder or a template.
/// Callback order for one component: OnCreated (when it enters a running scene), OnEnabled,
/// OnFirstFrame (before its first per-frame step), then each frame OnPhysicsStep (per fixed step, before the
/// physics solves), contact callbacks (after that step), OnFrame, waiting sequences, OnAfterFrame; and
/// OnDisabled / OnDestroyed at the end.
/// </summary>
public abstract class Component
{
    SceneObject? owner;
    bool enabled = true;
    internal bool wasCreated, wasStarted, wasDestroyed, enabledCalled, registered;
    internal List<Sequence>? sequences;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not on a scene object");
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;

    /// <summary>The running engine; null while the object is only a template.</summary>
    public Runtime? Runtime => owner?.Runtime;
    /// <summary>The running engine, for callbacks that only ever run inside one.</summary>
    protected Runtime Engine => Runtime ?? throw new InvalidOperationException($"{GetType().Name} on '{owner?.Name}' is not in a running scene");
    protected GameTime Time => Engine.Time;
    protected GameRandom Random => Engine.Random;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            owner?.Runtime?.OnComponentStateChanged(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && owner != null && owner.ActiveInHierarchy && !wasDestroyed;
    public bool IsDestroyed => wasDestroyed;

    internal void Attach(SceneObject so) => owner = so;
    internal bool SceneObject_IsSet => owner != null;

    public virtual void OnCreated() { }
    public virtual void OnEnabled() { }
    public virtual void OnDisabled() { }
    public virtual void OnFirstFrame() { }
    public virtual void OnFrame() { }
    public virtual void OnPhysicsStep() { }
    public virtual void OnAfterFrame() { }
    public virtual void OnDestroyed() { }
    public virtual void OnCollision(Collision collision) { }
    public virtual void OnTriggerEnter(TriggerContact other) { }
    public virtual void OnTriggerLeave(TriggerContact other) { }
    public virtual void OnJointBreak(float force) { }

    // Which per-frame hooks a type overrides: objects that only hold data cost nothing in the loop.
    internal bool HasFrame, HasPhysicsStep, HasAfterFrame;

    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Starts a waiting sequence; it runs to its first wait at once.</summary>
    public Sequence StartSequence(IEnumerator routine) => Engine.Sequences.Start(this, routine);
    public void StopSequence(Sequence sequence) => sequence.Stop();
    public void StopAllSequences()
    {
        if (sequences == null) return;
        foreach (var s in sequences.ToArray()) s.Stop();
        sequences.Clear();
    }

    /// <summary>Makes a copy for a template clone: every field, references fixed up by the cloner.</summary>
    internal Component CloneRaw()
    {
        var c = (Component)MemberwiseClone();
        c.owner = null;
        c.wasCreated = c.wasStarted = c.wasDestroyed = c.enabledCalled = c.registered = false;
        c.HasFrame = c.HasPhysicsStep = c.HasAfterFrame = false;
        c.sequences = null;
        return c;
    }
}

/// <summary>Yield this from a sequence to wait seconds of scaled game time (stands still while paused).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to wait seconds of real time, paused or not.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to wait until a condition holds (checked once a frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
