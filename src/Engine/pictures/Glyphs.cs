namespace Cardfall.Engine.Pictures;

/// <summary>The typefaces text in pictures is set in: the bold Latin face, and the Chinese face (which also has Latin letters and digits).</summary>
public enum TextFace
{
    Latin,
    Chinese,
}

/// <summary>One glyph's coverage (0..255, rows top to bottom), placed from the pen position at the top of the line.</summary>
public sealed record GlyphImage(int Width, int Height, int OffsetX, int OffsetY, int Advance, byte[] Alpha);

/// <summary>
/// Turns the glyphs of a bundled font into coverage images, for the words set into pictures; the backend that
/// owns the fonts supplies it. Safe to call from worker threads.
/// </summary>
public interface IGlyphRaster
{
    /// <summary>The glyphs of the codepoints at a pixel size (the height of a line).</summary>
    IReadOnlyDictionary<int, GlyphImage> Rasterise(TextFace face, int pixelSize, IReadOnlyCollection<int> codepoints);
}
