using OrbitMerge.App;
using OrbitMerge.Services.Storage;

// The settings store and the analytics file open in the first milliseconds of a run; the
// SQLite library loads meanwhile, while the command line is read.
SqliteFiles.StartWarmUp();

if (args.Length > 0 && args[0] == AnalyticsCommand.Name) return AnalyticsCommand.Run(args[1..], Console.Out, Console.Error);
var parsed = AppCommandLine.Parse(args, Console.Out, Console.Error);
if (parsed.Options is null) return parsed.ExitCode;
return AppRunner.Run(parsed.Options, Console.Error);
