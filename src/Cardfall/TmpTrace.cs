/*
 * Writes a label to standard error with whole milliseconds since process start.
 */
namespace Cardfall;
internal static class TmpTrace
{
    public static void T(string what) => Console.Error.WriteLine("T " + what + " " + (int)(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds);
}
