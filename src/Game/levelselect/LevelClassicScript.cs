using System.Globalization;
using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game.Frontend;
using Cardfall.Game.Play;

namespace Cardfall.Game.LevelSelect;

/// <summary>
/// The level selection: 14 pages of 15 level tiles under one master group, a caption naming the levels of the
/// page on show, sliding from page to page, and the launch of a level. It also owns the class-wide record
/// cache that the play scene reads and updates; the cache is loaded afresh each time this scene starts.
/// Paging, taps and the launch are in LevelClassicScript.Navigation.cs.
/// </summary>
public sealed partial class LevelClassicScript : Component
{
    public const int TilesPerPage = 15;
    public const float UnscaledPageWidth = 128.8f;
    public const float PageZ = 45f;

    public static readonly Color HighlightColor = new(0.937f, 0.964f, 0.5f, 1f);
    public static readonly Color LockedColor = new(0.88f, 0.88f, 0.88f, 1f);

    public static int MaxLevel = 210;
    public static int MaxPage = 14;
    public static int RunStep;
    public static int[] RecordScore = new int[650];
    public static int[] RecordWins = new int[650];
    public static int RecordRunMax;
    public static int[] RecordBallTotal6 = new int[650];
    public static int[] RecordBall6 = new int[650];

    public Quaternion quatAng = Quaternion.Identity;

    /// <summary>The camera taps are cast through (set in the scene).</summary>
    public Camera? _camPlayer;

    private Ray _ray;
    private RaycastHit _rayhit;
    private float _fDistance = 200f;

    public float StepCount;
    public int SelPage;
    public float RateWH;
    public SceneObject?[] LevelGroupObject = new SceneObject?[30];
    public SceneObject? LevelMastGroupObject;

    /// <summary>Spacing of the pages: in the master group's units until scaled, in world units after.</summary>
    public float PageWidth = UnscaledPageWidth;

    public Vector3 LevelMastGroupObjectPos;
    public float LevelMastGroupObjectTime;
    public UiText? LevelMessageText;
    public Vector3 touchStart;
    public bool BeganPerssFlag;

    public static void ResetStatics()
    {
        MaxLevel = 210;
        MaxPage = 14;
        RunStep = 0;
        Array.Clear(RecordScore);
        Array.Clear(RecordWins);
        Array.Clear(RecordBallTotal6);
        Array.Clear(RecordBall6);
        RecordRunMax = 0;
    }

    // ---- set-up ----

    protected override void Awake() => MenuScript.SelLevel = 0;

    public override void Start()
    {
        RateWH = (float)Screen.Width / Screen.Height;
        ReadSetting();
        ReadRecord();
        CreateLevelGroup();
        ScaleSystem();
        InitMenuObject();
        InitShowSelPage();
        StepCount = 0.1f;
        RunStep = 1000;
        LevelChooser.SetUpCamera();
        StartHighlight();
    }

    /// <summary>The page last launched from, or page 0 when the stored one is out of range.</summary>
    public void ReadSetting()
    {
        int page = Prefs.GetInt("SelPage");
        SelPage = page < 0 || page > MaxPage - 1 ? 0 : page;
    }

    /// <summary>Loads the unlock mark and the records of level indices 0 to 399 from the store, limiting odd values.</summary>
    public static void ReadRecord()
    {
        RecordRunMax = Records.StoredRunMax;
        Log.Line("RecordRunMax ", RecordRunMax);
        for (int i = 0; i < 400; i++)
        {
            int score = Records.Stored(LevelRecord.Score, i);
            RecordScore[i] = score > 0 ? score : 0;
            int wins = Records.Stored(LevelRecord.Wins, i);
            RecordWins[i] = wins > 0 ? wins : 0;
            int ball = Records.Stored(LevelRecord.Ball6, i);
            RecordBall6[i] = ball >= 0 && ball <= 100 ? ball : 0;
            int total = Records.Stored(LevelRecord.BallTotal6, i);
            RecordBallTotal6[i] = total >= 0 && total <= 1000 ? total : 0;
        }
    }

    /// <summary>Builds the 14 pages side by side at the unscaled spacing, under the master group.</summary>
    public void CreateLevelGroup()
    {
        LevelMastGroupObject = SceneObject.Find("LevelMastGroup");
        for (int p = 0; p < MaxPage; p++)
        {
            float x = p * UnscaledPageWidth;
            quatAng = Mathx.Euler(0, 0, 0);
            var page = Resources.Instantiate(p % 2 == 0 ? "Level/LevelGroupB" : "Level/LevelGroupA", new Vector3(x, 0, PageZ), quatAng);
            LevelGroupObject[p] = page;
            if (page == null)
                continue;
            page.SetParent(LevelMastGroupObject);
            page.LocalPosition = new Vector3(x, 0, PageZ);
            page.Name = "LevelGroup" + p.ToString(CultureInfo.InvariantCulture);
            SetLevelGroupName(page, p);
        }
    }

    /// <summary>Writes the tiles of page <paramref name="rep"/>: number, best score, plate colour and lock by the unlock mark.</summary>
    public void SetLevelGroupName(SceneObject objs, int rep)
    {
        foreach (var child in objs.Children)
        {
            string name = child.Name;
            if (name == "lv_uc" && rep < MaxPage - 1)
                child.SetActive(false);
            if (!TryTileNumber(name, out int n) || child.Children.Count == 0)
                continue;
            int a = rep * TilesPerPage + n;
            int r = RecordRunMax;
            foreach (var part in child.Children)
            {
                switch (part.Name)
                {
                    case "Text_Level":
                        if (part.GetComponent<TextMesh>() is { } level)
                            level.Text = (a + 1).ToString(CultureInfo.InvariantCulture);
                        Log.Line("tile " + objs.Name + "/" + name + "/" + part.Name);
                        break;
                    case "Text_Val":
                        if (part.GetComponent<TextMesh>() is { } val)
                            val.Text = a < r && RecordScore[a] >= 100 ? RecordScore[a].ToString(CultureInfo.InvariantCulture) : "";
                        break;
                    case "lv_pb":
                        if (a >= r && part.GetComponent<PlateRenderer>() is { } plate)
                            plate.Color = a == r ? HighlightColor : LockedColor;
                        break;
                    case "lv_lock":
                        part.SetActive(a > r);
                        break;
                }
            }
        }
    }

    /// <summary>
    /// A tile's name begins with "L" and holds its number from the twelfth character on. A number part that is
    /// not a decimal number makes the child no tile.
    /// </summary>
    public static bool TryTileNumber(string name, out int n)
    {
        n = 0;
        return name.Length >= 12 && name[0] == 'L'
            && int.TryParse(name.AsSpan(11), NumberStyles.None, CultureInfo.InvariantCulture, out n);
    }

    /// <summary>Scales the master group by the screen's shape; the page spacing grows or shrinks with it.</summary>
    public void ScaleSystem()
    {
        if (LevelMastGroupObject == null)
            return;
        var s0 = LevelMastGroupObject.LocalScale;
        Log.Line("LevelMastGroup scale " + s0.X.ToString(CultureInfo.InvariantCulture) + " " + s0.Y.ToString(CultureInfo.InvariantCulture) + " " + s0.Z.ToString(CultureInfo.InvariantCulture) + ", RateWH ", RateWH);
        var (sx, sy) = ScaleFor(RateWH);
        LevelMastGroupObject.LocalScale = new Vector3(sx, sy, s0.Z);
        PageWidth *= sx;
        // The pages spread by the screen's shape, but what stands on them (tiles with their locks and frames,
        // the closing line) is scaled alike both ways, by the smaller scale so neighbours never meet.
        float even = MathF.Min(sx, sy);
        TileScale = new Vector3(even / sx, even / sy, 1f);
        foreach (var page in LevelGroupObject)
            if (page != null)
                foreach (var child in page.Children)
                    child.LocalScale = TileScale;
    }

    /// <summary>The local scale of everything on a page, which undoes the master group's uneven scale.</summary>
    public Vector3 TileScale { get; private set; } = Vector3.One;

    /// <summary>The master group's x and y scale for a screen ratio; exactly 1.99 and exactly 1.7 take the lower row.</summary>
    public static (float X, float Y) ScaleFor(float rateWH) =>
        rateWH > 1.99f ? (1.25f, 1.2f) : rateWH > 1.7f ? (1.15f, 1.1f) : (0.85f, 1.15f);

    public void InitMenuObject()
    {
        LevelMessageText = SceneObject.Find("MenuDialog/Canvas/LevelMessage")?.GetComponent<UiText>();
        if (LevelMessageText != null)
            LevelMessageText.Text = "";
    }

    /// <summary>Puts page <see cref="SelPage"/> where page 0 stood, at once.</summary>
    public void InitShowSelPage()
    {
        ShowLevelMessageText(SelPage);
        if (LevelMastGroupObject == null)
            return;
        var p0 = LevelMastGroupObject.Position;
        LevelMastGroupObjectPos = new Vector3(-PageWidth * SelPage, p0.Y, p0.Z);
        LevelMastGroupObject.Position = LevelMastGroupObjectPos;
        Log.Line("LevelMastGroup at " + LevelMastGroupObjectPos.X.ToString(CultureInfo.InvariantCulture) + ", page width " + PageWidth.ToString(CultureInfo.InvariantCulture) + ", SelPage ", SelPage);
    }

    /// <summary>
    /// The screen changed shape: the pages are scaled for the new ratio and the page on show stands at world
    /// x = 0 again; a slide under way ends where it was going.
    /// </summary>
    public override void OnScreenResize() => RefitScreen();

    public void RefitScreen()
    {
        RateWH = (float)Screen.Width / Screen.Height;
        PageWidth = UnscaledPageWidth;
        ScaleSystem();
        LevelMastGroupObjectTime = 0;
        InitShowSelPage();
    }

    /// <summary>"Level:16-30" for page 1.</summary>
    public void ShowLevelMessageText(int rep)
    {
        if (LevelMessageText == null)
            return;
        int first = rep * TilesPerPage + 1;
        int last = Math.Min(rep * TilesPerPage + TilesPerPage, MaxLevel);
        LevelMessageText.Text = Words.Format("Level:{0}-{1}", first, last);
    }
}
