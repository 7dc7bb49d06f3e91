using System.Numerics;
using Cardfall.Engine;

namespace Cardfall.Drawing;

/// <summary>
/// Finds the part of the screen that changed since the last drawn frame: each renderer's own signature and
/// screen bounds, and each immediate-mode GUI command, are compared with the previous frame's. A ticking clock
/// label or a blinking hint then costs a redraw of a few hundred pixels instead of the whole window, which
/// with a software GL driver is the difference between a fifth of a core and almost nothing.
/// </summary>
internal sealed class DamageTracker
{
    private readonly Fonts _fonts;
    private Dictionary<Renderer, Entry> _previous = new(ReferenceEqualityComparer.Instance);
    private Dictionary<Renderer, Entry> _current = new(ReferenceEqualityComparer.Instance);
    private readonly List<Camera> _cameras = new();
    private GuiEntry[] _previousGui = [], _currentGui = new GuiEntry[64];
    private int _previousGuiCount, _currentGuiCount;
    private ulong _cameraState;

    private readonly record struct Entry(ulong Signature, Rect Bounds);

    private readonly record struct GuiEntry(GuiCommandKind Kind, Rect Rect, string? Text, string? Background, Color TextColor, Color Outline,
        int FontSize, TextAnchor Alignment, bool Bold, string? Font, int DefaultSize, bool Hot, Rect Bounds);

    private const float Margin = 2f;

    // The changed rectangles of a frame, and the few parts they are joined into for drawing: each part is drawn
    // and shown on its own, so cards flying apart cost their own rectangles and not the box around them all.
    private Rect[] _changed = new Rect[64];
    private int _changedCount;
    private const int MaxParts = 8;
    private readonly Rect[] _parts = new Rect[MaxParts + 1];
    private int _partCount;

    /// <summary>Pixels a part costs beyond its area (the pass over the scene, the copy to the window): nearby parts join below it.</summary>
    private const float PartCost = 4000f;

    public DamageTracker(Fonts fonts) => _fonts = fonts;

    /// <summary>
    /// Takes the current frame's state. False when nothing needs drawing; otherwise <paramref name="dirty"/> is the
    /// area to redraw (GUI space), or null for the whole screen.
    /// </summary>
    public bool Collect(bool forceFull, out Rect? dirty)
    {
        bool full = forceFull;
        _cameras.Clear();
        var cams = FrameSignature.Begin();
        cams.Add(Screen.Width);
        cams.Add(Screen.Height);
        foreach (var c in World.Cameras)
        {
            if (!c.IsLive)
                continue;
            _cameras.Add(c);
            cams.Add(c.ViewProjection);
            cams.Add(c.Viewport);
            cams.Add(c.Background);
            cams.Add(c.ClearColor ? 1 : 0);
            cams.Add(c.CullingMask);
            cams.Add(c.Depth);
        }
        if (cams.Value != _cameraState)
        {
            _cameraState = cams.Value;
            full = true;
        }

        _changedCount = 0;
        _current.Clear();
        foreach (var r in World.Renderers)
        {
            if (!r.IsDrawn)
                continue;
            ulong sig = r.DrawSignature();
            if (!full && _previous.TryGetValue(r, out var old) && old.Signature == sig)
            {
                _current[r] = old;
                continue;
            }
            var bounds = Bounds(r, ref full);
            _current[r] = new Entry(sig, bounds);
            if (_previous.TryGetValue(r, out old))
                AddChanged(old.Bounds);
            AddChanged(bounds);
        }
        foreach (var (r, old) in _previous)
            if (!_current.ContainsKey(r))
                AddChanged(old.Bounds);
        (_previous, _current) = (_current, _previous);

        CollectGui();
        int n = Math.Max(_currentGuiCount, _previousGuiCount);
        for (int i = 0; i < n; i++)
        {
            bool hasNow = i < _currentGuiCount, hadBefore = i < _previousGuiCount;
            if (hasNow && hadBefore)
            {
                if (_currentGui[i] == _previousGui[i])
                    continue;
                if (TextChange(_previousGui[i], _currentGui[i], out var glyphs))
                {
                    AddChanged(glyphs);
                    continue;
                }
            }
            if (hasNow) AddChanged(_currentGui[i].Bounds);
            if (hadBefore) AddChanged(_previousGui[i].Bounds);
        }
        (_previousGui, _currentGui) = (_currentGui, _previousGui);
        (_previousGuiCount, _currentGuiCount) = (_currentGuiCount, 0);

        _partCount = 0;
        if (full)
        {
            dirty = null;
            return true;
        }
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        for (int i = 0; i < _changedCount; i++)
        {
            var r = _changed[i];
            var part = SceneDrawer.Intersect(new Rect(r.X - Margin, r.Y - Margin, r.Width + 2 * Margin, r.Height + 2 * Margin), screen);
            if (part.Width > 0 && part.Height > 0)
                AddPart(part);
        }
        if (_partCount == 0)
        {
            dirty = null;
            return false;
        }
        Rect box = _parts[0];
        float area = 0;
        for (int i = 0; i < _partCount; i++)
        {
            box = Union(box, _parts[i]);
            area += _parts[i].Width * _parts[i].Height;
        }
        // A change over most of the screen is cheaper drawn whole than clipped.
        if (area > 0.6f * Screen.Width * Screen.Height)
        {
            _partCount = 0;
            dirty = null;
            return true;
        }
        dirty = box;
        return true;
    }

    /// <summary>
    /// The separate rectangles (GUI space) the last partial frame redraws, which together cover every change;
    /// <see cref="Collect"/>'s rectangle bounds them all. Empty after a frame that is drawn whole.
    /// </summary>
    public ReadOnlySpan<Rect> Parts => _parts.AsSpan(0, _partCount);

    private void AddChanged(Rect r)
    {
        if (r.Width <= 0 || r.Height <= 0)
            return;
        if (_changedCount == _changed.Length)
            Array.Resize(ref _changed, _changed.Length * 2);
        _changed[_changedCount++] = r;
    }

    /// <summary>
    /// Adds a changed rectangle to the parts. Two parts become their bounding box where that costs no more to draw
    /// than both (overlaps count twice, being drawn twice), give or take <see cref="PartCost"/>; past
    /// <see cref="MaxParts"/> the pair whose box adds the least is joined.
    /// </summary>
    private void AddPart(Rect r)
    {
        int at = _partCount++;
        _parts[at] = r;
        while (TryJoin(ref at)) { }
        if (_partCount > MaxParts)
            JoinCheapestPair();
    }

    /// <summary>Joins the part at an index with one that is cheaper drawn together; the joined part's index, which may join again.</summary>
    private bool TryJoin(ref int at)
    {
        var a = _parts[at];
        for (int i = 0; i < _partCount; i++)
        {
            if (i == at)
                continue;
            var b = _parts[i];
            var box = Union(a, b);
            if (box.Width * box.Height > a.Width * a.Height + b.Width * b.Height + PartCost)
                continue;
            int keep = Math.Min(i, at), drop = Math.Max(i, at);
            _parts[keep] = box;
            _parts[drop] = _parts[--_partCount];
            at = keep;
            return true;
        }
        return false;
    }

    private void JoinCheapestPair()
    {
        int bi = 0, bj = 1;
        float best = float.MaxValue;
        for (int i = 0; i < _partCount; i++)
            for (int j = i + 1; j < _partCount; j++)
            {
                var box = Union(_parts[i], _parts[j]);
                float added = box.Width * box.Height - _parts[i].Width * _parts[i].Height - _parts[j].Width * _parts[j].Height;
                if (added < best)
                    (best, bi, bj) = (added, i, j);
            }
        _parts[bi] = Union(_parts[bi], _parts[bj]);
        _parts[bj] = _parts[--_partCount];
        int at = bi;
        while (TryJoin(ref at)) { }
    }

    /// <summary>False when a renderer of the frame just collected lies wholly outside a clip, so a partial redraw can skip it.</summary>
    public bool Touches(Renderer r, Rect clip) =>
        !_previous.TryGetValue(r, out var e) || Overlaps(e.Bounds, clip);

    /// <summary>The screen area (GUI space) a renderer of the frame just collected covers, holding every pixel it draws; false when unknown.</summary>
    public bool TryBounds(Renderer r, out Rect bounds)
    {
        bool known = _previous.TryGetValue(r, out var e);
        bounds = e.Bounds;
        return known;
    }

    /// <summary>The same for the GUI command at an index of the frame just collected.</summary>
    public bool TouchesGui(int index, Rect clip) =>
        index >= _previousGuiCount || Overlaps(_previousGui[index].Bounds, clip);

    private static bool Overlaps(Rect a, Rect b) =>
        a.Width > 0 && a.Height > 0 && a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private void CollectGui()
    {
        var cmds = Gui.Commands;
        if (_currentGui.Length < cmds.Length)
            _currentGui = new GuiEntry[cmds.Length * 2];
        _currentGuiCount = cmds.Length;
        for (int i = 0; i < cmds.Length; i++)
        {
            ref readonly var g = ref cmds[i];
            var skin = g.Skin ?? Gui.Skin;
            var st = g.Style;
            float size = st.FontSize > 0 ? st.FontSize : skin.DefaultFontSize;
            var text = Fonts.BoundsAligned(_fonts.For(skin.Font, st.Bold), g.Text ?? "", g.Rect, size, st.Alignment);
            // A label without a background draws only its text: a ticking clock in a tall layout cell is a few
            // hundred pixels, not the cell.
            var bounds = g.Kind == GuiCommandKind.Label && st.Background == null ? TextOr(g.Rect, text) : Union(g.Rect, text);
            _currentGui[i] = new GuiEntry(g.Kind, g.Rect, g.Text, st.Background, st.TextColor, st.Outline, st.FontSize, st.Alignment, st.Bold,
                skin.Font, skin.DefaultFontSize, g.Hot, bounds);
        }
    }

    /// <summary>
    /// When a command changed its text and nothing else, only the glyphs that differ look different: a ticking
    /// clock redraws its last digit, not the label.
    /// </summary>
    private bool TextChange(in GuiEntry before, in GuiEntry after, out Rect glyphs)
    {
        glyphs = default;
        if ((before with { Text = null, Bounds = default }) != (after with { Text = null, Bounds = default }))
            return false;
        float size = after.FontSize > 0 ? after.FontSize : after.DefaultSize;
        return Fonts.ChangedBounds(_fonts.For(after.Font, after.Bold), before.Text ?? "", after.Text ?? "", after.Rect, size, after.Alignment, out glyphs);
    }

    /// <summary>The screen area (GUI space) a renderer covers through every camera that sees it.</summary>
    private Rect Bounds(Renderer r, ref bool full)
    {
        if (r is UiElement ui)
        {
            var rect = ui.ScreenRect;
            return ui switch
            {
                // A text draws nothing but its letters.
                UiText t => TextOr(rect, Fonts.BoundsAligned(_fonts.Default, t.Text, rect, t.FontSize * t.Scale, t.Alignment)),
                // A button's keyboard focus ring lies just outside it.
                UiButton b => Union(Inflate(rect, MathF.Max(3f, rect.Height * 0.07f) + 2f), Fonts.BoundsAligned(_fonts.Default, b.Label, rect, b.FontSize * b.Scale, TextAnchor.MiddleCenter)),
                _ => rect,
            };
        }
        Rect total = default;
        foreach (var cam in _cameras)
        {
            if (!SceneDrawer.Sees(cam, r))
                continue;
            var b = new Box(cam);
            switch (r)
            {
                case CardRenderer:
                {
                    var m = r.Object.LocalToWorld;
                    var h = CardRenderer.ModelSize * 0.5f;
                    for (int i = 0; i < 8; i++)
                        b.Add(Vector3.Transform(new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z), m), 0);
                    break;
                }
                case PlateRenderer plate:
                {
                    var m = r.Object.LocalToWorld;
                    float hx = plate.Size.X * 0.5f, hy = plate.Size.Y * 0.5f;
                    for (int i = 0; i < 4; i++)
                        b.Add(Vector3.Transform(new Vector3((i & 1) == 0 ? -hx : hx, (i & 2) == 0 ? -hy : hy, 0), m), 0);
                    break;
                }
                case LineRenderer line:
                {
                    float w = MathF.Max(line.StartWidth, line.EndWidth);
                    for (int i = 0; i < line.PositionCount; i++)
                        b.Add(line.WorldPoint(i), w);
                    break;
                }
                case ParticleEffect fx:
                    foreach (ref readonly var p in fx.Particles)
                        b.Add(p.Position, fx.Look(p).Size * 1.2f);
                    break;
                case TextMesh tm:
                    if (SceneDrawer.TryPlace(cam, tm, out var at, out float px))
                        b.Add(Fonts.BoundsAligned(_fonts.Default, tm.Text, at, px, tm.Anchor));
                    break;
            }
            if (b.BehindCamera)
                full = true;
            total = Union(total, b.Rect);
        }
        return total;
    }

    /// <summary>A text's own area; its whole rectangle while the font is not there to measure it.</summary>
    private static Rect TextOr(Rect rect, Rect text) => text.Width > 0 && text.Height > 0 ? text : rect;

    private static Rect Inflate(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private static Rect Union(Rect a, Rect b)
    {
        if (a.Width <= 0 || a.Height <= 0) return b;
        if (b.Width <= 0 || b.Height <= 0) return a;
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new Rect(x0, y0, MathF.Max(a.XMax, b.XMax) - x0, MathF.Max(a.YMax, b.YMax) - y0);
    }

    /// <summary>A bounding rectangle in GUI space of world points seen through one camera.</summary>
    private struct Box
    {
        private readonly Camera _cam;
        private float _x0, _y0, _x1, _y1;

        public Box(Camera cam)
        {
            _cam = cam;
            _x0 = _y0 = float.MaxValue;
            _x1 = _y1 = float.MinValue;
            BehindCamera = false;
        }

        public bool BehindCamera { get; private set; }

        /// <summary>A world point, grown by a radius in world units (at least a pixel).</summary>
        public void Add(Vector3 world, float radius)
        {
            var s = _cam.WorldToScreenPoint(world);
            if (s.Z <= 0 && !_cam.Orthographic)
            {
                BehindCamera = true;
                return;
            }
            float grow = MathF.Max(1f, radius / SceneDrawer.WorldPerPixel(_cam, s.Z));
            float gy = Screen.Height - s.Y;
            _x0 = MathF.Min(_x0, s.X - grow); _x1 = MathF.Max(_x1, s.X + grow);
            _y0 = MathF.Min(_y0, gy - grow); _y1 = MathF.Max(_y1, gy + grow);
        }

        public void Add(Rect r)
        {
            if (r.Width <= 0 || r.Height <= 0) return;
            _x0 = MathF.Min(_x0, r.X); _x1 = MathF.Max(_x1, r.XMax);
            _y0 = MathF.Min(_y0, r.Y); _y1 = MathF.Max(_y1, r.YMax);
        }

        public readonly Rect Rect => _x1 < _x0 ? default : new Rect(_x0, _y0, _x1 - _x0, _y1 - _y0);
    }
}
