/*
 * Drives the level selection by keys and pointer and checks what a player sees: the highlight, the
 * page, the frames and messages, and how long the engine may sleep. LevelHarness.Start fills the
 * store, loads the scene and runs a frame; Press then sends a key and waits until the slide has
 * ended. Levels are indexes from 0, fifteen to a page in rows of five, and those up to the stored
 * RecordRunMax are playable. EngineLoop.IdleSeconds is the sign of rest: 0 while something moves,
 * infinity when only input can change the picture.
 */
using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game.Frontend;
using Cardfall.Game.LevelSelect;
using Cardfall.Tests.Frontend;
using K = Cardfall.Engine.Key;

namespace Cardfall.Tests.LevelSelect;

/// <summary>The level selection's highlight by keys, the answer to a locked tile, its layout and its rest.</summary>
public class LevelKeysAndFeedbackTests
{
    /// <summary>
    /// Shift goes down before the key, so that it is held when the key is read, and up again at
    /// once so that it does not affect the next press. Settle follows because a page turn is
    /// refused while the pages slide.
    /// </summary>
    private static void Press(LevelHarness h, K k, bool shift = false)
    {
        h.Host.SetKey(K.Shift, shift);
        h.Host.PressKey(k);
        h.Host.SetKey(K.Shift, false);
        h.Settle();
    }

    [Fact]
    public void The_arrows_move_the_highlight_over_playable_tiles_and_the_pages_follow_it()
    {
        var h = LevelHarness.Start(store: () => LevelHarness.Store(40, 2));
        Assert.Equal(40, h.Script.Highlight);

        Press(h, K.Home);
        Assert.Equal((0, 0), (h.Script.Highlight, h.Script.SelPage));
        Assert.Equal(0, h.GroupX, 2);
        for (int i = 0; i < 4; i++)
            Press(h, K.Right);
        Assert.Equal(4, h.Script.Highlight);

        // Past the row's end: the next page, at the start of the same row.
        Press(h, K.Right);
        Assert.Equal((15, 1), (h.Script.Highlight, h.Script.SelPage));
        Assert.Equal(-h.Script.PageWidth, h.GroupX, 2);
        Press(h, K.Down);
        Assert.Equal(20, h.Script.Highlight);
        Press(h, K.Up);
        Press(h, K.Up);   // the top row: it stays
        Assert.Equal(15, h.Script.Highlight);
        // From 15 down to 20, the first tile of the middle row on page 1; Left from there lands on
        // 9, the last of that row on page 0.
        Press(h, K.Down);

        // Back past the row's start: the page before, at the end of the same row.
        Press(h, K.Left);
        Assert.Equal((9, 0), (h.Script.Highlight, h.Script.SelPage));

        Press(h, K.End);
        Assert.Equal((40, 2), (h.Script.Highlight, h.Script.SelPage));
        Assert.Equal(-2 * h.Script.PageWidth, h.GroupX, 2);
        // A locked tile takes no highlight: Down from 40 would be 45.
        Press(h, K.Down);
        Assert.Equal(40, h.Script.Highlight);

        // The highlight goes to 0, then 5 in the row below, then 6. Enter goes to the host
        // directly and not through Press, since it changes the scene and leaves no slide to wait
        // for.
        Press(h, K.Home);
        Press(h, K.Down);
        Press(h, K.Right);
        h.Host.PressKey(K.Enter);
        Assert.Equal("MainGame", Scenes.Active);
        Assert.Equal(6, MenuScript.SelLevel);
        Assert.Equal(0, Prefs.GetInt("SelPage"));
    }

    [Fact]
    public void Tab_steps_through_the_playable_levels_in_order_round_and_Shift_Tab_back()
    {
        var h = LevelHarness.Start(store: () => LevelHarness.Store(16, 0));
        // Seventeen levels are open, 0 to 16, so fifteen steps from 0 stop one short of the last,
        // and the fifteenth crosses to page 1.
        Press(h, K.Home);
        for (int i = 0; i < 15; i++)
            Press(h, K.Tab);
        Assert.Equal((15, 1), (h.Script.Highlight, h.Script.SelPage));
        Press(h, K.Tab);
        Press(h, K.Tab);   // past the last playable level: round to the first
        Assert.Equal((0, 0), (h.Script.Highlight, h.Script.SelPage));
        Press(h, K.Tab, shift: true);
        Assert.Equal((16, 1), (h.Script.Highlight, h.Script.SelPage));
    }

    [Fact]
    public void A_jump_over_several_pages_slides_in_the_usual_time()
    {
        // Level 209 is the last tile of page 13 (13 * 15 + 14), so End crosses thirteen pages; at
        // the speed of a single turn that would take over three seconds.
        var h = LevelHarness.Start(store: () => LevelHarness.Store(209, 0));
        h.Host.PressKey(K.End);
        Assert.True(h.Script.Sliding);
        h.Host.Run(LevelClassicScript.SlideTime + 0.05f);
        Assert.False(h.Script.Sliding);
        Assert.Equal(13, h.Script.SelPage);
        Assert.Equal(-13 * h.Script.PageWidth, h.GroupX, 1);
        // A plain page turn still moves at the usual speed.
        h.Host.PressKey(K.PageUp);
        h.Host.Frame();
        // Two frames have moved the group by now, the one PressKey runs and the one after it: 2 *
        // 600 / 60 = 20 units back towards page 12.
        Assert.Equal(-13 * h.Script.PageWidth + 2 * LevelClassicScript.SlideSpeed / 60f, h.GroupX, 1);
    }

    [Fact]
    public void The_pointers_tile_takes_the_highlight_and_the_highlight_keeps_a_frame_when_the_pointer_leaves()
    {
        var h = LevelHarness.Start(store: () => LevelHarness.Store(20, 1));
        var hover = World.FindComponent<TileHoverProc>()!;
        h.Host.PointerTo(h.ScreenOf(17));
        h.Host.Frame();
        Assert.Equal(17, h.Script.Highlight);
        Assert.Equal(TileHoverProc.Lift * h.Script.TileScale.X, h.Tile(17).LocalScale.X, 3);
        Assert.Equal(TileHoverProc.Lift * h.Script.TileScale.Y, h.Tile(17).LocalScale.Y, 3);
        Assert.Null(hover.FocusTile);   // the pointer's frame is on it

        h.Host.PointerTo(h.OffTiles);
        h.Host.Frame();
        // Compared without a tolerance: leaving must restore the tile's size, not come near it.
        // The highlight stays on 17, so the focus frame takes over from the pointer's frame.
        Assert.Equal(h.Script.TileScale, h.Tile(17).LocalScale);
        Assert.Same(h.Tile(17), hover.FocusTile);
        Assert.True(SceneObject.Find("lv_focus")!.ActiveInHierarchy);
    }

    [Fact]
    public void A_press_on_a_locked_tile_shakes_it_and_says_which_level_opens_it()
    {
        var h = LevelHarness.Start(store: () => LevelHarness.Store(3, 0));
        var proc = World.FindComponent<LockedTileProc>()!;
        var message = SceneObject.Find("MenuDialog/Canvas/LockMessage")!.GetComponent<UiText>()!;
        var tile = h.Tile(7);
        var rest = tile.LocalPosition;
        Assert.Equal("", message.Text);

        h.TapTile(7);
        Assert.Equal("LevelClassic", Scenes.Active);
        Assert.Same(tile, proc.Shaking);
        // Index 7 carries the number 8 and opens when the level before it, number 7, is won; the
        // number in the message thus equals the index pressed.
        Assert.Equal("Win level 7 to unlock", message.Text);
        Assert.Equal(0f, EngineLoop.IdleSeconds);
        h.Host.Frames(3);
        Assert.NotEqual(rest.X, tile.LocalPosition.X, 3);

        h.Host.Run(LockedTileProc.ShakeTime);
        Assert.Null(proc.Shaking);
        Assert.Equal(rest, tile.LocalPosition);
        // Only the message's end is timed now.
        Assert.InRange(EngineLoop.IdleSeconds, 0.5f, LockedTileProc.MessageTime);
        h.Host.Run(LockedTileProc.MessageTime);
        Assert.Equal("", message.Text);
        Assert.True(float.IsPositiveInfinity(EngineLoop.IdleSeconds));
    }

    [Fact]
    public void A_still_page_sleeps_until_input_and_a_slide_does_not()
    {
        var h = LevelHarness.Start(store: () => LevelHarness.Store(40, 1));
        h.Host.Run(0.3f);
        Assert.True(float.IsPositiveInfinity(EngineLoop.IdleSeconds), $"idle {EngineLoop.IdleSeconds}");

        h.Host.PressKey(K.PageDown);
        Assert.Equal(0f, EngineLoop.IdleSeconds);
        h.Settle();
        // Settle returns as soon as Sliding is false; a further frame is run so that the idle time
        // read next is that of a page at rest.
        h.Host.Frame();
        Assert.True(float.IsPositiveInfinity(EngineLoop.IdleSeconds));

        // A hover changes the picture in the frame the pointer arrives, and nothing after it.
        ulong before = EngineLoop.Signature;
        h.Host.PointerTo(h.ScreenOf(31));
        h.Host.Frame();
        Assert.NotEqual(before, EngineLoop.Signature);
        Assert.True(float.IsPositiveInfinity(EngineLoop.IdleSeconds));
    }

    public static TheoryData<int, int> Shapes => MenuKeysAndShapesTests.Shapes;

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Caption_buttons_message_and_tiles_lie_inside_the_screen_and_apart_at_every_shape(int width, int height)
    {
        var h = LevelHarness.Start(width, height, () => LevelHarness.Store(3, 0));
        var rects = new List<(string, Rect)>();
        foreach (var name in new[] { "CaptionBand", "ButtonLeft", "ButtonRight", "ButtonHome", "ButtonStats", "LockMessage" })
            rects.Add((name, SceneObject.Find("MenuDialog/Canvas/" + name)!.GetComponent<UiElement>()!.ScreenRect));
        var scale = h.Script.LevelMastGroupObject!.LocalScale;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int level = 0; level < 15; level++)
        {
            var c = h.Tile(level).Position;
            // Two opposite corners are enough for an upright rectangle. The camera counts y from
            // the bottom and the interface rectangles from the top, hence height - s.Y, which also
            // swaps the corner that gives the smallest y.
            foreach (var (dx, dy) in new[] { (-1, -1), (1, 1) })
            {
                var corner = c + new Vector3(dx * LevelTemplates.TileWidth / 2 * scale.X, dy * LevelTemplates.TileHeight / 2 * scale.Y, 0);
                var s = h.Cam.WorldToScreenPoint(corner);
                x0 = MathF.Min(x0, s.X); x1 = MathF.Max(x1, s.X);
                y0 = MathF.Min(y0, height - s.Y); y1 = MathF.Max(y1, height - s.Y);
            }
        }
        // The fifteen tiles count as one block, so an element lying in a gap between two tiles
        // overlaps it as well.
        rects.Add(("tiles", new Rect(x0, y0, x1 - x0, y1 - y0)));
        MenuKeysAndShapesTests.AssertLaidOut(rects, width, height);
    }
}
