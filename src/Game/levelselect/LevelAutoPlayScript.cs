using System.Numerics;
using Cardfall.Engine;

namespace Cardfall.Game.LevelSelect;

/// <summary>
/// The built-in player in the level selection. Through the same pointer as a person it pages to the tile of the
/// next level to play (the last level once every one is won) with the page buttons and clicks that tile.
/// </summary>
public sealed class LevelAutoPlayScript : Component
{
    /// <summary>Pauses after a release: the scene's first moments, a page turn (longer than a slide), a tile.</summary>
    public const float AtStart = 0.5f, AfterTurn = 0.45f, AfterTile = 1f;

    private LevelClassicScript? _script;
    private float _wait;
    private bool _held;
    private Vector2 _point;

    public override void Start()
    {
        _script = World.FindComponent<LevelClassicScript>();
        _wait = AtStart;
        Input.InjectPointer(Vector2.Zero, false);
    }

    public override void Update()
    {
        if (_script?._camPlayer is not { } cam)
            return;
        if (_held)
        {
            Input.InjectPointer(_point, false);
            _held = false;
            return;
        }
        if (_wait > 0)
        {
            _wait -= Time.DeltaTime;
            return;
        }
        if (_script.Sliding || LevelClassicScript.RecordRunMax < 0)
            return;

        int target = Math.Min(LevelClassicScript.RecordRunMax, LevelClassicScript.MaxLevel - 1);
        int page = target / LevelClassicScript.TilesPerPage;
        if (page != _script.SelPage)
        {
            var button = SceneObject.Find(page > _script.SelPage ? "MenuDialog/Canvas/ButtonRight" : "MenuDialog/Canvas/ButtonLeft")?.GetComponent<UiButton>();
            if (button != null)
            {
                var r = button.ScreenRect;
                Press(new Vector2(r.X + r.Width / 2, Screen.Height - (r.Y + r.Height / 2)), AfterTurn);
            }
            return;
        }
        if (_script.TileOf(target) is { } tile)
        {
            var s = cam.WorldToScreenPoint(tile.Position);
            Press(new Vector2(s.X, s.Y), AfterTile);
        }
    }

    private void Press(Vector2 screen, float pause)
    {
        _point = screen;
        _held = true;
        Input.InjectPointer(screen, true);
        _wait = pause;
    }
}
