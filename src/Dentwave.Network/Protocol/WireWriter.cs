using System.Numerics;
using LiteNetLib.Utils;

namespace Dentwave.Network.Protocol;

/// <summary>Writes the composite values of the protocol into a LiteNetLib writer; <see cref="WireReader"/> reads them back.</summary>
public static class WireWriter
{
    public static void Put(this NetDataWriter w, Vector3 v) { w.Put(v.X); w.Put(v.Y); w.Put(v.Z); }
    public static void Put(this NetDataWriter w, Quaternion q) { w.Put(q.X); w.Put(q.Y); w.Put(q.Z); w.Put(q.W); }

    public static void PutValue(this NetDataWriter w, object? value)
    {
        switch (value)
        {
            case null: w.Put((byte)WireType.Null); break;
            case bool b: w.Put((byte)WireType.Bool); w.Put(b); break;
            case int i: w.Put((byte)WireType.Int); w.Put(i); break;
            case float f: w.Put((byte)WireType.Float); w.Put(f); break;
            case string s: w.Put((byte)WireType.String); w.Put(s); break;
            default: throw new ArgumentException($"a {value.GetType().Name} cannot cross the network (bool, int, float or string)");
        }
    }

    public static void PutTable(this NetDataWriter w, PropertyTable table)
    {
        w.Put((byte)table.Count);
        foreach (var (key, value) in table)
        {
            w.Put(key);
            w.PutValue(value);
        }
    }

    /// <summary>Only the given keys of the table, in that order (the lobby sees a room's listed properties only).</summary>
    public static void PutTable(this NetDataWriter w, PropertyTable table, IReadOnlyList<string> onlyKeys)
    {
        int count = 0;
        foreach (var k in onlyKeys) if (table.ContainsKey(k)) count++;
        w.Put((byte)count);
        foreach (var k in onlyKeys)
        {
            if (!table.TryGetValue(k, out var v)) continue;
            w.Put(k);
            w.PutValue(v);
        }
    }
}
