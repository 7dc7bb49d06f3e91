namespace Cardfall.Game.Level;

/// <summary>
/// Reproducible shuffled decks for measuring levels: deal d of level rel is the same on every run
/// and every machine, so figures of two runs can be compared.
/// </summary>
public static class SeededDeck
{
    /// <summary>The 52 codes, suit × 16 + rank, in suit order.</summary>
    public static int[] Ordered()
    {
        var deck = new int[52];
        for (int s = 0; s < 4; s++)
            for (int r = 1; r <= 13; r++)
                deck[s * 13 + r - 1] = s * 16 + r;
        return deck;
    }

    /// <summary>Fills <paramref name="deck"/> with a uniform permutation drawn from (rel, deal).</summary>
    public static void Fill(int rel, int deal, Span<int> deck)
    {
        if (deck.Length != 52)
            throw new ArgumentException("a deck holds 52 cards", nameof(deck));
        for (int s = 0; s < 4; s++)
            for (int r = 1; r <= 13; r++)
                deck[s * 13 + r - 1] = s * 16 + r;
        ulong state = (ulong)(uint)rel << 32 ^ (uint)deal ^ 0x5DEECE66DUL;
        for (int i = 51; i > 0; i--)
        {
            int j = (int)Below(ref state, (uint)(i + 1));
            (deck[i], deck[j]) = (deck[j], deck[i]);
        }
    }

    // Unbiased draw in [0, n) from a splitmix64 stream.
    internal static uint Below(ref ulong state, uint n)
    {
        uint limit = uint.MaxValue - uint.MaxValue % n;
        while (true)
        {
            uint v = (uint)(Next(ref state) >> 32);
            if (v < limit)
                return v % n;
        }
    }

    internal static ulong Next(ref ulong state)
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
