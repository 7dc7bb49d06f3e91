using System.Runtime.CompilerServices;

namespace Cardfall.Game.Art;

/// <summary>
/// The application icon: a cream card with a gold rim and a gold "C", tilted over a blue card back. It is drawn
/// afresh at each size rather than scaled down, and the smallest sizes leave the back card out and thicken the
/// strokes, so the card and its letter still read at 16 pixels. Only square roots and products are used (no
/// sines or exponentials), so every machine makes the same bytes and the committed PNGs can be checked exactly.
/// </summary>
public static class IconArt
{
    /// <summary>The sizes of the desktop's icon theme that the game ships.</summary>
    public static IReadOnlyList<int> Sizes { get; } = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>Where the icon of a size lies in the checkout, as the icon theme lays it out.</summary>
    public static string ThemePath(int size) => Path.Combine("data", "icons", "hicolor", $"{size}x{size}", "apps", "cardfall.png");

    // Drawn in units of a 512 × 512 square.
    private const float U = 512f;

    // The menu title's gold, with its bright band high on the letter.
    private static readonly GoldRamp TitleGold = new(Rgba.Hex(0xFFF1B8), Rgba.Hex(0xF2BE45), Rgba.Hex(0x9C6410), 0.55f, 0.32f, 0.12f, 0.55f, Rgba.White);
    private static readonly Rgba Ink = Rgba.Hex(0x2A1603);
    private static readonly Rgba Paper = Rgba.Hex(0xFFFEFA);
    private static readonly Rgba PaperShade = Rgba.Hex(0xEDE8DA);
    private static readonly Rgba BackDeep = Rgba.Hex(0x0C1F52);
    private static readonly Rgba BackMid = Rgba.Hex(0x2A59B8);
    private static readonly Rgba Shadow = Rgba.Hex(0x000000, 0.35f);

    // The tilts as exact cosine/sine pairs (about 8 and 14 degrees), normalised by a square root only.
    private static readonly (float Cos, float Sin) FrontTilt = Unit(7f, 1f);
    private static readonly (float Cos, float Sin) BackTilt = Unit(4f, -1f);

    /// <summary>The icon at <paramref name="size"/> × <paramref name="size"/> pixels.</summary>
    public static ArtImage Make(int size)
    {
        if (size < 8 || size > 1024)
            throw new ArgumentOutOfRangeException(nameof(size), size, "an icon is made at 8 to 1024 pixels");
        float scale = size / U;
        // Strokes never thinner than this many pixels, so small icons keep their rim and letter.
        float px = U / size;
        bool small = size <= 24;
        var c = new Canvas((int)U, (int)U, scale);

        if (!small)
            BackCard(c, px);
        FrontCard(c, px, small);
        return c.ToImage();
    }

    private static void BackCard(Canvas c, float px)
    {
        var card = Tilted(Shape.RoundRect(0, 0, 118, 168, 22), 188, 262, BackTilt);
        var bounds = new Box(40, 60, 340, 470);
        c.Fill(Shape.Grow(card, 6), Shadow, bounds.Grow(8), soft: 8);
        c.Fill(card, (x, y) => Rgba.Lerp(BackMid, BackDeep, Math.Clamp((y - 90) / 360f, 0, 1)), bounds);
        c.Fill(Shape.Ring(Shape.Grow(card, -16), MathF.Max(4, px * 0.6f)), Rgba.Hex(0xDCE7FF, 0.75f), bounds);
        c.Fill(Shape.Ring(card, MathF.Max(2, px * 0.5f)), Rgba.Hex(0x061233), bounds);
    }

    private static void FrontCard(Canvas c, float px, bool small)
    {
        // The small icons fill their square with one upright card.
        float cx = small ? 256 : 300, cy = small ? 256 : 262;
        float hw = small ? 180 : 140, hh = small ? 246 : 196;
        var tilt = small ? (1f, 0f) : FrontTilt;
        var card = Tilted(Shape.RoundRect(0, 0, hw, hh, small ? 40 : 26), cx, cy, tilt);
        var bounds = Box.Around(cx, cy, hh + 12, hh + 12);

        if (!small)
            c.Fill(Shape.Grow(card, 8), Shadow, bounds.Grow(10), soft: 10);
        c.Fill(card, (x, y) => Rgba.Lerp(Paper, PaperShade, Math.Clamp((y - cy + hh) / (2 * hh), 0, 1)), bounds);

        // The gold rim inside the edge, with a dark line outside it so it reads on a light desktop too. The
        // small icons keep the dark line only: a rim of a pixel or two would blur into the letter.
        if (!small)
        {
            float rim = MathF.Max(12, px * 1.1f);
            c.Fill(Shape.Ring(Shape.Grow(card, -rim * 1.4f), rim / 2), TitleGold.Paint(cy - hh, cy + hh), bounds);
        }
        c.Fill(Shape.Ring(card, MathF.Max(small ? 8 : 4, px * 0.7f)), Ink.Fade(0.9f), bounds);

        // The letter: a round C, opening to the right, with an ink outline and the title's gold; wider open and
        // thinner drawn when small, so its hole and its mouth stay a pixel or more across.
        float r = small ? 118 : 82, stroke = small ? MathF.Max(38, px * 1.7f) : MathF.Max(30, px * 2.2f);
        var letter = Tilted(OpenRing(r, stroke / 2, small ? 1.15f : 0.84f), cx, cy, tilt);
        var lbox = Box.Around(cx, cy, r + stroke + 24, r + stroke + 24);
        c.Fill(Shape.Grow(letter, small ? MathF.Max(10, px * 0.6f) : MathF.Max(8, px * 0.9f)), Ink, lbox);
        c.Fill(letter, TitleGold.Paint(cy - r - stroke / 2, cy + r + stroke / 2), lbox);

        // A red heart in the corner where the card is big enough to show one.
        if (!small)
        {
            var (cos, sin) = tilt;
            float dx = -hw + 44, dy = -hh + 50;
            float hx = cx + dx * cos - dy * sin, hy = cy + dx * sin + dy * cos;
            c.Fill(Suits.Pip(Suits.Hearts, hx, hy, 46), Rgba.Hex(0xC8102E), Suits.PipBox(hx, hy, 46));
        }
    }

    /// <summary>
    /// A ring of radius <paramref name="r"/> about the origin with a round-capped gap to the right, the shape of
    /// a C: distance to the arc, or to the nearer cap where the point lies in the gap. The gap spans the
    /// directions whose slope from the right is under <paramref name="slope"/> (0.84: about 40 degrees each way).
    /// </summary>
    private static Sdf OpenRing(float r, float halfWidth, float slope)
    {
        float capX = r / MathF.Sqrt(1 + slope * slope), capY = capX * slope;
        return [MethodImpl(Jit.Hot)] (x, y) =>
        {
            if (x > 0 && MathF.Abs(y) < x * slope)
                return Shape.Length(x - capX, MathF.Abs(y) - capY) - halfWidth;
            return MathF.Abs(Shape.Length(x, y) - r) - halfWidth;
        };
    }

    /// <summary>A shape drawn about the origin, turned by (cos, sin) and placed at (cx, cy).</summary>
    private static Sdf Tilted(Sdf shape, float cx, float cy, (float Cos, float Sin) turn)
    {
        var (cos, sin) = turn;
        return [MethodImpl(Jit.Hot)] (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            return shape(dx * cos + dy * sin, -dx * sin + dy * cos);
        };
    }

    private static (float, float) Unit(float x, float y)
    {
        float n = MathF.Sqrt(x * x + y * y);
        return (x / n, y / n);
    }
}
