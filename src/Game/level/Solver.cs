using System.Numerics;
using Cardfall.Game.Table;

namespace Cardfall.Game.Level;

public enum SolveOutcome { Won, Lost, Undecided }

/// <summary>
/// What the search found. <see cref="Moves"/> is the winning line when won (a tableau card by its
/// deal slot, or <see cref="Solver.Draw"/>), empty otherwise. <see cref="MostCleared"/> is the most
/// tableau cards removed on any line seen.
/// </summary>
public readonly record struct SolveResult(SolveOutcome Outcome, int[] Moves, long Nodes, int MostCleared);

public readonly record struct GreedyResult(bool Won, int Cleared);

/// <summary>
/// Exact search over one deal with every card known in advance and no clock: depth first, with a
/// memory of visited states and a node budget. A state is the set of removed tableau cards, the
/// number of stock cards drawn and the rank on top of the open pile. One instance per thread: it
/// keeps its visited table between calls so that a run of deals allocates nothing.
/// </summary>
public sealed class Solver
{
    public const int Draw = -1;
    public const long DefaultBudget = 300_000;
    public const long MaxBudget = 1L << 25;

    // Ranks that may go onto a given top rank, one bit per rank, taken from the table's match rule.
    private static readonly int[] MatchRanks = BuildMatchRanks();

    private readonly long _budget;
    private readonly VisitedSet _visited;
    private readonly int[] _path = new int[64];
    private readonly ulong[] _byTop = new ulong[14];
    private readonly int[] _rank = new int[52];

    private SolverLayout _layout = null!;
    private ulong[] _covers = null!;   // bit j of _covers[i]: card i lies over card j
    private ulong _all;
    private int _stockCount;
    private long _nodes;
    private bool _aborted;
    private int _mostCleared;
    private int _winLength;

    public Solver(long budget = DefaultBudget)
    {
        if (budget < 1 || budget > MaxBudget)
            throw new ArgumentOutOfRangeException(nameof(budget));
        _budget = budget;
        _visited = new VisitedSet(budget);
    }

    public long Budget => _budget;

    /// <summary>Searches one deal: deck[i] goes to deal slot i, the stock is deck[n..51] with deck[51] drawn first.</summary>
    public SolveResult Solve(SolverLayout layout, ReadOnlySpan<int> deck)
    {
        Prepare(layout, deck);
        _visited.Clear();
        _nodes = 0;
        _aborted = false;
        _mostCleared = 0;
        _winLength = -1;

        bool won = Search(0, layout.FreeMask(0), 0, 0, 0);
        if (won)
            return new SolveResult(SolveOutcome.Won, _path[.._winLength], _nodes, layout.CardCount);
        return new SolveResult(_aborted ? SolveOutcome.Undecided : SolveOutcome.Lost, Array.Empty<int>(), _nodes, _mostCleared);
    }

    /// <summary>A plain player: the first matching free card in deal order, else the stock (what the hint would show).</summary>
    public static GreedyResult PlayGreedy(SolverLayout layout, ReadOnlySpan<int> deck)
    {
        CheckDeck(deck);
        ulong all = layout.AllMask;
        ulong removed = 0, free = layout.FreeMask(0);
        int n = layout.CardCount, drawn = 0, top = 0;
        while (true)
        {
            ulong playable = 0;
            for (ulong m = free; m != 0; m &= m - 1)
            {
                int i = BitOperations.TrailingZeroCount(m);
                if ((MatchRanks[top] >> CardRules.Rank(deck[i]) & 1) != 0)
                {
                    playable = 1UL << i;
                    break;
                }
            }
            if (playable != 0)
            {
                int c = BitOperations.TrailingZeroCount(playable);
                removed |= playable;
                if (removed == all)
                    return new GreedyResult(true, n);
                free = Uncover(layout, free & ~playable, removed, c);
                top = CardRules.Rank(deck[c]);
            }
            else if (drawn < 52 - n)
            {
                top = CardRules.Rank(deck[51 - drawn]);
                drawn++;
            }
            else
                return new GreedyResult(false, BitOperations.PopCount(removed));
        }
    }

    /// <summary>Free cards after card c has left: those it covered and nothing else still covers.</summary>
    private static ulong Uncover(SolverLayout layout, ulong free, ulong removed, int c)
    {
        ulong left = layout.AllMask & ~removed;
        for (int j = 0; j < layout.CardCount; j++)
            if ((layout.CoverMask[j] >> c & 1) != 0 && (layout.CoverMask[j] & left) == 0)
                free |= 1UL << j;
        return free;
    }

    private void Prepare(SolverLayout layout, ReadOnlySpan<int> deck)
    {
        CheckDeck(deck);
        if (!ReferenceEquals(layout, _layout))
        {
            _layout = layout;
            _covers = new ulong[layout.CardCount];
            for (int j = 0; j < layout.CardCount; j++)
                for (ulong m = layout.CoverMask[j]; m != 0; m &= m - 1)
                    _covers[BitOperations.TrailingZeroCount(m)] |= 1UL << j;
        }
        _all = layout.AllMask;
        _stockCount = layout.StockCount;
        for (int i = 0; i < 52; i++)
            _rank[i] = CardRules.Rank(deck[i]);
        Array.Clear(_byTop);
        for (int i = 0; i < layout.CardCount; i++)
            for (int top = 0; top < 14; top++)
                if ((MatchRanks[top] >> _rank[i] & 1) != 0)
                    _byTop[top] |= 1UL << i;
    }

    private static void CheckDeck(ReadOnlySpan<int> deck)
    {
        if (deck.Length != 52)
            throw new ArgumentException("a deck holds 52 cards", nameof(deck));
    }

    private bool Search(ulong removed, ulong free, int drawn, int top, int depth)
    {
        if (removed == _all)
        {
            _winLength = depth;
            return true;
        }
        // 41 bits of tableau, 5 of stock position, 4 of top rank.
        ulong key = removed | (ulong)drawn << 41 | (ulong)top << 46;
        if (!_visited.Add(key))
            return false;
        if (++_nodes > _budget)
        {
            _aborted = true;
            return false;
        }
        int cleared = BitOperations.PopCount(removed);
        if (cleared > _mostCleared)
            _mostCleared = cleared;

        ulong playable = free & _byTop[top];
        if (playable != 0)
        {
            // Best moves first: a card that keeps the run going, then one that uncovers the most.
            Span<int> order = stackalloc int[SolverLayout.MaxCards];
            Span<int> score = stackalloc int[SolverLayout.MaxCards];
            Span<ulong> next = stackalloc ulong[SolverLayout.MaxCards];
            int count = 0;
            for (ulong m = playable; m != 0; m &= m - 1)
            {
                int c = BitOperations.TrailingZeroCount(m);
                ulong after = removed | 1UL << c;
                ulong left = _all & ~after;
                ulong opened = 0;
                for (ulong u = _covers[c]; u != 0; u &= u - 1)
                {
                    int j = BitOperations.TrailingZeroCount(u);
                    if ((_layout.CoverMask[j] & left) == 0)
                        opened |= 1UL << j;
                }
                ulong nextFree = (free & ~(1UL << c)) | opened;
                int s = BitOperations.PopCount(opened) * 2;
                if ((nextFree & _byTop[_rank[c]]) != 0)
                    s += 8;
                int k = count++;
                while (k > 0 && score[k - 1] < s)
                {
                    order[k] = order[k - 1];
                    score[k] = score[k - 1];
                    next[k] = next[k - 1];
                    k--;
                }
                order[k] = c;
                score[k] = s;
                next[k] = nextFree;
            }
            for (int k = 0; k < count; k++)
            {
                int c = order[k];
                _path[depth] = c;
                if (Search(removed | 1UL << c, next[k], drawn, _rank[c], depth + 1))
                    return true;
                if (_aborted)
                    return false;
            }
        }
        if (drawn < _stockCount)
        {
            _path[depth] = Draw;
            if (Search(removed, free, drawn + 1, _rank[51 - drawn], depth + 1))
                return true;
        }
        return false;
    }

    private static int[] BuildMatchRanks()
    {
        var t = new int[14];
        for (int top = 0; top < 14; top++)
            for (int r = 1; r <= 13; r++)
                if (CardRules.CheckIsMatch(r, top))
                    t[top] |= 1 << r;
        return t;
    }

    /// <summary>Open-addressed set of state keys, cleared in O(1) by bumping a stamp.</summary>
    private sealed class VisitedSet
    {
        private readonly ulong[] _keys;
        private readonly int[] _stamps;
        private readonly int _mask;
        private readonly int _shift;
        private int _stamp = 1;

        public VisitedSet(long budget)
        {
            long want = Math.Max(1024, Math.Min(budget * 2, 1L << 26));
            int size = (int)BitOperations.RoundUpToPowerOf2((ulong)want);
            _keys = new ulong[size];
            _stamps = new int[size];
            _mask = size - 1;
            _shift = 64 - BitOperations.Log2((uint)size);
        }

        public void Clear()
        {
            if (++_stamp == int.MaxValue)
            {
                Array.Clear(_stamps);
                _stamp = 1;
            }
        }

        /// <summary>False when the key was already there.</summary>
        public bool Add(ulong key)
        {
            ulong h = key * 0x9E3779B97F4A7C15UL;
            int i = (int)(h >> _shift);
            while (_stamps[i] == _stamp)
            {
                if (_keys[i] == key)
                    return false;
                i = (i + 1) & _mask;
            }
            _stamps[i] = _stamp;
            _keys[i] = key;
            return true;
        }
    }
}
