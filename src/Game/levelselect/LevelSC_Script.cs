using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game.Frontend;
using Cardfall.Game.Level;
using Cardfall.Game.Play;
using Cardfall.Game.Table;

namespace Cardfall.Game.LevelSelect;

/// <summary>
/// The mini-layout chooser: four levels at a time, each drawn as a miniature of its layout in one cell of
/// the dialog "MenuDialog", with buttons for the previous and next four, the menu, and each level.
/// It offers levels 0 to 31 in 8 pages, with no locks and no records on show.
/// </summary>
public sealed class LevelSC_Script : Component
{
    public const int CellCount = 4;
    public const int CardsPerCell = 52;

    public static readonly int[] MaxLevel = { 32, 30, 28 };
    public static int RunStep;
    public static readonly float[] RecordTime = new float[250];
    public static readonly int[] RecordCount = new int[250];

    public static void ResetStatics()
    {
        RunStep = 0;
        Array.Clear(RecordTime);
        Array.Clear(RecordCount);
    }

    public Quaternion quatAng = Quaternion.Identity;
    public float StepCount;
    public int LCamPosMax = 4;
    public int SelPage;
    public int DefMaxX = 15;
    public int DefMaxY = 8;
    public int[,] LocTab = new int[30, 20];
    public float MasterStepX = 0.3f;
    public float MasterStepY = 0.3f;
    public float ScrLocOffsetY;
    public float MasterStepX0 = 8.5f;
    public float MasterStepY0 = 12.5f;
    public SceneObject? MenuDialogObject;
    public SceneObject?[,] LCardsObj = new SceneObject?[CellCount, CardsPerCell];
    public int[] LCardsCount = new int[CellCount];
    public SceneObject?[] LCellsObj = new SceneObject?[CellCount];

    protected override void Awake() => MenuScript.SelLevel = 0;

    public override void Start()
    {
        SelPage = MenuScript.SelPage;
        ReadRecord(0);
        MenuScript.SelPageMax = (MaxLevel[0] - 1) / LCamPosMax + 1;
        InitMenuDialogObject();
        StepCount = 0.1f;
        RunStep = 1000;
        LevelChooser.SetUpCamera();
    }

    public void InitMenuDialogObject()
    {
        MenuDialogObject = SceneObject.Find("MenuDialog");
        if (MenuDialogObject != null)
            MenuDialogObject.Position = new Vector3(0, 0, -10);
        for (int c = 0; c < CellCount; c++)
        {
            var cell = SceneObject.Find("MenuDialog/Canvas/Cells0" + c);
            LCellsObj[c] = cell;
            LCardsCount[c] = cell?.Children.Count ?? 0;
            if (cell == null)
                continue;
            foreach (var child in cell.Children)
            {
                if (child.Destroyed)
                    break;
                string name = child.Name;
                if (!name.StartsWith('C'))
                    continue;
                if (name.Length < 2)
                    break;
                int d1 = name[^2] - '0', d2 = name[^1] - '0';
                // A name that does not end in two digits, or names a slot past the last, is left where it is.
                if (d1 is < 0 or > 9 || d2 is < 0 or > 9 || d1 * 10 + d2 >= CardsPerCell)
                    continue;
                LCardsObj[c, d1 * 10 + d2] = child;
            }
        }
    }

    public override void Update()
    {
        FreeLookCam.TurnInput = 1f;
        if (StepCount >= 0)
            StepCount -= Time.DeltaTime;

        switch (RunStep)
        {
            case 1000:
                ReadRecord(0);
                StepCount = 0.1f;
                Log.Line("SelPage=", SelPage);
                RunStep = 1001;
                break;
            case 1001:
                if (StepCount <= 0)
                {
                    Log.Line("1001", SelPage);
                    CreateAllCube(SelPage);
                    StepCount = -1;
                    RunStep = 1002;
                }
                break;
            case 4000:
                CreateAllCube(SelPage);
                RunStep = 4001;
                break;
            case 5000:
                CreateAllCube(SelPage);
                RunStep = 5001;
                break;
        }

        LevelChooser.StepToMenu(ref RunStep);
    }

    public void CreateAllCube(int page)
    {
        for (int c = 0; c < CellCount; c++)
        {
            CopyLevelBuffer0(0, page * LCamPosMax + c);
            CreateCard(c);
        }
    }

    /// <summary>
    /// The play table's parse, read straight from the built-in table: no layout file, no wrap of the inverted
    /// levels onto the first layouts, and no stacking remap after it.
    /// </summary>
    public void CopyLevelBuffer0(int ret, int rel)
    {
        var table = CardDefTable0.TabDef0;
        // A page taken over from elsewhere may run past the table; it is drawn empty rather than crashing.
        string text = rel >= 0 && rel < table.Length ? table[rel] : "z";
        var info = LayoutGrammar.Parse(text, LocTab);
        DefMaxX = info.DefMaxX;
        DefMaxY = info.DefMaxY;
    }

    public void CreateCard(int rep)
    {
        for (int k = 0; k < CardsPerCell; k++)
        {
            if (LCardsObj[rep, k] != null)
                SceneObject.Destroy(LCardsObj[rep, k]);
            LCardsObj[rep, k] = null;
        }
        var cell = LCellsObj[rep];
        int i = 0;
        for (int d = 9; d >= 0; d--)
            for (int y = 1; y <= DefMaxY - 1; y++)
                for (int x = 1; x <= DefMaxX - 1 && x < LocTab.GetLength(0); x++)
                {
                    if (LocTab[x, y] != '0' + d || i >= CardsPerCell)
                        continue;
                    quatAng = Mathx.Euler(0, 0, 0);
                    var pos = new Vector3(CaleLocPointX0(x, y), CaleLocPointY0(y), 0);
                    var card = Resources.Instantiate("Level/Card01", pos, quatAng);
                    LCardsObj[rep, i] = card;
                    if (card != null)
                    {
                        card.SetParent(cell);
                        card.LocalScale = new Vector3(0.03f, 0.03f, 0.03f);
                        card.LocalPosition = pos;
                    }
                    i++;
                }
        LCardsCount[rep] = i;
    }

    public float CaleLocPointX0(int rex, int rey) => MasterStepX0 * ((rex + 7) * 0.5f - DefMaxX * 0.5f);

    public float CaleLocPointY0(int rey) => MasterStepY0 * (rey * 0.5f - DefMaxY / 2);

    public float CaleLocPointX1(int rex, int rey) => MasterStepX * ((rex + 7) * 0.5f - DefMaxX * 0.5f);

    public float CaleLocPointY1(int rey) => MasterStepY * (ScrLocOffsetY + ((rey + 6) * 0.5f - DefMaxY / 2));

    public bool CheckOneIsUp(int rex, int rey) => CardRules.CheckOneIsUp(LocTab, rex, rey);

    public void OnRunGame(int rel)
    {
        MenuScript.SelLevel = rel + SelPage * LCamPosMax;
        MenuScript.SelPage = SelPage;
        Scenes.Load("MainGame");
    }

    public void OnButtonLeft()
    {
        if (SelPage <= 0)
            SelPage = MenuScript.SelPageMax;
        SelPage--;
        RunStep = 4000;
    }

    public void OnButtonRight()
    {
        if (SelPage < MenuScript.SelPageMax - 1)
            SelPage++;
        RunStep = 5000;
    }

    public void OnButtonHome() => RunStep = LevelChooser.LeaveState;

    /// <summary>Draws the page <see cref="SelPage"/> names in the next frame, as a page button does.</summary>
    public void RunStep4000() => RunStep = 4000;

    /// <summary>True once the menu has been asked for.</summary>
    public bool Leaving => RunStep is LevelChooser.LeaveState or 9999;

    /// <summary>Still once the cells are drawn; the first drawing waits on its timer.</summary>
    public override float IdleSeconds => RunStep switch
    {
        1001 => MathF.Max(StepCount, 0f),
        1002 or 4001 or 5001 or 9999 => float.PositiveInfinity,
        _ => 0f,
    };

    public static void ReadRecord(int ret)
    {
        for (int i = 0; i < 200; i++)
        {
            float t = Prefs.GetFloat(Records.TimeKey(ret, i));
            RecordTime[i] = t > 0 ? t : 0;
            int n = Prefs.GetInt(Records.CountKey(ret, i));
            RecordCount[i] = n > 0 ? n : 0;
        }
    }

    /// <summary>Keeps the shortest time of 5 seconds or more, and counts the times up to 999999.</summary>
    public static void WriteRecord(int ret, int rel, float val)
    {
        if (val < 5)
            return;
        string timeKey = Records.TimeKey(ret, rel);
        float best = Prefs.GetFloat(timeKey);
        if (best < 5 || best > val)
            Prefs.SetFloat(timeKey, val);
        string countKey = Records.CountKey(ret, rel);
        int count = Prefs.GetInt(countKey);
        if (count <= 999998)
            Prefs.SetInt(countKey, count + 1);
    }
}
