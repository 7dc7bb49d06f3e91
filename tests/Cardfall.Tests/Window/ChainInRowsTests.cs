using Cardfall.Drawing;
using Cardfall.Engine.Pictures;

namespace Cardfall.Tests.Window;

/// <summary>
/// A chain built and sent a band of rows at a time, as an atlas drawn from the top down goes up, must be the chain
/// built whole, texel for texel, and find the same opaque boxes: the table would otherwise look different, or hide
/// what shows.
/// </summary>
public sealed class ChainInRowsTests
{
    /// <summary>Noise, with two opaque cards on it (one at the top edge, one low down) so the boxes have something to find.</summary>
    private static byte[] Picture(int w, int h, PictureRegion[] cards)
    {
        var rgba = new byte[w * h * 4];
        new Random(w * 1000 + h).NextBytes(rgba);
        foreach (var c in cards)
            for (int y = c.Y; y < c.Y + c.Height; y++)
                for (int x = c.X; x < c.X + c.Width; x++)
                    rgba[(y * w + x) * 4 + 3] = 255;
        return rgba;
    }

    [Theory]
    // A power of two wide, odd levels tall (the card atlas's shape); odd both ways; one row left at the bottom.
    [InlineData(64, 50, new[] { 13, 30, 31, 49, 50 })]
    [InlineData(40, 37, new[] { 1, 2, 20, 36, 37 })]
    [InlineData(32, 33, new[] { 32, 33 })]
    public unsafe void TheChainInRowsIsTheWholeChain(int w, int h, int[] steps)
    {
        PictureRegion[] cards = [new("top", 2, 0, 20, 12, default), new("low", 4, h - 14, 24, 12, default)];
        var rgba = Picture(w, h, cards);
        var whole = TextureData.WithMipmaps(rgba, w, h, 4);

        var streamed = TextureData.Blank(w, h, 4, mipmaps: true);
        rgba.CopyTo(streamed.Pixels);
        var got = new byte[whole.Levels][];
        for (int l = 0; l < whole.Levels; l++)
            got[l] = new byte[whole.Level(l, out _, out _).Length];
        var rowsSeen = new int[whole.Levels];
        var chain = new ChainInRows(streamed, cards, (level, y, width, rows, part) =>
        {
            Assert.Equal(rowsSeen[level], y);   // each level's rows come once, top down
            rowsSeen[level] = y + rows;
            part.CopyTo(got[level].AsSpan(y * width * 4));
        });
        foreach (int s in steps)
            chain.RowsDone(s);

        for (int l = 0; l < whole.Levels; l++)
        {
            var want = whole.Level(l, out _, out int lh);
            Assert.Equal(lh, rowsSeen[l]);
            Assert.True(want.SequenceEqual(got[l]), $"level {l} differs");
        }
        for (int i = 0; i < cards.Length; i++)
        {
            var c = cards[i];
            var wholeBoxes = Opacity.Of(c.X, c.Y, c.Width, c.Height, whole.Levels, whole.Level);
            var streamedBoxes = chain.Opaque[i];
            Assert.NotNull(wholeBoxes);
            Assert.NotNull(streamedBoxes);
            Assert.Equal(wholeBoxes.Levels, streamedBoxes.Levels);
            foreach (float lod in new[] { 0f, 0.7f, 1.5f, 2.4f })
                for (int shape = 0; shape < 2; shape++)
                {
                    bool a = wholeBoxes.TrySampleRect(lod, shape, out var ax0, out var ay0, out var ax1, out var ay1);
                    bool b = streamedBoxes.TrySampleRect(lod, shape, out var bx0, out var by0, out var bx1, out var by1);
                    Assert.Equal((a, ax0, ay0, ax1, ay1), (b, bx0, by0, bx1, by1));
                }
        }
        streamed.Discard();
        whole.Discard();
    }

    [Fact]
    public void ACountOfRowsAlreadyDoneChangesNothing()
    {
        var streamed = TextureData.Blank(16, 16, 4, mipmaps: true);
        int sent = 0;
        var chain = new ChainInRows(streamed, [], (_, _, _, rows, _) => sent += rows);
        chain.RowsDone(8);
        int afterEight = sent;
        chain.RowsDone(8);
        chain.RowsDone(3);
        Assert.Equal(afterEight, sent);
        chain.RowsDone(16);
        Assert.Equal(16 + 8 + 4 + 2 + 1, sent);
        streamed.Discard();
    }
}
