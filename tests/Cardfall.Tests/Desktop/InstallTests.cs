using System.Runtime.Versioning;
using Cardfall.Game.Art;

namespace Cardfall.Tests.Desktop;

/// <summary>
/// The installer end to end, into a temporary prefix with a temporary home. Its builds come after the shared
/// install's (<see cref="InstalledGame"/>), which compiles the native program once per test run, so here they
/// find it up to date.
/// </summary>
public class InstallTests
{
    private static List<string> Tree(string root) =>
        [.. Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(root, p)).Order(StringComparer.Ordinal)];

    /// <summary>
    /// A folder for PATH holding every program of this PATH but the named ones, and the given scripts in their
    /// place: this machine as one without those programs.
    /// </summary>
    [UnsupportedOSPlatform("windows")]
    private static string PathWithout(string root, string[] without, (string Name, string Script)[] scripts)
    {
        string bin = Path.Combine(root, "bin");
        Directory.CreateDirectory(bin);
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Directory.Exists(dir))
                continue;
            foreach (var program in Directory.EnumerateFiles(dir))
            {
                string name = Path.GetFileName(program), link = Path.Combine(bin, name);
                if (!without.Contains(name) && !File.Exists(link))
                    File.CreateSymbolicLink(link, program);
            }
        }
        foreach (var (name, script) in scripts)
        {
            string path = Path.Combine(bin, name);
            File.WriteAllText(path, script);
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return bin;
    }

    public static TheoryData<string, string> MissingToolchains => new()
    {
        { "compiler", "gcc" },
        { "C library", "libc6-dev" },
        { "binutils", "binutils" },
    };

    [Theory]
    [MemberData(nameof(MissingToolchains))]
    [UnsupportedOSPlatform("windows")]
    public void Without_part_of_the_C_toolchain_the_installer_names_the_package_and_changes_nothing(string missing, string package)
    {
        string tmp = Path.Combine(Path.GetTempPath(), "cardfall-toolchain-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A compiler whose link finds no C library says so as gcc does on a machine without its files.
            const string NoLibC = "#!/bin/sh\necho '/usr/bin/ld: cannot find Scrt1.o: No such file or directory' >&2\n"
                + "echo '/usr/bin/ld: cannot find -lc: No such file or directory' >&2\necho 'collect2: error: ld returned 1 exit status' >&2\nexit 1\n";
            string bin = missing switch
            {
                "compiler" => PathWithout(tmp, ["gcc", "clang"], []),
                "C library" => PathWithout(tmp, ["gcc", "clang"], [("gcc", NoLibC)]),
                _ => PathWithout(tmp, ["objcopy", "llvm-objcopy"], []),
            };
            string prefix = Path.Combine(tmp, "prefix");

            var r = DesktopFiles.Run("bash", [Checkout.PathOf("install.sh"), "--prefix", prefix], new Dictionary<string, string?> { ["PATH"] = bin });

            Assert.True(r.ExitCode == 1, r.Output);
            Assert.Contains("sudo apt-get install " + package + "\n", r.Output);
            Assert.Contains("Nothing was built or changed.", r.Output);
            Assert.DoesNotContain("Building", r.Output);
            Assert.False(Directory.Exists(prefix));
        }
        finally
        {
            try { Directory.Delete(tmp, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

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

            var env = new Dictionary<string, string?>
            {
                ["HOME"] = home,
                ["PREFIX"] = prefix,
                ["XDG_DATA_HOME"] = null,
                ["XDG_STATE_HOME"] = null,
            };
            // The builds keep this machine's home, as every other build of the checkout does: with the same NuGet
            // set-up they find the shared install's build up to date rather than restoring and compiling it anew.
            var buildEnv = env.Where(e => e.Key != "HOME").ToDictionary();
            string script = Checkout.PathOf("install.sh");
            InstalledGame.EnsureBuilt();
            for (int pass = 0; pass < 2; pass++)
            {
                var r = DesktopFiles.Run("bash", [script], buildEnv, timeoutSeconds: 600);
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

            // And in a real window, as a player starts it: the start scene to its first frame, then a clean end.
            string xvfb = DesktopFiles.Need("xvfb-run", "xvfb");
            var window = DesktopFiles.Run(xvfb, ["-a", "-s", "-screen 0 1280x720x24", exec, "--frames", "20", "--prefs", runStore], env, timeoutSeconds: 120);
            Assert.True(window.ExitCode == 0, window.Output);
            Assert.Equal("", window.Output);
            log = File.ReadAllText(Path.Combine(home, ".local", "state", "cardfall", "cardfall.log"));
            Assert.Contains("first frame of scene " + Cardfall.Game.SceneBuilders.StartSceneName + " on screen", log);
            Assert.Contains("window closed after frames 20", log);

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
