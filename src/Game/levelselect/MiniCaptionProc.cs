/*
 * Compares the chooser's page with the one last captioned, and rewrites the title and Play labels
 * only when they differ.
 */
using Cardfall.Engine;

namespace Cardfall.Game.LevelSelect;

/// <summary>Names the page and the level under each Play button; the chooser itself only draws the cells.</summary>
public sealed class MiniCaptionProc : Component
{
    public LevelSC_Script? Chooser;
    public UiText? Title;
    public UiButton[] PlayButtons = [];

    /// <summary>
    /// Pages count from 0, so -1 makes the first update with a chooser write the captions.
    /// </summary>
    private int _shownPage = -1;

    public override void Update()
    {
        if (Chooser == null || Chooser.SelPage == _shownPage)
            return;
        _shownPage = Chooser.SelPage;
        // Shown numbers count from 1: with four levels a page, page index 2 gives 2 * 4 + 1 = 9.
        int first = _shownPage * Chooser.LCamPosMax + 1;
        if (Title != null)
            Title.Text = Words.Format("Levels {0} to {1}   (page {2} of {3})", first, first + Chooser.LCamPosMax - 1, _shownPage + 1, Frontend.MenuScript.SelPageMax);
        for (int c = 0; c < PlayButtons.Length; c++)
            PlayButtons[c].Label = Words.Format("Play {0}", first + c);
    }

    public override float IdleSeconds => Chooser == null || Chooser.SelPage == _shownPage ? float.PositiveInfinity : 0f;
}
