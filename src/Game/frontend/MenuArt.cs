using Cardfall.Engine.Pictures;
using Cardfall.Game.Art;

namespace Cardfall.Game.Frontend;

/// <summary>
/// The menu's pictures: the two titles, the Play, Help and Statistics buttons and the help page, with the words of the
/// player's language. The titles and buttons share one atlas, laid out by hand in a column; the help page, which
/// only a player who opens it sees, is a picture of its own, made while the menu is shown.
/// </summary>
public static partial class MenuArt
{
    public const string TitleEn = "menu/title_en";
    public const string TitleZh = "menu/title_zh";
    public const string ButtonPlay = "menu/button_play";
    public const string ButtonHelp = "menu/button_help";
    public const string ButtonStats = "menu/button_stats";
    public const string HelpEn = "menu/help_en";
    public const string HelpZh = "menu/help_zh";

    public const int TitleWidth = 840, TitleHeight = 220;
    public const int ButtonWidth = 400, ButtonHeight = 140;
    public const int HelpWidth = 1200, HelpHeight = 800;

    private const int Pad = 2;

    /// <summary>The menu atlas's size in pixels, the same in either language: the titles and, under them, the buttons.</summary>
    public const int AtlasWidth = Pad * 2 + TitleWidth, AtlasHeight = Pad * 5 + TitleHeight * 2 + ButtonHeight * 2;

    /// <summary>The help page's texture, which the menu asks for by this name.</summary>
    public const string HelpPicture = "atlas/help";

    /// <summary>The help page's texture: the page with its padding.</summary>
    public const int HelpPictureWidth = Pad * 2 + HelpWidth, HelpPictureHeight = Pad * 2 + HelpHeight;

    /// <summary>The menu speaks Chinese for every Chinese system language, as the start scene folds them.</summary>
    public static bool IsChinese(string? language) => language is "Chinese" or "ChineseSimplified" or "ChineseTraditional";

    /// <summary>The script the menu's pictures are made in for a system language.</summary>
    public static Script ScriptFor(string? language) => Words.ScriptOf(language);

    /// <summary>Where each of the titles and buttons lies in the menu atlas, in either language.</summary>
    public static IReadOnlyList<(string Name, AtlasRegion At)> Layout { get; } =
    [
        (TitleEn, new(Pad, Pad, TitleWidth, TitleHeight)),
        (TitleZh, new(Pad, Pad * 2 + TitleHeight, TitleWidth, TitleHeight)),
        (ButtonPlay, new(Pad, Pad * 3 + TitleHeight * 2, ButtonWidth, ButtonHeight)),
        (ButtonHelp, new(Pad * 2 + ButtonWidth, Pad * 3 + TitleHeight * 2, ButtonWidth, ButtonHeight)),
        (ButtonStats, new(Pad, Pad * 4 + TitleHeight * 2 + ButtonHeight, ButtonWidth, ButtonHeight)),
    ];

    /// <summary>Where the help page lies in its texture, in either language (only the player's is made).</summary>
    public static IReadOnlyList<(string Name, AtlasRegion At)> HelpLayout { get; } =
    [
        (HelpEn, new(Pad, Pad, HelpWidth, HelpHeight)),
        (HelpZh, new(Pad, Pad, HelpWidth, HelpHeight)),
    ];

    /// <summary>
    /// The menu's atlas for one script: both titles (the menu picks one by language and stays right even
    /// when the language is not known; the Chinese one in Traditional characters for a Traditional run) and the
    /// buttons in that script.
    /// </summary>
    public static Atlas BuildAtlas(IGlyphRaster raster, Script script)
    {
        var atlas = new ArtImage(AtlasWidth, AtlasHeight);
        return new Atlas(atlas, Whole(atlas, sink => DrawAtlas(sink, raster, script)));
    }

    /// <summary>The help page in one script, in its texture.</summary>
    public static Atlas BuildHelp(IGlyphRaster raster, Script script)
    {
        var page = new ArtImage(HelpPictureWidth, HelpPictureHeight);
        return new Atlas(page, Whole(page, sink => DrawHelp(sink, raster, script)));
    }

    private static unsafe IReadOnlyDictionary<string, AtlasRegion> Whole(ArtImage image, Func<PartSink, IReadOnlyDictionary<string, AtlasRegion>> draw)
    {
        fixed (byte* p = image.Rgba)
        {
            var whole = new PixelRect(p, image.Width, image.Height);
            return draw((x, y, w, h, part) =>
            {
                for (int row = 0; row < h; row++)
                    part.Slice(row * w * 4, w * 4).CopyTo(new Span<byte>(whole.At(x, y + row), w * 4));
            });
        }
    }

    /// <summary>
    /// Draws the menu atlas a rectangle at a time, each picture a band of rows at a time with the padding beside it,
    /// and hands each band to <paramref name="sink"/> as it is done (the rest of the atlas stays transparent black);
    /// <paramref name="afterPart"/> runs after each band. Says where each picture lies. Bands of
    /// <paramref name="bandRows"/> rows or more than a picture's height draw it whole.
    /// </summary>
    public static IReadOnlyDictionary<string, AtlasRegion> DrawAtlas(PartSink sink, IGlyphRaster raster, Script script, Action? afterPart = null, int bandRows = BandRows)
    {
        var words = MenuWords.For(script);
        var at = Layout.ToDictionary(p => p.Name, p => p.At);
        // Each picture's text is laid out once; its painter then draws any band of its rows.
        return DrawParts(sink, afterPart, bandRows,
        [
            (TitleEn, at[TitleEn], () => EnglishTitle(raster)),
            (TitleZh, at[TitleZh], () => ChineseTitle(raster, script)),
            (ButtonPlay, at[ButtonPlay], () => Button(raster, words, MenuButton.Play)),
            (ButtonHelp, at[ButtonHelp], () => Button(raster, words, MenuButton.Help)),
            (ButtonStats, at[ButtonStats], () => Button(raster, words, MenuButton.Stats)),
        ]);
    }

    /// <summary>The help page in the player's script, drawn and handed on as <see cref="DrawAtlas(PartSink, IGlyphRaster, Script, Action?, int)"/> does.</summary>
    public static IReadOnlyDictionary<string, AtlasRegion> DrawHelp(PartSink sink, IGlyphRaster raster, Script script, Action? afterPart = null, int bandRows = BandRows)
    {
        var words = MenuWords.For(script);
        string name = script != Script.English ? HelpZh : HelpEn;
        return DrawParts(sink, afterPart, bandRows, [(name, HelpLayout.First(p => p.Name == name).At, () => rows => HelpPage(raster, words, rows))]);
    }

    private static IReadOnlyDictionary<string, AtlasRegion> DrawParts(PartSink sink, Action? afterPart, int bandRows,
        (string Name, AtlasRegion At, Func<Func<Rows, ArtImage>> Prepare)[] parts)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bandRows, 1);
        // A whole picture's canvas of floats is megabytes (the help page's fifteen): one band of one picture, and
        // one picture's garbage, stand at a time.
        foreach (var (_, at, prepare) in parts)
        {
            var paint = prepare();
            for (int y = 0; y < at.Height; y += bandRows)
            {
                DrawBand(sink, paint, at, y, (int)Math.Min(at.Height, (long)y + bandRows));
                afterPart?.Invoke();
            }
        }
        return parts.ToDictionary(p => p.Name, p => p.At);
    }

    // A band's canvas of floats is about a megabyte at the help page's width.
    private const int BandRows = 50;

    // The colour bleed reaches this many pixels from what is drawn: a band is drawn with as many rows of its
    // picture above and below it, so its own rows come out exactly as the whole picture's would.
    private const int BleedPasses = 3;

    /// <summary>
    /// The rows [<paramref name="y0"/>, <paramref name="y1"/>) of the picture at <paramref name="at"/>, with the
    /// padding beside them (and above or below them at the picture's top and bottom), which takes its edge colour.
    /// </summary>
    private static void DrawBand(PartSink sink, Func<Rows, ArtImage> paint, AtlasRegion at, int y0, int y1)
    {
        int c0 = Math.Max(0, y0 - BleedPasses), c1 = Math.Min(at.Height, y1 + BleedPasses);
        // The rows drawn, a padding row above and below them and a padding column each side.
        using var scratch = new Scratch(at.Width + Pad, c1 - c0 + Pad);
        var rows = scratch.Rect.Part(Pad / 2, Pad / 2, at.Width, c1 - c0);
        paint(new Rows(c0, c1)).WriteOwnRowsTo(rows);
        ImageOps.BleedColour(rows, 3);
        ImageOps.BleedIntoPadding(scratch.Rect, Pad / 2, Pad / 2, at.Width, c1 - c0, Pad / 2);
        // Scratch row s holds the picture's row c0 - 1 + s; the padding rows count only at its top and bottom.
        int from = y0 == 0 ? 0 : y0 - c0 + Pad / 2, to = y1 == at.Height ? c1 - c0 + Pad : y1 - c0 + Pad / 2;
        int stride = (at.Width + Pad) * 4;
        sink(at.X - Pad / 2, at.Y + c0 - Pad / 2 + from, at.Width + Pad, to - from, scratch.Bytes.Slice(from * stride, (to - from) * stride));
    }

    /// <summary>A picture's rectangle of pixels outside the managed heap, all zero to start with, freed when done.</summary>
    private sealed unsafe class Scratch : IDisposable
    {
        private byte* _pixels;
        private readonly int _length;

        public Scratch(int width, int height)
        {
            _length = width * height * 4;
            _pixels = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)_length);
            Rect = new PixelRect(_pixels, width, height);
        }

        public PixelRect Rect { get; }

        public ReadOnlySpan<byte> Bytes => new(_pixels, _length);

        public void Dispose()
        {
            System.Runtime.InteropServices.NativeMemory.Free(_pixels);
            _pixels = null;
        }
    }

    // ---- titles ----

    private static readonly Rgba GoldLight = Rgba.Hex(0xFFF1B8);
    private static readonly Rgba GoldMid = Rgba.Hex(0xF2BE45);
    private static readonly Rgba GoldDark = Rgba.Hex(0x9C6410);
    private static readonly Rgba Ink = Rgba.Hex(0x2A1603, 0.95f);

    // A bright band high on the letters makes them read as polished metal.
    private static readonly GoldRamp TitleGold = new(GoldLight, GoldMid, GoldDark, 0.55f, 0.32f, 0.12f, 0.55f, Rgba.White);

    private static Paint Gold(float top, float bottom) => TitleGold.Paint(top, bottom);

    private static TextArt.Style TitleStyle(float top, float bottom) =>
        new(Gold(top, bottom), Ink, 6, Rgba.Hex(0x000000, 0.45f), 8);

    private static Func<Rows, ArtImage> EnglishTitle(IGlyphRaster raster)
    {
        var mask = TextMask.Line(raster, TextFace.Latin, 168, "Cardfall", spacing: 2);
        int x = (TitleWidth - mask.Width) / 2, y = (TitleHeight - mask.Height) / 2 - 14;
        return rows =>
        {
            var c = new Canvas(TitleWidth, TitleHeight, 1f, rows);
            TextArt.Draw(c, mask, x, y, TitleStyle(y + mask.Height * 0.2f, y + mask.Height * 0.8f));
            Flourish(c, TitleHeight - 30);
            return c.ToImage();
        };
    }

    /// <summary>The game's name in Chinese, "falling cards", a solitaire; in Simplified characters unless the run is Traditional.</summary>
    public static string ChineseName(Script script) => Words.In(script == Script.Traditional ? Script.Traditional : Script.Simplified, "Cardfall");

    private static Func<Rows, ArtImage> ChineseTitle(IGlyphRaster raster, Script script)
    {
        var mask = TextMask.Line(raster, TextFace.Chinese, 150, ChineseName(script), spacing: 10);
        var latin = TextMask.Line(raster, TextFace.Latin, 40, "CARDFALL", spacing: 10);
        int x = (TitleWidth - mask.Width) / 2, y = 2;
        return rows =>
        {
            var c = new Canvas(TitleWidth, TitleHeight, 1f, rows);
            TextArt.Draw(c, mask, x, y, TitleStyle(y + 10, y + 150));
            TextArt.Draw(c, latin, (TitleWidth - latin.Width) / 2, 166, new(Gold(166, 206), Ink, 3));
            return c.ToImage();
        };
    }

    /// <summary>A gold rule under the name with the four suits on it.</summary>
    private static void Flourish(Canvas c, float y)
    {
        float cx = TitleWidth / 2f;
        var rule = Shape.Union(Shape.Capsule(cx - 300, y, cx - 90, y, 2.2f), Shape.Capsule(cx + 90, y, cx + 300, y, 2.2f));
        c.Fill(Shape.Grow(rule, 2.5f), Ink, c.Bounds);
        c.Fill(rule, Gold(y - 3, y + 3), c.Bounds);
        int[] suits = [Suits.Spades, Suits.Hearts, Suits.Clubs, Suits.Diamonds];
        for (int i = 0; i < 4; i++)
        {
            float px = cx - 54 + i * 36;
            var pip = Suits.Pip(suits[i], px, y, 24);
            c.Fill(Shape.Grow(pip, 2.5f), Ink, Suits.PipBox(px, y, 30));
            c.Fill(pip, Suits.IsRed(suits[i]) ? Rgba.Hex(0xE0433A) : GoldLight, Suits.PipBox(px, y, 26));
        }
    }

    // ---- buttons ----

    private enum MenuButton { Play, Help, Stats }

    private static Func<Rows, ArtImage> Button(IGlyphRaster raster, MenuWords words, MenuButton which)
    {
        var colour = which switch
        {
            MenuButton.Play => Rgba.Hex(0x2FA84F),
            MenuButton.Help => Rgba.Hex(0x2F7BE0),
            _ => Rgba.Hex(0xC9821C),
        };
        const int w = ButtonWidth, h = ButtonHeight;
        var body = Shape.RoundRect(new Box(10, 8, w - 10, h - 16), 44);
        var lip = Shape.RoundRect(new Box(10, 16, w - 10, h - 8), 44);
        var gloss = Shape.Intersect(Shape.RoundRect(new Box(20, 12, w - 20, 62), 32), Shape.Grow(body, -3));

        // Icon on the left, the word beside it; the pair is centred on the button.
        var face = words.Face;
        string word = which switch { MenuButton.Play => words.Play, MenuButton.Help => words.Help, _ => words.Stats };
        // "Statistics" is the long word: it is set a little smaller so the three faces share one size.
        int size = face == TextFace.Chinese ? 60 : which == MenuButton.Stats ? 50 : 62;
        var label = TextMask.Line(raster, face, size, word, spacing: face == TextFace.Chinese ? 6 : 1);
        const float icon = 54, gap = 20;
        float total = icon + gap + label.Width;
        float left = (w - total) / 2, cy = (h - 8) / 2f;
        float ix = left + icon / 2;
        Sdf mark = which switch
        {
            MenuButton.Play => Shape.Grow(Shape.Polygon([ix - 15, cy - 21, ix + 22, cy, ix - 15, cy + 21]), 3),
            MenuButton.Help => Shape.Subtract(Shape.Circle(ix, cy, 25), QuestionMark(ix, cy)),
            _ => BarChart(ix, cy),
        };
        int lx = (int)(left + icon + gap), ly = (int)(cy - label.Height / 2f);
        return rows =>
        {
            var c = new Canvas(w, h, 1f, rows);
            c.Glow(lip, Rgba.Hex(0x000000, 0.5f), 6, c.Bounds, inside: false);
            c.Fill(lip, colour.Shade(0.5f), c.Bounds);
            c.Fill(body, (x, y) => Rgba.Lerp(colour.Shade(1.35f), colour.Shade(0.8f), Math.Clamp((y - 8) / (h - 24f), 0, 1)), c.Bounds);
            c.Fill(gloss, (x, y) => Rgba.White.Fade(0.3f * (1 - Math.Clamp((y - 12) / 50f, 0, 1))), c.Bounds);
            c.Fill(Shape.Ring(Shape.Grow(body, -1.5f), 1.4f), GoldLight.Fade(0.8f), c.Bounds);
            c.Fill(Shape.Ring(body, 1f), colour.Shade(0.4f), c.Bounds);
            c.Fill((x, y) => mark(x - 1, y - 3), Rgba.Hex(0x000000, 0.35f), Box.Around(ix, cy, 34, 34), soft: 2);
            c.Fill(mark, Rgba.White, Box.Around(ix, cy, 32, 32));
            TextArt.Draw(c, label, lx, ly, new((x, y) => Rgba.White, colour.Shade(0.35f), 3, Rgba.Hex(0x000000, 0.3f), 4));
            return c.ToImage();
        };
    }

    /// <summary>Three rising bars on a base line, the statistics page's chart in small.</summary>
    private static Sdf BarChart(float cx, float cy) => Shape.Union(
        Shape.RoundRect(new Box(cx - 22, cy + 4, cx - 10, cy + 22), 2.5f),
        Shape.RoundRect(new Box(cx - 6, cy - 8, cx + 6, cy + 22), 2.5f),
        Shape.RoundRect(new Box(cx + 10, cy - 22, cx + 22, cy + 22), 2.5f));

    private static Sdf QuestionMark(float cx, float cy)
    {
        var hook = Shape.Union(
            Shape.Capsule(cx - 8, cy - 8, cx - 4, cy - 13, 3.8f),
            Shape.Capsule(cx - 4, cy - 13, cx + 4, cy - 13, 3.8f),
            Shape.Capsule(cx + 4, cy - 13, cx + 8, cy - 7, 3.8f),
            Shape.Capsule(cx + 8, cy - 7, cx, cy + 1, 3.8f),
            Shape.Capsule(cx, cy + 1, cx, cy + 5, 3.8f));
        return Shape.Union(hook, Shape.Circle(cx, cy + 14, 4.2f));
    }
}
