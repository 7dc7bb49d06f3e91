using System.Numerics;
using Cardfall.Engine;
using Raylib_cs;

namespace Cardfall.Drawing;

/// <summary>
/// The bundled TrueType fonts, rasterised once at a large size and drawn with mipmaps and trilinear filtering,
/// so text stays smooth from small labels to big titles.
/// </summary>
internal sealed class Fonts : IDisposable
{
    internal const int RasterSize = 64;
    internal const int GlyphPadding = 4;
    private const int AtlasWidth = 1024;
    private const int AtlasHeightStep = 64;

    private Font _regular, _bold;
    private Task<Rasterised[]>? _loading;

    /// <summary>A font rasterised on a worker thread: glyph data owned by raylib and the atlas pixels.</summary>
    private sealed record Rasterised(string File, nint Glyphs, nint Recs, int GlyphCount, TextureData? Atlas);

    /// <summary>True once the fonts are on the GPU; until then text is skipped.</summary>
    public bool Ready { get; private set; }

    public Fonts() { }

    /// <summary>Fonts already made, for measuring text without a window (tests); not to be disposed.</summary>
    internal Fonts(Font regular, Font bold)
    {
        _regular = regular;
        _bold = bold;
    }

    /// <summary>Printable ASCII, Latin-1 and the few symbols the game's texts use.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2022, 0x2660, 0x2663, 0x2665, 0x2666, 0x00D7]);
        return list.Distinct().ToArray();
    }

    /// <summary>
    /// Rasterises both fonts on workers (CPU only), so the window can open meanwhile. Once <paramref name="content"/>
    /// is installed, the characters the game says its texts use beyond these (<see cref="Gui.FontCharacters"/>,
    /// Chinese for a Chinese run) are added to both from the bundled Chinese face; without a task, as they
    /// stand now.
    /// </summary>
    public void StartLoading(Task? content = null)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "fonts");
        var cps = Codepoints();
        var extra = content == null
            ? Task.FromResult(Gui.FontCharacters)
            : content.ContinueWith(_ => Gui.FontCharacters, TaskScheduler.Default);
        _loading = Task.Run(async () =>
        {
            var regular = Task.Run(() => Glyphs.Load(Path.Combine(dir, "DejaVuSans.ttf"), cps));
            var bold = Task.Run(() => Glyphs.Load(Path.Combine(dir, "DejaVuSans-Bold.ttf"), cps));
            var wide = Glyphs.Load(Path.Combine(dir, GlyphRaster.ChineseFontFile), ExtraCodepoints(await extra, cps));
            try
            {
                return new[] { Finish(await regular, wide), Finish(await bold, wide) };
            }
            finally
            {
                wide.Free();
            }
        });
    }

    /// <summary>The characters of <paramref name="text"/> that <paramref name="have"/> lacks, each once.</summary>
    internal static int[] ExtraCodepoints(string text, int[] have)
    {
        var seen = new HashSet<int>(have);
        var extra = new List<int>();
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.ConvertToUtf32(text, i);
            if (char.IsSurrogatePair(text, i))
                i++;
            if (!char.IsWhiteSpace((char)Math.Min(cp, 0xFFFF)) && seen.Add(cp))
                extra.Add(cp);
        }
        return extra.ToArray();
    }

    /// <summary>Glyphs rasterised by raylib from one font file, with their images; nothing when the file is missing.</summary>
    private sealed unsafe class Glyphs
    {
        public string File = "";
        public GlyphInfo* Data;
        public int Count;

        public static Glyphs Load(string path, int[] cps)
        {
            var g = new Glyphs { File = path };
            if (cps.Length == 0 || !System.IO.File.Exists(path))
                return g;
            byte[] file = System.IO.File.ReadAllBytes(path);
            fixed (byte* f = file)
            fixed (int* cp = cps)
                g.Data = Raylib.LoadFontData(f, file.Length, RasterSize, cp, cps.Length, FontType.Default);
            if (g.Data != null)
                g.Count = cps.Length;
            return g;
        }

        public void Free()
        {
            if (Data != null)
                Raylib.UnloadFontData(Data, Count);
            Data = null;
            Count = 0;
        }
    }

    /// <summary>
    /// One font's glyphs, followed by the added ones when there are any, packed into one atlas: raylib draws a
    /// text from one font, so a Chinese word and its numbers come from the same one.
    /// </summary>
    private static unsafe Rasterised Finish(Glyphs own, Glyphs added)
    {
        if (own.Data == null)
            return new Rasterised(own.File, 0, 0, 0, null);
        int count = own.Count + added.Count;
        GlyphInfo* glyphs = own.Data;
        if (added.Count > 0)
        {
            // Freed with the font by raylib, so taken from its allocator; the added glyphs' images stay theirs.
            glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
            new Span<GlyphInfo>(own.Data, own.Count).CopyTo(new Span<GlyphInfo>(glyphs, own.Count));
            new Span<GlyphInfo>(added.Data, added.Count).CopyTo(new Span<GlyphInfo>(glyphs + own.Count, added.Count));
        }
        var atlas = Pack(glyphs, count, out var recs);
        // Text is drawn from the atlas alone, so the glyphs keep only their metrics; with the images emptied,
        // unloading the font later frees nothing twice.
        // The added glyphs' images are freed with their own array, after both fonts are packed.
        for (int i = 0; i < own.Count; i++)
            Raylib.UnloadImage(own.Data[i].Image);
        for (int i = 0; i < count; i++)
            glyphs[i].Image = default;
        if (glyphs != own.Data)
            Raylib.MemFree(own.Data);
        own.Data = null;
        if (Log.Verbose)
            Log.Line("font atlas " + Path.GetFileName(own.File) + " with added glyphs " + added.Count + ", width / height ", atlas.Width, atlas.Height);
        return new Rasterised(own.File, (nint)glyphs, (nint)recs, count, atlas);
    }

    /// <summary>
    /// Packs the glyphs in rows, left to right, each with the padding all round, at exactly the places raylib's
    /// own atlas of this width puts them, so the glyphs and their mipmaps hold the same texels; but the atlas is
    /// only as tall as the rows need (rounded up to a multiple of 64, so the small levels halve evenly), not the
    /// square power of two raylib makes, most of it empty. One byte a texel, the glyph coverage: raylib's atlas is
    /// white everywhere with the coverage as alpha, and the texture reads back as exactly that (see
    /// <see cref="TextureData.Upload"/>), in half the memory.
    /// </summary>
    internal static unsafe TextureData Pack(GlyphInfo* glyphs, int count, out Rectangle* recs)
    {
        // Freed with the font by raylib, so taken from its allocator.
        recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        int x = GlyphPadding, y = GlyphPadding, bottom = 0;
        for (int i = 0; i < count; i++)
        {
            int w = glyphs[i].Image.Width, h = glyphs[i].Image.Height;
            if (x >= AtlasWidth - w - 2 * GlyphPadding)
            {
                x = GlyphPadding;
                y += RasterSize + 2 * GlyphPadding;
            }
            recs[i] = new Rectangle(x, y, w, h);
            bottom = Math.Max(bottom, y + h);
            x += w + 2 * GlyphPadding;
        }
        int height = (bottom + GlyphPadding + AtlasHeightStep - 1) / AtlasHeightStep * AtlasHeightStep;

        var atlas = TextureData.Blank(AtlasWidth, height, 1, mipmaps: true);
        var pixels = atlas.Pixels;
        for (int i = 0; i < count; i++)
        {
            var img = glyphs[i].Image;
            if (img.Data == null)
                continue;
            var coverage = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height);   // one gray byte a pixel
            int rx = (int)recs[i].X, ry = (int)recs[i].Y;
            for (int row = 0; row < img.Height; row++)
            {
                coverage.Slice(row * img.Width, img.Width).CopyTo(pixels.Slice((ry + row) * AtlasWidth + rx));
            }
        }
        atlas.BuildMipmaps();
        return atlas;
    }

    /// <summary>Uploads the fonts once they are rasterised; true on the frame they arrive.</summary>
    public unsafe bool UploadIfReady()
    {
        if (Ready || _loading is not { IsCompleted: true } task)
            return false;
        _loading = null;
        Ready = true;
        if (task.IsFaulted)
        {
            Log.Line("fonts could not be loaded: " + task.Exception!.GetBaseException().Message + "; using the built-in font");
            _regular = _bold = Raylib.GetFontDefault();
            return true;
        }
        var fonts = task.Result;
        _regular = Assemble(fonts[0]);
        _bold = Assemble(fonts[1]);
        return true;
    }

    private static unsafe Font Assemble(Rasterised r)
    {
        if (r.Atlas == null)
        {
            Log.Line("font file missing or unreadable: " + r.File + "; using the built-in font");
            return Raylib.GetFontDefault();
        }
        return new Font
        {
            BaseSize = RasterSize,
            GlyphCount = r.GlyphCount,
            GlyphPadding = GlyphPadding,
            Texture = r.Atlas.Upload(TextureWrap.Clamp),
            Recs = (Rectangle*)r.Recs,
            Glyphs = (GlyphInfo*)r.Glyphs,
        };
    }

    /// <summary>The font a skin names: "regular" (or a style without bold) is DejaVu Sans, everything else the bold cut.</summary>
    public Font For(string? skinFont, bool bold)
    {
        if (!bold && skinFont is "regular" or "DejaVu Sans")
            return _regular;
        return _bold;
    }

    public Font Default => _bold;

    public static Vector2 Measure(Font font, string text, float size) => Raylib.MeasureTextEx(font, text, size, 0);

    private readonly record struct Line(string Text, Vector2 At, float Width);

    [ThreadStatic] private static List<Line>? _lines;

    /// <summary>Where each line of a text goes when aligned within a rectangle (GUI space); lines are aligned one by one.</summary>
    private static List<Line> Lay(Font font, string text, Rect rect, float size, TextAnchor align)
    {
        var lines = _lines ??= new List<Line>();
        lines.Clear();
        int lineCount = 1;
        foreach (char ch in text) if (ch == '\n') lineCount++;
        float blockHeight = lineCount * size;
        int v = (int)align / 3, h = (int)align % 3;   // 0 upper/left, 1 middle/centre, 2 lower/right
        float y = v switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - blockHeight) / 2f,
            _ => rect.YMax - blockHeight,
        };
        int start = 0;
        for (int line = 0; line < lineCount; line++)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            string part = start == 0 && end == text.Length ? text : text[start..end];
            float w = Measure(font, part, size).X;
            float x = h switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - w) / 2f,
                _ => rect.XMax - w,
            };
            lines.Add(new Line(part, new Vector2(MathF.Round(x), MathF.Round(y)), w));
            y += size;
            start = end + 1;
        }
        return lines;
    }

    private static float OutlineOffset(float size) => MathF.Max(1f, size / 24f);

    /// <summary>
    /// Draws text aligned within a rectangle (GUI space), with a dark outline when one is given. Text may run
    /// past the rectangle.
    /// </summary>
    public static void DrawAligned(Font font, string text, Rect rect, float size, TextAnchor align, Raylib_cs.Color color, Raylib_cs.Color? outline = null)
    {
        if (string.IsNullOrEmpty(text) || size <= 0.5f || font.Texture.Id == 0)
            return;
        foreach (var line in Lay(font, text, rect, size, align))
        {
            if (outline is { } o && o.A > 0)
            {
                float d = OutlineOffset(size);
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    Raylib.DrawTextEx(font, line.Text, line.At + new Vector2(MathF.Cos(a), MathF.Sin(a)) * d, size, 0, o);
                }
            }
            Raylib.DrawTextEx(font, line.Text, line.At, size, 0, color);
        }
    }

    /// <summary>The screen area that <see cref="DrawAligned"/> covers, outline included; empty when it draws nothing.</summary>
    public static Rect BoundsAligned(Font font, string text, Rect rect, float size, TextAnchor align)
    {
        if (string.IsNullOrEmpty(text) || size <= 0.5f || font.Texture.Id == 0)
            return default;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var line in Lay(font, text, rect, size, align))
        {
            x0 = MathF.Min(x0, line.At.X);
            y0 = MathF.Min(y0, line.At.Y);
            x1 = MathF.Max(x1, line.At.X + line.Width);
            y1 = MathF.Max(y1, line.At.Y + size);
        }
        float d = OutlineOffset(size) + 1f;
        return new Rect(x0 - d, y0 - d, x1 - x0 + 2 * d, y1 - y0 + 2 * d);
    }

    /// <summary>
    /// Where a one-line text drawn by <see cref="DrawAligned"/> looks different once it reads <paramref name="after"/>
    /// instead of <paramref name="before"/>: the boxes of the glyphs that changed, or that moved, in either. A clock
    /// stepping from 01:39 to 01:38 then costs a redraw of one digit. False when the two do not line up glyph for
    /// glyph at the same start (another width under centring, several lines, no font): then the whole of both counts.
    /// </summary>
    public static bool ChangedBounds(Font font, string before, string after, Rect rect, float size, TextAnchor align, out Rect changed)
    {
        changed = default;
        if (string.IsNullOrEmpty(before) || string.IsNullOrEmpty(after) || size <= 0.5f || font.Texture.Id == 0
            || before.Contains('\n') || after.Contains('\n'))
            return false;
        var at = Lay(font, before, rect, size, align)[0].At;
        if (Lay(font, after, rect, size, align)[0].At != at)
            return false;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var a = before.EnumerateRunes();
        var b = after.EnumerateRunes();
        float penA = 0, penB = 0;
        bool moreA = a.MoveNext(), moreB = b.MoveNext();
        while (moreA || moreB)
        {
            bool same = moreA && moreB && a.Current == b.Current && penA == penB;
            if (moreA)
            {
                if (!same)
                    AddGlyph(font, a.Current.Value, at.X + penA, at.Y, size, ref x0, ref y0, ref x1, ref y1);
                penA += Advance(font, a.Current.Value, size);
                moreA = a.MoveNext();
            }
            if (moreB)
            {
                if (!same)
                    AddGlyph(font, b.Current.Value, at.X + penB, at.Y, size, ref x0, ref y0, ref x1, ref y1);
                penB += Advance(font, b.Current.Value, size);
                moreB = b.MoveNext();
            }
        }
        if (x1 < x0)
            return true;   // the same text: nothing changed
        float d = OutlineOffset(size) + 1f;
        changed = new Rect(x0 - d, y0 - d, x1 - x0 + 2 * d, y1 - y0 + 2 * d);
        return true;
    }

    // The quad raylib's text drawing puts a glyph on (padding included), and the pen's step after it.
    private static unsafe void AddGlyph(Font font, int codepoint, float x, float y, float size, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        if (codepoint is ' ' or '\t')
            return;
        int i = Raylib.GetGlyphIndex(font, codepoint);
        float scale = size / font.BaseSize, pad = font.GlyphPadding * scale;
        float gx = x + font.Glyphs[i].OffsetX * scale - pad, gy = y + font.Glyphs[i].OffsetY * scale - pad;
        x0 = MathF.Min(x0, gx);
        y0 = MathF.Min(y0, gy);
        x1 = MathF.Max(x1, gx + font.Recs[i].Width * scale + 2 * pad);
        y1 = MathF.Max(y1, gy + font.Recs[i].Height * scale + 2 * pad);
    }

    private static unsafe float Advance(Font font, int codepoint, float size)
    {
        int i = Raylib.GetGlyphIndex(font, codepoint);
        float scale = size / font.BaseSize;
        return font.Glyphs[i].AdvanceX == 0 ? font.Recs[i].Width * scale : font.Glyphs[i].AdvanceX * scale;
    }

    public void Dispose()
    {
        if (!Ready) return;
        Raylib.UnloadFont(_regular);
        Raylib.UnloadFont(_bold);
        Ready = false;
    }
}
