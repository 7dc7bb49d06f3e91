using System.Numerics;
using Cardfall.Engine;

namespace Cardfall.Game.LevelSelect;

/// <summary>
/// Fits the level selection's camera to the screen, after the script has scaled the pages: the page at world
/// x = 0 fills the view between the page buttons and below the caption, and its neighbours stay out of sight.
/// When the screen changes size, the script scales the pages again and this fits the camera again.
/// </summary>
public sealed class PageViewFitProc : Component
{
    public const float CameraZ = -50f;

    /// <summary>Canvas layout in reference pixels: the caption's middle from the top, the page buttons' size and inset.</summary>
    public const float CaptionY = 58f, CaptionHeight = 86f, ArrowSize = 110f, ArrowInset = 80f;

    /// <summary>The locked tile's message: its middle from the bottom, and the band it needs there.</summary>
    public const float MessageY = 46f, MessageHeight = 70f;

    /// <summary>World units kept free between the tiles and the caption, the buttons and the screen's edge.</summary>
    public const float Gap = 2f;

    private LevelClassicScript? _script;

    public override void Start()
    {
        _script = World.FindComponent<LevelClassicScript>();
        Fit();
    }

    /// <summary>Runs after the script has scaled the pages again for the new shape.</summary>
    public override void OnScreenResize() => Fit();

    /// <summary>Sizes and places the camera for the pages' present scale; can run again at any time.</summary>
    public void Fit()
    {
        var cam = _script?._camPlayer;
        var group = _script?.LevelMastGroupObject;
        if (cam == null || group == null)
            return;
        var (size, y) = View(group.LocalScale.X, group.LocalScale.Y, Screen.Width, Screen.Height);
        cam.OrthographicSize = size;
        cam.Object.LocalPosition = new Vector3(0, y, CameraZ);
    }

    /// <summary>
    /// Half the view height and the camera's height for pages scaled (sx, sy): the smallest view in which the
    /// tiles clear the caption band at the top and the page buttons at the sides, with the tiles centred in
    /// the room under the caption.
    /// </summary>
    public static (float Size, float Y) View(float sx, float sy, int width, int height)
    {
        float ratio = (float)width / height;
        float ui = MathF.Min(width / 1920f, height / 1080f);
        float top = (CaptionY + CaptionHeight / 2) * ui / height;    // share of the view height under the caption
        float bottom = (MessageY + MessageHeight / 2) * ui / height; // share kept for the locked tile's message
        float side = (ArrowInset + ArrowSize / 2) * ui / width;      // share of the view width beside each button
        float byHeight = (sy * (LevelTemplates.Top + LevelTemplates.Bottom) + 2 * Gap) / (2 * (1 - top - bottom));
        float byWidth = (sx * LevelTemplates.HalfWidth + Gap) / (ratio * (1 - 2 * side));
        float size = MathF.Max(byHeight, byWidth);
        float y = (top - bottom) * size + sy * (LevelTemplates.Top - LevelTemplates.Bottom) / 2;
        return (size, y);
    }
}
