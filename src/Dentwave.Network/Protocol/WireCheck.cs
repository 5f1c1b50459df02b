namespace Dentwave.Network.Protocol;

/// <summary>The client's own check of what it is about to send, so a size or type mistake shows up at the call.</summary>
public static class WireCheck
{
    /// <summary>Null when the table can be written; otherwise why not.</summary>
    public static string? PropertyWrite(PropertyTable? table)
    {
        if (table == null) return "no properties given";
        if (table.Count > WireLimits.PropertiesPerWrite) return $"at most {WireLimits.PropertiesPerWrite} properties in one write";
        foreach (var (key, value) in table)
        {
            if (key.Length == 0 || key.Length > WireLimits.PropertyKey) return $"property keys have 1 to {WireLimits.PropertyKey} characters (\"{key}\")";
            if (!PropertyTable.IsWireValue(value)) return $"property \"{key}\" is a {value!.GetType().Name}; the network carries bool, int, float and string";
            if (value is float f && !float.IsFinite(f)) return $"property \"{key}\" is not a finite number";
            if (value is string s && s.Length > WireLimits.PropertyText) return $"property \"{key}\" has more than {WireLimits.PropertyText} characters";
        }
        return null;
    }

    /// <summary>Null when the arguments of a remote call can be sent; otherwise why not.</summary>
    public static string? CallArguments(object?[]? args)
    {
        if (args == null) return null;
        if (args.Length > WireLimits.CallArguments) return $"at most {WireLimits.CallArguments} arguments";
        foreach (var a in args)
        {
            if (!PropertyTable.IsWireValue(a)) return $"a {a!.GetType().Name} argument; the network carries bool, int, float and string";
            if (a is float f && !float.IsFinite(f)) return "an argument is not a finite number";
            if (a is string s && s.Length > WireLimits.CallText) return $"a text argument has more than {WireLimits.CallText} characters";
        }
        return null;
    }
}
