using Cardfall.Game.Art;

namespace Cardfall.Game.Table;

/// <summary>The rules that the table, the solver and the tools share: free-card test, match rule, deal order.</summary>
public static class CardRules
{
    public static bool IsDigit(int cell) => cell >= 48 && cell <= 57;

    /// <summary>A card is covered while any of its eight neighbours holds a smaller digit.</summary>
    public static bool CheckOneIsUp(int[,] locTab, int rex, int rey)
    {
        int v = locTab[rex, rey];
        return !Covers(locTab, rex - 1, rey, v) && !Covers(locTab, rex + 1, rey, v)
            && !Covers(locTab, rex + 1, rey + 1, v) && !Covers(locTab, rex, rey + 1, v)
            && !Covers(locTab, rex - 1, rey + 1, v) && !Covers(locTab, rex + 1, rey - 1, v)
            && !Covers(locTab, rex, rey - 1, v) && !Covers(locTab, rex - 1, rey - 1, v);
    }

    private static bool Covers(int[,] locTab, int x, int y, int v)
    {
        if ((uint)x >= (uint)locTab.GetLength(0) || (uint)y >= (uint)locTab.GetLength(1))
            return false;
        int n = locTab[x, y];
        return IsDigit(n) && n < v;
    }

    /// <summary>One rank apart, king and ace joining up; an empty pile (rank 0) matches nothing.</summary>
    public static bool CheckIsMatch(int rev, int rel)
    {
        if (rel < 1)
            return false;
        return (rel - rev == 1 && rev > 0) || rev - rel == 1 || (rev == 1 && rel == 13) || (rev == 13 && rel == 1);
    }

    public static int Rank(int code) => code & 0x0F;

    /// <summary>The 52 face names, suit by suit in the order of the suit letters given.</summary>
    public static string[] FaceNames(string suitOrder)
    {
        var names = new string[suitOrder.Length * 13];
        for (int s = 0; s < suitOrder.Length; s++)
            for (int r = 0; r < 13; r++)
                names[s * 13 + r] = CardArt.FaceName(suitOrder[s], r + 1);
        return names;
    }

    public static bool IsBlack(int code) => (code & 0x10) != 0;

    /// <summary>
    /// Fills <paramref name="cells"/> with the tableau cells in deal order: layer '9' down to '0',
    /// grid row maxY-1 down to 2, column 1 to maxX-1. Returns the number of cells.
    /// </summary>
    public static int DealOrder(int[,] locTab, int defMaxX, int defMaxY, Span<(int X, int Y)> cells)
    {
        int n = 0;
        for (int b = 9; b >= 0; b--)
            for (int j = defMaxY - 1; j >= 2; j--)
                for (int k = 1; k <= defMaxX - 1; k++)
                    if (locTab[k, j] == '0' + b && n < cells.Length)
                        cells[n++] = (k, j);
        return n;
    }
}
