/*
 * Turns the argument array into options to run with, or into an exit code and the text to print.
 * Parse builds a Definition, whose options check their own values while parsing; it answers
 * errors, help and version first, then copies the values into LaunchOptions and refuses
 * combinations that no single option can judge. One result travels outside the return value: the
 * scripted clicks go into the static ScriptedClicks.Plan. ScreenshotPathProblem is a separate
 * check that touches the disk, and Parse does not call it.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Cardfall.Engine;
using Cardfall.Game;

namespace Cardfall;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    /// <summary>
    /// Counted from 1, as typed; null means the option was not given, which the conflict check in
    /// Parse relies on.
    /// </summary>
    public int? Level { get; init; }
    public string? Scene { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>
    /// Tells a typed --size 1280x720 from the default, which Width and Height alone cannot do.
    /// </summary>
    public bool SizeGiven { get; init; }
    public bool Fullscreen { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? PrefsPath { get; init; }
    public int? Seed { get; init; }
    public string? Language { get; init; }
    public bool Verbose { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>
    /// 0 stands for "not given": the option itself accepts only 1 and up, so the two cannot be
    /// confused.
    /// </summary>
    public int Games { get; init; }
    public BuiltInPlayer Player { get; init; }

    /// <summary>Opens the drawing check scene instead of the game (a developer's aid, not in the help).</summary>
    public bool DrawCheck { get; init; }

    /// <summary>
    /// A screenshot run draws each frame only where it changed, as a window at rest does, instead of whole, and
    /// saves its last frame drawn whole to this second file too: the check that the partial redraws add up to
    /// the whole picture (not in the help).
    /// </summary>
    public string? ChangedOnly { get; init; }
}

/// <summary>
/// Either options to run with, or an exit code with the text to print (help on standard output,
/// errors and the usage on standard error).
/// </summary>
public sealed record CommandLineResult(LaunchOptions? Options, int ExitCode, string Output, string Error)
{
    /// <summary>
    /// False is not the same as failure: help and version also carry no options, but their exit
    /// code is 0.
    /// </summary>
    public bool ShouldRun => Options != null;
}

public static class CommandLine
{
    /// <summary>
    /// Shared by bad values and by options that conflict, so a script sees one code for either kind
    /// of wrong usage.
    /// </summary>
    public const int UsageExitCode = 2;

    /// <summary>The scenes the built-in player knows its way through.</summary>
    public static readonly string[] AutoplayScenes = [SceneBuilders.StartSceneName, "Menu", "LevelClassic", "MainGame"];

    public static CommandLineResult Parse(string[] args)
    {
        var cli = new Definition();
        // No response files: "@name" is an ordinary value, never a file to be read in its place.
        var result = cli.Root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });

        // Errors come before help and version, so "--help --level 0" reports the bad level and
        // ends with the usage code. Each error gets its own line, then a blank line and the help
        // text.
        if (result.Errors.Count > 0)
        {
            var err = new StringWriter(CultureInfo.InvariantCulture);
            foreach (var e in result.Errors)
                err.WriteLine("cardfall: " + e.Message);
            err.WriteLine();
            err.Write(cli.HelpText());
            return new CommandLineResult(null, UsageExitCode, "", err.ToString());
        }

        // Help is asked first and therefore wins when --version is given as well.
        if (result.GetValue(cli.Help))
            return new CommandLineResult(null, 0, cli.HelpText(), "");
        if (result.GetValue(cli.Version))
            return new CommandLineResult(null, 0, BuildInfo.Describe() + Environment.NewLine, "");

        // Past the error check, each value given has been through its option's parser or
        // validator, so nothing is checked again here. Options left out arrive as null or the
        // type's default.
        var o = new LaunchOptions
        {
            Level = result.GetValue(cli.Level),
            Scene = result.GetValue(cli.Scene),
            Fullscreen = result.GetValue(cli.Fullscreen),
            Headless = result.GetValue(cli.Headless),
            Frames = result.GetValue(cli.Frames),
            Screenshot = result.GetValue(cli.Screenshot),
            PrefsPath = result.GetValue(cli.Prefs),
            Seed = result.GetValue(cli.Seed),
            Language = result.GetValue(cli.Lang),
            Verbose = result.GetValue(cli.Verbose),
            Autoplay = result.GetValue(cli.Autoplay),
            Games = result.GetValue(cli.Games) ?? 0,
            Player = result.GetValue(cli.Player),
            DrawCheck = result.GetValue(cli.DrawCheck),
            ChangedOnly = result.GetValue(cli.ChangedOnly),
        };
        // Replaces the whole plan on each parse that gets this far, so a line without --click
        // leaves it empty. The validator in Definition has already refused malformed text, which
        // is why the default fallback is not reached. The sort is stable: clicks for the same
        // frame keep the order they were typed in.
        ScriptedClicks.Plan = [.. (result.GetValue(cli.Click) ?? []).Select(t => ScriptedClicks.TryParse(t, out var c) ? c : default).OrderBy(c => c.Frame)];
        // Without --size the record's own 1280 x 720 stands and SizeGiven stays false.
        if (result.GetValue(cli.Size) is { } size)
            o = o with { Width = size.Width, Height = size.Height, SizeGiven = true };

        // The first matching arm wins, so one conflict is reported at a time: --screenshot with
        // --headless and no --frames names only the headless clash. --level together with --scene
        // MainGame passes, because both lead to the play scene, and --autoplay without --scene
        // passes too.
        string? conflict = o switch
        {
            { Screenshot: not null, Headless: true } => "--screenshot needs a window; it cannot be combined with --headless",
            { Screenshot: not null, Frames: null } => "--screenshot needs --frames N (the frame to capture)",
            { ChangedOnly: not null, Screenshot: null } => "--changed-only needs --screenshot (a capture run drawn where it changed)",
            { Level: not null, Scene: not null and not "MainGame" } => "--level opens the play scene; it cannot be combined with --scene " + o.Scene,
            { Autoplay: true, Scene: { } scene } when !AutoplayScenes.Contains(scene) =>
                "--autoplay plays from the " + string.Join(", ", AutoplayScenes) + " scenes; it cannot play --scene " + scene,
            _ => null,
        };
        if (conflict != null)
            return new CommandLineResult(null, UsageExitCode, "", "cardfall: " + conflict + Environment.NewLine + Environment.NewLine + cli.HelpText());

        return new CommandLineResult(o, 0, "", "");
    }

    /// <summary>
    /// Why a screenshot could not be written to the path, or null when it can: checked before the run, so that
    /// all the frames are not run for nothing. Makes a missing folder, and takes it away again when the
    /// screenshot is refused after all.
    /// </summary>
    public static string? ScreenshotPathProblem(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
            return "--screenshot wants a file name";
        // The full path keeps a trailing separator, so "shots/" counts as a folder below even when
        // nothing of that name exists yet.
        string full = Path.GetFullPath(path);
        var kind = Path.EndsInDirectorySeparator(full) ? PathKind.Directory : FileKind.Of(full);
        if (kind == PathKind.Directory)
            return "--screenshot " + path + " is a folder; name a PNG file";
        // Only a new name or an ordinary file goes on to the write tests; anything else is refused
        // without being opened.
        if (kind is not (PathKind.Missing or PathKind.Regular))
            return "--screenshot " + path + " is not a regular file";
        // Holds the folders missing now, deepest first. They must be noted before CreateDirectory
        // runs, since afterwards they look like any other folder.
        var made = new List<string>();
        try
        {
            // For out/a/b/x.png with only out present this notes out/a/b, then out/a. The walk
            // also stops at a file standing where a folder is needed; CreateDirectory then throws,
            // and the catch turns that into the message.
            for (string? d = Path.GetDirectoryName(full); d != null && !Directory.Exists(d) && !File.Exists(d); d = Path.GetDirectoryName(d))
                made.Add(d);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (kind == PathKind.Regular)
            {
                // Opening without truncating tests the write permission and leaves the old picture
                // intact should the run fail later.
                new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite).Dispose();
            }
            else
            {
                // CreateNew fails rather than overwrite a file that has appeared since the check
                // above. The empty file is removed at once, but folders made on the way stay for
                // the real screenshot.
                new FileStream(full, FileMode.CreateNew, FileAccess.Write).Dispose();
                File.Delete(full);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The deepest-first order matters: Delete without the recursive flag removes only
            // empty folders, so a child has to go before its parent.
            foreach (var d in made)
            {
                // A folder that cannot be removed is left behind, so that the caller still gets
                // the first error, the one that explains the refusal.
                try { Directory.Delete(d); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            }
            return "--screenshot " + path + " cannot be written: " + e.Message;
        }
        return null;
    }

    /// <summary>Parses "WxH" with both sides from 1 to 16384.</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Trim().Split('x', 'X');
        // NumberStyles.None takes digits only, so "+5x5" and "1280 x 720" fail, as does "1x2x3"
        // with its three parts. The out values mean something only when the result is true:
        // "20000x10" returns false with width already at 20000.
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 1 and <= 16384 && height is >= 1 and <= 16384;
    }

    private sealed class Definition
    {
        // A plain command, not the library's root command: that one builds its own help and version options and
        // directives, only for us to throw them away, which costs the start several milliseconds.
        public readonly Command Root = new("cardfall", "Cardfall: a solitaire card game. Tap a free card one above or below the open card; clear the tableau.");

        public readonly Option<bool> Help = new("--help", "-h", "-?") { Description = "Show this help and exit." };

        public readonly Option<bool> Version = new("--version") { Description = "Show the version and exit." };

        public readonly Option<int?> Level = Whole("--level", 1, 210, "Open level N (1 to 210) straight away.");

        public readonly Option<string?> Scene = new("--scene")
        {
            Description = "Open the scene of that name first (" + string.Join(", ", SceneBuilders.Names) + ").",
            HelpName = "NAME",
        };

        public readonly Option<(int Width, int Height)?> Size = new("--size")
        {
            Description = "Window size in pixels, e.g. 1280x720 (the default).",
            HelpName = "WxH",
            CustomParser = r =>
            {
                // A missing value is read as empty text, which splits into one part and so fails
                // like any other bad size.
                string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (TryParseSize(text, out int w, out int h))
                    return (w, h);
                // The error has to go with the null: null alone would read as "--size not given"
                // and the default size would be used.
                r.AddError($"--size wants WIDTHxHEIGHT such as 1280x720, not '{text}'");
                return null;
            },
        };

        public readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "Fill the screen." };

        public readonly Option<bool> Headless = new("--headless")
        {
            Description = "Run without a window at a fixed 1/60 s per frame (until quit, or for --frames N).",
        };

        public readonly Option<int?> Frames = Whole("--frames", 1, int.MaxValue, "Run N frames, then exit.");

        public readonly Option<string?> Screenshot = new("--screenshot")
        {
            Description = "With --frames N: save the window as a PNG file after frame N and exit.",
            HelpName = "FILE",
        };

        public readonly Option<string?> Prefs = new("--prefs")
        {
            Description = "Preference file to use instead of the one in the per-user data folder.",
            HelpName = "PATH",
        };

        /// <summary>
        /// The range is all of int, so negative seeds are fine and only text that is no int is
        /// refused.
        /// </summary>
        public readonly Option<int?> Seed = Whole("--seed", int.MinValue, int.MaxValue, "Seed the random generator, so a deal can be repeated.");

        public readonly Option<string?> Lang = new("--lang")
        {
            Description = "Language to use instead of the system's (e.g. English, German, zh_CN).",
            HelpName = "NAME",
        };

        public readonly Option<bool> Verbose = new("--verbose") { Description = "Also print the log to standard error." };

        public readonly Option<bool> Autoplay = new("--autoplay") { Description = "Let the built-in player play." };

        public readonly Option<int?> Games = Whole("--games", 1, int.MaxValue, "With --autoplay: end the run after N games.");

        public readonly Option<BuiltInPlayer> Player = new("--player")
        {
            Description = "With --autoplay: fair (the default; sees only what a player sees) or greedy (quick, for soak runs).",
            HelpName = "NAME",
            CustomParser = r =>
            {
                string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                // The match is exact, so "Fair" is refused.
                switch (text)
                {
                    case "fair": return BuiltInPlayer.Fair;
                    case "greedy": return BuiltInPlayer.Greedy;
                    default:
                        r.AddError($"--player wants fair or greedy, not '{text}'");
                        // Only fills the return value; the error just added makes Parse stop
                        // before the player is read.
                        return BuiltInPlayer.Fair;
                }
            },
        };

        public readonly Option<bool> DrawCheck = new("--draw-check") { Hidden = true };

        /// <summary>
        /// An array, so the option can be repeated, one click each time.
        /// </summary>
        public readonly Option<string[]> Click = new("--click") { Hidden = true };

        public readonly Option<string?> ChangedOnly = new("--changed-only") { Hidden = true };

        public Definition()
        {
            Lang.Validators.Add(r =>
            {
                if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string?>()))
                    r.AddError("--lang wants a language name");
            });
            // Runs when --scene is given; leaving it out is no error. Names are compared by case,
            // so "menu" does not find "Menu", and the message lists the valid ones.
            Scene.Validators.Add(r =>
            {
                string? name = r.GetValueOrDefault<string?>();
                if (name == null || !SceneBuilders.Names.Contains(name, StringComparer.Ordinal))
                    r.AddError($"--scene: no scene is named '{name}'; the scenes are " + string.Join(", ", SceneBuilders.Names));
            });
            Click.Validators.Add(r =>
            {
                // Each malformed click adds its own error, so they are all reported in one go.
                foreach (var t in r.GetValueOrDefault<string[]>() ?? [])
                    if (!ScriptedClicks.TryParse(t, out _))
                        r.AddError($"--click wants FRAME:X,Y such as 30:640,400, not '{t}'");
            });
            // A new option must be listed here as well as declared: the parser knows only what
            // Root holds and would reject the name as unknown.
            foreach (var o in new Option[] { Help, Version, Level, Scene, Size, Fullscreen, Headless, Frames, Screenshot, Prefs, Seed, Lang, Verbose, Autoplay, Games, Player, DrawCheck, Click, ChangedOnly })
                Root.Options.Add(o);
        }

        /// <summary>A whole-number option with its range checked while parsing.</summary>
        private static Option<int?> Whole(string name, int min, int max, string description) => new(name)
        {
            Description = description,
            HelpName = "N",
            CustomParser = r =>
            {
                string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                // The sign is allowed so that "-5" gets the range message below, not this one.
                // "1.5", "1,000" and numbers too large for an int end here.
                if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                {
                    r.AddError($"{name} wants a whole number, not '{text}'");
                    return null;
                }
                if (n < min || n > max)
                {
                    // An upper bound of int.MaxValue means "no real limit" and is left out:
                    // --frames 0 gives "must be at least 1, not 0", while --level 211 gives "must
                    // be from 1 to 210, not 211".
                    r.AddError(max == int.MaxValue ? $"{name} must be at least {min}, not {n}" : $"{name} must be from {min} to {max}, not {n}");
                    return null;
                }
                return n;
            },
        };

        /// <summary>
        /// Built from the same Root that parses, so the usage follows the options declared above.
        /// </summary>
        public string HelpText() => Cardfall.Shared.UsageText.For(Root, "cardfall");
    }
}
