using System.Numerics;
using Cardfall.Engine;

namespace Cardfall.Game.LevelSelect;

/// <summary>
/// What the pointer and the keys are on. A gold frame around the tile under the pointer when that level may be
/// played, and the tile lifted a little, so a desktop player sees what a click would start; the pointer's tile
/// also takes the keys' highlight. A second frame marks the highlight (what Enter plays) when the pointer is
/// elsewhere. It looks again only when the pointer moves, a slide begins or ends, or the highlight moves, and
/// changes the picture only when what it shows changes, so a still scene stays still.
/// </summary>
public sealed class TileHoverProc : Component
{
    public const float RayLength = 200f;

    /// <summary>How much bigger the tile under the pointer is drawn.</summary>
    public const float Lift = 1.07f;

    private LevelClassicScript? _script;
    private SceneObject? _frame, _focus;
    private SceneObject? _tile, _focusTile;
    private Vector2 _lastPointer = new(float.NaN, float.NaN);
    private bool _lastSliding;
    private int _lastHighlight = int.MinValue;

    /// <summary>The tile framed now, or null.</summary>
    public SceneObject? Tile => _tile;

    /// <summary>The tile that carries the highlight's frame now, or null (none, or the pointer's frame is on it).</summary>
    public SceneObject? FocusTile => _focusTile;

    public override void Start()
    {
        _script = World.FindComponent<LevelClassicScript>();
        _frame = MakeFrame("lv_hover");
        _focus = MakeFrame("lv_focus");
    }

    private static SceneObject MakeFrame(string name)
    {
        var frame = SceneObject.Create(name);
        frame.AddComponent(new PlateRenderer
        {
            Picture = "level/hover",
            Size = new Vector2(LevelTemplates.TileWidth * 336f / 304f, LevelTemplates.TileHeight * 240f / 208f),
        });
        frame.SetActive(false);
        return frame;
    }

    public override void Update()
    {
        if (_script == null || _frame == null || _focus == null)
            return;
        var pointer = Input.MousePosition;
        bool sliding = _script.Sliding;
        bool pointerNews = pointer != _lastPointer || sliding != _lastSliding;
        if (!pointerNews && _script.Highlight == _lastHighlight)
            return;
        _lastPointer = pointer;
        _lastSliding = sliding;

        if (pointerNews)
        {
            var want = sliding ? null : PlayableTileAt(pointer, out _);
            if (want != _tile)
            {
                if (_tile != null && !_tile.Destroyed)
                    _tile.LocalScale = _script.TileScale;
                _tile = want;
                Show(_frame, want);
                if (want != null)
                {
                    want.LocalScale = _script.TileScale * new Vector3(Lift, Lift, 1f);
                    // The pointer's tile becomes the keys' choice too, as in a desktop list.
                    PlayableTileAt(pointer, out int level);
                    _script.Highlight = level;
                }
            }
        }
        _lastHighlight = _script.Highlight;

        var focus = _script.TileOf(_script.Highlight);
        focus = focus == _tile ? null : focus;
        if (focus != _focusTile)
        {
            _focusTile = focus;
            Show(_focus, focus);
        }
    }

    private static void Show(SceneObject frame, SceneObject? tile)
    {
        if (tile == null)
        {
            frame.SetActive(false);
            return;
        }
        frame.SetParent(tile);
        frame.LocalPosition = new Vector3(0, 0, 0.2f);
        frame.LocalEulerAngles = new Vector3(0, 0, 180);
        frame.LocalScale = Vector3.One;
        frame.SetActive(true);
    }

    private SceneObject? PlayableTileAt(Vector2 pointer, out int level)
    {
        level = -1;
        var cam = _script!._camPlayer;
        if (cam == null || !cam.ContainsScreenPoint(pointer)
            || !Physics.Raycast(cam.ScreenPointToRay(pointer), out var hit, RayLength) || hit.Object == null
            || !LevelClassicScript.TryTileNumber(hit.Object.Name, out int n))
            return null;
        level = _script.SelPage * LevelClassicScript.TilesPerPage + n;
        return LevelClassicScript.Playable(level) ? hit.Object : null;
    }

    /// <summary>Acts only on the frames that input or the pages' slide bring.</summary>
    public override float IdleSeconds => float.PositiveInfinity;
}
