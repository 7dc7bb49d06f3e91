using System.Numerics;
using Cardfall.Engine;

namespace Cardfall.Game.Preview;

/// <summary>
/// Scene content of the player's camera: keeps the four 3D buttons (its children) in a row across the strip
/// under the tiles, sized to the screen, so they turn with the camera and never lie under a tile.
/// </summary>
public sealed class PreviewButtonsProc : Component
{
    /// <summary>How far in front of the camera the buttons stand; within the tap ray's reach.</summary>
    public const float ButtonDistance = 60f;

    public override void Start() => Place();

    public override void OnScreenResize() => Place();

    private void Place()
    {
        var cam = Object.GetComponent<Camera>();
        if (cam == null)
            return;
        float size = cam.OrthographicSize, aspect = cam.Aspect;
        float strip = PreviewSceneBuilder.PreviewStripHeight * 2f * size;
        float height = strip * 0.62f;
        float width = MathF.Min(height * 2.7f, 2f * size * aspect * 0.21f);
        float y = -size + strip * 0.5f;
        var names = PreviewSceneBuilder.PreviewButtonNames;
        for (int i = 0; i < names.Length; i++)
        {
            var button = Object.FindChild(names[i]);
            if (button == null)
                continue;
            float fx = (i + 0.5f) / names.Length;
            button.LocalPosition = new Vector3((fx * 2f - 1f) * size * aspect * 0.9f, y, ButtonDistance);
            button.LocalRotation = Quaternion.Identity;
            var plate = button.GetComponent<PlateRenderer>();
            if (plate != null)
                plate.Size = new Vector2(width, height);
            var box = button.GetComponent<BoxCollider>();
            if (box != null)
                box.Size = new Vector3(width, height, 2f);
            var label = button.FindChild("Label")?.GetComponent<TextMesh>();
            // The word fits its button across as well as up: a narrow window has narrow buttons.
            if (label != null)
                label.CharacterSize = MathF.Min(height * 0.42f, width * 0.85f / (MathF.Max(label.Text.Length, 4) * 0.62f));
        }
    }
}
