/*
 * Drives a launched menu through simulated keys, pointer moves and resizes, then reads focus,
 * page, rectangles and idle time back from the scene. Most tests begin with InMenu, which returns
 * once the menu's reloads are done; the title test begins with Launch because it needs the start
 * scene's first frame. The layout tests gather screen rectangles and hand them to AssertLaidOut.
 * Scene objects are found by path, so renaming one in the scene breaks the lookups here.
 */
using Cardfall.Engine;
using Cardfall.Game.Frontend;
using static Cardfall.Tests.Frontend.FrontendHarness;

namespace Cardfall.Tests.Frontend;

/// <summary>The menu by keyboard, its layout at every window shape, the start scene's title and the menu at rest.</summary>
public class MenuKeysAndShapesTests
{
    private const string Play = "MenuDialog/Canvas/ButtonPlay";
    private const string Help = "MenuDialog/Canvas/ButtonHelp";

    private static UiButton Button(string path) => SceneObject.Find(path)!.GetComponent<UiButton>()!;

    /// <summary>
    /// Sets Shift explicitly before the key and releases it afterwards, so that one strike cannot
    /// turn the next Tab into a backward one.
    /// </summary>
    private static void Strike(HeadlessHost host, Key k, bool shift = false)
    {
        host.SetKey(Key.Shift, shift);
        host.PressKey(k);
        host.SetKey(Key.Shift, false);
    }

    [Fact]
    public void The_focus_starts_on_Play_and_moves_along_the_row_of_buttons_by_arrows_and_Tab()
    {
        var (host, _, _) = InMenu();
        var buttons = Menu.Buttons;
        Assert.True(buttons.Count >= 2);
        Assert.Same(Button(Play), buttons[0]);
        // Gives the index of the first focused button, or -1 when none has the focus, so the
        // comparisons below also fail if the focus is lost.
        int Focused() => buttons.FindIndex(b => b.Focused);
        Assert.Equal(0, Focused());

        for (int i = 1; i < buttons.Count; i++)
        {
            Strike(host, Key.Right);
            Assert.Equal(i, Focused());
        }
        Strike(host, Key.Right);   // the row's end: it stays
        Assert.Equal(buttons.Count - 1, Focused());
        Strike(host, Key.Tab);     // Tab goes round
        Assert.Equal(0, Focused());
        Strike(host, Key.Tab, shift: true);
        Assert.Equal(buttons.Count - 1, Focused());
        // The focus is on the last button here, so the first Tab wraps to 0 and the second reaches
        // 1.
        Strike(host, Key.Tab);
        Strike(host, Key.Tab);
        Assert.Equal(1, Focused());
        Strike(host, Key.Left);
        Assert.Equal(0, Focused());
        Strike(host, Key.Right);
        Assert.Same(Button(Help), buttons[Focused()]);

        // Enter presses the focused button: here Help.
        Strike(host, Key.Enter);
        Assert.Equal(MenuScript.PageHelp, Menu.MainPage);
        Assert.Equal("Menu", Scenes.Active);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_and_Space_close_the_help_page_as_a_tap_does_after_the_same_pause(Key key)
    {
        var (host, _, _) = InMenu();
        host.PressKey(Key.F1);
        Assert.Equal(MenuScript.PageHelp, Menu.MainPage);
        // Within the pause the keys are ignored, as taps are.
        host.PressKey(key);
        Assert.Equal(MenuScript.PageHelp, Menu.MainPage);
        // 0.8 s outlasts the page's 0.75 s pause, so the same key that was ignored above now
        // closes the page.
        host.Run(0.8f);
        host.PressKey(key);
        Assert.Equal(MenuScript.PageMain, Menu.MainPage);
        host.Frames(3);
        Assert.Equal("Menu", Scenes.Active);
        // The keys are the main page's again: the focus shows, Enter plays.
        Assert.True(Button(Play).Focused || Button(Help).Focused);
    }

    [Fact]
    public void The_focus_is_not_shown_and_the_arrows_do_nothing_under_the_help_page()
    {
        var (host, _, _) = InMenu();
        TapElement(host, Help);
        host.Frame();
        // The main page would move the focus on this key; under the help page neither button may
        // show it, and the page must stay open.
        host.PressKey(Key.Right);
        Assert.False(Button(Play).Focused);
        Assert.False(Button(Help).Focused);
        Assert.Equal(MenuScript.PageHelp, Menu.MainPage);
    }

    [Fact]
    public void A_button_under_the_pointer_grows_and_takes_the_focus()
    {
        var (host, _, _) = InMenu();
        var help = Button(Help);
        var size = help.Size;
        var r = help.ScreenRect;
        // PointerTo measures y in the opposite direction to ScreenRect, so the middle of the
        // button is mirrored through the screen height. TapElement needs no such step, as TapGui
        // takes the rectangle's own direction.
        host.PointerTo(new System.Numerics.Vector2(r.X + r.Width / 2, Screen.Height - (r.Y + r.Height / 2)));
        host.Frame();
        Assert.True(help.Hovered);
        Assert.True(help.Focused);
        Assert.Equal(size.X * MenuScript.HoverGrowth, help.Size.X, 2);
        // A point near the corner is off the button, and one frame there must bring back the size
        // measured before hovering.
        host.PointerTo(new System.Numerics.Vector2(2, 2));
        host.Frame();
        Assert.Equal(size.X, help.Size.X, 2);
    }

    /// <summary>
    /// Window sizes from 4:3 through 20:9 to upright 9:16, so the layout is tried both wider and
    /// taller than it is at 1280x720.
    /// </summary>
    public static TheoryData<int, int> Shapes => new()
    {
        { 1024, 768 }, { 1280, 720 }, { 1440, 960 }, { 1920, 1080 }, { 2400, 1080 }, { 720, 1080 }, { 1080, 1920 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Title_fan_and_buttons_lie_inside_the_screen_and_on_nothing_else_at_every_shape(int width, int height)
    {
        var (host, _, _) = InMenu(width: width, height: height);
        // The title must stay first and the fan second, because the width check below reads them
        // by index.
        var rects = new List<(string Name, Rect R)>
        {
            ("title", SceneObject.Find("MenuDialog/Canvas/Title_en")!.GetComponent<UiImage>()!.ScreenRect),
            ("fan", MenuLayout.ScreenRectOf(SceneObject.Find(FrontendSceneBuilder.FanName)!, Camera.Main!)),
        };
        foreach (var b in Menu.Buttons)
            rects.Add((b.Object.Name, b.ScreenRect));
        AssertLaidOut(rects, width, height);

        // The fan is not squeezed to nothing: at least a third of the title's width.
        Assert.True(rects[1].R.Width > rects[0].R.Width / 3, $"fan {rects[1].R.Width} wide beside a title {rects[0].R.Width} wide");

        // The help page keeps inside the window too.
        TapElement(host, Help);
        // Read after the tap has opened the page. Unlike AssertLaidOut, the check below allows no
        // rounding past the right and bottom edges.
        var page = Menu.HelpRect;
        Assert.True(page.X >= 0 && page.Y >= 0 && page.X + page.Width <= width && page.Y + page.Height <= height, $"help page {page}");
    }

    [Fact]
    public void After_a_resize_to_a_tall_window_the_menu_is_laid_out_again()
    {
        var (host, _, _) = InMenu();
        host.Resize(720, 1080);
        // The layout is read only after a frame has run at the new size.
        host.Frame();
        var rects = new List<(string, Rect)>
        {
            ("title", SceneObject.Find("MenuDialog/Canvas/Title_en")!.GetComponent<UiImage>()!.ScreenRect),
            ("fan", MenuLayout.ScreenRectOf(SceneObject.Find(FrontendSceneBuilder.FanName)!, Camera.Main!)),
        };
        foreach (var b in Menu.Buttons)
            rects.Add((b.Object.Name, b.ScreenRect));
        AssertLaidOut(rects, 720, 1080);
    }

    /// <summary>Every rectangle inside the screen, and no two overlapping.</summary>
    internal static void AssertLaidOut(IReadOnlyList<(string Name, Rect R)> rects, int width, int height)
    {
        // Half a pixel of rounding is allowed at the far edges, none at zero. A rectangle without
        // width fails too, as it would otherwise pass as lying inside.
        foreach (var (name, r) in rects)
            Assert.True(r.Width > 0 && r.X >= 0 && r.Y >= 0 && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f,
                $"{name} {r} leaves the {width}x{height} screen");
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var (a, b) = (rects[i].R, rects[j].R);
                // Two rectangles overlap only if their spans cross on both axes. Touching edges do
                // not count: spans 0 to 100 and 100 to 200 are apart.
                bool overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                Assert.False(overlap, $"{rects[i].Name} {a} overlaps {rects[j].Name} {b} at {width}x{height}");
            }
    }

    [Theory]
    [InlineData("English", MenuArt.TitleEn)]
    [InlineData("ChineseSimplified", MenuArt.TitleZh)]
    public void The_start_scene_shows_the_title_from_its_first_frame_where_the_menu_puts_it(string language, string picture)
    {
        var (host, _) = Launch(language: language);
        host.Frame();
        var title = SceneObject.Find("StartDialog/Title")!.GetComponent<UiImage>()!;
        Assert.True(title.IsDrawn);
        Assert.Equal(picture, title.Picture);
        // Kept from the start scene to compare with the menu's title: equal rectangles mean the
        // title does not jump when the scene changes.
        var shown = title.ScreenRect;

        Assert.True(host.RunUntil(() => Scenes.Active == "Menu", 2f));
        host.Frame();
        string kept = picture == MenuArt.TitleZh ? "Title_zh" : "Title_en";
        Assert.Equal(shown, SceneObject.Find("MenuDialog/Canvas/" + kept)!.GetComponent<UiImage>()!.ScreenRect);
        Assert.Null(SceneObject.Find("StartDialog"));
    }

    [Fact]
    public void A_still_menu_sleeps_until_input_and_the_help_pages_pause_is_timed()
    {
        var (host, _, _) = InMenu();
        host.Frames(2);
        // Positive infinity means that no timed wake is due, so only input needs to bring a frame.
        Assert.True(float.IsPositiveInfinity(EngineLoop.IdleSeconds), $"idle {EngineLoop.IdleSeconds}");

        TapElement(host, Help);
        // With the page just opened, the idle time is what remains of its pause: above zero, and
        // at most the full 0.75 s.
        Assert.InRange(EngineLoop.IdleSeconds, 0.01f, 0.75f);
        host.Run(1f);
        Assert.True(float.IsPositiveInfinity(EngineLoop.IdleSeconds));

        // A pending Play wants the next frame at once.
        host.PressKey(Key.Enter);
        Assert.Equal(MenuScript.PageMain, Menu.MainPage);
        // Calling the handler leaves the request pending, so the zero idle time can be seen before
        // the frame that loads the scene.
        Menu.OnButtonPlay();
        Assert.Equal(0f, Menu.IdleSeconds);
        host.Frame();
        Assert.Equal("LevelClassic", Scenes.Active);
    }
}

/// <summary>
/// Checks the row arithmetic alone, with no scene or window: ButtonX gets an index and the sizes
/// and returns that button's centre relative to the middle of the row.
/// </summary>
public class MenuLayoutTests
{
    /// <summary>
    /// Widths 400, 400 and 300 with two gaps of 100 make a row of 1300, which starts at -650. The
    /// first centre is -650 + 200 = -450, the next -450 + 400 + 100 = 50, and the last 50 + 200 +
    /// 100 + 150 = 500.
    /// </summary>
    [Theory]
    [InlineData(new[] { 400f, 400f }, new[] { -250f, 250f })]
    [InlineData(new[] { 400f, 400f, 300f }, new[] { -450f, 50f, 500f })]
    [InlineData(new[] { 300f }, new[] { 0f })]
    public void The_buttons_stand_in_a_centred_row_a_fixed_gap_apart(float[] widths, float[] centres)
    {
        var sizes = widths.Select(w => new System.Numerics.Vector2(w, 100)).ToArray();
        for (int i = 0; i < sizes.Length; i++)
            Assert.Equal(centres[i], MenuLayout.ButtonX(i, sizes), 3);
    }
}
