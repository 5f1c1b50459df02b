namespace Dentwave.Network.Protocol;

/// <summary>Names (nick names, room names) as both sides store them, so a name compares equal on every client.</summary>
public static class WireText
{
    /// <summary>
    /// Control characters become spaces (they would break rows and log lines) and the name is cut to max
    /// characters without splitting a surrogate pair. Everything else, spaces and emoji included, is kept.
    /// </summary>
    public static string CleanName(string? name, int max)
    {
        if (string.IsNullOrEmpty(name)) return "";
        int length = name.Length;
        if (length > max)
        {
            length = max;
            if (char.IsHighSurrogate(name[length - 1])) length--;
        }
        bool clean = length == name.Length;
        for (int i = 0; i < length && clean; i++) clean = !char.IsControl(name[i]);
        if (clean) return name;
        var chars = name.ToCharArray(0, length);
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = ' ';
        return new string(chars);
    }

    /// <summary>A client's text for a log line: quoted, control characters escaped, cut short.</summary>
    public static string ForLog(string? text, int max = 40)
    {
        if (text == null) return "\"\"";
        var cut = text.Length > max ? text[..max] + "…" : text;
        var sb = new System.Text.StringBuilder(cut.Length + 2).Append('"');
        foreach (var c in cut)
        {
            if (c == '"' || c == '\\') sb.Append('\\').Append(c);
            else if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.Append('"').ToString();
    }
}
