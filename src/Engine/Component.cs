using System.Diagnostics.CodeAnalysis;

namespace Cardfall.Engine;

/// <summary>
/// A behaviour on a scene object. Set-up runs when it is added, scene start before its first frame
/// (ordered by <see cref="ExecutionOrder"/>, then by creation), then a per-frame step and a GUI step.
/// Every component class keeps its public methods through trimming, so the engine can tell which override a step.
/// </summary>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)]
public abstract class Component
{
    private SceneObject? _object;

    public SceneObject Object => _object ?? throw new InvalidOperationException("component is not attached");

    public string Name => Object.Name;

    /// <summary>Lower runs earlier, for scene start and for the per-frame step.</summary>
    public int ExecutionOrder { get; set; }

    public bool Enabled { get; set; } = true;

    public bool Destroyed { get; internal set; }

    internal bool Started { get; set; }

    internal long Sequence { get; set; }

    internal void Attach(SceneObject o)
    {
        _object = o;
        Awake();
    }

    /// <summary>Runs when the component is added to its object.</summary>
    protected virtual void Awake() { }

    /// <summary>Runs once before the first per-frame step.</summary>
    public virtual void Start() { }

    public virtual void Update() { }

    /// <summary>The immediate-mode GUI step.</summary>
    public virtual void OnGui() { }

    /// <summary>
    /// Seconds from the end of this frame in which the component, left alone (no input), changes nothing: no
    /// timer of its runs out and nothing it shows moves. 0 asks for the next frame, which is what a component
    /// with a per-frame or GUI step gets unless it says otherwise. A host with nothing to draw may sleep that
    /// long, and the frame after such a sleep carries the whole time as its frame time.
    /// </summary>
    public virtual float IdleSeconds => 0f;

    /// <summary>True for a component whose class has a per-frame or a GUI step of its own.</summary>
    internal bool HasSteps
    {
        get
        {
            // Asked of every component every frame on a still table, so kept once known (0: not yet).
            if (_steps == 0)
                _steps = StepsOf(GetType()) ? (sbyte)1 : (sbyte)-1;
            return _steps > 0;
        }
    }

    private sbyte _steps;

    private static readonly Dictionary<Type, bool> _hasSteps = new();

    private static bool StepsOf([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type t)
    {
        lock (_hasSteps)
        {
            if (!_hasSteps.TryGetValue(t, out bool steps))
            {
                steps = t.GetMethod(nameof(Update), Type.EmptyTypes)!.DeclaringType != typeof(Component)
                    || t.GetMethod(nameof(OnGui), Type.EmptyTypes)!.DeclaringType != typeof(Component);
                _hasSteps[t] = steps;
            }
            return steps;
        }
    }

    /// <summary>
    /// The screen changed size since the last frame (a resize, a maximise, full screen): whatever the scene start
    /// worked out from the screen is worked out again. Runs before the frame's steps, in execution order, for
    /// every started component, shown or not; components that have not started yet see the new size in Start.
    /// </summary>
    public virtual void OnScreenResize() { }

    /// <summary>The run is ending (window closed, process asked to stop): keep what must not be lost.</summary>
    public virtual void OnApplicationQuit() { }

    /// <summary>Named messages; components answer the names they know and ignore the rest.</summary>
    public virtual void OnMessage(string message, object? arg) { }

    /// <summary>Not destroyed, enabled, and its object is shown.</summary>
    public bool IsLive => !Destroyed && Enabled && _object != null && !_object.Destroyed && _object.ActiveInHierarchy;
}
