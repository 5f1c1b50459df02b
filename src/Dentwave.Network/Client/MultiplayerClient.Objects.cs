using System.Numerics;
using Dentwave.Engine.Core;
using Dentwave.Network.Protocol;
using LiteNetLib;

namespace Dentwave.Network.Client;

public sealed partial class MultiplayerClient
{
    readonly Dictionary<int, NetworkObject> objects = new();
    readonly Dictionary<int, NetworkView> views = new();
    int lastViewNumber;

    /// <summary>The room's networked objects by view id, this client's own included.</summary>
    public IReadOnlyDictionary<int, NetworkObject> Objects => objects;

    /// <summary>
    /// Creates the named resource here at once and on every other client of the room, driven by this client, and
    /// returns the new scene object (null when not in a room or there is no such resource). The server takes only
    /// the game's networked resources and one live object per player: a second one replaces the first everywhere.
    /// The object carries a <see cref="NetworkView"/> that sends its state 20 times a second.
    /// </summary>
    public SceneObject? Instantiate(string resourceName, Vector3 position, Quaternion rotation, byte group = 0) =>
        InstantiateObject(resourceName, position, rotation, group)?.Instance;

    /// <summary>As <see cref="Instantiate"/>, returning the networked object (which also exists without a running game).</summary>
    public NetworkObject? InstantiateObject(string resourceName, Vector3 position, Quaternion rotation, byte group = 0)
    {
        if (!InRoom || !IsConnected || resourceName.Length is 0 or > WireLimits.ResourceName) return null;
        if (!float.IsFinite(position.X + position.Y + position.Z) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W)) return null;
        int viewId = FreeViewId();
        if (viewId == 0) { log("No free view id for another networked object"); return null; }
        var scene = runtime?.Scenes.ActiveName ?? "";
        var record = new ObjectRecord(viewId, LocalPlayer.ActorNumber, resourceName, scene, position, Quaternion.Normalize(rotation), group);
        var obj = new NetworkObject(record, isMine: true);
        if (runtime != null)
        {
            if (!runtime.Resources.Has(resourceName)) { log($"There is no resource named '{resourceName}' to instantiate"); return null; }
            Materialize(obj);
        }
        objects[viewId] = obj;
        Begin(ClientMessage.Instantiate).Put(viewId);
        ObjectRecord.WriteBody(w, resourceName, scene, record.Position, record.Rotation, group);
        Send();
        return obj;
    }

    int FreeViewId()
    {
        int actor = LocalPlayer.ActorNumber;
        for (int i = 0; i < WireLimits.ViewIdsPerActor - 1; i++)
        {
            lastViewNumber = lastViewNumber % (WireLimits.ViewIdsPerActor - 1) + 1;
            int id = actor * WireLimits.ViewIdsPerActor + lastViewNumber;
            if (!objects.ContainsKey(id)) return id;
        }
        return 0;
    }

    /// <summary>Removes one of this client's networked objects here and on every client of the room.</summary>
    public bool Destroy(NetworkObject obj)
    {
        if (!obj.IsMine || !objects.Remove(obj.ViewId)) return false;
        if (obj.Instance is { IsDestroyed: false } instance) runtime?.Destroy(instance);
        Begin(ClientMessage.Destroy).Put(obj.ViewId);
        Send();
        return true;
    }

    /// <summary>Sends one state of an object this client owns to the room (its view does this by itself 20 times a second).</summary>
    public bool SendState(int viewId, in ObjectState state)
    {
        if (peer == null || State != ClientState.Connected || !objects.TryGetValue(viewId, out var o) || !o.IsMine) return false;
        if (state.Extra is { Length: > WireLimits.StateExtra }) return false;
        Begin(ClientMessage.ObjectState);
        state.Write(w, viewId);
        peer.Send(w, Channels.FirstState, DeliveryMethod.Sequenced);
        flushNeeded = true;
        return true;
    }

    internal void Register(NetworkView view)
    {
        if (views.TryGetValue(view.viewId, out var other) && other != view && !other.IsDestroyed)
            log($"Two network views use the id {view.viewId} ('{other.Name}' and '{view.Name}'); the newer one takes the calls");
        views[view.viewId] = view;
    }

    /// <summary>The live view of that id; a scene's view made before the service was installed is found by looking.</summary>
    NetworkView? FindView(int viewId)
    {
        if (views.TryGetValue(viewId, out var view) && !view.IsDestroyed) return view;
        view = runtime?.FindComponents<NetworkView>(includeInactive: true).FirstOrDefault(v => v.viewId == viewId && !v.IsDestroyed);
        if (view != null) views[viewId] = view;
        return view;
    }

    internal void Unregister(NetworkView view)
    {
        if (views.TryGetValue(view.viewId, out var v) && v == view) views.Remove(view.viewId);
        // The owner's object went with its scene (or was destroyed by the game): it goes from the room too.
        if (view.Object is { IsMine: true } mine && objects.TryGetValue(mine.ViewId, out var o) && o == mine)
        {
            objects.Remove(mine.ViewId);
            Begin(ClientMessage.Destroy).Put(mine.ViewId);
            Send();
        }
    }

    bool OnInstantiated(ref WireReader r)
    {
        if (!ObjectRecord.TryRead(ref r, out var record)) return false;
        if (CurrentRoom == null) return true;
        AddRemoteObject(record);
        return true;
    }

    void AddRemoteObject(ObjectRecord record)
    {
        if (record.OwnerActor == LocalPlayer.ActorNumber) return; // our own, already here
        if (objects.TryGetValue(record.ViewId, out var old)) RemoveObject(old);
        var obj = new NetworkObject(record, isMine: false);
        objects[record.ViewId] = obj;
        if (runtime != null && (obj.SceneName.Length == 0 || obj.SceneName == runtime.Scenes.ActiveName)) Materialize(obj);
        Raise(ObjectInstantiated, obj);
    }

    /// <summary>Makes the object's scene object from its resource and binds its view.</summary>
    void Materialize(NetworkObject obj)
    {
        if (obj.Materialized || runtime == null) return;
        obj.Materialized = true;
        var instance = runtime.Resources.Instantiate(obj.ResourceName, obj.Position, obj.Rotation);
        if (instance == null) { log($"Cannot make the networked object '{obj.ResourceName}': this game has no such resource"); return; }
        var view = instance.GetComponent<NetworkView>() ?? instance.AddComponent<NetworkView>();
        obj.Instance = instance;
        obj.View = view;
        view.Bind(obj, this);
        if (obj.LastState is { } state) view.ReceiveState(state, clock());
    }

    void OnSceneLoaded(string name, int buildIndex)
    {
        pausedForSceneLoad = false;
        foreach (var o in objects.Values.ToArray())
            if (!o.IsMine && !o.Materialized && (o.SceneName.Length == 0 || o.SceneName == name)) Materialize(o);
    }

    bool OnDestroyed(ref WireReader r)
    {
        if (!r.Int(out var viewId)) return false;
        if (objects.TryGetValue(viewId, out var o)) RemoveObject(o);
        return true;
    }

    void RemoveObject(NetworkObject o)
    {
        objects.Remove(o.ViewId);
        if (o.Instance is { IsDestroyed: false } instance)
        {
            if (o.View != null) o.View.Object = null; // gone from the room already: its destruction sends nothing
            runtime?.Destroy(instance);
        }
        Raise(ObjectDestroyed, o);
    }

    bool OnObjectState(ref WireReader r)
    {
        if (!ObjectState.TryRead(ref r, out var viewId, out var state)) return false;
        if (!objects.TryGetValue(viewId, out var o) || o.IsMine) return true;
        if (o.LastState is { } last && state.Time <= last.Time) return true; // an older state overtaken on the way
        o.LastState = state;
        var now = clock();
        if (o.View is { IsDestroyed: false } view) view.ReceiveState(state, now);
        Raise(ObjectStateReceived, o, state);
        return true;
    }
}
