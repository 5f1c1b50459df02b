using BenchmarkDotNet.Running;

// The room server's load run is a measurement over real sockets and processes, not a BenchmarkDotNet job.
if (args.Length > 0 && args[0] == "--server-load") return Dentwave.Bench.ServerLoad.Run(args[1..]);
if (args.Length > 0 && args[0] == "--serve") return Dentwave.Bench.ServerLoad.Serve(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
