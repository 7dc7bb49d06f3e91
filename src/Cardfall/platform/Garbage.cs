using System.Diagnostics;
using System.Runtime;
using Cardfall.Engine;
using Cardfall.Platform.Linux;

namespace Cardfall.Platform;

/// <summary>
/// The only places the backend makes the collector run. Making the fonts, the art and a scene leaves far more
/// garbage than play ever allocates, so the collector would not come back for it for a long time and the process
/// would keep that memory: measured, a settled table holds about 5 MB more without these collections.
/// </summary>
internal static class Garbage
{
    /// <summary>
    /// Once the art and the fonts are on the GPU and the picture stands still, and again the first time each new scene
    /// does, so the menu's and the level list's garbage is not carried into the game; the C heap is trimmed with it.
    /// </summary>
    public static void FreeAfterStart()
    {
        var sw = Stopwatch.StartNew();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        Collect();
        // The pixels and glyphs the native side made on the workers leave free space in the C heap too.
        CHeap.Trim();
        Log.Line("start-up garbage of the art or a new scene freed: ms, managed KB left ", (int)sw.Elapsed.TotalMilliseconds, (int)(GC.GetTotalMemory(false) >> 10));
    }

    /// <summary>A full, compacting collection now; the art's workers call it between the pictures they make.</summary>
    public static void Collect() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
}
