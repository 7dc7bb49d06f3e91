/*
 * Checks the level solver against the table's own rules and against a slow search of every line. A
 * test pairs a SolverLayout with a 52-card deck and calls Solve or PlayGreedy. Winning move lists
 * go through Replay and verdicts through ReferenceCanWin; both judge moves with CardRules on a
 * grid, not with the solver's FreeMask. The first CardCount entries of a deck fill the slots in
 * order, and the stock is drawn from index 51 downwards. FreeMask and SeededDeck, on which the
 * measured deals rest, have tests of their own.
 */
using Cardfall.Game.Level;
using Cardfall.Game.Table;

namespace Cardfall.Tests.Level;

public class SolverTests
{
    private const string Normal = "3456789";

    // Twelve cards side by side on one layer: nothing covers anything.
    private const string OpenRow = "3.3.3.3.3.3.3.3.3.3.3.3-z";

    // A seven over eight cards around it, which hold every six and every eight.
    private const string Vault = "444-434-444-z";

    // Three small layers: three on top, four under them, five at the bottom with a top card at each end.
    private const string Steps = "..3.3.3................-.4.4.4.4..............-3.5.5.5.3..............-.......................-.......................-z";

    /// <summary>
    /// The low four bits hold the rank, 1 for the ace to 13 for the king, and the bits above them
    /// the suit, 0 to 3: Code(2, 2) is 34 and Code(3, 13) is 61.
    /// </summary>
    private static int Code(int suit, int rank) => suit * 16 + rank;

    /// <summary>A deck that deals <paramref name="tableau"/> in slot order and draws <paramref name="stockTopFirst"/> first.</summary>
    private static int[] Deck(int[] tableau, params int[] stockTopFirst)
    {
        var rest = SeededDeck.Ordered().Except(tableau).Except(stockTopFirst).ToList();
        // Draws read the deck from its end, so the list is reversed: with stock cards A, B the
        // deck ends in B, A, and A at index 51 is drawn first.
        var deck = tableau.Concat(rest).Concat(stockTopFirst.Reverse()).ToArray();
        Assert.Equal(52, deck.Distinct().Count());
        return deck;
    }

    /// <summary>
    /// Twelve slots take twelve plays, and the ace has to be drawn before the two can go on it: 1 +
    /// 12 = 13 moves, with the only Draw at the front.
    /// </summary>
    [Fact]
    public void A_deal_that_runs_out_in_one_pass_is_won_with_a_single_draw()
    {
        var layout = SolverLayout.FromString(OpenRow, Normal);
        var tableau = Enumerable.Range(2, 12).Select(r => Code(0, r)).ToArray(); // two to king
        var deck = Deck(tableau, Code(1, 1));                                    // an ace drawn first

        var result = new Solver().Solve(layout, deck);

        Assert.Equal(SolveOutcome.Won, result.Outcome);
        Assert.Equal(13, result.Moves.Length);
        Assert.Equal(Solver.Draw, result.Moves[0]);
        Assert.DoesNotContain(Solver.Draw, result.Moves[1..]);
        Assert.True(Replay(layout, deck, result.Moves).Cleared);
    }

    [Fact]
    public void A_card_whose_neighbours_in_rank_all_lie_under_it_loses_at_once()
    {
        var layout = SolverLayout.FromString(Vault, Normal);
        Assert.Equal(9, layout.CardCount);
        int[] sixesAndEights = { Code(0, 6), Code(1, 6), Code(2, 6), Code(3, 6), Code(0, 8), Code(1, 8), Code(2, 8), Code(3, 8) };
        // Slots 0 to 7 take the sixes and eights and slot 8 the seven. That leaves no six or eight
        // in the stock, so the seven can never be played and nothing under it comes free.
        var deck = Deck(sixesAndEights.Append(Code(0, 7)).ToArray());

        var result = new Solver().Solve(layout, deck);

        Assert.Equal(SolveOutcome.Lost, result.Outcome);
        Assert.Equal(0, result.MostCleared);
        Assert.Equal(new GreedyResult(false, 0), Solver.PlayGreedy(layout, deck));
    }

    // Found by search: every line that plays whenever it can is lost; the win holds a card back.
    private static readonly int[] HoldBackDeck =
    {
        34, 4, 52, 29, 41, 53, 22, 28, 35, 13, 60, 12, 59, 20, 24, 58, 23, 54, 38, 7, 43, 11, 2, 6, 9, 49,
        36, 1, 19, 56, 5, 8, 57, 33, 45, 21, 39, 44, 61, 17, 50, 55, 51, 42, 18, 40, 3, 10, 26, 25, 37, 27,
    };

    /// <summary>
    /// Replay proves that the found line is legal and draws while a card was playable. The
    /// reference search then finds no win when such draws are barred, which shows that holding back
    /// is necessary here and not just one way to win.
    /// </summary>
    [Fact]
    public void A_deal_won_only_by_drawing_while_a_card_could_be_played()
    {
        var layout = SolverLayout.FromString(Steps, Normal);

        var result = new Solver().Solve(layout, HoldBackDeck);

        Assert.Equal(SolveOutcome.Won, result.Outcome);
        var replay = Replay(layout, HoldBackDeck, result.Moves);
        Assert.True(replay.Cleared);
        Assert.True(replay.DrewWhilePlayable);
        Assert.False(Solver.PlayGreedy(layout, HoldBackDeck).Won);
        Assert.False(ReferenceCanWin(layout, HoldBackDeck, playWhenPossible: true));
    }

    [Fact]
    public void The_search_agrees_with_a_plain_search_over_every_line()
    {
        // Layout 1 loses a few deals in a hundred (three of these); the plain search has no bound to get wrong.
        const int level = 1;
        var layout = SolverLayout.ForLevel(level);
        // MaxBudget keeps a deal from ending Undecided, which the comparison below could not
        // place. One Solver serves all 21 deals, so state left over from an earlier deal could
        // show as a disagreement.
        var solver = new Solver(Solver.MaxBudget);
        var deck = new int[52];
        int lost = 0;
        for (int d = 0; d <= 20; d++)
        {
            SeededDeck.Fill(level, d, deck);
            var result = solver.Solve(layout, deck);
            Assert.NotEqual(SolveOutcome.Undecided, result.Outcome);
            bool canWin = ReferenceCanWin(layout, deck, playWhenPossible: false);
            Assert.True(canWin == (result.Outcome == SolveOutcome.Won), $"deal {d}: search says {result.Outcome}, plain search {canWin}");
            if (result.Outcome == SolveOutcome.Won)
                Assert.True(Replay(layout, deck, result.Moves).Cleared, $"deal {d}: the winning line does not replay");
            else
                lost++;
        }
        // Guards against a sample without a lost deal, in which a solver that always answers Won
        // would pass.
        Assert.Equal(3, lost);
    }

    [Fact]
    public void A_search_out_of_budget_is_undecided_not_lost()
    {
        var layout = SolverLayout.FromString(Steps, Normal);
        // A budget of 3 does not settle this deal, which the test above shows to be winnable, so
        // Lost would be a wrong answer.
        var result = new Solver(budget: 3).Solve(layout, HoldBackDeck);
        Assert.Equal(SolveOutcome.Undecided, result.Outcome);
        Assert.Empty(result.Moves);
    }

    [Fact]
    public void The_free_cards_the_solver_sees_are_those_of_the_free_card_test()
    {
        var random = new Random(5);
        for (int level = 0; level < LayoutGrammar.LevelCount; level++)
        {
            var layout = SolverLayout.ForLevel(level);
            for (int trial = 0; trial < 20; trial++)
            {
                // A bit has to be set in both random numbers, so about a quarter of the cards are
                // gone in a trial; AllMask keeps out bits for slots the layout does not have.
                ulong removed = (ulong)random.NextInt64() & layout.AllMask & (ulong)random.NextInt64();
                var grid = Grid(layout, removed);
                ulong expected = 0;
                for (int i = 0; i < layout.CardCount; i++)
                    if ((removed >> i & 1) == 0 && CardRules.CheckOneIsUp(grid, layout.Cells[i].X, layout.Cells[i].Y))
                        expected |= 1UL << i;
                Assert.Equal(expected, layout.FreeMask(removed));
            }
        }
    }

    [Fact]
    public void Seeded_decks_are_fixed_permutations()
    {
        var a = new int[52];
        var b = new int[52];
        SeededDeck.Fill(7, 3, a);
        SeededDeck.Fill(7, 3, b);
        Assert.Equal(a, b);
        Assert.Equal(SeededDeck.Ordered().OrderBy(c => c), a.OrderBy(c => c));
        SeededDeck.Fill(7, 4, b);
        Assert.NotEqual(a, b);
        // Pinned, so that a change that would alter every measured deal shows here.
        SeededDeck.Fill(0, 0, a);
        Assert.Equal(PinnedStart, a[..6]);
    }

    private static readonly int[] PinnedStart = { 13, 43, 52, 3, 27, 57 };

    /// <summary>
    /// Rebuilds the table for a set of removed slots: bit i set puts 0, the mark of an empty cell,
    /// where slot i lay. It works on a clone because LocTab is read again for the next trial.
    /// </summary>
    private static int[,] Grid(SolverLayout layout, ulong removed)
    {
        var grid = (int[,])layout.LocTab.Clone();
        for (int i = 0; i < layout.CardCount; i++)
            if ((removed >> i & 1) != 0)
                grid[layout.Cells[i].X, layout.Cells[i].Y] = 0;
        return grid;
    }

    /// <summary>Plays a move list on the grid by the table's rules; false as soon as a move is not allowed.</summary>
    private static (bool Cleared, bool DrewWhilePlayable) Replay(SolverLayout layout, int[] deck, int[] moves)
    {
        var grid = (int[,])layout.LocTab.Clone();
        int top = 0, drawn = 0, left = layout.CardCount;
        bool drewWhilePlayable = false;
        foreach (int m in moves)
        {
            if (m == Solver.Draw)
            {
                if (drawn >= layout.StockCount)
                    return (false, drewWhilePlayable);
                // Looked up before top changes: the question is whether a card could have gone on
                // the one showing at the moment of the draw.
                drewWhilePlayable |= AnyPlayable(layout, deck, grid, top);
                top = CardRules.Rank(deck[51 - drawn++]);
                continue;
            }
            var (x, y) = layout.Cells[m];
            if (grid[x, y] == 0 || !CardRules.CheckOneIsUp(grid, x, y) || !CardRules.CheckIsMatch(CardRules.Rank(deck[m]), top))
                return (false, drewWhilePlayable);
            grid[x, y] = 0;
            top = CardRules.Rank(deck[m]);
            left--;
        }
        return (left == 0, drewWhilePlayable);
    }

    private static bool CanPlay(SolverLayout layout, int[] deck, int[,] grid, int top, int i)
    {
        var (x, y) = layout.Cells[i];
        return grid[x, y] != 0 && CardRules.CheckOneIsUp(grid, x, y) && CardRules.CheckIsMatch(CardRules.Rank(deck[i]), top);
    }

    private static bool AnyPlayable(SolverLayout layout, int[] deck, int[,] grid, int top)
    {
        for (int i = 0; i < layout.CardCount; i++)
            if (CanPlay(layout, deck, grid, top, i))
                return true;
        return false;
    }

    /// <summary>
    /// Every line tried, with nothing but a memory of states seen: the rules straight from the
    /// table. With <paramref name="playWhenPossible"/> a draw is allowed only when no card can be played.
    /// </summary>
    private static bool ReferenceCanWin(SolverLayout layout, int[] deck, bool playWhenPossible)
    {
        var grid = (int[,])layout.LocTab.Clone();
        // A state is the set of removed slots, the number drawn and the rank on top. Plays and
        // draws only add to the first two, so no state recurs on its own path, and one already in
        // the set has been searched without a win.
        var seen = new HashSet<(ulong, int, int)>();
        ulong all = layout.AllMask;

        bool Search(ulong removed, int drawn, int top)
        {
            if (removed == all)
                return true;
            if (!seen.Add((removed, drawn, top)))
                return false;
            bool played = false;
            for (int i = 0; i < layout.CardCount; i++)
            {
                if (!CanPlay(layout, deck, grid, top, i))
                    continue;
                played = true;
                var (x, y) = layout.Cells[i];
                // The grid follows removed: the cell is emptied for the deeper search and gets its
                // digit back before the result is looked at, so the next slot is judged on the
                // table of this state.
                grid[x, y] = 0;
                bool won = Search(removed | 1UL << i, drawn, CardRules.Rank(deck[i]));
                grid[x, y] = layout.Digits[i];
                if (won)
                    return true;
            }
            // && binds tighter than ||: the line ends when the stock is used up, or when
            // playWhenPossible is set and some card could be played, even though each such play
            // has failed. Otherwise drawing is the last choice left.
            if (playWhenPossible && played || drawn >= layout.StockCount)
                return false;
            return Search(removed, drawn + 1, CardRules.Rank(deck[51 - drawn]));
        }

        return Search(0, 0, 0);
    }
}
