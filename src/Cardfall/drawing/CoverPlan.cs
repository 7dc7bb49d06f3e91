using System.Numerics;

namespace Cardfall.Drawing;

/// <summary>
/// Finds where an opaque card face hides everything drawn before it, so that the drawing can mark those pixels in
/// the depth buffer first and the driver skips the shading of what would only be painted over: a stack of fifty
/// cards then costs about one card where its top card lies, and the felt, its light and the shadows under a
/// card are not shaded at all.
/// <para>
/// The picture stays exactly the same. Where a face's every sample is fully opaque it replaces the colour under
/// it whatever that was; where everything drawn before it lies farther than it by a clear gap, a depth marked
/// between the two turns all of that away and lets the face itself through, which then leaves its own depth as
/// before; what is drawn after it meets the same depth as before. Items are given in drawing order, with their
/// screen bounds (which hold every pixel they draw), the nearest depth they reach (larger is farther), and, for
/// a card, the pixels its last drawn face covers opaquely and that face's farthest depth.
/// </para>
/// </summary>
internal sealed class CoverPlan
{
    /// <summary>Whole pixels x0 &lt;= x &lt; x1, y0 &lt;= y &lt; y1, GUI space (origin top-left).</summary>
    public readonly record struct Box(int X0, int Y0, int X1, int Y1)
    {
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
        public long Area => IsEmpty ? 0 : (long)(X1 - X0) * (Y1 - Y0);

        public Box Intersect(Box o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));

        public bool Overlaps(Box o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
    }

    /// <summary>Pixels to mark at a depth before anything is drawn: what lies farther there is hidden.</summary>
    public readonly record struct Cover(Box Box, float Depth);

    /// <summary>How much nearer than everything before it a face must lie: far more than the depth buffer's step.</summary>
    public const float DepthGap = 0.01f;

    // A cover smaller than this saves less than its own marking costs.
    private const long SmallestCover = 256;

    private Box[] _bounds = new Box[128], _face = new Box[128], _face2 = new Box[128];
    private float[] _nearest = new float[128], _faceDepth = new float[128];
    private int _count;
    private bool _anyFace;
    private Cover[] _covers = new Cover[32];

    public void Clear()
    {
        _count = 0;
        _anyFace = false;
    }

    /// <summary>
    /// The next item in drawing order: its bounds, the nearest depth it reaches, and the pixels its last drawn face
    /// covers opaquely, as up to two boxes (none: empty boxes), lying at most at a depth.
    /// </summary>
    public void Add(Box bounds, float nearest, Box face, Box face2, float faceDepth)
    {
        if (_count == _bounds.Length)
        {
            int n = _count * 2;
            Array.Resize(ref _bounds, n);
            Array.Resize(ref _face, n);
            Array.Resize(ref _face2, n);
            Array.Resize(ref _nearest, n);
            Array.Resize(ref _faceDepth, n);
        }
        _bounds[_count] = bounds;
        _nearest[_count] = nearest;
        _face[_count] = face;
        _face2[_count] = face2;
        _faceDepth[_count] = faceDepth;
        _anyFace |= !face.IsEmpty || !face2.IsEmpty;
        _count++;
    }

    /// <summary>The covers within a clip; each one's depth lies between its face and everything drawn before it there.</summary>
    public ReadOnlySpan<Cover> Plan(Box clip)
    {
        int n = 0;
        if (!_anyFace)
            return default;
        for (int k = 0; k < _count; k++)
        {
            TryCover(k, _face[k].Intersect(clip), ref n);
            TryCover(k, _face2[k].Intersect(clip), ref n);
        }
        return _covers.AsSpan(0, n);
    }

    private void TryCover(int k, Box box, ref int n)
    {
        if (box.Area < SmallestCover || !HidesAllBefore(k, box))
            return;
        if (n == _covers.Length)
            Array.Resize(ref _covers, n * 2);
        _covers[n++] = new Cover(box, _faceDepth[k] + DepthGap * 0.5f);
    }

    /// <summary>
    /// The largest upright box of whole pixels (GUI space) whose pixel centres all lie inside a parallelogram (a
    /// corner and its two edges) by at least a margin; empty when none does. Such a box of a convex shape that is
    /// the same turned half round its middle can be taken about that middle, so only its half-width and
    /// half-height are sought.
    /// </summary>
    public static Box InsideParallelogram(Vector2 corner, Vector2 edgeA, Vector2 edgeB, float margin)
    {
        float cross = edgeA.X * edgeB.Y - edgeA.Y * edgeB.X;
        if (MathF.Abs(cross) < 1e-6f)
            return default;
        var middle = corner + (edgeA + edgeB) * 0.5f;
        // A point p about the middle lies at a = (p x edgeB) / cross along edgeA, b = (edgeA x p) / cross along
        // edgeB, -1/2..1/2 inside. The box's corners (+-w, +-h) keep inside edgeA's pair of sides when
        // aw * w + ah * h <= 1, and inside edgeB's when bw * w + bh * h <= 1; each pair of sides is first moved in
        // by the margin.
        float insetA = 1f - 2f * margin * edgeB.Length() / MathF.Abs(cross);
        float insetB = 1f - 2f * margin * edgeA.Length() / MathF.Abs(cross);
        if (insetA <= 0 || insetB <= 0)
            return default;
        float aw = 2f * MathF.Abs(edgeB.Y / cross) / insetA, ah = 2f * MathF.Abs(edgeB.X / cross) / insetA;
        float bw = 2f * MathF.Abs(edgeA.Y / cross) / insetB, bh = 2f * MathF.Abs(edgeA.X / cross) / insetB;
        // The best lies where one pair's line is met halfway along, or where the two lines cross.
        float bestW = 0, bestH = 0;
        Consider(aw > 0 ? 0.5f / aw : float.PositiveInfinity, ah > 0 ? 0.5f / ah : float.PositiveInfinity);
        Consider(bw > 0 ? 0.5f / bw : float.PositiveInfinity, bh > 0 ? 0.5f / bh : float.PositiveInfinity);
        float det = aw * bh - ah * bw;
        if (MathF.Abs(det) > 1e-12f)
            Consider((bh - ah) / det, (aw - bw) / det);
        if (bestW <= 0 || bestH <= 0)
            return default;
        // The pixels whose centres (x + 0.5, y + 0.5) lie within the box.
        return new Box(
            (int)MathF.Ceiling(middle.X - bestW - 0.5f), (int)MathF.Ceiling(middle.Y - bestH - 0.5f),
            (int)MathF.Floor(middle.X + bestW - 0.5f) + 1, (int)MathF.Floor(middle.Y + bestH - 0.5f) + 1);

        void Consider(float w, float h)
        {
            if (!float.IsFinite(w) || !float.IsFinite(h) || w <= 0 || h <= 0)
                return;
            // Kept a whisker inside both lines, against the rounding of these sums.
            if (aw * w + ah * h > 1f + 1e-6f || bw * w + bh * h > 1f + 1e-6f)
                return;
            w *= 1f - 1e-5f;
            h *= 1f - 1e-5f;
            if (w * h > bestW * bestH)
                (bestW, bestH) = (w, h);
        }
    }

    private bool HidesAllBefore(int k, Box box)
    {
        float limit = _faceDepth[k] + DepthGap;
        for (int e = 0; e < k; e++)
            if (_bounds[e].Overlaps(box) && !(_nearest[e] > limit))
                return false;
        return true;
    }
}
