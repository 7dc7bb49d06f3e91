namespace Cardfall.Engine.Pictures;

/// <summary>
/// The pictures the scene shown has asked for, of those its catalogue entry says are made only when asked
/// (<see cref="PictureEntry.MadeOnRequest"/>): a game's end dialogs, asked for as the game ends, seconds before
/// they show. A request belongs to the scene that made it and goes with it.
/// </summary>
public static class PictureRequests
{
    private static readonly HashSet<string> _asked = new(StringComparer.Ordinal);
    private static readonly HashSet<string> _needed = new(StringComparer.Ordinal);

    /// <summary>Changes whenever a request is made or let go, so the backend looks again only then.</summary>
    public static int Version { get; private set; }

    /// <summary>Has the picture made, ahead of its showing; asking again changes nothing.</summary>
    public static void Ask(string name)
    {
        if (_asked.Add(name))
            Version++;
    }

    /// <summary>The picture is shown from this frame on: it is made if not yet asked for, and waited for if still in the making.</summary>
    public static void Need(string name)
    {
        Ask(name);
        if (_needed.Add(name))
            Version++;
    }

    public static bool Asked(string name) => _asked.Contains(name);

    public static bool Needed(string name) => _needed.Contains(name);

    /// <summary>Lets go of every request: the scene that made them is gone.</summary>
    public static void Clear()
    {
        if (_asked.Count == 0)
            return;
        _asked.Clear();
        _needed.Clear();
        Version++;
    }
}
