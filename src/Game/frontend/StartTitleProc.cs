using Cardfall.Engine;

namespace Cardfall.Game.Frontend;

/// <summary>
/// The start scene's title: the menu's title picture in the player's language, where the menu will put it, so
/// the menu opens around a title that does not move.
/// </summary>
public sealed class StartTitleProc : Component
{
    public UiImage? Title;

    public override void Start()
    {
        if (Title != null)
            Title.Picture = StartScript.Langauge == "Chinese" ? MenuArt.TitleZh : MenuArt.TitleEn;
        Place();
    }

    public override void OnScreenResize() => Place();

    private void Place() =>
        MenuLayout.PlaceCanvas(Title, [], [], MenuScript.TitleScaleFor((float)Screen.Width / Screen.Height));
}
