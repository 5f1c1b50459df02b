using System.Globalization;

namespace Dentwave.Network.Client;

/// <summary>Where the room server is: a host name or address and a UDP port.</summary>
public readonly record struct ServerAddress(string Host, int Port)
{
    public const int DefaultPort = 7777;

    /// <summary>The loopback address on the default port: where a game looks first when no server is given.</summary>
    public static ServerAddress Default => new("127.0.0.1", DefaultPort);

    /// <summary>Reads "HOST:PORT" ("[::1]:7777" for an IPv6 address); the port runs from 1 to 65535.</summary>
    public static bool TryParse(string? text, out ServerAddress address)
    {
        address = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535) return false;
        var host = text[..colon];
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        else if (host.Contains(':')) return false; // an IPv6 address needs its brackets
        if (host.Length == 0 || host.Any(char.IsWhiteSpace)) return false;
        address = new ServerAddress(host, port);
        return true;
    }

    public override string ToString() => (Host.Contains(':') ? $"[{Host}]" : Host) + ":" + Port.ToString(CultureInfo.InvariantCulture);
}
