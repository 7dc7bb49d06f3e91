using System.Diagnostics;
using System.Numerics;
using Cardfall.Game.Table;

namespace Cardfall.Game.Level;

/// <summary>
/// What the winnable search may spend on one deal: search nodes per seed tried, seeds tried, and wall-clock
/// milliseconds for the whole choice. The node figures decide the answer on every machine; the clock only
/// stops a slow machine from keeping the deal waiting (a try already begun runs to its node budget).
/// </summary>
public readonly record struct WinnableBudget(long NodesPerDeal, int MaxTries, double Milliseconds)
{
    /// <summary>
    /// About 15 ms a seed at most: a small search proves most winnable deals, and a deal it cannot decide is
    /// cheaper skipped than searched on, since the next seed most likely wins at once. Fewer nodes skip
    /// noticeably more winnable deals on the hardest levels; more make the worst deal wait longer.
    /// </summary>
    public static readonly WinnableBudget Default = new(30_000, 10, 100);
}

/// <summary>The seed chosen, whether the solver proved its deal, how many seeds were tried and what it took.</summary>
public readonly record struct WinnableChoice(int Seed, bool Found, int Tries, double Milliseconds);

/// <summary>Finds a deal the solver proves can be cleared, trying seeds one after another from a drawn one.</summary>
public static class WinnableDeals
{
    /// <summary>
    /// Tries <paramref name="firstSeed"/>, firstSeed + 1, ... and takes the first whose deal
    /// <see cref="Clears"/>; when the budget runs out first, answers <paramref name="firstSeed"/> as it
    /// was shuffled, not found.
    /// </summary>
    public static WinnableChoice Choose(SolverLayout layout, int firstSeed, WinnableBudget budget, Solver? solver = null)
    {
        var watch = Stopwatch.StartNew();
        solver ??= new Solver(budget.NodesPerDeal);
        Span<int> deck = stackalloc int[52];
        int tries = 0;
        while (tries < budget.MaxTries && (tries == 0 || watch.Elapsed.TotalMilliseconds < budget.Milliseconds))
        {
            int seed = unchecked(firstSeed + tries);
            tries++;
            Deals.Shuffle(seed, deck);
            if (Clears(solver, layout, deck))
                return new WinnableChoice(seed, true, tries, watch.Elapsed.TotalMilliseconds);
        }
        return new WinnableChoice(firstSeed, false, tries, watch.Elapsed.TotalMilliseconds);
    }

    /// <summary>
    /// The solver wins the deal within its budget, on a line whose score cannot end below zero: every card
    /// earns at least 100 and a draw while a card could be played costs 200; a cleared tableau with a negative
    /// score is a lost game.
    /// </summary>
    public static bool Clears(Solver solver, SolverLayout layout, ReadOnlySpan<int> deck)
    {
        var result = solver.Solve(layout, deck);
        return result.Outcome == SolveOutcome.Won && LeastScore(layout, deck, result.Moves) >= 0;
    }

    /// <summary>The lowest score a line can earn: 100 a card, less 200 for each draw made while a card matched.</summary>
    public static int LeastScore(SolverLayout layout, ReadOnlySpan<int> deck, ReadOnlySpan<int> moves)
    {
        ulong removed = 0;
        int drawn = 0, top = 0, score = 0;
        foreach (int move in moves)
        {
            if (move == Solver.Draw)
            {
                for (ulong m = layout.FreeMask(removed); m != 0; m &= m - 1)
                    if (CardRules.CheckIsMatch(CardRules.Rank(deck[BitOperations.TrailingZeroCount(m)]), top))
                    {
                        score -= 200;
                        break;
                    }
                top = CardRules.Rank(deck[51 - drawn]);
                drawn++;
            }
            else
            {
                removed |= 1UL << move;
                top = CardRules.Rank(deck[move]);
                score += 100;
            }
        }
        return score;
    }
}
