/*
 * Checks the card pictures and the atlas that packs them: sizes, places, colours, alpha and the
 * mapping from card codes to names. The atlas is built once in AtlasFixture and shared by the
 * tests, which compare it byte by byte with single pictures, with a second drawing made one card
 * at a time, and with the fan of the menu. Pixels are read as rows of four bytes, red, green, blue
 * and alpha, so offsets take the form (y * width + x) * 4.
 */
using Cardfall.Game.Art;

namespace Cardfall.Tests.Content;

/// <summary>
/// xUnit creates one fixture for the whole test class but a new CardArtTests for each test, so the
/// atlas is drawn only once here. Tests must leave its pixels unchanged, since the others read the
/// same buffer.
/// </summary>
public sealed class AtlasFixture
{
    public Atlas Atlas { get; } = CardArt.BuildAtlas();
}

public class CardArtTests : IClassFixture<AtlasFixture>
{
    private readonly Atlas atlas;

    public CardArtTests(AtlasFixture fixture) => atlas = fixture.Atlas;

    [Fact]
    public void AtlasHoldsEveryPictureInItsOwnPlace()
    {
        var expected = CardArt.FaceNames.Concat(["pk_back", "pk_frame", "pk__Outline"]).ToHashSet();
        // 52 faces and 3 further pictures. A set drops repeated names, so the count of 55 also
        // shows that all of them differ.
        Assert.Equal(55, expected.Count);
        Assert.Equal(expected, atlas.Regions.Keys.ToHashSet());

        var regions = atlas.Regions.ToList();
        foreach (var (name, r) in regions)
        {
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= atlas.Image.Width && r.Y + r.Height <= atlas.Image.Height, name);
            var size = name == "pk__Outline" ? (CardArt.OutlineWidth, CardArt.OutlineHeight) : (CardArt.FaceWidth, CardArt.FaceHeight);
            Assert.Equal(size, (r.Width, r.Height));
        }
        // Starting j at i + 1 visits each pair once and never compares a region with itself.
        for (int i = 0; i < regions.Count; i++)
            for (int j = i + 1; j < regions.Count; j++)
            {
                // The test for apart is strict: with a picture at x = 0 and 10 wide, a neighbour
                // at x = 10 fails and one at x = 11 passes, with column 10 as the gap.
                var a = regions[i].Value;
                var b = regions[j].Value;
                // At least one pixel of gap, so filtered sampling never reaches a neighbour.
                bool apart = a.X + a.Width < b.X || b.X + b.Width < a.X || a.Y + a.Height < b.Y || b.Y + b.Height < a.Y;
                Assert.True(apart, $"{regions[i].Key} touches {regions[j].Key}");
            }
    }

    [Theory]
    [InlineData("pk_hq")]
    [InlineData("pk__Outline")]
    public void AtlasRegionShowsThePictureItself(string name)
    {
        var img = name == "pk__Outline" ? CardArt.Outline() : CardArt.Face(name);
        var r = atlas.Regions[name];
        // Compared row by row because the atlas is wider than the picture, so the picture's rows
        // do not follow one another in its buffer.
        for (int y = 0; y < img.Height; y++)
        {
            var want = img.Rgba.AsSpan(y * img.Width * 4, img.Width * 4);
            var got = atlas.Image.Rgba.AsSpan(((r.Y + y) * atlas.Image.Width + r.X) * 4, img.Width * 4);
            Assert.True(want.SequenceEqual(got), $"row {y} of {name} differs");
        }
    }

    [Fact]
    public void AtlasIsTheSameHoweverManyCardsAreDrawnAtOnce()
    {
        // The cards are written side by side into one shared buffer, with their rims bled into the gaps.
        var one = new byte[CardArt.AtlasWidth * CardArt.AtlasHeight * 4];
        // Drawing with a single canvas serves as the reference: if neighbours drawn at the same
        // time wrote over each other, the bytes would differ from it.
        CardArt.DrawAtlas(one, maxCanvases: 1);
        Assert.True(one.AsSpan().SequenceEqual(atlas.Image.Rgba), "the atlas drawn one card at a time differs");
        // A buffer one pixel too small is refused with an exception.
        Assert.Throws<ArgumentException>(() => CardArt.DrawAtlas(new byte[one.Length - 4], maxCanvases: 1));
    }

    [Fact]
    public void TheMenuFansCardsAreTheAtlassOwnPixelsPaddingAndAll()
    {
        var (width, height, regions) = Game.Frontend.MenuArt.FanLayout;
        var fan = new byte[width * height * 4];
        Game.Frontend.MenuArt.DrawFan(fan, maxCanvases: 2);
        // The order counts too: the fan's faces first, the card back last.
        Assert.Equal([.. Game.Frontend.MenuArt.FanFaces, CardArt.BackName], regions.Select(r => r.Name));
        foreach (var (name, at) in regions)
        {
            var r = CardArt.AtlasRegions[name];
            Assert.Equal((r.Width, r.Height), (at.Width, at.Height));
            // Each picture with the padding row and column its rim bleeds into.
            for (int y = -1; y <= r.Height; y++)
            {
                // Each span starts one pixel to the left and is two pixels wider, and y runs from
                // -1 to Height, so the compared area includes the border of padding. This needs at
                // least one free pixel around each region in both buffers.
                var want = atlas.Image.Rgba.AsSpan(((r.Y + y) * atlas.Image.Width + r.X - 1) * 4, (r.Width + 2) * 4);
                var got = fan.AsSpan(((at.Y + y) * width + at.X - 1) * 4, (at.Width + 2) * 4);
                Assert.True(want.SequenceEqual(got), $"row {y} of {name} differs");
            }
        }
        Assert.Throws<ArgumentException>(() => Game.Frontend.MenuArt.DrawFan(new byte[fan.Length - 4], 1));
    }

    [Fact]
    public void APictureWrittenIntoABufferIsThePictureItself()
    {
        var kept = CardArt.Face("pk_sq").Rgba;
        // A second instance is needed, because the first has already given its pixels away through
        // Rgba.
        var face = CardArt.Face("pk_sq");
        // The length must match exactly, so a longer buffer is refused as well. The refusal comes
        // before any pixels are used up, which is why the next WriteTo on the same picture still
        // works.
        Assert.Throws<ArgumentException>(() => face.WriteTo(new byte[kept.Length + 4]));
        var written = new byte[kept.Length];
        face.WriteTo(written);
        Assert.Equal(kept, written);
        // Converted straight from its canvas, the picture has no pixels left to give a second time.
        Assert.Throws<InvalidOperationException>(() => face.WriteTo(written));
        Assert.Throws<InvalidOperationException>(() => face.Rgba);
    }

    [Theory]
    [InlineData("7")]
    [InlineData("1")]
    [InlineData("q")]
    public void RedSuitsAreRedAndBlackSuitsAreNot(string rank)
    {
        // The two limits lie far apart, 500 against 50, so a few stray pixels at smooth edges
        // cannot decide the result.
        Assert.True(RedPixels(CardArt.Face("pk_h" + rank)) > 500);
        Assert.True(RedPixels(CardArt.Face("pk_d" + rank)) > 500);
        Assert.True(RedPixels(CardArt.Face("pk_s" + rank)) < 50);
        Assert.True(RedPixels(CardArt.Face("pk_c" + rank)) < 50);
    }

    [Theory]
    [InlineData("pk_s1")]
    [InlineData("pk_d10")]
    [InlineData("pk_ck")]
    [InlineData("pk_back")]
    public void CardIsOpaqueWithTransparentRoundedCorners(string name)
    {
        var img = name == "pk_back" ? CardArt.Back() : CardArt.Face(name);
        Assert.Equal((CardArt.FaceWidth, CardArt.FaceHeight), (img.Width, img.Height));
        int w = img.Width, h = img.Height;
        byte Alpha(int x, int y) => img.Rgba[(y * w + x) * 4 + 3];

        // Besides the four outermost corners, the points one step in on the diagonal are tested,
        // so that the rounding must cover more than a single pixel.
        foreach (var (x, y) in new[] { (0, 0), (w - 1, 0), (0, h - 1), (w - 1, h - 1), (1, 1), (w - 2, h - 2) })
            Assert.Equal(0, Alpha(x, y));
        // Straight edges reach the border of the picture (its outermost pixels half covered, for a smooth edge).
        Assert.InRange(Alpha(w / 2, 0), 64, 192);
        Assert.Equal(255, Alpha(w / 2, 1));
        Assert.Equal(255, Alpha(1, h / 2));
        int opaque = 0;
        for (int i = 0; i < w * h; i++) if (img.Rgba[i * 4 + 3] == 255) opaque++;
        // The lower bound shows that the card is filled apart from its rim; the upper one fails if
        // no corner or edge pixel is left partly transparent.
        Assert.InRange(opaque / (double)(w * h), 0.95, 0.9999);
    }

    /// <summary>
    /// The high hex digit is the suit and the low one the rank: 0x2B is suit 2, hearts, with rank
    /// 11, the jack. 0 and 0x0E name no card and give the frame instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(0x01, "pk_d1")]
    [InlineData(0x1A, "pk_c10")]
    [InlineData(0x2B, "pk_hj")]
    [InlineData(0x3D, "pk_sk")]
    [InlineData(0, "pk_frame")]
    [InlineData(0x0E, "pk_frame")]
    public void CardCodesMapToFaceNames(int code, string name) => Assert.Equal(name, CardArt.FaceNameOf(code));

    /// <summary>
    /// Unlike an unknown code, an unknown name has no fallback picture and throws.
    /// </summary>
    [Fact]
    public void UnknownFaceNameIsRejected() => Assert.Throws<ArgumentException>(() => CardArt.Face("pk_x5"));

    private static int RedPixels(ArtImage img)
    {
        int n = 0;
        for (int i = 0; i < img.Width * img.Height; i++)
        {
            var p = img.Rgba.AsSpan(i * 4, 4);
            // Red must exceed green by more than 90 and blue by more than 60, so white and grey
            // never count: (200, 40, 60) does, (200, 120, 60) does not. The alpha limit leaves out
            // the half-covered edge pixels.
            if (p[3] > 200 && p[0] > 150 && p[0] > p[1] + 90 && p[0] > p[2] + 60) n++;
        }
        return n;
    }
}
