/*
 * Turns short rank texts into distance fields that a canvas can fill. Layout looks up each
 * character in a table built once at type initialisation, scales its polylines to pixels and packs
 * them as segments into a Strokes object. That object holds only centre lines, so thickness is
 * chosen later, in Field, and one layout can serve several widths, such as an outline and the
 * letter over it.
 */
using System.Runtime.CompilerServices;

namespace Cardfall.Game.Art;

/// <summary>
/// A small stroke font for the card ranks: each glyph is a set of polylines in a box one unit tall
/// (y down, 0 at the cap line, 1 at the baseline), drawn as round-capped strokes.
/// </summary>
internal static class Glyphs
{
    /// <summary>
    /// Advance is the glyph's width as a fraction of the text height, without the spacing that
    /// follows it.
    /// </summary>
    private sealed record Glyph(float Advance, (float X, float Y)[][] Strokes);

    /// <summary>
    /// Keys are upper case, and both readers upper-case their input first; a character without an
    /// entry throws KeyNotFoundException.
    /// </summary>
    private static readonly Dictionary<char, Glyph> Font = BuildFont();

    /// <summary>The strokes of <paramref name="text"/> as segments (ax, ay, bx, by) in pixels.</summary>
    public static Strokes Layout(string text, float left, float top, float height, float squeeze = 1f, float spacing = 0.1f)
    {
        var segs = new List<float>();
        float pen = 0;
        foreach (char ch in text)
        {
            var g = Font[char.ToUpperInvariant(ch)];
            foreach (var line in g.Strokes)
            {
                // A polyline of n points yields n - 1 segments, so a lone point would draw
                // nothing.
                for (int i = 0; i + 1 < line.Length; i++)
                {
                    // Squeeze narrows x only, gaps included; stroke thickness is unaffected
                    // because it is added afterwards.
                    segs.Add(left + (pen + line[i].X) * height * squeeze);
                    segs.Add(top + line[i].Y * height);
                    segs.Add(left + (pen + line[i + 1].X) * height * squeeze);
                    segs.Add(top + line[i + 1].Y * height);
                }
            }
            pen += g.Advance + spacing;
        }
        // The spacing after the last glyph is taken off: "10" at height 100 gives (0.36 + 0.1 +
        // 0.6 + 0.1 - 0.1) * 100 = 106 pixels.
        float width = (pen - spacing) * height * squeeze;
        return new Strokes(segs.ToArray(), new Box(left, top, left + width, top + height));
    }

    /// <summary>Width in pixels that <see cref="Layout"/> gives the text (stroke thickness not included).</summary>
    public static float Measure(string text, float height, float squeeze = 1f, float spacing = 0.1f)
    {
        // This repeats the pen arithmetic of Layout, so the two must change together or centred
        // text will drift.
        float pen = 0;
        foreach (char ch in text) pen += Font[char.ToUpperInvariant(ch)].Advance + spacing;
        return (pen - spacing) * height * squeeze;
    }

    private static Dictionary<char, Glyph> BuildFont()
    {
        static (float, float)[] P(params (float, float)[] p) => p;
        // Asks for one step per 12 degrees but at least 6: a full turn gets 30, a 120 degree arc
        // 10.
        static (float, float)[] Arc(float cx, float cy, float rx, float ry, float a0, float a1) =>
            Shape.Arc(cx, cy, rx, ry, a0, a1, Math.Max(6, (int)(MathF.Abs(a1 - a0) / 12f))).ToArray();
        // Joined parts become one polyline, so a straight stroke links each part's end to the next
        // one's start; that link is the diagonal of the 2.
        static (float, float)[] Join(params (float, float)[][] parts) => parts.SelectMany(p => p).ToArray();

        var six = new[]
        {
            Arc(0.33f, 0.66f, 0.31f, 0.64f, -60f, -180f),
            Arc(0.31f, 0.69f, 0.29f, 0.31f, 0f, 360f),
        };
        // The 9 is the 6 turned by half a turn within its 0.62 by 1 box: the bowl's centre moves
        // from (0.31, 0.69) to (0.31, 0.31).
        var nine = six.Select(s => s.Select(p => (0.62f - p.Item1, 1f - p.Item2)).ToArray()).ToArray();

        return new Dictionary<char, Glyph>
        {
            ['A'] = new(0.62f, [P((0f, 1f), (0.31f, 0f), (0.62f, 1f)), P((0.12f, 0.64f), (0.5f, 0.64f))]),
            ['1'] = new(0.36f, [P((0.02f, 0.2f), (0.28f, 0f), (0.28f, 1f))]),
            ['2'] = new(0.62f, [Join(Arc(0.3f, 0.29f, 0.27f, 0.27f, -165f, 20f), P((0.02f, 1f), (0.62f, 1f)))]),
            ['3'] = new(0.6f,
            [
                Arc(0.29f, 0.25f, 0.25f, 0.24f, -160f, 90f),
                Arc(0.29f, 0.73f, 0.29f, 0.26f, -90f, 155f),
                P((0.17f, 0.49f), (0.29f, 0.49f)),
            ]),
            ['4'] = new(0.64f, [P((0.47f, 1f), (0.47f, 0f), (0f, 0.7f), (0.64f, 0.7f))]),
            ['5'] = new(0.6f, [Join(P((0.56f, 0f), (0.12f, 0f), (0.07f, 0.46f)), Arc(0.31f, 0.68f, 0.29f, 0.3f, -125f, 150f))]),
            ['6'] = new(0.62f, six),
            ['7'] = new(0.6f, [P((0f, 0f), (0.6f, 0f), (0.22f, 1f))]),
            ['8'] = new(0.6f, [Arc(0.3f, 0.255f, 0.235f, 0.235f, 0f, 360f), Arc(0.3f, 0.735f, 0.285f, 0.265f, 0f, 360f)]),
            ['9'] = new(0.62f, nine),
            ['0'] = new(0.6f, [Arc(0.3f, 0.5f, 0.29f, 0.49f, 0f, 360f)]),
            ['J'] = new(0.56f, [P((0.2f, 0f), (0.58f, 0f)), Join(P((0.46f, 0f), (0.46f, 0.7f)), Arc(0.25f, 0.7f, 0.21f, 0.28f, 0f, 165f))]),
            ['Q'] = new(0.68f, [Arc(0.33f, 0.5f, 0.32f, 0.49f, 0f, 360f), P((0.4f, 0.7f), (0.7f, 1.04f))]),
            ['K'] = new(0.62f, [P((0.04f, 0f), (0.04f, 1f)), P((0.6f, 0f), (0.04f, 0.6f)), P((0.24f, 0.42f), (0.62f, 1f))]),
        };
    }
}

/// <summary>Laid-out text: stroke segments and the box the stroke centres lie in.</summary>
internal sealed class Strokes
{
    /// <summary>
    /// Four floats per segment, so the length must be a multiple of four.
    /// </summary>
    private readonly float[] segs;

    public Strokes(float[] segs, Box box)
    {
        this.segs = segs;
        Box = box;
    }

    public Box Box { get; }

    /// <summary>The text drawn with strokes <paramref name="halfWidth"/> pixels thick on each side.</summary>
    public Sdf Field(float halfWidth) => [MethodImpl(Jit.Hot)] (x, y) =>
    {
        // Squared distances are compared so that one square root after the loop is enough; with no
        // segments the result stays huge, which counts as outside.
        float d = float.MaxValue;
        var s = segs;
        for (int i = 0; i < s.Length; i += 4)
            d = MathF.Min(d, Shape.SegmentDistanceSq(x, y, s[i], s[i + 1], s[i + 2], s[i + 3]));
        // Negative inside the stroke: with half width 3, a point 5 pixels from the nearest centre
        // line gives 2.
        return MathF.Sqrt(d) - halfWidth;
    };

    /// <summary>
    /// Box ignores thickness, so the half width is added here with one pixel of margin.
    /// </summary>
    public Box Bounds(float halfWidth) => Box.Grow(halfWidth + 1);
}
