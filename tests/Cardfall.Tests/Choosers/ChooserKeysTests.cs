/*
 * Drives the mini and the preview chooser through a headless host and checks what keys and pointer
 * do to them, when they go idle, and whether their controls fit the screen. Tests open a scene
 * through Ready, which lets it settle, then send input and read the result from the live
 * components. Highlight and Page hide which component holds the state in which scene, so one test
 * body serves both choosers. The layout tests gather named screen rectangles and leave the verdict
 * to MenuKeysAndShapesTests.AssertLaidOut.
 */
using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game.Frontend;
using Cardfall.Game.LevelSelect;
using Cardfall.Game.Preview;
using Cardfall.Tests.Frontend;
using static Cardfall.Tests.Choosers.ChooserHarness;

namespace Cardfall.Tests.Choosers;

/// <summary>Both alternative choosers by keyboard, their layout at every window shape, and their rest.</summary>
public sealed class ChooserKeysTests
{
    /// <summary>
    /// Any name other than "LevelMini" is read as the preview. The scene must be loaded, or the
    /// component lookup gives null and the test fails with an exception.
    /// </summary>
    private static int Highlight(string scene) => scene == "LevelMini"
        ? World.FindComponent<MiniFocusProc>()!.Highlight
        : World.FindComponent<PreviewFocusProc>()!.Highlight;

    private static int Page(string scene) => scene == "LevelMini"
        ? World.FindComponent<LevelSC_Script>()!.SelPage
        : World.FindComponent<LevelScript>()!.SelPage;

    /// <summary>
    /// Runs 0.6 seconds beyond the opening frame, because the preview still ignores taps at 0.3
    /// seconds.
    /// </summary>
    private static HeadlessHost Ready(string scene, int page = 0, int width = 1280, int height = 720)
    {
        var host = Open(scene, page, width, height);
        host.Run(0.6f);
        return host;
    }

    /// <summary>
    /// The four levels form two rows, 0 1 above 2 3. From page 2 the highlight goes 0, 1, 3, then
    /// over the edge to 2 on page 3 and back to 3 on page 2. Shift+Tab steps it to 2, where it
    /// stays through the page keys, so Enter on page 1 plays level 1 * 4 + 2 = 6.
    /// </summary>
    [Theory]
    [InlineData("LevelMini")]
    [InlineData("LevelPreview")]
    public void The_arrows_move_the_highlight_over_the_four_levels_turning_pages_and_Enter_plays(string scene)
    {
        var host = Ready(scene, page: 2);
        Assert.Equal(0, Highlight(scene));
        host.PressKey(Key.Right);
        Assert.Equal((1, 2), (Highlight(scene), Page(scene)));
        host.PressKey(Key.Down);
        Assert.Equal(3, Highlight(scene));
        // Past the row's end: the next page, at the start of the same row.
        host.PressKey(Key.Right);
        Assert.Equal((2, 3), (Highlight(scene), Page(scene)));
        host.PressKey(Key.Left);
        Assert.Equal((3, 2), (Highlight(scene), Page(scene)));
        host.SetKey(Key.Shift, true);
        host.PressKey(Key.Tab);
        host.SetKey(Key.Shift, false);
        Assert.Equal(2, Highlight(scene));
        host.PressKey(Key.End);
        Assert.Equal(7, Page(scene));
        host.PressKey(Key.Home);
        Assert.Equal(0, Page(scene));
        host.PressKey(Key.PageDown);
        Assert.Equal(1, Page(scene));
        host.Frames(2);

        host.PressKey(Key.Enter);
        Assert.Equal("MainGame", Scenes.Active);
        Assert.Equal(1 * 4 + 2, MenuScript.SelLevel);
        Assert.Equal(1, MenuScript.SelPage);
    }

    /// <summary>
    /// An infinite IdleSeconds means that the engine waits for input alone. The key is held for a
    /// single frame and IdleSeconds read right after it, since the chooser may fall asleep again
    /// within a second.
    /// </summary>
    [Theory]
    [InlineData("LevelMini")]
    [InlineData("LevelPreview")]
    public void A_still_chooser_sleeps_until_input_and_a_page_turn_wants_the_next_frame(string scene)
    {
        var host = Ready(scene);
        // The preview's camera swings a few degrees after the scene opens, then stands.
        Assert.True(host.RunUntil(() => float.IsPositiveInfinity(EngineLoop.IdleSeconds), 4f), $"idle {EngineLoop.IdleSeconds}");
        host.SetKey(Key.PageDown, true);
        host.Frame();
        host.SetKey(Key.PageDown, false);
        Assert.True(EngineLoop.IdleSeconds < 1f, $"idle {EngineLoop.IdleSeconds} after a page turn");
        Assert.True(host.RunUntil(() => float.IsPositiveInfinity(EngineLoop.IdleSeconds), 1f));
        Assert.Equal(1, Page(scene));
    }

    [Fact]
    public void In_the_preview_a_tile_under_the_pointer_takes_the_highlight_and_a_button_under_it_grows()
    {
        var host = Ready("LevelPreview");
        var browser = World.FindComponent<LevelScript>()!;
        var r = browser.TileRect(3);
        // The pointer goes to the tile's centre, well away from the borders to its neighbours.
        host.PointerTo(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        host.Frame();
        Assert.Equal(3, Highlight("LevelPreview"));

        var random = SceneObject.Find("pblv_random(Clone)")!;
        var s = browser._camPlayer!.WorldToScreenPoint(random.Position);
        host.PointerTo(new Vector2(s.X, s.Y));
        host.Frame();
        Assert.Same(random, World.FindComponent<PreviewFocusProc>()!.Hovered);
        // Growth is compared with the scale itself, to three decimals, so this holds only for a
        // button whose resting scale is 1.
        Assert.Equal(PreviewFocusProc.Growth, random.LocalScale.X, 3);
    }

    /// <summary>
    /// Shared with the menu tests, so a window shape added there is tried on both choosers as well.
    /// </summary>
    public static TheoryData<int, int> Shapes => MenuKeysAndShapesTests.Shapes;

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_mini_choosers_title_panels_and_buttons_lie_inside_the_screen_and_apart(int width, int height)
    {
        Ready("LevelMini", width: width, height: height);
        var canvas = SceneObject.Find("MenuDialog/Canvas")!;
        var rects = new List<(string, Rect)>();
        // Takes only the canvas's direct children that carry a UiButton. The title has a UiText
        // instead and is added by hand below.
        foreach (var child in canvas.Children)
            if (child.GetComponent<UiButton>() is { } b)
                rects.Add((child.Name, b.ScreenRect));
        rects.Add(("title", canvas.FindChild("Title")!.GetComponent<UiText>()!.ScreenRect));
        MenuKeysAndShapesTests.AssertLaidOut(rects, width, height);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_preview_buttons_and_their_words_lie_inside_the_strip_and_apart(int width, int height)
    {
        Ready("LevelPreview", width: width, height: height);
        var cam = World.FindComponent<LevelScript>()!._camPlayer!;
        var rects = new List<(string, Rect)>();
        foreach (var name in PreviewSceneBuilder.PreviewButtonNames)
        {
            var button = SceneObject.Find(name)!;
            var plate = button.GetComponent<PlateRenderer>()!;
            var label = button.FindChild("Label")!.GetComponent<TextMesh>()!;
            // Opposite corners are the position plus and minus half the plate's size. LocalScale
            // is left out, so the button must stand unscaled and unturned, with no pointer over it
            // to make it grow.
            var a = cam.WorldToScreenPoint(button.Position - new Vector3(plate.Size.X / 2, plate.Size.Y / 2, 0));
            var b = cam.WorldToScreenPoint(button.Position + new Vector3(plate.Size.X / 2, plate.Size.Y / 2, 0));
            // Screen points count y upwards and the rectangle counts it downwards: at height 720,
            // corners at y 40 and 100 give a top of 620 and a height of 60. Min, Max and Abs make
            // the order of the corners irrelevant.
            var r = new Rect(MathF.Min(a.X, b.X), height - MathF.Max(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
            rects.Add((name, r));
            // The word is no wider than its button: about 0.62 of the character size a letter.
            float wordWidth = label.Text.Length * label.CharacterSize * 0.62f * cam.PixelsPerUnit;
            // The estimate counts every character as if on one line: five letters at size 2 come
            // to 6.2 units, times PixelsPerUnit.
            Assert.True(wordWidth <= r.Width, $"{label.Text} is {wordWidth} px on a button {r.Width} px wide at {width}x{height}");
        }
        // Runs after the loop because overlap can only be judged once all the buttons' rectangles
        // are known.
        MenuKeysAndShapesTests.AssertLaidOut(rects, width, height);
    }
}
