using BenchmarkDotNet.Running;
using OrbitMerge.Bench;

if (args.Length > 0 && args[0] == "frame") return FrameProbe.Run(args[1..]);
if (args.Length > 0 && args[0] == "flight") return FlightProbe.Run(args[1..]);
if (args.Length > 0 && args[0] == "kill") return KillProbe.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
