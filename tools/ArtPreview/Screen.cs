/*
 * Builds one still picture of a play screen by painting card, display and dialog art onto a felt
 * background, entirely in memory. Compose first tiles the felt to full size, then draws in
 * back-to-front order, so each later picture covers the earlier ones. Cards are cut from the atlas
 * by name, while the rest are drawn from whole images. Both routes end in the same sampling
 * overload, which scales, blends and clips straight into the destination's bytes.
 */
using Cardfall.Game.Art;
using Cardfall.Game.Play;

/// <summary>A mock 1920 × 1080 play screen laid out like the game's, to judge the pictures together.</summary>
internal static class Screen
{
    public static ArtImage Compose(Atlas atlas)
    {
        const int w = 1920, h = 1080;
        var screen = Tile(PanelArt.Felt(), w, h);

        // A small tableau: a row of face-down cards with open cards overlapping them.
        float cw = 34 * 3.2f, ch = 48 * 3.2f;
        string[] open = ["pk_h7", "pk_s8", "pk_dq", "pk_c1", "pk_h10", "pk_sk", "pk_d3"];
        for (int i = 0; i < 8; i++)
            Draw(screen, atlas, "pk_back", 300 + i * (cw + 14), 220, cw, ch);
        // Half a card plus half the 14-pixel gap shifts this row, so each open card straddles two
        // backs: the first starts at 300 + 54.4 + 7 = 361.4.
        for (int i = 0; i < open.Length; i++)
            Draw(screen, atlas, open[i], 300 + cw / 2 + 7 + i * (cw + 14), 300, cw, ch);
        // Index 2 puts the outline round pk_dq, 3.2 pixels beyond the card on each side, hence 36
        // × 50 units against 34 × 48.
        Draw(screen, atlas, "pk__Outline", 300 + cw / 2 + 7 + 2 * (cw + 14) - 3.2f, 300 - 3.2f, 36 * 3.2f, 50 * 3.2f);
        for (int i = 0; i < 6; i++)
            Draw(screen, atlas, "pk_back", 500 + i * 12, 820, cw, ch);
        Draw(screen, atlas, "pk_hj", 900, 820, cw, ch);
        Draw(screen, atlas, "pk_frame", 1100, 820, cw, ch);

        // The head-up display with the same rectangles the play screen uses.
        Draw(screen, HudArt.ScoreBoard(), -100, 0, w, 110);
        for (int k = 0; k < 6; k++)
            Draw(screen, k < 3 ? HudArt.BallLight() : HudArt.BallDark(), 1230 + k * 50, 36, 44.8f, 44.8f);
        Draw(screen, HudArt.BallGold(), 1560, 120, 89.6f, 89.6f);
        Draw(screen, HudArt.Home(), w - 1.2f * 96, 2, 96, 96);
        Draw(screen, HudArt.SoundOn(), w - 1.2f * 96 - 1.3f * 96, 2, 96, 96);

        Draw(screen, PanelArt.DialogPanel(), 1180, 560, 600, 400);
        Draw(screen, PanelArt.Button("next"), 1240, 830, 150, 55);
        Draw(screen, PanelArt.Button("again"), 1405, 830, 150, 55);
        Draw(screen, PanelArt.Button("exit"), 1570, 830, 150, 55);
        return screen;
    }

    public static ArtImage Tile(ArtImage tile, int w, int h)
    {
        var img = new ArtImage(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // The remainders wrap the source position, so a partial tile at the right or
                // bottom edge is simply cut off.
                int s = ((y % tile.Height) * tile.Width + x % tile.Width) * 4, d = (y * w + x) * 4;
                for (int k = 0; k < 4; k++) img.Rgba[d + k] = tile.Rgba[s + k];
            }
        return img;
    }

    private static void Draw(ArtImage dst, Atlas atlas, string name, float x, float y, float w, float h)
    {
        var r = atlas.Regions[name];
        Draw(dst, atlas.Image, x, y, w, h, r.X, r.Y, r.Width, r.Height);
    }

    private static void Draw(ArtImage dst, ArtImage src, float x, float y, float w, float h) =>
        Draw(dst, src, x, y, w, h, 0, 0, src.Width, src.Height);

    /// <summary>Bilinear, premultiplied sampling of a source rectangle, composited over the destination.</summary>
    private static void Draw(ArtImage dst, ArtImage src, float x, float y, float w, float h, int sx, int sy, int sw, int sh)
    {
        Span<float> acc = stackalloc float[4];
        for (int py = Math.Max(0, (int)y); py < Math.Min(dst.Height, (int)MathF.Ceiling(y + h)); py++)
            for (int px = Math.Max(0, (int)x); px < Math.Min(dst.Width, (int)MathF.Ceiling(x + w)); px++)
            {
                // Maps pixel centres to texel centres. At double size the first pixel gives u =
                // 0.5 / 2 - 0.5 = -0.25, so u0 is -1 and fu 0.75.
                float u = (px + 0.5f - x) / w * sw - 0.5f, v = (py + 0.5f - y) / h * sh - 0.5f;
                // The loop bounds round outwards, so pixels whose centres lie outside the
                // rectangle are dropped here.
                if (u < -0.5f || v < -0.5f || u > sw - 0.5f || v > sh - 0.5f) continue;
                int u0 = (int)MathF.Floor(u), v0 = (int)MathF.Floor(v);
                float fu = u - u0, fv = v - v0;
                acc.Clear();
                for (int j = 0; j < 2; j++)
                    for (int i = 0; i < 2; i++)
                    {
                        // Clamping comes before the offset, so edge samples repeat the region's
                        // own border instead of picking up its neighbours in the atlas.
                        int uu = Math.Clamp(u0 + i, 0, sw - 1) + sx, vv = Math.Clamp(v0 + j, 0, sh - 1) + sy;
                        float wgt = (i == 0 ? 1 - fu : fu) * (j == 0 ? 1 - fv : fv);
                        int s = (vv * src.Width + uu) * 4;
                        float a = src.Rgba[s + 3] / 255f;
                        // Weighting colour by alpha keeps the hidden colour of transparent texels
                        // out of soft edges.
                        acc[0] += src.Rgba[s] * a * wgt; acc[1] += src.Rgba[s + 1] * a * wgt; acc[2] += src.Rgba[s + 2] * a * wgt;
                        acc[3] += a * wgt;
                    }
                int d = (py * dst.Width + px) * 4;
                // The sum already carries its alpha, so only the destination is scaled.
                for (int k = 0; k < 3; k++)
                    dst.Rgba[d + k] = (byte)Math.Clamp(acc[k] + dst.Rgba[d + k] * (1 - acc[3]) + 0.5f, 0, 255);
                dst.Rgba[d + 3] = 255;
            }
    }
}
