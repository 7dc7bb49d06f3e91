using System.Numerics;
using System.Runtime.InteropServices;
using Cardfall.Platform.Linux;
using Raylib_cs;

namespace Cardfall.Drawing;

/// <summary>
/// Pixels ready for the GPU, with their mipmap chain where they need one, made on a worker thread. Mipmaps are built here on
/// the CPU rather than by the driver: a software GL driver spends tens of milliseconds per texture on them,
/// on the main thread, which would hold up the first frames. The pixels live outside the managed heap and are
/// given back as soon as the driver has its copy, so the two never pile up as garbage.
/// </summary>
internal sealed unsafe class TextureData
{
    // Level 0 followed by each smaller level, down to 1 x 1; null once uploaded.
    private byte* _data;

    private TextureData(int width, int height, int levels, int channels, byte* data)
    {
        Width = width;
        Height = height;
        Levels = levels;
        Channels = channels;
        _data = data;
    }

    ~TextureData() => Free();

    public int Width { get; }
    public int Height { get; }
    public int Levels { get; }
    public int Channels { get; }

    private void Free()
    {
        if (_data != null)
            NativeMemory.Free(_data);
        _data = null;
    }

    /// <summary>Lets go of pixels that will not be uploaded after all (a picture no longer wanted when it was done).</summary>
    public void Discard()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Builds the chain by 2 x 2 box filtering. With four channels the colour is weighted by alpha, so the
    /// transparent surroundings of a picture do not darken its edges in the small levels.
    /// </summary>
    public static TextureData WithMipmaps(byte[] pixels, int width, int height, int channels) => Make(pixels, width, height, channels, mipmaps: true);

    /// <summary>
    /// The pixels alone, for a picture never drawn much below its own size: a chain would add a third to its
    /// memory and show nowhere, since bilinear sampling alone is clean down to half size.
    /// </summary>
    public static TextureData Flat(byte[] pixels, int width, int height, int channels) => Make(pixels, width, height, channels, mipmaps: false);

    private static TextureData Make(byte[] pixels, int width, int height, int channels, bool mipmaps)
    {
        var data = Blank(width, height, channels, mipmaps);
        pixels.AsSpan(0, width * height * channels).CopyTo(data.Pixels);
        data.BuildMipmaps();
        return data;
    }

    /// <summary>
    /// Room for a picture of that size, and for its chain when <paramref name="mipmaps"/>, with level 0 all zero:
    /// the art is drawn straight into <see cref="Pixels"/>, then <see cref="BuildMipmaps"/> makes the rest.
    /// </summary>
    public static TextureData Blank(int width, int height, int channels, bool mipmaps)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture of {width}x{height} pixels");
        int levels = 1;
        long total = (long)width * height * channels;
        for (int w = width, h = height; mipmaps && (w > 1 || h > 1); levels++)
        {
            w = Math.Max(1, w >> 1);
            h = Math.Max(1, h >> 1);
            total += (long)w * h * channels;
        }
        // Zeroed by the allocator: pages it gets fresh from the system are zero already and cost nothing to clear.
        var data = (byte*)NativeMemory.AllocZeroed((nuint)total);
        return new TextureData(width, height, levels, channels, data);
    }

    /// <summary>Level 0, the picture itself; there until the pixels are uploaded.</summary>
    public Span<byte> Pixels =>
        _data != null ? new Span<byte>(_data, Width * Height * Channels) : throw new InvalidOperationException("these pixels were uploaded already");

    /// <summary>One level of the chain (0: the picture itself) and its size; there until the pixels are uploaded.</summary>
    public ReadOnlySpan<byte> Level(int level, out int width, out int height)
    {
        if (_data == null)
            throw new InvalidOperationException("these pixels were uploaded already");
        if (level < 0 || level >= Levels)
            throw new ArgumentOutOfRangeException(nameof(level), $"level {level} of a chain of {Levels}");
        long offset = LevelOffset(level, out width, out height);
        return new ReadOnlySpan<byte>(_data + offset, width * height * Channels);
    }

    /// <summary>Makes every smaller level from level 0; nothing to do for a picture without a chain.</summary>
    public void BuildMipmaps()
    {
        if (_data == null)
            throw new InvalidOperationException("these pixels were uploaded already");
        int srcOffset = 0, sw = Width, sh = Height;
        int dstOffset = Width * Height * Channels;
        for (int level = 1; level < Levels; level++)
        {
            int dw = Math.Max(1, sw >> 1), dh = Math.Max(1, sh >> 1);
            Downsample(_data, srcOffset, sw, sh, dstOffset, dw, 0, dh, Channels);
            srcOffset = dstOffset;
            dstOffset += dw * dh * Channels;
            sw = dw;
            sh = dh;
        }
    }

    /// <summary>
    /// Makes the rows [<paramref name="from"/>, <paramref name="to"/>) of a level from the level above it, as
    /// <see cref="BuildMipmaps"/> would: each row reads two rows above it, so these come out the same once those
    /// are final, whatever is still to come below them.
    /// </summary>
    public void BuildMipmapRows(int level, int from, int to)
    {
        if (_data == null)
            throw new InvalidOperationException("these pixels were uploaded already");
        if (level < 1 || level >= Levels)
            throw new ArgumentOutOfRangeException(nameof(level), $"level {level} of a chain of {Levels}");
        long src = LevelOffset(level - 1, out int sw, out int sh), dst = LevelOffset(level, out int dw, out int dh);
        if (from < 0 || to > dh || from > to)
            throw new ArgumentOutOfRangeException(nameof(to), $"rows {from} to {to} of a level of {dh}");
        Downsample(_data, (int)src, sw, sh, (int)dst, dw, from, to, Channels);
    }

    /// <summary>Where a level starts in the chain, in bytes, and its size.</summary>
    private long LevelOffset(int level, out int width, out int height)
    {
        long offset = 0;
        int w = Width, h = Height;
        for (int i = 0; i < level; i++)
        {
            offset += (long)w * h * Channels;
            w = Math.Max(1, w >> 1);
            h = Math.Max(1, h >> 1);
        }
        (width, height) = (w, h);
        return offset;
    }

    /// <summary>The first <paramref name="rows"/> rows of a level, never read again, go back to the system (whole pages only).</summary>
    public void ReleaseRows(int level, int rows)
    {
        if (_data == null || rows <= 0)
            return;
        long offset = LevelOffset(level, out int w, out int h);
        CHeap.ReleasePages(_data + offset, (long)Math.Min(rows, h) * w * Channels);
    }

    private static void Downsample(byte* d, int src, int sw, int sh, int dst, int dw, int fromRow, int toRow, int ch)
    {
        for (int y = fromRow; y < toRow; y++)
        {
            int y0 = Math.Min(sh - 1, y * 2), y1 = Math.Min(sh - 1, y * 2 + 1);
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(sw - 1, x * 2), x1 = Math.Min(sw - 1, x * 2 + 1);
                int a = src + (y0 * sw + x0) * ch, b = src + (y0 * sw + x1) * ch;
                int c = src + (y1 * sw + x0) * ch, e = src + (y1 * sw + x1) * ch;
                int o = dst + (y * dw + x) * ch;
                if (ch == 4)
                {
                    int wa = d[a + 3], wb = d[b + 3], wc = d[c + 3], we = d[e + 3];
                    int wsum = wa + wb + wc + we;
                    for (int k = 0; k < 3; k++)
                    {
                        d[o + k] = wsum > 0
                            ? (byte)((d[a + k] * wa + d[b + k] * wb + d[c + k] * wc + d[e + k] * we + wsum / 2) / wsum)
                            : (byte)((d[a + k] + d[b + k] + d[c + k] + d[e + k] + 2) >> 2);
                    }
                    d[o + 3] = (byte)((wsum + 2) >> 2);
                }
                else
                {
                    for (int k = 0; k < ch; k++)
                        d[o + k] = (byte)((d[a + k] + d[b + k] + d[c + k] + d[e + k] + 2) >> 2);
                }
            }
        }
    }

    /// <summary>
    /// Uploads the chain as one texture and lets go of the pixels; once only, on the main thread. Pictures sample the nearest mipmap level bilinearly:
    /// a software driver shades every pixel of a card twice as fast as with trilinear filtering, and at the
    /// sizes cards and panels are drawn the nearer level is most of the blend anyway. Glyphs, drawn over a wide
    /// range of sizes, keep the blend between levels.
    /// </summary>
    public Texture2D Upload(TextureWrap wrap)
    {
        if (_data == null)
            throw new InvalidOperationException("these pixels were uploaded already");
        if (Channels == 1 && !Gl.CanSampleAsWhiteWithAlpha)
            return AsWhiteWithAlpha().Upload(wrap);
        var format = Channels switch
        {
            4 => PixelFormat.UncompressedR8G8B8A8,
            2 => PixelFormat.UncompressedGrayAlpha,
            _ => PixelFormat.UncompressedGrayscale,
        };
        var tex = new Texture2D { Width = Width, Height = Height, Mipmaps = Levels, Format = format };
        // A big picture goes into storage made for exactly its levels and then a band at a time; asked to make
        // the texture and take the pixels in one call, the driver holds the picture twice over for a moment,
        // besides our own copy.
        tex.Id = Channels == 4 && (long)Width * Height * Channels >= BandBytes ? Gl.NewTextureStorage(Levels, Width, Height) : 0;
        if (tex.Id != 0)
            UploadInBands(tex.Id, format);
        else
            tex.Id = Rlgl.LoadTexture(_data, Width, Height, format, Levels);
        Free();
        GC.SuppressFinalize(this);
        SetSampling(tex, wrap);
        return tex;
    }

    /// <summary>How a texture of these pixels is sampled, however it went up.</summary>
    internal static void SetSampling(Texture2D tex, TextureWrap wrap)
    {
        Raylib.SetTextureFilter(tex, tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        if (tex.Format == PixelFormat.UncompressedR8G8B8A8 && tex.Mipmaps > 1)
        {
            const int MinFilter = 0x2801, LinearMipmapNearest = 0x2701;
            Rlgl.TextureParameters(tex.Id, MinFilter, LinearMipmapNearest);
        }
        // One channel is a mask (a font's coverage): sampled as white with the mask as alpha, what a white
        // picture with that alpha gives, bit for bit, in half the memory of gray and alpha.
        if (tex.Format == PixelFormat.UncompressedGrayscale)
            Gl.SampleAsWhiteWithAlpha(tex.Id);
        Raylib.SetTextureWrap(tex, wrap);
    }

    /// <summary>Copies a rectangle of rows into a level, for pixels gathered where the driver cannot take them in parts.</summary>
    public void CopyIn(int level, int x, int y, int w, int h, byte* rows)
    {
        if (_data == null)
            throw new InvalidOperationException("these pixels were uploaded already");
        long offset = LevelOffset(level, out int lw, out int lh);
        if (x < 0 || y < 0 || x + w > lw || y + h > lh)
            throw new ArgumentOutOfRangeException(nameof(level), $"a part {w}x{h} at {x},{y} outside a level of {lw}x{lh}");
        for (int row = 0; row < h; row++)
            new ReadOnlySpan<byte>(rows + (long)row * w * Channels, w * Channels).CopyTo(new Span<byte>(_data + offset + ((long)(y + row) * lw + x) * Channels, w * Channels));
    }

    /// <summary>A mask as white pixels with the mask as alpha, for a driver that cannot read one channel so; frees the mask.</summary>
    private TextureData AsWhiteWithAlpha()
    {
        long texels = 0;
        for (int i = 0, w = Width, h = Height; i < Levels; i++, w = Math.Max(1, w >> 1), h = Math.Max(1, h >> 1))
            texels += (long)w * h;
        var pair = (byte*)NativeMemory.Alloc((nuint)(texels * 2));
        for (long i = 0; i < texels; i++)
        {
            pair[i * 2] = 255;
            pair[i * 2 + 1] = _data[i];
        }
        Free();
        GC.SuppressFinalize(this);
        return new TextureData(Width, Height, Levels, 2, pair);
    }

    /// <summary>
    /// True for the textures that share the pictures' one sampling state: RGBA, mipmapped, power-of-two on both
    /// sides. A software driver builds one shading program for each such state (format, filter, whether each side
    /// is a power of two, mipmapped or not), so these cost one build between them.
    /// </summary>
    public static bool SharesFirstProgram(Texture2D t) =>
        t.Format == PixelFormat.UncompressedR8G8B8A8 && t.Mipmaps > 1 && BitOperations.IsPow2(t.Width) && BitOperations.IsPow2(t.Height);

    // About a quarter of a megabyte of rows at a time.
    private const int BandBytes = 256 * 1024;

    /// <summary>
    /// Hands the pixels to the driver a band of rows at a time and gives each band's memory back to the system
    /// once the driver has its copy, so a big picture is held about once, not twice, while it goes up.
    /// </summary>
    private void UploadInBands(uint id, PixelFormat format)
    {
        uint internalFormat, glFormat, glType;
        Rlgl.GetGlTextureFormats(format, &internalFormat, &glFormat, &glType);
        Rlgl.EnableTexture(id);
        byte* level = _data;
        for (int i = 0, w = Width, h = Height; i < Levels; i++)
        {
            int row = w * Channels, rows = Math.Max(1, BandBytes / row);
            for (int y = 0; y < h; y += rows)
            {
                int n = Math.Min(rows, h - y);
                Gl.TexSubImage(Gl.Texture2D, i, 0, y, w, n, glFormat, glType, level + (long)y * row);
                CHeap.ReleasePages(level + (long)y * row, (long)n * row);
            }
            level += (long)w * h * Channels;
            w = Math.Max(1, w >> 1);
            h = Math.Max(1, h >> 1);
        }
        Rlgl.DisableTexture();
    }
}
