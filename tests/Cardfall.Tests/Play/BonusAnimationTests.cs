/*
 * Follows the bonus figures and the gold ball frame by frame through the list of GUI commands. The
 * tests set the static hand-over fields of PlayScript as the table would, or win a game with a
 * chosen time left, then step the host and look for commands by text or style. Slot arrays in
 * PlayScript tell which figures are alive, including those still waiting to be shown.
 */
using Cardfall.Engine;
using Cardfall.Game.Play;
using static Cardfall.Tests.Table.TableDriver;

namespace Cardfall.Tests.Play;

public class BonusAnimationTests
{
    private static readonly Color PaleYellow = new(1f, 1f, 0.7f, 0.99f);

    private static GuiCommand? GoldBall(PlayScript play)
    {
        // The ball is recognised by its style object, not by its looks, so only the ball in slot 0
        // is found. The result is null when it is not drawn in the current frame.
        foreach (ref readonly var c in Gui.Commands)
            if (ReferenceEquals(c.Style, play.gsBallMoveObject[0]))
                return c;
        return null;
    }

    [Fact]
    public void A_streak_bonus_flies_a_gold_ball_at_once_and_shows_its_figure_after_a_second_and_a_half()
    {
        var p = PlayHarness.Start(0, 1920, 1080).UntilPlay();
        var play = p.Play;
        int total = PlayScript.RecordBallTotal6;
        // The table raises both hand-over fields with the same match.
        PlayScript.BallMoveCountFlag = 1;
        // One frame must take up both fields and set them back to 0, otherwise the same bonus
        // would start again in the next frame.
        PlayScript.ExtraScoreValueFlag = 1000;
        p.Host.Frame();
        Assert.Equal((0, 0), (PlayScript.BallMoveCountFlag, PlayScript.ExtraScoreValueFlag));
        Assert.Equal((1, total + 1), (PlayScript.RecordBall6, PlayScript.RecordBallTotal6));

        var ball = GoldBall(play)!.Value;
        Assert.Equal(new Rect(play.GuiBallStartX[6], play.GuiBallStartY[6] + play.GuiBallGoldHeight, 89.6f, 89.6f), ball.Rect);
        Assert.Equal("hud/ball_gold", ball.Style.Background);

        float lastX = ball.Rect.X;
        double start = Time.SinceStartPrecise;
        GuiCommand? figure = null;
        while (figure == null)
        {
            p.Host.Frame();
            figure = PlayHarness.Labelled("+1000");
            // The ball is checked only while it is drawn, since it may vanish before the loop
            // ends. lastX keeps its last place for the check further down.
            if (GoldBall(play) is { } b)
            {
                Assert.True(b.Rect.X < lastX, "the gold ball flies left");
                lastX = b.Rect.X;
            }
        }
        // Allows one and a half frames either way at 60 frames a second, so 1.475 to 1.525
        // seconds.
        Assert.InRange(Time.SinceStartPrecise - start, 1.5 - 1.5 / 60, 1.5 + 1.5 / 60);
        Assert.Equal(PaleYellow, figure.Value.Style.TextColor);
        Assert.Equal(72, figure.Value.Style.FontSize);
        Assert.Equal((play.GuiLabelStartX[1] + 0.06f * 1920, 300f, 100f), (figure.Value.Rect.X, figure.Value.Rect.Width, figure.Value.Rect.Height));

        // It rises for two seconds; the gold ball is long gone, having run out of time before the score label.
        float y = figure.Value.Rect.Y;
        p.Host.Run(1f);
        Assert.True(PlayHarness.Labelled("+1000")!.Value.Rect.Y < y);
        Assert.Null(GoldBall(play));
        Assert.True(lastX > play.GuiLabelStartX[1]);
        // Together with the second above this makes 2.05 seconds, just past the two the figure
        // lives on screen.
        p.Host.Run(1.05f);
        Assert.Null(PlayHarness.Labelled("+1000"));
        Assert.False(play.ExtraScoreExist[0]);
    }

    [Fact]
    public void An_eleventh_figure_while_ten_are_alive_is_not_shown_but_the_next_after_one_ends_is()
    {
        var p = PlayHarness.Start(0).UntilPlay();
        // The field holds one value, so each request needs a frame of its own. Eleven frames take
        // under 0.2 seconds, so none of the ten figures has ended when the eleventh is asked for.
        for (int i = 0; i < 11; i++)
        {
            PlayScript.ExtraScoreValueFlag = 500;
            p.Host.Frame();
        }
        Assert.All(p.Play.ExtraScoreExist, Assert.True);
        p.Host.Run(1.6f);
        int shown = 0;
        foreach (ref readonly var c in Gui.Commands)
            if (c.Text == "+500")
                shown++;
        Assert.Equal(10, shown);

        // Slot 0 was filled first and is the first to come free. The new value of 1000 tells the
        // new figure from the old 500.
        Assert.True(p.Host.RunUntil(() => !p.Play.ExtraScoreExist[0], 3f));
        PlayScript.ExtraScoreValueFlag = 1000;
        p.Host.Frame();
        Assert.Equal(1000, p.Play.ExtraScoreValue[0]);
    }

    [Fact]
    public void A_win_with_95_seconds_left_starts_nine_time_figures_each_on_show_for_half_a_second()
    {
        var p = PlayHarness.Start(Fresh.Deck((51, Code('c', 1)), (S55, Code('d', 2)))).UntilPlay();
        p.ReadyToClear();
        float dt = p.Host.FrameTime;
        // Solves the time limit for 95 seconds left at the moment the win counts, which is two
        // frames ahead of now; hence the 2 * dt.
        p.Cube.DefMaxRunTime = Time.SinceStart + 2 * dt - p.Cube.StartRunTime + 95f;
        p.TapCard(S55);
        Assert.Equal(95f, p.Cube.RunTimeValue, 1);

        int started = 0, framesShown = 0;
        while (PlayScript.FinalFlag != 3)
        {
            p.Host.Frame();
            // A slot's time is half a second less one frame in a single frame of its life, so each
            // figure is counted once.
            for (int i = 0; i < PlayScript.ExtraTimeScoreSlots; i++)
                if (p.Play.ExtraTimeScoreExist[i] && MathF.Abs(p.Play.ExtraTimeScoreTime[i] - (0.5f - dt)) < 1e-4f)
                    started++;
            foreach (ref readonly var c in Gui.Commands)
                if (c.Text == "+100")
                    framesShown++;
        }
        Assert.Equal(9, started);
        // Half a second is 30 frames, so nine figures give 270; each may fall one frame short,
        // down to 261.
        Assert.InRange(framesShown, 9 * 30 - 9, 9 * 30);
    }
}
