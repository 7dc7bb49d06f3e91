using System.Numerics;
using Cardfall.Host;
using Cardfall.Engine;
using Cardfall.Game;

namespace Cardfall;

/// <summary>Sets up the engine's services from the options, then runs the window or the headless loop.</summary>
public static class Launcher
{
    public static int Run(LaunchOptions o)
    {
        Log.Verbose = o.Verbose;
        if (Log.DefaultPath() is { } log)
            Log.OpenFile(log);
        else
            Console.Error.WriteLine("cardfall: no log is kept: " + UserFolders.NoHome + "; set HOME or XDG_STATE_HOME");
        Log.Line(BuildInfo.Describe() + " starting");
        Prefs.Rules = GameContent.StoreRules;
        // Every output is checked before the run, not found unwritable after all its frames.
        if (o.Screenshot != null && CommandLine.ScreenshotPathProblem(o.Screenshot) is { } bad)
            return Refuse(bad);
        try
        {
            OpenStore(o);
        }
        catch (StoreRefusedException e)
        {
            return Refuse(e.Message);
        }
        Application.SystemLanguage = Application.LanguageFromLocale(o.Language ?? SystemLocale(Environment.GetEnvironmentVariable));
        Application.ReachabilitySource = NetworkProbe.Current;
        Ads.Service = new DesktopAds();

        int code;
        using (StopSignals.Listen())
            code = o.Headless ? RunHeadless(o) : RaylibHost.Run(o);
        // However the loop ended: a win being counted is kept, pending settings written, the store flushed.
        EngineLoop.Shutdown();
        return code;
    }

    /// <summary>The built-in player keeps its records apart from the player's, in memory unless --prefs names a file.</summary>
    private static void OpenStore(LaunchOptions o)
    {
        if (o.Autoplay && o.PrefsPath == null)
        {
            Prefs.UseMemory();
            Console.Out.WriteLine("autoplay: records are kept in memory only; the player's own records are not touched");
            return;
        }
        string path = o.PrefsPath ?? Prefs.DefaultPath()
            ?? throw new StoreRefusedException(UserFolders.NoHome + ", so there is nowhere to keep progress; set HOME or XDG_DATA_HOME, or name a file with --prefs");
        Prefs.Open(path);
        Log.Line("preference file: " + path);
        if (o.Autoplay)
            Console.Out.WriteLine("autoplay: records are kept in " + path);
    }

    private static int Refuse(string why)
    {
        Console.Error.WriteLine("cardfall: " + why);
        Log.Line("start refused: " + why);
        return CommandLine.UsageExitCode;
    }

    /// <summary>Registers the game (or the drawing check) and opens its first scene.</summary>
    internal static void StartContent(LaunchOptions o)
    {
        if (o.DrawCheck)
        {
            DrawCheckScene.Register();
            Scenes.LoadNow(DrawCheckScene.Name);
            return;
        }
        // A run starts from the class-wide state a new process has, as the tests' runs do.
        GameState.ResetAll();
        GameContent.Install(GameOptionsOf(o));
        Scenes.LoadNow(GameContent.StartScene);
    }

    private static GameOptions GameOptionsOf(LaunchOptions o) =>
        new() { Level = o.Level, Scene = o.Scene, Autoplay = o.Autoplay, Games = o.Games, Player = o.Player, Seed = o.Seed };

    /// <summary>The scene the run opens first, known before the game is installed.</summary>
    internal static string StartSceneOf(LaunchOptions o) => o.DrawCheck ? DrawCheckScene.Name : GameContent.StartSceneFor(GameOptionsOf(o));

    /// <summary>The locale that messages are shown in: the first of LC_ALL, LC_MESSAGES and LANG that is set.</summary>
    internal static string? SystemLocale(Func<string, string?> environment)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? v = environment(name);
            if (!string.IsNullOrEmpty(v))
                return v;
        }
        return null;
    }

    /// <summary>The frame loop with no window: fixed 1/60 s frames, no input, no sound.</summary>
    private static int RunHeadless(LaunchOptions o)
    {
        PictureList.Register();
        Screen.SetSize(o.Width, o.Height);
        Audio.Backend = new SilentAudio();
        StartContent(o);
        const float dt = 1f / 60f;
        for (long frame = 0; (o.Frames is not int n || frame < n) && !StopSignals.Asked; frame++)
        {
            Input.Feed(Vector2.Zero, false);
            for (int k = 0; k < (int)Key.Count; k++)
                Input.FeedKey((Key)k, false);
            EngineLoop.Frame(dt);
            if (Application.QuitRequested)
                break;
        }
        Log.Line("headless run ended after frames ", Time.FrameCount);
        return 0;
    }
}
