namespace Cardfall.Engine.Pictures;

/// <summary>How the scenes draw a picture, which says what sizes it may be drawn at.</summary>
public enum PictureFit
{
    /// <summary>At exactly its size as drawn (in the drawing scene's units: a canvas's reference pixels, or world units).</summary>
    Exact,
    /// <summary>At any scale of its size as drawn, keeping its shape: icons and the like, with mipmaps for the small sizes.</summary>
    Scaled,
    /// <summary>At any size: art made to stretch (the capsule buttons), or laid out to the window.</summary>
    Stretched,
    /// <summary>Repeated over a surface of any size.</summary>
    Tiled,
}

/// <summary>The size a picture is drawn at and how it may vary.</summary>
public readonly record struct PictureUse(PictureFit Fit, float Width, float Height)
{
    public static PictureUse Exact(float width, float height) => new(PictureFit.Exact, width, height);
    public static PictureUse Scaled(float width, float height) => new(PictureFit.Scaled, width, height);
    public static readonly PictureUse Stretched = new(PictureFit.Stretched, 0, 0);
    public static readonly PictureUse Tiled = new(PictureFit.Tiled, 0, 0);

    /// <summary>Why a picture drawn at that size breaks this use (null when it does not); sizes in the same units.</summary>
    public string? Misfit(float width, float height)
    {
        const float Slack = 0.5f, ShapeSlack = 0.01f;
        switch (Fit)
        {
            case PictureFit.Exact:
                return MathF.Abs(width - Width) <= Slack && MathF.Abs(height - Height) <= Slack
                    ? null : $"drawn at {width:0.##}x{height:0.##}, made to be drawn at {Width:0.##}x{Height:0.##}";
            case PictureFit.Scaled:
                float shape = width / height, own = Width / Height;
                return height > 0 && MathF.Abs(shape / own - 1) <= ShapeSlack
                    ? null : $"drawn at {width:0.##}x{height:0.##}, which is not the shape of {Width:0.##}x{Height:0.##}";
            default:
                return null;
        }
    }
}

/// <summary>A named part of an atlas, in the atlas's pixels, and how it is drawn.</summary>
public readonly record struct PictureRegion(string Name, int X, int Y, int Width, int Height, PictureUse Use);

/// <summary>
/// What the backend lends the art: its glyph rasteriser, how many threads a picture may draw on, and what a big
/// picture calls between its parts so the garbage of one (text masks, glyphs) is gone before the next adds to it.
/// </summary>
public sealed class PictureTools(IGlyphRaster glyphs, int threads, Action? betweenParts = null)
{
    public IGlyphRaster Glyphs { get; } = glyphs;
    public int Threads { get; } = Math.Max(1, threads);

    /// <summary>Called by a picture made in parts, after each part; does nothing unless the backend gave it something to do.</summary>
    public void BetweenParts() => betweenParts?.Invoke();
}

/// <summary>Draws a whole picture into a buffer of Width x Height RGBA8 pixels, all zero to start with.</summary>
public delegate void PictureWriter(Span<byte> rgba, PictureTools tools);

/// <summary>Draws an atlas into its buffer and says where each picture it drew lies (a subset of its declared regions).</summary>
public delegate IEnumerable<PictureRegion> AtlasWriter(Span<byte> rgba, PictureTools tools);

/// <summary>
/// Takes one finished rectangle of a texture made in parts: <paramref name="width"/> × <paramref name="height"/>
/// RGBA8 pixels, rows top to bottom, that go at (<paramref name="x"/>, <paramref name="y"/>) of the texture.
/// </summary>
public delegate void PartSink(int x, int y, int width, int height, ReadOnlySpan<byte> rgba);

/// <summary>
/// Makes an atlas a rectangle at a time, handing each to the sink as it is done (pixels no rectangle covers stay
/// transparent black), and says where each picture it drew lies.
/// </summary>
public delegate IEnumerable<PictureRegion> PartsWriter(PartSink sink, PictureTools tools);

/// <summary>
/// Draws an atlas into its buffer from the top down, calling <paramref name="rowsDone"/> with a row count each time
/// every row above it is final (nothing drawn later touches them), and says where each picture it drew lies.
/// </summary>
public delegate IEnumerable<PictureRegion> TopDownWriter(Span<byte> rgba, Action<int> rowsDone, PictureTools tools);

/// <summary>Draws the rows [rowStart, rowEnd) of a big picture into the whole picture's buffer.</summary>
public delegate void BandWriter(Span<byte> rgba, int rowStart, int rowEnd);

/// <summary>Completes a picture once every band is in.</summary>
public delegate void BandFinisher(Span<byte> rgba, int width, int height);

/// <summary>
/// One texture of the game: a picture under its name, or an atlas of named regions. Says its size in pixels,
/// whether it wants mipmaps and repeats, which scenes need it, and makes its RGBA8 pixels into the caller's buffer.
/// </summary>
public sealed class PictureEntry
{
    private readonly PictureWriter? _write;
    private readonly AtlasWriter? _writeAtlas;
    private PartsWriter? _writeParts;
    private TopDownWriter? _writeTopDown;
    private readonly BandWriter? _writeBand;
    private readonly BandFinisher? _finish;
    private readonly HashSet<string> _tags;

    private PictureEntry(string name, int width, int height, bool mipmaps, bool tileable, PictureUse use,
        IReadOnlyList<PictureRegion> regions, string[] tags)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentException($"picture \"{name}\" has no size ({width}x{height})");
        Name = name;
        Width = width;
        Height = height;
        Mipmaps = mipmaps;
        Tileable = tileable;
        Use = use;
        Regions = regions;
        _tags = new HashSet<string>(tags, StringComparer.Ordinal);
        Tags = tags;
    }

    private PictureEntry(string name, int width, int height, bool mipmaps, bool tileable, PictureUse use,
        IReadOnlyList<PictureRegion> regions, string[] tags, PictureWriter? write, AtlasWriter? atlas, BandWriter? band, BandFinisher? finish, int bandRows)
        : this(name, width, height, mipmaps, tileable, use, regions, tags)
    {
        _write = write;
        _writeAtlas = atlas;
        _writeBand = band;
        _finish = finish;
        BandRows = bandRows;
    }

    /// <summary>A picture drawn whole. Tiled pictures repeat; the rest are clamped at their edges.</summary>
    public static PictureEntry Picture(string name, int width, int height, PictureUse use, bool mipmaps, PictureWriter write, params string[] tags) =>
        new(name, width, height, mipmaps, use.Fit == PictureFit.Tiled, use, [], tags, write, null, null, null, 0);

    /// <summary>A big picture drawn a band of rows at a time, so its canvas stays small; no mipmaps.</summary>
    public static PictureEntry Banded(string name, int width, int height, PictureUse use, int bandRows, BandWriter band, BandFinisher finish, params string[] tags) =>
        new(name, width, height, false, false, use, [], tags, null, null, band, finish, Math.Max(1, bandRows));

    /// <summary>An atlas: one texture holding the declared regions, each a picture of its own name.</summary>
    public static PictureEntry Atlas(string name, int width, int height, bool mipmaps, IReadOnlyList<PictureRegion> regions, AtlasWriter write, params string[] tags) =>
        new(name, width, height, mipmaps, false, default, regions, tags, null, write, null, null, 0);

    /// <summary>
    /// An atlas without mipmaps made a rectangle at a time (see <see cref="WriteParts"/>): the backend can put
    /// each on the GPU as it comes, so the whole picture is never held twice, in its buffer and the driver's.
    /// </summary>
    public static PictureEntry AtlasInParts(string name, int width, int height, IReadOnlyList<PictureRegion> regions, PartsWriter write, params string[] tags) =>
        new(name, width, height, false, false, default, regions, tags, null, null, null, null, 0) { _writeParts = write };

    /// <summary>
    /// An atlas with mipmaps drawn from the top down (see <see cref="WriteTopDown"/>): the backend can build the
    /// chain and put it on the GPU a band of rows at a time as they are finished, so the whole chain never
    /// stands twice, in its buffer and the driver's.
    /// </summary>
    public static PictureEntry AtlasTopDown(string name, int width, int height, IReadOnlyList<PictureRegion> regions, TopDownWriter write, params string[] tags) =>
        new(name, width, height, true, false, default, regions, tags, null, null, null, null, 0) { _writeTopDown = write };

    /// <summary>The texture's name; a single picture is drawn by it, an atlas only by its regions' names.</summary>
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public bool Mipmaps { get; }
    public bool Tileable { get; }

    /// <summary>How a single picture is drawn; an atlas's regions say it each for themselves.</summary>
    public PictureUse Use { get; }

    /// <summary>Empty for a single picture.</summary>
    public IReadOnlyList<PictureRegion> Regions { get; }
    public bool IsAtlas => _writeAtlas != null || _writeParts != null || _writeTopDown != null;

    /// <summary>Drawn from the top down, saying as it goes which rows are final: <see cref="WriteTopDown"/>.</summary>
    public bool TopDown => _writeTopDown != null;

    /// <summary>Made a rectangle at a time: <see cref="WriteParts"/> hands them over as they are done.</summary>
    public bool InParts => _writeParts != null;

    /// <summary>Rows drawn at a time, or 0 for a picture drawn whole.</summary>
    public int BandRows { get; }

    /// <summary>The scenes (and first frames, see <see cref="PictureTags"/>) that need it.</summary>
    public IReadOnlyList<string> Tags { get; }

    /// <summary>
    /// Made only while a scene it is tagged for is shown, never ahead of one: a picture that big scenes seldom
    /// reach, or one shown only well after its scene opens (an end dialog).
    /// </summary>
    public bool OnDemand { get; private set; }

    /// <summary>Marks the entry <see cref="OnDemand"/>.</summary>
    public PictureEntry MadeOnDemand()
    {
        OnDemand = true;
        return this;
    }

    /// <summary>
    /// Made on demand, and only once the scene shown asks for it (<see cref="PictureRequests"/>): a picture its
    /// scene shows seconds after something it can see coming (a game's end), held only from then on.
    /// </summary>
    public bool OnRequest { get; private set; }

    /// <summary>Marks the entry <see cref="OnRequest"/> (and so <see cref="OnDemand"/>).</summary>
    public PictureEntry MadeOnRequest()
    {
        OnRequest = true;
        return MadeOnDemand();
    }

    /// <summary>What the texture takes in memory once uploaded, its mipmap chain included.</summary>
    public long Bytes
    {
        get
        {
            long total = 0;
            for (int w = Width, h = Height; ; w = Math.Max(1, w >> 1), h = Math.Max(1, h >> 1))
            {
                total += (long)w * h * 4;
                if (!Mipmaps || (w == 1 && h == 1))
                    return total;
            }
        }
    }

    /// <summary>
    /// A texture under <see cref="PictureCatalog.KeptBelowBytes"/>: made with the rest of the art after the first
    /// frame and kept for the whole run, whatever scene is shown. Bigger ones live only while a scene wants them.
    /// </summary>
    public bool Kept => !OnDemand && !HeldOnlyWhereWanted && Bytes < PictureCatalog.KeptBelowBytes;

    /// <summary>Held only while a scene wants it, however small: a picture only one or two scenes show.</summary>
    public bool HeldOnlyWhereWanted { get; private set; }

    /// <summary>Marks the entry <see cref="HeldOnlyWhereWanted"/>.</summary>
    public PictureEntry NotKept()
    {
        HeldOnlyWhereWanted = true;
        return this;
    }

    public bool Has(string tag) => _tags.Contains(tag);

    /// <summary>The names this texture is drawn by.</summary>
    public IEnumerable<string> PictureNames => IsAtlas ? Regions.Select(static r => r.Name) : [Name];

    /// <summary>
    /// Draws the texture into <paramref name="rgba"/> (Width x Height x 4 bytes, all zero), a band at a time for a
    /// banded picture; the regions it drew (for a single picture, one covering it all).
    /// </summary>
    public IReadOnlyList<PictureRegion> Write(Span<byte> rgba, PictureTools tools)
    {
        if (rgba.Length != Width * Height * 4)
            throw new ArgumentException($"picture \"{Name}\" needs {Width * Height * 4} bytes, not {rgba.Length}", nameof(rgba));
        if (_writeParts != null)
            return WritePartsInto(rgba, tools);
        if (_writeTopDown != null)
            return WriteTopDown(rgba, static _ => { }, tools);
        if (_writeAtlas != null)
            return Checked(_writeAtlas(rgba, tools).ToArray());
        if (_writeBand != null)
        {
            for (int y = 0; y < Height; y += BandRows)
                _writeBand(rgba, y, Math.Min(Height, y + BandRows));
            _finish!(rgba, Width, Height);
        }
        else
            _write!(rgba, tools);
        return [new PictureRegion(Name, 0, 0, Width, Height, Use)];
    }

    private unsafe IReadOnlyList<PictureRegion> WritePartsInto(Span<byte> rgba, PictureTools tools)
    {
        fixed (byte* whole = rgba)
        {
            byte* to = whole;
            int stride = Width * 4;
            return WriteParts((x, y, w, h, part) =>
            {
                for (int row = 0; row < h; row++)
                    part.Slice(row * w * 4, w * 4).CopyTo(new Span<byte>(to + (long)(y + row) * stride + x * 4, w * 4));
            }, tools);
        }
    }

    /// <summary>
    /// Makes an entry <see cref="InParts"/>, handing each rectangle to <paramref name="sink"/> as it is done, and
    /// says where its pictures lie. A rectangle outside the texture is refused before it reaches the sink.
    /// </summary>
    public IReadOnlyList<PictureRegion> WriteParts(PartSink sink, PictureTools tools)
    {
        if (_writeParts == null)
            throw new InvalidOperationException($"picture \"{Name}\" is not made in parts");
        return Checked(_writeParts((x, y, w, h, rgba) =>
        {
            if (x < 0 || y < 0 || w <= 0 || h <= 0 || x + w > Width || y + h > Height || rgba.Length != w * h * 4)
                throw new InvalidOperationException($"atlas \"{Name}\" made a part {w}x{h} at {x},{y} of {rgba.Length} bytes, not inside its {Width}x{Height}");
            sink(x, y, w, h, rgba);
        }, tools).ToArray());
    }

    /// <summary>
    /// Draws an entry made <see cref="TopDown"/> into <paramref name="rgba"/> (Width x Height x 4 bytes, all zero),
    /// calling <paramref name="rowsDone"/> with a growing count of rows, each time those above it are final;
    /// the last call counts them all. Says where its pictures lie.
    /// </summary>
    public IReadOnlyList<PictureRegion> WriteTopDown(Span<byte> rgba, Action<int> rowsDone, PictureTools tools)
    {
        if (_writeTopDown == null)
            throw new InvalidOperationException($"picture \"{Name}\" is not drawn from the top down");
        if (rgba.Length != Width * Height * 4)
            throw new ArgumentException($"picture \"{Name}\" needs {Width * Height * 4} bytes, not {rgba.Length}", nameof(rgba));
        int done = 0;
        var drawn = Checked(_writeTopDown(rgba, rows =>
        {
            if (rows < done || rows > Height)
                throw new InvalidOperationException($"atlas \"{Name}\" said {rows} rows were done after {done}, of {Height}");
            done = rows;
            rowsDone(rows);
        }, tools).ToArray());
        if (done < Height)
            rowsDone(Height);
        return drawn;
    }

    private PictureRegion[] Checked(PictureRegion[] drawn)
    {
        foreach (var r in drawn)
            if (!Regions.Contains(r))
                throw new InvalidOperationException($"atlas \"{Name}\" drew \"{r.Name}\" at {r.X},{r.Y} {r.Width}x{r.Height}, not where it declares it");
        return drawn;
    }
}

/// <summary>The tags of the catalogue beside the scene names.</summary>
public static class PictureTags
{
    /// <summary>On the GPU before the first frame of a run that starts in that scene, so that frame shows it in its real art.</summary>
    public static string FirstFrameOf(string scene) => "first frame of " + scene;
}

/// <summary>
/// Every picture the game draws, named once: the backend makes and uploads what this says and names no picture
/// itself. The game registers its catalogue at start, as it registers its scenes.
/// </summary>
public sealed class PictureCatalog
{
    /// <summary>
    /// Textures smaller than this are kept once made: together they are a few megabytes, and making one again
    /// for every visit would cost more than it frees.
    /// </summary>
    public const long KeptBelowBytes = 1 << 20;

    private readonly Dictionary<string, (PictureEntry Entry, PictureRegion Region)> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<PictureEntry, int> _index = new();
    private readonly Dictionary<string, string[]> _steps = new(StringComparer.Ordinal);

    /// <summary>
    /// The entries, and for each scene the scenes a player can reach from it in one step (a button or a key):
    /// the big pictures of those are made while it is shown, so the next scene opens with its art.
    /// </summary>
    public PictureCatalog(IEnumerable<PictureEntry> entries, IReadOnlyDictionary<string, string[]>? steps = null)
    {
        Entries = entries.ToArray();
        for (int i = 0; i < Entries.Count; i++)
            _index[Entries[i]] = i;
        foreach (var (from, to) in steps ?? new Dictionary<string, string[]>())
            _steps[from] = to.Distinct(StringComparer.Ordinal).Where(s => s != from).ToArray();
        var textures = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in Entries)
        {
            if (!textures.Add(e.Name))
                throw new ArgumentException($"the picture catalogue names \"{e.Name}\" twice");
            var regions = e.IsAtlas ? e.Regions : [new PictureRegion(e.Name, 0, 0, e.Width, e.Height, e.Use)];
            foreach (var r in regions)
            {
                if (r.X < 0 || r.Y < 0 || r.X + r.Width > e.Width || r.Y + r.Height > e.Height)
                    throw new ArgumentException($"picture \"{r.Name}\" lies outside its atlas \"{e.Name}\"");
                if (!_byName.TryAdd(r.Name, (e, r)))
                    throw new ArgumentException($"the picture catalogue names \"{r.Name}\" twice");
            }
        }
    }

    /// <summary>In the order they are made after the first frame.</summary>
    public IReadOnlyList<PictureEntry> Entries { get; }

    /// <summary>The entry's place in <see cref="Entries"/>, or -1 for an entry of another catalogue.</summary>
    public int IndexOf(PictureEntry entry) => _index.TryGetValue(entry, out int i) ? i : -1;

    /// <summary>The scenes other than itself that a scene leads to in one step; none for a scene not declared.</summary>
    public IReadOnlyList<string> StepsFrom(string scene) => _steps.TryGetValue(scene, out var to) ? to : [];

    /// <summary>
    /// True when the texture is to be on the GPU while <paramref name="scene"/> is shown: a kept one always; any
    /// other while that scene shows it (one made on request once the scene has asked for it), or a scene one
    /// step away does and it is not made only on demand.
    /// </summary>
    public bool Wanted(PictureEntry entry, string? scene)
    {
        if (entry.Kept)
            return true;
        if (scene == null)
            return false;
        if (entry.Has(scene))
            return !entry.OnRequest || PictureRequests.Asked(entry.Name);
        if (entry.OnDemand || !_steps.TryGetValue(scene, out var next))
            return false;
        foreach (var s in next)
            if (entry.Has(s))
                return true;
        return false;
    }

    /// <summary>What the textures wanted while the scene is shown take together.</summary>
    public long BytesWanted(string? scene)
    {
        long total = 0;
        foreach (var e in Entries)
            if (Wanted(e, scene))
                total += e.Bytes;
        return total;
    }

    /// <summary>Every name a scene may draw.</summary>
    public IEnumerable<string> Names => _byName.Keys;

    /// <summary>The texture that holds a picture, and where in it; false for a name no picture has.</summary>
    public bool TryFind(string name, out PictureEntry entry, out PictureRegion region)
    {
        if (_byName.TryGetValue(name, out var found))
        {
            (entry, region) = found;
            return true;
        }
        entry = null!;
        region = default;
        return false;
    }

    public static PictureCatalog Empty { get; } = new([]);

    /// <summary>The game's catalogue; empty until it registers one.</summary>
    public static PictureCatalog Current { get; private set; } = Empty;

    public static void Register(PictureCatalog catalog) => Current = catalog;

    public static void Reset() => Current = Empty;
}
