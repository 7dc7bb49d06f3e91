using System.Numerics;
using Cardfall.Engine;

namespace Cardfall.Game.LevelSelect;

/// <summary>
/// The answer to a press on a locked tile: the tile shakes briefly and a line under the pages says which level
/// opens it, then fades out of the way.
/// </summary>
public sealed class LockedTileProc : Component
{
    public const float ShakeTime = 0.4f, MessageTime = 2.2f;

    /// <summary>World units the tile swings either way, and swings a second.</summary>
    public const float ShakeWidth = 1.4f, ShakeRate = 6f;

    public UiText? Message;

    private SceneObject? _tile;
    private Vector3 _rest;
    private float _shake, _message;

    /// <summary>The tile shaking now, or null.</summary>
    public SceneObject? Shaking => _shake > 0 ? _tile : null;

    public override void Start()
    {
        if (World.FindComponent<LevelClassicScript>() is { } script)
            script.Refused = Refuse;
        if (Message != null)
            Message.Text = "";
    }

    /// <summary>Level index <paramref name="level"/> is locked: winning the level before it opens it.</summary>
    public void Refuse(SceneObject tile, int level)
    {
        StopShake();
        _tile = tile;
        _rest = tile.LocalPosition;
        _shake = ShakeTime;
        _message = MessageTime;
        if (Message != null)
            Message.Text = Words.Format("Win level {0} to unlock", level);
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        if (_shake > 0)
        {
            _shake -= dt;
            if (_shake <= 0 || _tile == null || _tile.Destroyed)
                StopShake();
            else
            {
                float t = ShakeTime - _shake;
                float swing = MathF.Sin(t * ShakeRate * 2 * MathF.PI) * ShakeWidth * (_shake / ShakeTime);
                _tile.LocalPosition = _rest + new Vector3(swing, 0, 0);
            }
        }
        if (_message > 0)
        {
            _message -= dt;
            if (_message <= 0 && Message != null)
                Message.Text = "";
        }
    }

    private void StopShake()
    {
        if (_tile != null && !_tile.Destroyed)
            _tile.LocalPosition = _rest;
        _shake = 0;
        _tile = null;
    }

    /// <summary>Every frame while the tile shakes; then only the message's end is timed.</summary>
    public override float IdleSeconds => _shake > 0 ? 0f : _message > 0 ? _message : float.PositiveInfinity;
}
