namespace Cardfall.Game.Level;

/// <summary>What a parse of a layout string yields besides the grid.</summary>
public readonly record struct LayoutInfo(int DefMaxX, int DefMaxY, int MaxCardNumber, int MinCardNumber);

/// <summary>What a read of a layout string counted: the longest closed row, the row reached, and the highest and lowest digit codes (-99 and 99 when none).</summary>
public readonly record struct LayoutScan(int Longest, int Row, int MaxCode, int MinCode);

/// <summary>
/// The layout string grammar and the stacking remap, shared by the card table, the solver and the tools.
/// The grid holds character codes ('0'..'9'), not digit values, indexed [column, row].
/// </summary>
public static class LayoutGrammar
{
    public const int GridColumns = 40;
    public const int GridRows = 30;
    public const int ScratchSize = 30;
    public const int MaxRead = 5000;
    public const int LevelCount = 210;
    public const int LayoutCount = 105;

    /// <summary>Normal and inverted stacking.</summary>
    public static readonly string[] SerialIndexs0 = { "3456789", "9876543" };

    public static string LayoutFor(int rel) => CardDefTable0.TabDef0[rel <= 104 ? rel : rel - 105];

    public static int LayoutIndexFor(int rel) => rel <= 104 ? rel : rel - 105;

    public static string StackingFor(int rel) => SerialIndexs0[rel < 105 ? 0 : 1];

    public static int RunTimeLimit(int rel) => rel < 5 ? 180 : rel < 10 ? 150 : rel < 50 ? 120 : 100;

    [ThreadStatic] private static int[,]? _scratch;

    /// <summary>
    /// Reads a layout string into a zeroed scratch grid [column, row] (rows from 1, as written). Positions
    /// outside the scratch grid are outside the format and are cut off.
    /// </summary>
    public static LayoutScan Scan(string? text, int[,] scratch)
    {
        Array.Clear(scratch);
        int max = -99, min = 99;
        int c = 1, r = 1, longest = 0;
        text ??= "";
        int end = Math.Min(text.Length, MaxRead);
        for (int p = 0; p < end; p++)
        {
            char ch = text[p];
            if (ch == 'z')
                break;
            if (ch == '-')
            {
                longest = Math.Max(longest, c - 1);
                r++;
                c = 1;
                continue;
            }
            if (ch >= '0' && ch <= '9')
            {
                if (c < scratch.GetLength(0) && r < scratch.GetLength(1))
                    scratch[c, r] = ch;
                if (ch > max) max = ch;
                if (ch < min) min = ch;
            }
            c++;
        }
        return new LayoutScan(longest, r, max, min);
    }

    /// <summary>Parses <paramref name="text"/> into <paramref name="locTab"/> (columns 0-29 of rows 0-8 are overwritten).</summary>
    public static LayoutInfo Parse(string? text, int[,] locTab)
    {
        var scratch = _scratch ??= new int[ScratchSize, ScratchSize];
        var (longest, _, max, min) = Scan(text, scratch);

        const int defMaxY = 9;
        for (int k = 0; k < defMaxY; k++)
            for (int x = 0; x < ScratchSize; x++)
                locTab[x, defMaxY - 1 - k] = scratch[x, k];

        return new LayoutInfo(longest + 1, defMaxY, max & 0x0F, min & 0x0F);
    }

    /// <summary>Rewrites every digit by its distance from the lowest digit through the stacking variant.</summary>
    public static void Remap(int[,] locTab, LayoutInfo info, string stacking)
    {
        string remap = stacking + "000000000";
        for (int y = 0; y < info.DefMaxY; y++)
            for (int x = 0; x < info.DefMaxX && x < locTab.GetLength(0); x++)
            {
                int v = locTab[x, y] - 48;
                if (v < 0 || v > 9)
                    continue;
                int idx = v - info.MinCardNumber;
                if (idx >= 0 && idx < remap.Length)
                    locTab[x, y] = remap[idx];
            }
    }

    /// <summary>Reads a layout file: lines trimmed of quotes, blanks, commas, plus signs, CR and tabs, joined until one begins with 'z'.</summary>
    public static string ReadLayoutFile(TextReader reader)
    {
        var sb = new System.Text.StringBuilder();
        char[] trim = { '"', ' ', ',', '+', '\r', '\t' };
        string? line;
        while ((line = reader.ReadLine()) != null)
        {
            if (line.Length == 0)
                continue;
            string rest = line.Trim(trim);
            if (rest.Length == 0)
                continue;
            sb.Append(rest);
            if (rest[0] == 'z')
                break;
        }
        return sb.ToString();
    }
}
