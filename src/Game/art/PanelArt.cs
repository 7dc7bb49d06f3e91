namespace Cardfall.Game.Art;

/// <summary>Pictures several scenes share: the table felt, dialog panels, the three button faces and the round button.</summary>
public static class PanelArt
{
    internal static readonly Rgba GoldLight = Rgba.Hex(0xFBE7A1);
    internal static readonly Rgba GoldMid = Rgba.Hex(0xD9A840);
    internal static readonly Rgba GoldDark = Rgba.Hex(0x8E5F14);

    public static ArtImage DialogPanel() => DialogPanel(900, 600);

    /// <summary>
    /// An opaque dialog panel made at the size it is shown, so its gold rule and corner diamonds keep their
    /// shape and stay where the buttons are laid out to clear them: 64 pixels in from each corner.
    /// </summary>
    public static ArtImage DialogPanel(int w, int h) => DialogPanel(w, h, 0, int.MaxValue);

    /// <summary>
    /// Only the pixel rows from <paramref name="rowStart"/> up to <paramref name="rowEnd"/> of that panel, so a
    /// big panel can be made a band at a time (see <see cref="ArtImage.WriteBandTo"/>) without its whole canvas
    /// of floats held at once.
    /// </summary>
    public static ArtImage DialogPanel(int w, int h, int rowStart, int rowEnd)
    {
        var c = new Canvas(w, h, 1f, new Rows(rowStart, rowEnd));
        var panel = Shape.RoundRect(new Box(18, 18, w - 18, h - 18), 40);
        c.Glow(Shape.Grow(panel, -6), Rgba.Hex(0x000000, 0.55f), 14, c.Bounds, inside: false);
        c.Fill(panel, (x, y) =>
        {
            float t = y / h;
            float vignette = Shape.Length((x - w / 2f) / (w / 2f), (y - h * 0.4f) / (h / 2f));
            var col = Rgba.Lerp(Rgba.Hex(0x2C4170), Rgba.Hex(0x111A2E), Math.Clamp(t * 1.1f, 0, 1));
            return col.Shade(1.08f - 0.18f * Math.Clamp(vignette, 0, 1));
        }, c.Bounds);
        // Sheen over the top third, where the dialog's title sits.
        c.Fill(Shape.Intersect(Shape.Grow(panel, -10), (x, y) => y - 200), (x, y) => Rgba.White.Fade(0.08f * (1 - y / 200f)), c.Bounds);
        c.Fill(Shape.Ring(Shape.Grow(panel, -5f), 3.2f), Gold(18, h - 18), c.Bounds);
        c.Fill(Shape.Ring(panel, 1.2f), Rgba.Hex(0x05080C, 0.9f), c.Bounds);
        c.Fill(Shape.Ring(Shape.Grow(panel, -18f), 1f), GoldLight.Fade(0.45f), c.Bounds);
        // Small gold diamonds in the corners of the inner rule.
        (float X, float Y)[] corners = [(64, 64), (w - 64, 64), (64, h - 64), (w - 64, h - 64)];
        foreach (var (x, y) in corners)
            c.Fill(Suits.Pip(Suits.Diamonds, x, y, 18), Gold(y - 9, y + 9), Suits.PipBox(x, y, 18));
        return c.ToImage();
    }

    /// <summary>A rounded button face, 300 × 110: "next" green, "again" blue, "exit" red-orange.</summary>
    public static ArtImage Button(string kind)
    {
        var baseColour = kind switch
        {
            "next" => Rgba.Hex(0x2FA84F),
            "again" => Rgba.Hex(0x2F7BE0),
            "exit" => Rgba.Hex(0xE0522F),
            _ => throw new ArgumentException($"unknown button kind '{kind}'", nameof(kind)),
        };
        const int w = 300, h = 110;
        var c = new Canvas(w, h);
        // The gloss covers the upper half, for a glassy look.
        new GlossySlab(new Box(8, 6, w - 8, h - 12), 34, 6, Rgba.Hex(0x000000, 0.45f), 5, baseColour.Shade(0.5f),
            baseColour.Shade(1.35f), baseColour.Shade(0.82f), new Box(16, 10, w - 16, 56), 26, 3, 0.32f,
            1.5f, 1.2f, 0.35f, 0.9f, baseColour.Shade(0.45f)).Draw(c);
        return c.ToImage();
    }

    /// <summary>512 × 512 green baize; it tiles seamlessly in both directions.</summary>
    public static ArtImage Felt()
    {
        const int size = 512;
        var img = new ArtImage(size, size);
        var p = img.Rgba;
        var baseColour = Rgba.Hex(0x1E6B3C);
        Parallel.For(0, size, y =>
        {
            for (int x = 0; x < size; x++)
            {
                // Broad cloudy variation, finer mottling and per-thread grain, all periodic over 512 pixels.
                float broad = Noise.Fractal(x / 128f, y / 128f, 4, 3, 11) - 0.5f;
                float mottle = Noise.Fractal(x / 16f, y / 16f, 32, 2, 23) - 0.5f;
                float fibre = Noise.Value(x / 2f, y / 8f, size / 2, size / 8, 37) - 0.5f;
                float grain = Noise.Hash(x, y, 41) - 0.5f;
                float k = 1f + broad * 0.12f + mottle * 0.07f + fibre * 0.05f + grain * 0.07f;
                int i = (y * size + x) * 4;
                p[i] = ToByte(baseColour.R * k);
                p[i + 1] = ToByte(baseColour.G * k);
                p[i + 2] = ToByte(baseColour.B * k);
                p[i + 3] = 255;
            }
        });
        return img;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private static readonly GoldRamp GoldTrim = new(GoldLight, GoldMid, GoldDark, 0.5f);

    internal static Paint Gold(float top, float bottom) => GoldTrim.Paint(top, bottom);

    internal static Canvas RoundButton(out float centreX, out float centreY)
    {
        var c = new Canvas(128, 128);
        const float cx = 64, cy = 64;
        centreX = cx;
        centreY = cy;
        var disc = Shape.Circle(cx, cy, 54);
        var rim = Shape.Circle(cx, cy, 59);
        c.Glow(Shape.Circle(cx, cy + 3, 57), Rgba.Hex(0x000000, 0.5f), 5, c.Bounds, inside: false);
        c.Fill(rim, Gold(4, 124), c.Bounds);
        c.Fill(Shape.Ring(rim, 0.8f), GoldDark.Shade(0.6f), c.Bounds);
        float top = cy - 54;
        c.Fill(disc, (x, y) => Rgba.Lerp(Rgba.Hex(0x3D7FD6), Rgba.Hex(0x132F63), Math.Clamp((y - top) / 108f, 0, 1)), c.Bounds);
        c.Fill(Shape.Ring(disc, 1f), Rgba.Hex(0x0A1730, 0.8f), c.Bounds);
        // Glassy highlight over the top of the disc.
        float gy = cy - 22;
        Sdf gloss = (x, y) => (Shape.Length((x - cx) / 42f, (y - gy) / 28f) - 1f) * 28f;
        c.Fill(Shape.Intersect(gloss, Shape.Grow(disc, -3)), (x, y) => Rgba.White.Fade(0.28f * (1 - Math.Clamp((y - (gy - 28)) / 52f, 0, 1))), c.Bounds);
        return c;
    }

    internal static void Icon(Canvas c, Sdf icon, float cx, float cy)
    {
        var box = Box.Around(cx, cy, 44, 44);
        c.Fill((x, y) => icon(x - 1, y - 2.5f), Rgba.Hex(0x000000, 0.35f), box, soft: 2f);
        c.Fill(icon, (x, y) => Rgba.Lerp(Rgba.White, Rgba.Hex(0xDCE6F5), Math.Clamp((y - cy + 30) / 60f, 0, 1)), box);
    }
}
