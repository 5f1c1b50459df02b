using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Dentwave.Network.Protocol;

/// <summary>
/// Custom properties of a room or a player: text keys to a boolean, a 32-bit integer, a 32-bit float or a string.
/// In a write, a null value removes the key. Tables the client hands out (room and player properties) are
/// read-only views of what the server confirmed; change them with SetCustomProperties.
/// </summary>
public sealed class PropertyTable : IEnumerable<KeyValuePair<string, object?>>
{
    readonly Dictionary<string, object?> entries = new(StringComparer.Ordinal);
    internal bool ReadOnly { get; init; }

    public PropertyTable() { }
    public PropertyTable(PropertyTable other) { foreach (var (k, v) in other.entries) entries[k] = v; }

    public int Count => entries.Count;
    public IEnumerable<string> Keys => entries.Keys;

    public object? this[string key]
    {
        get => entries.TryGetValue(key, out var v) ? v : null;
        set { CheckWritable(); entries[key] = value; }
    }

    public void Add(string key, object? value) { CheckWritable(); entries.Add(key, value); }
    public bool Remove(string key) { CheckWritable(); return entries.Remove(key); }
    public bool ContainsKey(string key) => entries.ContainsKey(key);
    public bool TryGetValue(string key, out object? value) => entries.TryGetValue(key, out value);

    public bool TryGetInt(string key, out int value)
    {
        if (entries.TryGetValue(key, out var v) && v is int i) { value = i; return true; }
        value = 0;
        return false;
    }

    public bool TryGetBool(string key, out bool value)
    {
        if (entries.TryGetValue(key, out var v) && v is bool b) { value = b; return true; }
        value = false;
        return false;
    }

    public bool TryGetFloat(string key, out float value)
    {
        if (entries.TryGetValue(key, out var v) && v is float f) { value = f; return true; }
        value = 0f;
        return false;
    }

    public bool TryGetString(string key, [NotNullWhen(true)] out string? value)
    {
        if (entries.TryGetValue(key, out var v) && v is string s) { value = s; return true; }
        value = null;
        return false;
    }

    /// <summary>Values the wire carries: bool, int, float, string; null only in a write, to remove a key.</summary>
    public static bool IsWireValue(object? value) => value is null or bool or int or float or string;

    /// <summary>Applies a confirmed write: null values remove their keys.</summary>
    internal void Merge(PropertyTable changes)
    {
        foreach (var (k, v) in changes.entries)
            if (v == null) entries.Remove(k); else entries[k] = v;
    }

    internal void Clear() => entries.Clear();

    void CheckWritable()
    {
        if (ReadOnly) throw new InvalidOperationException("these properties are the server's; change them with SetCustomProperties");
    }

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => entries.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => "{" + string.Join(", ", entries.Select(e => $"{e.Key}={e.Value ?? "null"}")) + "}";
}
