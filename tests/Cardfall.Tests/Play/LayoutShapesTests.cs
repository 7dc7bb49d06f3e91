/*
 * Checks the screen rectangles that the play scene works out for its score strip and its two end
 * dialogs. The two theories start a new scene at each size in Shapes through PlayHarness and
 * compare rectangles with Inside and Overlap; the last test resizes one running scene instead, so
 * it covers laying out again. Rectangles are in screen pixels with Y growing downwards, which is
 * why the strip starts at Y 0 and a dialog must begin at or beyond its height.
 */
using Cardfall.Engine;
using Cardfall.Game.Play;

namespace Cardfall.Tests.Play;

/// <summary>The display and both end dialogs at every window shape the game is played in.</summary>
public class LayoutShapesTests
{
    /// <summary>
    /// Width over height runs from 0.56 (1080 x 1920) to 2.22 (2400 x 1080). Only the two shapes
    /// taller than wide reach the check of the dialog's share of the width.
    /// </summary>
    public static TheoryData<int, int> Shapes => new()
    {
        { 1024, 768 }, { 1280, 720 }, { 1440, 960 }, { 1920, 1080 }, { 2400, 1080 }, { 720, 1080 }, { 1080, 1920 },
    };

    /// <summary>
    /// The slack lets an edge stand out by a hundredth of a pixel, so float rounding does not fail
    /// a rectangle that exactly fills its outer one.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer, float slack = 0.01f) =>
        inner.X >= outer.X - slack && inner.Y >= outer.Y - slack
        && inner.X + inner.Width <= outer.X + outer.Width + slack && inner.Y + inner.Height <= outer.Y + outer.Height + slack;

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: spans 0 to
    /// 10 and 10 to 20 fail on 10 &lt; 10.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>A bold sans figure line's extent: digits about 0.7 of the size wide, a colon 0.4; its height 1.2 of it.</summary>
    private static Rect TextBox(float x, float y, string text, float size)
    {
        // "03:00" adds up to 4 x 0.7 + 0.4 = 3.2, so at size 50 its box is 160 wide and 60 high.
        float w = 0;
        foreach (char c in text)
            w += c == ':' ? 0.4f : 0.7f;
        return new Rect(x, y, w * size, 1.2f * size);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_figures_and_lights_sit_in_the_wells_of_the_strip_and_the_buttons_on_the_screen(int width, int height)
    {
        var play = PlayHarness.Start(Fresh.Deck(), width: width, height: height).Play;
        var screen = new Rect(0, 0, width, height);
        float k = play.GuiScoreBoardWidth / 1920f;   // picture pixels to screen pixels, as the strip is drawn
        // One factor scales both axes, since the strip follows the window's width. Only X needs an
        // offset, as the strip begins at the top edge. Wells 0 to 2 belong to the labels of the
        // same index, well 3 to the lights.
        Rect Well(int i) => new(play.GuiScoreBoardStartX + HudArt.WellLeft[i] * k, HudArt.WellTop * k,
            (HudArt.WellRight[i] - HudArt.WellLeft[i]) * k, (HudArt.WellBottom - HudArt.WellTop) * k);

        // The longest each figure gets: level 210, a five-digit score, the time.
        string[] longest = ["210", "99999", "03:00"];
        for (int i = 0; i < 3; i++)
        {
            var text = TextBox(play.GuiLabelStartX[i], play.GuiLabelStartY[i], longest[i], play.smallFont.FontSize);
            Assert.True(Inside(text, Well(i)), $"label {i} {text} is out of its well {Well(i)} at {width}x{height}");
        }
        // The six lights share one width and height; only their starting points differ.
        for (int k6 = 0; k6 < 6; k6++)
        {
            var light = new Rect(play.GuiBallStartX[k6], play.GuiBallStartY[k6], play.GuiBallWidth, play.GuiBallHeight);
            Assert.True(Inside(light, Well(3)), $"light {k6} {light} is out of its well {Well(3)} at {width}x{height}");
        }
        var strip = new Rect(0, 0, width, play.GuiScoreBoardHeight);
        Rect home = new(play.GuiHomeStartX[0], play.GuiHomeStartY[0], play.GuiHomeWidth[0], play.GuiHomeHeight[0]);
        Rect sound = new(play.GuiHomeStartX[1], play.GuiHomeStartY[1], play.GuiHomeWidth[1], play.GuiHomeHeight[1]);
        foreach (var b in new[] { home, sound })
        {
            Assert.True(Inside(b, screen), $"button {b} is off the screen at {width}x{height}");
            // A button may reach past the strip by 2 percent of its height, so 102 passes for a
            // strip 100 high.
            Assert.True(b.Y + b.Height <= strip.Height * 1.02f, $"button {b} hangs below the strip at {width}x{height}");
            Assert.False(Overlap(b, Well(3)), $"button {b} lies over the lights at {width}x{height}");
        }
        Assert.False(Overlap(home, sound));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_end_dialog_keeps_its_texts_and_buttons_inside_its_panel_and_the_panel_on_the_screen(int width, int height)
    {
        var p = PlayHarness.Start(Fresh.Deck(), width: width, height: height);
        var screen = new Rect(0, 0, width, height);
        foreach (var group in new[] { p.Play.FinalGuiDialogObject!, p.Play.OverGuiDialogObject! })
        {
            // Switching the group on here lets the dialog be measured without playing a game to
            // its end; it is hidden again before the next group's turn.
            group.SetActive(true);
            var panel = group.FindChild("Panel")!.GetComponent<UiImage>()!.ScreenRect;
            Assert.True(Inside(panel, screen), $"{group.Name}'s panel {panel} is off the screen at {width}x{height}");
            // Below the display's strip; its words no smaller than on the smallest wide screen (1024 x 768, half
            // size), and a screen taller than wide gives it most of its width.
            Assert.True(panel.Y >= p.Play.GuiScoreBoardHeight, $"{group.Name}'s panel {panel} is under the strip");
            // The drawn width over the design width gives the scale of the dialog, and each dialog
            // has its own design size.
            var design = group == p.Play.FinalGuiDialogObject ? PlaySceneBuilder.FinalPanelSize : PlaySceneBuilder.OverPanelSize;
            Assert.True(panel.Width / design.X >= 0.5f, $"{group.Name}'s panel {panel} is drawn below half size at {width}x{height}");
            if (height > width)
                Assert.True(panel.Width >= 0.75f * width, $"{group.Name}'s panel {panel} is {panel.Width / width:P0} of the width at {width}x{height}");

            var buttons = new List<Rect>();
            foreach (var child in group.Children)
            {
                // The panel is the container being tested against and the shade is not held to it.
                // Any other direct child needs a UiElement and must lie within the panel.
                if (child.Name is "Shade" or "Panel")
                    continue;
                var r = child.GetComponent<UiElement>()!.ScreenRect;
                Assert.True(Inside(r, panel), $"{group.Name}/{child.Name} {r} is out of the panel {panel} at {width}x{height}");
                if (child.GetComponent<UiButton>() != null)
                    buttons.Add(r);
            }
            // Starting j after i takes each pair once and keeps a button from being compared with
            // itself.
            for (int i = 0; i < buttons.Count; i++)
                for (int j = i + 1; j < buttons.Count; j++)
                    Assert.False(Overlap(buttons[i], buttons[j]), $"{group.Name}'s buttons {i} and {j} overlap at {width}x{height}");
            group.SetActive(false);
        }
    }

    [Fact]
    public void A_turn_of_the_window_from_wide_to_tall_lays_the_display_and_the_dialogs_out_anew()
    {
        var p = PlayHarness.Start(Fresh.Deck(), width: 1920, height: 1080);
        var panel = p.Play.OverGuiDialogObject!.FindChild("Panel")!.GetComponent<UiImage>()!;
        p.Host.Resize(720, 1080);
        // The new size is only checked after a frame has run, which gives the scene its chance to
        // lay itself out.
        p.Host.Frame();
        // In the tall layout TallDialogWidth units span the window, so a panel of 820 units gets
        // that share of the 720 pixels.
        Assert.Equal(720f * 820f / PlayScript.TallDialogWidth, panel.ScreenRect.Width, 1);
        Assert.True(p.Play.GuiBallStartY[0] + p.Play.GuiBallHeight < p.Play.GuiScoreBoardHeight);
        p.Host.Resize(1920, 1080);
        p.Host.Frame();
        // Back at 1920 the panel is 820 pixels again, so nothing of the tall layout may stick.
        Assert.Equal(820f, panel.ScreenRect.Width, 1);
    }
}
