using System.Numerics;
using Cardfall.Engine;
using Cardfall.Platform.Linux;
using Raylib_cs;

namespace Cardfall.Host;

/// <summary>The pointer and the keys the game reads, from the window to the engine's input.</summary>
internal static class Keys
{
    private static readonly (KeyboardKey Key, Key As)[] Table =
    [
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.PageUp, Key.PageUp),
        (KeyboardKey.PageDown, Key.PageDown),
        (KeyboardKey.H, Key.H),
        (KeyboardKey.P, Key.P),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End),
        (KeyboardKey.F1, Key.F1),
        (KeyboardKey.LeftShift, Key.Shift),
        (KeyboardKey.RightShift, Key.Shift),
        (KeyboardKey.R, Key.R),
    ];

    private static readonly bool[] KeyHeld = new bool[(int)Key.Count];
    private static readonly bool[] KeyStruck = new bool[(int)Key.Count];
    private static bool _handShown;

    /// <summary>
    /// Pointer first (origin bottom-left), then the keys. A key pressed and released between two frames is
    /// still in the window's queue of pressed keys though no longer down, so it counts as struck. F11 and
    /// Alt+Enter switch full screen here and never reach the game (<see cref="AltEnterChord"/>).
    /// </summary>
    public static void Feed()
    {
        var mouse = Raylib.GetMousePosition();
        ScriptedClicks.BeforeFeed();
        Input.Feed(new Vector2(mouse.X, Screen.Height - mouse.Y), Raylib.IsMouseButtonDown(MouseButton.Left), ClickWatch.TakeClick());
        Input.FeedWheel(Raylib.GetMouseWheelMove());
        Drain();
        Array.Clear(KeyHeld);
        foreach (var (rk, k) in Table)
            KeyHeld[(int)k] |= Raylib.IsKeyDown(rk);
        (KeyHeld[(int)Key.Enter], KeyStruck[(int)Key.Enter]) = Chord.Feed(Clock.Elapsed.TotalSeconds, AltDown(), KeyHeld[(int)Key.Enter]);
        for (int k = 0; k < KeyHeld.Length; k++)
            Input.FeedKey((Key)k, KeyHeld[k], KeyStruck[k]);
        Array.Clear(KeyStruck);
        if (_toggleAsked)
        {
            _toggleAsked = false;
            ToggleFullScreen();
        }

        if (Application.HandCursor != _handShown)
        {
            _handShown = Application.HandCursor;
            Raylib.SetMouseCursor(_handShown ? MouseCursor.PointingHand : MouseCursor.Default);
        }
    }

    private static bool _toggleAsked;

    /// <summary>
    /// Takes the window's queue of keys pressed since the last poll, which the next poll empties: after every
    /// poll, so a key struck between two frames is kept for the next frame even when the loop polls twice.
    /// </summary>
    public static void Drain()
    {
        bool enterPressed = false, altPressed = false;
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var pressed = (KeyboardKey)code;
            altPressed |= pressed is KeyboardKey.LeftAlt or KeyboardKey.RightAlt;
            if (pressed == KeyboardKey.F11)
            {
                _toggleAsked = true;
                continue;
            }
            // Enter goes to the game only through the chord's test, in the next feed.
            if (pressed is KeyboardKey.Enter or KeyboardKey.KpEnter)
            {
                enterPressed = true;
                continue;
            }
            foreach (var (rk, k) in Table)
                if (rk == pressed)
                    KeyStruck[(int)k] = true;
        }
        bool enterDown = Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter);
        if (Chord.Poll(Clock.Elapsed.TotalSeconds, AltDown(), altPressed, enterDown, enterPressed))
            _toggleAsked = true;
    }

    private static readonly AltEnterChord Chord = new();
    private static readonly System.Diagnostics.Stopwatch Clock = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>Seconds until an Enter held back for a possible Alt is due to the game; infinity when none waits.</summary>
    public static double EnterDueIn() => Chord.DueIn(Clock.Elapsed.TotalSeconds);

    private static bool AltDown() => Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);

    /// <summary>Window and full screen, either way; the size change that follows refits the scene.</summary>
    private static void ToggleFullScreen()
    {
        if (Raylib.IsWindowFullscreen())
            Raylib.ToggleFullscreen();
        else
            Raylib.ToggleBorderlessWindowed();
        Log.Line(Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "full screen" : "windowed");
    }
}
