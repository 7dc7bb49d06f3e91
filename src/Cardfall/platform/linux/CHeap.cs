namespace Cardfall.Platform.Linux;

/// <summary>The C library's heap, where the driver and the art's native buffers live (glibc only; elsewhere nothing).</summary>
internal static unsafe class CHeap
{
    /// <summary>
    /// Hands the free memory of every C heap back to the system. Measured: trimmed after each picture the art's
    /// peak is 3 MB lower, and trimmed once more with the start-up's garbage a settled table holds 1.5 MB less.
    /// </summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try { LibC.MallocTrim(0); }
        catch (EntryPointNotFoundException) { }   // not glibc
        catch (DllNotFoundException) { }
    }

    /// <summary>
    /// The art's pixel buffers are allocated and freed by the megabyte on workers while the game starts. The C
    /// library would, after the first such free, keep later ones in its heaps, where freed memory stays in the
    /// process; a fixed threshold has every large block mapped from the system and unmapped when freed (measured:
    /// about 3 MB less at the peak and 4 MB less at rest).
    /// </summary>
    public static void BigBlocksFromTheSystem()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MALLOC_MMAP_THRESHOLD_") != null)
            return;
        try { LibC.MallOpt(LibC.MmapThreshold, 128 * 1024); }
        catch (EntryPointNotFoundException) { }   // not glibc
        catch (DllNotFoundException) { }
    }

    /// <summary>The whole pages within a span go back to the system; the span is never read again.</summary>
    public static void ReleasePages(byte* start, long length)
    {
        if (!OperatingSystem.IsLinux())
            return;
        long page = Environment.SystemPageSize;
        long first = ((long)start + page - 1) / page * page, end = ((long)start + length) / page * page;
        if (end > first)
            LibC.MAdvise((nint)first, (nuint)(end - first), LibC.DontNeed);
    }
}
