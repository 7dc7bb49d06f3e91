using System.CommandLine;
using System.Globalization;

namespace Cardfall.Shared;

/// <summary>
/// The usage text of a command line, in the plain form the game and its tools print: the description, a usage
/// line and one aligned row per option that is not hidden. Linked into each program that parses options.
/// </summary>
internal static class UsageText
{
    public static string For(Command root, string program)
    {
        var w = new StringWriter(CultureInfo.InvariantCulture);
        w.WriteLine(root.Description);
        w.WriteLine();
        w.WriteLine("Usage: " + program + " [options]");
        w.WriteLine();
        w.WriteLine("Options:");
        var rows = new List<(string Left, string Right)>();
        foreach (var o in root.Options)
        {
            if (o.Hidden)
                continue;
            string left = string.Join(", ", new[] { o.Name }.Concat(o.Aliases));
            if (o.ValueType != typeof(bool))
                left += " " + (o.HelpName ?? "VALUE");
            rows.Add((left, o.Description ?? ""));
        }
        int pad = rows.Max(r => r.Left.Length) + 2;
        foreach (var (left, right) in rows)
            w.WriteLine("  " + left.PadRight(pad) + right);
        return w.ToString();
    }
}
