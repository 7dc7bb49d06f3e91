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

    private static readonly List<(string Pattern, string? Detail, string? Detail2)> _given = new();
    private static readonly List<string> _lines = new();
    private static Func<string, string>? _wordedWith;
    private static float _left;
    private static readonly GuiStyle _style = new() { TextColor = new Color(1f, 0.93f, 0.75f, 1f), Alignment = TextAnchor.MiddleCenter };

    /// <summary>The lines on show, in the player's language.</summary>
    public static IReadOnlyList<string> Lines
    {
        get
        {
            Word();
            return _lines;
        }
    }

    public static bool Showing => _left > 0 && _lines.Count > 0;

    /// <summary>Seconds until the lines on show go (infinity when none show): the host may sleep that long.</summary>
    internal static float SecondsLeft => _lines.Count > 0 ? MathF.Max(0f, _left) : float.PositiveInfinity;

    /// <summary>
    /// Shows a line (once: a line already on show is not repeated) and starts the time again. The line is given
    /// in English with "{0}" where <paramref name="detail"/> (a path, a size, the system's reason) goes and "{1}"
    /// where <paramref name="detail2"/> goes; it is put in the player's words when shown, since the store speaks
    /// before the game has said which language that is.
    /// </summary>
    public static void Show(string pattern, string? detail = null, string? detail2 = null)
    {
        var given = (pattern, detail, detail2);
        if (!_given.Contains(given))
        {
            if (_given.Count == MaxLines)
            {
                _given.RemoveAt(0);
                _lines.RemoveAt(0);
            }
            _given.Add(given);
            _lines.Add(Fill(Gui.Translate, given));
        }
        _left = ShowSeconds;
    }

    private static string Fill(Func<string, string> translate, (string Pattern, string? Detail, string? Detail2) line)
    {
        string text = translate(line.Pattern);
        if (line.Detail != null)
            text = text.Replace("{0}", line.Detail, StringComparison.Ordinal);
        if (line.Detail2 != null)
            text = text.Replace("{1}", line.Detail2, StringComparison.Ordinal);
        return text;
    }

    /// <summary>Words the lines again when the wording has changed since they were shown.</summary>
    private static void Word()
    {
        if (ReferenceEquals(_wordedWith, Gui.Translate))
            return;
        _wordedWith = Gui.Translate;
        for (int i = 0; i < _given.Count; i++)
            _lines[i] = Fill(_wordedWith, _given[i]);
    }

    public static void Reset()
    {
        _given.Clear();
        _lines.Clear();
        _left = 0;
    }

    private static int HalfEms(string line)
    {
        int n = 0;
        foreach (char ch in line)
            n += ch >= '\u2E80' ? 2 : 1;
        return n;
    }

    /// <summary>Counts the time down and adds the panels to this frame's GUI.</summary>
    internal static void Frame(float dt)
    {
        if (_lines.Count == 0)
            return;
        _left -= dt;
        if (_left <= 0)
        {
            _given.Clear();
            _lines.Clear();
            return;
        }
        Word();
        float w = Screen.Width * 0.9f;
        int longest = 1;
        foreach (var line in _lines)
            longest = Math.Max(longest, HalfEms(line));
        // A long line (a path in it) gets a smaller font rather than running past the panel: a glyph is about
        // half the font size wide, a Chinese one the whole size.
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
