using Cardfall.Drawing;
using Raylib_cs;

namespace Cardfall.Tests.Window;

public sealed unsafe class FontAtlasTests
{
    /// <summary>
    /// Against raylib's own square atlas of the same glyphs: every glyph at the same place, the same coverage,
    /// in a texture of the same width but only as tall as the rows and of one channel, since raylib's gray is
    /// white throughout (so text looks the same, with less memory).
    /// </summary>
    [Theory]
    [InlineData("DejaVuSans.ttf")]
    [InlineData("DejaVuSans-Bold.ttf")]
    public void GlyphsSitWhereRaylibPutsThemInAShorterAtlas(string file)
    {
        byte[] font = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fonts", file));
        int[] cps = Fonts.Codepoints();
        fixed (byte* f = font)
        fixed (int* cp = cps)
        {
            GlyphInfo* glyphs = Raylib.LoadFontData(f, font.Length, Fonts.RasterSize, cp, cps.Length, FontType.Default);
            Assert.True(glyphs != null);
            Rectangle* ours = null, theirs = null;
            var square = Raylib.GenImageFontAtlas(glyphs, &theirs, cps.Length, Fonts.RasterSize, Fonts.GlyphPadding, 0);
            try
            {
                var atlas = Fonts.Pack(glyphs, cps.Length, out ours);

                Assert.Equal(square.Width, atlas.Width);
                Assert.InRange(atlas.Height, 1, square.Height * 3 / 4);
                Assert.Equal(0, atlas.Height % 64);
                for (int i = 0; i < cps.Length; i++)
                    Assert.Equal((theirs[i].X, theirs[i].Y, theirs[i].Width, theirs[i].Height), (ours[i].X, ours[i].Y, ours[i].Width, ours[i].Height));
                Assert.Equal(1, atlas.Channels);
                var top = new ReadOnlySpan<byte>(square.Data, atlas.Pixels.Length * 2);
                var mask = atlas.Pixels;
                for (int i = 0; i < mask.Length; i++)
                    if (top[i * 2] != 255 || top[i * 2 + 1] != mask[i])
                        Assert.Fail($"texel {i % atlas.Width},{i / atlas.Width}: raylib's gray and alpha {top[i * 2]},{top[i * 2 + 1]}, ours white and {mask[i]}");
            }
            finally
            {
                Raylib.UnloadImage(square);
                Raylib.MemFree(theirs);
                Raylib.MemFree(ours);
                Raylib.UnloadFontData(glyphs, cps.Length);
            }
        }
    }

    /// <summary>The window's fonts add only what the Latin set lacks, once each, and no blanks.</summary>
    [Fact]
    public void The_characters_the_game_hands_over_are_added_once_beside_the_Latin_ones()
    {
        int[] latin = Fonts.Codepoints();
        int[] extra = Fonts.ExtraCodepoints("关卡 1-15\n关卡·时间到！", latin);
        Assert.Equal(new[] { (int)'关', (int)'卡', (int)'时', (int)'间', (int)'到', (int)'！' }, extra);
        Assert.Empty(Fonts.ExtraCodepoints("", latin));
    }
}
