using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game.Level;

namespace Cardfall.Game.LevelSelect;

// The mini-layout chooser "LevelMini": the dialog "MenuDialog" with four cells "MenuDialog/Canvas/Cells00" to
// "Cells03", each on a framed panel, a Play button under each, and Prev, Home and Next along the bottom.
// The miniatures are flat 3D cards seen by a camera whose units are the canvas's reference pixels, so the
// drawings and the canvas buttons line up at every screen shape.
public static class LevelMiniSceneBuilder
{
    public const float MiniReferenceWidth = 1600f, MiniReferenceHeight = 1080f;

    /// <summary>Cell panels, in reference pixels (y down from the middle), and how much a miniature is enlarged.</summary>
    public static readonly Vector2 MiniPanelSize = new(780, 400);
    public const float MiniPanelColumn = 400f, MiniPanelTopRow = -225f, MiniPanelBottomRow = 185f;
    public const float MiniCellScale = 6.3f;

    /// <summary>Size of the card template "Level/Card01" before the cell's 0.03 scale.</summary>
    public static readonly Vector2 MiniCardSize = new(240, 340);

    public static void RegisterTemplates()
    {
        Resources.Register("Level/Card01", static () =>
        {
            var o = SceneObject.Create("Card01");
            o.AddComponent(new PlateRenderer { Picture = "pk_frame", Size = MiniCardSize });
            return o;
        });
    }

    /// <summary>Centre of a cell's panel in reference pixels (y down).</summary>
    public static Vector2 MiniPanelCentre(int cell) =>
        new(cell % 2 == 0 ? -MiniPanelColumn : MiniPanelColumn, cell < 2 ? MiniPanelTopRow : MiniPanelBottomRow);

    public static void Build()
    {
        // The size is set by MiniFitProc from the screen.
        var camObj = SceneBuilders.MainCamera(new Vector3(0, 0, -500), Vector3.Zero, 5f, 2000f, new Color(0.03f, 0.16f, 0.1f, 1f)).Object;

        var floor = SceneObject.Create("BackGround");
        floor.LocalPosition = new Vector3(0, 0, 400);
        floor.AddComponent(new PlateRenderer { Picture = "table/felt", Size = new Vector2(6000, 3000), TileSize = 360, Color = new Color(0.6f, 0.66f, 0.6f, 1f) });

        var root = SceneObject.Create("MenuDialog");
        var canvasObj = SceneObject.Create("Canvas", root);
        var canvas = canvasObj.AddComponent(new Engine.Canvas { ReferenceWidth = MiniReferenceWidth, ReferenceHeight = MiniReferenceHeight });
        camObj.AddComponent(new MiniFitProc { Canvas = canvas });

        var script = new LevelSC_Script();
        var title = SceneObject.Create("Title", canvasObj).AddComponent(new UiText { Offset = new Vector2(0, -478), Size = new Vector2(1500, 80), FontSize = 58, Color = new Color(1f, 0.9f, 0.6f, 1f) });
        var play = new UiButton[LevelSC_Script.CellCount];

        // The miniature's middle, in its cell's units: the layouts offered are drawn by the chooser's own formulas.
        var (longest, _) = OfferedLayouts.Extent(LevelSC_Script.MaxLevel[0]);
        var shape = new LevelSC_Script { DefMaxX = longest + 1, DefMaxY = 9 };
        var middle = new Vector2(
            (shape.CaleLocPointX0(1, 0) + shape.CaleLocPointX0(longest, 0)) * 0.5f,
            (shape.CaleLocPointY0(3) + shape.CaleLocPointY0(7)) * 0.5f);

        for (int c = 0; c < LevelSC_Script.CellCount; c++)
        {
            var centre = MiniPanelCentre(c);
            var panel = SceneObject.Create("Panel0" + c, canvasObj);
            panel.LocalPosition = new Vector3(centre.X, -centre.Y, 5);
            panel.AddComponent(new PlateRenderer { Picture = "level/mini_panel", Size = MiniPanelSize });

            // The drawing sits in the upper part of its panel, above its Play button.
            var cell = SceneObject.Create("Cells0" + c, canvasObj);
            var drawingAt = new Vector2(centre.X, -(centre.Y - 42));
            cell.LocalPosition = new Vector3(drawingAt - middle * MiniCellScale, 0);
            cell.LocalScale = new Vector3(MiniCellScale, MiniCellScale, MiniCellScale);

            int rel = c;
            play[c] = SceneObject.Create("ButtonPlay0" + c, canvasObj).AddComponent(new UiButton
            {
                Picture = "ui/button_next",
                Offset = centre + new Vector2(0, 142),
                Size = new Vector2(280, 78),
                FontSize = 38,
                OnClick = () => script.OnRunGame(rel),
            });
        }

        var left = MiniButton(canvasObj, "ButtonLeft", Words.Tr("<  Prev"), "ui/button_again", -560, script.OnButtonLeft);
        var home = MiniButton(canvasObj, "ButtonHome", Words.Tr("Home"), "ui/button_exit", 0, script.OnButtonHome);
        var right = MiniButton(canvasObj, "ButtonRight", Words.Tr("Next  >"), "ui/button_again", 560, script.OnButtonRight);

        // The keys' highlight: a gold frame over the chosen cell's panel, under its drawing.
        var focus = SceneObject.Create("Focus", canvasObj);
        focus.AddComponent(new PlateRenderer { Picture = "level/hover", Size = MiniPanelSize * new Vector2(1.06f, 1.1f) });

        var scripts = SceneObject.Create("Scripts");
        // Before the chooser, so that a page the keys turn is drawn in the same frame.
        scripts.AddComponent(new MiniFocusProc { ExecutionOrder = -5, Chooser = script, PlayButtons = play, Buttons = [.. play, left, home, right] });
        scripts.AddComponent(script);
        scripts.AddComponent(new MiniCaptionProc { ExecutionOrder = 5, Chooser = script, Title = title, PlayButtons = play });
    }

    /// <summary>Depth of the highlight's frame: in front of the panels (5), behind the drawings (0).</summary>
    public const float FocusZ = 3f;

    private static UiButton MiniButton(SceneObject canvas, string name, string label, string picture, float x, Action onClick) =>
        SceneObject.Create(name, canvas).AddComponent(new UiButton
        {
            Picture = picture,
            Label = label,
            Offset = new Vector2(x, 470),
            Size = new Vector2(300, 92),
            FontSize = 42,
            OnClick = onClick,
        });
}
