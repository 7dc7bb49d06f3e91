using System.Numerics;
using Cardfall.Drawing;
using Cardfall.Engine;
using Raylib_cs;

namespace Cardfall.Tests.Window;

/// <summary>
/// The bundled bold face, rasterised as the window does but kept on the CPU with its glyph images, so text can be
/// measured and its pixels drawn without a window. Loaded once, never freed.
/// </summary>
internal static unsafe class MeasuringFonts
{
    private static readonly Lazy<Font> _bold = new(() =>
    {
        byte[] file = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans-Bold.ttf"));
        int[] cps = Fonts.Codepoints();
        GlyphInfo* glyphs;
        fixed (byte* f = file)
        fixed (int* cp = cps)
            glyphs = Raylib.LoadFontData(f, file.Length, Fonts.RasterSize, cp, cps.Length, FontType.Default);
        Fonts.Pack(glyphs, cps.Length, out var recs);
        // No texture: the id only tells the measuring code that the font is there.
        return new Font { BaseSize = Fonts.RasterSize, GlyphCount = cps.Length, GlyphPadding = Fonts.GlyphPadding, Recs = recs, Glyphs = glyphs, Texture = new Texture2D { Id = 1 } };
    });

    public static Font Bold => _bold.Value;

    public static Fonts Both => new(Bold, Bold);

    /// <summary>
    /// The box (GUI space) around every pixel that differs between two one-line texts drawn at a point: raylib
    /// draws both from the glyph images at the font's own size, and the box is scaled to the size asked for.
    /// </summary>
    public static Rect PixelsThatDiffer(string before, string after, Vector2 at, float size)
    {
        var a = Draw(before);
        var b = Draw(after);
        try
        {
            int w = Math.Max(a.Width, b.Width), h = Math.Max(a.Height, b.Height);
            int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    if (Pixel(a, x, y) != Pixel(b, x, y))
                    {
                        x0 = Math.Min(x0, x); y0 = Math.Min(y0, y);
                        x1 = Math.Max(x1, x + 1); y1 = Math.Max(y1, y + 1);
                    }
            if (x1 < 0)
                return default;
            float s = size / Bold.BaseSize;
            return new Rect(at.X + x0 * s, at.Y + y0 * s, (x1 - x0) * s, (y1 - y0) * s);
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }

    private static Image Draw(string text) => text.Length == 0 ? default : Raylib.ImageTextEx(Bold, text, Bold.BaseSize, 0, Raylib_cs.Color.White);

    private static uint Pixel(Image image, int x, int y) =>
        x < image.Width && y < image.Height ? ((uint*)image.Data)[y * image.Width + x] : 0;

    public static bool Covers(Rect outer, Rect inner, float slack = 0.01f) =>
        outer.X <= inner.X + slack && outer.Y <= inner.Y + slack && outer.XMax >= inner.XMax - slack && outer.YMax >= inner.YMax - slack;

    public static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}

/// <summary>
/// A text that changes in place is redrawn only where its glyphs differ. Judged against the pixels raylib draws
/// for both texts: a box that misses one leaves a stale glyph on screen.
/// </summary>
public sealed class TextChangeTests
{
    private static readonly Rect Cell = new(600, 20, 100, 40);

    [Theory]
    [InlineData("01:39", "01:38")]      // the clock's usual second
    [InlineData("02:00", "01:59")]      // a minute
    [InlineData("01:11", "01:10")]
    [InlineData("Score 90", "Score 100")]
    [InlineData("Level 3", "Level 3 of 9")]
    [InlineData("Level 3 of 9", "Level 3")]
    [InlineData("ab", "ba")]
    public void The_changed_part_covers_every_pixel_that_differs_and_little_else(string before, string after)
    {
        const float size = 34.7f;
        var font = MeasuringFonts.Bold;
        Assert.True(Fonts.ChangedBounds(font, before, after, Cell, size, TextAnchor.UpperLeft, out var changed));

        var differ = MeasuringFonts.PixelsThatDiffer(before, after, new Vector2(Cell.X, Cell.Y), size);
        Assert.True(differ.Width > 0, "the test's texts draw the same");
        Assert.True(MeasuringFonts.Covers(changed, differ), $"{changed} misses pixels that differ in {differ}");

        // No wider than the texts from their first difference on, give or take a glyph's padding and outline.
        int first = 0;
        while (first < before.Length && first < after.Length && before[first] == after[first])
            first++;
        float tail = Math.Max(Fonts.Measure(font, before[first..], size).X, Fonts.Measure(font, after[first..], size).X);
        Assert.InRange(changed.Width, 0, tail + 12);
        Assert.True(changed.X >= Cell.X + Fonts.Measure(font, before[..first], size).X - 12, $"{changed} starts well before the first difference");
    }

    [Theory]
    [InlineData("9:59", "10:00", TextAnchor.MiddleCenter)]    // another width, centred: everything moves
    [InlineData("Score 90", "Score 100", TextAnchor.UpperRight)]
    [InlineData("one\ntwo", "one\nten", TextAnchor.UpperLeft)]
    [InlineData("", "new", TextAnchor.UpperLeft)]
    public void Texts_that_do_not_line_up_are_redrawn_whole(string before, string after, TextAnchor align)
    {
        Assert.False(Fonts.ChangedBounds(MeasuringFonts.Bold, before, after, Cell, 24, align, out _));
    }

    [Fact]
    public void The_same_width_centred_lines_up_and_an_unchanged_text_changes_nothing()
    {
        Assert.True(Fonts.ChangedBounds(MeasuringFonts.Bold, "01:39", "01:38", Cell, 24, TextAnchor.MiddleCenter, out var changed));
        Assert.True(changed.Width > 0 && changed.XMax > Cell.X + Cell.Width / 2);

        Assert.True(Fonts.ChangedBounds(MeasuringFonts.Bold, "01:39", "01:39", Cell, 24, TextAnchor.MiddleCenter, out var none));
        Assert.Equal(default, none);
    }

    [Fact]
    public void Without_its_font_a_text_has_no_glyphs_to_compare()
    {
        Assert.False(Fonts.ChangedBounds(default, "01:39", "01:38", Cell, 24, TextAnchor.UpperLeft, out _));
    }
}
