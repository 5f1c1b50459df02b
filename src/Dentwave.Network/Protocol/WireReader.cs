using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Dentwave.Network.Protocol;

/// <summary>
/// Reads one message without ever throwing: every read reports whether the bytes were there and made sense, so a
/// short, long or garbled message is refused as a whole. The layout is the one <see cref="WireWriter"/> writes
/// (little-endian numbers, strings as a 16-bit length + 1 followed by UTF-8, as LiteNetLib writes them).
/// </summary>
public ref struct WireReader
{
    static readonly UTF8Encoding Utf8 = new(false, false);
    readonly ReadOnlySpan<byte> data;
    int position;

    public WireReader(ReadOnlySpan<byte> data) { this.data = data; position = 0; }

    public readonly int Remaining => data.Length - position;
    public readonly bool AtEnd => position == data.Length;
    public readonly ReadOnlySpan<byte> Rest => data[position..];

    public bool Byte(out byte value)
    {
        if (Remaining < 1) { value = 0; return false; }
        value = data[position++];
        return true;
    }

    /// <summary>Only 0 and 1 are booleans; anything else is garbage.</summary>
    public bool Bool(out bool value)
    {
        value = false;
        if (!Byte(out var b) || b > 1) return false;
        value = b == 1;
        return true;
    }

    public bool UShort(out ushort value)
    {
        if (Remaining < 2) { value = 0; return false; }
        value = BinaryPrimitives.ReadUInt16LittleEndian(data[position..]);
        position += 2;
        return true;
    }

    public bool Int(out int value)
    {
        if (Remaining < 4) { value = 0; return false; }
        value = BinaryPrimitives.ReadInt32LittleEndian(data[position..]);
        position += 4;
        return true;
    }

    /// <summary>A finite float; NaN and infinities are refused because they would poison physics downstream.</summary>
    public bool Float(out float value)
    {
        if (Remaining < 4) { value = 0; return false; }
        value = BinaryPrimitives.ReadSingleLittleEndian(data[position..]);
        position += 4;
        return float.IsFinite(value);
    }

    public bool Double(out double value)
    {
        if (Remaining < 8) { value = 0; return false; }
        value = BinaryPrimitives.ReadDoubleLittleEndian(data[position..]);
        position += 8;
        return double.IsFinite(value);
    }

    /// <summary>A string of at most maxChars UTF-16 characters; invalid UTF-8 becomes replacement characters.</summary>
    public bool String(int maxChars, out string value)
    {
        value = "";
        if (!UShort(out var size)) return false;
        if (size == 0) return true;
        int bytes = size - 1;
        if (bytes > Remaining || bytes > maxChars * 3) return false;
        value = Utf8.GetString(data.Slice(position, bytes));
        position += bytes;
        return value.Length <= maxChars;
    }

    public bool Vector3(out Vector3 value)
    {
        value = default;
        if (!Float(out var x) || !Float(out var y) || !Float(out var z)) return false;
        value = new Vector3(x, y, z);
        return MathF.Abs(x) <= WireLimits.Coordinate && MathF.Abs(y) <= WireLimits.Coordinate && MathF.Abs(z) <= WireLimits.Coordinate;
    }

    /// <summary>A rotation: four finite components not all near zero, normalised.</summary>
    public bool Quaternion(out Quaternion value)
    {
        value = System.Numerics.Quaternion.Identity;
        if (!Float(out var x) || !Float(out var y) || !Float(out var z) || !Float(out var w)) return false;
        var q = new Quaternion(x, y, z, w);
        var length = q.Length();
        if (!(length > 1e-3f) || !float.IsFinite(length)) return false;
        value = System.Numerics.Quaternion.Normalize(q);
        return true;
    }

    /// <summary>One property or argument value (see <see cref="PropertyTable.IsWireValue"/>).</summary>
    public bool Value(int maxText, out object? value)
    {
        value = null;
        if (!Byte(out var type)) return false;
        switch ((WireType)type)
        {
            case WireType.Null: return true;
            case WireType.Bool: { if (!Bool(out var b)) return false; value = b; return true; }
            case WireType.Int: { if (!Int(out var i)) return false; value = i; return true; }
            case WireType.Float: { if (!Float(out var f)) return false; value = f; return true; }
            case WireType.String: { if (!String(maxText, out var s)) return false; value = s; return true; }
            default: return false;
        }
    }

    /// <summary>A property table of at most maxEntries distinct, non-empty keys.</summary>
    public bool Table(int maxEntries, out PropertyTable table)
    {
        table = new PropertyTable();
        if (!Byte(out var count) || count > maxEntries) return false;
        for (int i = 0; i < count; i++)
        {
            if (!String(WireLimits.PropertyKey, out var key) || key.Length == 0 || table.ContainsKey(key)) return false;
            if (!Value(WireLimits.PropertyText, out var value)) return false;
            table[key] = value;
        }
        return true;
    }
}

/// <summary>Type tags of property and argument values.</summary>
public enum WireType : byte { Null = 0, Bool = 1, Int = 2, Float = 3, String = 4 }
