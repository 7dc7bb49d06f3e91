using System.Numerics;

namespace Cardfall.Game.Play;

/// <summary>
/// Where an arrow key takes the focus among the free cards, by their places on the screen (y up): Left and Right
/// to the nearest card that lies that way at all, whatever its row; Up and Down to the nearest card above or
/// below. Rows do not count, so a nearer card half a row lower is not passed over for one further along a row.
/// </summary>
public static class FocusStep
{
    /// <summary>Less than this apart (pixels) is not "that way": cards of one column or one row line up exactly.</summary>
    public const float Apart = 1f;

    /// <summary>
    /// The index in <paramref name="at"/> the focus goes to from index <paramref name="from"/> for the step
    /// (dx, dy) (one of them ±1, the other 0); -1 when no card lies that way. Equally near cards go to the one
    /// straighter that way, then to the one listed first.
    /// </summary>
    public static int Next(ReadOnlySpan<Vector2> at, int from, int dx, int dy)
    {
        var here = at[from];
        int best = -1;
        float bestDistance = float.MaxValue, bestAside = float.MaxValue;
        for (int i = 0; i < at.Length; i++)
        {
            if (i == from)
                continue;
            var d = at[i] - here;
            float along = d.X * dx + d.Y * dy;
            if (along < Apart)
                continue;
            float distance = d.LengthSquared();
            float aside = MathF.Abs(dx != 0 ? d.Y : d.X);
            if (distance < bestDistance || (distance == bestDistance && aside < bestAside))
            {
                best = i;
                bestDistance = distance;
                bestAside = aside;
            }
        }
        return best;
    }
}
