using Cardfall.Engine;

namespace Cardfall.Game.LevelSelect;

/// <summary>Names the page and the level under each Play button; the chooser itself only draws the cells.</summary>
public sealed class MiniCaptionProc : Component
{
    public LevelSC_Script? Chooser;
    public UiText? Title;
    public UiButton[] PlayButtons = [];

    private int _shownPage = -1;

    public override void Update()
    {
        if (Chooser == null || Chooser.SelPage == _shownPage)
            return;
        _shownPage = Chooser.SelPage;
        int first = _shownPage * Chooser.LCamPosMax + 1;
        if (Title != null)
            Title.Text = "Levels " + first + " to " + (first + Chooser.LCamPosMax - 1) + "   (page " + (_shownPage + 1) + " of " + Frontend.MenuScript.SelPageMax + ")";
        for (int c = 0; c < PlayButtons.Length; c++)
            PlayButtons[c].Label = "Play " + (first + c);
    }

    public override float IdleSeconds => Chooser == null || Chooser.SelPage == _shownPage ? float.PositiveInfinity : 0f;
}
