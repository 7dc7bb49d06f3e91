namespace Cardfall.Game.Art;

/// <summary>
/// An RGBA picture with straight (non-premultiplied) alpha, rows top to bottom. A drawn picture keeps its canvas
/// until its bytes are wanted: <see cref="WriteTo(Span{byte})"/> converts it straight into the caller's buffer
/// (a texture's, outside the managed heap), <see cref="Rgba"/> into a managed array of its own. One thread at
/// a time uses a picture.
/// </summary>
public sealed unsafe class ArtImage
{
    private byte[]? _rgba;
    private Canvas? _canvas;

    public ArtImage(int w, int h)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), "image must not be empty");
        Width = w;
        Height = h;
        _rgba = new byte[w * h * 4];
    }

    internal ArtImage(Canvas canvas)
    {
        Width = canvas.PixelWidth;
        Height = canvas.PixelHeight;
        _canvas = canvas;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixels as a managed array; a picture whose pixels were written elsewhere has none left.</summary>
    public byte[] Rgba
    {
        get
        {
            if (_rgba == null)
            {
                var bytes = new byte[Width * Height * 4];
                fixed (byte* p = bytes)
                    WriteTo(new PixelRect(p, Width, Height));
                _rgba = bytes;
            }
            return _rgba;
        }
    }

    /// <summary>
    /// Writes the pixels into <paramref name="pixels"/>, Width × Height × 4 bytes. A picture still on its canvas
    /// is converted into it directly and then has no pixels of its own: it can be written once.
    /// </summary>
    public void WriteTo(Span<byte> pixels)
    {
        CheckSize(pixels, Width, Height);
        fixed (byte* p = pixels)
            WriteTo(new PixelRect(p, Width, Height));
    }

    /// <summary>
    /// Writes a picture drawn on a band of rows (see the banded builders) into those rows of
    /// <paramref name="pixels"/>, the whole picture's buffer, Width × Height × 4 bytes. Once every band is in,
    /// <see cref="FinishBands"/> completes it.
    /// </summary>
    public void WriteBandTo(Span<byte> pixels)
    {
        CheckSize(pixels, Width, Height);
        if (_canvas == null)
            throw new InvalidOperationException("only a picture still on its canvas is written band by band");
        fixed (byte* p = pixels)
            _canvas.WriteRowsTo(new PixelRect(p, Width, Height));
        _canvas = null;
    }

    /// <summary>
    /// Writes a picture drawn on a band of rows into <paramref name="band"/>, a rectangle of just those rows; the
    /// colour bleed is the caller's.
    /// </summary>
    internal void WriteOwnRowsTo(PixelRect band)
    {
        if (_canvas == null)
            throw new InvalidOperationException("only a picture still on its canvas is written band by band");
        _canvas.WriteOwnRowsTo(band);
        _canvas = null;
    }

    /// <summary>Completes a picture written band by band: transparent pixels take their neighbours' colour, as when it is written whole.</summary>
    public static void FinishBands(Span<byte> pixels, int width, int height)
    {
        CheckSize(pixels, width, height);
        fixed (byte* p = pixels)
            ImageOps.BleedColour(new PixelRect(p, width, height), 3);
    }

    private static void CheckSize(Span<byte> pixels, int width, int height)
    {
        if (pixels.Length != width * height * 4)
            throw new ArgumentException($"a {width}x{height} picture needs {width * height * 4} bytes, not {pixels.Length}", nameof(pixels));
    }

    internal void WriteTo(PixelRect dst)
    {
        if (dst.Width != Width || dst.Height != Height)
            throw new ArgumentException($"a {Width}x{Height} picture cannot be written into {dst.Width}x{dst.Height} pixels", nameof(dst));
        if (_rgba != null)
        {
            fixed (byte* src = _rgba)
                for (int y = 0; y < Height; y++)
                    Buffer.MemoryCopy(src + y * Width * 4, dst.At(0, y), Width * 4, Width * 4);
        }
        else if (_canvas != null)
        {
            _canvas.WriteTo(dst);
            _canvas = null;
        }
        else
            throw new InvalidOperationException("this picture's pixels were written out already");
    }
}

public readonly record struct AtlasRegion(int X, int Y, int Width, int Height);

/// <summary>One texture holding many pictures, so the backend draws all cards from a single batch.</summary>
public sealed class Atlas
{
    public Atlas(ArtImage image, IReadOnlyDictionary<string, AtlasRegion> regions)
    {
        Image = image;
        Regions = regions;
    }

    public ArtImage Image { get; }
    public IReadOnlyDictionary<string, AtlasRegion> Regions { get; }
}
