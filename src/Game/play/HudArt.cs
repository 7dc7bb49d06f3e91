using Cardfall.Game.Art;

namespace Cardfall.Game.Play;

/// <summary>Pictures of the play screen's head-up display: the score board, its round buttons and the streak lamps.</summary>
public static class HudArt
{
    /// <summary>
    /// The strip across the top of the play screen, 2020 × 110. The game draws it shifted 100 pixels
    /// to the left and on to the screen's right edge, so the value labels land on picture x ≈ 325 (level),
    /// 650 (score) and 1060 (time), the six lamps on x ≈ 1330..1625 (steps of 47 or 50 by screen shape,
    /// so the lamp tray has no per-lamp sockets), and the bar runs on behind the two buttons.
    /// </summary>
    public const int ScoreBoardWidth = 2020;

    /// <summary>The strip's four wells, in picture pixels: level, score, time, and the six lamps.</summary>
    public static readonly float[] WellLeft = [268, 598, 1008, 1314], WellRight = [470, 900, 1240, 1642];
    public const float WellTop = 20, WellBottom = 90;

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
        c.Fill(Shape.Ring(Shape.Grow(bar, -6f), 1.3f), PanelArt.Gold(0, 96), c.Bounds);
        c.Fill(Shape.Ring(bar, 0.8f), Rgba.Hex(0x05080C, 0.9f), c.Bounds);

        // A faint sheen across the upper half keeps the bar from looking flat.
        c.Fill(Shape.Intersect(Shape.Grow(bar, -8), (x, y) => y - 46), (x, y) => Rgba.White.Fade(0.07f * (1 - (y - 10) / 36f)), c.Bounds);

        // One height for all four wells, between the labels' text and the lamps, which the layout puts a
        // few pixels lower.
        for (int i = 0; i < WellLeft.Length; i++)
            Well(c, new Box(WellLeft[i], WellTop, WellRight[i], WellBottom));

        LevelIcon(c, 296, 53);
        StarIcon(c, 624, 53);
        ClockIcon(c, 1034, 53);

        return c.ToImage();
    }

    public static ArtImage Home()
    {
        var c = PanelArt.RoundButton(out float cx, out float cy);
        float[] roof = [cx - 30, cy - 2, cx, cy - 30, cx + 30, cy - 2];
        var house = Shape.Union(
            Shape.Grow(Shape.Polygon(roof), 2.5f),
            Shape.RoundRect(cx, cy + 12, 20, 18, 2),
            Shape.RoundRect(cx + 17, cy - 22, 4, 8, 1));
        var door = Shape.RoundRect(cx, cy + 19, 6, 11, 2);
        PanelArt.Icon(c, Shape.Subtract(house, door), cx, cy);
        return c.ToImage();
    }

    public static ArtImage SoundOn()
    {
        var c = PanelArt.RoundButton(out float cx, out float cy);
        var waves = Shape.Union(Wave(cx - 6, cy, 20), Wave(cx - 6, cy, 32));
        PanelArt.Icon(c, Shape.Union(Speaker(cx - 12, cy), waves), cx, cy);
        return c.ToImage();
    }

    public static ArtImage SoundOff()
    {
        var c = PanelArt.RoundButton(out float cx, out float cy);
        PanelArt.Icon(c, Speaker(cx - 12, cy), cx, cy);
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
        c.Fill(icon, PanelArt.Gold(box.Y0, box.Y1), box);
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
