using Cardfall.Engine;

namespace Cardfall.Game.LevelSelect;

/// <summary>Makes one world unit of the mini chooser's camera one reference pixel of its canvas, centred alike.</summary>
public sealed class MiniFitProc : Component
{
    public Engine.Canvas? Canvas;

    public override void Start() => Fit();

    public override void OnScreenResize() => Fit();

    private void Fit()
    {
        var cam = Object.GetComponent<Camera>();
        if (cam == null || Canvas == null)
            return;
        cam.Orthographic = true;
        cam.OrthographicSize = Screen.Height / (2f * Canvas.ScaleFactor);
    }
}
