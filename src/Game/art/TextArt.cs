using Cardfall.Engine.Pictures;

namespace Cardfall.Game.Art;

/// <summary>A line of text as a coverage field, laid out once and then painted, outlined and shadowed.</summary>
internal sealed class TextMask
{
    private readonly float[] _cover;

    private TextMask(int width, int height, float[] cover)
    {
        Width = width;
        Height = height;
        _cover = cover;
    }

    public int Width { get; }
    public int Height { get; }

    public static TextMask Line(IGlyphRaster raster, TextFace face, int size, string text, int spacing = 0)
    {
        var cps = new List<int>();
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.ConvertToUtf32(text, i);
            if (char.IsHighSurrogate(text[i])) i++;
            cps.Add(cp);
        }
        var glyphs = raster.Rasterise(face, size, cps.Distinct().ToArray());
        int pen = 0, bottom = size;
        foreach (int cp in cps)
            if (glyphs.TryGetValue(cp, out var g))
            {
                pen += Advance(g) + spacing;
                bottom = Math.Max(bottom, g.OffsetY + g.Height);
            }
        int width = Math.Max(1, pen - spacing);
        var cover = new float[width * bottom];
        pen = 0;
        foreach (int cp in cps)
        {
            if (!glyphs.TryGetValue(cp, out var g))
                continue;
            for (int y = 0; y < g.Height; y++)
                for (int x = 0; x < g.Width; x++)
                {
                    int tx = pen + g.OffsetX + x, ty = g.OffsetY + y;
                    if (tx < 0 || tx >= width || ty < 0 || ty >= bottom)
                        continue;
                    ref float c = ref cover[ty * width + tx];
                    c = Math.Max(c, g.Alpha[y * g.Width + x] / 255f);
                }
            pen += Advance(g) + spacing;
        }
        return new TextMask(width, bottom, cover);
    }

    private static int Advance(GlyphImage g) => g.Advance > 0 ? g.Advance : g.Width;

    /// <summary>Coverage at a pixel centre of the picture, with the mask's top-left at (ox, oy).</summary>
    public float At(float x, float y, int ox, int oy)
    {
        int ix = (int)MathF.Floor(x) - ox, iy = (int)MathF.Floor(y) - oy;
        return ix < 0 || iy < 0 || ix >= Width || iy >= Height ? 0f : _cover[iy * Width + ix];
    }

    // The last growth asked for: a picture drawn a band at a time draws the same text, outlined, in each band.
    private TextMask? _grown;
    private int _grownBy;

    /// <summary>The coverage grown by a disc of that radius, for outlines and soft shadows; made once per radius asked in a row.</summary>
    public TextMask Grow(int radius)
    {
        if (_grown == null || _grownBy != radius)
        {
            _grown = GrowBy(radius);
            _grownBy = radius;
        }
        return _grown;
    }

    private TextMask GrowBy(int radius)
    {
        int w = Width + radius * 2, h = Height + radius * 2;
        var grown = new float[w * h];
        // Separable square max, then rounded by falling off at the corners: cheap and close enough at these sizes.
        var rows = new float[w * h];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < w; x++)
            {
                float m = 0;
                for (int k = -radius; k <= radius; k++)
                {
                    int sx = x - radius + k;
                    if (sx >= 0 && sx < Width) m = Math.Max(m, _cover[y * Width + sx] * (1f - 0.15f * Math.Abs(k) / Math.Max(1, radius)));
                }
                rows[(y + radius) * w + x] = m;
            }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float m = 0;
                for (int k = -radius; k <= radius; k++)
                {
                    int sy = y + k;
                    if (sy >= 0 && sy < h) m = Math.Max(m, rows[sy * w + x] * (1f - 0.15f * Math.Abs(k) / Math.Max(1, radius)));
                }
                grown[y * w + x] = Math.Min(1f, m * 1.15f);
            }
        return new TextMask(w, h, grown);
    }
}

/// <summary>Text drawing onto a canvas: a fill with an optional outline and drop shadow.</summary>
internal static class TextArt
{
    public readonly record struct Style(Paint Fill, Rgba Outline = default, int OutlineWidth = 0, Rgba Shadow = default, int ShadowDrop = 0);

    /// <summary>Draws one line with its top-left at (x, y); returns the mask for measuring.</summary>
    public static void Draw(Canvas c, TextMask mask, int x, int y, Style style)
    {
        var box = new Box(x - style.OutlineWidth - 2, y - style.OutlineWidth - 2,
            x + mask.Width + style.OutlineWidth + style.ShadowDrop + 2, y + mask.Height + style.OutlineWidth + style.ShadowDrop + 2);
        if (style.ShadowDrop > 0 || style.OutlineWidth > 0)
        {
            var grown = mask.Grow(Math.Max(1, style.OutlineWidth));
            int gx = x - Math.Max(1, style.OutlineWidth), gy = y - Math.Max(1, style.OutlineWidth);
            if (style.ShadowDrop > 0)
                c.Shade(box, (px, py) => style.Shadow.Fade(grown.At(px, py, gx + style.ShadowDrop / 2, gy + style.ShadowDrop)));
            if (style.OutlineWidth > 0)
                c.Shade(box, (px, py) => style.Outline.Fade(grown.At(px, py, gx, gy)));
        }
        c.Shade(box, (px, py) => style.Fill(px, py).Fade(mask.At(px, py, x, y)));
    }

    private const int LineMargin = 16;

    /// <summary>Lines centred on a column at cx, the first line's top at y, line by line.</summary>
    public static void Centred(Canvas c, IGlyphRaster raster, TextFace face, int size, string text, float cx, float y, Style style, float lineGap = 1.3f)
    {
        foreach (var line in text.Split('\n'))
        {
            // A line wholly outside a band's rows draws nothing there; its mask is not made either. Its box,
            // outline and shadow included, stays well within twice its size below its top.
            if (line.Length > 0 && c.HoldsRows(y - LineMargin, y + size * 2 + LineMargin))
            {
                var mask = TextMask.Line(raster, face, size, line);
                Draw(c, mask, (int)MathF.Round(cx - mask.Width / 2f), (int)MathF.Round(y), style);
            }
            y += size * lineGap;
        }
    }
}
