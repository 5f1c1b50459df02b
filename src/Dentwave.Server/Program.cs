/*
 * Reads the options, starts a RoomServer and runs it on the main thread until a signal cancels it.
 * A bad option ends the process before a socket is bound. Ctrl+C and SIGTERM only cancel a shared
 * token; the server's loop then ends and says goodbye to the clients on its own thread. The exit
 * code is 0 after help or a normal stop, 1 when the settings or the bind fail, and 2 for a bad
 * option.
 */
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Dentwave.Game.Data;
using Dentwave.Game.Platform;
using Dentwave.Network.Client;
using Dentwave.Network.Server;

// The standalone room server, for a LAN or a hosted box: the same server the game embeds when it plays alone.
const string Usage = """
    usage: Dentwave.Server [options]
      --port N          UDP port to listen on (default 7777)
      --bind ADDRESS    address to listen on (default 0.0.0.0, every interface; 127.0.0.1 for this machine only)
      --max-clients N   connections the server takes (default 4000)
      --help            show this text
    Stops cleanly on Ctrl+C (or SIGTERM), telling every client the server is shutting down.
    """;

int port = ServerAddress.DefaultPort, maxClients = 4000;
var bind = IPAddress.Any;
for (int i = 0; i < args.Length; i++)
{
    // Moves i past the value it takes, so the loop does not read it as an option: for "--port
    // 8000", i goes from 0 to 1 and the loop resumes at 2. With nothing left it gives null, which
    // the parsers below refuse.
    string? Value() => i + 1 < args.Length ? args[++i] : null;
    switch (args[i])
    {
        case "--help" or "-h":
            Console.WriteLine(Usage);
            return 0;
        case "--port":
            // NumberStyles.None takes digits only, so a sign or a space is refused.
            if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535) return Fail("--port needs a number from 1 to 65535");
            break;
        case "--bind":
            if (!IPAddress.TryParse(Value(), out var address)) return Fail("--bind needs an IP address (0.0.0.0 for every interface)");
            bind = address;
            break;
        case "--max-clients":
            if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out maxClients) || maxClients < 1) return Fail("--max-clients needs a whole number of at least 1");
            break;
        default:
            return Fail($"unknown option '{args[i]}' (try --help)");
    }
}

RoomServerSettings settings;
try { settings = OnlineService.ServerSettings(Say, maxClients); }
catch (CatalogueException e)
{
    Console.Error.WriteLine($"Dentwave.Server: {e.Message}");
    return 1;
}

using var server = new RoomServer(settings);
if (!server.Start(bind, port, out var error))
{
    Console.Error.WriteLine($"Dentwave.Server: {error}");
    return 1;
}

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true; // let the loop end and say goodbye to the clients
    Say("stopping (Ctrl+C)");
    stop.Cancel();
};
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
{
    // Holds off the default handling, which would end the process before Run could shut down.
    context.Cancel = true;
    Say("stopping (SIGTERM)");
    stop.Cancel();
});
// Fires on a pool thread while Run holds this one, so it reads only the counters.
using var status = new Timer(_ => Say($"{server.Counters.Clients} clients, {server.Counters.Rooms} rooms"), null, TimeSpan.FromMinutes(1), TimeSpan.FromMinutes(1));
server.Run(stop.Token);
return 0;

static void Say(string line) => Console.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss} {line}");

static int Fail(string message)
{
    Console.Error.WriteLine($"Dentwave.Server: {message}");
    return 2;
}
