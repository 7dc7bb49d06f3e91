using Cardfall.Drawing;

namespace Cardfall.Tests.Window;

/// <summary>
/// A picture's opaque boxes say where a sample reads only fully opaque texels at every mipmap level the driver may
/// pick; a sample there that read a translucent texel would let what lies under a card show through, wrongly left out.
/// </summary>
public sealed class OpacityTests
{
    /// <summary>A texture with a rounded opaque card (radius r, a soft rim of a texel) at a place, on a clear ground, with its box-filtered chain.</summary>
    private static byte[][] RoundedCard(int tw, int th, int x, int y, int w, int h, float r, (int X, int Y)? hole = null)
    {
        var level0 = new byte[tw * th * 4];
        for (int py = 0; py < th; py++)
            for (int px = 0; px < tw; px++)
            {
                float cx = Math.Clamp(px + 0.5f, x + r, x + w - r), cy = Math.Clamp(py + 0.5f, y + r, y + h - r);
                float d = MathF.Sqrt((px + 0.5f - cx) * (px + 0.5f - cx) + (py + 0.5f - cy) * (py + 0.5f - cy));
                float inside = px + 0.5f >= x && px + 0.5f <= x + w && py + 0.5f >= y && py + 0.5f <= y + h ? Math.Clamp(r - d + 0.5f, 0, 1) : 0;
                level0[(py * tw + px) * 4 + 3] = (byte)MathF.Round(inside * 255);
            }
        if (hole is { } at)
            level0[(at.Y * tw + at.X) * 4 + 3] = 250;
        var levels = new List<byte[]> { level0 };
        for (int w0 = tw, h0 = th; w0 > 1 || h0 > 1;)
        {
            int w1 = Math.Max(1, w0 >> 1), h1 = Math.Max(1, h0 >> 1);
            var src = levels[^1];
            var dst = new byte[w1 * h1 * 4];
            for (int py = 0; py < h1; py++)
                for (int px = 0; px < w1; px++)
                {
                    int sum = 0;
                    for (int k = 0; k < 4; k++)
                        sum += src[(Math.Min(h0 - 1, py * 2 + k / 2) * w0 + Math.Min(w0 - 1, px * 2 + k % 2)) * 4 + 3];
                    dst[(py * w1 + px) * 4 + 3] = (byte)((sum + 2) >> 2);
                }
            levels.Add(dst);
            (w0, h0) = (w1, h1);
        }
        return levels.ToArray();
    }

    private static Opacity? Of(byte[][] levels, int tw, int th, int x, int y, int w, int h) =>
        Opacity.Of(x, y, w, h, levels.Length, (int l, out int lw, out int lh) =>
        {
            lw = Math.Max(1, tw >> l);
            lh = Math.Max(1, th >> l);
            return levels[l];
        });

    /// <summary>The alpha a bilinear sample at level 0 texel coordinates (u, v) reads at a level: its lowest texel, to be safe.</summary>
    private static int LeastAlphaRead(byte[][] levels, int tw, int th, int level, float u, float v)
    {
        int w = Math.Max(1, tw >> level), h = Math.Max(1, th >> level);
        float s = u * w / tw, t = v * h / th;
        int x0 = (int)MathF.Floor(s - 0.5f), y0 = (int)MathF.Floor(t - 0.5f);
        int least = 255;
        for (int k = 0; k < 4; k++)
        {
            int x = Math.Clamp(x0 + k % 2, 0, w - 1), y = Math.Clamp(y0 + k / 2, 0, h - 1);
            least = Math.Min(least, levels[level][(y * w + x) * 4 + 3]);
        }
        return least;
    }

    [Theory]
    [InlineData(0.0f)]
    [InlineData(1.3f)]
    [InlineData(2.5f)]
    public void Every_sample_inside_either_box_reads_only_opaque_texels_at_the_levels_around_its_detail(float lod)
    {
        const int tw = 256, th = 256, x = 20, y = 12, w = 102, h = 144;
        var levels = RoundedCard(tw, th, x, y, w, h, 6f);
        var opacity = Of(levels, tw, th, x, y, w, h)!;

        for (int shape = 0; shape < 2; shape++)
        {
            Assert.True(opacity.TrySampleRect(lod, shape, out float x0, out float y0, out float x1, out float y1));
            Assert.True(x0 >= x && y0 >= y && x1 <= x + w && y1 <= y + h, $"shape {shape} at lod {lod}: {x0},{y0} {x1},{y1}");
            for (int l = Math.Max(0, (int)MathF.Floor(lod - 0.5f)); l <= Math.Min(levels.Length - 1, (int)MathF.Ceiling(lod + 0.5f)); l++)
                for (float v = y0; v < y1; v += 0.37f)
                    for (float u = x0; u < x1; u += 0.37f)
                        Assert.Equal(255, LeastAlphaRead(levels, tw, th, l, u, v));
        }
    }

    [Fact]
    public void The_boxes_make_a_cross_that_leaves_out_little_more_than_the_corners()
    {
        const int tw = 256, th = 256, x = 20, y = 12, w = 102, h = 144;
        var opacity = Of(RoundedCard(tw, th, x, y, w, h, 6f), tw, th, x, y, w, h)!;

        Assert.True(opacity.TrySampleRect(0f, 0, out float wx0, out _, out float wx1, out _));
        Assert.True(opacity.TrySampleRect(0f, 1, out _, out float ty0, out _, out float ty1));
        Assert.InRange(wx1 - wx0, w - 8, w);   // the wide box spans the card but for a rim of a texel or two at each level
        Assert.InRange(ty1 - ty0, h - 8, h);   // and the tall one its height
    }

    [Fact]
    public void A_picture_with_a_translucent_texel_inside_or_none_opaque_has_no_cover()
    {
        const int tw = 128, th = 128;
        Assert.Null(Of(RoundedCard(tw, th, 10, 10, 60, 80, 5f, hole: (40, 50)), tw, th, 10, 10, 60, 80));
        Assert.Null(Of(RoundedCard(tw, th, 10, 10, 60, 80, 5f), tw, th, 80, 10, 40, 80));   // clear ground only
    }
}
