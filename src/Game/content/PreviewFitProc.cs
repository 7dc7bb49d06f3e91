using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game.Level;
using Cardfall.Game.Preview;

namespace Cardfall.Game.Content;

/// <summary>The widest and the tallest of the layouts a chooser offers: its longest row and its row count.</summary>
public static class OfferedLayouts
{
    public static (int Longest, int Rows) Extent(int levels)
    {
        var scratch = new int[LayoutGrammar.ScratchSize, LayoutGrammar.ScratchSize];
        int longest = 0, rows = 0;
        for (int i = 0; i < levels && i < CardDefTable0.TabDef0.Length; i++)
        {
            var scan = LayoutGrammar.Scan(CardDefTable0.TabDef0[i], scratch);
            longest = Math.Max(longest, scan.Longest);
            rows = Math.Max(rows, scan.Row - 1);
        }
        return (longest, rows);
    }
}

/// <summary>
/// Scene content of a preview tile camera: frames the widest table the browser offers inside the tile, with a
/// margin, by the camera's size and a sideways view offset (the camera itself hovers over the target, which
/// lies off the table's middle). Runs before the renderer, and again when the window changes size.
/// </summary>
public sealed class PreviewFrameProc : Component
{
    public const float Margin = 1.06f;

    public SceneObject? Target;

    /// <summary>The offered tables' extent around the target, cards included: x across, z up the tile.</summary>
    public float MinX, MaxX, MinZ, MaxZ;

    public override void Start()
    {
        var (longest, rows) = OfferedLayouts.Extent(LevelScript.MaxLevel[0]);
        var proc = Object.GetComponent<QuickShowProc>() ?? new QuickShowProc();
        int defMaxX = longest + 1, defMaxY = rows + 2;
        var half = CardRenderer.ModelSize * 0.5f * proc.MasterScale;
        MinX = QuickShowProc.PlaceX(proc.MasterStepX, 1, defMaxX) - half.X;
        MaxX = QuickShowProc.PlaceX(proc.MasterStepX, defMaxX - 1, defMaxX) + half.X;
        // Text rows land on grid rows 1 (the last) to rows (the first).
        MinZ = QuickShowProc.PlaceZ(proc.MasterStepY, proc.ScrLocOffsetY, 1, defMaxY) - half.Y;
        MaxZ = QuickShowProc.PlaceZ(proc.MasterStepY, proc.ScrLocOffsetY, rows, defMaxY) + half.Y;
        Fit();
    }

    public override void OnScreenResize() => Fit();

    private void Fit()
    {
        var cam = Object.GetComponent<Camera>();
        if (cam == null)
            return;
        cam.Orthographic = true;
        float halfW = (MaxX - MinX) * 0.5f * Margin, halfH = (MaxZ - MinZ) * 0.5f * Margin;
        cam.OrthographicSize = MathF.Max(halfH, halfW / MathF.Max(cam.Aspect, 0.01f));
        // Looking straight down with z up the screen: the view's x is the world's x, its y the world's z.
        cam.ViewOffset = new Vector2((MinX + MaxX) * 0.5f, (MinZ + MaxZ) * 0.5f);
    }
}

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
        float strip = SceneBuilders.PreviewStripHeight * 2f * size;
        float height = strip * 0.62f;
        float width = MathF.Min(height * 2.7f, 2f * size * aspect * 0.21f);
        float y = -size + strip * 0.5f;
        var names = SceneBuilders.PreviewButtonNames;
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
            if (label != null)
                label.CharacterSize = height * 0.42f;
        }
    }
}
