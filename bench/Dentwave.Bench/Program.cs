using BenchmarkDotNet.Running;

// The room server's load run is a measurement over real sockets and processes, not a BenchmarkDotNet job.
if (args.Length > 0 && args[0] == "--server-load") return Dentwave.Bench.ServerLoad.Run(args[1..]);
if (args.Length > 0 && args[0] == "--serve") return Dentwave.Bench.ServerLoad.Serve(args[1..]);
// The quality levels' drawing cost, the cases taking turns in one window.
if (args is ["--quality-rounds", var n] && int.TryParse(n, out var rounds) && rounds > 0)
{
    Dentwave.Bench.QualityRounds.Run(rounds);
    return 0;
}
// The arenas' look: sky, ground detail and picture sizes, taken away in turns in one window.
if (args is ["--look-rounds", var m] && int.TryParse(m, out var lookRounds) && lookRounds > 0)
{
    Dentwave.Bench.LookRounds.Run(lookRounds);
    return 0;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
