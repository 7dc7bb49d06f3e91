/*
 * Tests the menu scene's behaviour: fitting to the window, the help page, the Play, Help and back
 * inputs, the network flag, idling and the built-in player. Each test launches a new engine
 * through the harness, acts by tap, key or direct handler call, and runs frames before checking
 * what the menu does on a later frame. Play takes effect in two stages, a request when pressed and
 * a scene load on a following frame, so several tests look between the two. Timing matters as
 * well: the help page ignores closing input for 0.75 s after it opens.
 */
using System.Numerics;
using Cardfall.Engine;
using Cardfall.Engine.Pictures;
using Cardfall.Game.Frontend;
using static Cardfall.Tests.Frontend.FrontendHarness;

namespace Cardfall.Tests.Frontend;

public class MenuTests
{
    private const string Play = "MenuDialog/Canvas/ButtonPlay";
    private const string Help = "MenuDialog/Canvas/ButtonHelp";

    /// <summary>
    /// The ratio is width over height, and the limits 1.4 and 1.9 themselves still count as normal.
    /// 2000x1000 gives 2.0 and takes the wide values; 1330x1000 gives 1.33 and takes the narrow
    /// ones.
    /// </summary>
    [Theory]
    [InlineData(1900, 1000, 1f, 1f, 1f)]        // exactly 1.9: as built
    [InlineData(1400, 1000, 1f, 1f, 1f)]        // exactly 1.4: as built
    [InlineData(2000, 1000, 1.15f, 1f, 0.75f)]  // wider: the background widens, the title shrinks
    [InlineData(1330, 1000, 0.85f, 0.85f, 1f)]  // narrower: the background shrinks all over
    public void The_background_and_the_title_fit_the_screen_ratio(int width, int height, float bgX, float bgY, float title)
    {
        foreach (var language in new[] { "English", "ChineseSimplified" })
        {
            // Launches afresh for each language, so no scale or title choice carries over from the
            // previous pass.
            InMenu(width: width, height: height, language: language);
            var bg = SceneObject.Find("BackGround")!.LocalScale;
            Assert.Equal(bgX, bg.X);
            Assert.Equal(bgY, bg.Y);
            Assert.Equal(bgY, bg.Z);
            var kept = SceneObject.Find(language == "English" ? "MenuDialog/Canvas/Title_en" : "MenuDialog/Canvas/Title_zh")!;
            var dropped = SceneObject.Find(language == "English" ? "MenuDialog/Canvas/Title_zh" : "MenuDialog/Canvas/Title_en")!;
            Assert.True(kept.ActiveSelf);
            Assert.False(dropped.ActiveSelf);
            Assert.Equal(new Vector3(title), kept.LocalScale);
        }
    }

    [Fact]
    public void A_new_window_size_fits_the_background_and_the_title_again_from_their_own_scales()
    {
        var (host, _, _) = InMenu(width: 2000, height: 1000);
        // Going straight from wide to narrow exposes scaling that builds on the last result: the
        // background's x would become 1.15 * 0.85 = 0.9775 instead of 0.85, and the title would
        // stay at 0.75.
        host.Resize(1330, 1000);
        host.Frame();
        Assert.Equal(new Vector3(0.85f), SceneObject.Find("BackGround")!.LocalScale);
        Assert.Equal(Vector3.One, SceneObject.Find("MenuDialog/Canvas/Title_en")!.LocalScale);
        host.Resize(1600, 1000);
        host.Frame();
        Assert.Equal(Vector3.One, SceneObject.Find("BackGround")!.LocalScale);
        Assert.Equal(1.6f, Menu.RateWH);
    }

    [Fact]
    public void The_help_page_is_asked_for_once_the_menu_runs_and_needed_only_when_it_opens()
    {
        var (host, _, _) = InMenu();
        // Asked and needed are separate states: the running menu asks for the picture ahead of
        // time, and opening the page makes it needed.
        Assert.True(PictureRequests.Asked(MenuArt.HelpPicture));
        Assert.False(PictureRequests.Needed(MenuArt.HelpPicture));
        TapElement(host, Help);
        Assert.Equal(MenuScript.PageHelp, Menu.MainPage);
        Assert.True(PictureRequests.Needed(MenuArt.HelpPicture));
    }

    [Fact]
    public void The_help_page_keeps_its_shape_and_is_centred_at_0_8_of_the_screen_height()
    {
        var (host, _, _) = InMenu(width: 1024, height: 768);
        TapElement(host, Help);
        // Single also proves that the page is the one thing drawn through Gui in this frame.
        var cmd = Assert.Single(Gui.Commands.ToArray());
        Assert.Equal(Menu.myGUI_Dialog_Help, cmd.Style.Background);
        // Here 768 * 0.8 = 614.4 pixels; the width follows from the picture's own proportions,
        // checked next.
        Assert.Equal(768 * 0.8f, cmd.Rect.Height, 3);
        Assert.Equal(Menu.myGUI_Dialog_HelpSize.X / Menu.myGUI_Dialog_HelpSize.Y, cmd.Rect.Width / cmd.Rect.Height, 3);
        Assert.Equal(512f, cmd.Rect.X + cmd.Rect.Width / 2, 3);
        Assert.Equal(384f, cmd.Rect.Y + cmd.Rect.Height / 2, 3);
        Assert.Equal("", cmd.Text);
    }

    [Theory]
    [InlineData("English", Game.Frontend.MenuArt.HelpEn)]
    [InlineData("ChineseTraditional", Game.Frontend.MenuArt.HelpZh)]
    public void The_help_page_speaks_the_menu_language(string system, string picture)
    {
        InMenu(language: system);
        Assert.Equal(picture, Menu.myGUI_Dialog_Help);
    }

    [Fact]
    public void The_Help_tap_does_not_close_the_page_but_a_tap_after_the_busy_time_does()
    {
        var (host, _, _) = InMenu();
        TapElement(host, Help);
        Assert.Equal(MenuScript.PageHelp, Menu.MainPage);
        // The middle of the default 1280x720 window, which lies on the centred help page.
        host.TapGui(new Vector2(640, 360));   // within the 0.75 s
        Assert.Equal(MenuScript.PageHelp, Menu.MainPage);
        host.Run(0.8f);
        host.TapGui(new Vector2(640, 360));
        Assert.Equal(MenuScript.PageMain, Menu.MainPage);
    }

    [Fact]
    public void The_tap_that_closes_the_help_page_does_not_also_press_the_button_under_it()
    {
        var (host, _, _) = InMenu();
        TapElement(host, Help);
        host.Run(0.8f);
        // The page is open, so this tap lands where Play lies beneath it. The five frames after it
        // give a press that leaked through time to load the level.
        TapElement(host, Play);
        host.Frames(5);
        Assert.Equal(MenuScript.PageMain, Menu.MainPage);
        Assert.Equal("Menu", Scenes.Active);
        // The next press of Play is a press of Play.
        TapElement(host, Play);
        host.Frame();
        Assert.Equal("LevelClassic", Scenes.Active);
    }

    [Fact]
    public void The_back_key_does_nothing_on_the_help_page_and_quits_at_once_on_the_main_page()
    {
        var (host, _, _) = InMenu();
        TapElement(host, Help);
        // One second is past the opening pause, so the key is ignored because of the page and not
        // because of the pause.
        host.Run(1f);
        host.PressKey(Key.Escape);
        Assert.False(Application.QuitRequested);
        Assert.Equal(MenuScript.PageHelp, Menu.MainPage);

        // Closed by a button, the back key waits 0.3 s before it counts.
        Menu.OnButtonHelp();
        Assert.Equal(MenuScript.PageMain, Menu.MainPage);
        host.PressKey(Key.Escape);
        Assert.False(Application.QuitRequested);
        host.Run(0.3f);
        host.PressKey(Key.Escape);
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void Play_on_the_help_page_closes_it_and_requests_nothing()
    {
        var (host, _, _) = InMenu();
        // An arbitrary mark: a Play that goes through sets SelLevel to 0, so finding 37 afterwards
        // shows that the press only closed the page.
        MenuScript.SelLevel = 37;
        TapElement(host, Help);
        Menu.OnButtonPlay();
        host.Frames(3);
        Assert.Equal(MenuScript.PageMain, Menu.MainPage);
        Assert.Equal(0, Menu.SelFunction);
        Assert.Equal(37, MenuScript.SelLevel);
        Assert.False(StartScript.InterstitialShowFlag);
        Assert.Equal("Menu", Scenes.Active);
    }

    [Fact]
    public void Two_Play_presses_before_the_next_frame_give_one_load_and_one_show_request()
    {
        var (host, ads, _) = InMenu();
        MenuScript.SelLevel = 37;
        // Both are taken before the presses, so that the launch's own loads and advertising calls
        // stay out of the counts below.
        int loads = Scenes.LoadCount, mark = ads.Calls.Count;
        // Handle 1 is the advert that Play asks about; marked as loaded, it can be shown when
        // asked.
        ads.Handles[0].Loaded = true;
        Menu.OnButtonPlay();
        Menu.OnButtonPlay();
        Menu.OnButtonHelp();
        // SelLevel is reset by the press itself, before any frame. The second Play and the Help
        // press add nothing while the first request is pending.
        Assert.Equal(0, MenuScript.SelLevel);
        host.Frames(3);
        Assert.Equal("LevelClassic", Scenes.Active);
        Assert.Equal(loads + 1, Scenes.LoadCount);
        Assert.Equal(["loaded? 1", "show 1"], ads.Script(mark));
    }

    /// <summary>
    /// Space closes the help page but does not press Play here, so the scene stays Menu.
    /// </summary>
    [Theory]
    [InlineData(Key.Enter, "LevelClassic")]
    [InlineData(Key.Space, "Menu")]
    public void Enter_presses_Play_on_the_main_page(Key key, string scene)
    {
        var (host, _, _) = InMenu();
        host.PressKey(key);
        host.Frame();
        Assert.Equal(scene, Scenes.Active);
    }

    [Fact]
    public void Enter_on_the_help_page_does_not_play()
    {
        var (host, _, _) = InMenu();
        TapElement(host, Help);
        host.Run(1f);
        host.PressKey(Key.Enter);
        host.Frames(2);
        Assert.Equal("Menu", Scenes.Active);
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, false)]
    [InlineData(NetworkReachability.NotReachable, false)]
    public void The_internet_counts_only_through_a_local_network(NetworkReachability reach, bool expected)
    {
        // Launch is used instead of InMenu so that the reachability source is in place before the
        // menu starts.
        var (host, _) = Launch();
        Application.ReachabilitySource = () => reach;
        // Starts from the opposite value, so the test passes only if the menu writes the flag
        // itself.
        MenuScript.InternetExistFlag = !expected;
        Assert.True(host.RunUntil(() => Scenes.Active == "Menu", 2f));
        host.Frame();
        Assert.Equal(expected, MenuScript.InternetExistFlag);
    }

    [Fact]
    public void An_idle_menu_holds_still_and_allocates_nothing_on_either_page()
    {
        var (host, _, _) = InMenu();
        foreach (bool help in new[] { false, true })
        {
            if (help)
            {
                TapElement(host, Help);
                // Lets the page's pause run out first, so that the frames measured below have no
                // timer left to finish.
                host.Run(1f);
            }
            ulong still = EngineLoop.Signature;
            // Counts this thread's allocations only, and is read last before the frames so that
            // nothing else in the test adds to the difference.
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Frames(120);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            // An equal signature after 120 frames means that the loop saw no change in the
            // picture.
            Assert.Equal(still, EngineLoop.Signature);
        }
        Assert.Equal(MenuScript.PageHelp, Menu.MainPage);
    }

    [Fact]
    public void The_built_in_player_presses_Play_through_the_pointer()
    {
        var (host, _) = Launch(autoplay: true);
        Assert.True(host.RunUntil(() => Scenes.Active == "Menu", 2f));
        // Capture begins once the menu is open, so the entry must be logged between then and the
        // level's load.
        Log.Capture = new List<string>();
        Assert.True(host.RunUntil(() => Scenes.Active == "LevelClassic", 3f), "the built-in player never left the menu");
        Assert.Contains("start Play", Log.Capture);
    }
}
