namespace Cardfall.Engine;

/// <summary>Scenes registered by name; a load replaces the scene after the current frame.</summary>
public static class Scenes
{
    private static readonly Dictionary<string, Action> _builders = new(StringComparer.Ordinal);
    private static string? _pending;

    public static string? Active { get; private set; }

    /// <summary>How many loads have taken effect; tests use it to see that a load happened.</summary>
    public static int LoadCount { get; private set; }

    public static void Register(string name, Action build) => _builders[name] = build;

    public static bool IsRegistered(string name) => _builders.ContainsKey(name);

    public static void Load(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            Log.Line("scene load refused: no scene is named \"" + name + "\"; staying in " + (Active ?? "(none)"));
            return;
        }
        _pending = name;
    }

    public static string? Pending => _pending;

    /// <summary>Loads at once; for hosts and tests before the first frame.</summary>
    public static void LoadNow(string name)
    {
        if (!_builders.TryGetValue(name, out var build))
        {
            Log.Line("scene load refused: no scene is named \"" + name + "\"");
            return;
        }
        _pending = null;
        World.ClearScene();
        Gui.ResetState();
        // A pause and a hand pointer belong to the scene that asked for them.
        Time.Paused = false;
        Application.HandCursor = false;
        Pictures.PictureRequests.Clear();
        Active = name;
        LoadCount++;
        build();
    }

    internal static void ApplyPending()
    {
        if (_pending == null)
            return;
        string name = _pending;
        _pending = null;
        LoadNow(name);
    }

    public static void Reset()
    {
        _builders.Clear();
        _pending = null;
        Active = null;
        LoadCount = 0;
        Pictures.PictureRequests.Clear();
    }
}
