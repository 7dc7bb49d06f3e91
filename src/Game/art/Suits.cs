using System.Runtime.CompilerServices;

namespace Cardfall.Game.Art;

/// <summary>
/// The four suit symbols as distance fields in a unit box: centred on the origin, about one unit
/// tall, y growing downwards. Suit numbers follow the card code: 0 diamonds, 1 clubs, 2 hearts, 3 spades.
/// </summary>
internal static class Suits
{
    public const int Diamonds = 0, Clubs = 1, Hearts = 2, Spades = 3;

    private static readonly float[] DiamondOutline = BuildDiamond();
    private static readonly float[] StemOutline = BuildStem();

    public static bool IsRed(int suit) => suit is Diamonds or Hearts;

    /// <summary>A pip <paramref name="size"/> pixels tall centred at (cx, cy); <paramref name="flip"/> turns it upside down.</summary>
    public static Sdf Pip(int suit, float cx, float cy, float size, bool flip = false)
    {
        float inv = 1f / size;
        return [MethodImpl(Jit.Hot)] (x, y) =>
        {
            float u = (x - cx) * inv, v = (y - cy) * inv;
            if (flip) { u = -u; v = -v; }
            // Every symbol lies within 0.64 of its centre: far outside that, a bound is all we need.
            // The exact distance is kept up to 10 pixels out, for outlines drawn around a pip.
            float bound = Shape.Length(u, v) - 0.64f;
            if (bound * size > 10f) return bound * size;
            return Distance(suit, u, v) * size;
        };
    }

    public static Box PipBox(float cx, float cy, float size) => Box.Around(cx, cy, size * 0.56f + 1f, size * 0.56f + 1f);

    [MethodImpl(Jit.Hot)]
    public static float Distance(int suit, float u, float v) => suit switch
    {
        Diamonds => Shape.PolygonDistance(DiamondOutline, u, v),
        Clubs => Club(u, v),
        Hearts => Heart(u, v),
        _ => Spade(u, v),
    };

    [MethodImpl(Jit.Hot)]
    private static float Heart(float u, float v)
    {
        // Classic two-lobed heart: lobes are circles, the lower sides run straight to the tip.
        const float s = 1.104f;
        return HeartField(u * s / 0.9f, (0.5f - v) * s) / s;
    }

    [MethodImpl(Jit.Hot)]
    private static float Spade(float u, float v)
    {
        // An upside-down heart for the blade, joined smoothly to a flared stem.
        const float s = 1.104f / 0.8f;
        float blade = HeartField(u * s / 0.93f, (v + 0.5f) * s) / s;
        float stem = Shape.PolygonDistance(StemOutline, u, v);
        return Shape.SmoothMin(blade, stem, 0.05f);
    }

    [MethodImpl(Jit.Hot)]
    private static float Club(float u, float v)
    {
        const float r = 0.218f;
        float top = Shape.Length(u, v + 0.265f) - r;
        float left = Shape.Length(u + 0.25f, v - 0.075f) - r;
        float right = Shape.Length(u - 0.25f, v - 0.075f) - r;
        float core = Shape.Length(u, v - 0.02f) - 0.11f;
        float d = Shape.SmoothMin(Shape.SmoothMin(top, left, 0.04f), right, 0.04f);
        d = Shape.SmoothMin(d, core, 0.05f);
        float stem = Shape.PolygonDistance(StemOutline, u, v);
        return Shape.SmoothMin(d, stem, 0.04f);
    }

    /// <summary>Heart with its tip at the origin and lobes up to y ≈ 1.1 (y up).</summary>
    [MethodImpl(Jit.Hot)]
    private static float HeartField(float x, float y)
    {
        x = MathF.Abs(x);
        if (y + x > 1f)
            return Shape.Length(x - 0.25f, y - 0.75f) - MathF.Sqrt(2f) / 4f;
        float a = Shape.Sq(x) + Shape.Sq(y - 1f);
        float m = 0.5f * MathF.Max(x + y, 0f);
        float b = Shape.Sq(x - m) + Shape.Sq(y - m);
        return MathF.Sqrt(MathF.Min(a, b)) * MathF.Sign(x - y);
    }

    private static float[] BuildDiamond()
    {
        // Four corners joined by gently inward-bowed sides.
        (float X, float Y)[] corners = [(0f, -0.5f), (0.4f, 0f), (0f, 0.5f), (-0.4f, 0f)];
        var pts = new List<float>();
        const int steps = 6;
        for (int c = 0; c < 4; c++)
        {
            var a = corners[c];
            var b = corners[(c + 1) % 4];
            float mx = (a.X + b.X) * 0.5f * 0.82f, my = (a.Y + b.Y) * 0.5f * 0.82f;
            for (int i = 0; i < steps; i++)
            {
                float t = i / (float)steps, k = 1 - t;
                pts.Add(k * k * a.X + 2 * k * t * mx + t * t * b.X);
                pts.Add(k * k * a.Y + 2 * k * t * my + t * t * b.Y);
            }
        }
        return pts.ToArray();
    }

    private static float[] BuildStem()
    {
        // Narrow where it meets the symbol, flaring with concave sides to a flat foot.
        var left = new List<(float X, float Y)>();
        const int steps = 8;
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps, k = 1 - t;
            float x = k * k * -0.035f + 2 * k * t * -0.04f + t * t * -0.2f;
            float y = k * k * 0.08f + 2 * k * t * 0.42f + t * t * 0.5f;
            left.Add((x, y));
        }
        var pts = new List<float>();
        foreach (var p in left) { pts.Add(p.X); pts.Add(p.Y); }
        for (int i = left.Count - 1; i >= 0; i--) { pts.Add(-left[i].X); pts.Add(left[i].Y); }
        return pts.ToArray();
    }
}
