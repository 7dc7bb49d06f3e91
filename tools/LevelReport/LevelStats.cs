using Cardfall.Game.Level;

namespace Cardfall.Tools.LevelReport;

/// <summary>What the report says about one level.</summary>
public sealed record LevelRow(
    int Rel, int Layout, string Stacking, int Cards, string Digits, int FreeAtStart, int Stock,
    int Deals, int Won, int Undecided, int GreedyWon, int FairWon, int Clearable, int TimeLimit, SolverLayout Prepared)
{
    public int Number => Rel + 1;
    public double Perfect => Won / (double)Deals;
    public double Greedy => GreedyWon / (double)Deals;
    public double Fair => FairWon / (double)Deals;

    /// <summary>Share of deals the winnable setting passes over: those its search, on the game's budget, does not clear.</summary>
    public double WinnableSkips => 1 - Clearable / (double)Deals;
}

/// <summary>
/// Plays the seeded deals of every level with the solver, the greedy player and the fair player, on every core asked for,
/// and asks of each deal what the winnable setting asks, on the game's own budget.
/// </summary>
public static class LevelStats
{
    public static LevelRow[] Measure(IReadOnlyList<int> levels, int deals, long budget, int threads, Action<long, long> progress,
        int fairSamples = FairPlayer.DefaultSamples, long fairBudget = FairPlayer.DefaultSampleBudget)
    {
        var layouts = levels.Select(SolverLayout.ForLevel).ToArray();
        var won = new int[levels.Count];
        var undecided = new int[levels.Count];
        var greedy = new int[levels.Count];
        var fair = new int[levels.Count];
        var clearable = new int[levels.Count];
        long total = (long)levels.Count * deals, done = 0;

        using var ticker = new Timer(_ => progress(Interlocked.Read(ref done), total), null, 0, 200);
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = threads };
        Parallel.For(0L, total, parallel, () => (Solver: new Solver(budget), Fair: new FairPlayer(0, fairSamples, fairBudget),
            Winnable: new Solver(WinnableBudget.Default.NodesPerDeal)), (job, _, players) =>
        {
            var solver = players.Solver;
            int li = (int)(job / deals), deal = (int)(job % deals);
            Span<int> deck = stackalloc int[52];
            SeededDeck.Fill(levels[li], deal, deck);
            var result = solver.Solve(layouts[li], deck);
            if (result.Outcome == SolveOutcome.Won)
                Interlocked.Increment(ref won[li]);
            else if (result.Outcome == SolveOutcome.Undecided)
                Interlocked.Increment(ref undecided[li]);
            if (WinnableDeals.Clears(players.Winnable, layouts[li], deck))
                Interlocked.Increment(ref clearable[li]);
            if (Solver.PlayGreedy(layouts[li], deck).Won)
                Interlocked.Increment(ref greedy[li]);
            // Seeded by the deal, so the figure does not depend on which thread played it.
            players.Fair.Seed = deal;
            if (players.Fair.Play(layouts[li], deck).Won)
                Interlocked.Increment(ref fair[li]);
            Interlocked.Increment(ref done);
            return players;
        }, _ => { });
        progress(total, total);

        var rows = new LevelRow[levels.Count];
        for (int i = 0; i < levels.Count; i++)
        {
            int rel = levels[i];
            var l = layouts[i];
            string text = LayoutGrammar.LayoutFor(rel);
            rows[i] = new LevelRow(rel, LayoutGrammar.LayoutIndexFor(rel), rel < 105 ? "normal" : "inverted",
                l.CardCount, SolverLayout.DigitsUsed(text), l.FreeAtStart, l.StockCount,
                deals, won[i], undecided[i], greedy[i], fair[i], clearable[i], LayoutGrammar.RunTimeLimit(rel), l);
        }
        return rows;
    }
}
