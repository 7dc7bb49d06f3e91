using Cardfall.Game.Table;

namespace Cardfall.Game.Level;

/// <summary>
/// A layout made ready for search: the tableau cells in deal order and, for every card, the set of
/// cards that cover it. The cover sets are read off the table's own free-card test, so the solver
/// and the table can never disagree about which card is free.
/// </summary>
public sealed class SolverLayout
{
    /// <summary>The search keeps the tableau in one 64-bit word; the key packs stock and top above it.</summary>
    public const int MaxCards = 41;

    public int CardCount { get; }
    public int StockCount => 52 - CardCount;

    /// <summary>Grid cell of the card dealt i-th.</summary>
    public (int X, int Y)[] Cells { get; }

    /// <summary>Layer digit of each card after the stacking remap ('3' lies on top).</summary>
    public int[] Digits { get; }

    /// <summary>Bit j of CoverMask[i] is set when card j lies over card i.</summary>
    public ulong[] CoverMask { get; }

    /// <summary>The parsed and remapped grid the sets were read from.</summary>
    public int[,] LocTab { get; }

    public LayoutInfo Info { get; }

    public ulong AllMask => CardCount == 64 ? ulong.MaxValue : (1UL << CardCount) - 1;

    private SolverLayout(int[,] locTab, LayoutInfo info, (int X, int Y)[] cells)
    {
        LocTab = locTab;
        Info = info;
        Cells = cells;
        CardCount = cells.Length;
        Digits = new int[CardCount];
        CoverMask = new ulong[CardCount];
        for (int i = 0; i < CardCount; i++)
            Digits[i] = locTab[cells[i].X, cells[i].Y];

        // Probe the free-card test with one other card at a time: whatever makes it answer
        // "covered" in a grid of two cards covers in the full grid too.
        var probe = new int[LayoutGrammar.GridColumns, LayoutGrammar.GridRows];
        for (int i = 0; i < CardCount; i++)
        {
            var (xi, yi) = cells[i];
            probe[xi, yi] = Digits[i];
            for (int j = 0; j < CardCount; j++)
            {
                if (j == i)
                    continue;
                var (xj, yj) = cells[j];
                if (Math.Abs(xj - xi) > 1 || Math.Abs(yj - yi) > 1)
                    continue;
                probe[xj, yj] = Digits[j];
                if (!CardRules.CheckOneIsUp(probe, xi, yi))
                    CoverMask[i] |= 1UL << j;
                probe[xj, yj] = 0;
            }
            probe[xi, yi] = 0;
        }
    }

    /// <summary>Parses a layout string and applies a stacking variant ("3456789" or "9876543").</summary>
    public static SolverLayout FromString(string layout, string stacking)
    {
        var locTab = new int[LayoutGrammar.GridColumns, LayoutGrammar.GridRows];
        var info = LayoutGrammar.Parse(layout, locTab);
        LayoutGrammar.Remap(locTab, info, stacking);
        Span<(int X, int Y)> cells = stackalloc (int X, int Y)[52];
        int n = CardRules.DealOrder(locTab, info.DefMaxX, info.DefMaxY, cells);
        if (n > MaxCards)
            throw new ArgumentException($"layout holds {n} cards; the solver takes at most {MaxCards}", nameof(layout));
        return new SolverLayout(locTab, info, cells[..n].ToArray());
    }

    /// <summary>The layout and stacking of a level index (0 to 209).</summary>
    public static SolverLayout ForLevel(int rel) =>
        FromString(LayoutGrammar.LayoutFor(rel), LayoutGrammar.StackingFor(rel));

    /// <summary>Cards that no other card covers.</summary>
    public ulong FreeMask(ulong removed)
    {
        ulong free = 0;
        ulong left = AllMask & ~removed;
        for (ulong m = left; m != 0; m &= m - 1)
        {
            int i = System.Numerics.BitOperations.TrailingZeroCount(m);
            if ((CoverMask[i] & left) == 0)
                free |= 1UL << i;
        }
        return free;
    }

    public int FreeAtStart => System.Numerics.BitOperations.PopCount(FreeMask(0));

    /// <summary>The layer digits a layout string uses, before any remap, such as "3456789".</summary>
    public static string DigitsUsed(string layout)
    {
        var seen = new bool[10];
        foreach (char ch in layout)
        {
            if (ch == 'z')
                break;
            if (ch >= '0' && ch <= '9')
                seen[ch - '0'] = true;
        }
        var sb = new System.Text.StringBuilder();
        for (int d = 0; d < 10; d++)
            if (seen[d])
                sb.Append((char)('0' + d));
        return sb.ToString();
    }
}
