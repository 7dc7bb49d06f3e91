using System.Numerics;
using Cardfall.Engine;

namespace Cardfall.Game.LevelSelect;

/// <summary>
/// The mini chooser's keys and pointer marks. A gold frame marks the highlighted cell: the arrows move it over
/// the two rows, turning the page past a row's end, Tab and Shift+Tab step through the levels in order, Home and
/// End go to the first and last page, Page Up and Page Down turn pages, Enter plays the highlighted level.
/// A button under the pointer grows a little, and a Play button under it takes the highlight to its cell.
/// </summary>
public sealed class MiniFocusProc : Component
{
    public const float Growth = 1.08f;

    public LevelSC_Script? Chooser;
    public UiButton[] PlayButtons = [];

    /// <summary>Every button of the chooser, to mark the one under the pointer.</summary>
    public UiButton[] Buttons = [];

    /// <summary>The highlighted cell, 0 to 3 in reading order.</summary>
    public int Highlight;

    private SceneObject? _frame;
    private Vector2[] _sizes = [];
    private int _shown = -1;

    private const int Columns = 2;

    public override void Start()
    {
        _sizes = new Vector2[Buttons.Length];
        for (int i = 0; i < Buttons.Length; i++)
            _sizes[i] = Buttons[i].Size;
        _frame = SceneObject.Find("MenuDialog/Canvas/Focus");
        Place();
    }

    public override void Update()
    {
        if (Chooser == null)
            return;
        for (int i = 0; i < PlayButtons.Length; i++)
            if (PlayButtons[i].Hovered && Input.AnyActivity)
                Highlight = i;
        for (int i = 0; i < Buttons.Length; i++)
            Buttons[i].Size = _sizes[i] * (Buttons[i].Hovered ? Growth : 1f);

        int cells = LevelSC_Script.CellCount;
        int column = Highlight % Columns, row = Highlight / Columns;
        if (Input.GetKeyDown(Key.Right))
        {
            if (column < Columns - 1) Highlight++;
            else { Chooser.OnButtonRight(); Highlight = row * Columns; }
        }
        else if (Input.GetKeyDown(Key.Left))
        {
            if (column > 0) Highlight--;
            else { Chooser.OnButtonLeft(); Highlight = row * Columns + Columns - 1; }
        }
        else if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.Up))
            Highlight = (Highlight + Columns) % cells;
        else if (Input.GetKeyDown(Key.Tab))
        {
            bool back = Input.GetKey(Key.Shift);
            if (!back && Highlight == cells - 1) { Chooser.OnButtonRight(); Highlight = 0; }
            else if (back && Highlight == 0) { Chooser.OnButtonLeft(); Highlight = cells - 1; }
            else Highlight += back ? -1 : 1;
        }
        else if (Input.GetKeyDown(Key.PageDown))
            Chooser.OnButtonRight();
        else if (Input.GetKeyDown(Key.PageUp))
            Chooser.OnButtonLeft();
        else if (Input.GetKeyDown(Key.Home))
            TurnTo(0);
        else if (Input.GetKeyDown(Key.End))
            TurnTo(Frontend.MenuScript.SelPageMax - 1);
        else if (Input.GetKeyDown(Key.Enter) && !Chooser.Leaving)
            Chooser.OnRunGame(Highlight);
        Place();
    }

    private void TurnTo(int page)
    {
        if (Chooser == null || page < 0 || page == Chooser.SelPage)
            return;
        Chooser.SelPage = page;
        Chooser.RunStep4000();
    }

    private void Place()
    {
        if (_frame == null || Highlight == _shown)
            return;
        _shown = Highlight;
        var centre = LevelMiniSceneBuilder.MiniPanelCentre(Highlight);
        _frame.LocalPosition = new Vector3(centre.X, -centre.Y, LevelMiniSceneBuilder.FocusZ);
    }

    /// <summary>Acts only on the frames input brings.</summary>
    public override float IdleSeconds => float.PositiveInfinity;
}
