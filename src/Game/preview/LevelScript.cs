using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game.Frontend;
using Cardfall.Game.LevelSelect;

namespace Cardfall.Game.Preview;

/// <summary>
/// The preview browser: four tile cameras each show one level as a small table (<see cref="QuickShowProc"/>),
/// four consecutive levels to a page among the first 32. Four button objects in the scene page left and right,
/// start a random level or go back to the menu; a tap on a tile plays its level.
/// </summary>
public sealed class LevelScript : Component
{
    public static readonly int[] MaxLevel = { 32, 30, 28 };
    public static int RunStep;

    public static void ResetStatics() => RunStep = 0;

    // ---- scene content ----

    /// <summary>Camera through which taps are cast onto the button objects.</summary>
    public Camera? _camPlayer;

    // ---- tiles and paging ----

    public int LCamPosMax = 4;
    public Camera?[] LCamManager = new Camera?[10];
    public float[] LCamPosX = new float[8];
    public float[] LCamPosY = new float[8];
    public float LCamPosWidth, LCamPosHeight;
    public int SelPage;

    // ---- timers ----

    public float StepCount = 0.1f;
    public float BusyTime = 0.5f;
    public float CheckRayTime;
    public float _fDistance = 200f;

    protected override void Awake() => MenuScript.SelLevel = 0;

    public override void Start()
    {
        SelPage = MenuScript.SelPage;
        for (int i = 0; i < LCamPosMax; i++)
            LCamManager[i] = SceneObject.Find("L" + (i + 1) + " Camera")?.GetComponent<Camera>();
        MeasureTiles();
        MenuScript.SelPageMax = (MaxLevel[0] - 1) / LCamPosMax + 1;
        StepCount = 0.1f;
        BusyTime = 0.5f;
        RunStep = 1000;
        LevelChooser.SetUpCamera();
    }

    /// <summary>The tiles in screen pixels (origin bottom left), from the cameras' viewports.</summary>
    private void MeasureTiles()
    {
        for (int i = 0; i < LCamPosMax; i++)
        {
            var cam = LCamManager[i];
            if (cam == null)
                continue;
            var v = cam.Viewport;
            LCamPosX[i] = v.X * Screen.Width;
            LCamPosY[i] = v.Y * Screen.Height;
            if (i == 0)
            {
                LCamPosWidth = v.Width * Screen.Width;
                LCamPosHeight = v.Height * Screen.Height;
            }
        }
    }

    /// <summary>A resized window moves the tiles; a tap must still land on the tile it is seen on.</summary>
    public override void OnScreenResize() => MeasureTiles();

    public override void Update()
    {
        FreeLookCam.TurnInput = 1f;
        float dt = Time.DeltaTime;
        if (CheckRayTime >= 0)
            CheckRayTime -= dt;
        if (BusyTime > 0)
            BusyTime -= dt;
        if (StepCount >= 0)
            StepCount -= dt;

        switch (RunStep)
        {
            case 1000:
                StepCount = 0.1f;
                RunStep = 1001;
                Log.Line("LevelScript page ", SelPage);
                break;
            case 1001:
                if (StepCount <= 0)
                {
                    CreateAllCube(SelPage);
                    StepCount = -1;
                    RunStep = 1002;
                }
                break;
            case 4000:
                RunStep = 4001;
                RemoveAllCube();
                CreateAllCube(SelPage);
                break;
            case 5000:
                RunStep = 5001;
                RemoveAllCube();
                CreateAllCube(SelPage);
                break;
        }

        LevelChooser.StepToMenu(ref RunStep);
    }

    public override void OnGui()
    {
        if (BusyTime > 0)
            return;
        Checkray();
        CheckObjRay();
    }

    public void CreateAllCube(int page)
    {
        for (int i = 0; i < LCamPosMax; i++)
        {
            int level = page * LCamPosMax + i;
            LCamManager[i]?.Object.SendMessage("CreateLevel", level < MaxLevel[0] ? level : -1);
        }
    }

    public void RemoveAllCube()
    {
        for (int i = 0; i < LCamPosMax; i++)
            LCamManager[i]?.Object.SendMessage("RemoveCube", i);
    }

    /// <summary>The button test; a hit of any object locks taps for 0.2 s, so one tap acts once.</summary>
    public void Checkray()
    {
        if (CheckRayTime > 0)
            return;
        if (!Input.GetMouseButtonDown(0) || _camPlayer == null)
            return;
        var ray = _camPlayer.ScreenPointToRay(Input.MousePosition);
        if (!Physics.Raycast(ray, out var hit, _fDistance))
            return;
        string name = hit.Object!.Name;
        Log.Line("Checkray " + name);
        switch (name)
        {
            case "pblv_left(Clone)":
                PageLeft();
                break;
            case "pblv_right(Clone)":
                PageRight();
                break;
            case "pblv_random(Clone)":
                PlayRandom();
                break;
            case "pblv_menu(Clone)":
                RunStep = LevelChooser.LeaveState;
                break;
        }
        CheckRayTime = 0.2f;
    }

    /// <summary>The left button: the page before, from the first page round to the last.</summary>
    public void PageLeft()
    {
        SelPage = SelPage <= 0 ? MenuScript.SelPageMax - 1 : SelPage - 1;
        RunStep = 4000;
    }

    /// <summary>The right button: the page after, staying on the last page (which is built again).</summary>
    public void PageRight()
    {
        if (SelPage < MenuScript.SelPageMax - 1)
            SelPage++;
        RunStep = 5000;
    }

    /// <summary>Goes to a page at once, as the page buttons do; the page on show stays as it is.</summary>
    public void PageTo(int page)
    {
        if (page < 0 || page >= MenuScript.SelPageMax || page == SelPage)
            return;
        SelPage = page;
        RunStep = 4000;
    }

    public void PlayRandom()
    {
        MenuScript.SelLevel = Rng.Range(0, MaxLevel[0]);
        Scenes.Load("MainGame");
    }

    /// <summary>Plays tile i of the page on show, as a tap on it does; an empty tile starts nothing.</summary>
    public void PlayTile(int i)
    {
        if (i < 0 || i >= LCamPosMax || i + SelPage * LCamPosMax >= MaxLevel[0])
            return;
        MenuScript.SelLevel = i + SelPage * LCamPosMax;
        MenuScript.SelPage = SelPage;
        Log.Line("LevelScript tile ", i, MenuScript.SelLevel);
        Scenes.Load("MainGame");
    }

    /// <summary>Tile i's rectangle in screen pixels, origin bottom left.</summary>
    public Rect TileRect(int i) => new(LCamPosX[i], LCamPosY[i], LCamPosWidth, LCamPosHeight);

    /// <summary>Still once the previews are built, unless a timer that gates taps is running.</summary>
    public override float IdleSeconds
    {
        get
        {
            if (RunStep is 1000 or 4000 or 5000 or LevelChooser.LeaveState)
                return 0f;
            float idle = RunStep == 1001 ? MathF.Max(StepCount, 0f) : float.PositiveInfinity;
            if (BusyTime > 0) idle = MathF.Min(idle, BusyTime);
            if (CheckRayTime > 0) idle = MathF.Min(idle, CheckRayTime);
            return idle;
        }
    }

    /// <summary>
    /// The tile test: edges count, and where two tiles meet the lower index wins. A tile left empty (a page
    /// taken over from the level selection can run past the levels offered) starts nothing.
    /// </summary>
    public void CheckObjRay()
    {
        if (CheckRayTime > 0 || !Input.GetMouseButtonDown(0))
            return;
        Vector2 p = Input.MousePosition;
        for (int i = 0; i < LCamPosMax; i++)
        {
            if (p.X >= LCamPosX[i] && p.X <= LCamPosX[i] + LCamPosWidth && p.Y >= LCamPosY[i] && p.Y <= LCamPosY[i] + LCamPosHeight)
            {
                if (i + SelPage * LCamPosMax >= MaxLevel[0])
                    return;
                MenuScript.SelLevel = i + SelPage * LCamPosMax;
                MenuScript.SelPage = SelPage;
                Log.Line("LevelScript tile ", i, MenuScript.SelLevel);
                Scenes.Load("MainGame");
                return;
            }
        }
    }
}
