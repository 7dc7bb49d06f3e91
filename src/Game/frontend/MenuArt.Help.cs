/*
 * Paints the help page for whichever rows it is asked for. DrawHelp picks the words with
 * MenuWords.For, then HelpPage runs once for each band of rows and lays down panel, rims, heading,
 * six cells with captions, and footer, later fills covering earlier ones. Each cell goes through
 * DrawCell to one picture method, which builds its scene from the small pieces at the end: cards,
 * arrows, a touch mark and lamps. Positions and gradients are in whole-page pixels and depend on
 * nothing kept between bands, so neighbouring bands join without a seam. The gold and ink colours
 * are shared with the titles and buttons, and so are the words.
 */
using Cardfall.Engine.Pictures;
using Cardfall.Game.Art;

namespace Cardfall.Game.Frontend;

// The help page: six small pictures of the rules on felt, each with a caption of two short lines.
public static partial class MenuArt
{
    /// <summary>The menu's words in one script; the wording itself is in the game's word table.</summary>
    internal sealed record MenuWords(TextFace Face, int CaptionSize, string Play, string Help, string Stats, string Heading, string[] Captions, string Footer, string Seconds)
    {
        /// <summary>
        /// The English text is also the key that For looks up, so a changed caption needs its entry
        /// in the word table changed too. The order must match the pictures array in HelpPage,
        /// which pairs the two by index.
        /// </summary>
        private static readonly string[] CaptionTexts =
        [
            "Tap a free card:\nno card lies on it",
            "One above or below\nthe open card",
            "King and ace\njoin up",
            "No move? Turn the stock.\nWith a move left: -200",
            "7 quick moves, no stock:\n+1000, then +500 each",
            "Win with time left:\n+100 per 10 seconds",
        ];

        /// <summary>
        /// Both Simplified and Traditional take the Chinese face and the larger caption size, since
        /// only English counts as latin here.
        /// </summary>
        public static MenuWords For(Script script)
        {
            string T(string english) => Words.In(script, english);
            bool latin = script == Script.English;
            return new(latin ? TextFace.Latin : TextFace.Chinese, latin ? 25 : 28, T("Play"), T("Help"), T("Statistics"), T("How to play"),
                CaptionTexts.Select(T).ToArray(), T("Clear the table to win  ·  tap to close"), T("10 s"));
        }
    }

    /// <summary>
    /// The rows of cells span 124 to 324 and 432 to 632; the gap under each row is where its
    /// captions go, starting 14 pixels below the cell.
    /// </summary>
    private const int CellWidth = 360, CellHeight = 200, CellTop0 = 124, CellTop1 = 432;
    /// <summary>
    /// The centres come to 220, 600 and 980, so cells 360 wide stand 20 apart and 40 from the
    /// page's sides.
    /// </summary>
    private static readonly float[] CellCentres = [HelpWidth / 2f - 380, HelpWidth / 2f, HelpWidth / 2f + 380];

    private static readonly Rgba Pale = Rgba.Hex(0xDCE6F7);
    private static readonly Rgba CardRed = Rgba.Hex(0xD22F2F);
    private static readonly Rgba CardBlack = Rgba.Hex(0x1B1F27);

    /// <summary>
    /// The rows [<paramref name="rows"/>) of the help page: drawn a band at a time, as its whole canvas of floats
    /// would be some fifteen megabytes.
    /// </summary>
    private static ArtImage HelpPage(IGlyphRaster raster, MenuWords words, Rows rows)
    {
        const int w = HelpWidth, h = HelpHeight;
        // The canvas keeps the full page's size as its coordinates but is limited to the given
        // rows, so all the drawing below can ignore which band it is in.
        var c = new Canvas(w, h, 1f, rows);
        var panel = Shape.RoundRect(new Box(8, 8, w - 8, h - 8), 36);
        c.Fill(panel, (x, y) => Rgba.Lerp(Rgba.Hex(0x2C4170), Rgba.Hex(0x101A2E), Math.Clamp(y / h, 0, 1)), c.Bounds);
        // The rims are thin: draw them only in the bands along the edges, not over the whole page.
        foreach (var band in EdgeBands(w, h, 48))
        {
            // A depth of 48 is enough because the panel's corners, inset 8 with radius 36, have
            // turned straight by 44. A larger radius or inset needs deeper bands, or the rims are
            // cut at the corners.
            c.Fill(Shape.Ring(Shape.Grow(panel, -5f), 3f), Gold(8, h - 8), band);
            c.Fill(Shape.Ring(panel, 1.2f), Rgba.Hex(0x05080C, 0.9f), band);
        }

        TextArt.Centred(c, raster, words.Face, 56, words.Heading, w / 2f, 34, new(Gold(40, 96), Ink, 4, Rgba.Hex(0x000000, 0.4f), 5));

        // TimeBonus alone needs the translated words, so a lambda fits it to the signature the
        // others share.
        Action<Canvas, IGlyphRaster, float, float>[] pictures = [FreeCard, OneUpOrDown, KingAndAce, Stock, Streak, (c, r, x, y) => TimeBonus(c, r, x, y, words)];
        for (int i = 0; i < 6; i++)
        {
            // Cells fill left to right, then down: i = 4 gives column 1 of the lower row, centre
            // 600 and top 432.
            float cx = CellCentres[i % 3], top = i < 3 ? CellTop0 : CellTop1;
            // Each cell's picture keeps within the cell; its caption below it is skipped line by line.
            if (c.HoldsRows(top - CellMargin, top + CellHeight + CellMargin))
                DrawCell(c, raster, pictures[i], cx, top);
            TextArt.Centred(c, raster, words.Face, words.CaptionSize, words.Captions[i], cx, top + CellHeight + 14, new((x, y) => Pale, Rgba.Hex(0x000000, 0.5f), 2), lineGap: 1.35f);
        }
        TextArt.Centred(c, raster, words.Face, 24, words.Footer, w / 2f, h - 56, new((x, y) => Pale.Fade(0.75f)));
        return c.ToImage();
    }

    /// <summary>
    /// How far above and below its cell a picture may reach before the row test would skip it
    /// wrongly. The first row is drawn for bands touching 84 to 364; anything painted beyond that
    /// could be missing from some bands.
    /// </summary>
    private const int CellMargin = 40;

    private static void DrawCell(Canvas c, IGlyphRaster raster, Action<Canvas, IGlyphRaster, float, float> picture, float cx, float top)
    {
        var cell = Shape.RoundRect(new Box(cx - CellWidth / 2f, top, cx + CellWidth / 2f, top + CellHeight), 18);
        c.Fill(cell, (x, y) => Rgba.Lerp(Rgba.Hex(0x23804A), Rgba.Hex(0x145430), Math.Clamp((y - top) / CellHeight, 0, 1)), Box.Around(cx, top + CellHeight / 2f, CellWidth / 2f + 2, CellHeight / 2f + 2));
        c.Fill(Shape.Ring(cell, 1.5f), GoldMid.Fade(0.6f), Box.Around(cx, top + CellHeight / 2f, CellWidth / 2f + 3, CellHeight / 2f + 3));
        picture(c, raster, cx, top + CellHeight / 2f);
    }

    /// <summary>
    /// The side strips start and end where the top and bottom ones do, so the four meet without
    /// overlapping and the translucent dark rim is not laid twice at the corners.
    /// </summary>
    private static Box[] EdgeBands(int w, int h, int depth) =>
    [
        new(0, 0, w, depth), new(0, h - depth, w, h),
        new(0, depth, depth, h - depth), new(w - depth, depth, w, h - depth),
    ];

    // ---- the six pictures, each centred on (cx, cy) in a cell 360 × 200 ----

    private static void FreeCard(Canvas c, IGlyphRaster raster, float cx, float cy)
    {
        // The face-down card comes first so that the two open ones overlap its lower part and show
        // it as covered.
        Card(c, raster, cx, cy - 34, null, 0);
        Card(c, raster, cx - 42, cy + 24, "9", Suits.Clubs);
        Card(c, raster, cx + 42, cy + 24, "4", Suits.Hearts, glow: true);
        Pointer(c, cx + 70, cy + 58);
    }

    private static void OneUpOrDown(Canvas c, IGlyphRaster raster, float cx, float cy)
    {
        Card(c, raster, cx, cy, "7", Suits.Hearts);
        Card(c, raster, cx - 112, cy, "6", Suits.Clubs, glow: true);
        Card(c, raster, cx + 112, cy, "8", Suits.Spades, glow: true);
        // The gap between the cards' edges runs from cx - 80 to cx - 32, so the arrow has 10
        // pixels clear at either end.
        Arrow(c, cx - 70, cy, cx - 42, cy);
        Arrow(c, cx + 70, cy, cx + 42, cy);
    }

    private static void KingAndAce(Canvas c, IGlyphRaster raster, float cx, float cy)
    {
        Card(c, raster, cx - 70, cy, "K", Suits.Spades, glow: true);
        Card(c, raster, cx + 70, cy, "A", Suits.Diamonds, glow: true);
        // The circles' centres are 24 apart with radius 14, so the rings interlock; as one union
        // they get a single outline.
        var link = Shape.Union(Shape.Ring(Shape.Circle(cx - 12, cy, 14), 4f), Shape.Ring(Shape.Circle(cx + 12, cy, 14), 4f));
        c.Fill(Shape.Grow(link, 2f), Ink, Box.Around(cx, cy, 36, 22));
        c.Fill(link, Gold(cy - 18, cy + 18), Box.Around(cx, cy, 34, 20));
    }

    private static void Stock(Canvas c, IGlyphRaster raster, float cx, float cy)
    {
        // Counting down paints the farthest card first, at cx - 100 and cy - 4, and leaves the
        // front one on top.
        for (int i = 2; i >= 0; i--)
            Card(c, raster, cx - 90 - i * 5, cy + 6 - i * 5, null, 0);
        Card(c, raster, cx + 70, cy + 6, "5", Suits.Diamonds);
        Arrow(c, cx - 40, cy + 6, cx + 22, cy + 6);
        var minus = TextMask.Line(raster, TextFace.Latin, 34, "-200");
        TextArt.Draw(c, minus, (int)(cx - 8 - minus.Width / 2f), (int)(cy - 68), new((x, y) => Rgba.Hex(0xFF6A5C), Ink, 3));
    }

    private static void Streak(Canvas c, IGlyphRaster raster, float cx, float cy)
    {
        // Six plain lamps, then the seventh and eighth moves with their bonuses written over them.
        for (int i = 0; i < 8; i++)
            Ball(c, cx - 150 + i * 40, cy + 30, i >= 6 ? 17 : 13, i >= 6);
        // The labels are centred on the gold lamps: i = 6 lies at cx - 150 + 240 = cx + 90 and i =
        // 7 at cx + 130. Being only 40 apart, they are set at different heights to keep clear of
        // each other.
        var big = TextMask.Line(raster, TextFace.Latin, 34, "+1000");
        TextArt.Draw(c, big, (int)(cx + 90 - big.Width / 2f), (int)(cy - 66), new(Gold(cy - 66, cy - 32), Ink, 3));
        var small = TextMask.Line(raster, TextFace.Latin, 28, "+500");
        TextArt.Draw(c, small, (int)(cx + 130 - small.Width / 2f), (int)(cy - 24), new(Gold(cy - 24, cy + 4), Ink, 3));
    }

    private static void TimeBonus(Canvas c, IGlyphRaster raster, float cx, float cy, MenuWords words)
    {
        float kx = cx - 80;
        var face = Shape.Circle(kx, cy, 48);
        c.Fill(Shape.Grow(face, 3), Ink, Box.Around(kx, cy, 54, 54));
        c.Fill(face, (x, y) => Rgba.Lerp(Rgba.White, Rgba.Hex(0xD5DEEA), Math.Clamp((y - cy + 48) / 96, 0, 1)), Box.Around(kx, cy, 50, 50));
        c.Fill(Shape.Ring(face, 3.5f), Gold(cy - 50, cy + 50), Box.Around(kx, cy, 53, 53));
        var hands = Shape.Union(Shape.Capsule(kx, cy, kx, cy - 32, 4), Shape.Capsule(kx, cy, kx + 22, cy + 10, 4), Shape.Circle(kx, cy, 6));
        c.Fill(hands, CardBlack, Box.Around(kx, cy, 40, 40));
        var plus = TextMask.Line(raster, TextFace.Latin, 48, "+100");
        TextArt.Draw(c, plus, (int)(cx + 60 - plus.Width / 2f), (int)(cy - 44), new(Gold(cy - 44, cy + 4), Ink, 3));
        // This text is translated, so it takes the script's own face, while the bare numbers use
        // the Latin one in every language.
        var per = TextMask.Line(raster, words.Face, 28, words.Seconds);
        TextArt.Draw(c, per, (int)(cx + 60 - per.Width / 2f), (int)(cy + 14), new((x, y) => Pale, Ink, 2));
    }

    // ---- pieces ----

    private const float CardW = 64, CardH = 90;

    /// <summary>A small card: face up with its rank and a big pip, or face down when there is no rank.</summary>
    private static void Card(Canvas c, IGlyphRaster raster, float cx, float cy, string? rank, int suit, bool glow = false)
    {
        var shape = Shape.RoundRect(cx, cy, CardW / 2, CardH / 2, 7);
        // The margin of 14 leaves room for the glow of 9 around the card; a wider glow needs a
        // wider box.
        var box = Box.Around(cx, cy, CardW / 2 + 14, CardH / 2 + 14);
        if (glow)
            c.Glow(shape, Rgba.Hex(0xFFE680, 0.9f), 9, box, inside: false);
        else
            c.Glow(Shape.Grow(shape, -2), Rgba.Hex(0x000000, 0.4f), 5, box, inside: false);
        // A null rank means face down: suit is not read, and callers pass 0 for it.
        if (rank == null)
        {
            c.Fill(shape, (x, y) => Rgba.Lerp(Rgba.Hex(0x3D6FD0), Rgba.Hex(0x1B3A7A), Math.Clamp((y - cy + CardH / 2) / CardH, 0, 1)), box);
            c.Fill(Shape.Ring(Shape.Grow(shape, -6), 1.5f), Rgba.White.Fade(0.6f), box);
            c.Fill(Suits.Pip(Suits.Diamonds, cx, cy, 26), Rgba.White.Fade(0.35f), Suits.PipBox(cx, cy, 26));
            c.Fill(Shape.Ring(shape, 0.8f), Rgba.Hex(0x0A1730), box);
            return;
        }
        var ink = Suits.IsRed(suit) ? CardRed : CardBlack;
        c.Fill(shape, (x, y) => Rgba.Lerp(Rgba.White, Rgba.Hex(0xE9ECF1), Math.Clamp((y - cy + CardH / 2) / CardH, 0, 1)), box);
        c.Fill(Shape.Ring(shape, 0.8f), Rgba.Hex(0x8A8F99), box);
        var label = TextMask.Line(raster, TextFace.Latin, 28, rank);
        TextArt.Draw(c, label, (int)(cx - CardW / 2 + 7), (int)(cy - CardH / 2 + 3), new((x, y) => ink));
        c.Fill(Suits.Pip(suit, cx + 3, cy + 12, 36), ink, Suits.PipBox(cx + 3, cy + 12, 36));
    }

    private static void Arrow(Canvas c, float x0, float y0, float x1, float y1)
    {
        // The floor of 1 keeps the division defined when both ends coincide.
        float dx = x1 - x0, dy = y1 - y0, len = MathF.Max(1, Shape.Length(dx, dy));
        float ux = dx / len, uy = dy / len;
        // The shaft stops 14 pixels short of the tip, where the head's base lies, 12 to either
        // side along the perpendicular (-uy, ux). From cx - 70 to cx - 42 the length is 28, so
        // shaft and head take 14 each.
        float bx = x1 - ux * 14, by = y1 - uy * 14;
        var arrow = Shape.Union(
            Shape.Capsule(x0, y0, bx, by, 4),
            Shape.Grow(Shape.Polygon([x1, y1, bx - uy * 12, by + ux * 12, bx + uy * 12, by - ux * 12]), 1.5f));
        // The head reaches 12 + 1.5 sideways and the outline 2.5 more, 16 in all, which the margin
        // of 18 holds in any direction.
        var box = new Box(MathF.Min(x0, x1) - 18, MathF.Min(y0, y1) - 18, MathF.Max(x0, x1) + 18, MathF.Max(y0, y1) + 18);
        c.Fill(Shape.Grow(arrow, 2.5f), Ink, box);
        c.Fill(arrow, GoldLight, box);
    }

    /// <summary>A fingertip's touch: two rings spreading from the point.</summary>
    private static void Pointer(Canvas c, float x, float y)
    {
        var box = Box.Around(x, y, 30, 30);
        c.Fill(Shape.Ring(Shape.Circle(x, y, 22), 2.5f), Rgba.White.Fade(0.5f), box);
        c.Fill(Shape.Ring(Shape.Circle(x, y, 13), 3f), Rgba.White.Fade(0.85f), box);
        c.Fill(Shape.Circle(x, y, 6), Rgba.White, box);
    }

    private static void Ball(Canvas c, float x, float y, float r, bool gold)
    {
        var ball = Shape.Circle(x, y, r);
        var box = Box.Around(x, y, r + 10, r + 10);
        c.Glow(ball, (gold ? Rgba.Hex(0xFFC233) : Rgba.Hex(0xFFB020)).Fade(0.6f), 6, box, inside: false);
        c.Fill(ball, (px, py) =>
        {
            // Distance is measured from a highlight up and left of the centre, in units of 1.6
            // radii. With the factor 1.3 the dark colour is reached about 1.23 radii away, some 21
            // pixels for r = 17; the clamp holds it from there to the far edge.
            float d = Shape.Length(px - (x - r * 0.35f), py - (y - r * 0.4f)) / (r * 1.6f);
            return Rgba.Lerp(Rgba.Hex(0xFFF8D8), gold ? Rgba.Hex(0xD99A1E) : Rgba.Hex(0xF0A020), Math.Clamp(d * 1.3f, 0, 1));
        }, box);
    }
}
