namespace Cardfall.Tests.Desktop;

/// <summary>
/// The game as a player installs it: ./install.sh into a temporary prefix, once per test run, shared by every test
/// that runs the installed (native) program, and removed when the run ends. The install builds in the checkout's
/// own Release folders, so no two builds may run there at once: a test that runs install.sh itself waits for this
/// one first (<see cref="EnsureBuilt"/>), and its builds then only find everything up to date.
/// </summary>
internal static class InstalledGame
{
    private static readonly Lazy<string> _launcher = new(Install, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The installed launcher, prefix/bin/cardfall (installing it on first use).</summary>
    public static string Launcher => _launcher.Value;

    /// <summary>Waits until the shared install is made; afterwards a build of the checkout finds nothing to do.</summary>
    public static void EnsureBuilt() => _ = _launcher.Value;

    private static string Install()
    {
        string root = Path.Combine(Path.GetTempPath(), "cardfall-installed-" + Guid.NewGuid().ToString("N"));
        string prefix = Path.Combine(root, "prefix");
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        var r = DesktopFiles.Run("bash", [Checkout.PathOf("install.sh"), "--prefix", prefix], timeoutSeconds: 900);
        Assert.True(r.ExitCode == 0, "./install.sh failed:\n" + r.Output);
        string launcher = Path.Combine(prefix, "bin", "cardfall");
        Assert.True(File.Exists(launcher), "./install.sh made no launcher:\n" + r.Output);
        return launcher;
    }
}
