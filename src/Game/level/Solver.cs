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

/// <summary>A search's answer without its line: the first move of a win (<see cref="Solver.NoMove"/> otherwise).</summary>
public readonly record struct Verdict(SolveOutcome Outcome, int FirstMove, int MostCleared);

/// <summary>
/// Exact search over one deal with every card known in advance and no clock: depth first, with a
/// memory of visited states and a node budget. A state is the set of removed tableau cards, the
/// number of stock cards drawn and the rank on top of the open pile. One instance per thread: it
/// keeps its visited table between calls so that a run of deals allocates nothing.
/// </summary>
public sealed class Solver
{
    public const int Draw = -1;
    public const int NoMove = -2;
    public const long DefaultBudget = 1_000_000;
    public const long MaxBudget = 1L << 25;

    // Ranks that may go onto a given top rank, one bit per rank, taken from the table's match rule.
    private static readonly int[] MatchRanks = BuildMatchRanks();

    private readonly long _budget;
    private readonly VisitedSet _visited;
    private readonly int[] _path = new int[64];
    private readonly ulong[] _byTop = new ulong[14];
    private readonly int[] _rank = new int[52];
    private readonly ulong[] _rankMask = new ulong[14];
    private readonly int[] _stockLeft = new int[53 * 14]; // [drawn * 14 + rank]: stock cards of that rank not yet drawn
    private readonly int[] _arcLo = new int[14];
    private readonly int[] _arcLen = new int[14];
    private readonly int[] _arcRank = new int[14];
    private readonly int[] _startCap = new int[14];
    private int _seenRank;
    private readonly int[] _order = new int[64 * SolverLayout.MaxCards];
    private readonly int[] _score = new int[64 * SolverLayout.MaxCards];
    private readonly ulong[] _next = new ulong[64 * SolverLayout.MaxCards];

    private SolverLayout _layout = null!;
    private ulong[] _covers = null!;   // bit j of _covers[i]: card i lies over card j
    private ulong[] _coverMask = null!;
    private ulong[] _below = null!;    // every card that lies, directly or not, under card i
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
        _visited = new VisitedSet();
    }

    public long Budget => _budget;

    /// <summary>Searches one deal: deck[i] goes to deal slot i, the stock is deck[n..51] with deck[51] drawn first.</summary>
    public SolveResult Solve(SolverLayout layout, ReadOnlySpan<int> deck) => SolveFrom(layout, deck, 0, 0, 0);

    /// <summary>
    /// Searches on from a game in progress: the tableau cards in <paramref name="removed"/> are gone,
    /// <paramref name="drawn"/> stock cards have been turned and <paramref name="top"/> is the rank on the
    /// open pile (0 while it is empty). The moves returned start from that state.
    /// </summary>
    public SolveResult SolveFrom(SolverLayout layout, ReadOnlySpan<int> deck, ulong removed, int drawn, int top)
    {
        var v = Judge(layout, deck, removed, drawn, top);
        int[] moves = v.Outcome == SolveOutcome.Won ? _path[.._winLength] : Array.Empty<int>();
        return new SolveResult(v.Outcome, moves, _nodes, v.MostCleared);
    }

    /// <summary>As <see cref="SolveFrom"/>, keeping only the first move of a win; allocates nothing.</summary>
    public Verdict Judge(SolverLayout layout, ReadOnlySpan<int> deck, ulong removed, int drawn, int top)
    {
        Prepare(layout, deck);
        if ((removed & ~layout.AllMask) != 0 || (uint)drawn > (uint)layout.StockCount || (uint)top > 13)
            throw new ArgumentException("not a state of this layout");
        _visited.Clear();
        _nodes = 0;
        _aborted = false;
        _mostCleared = BitOperations.PopCount(removed);
        _winLength = -1;

        if (Search(removed, layout.FreeMask(removed), drawn, top, 0))
            return new Verdict(SolveOutcome.Won, _winLength > 0 ? _path[0] : NoMove, layout.CardCount);
        return new Verdict(_aborted ? SolveOutcome.Undecided : SolveOutcome.Lost, NoMove, _mostCleared);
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
            _coverMask = layout.CoverMask;
            _below = new ulong[layout.CardCount];
            _covers = new ulong[layout.CardCount];
            for (int j = 0; j < layout.CardCount; j++)
                for (ulong m = layout.CoverMask[j]; m != 0; m &= m - 1)
                    _covers[BitOperations.TrailingZeroCount(m)] |= 1UL << j;
            // Cards are dealt bottom layer first, so the cards under card i come before it in slot order.
            for (int i = 0; i < layout.CardCount; i++)
                for (ulong m = _covers[i]; m != 0; m &= m - 1)
                {
                    int j = BitOperations.TrailingZeroCount(m);
                    _below[i] |= 1UL << j | _below[j];
                }
        }
        _all = layout.AllMask;
        _stockCount = layout.StockCount;
        for (int i = 0; i < 52; i++)
            _rank[i] = CardRules.Rank(deck[i]);
        Array.Clear(_byTop);
        Array.Clear(_rankMask);
        for (int i = 0; i < layout.CardCount; i++)
            _rankMask[_rank[i]] |= 1UL << i;
        Array.Clear(_stockLeft);
        for (int d = _stockCount - 1; d >= 0; d--)
        {
            for (int r = 0; r < 14; r++)
                _stockLeft[d * 14 + r] = _stockLeft[(d + 1) * 14 + r];
            _stockLeft[d * 14 + _rank[51 - d]]++;
        }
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
            _mostCleared = BitOperations.PopCount(_all);
            return true;
        }
        if (!CanStillClear(removed, drawn, top))
            return false;
        // 41 bits of tableau, 6 of stock position, 4 of top rank.
        ulong key = removed | (ulong)drawn << 41 | (ulong)top << 47;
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
            // Best moves first: a card that lets the run go on, one that opens cards, one that holds many down.
            int b = depth * SolverLayout.MaxCards;
            int count = 0;
            for (ulong m = playable; m != 0; m &= m - 1)
            {
                int c = BitOperations.TrailingZeroCount(m);
                ulong left = _all & ~(removed | 1UL << c);
                ulong opened = 0;
                for (ulong u = _covers[c]; u != 0; u &= u - 1)
                {
                    int j = BitOperations.TrailingZeroCount(u);
                    if ((_coverMask[j] & left) == 0)
                        opened |= 1UL << j;
                }
                ulong nextFree = (free & ~(1UL << c)) | opened;
                int s = BitOperations.PopCount(opened) * 3 + BitOperations.PopCount(_below[c])
                    + ((nextFree & _byTop[_rank[c]]) != 0 ? 12 : 0);
                int k = count++;
                while (k > 0 && _score[b + k - 1] < s)
                {
                    _order[b + k] = _order[b + k - 1];
                    _score[b + k] = _score[b + k - 1];
                    _next[b + k] = _next[b + k - 1];
                    k--;
                }
                _order[b + k] = c;
                _score[b + k] = s;
                _next[b + k] = nextFree;
            }
            for (int k = 0; k < count; k++)
            {
                int c = _order[b + k];
                _path[depth] = c;
                if (Search(removed | 1UL << c, _next[b + k], drawn, _rank[c], depth + 1))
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


    /// <summary>
    /// A bound that never rejects a winnable state. Every tableau card still to play needs its own
    /// predecessor on the open pile, one rank away: a tableau card still to play, a stock card still
    /// to draw, or the current top. When no such pairing exists the state is lost.
    /// </summary>
    private bool CanStillClear(ulong removed, int drawn, int top)
    {
        ulong left = _all & ~removed;
        Span<int> need = stackalloc int[14];
        Span<int> give = stackalloc int[14];
        int stockBase = drawn * 14;
        for (int r = 1; r <= 13; r++)
        {
            int t = BitOperations.PopCount(left & _rankMask[r]);
            need[r] = t;
            give[r] = t + _stockLeft[stockBase + r];
        }
        give[top]++;
        if (!PairingExists(need, give))
            return false;
        Span<int> starts = stackalloc int[14];
        for (int r = 1; r <= 13; r++)
            starts[r] = _stockLeft[stockBase + r];
        if (top > 0)
            starts[top]++;
        if (!ArcsCanBeReached(need, starts))
            return false;
        return true;
    }

    /// <summary>
    /// A run cannot step over a rank of which no tableau card is left, so the ranks still to play
    /// fall into arcs that are cleared apart, and each arc needs a run of its own: a stock card or
    /// the top, of a rank inside the arc or just beside it, that no other arc takes.
    /// </summary>
    private bool ArcsCanBeReached(ReadOnlySpan<int> need, ReadOnlySpan<int> starts)
    {
        int gap = 0;
        for (int r = 1; r <= 13 && gap == 0; r++)
            if (need[r] == 0)
                gap = r;
        if (gap == 0)
        {
            int total = 0;
            for (int r = 1; r <= 13; r++)
                total += starts[r];
            return total > 0;
        }
        // Walk the ring once from the gap, collecting arcs as (first rank, length).
        int arcs = 0;
        for (int k = 1; k <= 13; k++)
        {
            int r = Wrap(gap + k);
            if (need[r] == 0)
                continue;
            if (k > 1 && need[Wrap(gap + k - 1)] != 0)
            {
                _arcLen[arcs - 1]++;
                continue;
            }
            _arcLo[arcs] = r;
            _arcLen[arcs] = 1;
            arcs++;
        }
        for (int r = 1; r <= 13; r++)
            _startCap[r] = starts[r];
        for (int a = 0; a < arcs; a++)
            _arcRank[a] = 0; // no start yet
        for (int a = 0; a < arcs; a++)
        {
            _seenRank = 0;
            if (!TakeStart(a, arcs))
                return false;
        }
        return true;
    }

    private static int Wrap(int r) => (r - 1) % 13 + 1;

    // Gives arc a a start, moving other arcs to other starts if need be.
    private bool TakeStart(int a, int arcs)
    {
        for (int k = -1; k <= _arcLen[a]; k++)
        {
            int r = Wrap(_arcLo[a] + k + 13);
            if ((_seenRank >> r & 1) != 0)
                continue;
            _seenRank |= 1 << r;
            if (_startCap[r] > 0)
            {
                _startCap[r]--;
                _arcRank[a] = r;
                return true;
            }
            for (int b = 0; b < arcs; b++)
                if (b != a && _arcRank[b] == r && TakeStart(b, arcs))
                {
                    _arcRank[a] = r;
                    return true;
                }
        }
        return false;
    }

    /// <summary>
    /// The needers and givers by rank form one cycle (needer r beside givers r−1 and r+1, the king
    /// beside the ace), so a full pairing is found by fixing the flow on one edge of the cycle and
    /// filling the rest, a path, greedily from one end.
    /// </summary>
    private static bool PairingExists(ReadOnlySpan<int> need, ReadOnlySpan<int> give)
    {
        // Cycle positions k = 0..25: rank k % 13 + 1, needers at even k, givers at odd k;
        // position 25 (the king's giver) closes the cycle onto position 0 (the ace's needer).
        int first = need[1], last = give[13];
        for (int f = Math.Min(first, last); f >= 0; f--)
        {
            int carry = first - f;   // supply of the needer just passed that still seeks a giver
            bool ok = true;
            for (int k = 1; k < 26 && ok; k++)
            {
                int rank = k % 13 + 1;
                if ((k & 1) == 1)
                {
                    int cap = k == 25 ? give[rank] - f : give[rank];
                    if (carry > cap)
                        ok = false;
                    carry = cap - carry; // left for the next needer
                }
                else
                {
                    int n = need[rank];
                    int used = Math.Min(n, carry);
                    carry = n - used;
                }
            }
            if (ok)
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

    /// <summary>
    /// Open-addressed set of 51-bit state keys. The top bits of a slot hold the stamp of the search
    /// that wrote it, so a new search clears the set by taking the next stamp. It starts small and
    /// doubles as it fills, so short searches stay in cache.
    /// </summary>
    private sealed class VisitedSet
    {
        private const int StampShift = 51;
        private const ulong KeyBits = (1UL << StampShift) - 1;
        private const ulong MaxStamp = (1UL << (64 - StampShift)) - 1;

        private ulong[] _slots = new ulong[1 << 16];
        private int _shift = 64 - 16;
        private int _count;
        private ulong _stamp = 1;

        public void Clear()
        {
            _count = 0;
            if (++_stamp > MaxStamp)
            {
                Array.Clear(_slots);
                _stamp = 1;
            }
        }

        /// <summary>False when the key was already there.</summary>
        public bool Add(ulong key)
        {
            if (_count * 2 >= _slots.Length)
                Grow();
            ulong tagged = key | _stamp << StampShift;
            int mask = _slots.Length - 1;
            int i = (int)((key * 0x9E3779B97F4A7C15UL) >> _shift);
            while (true)
            {
                ulong slot = _slots[i];
                if (slot >> StampShift != _stamp)
                {
                    _slots[i] = tagged;
                    _count++;
                    return true;
                }
                if (slot == tagged)
                    return false;
                i = (i + 1) & mask;
            }
        }

        private void Grow()
        {
            ulong[] old = _slots;
            _slots = new ulong[old.Length * 2];
            _shift--;
            int mask = _slots.Length - 1;
            foreach (ulong slot in old)
            {
                if (slot >> StampShift != _stamp)
                    continue;
                int i = (int)(((slot & KeyBits) * 0x9E3779B97F4A7C15UL) >> _shift);
                while (_slots[i] >> StampShift == _stamp)
                    i = (i + 1) & mask;
                _slots[i] = slot;
            }
        }
    }
}
