using System.Numerics;
using Cardfall.Game.Level;
using Cardfall.Game.Table;

namespace Cardfall.Tests.Level;

public class FairPlayerTests
{
    /// <summary>The deck with the given slots' cards shuffled among themselves (a seeded shuffle).</summary>
    private static int[] Reshuffled(int[] deck, IReadOnlyList<int> slots, int seed)
    {
        var copy = (int[])deck.Clone();
        var random = new Random(seed);
        var codes = slots.Select(s => deck[s]).OrderBy(_ => random.Next()).ToArray();
        for (int k = 0; k < slots.Count; k++)
            copy[slots[k]] = codes[k];
        return copy;
    }

    [Fact]
    public void Deals_that_differ_only_face_down_get_the_same_first_choice()
    {
        // Level 1 after the first draw: six free cards and the drawn card are all that show.
        const int level = 0;
        var layout = SolverLayout.ForLevel(level);
        var solver = new Solver();
        var player = new FairPlayer(seed: 3);
        ulong free = layout.FreeMask(0);
        var hidden = Enumerable.Range(0, 51).Where(i => i >= layout.CardCount || (free >> i & 1) == 0).ToList();
        var deckA = new int[52];
        int pairs = 0;
        for (int deal = 0; deal < 40 && pairs < 3; deal++)
        {
            SeededDeck.Fill(level, deal, deckA);
            int top = CardRules.Rank(deckA[51]);
            var viewA = TableView.Observe(layout, deckA, 0, 1, top);
            if (BitOperations.PopCount(viewA.Playable) < 2)
                continue;
            // Only a deal on which play that sees every card would start differently shows that the player does not.
            int firstA = solver.SolveFrom(layout, deckA, 0, 1, top).Moves.FirstOrDefault(Solver.NoMove);
            for (int t = 0; t < 20; t++)
            {
                var deckB = Reshuffled(deckA, hidden, deal * 100 + t);
                int firstB = solver.SolveFrom(layout, deckB, 0, 1, top).Moves.FirstOrDefault(Solver.NoMove);
                if (firstA == Solver.NoMove || firstB == Solver.NoMove || firstA == firstB)
                    continue;
                var viewB = TableView.Observe(layout, deckB, 0, 1, top);
                Assert.Equal(viewA.Digest(), viewB.Digest());
                Assert.Equal(player.Choose(viewA), player.Choose(viewB));
                pairs++;
                break;
            }
        }
        Assert.Equal(3, pairs);
    }

    [Fact]
    public void A_view_keeps_no_face_of_a_covered_card()
    {
        var layout = SolverLayout.ForLevel(0);
        var deck = new int[52];
        SeededDeck.Fill(0, 1, deck);
        // Handed every card, the view still shows only the free ones, and counts the rest as unseen.
        var view = new TableView(layout, 0, deck, 0, layout.StockCount, 0);
        ulong free = layout.FreeMask(0);
        for (int i = 0; i < layout.CardCount; i++)
            Assert.Equal((free >> i & 1) != 0 ? deck[i] : 0, view.FaceUp(i));
        Assert.Equal(52 - BitOperations.PopCount(free), BitOperations.PopCount(view.Unseen));
        for (int i = 0; i < layout.CardCount; i++)
            Assert.Equal((free >> i & 1) == 0, (view.Unseen >> deck[i] & 1) != 0);
    }

    [Fact]
    public void A_view_that_does_not_add_up_is_refused()
    {
        var layout = SolverLayout.ForLevel(0);
        var deck = new int[52];
        SeededDeck.Fill(0, 2, deck);
        int stock = layout.StockCount;
        ulong freeSlot = layout.FreeMask(0) & ~(layout.FreeMask(0) - 1);
        int freeCode = deck[BitOperations.TrailingZeroCount(freeSlot)];
        // A tableau card gone with nothing on the pile; a card on the pile with no move made; a free card also on the pile.
        Assert.Throws<ArgumentException>(() => new TableView(layout, 0b1, deck, 0, stock, 0));
        Assert.Throws<ArgumentException>(() => new TableView(layout, 0, deck, 1UL << deck[51], stock, 0));
        Assert.Throws<ArgumentException>(() => new TableView(layout, 0, deck, 1UL << freeCode, stock - 1, 0));
        Assert.Throws<ArgumentException>(() => new TableView(layout, 0, deck, 0, stock + 1, 0));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]    // layout 1: three free cards, where the choice of card matters
    [InlineData(105)]  // layout 0 inverted
    public void The_fair_player_wins_at_least_as_often_as_the_greedy_player(int level)
    {
        var layout = SolverLayout.ForLevel(level);
        // Fewer and smaller samples than the report's, to keep the test quick; still a player that cannot see.
        var player = new FairPlayer(samples: 8, sampleBudget: 1000);
        var deck = new int[52];
        int fair = 0, greedy = 0;
        for (int deal = 0; deal < 20; deal++)
        {
            SeededDeck.Fill(level, deal, deck);
            player.Seed = deal;
            var f = player.Play(layout, deck);
            var g = Solver.PlayGreedy(layout, deck);
            Assert.InRange(f.Cleared, 0, layout.CardCount);
            fair += f.Won ? 1 : 0;
            greedy += g.Won ? 1 : 0;
        }
        Assert.True(fair >= greedy, $"level {level + 1}: fair {fair} of 20, greedy {greedy}");
    }

    [Fact]
    public void The_same_seed_plays_the_same_game_and_the_game_over_has_no_move()
    {
        var layout = SolverLayout.ForLevel(1);
        var deck = new int[52];
        SeededDeck.Fill(1, 0, deck);
        Assert.Equal(new FairPlayer(seed: 9, samples: 8).Play(layout, deck), new FairPlayer(seed: 9, samples: 8).Play(layout, deck));

        // Nothing playable and an empty stock: the view offers no move.
        var view = TableView.Observe(layout, deck, 0, layout.StockCount, 0);
        Assert.Equal(Solver.NoMove, new FairPlayer().Choose(view));
    }

    [Fact]
    public void A_search_from_any_point_of_a_winning_line_is_won()
    {
        var layout = SolverLayout.ForLevel(2);
        var deck = new int[52];
        SeededDeck.Fill(2, 4, deck);
        var solver = new Solver();
        var line = solver.Solve(layout, deck);
        Assert.Equal(SolveOutcome.Won, line.Outcome);
        ulong removed = 0;
        int drawn = 0, top = 0;
        foreach (int move in line.Moves)
        {
            if (move == Solver.Draw)
                top = CardRules.Rank(deck[51 - drawn++]);
            else
            {
                removed |= 1UL << move;
                top = CardRules.Rank(deck[move]);
            }
            var v = solver.Judge(layout, deck, removed, drawn, top);
            Assert.Equal(SolveOutcome.Won, v.Outcome);
        }
        Assert.Equal(layout.AllMask, removed);
    }
}
