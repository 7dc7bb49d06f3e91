using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Cardfall.Platform;
using Cardfall.Platform.Linux;
using Cardfall.Engine;
using Cardfall.Engine.Pictures;
using Raylib_cs;

namespace Cardfall.Drawing;

/// <summary>A named picture: a texture, the part of it that holds the picture, in pixels, and where it is opaque if known.</summary>
internal readonly record struct Picture(Texture2D Texture, Rectangle Source, bool Tileable, Opacity? Opaque = null);

/// <summary>
/// The game's pictures by name, made as the game's picture catalogue says. The art is made by the game's own
/// code on background threads (pure CPU work) so that the first frame is not held up; the textures are uploaded
/// on the main thread once they are done.
/// </summary>
internal sealed class PictureBank : IDisposable
{
    private readonly PictureCatalog _catalog;

    public PictureBank(PictureCatalog catalog)
    {
        _catalog = catalog;
        foreach (var e in catalog.Entries)
            if (e.OnDemand)
                _demand[e] = Demand.NotWanted;
    }

    /// <summary>What the art may use: a fresh glyph rasteriser each time, so its glyph cache goes with the picture made.</summary>
    private static PictureTools Tools() => new(GlyphRaster.Bundled(), CardCanvases);

    /// <summary>A texture's pixels, drawn straight into the texture's own buffer (a band at a time for a big panel), with its mipmaps.</summary>
    internal static TextureData Pixels(PictureEntry entry, out IReadOnlyList<PictureRegion> regions)
    {
        var data = TextureData.Blank(entry.Width, entry.Height, 4, entry.Mipmaps);
        regions = entry.Write(data.Pixels, Tools());
        data.BuildMipmaps();
        return data;
    }

    /// <summary>One of the first frame's pictures: not yet started, being made, or made.</summary>
    private sealed class FirstArt(PictureEntry entry)
    {
        public PictureEntry Entry { get; } = entry;
        public Task<Made>? Making { get; set; }
    }

    private FirstArt[] _firstFrame = [];

    /// <summary>A texture's pixels and pictures, and where an atlas's pictures are opaque.</summary>
    private static Made Make(PictureEntry entry)
    {
        var pixels = Pixels(entry, out var regions);
        Opacity?[]? opaque = null;
        if (entry.IsAtlas)
        {
            opaque = new Opacity?[regions.Count];
            for (int i = 0; i < regions.Count; i++)
            {
                var r = regions[i];
                opaque[i] = Opacity.Of(r.X, r.Y, r.Width, r.Height, pixels.Levels, pixels.Level);
            }
        }
        return new Made(entry, pixels, regions, opaque);
    }

    /// <summary>Lists the pictures the start scene shows in its first frame (the felt, and in a game the display); makes none yet.</summary>
    public void ListFirstFrameArt(string startScene)
    {
        string tag = PictureTags.FirstFrameOf(startScene);
        _firstFrame = _catalog.Entries.Where(e => e.Has(tag) && !e.OnDemand).Select(static e => new FirstArt(e)).ToArray();
    }

    /// <summary>
    /// Makes, one after the other on the calling thread, those of the first frame's pictures that the window's
    /// very first frame draws (the scene's plates of its one texture class: the felt). Needs no window: it runs
    /// while the window opens, on one worker, since more threads making art at once hold up the window's own
    /// set-up (measured: the window 20 to 30 ms later).
    /// </summary>
    public void MakeBackdropArt(IReadOnlySet<string> plates)
    {
        foreach (var art in _firstFrame)
            if (art.Making == null && InFirstClass(art.Entry) && art.Entry.PictureNames.Any(plates.Contains))
            {
                try
                {
                    art.Making = Task.FromResult(Make(art.Entry));
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    art.Making = Task.FromException<Made>(e);
                }
            }
    }

    /// <summary>Starts making the rest of the first frame's pictures, each on a worker of its own.</summary>
    public void StartFirstFrameArt()
    {
        foreach (var art in _firstFrame)
            art.Making ??= Task.Run(() => Make(art.Entry));
    }

    /// <summary>
    /// True for a picture that goes up in the texture class the window's first frame draws with (see
    /// <see cref="TextureData.SharesFirstProgram"/>): known from the catalogue before it is made.
    /// </summary>
    private static bool InFirstClass(PictureEntry e) => e.Mipmaps && BitOperations.IsPow2(e.Width) && BitOperations.IsPow2(e.Height);

    /// <summary>True when one of the pictures named is of the first frame's art and of the class it draws with.</summary>
    public bool AnyFirstClass(IReadOnlySet<string> names)
    {
        foreach (var art in _firstFrame)
            if (InFirstClass(art.Entry) && art.Entry.PictureNames.Any(names.Contains))
                return true;
        return false;
    }

    /// <summary>
    /// Waits for the first frame's pictures and uploads them; needs the window. With <paramref name="drawnFirst"/>
    /// only those of them that the window's very first frame draws (pictures of those names, of its one texture
    /// class); the rest are waited for by a later call, before anything else is made.
    /// </summary>
    public void UploadFirstFrameArt(IReadOnlySet<string>? drawnFirst = null)
    {
        if (_firstFrame.Length == 0)
            return;
        var sw = Stopwatch.StartNew();
        var left = new List<FirstArt>();
        foreach (var art in _firstFrame)
        {
            var entry = art.Entry;
            if (drawnFirst != null && !(InFirstClass(entry) && entry.PictureNames.Any(drawnFirst.Contains)))
            {
                left.Add(art);
                continue;
            }
            try
            {
                Put((art.Making ?? Task.FromResult(Make(entry))).GetAwaiter().GetResult());
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The full build later makes it again.
                Log.Line("first frame art could not be made: " + e.Message);
            }
        }
        _firstFrame = left.ToArray();
        Log.Line(drawnFirst != null ? "first frame's felt waited for and uploaded in ms " : "first frame art waited for and uploaded in ms ",
            (int)sw.Elapsed.TotalMilliseconds);
    }

    /// <summary>A texture made on a worker, waiting for the main thread, with the pictures it holds.</summary>
    private sealed record Made(PictureEntry Entry, TextureData Pixels, IReadOnlyList<PictureRegion> Regions, Opacity?[]? Opaque);

    private readonly Dictionary<string, Picture> _pictures = new(StringComparer.Ordinal);
    private readonly HashSet<PictureEntry> _uploaded = new();
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _owned = new();
    private readonly ConcurrentQueue<Made> _made = new();
    private Task<double>? _building;
    private double _uploadSeconds;
    // From the start of the build: how long the deal, which waits for the cards, waited.
    private Stopwatch? _buildClock;
    private TaskScheduler _scheduler = TaskScheduler.Default;

    private enum Demand { NotWanted, Pending, Up }

    // The pictures made only for the scenes that show them (the menu's atlas is about nine megabytes on the GPU;
    // a run that goes straight to a level need never make it).
    private readonly Dictionary<PictureEntry, Demand> _demand = new();
    private Task? _demandBuilding;

    private bool WantedBy(PictureEntry e, string? scene) => scene != null && e.Has(scene);

    /// <summary>
    /// Makes the pictures made on demand that the scene shows, after the rest of the art if that is still being
    /// made; once each, on the frame such a scene is shown. Until they are up they are drawn as not yet there, not as missing.
    /// </summary>
    public void StartSceneArt(string? scene)
    {
        foreach (var (entry, state) in _demand)
            if (state == Demand.NotWanted && WantedBy(entry, scene))
            {
                _demand[entry] = Demand.Pending;
                var after = _demandBuilding ?? _building ?? Task.CompletedTask;
                _demandBuilding = after.ContinueWith(_ => MakeOnDemand(entry), CancellationToken.None, TaskContinuationOptions.None, _scheduler);
                return;   // the collection changed; the next frame looks again
            }
    }

    private void MakeOnDemand(PictureEntry entry) => _made.Enqueue(Make(entry));

    private bool Pending(string name)
    {
        if (_demand.Count == 0 || !_catalog.TryFind(name, out var entry, out _))
            return false;
        return _demand.TryGetValue(entry, out var state) && state == Demand.Pending;
    }

    /// <summary>True once the art is on the GPU.</summary>
    public bool Ready { get; private set; }

    /// <summary>True once the art and the pictures made on demand, if asked for, are on the GPU.</summary>
    public bool Complete => Ready && !_demand.ContainsValue(Demand.Pending);

    /// <summary>
    /// True once cards may be drawn: when all the art is up, or, in a scene with pictures made on demand (the
    /// menu), once those and the scene's atlases are up, so that its card fan comes with its buttons.
    /// </summary>
    public bool CardsShown { get; private set; }

    private void UpdateCardsShown()
    {
        if (Ready)
        {
            CardsShown = true;
            return;
        }
        string? scene = Scenes.Active;
        bool any = false, up = true;
        var entries = _catalog.Entries;
        for (int i = 0; i < entries.Count; i++)
            if (entries[i] is var e && WantedBy(e, scene))
            {
                if (e.OnDemand)
                {
                    any = true;
                    up &= _demand[e] == Demand.Up;
                }
                else if (e.IsAtlas)
                    up &= _uploaded.Contains(e);
            }
        CardsShown = any && up;
    }

    /// <summary>A soft round glow for sparks.</summary>
    public Texture2D Glow { get; private set; }

    /// <summary>
    /// Starts making the art on at most that many worker threads, in the catalogue's order; the pictures made on
    /// demand too when the scene shown (the start scene or the menu) needs them, else they wait for <see cref="StartSceneArt"/>.
    /// </summary>
    public void StartBuilding(int maxThreads, string? shownScene)
    {
        if (_building != null || Ready)
            return;
        _scheduler = new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, maxThreads).ConcurrentScheduler;
        var entries = _catalog.Entries.Where(e => !_uploaded.Contains(e)).ToArray();   // else made for the first frame
        foreach (var e in entries)
            if (e.OnDemand && WantedBy(e, shownScene))
                _demand[e] = Demand.Pending;
        // The art's own parallel loops run on the scheduler of the task that calls them, so this caps them too.
        var scheduler = _scheduler;
        _buildClock = Stopwatch.StartNew();
        _building = Task.Factory.StartNew(() =>
        {
            var sw = Stopwatch.StartNew();
            // The start-up leaves a dozen megabytes of garbage (fonts, the first frame's pictures, the scene)
            // that the collector, with play allocating almost nothing, would not come back for: handed back
            // before the cards take their room, so the two never add up (a few milliseconds, almost nothing live).
            // The pictures themselves leave little: their pixels live outside the managed heap.
            Garbage.Collect();
            // Each texture is handed to the main thread the moment it is made and its pixels freed once uploaded,
            // so only the pictures in the making are held at once, not the whole art twice over.
            foreach (var e in entries)
            {
                if (e.OnDemand)
                {
                    if (_demand[e] != Demand.Pending)
                        continue;
                    // The menu's fonts, glyphs and text masks live on the managed heap: some five megabytes of
                    // garbage, handed back before the panels and the menu scene's own start-up add to it.
                    MakeOnDemand(e);
                    Garbage.Collect();
                    continue;
                }
                _made.Enqueue(Make(e));
                // Past the cards nothing is wanted soon: what the uploads free in the C heap is handed back
                // before the next is drawn.
                if (!e.IsAtlas)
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
            StartBuilding(maxThreads, shownScene: null);
        try
        {
            _building?.Wait();
            _demandBuilding?.Wait();
        }
        catch (AggregateException)
        {
            // UploadIfReady reports the failure.
        }
    }

    /// <summary>Makes the small textures the drawing needs at once; needs the window.</summary>
    public void CreateBuiltIns()
    {
        if (Glow.Id != 0)
            return;
        Glow = Own(MakeGlow(64).Upload(TextureWrap.Clamp));
    }

    /// <summary>
    /// Puts a made texture on the GPU under the names of its pictures. A single picture goes up repeating at its
    /// edges (as its sampling there has always been); an atlas clamped, so its neighbours never bleed in.
    /// </summary>
    private void Put(Made made)
    {
        var e = made.Entry;
        var tex = Own(made.Pixels.Upload(e.IsAtlas ? TextureWrap.Clamp : TextureWrap.Repeat));
        for (int i = 0; i < made.Regions.Count; i++)
        {
            var r = made.Regions[i];
            _pictures[r.Name] = new Picture(tex, new Rectangle(r.X, r.Y, r.Width, r.Height), e.Tileable, made.Opaque?[i]);
        }
        _uploaded.Add(e);
        if (e.OnDemand)
            _demand[e] = Demand.Up;
        else if (e.IsAtlas && _buildClock != null)
            Log.Line(e.Name + " on the GPU after ms ", (int)_buildClock.Elapsed.TotalMilliseconds);
    }

    /// <summary>Uploads whatever art the workers have finished; true on a frame something arrives.</summary>
    public bool UploadIfReady()
    {
        if (_demandBuilding is { IsCompleted: true } demandTask)
        {
            _demandBuilding = null;
            if (demandTask.IsFaulted)
            {
                Log.Line("art made on demand could not be made: " + demandTask.Exception!.GetBaseException().Message);
                foreach (var e in _demand.Keys.ToArray())
                    if (_demand[e] == Demand.Pending)
                        _demand[e] = Demand.Up;   // drawn as missing from now on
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
            Put(made);
        }
        _uploadSeconds += sw.Elapsed.TotalSeconds;
        if (!done || Ready)
        {
            UpdateCardsShown();
            return any;
        }
        var task = _building!;
        _building = null;
        Ready = true;
        UpdateCardsShown();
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
        if (!Ready || Pending(name))
            return false;
        if (_reportedMissing.Add(name))
            Log.Line("no picture is named \"" + name + "\"; drawing a placeholder");
        return false;
    }

    /// <summary>True when the name is unknown although the art is ready (draw the placeholder).</summary>
    public bool IsMissing(string? name) => Ready && name != null && !_pictures.ContainsKey(name) && !Pending(name);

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
