using System.Numerics;

namespace Cardfall.Engine;

public enum Key
{
    Escape,
    Enter,
    Space,
    Left,
    Right,
    Up,
    Down,
    PageUp,
    PageDown,
    H,
    P,
    Tab,
    Home,
    End,
    F1,
    /// <summary>Either shift key.</summary>
    Shift,
    R,
    Count,
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

public struct Touch
{
    public int FingerId;
    public TouchPhase Phase;
    /// <summary>Pixels, origin bottom-left.</summary>
    public Vector2 Position;
    public Vector2 DeltaPosition;
}

/// <summary>
/// Input of the current frame, fed by the host before each frame. Pointer positions have the origin at the
/// bottom-left of the screen. The primary pointer (mouse button 0) also drives touch 0, so swipes work with a mouse.
/// </summary>
public static class Input
{
    private static bool _pointerHeld, _pointerWasHeld;
    // A press and its release that both came between two frames: the held state shows neither, yet the
    // frame counts a press and a release (a quick touchpad tap, a synthetic click, a key struck fast).
    private static bool _pointerTapped;
    private static readonly bool[] _keys = new bool[(int)Key.Count];
    private static readonly bool[] _keysWere = new bool[(int)Key.Count];
    private static readonly bool[] _keysTapped = new bool[(int)Key.Count];
    private static readonly Touch[] _touches = new Touch[1];
    private static int _touchCount;
    private static Vector2 _lastPointer;
    private static bool _injected, _injectedHeld;
    private static Vector2 _injectedPointer;

    public static Vector2 MousePosition { get; private set; }

    /// <summary>Pointer position in GUI space: origin top-left, y down.</summary>
    public static Vector2 GuiMousePosition => new(MousePosition.X, Screen.Height - MousePosition.Y);

    public static bool GetMouseButton(int button) => button == 0 && _pointerHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && ((_pointerHeld && !_pointerWasHeld) || _pointerTapped);
    public static bool GetMouseButtonUp(int button) => button == 0 && ((!_pointerHeld && _pointerWasHeld) || _pointerTapped);

    public static bool GetKey(Key k) => _keys[(int)k];
    public static bool GetKeyDown(Key k) => (_keys[(int)k] && !_keysWere[(int)k]) || _keysTapped[(int)k] || GamePad.Repeats(k);
    public static bool GetKeyUp(Key k) => (!_keys[(int)k] && _keysWere[(int)k]) || _keysTapped[(int)k];

    /// <summary>Mouse wheel turn this frame: positive away from the player, negative toward.</summary>
    public static float WheelDelta { get; private set; }

    public static int TouchCount => _touchCount;

    public static Touch GetTouch(int i) => _touches[i];

    /// <summary>True when any input arrived this frame; the host uses it to wake from idle.</summary>
    public static bool AnyActivity { get; private set; }

    /// <summary>
    /// Sets the state for the coming frame: pointer position (bottom-left origin) and button held. A host that
    /// sees single button events passes <paramref name="pressedAndReleased"/> when a press and its release both
    /// came since the last frame with the button up before and after, so that frame still counts a click.
    /// </summary>
    public static void Feed(Vector2 pointer, bool pointerHeld, bool pressedAndReleased = false)
    {
        if (_injected)
        {
            pointer = _injectedPointer;
            pointerHeld = _injectedHeld;
            pressedAndReleased = false;
        }
        _pointerWasHeld = _pointerHeld;
        _pointerHeld = pointerHeld;
        _pointerTapped = pressedAndReleased && !pointerHeld && !_pointerWasHeld;
        MousePosition = pointer;
        WheelDelta = 0;
        Array.Copy(_keys, _keysWere, _keys.Length);
        Array.Clear(_keysTapped);
        // The pad's buttons join the keys they stand for as the host feeds those (see FeedKey).
        bool padChanged = GamePad.Step(Time.DeltaTime);
        AnyActivity = _pointerHeld != _pointerWasHeld || _pointerTapped || pointer != _lastPointer || padChanged;

        if (_pointerTapped)
        {
            _touches[0] = new Touch { FingerId = 0, Phase = TouchPhase.Ended, Position = pointer };
            _touchCount = 1;
        }
        else if (_pointerHeld)
        {
            var phase = !_pointerWasHeld ? TouchPhase.Began : pointer != _lastPointer ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches[0] = new Touch { FingerId = 0, Phase = phase, Position = pointer, DeltaPosition = _pointerWasHeld ? pointer - _lastPointer : Vector2.Zero };
            _touchCount = 1;
        }
        else if (_pointerWasHeld)
        {
            _touches[0] = new Touch { FingerId = 0, Phase = TouchPhase.Ended, Position = pointer, DeltaPosition = pointer - _lastPointer };
            _touchCount = 1;
        }
        else
        {
            _touchCount = 0;
        }
        _lastPointer = pointer;
    }

    /// <summary>
    /// Pointer state that the game itself supplies (the built-in player). From the next <see cref="Feed"/> on it
    /// stands in for the host's pointer, so a press made this way reaches every reader of input as a person's would.
    /// </summary>
    public static void InjectPointer(Vector2 pointer, bool held)
    {
        _injected = true;
        _injectedPointer = pointer;
        _injectedHeld = held;
    }

    /// <summary>Gives the pointer back to the host.</summary>
    public static void StopInjecting() => _injected = false;

    public static bool Injecting => _injected;

    /// <summary>The wheel turn of the coming frame; call after <see cref="Feed"/>, which clears it.</summary>
    public static void FeedWheel(float delta)
    {
        WheelDelta = delta;
        if (delta != 0)
            AnyActivity = true;
    }

    /// <summary>A key's state for the coming frame; <paramref name="struck"/> as for the pointer: pressed and released since the last frame.</summary>
    public static void FeedKey(Key k, bool held, bool struck = false)
    {
        held |= GamePad.Holds(k);
        if (_keys[(int)k] != held)
            AnyActivity = true;
        _keys[(int)k] = held;
        _keysTapped[(int)k] = struck && !held && !_keysWere[(int)k];
        if (_keysTapped[(int)k])
            AnyActivity = true;
    }

    public static void Reset()
    {
        _pointerHeld = _pointerWasHeld = _pointerTapped = false;
        Array.Clear(_keys);
        Array.Clear(_keysWere);
        Array.Clear(_keysTapped);
        _touchCount = 0;
        MousePosition = Vector2.Zero;
        _lastPointer = Vector2.Zero;
        AnyActivity = false;
        WheelDelta = 0;
        _injected = _injectedHeld = false;
        _injectedPointer = Vector2.Zero;
        GamePad.Reset();
    }
}
