using System.Numerics;
using Cardfall.Game.Table;

namespace Cardfall.Game.Level;

/// <summary>
/// What a player sees of a game in play: the layout, which tableau cards are gone, the faces of the
/// free cards, every card that has reached the open pile, the rank on top of it and how many cards the
/// stock still holds. The faces of covered cards and the order of the stock are not in it, so whoever
/// is handed a view cannot learn them: the constructor keeps a face only where the card is free.
/// </summary>
public sealed class TableView
{
    private const ulong AllCodes = 0x3FFE_3FFE_3FFE_3FFEUL; // bit c for the 52 codes, ranks 1 to 13 of four suits

    private readonly int[] _faceUp;

    public SolverLayout Layout { get; }

    /// <summary>Tableau cards (by deal slot) that have gone to the open pile.</summary>
    public ulong Removed { get; }

    /// <summary>Tableau cards still on the table that nothing covers; their faces are shown.</summary>
    public ulong Free { get; }

    public int StockLeft { get; }

    public int Drawn => Layout.StockCount - StockLeft;

    /// <summary>Rank on top of the open pile, 0 while it is empty.</summary>
    public int Top { get; }

    /// <summary>Bit c set for each code c on the open pile.</summary>
    public ulong OnPile { get; }

    /// <summary>
    /// <paramref name="tableauCodes"/> is read only at the slots of free cards (a caller may pass every
    /// card it holds: the rest is never looked at). <paramref name="onPile"/> has bit c set for each
    /// code c on the open pile; there must be one per removed tableau card and drawn stock card.
    /// </summary>
    public TableView(SolverLayout layout, ulong removed, ReadOnlySpan<int> tableauCodes, ulong onPile, int stockLeft, int top)
    {
        if ((removed & ~layout.AllMask) != 0 || (uint)stockLeft > (uint)layout.StockCount || (uint)top > 13)
            throw new ArgumentException("not a state of this layout");
        if ((onPile & ~AllCodes) != 0
            || BitOperations.PopCount(onPile) != BitOperations.PopCount(removed) + layout.StockCount - stockLeft)
            throw new ArgumentException("the open pile does not hold one card per move made", nameof(onPile));
        Layout = layout;
        Removed = removed;
        Free = layout.FreeMask(removed);
        StockLeft = stockLeft;
        Top = top;
        OnPile = onPile;
        _faceUp = new int[layout.CardCount];
        for (ulong m = Free; m != 0; m &= m - 1)
        {
            int i = BitOperations.TrailingZeroCount(m);
            int code = tableauCodes[i];
            if ((AllCodes >> code & 1) == 0 || (onPile >> code & 1) != 0)
                throw new ArgumentException($"slot {i} shows no card of the deck", nameof(tableauCodes));
            _faceUp[i] = code;
        }
    }

    /// <summary>
    /// The view of a measured deal (deck[i] in deal slot i, the stock drawn from deck[51] down) after
    /// the given moves: a player of that deal sees this much and no more.
    /// </summary>
    public static TableView Observe(SolverLayout layout, ReadOnlySpan<int> deck, ulong removed, int drawn, int top)
    {
        ulong pile = 0;
        for (ulong m = removed; m != 0; m &= m - 1)
            pile |= 1UL << deck[BitOperations.TrailingZeroCount(m)];
        for (int d = 0; d < drawn; d++)
            pile |= 1UL << deck[51 - d];
        return new TableView(layout, removed, deck[..layout.CardCount], pile, layout.StockCount - drawn, top);
    }

    /// <summary>The face of a free card; 0 for a card that is covered or gone.</summary>
    public int FaceUp(int slot) => _faceUp[slot];

    /// <summary>Bit c set for each code not yet seen: under the covered cards or in the stock.</summary>
    public ulong Unseen
    {
        get
        {
            ulong seen = OnPile;
            for (ulong m = Free; m != 0; m &= m - 1)
                seen |= 1UL << _faceUp[BitOperations.TrailingZeroCount(m)];
            return AllCodes & ~seen;
        }
    }

    /// <summary>Free cards that may go onto the open pile now.</summary>
    public ulong Playable
    {
        get
        {
            ulong p = 0;
            for (ulong m = Free; m != 0; m &= m - 1)
            {
                int i = BitOperations.TrailingZeroCount(m);
                if (CardRules.CheckIsMatch(CardRules.Rank(_faceUp[i]), Top))
                    p |= 1UL << i;
            }
            return p;
        }
    }

    /// <summary>A digest of everything in the view, the same for two views that show the same.</summary>
    public ulong Digest()
    {
        ulong h = Removed * 0x9E3779B97F4A7C15UL ^ OnPile;
        h = Mix(h ^ (ulong)StockLeft << 56 ^ (ulong)Top << 48);
        for (ulong m = Free; m != 0; m &= m - 1)
        {
            int i = BitOperations.TrailingZeroCount(m);
            h = Mix(h ^ (ulong)i << 8 ^ (ulong)_faceUp[i]);
        }
        return h;
    }

    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
