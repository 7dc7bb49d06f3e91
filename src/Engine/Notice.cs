namespace Cardfall.Engine;

/// <summary>
/// Short lines the engine itself has to tell the player (saved data that could not be read, progress that
/// cannot be saved), shown over the game for a while, whatever scene is on. Drawn as GUI panels after the
/// scenes' own GUI, so every backend shows them the same way.
/// </summary>
public static class Notice
{
    public const float ShowSeconds = 15f;
    private const int MaxLines = 3;

    private static readonly List<string> _lines = new();
    private static float _left;
    private static readonly GuiStyle _style = new() { TextColor = new Color(1f, 0.93f, 0.75f, 1f), Alignment = TextAnchor.MiddleCenter };

    public static IReadOnlyList<string> Lines => _lines;

    public static bool Showing => _left > 0 && _lines.Count > 0;

    /// <summary>Seconds until the lines on show go (infinity when none show): the host may sleep that long.</summary>
    internal static float SecondsLeft => _lines.Count > 0 ? MathF.Max(0f, _left) : float.PositiveInfinity;

    /// <summary>Shows a line (once: a line already on show is not repeated) and starts the time again.</summary>
    public static void Show(string text)
    {
        if (!_lines.Contains(text))
        {
            if (_lines.Count == MaxLines)
                _lines.RemoveAt(0);
            _lines.Add(text);
        }
        _left = ShowSeconds;
    }

    public static void Reset()
    {
        _lines.Clear();
        _left = 0;
    }

    /// <summary>Counts the time down and adds the panels to this frame's GUI.</summary>
    internal static void Frame(float dt)
    {
        if (_lines.Count == 0)
            return;
        _left -= dt;
        if (_left <= 0)
        {
            _lines.Clear();
            return;
        }
        float w = Screen.Width * 0.9f;
        int longest = 1;
        foreach (var line in _lines)
            longest = Math.Max(longest, line.Length);
        // A long line (a path in it) gets a smaller font rather than running past the panel: a glyph is about
        // half the font size wide.
        float size = MathF.Max(10f, MathF.Round(MathF.Min(Screen.Height / 36f, w * 0.92f / (0.52f * longest))));
        _style.FontSize = (int)size;
        float h = size * 2f, gap = size * 0.4f;
        float x = (Screen.Width - w) / 2f;
        float y = Screen.Height * 0.16f;
        for (int i = 0; i < _lines.Count; i++)
        {
            // A button with no picture is drawn as a dark panel; what it answers is of no interest.
            Gui.Button(new Rect(x, y, w, h), _lines[i], _style);
            y += h + gap;
        }
    }
}
