using System.Numerics;
using LiteNetLib.Utils;

namespace Dentwave.Network.Protocol;

/// <summary>
/// A room as the lobby sees it: name, open and visible flags, whether it left the list, player count, maximum
/// and only its listed custom properties.
/// </summary>
public sealed record RoomListing(string Name, bool IsOpen, bool IsVisible, bool RemovedFromList, int PlayerCount, int MaxPlayers, PropertyTable ListedProperties)
{
    public void Write(NetDataWriter w)
    {
        w.Put(Name);
        w.Put((byte)((IsOpen ? 1 : 0) | (IsVisible ? 2 : 0) | (RemovedFromList ? 4 : 0)));
        w.Put((byte)PlayerCount);
        w.Put((byte)MaxPlayers);
        w.PutTable(ListedProperties);
    }

    public static bool TryRead(ref WireReader r, out RoomListing listing)
    {
        listing = null!;
        if (!r.String(WireLimits.RoomName, out var name) || !r.Byte(out var flags) || flags > 7
            || !r.Byte(out var count) || !r.Byte(out var max) || !r.Table(WireLimits.ListedKeys, out var props)) return false;
        listing = new RoomListing(name, (flags & 1) != 0, (flags & 2) != 0, (flags & 4) != 0, count, max, props);
        return true;
    }
}

/// <summary>A networked object as every client of the room learns it: who made it, from which resource, where.</summary>
public sealed record ObjectRecord(int ViewId, int OwnerActor, string ResourceName, string SceneName, Vector3 Position, Quaternion Rotation, byte Group)
{
    public void Write(NetDataWriter w)
    {
        w.Put(ViewId);
        w.Put(OwnerActor);
        WriteBody(w, ResourceName, SceneName, Position, Rotation, Group);
    }

    /// <summary>The part a client sends when it instantiates (the server adds the owner).</summary>
    public static void WriteBody(NetDataWriter w, string resource, string scene, Vector3 position, Quaternion rotation, byte group)
    {
        w.Put(resource);
        w.Put(scene);
        w.Put(position);
        w.Put(rotation);
        w.Put(group);
    }

    public static bool TryRead(ref WireReader r, out ObjectRecord record)
    {
        record = null!;
        if (!r.Int(out var viewId) || !r.Int(out var owner)) return false;
        if (!TryReadBody(ref r, out var resource, out var scene, out var position, out var rotation, out var group)) return false;
        record = new ObjectRecord(viewId, owner, resource, scene, position, rotation, group);
        return true;
    }

    public static bool TryReadBody(ref WireReader r, out string resource, out string scene, out Vector3 position, out Quaternion rotation, out byte group)
    {
        position = default; rotation = Quaternion.Identity; group = 0; scene = "";
        return r.String(WireLimits.ResourceName, out resource) && resource.Length > 0
            && r.String(WireLimits.SceneName, out scene)
            && r.Vector3(out position) && r.Quaternion(out rotation) && r.Byte(out group);
    }
}

/// <summary>
/// One state of a networked object, sent by its owner about 20 times a second: the sender's clock in seconds,
/// pose, velocities and up to <see cref="WireLimits.StateExtra"/> bytes the game defines (hit points, inputs).
/// </summary>
public struct ObjectState
{
    public double Time;
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;
    public byte[]? Extra;

    public readonly void Write(NetDataWriter w, int viewId)
    {
        w.Put(viewId);
        w.Put(Time);
        w.Put(Position);
        w.Put(Rotation);
        w.Put(Velocity);
        w.Put(AngularVelocity);
        var extra = Extra ?? Array.Empty<byte>();
        w.Put((byte)extra.Length);
        w.Put(extra);
    }

    public static bool TryRead(ref WireReader r, out int viewId, out ObjectState state)
    {
        state = default;
        if (!r.Int(out viewId) || !r.Double(out state.Time) || !r.Vector3(out state.Position) || !r.Quaternion(out state.Rotation)
            || !r.Vector3(out state.Velocity) || !r.Vector3(out state.AngularVelocity) || !r.Byte(out var n) || n > WireLimits.StateExtra || r.Remaining != n)
            return false;
        state.Extra = n == 0 ? Array.Empty<byte>() : r.Rest.ToArray();
        return true;
    }
}
