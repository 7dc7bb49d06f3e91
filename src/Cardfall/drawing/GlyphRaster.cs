/*
 * Turns codepoints into coverage bitmaps with metrics, for callers that compose text into
 * pictures. Rasterise takes what it can from the cache, has Load rasterise the rest through
 * raylib, then answers from the cache alone. Each font file is read when its face is first asked
 * for, and its bytes are kept for later sizes.
 */
using System.Collections.Concurrent;
using Cardfall.Engine.Pictures;
using Raylib_cs;

namespace Cardfall.Drawing;

/// <summary>
/// Glyph coverage for text set into pictures, from the bundled TrueType fonts (CPU only, safe on worker threads).
/// Glyphs are kept per face, size and codepoint, so a word drawn twice is rasterised once.
/// </summary>
internal sealed class GlyphRaster : IGlyphRaster
{
    public const string ChineseFontFile = "WenQuanYiMicroHei-subset.ttf";

    /// <summary>
    /// Null once a read has failed with an IOException; Lazy keeps that result, so the file is
    /// logged once and not tried again.
    /// </summary>
    private readonly Lazy<byte[]?> _latin, _chinese;
    private readonly ConcurrentDictionary<(TextFace, int, int), GlyphImage> _cache = new();

    public GlyphRaster(string fontDirectory)
    {
        _latin = new(() => ReadFont(Path.Combine(fontDirectory, "DejaVuSans-Bold.ttf")));
        _chinese = new(() => ReadFont(Path.Combine(fontDirectory, ChineseFontFile)));
    }

    public static GlyphRaster Bundled() => new(Path.Combine(AppContext.BaseDirectory, "fonts"));

    private static byte[]? ReadFont(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (IOException e)
        {
            Engine.Log.Line("font for pictures missing: " + path + ": " + e.Message);
            return null;
        }
    }

    public IReadOnlyDictionary<int, GlyphImage> Rasterise(TextFace face, int pixelSize, IReadOnlyCollection<int> codepoints)
    {
        var missing = codepoints.Where(cp => !_cache.ContainsKey((face, pixelSize, cp))).ToArray();
        // Any face but Chinese falls to the Latin bold file.
        var file = face == TextFace.Chinese ? _chinese.Value : _latin.Value;
        if (missing.Length > 0 && file != null)
            foreach (var g in Load(file, pixelSize, missing))
                _cache[(face, pixelSize, g.Key)] = g.Value;
        var result = new Dictionary<int, GlyphImage>(codepoints.Count);
        // A codepoint without a cached glyph, as when its font could not be read, is left out, so
        // callers must expect missing keys.
        foreach (int cp in codepoints)
            if (_cache.TryGetValue((face, pixelSize, cp), out var g))
                result[cp] = g;
        return result;
    }

    private static unsafe Dictionary<int, GlyphImage> Load(byte[] file, int size, int[] cps)
    {
        var result = new Dictionary<int, GlyphImage>(cps.Length);
        fixed (byte* f = file)
        fixed (int* cp = cps)
        {
            GlyphInfo* glyphs = Raylib.LoadFontData(f, file.Length, size, cp, cps.Length, FontType.Default);
            if (glyphs == null)
                return result;
            try
            {
                for (int i = 0; i < cps.Length; i++)
                {
                    var g = glyphs[i];
                    int w = g.Image.Width, h = g.Image.Height;
                    // Rows lie end to end without gaps: a 12 by 20 glyph takes 240 bytes. One
                    // without pixels gets an empty array but keeps its advance.
                    var alpha = new byte[Math.Max(0, w * h)];
                    // Glyph images are one grey byte per pixel.
                    if (g.Image.Data != null && alpha.Length > 0)
                        new ReadOnlySpan<byte>(g.Image.Data, alpha.Length).CopyTo(alpha);
                    result[cps[i]] = new GlyphImage(w, h, g.OffsetX, g.OffsetY, g.AdvanceX, alpha);
                }
            }
            finally
            {
                // Frees the glyph images too, which is why the pixels are copied into managed
                // arrays first.
                Raylib.UnloadFontData(glyphs, cps.Length);
            }
        }
        return result;
    }
}
