using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game.Level;

namespace Cardfall.Game.Preview;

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
