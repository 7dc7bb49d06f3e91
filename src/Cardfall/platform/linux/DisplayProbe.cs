using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Cardfall.Platform.Linux;

/// <summary>
/// Checks that a window can be opened before asking raylib for one: its window set-up carries on after a
/// failed connection and then crashes, so a missing display must be caught here to end with a clear message.
/// The window goes through X11 (on a Wayland desktop, XWayland provides DISPLAY).
/// <para>
/// The check runs on its own thread from the moment the process starts, while the command line, the store and
/// the log are read. Where the runtime compiles the program's code as it starts, it then also asks the GL driver
/// for its frame-buffer formats, which makes the driver load and set itself up there (tens of milliseconds with a
/// software driver), so the window's own set-up finds it ready. That connection is closed once the window is up.
/// </para>
/// </summary>
internal static unsafe class DisplayProbe
{
    private static Thread? _thread;
    private static readonly ManualResetEventSlim Answered = new();
    private static string? _why;
    private static nint _x11, _display, _configs;

    /// <summary>Starts the check on its own thread, unless the arguments ask for no window at all.</summary>
    public static void StartEarly(string[] args)
    {
        if (_thread != null || args.Any(a => a is "--headless" or "--help" or "-h" or "-?"))
            return;
        _thread = new Thread(Probe) { IsBackground = true, Name = "display probe" };
        _thread.Start();
    }

    /// <summary>Null when a window can be opened, else why not.</summary>
    public static string? WhyNoWindow()
    {
        if (_thread == null)
            Probe();
        Answered.Wait();
        return _why;
    }

    /// <summary>
    /// Waits until the driver has finished setting itself up on the probe's thread: the C environment may only be
    /// changed once nothing reads it there.
    /// </summary>
    public static void WaitForDriver() => _thread?.Join();

    /// <summary>Closes the probe's own connection, off the main thread; the window has its own by now.</summary>
    public static void Release()
    {
        WaitForDriver();
        nint display = Interlocked.Exchange(ref _display, 0);
        if (display == 0)
            return;
        nint configs = _configs;
        Task.Run(() =>
        {
            if (configs != 0 && NativeLibrary.TryGetExport(_x11, "XFree", out var free))
                ((delegate* unmanaged<nint, int>)free)(configs);
            if (NativeLibrary.TryGetExport(_x11, "XCloseDisplay", out var close))
                ((delegate* unmanaged<nint, int>)close)(display);
        });
    }

    private static void Probe()
    {
        try
        {
            _why = Check();
        }
        catch (Exception e)
        {
            _why = "the display could not be checked: " + e.Message;
        }
        finally
        {
            Answered.Set();
        }
        // Native code reaches the window within a few milliseconds of the start, long before the driver would
        // be ready here: loading it on this second connection then only makes the window wait for it (measured:
        // the window 15 to 20 ms later). Code the runtime still compiles takes longer, and the driver is ready by then.
        if (_why == null && _display != 0 && RuntimeFeature.IsDynamicCodeCompiled)
            WarmDriver();
        else
            Close();
    }

    private static string? Check()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            if (!string.IsNullOrEmpty(wayland))
                return "WAYLAND_DISPLAY is set but DISPLAY is not, and the window opens through X11 (XWayland sets DISPLAY)";
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
                return "neither DISPLAY nor WAYLAND_DISPLAY is set";
            return null;   // other systems have their own window system
        }
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;

        if (!NativeLibrary.TryLoad("libX11.so.6", out _x11))
            return "the X11 client library (libX11.so.6) is not installed";
        if (!NativeLibrary.TryGetExport(_x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(_x11, "XCloseDisplay", out _))
            return "the X11 client library (libX11.so.6) is unusable";
        _display = ((delegate* unmanaged<nint, nint>)open)(0);
        if (_display == 0)
            return "cannot connect to the X display \"" + display + "\"";
        bool? glx = Gl.Load() ? Gl.DisplayHasGlx(_display) : null;
        if (glx == null)
            return "OpenGL (libGL.so.1) is not installed";
        if (glx == false)
            return "the X display \"" + display + "\" has no OpenGL (GLX) support";
        return null;
    }

    /// <summary>Lists the frame-buffer formats of the default screen: the first GL call that loads the driver.</summary>
    private static void WarmDriver()
    {
        try
        {
            if (!NativeLibrary.TryGetExport(_x11, "XDefaultScreen", out var screen))
                return;
            _configs = Gl.FrameBufferConfigs(_display, ((delegate* unmanaged<nint, int>)screen)(_display));
        }
        catch (Exception e)
        {
            Cardfall.Engine.Log.Line("the GL driver could not be loaded early: " + e.Message);
        }
    }

    private static void Close()
    {
        nint display = Interlocked.Exchange(ref _display, 0);
        if (display != 0 && NativeLibrary.TryGetExport(_x11, "XCloseDisplay", out var close))
            ((delegate* unmanaged<nint, int>)close)(display);
    }
}
