using System.Numerics;
using Cardfall.Engine;
using Raylib_cs;

namespace Cardfall.Host;

/// <summary>
/// The first plugged-in game pad, from the window library to the engine's <see cref="GamePad"/>, every frame
/// before the keys. The pads are looked for every frame, so one plugged in (or out) mid-game is taken at once.
/// </summary>
internal static class PadFeed
{
    private const int MaxPads = 4;

    /// <summary>
    /// Pad input does not wake the loop's wait for window events, so while a pad is plugged in a still picture
    /// is looked at again this often (a poll, not a redraw).
    /// </summary>
    private const double PadPollPeriod = 1.0 / 30.0;

    private static readonly (GamepadButton From, PadButtons To)[] Buttons =
    [
        (GamepadButton.LeftFaceUp, PadButtons.Up),
        (GamepadButton.LeftFaceDown, PadButtons.Down),
        (GamepadButton.LeftFaceLeft, PadButtons.Left),
        (GamepadButton.LeftFaceRight, PadButtons.Right),
        (GamepadButton.RightFaceDown, PadButtons.A),
        (GamepadButton.RightFaceRight, PadButtons.B),
        (GamepadButton.RightFaceLeft, PadButtons.X),
        (GamepadButton.RightFaceUp, PadButtons.Y),
        (GamepadButton.MiddleRight, PadButtons.Start),
    ];

    private static int _fedPad = -1;

    public static void Poll()
    {
        int pad = -1;
        for (int i = 0; i < MaxPads && pad < 0; i++)
            if (Raylib.IsGamepadAvailable(i))
                pad = i;
        if (pad < 0)
        {
            _fedPad = -1;
            GamePad.Feed(false, PadButtons.None);
            return;
        }
        var held = PadButtons.None;
        foreach (var (from, to) in Buttons)
            if (Raylib.IsGamepadButtonDown(pad, from))
                held |= to;
        var stick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        // The name is read (and logged) only when a pad arrives.
        string? name = pad != _fedPad ? NameOf(pad) : null;
        if (pad != _fedPad && _fedPad >= 0)
            GamePad.Feed(false, PadButtons.None);   // another pad took over: say so in the log
        _fedPad = pad;
        GamePad.Feed(true, held, stick, name);
    }

    private static unsafe string? NameOf(int pad)
    {
        sbyte* name = Raylib.GetGamepadName(pad);
        return name == null ? null : new string(name);
    }

    /// <summary>The longest the loop may wait on a still picture: shorter while a pad is plugged in.</summary>
    public static double IdleLimit(double longest) => GamePad.Connected ? Math.Min(longest, PadPollPeriod) : longest;
}
