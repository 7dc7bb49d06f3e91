using System.Globalization;

namespace Cardfall.Platform.Linux;

/// <summary>
/// Variables of the C environment that the native libraries read as the window opens, each set only when the
/// player has not set it. Set after the display probe's thread is done with the driver and before the window opens.
/// </summary>
internal static class EnvironmentDefaults
{
    public static void Apply(long windowPixels)
    {
        SoftwareRasterThreads(windowPixels);
        NoComposeTable();
    }

    /// <summary>
    /// A software GL driver splits every flush across one thread per core and lines them all up at a barrier; for
    /// a card table that costs more in waking threads than it gains, both while cards fly and for the clock's
    /// one small redraw a second. The count is fitted to the window: up to about a million pixels none at all,
    /// the drawing thread rasterising itself (it waits for the picture before showing it anyway, so a single
    /// helper only adds a hand-over each frame: the idle clock costs about 0.013 % of a core less without it); beyond
    /// that one per million pixels, two to four. Other drivers ignore it. Measured at 1280 x 720 in a virtual
    /// display: the deal takes about 55 % of a core with one helper, 87 % with a thread per core.
    /// </summary>
    private static void SoftwareRasterThreads(long pixels)
    {
        int threads = pixels <= 1_000_000 ? 0 : (int)Math.Clamp((pixels + 999_999) / 1_000_000, 2, 4);
        DefaultInCEnvironment("LP_NUM_THREADS", threads.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The window library opens an input method as the window opens, and that reads the locale's whole table of
    /// compose sequences (for typing accented letters with dead keys: thousands of lines; the window opened some
    /// 20 to 50 ms later with it, measured). The game reads keys and never typed text, so it is given an empty table.
    /// </summary>
    private static void NoComposeTable() => DefaultInCEnvironment("XCOMPOSEFILE", "/dev/null");

    private static void DefaultInCEnvironment(string name, string value)
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(name) != null)
            return;
        try { LibC.SetEnv(name, value, 0); }
        catch (EntryPointNotFoundException) { }
        catch (DllNotFoundException) { }
    }
}
