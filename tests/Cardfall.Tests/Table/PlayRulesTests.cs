/*
 * Checks the rules of a move: which ranks match, what a draw or a pick does to cards and score,
 * and how a streak earns balls and bonuses. Each table test presets a deck, opens with a draw
 * because a pick needs an open card, and then plays through the driver. Slots named S followed by
 * digits are tableau cells, so S55 is the card at (5,5). Scores on the cube is the true score,
 * while the static PlayScript.Scores is the shown one and catches up over several frames.
 */
using Cardfall.Engine;
using Cardfall.Game.Play;
using Cardfall.Game.Table;
using static Cardfall.Tests.Table.TableDriver;

namespace Cardfall.Tests.Table;

public class PlayRulesTests
{
    [Theory]
    [InlineData(2, 1, true)]
    [InlineData(12, 13, true)]
    [InlineData(1, 13, true)]
    [InlineData(13, 1, true)]
    [InlineData(1, 12, false)]
    [InlineData(7, 7, false)]
    [InlineData(1, 0, false)]
    [InlineData(13, 12, true)]
    [InlineData(3, 1, false)]
    public void The_match_rule_is_one_rank_apart_with_king_and_ace_joined(int candidate, int top, bool match)
    {
        // King and ace join in both directions, but a top of 0 matches nothing, although it is one
        // away from the ace.
        Assert.Equal(match, CardRules.CheckIsMatch(candidate, top));
    }

    [Fact]
    public void The_first_move_must_be_a_draw_and_it_is_free()
    {
        var t = new TableDriver(Fresh.Deck((S55, Code('d', 2)), (51, Code('c', 1))));
        PlayScript.BallCount = 4;
        // Nothing lies open yet, so the pick is refused and the card keeps its tableau status 3.
        // The attempt still resets the balls, but costs no points.
        t.Pick(S55);
        Assert.Equal(3, t.Cube.childCubeCardStatus[S55]);
        Assert.Equal(0, PlayScript.BallCount);
        Assert.Equal(0, t.Cube.Scores);
        Assert.Equal(-1, t.Cube.MatchHintVal);

        t.Draw();
        Assert.Equal(2, t.Cube.childCubeCardStatus[51]);
        Assert.Equal(Code('c', 1), t.Cube.LastOpenCardValue);
        Assert.Equal(0, t.Cube.Scores);
        // The hint holds a card code and not a slot, so the slot is looked up by code. The 2 at
        // (5,5) is the card that plays on the drawn ace.
        Assert.Equal(S55, Enumerable.Range(0, 52).First(i => t.Cube.childCubeCardValue[i] == t.Cube.MatchHintVal));
        Assert.Equal(52, t.Piles);
    }

    [Fact]
    public void A_match_moves_the_card_renames_it_empties_its_cell_and_scores_by_colour()
    {
        // Red 9 on black 10 earns 200, black 8 on red 9 earns 200, black 7 on black 8 earns 100.
        var t = new TableDriver(Fresh.Deck((51, Code('c', 10)), (S55, Code('d', 9)), (S75, Code('s', 8)), (S115, Code('c', 7))));
        t.Draw();
        t.Pick(S55);
        Assert.Equal(200, t.Cube.Scores);
        // The emptied cell is what lets the cards below it become free.
        Assert.Equal(0, t.Cube.LocTab[5, 5]);
        Assert.Equal("MoveTo5 5", t.Cube.childCubeCardobj[S55]!.Name);
        Assert.Equal(2, t.Cube.childCubeCardStatus[S55]);
        t.Pick(S75);
        Assert.Equal(400, t.Cube.Scores);
        t.Pick(S115);
        Assert.Equal(500, t.Cube.Scores);
        Assert.Equal(52, t.Piles);
        // The true score is complete at once, but the shown score and the turning card need time
        // to catch up.
        t.Settle();
        Assert.Equal(500, PlayScript.Scores);
        Assert.Equal(90f, t.Cube.childCubeCardobj[S115]!.EulerAngles.X, 2);
        // A renamed card no longer answers.
        t.Cube.SeledObject("MoveTo5 5");
        Assert.Equal(500, t.Cube.Scores);
    }

    [Fact]
    public void Covered_cards_and_cards_already_moved_ignore_taps()
    {
        // The 4 at (6,6) would match the open 5, so only the cards covering it can make the tap
        // fail. The 6 at (5,5) matches as well and is free.
        var t = new TableDriver(Fresh.Deck((51, Code('c', 5)), (S66, Code('d', 4)), (S55, Code('d', 6))));
        t.Draw();
        t.Pick(S66);
        Assert.Equal(3, t.Cube.childCubeCardStatus[S66]);
        Assert.Equal(0, t.Cube.Scores);
        t.Pick(S55);
        Assert.Equal(2, t.Cube.childCubeCardStatus[S55]);
        // A forged name for the emptied cell finds no card there.
        t.Cube.SeledObject($"FR:{Code('d', 6)}:5:5");
        // The open pile holds two cards, the drawn one and the 6, so the forged tap has added
        // nothing.
        Assert.Equal(1, t.Cube.UnderOpenCount - 1);
    }

    [Fact]
    public void A_card_uncovered_by_the_previous_move_can_be_picked_before_its_flip_ends()
    {
        var t = new TableDriver(Fresh.Deck((51, Code('c', 1)), (S55, Code('d', 2)), (S75, Code('d', 3)), (S66, Code('h', 4))));
        t.Draw();
        t.Pick(S55);
        t.Pick(S75);
        // Both covering cards are gone but the 4 has not turned yet. Whether it can be picked
        // depends on the grid and not on the animation.
        Assert.True(t.Cube.childCubeCardobj[S66]!.EulerAngles.X > 180f);
        t.Pick(S66);
        Assert.Equal(2, t.Cube.childCubeCardStatus[S66]);
        t.Settle();
        Assert.Equal(90f, t.Cube.childCubeCardobj[S66]!.EulerAngles.X, 2);
    }

    [Fact]
    public void Drawing_while_a_card_could_be_played_costs_200_and_the_display_counts_down_in_six_frames()
    {
        var t = new TableDriver(Fresh.Deck((51, Code('c', 1)), (50, Code('h', 9)), (S55, Code('d', 2))));
        t.Draw();
        Assert.Equal(0, t.Cube.Scores);
        // Lets the stock accept another tap; one that follows the first draw too soon would be
        // ignored.
        t.Host.Run(0.2f);
        PlayScript.BallCount = 3;
        // Taps directly and not through the driver, so no frame runs and the whole countdown can
        // be sampled below.
        t.Cube.SeledObject(t.Cube.childCubeCardobj[t.Cube.FindBackTopCard()]!.Name);
        Assert.Equal(-200, t.Cube.Scores);
        Assert.Equal(0, PlayScript.BallCount);
        var shown = new List<int>();
        for (int i = 0; i < 7; i++)
        {
            t.Host.Frame();
            shown.Add(PlayScript.Scores);
        }
        // Four steps of 40 and two of 20 cover the 200 points, and the seventh frame shows that
        // the count stops there.
        Assert.Equal(new[] { -40, -80, -120, -160, -180, -200, -200 }, shown);
    }

    [Fact]
    public void Two_stock_taps_005_s_apart_draw_one_card_and_a_draw_right_after_a_pick_is_ignored()
    {
        var t = new TableDriver(Fresh.Deck((51, Code('c', 1)), (S55, Code('d', 2))));
        t.Draw();
        t.Host.Run(0.05f);
        // Only 0.05 s after the first draw, so the stock stays at 23.
        t.Draw();
        Assert.Equal(23, t.Cube.UnderBackCount);
        t.Host.Run(0.1f);
        t.Pick(S55);
        // A pick blocks the stock for longer: a draw 0.3 s later is ignored, and one after a
        // further 0.25 s goes through.
        t.Host.Run(0.3f);
        t.Draw();
        Assert.Equal(23, t.Cube.UnderBackCount);
        t.Host.Run(0.25f);
        t.Draw();
        Assert.Equal(22, t.Cube.UnderBackCount);
    }

    [Theory]
    [InlineData(1.9f, 2)]
    [InlineData(2.1f, 1)]
    public void A_streak_continues_within_two_seconds(float pause, int countAfter)
    {
        var t = new TableDriver(Fresh.Deck((51, Code('c', 1)), (S55, Code('d', 2)), (S75, Code('d', 3))));
        t.Draw();
        t.Pick(S55);
        // The pick takes a frame itself, so one frame is taken off to make the gap between the
        // picks match the stated pause.
        t.Wait(pause - 1f / 60f);
        t.Pick(S75);
        Assert.Equal(countAfter, t.Cube.CardSeledRepeatCount);
        // The first card of a streak earns no ball, so a count of 2 shows one ball and a new
        // streak shows none.
        Assert.Equal(countAfter - 1, PlayScript.BallCount);
    }

    [Fact]
    public void The_seventh_pick_earns_1000_the_eighth_500_and_a_pause_ends_the_run()
    {
        var t = new TableDriver(Fresh.Deck(
            (51, Code('c', 1)), (S55, Code('d', 2)), (S75, Code('d', 3)), (S66, Code('d', 4)), (S115, Code('d', 5)),
            (S135, Code('d', 6)), (S126, Code('d', 7)), (S175, Code('d', 8)), (S195, Code('d', 9)), (S186, Code('d', 10))));
        t.Draw();
        // The order respects the layers: (6,6) is free once (5,5) and (7,5) are gone, and (12,6)
        // once (11,5) and (13,5) are.
        int[] order = { S55, S75, S66, S115, S135, S126 };
        foreach (int s in order)
            t.Pick(s);
        // The red 2 on the black ace earns 200, and the five red cards after it 100 each.
        Assert.Equal(700, t.Cube.Scores);
        Assert.Equal(5, PlayScript.BallCount);
        Assert.Equal(0, PlayScript.ExtraScoreValueFlag);

        // The controller takes the one-shot flags in the same frame and starts their animations.
        var play = World.FindComponent<PlayScript>()!;
        t.Pick(S175);
        Assert.Equal(1000, play.ExtraScoreValue[0]);
        Assert.True(play.BallMoveExist[0]);
        Assert.Equal(6, PlayScript.BallCount);
        // The pick's own 100 counts at once, while the bonus of 1000 arrives between 0.7 and 0.8 s
        // later.
        Assert.Equal(800, t.Cube.Scores);
        Assert.Equal(1, t.Host.Sound.Count("Add"));
        t.Wait(0.7f);
        Assert.Equal(800, t.Cube.Scores);
        t.Wait(0.1f);
        Assert.Equal(1800, t.Cube.Scores);

        t.Pick(S195);
        Assert.Equal(500, play.ExtraScoreValue[1]);
        t.Wait(2.5f);
        // 1800 plus 100 for the pick plus the bonus of 500. The 2.5 s pause also outlasts the
        // streak, so the balls are gone.
        Assert.Equal(2400, t.Cube.Scores);
        Assert.Equal(0, PlayScript.BallCount);
        t.Pick(S186);
        Assert.Equal(0, PlayScript.BallCount);
        Assert.Equal(1, t.Cube.CardSeledRepeatCount);
        // The streak has restarted, so this pick earns its plain 100 and no bonus.
        Assert.Equal(2500, t.Cube.Scores);
    }
}
