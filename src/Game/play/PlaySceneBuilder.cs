using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game.Sound;
using Cardfall.Game.Table;

namespace Cardfall.Game.Play;

// The play scene "MainGame": camera, background, table, the objects "Scripts" with the card table and the
// controller, the end-of-game dialogs, and the effect layer with its own camera for texts and line frames.
public static class PlaySceneBuilder
{
    /// <summary>The table's frame sits below the screen centre so the piles and the top rows clear the score board.</summary>
    public const float TableFrameZ = -50f;

    /// <summary>Camera size and z for the screens whose ratio the controller leaves as set here (1.62 to 1.9).</summary>
    public const float SceneCameraSize = 170f;
    public const float SceneCameraZ = -15f;

    /// <summary>
    /// The effect texts and line frames live on their own layer, seen only by a camera of about ten units'
    /// view height (x right, y up), so their speeds and line widths read as screen-sized amounts.
    /// </summary>
    public const int EffectLayer = 8;
    public const float EffectCameraSize = 5f;

    /// <summary>The play scene's own templates: the texts that slide in on its effect layer.</summary>
    public static void RegisterTemplates()
    {
        Resources.Register("Text/NewRecord", static () => EffectText("NewRecord", Words.Tr("New best score!"), new Color(1f, 0.86f, 0.3f, 1f)));
        Resources.Register("Text/GameOver", static () => EffectText("GameOver", Words.Tr("Game over"), new Color(1f, 0.62f, 0.5f, 1f)));
    }

    /// <summary>A slide-in text of the play scene's effect layer (seen by its own camera, ten units high).</summary>
    private static SceneObject EffectText(string name, string text, Color color)
    {
        var o = SceneObject.Create(name);
        o.Layer = EffectLayer;
        o.AddComponent(new TextMesh
        {
            Text = text,
            CharacterSize = 0.72f,
            Color = color,
            Outline = new Color(0.1f, 0.05f, 0f, 0.85f),
        });
        return o;
    }

    public static void Build()
    {
        var cam = SceneBuilders.MainCamera(new Vector3(0, 1000, SceneCameraZ), new Vector3(90, 0, 0), SceneCameraSize, 2000f,
            new Color(0.04f, 0.2f, 0.12f, 1f));
        cam.CullingMask = ~(1 << EffectLayer);

        var bg = SceneObject.Create("BackGround");
        bg.LocalPosition = new Vector3(0, -60, SceneCameraZ);
        bg.LocalEulerAngles = new Vector3(90, 0, 0);
        bg.AddComponent(new PlateRenderer { Picture = "table/felt", Size = new Vector2(720, 440), TileSize = 180, Color = Color.White });
        // A soft light over the middle of the felt, laid once over the whole of it (the felt itself is tiled).
        var light = SceneObject.Create("FeltLight", bg);
        light.LocalPosition = new Vector3(0, 0, -0.5f);
        light.AddComponent(new PlateRenderer { Picture = "table/felt_light", Size = new Vector2(720, 440), Color = Color.White });

        var table = SceneObject.Create("Table");
        table.LocalPosition = new Vector3(0, 0, TableFrameZ);

        BuildEffectLayer();
        BuildPauseCover();
        BuildDialogs();

        var scripts = SceneObject.Create("Scripts");
        scripts.AddComponent<AudioSource>();
        var cube = new MakeCube { ExecutionOrder = -100, TableRoot = table };
        SoundClips.Assign(cube);
        scripts.AddComponent(cube);
        AddPlayController(scripts, cam);
    }

    /// <summary>The controller starts after the table (order 0 against -100); the effects and the player after both.</summary>
    private static void AddPlayController(SceneObject scripts, Camera cam)
    {
        var play = new PlayScript
        {
            _camPlayer = cam,
            skin = new GuiSkin { Font = "default" },
            myGUI_ScoreBoard = "hud/scoreboard",
            myGUI_Home = "hud/home",
            myGUI_SoundOn = "hud/sound_on",
            myGUI_SoundOff = "hud/sound_off",
            myGUI_BallLight = "hud/ball_light",
            myGUI_BallDark = "hud/ball_dark",
            myGUI_BallGold = "hud/ball_gold",
        };
        scripts.AddComponent(play);

        // The texts slide down from above the screen into the gap between the score board and the dialog.
        scripts.AddComponent(new TextProc
        {
            ExecutionOrder = 5,
            NewRecordObj = "Text/NewRecord",
            NewRecordObjSpeed = new Vector2(0, -12),
            NewRecordObjStartPosition = new Vector3(0, 6.5f, -8),
            GemaOverObj = "Text/GameOver",
            GemaOverObjSpeed = new Vector2(0, -12),
            GemaOverObjStartPosition = new Vector3(0, 6.5f, -8),
        });
        scripts.AddComponent(new DrawLineProc { ExecutionOrder = 5 });
        scripts.AddComponent(new PlayCueProc { ExecutionOrder = 10 });
        scripts.AddComponent(new TableFitProc { ExecutionOrder = 10 });
        scripts.AddComponent(new WinShowProc { ExecutionOrder = 15 });

        // Wired up as the scene's buttons would be: by the dialogs' names below.
        BindButton("MenuDialog/Canvas/FinalGroup/ButtonNext", play.OnButtonNext);
        BindButton("MenuDialog/Canvas/FinalGroup/ButtonAgain", play.OnButtonAgain);
        BindButton("MenuDialog/Canvas/FinalGroup/ButtonExit", play.OnButtonExit);
        BindButton("MenuDialog/Canvas/OverGroup/ButtonAgain", play.OnButtonAgain);
        BindButton("MenuDialog/Canvas/FinalGroup/ButtonSameDeal", play.OnButtonSameDeal);
        BindButton("MenuDialog/Canvas/OverGroup/ButtonSameDeal", play.OnButtonSameDeal);
        BindButton("MenuDialog/Canvas/OverGroup/ButtonExit", play.OnButtonExit);

        if (GameContent.Options.Autoplay)
            scripts.AddComponent(new AutoPlayScript
            {
                ExecutionOrder = 20,
                Games = GameContent.Options.Games,
                Player = GameContent.Options.Player,
                Seed = GameContent.Options.Seed ?? 0,
                // Started from a level given on the command line it stays in the play scene; otherwise it
                // goes back to the level selection after every game, as a person choosing the next level does.
                LeaveAfterGame = GameContent.Options.Level == null,
            });
    }

    private static void BindButton(string path, Action onClick)
    {
        var b = SceneObject.Find(path)?.GetComponent<UiButton>();
        if (b != null)
            b.OnClick = onClick;
    }

    private static void BuildEffectLayer()
    {
        var camObj = SceneObject.Create("EffectCamera");
        camObj.LocalPosition = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = EffectCameraSize;
        cam.NearClip = 0.3f;
        cam.FarClip = 100f;
        cam.Depth = 1;
        cam.ClearColor = false;
        cam.CullingMask = 1 << EffectLayer;

        for (int i = 0; i < 4; i++)
        {
            var o = SceneObject.Create("DrawLine" + i);
            o.Layer = EffectLayer;
            o.AddComponent(new LineRenderer { StartWidth = 0, EndWidth = 0 });
        }
    }

    /// <summary>The felt's colour over the whole table while the game is paused, so the cards cannot be studied then.</summary>
    public static readonly Color PauseCoverColor = new(0.04f, 0.2f, 0.12f, 1f);

    /// <summary>Under the display and the dialogs; shown by the controller only while the game is paused.</summary>
    private static void BuildPauseCover()
    {
        var cover = SceneObject.Create("PauseCover");
        cover.AddComponent(new Canvas { SortOrder = 5 });
        SceneObject.Create("Felt", cover).AddComponent(new UiImage { Fill = true, Color = PauseCoverColor });
        cover.SetActive(false);
    }

    // ---- dialogs ----

    private static readonly Color Gold = new(1f, 0.84f, 0.38f, 1f);
    private static readonly Color Pale = new(0.78f, 0.85f, 0.97f, 1f);

    private static void BuildDialogs()
    {
        var root = SceneObject.Create("MenuDialog");
        var canvas = SceneObject.Create("Canvas", root);
        canvas.AddComponent(new Canvas { SortOrder = 10, KeyboardNavigation = true });

        // Each panel's art is made at its size; its corner diamonds sit 64 px in from the corners, so the
        // buttons' row stays above them and the rule under it.
        var final = SceneObject.Create("FinalGroup", canvas);
        Shade(final);
        Image(final, "Panel", FinalPanel, new Vector2(0, 0), FinalPanelSize);
        Text(final, "Title", Words.Tr("Level Complete"), new Vector2(0, -272), 76, Gold);
        Text(final, "Caption", Words.Tr("SCORE"), new Vector2(0, -196), 38, Pale);
        Text(final, "TextComplete", "0", new Vector2(0, -122), 110, Color.White);
        Text(final, "TextBest", "", new Vector2(0, -46), 36, Gold);
        string[] parts = [Words.Tr("Cards"), Words.Tr("Streak bonuses"), Words.Tr("Time bonus"), Words.Tr("Penalties")];
        for (int i = 0; i < parts.Length; i++)
        {
            float y = 12 + i * 38;
            Text(final, "PartLabel" + i, parts[i], new Vector2(-210, y), 30, Pale, 380, TextAnchor.MiddleRight);
            Text(final, "PartValue" + i, "0", new Vector2(210, y), 30, Color.White, 380, TextAnchor.MiddleLeft);
        }
        // Four buttons in screen order, as the arrows step through them: Exit, Again (a new deal), Same deal, Next.
        // The outer ones keep their focus frame inside the panel's gold rim.
        Button(final, "ButtonExit", Words.Tr("Exit"), "ui/button_exit", new Vector2(-312, 222), 192);
        Button(final, "ButtonAgain", Words.Tr("Again"), "ui/button_again", new Vector2(-104, 222), 192);
        SameDealButton(final, new Vector2(104, 222), 192);
        Button(final, "ButtonNext", Words.Tr("Next"), "ui/button_next", new Vector2(312, 222), 192).IsDefault = true;
        // Built hidden: the scene is drawn once before any scene start runs, and a dialog shown then flashes.
        final.SetActive(false);

        var over = SceneObject.Create("OverGroup", canvas);
        Shade(over);
        Image(over, "Panel", OverPanel, new Vector2(0, 0), OverPanelSize);
        // The texts keep inside the panel, whose art is narrower than the completion dialog's.
        const float w = 740;
        Text(over, "Title", Words.Tr("Game Over"), new Vector2(0, -186), 84, new Color(1f, 0.58f, 0.46f, 1f), w);
        Text(over, "Caption", Words.Tr("No moves left"), new Vector2(0, -102), 44, Pale, w);
        Text(over, "TextScore", Words.Format("Score {0}", 0), new Vector2(0, -36), 54, Color.White, w);
        Text(over, "TextBest", "", new Vector2(0, 28), 34, Gold, w);
        Text(over, "TextLeft", "", new Vector2(0, 72), 34, Pale, w);
        Button(over, "ButtonExit", Words.Tr("Exit"), "ui/button_exit", new Vector2(-236, 158), 216);
        Button(over, "ButtonAgain", Words.Tr("Again"), "ui/button_again", new Vector2(0, 158), 216).IsDefault = true;
        SameDealButton(over, new Vector2(236, 158), 216);
        over.SetActive(false);
    }

    public static readonly Vector2 FinalPanelSize = new(900, 720), OverPanelSize = new(820, 560);

    /// <summary>The end dialogs' panel pictures, made only once the game asks for them as it ends.</summary>
    public const string FinalPanel = "ui/dialog_final", OverPanel = "ui/dialog_over";

    /// <summary>Dims the table behind a dialog.</summary>
    private static void Shade(SceneObject group) =>
        SceneObject.Create("Shade", group).AddComponent(new UiImage { Fill = true, Color = new Color(0.01f, 0.03f, 0.06f, 0.55f) });

    private static void Image(SceneObject group, string name, string picture, Vector2 offset, Vector2 size) =>
        SceneObject.Create(name, group).AddComponent(new UiImage { Picture = picture, Offset = offset, Size = size });

    private static void Text(SceneObject group, string name, string text, Vector2 offset, float fontSize, Color color,
        float width = 840, TextAnchor alignment = TextAnchor.MiddleCenter) =>
        SceneObject.Create(name, group).AddComponent(new UiText { Text = text, Offset = offset, Size = new Vector2(width, fontSize * 1.3f), FontSize = fontSize, Color = color, Alignment = alignment });

    private static UiButton Button(SceneObject group, string name, string label, string picture, Vector2 offset, float width = 240) =>
        SceneObject.Create(name, group).AddComponent(new UiButton { Picture = picture, Label = Words.Tr(label), Offset = offset, Size = new Vector2(width, 88), FontSize = 42 });

    /// <summary>Again's picture turned violet, so the deal kept reads apart from a new one.</summary>
    public static readonly Color SameDealTint = new(0.9f, 0.62f, 1f, 1f);

    private static void SameDealButton(SceneObject group, Vector2 offset, float width)
    {
        var b = Button(group, "ButtonSameDeal", Words.Tr("Same deal"), "ui/button_again", offset, width);
        b.Color = SameDealTint;
        b.FontSize = 34;
    }
}
