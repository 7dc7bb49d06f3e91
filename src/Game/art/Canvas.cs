using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Cardfall.Game.Art;

/// <summary>A colour with straight alpha, components 0..1.</summary>
internal readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static Rgba Hex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    public static readonly Rgba Transparent = new(0, 0, 0, 0);
    public static readonly Rgba White = new(1, 1, 1);

    public Rgba WithAlpha(float a) => new(R, G, B, a);
    public Rgba Fade(float k) => new(R, G, B, A * k);
    public Rgba Shade(float k) => new(Math.Clamp(R * k, 0, 1), Math.Clamp(G * k, 0, 1), Math.Clamp(B * k, 0, 1), A);

    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}

/// <summary>Signed distance in pixels from a point to a shape: negative inside.</summary>
internal delegate float Sdf(float x, float y);

/// <summary>The colour of a surface at a point (straight alpha).</summary>
internal delegate Rgba Paint(float x, float y);

/// <summary>A span of pixel rows, <see cref="Start"/> included, <see cref="End"/> not.</summary>
internal readonly record struct Rows(int Start, int End);

/// <summary>Axis-aligned pixel bounds that limit how much of the canvas a shape touches.</summary>
internal readonly record struct Box(float X0, float Y0, float X1, float Y1)
{
    public static Box Around(float cx, float cy, float hw, float hh) => new(cx - hw, cy - hh, cx + hw, cy + hh);
    public Box Grow(float by) => new(X0 - by, Y0 - by, X1 + by, Y1 + by);
    public Box Rotate180(float w, float h) => new(w - X1, h - Y1, w - X0, h - Y0);
}

/// <summary>
/// Floating-point drawing surface. Pixels are kept premultiplied so that layered translucent
/// shapes composite exactly; shapes are signed-distance functions, which gives anti-aliasing for free.
/// A picture is drawn in its own units and rasterised at a scale, so art laid out once can be made at the size
/// it is shown at: shapes, boxes and bounds are in those units, the edge ramps in output pixels.
/// </summary>
internal sealed unsafe class Canvas
{
    // Outside the managed heap and given back the moment the picture is made: the art is built dozens of pictures
    // at a time, and as garbage these buffers would stay in the process until the collector next ran.
    private float* px;
    private readonly int length;
    private readonly float scale, invScale;
    // The pixel rows this canvas holds: all of them, or a band of a big picture that is made a band at a time.
    private readonly int rowStart, rowEnd;

    public Canvas(int width, int height, float scale = 1f) : this(width, height, scale, new Rows(0, int.MaxValue)) { }

    /// <summary>
    /// A canvas that holds only the given pixel rows of the picture: drawing anywhere else does nothing, and
    /// <see cref="WriteRowsTo"/> writes just those rows. The same drawing on every band gives the whole picture.
    /// </summary>
    public Canvas(int width, int height, float scale, Rows rows)
    {
        Width = width;
        Height = height;
        this.scale = scale;
        invScale = 1f / scale;
        PixelWidth = Math.Max(1, (int)MathF.Round(width * scale));
        PixelHeight = Math.Max(1, (int)MathF.Round(height * scale));
        rowStart = Math.Clamp(rows.Start, 0, PixelHeight);
        rowEnd = Math.Clamp(rows.End, rowStart, PixelHeight);
        length = PixelWidth * (rowEnd - rowStart) * 4;
        px = (float*)NativeMemory.AllocZeroed((nuint)Math.Max(1, length), sizeof(float));
    }

    /// <summary>A new canvas that starts as a copy of <paramref name="template"/>.</summary>
    public Canvas(Canvas template)
    {
        Width = template.Width;
        Height = template.Height;
        scale = template.scale;
        invScale = template.invScale;
        PixelWidth = template.PixelWidth;
        PixelHeight = template.PixelHeight;
        rowStart = template.rowStart;
        rowEnd = template.rowEnd;
        length = template.length;
        px = (float*)NativeMemory.Alloc((nuint)length, sizeof(float));
        new ReadOnlySpan<float>(template.px, length).CopyTo(new Span<float>(px, length));
    }

    /// <summary>Size in the picture's own units.</summary>
    public int Width { get; }
    public int Height { get; }
    public Box Bounds => new(0, 0, Width, Height);

    /// <summary>Size of the finished picture in pixels.</summary>
    public int PixelWidth { get; }
    public int PixelHeight { get; }

    /// <summary>
    /// False when nothing drawn between the two heights (in the picture's units) can touch this canvas's rows:
    /// a band of a big picture skips the costly parts (text masks) that lie wholly in other bands.
    /// </summary>
    public bool HoldsRows(float top, float bottom) =>
        (int)MathF.Floor(top * scale - 1) < rowEnd && (int)MathF.Ceiling(bottom * scale + 1) > rowStart;

    /// <summary>Gives the pixels back without making a picture; the canvas must not be used again.</summary>
    public void Release()
    {
        if (px != null)
            NativeMemory.Free(px);
        px = null;
        GC.SuppressFinalize(this);
    }

    // A canvas dropped without being finished still gives its buffer back.
    ~Canvas()
    {
        if (px != null)
            NativeMemory.Free(px);
    }

    /// <summary>Paints a solid colour inside the shape; the edge ramp is <paramref name="soft"/> pixels wide.</summary>
    public void Fill(Sdf shape, Rgba color, Box box, float soft = 1f)
    {
        float inv = scale / soft;
        Visit(box, [MethodImpl(Jit.Hot)] (x, y, i) =>
        {
            float cover = Math.Clamp(0.5f - shape(x, y) * inv, 0f, 1f);
            if (cover > 0f) Over(i, color, cover);
        });
    }

    public void Fill(Sdf shape, Paint paint, Box box, float soft = 1f)
    {
        float inv = scale / soft;
        Visit(box, [MethodImpl(Jit.Hot)] (x, y, i) =>
        {
            float cover = Math.Clamp(0.5f - shape(x, y) * inv, 0f, 1f);
            if (cover > 0f) Over(i, paint(x, y), cover);
        });
    }

    /// <summary>Composites an arbitrary colour field (alpha included) over the box.</summary>
    public void Shade(Box box, Paint paint) =>
        Visit(box, [MethodImpl(Jit.Hot)] (x, y, i) =>
        {
            var c = paint(x, y);
            if (c.A > 0f) Over(i, c, 1f);
        });

    /// <summary>A soft light around a shape, falling off over about <paramref name="radius"/> pixels outside it.</summary>
    public void Glow(Sdf shape, Rgba color, float radius, Box box, bool inside = true) =>
        Visit(box, [MethodImpl(Jit.Hot)] (x, y, i) =>
        {
            float d = shape(x, y);
            if (d < 0f && !inside) return;
            float t = Math.Max(d, 0f) / radius;
            float a = MathF.Exp(-t * t * 2.2f);
            if (a > 0.002f) Over(i, color, a);
        });

    /// <summary>Keeps what is drawn only inside the shape, e.g. to clip a pattern to a rounded panel.</summary>
    public void Mask(Sdf keep, Box box) =>
        Visit(box, [MethodImpl(Jit.Hot)] (x, y, i) =>
        {
            float k = Math.Clamp(0.5f - keep(x, y) * scale, 0f, 1f);
            px[i] *= k; px[i + 1] *= k; px[i + 2] *= k; px[i + 3] *= k;
        });

    private delegate void PixelAction(float x, float y, int index);

    [MethodImpl(Jit.Hot)]
    private void Over(int i, Rgba c, float cover)
    {
        float a = c.A * cover;
        float k = 1f - a;
        px[i] = c.R * a + px[i] * k;
        px[i + 1] = c.G * a + px[i + 1] * k;
        px[i + 2] = c.B * a + px[i + 2] * k;
        px[i + 3] = a + px[i + 3] * k;
    }

    [MethodImpl(Jit.Hot)]
    private void Visit(Box box, PixelAction action)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(box.X0 * scale - 1));
        int y0 = Math.Max(rowStart, (int)MathF.Floor(box.Y0 * scale - 1));
        int x1 = Math.Min(PixelWidth, (int)MathF.Ceiling(box.X1 * scale + 1));
        int y1 = Math.Min(rowEnd, (int)MathF.Ceiling(box.Y1 * scale + 1));
        for (int y = y0; y < y1; y++)
        {
            float uy = (y + 0.5f) * invScale;
            for (int x = x0; x < x1; x++)
                action((x + 0.5f) * invScale, uy, ((y - rowStart) * PixelWidth + x) * 4);
        }
    }

    /// <summary>
    /// The finished picture. Its bytes are made when they are first asked for, straight into the buffer they
    /// are wanted in where the caller has one; the canvas must not be drawn on again.
    /// </summary>
    public ArtImage ToImage() => new(this);

    /// <summary>
    /// Writes the picture as straight-alpha bytes into <paramref name="dst"/> and gives the canvas's own pixels
    /// back. Fully transparent pixels take the colour of their visible neighbours, so bilinear filtering on the
    /// GPU does not pull dark fringes into soft edges.
    /// </summary>
    [MethodImpl(Jit.Hot)]
    internal void WriteTo(PixelRect dst)
    {
        if (px == null)
            throw new InvalidOperationException("this canvas was finished already");
        if (rowStart != 0 || rowEnd != PixelHeight)
            throw new InvalidOperationException("a band of a picture is written with WriteRowsTo");
        WriteRowsTo(dst);
        ImageOps.BleedColour(dst, 3);
    }

    /// <summary>
    /// Writes this canvas's rows as straight-alpha bytes into the same rows of <paramref name="dst"/>, a buffer
    /// for the whole picture, and gives the canvas's own pixels back. The colour bleed is the caller's, once the
    /// whole picture is there.
    /// </summary>
    internal void WriteRowsTo(PixelRect dst)
    {
        if (dst.Width != PixelWidth || dst.Height != PixelHeight)
            throw new ArgumentException($"a {PixelWidth}x{PixelHeight} picture cannot be written into {dst.Width}x{dst.Height} pixels", nameof(dst));
        WriteRows(dst, 0);
    }

    /// <summary>Writes this canvas's rows into <paramref name="band"/>, a rectangle of just those rows, and gives its pixels back.</summary>
    internal void WriteOwnRowsTo(PixelRect band)
    {
        if (band.Width != PixelWidth || band.Height != rowEnd - rowStart)
            throw new ArgumentException($"rows {rowStart} to {rowEnd} of a {PixelWidth}-pixel-wide picture cannot be written into {band.Width}x{band.Height} pixels", nameof(band));
        WriteRows(band, rowStart);
    }

    /// <summary>Row y of the picture goes to row y - <paramref name="firstRow"/> of <paramref name="dst"/>.</summary>
    [MethodImpl(Jit.Hot)]
    private void WriteRows(PixelRect dst, int firstRow)
    {
        if (px == null)
            throw new InvalidOperationException("this canvas was finished already");
        for (int y = rowStart; y < rowEnd; y++)
        {
            float* src = px + (y - rowStart) * PixelWidth * 4;
            byte* row = dst.At(0, y - firstRow);
            for (int x = 0; x < PixelWidth * 4; x += 4)
            {
                float a = src[x + 3];
                if (a <= 1f / 512f)
                {
                    *(uint*)(row + x) = 0;
                    continue;
                }
                float inv = 1f / a;
                row[x] = ToByte(src[x] * inv);
                row[x + 1] = ToByte(src[x + 1] * inv);
                row[x + 2] = ToByte(src[x + 2] * inv);
                row[x + 3] = ToByte(a);
            }
        }
        Release();
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}

