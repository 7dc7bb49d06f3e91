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
    public void The_menu_atlas_holds_every_picture_inside_it_without_overlap_and_with_ink(Script script, string help)
    {
        var atlas = MenuArt.BuildAtlas(Drawing.GlyphRaster.Bundled(), script);
        Assert.Equal(new[] { MenuArt.ButtonHelp, MenuArt.ButtonPlay, MenuArt.ButtonStats, help, MenuArt.TitleEn, MenuArt.TitleZh }, atlas.Regions.Keys.Order());
        Assert.Equal((MenuArt.HelpWidth, MenuArt.HelpHeight), (atlas.Regions[help].Width, atlas.Regions[help].Height));
        var rs = atlas.Regions.Values.ToArray();
        foreach (var r in rs)
        {
            Assert.InRange(r.X, 0, atlas.Image.Width - r.Width);
            Assert.InRange(r.Y, 0, atlas.Image.Height - r.Height);
            // Each picture is drawn: a good share of its pixels is visible.
            int seen = 0;
            for (int y = r.Y; y < r.Y + r.Height; y += 4)
                for (int x = r.X; x < r.X + r.Width; x += 4)
                    if (atlas.Image.Rgba[(y * atlas.Image.Width + x) * 4 + 3] > 128)
                        seen++;
            Assert.True(seen > r.Width * r.Height / 16 / 10, $"the picture at {r} is nearly empty");
        }
        for (int i = 0; i < rs.Length; i++)
            for (int j = i + 1; j < rs.Length; j++)
                Assert.False(rs[i].X < rs[j].X + rs[j].Width && rs[j].X < rs[i].X + rs[i].Width && rs[i].Y < rs[j].Y + rs[j].Height && rs[j].Y < rs[i].Y + rs[i].Height,
                    $"{rs[i]} overlaps {rs[j]}");
    }

    // The game's bands, and bands that divide none of the pictures' heights, down to a few rows.
    [Theory]
    [InlineData(Script.English, 50)]
    [InlineData(Script.English, 37)]
    [InlineData(Script.Simplified, 13)]
    [InlineData(Script.Traditional, 50)]
    public void The_menu_atlas_drawn_a_band_at_a_time_is_the_atlas_drawn_whole(Script script, int bandRows)
    {
        byte[] Draw(int rows)
        {
            var atlas = new byte[MenuArt.AtlasWidth * MenuArt.AtlasHeight * 4];
            MenuArt.DrawAtlas((x, y, w, h, part) =>
            {
                for (int row = 0; row < h; row++)
                    part.Slice(row * w * 4, w * 4).CopyTo(atlas.AsSpan(((y + row) * MenuArt.AtlasWidth + x) * 4));
            }, Drawing.GlyphRaster.Bundled(), script, bandRows: rows);
            return atlas;
        }
        var whole = Draw(int.MaxValue);
        var banded = Draw(bandRows);
        int first = whole.AsSpan().CommonPrefixLength(banded);
        Assert.True(first == whole.Length, $"the bands differ from the whole picture first at pixel {first / 4 % MenuArt.AtlasWidth},{first / 4 / MenuArt.AtlasWidth}");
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
