/*
 * Checks how a game ends: a cleared tableau, a negative final score, an exhausted stock or a run
 * out of time, and the bonus, sounds and records that follow. Picks go through SeledObject, and
 * the host's frames then advance RunStep, which runs from 10000 after a loss and from 11000 after
 * a win. FinalFlag reports the result to the play screen as 1 for lost, 2 for won and 3 late in a
 * win. To reach an end quickly the tests write CardAmount, Scores or DefMaxRunTime directly, so
 * they must do so before the pick or frame that reads them.
 */
using Cardfall.Engine;
using Cardfall.Game.LevelSelect;
using Cardfall.Game.Play;
using Cardfall.Game.Table;
using static Cardfall.Tests.Table.TableDriver;

namespace Cardfall.Tests.Table;

public class GameEndTests
{
    /// <summary>
    /// Builds a table one pick away from being cleared. The preset deck puts one club on top of the
    /// stock and another at (5,5); the first is drawn, and the caller picks the second through
    /// pickSlot. The ranks must be neighbours for that pick to count.
    /// </summary>
    private static TableDriver ReadyToClear(int topRank, int pickRank, out int pickSlot)
    {
        var t = new TableDriver(Fresh.Deck((51, Code('c', topRank)), (S55, Code('c', pickRank))));
        t.Draw();
        pickSlot = S55;
        // Pretend the rest of the tableau is gone: the next pick clears it.
        t.Cube.CardAmount = 1;
        return t;
    }

    // The clearing pick (same colour) adds 100 to the true score; the shown score still lags behind it.
    [Theory]
    [InlineData(-101, -101, 0, 10000)]
    [InlineData(-100, -100, 0, 11000)]
    [InlineData(-1, -1, 0, 11000)]
    [InlineData(-40, -300, 0, 11000)]
    [InlineData(-700, -700, 1000, 11000)]
    [InlineData(5, 5, 0, 11000)]
    public void Clearing_the_tableau_wins_unless_the_final_score_is_negative(int score, int shown, int bonusOnItsWay, int step)
    {
        var t = ReadyToClear(1, 2, out int slot);
        // The final score is the true score plus 100 for the pick plus any bonus still on its way.
        // -101 ends at -1 and loses, -100 ends at 0 and wins, and -700 with 1000 pending ends at
        // 400 and wins. The shown score must not matter, as the row with -40 and -300 checks.
        t.Cube.Scores = score;
        PlayScript.Scores = shown;
        t.Cube.ExtraScoreValue = bonusOnItsWay;
        // A pending bonus needs a running timer as well as a value; without a bonus both are zero.
        t.Cube.ExtraScoreTime = bonusOnItsWay != 0 ? 0.5f : 0f;
        t.Cube.SeledObject(t.Cube.childCubeCardobj[slot]!.Name);
        Assert.Equal(step, t.Cube.RunStep);
        t.Host.Frame();
        Assert.Equal(step == 10000 ? 1 : 2, PlayScript.FinalFlag);
    }

    [Fact]
    public void A_clearing_move_in_the_last_frame_of_run_time_is_lost()
    {
        var t = ReadyToClear(1, 2, out int slot);
        // Leaves 5 ms, less than the frame that follows, so the pick clears the tableau but time
        // runs out in the next update. The loss takes precedence.
        t.Cube.DefMaxRunTime = Time.SinceStart - t.Cube.StartRunTime + 0.005f;
        t.Cube.SeledObject(t.Cube.childCubeCardobj[slot]!.Name);
        t.Host.Frame();
        Assert.Equal(1, PlayScript.FinalFlag);
    }

    [Theory]
    [InlineData(5, 10000)]
    [InlineData(2, 0)]
    public void Drawing_the_last_stock_card_loses_only_when_nothing_matches(int lastRank, int step)
    {
        // Fills the six uncovered cells with 3s and 10s. A last card of rank 5 matches neither, so
        // the game is lost; a 2 goes with the 3s, so it continues. Slot 28 is the bottom of the
        // stock and therefore drawn last.
        var t = new TableDriver(Fresh.Deck((28, Code('h', lastRank)), (S55, Code('d', 3)), (S75, Code('d', 3)),
            (S115, Code('c', 3)), (S135, Code('c', 3)), (S175, Code('s', 10)), (S195, Code('s', 10))));
        // Draw down to the last card; the penalty and streak do not matter here.
        while (t.Cube.UnderBackCount > 1)
        {
            t.DrawSettled();
            // While stock remains, a drawn card that matches nothing must not end the game.
            Assert.True(t.Cube.RunStep < 10000);
        }
        t.DrawSettled();
        Assert.Equal(0, t.Cube.UnderBackCount);
        // The step moves on while the draw settles, so any value in the losing range is folded to
        // 10000 before comparing.
        Assert.Equal(step, t.Cube.RunStep is >= 10000 and < 11000 ? 10000 : 0);
        Assert.Equal(52, t.Piles);
    }

    [Fact]
    public void A_win_with_57_3_s_left_counts_500_points_then_the_final_sound_then_the_record()
    {
        var t = ReadyToClear(1, 2, out int slot);
        // This is static, so it is cleared to show that the 1 expected below comes from this win.
        LevelClassicScript.RecordRunMax = 0;
        t.Cube.CallPlayScript ??= new PlayScript();
        float dt = t.Host.FrameTime;
        // One frame passes between here and the reading of the timer. Adding its length leaves
        // exactly 57.3 s after that frame.
        t.Cube.DefMaxRunTime = Time.SinceStart + dt - t.Cube.StartRunTime + 57.3f;
        t.Cube.SeledObject(t.Cube.childCubeCardobj[slot]!.Name);
        t.Host.Frame();
        Assert.Equal(57.3f, t.Cube.RunTimeValue, 3);
        Assert.Equal("00:57", PlayScript.RunTimeString);
        int before = t.Cube.Scores;

        var bonusSteps = new List<double>();
        double winAt = Time.SinceStartPrecise;
        double? flag3At = null;
        // The controller takes the one-shot flag in the frame it is raised: watch the points instead.
        int lastScore = before;
        while (Time.SinceStartPrecise < winAt + 5)
        {
            // Each frame is compared with the one before, so a rise of 100 is recorded at the
            // moment it happens.
            t.Host.Frame();
            if (t.Cube.Scores == lastScore + 100)
                bonusSteps.Add(Time.SinceStartPrecise);
            lastScore = t.Cube.Scores;
            // Just the first sighting is kept, because the flag can be seen again in later frames.
            if (PlayScript.FinalFlag == 3 && flag3At == null)
                flag3At = Time.SinceStartPrecise;
        }

        Assert.Equal(before + 500, t.Cube.Scores);
        Assert.Equal(5, bonusSteps.Count);
        Assert.Equal("00:00", PlayScript.RunTimeString);
        var sounds = t.Host.Sound.Log.Where(p => p.Clip is "Add" or "Final").ToList();
        Assert.Equal(new[] { "Add", "Final" }, sounds.Select(p => p.Clip));
        // The Add sound starts ahead of the first bonus step, and Final comes after it.
        Assert.True(sounds[0].Time < bonusSteps[0]);
        Assert.Equal(1.0f, sounds[1].Volume);
        Assert.InRange(flag3At!.Value - sounds[1].Time, 0.68, 0.75);
        // The record follows 0.75 s after the flag.
        Assert.Equal(1, LevelClassicScript.RecordRunMax);
        Assert.Equal(1, Prefs.GetInt("RecordWins_0"));
        Assert.Equal(t.Cube.Scores, Prefs.GetInt("RecordScore_0"));
        Assert.Equal(11008, t.Cube.RunStep);
    }

    [Theory]
    [InlineData(35f, 300)]
    [InlineData(19.5f, 100)]
    [InlineData(9.5f, 0)]
    public void The_time_bonus_turns_each_full_10_seconds_above_10_into_100(float left, int bonus)
    {
        var t = ReadyToClear(1, 2, out int slot);
        // Again allows for one frame, so that exactly the given time is left when the win is
        // counted: 35 s gives three full tens and 300 points, 19.5 s gives 100, and 9.5 s gives
        // nothing.
        t.Cube.DefMaxRunTime = Time.SinceStart + t.Host.FrameTime - t.Cube.StartRunTime + left;
        t.Cube.SeledObject(t.Cube.childCubeCardobj[slot]!.Name);
        t.Host.Frame();
        int before = t.Cube.Scores;
        t.Wait(4f);
        Assert.Equal(before + bonus, t.Cube.Scores);
        // The sound needs more than 20 s left, so 19.5 s earns its 100 points silently.
        Assert.Equal(left > 20 ? 1 : 0, t.Host.Sound.Count("Add"));
    }

    [Fact]
    public void Running_out_of_time_loses_and_the_game_over_sound_follows_a_second_later()
    {
        var t = new TableDriver(Fresh.Deck());
        t.Cube.DefMaxRunTime = Time.SinceStart - t.Cube.StartRunTime + 1f;
        // Either sign of the loss ends the wait. RunUntil returns false if neither comes within 2
        // s, and the test then fails here.
        Assert.True(t.Host.RunUntil(() => t.Cube.RunStep == 10000 || PlayScript.FinalFlag == 1, 2f));
        double lostAt = Time.SinceStartPrecise;
        Assert.True(t.Host.RunUntil(() => t.Host.Sound.Count("Gameover") == 1, 3f));
        var over = t.Host.Sound.Log.Single(p => p.Clip == "Gameover");
        Assert.InRange(over.Time - lostAt, 0.95, 1.05);
        Assert.Equal(0.6f, over.Volume);
        Assert.Equal("00:00", PlayScript.RunTimeString);
        // A lost game freezes the display and the timer.
        int shown = PlayScript.Scores;
        t.Cube.Scores += 500;
        t.Wait(1f);
        Assert.Equal(shown, PlayScript.Scores);
        // A lost game must leave no record behind in the store.
        Assert.DoesNotContain(Prefs.Keys, k => k.StartsWith("Record"));
    }

    [Fact]
    public void With_sound_off_nothing_plays_but_every_state_runs_the_same()
    {
        var (host, cube) = Fresh.PlayScene(0, Fresh.Deck());
        PlayScript.SelSound = false;
        Fresh.UntilPlay(host, cube);
        // The loss comes after 0.5 s and its sound would follow a second later, so 2.5 s covers
        // both. The step must reach 10002 although nothing is played.
        cube.DefMaxRunTime = Time.SinceStart - cube.StartRunTime + 0.5f;
        host.Run(2.5f);
        Assert.Equal(10002, cube.RunStep);
        Assert.Empty(host.Sound.Log);
    }

    [Fact]
    public void A_stalled_frame_and_tiny_frames_keep_the_rules()
    {
        var t = new TableDriver(Fresh.Deck((51, Code('c', 1)), (S55, Code('d', 2)), (S75, Code('d', 3))));
        t.Draw();
        t.Pick(S55);
        // A 2.5 s stall ends the streak in that very frame; the stock's busy time is long over.
        t.Host.Frame(2.5f);
        Assert.Equal(0, t.Cube.CardSeledRepeatCount);
        // 200 frames of 1 ms add up to only 0.2 s, so timers have to follow elapsed time and not
        // the number of frames. The next pick then opens a new streak with a count of 1.
        for (int i = 0; i < 200; i++)
            t.Host.Frame(0.001f);
        t.Pick(S75);
        Assert.Equal(1, t.Cube.CardSeledRepeatCount);
        Assert.Equal(52, t.Piles);
        // A 2 s stall during the deal of the next card lands it exactly.
        t.Host.Frame(2f);
        Assert.Equal(t.Cube.childCubeCardNewPos[S75], t.Cube.childCubeCardobj[S75]!.LocalPosition);
        // The run timer reads the engine's time: a stall past the limit ends the game at once.
        t.Cube.DefMaxRunTime = Time.SinceStart - t.Cube.StartRunTime + 1f;
        t.Host.Frame(2f);
        Assert.Equal(1, PlayScript.FinalFlag);
    }
}
