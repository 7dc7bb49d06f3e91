namespace Cardfall.Game.Content.Art;

/// <summary>An RGBA picture with straight (non-premultiplied) alpha, rows top to bottom.</summary>
public sealed class ArtImage
{
    public ArtImage(int w, int h)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), "image must not be empty");
        Width = w;
        Height = h;
        Rgba = new byte[w * h * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
}

public readonly record struct AtlasRegion(int X, int Y, int Width, int Height);

/// <summary>One texture holding many pictures, so the backend draws all cards from a single batch.</summary>
public sealed class Atlas
{
    public Atlas(ArtImage image, IReadOnlyDictionary<string, AtlasRegion> regions)
    {
        Image = image;
        Regions = regions;
    }

    public ArtImage Image { get; }
    public IReadOnlyDictionary<string, AtlasRegion> Regions { get; }
}
