using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Cardfall.Game.Art;

/// <summary>
/// A rectangle of straight-alpha RGBA bytes inside a larger buffer: a picture's own pixels, its place in an
/// atlas, or a texture's buffer outside the managed heap. The buffer must stay put while the view is used.
/// </summary>
internal readonly unsafe struct PixelRect
{
    private readonly byte* _origin;

    /// <summary>The whole of a buffer of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public PixelRect(byte* pixels, int width, int height)
        : this(pixels, width * 4, width, height) { }

    private PixelRect(byte* origin, int stride, int width, int height)
    {
        _origin = origin;
        Stride = stride;
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Bytes from one row to the next.</summary>
    public int Stride { get; }

    /// <summary>The part of this rectangle at (x, y), w × h pixels, which must lie inside it.</summary>
    public PixelRect Part(int x, int y, int w, int h)
    {
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > Width || y + h > Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"{w}x{h} at {x},{y} is not inside {Width}x{Height}");
        return new PixelRect(_origin + y * Stride + x * 4, Stride, w, h);
    }

    /// <summary>The first byte of the pixel at (x, y).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public byte* At(int x, int y) => _origin + y * Stride + x * 4;
}

internal static unsafe class ImageOps
{
    /// <summary>
    /// Gives fully transparent pixels next to visible ones the average colour of those neighbours,
    /// <paramref name="passes"/> pixels deep. Alpha stays 0, so only filtered sampling sees the change.
    /// Only pixels inside the rectangle are read or written.
    /// </summary>
    [MethodImpl(Jit.Hot)]
    public static void BleedColour(PixelRect img, int passes)
    {
        const byte Unknown = 0, Known = 1, Fresh = 2;   // Fresh: coloured in this pass, a neighbour only from the next
        int w = img.Width, h = img.Height;
        // Outside the managed heap: hundreds of pictures are made at start-up, and as garbage these maps would pile up.
        var state = (byte*)NativeMemory.Alloc((nuint)(w * h));
        try
        {
            for (int y = 0; y < h; y++)
            {
                byte* row = img.At(0, y);
                for (int x = 0; x < w; x++) state[y * w + x] = row[x * 4 + 3] > 0 ? Known : Unknown;
            }
            for (int pass = 0; pass < passes; pass++)
            {
                bool any = false;
                for (int y = 0; y < h; y++)
                {
                    for (int x = 0; x < w; x++)
                    {
                        if (state[y * w + x] != Unknown) continue;
                        int r = 0, g = 0, b = 0, count = 0;
                        for (int dy = -1; dy <= 1; dy++)
                        {
                            int yy = y + dy;
                            if (yy < 0 || yy >= h) continue;
                            for (int dx = -1; dx <= 1; dx++)
                            {
                                int xx = x + dx;
                                if (xx < 0 || xx >= w) continue;
                                if (state[yy * w + xx] != Known) continue;
                                byte* q = img.At(xx, yy);
                                r += q[0]; g += q[1]; b += q[2];
                                count++;
                            }
                        }
                        if (count == 0) continue;
                        byte* o = img.At(x, y);
                        o[0] = (byte)(r / count);
                        o[1] = (byte)(g / count);
                        o[2] = (byte)(b / count);
                        state[y * w + x] = Fresh;
                        any = true;
                    }
                }
                if (!any) break;
                for (int i = 0; i < w * h; i++)
                    if (state[i] == Fresh) state[i] = Known;
            }
        }
        finally
        {
            NativeMemory.Free(state);
        }
    }

    /// <summary>
    /// Repeats the outermost pixels' colour (with alpha 0) into the padding around the picture at (x, y),
    /// w × h pixels, so that sampling at a region's edge blends with its own colour instead of black.
    /// </summary>
    [MethodImpl(Jit.Hot)]
    public static void BleedIntoPadding(PixelRect dst, int x, int y, int w, int h, int pad)
    {
        int W = dst.Width, H = dst.Height;
        for (int yy = Math.Max(0, y - pad); yy < Math.Min(H, y + h + pad); yy++)
        {
            for (int xx = Math.Max(0, x - pad); xx < Math.Min(W, x + w + pad); xx++)
            {
                if (xx >= x && xx < x + w && yy >= y && yy < y + h) continue;
                int sx = Math.Clamp(xx, x, x + w - 1), sy = Math.Clamp(yy, y, y + h - 1);
                byte* s = dst.At(sx, sy), d = dst.At(xx, yy);
                d[0] = s[0]; d[1] = s[1]; d[2] = s[2]; d[3] = 0;
            }
        }
    }
}

/// <summary>Deterministic hash noise; with a period it tiles seamlessly.</summary>
internal static class Noise
{
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)seed * 0xCB1AB31Fu;
            h ^= h >> 13;
            h *= 0x5BD1E995u;
            h ^= h >> 15;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>Smooth value noise in 0..1 on a lattice of cell size 1, repeating every <paramref name="period"/> cells.</summary>
    public static float Value(float x, float y, int period, int seed) => Value(x, y, period, period, seed);

    /// <summary>Value noise with separate periods across and down, for stretched (fibrous) patterns.</summary>
    public static float Value(float x, float y, int periodX, int periodY, int seed)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        float ux = fx * fx * (3 - 2 * fx), uy = fy * fy * (3 - 2 * fy);
        int x0 = Wrap(xi, periodX), x1 = Wrap(xi + 1, periodX), y0 = Wrap(yi, periodY), y1 = Wrap(yi + 1, periodY);
        float a = Hash(x0, y0, seed), b = Hash(x1, y0, seed), c = Hash(x0, y1, seed), d = Hash(x1, y1, seed);
        return a + (b - a) * ux + (c - a) * uy + (a - b - c + d) * ux * uy;
    }

    /// <summary>Several octaves of <see cref="Value"/>, result roughly 0..1.</summary>
    public static float Fractal(float x, float y, int period, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(x, y, period, seed + o * 101) * amp;
            norm += amp;
            x *= 2; y *= 2; period *= 2; amp *= 0.5f;
        }
        return sum / norm;
    }

    private static int Wrap(int v, int period) => period <= 0 ? v : ((v % period) + period) % period;
}
