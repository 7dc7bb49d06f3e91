using System.Numerics;
using Cardfall.Engine;

namespace Cardfall.Game.Frontend;

// The start scene (one kept object with the start script, and the game's name) and the main menu "Menu": camera,
// felt background with a fan of cards, the canvas with both titles and the Play and Help buttons, and the menu's
// controller.
public static class FrontendSceneBuilder
{
    public const string StartSceneName = "Start";

    public const float MenuCameraSize = 170f;

    private static readonly Color MenuClearColour = new(0.03f, 0.16f, 0.1f, 1f);

    public static void BuildStart()
    {
        MenuCamera();
        SceneObject.Create("StartScript").AddComponent<StartScript>();
        Felt();

        // The game's name stands where the menu will show it, from the first frame on, so the start is not
        // an empty table; it goes with the start scene, the kept start object does not carry it.
        var canvas = SceneObject.Create("StartDialog");
        canvas.AddComponent(new Engine.Canvas());
        var title = SceneObject.Create("Title", canvas).AddComponent(new UiImage { Picture = MenuArt.TitleEn, Size = MenuLayout.TitleSize });
        canvas.AddComponent(new StartTitleProc { Title = title });
    }

    /// <summary>The start scene and the menu look down on the felt, as the play scene does.</summary>
    private static void MenuCamera()
    {
        SceneBuilders.MainCamera(new Vector3(0, 1000, 0), new Vector3(90, 0, 0), MenuCameraSize, 2000f, MenuClearColour);
    }

    public static void BuildMenu()
    {
        MenuCamera();

        Felt();
        CardFan(SceneObject.Create(FanName));

        var root = SceneObject.Create("MenuDialog");
        var canvas = SceneObject.Create("Canvas", root);
        canvas.AddComponent(new Engine.Canvas());
        canvas.GetComponent<Engine.Canvas>()!.KeyboardNavigation = true;
        var titleSize = MenuLayout.TitleSize;
        SceneObject.Create("Title_en", canvas).AddComponent(new UiImage { Picture = MenuArt.TitleEn, Offset = new Vector2(0, MenuLayout.TitleY), Size = titleSize });
        SceneObject.Create("Title_zh", canvas).AddComponent(new UiImage { Picture = MenuArt.TitleZh, Offset = new Vector2(0, MenuLayout.TitleY), Size = titleSize });
        // The menu lays out every button of its canvas in one row, in the order they are made here.
        var buttonSize = MenuLayout.ButtonSize;
        var play = SceneObject.Create("ButtonPlay", canvas).AddComponent(new UiButton { Picture = MenuArt.ButtonPlay, Offset = new Vector2(-250, MenuLayout.ButtonsY), Size = buttonSize, IsDefault = true });
        var help = SceneObject.Create("ButtonHelp", canvas).AddComponent(new UiButton { Picture = MenuArt.ButtonHelp, Offset = new Vector2(250, MenuLayout.ButtonsY), Size = buttonSize });
        var stats = SceneObject.Create("ButtonStats", canvas).AddComponent(new UiButton { Picture = MenuArt.ButtonStats, Offset = new Vector2(500, MenuLayout.ButtonsY), Size = buttonSize });

        // The buttons and the help page are made in the system's language; when the start scene did not run the
        // title falls back to English, but these keep the words that were made for them.
        bool chinese = MenuArt.IsChinese(StartScript.Langauge ?? Application.SystemLanguage);
        var menu = new MenuScript
        {
            myGUI_Dialog_Help = chinese ? MenuArt.HelpZh : MenuArt.HelpEn,
            myGUI_Dialog_HelpSize = new Vector2(MenuArt.HelpWidth, MenuArt.HelpHeight),
        };
        var scripts = SceneObject.Create("Scripts");
        scripts.AddComponent(menu);
        play.OnClick = menu.OnButtonPlay;
        help.OnClick = menu.OnButtonHelp;
        stats.OnClick = menu.OnButtonStats;

        if (GameContent.Options.Autoplay)
            scripts.AddComponent(new MenuAutoPlay { ExecutionOrder = 20, Button = play });
    }

    /// <summary>
    /// The felt under the menu (and the start scene, whose felt is among the pictures ready for the first
    /// frame). It covers the view from 1.4:1 to 1.9:1 as it is; the menu widens it for wider screens and shrinks
    /// it for narrower ones, where less of it shows.
    /// </summary>
    private static void Felt()
    {
        var bg = SceneObject.Create("BackGround");
        bg.LocalEulerAngles = new Vector3(90, 0, 0);
        bg.AddComponent(new PlateRenderer { Picture = "table/felt", Size = new Vector2(720, 440), TileSize = 180, Color = Color.White });
    }

    /// <summary>The group of the fan's cards, which the menu scales and moves to fit the screen.</summary>
    public const string FanName = "CardFan";

    /// <summary>Five open cards fanned across the middle of the felt, between the title and the buttons, drawn from the fan's own picture.</summary>
    private static void CardFan(SceneObject background)
    {
        var faces = MenuArt.FanFaces;
        for (int i = 0; i < faces.Count; i++)
        {
            float k = i - (faces.Count - 1) / 2f;
            // Spread a card's width apart and turned like a hand of cards; later cards lie higher.
            var at = new Vector3(k * 38f, 5f + i, -4f - k * k * 3f);
            var card = Resources.Instantiate("Poker/" + faces[i], at, Mathx.Euler(90, k * 9f, 180), background);
            if (card == null)
                continue;
            card.Name = "Fan" + i;
            card.LocalScale = new Vector3(1.25f);
            if (card.GetComponent<CardRenderer>() is { } look)
            {
                look.FacePicture = MenuArt.FanPicture(look.FacePicture);
                look.BackPicture = MenuArt.FanPicture(look.BackPicture);
            }
        }
    }
}
