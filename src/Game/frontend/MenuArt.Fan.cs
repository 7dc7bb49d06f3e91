using Cardfall.Game.Art;

namespace Cardfall.Game.Frontend;

public static partial class MenuArt
{
    /// <summary>The faces the menu fans out, left to right.</summary>
    public static IReadOnlyList<string> FanFaces { get; } = ["pk_h6", "pk_s7", "pk_d8", "pk_c9", "pk_h10"];

    /// <summary>
    /// The fan's own picture of a card's face or back: the menu shows five cards, and the whole card atlas, three
    /// times the menu's other art, would stand beside it only for them.
    /// </summary>
    public static string FanPicture(string cardPicture) => "menu/fan_" + cardPicture;

    /// <summary>The fan's faces and the back in a row, each as the card atlas has it.</summary>
    public static (int Width, int Height, IReadOnlyList<(string Name, AtlasRegion At)> Regions) FanLayout { get; } =
        CardArt.RowOf([.. FanFaces, CardArt.BackName]);

    /// <summary>Draws the fan's cards into <paramref name="pixels"/> (<see cref="FanLayout"/>'s size, RGBA, all zero).</summary>
    public static void DrawFan(Span<byte> pixels, int maxCanvases) =>
        CardArt.DrawCards(pixels, FanLayout.Width, FanLayout.Height,
            FanLayout.Regions.Select(static r => r.Name).ToArray(), FanLayout.Regions.Select(static r => r.At).ToArray(), maxCanvases);
}
