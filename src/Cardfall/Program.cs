using Cardfall;

var parsed = CommandLine.Parse(args);
if (!parsed.ShouldRun)
{
    Console.Out.Write(parsed.Output);
    Console.Error.Write(parsed.Error);
    return parsed.ExitCode;
}
return Launcher.Run(parsed.Options!);
