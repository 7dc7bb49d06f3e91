using Cardfall;
using Cardfall.Host;
using Cardfall.Platform.Linux;

// The display is checked, and the GL driver loaded, while the rest of the start-up goes on.
DisplayProbe.StartEarly(args);
StartClock.Mark();
var parsed = CommandLine.Parse(args);
if (!parsed.ShouldRun)
{
    Console.Out.Write(parsed.Output);
    Console.Error.Write(parsed.Error);
    return parsed.ExitCode;
}
return Launcher.Run(parsed.Options!);
