using System.Numerics;
using Cardfall.Engine;
using Cardfall.Engine.Pictures;

namespace Cardfall.Game.Frontend;

/// <summary>
/// The main menu "Menu". It picks the title by language, fits the background to the screen's shape, opens and
/// closes the full-screen help page, asks the scheduler for fresh advertisements, and leaves for the level
/// selection on Play or quits on the back key. It also owns the level and page that the scenes hand on.
/// </summary>
public sealed class MenuScript : Component
{
    /// <summary>Level index to play.</summary>
    public static int SelLevel;

    /// <summary>Page of the last launch.</summary>
    public static int SelPage;

    /// <summary>Page count of the two alternative choosers.</summary>
    public static int SelPageMax;

    /// <summary>The internet is reachable through a local network (cable or wireless), as of the menu's start.</summary>
    public static bool InternetExistFlag;

    /// <summary>The help page, drawn 0.8 of the screen high when it is open.</summary>
    public string? myGUI_Dialog_Help;

    /// <summary>Pixel size of <see cref="myGUI_Dialog_Help"/>, for its aspect ratio.</summary>
    public Vector2 myGUI_Dialog_HelpSize = new(3, 2);

    public GuiStyle gs_Dialog_Help = new();

    public float RateWH;

    /// <summary>0 the main page, 4 the help page.</summary>
    public int MainPage;

    /// <summary>Pending action: 0 none, 1 play.</summary>
    public int SelFunction;

    /// <summary>Seconds during which page input is ignored after a page change.</summary>
    public float KeyBusyTime;

    public const int PageMain = 0;
    public const int PageHelp = 4;

    // The press that closed the help page must not go on to click a menu button that lay under the page.
    private bool _swallowClick;

    private SceneObject? _background, _title;
    private Vector3 _backgroundScale, _titleScale;

    /// <summary>The buttons of the menu's canvas, in their row's order; the keys move the focus along them.</summary>
    public readonly List<UiButton> Buttons = new();

    // Each button's size as the scene made it; the one under the pointer is drawn a little larger.
    private readonly List<Vector2> _buttonSizes = new();

    private Engine.Canvas? _canvas;
    private SceneObject? _fan;
    private Camera? _camera;

    /// <summary>How much bigger a button under the pointer is drawn, so the pointer's aim shows at a glance.</summary>
    public const float HoverGrowth = 1.08f;

    /// <summary>The title's scale for a screen ratio: smaller on very wide screens.</summary>
    public static float TitleScaleFor(float rateWH) => rateWH > 1.9f ? 0.75f : 1f;

    public static void ResetStatics()
    {
        SelLevel = 0;
        SelPage = 0;
        SelPageMax = 0;
        InternetExistFlag = false;
    }

    public override void Start()
    {
        _background = SceneObject.Find("BackGround");
        _backgroundScale = _background?.LocalScale ?? Vector3.One;
        bool chinese = StartScript.Langauge == "Chinese";
        SceneObject.Find(chinese ? "MenuDialog/Canvas/Title_en" : "MenuDialog/Canvas/Title_zh")?.SetActive(false);
        _title = SceneObject.Find(chinese ? "MenuDialog/Canvas/Title_zh" : "MenuDialog/Canvas/Title_en");
        _titleScale = _title?.LocalScale ?? Vector3.One;
        _canvas = SceneObject.Find("MenuDialog/Canvas")?.GetComponent<Engine.Canvas>();
        Buttons.Clear();
        _buttonSizes.Clear();
        if (_canvas != null)
            foreach (var child in _canvas.Object.Children)
                if (child.GetComponent<UiButton>() is { } b)
                {
                    Buttons.Add(b);
                    _buttonSizes.Add(b.Size);
                }
        _fan = SceneObject.Find(FrontendSceneBuilder.FanName);
        _camera = Camera.Main;
        FitScreen();

        gs_Dialog_Help = new GuiStyle { Background = myGUI_Dialog_Help };
        MainPage = PageMain;
        SelFunction = 0;
        Log.Line("Lang = ", StartScript.Langauge ?? "");

        InternetExistFlag = Application.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

        StartScript.BannerViewReloadFlag = true;
        StartScript.InterstitialReloadFlag = true;
        _helpAsked = false;
    }

    // The help page is asked for once the menu has been drawn, so it is made while the player looks at the menu.
    private bool _helpAsked;

    /// <summary>A new window size is a new screen: the fits start again from the scene's own scales.</summary>
    public override void OnScreenResize()
    {
        if (_background != null) _background.LocalScale = _backgroundScale;
        if (_title != null) _title.LocalScale = _titleScale;
        FitScreen();
    }

    private void FitScreen()
    {
        RateWH = (float)Screen.Width / Screen.Height;
        if (_background != null)
        {
            if (RateWH > 1.9f)
                _background.LocalScale = _background.LocalScale with { X = 1.15f };
            else if (RateWH < 1.4f)
                _background.LocalScale = new Vector3(0.85f, 0.85f, 0.85f);
        }
        if (_title != null && RateWH > 1.9f)
            _title.LocalScale = new Vector3(0.75f, 0.75f, 0.75f);

        float titleScale = _title?.LocalScale.X ?? 1f;
        MenuLayout.PlaceCanvas(_title?.GetComponent<UiImage>(), Buttons, _buttonSizes, titleScale);
        if (_fan != null && _camera != null && _canvas != null)
            MenuLayout.PlaceFan(_fan, _camera, _canvas, titleScale);
    }

    public override void Update()
    {
        if (!_helpAsked)
        {
            _helpAsked = true;
            PictureRequests.Ask(MenuArt.HelpPicture);
        }
        if (SelFunction == 1)
        {
            StartScript.InterstitialShowFlag = true;
            Scenes.Load("LevelClassic");
            SelFunction = 0;
        }
        if (KeyBusyTime >= 0)
            KeyBusyTime -= Time.DeltaTime;

        if (MainPage == PageHelp)
        {
            // Enter and Space close the page as a tap does, after the same pause.
            if (KeyBusyTime <= 0 && (Input.GetMouseButtonDown(0) || Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)))
            {
                MainPage = PageMain;
                _swallowClick = Input.GetMouseButtonDown(0);
            }
        }
        else if (MainPage == PageMain && KeyBusyTime <= 0)
        {
            // Enter presses the focused button through the canvas.
            if (Input.GetKeyDown(Key.Escape))
                Application.Quit();
            else if (Input.GetKeyDown(Key.F1))
                OnButtonHelp();
        }

        if (!Input.GetMouseButton(0) && !Input.GetMouseButtonUp(0))
            _swallowClick = false;

        // The focus lives on the main page only: under the help page the keys belong to the page.
        if (_canvas != null)
            _canvas.KeyboardNavigation = MainPage == PageMain;
        for (int i = 0; i < Buttons.Count; i++)
            Buttons[i].Size = _buttonSizes[i] * (Buttons[i].Hovered && MainPage == PageMain ? HoverGrowth : 1f);
    }

    /// <summary>Still between inputs: only a pending Play and the pause after a page change are timed.</summary>
    public override float IdleSeconds =>
        SelFunction != 0 ? 0f : KeyBusyTime > 0 ? KeyBusyTime : float.PositiveInfinity;

    public override void OnGui()
    {
        if (MainPage != PageHelp)
            return;
        Gui.Button(HelpRect, "", gs_Dialog_Help);
    }

    /// <summary>
    /// The help page, centred: 0.8 of the screen high, as wide as its picture makes it, except on a window too
    /// narrow for that, where it is made smaller to keep inside the window's width.
    /// </summary>
    public Rect HelpRect
    {
        get
        {
            float h = Screen.Height * 0.8f;
            float w = myGUI_Dialog_HelpSize.X / (myGUI_Dialog_HelpSize.Y / h);
            float room = Screen.Width * 0.94f;
            if (w > room)
            {
                h *= room / w;
                w = room;
            }
            return new Rect(Screen.Width * 0.5f - w * 0.5f, Screen.Height * 0.5f - h * 0.5f, w, h);
        }
    }

    public void OnButtonPlay()
    {
        if (_swallowClick)
            return;
        if (MainPage == PageMain)
        {
            if (SelFunction != 0)
                return;
            SelLevel = 0;
            SelFunction = 1;
            Log.Line("start Play");
        }
        else
        {
            CloseHelp();
        }
    }

    public void OnButtonHelp()
    {
        if (_swallowClick)
            return;
        if (MainPage == PageMain)
        {
            if (SelFunction != 0)
                return;
            KeyBusyTime = 0.75f;
            MainPage = PageHelp;
            // Waited for here if the player was quicker than its making.
            PictureRequests.Need(MenuArt.HelpPicture);
            Log.Line("start help");
        }
        else
        {
            CloseHelp();
        }
    }

    /// <summary>The statistics page, which leads back here; on the help page it closes the page, as the others do.</summary>
    public void OnButtonStats()
    {
        if (_swallowClick)
            return;
        if (MainPage != PageMain)
        {
            CloseHelp();
            return;
        }
        if (SelFunction != 0)
            return;
        StatsPageScript.Open("Menu");
    }

    private void CloseHelp()
    {
        MainPage = PageMain;
        KeyBusyTime = 0.3f;
    }
}
