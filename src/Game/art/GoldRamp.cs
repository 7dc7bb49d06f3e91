using System.Runtime.CompilerServices;

namespace Cardfall.Game.Art;

/// <summary>
/// A gold colour ramp down a band: light to mid until <see cref="Split"/>, then mid to dark (a split of 1 runs
/// light to mid only), with an optional bright band of shine that makes the metal read as polished.
/// </summary>
internal readonly record struct GoldRamp(Rgba Light, Rgba Mid, Rgba Dark, float Split,
    float ShineAt = 0, float ShineWidth = 1, float ShineAmount = 0, Rgba ShineColour = default)
{
    /// <summary>The ramp from the band's top (y = <paramref name="top"/>) to its bottom.</summary>
    public Paint Paint(float top, float bottom)
    {
        var ramp = this;
        return [MethodImpl(Jit.Hot)] (x, y) => ramp.At(Math.Clamp((y - top) / (bottom - top), 0f, 1f));
    }

    [MethodImpl(Jit.Hot)]
    public Rgba At(float t)
    {
        var col = t < Split || Split >= 1f ? Rgba.Lerp(Light, Mid, t / Split) : Rgba.Lerp(Mid, Dark, (t - Split) / (1f - Split));
        if (ShineAmount == 0)
            return col;
        float shine = MathF.Exp(-Shape.Sq((t - ShineAt) / ShineWidth)) * ShineAmount;
        return Rgba.Lerp(col, ShineColour, shine);
    }
}
