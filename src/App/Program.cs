using OrbitMerge.App;

var parsed = AppCommandLine.Parse(args, Console.Out, Console.Error);
if (parsed.Options is null) return parsed.ExitCode;
return AppRunner.Run(parsed.Options, Console.Error);
