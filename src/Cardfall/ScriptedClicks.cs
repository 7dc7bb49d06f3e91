using System.Globalization;
using System.Numerics;
using Cardfall.Engine;

namespace Cardfall;

/// <summary>
/// Clicks given on the command line (<c>--click FRAME:X,Y</c>, a developer's aid for capture runs, not in the
/// help): the pointer is pressed at window pixel X,Y (origin top-left) in frame FRAME, counted as --frames counts,
/// and released there in the next frame. From the first click on the pointer stays where the last one was, so a
/// capture does not depend on where the display's own pointer happens to be.
/// </summary>
public static class ScriptedClicks
{
    public readonly record struct Click(int Frame, int X, int Y);

    /// <summary>The clicks of this run, in frame order; empty unless the command line gave some.</summary>
    public static IReadOnlyList<Click> Plan { get; set; } = [];

    /// <summary>Parses "FRAME:X,Y" with FRAME at least 1 and X, Y at least 0.</summary>
    public static bool TryParse(string text, out Click click)
    {
        click = default;
        var frameAndPoint = text.Trim().Split(':');
        if (frameAndPoint.Length != 2)
            return false;
        var xy = frameAndPoint[1].Split(',');
        if (xy.Length != 2
            || !int.TryParse(frameAndPoint[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1
            || !int.TryParse(xy[0], NumberStyles.None, CultureInfo.InvariantCulture, out int x)
            || !int.TryParse(xy[1], NumberStyles.None, CultureInfo.InvariantCulture, out int y))
            return false;
        click = new Click(frame, x, y);
        return true;
    }

    /// <summary>Called before the host feeds the pointer for the coming frame.</summary>
    public static void BeforeFeed()
    {
        var plan = Plan;
        if (plan.Count == 0)
            return;
        int coming = Time.FrameCount + 1;
        for (int i = plan.Count - 1; i >= 0; i--)
        {
            var c = plan[i];
            if (c.Frame > coming)
                continue;
            // The pointer's origin is the bottom-left.
            Input.InjectPointer(new Vector2(c.X, Screen.Height - c.Y), held: c.Frame == coming);
            return;
        }
    }
}
