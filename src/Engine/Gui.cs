using System.Numerics;

namespace Cardfall.Engine;

public sealed class GuiStyle
{
    /// <summary>Picture drawn stretched behind the content in the normal state.</summary>
    public string? Background { get; set; }
    public Color TextColor { get; set; } = Color.White;
    /// <summary>Pixels; 0 takes the skin's default.</summary>
    public int FontSize { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool Bold { get; set; }

    /// <summary>A halo around the text; clear for none.</summary>
    public Color Outline { get; set; } = Color.Clear;

    public GuiStyle() { }

    public GuiStyle(GuiStyle other)
    {
        Background = other.Background;
        TextColor = other.TextColor;
        FontSize = other.FontSize;
        Alignment = other.Alignment;
        Bold = other.Bold;
        Outline = other.Outline;
    }
}

public sealed class GuiSkin
{
    /// <summary>Name of the font the backend draws with.</summary>
    public string Font { get; set; } = "default";
    public int DefaultFontSize { get; set; } = 24;
    public GuiStyle Label { get; set; } = new();
    public GuiStyle Button { get; set; } = new() { Alignment = TextAnchor.MiddleCenter };
}

public enum GuiCommandKind
{
    Label,
    Button,
}

public struct GuiCommand
{
    public GuiCommandKind Kind;
    public Rect Rect;
    public string Text;
    public GuiStyle Style;
    public GuiSkin Skin;
    public bool Hot;
}

/// <summary>
/// The immediate-mode GUI. Components call it from their GUI step; it records what to draw for the backend
/// and answers button presses. GUI space: pixels, origin top-left, y down.
/// </summary>
public static class Gui
{
    private static GuiCommand[] _commands = new GuiCommand[256];
    private static int _count;
    private static int _controlId;
    private static int _hot = -1;

    public static GuiSkin Skin { get; set; } = new();

    /// <summary>
    /// The game's wording of the few lines the engine and the backend show themselves (notices, the pause
    /// overlay), looked up by their English text; the English stands when the game gives none.
    /// </summary>
    public static Func<string, string> Translate { get; set; } = Same;

    /// <summary>
    /// Characters beyond printable ASCII that the game's texts use, as the game hands them over at start-up:
    /// the backend's fonts hold their glyphs too.
    /// </summary>
    public static string FontCharacters { get; set; } = "";

    private static string Same(string text) => text;

    public static ReadOnlySpan<GuiCommand> Commands => _commands.AsSpan(0, _count);

    internal static void BeginPass()
    {
        _count = 0;
        _controlId = 0;
        if (Input.GetMouseButtonDown(0))
            _hot = -1;
    }

    internal static void EndPass()
    {
        if (!Input.GetMouseButton(0) && !Input.GetMouseButtonUp(0))
            _hot = -1;
    }

    internal static void ResetState()
    {
        _count = 0;
        _hot = -1;
        Skin = new GuiSkin();
    }

    /// <summary>Back to English and no added characters; a scene load keeps them, they are the run's.</summary>
    internal static void ResetWording()
    {
        Translate = Same;
        FontCharacters = "";
    }

    private static void Add(GuiCommandKind kind, Rect r, string text, GuiStyle style, bool hot)
    {
        if (_count == _commands.Length)
            Array.Resize(ref _commands, _count * 2);
        _commands[_count++] = new GuiCommand { Kind = kind, Rect = r, Text = text, Style = style, Skin = Skin, Hot = hot };
    }

    public static void Label(Rect r, string text, GuiStyle? style = null) =>
        Add(GuiCommandKind.Label, r, text, style ?? Skin.Label, false);

    /// <summary>Answers true in the pass in which a press that began inside is released inside.</summary>
    public static bool Button(Rect r, string text, GuiStyle? style = null)
    {
        int id = _controlId++;
        var p = Input.GuiMousePosition;
        bool inside = r.Contains(p);
        if (Input.GetMouseButtonDown(0) && inside && !UiEvents.PointerOverButton())
            _hot = id;
        bool clicked = Input.GetMouseButtonUp(0) && _hot == id && inside;
        Add(GuiCommandKind.Button, r, text, style ?? Skin.Button, _hot == id && Input.GetMouseButton(0));
        return clicked;
    }
}
