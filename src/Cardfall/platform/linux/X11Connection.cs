using System.Runtime.InteropServices;
using Cardfall.Engine;
using Raylib_cs;

namespace Cardfall.Platform.Linux;

/// <summary>
/// What the window's X connection may do to the process. Xlib's own handlers end it on the spot: any protocol
/// error prints "X Error of failed request" and exits, and a lost connection (the server gone, the client killed)
/// exits inside whatever call noticed it, so a win still being counted was never kept. Here a protocol error is
/// logged and passed over (the frames after it are drawn whole, which puts right a copy the server refused); one
/// naming the game's own window, which only a window destroyed under it gives, ends the run as a close would. A lost
/// connection runs the game's stop path on the window's thread, then ends the process, since Xlib may not be
/// returned into. The frame loop also asks, before it shows a frame by copying, whether a resize is still waiting
/// in the queue: the driver sized its back buffer from the server, and a copy made to the old size would be refused.
/// </summary>
internal static unsafe class X11Connection
{
    private const int BadWindow = 3, BadDrawable = 9;
    private const int ConfigureNotify = 22;
    private const int LostExitCode = 1;
    private const int MostLogged = 20;

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public nint Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    private static nint _x11, _display;
    private static nuint _window;
    private static int _mainThread;
    private static Action? _stop;
    private static int _lost, _logged;
    private static volatile bool _windowGone, _refused;
    private static bool _resizeQueued;
    private static delegate* unmanaged<nint, nint, delegate* unmanaged<nint, nint, nint, int>, nint, int> _checkIfEvent;
    private static delegate* unmanaged<nint, int, byte*, int, int> _errorText;
    private static nint _event;

    /// <summary>True once the server has said the game's window no longer exists.</summary>
    public static bool WindowGone => _windowGone;

    /// <summary>True once after the server refused a request (a copy to the window, as a rule): draw whole again.</summary>
    public static bool TakeRefused()
    {
        if (!_refused)
            return false;
        _refused = false;
        return true;
    }

    /// <summary>
    /// Sets the process's X error handlers; once, on the window's thread, after the window opened. The handler that
    /// runs when the connection is lost calls <paramref name="stop"/> (keep what must be kept) before the process ends.
    /// </summary>
    public static void Install(Action stop)
    {
        if (!OperatingSystem.IsLinux() || Gl.CurrentDisplay == null || !NativeLibrary.TryLoad("libX11.so.6", out _x11))
            return;
        _stop = stop;
        _mainThread = Environment.CurrentManagedThreadId;
        _display = Gl.CurrentDisplay();
        if (NativeLibrary.TryGetExport(_x11, "XGetErrorText", out var text))
            _errorText = (delegate* unmanaged<nint, int, byte*, int, int>)text;
        if (NativeLibrary.TryGetExport(_x11, "XCheckIfEvent", out var check))
        {
            _checkIfEvent = (delegate* unmanaged<nint, nint, delegate* unmanaged<nint, nint, nint, int>, nint, int>)check;
            _event = Marshal.AllocHGlobal(192);   // an XEvent is 192 bytes on 64-bit
        }
        // Process-wide: the window library's brief handlers of its own hand this one back when they are done.
        if (NativeLibrary.TryGetExport(_x11, "XSetErrorHandler", out var setError))
            ((delegate* unmanaged<delegate* unmanaged<nint, XErrorEvent*, int>, nint>)setError)(&OnError);
        if (NativeLibrary.TryGetExport(_x11, "XSetIOErrorHandler", out var setIo))
            ((delegate* unmanaged<delegate* unmanaged<nint, int>, nint>)setIo)(&OnIOError);
        // libX11 1.7 and later call a per-connection exit handler after the one above, in its stead if it is replaced.
        nint setExit = 0;
        bool exitHandler = _display != 0 && NativeLibrary.TryGetExport(_x11, "XSetIOErrorExitHandler", out setExit);
        if (exitHandler)
            ((delegate* unmanaged<nint, delegate* unmanaged<nint, nint, void>, nint, void>)setExit)(_display, &OnIOErrorExit, 0);
        Log.Line(exitHandler ? "X errors: handled, with an exit handler on the window's connection" : "X errors: handled");
    }

    /// <summary>
    /// Learns the game's window, so an error naming it can be told from others; a few milliseconds of reading the
    /// window library's symbols, so after the first frame.
    /// </summary>
    public static void FindWindow()
    {
        if (_x11 == 0)
            return;
        try
        {
            var get = (delegate* unmanaged<nint, nuint>)ClickWatch.FindInRaylib("glfwGetX11Window");
            nint handle = (nint)Raylib.GetWindowHandle();
            if (get != null && handle != 0)
                _window = get(handle);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or ArgumentException)
        {
            Log.Line("X errors: the window could not be named: " + e.Message);
        }
        if (_window == 0)
            Log.Line("X errors: the window could not be named; a window destroyed under the game is not noticed");
    }

    /// <summary>
    /// True when a resize or move of a window is waiting in the connection's queue, read there while the driver
    /// asked the server for the window's size; the queue is only looked at, nothing is taken from it.
    /// </summary>
    public static bool ResizeQueued()
    {
        if (_checkIfEvent == null || _display == 0 || _lost != 0)
            return false;
        _resizeQueued = false;
        _checkIfEvent(_display, _event, &SeeResize, 0);
        return _resizeQueued;
    }

    [UnmanagedCallersOnly]
    private static int SeeResize(nint display, nint e, nint arg)
    {
        if (*(int*)e == ConfigureNotify)
            _resizeQueued = true;
        return 0;   // never a match: the event stays where it is
    }

    [UnmanagedCallersOnly]
    private static int OnError(nint display, XErrorEvent* e)
    {
        bool gone = display == _display && _window != 0 && e->ResourceId == _window && e->ErrorCode is BadWindow or BadDrawable;
        if (display == _display)
            _refused = true;
        if (gone)
            _windowGone = true;
        if (_logged < MostLogged)
        {
            _logged++;
            string what = "error " + e->ErrorCode;
            if (_errorText != null)
            {
                byte* buffer = stackalloc byte[128];
                buffer[0] = 0;
                _errorText(display, e->ErrorCode, buffer, 128);
                what = Marshal.PtrToStringAnsi((nint)buffer) ?? what;
            }
            Log.Line("X error passed over: " + what + " (request " + e->RequestCode + "." + e->MinorCode
                + ", resource 0x" + e->ResourceId.ToString("x") + (gone ? ", the game's window: it is gone" : "") + ")"
                + (_logged == MostLogged ? "; later ones are not logged" : ""));
        }
        return 0;
    }

    [UnmanagedCallersOnly]
    private static int OnIOError(nint display)
    {
        ConnectionLost(display);
        return 0;
    }

    [UnmanagedCallersOnly]
    private static void OnIOErrorExit(nint display, nint data) => ConnectionLost(display);

    /// <summary>
    /// Runs the stop path once, on the window's thread, and ends the process; Xlib ends it anyway when this returns.
    /// Another thread that finds a connection broken (the display probe's) waits for the window's thread to.
    /// </summary>
    private static void ConnectionLost(nint display)
    {
        if (Environment.CurrentManagedThreadId != _mainThread)
        {
            Thread.Sleep(Timeout.Infinite);
            return;
        }
        if (Interlocked.Exchange(ref _lost, 1) != 0)
            return;
        Log.Line("the connection to the X display was lost; keeping the game's state before the end");
        try
        {
            _stop?.Invoke();
            Log.Line("the game's state is kept; the run ends after its display was lost");
        }
        catch (Exception e)
        {
            Log.Line("keeping the game's state failed after the display was lost: " + e);
        }
        Console.Error.WriteLine("cardfall: the connection to the X display was lost; the game was saved.");
        Console.Error.Flush();
        Console.Out.Flush();
        LibC.Exit(LostExitCode);
    }
}
