using System.Runtime.InteropServices;

namespace Cardfall.Platform.Linux;

/// <summary>
/// Sleeps until the window's display connection has something to read (input, focus, a resize, a close) or a
/// time has passed, so a still table costs no wake-ups while a tap is still seen at once. Works where the
/// window is on an X display reached through libX11; elsewhere <see cref="Available"/> is false and the caller
/// keeps to short sleeps.
/// </summary>
internal static unsafe class InputWait
{
    private const int QueuedAfterFlush = 2;

    private static bool _tried;
    private static nint _display;
    private static int _fd = -1;
    private static delegate* unmanaged<nint, int, int> _eventsQueued;

    /// <summary>True when waiting can be cut short by input; looked up on first use, on the window's thread.</summary>
    public static bool Available
    {
        get
        {
            if (!_tried)
                Init();
            return _fd >= 0;
        }
    }

    private static void Init()
    {
        _tried = true;
        if (!OperatingSystem.IsLinux() || Gl.CurrentDisplay == null
            || !NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XEventsQueued", out var queued)
            || !NativeLibrary.TryGetExport(x11, "XConnectionNumber", out var connection))
            return;
        nint display = Gl.CurrentDisplay();
        if (display == 0)
            return;
        _display = display;
        _eventsQueued = (delegate* unmanaged<nint, int, int>)queued;
        _fd = ((delegate* unmanaged<nint, int>)connection)(display);
    }

    /// <summary>Returns when input is waiting or after the time, whichever comes first.</summary>
    public static void Wait(TimeSpan time)
    {
        if (time <= TimeSpan.Zero)
            return;
        if (!Available)
        {
            Thread.Sleep(time);
            return;
        }
        // Events already read off the connection would not wake the poll.
        if (_eventsQueued(_display, QueuedAfterFlush) > 0)
            return;
        var p = new LibC.PollFd { Fd = _fd, Events = LibC.PollIn };
        LibC.Poll(&p, 1, (int)Math.Ceiling(time.TotalMilliseconds));
    }
}
