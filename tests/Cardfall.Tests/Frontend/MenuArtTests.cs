/*
 * Checks the menu's drawn pictures at pixel level and the coverage of the Chinese font, without
 * launching the game. The first test builds the atlas and the help page whole and examines their
 * regions. The second draws the same pictures through a sink, once in a single band and once in
 * small ones, and compares the bytes. The last compares glyph bitmaps with the one the font gives
 * for a missing character. They all rasterise with the bundled fonts.
 */
using Cardfall.Engine.Pictures;
using Cardfall.Game;
using Cardfall.Game.Art;
using Cardfall.Game.Frontend;

namespace Cardfall.Tests.Frontend;

public class MenuArtTests
{
    [Theory]
    [InlineData(Script.English, MenuArt.HelpEn)]
    [InlineData(Script.Simplified, MenuArt.HelpZh)]
    [InlineData(Script.Traditional, MenuArt.HelpZh)]
    public void The_menu_atlas_and_the_help_page_hold_every_picture_inside_them_without_overlap_and_with_ink(Script script, string help)
    {
        var raster = Drawing.GlyphRaster.Bundled();
        var atlas = MenuArt.BuildAtlas(raster, script);
        Assert.Equal(new[] { MenuArt.ButtonHelp, MenuArt.ButtonPlay, MenuArt.ButtonStats, MenuArt.TitleEn, MenuArt.TitleZh }, atlas.Regions.Keys.Order());
        var page = MenuArt.BuildHelp(raster, script);
        Assert.Equal([help], page.Regions.Keys);
        Assert.Equal((MenuArt.HelpWidth, MenuArt.HelpHeight), (page.Regions[help].Width, page.Regions[help].Height));
        foreach (var drawn in new[] { atlas, page })
        {
            var rs = drawn.Regions.Values.ToArray();
            foreach (var r in rs)
            {
                // The upper limit subtracts the region's own size, so the far edge must lie inside
                // the image as well as the near one.
                Assert.InRange(r.X, 0, drawn.Image.Width - r.Width);
                Assert.InRange(r.Y, 0, drawn.Image.Height - r.Height);
                // Each picture is drawn: a good share of its pixels is visible.
                int seen = 0;
                // Every fourth pixel in both directions is sampled, about one in sixteen; offset 3
                // of the four RGBA bytes is alpha.
                for (int y = r.Y; y < r.Y + r.Height; y += 4)
                    for (int x = r.X; x < r.X + r.Width; x += 4)
                        if (drawn.Image.Rgba[(y * drawn.Image.Width + x) * 4 + 3] > 128)
                            seen++;
                // Dividing by 16 gives the number of samples and by 10 a tenth of them: a 400x160
                // region has 4000 samples and needs more than 400 visible.
                Assert.True(seen > r.Width * r.Height / 16 / 10, $"the picture at {r} is nearly empty");
            }
            // Each pair is compared once. The comparisons are strict, so regions that only share
            // an edge pass.
            for (int i = 0; i < rs.Length; i++)
                for (int j = i + 1; j < rs.Length; j++)
                    Assert.False(rs[i].X < rs[j].X + rs[j].Width && rs[j].X < rs[i].X + rs[i].Width && rs[i].Y < rs[j].Y + rs[j].Height && rs[j].Y < rs[i].Y + rs[i].Height,
                        $"{rs[i]} overlaps {rs[j]}");
        }
    }

    // The game's bands, and bands that divide none of the pictures' heights, down to a few rows; the menu
    // atlas and the help page alike.
    [Theory]
    [InlineData(Script.English, 50, false)]
    [InlineData(Script.English, 37, false)]
    [InlineData(Script.Simplified, 13, false)]
    [InlineData(Script.English, 50, true)]
    [InlineData(Script.Simplified, 13, true)]
    [InlineData(Script.Traditional, 37, true)]
    public void The_menu_s_pictures_drawn_a_band_at_a_time_are_the_pictures_drawn_whole(Script script, int bandRows, bool helpPage)
    {
        int width = helpPage ? MenuArt.HelpPictureWidth : MenuArt.AtlasWidth, height = helpPage ? MenuArt.HelpPictureHeight : MenuArt.AtlasHeight;
        byte[] Draw(int rows)
        {
            var pixels = new byte[width * height * 4];
            PartSink sink = (x, y, w, h, part) =>
            {
                // A part arrives as tightly packed rows of w * 4 bytes, while the target's rows
                // are width * 4 bytes long, so each row is copied to its own offset.
                for (int row = 0; row < h; row++)
                    part.Slice(row * w * 4, w * 4).CopyTo(pixels.AsSpan(((y + row) * width + x) * 4));
            };
            if (helpPage)
                MenuArt.DrawHelp(sink, Drawing.GlyphRaster.Bundled(), script, bandRows: rows);
            else
                MenuArt.DrawAtlas(sink, Drawing.GlyphRaster.Bundled(), script, bandRows: rows);
            return pixels;
        }
        // No picture has this many rows, so a single band covers it all and serves as the
        // reference.
        var whole = Draw(int.MaxValue);
        var banded = Draw(bandRows);
        // The common prefix reaches the full length only if no byte differs. Otherwise it ends at
        // the first differing byte, and dividing by 4 gives the pixel: at width 100, byte 820 is
        // pixel 205, column 5 of row 2.
        int first = whole.AsSpan().CommonPrefixLength(banded);
        Assert.True(first == whole.Length, $"the bands differ from the whole picture first at pixel {first / 4 % width},{first / 4 / width}");
    }

    /// <summary>Every Chinese word of the game, in both scripts: the menu's pictures and the window's texts alike are set in this font.</summary>
    [Fact]
    public void The_bundled_Chinese_font_has_a_glyph_for_every_character_of_every_Chinese_word()
    {
        var raster = Drawing.GlyphRaster.Bundled();
        // A character the subset leaves out comes back as the font's stand-in glyph.
        var standIn = raster.Rasterise(TextFace.Chinese, 40, [0x9F98])[0x9F98].Alpha;
        var text = string.Concat(Words.AllChinese) + MenuArt.ChineseName(Script.Simplified) + MenuArt.ChineseName(Script.Traditional);
        var chars = text.Where(ch => !char.IsWhiteSpace(ch)).Distinct().Select(ch => (int)ch).ToArray();
        // These two traditional forms guard the gathered text itself: without them the loop below
        // could pass while checking too little.
        Assert.Contains((int)'龍', chars);
        Assert.Contains((int)'關', chars);
        var glyphs = raster.Rasterise(TextFace.Chinese, 40, chars);
        foreach (int cp in chars)
        {
            var alpha = glyphs[cp].Alpha;
            Assert.True(alpha.Any(a => a > 128), $"no ink for '{(char)cp}'");
            Assert.False(alpha.AsSpan().SequenceEqual(standIn), $"the font has no glyph for '{(char)cp}': run tools/fonts/subset-cjk.sh");
        }
    }
}
