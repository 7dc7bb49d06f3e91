namespace Cardfall.Game.Content.Art;

/// <summary>Pictures of the play screen's head-up display, its dialogs and the table felt.</summary>
public static class HudArt
{
    private static readonly Rgba GoldLight = Rgba.Hex(0xFBE7A1);
    private static readonly Rgba GoldMid = Rgba.Hex(0xD9A840);
    private static readonly Rgba GoldDark = Rgba.Hex(0x8E5F14);

    /// <summary>
    /// The strip across the top of the play screen, 2020 × 110. The game draws it shifted 100 pixels
    /// to the left and on to the screen's right edge, so the value labels land on picture x ≈ 325 (level),
    /// 650 (score) and 1060 (time), the six lamps on x ≈ 1330..1625 (steps of 47 or 50 by screen shape,
    /// so the lamp tray has no per-lamp sockets), and the bar runs on behind the two buttons.
    /// </summary>
    public const int ScoreBoardWidth = 2020;

    public static ArtImage ScoreBoard()
    {
        const int w = ScoreBoardWidth, h = 110;
        var c = new Canvas(w, h);
        // The bar runs off the top, left and right edges of the picture.
        var bar = Shape.RoundRect(new Box(-40, -40, w + 40, 96), 24);

        c.Glow(Shape.Grow(bar, -4), Rgba.Hex(0x000000, 0.45f), 9, c.Bounds, inside: false);
        c.Fill(bar, (x, y) => Rgba.Lerp(Rgba.Hex(0x2A3A52, 0.9f), Rgba.Hex(0x0A1019, 0.92f), Math.Clamp(y / 96f, 0, 1)), c.Bounds);
        // Bevel: a light line just under the top edge, a dark one along the bottom.
        c.Fill(Shape.Capsule(-10, 2.5f, w - 20, 2.5f, 0.8f), Rgba.Hex(0xFFFFFF, 0.18f), c.Bounds);
        c.Fill(Shape.Intersect(Shape.Ring(Shape.Grow(bar, -2.5f), 1f), (x, y) => 60 - y), Rgba.Hex(0x000000, 0.4f), c.Bounds);
        c.Fill(Shape.Ring(Shape.Grow(bar, -6f), 1.3f), Gold(0, 96), c.Bounds);
        c.Fill(Shape.Ring(bar, 0.8f), Rgba.Hex(0x05080C, 0.9f), c.Bounds);

        // A faint sheen across the upper half keeps the bar from looking flat.
        c.Fill(Shape.Intersect(Shape.Grow(bar, -8), (x, y) => y - 46), (x, y) => Rgba.White.Fade(0.07f * (1 - (y - 10) / 36f)), c.Bounds);

        // One height for all four wells, between the labels' text and the lamps, which the layout puts a
        // few pixels lower.
        const float top = 20, bottom = 90;
        Well(c, new Box(268, top, 470, bottom));
        Well(c, new Box(598, top, 900, bottom));
        Well(c, new Box(1008, top, 1240, bottom));
        Well(c, new Box(1314, top, 1642, bottom));

        LevelIcon(c, 296, 53);
        StarIcon(c, 624, 53);
        ClockIcon(c, 1034, 53);

        return c.ToImage();
    }

    public static ArtImage Home()
    {
        var c = RoundButton(out float cx, out float cy);
        float[] roof = [cx - 30, cy - 2, cx, cy - 30, cx + 30, cy - 2];
        var house = Shape.Union(
            Shape.Grow(Shape.Polygon(roof), 2.5f),
            Shape.RoundRect(cx, cy + 12, 20, 18, 2),
            Shape.RoundRect(cx + 17, cy - 22, 4, 8, 1));
        var door = Shape.RoundRect(cx, cy + 19, 6, 11, 2);
        Icon(c, Shape.Subtract(house, door), cx, cy);
        return c.ToImage();
    }

    public static ArtImage SoundOn()
    {
        var c = RoundButton(out float cx, out float cy);
        var waves = Shape.Union(Wave(cx - 6, cy, 20), Wave(cx - 6, cy, 32));
        Icon(c, Shape.Union(Speaker(cx - 12, cy), waves), cx, cy);
        return c.ToImage();
    }

    public static ArtImage SoundOff()
    {
        var c = RoundButton(out float cx, out float cy);
        Icon(c, Speaker(cx - 12, cy), cx, cy);
        var cross = Shape.Union(Shape.Capsule(cx + 8, cy - 11, cx + 28, cy + 11, 3.6f), Shape.Capsule(cx + 8, cy + 11, cx + 28, cy - 11, 3.6f));
        var box = Box.Around(cx + 18, cy, 18, 18);
        c.Fill(Shape.Grow(cross, 1.5f), Rgba.Hex(0x000000, 0.35f), box.Grow(2), soft: 2f);
        c.Fill(cross, Rgba.Hex(0xFF5A4E), box);
        return c.ToImage();
    }

    public static ArtImage BallLight()
    {
        var c = new Canvas(64, 64);
        const float cx = 32, cy = 32, r = 22;
        var ball = Shape.Circle(cx, cy, r);
        c.Glow(ball, Rgba.Hex(0xFFB020, 0.75f), 9, c.Bounds, inside: false);
        c.Fill(ball, Sphere(cx, cy, r, Rgba.Hex(0xFFFBE0), Rgba.Hex(0xFFC233), Rgba.Hex(0xC25A00)), c.Bounds);
        Specular(c, cx, cy, r, 0.85f);
        return c.ToImage();
    }

    public static ArtImage BallDark()
    {
        var c = new Canvas(64, 64);
        const float cx = 32, cy = 32, r = 22;
        var ball = Shape.Circle(cx, cy, r);
        c.Fill(Shape.Circle(cx, cy, r + 1.5f), Rgba.Hex(0x000000, 0.5f), c.Bounds);
        c.Fill(ball, Sphere(cx, cy, r, Rgba.Hex(0x5B6270), Rgba.Hex(0x262B34), Rgba.Hex(0x0B0D12)), c.Bounds);
        c.Fill(Shape.Ring(Shape.Grow(ball, -1f), 0.8f), Rgba.Hex(0x8A93A6, 0.35f), c.Bounds);
        Specular(c, cx, cy, r, 0.35f);
        return c.ToImage();
    }

    public static ArtImage BallGold()
    {
        var c = new Canvas(64, 64);
        const float cx = 32, cy = 32, r = 27;
        var ball = Shape.Circle(cx, cy, r);
        c.Glow(ball, Rgba.Hex(0xFFD86B, 0.35f), 3, c.Bounds, inside: false);
        c.Fill(ball, Sphere(cx, cy, r, Rgba.Hex(0xFFF0B0), Rgba.Hex(0xE6A521), Rgba.Hex(0x6A3A02)), c.Bounds);
        // Warm light bounced up from below, as on polished metal.
        c.Fill(ball, (x, y) => Rgba.Hex(0xFFD36A, 0.45f * Math.Clamp((y - cy - r * 0.35f) / (r * 0.6f), 0, 1)), c.Bounds);
        Specular(c, cx, cy, r, 1f);
        return c.ToImage();
    }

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
        var body = Shape.RoundRect(new Box(8, 6, w - 8, h - 12), 34);
        var lip = Shape.RoundRect(new Box(8, 12, w - 8, h - 6), 34);
        c.Glow(lip, Rgba.Hex(0x000000, 0.45f), 5, c.Bounds, inside: false);
        c.Fill(lip, baseColour.Shade(0.5f), c.Bounds);
        c.Fill(body, (x, y) =>
        {
            float t = Math.Clamp((y - 6) / (h - 18f), 0, 1);
            return Rgba.Lerp(baseColour.Shade(1.35f), baseColour.Shade(0.82f), t);
        }, c.Bounds);
        // Gloss over the upper half and a thin light rim give it a pressable, glassy look.
        var gloss = Shape.Intersect(Shape.RoundRect(new Box(16, 10, w - 16, 56), 26), Shape.Grow(body, -3));
        c.Fill(gloss, (x, y) => Rgba.White.Fade(0.32f * (1 - Math.Clamp((y - 10) / 46f, 0, 1))), c.Bounds);
        c.Fill(Shape.Ring(Shape.Grow(body, -1.5f), 1.2f), Rgba.White.Fade(0.35f), c.Bounds);
        c.Fill(Shape.Ring(body, 0.9f), baseColour.Shade(0.45f), c.Bounds);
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

    private static Paint Gold(float top, float bottom) => (x, y) =>
    {
        float t = Math.Clamp((y - top) / (bottom - top), 0f, 1f);
        var col = t < 0.5f ? Rgba.Lerp(GoldLight, GoldMid, t * 2) : Rgba.Lerp(GoldMid, GoldDark, (t - 0.5f) * 2);
        return col;
    };

    /// <summary>A recessed slot in the bar: darker, shadowed at the top, catching light at the bottom.</summary>
    private static void Well(Canvas c, Box b)
    {
        var well = Shape.RoundRect(b, (b.Y1 - b.Y0) / 2);
        var box = b.Grow(4);
        c.Fill(well, (x, y) => Rgba.Lerp(Rgba.Hex(0x000000, 0.6f), Rgba.Hex(0x0A1420, 0.45f), Math.Clamp((y - b.Y0) / (b.Y1 - b.Y0), 0, 1)), box);
        c.Fill(Shape.Intersect(Shape.Ring(Shape.Grow(well, -2f), 2f), (x, y) => y - (b.Y0 + b.Y1) / 2), Rgba.Hex(0x000000, 0.35f), box, soft: 2f);
        c.Fill(Shape.Intersect(Shape.Ring(well, 0.7f), (x, y) => (b.Y0 + b.Y1) / 2 - y), Rgba.Hex(0xE8C26A, 0.55f), box);
    }

    private static void Engrave(Canvas c, Sdf icon, Box box)
    {
        c.Fill((x, y) => icon(x, y - 1.5f), Rgba.Hex(0x000000, 0.6f), box.Grow(3), soft: 1.5f);
        c.Fill(icon, Gold(box.Y0, box.Y1), box);
    }

    private static void LevelIcon(Canvas c, float cx, float cy)
    {
        // Two fanned cards.
        var back = Shape.Ring(Shape.RoundRect(cx - 4, cy - 3, 8, 12, 2.5f), 1.3f);
        var front = Shape.RoundRect(cx + 4, cy + 3, 8, 12, 2.5f);
        var frontRing = Shape.Ring(front, 1.3f);
        var pip = Suits.Pip(Suits.Spades, cx + 4, cy + 3, 9);
        Sdf icon = Shape.Union(Shape.Subtract(back, Shape.Grow(front, 1.8f)), frontRing, pip);
        Engrave(c, icon, Box.Around(cx, cy, 16, 18));
    }

    private static void StarIcon(Canvas c, float cx, float cy)
    {
        var pts = new float[20];
        for (int i = 0; i < 10; i++)
        {
            float a = (-90 + i * 36) * MathF.PI / 180f;
            float r = i % 2 == 0 ? 15f : 6.3f;
            pts[i * 2] = cx + r * MathF.Cos(a);
            pts[i * 2 + 1] = cy + 1 + r * MathF.Sin(a);
        }
        Engrave(c, Shape.Grow(Shape.Polygon(pts), 0.8f), Box.Around(cx, cy, 18, 18));
    }

    private static void ClockIcon(Canvas c, float cx, float cy)
    {
        var icon = Shape.Union(
            Shape.Ring(Shape.Circle(cx, cy, 13), 1.8f),
            Shape.Capsule(cx, cy, cx, cy - 8.5f, 1.6f),
            Shape.Capsule(cx, cy, cx + 6, cy + 3, 1.6f),
            Shape.RoundRect(cx, cy - 17.5f, 4, 2, 1));
        Engrave(c, icon, Box.Around(cx, cy, 17, 21));
    }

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

    private static Sdf Speaker(float cx, float cy)
    {
        var magnet = Shape.RoundRect(cx - 12, cy, 7, 9, 2);
        float[] cone = [cx - 8, cy - 9, cx + 6, cy - 21, cx + 6, cy + 21, cx - 8, cy + 9];
        return Shape.Union(magnet, Shape.Grow(Shape.Polygon(cone), 1.5f));
    }

    /// <summary>An arc of a circle facing right, the sound-wave stroke of the speaker icon.</summary>
    private static Sdf Wave(float cx, float cy, float r)
    {
        var ring = Shape.Ring(Shape.Circle(cx, cy, r), 3.4f);
        const float spread = 0.72f;   // half-angle of the arc, in radians
        return (x, y) =>
        {
            float a = MathF.Atan2(y - cy, x - cx);
            if (MathF.Abs(a) <= spread) return ring(x, y);
            // Past the arc's ends, measure to the nearer end so the stroke gets round caps.
            float end = MathF.Sign(a) * spread;
            float ex = cx + r * MathF.Cos(end), ey = cy + r * MathF.Sin(end);
            return Shape.Length(x - ex, y - ey) - 3.4f;
        };
    }

    private static Paint Sphere(float cx, float cy, float r, Rgba hot, Rgba body, Rgba edge) => (x, y) =>
    {
        // Light from the upper left: the brightest spot is off centre, the rim darkens.
        float hx = cx - r * 0.35f, hy = cy - r * 0.4f;
        float dHot = Shape.Length(x - hx, y - hy) / (r * 1.3f);
        float dEdge = Shape.Length(x - cx, y - cy) / r;
        var col = Rgba.Lerp(hot, body, Math.Clamp(dHot * 1.4f, 0, 1));
        return Rgba.Lerp(col, edge, Math.Clamp((dEdge - 0.55f) / 0.45f, 0, 1) * 0.85f);
    };

    private static void Specular(Canvas c, float cx, float cy, float r, float strength)
    {
        float sx = cx - r * 0.38f, sy = cy - r * 0.45f;
        Sdf spot = (x, y) => (Shape.Length((x - sx) / (r * 0.32f), (y - sy) / (r * 0.2f)) - 1f) * r * 0.2f;
        c.Fill(spot, Rgba.White.Fade(0.75f * strength), Box.Around(sx, sy, r * 0.4f, r * 0.3f), soft: 3f);
    }
}
