/*
 * Sends the command line to one of the bench's probes or to BenchmarkDotNet. A first word that
 * matches exactly, case included, runs its probe with the remaining arguments and returns the
 * probe's exit code; otherwise BenchmarkSwitcher gets the arguments whole.
 */
using BenchmarkDotNet.Running;
using OrbitMerge.Bench;

if (args.Length > 0 && args[0] == "frame") return FrameProbe.Run(args[1..]);
if (args.Length > 0 && args[0] == "flight") return FlightProbe.Run(args[1..]);
if (args.Length > 0 && args[0] == "kill") return KillProbe.Run(args[1..]);
if (args.Length > 0 && args[0] == "field") return FieldWriter.Run(args[1..]);
if (args.Length > 0 && args[0] == "app") return AppFrameProbe.Run(args[1..]);
if (args.Length > 0 && args[0] == "blackhole") return BlackHoleProbe.Run(args[1..]);
if (args.Length > 0 && args[0] == "holepath") return HolePathProbe.Run(args[1..]);
if (args.Length > 0 && args[0] == "physics-ref") return PhysicsReferenceProbe.Run(args[1..]);
if (args.Length > 0 && args[0] == "census") return PhysicsCensusProbe.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
