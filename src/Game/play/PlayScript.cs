using System.Globalization;
using System.Numerics;
using Cardfall.Engine;
using Cardfall.Engine.Pictures;
using Cardfall.Game.Table;
using Cardfall.Game.Frontend;
using Cardfall.Game.LevelSelect;

namespace Cardfall.Game.Play;

/// <summary>
/// The play scene's controller. It fits the camera and the background to the screen, has the card table on
/// "Scripts" deal the chosen level, turns taps into card picks, shows the end-of-game dialog and leaves the
/// scene when a dialog button, the home button or the back key asks for it. It must start after the table.
/// Its display is in PlayScript.Hud.cs, the bonus animations in PlayScript.Bonus.cs.
/// </summary>
public sealed partial class PlayScript
{
    /// <summary>The object "Scripts" that carries the card table.</summary>
    public SceneObject? CubeManager;

    public float RateWH;
    public float DevScale = 1f;
    public float DevVScale = 1f;

    /// <summary>Pending scene change: 0 none, 1 "MainGame" again, 3 "LevelClassic".</summary>
    public int SelMenuFunction;

    /// <summary>0 not ended, 1 lost, 2 won.</summary>
    public int GameOverType;

    /// <summary>The table has dealt and play has begun.</summary>
    public bool StartRunFlag;

    public int SelLevel0;
    public int SelLevel1;

    /// <summary>The sound switch was used; the setting is stored on the way out.</summary>
    public bool SelSetting;

    public float StepCount;
    public int RunStep;

    /// <summary>The camera taps are cast through (set in the scene).</summary>
    public Camera? _camPlayer;

    private Ray _ray;
    private RaycastHit _rayhit;
    private float _fDistance = 2000f;

    /// <summary>Pick guard: no tap is picked while it is above 0.</summary>
    public float CheckRayTime;

    public SceneObject? FinalGuiDialogObject;
    public UiText? FinalGuiObjCompleteText;
    public SceneObject? OverGuiDialogObject;

    // ---- scene start ----

    public override void Start()
    {
        SelLevel0 = MenuScript.SelLevel;
        SelLevel1 = SelLevel0 + 1;
        CubeManager = SceneObject.Find("Scripts");
        StartScript.BannerViewCloseFlag = true;

        _fitCamera = Camera.Main;
        _camPlayer ??= _fitCamera;
        if (_fitCamera != null)
        {
            _sceneCameraSize = _fitCamera.OrthographicSize;
            _sceneCameraZ = _fitCamera.Object.LocalPosition.Z;
        }
        _fitBackground = SceneObject.Find("BackGround");
        if (_fitBackground != null)
            _sceneBackgroundScale = _fitBackground.LocalScale;
        FitToScreen();

        InitGui();
        FitDialogs();
        InitGuiGameOverDialog();
        InitGuiGameFinalDialog();
        ReadSetting();
        ReadRecord(SelLevel0);
        CountStart();
        GameOverType = 0;
        FinalFlag = 0;
        BallCount = 0;
        RunTimeString = "--:--";
        CubeManager?.SendMessage("MakeStart1", "");
        RunStep = 1000;
    }

    // The camera and background as the scene set them, so a resize fits from the same start as the scene did.
    private Camera? _fitCamera;
    private SceneObject? _fitBackground;
    private float _sceneCameraSize, _sceneCameraZ;
    private Vector3 _sceneBackgroundScale;

    /// <summary>Ratio and scales from the screen size, then the camera and background fits by that ratio.</summary>
    private void FitToScreen()
    {
        RateWH = (float)Screen.Width / Screen.Height;
        DevScale = Screen.Width / 1920f;
        DevVScale = Screen.Height / 1080f;
        if (_fitCamera != null)
        {
            _fitCamera.OrthographicSize = _sceneCameraSize;
            _fitCamera.Object.LocalPosition = _fitCamera.Object.LocalPosition with { Z = _sceneCameraZ };
            FitCamera(_fitCamera, RateWH);
        }
        if (_fitBackground != null)
        {
            _fitBackground.LocalScale = _sceneBackgroundScale;
            FitBackground(_fitBackground, RateWH);
        }
    }

    /// <summary>A new window size fits the scene again, as its start did, and lays the display out anew.</summary>
    public override void OnScreenResize()
    {
        float oldW = GuiScoreBoardWidth, oldH = DevVScale * 1080f;
        FitToScreen();
        InitGui();
        FitDialogs();
        ScaleBonusPositions(Screen.Width / oldW, Screen.Height / oldH);
    }

    /// <summary>
    /// Narrow screens get a larger view, very wide ones a smaller one. The 1.4 test is made in double precision,
    /// so a ratio whose single-precision value is 1.4 counts as narrow here.
    /// </summary>
    public static void FitCamera(Camera cam, float rateWH)
    {
        var o = cam.Object;
        var p = o.LocalPosition;
        if ((double)rateWH < 1.4)
        {
            cam.OrthographicSize = 180f;
            o.LocalPosition = p with { Z = -20f };
        }
        else if (rateWH < 1.62f)
        {
            cam.OrthographicSize = 170f;
            o.LocalPosition = p with { Z = -17f };
        }
        else if (rateWH > 1.9f)
        {
            cam.OrthographicSize = 160f;
            o.LocalPosition = p with { Z = -8f };
        }
    }

    /// <summary>Both tests here are single precision: a ratio of exactly 1.4f keeps the background as it is.</summary>
    public static void FitBackground(SceneObject bg, float rateWH)
    {
        if (rateWH > 1.9f)
            bg.LocalScale = bg.LocalScale with { X = 1.15f };
        else if (rateWH < 1.4f)
            bg.LocalScale = new Vector3(0.88f, 0.88f, 0.88f);
    }

    private void InitGuiGameOverDialog()
    {
        OverGuiDialogObject = SceneObject.Find("MenuDialog/Canvas/OverGroup");
        OverGuiDialogObject?.SetActive(false);
    }

    private void InitGuiGameFinalDialog()
    {
        FinalGuiDialogObject = SceneObject.Find("MenuDialog/Canvas/FinalGroup");
        if (FinalGuiDialogObject == null)
            return;
        foreach (var child in FinalGuiDialogObject.Children)
            if (child.Name == "TextComplete")
                FinalGuiObjCompleteText = child.GetComponent<UiText>();
        FinalGuiDialogObject.SetActive(false);
    }

    // ---- per-frame step ----

    public override void Update()
    {
        float dt = Time.DeltaTime;

        if (BallMoveCountFlag > 0)
        {
            CreateBallMoveObject(0);
            RecordBall6++;
            RecordBallTotal6++;
            BallMoveCountFlag = 0;
        }
        if (ExtraScoreValueFlag > 0)
        {
            CreateExtraScoreObject(0);
            ExtraScoreValueFlag = 0;
        }
        if (ExtraTimeScoreValueFlag > 0)
        {
            CreateExtraTimeScoreObject(0);
            ExtraTimeScoreValueFlag = 0;
        }

        TrackStats(dt);
        AskForEndPanel();
        // A time bonus still counting (FinalFlag 2) is left to run.
        if (GameOverType == 0 && StartRunFlag)
        {
            if (FinalFlag == 1)
            {
                GameOverType = 1;
                RunStep = 10000;
                return;
            }
            if (FinalFlag == 3)
            {
                GameOverType = 2;
                RunStep = 11000;
                return;
            }
        }

        if (CheckRayTime > 0)
            CheckRayTime -= dt;

        if (SelMenuFunction is 1 or 3)
        {
            int pending = SelMenuFunction;
            SelMenuFunction = 0;
            KeepProgress();
            if (pending == 1)
            {
                Scenes.Load("MainGame");
            }
            else
            {
                StartScript.BannerViewReloadFlag = true;
                Scenes.Load("LevelClassic");
            }
        }

        if (StepCount >= 0)
            StepCount -= dt;

        CoverWhilePaused();
        UpdateFocusAndHover();

        switch (RunStep)
        {
            case 1000:
                MakeStartRunFlag = false;
                StartRunFlag = false;
                GameOverType = 0;
                RunStep = 1006;
                break;
            case 1006:
                if (MakeStartRunFlag)
                    RunStep = 1007;
                break;
            case 1007:
                StartRunFlag = true;
                RunStep = 1008;
                break;
            case 10000:
                StartScript.BannerViewReloadFlag = true;
                StepCount = 1.5f;
                RunStep = 10001;
                break;
            case 10001:
                if (StepCount > 0)
                    break;
                RunStep = 10002;
                ShowGuiGameOver();
                Log.Line("Game Over");
                break;
            case 11000:
                StartScript.BannerViewReloadFlag = true;
                StepCount = 0.25f;
                RunStep = 11001;
                break;
            case 11001:
                if (StepCount > 0)
                    break;
                RunStep = 11002;
                ShowGuiGameFinal();
                Log.Line("Finish");
                break;
        }
    }

    // ---- pick ----

    private void Checkray()
    {
        if (CheckRayTime > 0 || FinalFlag != 0 || Time.Paused)
            return;
        Checkray1();
    }

    /// <summary>Casts the press through the play camera; a card hit is sent to the table. True when one was sent.</summary>
    private bool Checkray1()
    {
        if (!Input.GetMouseButtonDown(0) || _camPlayer == null)
            return false;
        _ray = _camPlayer.ScreenPointToRay(Input.MousePosition);
        if (!Physics.Raycast(_ray, out _rayhit, _fDistance) || _rayhit.Object == null)
            return false;
        string name = _rayhit.Object.Name;
        if (name.Length == 0 || name[0] != 'F')
            return false;
        SendPick(name);
        return true;
    }

    /// <summary>Sends a card to the table and starts the pick guard: longer after a stock card.</summary>
    private void SendPick(string name)
    {
        CubeManager?.SendMessage("SeledObject", name);
        CheckRayTime = 0.1f;
        if (name.Length > 1 && name[1] == 'B')
            CheckRayTime = 0.5f;
    }

    // ---- dialogs and buttons ----

    /// <summary>
    /// Once the game is decided, its dialog's panel is asked for: it shows a second and a half after a loss, and
    /// after the time bonus has counted on a win, so it is made meanwhile and held only from then on.
    /// </summary>
    private static void AskForEndPanel()
    {
        if (FinalFlag == 1)
            PictureRequests.Ask(PlaySceneBuilder.OverPanel);
        else if (FinalFlag >= 2)
            PictureRequests.Ask(PlaySceneBuilder.FinalPanel);
    }

    private void ShowGuiGameOver()
    {
        PictureRequests.Need(PlaySceneBuilder.OverPanel);
        OverGuiDialogObject?.SetActive(true);
        FillGameOver();
    }

    private void ShowGuiGameFinal()
    {
        PictureRequests.Need(PlaySceneBuilder.FinalPanel);
        FinalGuiDialogObject?.SetActive(true);
        if (FinalGuiObjCompleteText != null)
            FinalGuiObjCompleteText.Text = Scores.ToString(CultureInfo.InvariantCulture);
        FillGameFinal();
    }

    /// <summary>Deals the next level (after the last, the first); its lock state is not looked at.</summary>
    public void OnButtonNext()
    {
        SelLevel0++;
        if (SelLevel0 >= LevelClassicScript.MaxLevel)
            SelLevel0 = 0;
        MenuScript.SelLevel = SelLevel0;
        SelMenuFunction = 1;
    }

    public void OnButtonAgain() => SelMenuFunction = 1;

    /// <summary>The same level with the deal just played, card for card (its seed is kept for one more deal).</summary>
    public void OnButtonSameDeal()
    {
        Deals.ReplayNext();
        SelMenuFunction = 1;
    }

    public void OnButtonExit() => SelMenuFunction = 3;
}
