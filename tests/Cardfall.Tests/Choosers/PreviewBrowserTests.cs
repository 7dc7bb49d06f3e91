/*
 * Exercises the "LevelPreview" scene, where LevelScript handles paging and taps while
 * QuickShowProc tiles, each on its own camera object, build the cards and label of one level. Most
 * tests go through Ready, which waits out the opening delay, then tap a button through the player
 * camera or a tile by its screen rectangle. Results are read from Browser.SelPage, the labels, the
 * cards under the MjMastObj objects, and the static MenuScript and Scenes. Some tests skip the
 * taps and drive a tile's RemoveCube, CreateLevel or CreateCard directly.
 */
using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game;
using Cardfall.Game.Frontend;
using Cardfall.Game.Preview;
using Cardfall.Game.Table;
using static Cardfall.Tests.Choosers.ChooserHarness;

namespace Cardfall.Tests.Choosers;

public sealed class PreviewBrowserTests
{
    private static LevelScript Browser => World.FindComponent<LevelScript>()!;

    /// <summary>
    /// Indices count from 0 but object names from 1, so Tile(0) sits on "L1 Camera".
    /// </summary>
    private static QuickShowProc Tile(int i) => SceneObject.Find("L" + (i + 1) + " Camera")!.GetComponent<QuickShowProc>()!;

    /// <summary>
    /// The query is lazy and leaves out destroyed cards, so each enumeration shows the state of
    /// that moment. Take a ToList before any step whose effect on the old cards is to be checked.
    /// </summary>
    private static IEnumerable<SceneObject> Cards(int i) => SceneObject.Find("MjMastObj" + (i + 1))!.Children.Where(c => !c.Destroyed);

    /// <summary>Opens the browser and waits until the first previews stand and taps are taken.</summary>
    private static HeadlessHost Ready(int page = 0, int width = 1280, int height = 720, Action? beforeStart = null)
    {
        var host = Open("LevelPreview", page, width, height, beforeStart);
        // 0.6 s is past the first half second, during which taps are ignored; a shorter wait would
        // make the taps of most tests do nothing.
        host.Run(0.6f);
        return host;
    }

    /// <summary>
    /// The buttons are objects in the world and not GUI elements, so the tap is aimed at their
    /// position through the player camera.
    /// </summary>
    private static void TapButton(HeadlessHost host, string name) =>
        host.TapWorld(Browser._camPlayer!, SceneObject.Find(name)!.Position);

    /// <summary>
    /// Reads the camera's rectangle at the time of the call, so the point is still right after a
    /// resize or a changed viewport.
    /// </summary>
    private static Vector2 TileMiddle(int i)
    {
        var r = SceneObject.Find("L" + (i + 1) + " Camera")!.GetComponent<Camera>()!.PixelRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    [Fact]
    public void Entered_on_page_3_it_shows_levels_12_to_15_labelled_13_to_16()
    {
        var host = Open("LevelPreview", page: 3);
        Assert.Equal(8, MenuScript.SelPageMax);
        host.Run(0.05f);
        // Nothing may stand yet at 0.05 s; the labels and cards must appear within the 0.1 s that
        // follows.
        Assert.Empty(Labels());
        Assert.All(Enumerable.Range(0, 4), i => Assert.Empty(Cards(i)));

        host.Run(0.1f);

        Assert.Equal(1002, LevelScript.RunStep);
        // Page 3 begins at level 3 * 4 = 12, and a label shows the level plus 1.
        Assert.Equal(["Level:13", "Level:14", "Level:15", "Level:16"], Labels());
        for (int i = 0; i < 4; i++)
            Assert.Equal(CardsOf(12 + i), Cards(i).Count());
    }

    [Fact]
    public void CreateLevel_0_shows_level_1_with_its_label_and_minus_1_shows_nothing()
    {
        var host = Ready();
        var tile = Tile(0);
        // The tile already shows level 1 from the opening, so it is emptied first; otherwise the
        // count below could include the earlier cards.
        tile.RemoveCube(0);
        tile.CreateLevel(0);
        host.Frame();
        // Level1 holds the level counted from 1, except that -1 is kept as -1 and not turned into
        // 0.
        Assert.Equal(1, tile.Level1);
        Assert.Contains("Level:1", Labels());
        Assert.Equal(CardsOf(0), Cards(0).Count());

        tile.RemoveCube(0);
        tile.CreateLevel(-1);
        host.Frame();
        Assert.Equal(-1, tile.Level1);
        Assert.Empty(Cards(0));
        Assert.DoesNotContain("Level:1", Labels());
    }

    [Fact]
    public void After_RemoveCube_the_label_stays_until_the_next_level()
    {
        var host = Ready();
        // Only the cards go: the label belongs to the level last set, and that is changed by
        // CreateLevel.
        Tile(2).RemoveCube(2);
        host.Frame();
        Assert.Empty(Cards(2));
        Assert.Contains("Level:3", Labels());
    }

    [Fact]
    public void A_camera_object_without_a_renderer_ignores_the_messages()
    {
        var host = Ready(beforeStart: () =>
        {
            // The old object is destroyed before its namesake is made, and all this happens before
            // the start, so the browser finds only the bare camera under this name.
            var old = SceneObject.Find("L4 Camera")!;
            SceneObject.Destroy(old);
            var bare = SceneObject.Create("L4 Camera");
            bare.AddComponent(new Camera { Viewport = PreviewSceneBuilder.PreviewTileViewport(3), Depth = 1 });
        });
        Assert.Equal(3, Labels().Count);

        TapButton(host, "pblv_right(Clone)");

        // Paging must still reach the other three tiles: page 1 holds levels 4 to 7, and only
        // "Level:8" is missing.
        Assert.Equal(1, Browser.SelPage);
        Assert.Equal(["Level:5", "Level:6", "Level:7"], Labels());
    }

    /// <summary>A 3 × 3 patch around a card of digit '5' in the middle, with one neighbour of another digit.</summary>
    [Theory]
    [InlineData(-1, 0, '4', false)]
    [InlineData(1, 0, '4', false)]
    [InlineData(1, 1, '4', false)]
    [InlineData(0, 1, '4', false)]
    [InlineData(-1, 1, '4', false)]
    [InlineData(1, -1, '4', false)]
    [InlineData(0, -1, '4', false)]
    [InlineData(-1, -1, '4', false)]
    [InlineData(1, 0, '5', true)]     // the same layer does not cover
    [InlineData(1, 1, '6', true)]     // a deeper layer does not cover
    [InlineData(2, 0, '3', true)]     // two columns away is no neighbour
    public void A_card_lies_face_up_only_when_no_neighbour_holds_a_lower_digit(int dx, int dy, char neighbour, bool up)
    {
        var host = Ready();
        var tile = Tile(0);
        // The cards of the opening level have to go first, or one of them could lie at the place
        // searched below.
        tile.RemoveCube(0);
        Array.Clear(tile.LocTab);
        tile.LocTab[5, 3] = '5';
        // The middle card is at column 5, row 3, which leaves room for offsets of either sign; the
        // case (2, 0) writes column 7, still inside the width of 10.
        tile.LocTab[5 + dx, 3 + dy] = neighbour;
        tile.DefMaxX = 10;
        tile.DefMaxY = 7;
        tile.CreateCard(0);
        host.Frame();

        // The expected place comes from the tile's own column and row functions plus a height by
        // layer: digit '5' lies at -1.1 * 5 - 0.1 = -5.6 from the target. A lower digit therefore
        // lies higher and can cover it.
        var at = tile.target!.Position + new Vector3(tile.CaleLocPointX1(5, 3), -1.1f * 5 - 0.1f, tile.CaleLocPointY1(3));
        // Single fails both when no card is at that place and when two are, so the rotation
        // checked is surely that of the middle card.
        var middle = tile.childCubeCardobj.Single(c => c != null && Vector3.Distance(c.Position, at) < 0.01f)!;
        var turned = Vector3.Transform(Vector3.UnitZ, middle.Rotation);
        // The face is on the card's local -z side: face up means that side looks up at the camera.
        Assert.Equal(up, turned.Y < 0);
    }

    [Fact]
    public void Each_tile_shuffles_its_own_deck_and_keeps_one_face_order_for_the_visit()
    {
        var host = Ready();
        var decks = Enumerable.Range(0, 4).Select(i => Tile(i).TabDefInitr.Take(52).ToArray()).ToList();
        // Sorted, each deck must equal the sorted standard one, which shows that shuffling neither
        // loses nor doubles a code.
        foreach (var deck in decks)
            Assert.Equal(MakeCube.TabDefInitPk.Take(52).Order(), deck.Order());
        // The decks are joined into strings because Distinct would compare arrays by reference and
        // call them all different.
        Assert.Equal(4, decks.Select(d => string.Join(",", d)).Distinct().Count());
        Assert.All(decks, d => Assert.NotEqual(MakeCube.TabDefInitPk.Take(52), d));

        string[] Faces(int i) => Cards(i).Select(c => c.GetComponent<CardRenderer>()!.FacePicture).ToArray();
        var first = Faces(0);
        // Cards take their faces in deck order: the first card created wears the first code, the
        // second the next, and so on.
        Assert.Equal(decks[0].Take(first.Length).Select(Tile(0).FaceFor), first);

        TapButton(host, "pblv_right(Clone)");
        TapButton(host, "pblv_left(Clone)");   // the lock of 0.2 s holds this one back
        // After the refused tap the browser is still on page 1; 0.3 s outlasts the lock, so the
        // next tap can bring it back to page 0.
        host.Run(0.3f);
        TapButton(host, "pblv_left(Clone)");

        Assert.Equal(0, Browser.SelPage);
        Assert.Equal(decks[0], Tile(0).TabDefInitr.Take(52));
        // The cards were built anew in the meantime, so equal faces mean that the tile dealt from
        // the same order again.
        Assert.Equal(first, Faces(0));
    }

    /// <summary>
    /// A code is suit * 16 + rank: 17 is suit 1, rank 1, and 61 is suit 3, rank 13. Rank 14 has no
    /// card and gives the frame. The suits start with clubs here, while CardArt.FaceNameOf starts
    /// with diamonds, so the two mappings must not be exchanged.
    /// </summary>
    [Theory]
    [InlineData(1, "pk_c1")]
    [InlineData(13, "pk_ck")]
    [InlineData(17, "pk_d1")]
    [InlineData(33, "pk_h1")]
    [InlineData(61, "pk_sk")]
    [InlineData(0, "pk_frame")]
    [InlineData(14, "pk_frame")]
    public void A_code_wears_its_preview_face_with_clubs_first(int code, string face)
    {
        Fresh.Engine();
        Assert.Equal(face, new QuickShowProc().FaceFor(code));
    }

    [Fact]
    public void A_five_row_layout_is_7_rows_high_its_first_row_3_steps_and_its_last_1_step_deep()
    {
        var host = Ready();
        var tile = Tile(1);   // level 2 (layout 1) has cards in its first and its last row
        var target = tile.target!.Position;
        // The height is the five rows of the layout plus 2.
        Assert.Equal((24, 7), (tile.DefMaxX, tile.DefMaxY));
        var depths = Cards(1).Select(c => c.Position.Z - target.Z).ToList();
        // The first row lies 172.5 from the target and the last 57.5, compared to three decimals
        // because they are float sums.
        Assert.Equal(3 * 57.5f, depths.Max(), 3);
        Assert.Equal(1 * 57.5f, depths.Min(), 3);
        // Higher layers lie higher: a '3' above a '9'.
        var heights = Cards(1).Select(c => c.Position.Y - target.Y).ToList();
        // Digit '3' gives -3.4 and digit '9' gives -10.
        Assert.Equal(-1.1f * 3 - 0.1f, heights.Max(), 3);
        Assert.Equal(-1.1f * 9 - 0.1f, heights.Min(), 3);
        Assert.All(Cards(1), c => Assert.Equal(new Vector3(1f, 1f, 0.01f), c.LocalScale));
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1440, 960)]
    [InlineData(1280, 720)]
    [InlineData(2400, 1080)]
    public void The_camera_hovers_200_over_its_target_and_frames_the_whole_table(int width, int height)
    {
        var host = Ready(page: 6, width: width, height: height);
        for (int i = 0; i < 4; i++)
        {
            var tile = Tile(i);
            var cam = tile.Object.GetComponent<Camera>()!;
            Assert.Equal(tile.target!.Position + new Vector3(0, 200, 0), cam.Object.Position);
            var r = cam.PixelRect;
            foreach (var card in Cards(i))
            {
                var s = cam.WorldToScreenPoint(card.Position);
                // Only the middle of a card is projected, so the margins of 17 and 24 pixels are
                // what keeps that point well clear of the tile's edge.
                Assert.InRange(s.X, r.X + 17, r.XMax - 17);
                Assert.InRange(s.Y, r.Y + 24, r.YMax - 24);
            }
        }
    }

    [Fact]
    public void Left_on_page_0_goes_to_page_7_and_right_on_page_7_stays_and_builds_it_again()
    {
        var host = Ready(page: 0);
        TapButton(host, "pblv_left(Clone)");
        Assert.Equal(7, Browser.SelPage);
        Assert.Equal(4001, LevelScript.RunStep);
        Assert.Equal(["Level:29", "Level:30", "Level:31", "Level:32"], Labels());

        host.Run(0.3f);
        // The list must be taken now: Cards filters out destroyed objects, so a query run after
        // the tap would hold only the new cards.
        var before = Cards(0).ToList();
        TapButton(host, "pblv_right(Clone)");
        Assert.Equal(7, Browser.SelPage);
        Assert.Equal(5001, LevelScript.RunStep);
        Assert.All(before, c => Assert.True(c.Destroyed));
        Assert.Equal(CardsOf(28), Cards(0).Count());
        Assert.Equal(0, MenuScript.SelPage);   // paging stores nothing for the menu
    }

    [Fact]
    public void A_tap_on_tile_2_of_page_5_starts_level_21_and_keeps_page_5()
    {
        var host = Ready(page: 5);
        host.Tap(TileMiddle(1));
        // The second tile has index 1, so the level is 5 * 4 + 1 = 21, the one labelled
        // "Level:22".
        Assert.Equal(21, MenuScript.SelLevel);
        Assert.Equal(5, MenuScript.SelPage);
        Assert.Equal("MainGame", Scenes.Active);
    }

    /// <summary>Two tiles side by side share the edge x = 640; the first is left of it.</summary>
    [Theory]
    [InlineData(640f, 300f, 0)]    // on the shared edge: the lower index wins
    [InlineData(0f, 300f, 0)]      // the outer edges count too
    [InlineData(1280f, 200f, 1)]
    [InlineData(700f, 400f, 1)]
    public void A_tap_on_an_edge_counts_for_that_tile_and_a_shared_edge_for_the_lower_index(float x, float y, int tile)
    {
        // On the 1280 × 720 screen the first two tiles meet at x = 0.5 * 1280 = 640 and reach from
        // y = 180 to 540, so the tapped heights lie within both. The other two are moved into the
        // top corners, from y = 648 up, where no tap lands.
        var host = Ready(page: 2, beforeStart: () =>
        {
            SceneObject.Find("L1 Camera")!.GetComponent<Camera>()!.Viewport = new Rect(0f, 0.25f, 0.5f, 0.5f);
            SceneObject.Find("L2 Camera")!.GetComponent<Camera>()!.Viewport = new Rect(0.5f, 0.25f, 0.5f, 0.5f);
            SceneObject.Find("L3 Camera")!.GetComponent<Camera>()!.Viewport = new Rect(0f, 0.9f, 0.1f, 0.1f);
            SceneObject.Find("L4 Camera")!.GetComponent<Camera>()!.Viewport = new Rect(0.9f, 0.9f, 0.1f, 0.1f);
        });
        host.Tap(new Vector2(x, y));
        // Page 2 starts at level 8, so a tap on the shared edge must give 8 and not 9.
        Assert.Equal(8 + tile, MenuScript.SelLevel);
        Assert.Equal("MainGame", Scenes.Active);
    }

    [Fact]
    public void A_page_past_the_offered_levels_shows_empty_tiles_that_start_nothing_and_steps_back_one_page_at_a_time()
    {
        // Page 10 would hold levels 40 to 43, while the last one offered is 31, so its tiles stay
        // empty.
        var host = Ready(page: 10);
        Assert.Empty(Labels());
        Assert.All(Enumerable.Range(0, 4), i => Assert.Empty(Cards(i)));
        host.Tap(TileMiddle(0));
        Assert.Equal("LevelPreview", Scenes.Active);

        TapButton(host, "pblv_right(Clone)");
        // Right neither moves on nor jumps back to the last valid page 7; the browser stays where
        // it is.
        Assert.Equal(10, Browser.SelPage);
        host.Run(0.3f);
        TapButton(host, "pblv_left(Clone)");
        Assert.Equal(9, Browser.SelPage);
    }

    [Fact]
    public void A_tap_between_the_tiles_starts_nothing()
    {
        var host = Ready();
        var a = SceneObject.Find("L1 Camera")!.GetComponent<Camera>()!.PixelRect;
        // Three pixels beyond the tile's right edge at half its height is in the gap before its
        // neighbour.
        host.Tap(new Vector2(a.XMax + 3, a.Y + a.Height / 2));
        Assert.Equal("LevelPreview", Scenes.Active);
    }

    [Fact]
    public void The_random_button_starts_one_of_the_32_levels_and_leaves_the_page_alone()
    {
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 200; seed++)
        {
            var host = Ready(page: 3);
            // Seeded after the scene is open, so that random numbers drawn during the start cannot
            // shift the pick and each seed gives a repeatable one.
            Rng.Seed(seed);
            // Differs on purpose from the browser's page 3: if the button stored its page, the 6
            // would be lost.
            MenuScript.SelPage = 6;
            TapButton(host, "pblv_random(Clone)");
            Assert.Equal("MainGame", Scenes.Active);
            Assert.InRange(MenuScript.SelLevel, 0, 31);
            Assert.Equal(6, MenuScript.SelPage);
            seen.Add(MenuScript.SelLevel);
        }
        // Both ends must turn up among the 200 picks, which catches a range that is one too short
        // at either side.
        Assert.Contains(0, seen);
        Assert.Contains(31, seen);
    }

    [Fact]
    public void A_button_over_a_tile_takes_the_tap_and_locks_taps_for_a_fifth_of_a_second()
    {
        var host = Ready(beforeStart: () =>
            // The first tile covers the whole screen, buttons included.
            SceneObject.Find("L1 Camera")!.GetComponent<Camera>()!.Viewport = new Rect(0, 0, 1, 1));
        TapButton(host, "pblv_right(Clone)");
        Assert.Equal("LevelPreview", Scenes.Active);
        // The tap lies on the button and on the tile at once; if the tile had answered, the active
        // scene would be "MainGame" and the page unchanged.
        Assert.Equal(1, Browser.SelPage);

        // Within the lock neither a button nor the tile answers.
        TapButton(host, "pblv_right(Clone)");
        Assert.Equal(1, Browser.SelPage);
        Assert.Equal("LevelPreview", Scenes.Active);

        host.Run(0.25f);
        TapButton(host, "pblv_right(Clone)");
        Assert.Equal(2, Browser.SelPage);
    }

    [Fact]
    public void Taps_are_ignored_for_the_first_half_second()
    {
        var host = Open("LevelPreview");
        host.Run(0.3f);
        host.Tap(TileMiddle(0));
        Assert.Equal("LevelPreview", Scenes.Active);
        // Brings the time to about 0.55 s, just past the half second, so the same tap now counts.
        host.Run(0.25f);
        host.Tap(TileMiddle(0));
        Assert.Equal("MainGame", Scenes.Active);
        Assert.Equal(0, MenuScript.SelLevel);
    }

    [Fact]
    public void The_menu_button_goes_to_the_menu_through_its_leaving_state()
    {
        var host = Ready();
        TapButton(host, "pblv_menu(Clone)");
        Assert.Equal("Menu", Scenes.Active);
        Assert.Equal(9999, LevelScript.RunStep);
    }

    [Fact]
    public void After_a_resize_a_tap_still_starts_the_tile_it_lands_on_and_the_labels_follow()
    {
        var host = Ready(page: 1);
        var labelBefore = Tile(3).GuiLabelStartX;
        host.Resize(1024, 768);
        host.Frame();
        // Checked first to be sure that the label has really moved; one frame after the resize is
        // enough for that.
        Assert.NotEqual(labelBefore, Tile(3).GuiLabelStartX);
        var s = Tile(3).Object.GetComponent<Camera>()!.WorldToScreenPoint(Tile(3).target!.Position);
        // The label starts left of the target's place on screen by 150 scaled with the screen
        // width over 720, here about 213.3 pixels.
        Assert.Equal(s.X - 150 * 1024 / 720f, Tile(3).GuiLabelStartX, 2);

        host.Tap(TileMiddle(3));
        Assert.Equal(7, MenuScript.SelLevel);
    }

    [Fact]
    public void The_player_camera_swings_gently_after_the_start_and_the_buttons_stay_under_the_tiles()
    {
        // Opened without the wait of Ready, because the camera's rotation is needed from before
        // the swing begins.
        var host = Open("LevelPreview");
        var cam = Browser._camPlayer!;
        var at = cam.Object.Rotation;
        host.Run(1f);
        Assert.NotEqual(at, cam.Object.Rotation);
        host.Run(3f);
        // Screen y grows upward, so the smallest Y of the tiles is the line that the buttons must
        // stay below. The check is made after 4 s in total, with the swing under way.
        float lowestTile = Enumerable.Range(0, 4).Min(i => SceneObject.Find("L" + (i + 1) + " Camera")!.GetComponent<Camera>()!.PixelRect.Y);
        foreach (var name in PreviewSceneBuilder.PreviewButtonNames)
        {
            var s = cam.WorldToScreenPoint(SceneObject.Find(name)!.Position);
            Assert.InRange(s.Y, 0, lowestTile);
            Assert.InRange(s.X, 0, Screen.Width);
        }
    }
}
