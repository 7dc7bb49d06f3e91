using System.Numerics;

namespace Cardfall.Engine;

/// <summary>The buttons of a game pad the game reads, named as on the common layout (A below, B right, X left, Y above).</summary>
[Flags]
public enum PadButtons
{
    None = 0,
    Up = 1 << 0,
    Down = 1 << 1,
    Left = 1 << 2,
    Right = 1 << 3,
    A = 1 << 4,
    B = 1 << 5,
    X = 1 << 6,
    Y = 1 << 7,
    Start = 1 << 8,
}

/// <summary>
/// A game pad, fed by the host once a frame (before the keys), that stands in for keys: the D-pad or the left
/// stick for the arrows, A for Enter, B for Escape, X for Space (the stock), Y for H (the hint), Start for P
/// (pause). Every scene reads keys only, so the pad works wherever the keys do. A direction held on the pad
/// repeats like a held arrow: once at the press, again after <see cref="RepeatDelay"/>, then every
/// <see cref="RepeatInterval"/>. The state stays as last fed, so a pad that is unplugged is fed as absent.
/// </summary>
public static class GamePad
{
    /// <summary>How far the stick must lean (of 1) to count as a direction: a resting stick drifts well below it.</summary>
    public const float DeadZone = 0.5f;
    public const float RepeatDelay = 0.4f, RepeatInterval = 0.1f;

    private static readonly (PadButtons Button, Key Key)[] Map =
    [
        (PadButtons.Up, Key.Up), (PadButtons.Down, Key.Down), (PadButtons.Left, Key.Left), (PadButtons.Right, Key.Right),
        (PadButtons.A, Key.Enter), (PadButtons.B, Key.Escape), (PadButtons.X, Key.Space), (PadButtons.Y, Key.H), (PadButtons.Start, Key.P),
    ];

    private const PadButtons Directions = PadButtons.Up | PadButtons.Down | PadButtons.Left | PadButtons.Right;

    private static PadButtons _fed, _held, _repeats;
    private static float _heldFor, _nextRepeat;

    /// <summary>A pad is plugged in (as last fed).</summary>
    public static bool Connected { get; private set; }

    /// <summary>The buttons held this frame, the stick's lean folded into the directions.</summary>
    public static PadButtons Held => _held;

    /// <summary>
    /// The pad's state for the coming frame: whether one is there, its buttons, and the left stick (x right,
    /// y down, each −1..1). An absent pad holds nothing.
    /// </summary>
    public static void Feed(bool connected, PadButtons buttons, Vector2 leftStick = default, string? name = null)
    {
        if (connected != Connected)
            Log.Line(connected ? "game pad connected: " + (name ?? "unnamed") : "game pad disconnected");
        Connected = connected;
        _fed = connected ? buttons | StickDirection(leftStick) : PadButtons.None;
    }

    /// <summary>The stick's lean as one direction (the stronger axis), or none inside the dead zone.</summary>
    public static PadButtons StickDirection(Vector2 stick)
    {
        if (stick.LengthSquared() < DeadZone * DeadZone)
            return PadButtons.None;
        return MathF.Abs(stick.X) >= MathF.Abs(stick.Y)
            ? (stick.X > 0 ? PadButtons.Right : PadButtons.Left)
            : (stick.Y > 0 ? PadButtons.Down : PadButtons.Up);
    }

    /// <summary>
    /// Takes the fed state into the frame; <paramref name="dt"/> is the time since the last step, for the repeat.
    /// True when the pad changed anything this frame.
    /// </summary>
    internal static bool Step(float dt)
    {
        var before = _held;
        _held = _fed;
        _repeats = PadButtons.None;
        var directions = _held & Directions;
        if (directions == PadButtons.None || directions != (before & Directions))
        {
            // A new direction (or none) starts the repeat afresh.
            _heldFor = 0;
            _nextRepeat = RepeatDelay;
        }
        else
        {
            _heldFor += dt;
            if (_heldFor >= _nextRepeat)
            {
                _repeats = directions;
                _nextRepeat = Math.Max(_nextRepeat + RepeatInterval, _heldFor);
            }
        }
        return _held != before || _repeats != PadButtons.None;
    }

    /// <summary>The pad holds a button that stands for <paramref name="k"/>.</summary>
    internal static bool Holds(Key k) => (_held & ButtonOf(k)) != 0;

    /// <summary>A held direction repeats this frame: the key counts as pressed again.</summary>
    internal static bool Repeats(Key k) => (_repeats & ButtonOf(k)) != 0;

    private static PadButtons ButtonOf(Key k)
    {
        foreach (var (button, key) in Map)
            if (key == k)
                return button;
        return PadButtons.None;
    }

    public static void Reset()
    {
        Connected = false;
        _fed = _held = _repeats = PadButtons.None;
        _heldFor = 0;
        _nextRepeat = RepeatDelay;
    }
}
