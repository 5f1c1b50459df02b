/*
 * Loads a UDP game server running in a child process with many simulated clients in this one, and
 * compares it with a plain relay. Run repeats Measure for both server kinds at each player count
 * and prints medians. Measure starts Serve in the child, waits for its "ready" line, then takes a
 * swarm through Prepare, a warm-up Drive, Reset and the timed Drive, in that order. Send times
 * travel inside the messages as Stopwatch seconds, which works because senders and receivers share
 * this process's clock. The drive threads share the sent counter, while latencies are kept in one
 * list per thread.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using Dentwave.Network.Client;
using Dentwave.Network.Protocol;
using Dentwave.Network.Server;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Dentwave.Bench;

/// <summary>
/// The room server under load, in its own process as it runs for real: simulated players in rooms of five, each
/// sending its car's state 20 times a second, relayed to the four others. Reports the server's share of one core
/// (from /proc), the one-way latency from a state's send to its arrival, and losses, for growing player counts.
/// The baseline, in the same run and on the same machine, is a bare LiteNetLib server doing the same relay with no
/// protocol, rooms or rights: what the network library alone costs.
///
///     dotnet run -c Release --project bench/Dentwave.Bench -- --server-load [--players 500,1000,2000] [--seconds 10] [--rounds 3]
/// </summary>
static class ServerLoad
{
    /// <summary>
    /// Player i belongs to room i / RoomSize, and each state is expected to arrive RoomSize - 1 = 4
    /// times. The loss figure therefore presumes full rooms, that is, player counts divisible by 5.
    /// </summary>
    const int RoomSize = 5, Rate = 20;

    public static int Run(string[] args)
    {
        var counts = new[] { 500, 1000, 1500, 2000 };
        double seconds = 10;
        int rounds = 3;
        for (int i = 0; i < args.Length; i++)
        {
            // The ++i takes the next argument as the option's value and steps past it, so an
            // option must be followed by one. Unknown arguments are skipped.
            if (args[i] == "--players") counts = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            else if (args[i] == "--seconds") seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--rounds") rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
        }
        Console.WriteLine($"{Environment.ProcessorCount} cores; rooms of {RoomSize}, {Rate} states a second each, {seconds:0} s measured per run, median of {rounds} round(s)");
        var results = new Dictionary<(string, int), List<Result>>();
        // Both kinds run back to back at each player count, so a slow change in the machine's load
        // touches them alike.
        for (int round = 0; round < rounds; round++)
            foreach (var n in counts)
                foreach (var kind in new[] { "relay", "room" })
                {
                    var r = Measure(kind, n, seconds);
                    Console.WriteLine($"  round {round + 1}: {Label(kind)} {n} players: cpu {r.Cpu:P0}, one-way {r.Median:0.00} ms median, {r.P99:0.00} ms p99, lost {r.Lost:P2}{(r.Note.Length > 0 ? " (" + r.Note + ")" : "")}");
                    (results.TryGetValue((kind, n), out var list) ? list : results[(kind, n)] = new List<Result>()).Add(r);
                }
        Console.WriteLine();
        Console.WriteLine("server           players  cpu (1 core)  one-way median  p99        lost     added latency");
        foreach (var n in counts)
        {
            // Takes the middle of the sorted rounds: index 1 of 3, and the larger value of 2. Each
            // column is sorted by itself, so one row can mix figures from different rounds.
            double Med(string kind, Func<Result, double> f) { var v = results[(kind, n)].Select(f).OrderBy(x => x).ToList(); return v[v.Count / 2]; }
            foreach (var kind in new[] { "relay", "room" })
                Console.WriteLine($"{Label(kind),-16} {n,7}  {Med(kind, r => r.Cpu),10:P0}    {Med(kind, r => r.Median),8:0.00} ms  {Med(kind, r => r.P99),7:0.00} ms  {Med(kind, r => r.Lost),6:P2}" +
                    (kind == "room" ? $"   {Med("room", r => r.Median) - Med("relay", r => r.Median),6:+0.00;-0.00} ms" : ""));
        }
        return 0;
    }

    static string Label(string kind) => kind == "room" ? "Dentwave room" : "bare LiteNetLib";

    /// <summary>
    /// Cpu is a share of one core (1.0 is one core fully busy), Median and P99 are milliseconds,
    /// Lost runs from 0 to 1. Note is what the child printed after "ready", empty for the relay.
    /// </summary>
    readonly record struct Result(double Cpu, double Median, double P99, double Lost, string Note);

    /// <summary>The child process: serves on the port until its parent closes stdin.</summary>
    public static int Serve(string[] args)
    {
        // Expects the kind first and the port second, without the --serve flag that Measure puts
        // before them.
        var kind = args[0];
        int port = int.Parse(args[1], CultureInfo.InvariantCulture);
        using var stop = new CancellationTokenSource();
        // ReadToEnd returns only when the parent's end of the pipe closes, which also happens if
        // the parent dies, so the child does not outlive it. As a background thread it cannot keep
        // the process alive when the server fails to start.
        var watcher = new Thread(() => { Console.In.ReadToEnd(); stop.Cancel(); }) { IsBackground = true };
        watcher.Start();
        if (kind == "room")
        {
            // The car name is the one RoomSwarm.Prepare spawns; change both together.
            var server = new RoomServer(new RoomServerSettings { Rules = RoomRules.ForGame(new[] { "car1tovanZirnel" }, new[] { "freeride" }) });
            if (!server.Start(IPAddress.Loopback, port, out var error)) { Console.Error.WriteLine(error); return 1; }
            // Measure takes the first line of standard output as the start signal, so nothing may
            // be printed there earlier, and this only once the port is being served.
            Console.WriteLine("ready");
            server.Run(stop.Token);
            var c = server.Counters;
            Console.WriteLine($"server: {c.MessagesIn} in, {c.MessagesOut} out, {c.Refused} refused or dropped");
        }
        else
        {
            var relay = new BareRelay();
            if (!relay.Start(port)) return 1;
            Console.WriteLine("ready");
            relay.Run(stop.Token);
        }
        return 0;
    }

    static Result Measure(string kind, int players, double seconds)
    {
        int port = FreePort();
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the process path is dotnet itself, which needs the assembly as its
        // first argument; a native executable does not.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(ServerLoad).Assembly.Location);
        foreach (var a in new[] { "--serve", kind, port.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        using var child = Process.Start(psi)!;
        try
        {
            // Blocks until the child speaks; a child that exits early gives null and ends up here
            // as well.
            if (child.StandardOutput.ReadLine() != "ready") throw new InvalidOperationException("the server did not start");
            using var swarm = kind == "room" ? (ISwarm)new RoomSwarm(port, players) : new RelaySwarm(port, players);
            swarm.Prepare();
            swarm.Drive(TimeSpan.FromSeconds(2)); // warm up
            // Drops the warm-up's samples and sent count, so that both restart together for the
            // timed run.
            swarm.Reset();
            var cpuBefore = CpuSeconds(child.Id);
            var sw = Stopwatch.StartNew();
            swarm.Drive(TimeSpan.FromSeconds(seconds));
            // Processor seconds over wall seconds: 3 s used in 10 s gives 0.3. Several busy
            // threads can take it above 1.
            var cpu = (CpuSeconds(child.Id) - cpuBefore) / sw.Elapsed.TotalSeconds;
            var lat = swarm.Latencies();
            lat.Sort();
            // Picks by rank from the sorted list: with 1000 samples, 0.99 gives index 990. The Min
            // keeps the index inside the list, and no samples give NaN.
            double At(double q) => lat.Count == 0 ? double.NaN : lat[(int)Math.Min(lat.Count - 1, q * lat.Count)];
            // 500 players for 10 s send about 100,000 states, so 400,000 arrivals are expected;
            // 396,000 would be a loss of 1%. Warm-up states arriving after Reset can push arrivals
            // above the expected number, hence the floor at 0 below.
            var expected = swarm.Sent * (RoomSize - 1);
            // Closing stdin must come before ReadToEnd: the child ends only on that signal, and
            // its output ends only when it exits.
            child.StandardInput.Close();
            var note = child.StandardOutput.ReadToEnd().Trim();
            return new Result(cpu, At(0.5), At(0.99), expected == 0 ? 0 : Math.Max(0, 1 - (double)lat.Count / expected), note);
        }
        finally
        {
            // After an exception this is the child's first stop signal; after a normal run the
            // second Close does nothing. A child still running ten seconds later is killed.
            child.StandardInput.Close();
            if (!child.WaitForExit(10_000)) child.Kill();
        }
    }

    static double CpuSeconds(int pid)
    {
        // utime and stime, fields 14 and 15, after the command name in parentheses.
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name may itself hold spaces or parentheses, so the split starts after the
        // last one. Index 0 is then field 3, which puts fields 14 and 15 at 11 and 12.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // The kernel reports these in clock ticks, taken as 100 a second, so the result moves in
        // steps of 10 ms.
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    /// <summary>
    /// Binding to port 0 makes the system choose an unused port; disposing the probe on return
    /// releases it for the child to bind.
    /// </summary>
    static int FreePort()
    {
        using var probe = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Monotonic seconds from an arbitrary start: only differences between two readings mean
    /// anything.
    /// </summary>
    static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    interface ISwarm : IDisposable
    {
        void Prepare();
        void Drive(TimeSpan span);
        void Reset();
        long Sent { get; }
        List<double> Latencies();
    }

    /// <summary>Players driven by a few threads, each owning a share of them; states go out at 20 Hz per player.</summary>
    abstract class Swarm<TPlayer> : ISwarm
    {
        protected readonly List<TPlayer> Players = new();
        readonly List<double>[] latencies;
        long sent;
        /// <summary>
        /// Half the cores, leaving the rest to the server, but at least 2 and at most 8 threads: 4
        /// cores give 2, 32 give 8.
        /// </summary>
        readonly int threads = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);

        protected Swarm() { latencies = Enumerable.Range(0, threads).Select(_ => new List<double>()).ToArray(); }

        public long Sent => Interlocked.Read(ref sent);
        public abstract void Prepare();
        protected abstract void Pump(TPlayer p);
        protected abstract void SendState(TPlayer p, double now);
        /// <summary>
        /// Appends without a lock, which relies on receive handlers running inside Pump, on the
        /// thread that owns the player. The factor turns seconds into milliseconds.
        /// </summary>
        protected void Record(int thread, double sentAt) => latencies[thread].Add((Now() - sentAt) * 1000);
        /// <summary>
        /// Drive shares out players by this same rule, so the index a handler passes to Record is
        /// that of the thread pumping its player.
        /// </summary>
        protected int ThreadOf(int player) => player % threads;

        public void Reset()
        {
            foreach (var l in latencies) lock (l) l.Clear();
            Interlocked.Exchange(ref sent, 0);
        }

        public List<double> Latencies() => latencies.SelectMany(l => { lock (l) return l.ToArray(); }).ToList();

        /// <summary>
        /// Blocks until all workers have joined, so between drives no thread touches the players or
        /// the lists.
        /// </summary>
        public void Drive(TimeSpan span)
        {
            var end = Now() + span.TotalSeconds;
            var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
            {
                var mine = Players.Where((_, i) => ThreadOf(i) == t).ToList();
                // Spreads first sends over one 50 ms period: 125 players on a thread start 0.4 ms
                // apart instead of in one burst.
                var next = mine.Select((_, i) => Now() + i * (1.0 / Rate) / Math.Max(1, mine.Count)).ToArray();
                while (Now() < end)
                {
                    // One reading serves the whole pass, so a state's latency includes the time
                    // the pass took to reach its sender, as well as the receiver's wait to be
                    // pumped.
                    var now = Now();
                    for (int i = 0; i < mine.Count; i++)
                    {
                        Pump(mine[i]);
                        // Advancing next by a fixed period, not from now, keeps the average at 20
                        // a second: a late player catches up by one state per pass.
                        if (now >= next[i]) { SendState(mine[i], now); Interlocked.Increment(ref sent); next[i] += 1.0 / Rate; }
                    }
                    Thread.Sleep(1);
                }
            })).ToList();
            foreach (var w in workers) w.Start();
            foreach (var w in workers) w.Join();
        }

        public abstract void Dispose();

        /// <summary>Pumps every player until the condition holds for all of them.</summary>
        protected void PumpUntil(Func<TPlayer, bool> condition, string what)
        {
            var sw = Stopwatch.StartNew();
            while (!Players.All(condition))
            {
                if (sw.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("waited a minute for " + what);
                // Players that already meet the condition are pumped too, since the others may
                // depend on their traffic.
                foreach (var p in Players) Pump(p);
                Thread.Sleep(1);
            }
        }
    }

    sealed class RoomSwarm : Swarm<RoomSwarm.Player>
    {
        public sealed class Player
        {
            public MultiplayerClient Client = null!;
            public NetworkObject? Car;
            public int Index;
        }

        readonly int port, count;
        public RoomSwarm(int port, int count) { this.port = port; this.count = count; }

        public override void Prepare()
        {
            for (int i = 0; i < count; i++)
            {
                var p = new Player { Index = i, Client = new MultiplayerClient(new MultiplayerSettings { Server = new ServerAddress("127.0.0.1", port), ManualNetwork = true, Log = _ => { } }) { NickName = "p" + i } };
                int thread = ThreadOf(i);
                // The time is the sender's own Now(), carried through the server unchanged in the
                // state.
                p.Client.ObjectStateReceived += (_, s) => Record(thread, s.Time);
                Players.Add(p);
            }
            foreach (var p in Players) p.Client.ConnectUsingSettings();
            PumpUntil(p => p.Client.IsConnected, "connections");
            // Every fifth player creates its room, and the others join only after all creators are
            // inside, so the names they ask for exist.
            foreach (var p in Players.Where(p => p.Index % RoomSize == 0)) p.Client.CreateRoom("room " + p.Index / RoomSize);
            PumpUntil(p => p.Index % RoomSize != 0 || p.Client.InRoom, "rooms");
            foreach (var p in Players.Where(p => p.Index % RoomSize != 0)) p.Client.JoinRoom("room " + p.Index / RoomSize);
            PumpUntil(p => p.Client.InRoom, "joins");
            foreach (var p in Players) p.Car = p.Client.InstantiateObject("car1tovanZirnel", Vector3.Zero, Quaternion.Identity);
            // Waits until each player sees every car of its room. The last room may be short: with
            // 12 players, player 10 expects min(5, 12 - 10) = 2.
            PumpUntil(p => p.Client.Objects.Count == Math.Min(RoomSize, count - p.Index / RoomSize * RoomSize), "cars");
        }

        protected override void Pump(Player p) => p.Client.Poll();

        protected override void SendState(Player p, double now) =>
            p.Client.SendState(p.Car!.ViewId, new ObjectState { Time = now, Position = new Vector3(p.Index, 0, (float)now), Rotation = Quaternion.Identity, Extra = new byte[8] });

        public override void Dispose() { foreach (var p in Players) p.Client.Dispose(); }
    }

    /// <summary>Bare LiteNetLib clients sending a message of the size of a car state.</summary>
    sealed class RelaySwarm : Swarm<RelaySwarm.Player>
    {
        public sealed class Player
        {
            public NetManager Net = null!;
            public NetPeer? Peer;
            public readonly NetDataWriter Writer = new();
        }

        readonly int port, count;
        public RelaySwarm(int port, int count) { this.port = port; this.count = count; }

        public override void Prepare()
        {
            for (int i = 0; i < count; i++)
            {
                var p = new Player();
                var listener = new EventBasedNetListener();
                int thread = ThreadOf(i);
                // Reads the send time, which SendState must therefore write first.
                listener.NetworkReceiveEvent += (_, r, _, _) => Record(thread, r.GetDouble());
                p.Net = new NetManager(listener) { AutoRecycle = true, ChannelsCount = Channels.Count, IPv6Enabled = false };
                // Manual mode starts no library threads: receiving and timers advance only when
                // Pump is called.
                p.Net.StartInManualMode(0);
                var hello = new NetDataWriter();
                // The group number goes in the connect request, where BareRelay reads it back:
                // player 7 asks for group 1.
                hello.Put(i / RoomSize);
                p.Peer = p.Net.Connect(new IPEndPoint(IPAddress.Loopback, port), hello);
                Players.Add(p);
            }
            PumpUntil(p => p.Peer!.ConnectionState == ConnectionState.Connected, "connections");
        }

        protected override void Pump(Player p)
        {
            p.Net.PollEvents();
            p.Net.ManualUpdate(1);
        }

        protected override void SendState(Player p, double now)
        {
            p.Writer.Reset();
            p.Writer.Put(now);
            // Zeros fill the message up to the 74 bytes of a state; the time has already taken 8,
            // leaving 66.
            p.Writer.Put(new byte[WireSizeOfState - 8]);
            // Sequenced delivery does not resend lost packets and drops late ones, so both show up
            // as losses.
            p.Peer!.Send(p.Writer, Channels.FirstState, DeliveryMethod.Sequenced);
        }

        // opcode, view id, time, pose, velocities, 8 extra bytes: what the room server relays per state.
        const int WireSizeOfState = 1 + 4 + 8 + 12 + 16 + 12 + 12 + 1 + 8;

        public override void Dispose() { foreach (var p in Players) p.Net.Stop(); }
    }

    /// <summary>LiteNetLib alone, in the room server's loop: each message goes to the other members of its sender's group of five.</summary>
    sealed class BareRelay
    {
        readonly EventBasedNetListener listener = new();
        readonly NetManager net;
        /// <summary>
        /// Filled and read only in callbacks that PollEvents raises on Run's thread, so it needs no
        /// lock; the shared writer relies on the same.
        /// </summary>
        readonly Dictionary<int, List<NetPeer>> groups = new();
        readonly NetDataWriter w = new();

        public BareRelay()
        {
            net = new NetManager(listener) { AutoRecycle = true, ChannelsCount = Channels.Count, IPv6Enabled = false };
            listener.ConnectionRequestEvent += r =>
            {
                // The client names its group of five in its connect request.
                if (!r.Data.TryGetInt(out var group)) { r.Reject(); return; }
                var peer = r.Accept();
                if (peer == null) return;
                // The tag leads the receive handler straight to the sender's group.
                peer.Tag = group;
                if (!groups.TryGetValue(group, out var members)) groups[group] = members = new List<NetPeer>();
                members.Add(peer);
            };
            listener.NetworkReceiveEvent += (from, reader, channel, method) =>
            {
                w.Reset();
                // Copies just the unread payload, since the raw buffer also holds the packet's
                // header.
                w.Put(reader.RawData, reader.Position, reader.AvailableBytes);
                foreach (var m in groups[(int)from.Tag!])
                    if (m != from) m.Send(w, channel, DeliveryMethod.Sequenced);
            };
        }

        public bool Start(int port) => net.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6None, port);

        public void Run(CancellationToken token)
        {
            var clock = Stopwatch.StartNew();
            long last = 0;
            while (!token.IsCancellationRequested)
            {
                net.PollEvents();
                long ms = clock.ElapsedMilliseconds;
                // Passes the time really elapsed since the last turn, because a turn lasts longer
                // than its 1 ms sleep when there is much to relay.
                net.ManualUpdate(ms - last);
                last = ms;
                Thread.Sleep(1);
            }
            net.Stop();
        }
    }
}
