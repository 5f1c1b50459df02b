using Dentwave.Network.Server;
using LiteNetLib.Layers;

namespace Dentwave.Network.Client;

/// <summary>How a <see cref="MultiplayerClient"/> reaches its server ("the configured settings" of a connect).</summary>
public sealed class MultiplayerSettings
{
    public ServerAddress Server { get; init; } = ServerAddress.Default;
    /// <summary>
    /// When the server is a loopback address and nothing listens on its port, start a room server inside this
    /// process (through <see cref="EmbeddedServer"/>) and play on it, so that two games on one machine find each
    /// other with nothing set up. The first game to connect hosts; the others join it.
    /// </summary>
    public bool HostWhenAlone { get; init; }
    /// <summary>Starts a server on the given loopback port; null when the port is taken. The game supplies it with its rules.</summary>
    public Func<int, RoomServer?>? EmbeddedServer { get; init; }
    public ReconnectPolicy Reconnect { get; init; } = new();
    /// <summary>Seconds on a steady clock; the wall clock unless a test gives its own.</summary>
    public Func<double>? Clock { get; init; }
    /// <summary>Source of the reconnect jitter.</summary>
    public Random? Random { get; init; }
    /// <summary>Where the service writes its notes (connection trouble, refusals); the engine's log when null.</summary>
    public Action<string>? Log { get; init; }
    /// <summary>A LiteNetLib packet layer under the client (tests put loss here).</summary>
    public PacketLayerBase? PacketLayer { get; init; }
    /// <summary>No network threads: <see cref="MultiplayerClient.Poll"/> also reads the socket and sends (benchmarks with many clients).</summary>
    public bool ManualNetwork { get; init; }
    /// <summary>Connect requests sent before an attempt counts as failed, and the time between them.</summary>
    public int ConnectAttempts { get; init; } = 10;
    public int ConnectIntervalMs { get; init; } = 500;
    public int DisconnectTimeoutMs { get; init; } = 5000;
}
