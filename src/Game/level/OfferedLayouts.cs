namespace Cardfall.Game.Level;

/// <summary>The widest and the tallest of the layouts a chooser offers: its longest row and its row count.</summary>
public static class OfferedLayouts
{
    public static (int Longest, int Rows) Extent(int levels)
    {
        var scratch = new int[LayoutGrammar.ScratchSize, LayoutGrammar.ScratchSize];
        int longest = 0, rows = 0;
        for (int i = 0; i < levels && i < CardDefTable0.TabDef0.Length; i++)
        {
            var scan = LayoutGrammar.Scan(CardDefTable0.TabDef0[i], scratch);
            longest = Math.Max(longest, scan.Longest);
            rows = Math.Max(rows, scan.Row - 1);
        }
        return (longest, rows);
    }
}
