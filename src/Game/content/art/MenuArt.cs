namespace Cardfall.Game.Content.Art;

/// <summary>The menu's pictures: the two titles, the Play and Help buttons and the help page in either language.</summary>
public static partial class MenuArt
{
    public const string TitleEn = "menu/title_en";
    public const string TitleZh = "menu/title_zh";
    public const string ButtonPlay = "menu/button_play";
    public const string ButtonHelp = "menu/button_help";
    public const string HelpEn = "menu/help_en";
    public const string HelpZh = "menu/help_zh";

    public const int TitleWidth = 1100, TitleHeight = 300;
    public const int ButtonWidth = 400, ButtonHeight = 140;
    public const int HelpWidth = 1200, HelpHeight = 800;

    /// <summary>The game's name in Chinese: "falling cards", a solitaire.</summary>
    public const string ChineseName = "落牌接龙";
}
