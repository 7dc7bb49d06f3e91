using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game.LevelSelect;

namespace Cardfall.Game.Preview;

/// <summary>
/// The preview browser's keys and pointer marks. A gold frame marks the highlighted tile: the arrows move it over
/// the two rows, turning the page past a row's end, Tab and Shift+Tab step through the levels, Home and End go to
/// the first and last page, Page Up and Page Down turn pages, Enter plays the highlighted level. The pointer's
/// tile takes the highlight, and the 3D button under the pointer stands out a little larger.
/// </summary>
public sealed class PreviewFocusProc : Component
{
    public const float Growth = 1.1f;

    /// <summary>The highlighted tile, 0 to 3 in reading order.</summary>
    public int Highlight;

    private LevelScript? _browser;
    private readonly GuiStyle _frame = new() { Background = "level/hover" };
    private Vector2 _lastPointer = new(float.NaN, float.NaN);
    private SceneObject? _hovered;

    private const int Columns = 2;

    /// <summary>The 3D button under the pointer, or null.</summary>
    public SceneObject? Hovered => _hovered;

    public override void Start() => _browser = World.FindComponent<LevelScript>();

    public override void Update()
    {
        if (_browser == null)
            return;
        var pointer = Input.MousePosition;
        if (pointer != _lastPointer)
        {
            _lastPointer = pointer;
            Hover(pointer);
        }

        int cells = _browser.LCamPosMax;
        int column = Highlight % Columns, row = Highlight / Columns;
        if (Input.GetKeyDown(Key.Right))
        {
            if (column < Columns - 1) Highlight++;
            else { _browser.PageRight(); Highlight = row * Columns; }
        }
        else if (Input.GetKeyDown(Key.Left))
        {
            if (column > 0) Highlight--;
            else { _browser.PageLeft(); Highlight = row * Columns + Columns - 1; }
        }
        else if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.Up))
            Highlight = (Highlight + Columns) % cells;
        else if (Input.GetKeyDown(Key.Tab))
        {
            bool back = Input.GetKey(Key.Shift);
            if (!back && Highlight == cells - 1) { _browser.PageRight(); Highlight = 0; }
            else if (back && Highlight == 0) { _browser.PageLeft(); Highlight = cells - 1; }
            else Highlight += back ? -1 : 1;
        }
        else if (Input.GetKeyDown(Key.PageDown))
            _browser.PageRight();
        else if (Input.GetKeyDown(Key.PageUp))
            _browser.PageLeft();
        else if (Input.GetKeyDown(Key.Home))
            _browser.PageTo(0);
        else if (Input.GetKeyDown(Key.End))
            _browser.PageTo(Frontend.MenuScript.SelPageMax - 1);
        else if (Input.GetKeyDown(Key.Enter))
            _browser.PlayTile(Highlight);
    }

    /// <summary>The pointer's tile takes the highlight; the button under it grows and the others are as made.</summary>
    private void Hover(Vector2 pointer)
    {
        for (int i = 0; i < _browser!.LCamPosMax; i++)
        {
            var r = _browser.TileRect(i);
            if (pointer.X >= r.X && pointer.X <= r.X + r.Width && pointer.Y >= r.Y && pointer.Y <= r.Y + r.Height)
            {
                Highlight = i;
                break;
            }
        }
        SceneObject? over = null;
        if (_browser._camPlayer is { } cam && Physics.Raycast(cam.ScreenPointToRay(pointer), out var hit, _browser._fDistance)
            && hit.Object is { } o && o.Name.StartsWith("pblv_", StringComparison.Ordinal))
            over = o;
        if (over == _hovered)
            return;
        if (_hovered != null && !_hovered.Destroyed)
            _hovered.LocalScale = Vector3.One;
        _hovered = over;
        if (over != null)
            over.LocalScale = new Vector3(Growth, Growth, 1f);
    }

    public override void OnGui()
    {
        if (_browser == null || Highlight < 0 || Highlight >= _browser.LCamPosMax)
            return;
        var r = _browser.TileRect(Highlight);
        // The frame's ring lies in its picture's outer sixteenth; it reaches just past the tile's edge.
        float padX = r.Width * 0.05f, padY = r.Height * 0.07f;
        Gui.Label(new Rect(r.X - padX, Screen.Height - (r.Y + r.Height) - padY, r.Width + 2 * padX, r.Height + 2 * padY), "", _frame);
    }

    /// <summary>Acts only on the frames input brings.</summary>
    public override float IdleSeconds => float.PositiveInfinity;
}
