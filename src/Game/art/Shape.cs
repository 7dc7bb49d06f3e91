using System.Runtime.CompilerServices;

namespace Cardfall.Game.Art;

/// <summary>Signed-distance building blocks (pixel coordinates unless a method says otherwise).</summary>
internal static class Shape
{
    public static Sdf Circle(float cx, float cy, float r) => [MethodImpl(Jit.Hot)] (x, y) => Length(x - cx, y - cy) - r;

    public static Sdf RoundRect(float cx, float cy, float hw, float hh, float r) =>
        [MethodImpl(Jit.Hot)] (x, y) => RoundRectDistance(x - cx, y - cy, hw, hh, r);

    public static Sdf RoundRect(Box b, float r) =>
        RoundRect((b.X0 + b.X1) * 0.5f, (b.Y0 + b.Y1) * 0.5f, (b.X1 - b.X0) * 0.5f, (b.Y1 - b.Y0) * 0.5f, r);

    [MethodImpl(Jit.Hot)]
    public static float RoundRectDistance(float px, float py, float hw, float hh, float r)
    {
        float qx = MathF.Abs(px) - hw + r, qy = MathF.Abs(py) - hh + r;
        return Length(MathF.Max(qx, 0), MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>A line from a to b with round ends, <paramref name="halfWidth"/> thick on each side.</summary>
    public static Sdf Capsule(float ax, float ay, float bx, float by, float halfWidth) =>
        [MethodImpl(Jit.Hot)] (x, y) => SegmentDistance(x, y, ax, ay, bx, by) - halfWidth;

    public static float SegmentDistance(float px, float py, float ax, float ay, float bx, float by) =>
        MathF.Sqrt(SegmentDistanceSq(px, py, ax, ay, bx, by));

    [MethodImpl(Jit.Hot)]
    public static float SegmentDistanceSq(float px, float py, float ax, float ay, float bx, float by)
    {
        float wx = px - ax, wy = py - ay, ex = bx - ax, ey = by - ay;
        float ee = ex * ex + ey * ey;
        float t = ee > 0 ? Math.Clamp((wx * ex + wy * ey) / ee, 0f, 1f) : 0f;
        float dx = wx - ex * t, dy = wy - ey * t;
        return dx * dx + dy * dy;
    }

    /// <summary>Exact distance to a closed polygon (any winding, may be concave).</summary>
    [MethodImpl(Jit.Hot)]
    public static float PolygonDistance(ReadOnlySpan<float> xy, float px, float py)
    {
        int n = xy.Length / 2;
        float d = Sq(px - xy[0]) + Sq(py - xy[1]);
        float s = 1f;
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            float vix = xy[i * 2], viy = xy[i * 2 + 1], vjx = xy[j * 2], vjy = xy[j * 2 + 1];
            float ex = vjx - vix, ey = vjy - viy, wx = px - vix, wy = py - viy;
            float ee = ex * ex + ey * ey;
            float t = ee > 0f ? Math.Clamp((wx * ex + wy * ey) / ee, 0f, 1f) : 0f;
            float bx = wx - ex * t, by = wy - ey * t;
            d = MathF.Min(d, bx * bx + by * by);
            bool c1 = py >= viy, c2 = py < vjy, c3 = ex * wy > ey * wx;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    public static Sdf Polygon(float[] xy) => [MethodImpl(Jit.Hot)] (x, y) => PolygonDistance(xy, x, y);

    public static Sdf Union(params Sdf[] parts) => [MethodImpl(Jit.Hot)] (x, y) =>
    {
        float d = float.MaxValue;
        foreach (var p in parts) d = MathF.Min(d, p(x, y));
        return d;
    };

    public static Sdf Subtract(Sdf a, Sdf cut) => [MethodImpl(Jit.Hot)] (x, y) => MathF.Max(a(x, y), -cut(x, y));
    public static Sdf Intersect(Sdf a, Sdf b) => [MethodImpl(Jit.Hot)] (x, y) => MathF.Max(a(x, y), b(x, y));

    /// <summary>The band of width 2 × <paramref name="halfWidth"/> centred on the shape's edge.</summary>
    public static Sdf Ring(Sdf a, float halfWidth) => [MethodImpl(Jit.Hot)] (x, y) => MathF.Abs(a(x, y)) - halfWidth;

    public static Sdf Grow(Sdf a, float by) => [MethodImpl(Jit.Hot)] (x, y) => a(x, y) - by;

    /// <summary>The same picture turned half a turn about the centre of a w × h picture.</summary>
    public static Sdf Rotate180(Sdf a, float w, float h) => [MethodImpl(Jit.Hot)] (x, y) => a(w - x, h - y);

    public static float SmoothMin(float a, float b, float k)
    {
        float h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0f, 1f);
        return b + (a - b) * h - k * h * (1 - h);
    }

    public static float Length(float x, float y) => MathF.Sqrt(x * x + y * y);
    public static float Sq(float v) => v * v;

    /// <summary>Points of an elliptical arc; angles in degrees, y grows downwards (−90 is the top).</summary>
    public static IEnumerable<(float X, float Y)> Arc(float cx, float cy, float rx, float ry, float fromDeg, float toDeg, int steps)
    {
        for (int i = 0; i <= steps; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / steps) * MathF.PI / 180f;
            yield return (cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }
    }
}

/// <summary>
/// Drawing code is compiled fully optimised on first use: the atlas is built once at start-up,
/// before the JIT's usual warm-up would have promoted these per-pixel functions.
/// </summary>
internal static class Jit
{
    public const MethodImplOptions Hot = MethodImplOptions.AggressiveOptimization;
}
