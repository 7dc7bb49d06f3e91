using Cardfall.Game.Art;
using StbImageSharp;

namespace Cardfall.Tests.Desktop;

public class IconTests
{
    public static TheoryData<int> Sizes => [.. IconArt.Sizes];

    /// <summary>The committed icons are what the drawing code makes; after changing it: dotnet run --project tools/IconMaker.</summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void CommittedIconIsWhatTheArtMakes(int size)
    {
        string path = Checkout.PathOf(IconArt.ThemePath(size));
        Assert.True(File.Exists(path), path + " is missing: run dotnet run --project tools/IconMaker");
        var png = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        var (w, h, committed) = (png.Width, png.Height, png.Data);
        var made = IconArt.Make(size);
        Assert.Equal((size, size), (w, h));
        Assert.Equal((size, size), (made.Width, made.Height));
        int differing = 0;
        for (int i = 0; i < committed.Length; i++)
            if (committed[i] != made.Rgba[i])
                differing++;
        Assert.True(differing == 0, $"{differing} bytes of {path} differ from the drawing code's icon: run dotnet run --project tools/IconMaker");
    }

    /// <summary>
    /// Readable at every size: an opaque card in the middle, a see-through margin in the corners, and the gold
    /// letter's hole (the card's paper, light) at the centre with gold just left of it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void IconShowsACardWithAGoldLetter(int size)
    {
        var rgba = IconArt.Make(size).Rgba;
        (byte R, byte G, byte B, byte A) At(float fx, float fy)
        {
            int x = Math.Clamp((int)(fx * size), 0, size - 1), y = Math.Clamp((int)(fy * size), 0, size - 1);
            int i = (y * size + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
        Assert.Equal(0, At(0, 0).A);
        Assert.Equal(0, At(0.999f, 0.999f).A);
        bool small = size <= 24;
        float cx = small ? 0.5f : 300 / 512f, cy = small ? 0.5f : 262 / 512f;
        var hole = At(cx, cy);
        Assert.True(hole.A == 255 && hole.R > 220 && hole.G > 210 && hole.B > 190, $"the letter's hole at {size} px is {hole}");
        // The stroke's middle, left of the centre: gold (red and green well over blue).
        var stroke = At(cx - (small ? 118 : 82) / 512f, cy);
        Assert.True(stroke.A == 255 && stroke.R > 150 && stroke.R > stroke.B + 60 && stroke.G > stroke.B + 20, $"the letter's stroke at {size} px is {stroke}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(2048)]
    public void IconRefusesASizeItCannotDraw(int size) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => IconArt.Make(size));
}
