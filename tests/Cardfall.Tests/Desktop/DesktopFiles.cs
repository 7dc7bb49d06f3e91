using System.Diagnostics;
using Cardfall.Tests.Window;

namespace Cardfall.Tests.Desktop;

/// <summary>Runs the desktop's own tools and the installer for the tests.</summary>
internal static class DesktopFiles
{
    public const string AppId = "org.cardfall.Cardfall";

    public static string DesktopEntry => Checkout.PathOf("data/" + AppId + ".desktop");
    public static string Metainfo => Checkout.PathOf("data/" + AppId + ".metainfo.xml");

    /// <summary>
    /// A tool's path, or a skip when it is not installed; in CI (CI=true), which installs it, its absence fails.
    /// </summary>
    public static string Need(string program, string package)
    {
        string? path = GameProcess.OnPath(program);
        bool inCi = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (inCi)
            Assert.True(path != null, $"CI=true but {program} is not installed (package {package})");
        Skip.If(path == null, $"{program} is not installed (on Debian: apt-get install {package})");
        return path!;
    }

    public sealed record Result(int ExitCode, string Output);

    /// <summary>Runs a program to its end (standard output and error together), with the environment changed as given.</summary>
    public static Result Run(string program, IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutSeconds = 60)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not finish within {timeoutSeconds} s");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, output.Result + error.Result);
    }
}
