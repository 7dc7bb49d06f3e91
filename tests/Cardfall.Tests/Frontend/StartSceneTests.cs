/*
 * Follows the start scene from launch to menu: the system language is folded into
 * StartScript.Langauge, and about three quarters of a second later the menu is loaded. Tests get a
 * headless host, step its frames by hand and then read static state such as Scenes, World and Log.
 * Because that state is shared, a test sets up its own engine before it changes anything. The last
 * test skips the start scene to show what the menu does without it.
 */
using Cardfall.Engine;
using Cardfall.Game.Frontend;
using static Cardfall.Tests.Frontend.FrontendHarness;

namespace Cardfall.Tests.Frontend;

public class StartSceneTests
{
    [Theory]
    [InlineData("ChineseSimplified", "Chinese")]
    [InlineData("ChineseTraditional", "Chinese")]
    [InlineData("Chinese", "Chinese")]
    [InlineData("English", "English")]
    [InlineData("German", "German")]
    public void The_language_is_read_once_with_the_Chinese_variants_folded(string system, string expected)
    {
        var (host, _) = Launch(language: system);
        Assert.Equal(expected, StartScript.Langauge);
        // A later change of the system language must not show: a second read during the next
        // second would give "Japanese".
        Application.SystemLanguage = "Japanese";
        host.Run(1f);
        Assert.Equal(expected, StartScript.Langauge);
    }

    [Fact]
    public void The_start_object_logs_the_year_and_opens_the_menu_once_after_three_quarters_of_a_second_and_then_lives_on()
    {
        var (host, _) = Launch(2024);
        Log.Capture = new List<string>();
        var start = World.FindComponent<StartScript>()!;
        // 0.7 s stops just short of the delay, and the RunUntil below allows only 0.1 s more, so
        // the load is pinned between 0.7 and about 0.8 s.
        host.Run(0.7f);
        Assert.Equal("Start", Scenes.Active);
        Assert.Contains("Start  2024", Log.Capture);
        Assert.True(host.RunUntil(() => Scenes.Active == "Menu", 0.1f));
        // Counted once the menu is active, so a repeated request in the next two seconds would
        // raise it.
        int loads = Scenes.LoadCount;
        host.Run(2f);
        Assert.Equal(loads, Scenes.LoadCount);
        Assert.Same(start, World.FindComponent<StartScript>());
        Assert.False(start.Destroyed);
        Assert.Single(World.Objects, o => o.GetComponent<StartScript>() != null);
    }

    [Fact]
    public void A_first_frame_longer_than_the_delay_asks_for_the_menu_on_that_frame_and_only_once()
    {
        var (host, _) = Launch();
        int loads = Scenes.LoadCount;
        host.Frame(0.05f);   // the set-up frame
        host.Frame(1.2f);
        Assert.Equal("Menu", Scenes.Active);
        // Later frames, and a menu that is left and reopened, do not bring the delay back.
        host.Frame(1.2f);
        Scenes.LoadNow("Menu");
        host.Frames(120);
        // One load comes from the start object and one from the LoadNow above; a third would mean
        // the delay had fired again.
        Assert.Equal(loads + 2, Scenes.LoadCount);
    }

    [Fact]
    public void Without_the_start_scene_the_language_is_absent_and_the_menu_is_English()
    {
        var host = Fresh.Engine();
        Application.SystemLanguage = "ChineseSimplified";
        Game.GameContent.Install(new Game.GameOptions());
        Scenes.LoadNow("Menu");
        host.Frame();
        Assert.Null(StartScript.Langauge);
        Assert.True(SceneObject.Find("MenuDialog/Canvas/Title_en")!.ActiveSelf);
        Assert.False(SceneObject.Find("MenuDialog/Canvas/Title_zh")!.ActiveSelf);
        // The help page is the one made for the system's language, so it is never missing.
        Assert.Equal(Game.Frontend.MenuArt.HelpZh, World.FindComponent<MenuScript>()!.myGUI_Dialog_Help);
    }
}
