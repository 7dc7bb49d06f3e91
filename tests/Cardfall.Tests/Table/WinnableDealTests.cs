using Cardfall.Engine;
using Cardfall.Game.Level;
using Cardfall.Game.Play;
using Cardfall.Game.Table;

namespace Cardfall.Tests.Table;

public class WinnableDealTests
{
    // The node budget decides in tests; the wall clock of a loaded test machine would not be repeatable.
    private static readonly WinnableBudget NoClock = WinnableBudget.Default with { Milliseconds = double.PositiveInfinity };

    private static (HeadlessHost Host, MakeCube Cube) StartWinnable(int level, int seed, WinnableBudget budget, List<string>? log = null)
    {
        var host = Fresh.Engine();
        Log.Capture = log;
        Deals.ResetStatics();
        Deals.Budget = budget;
        Prefs.SetInt(Records.WinnableKey, 1);
        Cardfall.Game.GameContent.Install(new() { Level = level + 1, Seed = seed });
        Scenes.LoadNow("MainGame");
        host.Frame();
        return (host, World.FindComponent<MakeCube>()!);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(49)]
    [InlineData(104)]
    [InlineData(150)]
    [InlineData(208)]
    [InlineData(209)]
    public void Every_deal_of_the_winnable_setting_is_one_a_full_search_wins(int level)
    {
        var layout = SolverLayout.ForLevel(level);
        var check = new Solver(Solver.DefaultBudget);
        int moved = 0;
        for (int seed = 1; seed <= 20; seed++)
        {
            var (_, cube) = StartWinnable(level, seed * 7919, NoClock);
            Assert.True(Deals.LastChoice.Found, $"seed {seed * 7919}: no winnable deal");
            int[] deck = cube.childCubeCardValue.Take(52).ToArray();
            var deal = new int[52];
            Deals.Shuffle(Deals.CurrentSeed!.Value, deal);
            Assert.Equal(deal, deck);
            Assert.Equal(SolveOutcome.Won, check.Solve(layout, deck).Outcome);
            if (Deals.CurrentSeed != seed * 7919)
                moved++;
        }
        // Levels whose every deal wins never move on; the harder ones must have skipped some.
        if (level >= 49)
            Assert.True(moved > 0, "no seed was skipped");
    }

    [Theory]
    [InlineData(1, 31)]
    [InlineData(104, 5)]
    [InlineData(209, 8)]
    public void The_solvers_line_for_a_winnable_deal_wins_the_game_at_the_table(int level, int seed)
    {
        var (host, cube) = StartWinnable(level, seed, NoClock);
        var deck = cube.childCubeCardValue.Take(52).ToArray();
        var line = new Solver(Solver.DefaultBudget).Solve(SolverLayout.ForLevel(level), deck);
        Assert.Equal(SolveOutcome.Won, line.Outcome);
        Fresh.UntilPlay(host, cube);
        cube.CallPlayScript ??= new PlayScript();
        foreach (int move in line.Moves)
        {
            if (move == Solver.Draw)
            {
                Assert.True(host.RunUntil(() => cube.BusyTime <= 0, 2f));
                cube.SeledObject(cube.childCubeCardobj[cube.FindBackTopCard()]!.Name);
            }
            else
                cube.SeledObject(cube.childCubeCardobj[move]!.Name);
            host.Frame();
        }
        Assert.Equal(0, cube.CardAmount);
        Assert.True(host.RunUntil(() => PlayScript.FinalFlag == 3, 30f), "the cleared game was not counted as won");
    }

    [Theory]
    [InlineData(1, 3, double.PositiveInfinity, 3)]   // no seed can be decided on one node
    [InlineData(Solver.DefaultBudget, 10, 0.0, 1)]  // no time for a second seed
    public void A_spent_budget_deals_the_drawn_seed_as_shuffled_and_says_so(long nodes, int tries, double ms, int expectedTries)
    {
        // Seed 4 of level 50 is a lost deal, so the search would go on to seed 5 if the budget allowed.
        const int level = 49, seed = 4;
        var deck = new int[52];
        Deals.Shuffle(seed, deck);
        Assert.Equal(SolveOutcome.Lost, new Solver(Solver.DefaultBudget).Solve(SolverLayout.ForLevel(level), deck).Outcome);

        var log = new List<string>();
        var (host, cube) = StartWinnable(level, seed, new WinnableBudget(nodes, tries, ms), log);
        Assert.False(Deals.LastChoice.Found);
        Assert.Equal(expectedTries, Deals.LastChoice.Tries);
        Assert.Contains(log, l => l.StartsWith("no winnable deal within the budget"));
        Assert.Equal(seed, Deals.CurrentSeed);
        Assert.Equal(deck, cube.childCubeCardValue.Take(52));
        Fresh.UntilPlay(host, cube);
        Assert.Equal(52, cube.CardAmount + cube.UnderBackCount);
    }

    [Theory]
    [InlineData(new[] { Solver.Draw }, 0)]                      // the first draw finds an empty pile: free
    [InlineData(new[] { Solver.Draw, 22 }, 100)]
    [InlineData(new[] { Solver.Draw, Solver.Draw }, -200)]      // the 5 on the pile could have taken the free 4
    [InlineData(new[] { Solver.Draw, 22, Solver.Draw }, 100)]   // nothing free matches the 4: free
    public void The_least_score_of_a_line_counts_cards_and_draws_made_while_a_card_matched(int[] moves, int expected)
    {
        // Level 0: slot 22 is a free card; the stock is drawn from slot 51 down.
        var deck = Fresh.Deck((22, TableDriver.Code('c', 4)), (51, TableDriver.Code('d', 5)), (50, TableDriver.Code('h', 10)));
        var layout = SolverLayout.ForLevel(0);
        Assert.Equal(expected, WinnableDeals.LeastScore(layout, deck, moves));
    }
}
