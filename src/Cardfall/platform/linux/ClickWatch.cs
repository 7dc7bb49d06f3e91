using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;
using Cardfall.Engine;
using Raylib_cs;

namespace Cardfall.Platform.Linux;

/// <summary>
/// Sees a click whose press and release reach the window between two frames (a touchpad tap, a synthetic click):
/// raylib keeps only the button's state, which then reads "up" before and after. The window library's own
/// button callback is found in the raylib library's symbol table and wrapped, so each press and release is
/// seen as it comes and then handed on unchanged. Where the symbol cannot be found for certain (another
/// platform, a stripped library) nothing is wrapped and only clicks that span a frame count, as before. It costs
/// a few milliseconds on the main thread once, after the first frame, and is the only way such a click is seen.
/// </summary>
internal static unsafe class ClickWatch
{
    private static delegate* unmanaged<nint, int, int, int, void> _previous;
    private static bool _pressed, _releasedAfterPress;

    public static bool Active { get; private set; }

    /// <summary>Wraps the callback of the open window; call once after the window is open.</summary>
    public static void Install()
    {
        try
        {
            var set = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)
                FindInRaylib("glfwSetMouseButtonCallback");
            nint window = (nint)Raylib.GetWindowHandle();
            if (set == null || window == 0)
            {
                Log.Line("quick clicks: the window library's button callback was not found; only clicks over a frame count");
                return;
            }
            _previous = set(window, &OnButton);
            Active = _previous != null;
            if (!Active)
                set(window, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or ArgumentException or EntryPointNotFoundException or DllNotFoundException)
        {
            Log.Line("quick clicks: " + e.Message);
        }
    }

    /// <summary>True once when a press and then its release of the left button came since the last call.</summary>
    public static bool TakeClick()
    {
        bool click = _pressed && _releasedAfterPress;
        _pressed = _releasedAfterPress = false;
        return click;
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == 0)
        {
            if (action == 1)
                _pressed = true;
            else if (action == 0 && _pressed)
                _releasedAfterPress = true;
        }
        _previous(window, button, action, mods);
    }

    /// <summary>
    /// The address of a (local) function of the loaded raylib library, from its file's symbol table; null unless
    /// two exported functions land exactly where the loader put them, which proves the load address.
    /// </summary>
    internal static nint FindInRaylib(string name)
    {
        if (!OperatingSystem.IsLinux())
            return 0;
        string? path = null;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int at = line.IndexOf('/');
            if (at > 0 && Path.GetFileName(line[at..].Trim()).StartsWith("libraylib.so", StringComparison.Ordinal))
            {
                path = line[at..].Trim();
                break;
            }
        }
        if (path == null || !NativeLibrary.TryLoad(path, out var lib))
            return 0;
        var symbols = ReadSymbols(path, name, "GetWindowHandle", "InitWindow");
        if (symbols.Count != 3 || !NativeLibrary.TryGetExport(lib, "GetWindowHandle", out var a) || !NativeLibrary.TryGetExport(lib, "InitWindow", out var b))
            return 0;
        long baseA = a - (long)symbols["GetWindowHandle"], baseB = b - (long)symbols["InitWindow"];
        if (baseA != baseB || (baseA & 0xFFF) != 0)
            return 0;
        return (nint)(baseA + (long)symbols[name]);
    }

    /// <summary>
    /// Values of the named function symbols of a 64-bit little-endian ELF file's symbol table. Only the headers, the
    /// symbol table and its names are read (a tenth of the library), not the whole file.
    /// </summary>
    private static Dictionary<string, ulong> ReadSymbols(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        // Compared as bytes, so the thousands of other names are never made into strings.
        var wanted = Array.ConvertAll(names, Encoding.ASCII.GetBytes);
        using var file = File.OpenHandle(path);
        var elf = Read(file, 0, 64);
        if (elf[0] != 0x7F || elf[1] != 'E' || elf[2] != 'L' || elf[3] != 'F' || elf[4] != 2 || elf[5] != 1)
            return found;
        long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(elf.AsSpan(0x28));
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(elf.AsSpan(0x3A));
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(elf.AsSpan(0x3C));
        var sections = Read(file, shoff, (long)shnum * shentsize).AsSpan();
        for (int s = 0; s < shnum; s++)
        {
            var sh = sections.Slice(s * shentsize, 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2)   // the full symbol table
                continue;
            long off = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            var strSh = sections.Slice(link * shentsize, 64);
            var symbols = Read(file, off, size).AsSpan();
            var strings = Read(file, (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]), (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x20..])).AsSpan();
            for (int e = 0; e + 24 <= symbols.Length; e += 24)
            {
                var sym = symbols.Slice(e, 24);
                if ((sym[4] & 0xF) != 2)   // functions only
                    continue;
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                int end = strings[nameAt..].IndexOf((byte)0);
                if (end <= 0)
                    continue;
                var n = strings.Slice(nameAt, end);
                for (int w = 0; w < wanted.Length; w++)
                    if (n.SequenceEqual(wanted[w]))
                        found[names[w]] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
        }
        return found;
    }

    /// <summary>That many bytes of the file from an offset; a file that ends sooner is no library of ours.</summary>
    private static byte[] Read(SafeFileHandle file, long offset, long length)
    {
        var buffer = new byte[length];
        int got = 0;
        while (got < buffer.Length)
        {
            int n = RandomAccess.Read(file, buffer.AsSpan(got), offset + got);
            if (n == 0)
                throw new BadImageFormatException("the window library's file ends inside its symbol table");
            got += n;
        }
        return buffer;
    }
}
