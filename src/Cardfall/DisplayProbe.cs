using System.Runtime.InteropServices;

namespace Cardfall;

/// <summary>
/// Checks that a window can be opened before asking raylib for one: its window set-up carries on after a
/// failed connection and then crashes, so a missing display must be caught here to end with a clear message.
/// The window goes through X11 (on a Wayland desktop, XWayland provides DISPLAY).
/// </summary>
internal static class DisplayProbe
{
    /// <summary>Null when a window can be opened, else why not.</summary>
    public static unsafe string? WhyNoWindow()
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

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "the X11 client library (libX11.so.6) is not installed";
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return "the X11 client library (libX11.so.6) is unusable";
        nint dpy = ((delegate* unmanaged<nint, nint>)open)(0);
        if (dpy == 0)
            return "cannot connect to the X display \"" + display + "\"";
        try
        {
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query))
                return "OpenGL (libGL.so.1) is not installed";
            int error, ev;
            if (((delegate* unmanaged<nint, int*, int*, int>)query)(dpy, &error, &ev) == 0)
                return "the X display \"" + display + "\" has no OpenGL (GLX) support";
            return null;
        }
        finally
        {
            ((delegate* unmanaged<nint, int>)close)(dpy);
        }
    }
}
