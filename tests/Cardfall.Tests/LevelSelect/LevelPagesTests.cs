/*
 * Starts the level selection scene on a fresh engine and compares what it built with values worked
 * out from the stored records. Most tests write their records in the callback given to
 * LevelHarness.Start, so these are in place when the scene's set-up reads them, and then look at
 * tiles, caption and group position through the harness. The scale test drives the engine by hand,
 * and the tile name test needs no scene. Levels and pages are counted from zero in code and from
 * one on screen, with 15 levels to a page and 14 pages.
 */
using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game;
using Cardfall.Game.Frontend;
using Cardfall.Game.LevelSelect;

namespace Cardfall.Tests.LevelSelect;

/// <summary>What the level selection builds when it starts: records, pages, tiles, scale and caption.</summary>
public sealed class LevelPagesTests
{
    [Fact]
    public void A_fresh_store_opens_page_0_with_only_level_1_playable()
    {
        // SelLevel is given a wrong value beforehand, so the 0 checked below proves that the
        // set-up resets it and did not just find it untouched.
        var h = LevelHarness.Start(store: () => MenuScript.SelLevel = 9);

        Assert.Equal(0, MenuScript.SelLevel);
        Assert.Equal(0, h.Script.SelPage);
        Assert.Equal("Level:1-15", h.Caption);
        var first = h.Tile(0);
        Assert.Equal("1", LevelHarness.Number(first));
        Assert.Equal(LevelClassicScript.HighlightColor, LevelHarness.Plate(first));
        Assert.False(LevelHarness.Locked(first));
        // Starts at index 1 because tile 0 is the playable one. The label is the index plus one,
        // so index 14 must read "15".
        for (int level = 1; level < 15; level++)
        {
            var tile = h.Tile(level);
            Assert.Equal((level + 1).ToString(), LevelHarness.Number(tile));
            Assert.Equal(LevelClassicScript.LockedColor, LevelHarness.Plate(tile));
            Assert.True(LevelHarness.Locked(tile));
        }
        for (int level = 0; level < 15; level++)
            Assert.Equal("", LevelHarness.Score(h.Tile(level)));
        Assert.Equal(1001, LevelClassicScript.RunStep);
    }

    /// <summary>
    /// Page 1 with mark 20 mixes all three states: indices 15 to 19 are won, 20 is next and 21 to
    /// 29 are locked. Mark 210 lies past the last index, 209, so page 13 is won throughout with no
    /// next tile; mark 0 locks that whole page.
    /// </summary>
    [Theory]
    [InlineData(20, 1)]
    [InlineData(37, 2)]
    [InlineData(210, 13)]
    [InlineData(0, 13)]
    public void Every_tile_of_a_page_shows_won_next_or_locked_by_the_unlock_mark(int runMax, int page)
    {
        var h = LevelHarness.Start(store: () => LevelHarness.Store(runMax, page));

        for (int level = page * 15; level < page * 15 + 15; level++)
        {
            var tile = h.Tile(level);
            Assert.Equal((level + 1).ToString(), LevelHarness.Number(tile));
            // The mark is the index of the next level to play: below it is won, equal to it is
            // highlighted, above it is locked. Only the last case carries the lock.
            var expected = level < runMax ? LevelTemplates.WonColor : level == runMax ? LevelClassicScript.HighlightColor : LevelClassicScript.LockedColor;
            Assert.Equal(expected, LevelHarness.Plate(tile));
            Assert.Equal(level > runMax, LevelHarness.Locked(tile));
        }
    }

    [Theory]
    [InlineData(0, 99, "")]
    [InlineData(0, 100, "100")]
    [InlineData(3, 18400, "18400")]
    [InlineData(5, 5000, "")]   // the next level to play: not won yet
    [InlineData(9, 5000, "")]   // locked
    public void A_best_score_shows_on_a_won_tile_from_100_up(int level, int score, string shown)
    {
        var h = LevelHarness.Start(store: () =>
        {
            LevelHarness.Store(5);
            Prefs.SetInt("RecordScore_" + level, score);
        });

        Assert.Equal(shown, LevelHarness.Score(h.Tile(level)));
        // The cached score must equal the stored one even where the tile stays blank, so the limit
        // of 100 and the won check belong to the display and not to the reading.
        Assert.Equal(score, LevelClassicScript.RecordScore[level]);
    }

    /// <summary>
    /// With 14 pages, 13 is the last valid value. 14 and -1 fall back to page 0 and are not clamped
    /// to the nearest page.
    /// </summary>
    [Theory]
    [InlineData(13, 13)]
    [InlineData(14, 0)]
    [InlineData(-1, 0)]
    [InlineData(6, 6)]
    public void The_stored_page_opens_at_once_and_an_out_of_range_one_opens_page_0(int stored, int page)
    {
        var h = LevelHarness.Start(store: () => Prefs.SetInt("SelPage", stored));

        Assert.Equal(page, h.Script.SelPage);
        Assert.Equal($"Level:{page * 15 + 1}-{page * 15 + 15}", h.Caption);
        // Pages lie side by side to the right, so showing page p means moving the group left by p
        // page widths. The stored page is reached without a slide.
        Assert.Equal(-h.Script.PageWidth * page, h.GroupX, 3);
        Assert.False(h.Script.Sliding);
        // Page p stands where page 0 stood: its middle tile at world x = 0.
        Assert.Equal(0f, h.Tile(page * 15 + 7).Position.X, 3);
        // The lv_uc child may be active on the last page only, index 13.
        for (int p = 0; p < 14; p++)
        {
            var pageObject = h.Script.LevelGroupObject[p]!;
            Assert.Equal("LevelGroup" + p, pageObject.Name);
            Assert.Equal(p == 13, pageObject.FindChild("lv_uc")!.ActiveInHierarchy);
        }
    }

    /// <summary>
    /// A value over its limit is read as 0, not cut down to the limit: 101 gives 0 where 100 stays
    /// 100. Negative counts become 0 as well.
    /// </summary>
    [Theory]
    [InlineData("RecordBall6_3", 101, 0)]
    [InlineData("RecordBall6_3", 100, 100)]
    [InlineData("RecordBallTotal6_3", 1000, 1000)]
    [InlineData("RecordBallTotal6_3", 1001, 0)]
    [InlineData("RecordBallTotal6_3", -1, 0)]
    [InlineData("RecordWins_3", -4, 0)]
    [InlineData("RecordWins_3", 999999, 999999)]
    [InlineData("RecordScore_399", 250, 250)]
    [InlineData("RecordScore_400", 250, 0)]   // only indices 0 to 399 are kept
    public void Records_are_read_with_their_limits(string key, int stored, int cached)
    {
        // The harness is not kept, because the record arrays are static and can be read straight
        // from the class.
        LevelHarness.Start(store: () => Prefs.SetInt(key, stored));

        // Splits the key at its underscore: "RecordBall6_3" gives the name "RecordBall6" and the
        // index 3. For index 400 the array is still read, so it must have an entry there, and that
        // entry must stay 0.
        string name = key[..key.IndexOf('_')];
        int index = int.Parse(key[(key.IndexOf('_') + 1)..]);
        // Names without an arm of their own are looked up in RecordScore, so a row with a new kind
        // of key needs an arm here.
        var array = name switch
        {
            "RecordBall6" => LevelClassicScript.RecordBall6,
            "RecordBallTotal6" => LevelClassicScript.RecordBallTotal6,
            "RecordWins" => LevelClassicScript.RecordWins,
            _ => LevelClassicScript.RecordScore,
        };
        Assert.Equal(cached, array[index]);
    }

    [Fact]
    public void The_records_are_refilled_from_the_store_at_every_start_and_the_unlock_mark_is_taken_as_stored()
    {
        // With a mark of -3 even level 0 lies above the mark, so the first tile is locked too. The
        // mark is not raised to 0.
        var h = LevelHarness.Start(store: () => LevelHarness.Store(-3));
        Assert.Equal(-3, LevelClassicScript.RecordRunMax);
        Assert.True(LevelHarness.Locked(h.Tile(0)));

        // Written to the static array but not to the store, so only a refill at the next start can
        // turn it back to 0.
        LevelClassicScript.RecordScore[2] = 777;
        Prefs.SetInt("RecordRunMax", 500);
        Scenes.LoadNow("LevelClassic");
        h.Host.Frame();
        Assert.Equal(500, LevelClassicScript.RecordRunMax);
        Assert.Equal(0, LevelClassicScript.RecordScore[2]);
    }

    /// <summary>
    /// 1.99 and 1.7 belong to the band below them, so a ratio must exceed the limit to get the
    /// wider scale. The page width follows the x scale at 128.8 units per 1.0: 128.8 * 1.25 = 161
    /// and 128.8 * 0.85 = 109.48.
    /// </summary>
    [Theory]
    [InlineData(2160, 1080, 1.25f, 1.2f, 161f)]
    [InlineData(2400, 1080, 1.25f, 1.2f, 161f)]
    [InlineData(1920, 1080, 1.15f, 1.1f, 148.12f)]
    [InlineData(1024, 768, 0.85f, 1.15f, 109.48f)]
    [InlineData(1440, 960, 0.85f, 1.15f, 109.48f)]
    [InlineData(199, 100, 1.15f, 1.1f, 148.12f)]   // exactly 1.99
    [InlineData(170, 100, 0.85f, 1.15f, 109.48f)]  // exactly 1.7
    public void The_pages_scale_by_the_screen_ratio_and_the_group_keeps_its_depth_scale(int w, int ht, float sx, float sy, float pageWidth)
    {
        var host = Fresh.Engine(w, ht);
        GameContent.Install(new GameOptions());
        Scenes.LoadNow("LevelClassic");
        var group = SceneObject.Find("LevelMastGroup")!;
        // Set between loading and the first frame, since the set-up runs in that frame. The two 3s
        // must be replaced, while the depth of 2 must survive and shows again in the pages' world
        // z below.
        group.LocalScale = new Vector3(3f, 3f, 2f);
        host.Frame();

        var script = World.FindComponent<LevelClassicScript>()!;
        Assert.Equal(new Vector3(sx, sy, 2f), group.LocalScale);
        Assert.Equal(pageWidth, script.PageWidth, 3);
        Assert.Equal((float)w / ht, script.RateWH);
        // The pages were built at the unscaled spacing, so they stand PageWidth apart in the world.
        var p0 = script.LevelGroupObject[0]!.Position;
        var p1 = script.LevelGroupObject[1]!.Position;
        Assert.Equal(pageWidth, p1.X - p0.X, 3);
        Assert.Equal(LevelClassicScript.PageZ * 2f, p0.Z, 3);
    }

    [Fact]
    public void The_set_up_writes_the_camera_rig_inputs_and_the_per_frame_step_its_turn_input()
    {
        var log = new List<string>();
        // Capture begins inside the store callback, before the set-up runs, so the missing "10010"
        // below really means that it was not logged by then.
        var h = LevelHarness.Start(store: () => Log.Capture = log);
        Assert.Equal(10f, FreeLookCam.WallClipClosestDistance);
        Assert.Equal(-10f, FreeLookCam.TiltInput);
        Assert.Equal(1f, FreeLookCam.TurnInput);
        Assert.Equal(1001, LevelClassicScript.RunStep);
        Assert.DoesNotContain("10010", log);

        // Further frames move RunStep on from 1001 to 1002, and only then may "10010" appear in
        // the log.
        h.Host.Run(0.2f);
        Assert.Equal(1002, LevelClassicScript.RunStep);
        Assert.Contains("SelPage=0", log);
        Assert.Contains("10010", log);
    }

    /// <summary>
    /// The rows show the rule: a capital L first, at least 12 characters, and a number that is not
    /// negative from the twelfth character on. The letters between are not compared, so
    /// "Lxxxxxxxxxx3" counts as tile 3. In the data, -1 stands for a refused name.
    /// </summary>
    [Theory]
    [InlineData("LevelButton5", 5)]
    [InlineData("LevelButton14", 14)]
    [InlineData("Lxxxxxxxxxx3", 3)]
    [InlineData("LevelButto5", -1)]      // too short
    [InlineData("levelButton5", -1)]     // not a capital L
    [InlineData("LevelButtonX", -1)]     // no number
    [InlineData("LevelButton-2", -1)]
    public void A_tile_is_known_by_its_name(string name, int number)
    {
        Assert.Equal(number >= 0, LevelClassicScript.TryTileNumber(name, out int n));
        if (number >= 0)
            Assert.Equal(number, n);
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1440, 960)]
    [InlineData(1280, 720)]
    [InlineData(2400, 1080)]
    [InlineData(2160, 1080)]
    [InlineData(1920, 1080)]
    public void The_page_on_show_fills_the_view_clear_of_caption_and_buttons_and_its_neighbours_stay_out_of_sight(int w, int ht)
    {
        var h = LevelHarness.Start(w, ht, () => Prefs.SetInt("SelPage", 5));
        var caption = SceneObject.Find("MenuDialog/Canvas/CaptionBand")!.GetComponent<UiImage>()!.ScreenRect;
        var left = SceneObject.Find("MenuDialog/Canvas/ButtonLeft")!.GetComponent<UiButton>()!.ScreenRect;
        var right = SceneObject.Find("MenuDialog/Canvas/ButtonRight")!.GetComponent<UiButton>()!.ScreenRect;

        // Page 5 holds indices 75 to 89. Each plate must lie strictly between the two page buttons
        // and between the caption's lower edge and the bottom of the screen.
        for (int level = 75; level < 90; level++)
        {
            var r = ScreenRect(h.Cam, h.Tile(level));
            {
                Assert.True(r.X > left.XMax && r.XMax < right.X, $"tile {level + 1} meets a page button: {r}");
                Assert.True(r.Y > caption.YMax && r.YMax < ht, $"tile {level + 1} is under the caption or off the bottom: {r}");
                // A press in its middle hits exactly that tile, within the tap ray's length.
                Assert.True(Physics.Raycast(h.Cam.ScreenPointToRay(h.ScreenOf(level)), out var hit, 200f));
                Assert.Same(h.Tile(level), hit.Object);
            }
        }
        // Samples the first and last tiles of pages 4 and 6 and two between them on each page. A
        // plate must be wholly off one side; an edge showing at the border fails.
        foreach (int level in new[] { 60, 64, 69, 74, 90, 94, 95, 104 })
        {
            var r = ScreenRect(h.Cam, h.Tile(level));
            Assert.True(r.XMax < 0 || r.X > w, $"tile {level + 1} of a neighbouring page shows: {r}");
        }
    }

    /// <summary>A tile's plate on screen, in GUI space (origin top-left).</summary>
    private static Rect ScreenRect(Camera cam, SceneObject tile)
    {
        var m = tile.LocalToWorld;
        // Begins with an inside-out box, so the first corner replaces all four bounds and the
        // others can only widen it.
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        foreach (var sx in new[] { -0.5f, 0.5f })
            foreach (var sy in new[] { -0.5f, 0.5f })
            {
                var s = cam.WorldToScreenPoint(Vector3.Transform(new Vector3(sx * LevelTemplates.TileWidth, sy * LevelTemplates.TileHeight, 0), m));
                x0 = MathF.Min(x0, s.X); x1 = MathF.Max(x1, s.X);
                // Screen points count y from the bottom and GUI space from the top, hence the
                // flip: y = 700 on a 720 high screen becomes 20.
                y0 = MathF.Min(y0, Screen.Height - s.Y); y1 = MathF.Max(y1, Screen.Height - s.Y);
            }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    [Fact]
    public void A_new_screen_shape_scales_the_pages_again_and_keeps_the_page_on_show()
    {
        var h = LevelHarness.Start(1920, 1080, () => Prefs.SetInt("SelPage", 4));
        // Starts a slide from page 4 to page 5, so the resize arrives in mid-slide. It must end
        // the slide and put the group at page 5 with the new width, -109.48 * 5 = -547.4.
        h.Script.OnButtonRight();
        h.Host.Frame();
        Assert.True(h.Script.Sliding);

        h.Host.Resize(1024, 768);
        h.Host.Frame();

        Assert.False(h.Script.Sliding);
        Assert.Equal(109.48f, h.Script.PageWidth, 3);
        Assert.Equal(-109.48f * 5, h.GroupX, 2);
        Assert.Equal(PageViewFitProc.View(0.85f, 1.15f, 1024, 768).Size, h.Cam.OrthographicSize);
        Assert.Equal("Level:76-90", h.Caption);
    }
}
