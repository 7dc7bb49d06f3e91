/*
 * Runs the game as a child process against awkward stores, logs and output paths, and judges it by
 * its exit code, its output and the files it leaves. Tests share no state, since xUnit makes a new
 * instance for each and so a new GameProcess with its own folder. Most tests use a run that ends
 * by itself, while the lock tests keep a first process alive with StartHolding, which polls the
 * log through LogSays until the store is open. RunAs starts the same command under another user id
 * for the permission tests. The class at the end inherits the tests and repeats them on the
 * installed build.
 */
using System.Diagnostics;
using System.Runtime.Versioning;

namespace Cardfall.Tests.Window;

/// <summary>The store and the output paths as the game's own process meets them.</summary>
public class StoreProcessTests : IDisposable
{
    private readonly GameProcess _game;

    public StoreProcessTests()
        : this(GameBuild.Plain)
    {
    }

    /// <summary>
    /// Protected, so that xUnit still finds a single public constructor to call while a derived
    /// class can pick another build.
    /// </summary>
    protected StoreProcessTests(GameBuild build) => _game = new GameProcess(build);

    public void Dispose()
    {
        _game.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// A refusal must be the first thing on standard error, so not even a warning may come before
    /// it. The last two checks rule out an unhandled exception, whose stack frames .NET prints on
    /// lines starting with "   at ".
    /// </summary>
    private static void AssertRefused(GameProcess.Result r, string says)
    {
        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith("cardfall: ", r.Error);
        Assert.Contains(says, r.Error);
        Assert.DoesNotContain("Exception", r.Error);
        Assert.DoesNotContain("   at ", r.Error);
    }

    [Theory]
    [InlineData("empty", "path is empty")]
    [InlineData("device", "is a device")]
    [InlineData("fifo", "FIFO")]
    [InlineData("folder", "is a folder")]
    public void A_store_path_that_is_no_file_is_refused_with_2(string kind, string says)
    {
        string path = kind switch
        {
            "empty" => "",
            "device" => "/dev/null",
            "folder" => _game.Folder,
            _ => _game.PathIn("fifo"),
        };
        // A plain open of a FIFO waits for a process at its other end, and none comes here, so a
        // run that opened the path that way would hang instead of answering.
        if (kind == "fifo")
            Process.Start("mkfifo", path)!.WaitForExit();

        var r = _game.Run(["--headless", "--frames", "3", "--prefs", path], timeoutSeconds: 60);

        AssertRefused(r, says);
    }

    [Theory]
    [InlineData("folder", "is a folder")]
    [InlineData("under a file", "cannot be written")]
    public void A_screenshot_path_that_cannot_be_written_is_refused_before_the_run(string kind, string says)
    {
        string blocker = _game.PathIn("blocker");
        File.WriteAllText(blocker, "");
        // A path below a regular file cannot be created by any user, root included, so this case
        // does not depend on who runs the tests.
        string path = kind == "folder" ? _game.Folder : Path.Combine(blocker, "shot.png");

        var r = _game.Run(["--frames", "3", "--screenshot", path, "--prefs", _game.PathIn("prefs.txt")], timeoutSeconds: 60);

        AssertRefused(r, says);
        Assert.Equal("", File.ReadAllText(blocker));
    }

    /// <summary>
    /// False also while the log or its folder does not exist yet, since both of those errors are
    /// IOExceptions; that lets StartHolding poll from the moment the process starts.
    /// </summary>
    private bool LogSays(string text)
    {
        string log = Path.Combine(_game.Folder, "state", "cardfall", "cardfall.log");
        try
        {
            // Sharing for writing as well lets the log be read while the game is still writing it.
            using var s = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(s).ReadToEnd().Contains(text);
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// Starts a run without --frames, so it goes on until the caller ends it, and returns only once
    /// the log names the store. Without that wait a second run could reach the store first and the
    /// wrong process would be refused.
    /// </summary>
    private Process StartHolding(string prefs, IDictionary<string, string?>? env = null)
    {
        var first = _game.Start(["--headless", "--prefs", prefs], env);
        var sw = Stopwatch.StartNew();
        while (!LogSays("preference file: " + prefs))
        {
            if (first.HasExited)
                Assert.Fail("the first run ended early: " + first.StandardError.ReadToEnd());
            Assert.True(sw.Elapsed.TotalSeconds < 60, "the first run did not open its store");
            Thread.Sleep(50);
        }
        return first;
    }

    [Fact]
    public void A_second_run_on_one_store_is_refused_a_stop_signal_ends_the_first_cleanly_and_a_killed_run_blocks_nothing()
    {
        string prefs = _game.PathIn("prefs.txt");
        File.WriteAllText(prefs, "# cardfall preferences v1\ni\tRecordRunMax\t50\n");

        using (var first = StartHolding(prefs))
        {
            var second = _game.Run(["--headless", "--frames", "3", "--prefs", prefs], timeoutSeconds: 60);
            AssertRefused(second, "already running with the preference file " + prefs);
            Assert.Contains("--prefs", second.Error);

            // Process.Kill would send SIGKILL, which a process cannot handle, so the kill command
            // sends SIGTERM to test an orderly end with exit code 0.
            Process.Start("kill", ["-TERM", first.Id.ToString()])!.WaitForExit();
            Assert.True(first.WaitForExit(30000), "a stop signal did not end the run");
            Assert.Equal(0, first.ExitCode);
        }
        Assert.True(LogSays("headless run ended"));

        using (var killed = StartHolding(prefs))
        {
            // No clean-up code runs after this kill, so the run below succeeds only if the lock
            // dies with its holder.
            killed.Kill();
            killed.WaitForExit();
        }
        var after = _game.Run(["--headless", "--frames", "3", "--prefs", prefs], timeoutSeconds: 60);
        Assert.True(after.ExitCode == 0, after.Error);
        Assert.Contains("i\tRecordRunMax\t50\n", File.ReadAllText(prefs));
    }

    [Fact]
    public void The_built_in_player_leaves_the_player_s_store_untouched_and_says_so_first()
    {
        string store = Path.Combine(_game.Folder, "data", "cardfall", "prefs.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(store)!);
        const string records = "# cardfall preferences v1\ni\tRecordRunMax\t2\ni\tRecordScore_0\t50\n";
        // Known records are written first so that any change by the run shows in the comparison at
        // the end; the "game 2: " line proves that games were really played.
        File.WriteAllText(store, records);

        var r = _game.Run(["--headless", "--autoplay", "--games", "2", "--level", "1", "--seed", "7"], timeoutSeconds: 120);

        Assert.True(r.ExitCode == 0, r.Error);
        var lines = r.Output.Split('\n');
        Assert.StartsWith("autoplay: records are kept in memory", lines[0]);
        Assert.Contains(lines, l => l.StartsWith("game 2: "));
        Assert.Equal(records, File.ReadAllText(store));
    }

    // The runtime's own file locking can be turned off from the environment; the store's lock cannot.
    [Fact]
    public void The_lock_holds_with_the_runtime_s_file_locking_turned_off()
    {
        string prefs = _game.PathIn("prefs.txt");
        // Given to both runs, so the refusal cannot come from the runtime's file locking on either
        // side.
        var off = new Dictionary<string, string?> { ["DOTNET_SYSTEM_IO_DISABLEFILELOCKING"] = "1" };
        using var first = StartHolding(prefs, off);
        try
        {
            var second = _game.Run(["--headless", "--frames", "3", "--prefs", prefs], env: off, timeoutSeconds: 60);
            AssertRefused(second, "already running");
        }
        finally
        {
            // Disposing a Process does not end it, so the holder is killed here even when an
            // assertion above fails.
            first.Kill();
            first.WaitForExit();
        }
    }

    // What once blocked the start for ever: a FIFO as the log, or as a response file named on the command line.
    [Theory]
    [InlineData("log")]
    [InlineData("at-argument")]
    public void A_fifo_in_the_way_does_not_block_the_start(string where)
    {
        string fifo = where == "log" ? Path.Combine(_game.Folder, "state", "cardfall", "cardfall.log") : _game.PathIn("fifo");
        Directory.CreateDirectory(Path.GetDirectoryName(fifo)!);
        Process.Start("mkfifo", fifo)!.WaitForExit();
        // The two cases end differently: a FIFO as the log only costs the run its log, while one
        // named as a response file is refused.
        string[] args = where == "log" ? ["--headless", "--frames", "3", "--prefs", _game.PathIn("p.txt")] : ["@" + fifo];

        var r = _game.Run(args, timeoutSeconds: 60);

        if (where == "log")
        {
            Assert.True(r.ExitCode == 0, r.Error);
            Assert.Contains("no log is kept: " + fifo + " is not a regular file", r.Error);
        }
        else
        {
            AssertRefused(r, "@" + fifo);
        }
    }

    [Theory]
    [InlineData("LevelMini")]
    [InlineData("LevelPreview")]
    public void The_built_in_player_refuses_a_scene_it_cannot_play(string scene)
    {
        var r = _game.Run(["--headless", "--autoplay", "--games", "2", "--scene", scene], timeoutSeconds: 60);
        AssertRefused(r, "cannot play --scene " + scene);
    }

    /// <summary>
    /// Also false for root when setpriv is missing, so the tests that need RunAs are then skipped.
    /// </summary>
    private static bool IsRoot => Environment.UserName == "root" && GameProcess.OnPath("setpriv") != null;

    /// <summary>Runs the game as another user (from root): one with no account entry, or nobody.</summary>
    private GameProcess.Result RunAs(string user, string[] args, params (string, string?)[] env)
    {
        var psi = new ProcessStartInfo("setpriv") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _game.Folder };
        // The number serves as both user and group id, and the supplementary groups are dropped so
        // that none of root's access remains through them.
        foreach (var a in new[] { "--reuid=" + user, "--regid=" + user, "--clear-groups", "env" })
            psi.ArgumentList.Add(a);
        // env takes its options before its assignments, so the removals come first: ("HOME", null)
        // becomes "-u HOME", and ("XDG_DATA_HOME", "relative") then becomes
        // "XDG_DATA_HOME=relative".
        foreach (var (k, v) in env.Where(e => e.Item2 == null))
        {
            psi.ArgumentList.Add("-u");
            psi.ArgumentList.Add(k);
        }
        foreach (var (k, v) in env.Where(e => e.Item2 != null))
            psi.ArgumentList.Add(k + "=" + v);
        foreach (var a in _game.Command())
            psi.ArgumentList.Add(a);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs; otherwise it could block on a full pipe
        // and never exit.
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120000), "the run did not end");
        return new GameProcess.Result(p.ExitCode, o.Result, e.Result);
    }

    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public void With_no_home_anywhere_the_run_says_so_and_exits_2_instead_of_using_the_working_folder()
    {
        Skip.IfNot(IsRoot, "needs a user with no account entry, which only root can become");
        // Open to everyone, so the other user could write here and the empty folder at the end
        // means the run chose not to.
        new DirectoryInfo(_game.Folder).UnixFileMode = (UnixFileMode)0x1FF;   // 0777
        var r = RunAs("54321", ["--headless", "--frames", "3"], ("HOME", null), ("XDG_DATA_HOME", "relative"), ("XDG_STATE_HOME", null), ("DOTNET_CLI_HOME", "/tmp"));
        AssertRefused(r, "no home folder");
        Assert.Empty(Directory.GetFileSystemEntries(_game.Folder));
    }

    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public void A_store_the_player_cannot_write_is_never_replaced_even_in_a_folder_the_player_owns()
    {
        Skip.IfNot(IsRoot, "needs a second user, which only root can become");
        string dir = _game.PathIn("nobodys");
        Directory.CreateDirectory(dir);
        string prefs = Path.Combine(dir, "prefs.txt");
        const string records = "# cardfall preferences v1\ni\tRecordRunMax\t3\n";
        File.WriteAllText(prefs, records);
        File.SetUnixFileMode(prefs, (UnixFileMode)0x124);   // 0444, root's
        new DirectoryInfo(_game.Folder).UnixFileMode = (UnixFileMode)0x1FF;
        // Owning the folder lets user 65534 rename or delete the file in it despite the file's
        // read-only mode, so replacing the store would succeed if the game tried it.
        Process.Start("chown", ["65534", dir])!.WaitForExit();
        // Holds the last write time in ticks, which would give away a rewrite even with the same
        // text.
        long inode = new FileInfo(prefs).LastWriteTimeUtc.Ticks;

        var r = RunAs("65534", ["--headless", "--autoplay", "--player", "greedy", "--games", "12", "--level", "1", "--seed", "3", "--prefs", prefs],
            ("HOME", dir), ("XDG_STATE_HOME", dir), ("DOTNET_CLI_HOME", dir));

        Assert.True(r.ExitCode == 0, r.Error);
        Assert.Contains("not writable for this user", r.Error);
        Assert.Contains(": level 1 won", r.Output);   // wins were there to be written
        Assert.Equal(records, File.ReadAllText(prefs));
        Assert.Equal(inode, new FileInfo(prefs).LastWriteTimeUtc.Ticks);
    }
}

/// <summary>The same stores and paths met by the native program as ./install.sh installs it.</summary>
public sealed class InstalledStoreProcessTests : StoreProcessTests
{
    public InstalledStoreProcessTests()
        : base(GameBuild.Installed)
    {
    }
}
