using Dentwave.Engine.Core;
using Dentwave.Game.Data;
using Dentwave.Network.Client;
using Dentwave.Network.Protocol;
using Dentwave.Network.Server;

namespace Dentwave.Game.Platform;

/// <summary>
/// The game's side of the multiplayer service: the rules its room servers enforce (the networked form of every
/// catalogue car, the free-ride arena as the one race scene, rooms of five) and the client the lobby uses.
/// </summary>
public static class OnlineService
{
    /// <summary>
    /// Network views the game's scenes place, the same on every client: the room panel's (the race start), the chat's
    /// and the race scene's (the shared countdown).
    /// </summary>
    public const int RoomPanelView = 1, ChatView = 2, RaceView = 3;

    /// <summary>The game's multiplayer client; null when online play is not installed (tests of one scene).</summary>
    public static MultiplayerClient? Of(Runtime runtime) => runtime.Services.Get<MultiplayerClient>();

    public static RoomRules Rules(GameConstants constants) => RoomRules.ForGame(
        constants.vehicles.Select(v => v.templateObject + WireVocabulary.NetworkedSuffix),
        new[] { Shell.SceneTable.FreeRide },
        WireVocabulary.RoomSize);

    /// <summary>A room server for this game, standalone or embedded.</summary>
    public static RoomServerSettings ServerSettings(Action<string>? log, int maxClients = 4000) =>
        new() { Rules = Rules(GameConstants.Instance), Log = log, MaxClients = maxClients };

    /// <summary>
    /// Registers the game's client as a service pumped every frame. With no server given it looks on 127.0.0.1
    /// at the default port; on a loopback address (given or not) it hosts an embedded server there when nobody
    /// listens. Nothing touches the network until the lobby connects.
    /// </summary>
    public static MultiplayerClient Install(Runtime runtime, string? server)
    {
        var given = server != null && ServerAddress.TryParse(server, out var address) ? address : (ServerAddress?)null;
        var client = new MultiplayerClient(new MultiplayerSettings
        {
            Server = given ?? ServerAddress.Default,
            // The client hosts only on loopback, so a server named on another machine is never stood in for.
            HostWhenAlone = true,
            EmbeddedServer = port => RoomServer.StartEmbedded(ServerSettings(line => Log.Info("room server: " + line)), port, out _),
        });
        client.Install(runtime);
        // The network library prints its notes to the console, a failed bind as an error even where one is expected
        // (a second game finding the port taken by the first one's server): they go to the log as notes instead.
        LiteNetLib.NetDebug.Logger ??= new NetworkNotes();
        return client;
    }

    sealed class NetworkNotes : LiteNetLib.INetLogger
    {
        public void WriteNet(LiteNetLib.NetLogLevel level, string str, params object[] args)
        {
            var note = args.Length > 0 ? string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args) : str;
            // A failed bind comes with the exception's whole stack trace; its first line says all there is to say.
            int end = note.IndexOfAny(['\r', '\n']);
            Log.Info("network: " + (end >= 0 ? note[..end] : note));
        }
    }
}
