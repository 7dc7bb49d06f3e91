using System.Numerics;
using Cardfall.Game.Table;

namespace Cardfall.Game.Level;

/// <summary>
/// A strong player that knows only what a person at the table knows (a <see cref="TableView"/>). For each
/// choice it deals the unseen cards at random into the covered places and the stock a number of times,
/// searches every such deal from the present position with a small node budget, and lets each deal that
/// can be won vote for the first move of its winning line; the move with the most votes is made. (Weighing
/// every move in every deal was tried: slower, and weaker, as deals the budget cannot decide blur it.)
/// The samples are drawn from the seed and the view, so the same seed in the same position always gives
/// the same move. One instance per thread.
/// </summary>
public sealed class FairPlayer
{
    public const int DefaultSamples = 16;
    public const long DefaultSampleBudget = 3000;

    private readonly Solver _solver;
    private readonly int _samples;
    private readonly int[] _deck = new int[52];
    private readonly int[] _unseen = new int[52];
    private readonly int[] _pile = new int[52];
    private readonly int[] _moves = new int[SolverLayout.MaxCards + 1];
    private readonly int[] _votes = new int[SolverLayout.MaxCards + 1];

    public FairPlayer(int seed = 0, int samples = DefaultSamples, long sampleBudget = DefaultSampleBudget)
    {
        if (samples < 1)
            throw new ArgumentOutOfRangeException(nameof(samples));
        _solver = new Solver(sampleBudget);
        _samples = samples;
        Seed = seed;
    }

    /// <summary>Chooses the samples together with the view; a player may be given a new seed between games.</summary>
    public int Seed { get; set; }

    /// <summary>The move to make: a tableau card by its deal slot, <see cref="Solver.Draw"/>, or <see cref="Solver.NoMove"/> when the game is over.</summary>
    public int Choose(TableView view)
    {
        int count = 0;
        for (ulong m = view.Playable; m != 0; m &= m - 1)
            _moves[count++] = BitOperations.TrailingZeroCount(m);
        if (view.StockLeft > 0)
            _moves[count++] = Solver.Draw;
        if (count <= 1)
            return count == 1 ? _moves[0] : Solver.NoMove;

        Array.Clear(_votes, 0, count);
        var layout = view.Layout;
        ulong state = (ulong)(uint)Seed * 0xD1B54A32D192ED03UL ^ view.Digest();
        for (int s = 0; s < _samples; s++)
        {
            DealSample(view, ref state);
            var v = _solver.Judge(layout, _deck, view.Removed, view.Drawn, view.Top);
            if (v.Outcome != SolveOutcome.Won)
                continue;
            for (int k = 0; k < count; k++)
                if (_moves[k] == v.FirstMove)
                    _votes[k]++;
        }

        // Ties go to the first move in order: plays before the draw, which may cost points.
        int best = 0;
        for (int k = 1; k < count; k++)
            if (_votes[k] > _votes[best])
                best = k;
        if (_votes[best] > 0)
            return _moves[best];
        return Fallback(view, count);
    }

    /// <summary>Plays a measured deal to its end, deciding every move from the view alone.</summary>
    public GreedyResult Play(SolverLayout layout, ReadOnlySpan<int> deck)
    {
        ulong removed = 0;
        int drawn = 0, top = 0;
        while (true)
        {
            int move = Choose(TableView.Observe(layout, deck, removed, drawn, top));
            if (move == Solver.NoMove)
                return new GreedyResult(false, BitOperations.PopCount(removed));
            if (move == Solver.Draw)
            {
                top = CardRules.Rank(deck[51 - drawn]);
                drawn++;
                continue;
            }
            removed |= 1UL << move;
            top = CardRules.Rank(deck[move]);
            if (removed == layout.AllMask)
                return new GreedyResult(true, layout.CardCount);
        }
    }

    /// <summary>
    /// Fills the sample deck: the faces shown stay where they are, the unseen cards are shuffled into the
    /// covered places and the undrawn stock, and the cards on the pile fill the places already played.
    /// </summary>
    private void DealSample(TableView view, ref ulong state)
    {
        var layout = view.Layout;
        int unseen = 0, pile = 0;
        for (ulong m = view.Unseen; m != 0; m &= m - 1)
            _unseen[unseen++] = BitOperations.TrailingZeroCount(m);
        for (ulong m = view.OnPile; m != 0; m &= m - 1)
            _pile[pile++] = BitOperations.TrailingZeroCount(m);
        for (int i = unseen - 1; i > 0; i--)
        {
            int j = (int)SeededDeck.Below(ref state, (uint)(i + 1));
            (_unseen[i], _unseen[j]) = (_unseen[j], _unseen[i]);
        }
        int u = 0, p = 0;
        for (int i = 0; i < layout.CardCount; i++)
        {
            if ((view.Removed >> i & 1) != 0)
                _deck[i] = _pile[p++];
            else if ((view.Free >> i & 1) != 0)
                _deck[i] = view.FaceUp(i);
            else
                _deck[i] = _unseen[u++];
        }
        // The stock is drawn from slot 51 down: the drawn ones are on the pile, the rest unseen.
        for (int i = layout.CardCount; i < 52; i++)
            _deck[i] = i > 51 - view.Drawn ? _pile[p++] : _unseen[u++];
    }

    /// <summary>
    /// Every sample lost: still make the move a careful player would, the card that opens the most
    /// cards and leaves a card to play next, else the first playable, else the stock.
    /// </summary>
    private int Fallback(TableView view, int count)
    {
        var layout = view.Layout;
        int best = _moves[0], bestScore = int.MinValue;
        for (int k = 0; k < count; k++)
        {
            int c = _moves[k];
            if (c == Solver.Draw)
                continue;
            ulong removed = view.Removed | 1UL << c;
            ulong opened = layout.FreeMask(removed) & ~view.Free;
            int score = BitOperations.PopCount(opened) * 3;
            int rank = CardRules.Rank(view.FaceUp(c));
            for (ulong m = view.Free & ~(1UL << c); m != 0; m &= m - 1)
                if (CardRules.CheckIsMatch(CardRules.Rank(view.FaceUp(BitOperations.TrailingZeroCount(m))), rank))
                {
                    score += 12;
                    break;
                }
            if (score > bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }
}
