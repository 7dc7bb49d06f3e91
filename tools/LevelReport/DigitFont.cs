namespace Cardfall.Tools.LevelReport;

/// <summary>A 3 × 5 pixel font of the digits and the percent sign, drawn at any whole scale.</summary>
public static class DigitFont
{
    public const int Width = 3;
    public const int Height = 5;

    // Five rows of three bits per glyph, the left pixel in the high bit.
    private static readonly Dictionary<char, int[]> Glyphs = new()
    {
        ['0'] = new[] { 7, 5, 5, 5, 7 },
        ['1'] = new[] { 2, 6, 2, 2, 7 },
        ['2'] = new[] { 7, 1, 7, 4, 7 },
        ['3'] = new[] { 7, 1, 7, 1, 7 },
        ['4'] = new[] { 5, 5, 7, 1, 1 },
        ['5'] = new[] { 7, 4, 7, 1, 7 },
        ['6'] = new[] { 7, 4, 7, 5, 7 },
        ['7'] = new[] { 7, 1, 1, 2, 2 },
        ['8'] = new[] { 7, 5, 7, 5, 7 },
        ['9'] = new[] { 7, 5, 7, 1, 7 },
        ['%'] = new[] { 5, 1, 2, 4, 5 },
    };

    /// <summary>Width in pixels of <paramref name="text"/> with one blank column between glyphs.</summary>
    public static int Measure(string text, int scale) => text.Length == 0 ? 0 : (text.Length * (Width + 1) - 1) * scale;

    /// <summary>Draws the text with its top left corner at (x, y); unknown characters leave a gap.</summary>
    public static void Draw(Canvas canvas, string text, int x, int y, int scale, (byte R, byte G, byte B) colour)
    {
        foreach (char ch in text)
        {
            if (Glyphs.TryGetValue(ch, out var rows))
                for (int r = 0; r < Height; r++)
                    for (int c = 0; c < Width; c++)
                        if ((rows[r] >> (Width - 1 - c) & 1) != 0)
                            canvas.Fill(x + c * scale, y + r * scale, scale, scale, colour);
            x += (Width + 1) * scale;
        }
    }
}
