/*
 * Keeps the static registry of scene objects and components that lookups and the per-type lists
 * read from. Registration numbers each object or component and lists it at once, but a new
 * component waits in an incoming list until MergeIncoming places it in run order. Destruction is
 * also deferred: Destroy only queues an object, and FlushDestroyed later marks its tree, detaches
 * it and sweeps the lists. ClearScene marks and sweeps in the same way, starting from the root
 * objects that are not persistent.
 */
namespace Cardfall.Engine;

/// <summary>The live objects and components of the running scene(s), in creation order.</summary>
public static class World
{
    private static readonly List<SceneObject> _objects = new();
    private static readonly List<Component> _components = new();
    private static readonly List<Component> _incoming = new();
    private static readonly List<SceneObject> _destroyQueue = new();
    private static readonly List<SceneObject> _scratch = new();
    /// <summary>
    /// One counter numbers objects and components alike, so no two share a value until Reset
    /// restarts it.
    /// </summary>
    private static long _sequence;

    public static IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>Components in run order (execution order, then creation).</summary>
    public static IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// These four lists are filled at registration, so they can hold a component that Components
    /// does not list yet, and they follow creation order, not execution order.
    /// </summary>
    public static readonly List<Camera> Cameras = new();
    public static readonly List<BoxCollider> Colliders = new();
    public static readonly List<Renderer> Renderers = new();
    public static readonly List<Canvas> Canvases = new();

    public static void Reset()
    {
        _objects.Clear();
        _components.Clear();
        _incoming.Clear();
        _destroyQueue.Clear();
        Cameras.Clear();
        Colliders.Clear();
        Renderers.Clear();
        Canvases.Clear();
        _sequence = 0;
    }

    internal static void Register(SceneObject o)
    {
        o.Sequence = ++_sequence;
        _objects.Add(o);
    }

    internal static void RegisterComponent(Component c)
    {
        c.Sequence = ++_sequence;
        _incoming.Add(c);
        switch (c)
        {
            case Camera cam: Cameras.Add(cam); break;
            case BoxCollider col: Colliders.Add(col); break;
            case Renderer r: Renderers.Add(r); break;
            case Canvas cv: Canvases.Add(cv); break;
        }
    }

    /// <summary>Merges components added since the last call into the ordered run list.</summary>
    internal static void MergeIncoming()
    {
        if (_incoming.Count == 0)
            return;
        foreach (var c in _incoming)
        {
            // Walks back from the end, which keeps the list sorted after each insert. With orders
            // 0, 0, 5 in place, a newer component of order 0 passes the 5 and lands at index 2.
            int i = _components.Count;
            while (i > 0 && Before(c, _components[i - 1]))
                i--;
            _components.Insert(i, c);
        }
        _incoming.Clear();
    }

    private static bool Before(Component a, Component b) =>
        a.ExecutionOrder < b.ExecutionOrder || (a.ExecutionOrder == b.ExecutionOrder && a.Sequence < b.Sequence);

    internal static bool HasIncoming => _incoming.Count > 0;

    public static SceneObject? Find(string nameOrPath)
    {
        int slash = nameOrPath.IndexOf('/');
        if (slash < 0)
        {
            // A plain name matches at any depth, and the earliest registered object wins.
            foreach (var o in _objects)
                if (!o.Destroyed && o.Name == nameOrPath)
                    return o;
            return null;
        }
        int len = slash;
        foreach (var o in _objects)
        {
            // Only roots can match the first segment. The length test stops a longer name that
            // merely begins with the segment from matching. For "A/B/C" the root must be "A", and
            // FindChild receives "B/C".
            if (o.Destroyed || o.Parent != null || o.Name.Length != len || string.CompareOrdinal(o.Name, 0, nameOrPath, 0, len) != 0)
                continue;
            var hit = o.FindChild(nameOrPath.Substring(slash + 1));
            if (hit != null)
                return hit;
        }
        return null;
    }

    public static T? FindComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed)
                return t;
        // Also searches the unmerged components, so one added a moment ago can be found.
        foreach (var c in _incoming)
            if (c is T t && !c.Destroyed)
                return t;
        return null;
    }

    internal static void Destroy(SceneObject? o)
    {
        if (o == null || o.Destroyed)
            return;
        // Destroyed stays false until the flush, so lookups still return the object meanwhile.
        _destroyQueue.Add(o);
    }

    /// <summary>Removes what was destroyed during the frame.</summary>
    internal static void FlushDestroyed()
    {
        if (_destroyQueue.Count == 0)
            return;
        _scratch.Clear();
        foreach (var o in _destroyQueue)
            if (!o.Destroyed)
                o.CollectTree(_scratch);
        _destroyQueue.Clear();
        foreach (var o in _scratch)
            MarkDestroyed(o);
        // Runs after the whole batch is marked, so only the top of each destroyed tree leaves its
        // surviving parent; objects below it have a destroyed parent and are skipped.
        foreach (var o in _scratch)
            if (o.Parent != null && !o.Parent.Destroyed)
                o.DetachForDestroy();
        Sweep();
        _scratch.Clear();
    }

    private static void MarkDestroyed(SceneObject o)
    {
        o.Destroyed = true;
        foreach (var c in o.Components)
            c.Destroyed = true;
    }

    private static void Sweep()
    {
        // RemoveAll keeps the survivors in order, so the run list needs no new sort.
        _objects.RemoveAll(static o => o.Destroyed);
        _components.RemoveAll(static c => c.Destroyed);
        _incoming.RemoveAll(static c => c.Destroyed);
        Cameras.RemoveAll(static c => c.Destroyed);
        Colliders.RemoveAll(static c => c.Destroyed);
        Renderers.RemoveAll(static c => c.Destroyed);
        Canvases.RemoveAll(static c => c.Destroyed);
    }

    /// <summary>Ends every object that is not kept across loads.</summary>
    internal static void ClearScene()
    {
        _scratch.Clear();
        // Only a root's Persistent flag counts; children share its fate.
        foreach (var o in _objects)
            if (o.Parent == null && !o.Persistent)
                o.CollectTree(_scratch);
        foreach (var o in _scratch)
            MarkDestroyed(o);
        _destroyQueue.Clear();
        Sweep();
        _scratch.Clear();
    }
}
