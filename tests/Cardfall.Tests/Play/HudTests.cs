/*
 * Checks the in-game display from three sides: where its parts are placed at several window sizes,
 * what it shows for given scores, streaks and times, and that drawing it allocates no memory. The
 * tests set the static values that the display reads, run frames so that a new pass is drawn, and
 * then look at Gui.Commands, the list of what that pass drew. A changed value is therefore visible
 * only after another frame.
 */
using Cardfall.Engine;
using Cardfall.Game.Play;

namespace Cardfall.Tests.Play;

public class HudTests
{
    /// <summary>
    /// Expected figures for one window size. Positions of the lights are given as a start and a
    /// step instead of seven numbers.
    /// </summary>
    public record Layout(
        int W, int H, float[] LabelX, float LabelY, float LightX0, float LightStep, float LightY, float LightSize,
        float Button, float HomeX, float SwitchX, float ButtonY, int FontSize, float BoardX, float BoardH);

    /// <summary>
    /// At equal height, sizes follow the width: 2400 / 1920 = 1.25 turns font size 52 into 65 and
    /// button 96 into 120, while the buttons' y stays 2. At 1024 x 768 the board still follows the
    /// width (110 to 58.67), but the button is 53.89 and not 51.2, so one factor does not give all
    /// the figures.
    /// </summary>
    public static TheoryData<Layout> Layouts => new()
    {
        new Layout(1920, 1080, [225, 550, 960], 26, 1230, 50, 36, 44.8f, 96, 1804.8f, 1680, 2, 52, -100, 110),
        new Layout(1024, 768, [120, 293.33f, 512], 13.51f, 656, 25.07f, 18.49f, 23.89f, 53.89f, 959.33f, 894.65f, 1.42f, 27, -53.33f, 58.67f),
        new Layout(2400, 1080, [281.25f, 687.5f, 1200], 32.5f, 1537.5f, 62.5f, 45, 56, 120, 2256, 2100, 2, 65, -125, 137.5f),
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_layout_matches_the_design_figures(Layout e)
    {
        var p = PlayHarness.Start(12, e.W, e.H).Play;
        const int digits = 2;
        // Tuples compare exactly, so the computed values are rounded to the two decimals of the
        // table first.
        Assert.Equal((e.BoardX, 0f, (float)e.W, e.BoardH), (R(p.GuiScoreBoardStartX), p.GuiScoreBoardStartY, p.GuiScoreBoardWidth, R(p.GuiScoreBoardHeight)));
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(e.LabelX[i], p.GuiLabelStartX[i], digits);
            Assert.Equal(e.LabelY, p.GuiLabelStartY[i], digits);
        }
        for (int k = 0; k <= 6; k++)
        {
            // One decimal here, because the rounded step is multiplied: an error of 0.005 in 25.07
            // grows to 0.03 at k = 6.
            Assert.Equal(e.LightX0 + k * e.LightStep, p.GuiBallStartX[k], 1);
            Assert.Equal(e.LightY, p.GuiBallStartY[k], digits);
        }
        Assert.Equal(e.LightSize, p.GuiBallWidth, digits);
        Assert.Equal(e.LightSize, p.GuiBallHeight, digits);
        Assert.Equal(2 * e.LightSize, p.GuiBallGoldWidth, 1);
        Assert.Equal(e.HomeX, p.GuiHomeStartX[0], digits);
        Assert.Equal(e.SwitchX, p.GuiHomeStartX[1], digits);
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(e.ButtonY, p.GuiHomeStartY[i], digits);
            Assert.Equal(e.Button, p.GuiHomeWidth[i], digits);
            Assert.Equal(e.Button, p.GuiHomeHeight[i], digits);
        }
        Assert.Equal(e.FontSize, p.smallFont.FontSize);
        Assert.Equal(new Color(0.98f, 0.98f, 0.98f, 0.8f), p.smallFont.TextColor);

        // What the pass draws sits where the layout says: board first, then level, score and time.
        var c = Gui.Commands;
        // The strip runs from its start on to the right edge, behind the home button.
        Assert.Equal(new Rect(p.GuiScoreBoardStartX, 0, e.W - p.GuiScoreBoardStartX, p.GuiScoreBoardHeight), c[0].Rect);
        Assert.Equal("hud/scoreboard", c[0].Style.Background);
        Assert.Equal(("13", new Rect(p.GuiLabelStartX[0], p.GuiLabelStartY[0], 100, 150)), (c[1].Text, c[1].Rect));
        Assert.Equal(("0", new Rect(p.GuiLabelStartX[1], p.GuiLabelStartY[1], 100, 150)), (c[2].Text, c[2].Rect));
        Assert.Equal((PlayScript.RunTimeString, p.GuiLabelStartX[2]), (c[3].Text, c[3].Rect.X));
    }

    private static float R(float v) => MathF.Round(v, 2);

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(6, 6)]
    [InlineData(9, 6)]
    public void The_streak_lights_show_the_count_over_six_dark_lights(int ballCount, int lit)
    {
        var p = PlayHarness.Start(0);
        // The count may exceed the six places; 9 must light six and draw nothing beyond them.
        PlayScript.BallCount = ballCount;
        p.Host.Frame();
        var play = p.Play;
        Assert.Equal(6, PlayHarness.Lit(play.gsBallDark));
        Assert.Equal(lit, PlayHarness.Lit(play.gsBallLight));
        // Lit lights are matched to places in drawing order, so they have to fill from the first
        // place without gaps.
        int k = 0;
        foreach (ref readonly var c in Gui.Commands)
            if (ReferenceEquals(c.Style, play.gsBallLight))
            {
                Assert.Equal(new Rect(play.GuiBallStartX[k], play.GuiBallStartY[k], play.GuiBallWidth, play.GuiBallHeight), c.Rect);
                k++;
            }
    }

    [Fact]
    public void The_display_stays_on_behind_a_dialog_and_follows_the_score_and_the_time()
    {
        var p = PlayHarness.Start(0).UntilPlay();
        p.Host.Run(1.1f);
        Assert.NotEqual("03:00", PlayScript.RunTimeString);
        Assert.NotNull(PlayHarness.Labelled(PlayScript.RunTimeString));
        // Both scores are set alike; otherwise the shown one would still be counting towards the
        // real one.
        p.Cube.Scores = PlayScript.Scores = 4321;
        p.TimeOutSoon();
        Assert.True(p.Host.RunUntil(() => p.OverShown, 4f));
        p.Host.Frame();
        Assert.NotNull(PlayHarness.Labelled("4321"));
        Assert.NotNull(PlayHarness.Labelled("00:00"));
        Assert.Equal(6, PlayHarness.Lit(p.Play.gsBallDark));
    }

    [Fact]
    public void The_clock_ticking_over_a_still_table_allocates_nothing()
    {
        var p = PlayHarness.Start(0).UntilPlay();
        // Lets start-up work and first-time texts happen before the measurement begins.
        p.Host.Run(6f);
        string shown = PlayScript.RunTimeString;
        long before = GC.GetAllocatedBytesForCurrentThread();
        p.Host.Run(3.5f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Shows that the clock label did change while measuring; zero bytes over an unchanged
        // label would prove less.
        Assert.NotEqual(shown, PlayScript.RunTimeString);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_steady_frame_of_the_play_scene_allocates_nothing_even_with_bonus_figures_on_show()
    {
        var p = PlayHarness.Start(0).UntilPlay();
        p.Cube.Scores = PlayScript.Scores = 4321;
        // Every figure text is made once; this warms up the ones used below.
        PlayScript.BallMoveCountFlag = 1;
        PlayScript.ExtraScoreValueFlag = 1000;
        PlayScript.ExtraTimeScoreValueFlag = 100;
        p.Host.Run(4f);

        // Start right after the clock label changed, so it does not change while measuring.
        string shown = PlayScript.RunTimeString;
        Assert.True(p.Host.RunUntil(() => PlayScript.RunTimeString != shown, 2f));
        // Raised a second time after the warm-up, so that the figures on show during the
        // measurement use texts already made.
        PlayScript.BallMoveCountFlag = 1;
        PlayScript.ExtraScoreValueFlag = 1000;
        PlayScript.ExtraTimeScoreValueFlag = 100;
        p.Host.Run(1.6f);

        shown = PlayScript.RunTimeString;
        Assert.True(p.Host.RunUntil(() => PlayScript.RunTimeString != shown, 2f));
        PlayScript.ExtraTimeScoreValueFlag = 100;
        // One frame takes up the new flag before the count starts, leaving steady frames to be
        // measured.
        p.Host.Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        p.Host.Frames(40);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Checked after the measurement, since a figure that had already faded would make the zero
        // meaningless.
        Assert.True(p.Play.ExtraScoreExist[0], "a streak figure was on show while measuring");
        Assert.NotNull(PlayHarness.Labelled("+1000"));
        Assert.NotNull(PlayHarness.Labelled("4321"));
        Assert.Equal(0, allocated);
    }
}
