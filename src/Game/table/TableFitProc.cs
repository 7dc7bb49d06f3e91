using System.Numerics;
using Cardfall.Engine;

namespace Cardfall.Game.Table;

/// <summary>
/// Scene content of the play scene, run after the controller has fitted the camera: shrinks the table's frame
/// where the camera shows less than the widest layout (3:2 screens), so no card is cut at the screen's edge,
/// and marks the two piles' places with faint outlines so the empty open pile reads as a place to play to.
/// </summary>
public sealed class TableFitProc : Component
{
    /// <summary>Widest layout column, and room kept free at the screen's edges, in table units.</summary>
    public const int WidestColumn = 23;
    public const float EdgeMargin = 4f;

    public static readonly Color PileMarkColor = new(0f, 0.05f, 0.02f, 0.35f);

    public override void Start()
    {
        var cube = World.FindComponent<MakeCube>();
        if (cube?.TableRoot == null || !Fit(cube))
            return;
        Mark(cube, cube.CardOpenOrgLocX, cube.CardOpenOrgLocY);
        Mark(cube, cube.CardBackOrgLocX, cube.CardBackOrgLocY);
    }

    /// <summary>The table has been laid out again for the new size (the marks move with it); only the shrink is redone.</summary>
    public override void OnScreenResize()
    {
        var cube = World.FindComponent<MakeCube>();
        if (cube?.TableRoot != null)
            Fit(cube);
    }

    private static bool Fit(MakeCube cube)
    {
        var cam = Camera.Main;
        if (cam == null)
            return false;
        float halfWidth = cube.CaleLocPointX1(WidestColumn, 0) + CardRenderer.ModelSize.X * 0.5f * cube.MasterScale + EdgeMargin;
        float visible = cam.OrthographicSize * cam.Aspect;
        float fit = halfWidth > visible ? visible / halfWidth : 1f;
        cube.TableRoot!.LocalScale = new Vector3(fit, 1f, fit);
        cube.PlaceTableFrame();
        KeepTapTextOnScreen(cube, cam);
        return true;
    }

    /// <summary>Half the width of the tap text's longest line ("here" in the bold face), in ems, with its outline.</summary>
    public const float TapTextHalfWidthEm = 1.35f;

    /// <summary>
    /// The tap text stands one card step left of the stock; where the screen's edge is nearer than half the text
    /// (3:2 screens), it moves in just far enough to be read whole.
    /// </summary>
    private static void KeepTapTextOnScreen(MakeCube cube, Camera cam)
    {
        var text = cube.TapText01Object;
        var mesh = cube.TapText01Text;
        if (text == null || mesh == null)
            return;
        text.LocalPosition = text.LocalPosition with { X = cube.CaleLocPointX1(cube.CardBackOrgLocX - 2, 0) };
        float ppu = cam.PixelsPerUnit;
        var m = text.LocalToWorld;
        float halfPx = TapTextHalfWidthEm * mesh.CharacterSize * new Vector3(m.M11, m.M12, m.M13).Length() * ppu;
        float left = cam.WorldToScreenPoint(text.Position).X - halfPx;
        float margin = halfPx * 0.1f;
        if (left >= margin)
            return;
        float rootScale = cube.TableRoot!.LocalScale.X;
        text.LocalPosition += new Vector3((margin - left) / ppu / rootScale, 0, 0);
    }

    private static void Mark(MakeCube cube, float column, float row)
    {
        var pos = new Vector3(cube.CaleLocPointX1(column, 0), -12f, cube.CaleLocPointY1(row));
        var mark = Resources.Instantiate("Poker/pk__Outline", pos, Mathx.Euler(90, 180, 0), cube.TableRoot);
        if (mark == null)
            return;
        mark.Name = "PileMark";
        mark.LocalScale = new Vector3(36 * cube.MasterScale, 50 * cube.MasterScale, 0.01f * cube.MasterScale);
        var plate = mark.GetComponent<PlateRenderer>();
        if (plate != null)
            plate.Color = PileMarkColor;
    }
}
