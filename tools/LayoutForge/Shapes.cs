namespace Cardfall.Tools.LayoutForge;

/// <summary>A set of card positions on the 5 × 23 layout field, rows and columns counted from 1.</summary>
public sealed class Mask
{
    public const int Rows = 5;
    public const int Cols = 23;

    private readonly bool[,] _on = new bool[Rows + 2, Cols + 2];

    public bool this[int r, int c]
    {
        get => r >= 1 && r <= Rows && c >= 1 && c <= Cols && _on[r, c];
        set
        {
            if (r >= 1 && r <= Rows && c >= 1 && c <= Cols)
                _on[r, c] = value;
        }
    }

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var _ in Cells())
                n++;
            return n;
        }
    }

    public IEnumerable<(int R, int C)> Cells()
    {
        for (int r = 1; r <= Rows; r++)
            for (int c = 1; c <= Cols; c++)
                if (_on[r, c])
                    yield return (r, c);
    }

    /// <summary>Two cards of a row must stand at least two columns apart.</summary>
    public bool RowsAreSpaced()
    {
        for (int r = 1; r <= Rows; r++)
            for (int c = 1; c < Cols; c++)
                if (_on[r, c] && _on[r, c + 1])
                    return false;
        return true;
    }

    public Mask Mirrored()
    {
        var m = new Mask();
        foreach (var (r, c) in Cells())
            m[r, Cols + 1 - c] = true;
        return m;
    }

    public Mask Flipped()
    {
        var m = new Mask();
        foreach (var (r, c) in Cells())
            m[Rows + 1 - r, c] = true;
        return m;
    }

    public static Mask FromRows(params string[] rows)
    {
        var m = new Mask();
        for (int r = 0; r < rows.Length && r < Rows; r++)
            for (int c = 0; c < rows[r].Length && c < Cols; c++)
                if (rows[r][c] != '.' && rows[r][c] != ' ')
                    m[r + 1, c + 1] = true;
        return m;
    }

    public static Mask Where(Func<int, int, bool> take)
    {
        var m = new Mask();
        for (int r = 1; r <= Rows; r++)
            for (int c = 1; c <= Cols; c++)
                if (take(r, c))
                    m[r, c] = true;
        return m;
    }

    public string Key()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var (r, c) in Cells())
            sb.Append(r).Append(',').Append(c).Append(';');
        return sb.ToString();
    }
}

/// <summary>A named figure and how its layers are laid: a mask plus a height per card (higher lies on top).</summary>
public sealed record Figure(string Family, string Name, Mask Mask, Func<int, int, double> Height);

/// <summary>Turns a figure into a layout string with its heights spread over the layer digits.</summary>
public static class Layering
{
    /// <summary>
    /// Heights are ranked and spread over <paramref name="digits"/> (ordered top layer first), so
    /// that a figure with fewer height steps than digits skips digits rather than bunching.
    /// </summary>
    public static string ToLayout(Figure f, string digits)
    {
        var cells = f.Mask.Cells().ToList();
        var heights = cells.Select(p => Math.Round(f.Height(p.R, p.C), 6)).Distinct().OrderByDescending(h => h).ToList();
        int levels = digits.Length;
        var grid = new char[Mask.Rows, Mask.Cols];
        for (int r = 0; r < Mask.Rows; r++)
            for (int c = 0; c < Mask.Cols; c++)
                grid[r, c] = '.';
        // Whole columns toward the middle column (12), so the figure stands centred on the table; a half is the table's.
        int shift = cells.Count == 0 ? 0 : -(int)Math.Truncate((cells.Min(p => p.C) + cells.Max(p => p.C)) / 2.0 - 12);
        foreach (var (r, c) in cells)
        {
            int rank = heights.IndexOf(Math.Round(f.Height(r, c), 6));
            int level = heights.Count >= levels
                ? rank * levels / heights.Count
                : (heights.Count == 1 ? 0 : (int)Math.Round(rank * (levels - 1) / (double)(heights.Count - 1)));
            grid[r - 1, c - 1 + shift] = digits[level];
        }
        var sb = new System.Text.StringBuilder();
        for (int r = 0; r < Mask.Rows; r++)
        {
            for (int c = 0; c < Mask.Cols; c++)
                sb.Append(grid[r, c]);
            sb.Append('-');
        }
        sb.Append('z');
        return sb.ToString();
    }
}
