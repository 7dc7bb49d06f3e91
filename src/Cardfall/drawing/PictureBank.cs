using System.Collections.Concurrent;
using System.Diagnostics;
using Cardfall.Platform;
using Cardfall.Platform.Linux;
using Cardfall.Engine;
using Cardfall.Game.Art;
using Cardfall.Game.Frontend;
using Cardfall.Game.LevelSelect;
using Cardfall.Game.Play;
using Raylib_cs;

namespace Cardfall.Drawing;

/// <summary>A named picture: a texture and the part of it that holds the picture, in pixels.</summary>
internal readonly record struct Picture(Texture2D Texture, Rectangle Source, bool Tileable);

/// <summary>
/// The game's pictures by name. The art is made by our own code on a background thread (pure CPU work) so that
/// the first frame is not held up; the textures are uploaded on the main thread once it is done.
/// </summary>
internal sealed class PictureBank : IDisposable
{
    /// <summary>
    /// The pictures that are not card faces, under the names the scenes use. Panels, bars, buttons and tiles are
    /// made at the size they are drawn at 1920 x 1080 and never drawn much below half of it, so they go up without
    /// mipmaps (a third less memory); the felt is tiled at any scale and the small icons cost little, so they keep theirs.
    /// </summary>
    private static readonly (string Name, Func<ArtImage> Build, bool Mipmaps)[] SinglePictures =
    [
        ("hud/scoreboard", HudArt.ScoreBoard, false),
        ("hud/home", HudArt.Home, true),
        ("hud/sound_on", HudArt.SoundOn, true),
        ("hud/sound_off", HudArt.SoundOff, true),
        ("hud/ball_light", HudArt.BallLight, true),
        ("hud/ball_dark", HudArt.BallDark, true),
        ("hud/ball_gold", HudArt.BallGold, true),
        ("ui/button_next", () => PanelArt.Button("next"), false),
        ("ui/button_again", () => PanelArt.Button("again"), false),
        ("ui/button_exit", () => PanelArt.Button("exit"), false),
        ("table/felt", PanelArt.Felt, true),
        ("table/felt_light", TableLightArt.FeltLight, true),
        ("table/card_shadow", TableLightArt.CardShadow, true),
        ("play/spark", TableLightArt.Spark, true),
        ("level/tile_a", () => LevelArt.Tile(templateA: true), false),
        ("level/tile_b", () => LevelArt.Tile(templateA: false), false),
        ("level/lock", LevelArt.Lock, true),
        ("level/hover", LevelArt.Hover, false),
        ("level/arrow_left", () => LevelArt.Arrow(left: true), true),
        ("level/arrow_right", () => LevelArt.Arrow(left: false), true),
        ("level/caption", LevelArt.CaptionBand, false),
    ];

    /// <summary>The dialog panels: big enough that each is drawn a band of rows at a time.</summary>
    private static readonly (string Name, int Width, int Height)[] Panels =
    [
        ("ui/dialog", 900, 600),
        ("ui/dialog_final", 900, 720),
        ("ui/dialog_over", 820, 560),
    ];

    // Rows of a panel drawn at once: a canvas of about a megabyte and a half of floats instead of ten.
    private const int PanelBandRows = 96;

    /// <summary>A panel's texture pixels, drawn and converted a band of rows at a time.</summary>
    internal static TextureData PanelPixels(int width, int height)
    {
        var data = TextureData.Blank(width, height, 4, mipmaps: false);
        for (int y = 0; y < height; y += PanelBandRows)
            PanelArt.DialogPanel(width, height, y, y + PanelBandRows).WriteBandTo(data.Pixels);
        ArtImage.FinishBands(data.Pixels, width, height);
        return data;
    }

    /// <summary>A picture's texture pixels, converted from its canvas straight into the texture's own buffer.</summary>
    internal static TextureData Pixels(ArtImage img, bool mipmaps)
    {
        var data = TextureData.Blank(img.Width, img.Height, 4, mipmaps);
        img.WriteTo(data.Pixels);
        data.BuildMipmaps();
        return data;
    }

    /// <summary>The card atlas, every card drawn straight into the texture's own level 0, at most that many at a time.</summary>
    internal static TextureData CardAtlas(int maxCanvases)
    {
        var data = TextureData.Blank(CardArt.AtlasWidth, CardArt.AtlasHeight, 4, mipmaps: true);
        CardArt.DrawAtlas(data.Pixels, maxCanvases);
        data.BuildMipmaps();
        return data;
    }

    /// <summary>The menu atlas, drawn straight into the texture's own buffer.</summary>
    internal static (TextureData Pixels, IReadOnlyDictionary<string, AtlasRegion> Regions) MenuAtlas(Game.Script script)
    {
        var data = TextureData.Blank(MenuArt.AtlasWidth, MenuArt.AtlasHeight, 4, mipmaps: false);
        var regions = MenuArt.DrawAtlas(data.Pixels, GlyphRaster.Bundled(), script);
        return (data, regions);
    }

    /// <summary>
    /// The pictures of the play screen's first frame, the felt and the display: made while the window opens and
    /// on the GPU before the first frame, so that frame shows them in their real art. The rest follows it.
    /// </summary>
    private static readonly HashSet<string> FirstFrameNames = new(StringComparer.Ordinal)
    {
        "table/felt", "table/felt_light", "hud/scoreboard", "hud/home", "hud/sound_on", "hud/sound_off", "hud/ball_light", "hud/ball_dark", "hud/ball_gold",
    };

    private Task<(string Name, TextureData Pixels)[]>? _firstFrame;

    /// <summary>Starts making the first frame's pictures on a worker; needs no window.</summary>
    public void StartFirstFrameArt() =>
        _firstFrame = Task.Run(() =>
        {
            var wanted = Array.FindAll(SinglePictures, p => FirstFrameNames.Contains(p.Name));
            var made = new (string Name, TextureData Pixels)[wanted.Length];
            Parallel.For(0, wanted.Length, i => made[i] = (wanted[i].Name, Pixels(wanted[i].Build(), wanted[i].Mipmaps)));
            return made;
        });

    /// <summary>Waits for the first frame's pictures and uploads them; needs the window.</summary>
    public void UploadFirstFrameArt()
    {
        if (_firstFrame == null)
            return;
        var sw = Stopwatch.StartNew();
        try
        {
            foreach (var (name, pixels) in _firstFrame.GetAwaiter().GetResult())
                _pictures[name] = new Picture(Own(pixels.Upload(TextureWrap.Repeat)), new Rectangle(0, 0, pixels.Width, pixels.Height), true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The full build later makes them again.
            Log.Line("first frame art could not be made: " + e.Message);
        }
        _firstFrame = null;
        Log.Line("first frame art waited for and uploaded in ms ", (int)sw.Elapsed.TotalMilliseconds);
    }

    /// <summary>A texture made on a worker, waiting for the main thread: an atlas with its regions, or one named picture.</summary>
    private sealed record Made(TextureData Pixels, IReadOnlyDictionary<string, AtlasRegion>? Regions, string? Name);

    private readonly Dictionary<string, Picture> _pictures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _owned = new();
    private readonly ConcurrentQueue<Made> _made = new();
    private Task<double>? _building;
    private double _uploadSeconds;
    // From the start of the build: how long the deal, which waits for the cards, waited.
    private Stopwatch? _buildClock;
    private TaskScheduler _scheduler = TaskScheduler.Default;

    private enum MenuState { NotWanted, Pending, Up }

    // The menu atlas is about nine megabytes on the GPU; a run that goes straight to a level need never make it.
    private MenuState _menu;
    private Task? _menuBuilding;

    private static readonly HashSet<string> MenuNames = new(StringComparer.Ordinal)
    {
        MenuArt.TitleEn, MenuArt.TitleZh, MenuArt.ButtonPlay, MenuArt.ButtonHelp, MenuArt.HelpEn, MenuArt.HelpZh,
    };

    /// <summary>The menu's titles, buttons and help page, set in the player's language (only that language's pages are made).</summary>
    private void MakeMenu()
    {
        var (pixels, regions) = MenuAtlas(MenuArt.ScriptFor(Application.SystemLanguage));
        _made.Enqueue(new Made(pixels, regions, null));
    }

    /// <summary>
    /// Makes the menu's pictures, after the rest of the art if that is still being made; once only, on the
    /// frame a scene that shows them is loaded. Until they are up they are drawn as not yet there, not as missing.
    /// </summary>
    public void StartMenuArt()
    {
        if (_menu != MenuState.NotWanted)
            return;
        _menu = MenuState.Pending;
        _menuBuilding = (_building ?? Task.CompletedTask).ContinueWith(_ => MakeMenu(), CancellationToken.None, TaskContinuationOptions.None, _scheduler);
    }

    private bool MenuPending(string name) => _menu == MenuState.Pending && MenuNames.Contains(name);

    /// <summary>True once the art is on the GPU.</summary>
    public bool Ready { get; private set; }

    /// <summary>True once the art and the menu's pictures, if asked for, are on the GPU.</summary>
    public bool Complete => Ready && _menu != MenuState.Pending;

    /// <summary>A soft round glow for sparks.</summary>
    public Texture2D Glow { get; private set; }

    /// <summary>
    /// Starts making the art on at most that many worker threads; the menu's pictures too when the run can show
    /// the menu soon (it starts on the start scene or the menu), else they wait for <see cref="StartMenuArt"/>.
    /// </summary>
    public void StartBuilding(int maxThreads, bool withMenu)
    {
        if (_building != null || Ready)
            return;
        _scheduler = new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, maxThreads).ConcurrentScheduler;
        if (withMenu)
            _menu = MenuState.Pending;
        // The art's own parallel loops run on the scheduler of the task that calls them, so this caps them too.
        var scheduler = _scheduler;
        var made = new HashSet<string>(_pictures.Keys, StringComparer.Ordinal);
        _buildClock = Stopwatch.StartNew();
        _building = Task.Factory.StartNew(() =>
        {
            var sw = Stopwatch.StartNew();
            // The start-up leaves a dozen megabytes of garbage (fonts, the first frame's pictures, the scene)
            // that the collector, with play allocating almost nothing, would not come back for: handed back
            // before the cards take their room, so the two never add up (a few milliseconds, almost nothing live).
            // The pictures themselves leave little: their pixels live outside the managed heap.
            Garbage.Collect();
            // The cards first, on every thread given: the deal waits for them. Each texture is handed to the
            // main thread the moment it is made and its pixels freed once uploaded, so only the pictures in the
            // making are held at once, not the whole art twice over.
            _made.Enqueue(new Made(CardAtlas(CardCanvases), CardArt.AtlasRegions, null));
            if (withMenu)
            {
                // The menu's fonts, glyphs and text masks live on the managed heap: some five megabytes of garbage,
                // handed back before the panels and the menu scene's own start-up add to it.
                MakeMenu();
                Garbage.Collect();
            }
            // The rest one at a time, nothing being wanted soon: the pictures made and not yet uploaded stay few,
            // and what the uploads free in the C heap is handed back before the next is drawn.
            foreach (var (name, width, height) in Panels)
            {
                _made.Enqueue(new Made(PanelPixels(width, height), null, name));
                CHeap.Trim();
            }
            foreach (var (name, build, mipmaps) in SinglePictures)
                if (!made.Contains(name))   // else made for the first frame
                {
                    _made.Enqueue(new Made(Pixels(build(), mipmaps), null, name));
                    CHeap.Trim();
                }
            return sw.Elapsed.TotalSeconds;
        }, CancellationToken.None, TaskCreationOptions.None, scheduler);
    }

    /// <summary>The most threads the art is made on after the first frame: four bring the cards about 15 ms
    /// later than fourteen, and keep ten stacks and C heaps fewer.</summary>
    public const int ArtThreads = 4;

    // How many cards are drawn at once, each on a float canvas of 16 bytes a pixel (under half a megabyte); the
    // threads given to the build bound it in the end.
    private static readonly int CardCanvases = Math.Min(Environment.ProcessorCount, ArtThreads);

    /// <summary>Blocks until the art is made (starting it if need be); for a screenshot, which shows the real art.</summary>
    public void WaitForArt(int maxThreads)
    {
        if (_building == null && !Ready)
            StartBuilding(maxThreads, withMenu: false);
        try
        {
            _building?.Wait();
            _menuBuilding?.Wait();
        }
        catch (AggregateException)
        {
            // UploadIfReady reports the failure.
        }
    }

    /// <summary>Makes the small textures the drawing needs at once; needs the window.</summary>
    public void CreateBuiltIns()
    {
        Glow = Own(MakeGlow(64).Upload(TextureWrap.Clamp));
    }

    /// <summary>Uploads whatever art the workers have finished; true on a frame something arrives.</summary>
    public bool UploadIfReady()
    {
        if (_menuBuilding is { IsCompleted: true } menuTask)
        {
            _menuBuilding = null;
            if (menuTask.IsFaulted)
            {
                Log.Line("menu art could not be made: " + menuTask.Exception!.GetBaseException().Message);
                _menu = MenuState.Up;   // drawn as missing from now on
            }
        }
        if (Ready && _made.IsEmpty)
            return false;
        // Seen before the queue is drained, so nothing made before the end is left behind.
        bool done = _building is { IsCompleted: true };
        bool any = false;
        var sw = Stopwatch.StartNew();
        while (_made.TryDequeue(out var made))
        {
            any = true;
            if (made.Regions != null)
            {
                var tex = Own(made.Pixels.Upload(TextureWrap.Clamp));
                foreach (var (name, r) in made.Regions)
                    _pictures[name] = new Picture(tex, new Rectangle(r.X, r.Y, r.Width, r.Height), false);
                if (made.Regions.ContainsKey(MenuArt.TitleEn))
                    _menu = MenuState.Up;
                else if (_buildClock != null)
                    Log.Line("cards on the GPU after ms ", (int)_buildClock.Elapsed.TotalMilliseconds);
            }
            else
            {
                var tex = Own(made.Pixels.Upload(TextureWrap.Repeat));
                _pictures[made.Name!] = new Picture(tex, new Rectangle(0, 0, made.Pixels.Width, made.Pixels.Height), true);
            }
        }
        _uploadSeconds += sw.Elapsed.TotalSeconds;
        if (!done || Ready)
            return any;
        var task = _building!;
        _building = null;
        Ready = true;
        if (task.IsFaulted)
            Log.Line("card art could not be made: " + task.Exception!.GetBaseException().Message);
        else
        {
            Log.Line("art made in ms ", (int)(task.Result * 1000));
            Log.Line("art uploaded in ms ", (int)(_uploadSeconds * 1000));
        }
        return true;
    }

    /// <summary>
    /// The picture of a name; false while the art is still being made, and for a name no art has (logged once,
    /// drawn by the caller as a placeholder).
    /// </summary>
    public bool TryGet(string? name, out Picture picture)
    {
        picture = default;
        if (name == null)
            return false;
        if (_pictures.TryGetValue(name, out picture))
            return true;
        if (!Ready || MenuPending(name))
            return false;
        if (_reportedMissing.Add(name))
            Log.Line("no picture is named \"" + name + "\"; drawing a placeholder");
        return false;
    }

    /// <summary>True when the name is unknown although the art is ready (draw the placeholder).</summary>
    public bool IsMissing(string? name) => Ready && name != null && !_pictures.ContainsKey(name) && !MenuPending(name);

    private Texture2D Own(Texture2D tex)
    {
        _owned.Add(tex);
        return tex;
    }

    private static TextureData MakeGlow(int size)
    {
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float r2 = dx * dx + dy * dy;
                float a = r2 >= 1 ? 0 : MathF.Exp(-r2 * 4f) * (1 - r2);
                int i = (y * size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)(a * 255);
            }
        return TextureData.WithMipmaps(rgba, size, size, 4);
    }

    public void Dispose()
    {
        foreach (var t in _owned)
            Raylib.UnloadTexture(t);
        _owned.Clear();
    }
}
