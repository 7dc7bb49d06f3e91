using System.Diagnostics;
using System.Globalization;

namespace Cardfall.Host;

/// <summary>
/// Time since the process started, for the start-up lines of the log. The kernel's record of the start is read
/// once, as the program begins, and a stopwatch counts from there: the process class of the framework would
/// cost the first frame a few milliseconds and another library for the same figure.
/// </summary>
internal static class StartClock
{
    // The kernel counts a process's start in ticks of this rate on every Linux system.
    private const double KernelTicksPerSecond = 100;

    private static readonly Stopwatch SinceMark = Stopwatch.StartNew();
    private static double _ageAtMark;

    /// <summary>Takes the process's age now; call first thing.</summary>
    public static void Mark()
    {
        SinceMark.Restart();
        _ageAtMark = AgeFromKernel() ?? 0;
    }

    public static int Milliseconds => (int)((_ageAtMark + SinceMark.Elapsed.TotalSeconds) * 1000);

    private static double? AgeFromKernel()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        try
        {
            // The start time is field 22 of /proc/self/stat, counted after the command name, which ends at the
            // last ')' and may hold spaces itself.
            string stat = File.ReadAllText("/proc/self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            double started = double.Parse(fields[19], CultureInfo.InvariantCulture) / KernelTicksPerSecond;
            double up = double.Parse(File.ReadAllText("/proc/uptime").Split(' ')[0], CultureInfo.InvariantCulture);
            return Math.Max(0, up - started);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return null;
        }
    }
}
