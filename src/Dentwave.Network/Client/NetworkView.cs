using System.Reflection;
using Dentwave.Engine.Core;
using Dentwave.Engine.Physics;
using Dentwave.Network.Protocol;

namespace Dentwave.Network.Client;

/// <summary>Marks a public method of a component as the receiver of the remote call of the same name.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RemoteCallAttribute : Attribute { }

/// <summary>A component of a networked object that fills in the states its owner sends (instead of the plain pose and velocities).</summary>
public interface INetworkStateSource
{
    void CaptureState(ref ObjectState state);
}

/// <summary>A component of a networked object that takes the owner's states on other clients (to interpolate them, say).</summary>
public interface INetworkStateReceiver
{
    /// <param name="receivedAt">This client's clock (<see cref="MultiplayerClient.Time"/>) when the state arrived.</param>
    void ReceiveState(in ObjectState state, double receivedAt);
}

/// <summary>
/// Gives a scene object an identity on every client of the room. A scene places views with fixed ids below 1000
/// (for example the chat's) so that a remote call sent through one reaches the same component on every client:
/// <code>
/// chatObject.AddComponent&lt;NetworkView&gt;().viewId = 2;
/// // in the chat component:
/// GetComponent&lt;NetworkView&gt;().RPC("ChatMessage", net.NickName + ": " + text);
/// [RemoteCall] public void ChatMessage(string message) { ... }
/// </code>
/// Networked objects get a view from <see cref="MultiplayerClient.Instantiate"/>. On the owner's client the view
/// sends the object's state <see cref="stateSendRate"/> times a second of real time (from an
/// <see cref="INetworkStateSource"/> on the object, else its pose and rigid-body velocities); on the others it
/// hands each state to an <see cref="INetworkStateReceiver"/>, or, without one, puts the object at the state's pose.
/// </summary>
public sealed class NetworkView : Component
{
    /// <summary>Scene data for views a scene places (1 to 999); set by the service for networked objects.</summary>
    public int viewId;
    public float stateSendRate = 20f;

    /// <summary>The networked object behind this view; null for a view placed by the scene.</summary>
    public NetworkObject? Object { get; internal set; }
    public int OwnerActorNumber => Object?.OwnerActorNumber ?? 0;
    /// <summary>This client drives the object (always true for a scene's own views).</summary>
    public bool IsMine => Object?.IsMine ?? true;

    MultiplayerClient? client;
    double nextStateAt;

    MultiplayerClient? Client => client ??= Runtime?.Services.Get<MultiplayerClient>();

    public override void OnEnabled()
    {
        if (viewId != 0) Client?.Register(this);
    }

    public override void OnDestroyed()
    {
        Client?.Unregister(this);
    }

    /// <summary>Sends a remote call to every client of the room, this one included; false when it could not be sent.</summary>
    public bool RPC(string method, params object?[] args) => Client?.RemoteCall(viewId, method, args) ?? false;

    public override void OnFrame()
    {
        var c = Client;
        if (Object is not { IsMine: true } || c == null || !c.InRoom || stateSendRate <= 0f) return;
        var now = c.Time;
        if (now < nextStateAt) return;
        nextStateAt = Math.Max(nextStateAt + 1.0 / stateSendRate, now);
        var state = new ObjectState
        {
            Time = now,
            Position = Transform.Position,
            Rotation = Transform.Rotation,
        };
        if (GetComponent<Rigidbody>() is { } body)
        {
            state.Velocity = body.Velocity;
            state.AngularVelocity = body.AngularVelocity;
        }
        foreach (var comp in SceneObject.Components)
            if (comp is INetworkStateSource source && !comp.IsDestroyed) { source.CaptureState(ref state); break; }
        c.SendState(viewId, state);
    }

    internal void ReceiveState(in ObjectState state, double receivedAt)
    {
        foreach (var comp in SceneObject.Components)
        {
            if (comp is INetworkStateReceiver receiver && !comp.IsDestroyed)
            {
                receiver.ReceiveState(state, receivedAt);
                return;
            }
        }
        Transform.SetPositionAndRotation(state.Position, state.Rotation);
    }

    internal void Bind(NetworkObject obj, MultiplayerClient owner)
    {
        client = owner;
        if (viewId != 0 && viewId != obj.ViewId) owner.Unregister(this); // an id the template carried
        Object = obj;
        viewId = obj.ViewId;
        owner.Register(this);
    }

    // ---- delivery of remote calls to [RemoteCall] methods ----

    static readonly Dictionary<(Type, string), MethodInfo?> receivers = new();

    /// <summary>Runs the named [RemoteCall] method of every component of this object whose parameters fit the arguments.</summary>
    internal int Deliver(string name, object?[] args)
    {
        int delivered = 0;
        foreach (var comp in SceneObject.Components.ToArray())
        {
            if (comp.IsDestroyed) continue;
            var method = ReceiverOf(comp.GetType(), name);
            if (method == null || !Fits(method, args)) continue;
            try { method.Invoke(comp, args); delivered++; }
            catch (TargetInvocationException e) { Log.Error($"{comp.GetType().Name}.{name} failed: {e.InnerException}"); delivered++; }
        }
        return delivered;
    }

    static MethodInfo? ReceiverOf(Type type, string name)
    {
        lock (receivers)
        {
            if (receivers.TryGetValue((type, name), out var m)) return m;
            m = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .FirstOrDefault(x => x.Name == name && x.GetCustomAttribute<RemoteCallAttribute>() != null);
            receivers[(type, name)] = m;
            return m;
        }
    }

    static bool Fits(MethodInfo method, object?[] args)
    {
        var ps = method.GetParameters();
        if (ps.Length != args.Length) return false;
        for (int i = 0; i < ps.Length; i++)
            if (args[i] == null ? ps[i].ParameterType.IsValueType : ps[i].ParameterType != args[i]!.GetType()) return false;
        return true;
    }
}
