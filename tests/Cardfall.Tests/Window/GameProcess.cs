using System.Diagnostics;

namespace Cardfall.Tests.Window;

/// <summary>Which build of the game a process test runs.</summary>
public enum GameBuild
{
    /// <summary>The plain build beside the tests, run by dotnet as `dotnet run` does.</summary>
    Plain,

    /// <summary>The native program that ./install.sh installs, started through its launcher.</summary>
    Installed,
}

/// <summary>Runs the built game as its own process, with its log and store in a fresh temporary folder.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly GameBuild _build;

    public GameProcess(GameBuild build = GameBuild.Plain)
    {
        _build = build;
        Folder = Path.Combine(Path.GetTempPath(), "cardfall-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    public string PathIn(string name) => Path.Combine(Folder, name);

    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>The game's entry assembly beside its fonts and native libraries.</summary>
    public static string GameDll()
    {
        string here = AppContext.BaseDirectory;
        if (File.Exists(Path.Combine(here, "cardfall.runtimeconfig.json")) && Directory.Exists(Path.Combine(here, "fonts")))
            return Path.Combine(here, "cardfall.dll");
        // Otherwise the game's own output folder, in the same configuration as this test build.
        var dir = new DirectoryInfo(here);
        string config = dir.Parent?.Name ?? "Debug";
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Cardfall.slnx")))
            dir = dir.Parent;
        if (dir == null)
            throw new FileNotFoundException("cannot find the repository root above " + here);
        string dll = Path.Combine(dir.FullName, "src", "Cardfall", "bin", config, "net10.0", "cardfall.dll");
        if (!File.Exists(dll))
            throw new FileNotFoundException("the game is not built", dll);
        return dll;
    }

    /// <summary>The program, and the arguments before the game's own, that start this build.</summary>
    public static IReadOnlyList<string> Command(GameBuild build) =>
        build == GameBuild.Installed ? [Desktop.InstalledGame.Launcher] : ["dotnet", GameDll()];

    public IReadOnlyList<string> Command() => Command(_build);

    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string? OnPath(string program)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (d.Length == 0) continue;
            string p = Path.Combine(d, program);
            if (File.Exists(p))
                return p;
        }
        return null;
    }

    /// <summary>Runs the game with arguments; under xvfb-run with a screen of that size when one is given.</summary>
    public Result Run(IEnumerable<string> args, (int W, int H)? virtualScreen = null, IDictionary<string, string?>? env = null, int timeoutSeconds = 240)
    {
        var psi = StartInfo(args, virtualScreen, env);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not finish within {timeoutSeconds} s: {string.Join(' ', psi.ArgumentList)}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts the game and leaves it running; the caller ends it.</summary>
    public Process Start(IEnumerable<string> args, IDictionary<string, string?>? env = null) => Process.Start(StartInfo(args, null, env))!;

    /// <summary>The game's log so far ("" before it is written).</summary>
    public string LogText()
    {
        try
        {
            using var s = new FileStream(PathIn(Path.Combine("state", "cardfall", "cardfall.log")), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(s).ReadToEnd();
        }
        catch (IOException)
        {
            return "";
        }
    }

    private ProcessStartInfo StartInfo(IEnumerable<string> args, (int W, int H)? virtualScreen, IDictionary<string, string?>? env)
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Folder,
        };
        var command = Command();
        if (virtualScreen is (int w, int h))
        {
            psi.FileName = OnPath("xvfb-run") ?? "xvfb-run";
            foreach (var a in new[] { "-a", "-s", $"-screen 0 {w}x{h}x24" })
                psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(command[0]);
        }
        else
        {
            psi.FileName = command[0];
        }
        foreach (var a in command.Skip(1))
            psi.ArgumentList.Add(a);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_STATE_HOME"] = PathIn("state");
        psi.Environment["XDG_DATA_HOME"] = PathIn("data");
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        return psi;
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
