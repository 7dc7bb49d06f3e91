using Cardfall.Engine.Pictures;

namespace Cardfall.Drawing;

/// <summary>
/// An atlas's mipmap chain built and sent on as its art is drawn from the top down: each time more rows of the
/// picture are final, the rows of every level that follow from them are made (the same box filter as a whole
/// chain's), handed to the sink, and those no level below and no picture's opaque box still reads go back to the
/// system. So the chain stands only a shelf or so at a time besides the driver's copy. Where its pictures are
/// opaque is found as soon as each is whole, before its rows go.
/// </summary>
internal sealed class ChainInRows
{
    /// <summary>Takes rows [y, y + rows) of a level, full width, four bytes a texel; they are freed after the call.</summary>
    public delegate void RowSink(int level, int y, int width, int rows, ReadOnlySpan<byte> rgba);

    private readonly TextureData _data;
    private readonly RowSink _sink;
    private readonly PictureRegion[] _regions;
    private readonly Opacity?[] _opaque;
    private readonly bool[] _measured;
    // Per level: rows made and sent so far, and how tall the level is.
    private readonly int[] _made, _heights;

    public ChainInRows(TextureData data, IReadOnlyList<PictureRegion> regions, RowSink sink)
    {
        _data = data;
        _sink = sink;
        _regions = regions.ToArray();
        _opaque = new Opacity?[_regions.Length];
        _measured = new bool[_regions.Length];
        _made = new int[data.Levels];
        _heights = new int[data.Levels];
        for (int l = 0; l < data.Levels; l++)
            data.Level(l, out _, out _heights[l]);
    }

    /// <summary>Where each region is opaque, in the order given; complete once every row is in.</summary>
    public Opacity?[] Opaque => _opaque;

    // About a quarter of a megabyte of rows in each piece handed on.
    private const int PieceBytes = 256 * 1024;

    /// <summary>Every row above <paramref name="rows"/> of level 0 is final: makes and sends on what follows from them.</summary>
    public void RowsDone(int rows)
    {
        rows = Math.Min(rows, _heights[0]);
        if (rows <= _made[0])
            return;
        Send(0, _made[0], rows);
        _made[0] = rows;
        for (int l = 1; l < _heights.Length; l++)
        {
            // A row reads rows 2y and 2y + 1 above it (the last one twice where the level above ends).
            int above = _made[l - 1], to = above == _heights[l - 1] ? _heights[l] : Math.Min(_heights[l], above / 2);
            if (to <= _made[l])
                break;
            _data.BuildMipmapRows(l, _made[l], to);
            Send(l, _made[l], to);
            _made[l] = to;
        }
        Measure();
        Release();
    }

    private void Send(int level, int from, int to)
    {
        var all = _data.Level(level, out int w, out _);
        int stride = w * 4, step = Math.Max(1, PieceBytes / stride);
        for (int y = from; y < to; y += step)
        {
            int n = Math.Min(step, to - y);
            _sink(level, y, w, n, all.Slice(y * stride, n * stride));
        }
    }

    /// <summary>The opaque boxes of each picture whose rows are all made at every level.</summary>
    private void Measure()
    {
        for (int i = 0; i < _regions.Length; i++)
        {
            var r = _regions[i];
            // Every row of every level it reads follows from its own rows, so it is whole once they are.
            if (_measured[i] || r.Y + r.Height > _made[0])
                continue;
            _opaque[i] = Opacity.Of(r.X, r.Y, r.Width, r.Height, _data.Levels, _data.Level);
            _measured[i] = true;
        }
    }

    /// <summary>Rows no level below reads any more and no picture still to be measured reads go back to the system.</summary>
    private void Release()
    {
        for (int l = 0; l < _heights.Length; l++)
        {
            int keep = l + 1 < _heights.Length ? 2 * _made[l + 1] : _made[l];
            keep = Math.Min(keep, _made[l]);
            for (int i = 0; i < _regions.Length; i++)
                if (!_measured[i])
                    keep = Math.Min(keep, FirstRowAt(_regions[i].Y, l));
            _data.ReleaseRows(l, keep);
        }
    }

    /// <summary>The first row of a level an opaque box of a picture starting at level 0 row y may read (as <see cref="Opacity.Of"/> rounds).</summary>
    private int FirstRowAt(int y, int level) => (int)Math.Ceiling((double)y * _heights[level] / _heights[0]);
}
