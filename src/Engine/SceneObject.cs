using System.Numerics;

namespace Cardfall.Engine;

/// <summary>An object of the scene: name, shown or hidden, parent and ordered children, a transform and components.</summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private SceneObject? _parent;
    private Quaternion _localRotation = Quaternion.Identity;

    internal SceneObject(string name)
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>Shown (and updated) only while it and all its parents are active.</summary>
    public bool ActiveSelf { get; private set; } = true;

    public bool ActiveInHierarchy => ActiveSelf && (_parent == null || _parent.ActiveInHierarchy);

    public bool Destroyed { get; internal set; }

    /// <summary>Kept alive across scene loads.</summary>
    public bool Persistent { get; internal set; }

    public int Layer { get; set; }

    public SceneObject? Parent => _parent;

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    internal long Sequence { get; set; }

    public Vector3 LocalPosition { get; set; }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set => _localRotation = Quaternion.Normalize(value);
    }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Vector3 LocalEulerAngles
    {
        get => Mathx.ToEuler(_localRotation);
        set => _localRotation = Mathx.Euler(value);
    }

    public static SceneObject Create(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        World.Register(o);
        if (parent != null)
            o.SetParent(parent);
        return o;
    }

    public void SetActive(bool active) => ActiveSelf = active;

    public void SetParent(SceneObject? parent, bool keepWorld = false)
    {
        var worldPos = Position;
        var worldRot = Rotation;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
    }

    // ---- transform ----

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>Local to world, row-vector convention (v * M).</summary>
    public Matrix4x4 LocalToWorld => _parent == null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;

    public Vector3 Position
    {
        get => _parent == null ? LocalPosition : Vector3.Transform(LocalPosition, _parent.LocalToWorld);
        set
        {
            if (_parent == null)
            {
                LocalPosition = value;
                return;
            }
            Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : _parent.Rotation * _localRotation;
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World Euler angles, each read back in 0..360 degrees.</summary>
    public Vector3 EulerAngles
    {
        get => Mathx.ToEuler(Rotation);
        set => Rotation = Mathx.Euler(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Turns about the object's own axes by Euler angles in degrees.</summary>
    public void Rotate(float x, float y, float z) => LocalRotation = _localRotation * Mathx.Euler(x, y, z);

    /// <summary>Turns about one of the object's own axes.</summary>
    public void RotateAround(Vector3 localAxis, float degrees) =>
        LocalRotation = _localRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(localAxis), degrees * Mathx.Deg2Rad);

    /// <summary>Moves along the object's own axes.</summary>
    public void Translate(Vector3 localDelta) => LocalPosition += Vector3.Transform(localDelta, _localRotation);

    public void MoveTowards(Vector3 target, float maxDelta) => Position = Mathx.MoveTowards(Position, target, maxDelta);

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T c) where T : Component
    {
        c.Attach(this);
        _components.Add(c);
        World.RegisterComponent(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t)
                return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null)
            return own;
        foreach (var ch in _children)
        {
            var t = ch.GetComponentInChildren<T>();
            if (t != null)
                return t;
        }
        return null;
    }

    /// <summary>Sends a named message with one argument to every component; no error when none answers.</summary>
    public void SendMessage(string message, object? arg = null)
    {
        for (int i = 0; i < _components.Count; i++)
            if (!_components[i].Destroyed)
                _components[i].OnMessage(message, arg);
    }

    // ---- lookup ----

    /// <summary>A direct child by name, or a descendant by a path such as "Canvas/FinalGroup".</summary>
    public SceneObject? FindChild(string path)
    {
        SceneObject? cur = this;
        int start = 0;
        while (cur != null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int len = (slash < 0 ? path.Length : slash) - start;
            SceneObject? next = null;
            foreach (var ch in cur._children)
                if (!ch.Destroyed && ch.Name.Length == len && string.CompareOrdinal(ch.Name, 0, path, start, len) == 0)
                {
                    next = ch;
                    break;
                }
            cur = next;
            if (slash < 0)
                return cur;
            start = slash + 1;
        }
        return null;
    }

    /// <summary>Finds an object by name, or by a path from a root object ("MenuDialog/Canvas/FinalGroup").</summary>
    public static SceneObject? Find(string nameOrPath) => World.Find(nameOrPath);

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(SceneObject? o) => World.Destroy(o);

    /// <summary>Keeps the object (a root) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject o) => o.Persistent = true;

    internal void DetachForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    internal void CollectTree(List<SceneObject> into)
    {
        into.Add(this);
        foreach (var c in _children)
            c.CollectTree(into);
    }

    public override string ToString() => Name;
}
