namespace Cardfall.Drawing;

/// <summary>
/// Where a picture is wholly opaque however it is sampled: for each mipmap level, the box of texels that are all
/// fully opaque, from which follow the places where every texel a bilinear sample reads is. A card drawn there
/// hides whatever lies under it exactly, so the drawing can leave that out (see <see cref="CoverPlan"/>).
/// </summary>
internal sealed class Opacity
{
    /// <summary>One mipmap level's texels, four bytes each, and its size.</summary>
    public delegate ReadOnlySpan<byte> LevelReader(int level, out int width, out int height);

    // Per level and shape (wide, then tall): an opaque box in that level's texels, x0, y0, x1, y1 (ends
    // exclusive); empty where x1 <= x0. A rounded card is opaque over a cross: the two boxes, less its corners.
    private readonly int[] _boxes;
    private readonly int _width, _height;

    private Opacity(int[] boxes, int width, int height)
    {
        _boxes = boxes;
        _width = width;
        _height = height;
    }

    public int Levels => _boxes.Length / 8;

    // Below this many texels a side a level has no box worth the search.
    private const int SmallestSide = 4;

    /// <summary>
    /// The opaque boxes of a picture at (x, y, width, height) of a texture (level 0 pixels), read from each of its
    /// levels; null when level 0 has no opaque box.
    /// </summary>
    public static Opacity? Of(int x, int y, int width, int height, int levels, LevelReader level)
    {
        var boxes = new int[levels * 8];
        level(0, out int w0, out int h0);
        for (int l = 0; l < levels; l++)
        {
            var pixels = level(l, out int w, out int h);
            // Texels of this level wholly inside the picture, not shared with a neighbour.
            int cx0 = (int)Math.Ceiling((double)x * w / w0), cy0 = (int)Math.Ceiling((double)y * h / h0);
            int cx1 = (int)Math.Floor((double)(x + width) * w / w0), cy1 = (int)Math.Floor((double)(y + height) * h / h0);
            int bx0 = cx0, by0 = cy0, bx1 = cx1, by1 = cy1;
            if (bx1 - bx0 < SmallestSide || by1 - by0 < SmallestSide || !Shrink(pixels, w, ref bx0, ref by0, ref bx1, ref by1))
                break;   // a smaller level has none either: a sample that may read one finds no cover
            // The wide box grows sideways from the middle one, the tall box up and down, while whole lines are opaque.
            int wx0 = bx0, wx1 = bx1, ty0 = by0, ty1 = by1;
            while (wx0 > cx0 && Column(pixels, w, wx0 - 1, by0, by1)) wx0--;
            while (wx1 < cx1 && Column(pixels, w, wx1, by0, by1)) wx1++;
            while (ty0 > cy0 && Row(pixels, w, ty0 - 1, bx0, bx1)) ty0--;
            while (ty1 < cy1 && Row(pixels, w, ty1, bx0, bx1)) ty1++;
            Span<int> at = boxes.AsSpan(l * 8, 8);
            (at[0], at[1], at[2], at[3]) = (wx0, by0, wx1, by1);
            (at[4], at[5], at[6], at[7]) = (bx0, ty0, bx1, ty1);
        }
        return boxes[2] > boxes[0] ? new Opacity(boxes, w0, h0) : null;
    }

    /// <summary>
    /// Narrows a box from its edges, one texel a side at a time, until every texel on its rim is opaque, then
    /// checks its inside; false when none is left or the inside has a hole.
    /// </summary>
    private static bool Shrink(ReadOnlySpan<byte> px, int stride, ref int x0, ref int y0, ref int x1, ref int y1)
    {
        while (x0 < x1 && y0 < y1)
        {
            bool narrowed = false;
            if (!Row(px, stride, y0, x0, x1)) { y0++; narrowed = true; }
            if (y0 < y1 && !Row(px, stride, y1 - 1, x0, x1)) { y1--; narrowed = true; }
            if (y0 < y1 && !Column(px, stride, x0, y0, y1)) { x0++; narrowed = true; }
            if (y0 < y1 && x0 < x1 && !Column(px, stride, x1 - 1, y0, y1)) { x1--; narrowed = true; }
            if (!narrowed)
                break;
        }
        if (x1 - x0 < SmallestSide || y1 - y0 < SmallestSide)
            return false;
        for (int y = y0 + 1; y < y1 - 1; y++)
            if (!Row(px, stride, y, x0, x1))
                return false;
        return true;
    }

    private static bool Row(ReadOnlySpan<byte> px, int stride, int y, int x0, int x1)
    {
        for (int x = x0; x < x1; x++)
            if (px[(y * stride + x) * 4 + 3] != 255)
                return false;
        return true;
    }

    private static bool Column(ReadOnlySpan<byte> px, int stride, int x, int y0, int y1)
    {
        for (int y = y0; y < y1; y++)
            if (px[(y * stride + x) * 4 + 3] != 255)
                return false;
        return true;
    }

    /// <summary>
    /// Where a sample comes out fully opaque when the picture is drawn at a level of detail (log2 of level 0 texels
    /// per pixel), in level 0 texel coordinates of the texture, as one of two boxes (0: the wide one, 1: the tall
    /// one): a bilinear sample at texel coordinate s of a level reads texels floor(s - 0.5) and the next, so both
    /// must lie in that level's box. Every level the driver may choose around that detail counts, nearest or
    /// blended. False when no place of that shape is opaque at all of them.
    /// </summary>
    public bool TrySampleRect(float lod, int shape, out float x0, out float y0, out float x1, out float y1)
    {
        x0 = y0 = float.MinValue;
        x1 = y1 = float.MaxValue;
        int first = Math.Clamp((int)MathF.Floor(lod - LodSlack), 0, Levels - 1);
        int last = Math.Clamp((int)MathF.Ceiling(lod + LodSlack), 0, Levels - 1);
        for (int l = first; l <= last; l++)
        {
            var b = _boxes.AsSpan(l * 8 + shape * 4, 4);
            if (b[2] <= b[0])
                return false;
            // Level l is w texels wide where level 0 is _width: one of its texels is _width / w of level 0's.
            float sx = (float)_width / Math.Max(1, _width >> l), sy = (float)_height / Math.Max(1, _height >> l);
            x0 = MathF.Max(x0, (b[0] + 0.5f) * sx);
            y0 = MathF.Max(y0, (b[1] + 0.5f) * sy);
            x1 = MathF.Min(x1, (b[2] - 0.5f) * sx);
            y1 = MathF.Min(y1, (b[3] - 0.5f) * sy);
        }
        return x1 > x0 && y1 > y0;
    }

    /// <summary>How far the driver's own level of detail may stray from ours, and a level chosen by rounding.</summary>
    private const float LodSlack = 0.6f;
}
