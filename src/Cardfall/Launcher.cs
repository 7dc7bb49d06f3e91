using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game.Content;

namespace Cardfall;

/// <summary>Sets up the engine's services from the options, then runs the window or the headless loop.</summary>
public static class Launcher
{
    public static int Run(LaunchOptions o)
    {
        Log.Verbose = o.Verbose;
        Log.OpenFile(Log.DefaultPath());
        Prefs.Open(o.PrefsPath ?? Prefs.DefaultPath());
        Application.SystemLanguage = Application.LanguageFromLocale(o.Language ?? SystemLocale(Environment.GetEnvironmentVariable));
        Application.ReachabilitySource = NetworkProbe.Current;
        Ads.Service = new DesktopAds();

        if (o.Headless)
            return RunHeadless(o);
        return RaylibHost.Run(o);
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
        GameContent.Install(new GameOptions { Level = o.Level, Scene = o.Scene, Autoplay = o.Autoplay, Games = o.Games, Seed = o.Seed });
        Scenes.LoadNow(GameContent.StartScene);
    }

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
        Screen.SetSize(o.Width, o.Height);
        Audio.Backend = new SilentAudio();
        StartContent(o);
        const float dt = 1f / 60f;
        for (long frame = 0; o.Frames is not int n || frame < n; frame++)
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
