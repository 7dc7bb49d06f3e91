using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game;
using Cardfall.Game.Frontend;

namespace Cardfall.Tests.Frontend;

/// <summary>Starts the game as a launch with no option does: the start scene, with a recording network and a fixed year.</summary>
public static class FrontendHarness
{
    public static (HeadlessHost Host, RecordingAds Ads) Launch(int year = 2020, string language = "English", int width = 1280, int height = 720, bool autoplay = false)
    {
        var host = Fresh.Engine(width, height);
        Clock.Source = () => new DateTime(year, 6, 1, 12, 0, 0);
        Application.SystemLanguage = language;
        var ads = new RecordingAds();
        Ads.Service = ads;
        GameContent.Install(new GameOptions { Autoplay = autoplay });
        // The level selection is its own scene; until it exists, a stand-in lets a load of it be seen.
        if (!Scenes.IsRegistered("LevelClassic"))
            Scenes.Register("LevelClassic", static () => { });
        Scenes.LoadNow(GameContent.StartScene);
        return (host, ads);
    }

    /// <summary>Launches and runs until the menu is up and its two reloads are done.</summary>
    public static (HeadlessHost Host, RecordingAds Ads, StartScript Start) InMenu(int year = 2020, string language = "English", int width = 1280, int height = 720)
    {
        var (host, ads) = Launch(year, language, width, height);
        Assert.True(host.RunUntil(() => Scenes.Active == "Menu", 2f), "the menu never opened");
        var start = World.FindComponent<StartScript>()!;
        host.Frame();   // the menu starts and asks for its two reloads
        Assert.True(host.RunUntil(() => start.StepCount == 0 && !AnyFlag(), 2f), "the menu's reloads never finished");
        return (host, ads, start);
    }

    public static bool AnyFlag() =>
        StartScript.InterstitialShowFlag || StartScript.InterstitialReloadFlag || StartScript.BannerViewReloadFlag || StartScript.BannerViewCloseFlag;

    public static MenuScript Menu => World.FindComponent<MenuScript>()!;

    /// <summary>Taps the middle of a canvas element, as a person's press and release.</summary>
    public static void TapElement(HeadlessHost host, string path)
    {
        var e = SceneObject.Find(path)!.GetComponent<UiElement>()!;
        var r = e.ScreenRect;
        host.TapGui(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }
}
