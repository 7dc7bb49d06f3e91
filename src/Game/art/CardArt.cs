using System.Runtime.CompilerServices;

namespace Cardfall.Game.Art;

/// <summary>
/// The playing cards: 52 faces, the back, a blank frame and the glowing hint outline, all drawn from distance
/// fields. They are laid out at 6 drawing units per card unit (a card is 34 × 48 units) and made at 4 pixels per
/// card unit, a little more than a card covers on a 2400 × 1080 or full-HD screen; mipmaps serve smaller windows.
/// </summary>
public static class CardArt
{
    /// <summary>Picture sizes in pixels.</summary>
    public const int FaceWidth = 136, FaceHeight = 192;
    public const int OutlineWidth = 144, OutlineHeight = 200;   // the 36 × 50 unit plate around a card

    // The drawing's own units, in which every shape below is placed, and the pixels made per unit.
    private const int W = 204, H = 288, OutlineW = 216, OutlineH = 300;
    private const float Scale = FaceWidth / (float)W;
    public const string BackName = "pk_back", FrameName = "pk_frame", OutlineName = "pk__Outline";

    private const float CornerRadius = 12f;
    private const string SuitLetters = "dchs";
    private static readonly string[] RankTexts = ["1", "2", "3", "4", "5", "6", "7", "8", "9", "10", "j", "q", "k"];
    private static readonly string[] RankGlyphs = ["A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K"];

    private static readonly Rgba Paper = Rgba.Hex(0xFFFEFA);
    private static readonly Rgba PaperShade = Rgba.Hex(0xF1EFE8);
    private static readonly Rgba Edge = Rgba.Hex(0x9A9CA6);
    private static readonly Rgba Red = Rgba.Hex(0xC8102E);
    private static readonly Rgba Black = Rgba.Hex(0x17181D);
    private static readonly Rgba GoldLight = Rgba.Hex(0xFBE7A1);
    private static readonly Rgba GoldDark = Rgba.Hex(0xB07A22);

    /// <summary>All 52 face names, suit by suit (diamonds, clubs, hearts, spades), ace to king.</summary>
    public static IReadOnlyList<string> FaceNames { get; } =
        SuitLetters.SelectMany(s => Enumerable.Range(1, 13).Select(r => FaceName(s, r))).ToArray();

    /// <summary>Face name of suit 0..3 (d, c, h, s) and rank 1..13.</summary>
    public static string FaceName(int suit, int rank) => FaceName(SuitLetters[suit], rank);

    /// <summary>The one naming rule of the face pictures: "pk_", the suit letter, "1" to "10", "j", "q" or "k".</summary>
    public static string FaceName(char suitLetter, int rank) => "pk_" + suitLetter + RankTexts[rank - 1];

    /// <summary>Face name of a card code (suit × 16 + rank); the frame for 0 or any code that is no card.</summary>
    public static string FaceNameOf(int cardCode)
    {
        int suit = cardCode >> 4, rank = cardCode & 0xF;
        return suit is >= 0 and <= 3 && rank is >= 1 and <= 13 ? FaceName(suit, rank) : FrameName;
    }

    public static ArtImage Face(string faceName) => Face(faceName, null).ToImage();

    private static Canvas Face(string faceName, Canvas? blank)
    {
        if (!TryParse(faceName, out int suit, out int rank))
            throw new ArgumentException($"'{faceName}' is not a card face name", nameof(faceName));
        return DrawFace(suit, rank, blank);
    }

    public static ArtImage Back() => Back(null).ToImage();

    private static Canvas Back(Canvas? blank)
    {
        var c = NewCard(blank);
        const float w = W, h = H;
        var field = Shape.RoundRect(w / 2, h / 2, w / 2 - 9, h / 2 - 9, 6);
        var deep = Rgba.Hex(0x0C1F52);
        var mid = Rgba.Hex(0x1D4494);
        c.Fill(field, [MethodImpl(Jit.Hot)] (x, y) =>
        {
            float r = Shape.Length((x - w / 2) / (w / 2), (y - h / 2) / (h / 2));
            return Rgba.Lerp(mid, deep, Math.Clamp(r * 0.9f, 0f, 1f));
        }, c.Bounds);

        // Fine diagonal trellis with a dot in every cell, clipped to the blue field.
        const float period = 12f;
        var inner = Shape.Grow(field, -2f);
        Sdf trellis = [MethodImpl(Jit.Hot)] (x, y) =>
        {
            float u = (x + y) / period, v = (x - y) / period;
            float du = MathF.Abs(u - MathF.Round(u)), dv = MathF.Abs(v - MathF.Round(v));
            return MathF.Min(du, dv) * period * 0.7071f - 0.55f;
        };
        Sdf dots = [MethodImpl(Jit.Hot)] (x, y) =>
        {
            float u = (x + y) / period + 0.5f, v = (x - y) / period + 0.5f;
            float du = u - MathF.Round(u), dv = v - MathF.Round(v);
            return Shape.Length(du, dv) * period * 0.7071f - 1.3f;
        };
        c.Fill(Shape.Intersect(trellis, inner), Rgba.Hex(0x7FA6EC, 0.42f), c.Bounds);
        c.Fill(Shape.Intersect(dots, inner), Rgba.Hex(0xB9D0FA, 0.55f), c.Bounds);
        c.Fill(Shape.Ring(Shape.Grow(field, -6f), 0.9f), Rgba.Hex(0xDCE7FF, 0.8f), c.Bounds);
        c.Fill(Shape.Ring(Shape.Grow(field, -9f), 0.5f), Rgba.Hex(0xDCE7FF, 0.45f), c.Bounds);

        // Centre medallion: a gold-rimmed disc with the four suits in a cross.
        float cx = w / 2, cy = h / 2;
        var box = Box.Around(cx, cy, 44, 44);
        c.Glow(Shape.Circle(cx, cy, 30), Rgba.Hex(0x050C24, 0.6f), 7, box, inside: false);
        c.Fill(Shape.Circle(cx, cy, 31), [MethodImpl(Jit.Hot)] (x, y) => Rgba.Lerp(Rgba.Hex(0x2A59B8), deep, Math.Clamp((y - cy + 31) / 62f, 0, 1)), box);
        c.Fill(Shape.Ring(Shape.Circle(cx, cy, 30), 2f), GoldPaint(cy - 32, cy + 32), box);
        c.Fill(Shape.Ring(Shape.Circle(cx, cy, 24.5f), 0.6f), Rgba.Hex(0xF3D98A, 0.8f), box);
        var pale = Rgba.Hex(0xEAF1FF, 0.92f);
        (int Suit, float Dx, float Dy)[] cross = [(Suits.Spades, 0, -11.5f), (Suits.Hearts, 0, 11.5f), (Suits.Clubs, -11.5f, 0), (Suits.Diamonds, 11.5f, 0)];
        foreach (var (suit, dx, dy) in cross)
            c.Fill(Suits.Pip(suit, cx + dx, cy + dy, 12f), pale, Suits.PipBox(cx + dx, cy + dy, 12f));
        return c;
    }

    public static ArtImage Frame() => Frame(null).ToImage();

    private static Canvas Frame(Canvas? blank)
    {
        var c = NewCard(blank);
        var card = CardShape(0, 0);
        c.Fill(Shape.Ring(Shape.Grow(card, -11f), 0.8f), Rgba.Hex(0xC9CBD3), c.Bounds);
        c.Fill(Shape.Ring(Shape.Grow(card, -15f), 0.5f), Rgba.Hex(0xDADCE2), c.Bounds);
        return c;
    }

    /// <summary>
    /// A bold frame on the card's edge: a white band (the plate's colour tints it) between two dark lines, so
    /// it reads over a white face, a blue back and the felt alike, also where a card is small on screen.
    /// </summary>
    public static ArtImage Outline() => OutlineCanvas().ToImage();

    private static Canvas OutlineCanvas()
    {
        var c = new Canvas(OutlineW, OutlineH, Scale);
        const float inset = (OutlineW - W) / 2f;
        var card = CardShape(inset, inset);
        var band = Rgba.Hex(0xFFFFFF);
        var edge = Rgba.Hex(0x1A1406);
        c.Shade(c.Bounds, [MethodImpl(Jit.Hot)] (x, y) =>
        {
            float d = MathF.Abs(card(x, y) - 0.5f);
            float inBand = Math.Clamp(5f - d, 0f, 1f);
            float inEdge = Math.Clamp(7f - d, 0f, 1f);
            return inBand > 0 ? Rgba.Lerp(edge, band, inBand).WithAlpha(Math.Max(inBand, 0.6f)) : edge.WithAlpha(0.6f * inEdge);
        });
        return c;
    }

    // Every picture in the atlas in a fixed order, with a 2-pixel transparent gap around each.
    private const int AtlasPad = 2;
    private static readonly (string[] Names, AtlasRegion[] Regions, int Width, int Height) Packing = Pack();

    /// <summary>The card atlas's size in pixels; the layout is fixed, so its buffer can be made before a card is drawn.</summary>
    public static int AtlasWidth => Packing.Width;
    public static int AtlasHeight => Packing.Height;

    /// <summary>Where each picture lies in the atlas.</summary>
    public static IReadOnlyDictionary<string, AtlasRegion> AtlasRegions { get; } =
        Packing.Names.Select((n, i) => (n, Packing.Regions[i])).ToDictionary(p => p.n, p => p.Item2);

    private static (string[], AtlasRegion[], int, int) Pack()
    {
        var names = new List<string>(FaceNames) { BackName, FrameName, OutlineName }.ToArray();
        // Shelf packing.
        const int pad = AtlasPad, atlasWidth = 2048;
        var regions = new AtlasRegion[names.Length];
        int x = pad, y = pad, shelf = 0;
        for (int i = 0; i < names.Length; i++)
        {
            var (w, h) = names[i] == OutlineName ? (OutlineWidth, OutlineHeight) : (FaceWidth, FaceHeight);
            if (x + w + pad > atlasWidth)
            {
                x = pad;
                y += shelf + pad;
                shelf = 0;
            }
            regions[i] = new AtlasRegion(x, y, w, h);
            x += w + pad;
            shelf = Math.Max(shelf, h);
        }
        return (names, regions, atlasWidth, y + shelf + pad);
    }

    /// <summary>The atlas as a managed picture, for tools and tests; the game draws it with <see cref="DrawAtlas"/>.</summary>
    public static Atlas BuildAtlas()
    {
        var atlas = new ArtImage(AtlasWidth, AtlasHeight);
        DrawAtlas(atlas.Rgba, Environment.ProcessorCount);
        return new Atlas(atlas, AtlasRegions);
    }

    /// <summary>
    /// Draws every card straight into <paramref name="pixels"/> (<see cref="AtlasWidth"/> × <see cref="AtlasHeight"/>
    /// RGBA, all zero to start with), at most <paramref name="maxCanvases"/> at a time: each card in the making
    /// holds a float canvas of 16 bytes a pixel. The cards go shelf by shelf from the top; after each shelf
    /// <paramref name="rowsDone"/> hears how many rows from the top are final, so they can go up while the rest is drawn.
    /// </summary>
    public static void DrawAtlas(Span<byte> pixels, int maxCanvases, Action<int>? rowsDone = null)
    {
        if (pixels.Length != AtlasWidth * AtlasHeight * 4)
            throw new ArgumentException($"the card atlas needs {AtlasWidth * AtlasHeight * 4} bytes, not {pixels.Length}", nameof(pixels));
        DrawCards(pixels, AtlasWidth, AtlasHeight, Packing.Names, Packing.Regions, maxCanvases, rowsDone);
    }

    /// <summary>
    /// A few of the atlas's pictures in a row of their own, with the atlas's padding: each at the atlas's size and
    /// drawn as the atlas draws it. The texture's size in pixels, and where each lies.
    /// </summary>
    public static (int Width, int Height, IReadOnlyList<(string Name, AtlasRegion At)> Regions) RowOf(IReadOnlyList<string> names)
    {
        var regions = new List<(string, AtlasRegion)>(names.Count);
        int x = AtlasPad, height = 0;
        foreach (var name in names)
        {
            var r = AtlasRegions[name];
            regions.Add((name, new AtlasRegion(x, AtlasPad, r.Width, r.Height)));
            x += r.Width + AtlasPad;
            height = Math.Max(height, r.Height);
        }
        return (x, height + AtlasPad * 2, regions);
    }

    /// <summary>
    /// Draws the pictures <paramref name="names"/> at <paramref name="regions"/> of a texture of
    /// <paramref name="width"/> × <paramref name="height"/> RGBA pixels, all zero to start with, each bled into
    /// its padding as in the atlas.
    /// </summary>
    public static void DrawCards(Span<byte> pixels, int width, int height, IReadOnlyList<string> names, IReadOnlyList<AtlasRegion> regions, int maxCanvases)
    {
        if (pixels.Length != width * height * 4)
            throw new ArgumentException($"{width} x {height} pictures need {width * height * 4} bytes, not {pixels.Length}", nameof(pixels));
        DrawCards(pixels, width, height, names.ToArray(), regions.ToArray(), maxCanvases, null);
    }

    private static unsafe void DrawCards(Span<byte> pixels, int width, int height, string[] names, AtlasRegion[] regions, int maxCanvases, Action<int>? rowsDone)
    {
        var blank = BlankCard();
        fixed (byte* p = pixels)
        {
            var atlas = new PixelRect(p, width, height);
            // The packing fills its shelves in order, so a shelf is a run of pictures on one top row.
            for (int first = 0; first < names.Length;)
            {
                int end = first;
                while (end < names.Length && regions[end].Y == regions[first].Y)
                    end++;
                Parallel.For(first, end, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, maxCanvases) }, i =>
                {
                    var c = names[i] switch
                    {
                        BackName => Back(blank),
                        FrameName => Frame(blank),
                        OutlineName => OutlineCanvas(),
                        var face => Face(face, blank),
                    };
                    var r = regions[i];
                    c.WriteTo(atlas.Part(r.X, r.Y, r.Width, r.Height));
                    ImageOps.BleedIntoPadding(atlas, r.X, r.Y, r.Width, r.Height, AtlasPad / 2);
                });
                // The next shelf bleeds into the padding row just above it; every row above that is done.
                rowsDone?.Invoke(end < names.Length ? regions[end].Y - AtlasPad / 2 : height);
                first = end;
            }
        }
        blank.Release();
    }

    internal static bool TryParse(string name, out int suit, out int rank)
    {
        suit = rank = 0;
        if (name is null || name.Length < 5 || !name.StartsWith("pk_", StringComparison.Ordinal)) return false;
        suit = SuitLetters.IndexOf(name[3]);
        rank = Array.IndexOf(RankTexts, name[4..]) + 1;
        return suit >= 0 && rank >= 1;
    }

    private static Sdf CardShape(float ox, float oy) =>
        Shape.RoundRect(ox + W / 2f, oy + H / 2f, W / 2f - 0.5f / Scale, H / 2f - 0.5f / Scale, CornerRadius);

    // Light to dark in one run, with a bright band a third of the way down.
    private static readonly GoldRamp CourtGold = new(GoldLight, GoldDark, GoldDark, 1f, 0.3f, 0.18f, 0.6f, Rgba.Hex(0xFFF6D0));

    private static Paint GoldPaint(float top, float bottom) => CourtGold.Paint(top, bottom);

    /// <summary>
    /// The white card every face, the back and the frame start from. The atlas draws it once for all of them;
    /// a single picture asked for on its own draws its own.
    /// </summary>
    private static Canvas BlankCard()
    {
        var c = new Canvas(W, H, Scale);
        DrawBlankCard(c);
        return c;
    }

    private static Canvas NewCard(Canvas? blank)
    {
        if (blank != null)
            return new Canvas(blank);
        return BlankCard();
    }

    /// <summary>White card with its thin grey edge; everything else is drawn on top.</summary>
    private static void DrawBlankCard(Canvas c)
    {
        var card = CardShape(0, 0);
        c.Fill(card, [MethodImpl(Jit.Hot)] (x, y) =>
        {
            float t = y / H;
            return Rgba.Lerp(Paper, PaperShade, t * t * 0.6f);
        }, c.Bounds);
        c.Fill(Shape.Ring(Shape.Grow(card, -1.1f), 1.1f), Edge, c.Bounds);
    }

    private static void Both(Canvas c, Sdf shape, Rgba colour, Box box)
    {
        c.Fill(shape, colour, box);
        c.Fill(Shape.Rotate180(shape, W, H), colour, box.Rotate180(W, H));
    }

    private static Canvas DrawFace(int suit, int rank, Canvas? blank)
    {
        var c = NewCard(blank);
        var ink = Suits.IsRed(suit) ? Red : Black;

        // Corner index: rank over a small suit, repeated upside down in the opposite corner.
        string glyph = RankGlyphs[rank - 1];
        const float indexX = 21f, indexTop = 12f, indexHeight = 27f;
        // "10" is set narrower and a touch lighter so that it fits the same corner as one glyph.
        bool wide = glyph.Length > 1;
        float squeeze = wide ? 0.7f : 1f, spacing = wide ? 0.3f : 0f, weight = wide ? 2.6f : 3.1f;
        float tw = Glyphs.Measure(glyph, indexHeight, squeeze, spacing);
        var text = Glyphs.Layout(glyph, indexX - tw / 2, indexTop, indexHeight, squeeze, spacing);
        Both(c, text.Field(weight), ink, text.Bounds(weight));
        Both(c, Suits.Pip(suit, indexX, 56f, 21f), ink, Suits.PipBox(indexX, 56f, 21f));

        if (rank >= 11) DrawCourt(c, suit, rank, ink);
        else if (rank == 1) DrawAce(c, suit, ink);
        else DrawPips(c, suit, rank, ink);
        return c;
    }

    // Standard pip arrangements: column −1/0/+1 and row 0 (top) .. 1 (bottom) of the pip field.
    private static readonly (float Col, float Row)[][] PipLayouts =
    [
        [], [],
        [(0, 0), (0, 1)],
        [(0, 0), (0, 0.5f), (0, 1)],
        [(-1, 0), (1, 0), (-1, 1), (1, 1)],
        [(-1, 0), (1, 0), (0, 0.5f), (-1, 1), (1, 1)],
        [(-1, 0), (1, 0), (-1, 0.5f), (1, 0.5f), (-1, 1), (1, 1)],
        [(-1, 0), (1, 0), (0, 0.25f), (-1, 0.5f), (1, 0.5f), (-1, 1), (1, 1)],
        [(-1, 0), (1, 0), (0, 0.25f), (-1, 0.5f), (1, 0.5f), (0, 0.75f), (-1, 1), (1, 1)],
        [(-1, 0), (1, 0), (-1, 1 / 3f), (1, 1 / 3f), (0, 0.5f), (-1, 2 / 3f), (1, 2 / 3f), (-1, 1), (1, 1)],
        [(-1, 0), (1, 0), (0, 1 / 6f), (-1, 1 / 3f), (1, 1 / 3f), (-1, 2 / 3f), (1, 2 / 3f), (0, 5 / 6f), (-1, 1), (1, 1)],
    ];

    private static void DrawPips(Canvas c, int suit, int rank, Rgba ink)
    {
        const float top = 56f, bottom = 232f, spread = 41f, size = 40f;
        foreach (var (col, row) in PipLayouts[rank])
        {
            float x = W / 2f + col * spread, y = top + row * (bottom - top);
            c.Fill(Suits.Pip(suit, x, y, size, flip: row > 0.5f), ink, Suits.PipBox(x, y, size));
        }
    }

    private static void DrawAce(Canvas c, int suit, Rgba ink)
    {
        float cx = W / 2f, cy = H / 2f;
        const float size = 100f;
        var pip = Suits.Pip(suit, cx, cy, size);
        var box = Suits.PipBox(cx, cy, size).Grow(12);
        // A thin echo of the outline around the big pip, as on traditional aces.
        c.Fill(Shape.Ring(Shape.Grow(pip, 7f), 0.8f), ink.Fade(0.55f), box);
        c.Fill(pip, ink, box);
    }

    private static void DrawCourt(Canvas c, int suit, int rank, Rgba ink)
    {
        bool red = Suits.IsRed(suit);
        var panel = new Box(40, 36, 164, 252);
        var panelShape = Shape.RoundRect(panel, 8);
        float cx = W / 2f;

        var tint = red ? Rgba.Hex(0xFFF7E8) : Rgba.Hex(0xF6F4EE);
        var tint2 = red ? Rgba.Hex(0xF7E3D2) : Rgba.Hex(0xE4E6EE);
        c.Fill(panelShape, [MethodImpl(Jit.Hot)] (x, y) => Rgba.Lerp(tint, tint2, Math.Clamp(Shape.Length(x - cx, y - 144) / 130f, 0, 1)), panel);

        // Lattice in the suit's colour, kept faint so the big letter stays the thing one sees.
        const float period = 11f;
        Sdf lattice = [MethodImpl(Jit.Hot)] (x, y) =>
        {
            float u = (x + y) / period, v = (x - y) / period;
            return MathF.Min(MathF.Abs(u - MathF.Round(u)), MathF.Abs(v - MathF.Round(v))) * period * 0.7071f - 0.45f;
        };
        c.Fill(Shape.Intersect(lattice, Shape.Grow(panelShape, 9)), ink.Fade(0.13f), panel);

        // Oval cartouche behind the letter.
        float ocx = cx, ocy = 140f, orx = 48f, ory = 56f;
        Sdf oval = [MethodImpl(Jit.Hot)] (x, y) => (Shape.Length((x - ocx) / orx, (y - ocy) / ory) - 1f) * MathF.Min(orx, ory);
        var ovalBox = Box.Around(ocx, ocy, orx + 6, ory + 6);
        var ovalFill = red ? Red : Rgba.Hex(0x2A2C36);
        c.Fill(oval, [MethodImpl(Jit.Hot)] (x, y) => Rgba.Lerp(ovalFill.Shade(1.25f), ovalFill.Shade(0.75f), Math.Clamp((y - ocy + ory) / (2 * ory), 0, 1)), ovalBox);
        c.Fill(Shape.Ring(oval, 2.4f), GoldPaint(ocy - ory, ocy + ory), ovalBox);
        c.Fill(Shape.Ring(Shape.Grow(oval, -6f), 0.6f), GoldLight.Fade(0.7f), ovalBox);

        // Frame of the panel: suit-coloured band, gold line, fine inner rule.
        c.Fill(Shape.Ring(Shape.Grow(panelShape, -1.5f), 1.5f), ink, panel);
        c.Fill(Shape.Ring(Shape.Grow(panelShape, -5.5f), 1.4f), GoldPaint(panel.Y0, panel.Y1), panel);
        c.Fill(Shape.Ring(Shape.Grow(panelShape, -9f), 0.5f), ink.Fade(0.7f), panel);

        // The big letter in paper white with a gold rim and a soft shadow: it reads clearly on the coloured oval.
        string letter = RankGlyphs[rank - 1];
        const float letterHeight = 72f, letterHalf = 6.5f;
        float lw = Glyphs.Measure(letter, letterHeight);
        var strokes = Glyphs.Layout(letter, cx - lw / 2, 104f, letterHeight);
        var lbox = strokes.Bounds(letterHalf + 6);
        var shadowStrokes = strokes.Field(letterHalf + 2.5f);
        Sdf shadow = [MethodImpl(Jit.Hot)] (x, y) => shadowStrokes(x - 2f, y - 2.5f);
        c.Fill(shadow, Rgba.Hex(0x000000, 0.35f), lbox.Grow(3), soft: 3f);
        c.Fill(strokes.Field(letterHalf + 2.8f), GoldPaint(strokes.Box.Y0 - 8, strokes.Box.Y1 + 8), lbox);
        c.Fill(strokes.Field(letterHalf), Paper, lbox);

        DrawHeadgear(c, rank, cx, red);

        // Suit below the cartouche and small suits in the panel's corners.
        c.Fill(Suits.Pip(suit, cx, 222f, 30f), ink, Suits.PipBox(cx, 222f, 30f));
        const float s = 12f;
        (float X, float Y, bool Flip)[] corners = [(54, 50, false), (150, 50, false), (54, 238, true), (150, 238, true)];
        foreach (var (x, y, flip) in corners)
            c.Fill(Suits.Pip(suit, x, y, s, flip), ink, Suits.PipBox(x, y, s));
    }

    /// <summary>Outline of a leaf-like plume from <paramref name="bx"/>,<paramref name="by"/> bending through a control point to its tip.</summary>
    private static float[] Feather(float bx, float by, float qx, float qy, float tx, float ty, float halfWidth)
    {
        const int steps = 12;
        var left = new List<(float, float)>();
        var right = new List<(float, float)>();
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps, k = 1 - t;
            float x = k * k * bx + 2 * k * t * qx + t * t * tx, y = k * k * by + 2 * k * t * qy + t * t * ty;
            float dx = 2 * k * (qx - bx) + 2 * t * (tx - qx), dy = 2 * k * (qy - by) + 2 * t * (ty - qy);
            float len = Shape.Length(dx, dy);
            float w = halfWidth * MathF.Pow(MathF.Max(0f, MathF.Sin(MathF.PI * (0.15f + 0.85f * t))), 0.7f);
            left.Add((x - dy / len * w, y + dx / len * w));
            right.Add((x + dy / len * w, y - dx / len * w));
        }
        right.Reverse();
        return left.Concat(right).SelectMany(p => new[] { p.Item1, p.Item2 }).ToArray();
    }

    /// <summary>Crown for the king, coronet for the queen, plumed cap for the jack, above the cartouche.</summary>
    private static void DrawHeadgear(Canvas c, int rank, float cx, bool red)
    {
        var box = new Box(cx - 34, 40, cx + 34, 92);
        var outline = Rgba.Hex(0x6B4510);
        var gems = red ? new[] { Rgba.Hex(0xD0213A), Rgba.Hex(0x2E63D6) } : new[] { Rgba.Hex(0x2E63D6), Rgba.Hex(0xD0213A) };
        Sdf shape;
        var jewels = new List<(float X, float Y, float R)>();
        if (rank == 13)
        {
            float[] pts =
            [
                cx - 24, 84, cx - 27, 58, cx - 17, 70, cx - 13, 52, cx - 5, 67, cx, 45,
                cx + 5, 67, cx + 13, 52, cx + 17, 70, cx + 27, 58, cx + 24, 84,
            ];
            var body = Shape.Polygon(pts);
            var orbs = Shape.Union(Shape.Circle(cx - 27, 57, 3.2f), Shape.Circle(cx - 13, 51, 3.2f), Shape.Circle(cx, 44, 3.6f),
                Shape.Circle(cx + 13, 51, 3.2f), Shape.Circle(cx + 27, 57, 3.2f));
            var band = Shape.RoundRect(cx, 83, 26, 5, 2);
            shape = Shape.Union(body, orbs, band);
            jewels.AddRange([(cx - 14, 83, 2.4f), (cx, 83, 2.8f), (cx + 14, 83, 2.4f)]);
        }
        else if (rank == 12)
        {
            var band = Shape.RoundRect(cx, 83, 23, 4.5f, 2);
            Sdf lobes = Shape.Intersect(
                Shape.Union(Shape.Circle(cx - 13, 76, 9), Shape.Circle(cx, 69, 11), Shape.Circle(cx + 13, 76, 9)),
                [MethodImpl(Jit.Hot)] (x, y) => y - 82);
            var orbs = Shape.Union(Shape.Circle(cx - 14, 64, 3f), Shape.Circle(cx, 55, 3.6f), Shape.Circle(cx + 14, 64, 3f));
            shape = Shape.Union(band, lobes, orbs);
            jewels.AddRange([(cx - 12, 83, 2.2f), (cx, 83, 2.6f), (cx + 12, 83, 2.2f), (cx, 70, 3.2f)]);
        }
        else
        {
            Sdf dome = Shape.Intersect([MethodImpl(Jit.Hot)] (x, y) => (Shape.Length((x - cx) / 22f, (y - 82) / 22f) - 1f) * 22f, [MethodImpl(Jit.Hot)] (x, y) => y - 82);
            var brim = Shape.RoundRect(cx, 83, 27, 4.5f, 3);
            shape = Shape.Union(dome, brim);
            jewels.AddRange([(cx - 12, 83, 2.2f), (cx, 83, 2.6f), (cx + 12, 83, 2.2f), (cx + 7, 68, 3f)]);
            // A plume sweeping up and back from the cap, in the jewel colour that contrasts with the suit.
            var plume = Shape.Polygon(Feather(cx + 4, 72, cx + 14, 46, cx + 34, 46, 8.5f));
            var plumeBox = new Box(cx - 8, 28, cx + 44, 78);
            c.Fill(Shape.Grow(plume, 1.2f), outline, plumeBox);
            c.Fill(plume, [MethodImpl(Jit.Hot)] (x, y) => Rgba.Lerp(gems[1].Shade(1.3f), gems[1].Shade(0.8f), Math.Clamp((x - cx) / 34f, 0, 1)), plumeBox);
            c.Fill(Shape.Capsule(cx + 5, 70, cx + 14, 48, 0.8f), GoldLight, plumeBox);
        }
        c.Fill(Shape.Grow(shape, 1.4f), outline, box.Grow(3));
        c.Fill(shape, GoldPaint(44, 90), box.Grow(2));
        for (int i = 0; i < jewels.Count; i++)
        {
            var (x, y, r) = jewels[i];
            c.Fill(Shape.Circle(x, y, r), gems[i % 2], Box.Around(x, y, r + 1, r + 1));
            c.Fill(Shape.Circle(x - r * 0.35f, y - r * 0.35f, r * 0.35f), Rgba.White.Fade(0.8f), Box.Around(x, y, r + 1, r + 1));
        }
    }
}
