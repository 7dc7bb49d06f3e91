namespace Cardfall.Game.Art;

/// <summary>
/// The soft pictures that give the table its light: the shadow a card casts on what lies under it, the gentle
/// light over the middle of the felt, and the round spark of a win. Each is a smooth falloff, so they are
/// made small and stretched.
/// </summary>
public static class TableLightArt
{
    /// <summary>A card's shadow plate in table units (a card is 34 × 48): the card and the blur round it.</summary>
    public const float ShadowPlateWidth = 46f, ShadowPlateHeight = 60f;

    // Pixels per table unit of the shadow picture; a blur needs no more.
    private const int ShadowPixelsPerUnit = 3;

    public const int ShadowWidth = (int)(ShadowPlateWidth * ShadowPixelsPerUnit), ShadowHeight = (int)(ShadowPlateHeight * ShadowPixelsPerUnit);

    /// <summary>
    /// Black with a soft edge: fully dark a little inside the card's outline, fading out over about five units
    /// beyond it. The plate's colour sets how dark it falls.
    /// </summary>
    public static ArtImage CardShadow()
    {
        var img = new ArtImage(ShadowWidth, ShadowHeight);
        var p = img.Rgba;
        const float hw = 17f, hh = 24f, corner = 3f, inner = -2.5f, outer = 5.5f;
        for (int y = 0; y < ShadowHeight; y++)
            for (int x = 0; x < ShadowWidth; x++)
            {
                float ux = (x + 0.5f) / ShadowPixelsPerUnit - ShadowPlateWidth / 2, uy = (y + 0.5f) / ShadowPixelsPerUnit - ShadowPlateHeight / 2;
                float d = Shape.RoundRectDistance(ux, uy, hw, hh, corner);
                float t = Math.Clamp((d - inner) / (outer - inner), 0f, 1f);
                float a = 1f - t * t * (3f - 2f * t);
                int i = (y * ShadowWidth + x) * 4;
                p[i] = p[i + 1] = p[i + 2] = 0;
                p[i + 3] = ToByte(a * a);
            }
        return img;
    }

    /// <summary>
    /// Laid once over the whole felt: a warm, faint brightening in the middle, where the cards lie, fading to
    /// nothing two thirds of the way out, and a slight dimming towards the corners.
    /// </summary>
    public static ArtImage FeltLight()
    {
        const int size = 256;
        var img = new ArtImage(size, size);
        var p = img.Rgba;
        var warm = Rgba.Hex(0xFFF4D6);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                int i = (y * size + x) * 4;
                if (r < 0.68f)
                {
                    float k = 1f - r / 0.68f;
                    p[i] = ToByte(warm.R);
                    p[i + 1] = ToByte(warm.G);
                    p[i + 2] = ToByte(warm.B);
                    p[i + 3] = ToByte(0.2f * k * k * (3f - 2f * k));
                }
                else
                {
                    float k = Math.Clamp((r - 0.68f) / 0.7f, 0f, 1f);
                    p[i] = p[i + 1] = p[i + 2] = 0;
                    p[i + 3] = ToByte(0.32f * k * k * (3f - 2f * k));
                }
            }
        return img;
    }

    /// <summary>A white round glow with a bright core; the plate's colour tints it.</summary>
    public static ArtImage Spark()
    {
        const int size = 48;
        var img = new ArtImage(size, size);
        var p = img.Rgba;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float r2 = dx * dx + dy * dy;
                float a = r2 >= 1 ? 0 : MathF.Exp(-r2 * 3f) * (1 - r2) + 0.8f * MathF.Exp(-r2 * 30f);
                int i = (y * size + x) * 4;
                p[i] = p[i + 1] = p[i + 2] = 255;
                p[i + 3] = ToByte(Math.Min(1f, a));
            }
        return img;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
