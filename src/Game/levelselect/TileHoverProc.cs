using System.Numerics;
using Cardfall.Engine;

namespace Cardfall.Game.LevelSelect;

/// <summary>
/// A gold frame around the tile under the pointer when that level may be played, so a desktop player sees
/// what a click would start. It looks again only when the pointer moves or a slide begins or ends, and moves
/// the frame only when the tile under the pointer changes, so a still pointer changes nothing on screen.
/// </summary>
public sealed class TileHoverProc : Component
{
    public const float RayLength = 200f;

    private LevelClassicScript? _script;
    private SceneObject? _frame;
    private SceneObject? _tile;
    private Vector2 _lastPointer = new(float.NaN, float.NaN);
    private bool _lastSliding;

    /// <summary>The tile framed now, or null.</summary>
    public SceneObject? Tile => _tile;

    public override void Start()
    {
        _script = World.FindComponent<LevelClassicScript>();
        _frame = SceneObject.Create("lv_hover");
        _frame.AddComponent(new PlateRenderer
        {
            Picture = "level/hover",
            Size = new Vector2(LevelTemplates.TileWidth * 336f / 304f, LevelTemplates.TileHeight * 240f / 208f),
        });
        _frame.SetActive(false);
    }

    public override void Update()
    {
        if (_script == null || _frame == null)
            return;
        var pointer = Input.MousePosition;
        bool sliding = _script.Sliding;
        if (pointer == _lastPointer && sliding == _lastSliding)
            return;
        _lastPointer = pointer;
        _lastSliding = sliding;

        var want = sliding ? null : PlayableTileAt(pointer);
        if (want == _tile)
            return;
        _tile = want;
        if (want == null)
        {
            _frame.SetActive(false);
            return;
        }
        _frame.SetParent(want);
        _frame.LocalPosition = new Vector3(0, 0, 0.2f);
        _frame.LocalEulerAngles = new Vector3(0, 0, 180);
        _frame.LocalScale = Vector3.One;
        _frame.SetActive(true);
    }

    private SceneObject? PlayableTileAt(Vector2 pointer)
    {
        var cam = _script!._camPlayer;
        if (cam == null || !cam.ContainsScreenPoint(pointer)
            || !Physics.Raycast(cam.ScreenPointToRay(pointer), out var hit, RayLength) || hit.Object == null
            || !LevelClassicScript.TryTileNumber(hit.Object.Name, out int n))
            return null;
        int level = _script.SelPage * LevelClassicScript.TilesPerPage + n;
        return level <= LevelClassicScript.RecordRunMax ? hit.Object : null;
    }
}
