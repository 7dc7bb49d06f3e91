/*
 * Checks the line frame and the sliding texts that accompany bonuses, losses and new best scores.
 * Some tests send messages straight to the "Scripts" object, others set PlayScript's fields or let
 * the time run out and see that the game triggers the effect itself. The timed checks add up
 * frames or seconds run since the start of the effect, so a change to one wait shifts the later
 * ones.
 */
using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game.Play;

namespace Cardfall.Tests.Play;

public class EffectsTests
{
    /// <summary>
    /// Index i is the renderer of DrawLine i, so the order matches the edges of the frame.
    /// </summary>
    private static LineRenderer[] Lines() =>
        Enumerable.Range(0, 4).Select(i => SceneObject.Find("DrawLine" + i)!.GetComponent<LineRenderer>()!).ToArray();

    private static void Send(string message, object arg) => SceneObject.Find("Scripts")!.SendMessage(message, arg);

    [Fact]
    public void The_line_frame_starts_at_0_06_thins_by_a_fixed_step_per_frame_and_collapses_after_its_time()
    {
        var p = PlayHarness.Start(0);
        var lines = Lines();
        Assert.All(lines, l => Assert.Equal((2, new Color(1f, 235f / 255f, 4f / 255f, 1f)), (l.PositionCount, l.StartColor)));
        Vector3 a = new(-3, 2, 0), b = new(3, 2, 0), c = new(3, -2, 0), d = new(-3, -2, 0);
        // The four corners go in first and StartLine last, with the time in seconds. Line i runs
        // from corner i to the next, and the last one closes the frame from d back to a.
        Send("SetLine0", a);
        Send("SetLine1", b);
        Send("SetLine2", c);
        Send("SetLine3", d);
        Send("StartLine", 1f);

        p.Host.Frame();
        // The first frame already takes one step of 0.002 off the starting 0.06.
        Assert.All(lines, l => Assert.Equal(0.058f, l.StartWidth, 5));
        Assert.Equal((a, b), (lines[0].GetPosition(0), lines[0].GetPosition(1)));
        Assert.Equal((b, c), (lines[1].GetPosition(0), lines[1].GetPosition(1)));
        Assert.Equal((c, d), (lines[2].GetPosition(0), lines[2].GetPosition(1)));
        Assert.Equal((d, a), (lines[3].GetPosition(0), lines[3].GetPosition(1)));

        p.Host.Frames(28);
        // After 29 frames in all, 0.06 - 29 * 0.002 = 0.002.
        Assert.Equal(0.002f, lines[0].StartWidth, 4);
        // At 49 frames the plain subtraction would be below zero, yet the width must stay above 0
        // until the time is up.
        p.Host.Frames(20);
        Assert.InRange(lines[0].EndWidth, 0f, 0.0021f);
        Assert.True(lines[0].EndWidth > 0f);

        // This makes 61 frames, just past the one second given to StartLine.
        p.Host.Frames(12);
        Assert.All(lines, l =>
        {
            Assert.Equal((0f, 0f), (l.StartWidth, l.EndWidth));
            Assert.Equal((Vector3.Zero, Vector3.Zero), (l.GetPosition(0), l.GetPosition(1)));
        });
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_line_time_of_zero_or_less_draws_nothing(float seconds)
    {
        var p = PlayHarness.Start(0);
        // Taken before the message, so the test asks for no change at all and not for particular
        // values.
        var before = Lines().Select(l => (l.StartWidth, l.GetPosition(0), l.GetPosition(1))).ToArray();
        Send("StartLine", seconds);
        p.Host.Frames(5);
        Assert.Equal(before, Lines().Select(l => (l.StartWidth, l.GetPosition(0), l.GetPosition(1))).ToArray());
    }

    [Fact]
    public void A_streak_bonus_flashes_the_frame_round_the_table()
    {
        var p = PlayHarness.Start(0).UntilPlay();
        PlayScript.BallMoveCountFlag = 1;
        PlayScript.ExtraScoreValueFlag = 1000;
        p.Host.Frames(2);
        var top = Lines()[0];
        Assert.Equal(0.058f, top.StartWidth, 5);
        // The top edge spans the screen just below the score board.
        var cam = SceneObject.Find("EffectCamera")!.GetComponent<Camera>()!;
        var left = cam.WorldToScreenPoint(top.GetPosition(0));
        var right = cam.WorldToScreenPoint(top.GetPosition(1));
        Assert.InRange(left.X, 0, 20);
        Assert.InRange(right.X, 1260, 1280);
        // Screen y counts from the bottom, so the score board's lower edge lies at the height less
        // the board's own.
        float boardBottom = 720 - p.Play.GuiScoreBoardHeight;
        Assert.InRange(left.Y, boardBottom - 20, boardBottom);
    }

    [Fact]
    public void The_new_record_text_slides_in_rests_slides_out_and_is_gone_after_five_and_a_half_seconds()
    {
        var p = PlayHarness.Start(0);
        var text = World.FindComponent<TextProc>()!;
        Send("CreateNewRecord", "");
        var copy = text.childNewRecordObj!;
        // The copy exists as soon as the message is sent, before any frame has run, and waits at
        // its start position above the rest.
        Assert.Equal(text.NewRecordObjStartPosition, copy.LocalPosition);
        Assert.True(text.NewRecordObjStartPosition.Y > text.NewRecordObjEndPosition.Y);

        p.Host.Frame();
        Assert.True(copy.LocalPosition.Y < text.NewRecordObjStartPosition.Y);
        // With the single frames counted in, the checks fall at about 0.92 and 2.92 seconds (at
        // rest), 3.92 (on its way up) and 5.52 (gone).
        p.Host.Run(0.9f);
        Assert.Equal(text.NewRecordObjEndPosition, copy.LocalPosition);
        p.Host.Run(2f);
        Assert.Equal(text.NewRecordObjEndPosition, copy.LocalPosition);
        p.Host.Run(1f);
        Assert.True(copy.LocalPosition.Y > text.NewRecordObjEndPosition.Y);
        p.Host.Run(1.6f);
        Assert.True(copy.Destroyed);
        Assert.Null(text.childNewRecordObj);

        // The clock is not set back, so a second one is gone in its first frame.
        Send("CreateNewRecord", "");
        var second = text.childNewRecordObj!;
        p.Host.Frame();
        Assert.True(second.Destroyed);
    }

    [Fact]
    public void A_game_over_text_made_below_its_rest_is_placed_there_at_once_and_stays_until_destroyed()
    {
        var p = PlayHarness.Start(0);
        var text = World.FindComponent<TextProc>()!;
        // The text slides downwards, so a start 2 units below the rest counts as already there,
        // and the first frame sets it exactly on the rest position.
        text.GemaOverObjStartPosition = text.GemaOverObjEndPosition - new Vector3(0, 2, 0);
        Send("CreateGameOver", "");
        p.Host.Frame();
        var copy = text.childGemaOverObj!;
        Assert.Equal(text.GemaOverObjEndPosition, copy.LocalPosition);
        // Unlike the new record text this one has no end time: it goes only when DestroyGameOver
        // is sent.
        p.Host.Run(10f);
        Assert.False(copy.Destroyed);
        Send("DestroyGameOver", "");
        p.Host.Frame();
        Assert.True(copy.Destroyed);
    }

    [Fact]
    public void A_lost_game_slides_in_its_reason_which_moves_into_the_dialog_when_that_opens()
    {
        var p = PlayHarness.Start(0).UntilPlay();
        p.TimeOutSoon();
        Assert.True(p.Host.RunUntil(() => PlayScript.FinalFlag == 1, 3f));
        p.Host.Run(1f);
        var text = World.FindComponent<TextProc>()!;
        Assert.Equal("Time's up!", text.childGemaOverObj!.GetComponent<TextMesh>()!.Text);
        Assert.Equal(text.GemaOverObjEndPosition, text.childGemaOverObj.LocalPosition);
        Assert.Null(text.childNewRecordObj);
        // Held in a local, so the destroyed object can still be asked about whatever happens to
        // the field.
        var copy = text.childGemaOverObj;

        Assert.True(p.Host.RunUntil(() => p.OverShown, 1f));
        p.Host.Frame();
        Assert.True(copy.Destroyed);
        Assert.Equal("Time's up!", SceneObject.Find("MenuDialog/Canvas/OverGroup/Caption")!.GetComponent<UiText>()!.Text);
    }

    /// <summary>
    /// The score must be strictly higher, so 900 against a best of 900 shows nothing. Flag 0 shows
    /// nothing either, while 2 and 3 both count as a won game.
    /// </summary>
    [Theory]
    [InlineData(0, 900, false)]
    [InlineData(2, 900, false)]
    [InlineData(2, 901, true)]
    [InlineData(3, 901, true)]
    public void New_best_score_shows_once_a_won_game_passes_the_level_best(int finalFlag, int score, bool shown)
    {
        var p = PlayHarness.Start(0).UntilPlay();
        p.Play.RecordScore = 900;
        // Set on the table and in PlayScript alike, so the two scores agree in the frame under
        // test.
        p.Cube.Scores = PlayScript.Scores = score;
        PlayScript.FinalFlag = finalFlag;
        p.Host.Frame();
        Assert.Equal(shown, World.FindComponent<TextProc>()!.childNewRecordObj != null);
        Assert.Equal(shown ? "NEW BEST SCORE" : "SCORE", SceneObject.Find("MenuDialog/Canvas/FinalGroup/Caption")!.GetComponent<UiText>()!.Text);
    }
}
