using System.Diagnostics;

namespace Cardfall.Tests.Window;

/// <summary>The store and the output paths as the game's own process meets them.</summary>
public sealed class StoreProcessTests : IDisposable
{
    private readonly GameProcess _game = new();

    public void Dispose() => _game.Dispose();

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
        string path = kind == "folder" ? _game.Folder : Path.Combine(blocker, "shot.png");

        var r = _game.Run(["--frames", "3", "--screenshot", path, "--prefs", _game.PathIn("prefs.txt")], timeoutSeconds: 60);

        AssertRefused(r, says);
        Assert.Equal("", File.ReadAllText(blocker));
    }

    private bool LogSays(string text)
    {
        string log = Path.Combine(_game.Folder, "state", "cardfall", "cardfall.log");
        try
        {
            using var s = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(s).ReadToEnd().Contains(text);
        }
        catch (IOException)
        {
            return false;
        }
    }

    private Process StartHolding(string prefs)
    {
        var first = _game.Start(["--headless", "--prefs", prefs]);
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

            Process.Start("kill", ["-TERM", first.Id.ToString()])!.WaitForExit();
            Assert.True(first.WaitForExit(30000), "a stop signal did not end the run");
            Assert.Equal(0, first.ExitCode);
        }
        Assert.True(LogSays("headless run ended"));

        using (var killed = StartHolding(prefs))
        {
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
        File.WriteAllText(store, records);

        var r = _game.Run(["--headless", "--autoplay", "--games", "2", "--level", "1", "--seed", "7"], timeoutSeconds: 120);

        Assert.True(r.ExitCode == 0, r.Error);
        var lines = r.Output.Split('\n');
        Assert.StartsWith("autoplay: records are kept in memory", lines[0]);
        Assert.Contains(lines, l => l.StartsWith("game 2: "));
        Assert.Equal(records, File.ReadAllText(store));
    }
}
