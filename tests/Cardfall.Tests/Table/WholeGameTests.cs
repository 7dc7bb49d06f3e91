/*
 * Plays complete games of level 0 from numbered seeds until one has been won and one lost, then
 * checks the end state, sounds, records and statistics of each. PlayGreedy makes the moves by
 * sending card names to the table and lets time pass between them. Engine and scene are set up
 * anew for every seed, so the stored values asserted belong to that one game.
 */
using Cardfall.Engine;
using Cardfall.Game.LevelSelect;
using Cardfall.Game.Play;
using Cardfall.Game.Table;

namespace Cardfall.Tests.Table;

public class WholeGameTests
{
    /// <summary>Plays greedily through the table's messages: the hinted card if any, else the stock.</summary>
    private static (bool Won, int Moves) PlayGreedy(int seed, out TableDriver t)
    {
        Fresh.Engine();
        Rng.Seed(seed);
        var (host, cube) = Fresh.PlaySceneSeeded(0, seed);
        t = new TableDriver(host, cube);
        Fresh.UntilPlay(host, cube);
        cube.CallPlayScript ??= new PlayScript();
        int moves = 0;
        // The cap of 200 moves ends a game that never finishes; it then counts as not won.
        while (PlayScript.FinalFlag == 0 && moves < 200)
        {
            // Zero is a valid hint, so only a negative value sends the move to the stock.
            if (cube.MatchHintVal >= 0)
                cube.SeledObject($"FR:{cube.MatchHintVal}:{cube.MatchHintLocX}:{cube.MatchHintLocY}");
            else
                cube.SeledObject(cube.childCubeCardobj[cube.FindBackTopCard()]!.Name);
            moves++;
            // Drawn pile, stock and tableau must add up to the full deck after every move, so a
            // lost or doubled card shows at once.
            Assert.Equal(52, t.Piles);
            host.Run(0.55f);
        }
        // The loop stops at the first non-zero flag, but a win is only known by the value 3, which
        // needs time to arrive.
        host.Run(6f);
        return (PlayScript.FinalFlag == 3, moves);
    }

    [Fact]
    public void A_whole_game_is_won_end_to_end_and_a_whole_game_is_lost_end_to_end()
    {
        bool sawWin = false, sawLoss = false;
        for (int seed = 1; seed <= 40 && !(sawWin && sawLoss); seed++)
        {
            var (won, moves) = PlayGreedy(seed, out var t);
            if (won && !sawWin)
            {
                sawWin = true;
                Assert.Equal(0, t.Cube.CardAmount);
                Assert.Equal(11008, t.Cube.RunStep);
                Assert.True(PlayScript.Scores >= 2800, "28 cards earn at least 100 each");
                Assert.Equal(PlayScript.Scores, Prefs.GetInt("RecordScore_0"));
                Assert.Equal(1, Prefs.GetInt("RecordWins_0"));
                Assert.Equal(1, LevelClassicScript.RecordRunMax);
                Assert.Equal(1, t.Host.Sound.Count("Final"));
                // One sound for each card cleared from the tableau.
                Assert.Equal(t.Cube.CardAmountOrg, t.Host.Sound.Count("Good"));
            }
            else if (!won && !sawLoss)
            {
                sawLoss = true;
                Assert.Equal(10002, t.Cube.RunStep);
                Assert.Equal(0, t.Cube.UnderBackCount);
                Assert.Equal(1, t.Host.Sound.Count("Gameover"));
                // A loss changes no record; only the statistics count it, by its kind.
                Assert.DoesNotContain(Prefs.Keys, k => k.StartsWith("Record", StringComparison.Ordinal));
                Assert.Equal(1, Stats.Level(LevelStat.LostNoMoves, 0));
                // The 28 cards laid out leave 52 - 28 = 24 in the stock, so a loss takes more
                // moves than drawing the stock alone.
                Assert.True(moves > 24);
            }
        }
        Assert.True(sawWin && sawLoss);
    }
}
