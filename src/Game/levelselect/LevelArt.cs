using Cardfall.Game.Art;

namespace Cardfall.Game.LevelSelect;

/// <summary>
/// Pictures of the level selection. The tile plate is drawn in light greys so that the colour the scene
/// gives it (won, next to play, locked) shows through as the tile's own colour.
/// </summary>
public static class LevelArt
{
    private const int TileW = 304, TileH = 208;

    /// <summary>
    /// A tile plate, 304 × 208: a raised rounded slab with a soft bevel and two faint suit pips in the upper
    /// corners, clear of the score; pages of template B carry diamonds and clubs, those of template A hearts and spades.
    /// </summary>
    public static ArtImage Tile(bool templateA)
    {
        var c = new Canvas(TileW, TileH);
        new GlossySlab(new Box(10, 8, TileW - 10, TileH - 14), 30, 6, Rgba.Hex(0x000000, 0.5f), 7, Rgba.Hex(0x8A8A8A),
            Rgba.Hex(0xFFFFFF), Rgba.Hex(0xD6D6D6), new Box(18, 12, TileW - 18, 86), 24, 4, 0.5f,
            2f, 1.4f, 0.7f, 1.1f, Rgba.Hex(0x505050, 0.8f)).Draw(c);

        int first = templateA ? Suits.Hearts : Suits.Diamonds, second = templateA ? Suits.Spades : Suits.Clubs;
        c.Fill(Suits.Pip(first, 40, 38, 26), Rgba.Hex(0x000000, 0.13f), Suits.PipBox(40, 38, 26));
        c.Fill(Suits.Pip(second, TileW - 40, 38, 26), Rgba.Hex(0x000000, 0.13f), Suits.PipBox(TileW - 40, 38, 26));
        return c.ToImage();
    }

    /// <summary>A padlock, 128 × 128, dark so it reads on the grey of a locked tile.</summary>
    public static ArtImage Lock()
    {
        var c = new Canvas(128, 128);
        var shackle = Shape.Intersect(Shape.Ring(Shape.RoundRect(64, 48, 26, 30, 24), 7f), (x, y) => y - 62);
        var body = Shape.RoundRect(64, 82, 40, 30, 9);
        var hole = Shape.Union(Shape.Circle(64, 76, 7), Shape.RoundRect(64, 88, 3.5f, 10, 2));
        var lockShape = Shape.Union(shackle, Shape.Subtract(body, hole));
        c.Glow(lockShape, Rgba.Hex(0xFFFFFF, 0.55f), 4, c.Bounds, inside: false);
        c.Fill(lockShape, (x, y) => Rgba.Lerp(Rgba.Hex(0x5A6270), Rgba.Hex(0x272C35), Math.Clamp((y - 18) / 95f, 0, 1)), c.Bounds);
        c.Fill(Shape.Intersect(Shape.Grow(body, -4), (x, y) => y - 72), Rgba.White.Fade(0.18f), c.Bounds);
        return c.ToImage();
    }

    /// <summary>A glowing gold frame laid over a tile the pointer rests on, 336 × 240.</summary>
    public static ArtImage Hover()
    {
        const int w = 336, h = 240;
        var c = new Canvas(w, h);
        var frame = Shape.RoundRect(new Box(16, 16, w - 16, h - 16), 34);
        c.Glow(Shape.Ring(frame, 3f), Rgba.Hex(0xFFE07A, 0.8f), 12, c.Bounds, inside: false);
        c.Fill(Shape.Ring(frame, 4.5f), Rgba.Hex(0xFFD34D), c.Bounds);
        c.Fill(Shape.Ring(frame, 1.5f), Rgba.Hex(0xFFF6C8), c.Bounds);
        return c.ToImage();
    }

    /// <summary>A round page button with a chevron pointing left or right, 128 × 128.</summary>
    public static ArtImage Arrow(bool left)
    {
        var c = PanelArt.RoundButton(out float cx, out float cy);
        float d = left ? -1 : 1;
        var chevron = Shape.Union(
            Shape.Capsule(cx - 9 * d, cy - 24, cx + 13 * d, cy, 7f),
            Shape.Capsule(cx + 13 * d, cy, cx - 9 * d, cy + 24, 7f));
        PanelArt.Icon(c, chevron, cx, cy);
        return c.ToImage();
    }

    /// <summary>The dark rounded band behind the page caption, 640 × 110.</summary>
    public static ArtImage CaptionBand()
    {
        const int w = 640, h = 110;
        var c = new Canvas(w, h);
        var band = Shape.RoundRect(new Box(10, 10, w - 10, h - 10), 45);
        c.Glow(band, Rgba.Hex(0x000000, 0.4f), 8, c.Bounds, inside: false);
        c.Fill(band, (x, y) => Rgba.Lerp(Rgba.Hex(0x24324A, 0.88f), Rgba.Hex(0x0B111C, 0.9f), Math.Clamp((y - 10) / 90f, 0, 1)), c.Bounds);
        c.Fill(Shape.Ring(Shape.Grow(band, -4f), 1.5f), Rgba.Hex(0xE3B451, 0.85f), c.Bounds);
        return c.ToImage();
    }
}
