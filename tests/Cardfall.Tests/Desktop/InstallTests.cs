using System.Runtime.Versioning;
using Cardfall.Game.Art;

namespace Cardfall.Tests.Desktop;

/// <summary>
/// The installer end to end, into a temporary prefix with a temporary home: it publishes the game (tens of
/// seconds), so this is the one test that does.
/// </summary>
public class InstallTests
{
    private static List<string> Tree(string root) =>
        [.. Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(root, p)).Order(StringComparer.Ordinal)];

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void Install_twice_start_from_the_menu_entry_and_uninstall_leaves_the_prefix_as_it_was_and_the_records_alone()
    {
        string tmp = Path.Combine(Path.GetTempPath(), "cardfall-install-" + Guid.NewGuid().ToString("N"));
        string home = Path.Combine(tmp, "home"), prefix = Path.Combine(tmp, "prefix");
        try
        {
            // A player's records, and someone else's entry in the prefix, both there before.
            string store = Path.Combine(home, ".local", "share", "cardfall", "prefs.txt");
            Directory.CreateDirectory(Path.GetDirectoryName(store)!);
            File.WriteAllText(store, "RecordRunMax=12\n");
            Directory.CreateDirectory(Path.Combine(prefix, "share", "applications"));
            File.WriteAllText(Path.Combine(prefix, "share", "applications", "other.desktop"), "[Desktop Entry]\n");
            var before = Tree(prefix);

            string realHome = Environment.GetEnvironmentVariable("HOME") ?? "/root";
            var env = new Dictionary<string, string?>
            {
                ["HOME"] = home,
                ["PREFIX"] = prefix,
                ["XDG_DATA_HOME"] = null,
                ["XDG_STATE_HOME"] = null,
                // The build keeps using this machine's package cache and tool state, not the empty home's.
                ["NUGET_PACKAGES"] = Environment.GetEnvironmentVariable("NUGET_PACKAGES") ?? Path.Combine(realHome, ".nuget", "packages"),
                ["DOTNET_CLI_HOME"] = realHome,
            };
            string script = Checkout.PathOf("install.sh");
            for (int pass = 0; pass < 2; pass++)
            {
                var r = DesktopFiles.Run("bash", [script], env, timeoutSeconds: 600);
                Assert.True(r.ExitCode == 0, r.Output);
                Assert.Contains("Installed Cardfall ", r.Output);
            }

            string launcher = Path.Combine(prefix, "bin", "cardfall");
            Assert.True(File.GetUnixFileMode(launcher).HasFlag(UnixFileMode.UserExecute));
            string entry = Path.Combine(prefix, "share", "applications", DesktopFiles.AppId + ".desktop");
            string exec = File.ReadLines(entry).Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
            Assert.Equal(launcher, exec);
            if (Cardfall.Tests.Window.GameProcess.OnPath("desktop-file-validate") is { } validate)
            {
                var v = DesktopFiles.Run(validate, [entry]);
                Assert.True(v.ExitCode == 0 && v.Output.Trim() == "", v.Output);
            }
            foreach (int size in IconArt.Sizes)
            {
                string icon = Path.Combine(prefix, "share", "icons", "hicolor", $"{size}x{size}", "apps", "cardfall.png");
                Assert.Equal(File.ReadAllBytes(Checkout.PathOf(IconArt.ThemePath(size))), File.ReadAllBytes(icon));
            }
            Assert.True(File.Exists(Path.Combine(prefix, "share", "metainfo", DesktopFiles.AppId + ".metainfo.xml")));

            // The menu entry's command runs the installed program with the arguments given.
            var version = DesktopFiles.Run(exec, ["--version"], env);
            Assert.Equal(0, version.ExitCode);
            Assert.Equal(BuildInfo.Describe(), version.Output.Trim());
            string runStore = Path.Combine(tmp, "run-prefs.txt");
            var run = DesktopFiles.Run(exec, ["--headless", "--frames", "30", "--prefs", runStore], env);
            Assert.True(run.ExitCode == 0, run.Output);
            string log = File.ReadAllText(Path.Combine(home, ".local", "state", "cardfall", "cardfall.log"));
            Assert.Contains(BuildInfo.Describe() + " starting", log);
            Assert.Contains("headless run ended after frames 30", log);

            var un = DesktopFiles.Run("bash", [script, "--uninstall"], env);
            Assert.True(un.ExitCode == 0, un.Output);
            Assert.Equal(before, Tree(prefix));
            Assert.Equal("RecordRunMax=12\n", File.ReadAllText(store));
        }
        finally
        {
            try { Directory.Delete(tmp, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
