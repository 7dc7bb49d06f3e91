using StbImageWriteSharp;

namespace Cardfall.Tools.LevelReport;

/// <summary>An RGBA picture to paint rectangles on.</summary>
public sealed class Canvas
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public Canvas(int width, int height, (byte R, byte G, byte B) background)
    {
        Width = width;
        Height = height;
        Rgba = new byte[width * height * 4];
        Fill(0, 0, width, height, background);
    }

    public void Fill(int x, int y, int w, int h, (byte R, byte G, byte B) colour)
    {
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(Width, x + w), y1 = Math.Min(Height, y + h);
        for (int py = y0; py < y1; py++)
            for (int px = x0; px < x1; px++)
            {
                int i = (py * Width + px) * 4;
                Rgba[i] = colour.R;
                Rgba[i + 1] = colour.G;
                Rgba[i + 2] = colour.B;
                Rgba[i + 3] = 255;
            }
    }

    public void Frame(int x, int y, int w, int h, int thickness, (byte R, byte G, byte B) colour)
    {
        Fill(x, y, w, thickness, colour);
        Fill(x, y + h - thickness, w, thickness, colour);
        Fill(x, y, thickness, h, colour);
        Fill(x + w - thickness, y, thickness, h, colour);
    }
}

/// <summary>
/// One picture of every level: each layout drawn small, cards as rectangles shaded by layer (the
/// top layer lightest), the cards free at the start framed in gold, and under each the level
/// number, the share of deals that perfect play clears and, in blue, the share the fair player
/// clears. Levels run left to right, 15 a row,
/// so the inverted replay of a layout sits seven rows below it.
/// </summary>
public static class ContactSheet
{
    private const int PerRow = 15;
    private const int ColPx = 6;      // a layout column is half a card wide
    private const int RowPx = 8;      // a layout row is half a card high
    private const int Pad = 6;
    private const int TextScale = 2;
    private const int FieldW = 24 * ColPx;
    private const int FieldH = 6 * RowPx;
    private const int TileW = FieldW + 2 * Pad;
    private const int TileH = FieldH + 2 * Pad + DigitFont.Height * TextScale + 4;

    private static readonly (byte, byte, byte) Felt = (22, 74, 46);
    private static readonly (byte, byte, byte) TileBack = (30, 92, 58);
    private static readonly (byte, byte, byte) Edge = (28, 30, 36);
    private static readonly (byte, byte, byte) Gold = (255, 196, 0);
    private static readonly (byte, byte, byte) Label = (235, 235, 235);
    private static readonly (byte, byte, byte) FairLabel = (120, 200, 255);

    public static void Save(string path, IReadOnlyList<LevelRow> rows)
    {
        int tileRows = (rows.Count + PerRow - 1) / PerRow;
        var canvas = new Canvas(Math.Min(PerRow, rows.Count) * TileW, tileRows * TileH, Felt);
        for (int i = 0; i < rows.Count; i++)
            DrawTile(canvas, rows[i], (i % PerRow) * TileW, (i / PerRow) * TileH);
        using var file = File.Create(path);
        new ImageWriter().WritePng(canvas.Rgba, canvas.Width, canvas.Height, ColorComponents.RedGreenBlueAlpha, file);
    }

    private static void DrawTile(Canvas canvas, LevelRow row, int x0, int y0)
    {
        canvas.Fill(x0 + 2, y0 + 2, TileW - 4, TileH - 4, TileBack);
        var layout = row.Prepared;
        ulong free = layout.FreeMask(0);
        // Lower layers first (larger digits), so that cards on top are painted over them.
        var order = Enumerable.Range(0, layout.CardCount).OrderByDescending(i => layout.Digits[i]).ThenBy(i => i);
        foreach (int i in order)
        {
            var (gx, gy) = layout.Cells[i];
            int layoutRow = layout.Info.DefMaxY - 1 - gy; // the grid holds the rows turned over
            int x = x0 + Pad + (gx - 1) * ColPx;
            int y = y0 + Pad + (layoutRow - 1) * RowPx;
            bool isFree = (free >> i & 1) != 0;
            canvas.Fill(x, y, 2 * ColPx, 2 * RowPx, Shade(layout.Digits[i] - '0'));
            canvas.Frame(x, y, 2 * ColPx, 2 * RowPx, 1, isFree ? Gold : Edge);
            if (isFree)
                canvas.Frame(x + 1, y + 1, 2 * ColPx - 2, 2 * RowPx - 2, 1, Gold);
        }
        int ty = y0 + Pad + FieldH + 4;
        DigitFont.Draw(canvas, row.Number.ToString(), x0 + Pad, ty, TextScale, Label);
        // Perfect play's share, then the fair player's in blue, right-aligned.
        string perfect = $"{Math.Round(row.Perfect * 100)}%", fair = $"{Math.Round(row.Fair * 100)}%";
        int fx = x0 + TileW - Pad - DigitFont.Measure(fair, TextScale);
        DigitFont.Draw(canvas, fair, fx, ty, TextScale, FairLabel);
        int px = fx - DigitFont.Measure(perfect + " ", TextScale) - TextScale;
        DigitFont.Draw(canvas, perfect, px, ty, TextScale, ShareColour(row.Perfect));
    }

    // Digit 3 (top) is nearly white, digit 9 (bottom) a slate blue.
    private static (byte, byte, byte) Shade(int digit)
    {
        double t = Math.Clamp((digit - 3) / 6.0, 0, 1);
        return (Lerp(246, 70, t), Lerp(242, 88, t), Lerp(228, 128, t));
    }

    private static (byte, byte, byte) ShareColour(double share) =>
        share >= 0.6 ? ((byte)150, (byte)235, (byte)120) : share >= 0.3 ? ((byte)250, (byte)220, (byte)90) : ((byte)255, (byte)110, (byte)90);

    private static byte Lerp(int a, int b, double t) => (byte)Math.Round(a + (b - a) * t);
}
