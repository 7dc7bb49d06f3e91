using Cardfall.Engine.Pictures;
using Cardfall.Game;
using Cardfall.Game.Art;

namespace Cardfall.Tests.Content;

public class PanelArtTests
{
    // Every panel of the catalogue is drawn a band at a time; the mini chooser's panel is not a whole number of bands high.
    [Theory]
    [InlineData("ui/dialog")]
    [InlineData("ui/dialog_final")]
    [InlineData("ui/dialog_over")]
    [InlineData("level/mini_panel")]
    public void APanelDrawnABandAtATimeIsThePanelDrawnWhole(string name)
    {
        Assert.True(PictureList.Catalog.TryFind(name, out var entry, out _));
        Assert.True(entry.BandRows > 0 && entry.BandRows < entry.Height);
        var whole = PanelArt.DialogPanel(entry.Width, entry.Height).Rgba;
        var banded = new byte[entry.Width * entry.Height * 4];
        entry.Write(banded, new PictureTools(Drawing.GlyphRaster.Bundled(), 1));
        Assert.True(whole.AsSpan().SequenceEqual(banded));
    }

    [Fact]
    public void ABandIsWrittenOnlyIntoItsOwnRows()
    {
        var buffer = new byte[300 * 200 * 4];
        PanelArt.DialogPanel(300, 200, 50, 60).WriteBandTo(buffer);
        var whole = PanelArt.DialogPanel(300, 200).Rgba;
        int row = 300 * 4;
        Assert.True(buffer.AsSpan(0, 50 * row).IndexOfAnyExcept((byte)0) < 0);
        Assert.True(buffer.AsSpan(60 * row).IndexOfAnyExcept((byte)0) < 0);
        // Inside the band the bytes are the whole picture's before its colour bleed, which fills only transparent pixels.
        for (int i = 50 * row; i < 60 * row; i += 4)
            if (buffer[i + 3] != 0)
                Assert.Equal(whole.AsSpan(i, 4).ToArray(), buffer.AsSpan(i, 4).ToArray());
    }
}
