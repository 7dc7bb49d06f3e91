using System.Numerics;
using Cardfall.Engine;

namespace Cardfall.Game.Frontend;

/// <summary>
/// The built-in player's part in the menu: after a moment it presses Play through the pointer, as a person
/// would, and lets go in the next frame.
/// </summary>
public sealed class MenuAutoPlay : Component
{
    public const float BeforePress = 0.5f;

    public UiButton? Button;

    private float _wait = BeforePress;
    private int _step;

    public override void Update()
    {
        if (Button == null || _step == 2)
            return;
        _wait -= Time.DeltaTime;
        if (_wait > 0)
            return;
        var r = Button.ScreenRect;
        // GUI space has y down; the pointer's origin is the bottom-left.
        var at = new Vector2(r.X + r.Width / 2, Screen.Height - (r.Y + r.Height / 2));
        Input.InjectPointer(at, _step == 0);
        _step++;
    }
}
