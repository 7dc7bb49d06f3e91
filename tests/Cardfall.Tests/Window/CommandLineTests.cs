/*
 * Checks how command lines are parsed, first in this process through CommandLine.Parse and then by
 * starting the game itself through GameProcess. A parse result says whether to run, and carries
 * the options or else an exit code with text for the output or error stream. The rows in
 * BadCommandLines serve twice: against the parser alone, and in InstalledCommandLineTests, where
 * the native program has to match the parser's answer. GameProcessTests holds the process cases,
 * and InstalledGameProcessTests inherits them and changes only the build they start.
 */
namespace Cardfall.Tests.Window;

public sealed class CommandLineTests
{
    /// <summary>
    /// Each row is one whole argument array. Several sit just past an accepted value: level 211 is
    /// refused while 210 passes in Every_option_reaches_the_launch_options, and a click at frame 0
    /// or at x -1 is refused although x 0 is allowed. A row added here also runs against the
    /// installed program.
    /// </summary>
    public static TheoryData<string[]> BadCommandLines => new()
    {
        new[] { "--level", "0" },
        new[] { "--level", "211" },
        new[] { "--level", "one" },
        new[] { "--level" },
        new[] { "--size", "12x" },
        new[] { "--size", "1280" },
        new[] { "--size", "0x720" },
        new[] { "--size", "-5x10" },
        new[] { "--frames", "0" },
        new[] { "--games", "0" },
        new[] { "--seed", "1.5" },
        new[] { "--lang", "" },
        new[] { "--no-such-option" },
        new[] { "stray" },
        new[] { "--screenshot", "a.png" },
        new[] { "--headless", "--frames", "3", "--screenshot", "a.png" },
        new[] { "--frames", "3", "--changed-only", "whole.png" },
        new[] { "--frames", "3", "--screenshot", "a.png", "--changed-only" },
        new[] { "--scene" },
        new[] { "--scene", "" },
        new[] { "--scene", "maingame" },
        new[] { "--level", "3", "--scene", "LevelClassic" },
        new[] { "--player", "Greedy" },
        new[] { "--player" },
        new[] { "--click", "0:10,10" },
        new[] { "--click", "5:10" },
        new[] { "--click", "5:-1,10" },
        new[] { "--click", "5,10,10" },
        new[] { "@args" },
        new[] { "@/" },
        new[] { "--autoplay", "--scene", "LevelMini" },
        new[] { "--autoplay", "--scene", "LevelPreview" },
    };

    // "@name" is a value like any other: no file is read in its place (a FIFO there would block the start).
    [Fact]
    public void An_at_sign_names_no_file_to_be_read()
    {
        // The file has to exist and hold plausible arguments: if it were read, "--scene" would
        // receive MainGame, a known scene, and the refusal expected below would not come.
        string file = Path.Combine(Path.GetTempPath(), "cardfall-at-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "MainGame\n--level\n3\n");
        try
        {
            // The path is only stored, so it has to come back with its "@" still in front.
            var prefs = CommandLine.Parse(["--prefs", "@" + file]);
            Assert.True(prefs.ShouldRun, prefs.Error);
            Assert.Equal("@" + file, prefs.Options!.PrefsPath);

            var scene = CommandLine.Parse(["--scene", "@" + file]);
            Assert.Equal(2, scene.ExitCode);
            Assert.Contains("no scene is named '@" + file + "'", scene.Error);

            var alone = CommandLine.Parse(["@" + file]);
            Assert.Equal(2, alone.ExitCode);
            Assert.Null(alone.Options);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData("missing/deeper/")]
    [InlineData("missing/")]
    public void A_refused_screenshot_path_leaves_no_folder_made(string name)
    {
        // Both names end in a slash, which Path.Combine keeps, so the path can only mean a folder
        // even though nothing exists there yet.
        string root = Directory.CreateTempSubdirectory("cardfall-shot").FullName;
        try
        {
            Assert.Contains("is a folder", CommandLine.ScreenshotPathProblem(Path.Combine(root, name)));
            // This has to come before the accepted path below, because that call does create its
            // parent folder and the root would no longer be empty.
            Assert.Empty(Directory.GetFileSystemEntries(root));
            Assert.Null(CommandLine.ScreenshotPathProblem(Path.Combine(root, "made", "shot.png")));
            Assert.True(Directory.Exists(Path.Combine(root, "made")));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_option_or_value_prints_the_usage_and_exits_with_2(string[] args)
    {
        var r = CommandLine.Parse(args);

        Assert.False(r.ShouldRun);
        Assert.Equal(2, r.ExitCode);
        // The error text opens with the reason and the usage follows in the same string; standard
        // output stays empty, so a script reading it gets nothing.
        Assert.StartsWith("cardfall: ", r.Error);
        Assert.Contains("Usage: cardfall [options]", r.Error);
        Assert.Equal("", r.Output);
    }

    [Fact]
    public void Help_lists_every_option_on_standard_output()
    {
        var r = CommandLine.Parse(["--help"]);

        Assert.False(r.ShouldRun);
        Assert.Equal(0, r.ExitCode);
        Assert.Equal("", r.Error);
        foreach (var name in new[] { "--level N", "--size WxH", "--fullscreen", "--headless", "--frames N", "--screenshot FILE", "--prefs PATH", "--seed N", "--lang NAME", "--verbose", "--autoplay", "--games N", "--player NAME", "--scene NAME", "--help" })
            Assert.Contains(name, r.Output);
        // Help leaves these names out on purpose as far as this test goes: "--click", for one, is
        // parsed and works, as the next test shows.
        Assert.DoesNotContain("--draw-check", r.Output);
        Assert.DoesNotContain("--click", r.Output);
        Assert.DoesNotContain("--changed-only", r.Output);
    }

    [Fact]
    public void Scripted_clicks_are_planned_in_frame_order()
    {
        // The clicks are given in reverse, frame 40 before frame 12, so the plan can only match if
        // it was sorted. "40:806,570" reads as frame 40, x 806, y 570.
        var r = CommandLine.Parse(["--click", "40:806,570", "--click", "12:0,7"]);
        try
        {
            Assert.True(r.ShouldRun, r.Error);
            Assert.Equal([new ScriptedClicks.Click(12, 0, 7), new ScriptedClicks.Click(40, 806, 570)], ScriptedClicks.Plan);
        }
        finally
        {
            // The plan is static and set by parsing, so it would otherwise stay behind for later
            // tests.
            ScriptedClicks.Plan = [];
        }
    }

    [Fact]
    public void Every_option_reaches_the_launch_options()
    {
        var r = CommandLine.Parse(["--level", "210", "--scene", "MainGame", "--size", "2400x1080", "--fullscreen", "--frames", "5", "--screenshot", "s.png",
            "--prefs", "p.txt", "--seed", "-3", "--lang", "de_DE", "--verbose", "--autoplay", "--games", "4", "--player", "greedy"]);

        Assert.True(r.ShouldRun, r.Error);
        // The options compare by value, so a value lost or put in the wrong property fails here.
        // "2400x1080" fills three of them: Width, Height and SizeGiven.
        Assert.Equal(new LaunchOptions
        {
            Level = 210, Scene = "MainGame", Width = 2400, Height = 1080, SizeGiven = true, Fullscreen = true, Frames = 5, Screenshot = "s.png",
            PrefsPath = "p.txt", Seed = -3, Language = "de_DE", Verbose = true, Autoplay = true, Games = 4,
            Player = Cardfall.Game.BuiltInPlayer.Greedy,
        }, r.Options);
    }

    [Fact]
    public void An_unknown_scene_is_refused_with_the_names_of_the_known_ones()
    {
        var r = CommandLine.Parse(["--scene", "Nowhere"]);

        Assert.Equal(2, r.ExitCode);
        Assert.Contains("no scene is named 'Nowhere'", r.Error);
        // Only the first line of the error is searched, so a name that appears just in the usage
        // below it does not count. The names come from SceneBuilders, so a new scene is checked
        // without a change here.
        foreach (var name in Cardfall.Game.SceneBuilders.Names)
            Assert.Contains(name, r.Error.Split('\n')[0]);
    }

    [Fact]
    public void No_options_open_the_default_window()
    {
        var r = CommandLine.Parse([]);

        Assert.Equal(new LaunchOptions(), r.Options);
        // The comparison above would pass whatever the defaults were; this one pins the size
        // itself.
        Assert.Equal((1280, 720), (r.Options!.Width, r.Options.Height));
    }
}

/// <summary>The game as a process, where no window is involved.</summary>
public class GameProcessTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, so each one gets its own process wrapper and its
    /// own temporary folder.
    /// </summary>
    private readonly GameProcess _game;

    public GameProcessTests()
        : this(GameBuild.Plain)
    {
    }

    /// <summary>
    /// Protected because xUnit accepts only one public constructor on a test class; a derived class
    /// picks its build through this one.
    /// </summary>
    protected GameProcessTests(GameBuild build) => _game = new GameProcess(build);

    public void Dispose()
    {
        _game.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// A null removes the variable from the game's environment instead of setting it empty. The
    /// other rows name a display, and that has to end in the same message as having none.
    /// </summary>
    public static TheoryData<string?, string?> NoDisplays => new()
    {
        { null, null },
        { ":4711", null },
        { null, "wayland-77" },
    };

    [Theory]
    [MemberData(nameof(NoDisplays))]
    public void Without_a_display_it_says_so_and_exits_with_2(string? display, string? wayland)
    {
        // The frame limit ends the run even if a window does open.
        var r = _game.Run(["--level", "1", "--frames", "5", "--prefs", _game.PathIn("prefs.txt")],
            env: new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland });

        Assert.Equal(2, r.ExitCode);
        Assert.Contains("DISPLAY", r.Error);
        Assert.Contains("xvfb-run", r.Error);
        Assert.DoesNotContain("Exception", r.Error);
        // Lines of a .NET stack trace begin this way, so a crash that happens to exit with 2 does
        // not pass.
        Assert.DoesNotContain("   at ", r.Error);
    }

    [Fact]
    public void A_headless_run_plays_its_frames_and_exits_cleanly()
    {
        string prefs = _game.PathIn("prefs.txt");
        var r = _game.Run(["--headless", "--level", "3", "--frames", "900", "--seed", "1", "--prefs", prefs],
            env: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        // Assert.True is used so that a failure shows what the game wrote to its error stream, not
        // just two numbers.
        Assert.True(r.ExitCode == 0, r.Error);
        Assert.DoesNotContain("Exception", r.Error);
        // GameProcess points XDG_STATE_HOME at "state" in its folder, which is why the log is
        // found there.
        Assert.Contains("headless run ended after frames 900", File.ReadAllText(Path.Combine(_game.Folder, "state", "cardfall", "cardfall.log")));
    }
}

/// <summary>The same processes from the native program as ./install.sh installs it.</summary>
public sealed class InstalledGameProcessTests : GameProcessTests
{
    /// <summary>
    /// xUnit runs the inherited tests for this class too, so choosing the build is all that is
    /// needed.
    /// </summary>
    public InstalledGameProcessTests()
        : base(GameBuild.Installed)
    {
    }
}

/// <summary>
/// The native program answers a command line exactly as the parser does in this process: the same text on the
/// same stream and the same exit code, so nothing the parser or its messages need was trimmed away.
/// </summary>
public sealed class InstalledCommandLineTests
{
    /// <summary>
    /// Only command lines the parser answers by itself belong here; one that launches the game
    /// would have no matching text to compare.
    /// </summary>
    public static TheoryData<string[]> CommandLines()
    {
        var data = new TheoryData<string[]> { new[] { "--help" }, new[] { "-?" }, new[] { "--version" }, new[] { "--scene", "Nowhere" } };
        foreach (var row in CommandLineTests.BadCommandLines)
            data.Add(row);
        return data;
    }

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void The_installed_program_answers_as_the_parser_does(string[] args)
    {
        var expected = CommandLine.Parse(args);
        using var game = new GameProcess(GameBuild.Installed);

        // Without a display variable, a line wrongly accepted cannot open a window on the tester's
        // screen. Run throws if the program is not done after 60 seconds.
        var r = game.Run(args, env: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, timeoutSeconds: 60);

        Assert.Equal(expected.ExitCode, r.ExitCode);
        Assert.Equal(expected.Output, r.Output);
        Assert.Equal(expected.Error, r.Error);
    }
}
