using System.Runtime.InteropServices;

namespace Cardfall.Platform.Linux;

/// <summary>The C library's heap, where the driver and the art's native buffers live.</summary>
internal static class CHeap
{
    /// <summary>Hands the free memory of every C heap back to the system (glibc only; elsewhere nothing).</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try { MallocTrim(0); }
        catch (EntryPointNotFoundException) { }   // not glibc
        catch (DllNotFoundException) { }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
