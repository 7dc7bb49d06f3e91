using Cardfall.Game.Art;

namespace Cardfall.Tests.Content;

public class PanelArtTests
{
    // The three sizes the game makes, and one whose height is not a whole number of bands.
    [Theory]
    [InlineData(900, 600)]
    [InlineData(900, 720)]
    [InlineData(820, 560)]
    [InlineData(333, 101)]
    public void APanelDrawnABandAtATimeIsThePanelDrawnWhole(int width, int height)
    {
        var whole = PanelArt.DialogPanel(width, height).Rgba;
        var banded = Drawing.PictureBank.PanelPixels(width, height);
        Assert.True(whole.AsSpan().SequenceEqual(banded.Pixels));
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
