namespace Cardfall.Engine;

/// <summary>Object templates registered under resource paths such as "Poker/pk_d1".</summary>
public static class Resources
{
    private static readonly Dictionary<string, Func<SceneObject>> _templates = new(StringComparer.Ordinal);

    public static void Register(string path, Func<SceneObject> build) => _templates[path] = build;

    public static bool Has(string path) => _templates.ContainsKey(path);

    /// <summary>Creates an object from a template at a position and rotation in its parent's space (the world without one), or null with a log line.</summary>
    public static SceneObject? Instantiate(string path, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, SceneObject? parent = null)
    {
        if (!_templates.TryGetValue(path, out var build))
        {
            Log.Line("no template at resource path " + path);
            return null;
        }
        var o = build();
        if (parent != null)
            o.SetParent(parent);
        o.LocalPosition = position;
        o.LocalRotation = rotation;
        return o;
    }

    public static void Reset() => _templates.Clear();
}
