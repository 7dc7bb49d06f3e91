using System.Runtime.InteropServices;

namespace Cardfall.Platform.Linux;

/// <summary>
/// Every GL and GLX entry point the backend calls past raylib's bindings, all from the one GL library. The library is
/// loaded by the display probe before the window opens, so the driver sets itself up early; the entry points that
/// need the window's context are looked up once it is open (<see cref="Bind"/>). One that cannot be had stays null,
/// and its caller falls back to raylib's own way.
/// </summary>
internal static unsafe class Gl
{
    public const int Texture2D = 0x0DE1;
    private const int Rgba8 = 0x8058, Renderer = 0x1F01, MajorVersion = 0x821B, MinorVersion = 0x821C;
    private const int TextureSwizzleRgba = 0x8E46, One = 1, Red = 0x1903;

    private static nint _library;

    /// <summary>Loads the GL library, once, from any thread; false where there is none.</summary>
    public static bool Load()
    {
        if (_library != 0)
            return true;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD() || !NativeLibrary.TryLoad("libGL.so.1", out var library))
            return false;
        _library = library;
        return true;
    }

    private static nint Export(string name) => _library != 0 && NativeLibrary.TryGetExport(_library, name, out var address) ? address : 0;

    // ---- on a display connection of our own, before the window opens ----

    /// <summary>Whether the display serves GL (GLX); null when the library lacks even the question.</summary>
    public static bool? DisplayHasGlx(nint display)
    {
        var query = (delegate* unmanaged<nint, int*, int*, int>)Export("glXQueryExtension");
        if (query == null)
            return null;
        int error, ev;
        return query(display, &error, &ev) != 0;
    }

    /// <summary>The frame-buffer formats of a screen (free them with XFree); the first GL call, which loads the driver.</summary>
    public static nint FrameBufferConfigs(nint display, int screen)
    {
        var choose = (delegate* unmanaged<nint, int, int*, int*, nint>)Export("glXChooseFBConfig");
        if (choose == null)
            return 0;
        int n;
        return choose(display, screen, null, &n);
    }

    // ---- in the window's context, once it is open ----

    public static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer { get; private set; }
    public static delegate* unmanaged<nint, nint, int, int, int, int, void> CopySubBuffer { get; private set; }
    public static delegate* unmanaged<nint> CurrentDisplay { get; private set; }
    public static delegate* unmanaged<nint> CurrentDrawable { get; private set; }
    public static delegate* unmanaged<int, int, int, int, int, int, uint, uint, void*, void> TexSubImage { get; private set; }
    private static delegate* unmanaged<int, int, uint, int, int, void> _texStorage;
    private static delegate* unmanaged<int, uint*, void> _genTextures, _deleteTextures;
    private static delegate* unmanaged<int, uint, void> _bindTexture;
    private static delegate* unmanaged<uint> _getError;
    private static delegate* unmanaged<uint, int*, void> _getInteger;
    private static delegate* unmanaged<int, int, int*, void> _texParameters;

    /// <summary>The driver draws on the CPU (a swap is then a copy of the whole window, and nothing tears).</summary>
    public static bool SoftwareRenderer { get; private set; }

    /// <summary>Looks up the entry points that need the window's context; once, on the window's thread, after it opened.</summary>
    public static void Bind()
    {
        if (!OperatingSystem.IsLinux() || !Load())
            return;
        CurrentDisplay = (delegate* unmanaged<nint>)Export("glXGetCurrentDisplay");
        CurrentDrawable = (delegate* unmanaged<nint>)Export("glXGetCurrentDrawable");
        var getProc = (delegate* unmanaged<byte*, nint>)Export("glXGetProcAddressARB");
        if (getProc == null)
            return;
        fixed (byte* n = "glBlitFramebuffer\0"u8) BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)getProc(n);
        fixed (byte* n = "glTexSubImage2D\0"u8) TexSubImage = (delegate* unmanaged<int, int, int, int, int, int, uint, uint, void*, void>)getProc(n);
        fixed (byte* n = "glTexStorage2D\0"u8) _texStorage = (delegate* unmanaged<int, int, uint, int, int, void>)getProc(n);
        fixed (byte* n = "glGenTextures\0"u8) _genTextures = (delegate* unmanaged<int, uint*, void>)getProc(n);
        fixed (byte* n = "glDeleteTextures\0"u8) _deleteTextures = (delegate* unmanaged<int, uint*, void>)getProc(n);
        fixed (byte* n = "glBindTexture\0"u8) _bindTexture = (delegate* unmanaged<int, uint, void>)getProc(n);
        fixed (byte* n = "glGetError\0"u8) _getError = (delegate* unmanaged<uint>)getProc(n);
        fixed (byte* n = "glGetIntegerv\0"u8) _getInteger = (delegate* unmanaged<uint, int*, void>)getProc(n);
        fixed (byte* n = "glTexParameteriv\0"u8) _texParameters = (delegate* unmanaged<int, int, int*, void>)getProc(n);

        var getString = (delegate* unmanaged<uint, nint>)Export("glGetString");
        if (getString != null)
        {
            string renderer = Marshal.PtrToStringAnsi(getString(Renderer)) ?? "";
            SoftwareRenderer = renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
                || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);
        }

        var extensionsOf = (delegate* unmanaged<nint, int, nint>)Export("glXQueryExtensionsString");
        nint display = CurrentDisplay != null ? CurrentDisplay() : 0;
        if (extensionsOf == null || CurrentDrawable == null || display == 0)
            return;
        // Screen 0 is the one raylib's window opens on.
        string? extensions = Marshal.PtrToStringAnsi(extensionsOf(display, 0));
        if (extensions != null && extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer"))
            fixed (byte* n = "glXCopySubBufferMESA\0"u8)
                CopySubBuffer = (delegate* unmanaged<nint, nint, int, int, int, int, void>)getProc(n);
    }

    /// <summary>Copies part of the window's back buffer to the window, without a swap (flushes GL itself).</summary>
    public static void ShowPartOfBackBuffer(int x, int y, int width, int height) =>
        CopySubBuffer(CurrentDisplay(), CurrentDrawable(), x, y, width, height);

    public static bool CanSampleAsWhiteWithAlpha => _texParameters != null && _bindTexture != null;

    /// <summary>
    /// Has a one-channel texture read as white, its channel as alpha (GL 3.3's swizzle; raylib's own for this
    /// format reads it as gray and opaque).
    /// </summary>
    public static void SampleAsWhiteWithAlpha(uint id)
    {
        if (!CanSampleAsWhiteWithAlpha)
            throw new InvalidOperationException("the GL entry points are not bound: a mask texture cannot be read as alpha");
        int* swizzle = stackalloc int[] { One, One, One, Red };
        _bindTexture(Texture2D, id);
        _texParameters(Texture2D, TextureSwizzleRgba, swizzle);
        _bindTexture(Texture2D, 0);
    }

    /// <summary>
    /// A texture with room for exactly that many levels of RGBA pixels, none given yet; 0 where the driver
    /// cannot make one (fixed-size storage came with GL 4.2).
    /// </summary>
    public static uint NewTextureStorage(int levels, int width, int height)
    {
        if (TexSubImage == null || _texStorage == null || _genTextures == null || _deleteTextures == null || _bindTexture == null
            || _getError == null || _getInteger == null)
            return 0;
        int major = 0, minor = 0;
        _getInteger(MajorVersion, &major);
        _getInteger(MinorVersion, &minor);
        if (major * 10 + minor < 42)
            return 0;
        for (int i = 0; i < 16 && _getError() != 0; i++) { }   // an earlier call's errors are not ours (bounded: a lost context repeats its error)
        uint id;
        _genTextures(1, &id);
        _bindTexture(Texture2D, id);
        _texStorage(Texture2D, levels, Rgba8, width, height);
        _bindTexture(Texture2D, 0);
        if (_getError() == 0)
            return id;
        _deleteTextures(1, &id);
        return 0;
    }
}
