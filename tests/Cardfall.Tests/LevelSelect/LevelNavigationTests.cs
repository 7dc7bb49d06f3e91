/*
 * Exercises the ways through the level selection and out of it: drags, buttons, wheel and keys for
 * pages, taps and Enter for levels, the home button and Escape for the menu. Input goes through
 * LevelHarness into a headless host that runs frames on demand, and results are read from SelPage,
 * the group's x position and Scenes.Active. Two rules run through the tests: SelPage changes at
 * once while the group slides after it, and a slide in progress refuses page turns and level
 * starts. The page is expected in the store after a launch, but not after a return to the menu.
 */
using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game.Frontend;
using Cardfall.Game.LevelSelect;
using Cardfall.Game.Play;

namespace Cardfall.Tests.LevelSelect;

/// <summary>Paging, taps, the launch of a level and the ways back, driven through the pointer and the keys.</summary>
public sealed class LevelNavigationTests
{
    [Theory]
    [InlineData(-21f, 1)]
    [InlineData(-20f, 0)]
    [InlineData(20f, 0)]
    [InlineData(-60f, 1)]
    [InlineData(-400f, 1)]
    public void A_drag_of_more_than_20_pixels_turns_one_page(float dx, int pages)
    {
        var h = LevelHarness.Start(1920, 1080);
        // Six steps split -60 into moves of 10, none of which passes 20 alone, so the distance has
        // to count from the press. -400 passes it at the first step, and the remaining moves must
        // not turn a second page.
        h.Drag(h.OffTiles, dx, steps: dx < -40 ? 6 : 1);

        Assert.Equal(pages, h.Script.SelPage);
        Assert.Equal(pages == 1 ? "Level:16-30" : "Level:1-15", h.Caption);
        h.Settle();
        Assert.Equal(-148.12f * pages, h.GroupX, 2);
    }

    [Fact]
    public void The_caption_changes_at_once_and_the_slide_moves_600_units_a_second_for_at_most_0_3_s()
    {
        var h = LevelHarness.Start(1920, 1080);
        h.Script.OnButtonRight();
        Assert.Equal("Level:16-30", h.Caption);
        Assert.Equal(1, h.Script.SelPage);

        h.Host.Frame();
        // One frame of 1/60 s at 600 units a second is 10 units; the whole page of 148.12 takes
        // about 0.25 s.
        Assert.Equal(-600f / 60f, h.GroupX, 3);
        ulong moving = EngineLoop.Signature;
        h.Host.Frame();
        Assert.NotEqual(moving, EngineLoop.Signature);
        h.Settle();
        Assert.Equal(-148.12f, h.GroupX, 3);
        ulong still = EngineLoop.Signature;
        h.Host.Frames(20);
        Assert.Equal(still, EngineLoop.Signature);
    }

    [Theory]
    [InlineData(0, "left")]
    [InlineData(0, "swipe right")]
    [InlineData(13, "right")]
    [InlineData(13, "swipe left")]
    public void There_is_no_page_before_the_first_or_after_the_last(int page, string action)
    {
        // Page 13 is the last: fourteen pages of fifteen tiles hold the 210 levels.
        var h = LevelHarness.Start(store: () => Prefs.SetInt("SelPage", page));
        float x = h.GroupX;
        switch (action)
        {
            case "left": h.ClickButton("ButtonLeft"); break;
            case "right": h.ClickButton("ButtonRight"); break;
            case "swipe right": h.Drag(h.OffTiles, 80f); break;
            case "swipe left": h.Drag(h.OffTiles, -80f); break;
        }
        h.Host.Frames(20);

        Assert.Equal(page, h.Script.SelPage);
        Assert.Equal(x, h.GroupX);
        Assert.False(h.Script.Sliding);
    }

    [Fact]
    public void Page_buttons_pressed_during_a_slide_do_nothing()
    {
        var h = LevelHarness.Start(1920, 1080);
        h.ClickButton("ButtonRight");
        Assert.Equal(1, h.Script.SelPage);
        // A slide needs about 0.25 s, so after 0.1 s both calls below still fall inside it.
        h.Host.Run(0.1f);
        h.ClickButton("ButtonRight");
        h.Script.OnButtonLeft();
        Assert.Equal(1, h.Script.SelPage);

        h.Settle();
        h.ClickButton("ButtonRight");
        Assert.Equal(2, h.Script.SelPage);
        h.Settle();
        Assert.Equal(-2 * 148.12f, h.GroupX, 2);
    }

    [Fact]
    public void A_press_during_a_slide_starts_no_level_and_arms_no_swipe()
    {
        var h = LevelHarness.Start(1920, 1080, () => LevelHarness.Store(40));
        // ScreenOf reads the tile's present position, so this must be taken before the pages move;
        // index 2 + 15 = 17 comes to rest on the same spot.
        var start = h.ScreenOf(2);   // where the tile showing 18 will stand after the slide
        h.Script.OnButtonRight();
        h.Host.Frame();

        // Pressed on a playable tile while the pages move, held and dragged after they stop.
        h.Host.PointerTo(start);
        h.Host.Hold(true);
        h.Host.Frame();
        h.Host.Run(0.4f);
        Assert.False(h.Script.Sliding);
        // 200 pixels is ten times the swipe threshold, so an armed swipe would turn to page 2.
        h.Host.PointerTo(start + new Vector2(-200, 0));
        h.Host.Frames(3);
        h.Host.Hold(false);
        h.Host.Frame();

        Assert.Equal("LevelClassic", Scenes.Active);
        Assert.Equal(1, h.Script.SelPage);
        Assert.False(h.Script.Sliding);
    }

    [Fact]
    public void A_press_on_a_page_button_followed_by_a_drag_during_the_slide_turns_only_that_page()
    {
        var h = LevelHarness.Start(1920, 1080);
        var r = SceneObject.Find("MenuDialog/Canvas/ButtonRight")!.GetComponent<UiButton>()!.ScreenRect;
        h.ClickButton("ButtonRight");
        // The next touch begins during the slide; its drag after the slide must not count from the button.
        h.Host.PointerTo(new Vector2(r.X, 20));
        h.Host.Hold(true);
        h.Host.Frame();
        h.Settle();
        h.Host.PointerTo(new Vector2(r.X - 300, 20));
        h.Host.Frame();
        h.Host.Hold(false);
        h.Host.Frame();

        Assert.Equal(1, h.Script.SelPage);
    }

    /// <summary>
    /// With the mark at 4, indexes up to and including 4 start; at -1 even the first tile is
    /// locked. Where nothing starts, SelLevel is still 0 and no SelPage is stored, so the presence
    /// of the key tells whether a launch took place.
    /// </summary>
    [Theory]
    [InlineData(4, 4, true)]
    [InlineData(4, 5, false)]
    [InlineData(4, 3, true)]
    [InlineData(-1, 0, false)]
    public void A_tap_starts_a_tile_only_up_to_the_unlock_mark(int runMax, int level, bool starts)
    {
        var h = LevelHarness.Start(store: () => LevelHarness.Store(runMax));
        h.TapTile(level);

        Assert.Equal(starts ? "MainGame" : "LevelClassic", Scenes.Active);
        Assert.Equal(starts ? level : 0, MenuScript.SelLevel);
        Assert.Equal(starts, Prefs.HasKey("SelPage"));
    }

    [Fact]
    public void Launching_index_37_from_page_2_stores_and_raises_everything_then_opens_the_play_scene()
    {
        var h = LevelHarness.Start(store: () => LevelHarness.Store(50, 2));
        Assert.Equal("38", LevelHarness.Number(h.Tile(37)));
        var loads = Scenes.LoadCount;

        // Pressing is enough: the play scene is loaded in the frame of the press, before the
        // release.
        h.Host.PointerTo(h.ScreenOf(37));
        h.Host.Hold(true);
        h.Host.Frame();

        Assert.Equal(37, MenuScript.SelLevel);
        Assert.Equal(2, MenuScript.SelPage);
        Assert.Equal(2, Prefs.GetInt("SelPage"));
        Assert.True(StartScript.InterstitialShowFlag);
        Assert.Equal("MainGame", Scenes.Active);
        Assert.Equal(loads + 1, Scenes.LoadCount);
        h.Host.Hold(false);
        h.Host.Frame();
        Assert.Equal(37, World.FindComponent<PlayScript>()!.SelLevel0);
    }

    [Fact]
    public void Tile_7_of_page_3_starts_index_52()
    {
        var h = LevelHarness.Start(store: () => LevelHarness.Store(100, 3));
        var tile = h.Tile(52);
        // Tile names count from 0 within a page, 3 * 15 + 7 = 52, while the number shown counts
        // from 1 over the levels.
        Assert.Equal("LevelButton7", tile.Name);
        Assert.Equal("53", LevelHarness.Number(tile));
        h.TapTile(52);
        Assert.Equal(52, MenuScript.SelLevel);
    }

    [Fact]
    public void The_home_button_opens_the_menu_one_frame_later_and_stores_no_page()
    {
        var h = LevelHarness.Start();
        h.Script.OnButtonRight();
        h.Settle();

        // The call sets RunStep to 9900 and leaves the scene as it is; the next frame opens the
        // menu and ends at 9999.
        h.Script.OnButtonHome();
        Assert.Equal(9900, LevelClassicScript.RunStep);
        Assert.Equal("LevelClassic", Scenes.Active);
        h.Host.Frame();
        Assert.Equal("Menu", Scenes.Active);
        Assert.Equal(9999, LevelClassicScript.RunStep);
        Assert.False(Prefs.HasKey("SelPage"));
    }

    [Fact]
    public void The_home_button_on_screen_reaches_the_menu()
    {
        var h = LevelHarness.Start();
        h.ClickButton("ButtonHome");
        h.Host.Frame();
        Assert.Equal("Menu", Scenes.Active);
    }

    [Fact]
    public void The_back_key_opens_the_menu_in_the_same_frame_even_during_a_slide()
    {
        var h = LevelHarness.Start();
        h.Script.OnButtonRight();
        h.Host.Frame();
        Assert.True(h.Script.Sliding);

        // Unlike the button, the key needs no further frame, and a slide that would refuse a page
        // turn does not hold it up.
        h.Host.SetKey(Key.Escape, true);
        h.Host.Frame();
        Assert.Equal("Menu", Scenes.Active);
        Assert.False(Prefs.HasKey("SelPage"));
    }

    /// <summary>
    /// A row gives the input, the page stored and the page expected. The last two start at an end
    /// of the range, where both presses must be refused. No unlock mark is stored, so pages 2 to 4
    /// show only locked tiles, and Left and Right turn the page there instead of moving the
    /// highlight.
    /// </summary>
    public static TheoryData<string, int, int> DesktopTurns => new()
    {
        { "Right", 3, 4 },
        { "PageDown", 3, 4 },
        { "wheel down", 3, 4 },
        { "Left", 3, 2 },
        { "PageUp", 3, 2 },
        { "wheel up", 3, 2 },
        { "wheel up", 0, 0 },
        { "PageDown", 13, 13 },
    };

    [Theory]
    [MemberData(nameof(DesktopTurns))]
    public void The_wheel_and_the_arrow_and_page_keys_turn_pages_with_the_buttons_guards(string input, int page, int after)
    {
        var h = LevelHarness.Start(store: () => Prefs.SetInt("SelPage", page));
        void Act()
        {
            switch (input)
            {
                case "wheel down": h.Host.Wheel(-1f); break;
                case "wheel up": h.Host.Wheel(1f); break;
                default: h.Host.PressKey(Enum.Parse<Key>(input)); break;
            }
        }
        Act();
        Act();   // during the slide: refused

        Assert.Equal(after, h.Script.SelPage);
        h.Settle();
        Assert.Equal(-h.Script.PageWidth * after, h.GroupX, 2);
    }

    /// <summary>
    /// The highlight is on the unlock mark, whatever page is shown: with 37 open and page 0 on
    /// screen, Enter starts 37 and stores 37 / 15 = 2. A mark of 210 lies past the last index, 209,
    /// so there is nothing to start, which the data marks with -1.
    /// </summary>
    [Theory]
    [InlineData(37, 0, 37)]
    [InlineData(0, 5, 0)]
    [InlineData(210, 0, -1)]
    public void Enter_starts_the_highlighted_level_and_remembers_its_page(int runMax, int shownPage, int starts)
    {
        var h = LevelHarness.Start(store: () => LevelHarness.Store(runMax, shownPage));
        h.Host.PressKey(Key.Enter);

        Assert.Equal(starts >= 0 ? "MainGame" : "LevelClassic", Scenes.Active);
        if (starts >= 0)
        {
            Assert.Equal(starts, MenuScript.SelLevel);
            Assert.Equal(starts / 15, MenuScript.SelPage);
            Assert.Equal(starts / 15, Prefs.GetInt("SelPage"));
        }
    }
}
