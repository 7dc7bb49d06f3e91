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

    private bool HidesAllBefore(int k, Box box)
    {
        float limit = _faceDepth[k] + DepthGap;
        for (int e = 0; e < k; e++)
            if (_bounds[e].Overlaps(box) && !(_nearest[e] > limit))
                return false;
        return true;
    }
}
