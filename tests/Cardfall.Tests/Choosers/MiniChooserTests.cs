/*
 * Exercises the chooser of the "LevelMini" scene, which draws four levels per page in four cells.
 * Scene tests open it with the harness's Open, move time on with Run or Frame, and then read the
 * cells' children, the chooser's tables and the static state in LevelSC_Script and MenuScript.
 * Drawings appear only after a short delay, so tests run the host for 0.2 s before they press
 * anything. The two record tests need no scene: they call the static record methods on a fresh
 * engine and look at Prefs or the record arrays.
 */
using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game.Frontend;
using Cardfall.Game.LevelSelect;
using static Cardfall.Tests.Choosers.ChooserHarness;

namespace Cardfall.Tests.Choosers;

public sealed class MiniChooserTests
{
    /// <summary>
    /// Searched for again at each use, so it follows the scene that is open at that moment; it
    /// fails on null once the chooser is gone.
    /// </summary>
    private static LevelSC_Script Chooser => World.FindComponent<LevelSC_Script>()!;

    /// <summary>
    /// The name is built as "Cells0" plus the index, so c must stay within 0 to 3.
    /// </summary>
    private static SceneObject Cell(int c) => SceneObject.Find("MenuDialog/Canvas/Cells0" + c)!;

    /// <summary>
    /// A page p starts at level p * 4, so callers pass that product: for page 5 the cells must show
    /// levels 20, 21, 22 and 23.
    /// </summary>
    private static void AssertPageShown(int firstLevel)
    {
        for (int c = 0; c < 4; c++)
            Assert.Equal(MiniDrawing(firstLevel + c), DrawingIn(Cell(c)));
    }

    [Fact]
    public void Entered_on_page_0_it_draws_levels_0_to_3_about_a_tenth_of_a_second_after_the_start()
    {
        var host = Open("LevelMini", page: 0);
        Assert.Equal(8, MenuScript.SelPageMax);
        Assert.Equal(new Vector3(0, 0, -10), SceneObject.Find("MenuDialog")!.Position);

        host.Run(0.05f);
        // At 0.05 s the cells must still be empty; the further 0.1 s below brings the clock to
        // about 0.15 s, so the drawing has to fall between the two checks.
        Assert.All(Enumerable.Range(0, 4), c => Assert.Empty(Cell(c).Children));

        host.Run(0.1f);
        Assert.Equal(1002, LevelSC_Script.RunStep);
        AssertPageShown(0);
        for (int c = 0; c < 4; c++)
            Assert.Equal(CardsOf(c), Chooser.LCardsCount[c]);
    }

    [Theory]
    [InlineData(0, false, 7)]    // the previous page wraps from the first to the last
    [InlineData(7, true, 7)]     // the next page stops on the last and draws it again
    [InlineData(3, true, 4)]
    [InlineData(13, true, 13)]   // a page taken over from the other chooser lies past the last
    [InlineData(13, false, 12)]  // and steps down one page at a time
    public void The_page_buttons_step_and_wrap_as_the_chooser_offers(int start, bool next, int expected)
    {
        var host = Open("LevelMini", page: start);
        host.Run(0.2f);
        // Copied to a list before the step, because the old card objects are needed afterwards to
        // see that they were destroyed. In the case 7 to 7 this is what tells a fresh drawing from
        // one simply left standing.
        var before = Cell(0).Children.ToList();

        if (next) Chooser.OnButtonRight(); else Chooser.OnButtonLeft();
        host.Frame();

        // Page 13 stays at 13 instead of being pulled back to 7, so the comparison below then
        // covers levels 52 to 55.
        Assert.Equal(expected, Chooser.SelPage);
        Assert.Equal(next ? 5001 : 4001, LevelSC_Script.RunStep);
        AssertPageShown(expected * 4);
        Assert.All(before, card => Assert.True(card.Destroyed, "a card of the old drawing was left"));
    }

    [Fact]
    public void Play_on_cell_2_of_page_5_starts_level_22_whatever_the_records_say()
    {
        var host = Open("LevelMini", page: 5);
        host.Run(0.2f);
        // With a record maximum of 0, level 22 lies far beyond it, so the start below cannot
        // depend on that value.
        Assert.Equal(0, LevelClassicScript.RecordRunMax);

        // The argument is the cell, not the level: 5 * 4 + 2 = 22.
        Chooser.OnRunGame(2);
        host.Frame();

        Assert.Equal(22, MenuScript.SelLevel);
        Assert.Equal(5, MenuScript.SelPage);
        Assert.Equal("MainGame", Scenes.Active);
    }

    [Fact]
    public void The_play_buttons_start_their_own_cells_level()
    {
        var host = Open("LevelMini", page: 2);
        host.Run(0.2f);
        // Labels count from 1 and levels from 0: cell 2 of page 2 is level 2 * 4 + 2 = 10, shown
        // as "Play 11".
        Assert.Equal("Play 11", SceneObject.Find("MenuDialog/Canvas/ButtonPlay02")!.GetComponent<UiButton>()!.Label);

        var r = SceneObject.Find("MenuDialog/Canvas/ButtonPlay02")!.GetComponent<UiButton>()!.ScreenRect;
        // Tapping the middle of the button's rectangle goes through the GUI's own hit test, so the
        // link from button to cell is covered as well, which a direct call of OnRunGame would
        // miss.
        host.TapGui(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        host.Frame();

        Assert.Equal(10, MenuScript.SelLevel);
        Assert.Equal("MainGame", Scenes.Active);
    }

    [Fact]
    public void A_23_column_layout_is_24_wide_and_its_first_row_lies_on_grid_row_7_without_a_stacking_remap()
    {
        var host = Open("LevelMini");
        host.Run(0.2f);
        var chooser = Chooser;

        // Layout 59 has a card in column 1 of its first row, and layers 5 to 9 only.
        chooser.CopyLevelBuffer0(0, 59);
        // CopyLevelBuffer0 has to come first, since it fills LocTab and the sizes that describe
        // the drawing made here.
        chooser.CreateCard(0);
        host.Frame();

        Assert.Equal((24, 9), (chooser.DefMaxX, chooser.DefMaxY));
        Assert.Equal('9', chooser.LocTab[1, 7]);
        // The place follows from column 1 and grid row 7: x = (1 + 7) * 4.25 - 102 = -68 and y = 7
        // * 6.25 - 50 = -6.25.
        Assert.Contains(Cell(0).Children, c => c.LocalPosition == new Vector3(-68f, -6.25f, 0f));
        Assert.All(Cell(0).Children, c => Assert.Equal(new Vector3(0.03f, 0.03f, 0.03f), c.LocalScale));
        // No remap: the lowest digit stays 5, and the deepest layer ('9') is created first.
        int lowest = Enumerable.Range(0, 30).SelectMany(x => Enumerable.Range(0, 20).Select(y => chooser.LocTab[x, y])).Where(v => v != 0).Min();
        // Empty places hold 0 and were filtered out, otherwise the minimum would always be 0 and
        // say nothing about the digits.
        Assert.Equal('5', lowest);
        var first = chooser.LCardsObj[0, 0]!.LocalPosition;
        // Turns the position back into table indices by the reverse of the placing formula: -68
        // gives 8 - 7 = 1, and -6.25 gives 7. Rounding comes before the cast, which would
        // otherwise cut 6.9999 down to 6.
        var (fx, fy) = ((int)MathF.Round((first.X + 102f) / 4.25f - 7f), (int)MathF.Round((first.Y + 50f) / 6.25f));
        Assert.Equal('9', chooser.LocTab[fx, fy]);
    }

    [Fact]
    public void A_registered_C07_child_goes_at_the_first_drawing_and_a_child_of_another_name_stays()
    {
        SceneObject? c07 = null, other = null;
        // The children must exist before the chooser starts, because it registers what it finds in
        // the cells at that point.
        var host = Open("LevelMini", beforeStart: () =>
        {
            var cell = Cell(1);
            c07 = SceneObject.Create("Card07", cell);
            other = SceneObject.Create("Frame07", cell);
        });
        Assert.Same(c07, Chooser.LCardsObj[1, 7]);
        // Both children are counted, although only Card07 has taken a slot, the one its digits
        // name.
        Assert.Equal(2, Chooser.LCardsCount[1]);

        host.Run(0.2f);

        Assert.True(c07!.Destroyed);
        Assert.False(other!.Destroyed);
        Assert.Same(Cell(1), other.Parent);
    }

    [Fact]
    public void A_C_child_naming_no_slot_is_left_alone()
    {
        SceneObject? letters = null, pastLast = null;
        var host = Open("LevelMini", beforeStart: () =>
        {
            letters = SceneObject.Create("Cxy", Cell(0));
            pastLast = SceneObject.Create("C99", Cell(0));
        });
        host.Run(0.2f);
        Assert.False(letters!.Destroyed);
        Assert.False(pastLast!.Destroyed);
    }

    [Fact]
    public void WriteRecord_keeps_the_shortest_time_of_5_seconds_or_more_and_counts_every_time_kept()
    {
        Fresh.Engine();
        // 4.9 s is under the limit of 5 s, so neither the time nor the count may be stored.
        LevelSC_Script.WriteRecord(0, 3, 4.9f);
        Assert.False(Prefs.HasKey("RecordTime0_3"));
        Assert.False(Prefs.HasKey("RecordCount0_3"));

        LevelSC_Script.WriteRecord(0, 3, 12.5f);
        Assert.Equal((12.5f, 1), (Prefs.GetFloat("RecordTime0_3"), Prefs.GetInt("RecordCount0_3")));

        // A slower time leaves the best at 12.5 but still raises the count; the 8 s run after it
        // changes both.
        LevelSC_Script.WriteRecord(0, 3, 20f);
        Assert.Equal((12.5f, 2), (Prefs.GetFloat("RecordTime0_3"), Prefs.GetInt("RecordCount0_3")));

        LevelSC_Script.WriteRecord(0, 3, 8f);
        Assert.Equal((8f, 3), (Prefs.GetFloat("RecordTime0_3"), Prefs.GetInt("RecordCount0_3")));

        // The count stops at 999999: a further valid time must not push it to 1000000.
        Prefs.SetInt("RecordCount0_3", 999999);
        LevelSC_Script.WriteRecord(0, 3, 30f);
        Assert.Equal(999999, Prefs.GetInt("RecordCount0_3"));
    }

    [Fact]
    public void ReadRecord_loads_indices_0_to_199_and_reads_odd_values_as_0()
    {
        Fresh.Engine();
        Prefs.SetFloat("RecordTime0_5", 42.5f);
        Prefs.SetInt("RecordCount0_5", 7);
        Prefs.SetFloat("RecordTime0_6", -3f);
        Prefs.SetInt("RecordCount0_6", -1);
        // Index 200 is the first one past the range that is read, so this stored 9 must not reach
        // the array, which does have a place 200.
        Prefs.SetInt("RecordCount0_200", 9);

        LevelSC_Script.ReadRecord(0);

        Assert.Equal((42.5f, 7), (LevelSC_Script.RecordTime[5], LevelSC_Script.RecordCount[5]));
        Assert.Equal((0f, 0), (LevelSC_Script.RecordTime[6], LevelSC_Script.RecordCount[6]));
        Assert.Equal(0, LevelSC_Script.RecordCount[200]);
    }

    [Fact]
    public void The_back_key_goes_to_the_menu_just_after_a_page_button()
    {
        var host = Open("LevelMini");
        host.Run(0.2f);
        Chooser.OnButtonRight();
        // The key goes down before a frame has passed since the page button, so leaving must work
        // even while the page step is still being handled.
        host.SetKey(Key.Escape, true);
        host.Frame();
        host.Frame();
        Assert.Equal("Menu", Scenes.Active);
    }

    [Fact]
    public void Home_goes_to_the_menu_through_its_leaving_state()
    {
        var host = Open("LevelMini");
        host.Run(0.2f);
        Chooser.OnButtonHome();
        host.Frame();
        Assert.Equal("Menu", Scenes.Active);
        // RunStep is static, so it can still be read after the scene has changed.
        Assert.Equal(9999, LevelSC_Script.RunStep);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1440, 960)]
    [InlineData(2400, 1080)]
    public void At_every_screen_shape_each_drawing_and_its_Play_button_lie_inside_its_panel(int width, int height)
    {
        var host = Open("LevelMini");
        host.Run(0.2f);
        host.Resize(width, height);
        host.Frame();
        var cam = Camera.Main!;
        // Projects two opposite corners and flips y, because WorldToScreenPoint counts upward from
        // the bottom while ScreenRect counts downward from the top. On a 720 high screen an upper
        // corner at y = 700 becomes a top of 20.
        Rect OnScreen(Vector3 world, Vector2 size)
        {
            var a = cam.WorldToScreenPoint(world - new Vector3(size / 2, 0));
            var b = cam.WorldToScreenPoint(world + new Vector3(size / 2, 0));
            return new Rect(a.X, height - b.Y, b.X - a.X, b.Y - a.Y);
        }
        // Half a pixel of slack on each side absorbs rounding in the projection.
        bool Inside(Rect inner, Rect outer) =>
            inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;

        var screen = new Rect(0, 0, width, height);
        for (int c = 0; c < 4; c++)
        {
            var panelObj = SceneObject.Find("MenuDialog/Canvas/Panel0" + c)!;
            var panel = OnScreen(panelObj.Position, panelObj.GetComponent<PlateRenderer>()!.Size);
            Assert.True(Inside(panel, screen), $"panel {c} at {panel} is cut off");
            var play = SceneObject.Find("MenuDialog/Canvas/ButtonPlay0" + c)!.GetComponent<UiButton>()!.ScreenRect;
            Assert.True(Inside(play, panel), $"Play {c} at {play} is not on its panel {panel}");
            foreach (var card in Cell(c).Children)
            {
                // The card's size on screen depends on its own scale of 0.03 and on the scale of
                // its cell, so both are multiplied in.
                var r = OnScreen(card.Position, Cardfall.Game.LevelSelect.LevelMiniSceneBuilder.MiniCardSize * 0.03f * card.Parent!.LocalScale.X);
                Assert.True(Inside(r, panel), $"a card of cell {c} at {r} leaves its panel {panel}");
                // The comparisons are strict, so a card that only touches the button's edge does
                // not count as lying under it.
                bool under = r.X < play.XMax && play.X < r.XMax && r.Y < play.YMax && play.Y < r.YMax;
                Assert.False(under, $"a card of cell {c} lies under its Play button");
            }
        }
    }
}
