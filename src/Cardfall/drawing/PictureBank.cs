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
/// on the main thread once they are done. The small textures are kept for the run; a big one is on the GPU only
/// while the scene shown, or a scene one step from it, wants it (see <see cref="PictureCatalog.Wanted"/>): a
/// software driver keeps every texture in the process's own memory.
/// </summary>
internal sealed class PictureBank : IDisposable
{
    private readonly PictureCatalog _catalog;
    private readonly IReadOnlyList<PictureEntry> _entries;

    private enum Life { None, Making, Up, Failed }

    // By the entry's place in the catalogue: where it is in its life, its texture while up, its making while
    // queued, and whether the scene shown wants it (read by the workers, so a picture no longer wanted when
    // its turn comes is not made at all).
    private readonly Life[] _life;
    private readonly Texture2D[] _textures;
    private readonly Task?[] _making;
    private readonly bool[] _wanted;
    private readonly TextureInParts?[] _inParts;
    private int _inMaking;

    public PictureBank(PictureCatalog catalog)
    {
        _catalog = catalog;
        _entries = catalog.Entries;
        _life = new Life[_entries.Count];
        _textures = new Texture2D[_entries.Count];
        _making = new Task?[_entries.Count];
        _wanted = new bool[_entries.Count];
        _inParts = new TextureInParts?[_entries.Count];
    }

    /// <summary>What the art may use: a fresh glyph rasteriser each time, so its glyph cache goes with the picture made.</summary>
    private static PictureTools Tools(int canvases = 0) => new(GlyphRaster.Bundled(), canvases > 0 ? canvases : CardCanvases, BetweenParts);

    // The managed bytes allocated when the art's garbage was last collected.
    private static long _allocatedAtCollect;

    /// <summary>
    /// Before a picture and between the parts of a big one: the managed garbage since the last collection goes
    /// back to the system, once it passes a megabyte, before the next part adds to it: what a part left (text
    /// masks and glyphs, big enough to go where only a full collection looks), and the scene just left and the
    /// one just built, which the collector, with play allocating almost nothing, would leave until the new
    /// scene stood still. Measured on the menu's atlas made in the level selection after a game: 5 MB less at
    /// the peak, for a few milliseconds at a time.
    /// </summary>
    private static void BetweenParts()
    {
        if (GC.GetTotalAllocatedBytes() - Interlocked.Read(ref _allocatedAtCollect) < PartGarbage)
            return;
        Garbage.Collect();
        Interlocked.Exchange(ref _allocatedAtCollect, GC.GetTotalAllocatedBytes());
        CHeap.Trim();
    }

    private const long PartGarbage = 1 << 20;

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
            if (art.Making == null && DrawnFirst(art.Entry, plates))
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

    /// <summary>True for a picture the window's very first frame draws: of that class, and named by one of the scene's plates.</summary>
    private static bool DrawnFirst(PictureEntry e, IReadOnlySet<string> plates) => InFirstClass(e) && e.PictureNames.Any(plates.Contains);

    /// <summary>True when one of the pictures named is of the first frame's art and of the class it draws with.</summary>
    public bool AnyFirstClass(IReadOnlySet<string> names)
    {
        foreach (var art in _firstFrame)
            if (DrawnFirst(art.Entry, names))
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
            if (drawnFirst != null && !DrawnFirst(entry, drawnFirst))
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

    /// <summary>
    /// A texture made on a worker, waiting for the main thread, with the pictures it holds; without pixels when
    /// its making failed (<see cref="Error"/>), it was no longer wanted when its turn came, or it was sent up in
    /// parts (<see cref="InParts"/>: every part is in the queue of parts before this).
    /// An atlas made whole or from the top down says where its pictures are opaque (<see cref="Opaque"/>); one made
    /// in rectangles, whose pixels are never gathered, does not, and its pictures are drawn as if they hid nothing.
    /// </summary>
    private sealed record Made(PictureEntry Entry, TextureData? Pixels, IReadOnlyList<PictureRegion> Regions,
        Opacity?[]? Opaque = null, string? Error = null, bool InParts = false);

    /// <summary>One rectangle of a texture made in parts, in memory of its own until the main thread copies it up.</summary>
    private readonly record struct Part(int Index, int Level, int X, int Y, int Width, int Height, nint Pixels);

    private readonly ConcurrentQueue<Part> _parts = new();
    private long _partBytes;
    // Made pictures whose pixels wait in the queue for the main thread.
    private int _madeWaiting;
    // Something went up since the frame loop last asked.
    private bool _arrived;
    private volatile bool _disposed;

    // The most a worker queues of parts the main thread has not copied up yet before it waits for it; an atlas
    // drawn from the top down sends a shelf of cards and its chain at once (some two megabytes), and the main
    // thread takes them in only once a frame, so it may queue a shelf and a half before it waits.
    private const long MaxQueuedPartBytes = 2 << 20, MaxQueuedRowBytes = 3 << 20;

    private readonly Dictionary<string, Picture> _pictures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<Made> _made = new();
    // The build that follows the first frame, then every making after it, one picture at a time: two big ones
    // are never made at once, and one is never made twice at once.
    private Task? _building;
    private Task _last = Task.CompletedTask;
    private double _uploadSeconds;
    // From the start of the build: how long the deal, which waits for the cards, waited.
    private Stopwatch? _buildClock;
    private TaskScheduler _scheduler = TaskScheduler.Default;
    // The scene the pictures on the GPU were last fitted to, and the requests it had made then.
    private string? _scene;
    private int _requests = -1;

    /// <summary>
    /// Fits the pictures to the scene shown, on the frame it changes: lets go of the big textures it and the
    /// scenes a step from it do not want, and makes those they want, its own first. A scene that shows a
    /// picture still in the making after the first build (a player quicker than the art) waits for it, so it
    /// opens with its art as before; one made only on demand is drawn as not yet there until it is up. Called
    /// every frame: also fits them to the pictures the scene has asked for (<see cref="PictureRequests"/>), and
    /// waits for one it shows from this frame on.
    /// </summary>
    public void StartSceneArt(string? scene)
    {
        if (_building == null && !Ready
            || string.Equals(scene, _scene, StringComparison.Ordinal) && _requests == PictureRequests.Version)
            return;
        _scene = scene;
        _requests = PictureRequests.Version;
        for (int i = 0; i < _entries.Count; i++)
            Volatile.Write(ref _wanted[i], _catalog.Wanted(_entries[i], scene));
        // The textures let go first, so the pictures made next take the room of those freed.
        for (int i = 0; i < _entries.Count; i++)
            if (_life[i] == Life.Up && !_wanted[i])
                Release(i);
        QueueWanted(scene);
        if (Ready)
            WaitForShown(scene);
        UpdateCardsShown();
    }

    /// <summary>Queues what the scene wants and is not there: the pictures it shows first, then those of the scenes a step away.</summary>
    private void QueueWanted(string? scene)
    {
        for (int shown = 1; shown >= 0; shown--)
            for (int i = 0; i < _entries.Count; i++)
                if (_life[i] == Life.None && _wanted[i] && (scene != null && _entries[i].Has(scene)) == (shown == 1))
                    Queue(i);
    }

    private void Queue(int i)
    {
        _life[i] = Life.Making;
        _inMaking++;
        var task = _last.ContinueWith(_ => MakeOne(i), CancellationToken.None, TaskContinuationOptions.None, _scheduler);
        _making[i] = task;
        _last = task;
    }

    private void WaitForShown(string? scene)
    {
        if (scene == null)
            return;
        Stopwatch? sw = null;
        for (int i = 0; i < _entries.Count; i++)
            if (_life[i] == Life.Making && _entries[i].Has(scene) && (!_entries[i].OnDemand || _entries[i].OnRequest && PictureRequests.Needed(_entries[i].Name))
                && _making[i] is { } task)
            {
                sw ??= Stopwatch.StartNew();
                WaitWhileUploading(task);
            }
        if (sw != null)
            Log.Line("scene " + scene + " waited for its pictures, ms ", (int)sw.Elapsed.TotalMilliseconds);
    }

    /// <summary>On a worker: makes one picture, unless the scene shown no longer wants it.</summary>
    private void MakeOne(int i)
    {
        var e = _entries[i];
        if (!Volatile.Read(ref _wanted[i]))
        {
            _made.Enqueue(new Made(e, null, []));
            return;
        }
        if (!e.Kept)
        {
            // The last big picture is up and its pixels freed before this one begins: with a software driver
            // each stands twice for a moment as it goes up, and two such moments must not meet.
            while (Volatile.Read(ref _madeWaiting) > 0 && !_disposed)
                Thread.Sleep(1);
            BetweenParts();
        }
        var sw = Stopwatch.StartNew();
        try
        {
            if (e.InParts)
                _made.Enqueue(new Made(e, null, e.WriteParts((x, y, w, h, rgba) => SendPart(i, x, y, w, h, rgba), Tools()), InParts: true));
            else if (e.TopDown)
                _made.Enqueue(MakeTopDown(i, e));
            else
            {
                var made = Make(e);
                Interlocked.Increment(ref _madeWaiting);
                _made.Enqueue(made);
            }
            if (Log.Verbose)
                Log.Line(e.Name + " made in ms ", (int)sw.Elapsed.TotalMilliseconds);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _made.Enqueue(new Made(e, null, [], Error: ex.Message, InParts: e.InParts || e.TopDown));
        }
        AfterMaking();
    }

    /// <summary>
    /// On a worker: draws an atlas from the top down and sends its chain up a band of rows at a time as they are
    /// finished, with where its pictures are opaque; its whole chain never stands in the process beside the
    /// driver's copy (a software driver clears its storage, so holds all of it, from the first band on).
    /// </summary>
    private Made MakeTopDown(int i, PictureEntry e)
    {
        // Made ahead for a scene a step away (the level selection's cards, for a game), nothing waits on it yet:
        // one card at a time and a short queue keep its making from adding megabytes to the shown scene's own.
        string? shown = Volatile.Read(ref _scene);
        bool ahead = shown != null && !e.Has(shown);
        long maxQueued = ahead ? MaxQueuedPartBytes / 2 : MaxQueuedRowBytes;
        var tools = Tools(ahead ? 1 : 0);
        var pixels = TextureData.Blank(e.Width, e.Height, 4, e.Mipmaps);
        try
        {
            var chain = new ChainInRows(pixels, e.Regions, (level, y, w, rows, rgba) => SendPart(i, 0, y, w, rows, rgba, level, maxQueued));
            var drawn = e.WriteTopDown(pixels.Pixels, chain.RowsDone, tools);
            var opaque = new Opacity?[drawn.Count];
            for (int k = 0; k < drawn.Count; k++)
                opaque[k] = chain.Opaque[IndexOfRegion(e, drawn[k])];
            return new Made(e, null, drawn, opaque, InParts: true);
        }
        finally
        {
            pixels.Discard();
        }
    }

    private static int IndexOfRegion(PictureEntry e, PictureRegion r)
    {
        for (int k = 0; k < e.Regions.Count; k++)
            if (e.Regions[k] == r)
                return k;
        return -1;
    }

    /// <summary>On a worker: queues a copy of one part for the main thread, waiting while too much is queued already.</summary>
    private unsafe void SendPart(int i, int x, int y, int w, int h, ReadOnlySpan<byte> rgba, int level = 0, long maxQueued = MaxQueuedPartBytes)
    {
        while (Interlocked.Read(ref _partBytes) > maxQueued && !_disposed)
            Thread.Sleep(1);
        var copy = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)rgba.Length);
        rgba.CopyTo(new Span<byte>(copy, rgba.Length));
        Interlocked.Add(ref _partBytes, rgba.Length);
        _parts.Enqueue(new Part(i, level, x, y, w, h, (nint)copy));
    }

    /// <summary>On the main thread: copies up the parts the workers have sent and frees them.</summary>
    private unsafe void UploadParts()
    {
        while (_parts.TryDequeue(out var p))
        {
            var e = _entries[p.Index];
            (_inParts[p.Index] ??= new TextureInParts(e.Width, e.Height, e.Mipmaps)).Put(p.X, p.Y, p.Width, p.Height, (byte*)p.Pixels, p.Level);
            System.Runtime.InteropServices.NativeMemory.Free((void*)p.Pixels);
            Interlocked.Add(ref _partBytes, -(long)p.Width * p.Height * 4);
        }
    }

    /// <summary>Blocks until the task is done, taking in what it and those before it send meanwhile.</summary>
    private void WaitWhileUploading(Task task)
    {
        while (!task.Wait(2))
            UploadMade();
        UploadMade();
    }

    /// <summary>
    /// What a picture's making leaves behind goes back before the next begins: the text masks and glyphs some
    /// of the art makes live on the managed heap (the menu's five megabytes of them), which the collector, with
    /// play allocating almost nothing, would not come back for; and what the glyph rasteriser and the uploads
    /// free in the C heaps goes back to the system (the picture is on its way up already, so nothing waits).
    /// </summary>
    private static void AfterMaking()
    {
        if (GC.GetTotalAllocatedBytes() - Interlocked.Read(ref _allocatedAtCollect) > PictureGarbage)
        {
            Garbage.Collect();
            Interlocked.Exchange(ref _allocatedAtCollect, GC.GetTotalAllocatedBytes());
        }
        CHeap.Trim();
    }

    private const long PictureGarbage = 2 << 20;

    /// <summary>True once the art the first scene wants (and every small picture) is on the GPU.</summary>
    public bool Ready { get; private set; }

    /// <summary>True once that art is up and nothing is in the making.</summary>
    public bool Complete => Ready && _inMaking == 0;

    /// <summary>
    /// True once cards may be drawn: once every picture the scene shows is up (those made only on demand
    /// aside), so that the menu's card fan comes with its buttons and the table's cards with their shadows.
    /// </summary>
    public bool CardsShown { get; private set; }

    private void UpdateCardsShown()
    {
        string? scene = _scene ?? Scenes.Active;
        bool up = scene != null;
        for (int i = 0; i < _entries.Count && up; i++)
            if (_entries[i] is var e && scene != null && e.Has(scene) && !e.OnDemand)
                up = _life[i] is Life.Up or Life.Failed;
        CardsShown = up;
    }

    /// <summary>A soft round glow for sparks.</summary>
    public Texture2D Glow { get; private set; }

    /// <summary>
    /// Starts making the art on at most that many worker threads: every small picture and the big ones the
    /// scene shown (the start scene or the one after it) wants, its own first, in the catalogue's order.
    /// </summary>
    public void StartBuilding(int maxThreads, string? shownScene)
    {
        if (_building != null || Ready)
            return;
        _scheduler = new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, maxThreads).ConcurrentScheduler;
        _scene = shownScene;
        for (int i = 0; i < _entries.Count; i++)
            _wanted[i] = _catalog.Wanted(_entries[i], shownScene);
        _buildClock = Stopwatch.StartNew();
        // The start-up leaves a dozen megabytes of garbage (fonts, the first frame's pictures, the scene)
        // that the collector, with play allocating almost nothing, would not come back for: handed back
        // before the cards take their room, so the two never add up (a few milliseconds, almost nothing live).
        // The pictures themselves leave little: their pixels live outside the managed heap.
        var clock = Stopwatch.StartNew();
        _last = Task.Factory.StartNew(() =>
        {
            Garbage.Collect();
            Interlocked.Exchange(ref _allocatedAtCollect, GC.GetTotalAllocatedBytes());
        }, CancellationToken.None, TaskCreationOptions.None, _scheduler);
        // The art's own parallel loops run on the scheduler of the task that calls them, so this caps them too.
        QueueWanted(shownScene);
        _building = _last.ContinueWith(_ => clock.Elapsed.TotalSeconds, CancellationToken.None, TaskContinuationOptions.None, _scheduler);
        _last = _building;
        UpdateCardsShown();
    }

    /// <summary>The most threads the art is made on after the first frame: four bring the cards about 15 ms
    /// later than fourteen, and keep ten stacks and C heaps fewer.</summary>
    public const int ArtThreads = 4;

    // How many cards are drawn at once, each on a float canvas of 16 bytes a pixel (under half a megabyte); the
    // threads given to the build bound it in the end.
    private static readonly int CardCanvases = Math.Min(Environment.ProcessorCount, ArtThreads);

    /// <summary>Blocks until the art queued is made (starting it if need be); for a screenshot, which shows the real art.</summary>
    public void WaitForArt(int maxThreads)
    {
        if (_building == null && !Ready)
            StartBuilding(maxThreads, Scenes.Active);
        WaitWhileUploading(_last);
    }

    /// <summary>Makes the small textures the drawing needs at once; needs the window.</summary>
    public void CreateBuiltIns()
    {
        if (Glow.Id != 0)
            return;
        Glow = MakeGlow(64).Upload(TextureWrap.Clamp);
    }

    /// <summary>
    /// Puts a made texture on the GPU under the names of its pictures. A single picture goes up repeating at its
    /// edges (as its sampling there has always been); an atlas clamped, so its neighbours never bleed in.
    /// </summary>
    private void Put(Made made)
    {
        var e = made.Entry;
        int i = _catalog.IndexOf(e);
        var wrap = e.IsAtlas ? TextureWrap.Clamp : TextureWrap.Repeat;
        Texture2D tex;
        if (made.InParts)
        {
            tex = (_inParts[i] ?? new TextureInParts(e.Width, e.Height, e.Mipmaps)).Finish(wrap);
            _inParts[i] = null;
        }
        else
            tex = made.Pixels!.Upload(wrap);
        for (int k = 0; k < made.Regions.Count; k++)
        {
            var r = made.Regions[k];
            _pictures[r.Name] = new Picture(tex, new Rectangle(r.X, r.Y, r.Width, r.Height), e.Tileable, made.Opaque?[k]);
        }
        _textures[i] = tex;
        _life[i] = Life.Up;
        if (e.IsAtlas && _buildClock != null && !Ready)
            Log.Line(e.Name + " on the GPU after ms ", (int)_buildClock.Elapsed.TotalMilliseconds);
    }

    /// <summary>A texture no scene near wants any more: off the GPU, and with a software driver out of the process.</summary>
    private void Release(int i)
    {
        var e = _entries[i];
        foreach (var name in e.PictureNames)
            _pictures.Remove(name);
        Raylib.UnloadTexture(_textures[i]);
        _textures[i] = default;
        _life[i] = Life.None;
        if (Log.Verbose)
            Log.Line("let go of " + e.Name + ", KB ", (int)(e.Bytes >> 10));
    }

    /// <summary>
    /// Takes in what the workers have made: up to the GPU if still wanted, else freed at once. True when a texture
    /// arrived (the parts of one still in the making show nowhere yet).
    /// </summary>
    private bool UploadMade()
    {
        bool any = false;
        var sw = Stopwatch.StartNew();
        UploadParts();
        while (_made.TryDequeue(out var made))
        {
            any = true;
            if (made.Pixels != null)
                Interlocked.Decrement(ref _madeWaiting);
            int i = _catalog.IndexOf(made.Entry);
            _making[i] = null;
            _inMaking--;
            // Every part of it was queued before it.
            UploadParts();
            bool skipped = made.Pixels == null && !made.InParts && made.Error == null;
            if (made.Error == null && !skipped && _wanted[i])
            {
                Put(made);
                continue;
            }
            made.Pixels?.Discard();
            _inParts[i]?.Discard();
            _inParts[i] = null;
            if (made.Error != null)
            {
                Log.Line("the picture " + made.Entry.Name + " could not be made: " + made.Error);
                _life[i] = Life.Failed;   // drawn as missing from now on
                continue;
            }
            _life[i] = Life.None;
            // Wanted again since its turn was skipped: queued once more.
            if (_wanted[i])
                Queue(i);
        }
        _uploadSeconds += sw.Elapsed.TotalSeconds;
        _arrived |= any;
        return any;
    }

    /// <summary>Uploads whatever art the workers have finished; true on a frame something arrives.</summary>
    public bool UploadIfReady()
    {
        if (Ready && _made.IsEmpty && _parts.IsEmpty && !_arrived)
            return false;
        // Seen before the queue is drained, so nothing made before the end is left behind.
        bool done = _building is { IsCompleted: true };
        UploadMade();
        // Counted with what a wait (for a scene's art, or a screenshot's) took in since the last frame.
        bool any = _arrived;
        _arrived = false;
        if (!done || Ready)
        {
            if (any)
                UpdateCardsShown();
            return any;
        }
        var task = (Task<double>)_building!;
        Ready = true;
        UpdateCardsShown();
        Log.Line("art made in ms ", (int)(task.Result * 1000));
        Log.Line("art uploaded in ms ", (int)(_uploadSeconds * 1000));
        return true;
    }

    /// <summary>
    /// The picture of a name; false while its art is being made or not wanted by the scene shown, and for a name
    /// no art has or whose art failed (logged once, drawn by the caller as a placeholder).
    /// </summary>
    public bool TryGet(string? name, out Picture picture)
    {
        picture = default;
        if (name == null)
            return false;
        if (_pictures.TryGetValue(name, out picture))
            return true;
        if (!Ready || !_reportedMissing.Add(name))
            return false;
        if (!_catalog.TryFind(name, out var entry, out _))
            Log.Line("no picture is named \"" + name + "\"; drawing a placeholder");
        else if (entry.OnRequest && _scene != null && entry.Has(_scene) && !PictureRequests.Needed(name))
            Log.Line("the picture \"" + name + "\" is drawn in scene " + _scene + " before the scene said it shows it");
        else if (!_wanted[_catalog.IndexOf(entry)])
            Log.Line("the picture \"" + name + "\" is drawn in scene " + _scene + ", which its catalogue entry does not name");
        else if (_life[_catalog.IndexOf(entry)] != Life.Failed && !entry.OnDemand && _scene != null && entry.Has(_scene))
            Log.Line("the picture \"" + name + "\" was to be drawn in scene " + _scene + " before it was made");
        else
            _reportedMissing.Remove(name);   // made on demand and still in the making, or failed and told already
        return false;
    }

    /// <summary>True when the name has no art although the art is ready (draw the placeholder).</summary>
    public bool IsMissing(string? name) => Ready && name != null && !_pictures.ContainsKey(name) && Missing(name);

    private bool Missing(string name) => !_catalog.TryFind(name, out var entry, out _) || _life[_catalog.IndexOf(entry)] == Life.Failed;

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

    public unsafe void Dispose()
    {
        _disposed = true;
        while (_parts.TryDequeue(out var p))
            System.Runtime.InteropServices.NativeMemory.Free((void*)p.Pixels);
        foreach (var t in _inParts)
            t?.Discard();
        for (int i = 0; i < _textures.Length; i++)
            if (_life[i] == Life.Up)
                Raylib.UnloadTexture(_textures[i]);
        Array.Clear(_textures);
        if (Glow.Id != 0)
            Raylib.UnloadTexture(Glow);
        Glow = default;
    }
}
