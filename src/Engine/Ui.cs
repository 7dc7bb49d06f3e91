using System.Numerics;

namespace Cardfall.Engine;

/// <summary>
/// A screen-space canvas. Its elements are laid out in reference pixels (1920 x 1080 by default) and scaled
/// uniformly so the reference area fits the screen, centred.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth { get; set; } = 1920f;
    public float ReferenceHeight { get; set; } = 1080f;
    public int SortOrder { get; set; }

    public float ScaleFactor => MathF.Min(Screen.Width / ReferenceWidth, Screen.Height / ReferenceHeight);

    /// <summary>Its shown buttons answer the keys: the arrows move a focus among them, Enter clicks the focused one.</summary>
    public bool KeyboardNavigation { get; set; }
}

/// <summary>
/// A rectangle on a canvas: anchored at a point of its parent element (or the screen), offset and sized in
/// reference pixels, with its pivot at its centre. GUI space: origin top-left, y down.
/// </summary>
public abstract class UiElement : Renderer
{
    /// <summary>0..1 of the parent rectangle; (0.5, 0.5) is the centre, (0, 0) the top-left.</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    public Vector2 Offset { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Stretches to fill the parent rectangle instead of using <see cref="Size"/>.</summary>
    public bool Fill { get; set; }

    public Canvas? FindCanvas()
    {
        for (var o = Object; o != null; o = o.Parent)
        {
            var c = o.GetComponent<Canvas>();
            if (c != null)
                return c;
        }
        return null;
    }

    /// <summary>The rectangle on screen in pixels (GUI space).</summary>
    public Rect ScreenRect
    {
        get
        {
            Rect parent = new(0, 0, Screen.Width, Screen.Height);
            for (var o = Object.Parent; o != null; o = o.Parent)
            {
                var pe = o.GetComponent<UiElement>();
                if (pe != null)
                {
                    parent = pe.ScreenRect;
                    break;
                }
            }
            if (Fill)
                return parent;
            float s = FindCanvas()?.ScaleFactor ?? 1f;
            float cx = parent.X + parent.Width * Anchor.X + Offset.X * s;
            float cy = parent.Y + parent.Height * Anchor.Y + Offset.Y * s;
            float w = Size.X * s, h = Size.Y * s;
            return new Rect(cx - w / 2, cy - h / 2, w, h);
        }
    }

    public float Scale => FindCanvas()?.ScaleFactor ?? 1f;

    internal override void AddTo(ref FrameSignature s) => s.Add(ScreenRect);
}

public sealed class UiImage : UiElement
{
    public string? Picture { get; set; }
    public Color Color { get; set; } = Color.White;

    internal override void AddTo(ref FrameSignature s)
    {
        base.AddTo(ref s);
        s.Add(Picture);
        s.Add(Color);
    }
}

public sealed class UiText : UiElement
{
    public string Text { get; set; } = "";
    /// <summary>Font size in reference pixels.</summary>
    public float FontSize { get; set; } = 48;
    public Color Color { get; set; } = Color.White;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    internal override void AddTo(ref FrameSignature s)
    {
        base.AddTo(ref s);
        s.Add(Text);
        s.Add(Color);
        s.Add(FontSize);
    }
}

/// <summary>A button: clicked by a press and a release both inside it.</summary>
public sealed class UiButton : UiElement
{
    public string? Picture { get; set; }
    public Color Color { get; set; } = Color.White;
    public string Label { get; set; } = "";
    public float FontSize { get; set; } = 44;
    public Color LabelColor { get; set; } = Color.White;
    public Action? OnClick { get; set; }

    public bool Hovered { get; internal set; }
    public bool Pressed { get; internal set; }

    /// <summary>Takes the keyboard focus first when its canvas answers the keys (the answer Enter gives).</summary>
    public bool IsDefault { get; set; }

    /// <summary>Holds the keyboard focus: Enter clicks it.</summary>
    public bool Focused { get; internal set; }

    internal override void AddTo(ref FrameSignature s)
    {
        base.AddTo(ref s);
        s.Add(Picture);
        s.Add(Color);
        s.Add(Label);
        s.Add(Hovered ? 1 : 0);
        s.Add(Pressed ? 1 : 0);
        s.Add(Focused ? 1 : 0);
    }
}

/// <summary>Routes pointer presses and releases to canvas buttons, topmost first.</summary>
internal static class UiEvents
{
    private static readonly List<UiButton> _buttons = new();

    internal static void Process()
    {
        _buttons.Clear();
        foreach (var r in World.Renderers)
            if (r is UiButton b && b.IsDrawn)
                _buttons.Add(b);
        var p = Input.GuiMousePosition;
        bool down = Input.GetMouseButtonDown(0), up = Input.GetMouseButtonUp(0);
        UiButton? clicked = null;
        bool taken = false;
        for (int i = _buttons.Count - 1; i >= 0; i--)
        {
            var b = _buttons[i];
            bool inside = !taken && b.ScreenRect.Contains(p);
            if (inside) taken = true;
            b.Hovered = inside;
            if (down)
                b.Pressed = inside;
            // Not "else": a press and its release can both fall in one frame.
            if (up)
            {
                if (b.Pressed && inside)
                    clicked = b;
                b.Pressed = false;
            }
        }
        clicked ??= Navigate();
        clicked?.OnClick?.Invoke();
    }

    private static readonly List<UiButton> _keyButtons = new();
    private static UiButton? _focused;

    /// <summary>
    /// Keyboard focus among the shown buttons of canvases that answer keys, in screen order: the default button
    /// first, the pointer's hover moves it too, Left/Up and Right/Down step it, Tab and Shift+Tab step it round,
    /// Enter clicks it.
    /// </summary>
    private static UiButton? Navigate()
    {
        _keyButtons.Clear();
        foreach (var b in _buttons)
        {
            b.Focused = false;
            if (b.FindCanvas() is { KeyboardNavigation: true })
                _keyButtons.Add(b);
        }
        if (_keyButtons.Count == 0)
        {
            _focused = null;
            return null;
        }
        _keyButtons.Sort(static (a, b) =>
        {
            Rect ra = a.ScreenRect, rb = b.ScreenRect;
            int byY = MathF.Round(ra.Y).CompareTo(MathF.Round(rb.Y));
            return byY != 0 ? byY : ra.X.CompareTo(rb.X);
        });
        int at = _focused == null ? -1 : _keyButtons.IndexOf(_focused);
        if (at < 0)
        {
            at = 0;
            for (int i = 0; i < _keyButtons.Count; i++)
                if (_keyButtons[i].IsDefault)
                    at = i;
        }
        for (int i = 0; i < _keyButtons.Count; i++)
            if (_keyButtons[i].Hovered && Input.AnyActivity)
                at = i;
        if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Up))
            at = Math.Max(0, at - 1);
        if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.Down))
            at = Math.Min(_keyButtons.Count - 1, at + 1);
        // Tab goes round, as it does in a desktop dialog; Shift+Tab goes back.
        if (Input.GetKeyDown(Key.Tab))
            at = (at + (Input.GetKey(Key.Shift) ? _keyButtons.Count - 1 : 1)) % _keyButtons.Count;
        _focused = _keyButtons[at];
        _focused.Focused = true;
        return Input.GetKeyDown(Key.Enter) ? _focused : null;
    }

    /// <summary>True when a shown canvas button lies under the pointer, so the scene behind ignores the press.</summary>
    internal static bool PointerOverButton()
    {
        var p = Input.GuiMousePosition;
        foreach (var r in World.Renderers)
            if (r is UiButton b && b.IsDrawn && b.ScreenRect.Contains(p))
                return true;
        return false;
    }
}
