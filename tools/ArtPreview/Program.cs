using System.Diagnostics;
using Cardfall.Engine;
using Cardfall.Game.Art;
using Cardfall.Game.Play;
using StbImageWriteSharp;

// Writes every procedural picture (and a few composites) as PNG into the folder given as the
// first argument, so the art can be looked at without starting the game.
string dir = args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "cardfall-art");
Directory.CreateDirectory(dir);

void Save(string name, ArtImage img)
{
    using var file = File.Create(Path.Combine(dir, name + ".png"));
    new ImageWriter().WritePng(img.Rgba, img.Width, img.Height, ColorComponents.RedGreenBlueAlpha, file);
}

// The game builds the atlas once at start-up, so the first (cold) build is the one that counts;
// later builds show the cost once the JIT has settled.
var cold = Stopwatch.StartNew();
CardArt.BuildAtlas();
Console.WriteLine($"cold atlas build {cold.Elapsed.TotalMilliseconds:F1} ms");
var times = new List<double>();
Atlas atlas = null!;
for (int i = 0; i < 5; i++)
{
    var sw = Stopwatch.StartNew();
    atlas = CardArt.BuildAtlas();
    times.Add(sw.Elapsed.TotalMilliseconds);
}
Console.WriteLine($"atlas {atlas.Image.Width}x{atlas.Image.Height}, {atlas.Regions.Count} regions, build ms: {string.Join(", ", times.Select(t => t.ToString("F1")))}");
Save("atlas", atlas.Image);

// Single-threaded cost of each kind of picture, to see where the atlas time goes.
foreach (var (label, make) in new (string, Func<ArtImage>)[]
{
    ("pips 10", () => CardArt.Face("pk_d10")), ("ace", () => CardArt.Face("pk_s1")), ("court", () => CardArt.Face("pk_ck")),
    ("back", CardArt.Back), ("frame", CardArt.Frame), ("outline", CardArt.Outline),
})
{
    make();
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < 10; i++) make();
    Console.WriteLine($"  {label,-8} {sw.Elapsed.TotalMilliseconds / 10:F2} ms");
}

foreach (var name in new[] { "pk_s1", "pk_h7", "pk_d10", "pk_ck", "pk_hq", "pk_sj", "pk_dk" })
    Save(name, CardArt.Face(name));
Save("back", CardArt.Back());
Save("frame", CardArt.Frame());
Save("outline", CardArt.Outline());

// Side-by-side sheets, enlarged without smoothing, to judge edges and small details.
Save("sheet_faces", Sheet([CardArt.Face("pk_d10"), CardArt.Face("pk_sj"), CardArt.Face("pk_s1"), CardArt.Face("pk_hq")], 2, Gray));
Save("sheet_back", Sheet([CardArt.Back(), CardArt.Outline(), CardArt.Frame()], 2, Gray));

Save("scoreboard", HudArt.ScoreBoard());
Save("felt", PanelArt.Felt());
Save("dialog", PanelArt.DialogPanel());
Save("sheet_hud", Sheet([HudArt.Home(), HudArt.SoundOn(), HudArt.SoundOff(), HudArt.BallLight(), HudArt.BallDark(), HudArt.BallGold(),
    PanelArt.Button("next"), PanelArt.Button("again"), PanelArt.Button("exit")], 1, Gray));
var screen = Screen.Compose(atlas);
Save("screen", screen);
Save("screen_top_left", Crop(screen, 0, 0, 1000, 130));
Save("screen_top_right", Crop(screen, 1000, 0, 920, 130));
var felt = PanelArt.Felt();
Save("felt_tiled", Crop(Screen.Tile(felt, 1024, 1024), 256, 256, 512, 512));   // the seams run through the middle
Sounds.Write(dir);

static ArtImage Crop(ArtImage src, int x, int y, int w, int h)
{
    var dst = new ArtImage(w, h);
    for (int row = 0; row < h; row++)
        Buffer.BlockCopy(src.Rgba, ((y + row) * src.Width + x) * 4, dst.Rgba, row * w * 4, w * 4);
    return dst;
}

static ArtImage Sheet(ArtImage[] items, int scale, (byte R, byte G, byte B) bg)
{
    int gap = 8;
    int w = items.Sum(i => i.Width * scale) + gap * (items.Length + 1);
    int h = items.Max(i => i.Height * scale) + gap * 2;
    var sheet = new ArtImage(w, h);
    var p = sheet.Rgba;
    for (int i = 0; i < w * h; i++) { p[i * 4] = bg.R; p[i * 4 + 1] = bg.G; p[i * 4 + 2] = bg.B; p[i * 4 + 3] = 255; }
    int x0 = gap;
    foreach (var img in items)
    {
        for (int y = 0; y < img.Height * scale; y++)
            for (int x = 0; x < img.Width * scale; x++)
                Over(sheet, x0 + x, gap + y, img, x / scale, y / scale);
        x0 += img.Width * scale + gap;
    }
    return sheet;
}

static void Over(ArtImage dst, int dx, int dy, ArtImage src, int sx, int sy)
{
    int s = (sy * src.Width + sx) * 4, d = (dy * dst.Width + dx) * 4;
    float a = src.Rgba[s + 3] / 255f;
    for (int k = 0; k < 3; k++)
        dst.Rgba[d + k] = (byte)(src.Rgba[s + k] * a + dst.Rgba[d + k] * (1 - a) + 0.5f);
}

static partial class Program
{
    static readonly (byte, byte, byte) Gray = (70, 90, 80);
}
