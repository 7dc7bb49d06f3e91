using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game.Frontend;
using Cardfall.Game.Level;
using Cardfall.Game.Play;

namespace Cardfall.Game.Table;

/// <summary>
/// The card table: the 52 cards of one game and every rule of play. Lives on the play scene's "Scripts"
/// object; the controller sends it "MakeStart1" to deal and "SeledObject" for every tap on a card.
/// Per-card data are parallel arrays indexed by slot (slot i holds the card dealt i-th).
/// Positions are in the table's frame: x to the right, z up the screen, y the height above the table.
/// </summary>
public sealed partial class MakeCube : Component
{
    // ---- static tables ----

    public static readonly int[] TabDefInitPk =
    {
        1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13,
        17, 18, 19, 20, 21, 22, 23, 24, 25, 26, 27, 28, 29,
        33, 34, 35, 36, 37, 38, 39, 40, 41, 42, 43, 44, 45,
        49, 50, 51, 52, 53, 54, 55, 56, 57, 58, 59, 60, 61,
        0,
    };

    public static readonly string[] TabDefNamePk = CardRules.FaceNames("dchs");

    public static readonly string[] SerialIndexs0 = LayoutGrammar.SerialIndexs0;

    // ---- card slots ----

    public const int SlotCount = 60;
    public SceneObject?[] childCubeCardobj = null!;
    public float[] childCubeCardFlipTime = null!;
    public float[] childCubeCardDelayTime = null!;
    public float[] childCubeCardMoveTime = null!;
    public Vector3[] childCubeCardNewPos = null!;
    public Vector3[] childCubeCardNewRot = null!;
    public int[] childCubeCardValue = null!;
    public int[] childCubeCardStatus = null!;
    public int[] childCubeCardStack = null!;
    public int[] childCubeCardStack1 = null!;
    public int[,] childCubeCardLoc = null!;

    // ---- scene content ----

    public AudioClip? AudioDealCard, AudioOpenCard, AudioGood, AudioFinal, AudioGameover, AudioAdd, AudioNoMatch;

    /// <summary>Parent of every object the table creates; its frame is the table's frame.</summary>
    public SceneObject? TableRoot;

    // ---- table ----

    public int MaxCardNumber, MinCardNumber;
    public int CardAmountOrg, CardAmount;
    public float childCubeCardBackShiftValue;
    public int[,] LocTab = null!;
    public SceneObject? childCubeHint;
    public Vector3 CardDefOrgRotate = new(90, 0, 180);
    public Vector3 CardDefBackRotate = new(270, 0, 180);
    public float RateWH;
    public float MasterStepX, MasterStepY, MasterScale, ScrLocOffsetY;
    public float CardBackOrgLocX = 3, CardBackOrgLocY;
    public float CardOpenOrgLocX = 14, CardOpenOrgLocY;
    public int DefMaxX, DefMaxY;

    /// <summary>
    /// Columns by which the table's frame moves sideways so that the dealt cards stand centred: the
    /// half column that a layout whose outer columns are an odd number apart cannot take up itself.
    /// </summary>
    public float FrameShiftColumns;
    public int TouchLocXR, TouchLocYR;
    public SceneObject? ExpFinalParticle, SeledParticleObject;

    // ---- state machine and run timer ----

    public float RunTime;
    public int RunStep;
    public int FinalFlag;

    /// <summary>Why the game was lost, set where the loss is decided: the first cause seen stands.</summary>
    public LossCause Loss;
    public int SelLevel0;
    public float StartRunWaitTime;
    public bool StartRunFlag;
    public PlayScript? CallPlayScript;
    public SceneObject? TapText01Object;
    public TextMesh? TapText01Text;
    public float StartRunTime, RunTimeValue, DefMaxRunTime = 100;
    public int MaxCardStyle = 52;
    public int[] TabDefInitr = new int[90];

    /// <summary>A fixed card order (slot i gets entry i) in place of the shuffle, to replay a known deal.</summary>
    public int[]? PresetDeck;

    /// <summary>The seed the next <see cref="SetLevel"/> shuffles from (<see cref="Deals.Shuffle"/>); taken by it.</summary>
    public int? DealSeed;
    public string? FileTabDef0;

    /// <summary>Layout file name; only the layout file reader uses it.</summary>
    public string LayoutFilePath = "mjdef.txt";

    private AudioSource? _sound;

    protected override void Awake()
    {
        childCubeCardobj = new SceneObject?[SlotCount];
        childCubeCardFlipTime = new float[SlotCount];
        childCubeCardDelayTime = new float[SlotCount];
        childCubeCardMoveTime = new float[SlotCount];
        childCubeCardNewPos = new Vector3[SlotCount];
        childCubeCardNewRot = new Vector3[SlotCount];
        childCubeCardValue = new int[SlotCount];
        childCubeCardStatus = new int[SlotCount];
        childCubeCardStack = new int[SlotCount];
        childCubeCardStack1 = new int[SlotCount];
        childCubeCardLoc = new int[SlotCount, 2];
        AllocateShadows();
        LocTab = new int[LayoutGrammar.GridColumns, LayoutGrammar.GridRows];
        SpecObjectObj = new SceneObject?[SpecSlots];
        SpecObjectText = new TextMesh?[SpecSlots];
        SpecObjectTime = new float[SpecSlots];
        SpecObjectSpeed = new float[SpecSlots];
        SpecObjectExist = new bool[SpecSlots];
        SpecObjectNewPos = new Vector3[SpecSlots];
        _sound = Object.GetComponent<AudioSource>() ?? Object.AddComponent<AudioSource>();
    }

    /// <summary>Scene start: screen ratio, level, controller and the piles' row. Must run before the controller's.</summary>
    public override void Start()
    {
        RateWH = (float)Screen.Width / Screen.Height;
        SelLevel0 = MenuScript.SelLevel;
        CallPlayScript = World.FindComponent<PlayScript>();
        TableRoot ??= SceneObject.Find("Table");
        SetPileRow();
        Deals.ReadSetting();
    }

    /// <summary>The piles' row: lower on narrow screens, where the camera shows more of the table's height.</summary>
    private void SetPileRow()
    {
        float row = 0;
        if ((double)RateWH < 1.4)
            row = -1;
        else if (RateWH < 1.62f)
            row = -0.5f;
        CardBackOrgLocY = row;
        CardOpenOrgLocY = row;
    }

    /// <summary>
    /// A resize lays the table out again as a deal at the new size would: the piles' row, the steps and the card
    /// size follow the new ratio, and every object of the table (cards at rest or in flight and their targets,
    /// the hint, the texts, the pile marks) moves to the same place in the new frame.
    /// </summary>
    public override void OnScreenResize()
    {
        float oldStepX = MasterStepX, oldStepY = MasterStepY, oldScale = MasterScale, oldOffset = ScrLocOffsetY, oldPileRow = CardBackOrgLocY;
        _shadowsStale = true;
        RateWH = (float)Screen.Width / Screen.Height;
        SetPileRow();
        if (oldStepX <= 0)
            return;   // nothing is laid out before the deal
        StopNoMatch();
        SetGeometry();
        if (TableRoot == null)
            return;
        float half = DefMaxY / 2;
        Vector3 Map(Vector3 p)
        {
            float row = (p.Z / oldStepY - oldOffset + half) * 2f - 5f;
            // Tableau rows start at 1; anything lower sits with the piles, whose row may have moved.
            if (row < 0.5f)
                row += CardBackOrgLocY - oldPileRow;
            return new Vector3(p.X * MasterStepX / oldStepX, p.Y, CaleLocPointY1(row));
        }
        float scale = MasterScale / oldScale;
        foreach (var o in TableRoot.Children)
        {
            o.LocalPosition = Map(o.LocalPosition);
            o.LocalScale *= scale;
        }
        for (int i = 0; i < 52; i++)
            childCubeCardNewPos[i] = Map(childCubeCardNewPos[i]);
        for (int i = 0; i < SpecSlots; i++)
            SpecObjectNewPos[i] = Map(SpecObjectNewPos[i]);
    }

    public override void OnMessage(string message, object? arg)
    {
        switch (message)
        {
            case "MakeStart1":
                MakeStart1();
                break;
            case "SeledObject":
                if (arg is string name)
                    SeledObject(name);
                break;
        }
    }

    // ---- start of a game ----

    public void MakeStart1()
    {
        Scores = 0;
        ScoreFromCards = ScoreFromStreaks = ScoreFromTime = ScorePenalties = 0;
        ScoresStepVal = 0;
        PlayScript.Scores = 0;
        PlayScript.FinalFlag = 0;
        FinalFlag = 0;
        UnderBackCount = 0;
        UnderOpenCount = 0;
        MatchHintVal = -1;
        StartRunFlag = false;
        if (PresetDeck is { Length: >= 52 })
            Deals.DealtWithoutSeed();
        else
            DealSeed = Deals.NextSeed(SelLevel0);
        SetLevel(SelLevel0);
        CopyLevelBuffer0(0, SelLevel0);
        ReorderProc(SelLevel0);
        FrameShiftColumns = HalfColumnOffCentre(LocTab, DefMaxX, DefMaxY);
        PlaceTableFrame();
        CreateCard(SelLevel0);
        CreateHintCard();
        InitTapText01Object();
        DefMaxRunTime = LayoutGrammar.RunTimeLimit(SelLevel0);
        MakeRunTimeTexts(DefMaxRunTime);
        RunStep = 1000;
    }

    /// <summary>
    /// Copies the deck and shuffles it, then sets the geometry. A game's deal shuffles from its <see cref="DealSeed"/>;
    /// without one the platform generator shuffles as it stands and the wall clock's millisecond decides the number of swaps.
    /// </summary>
    public void SetLevel(int rel)
    {
        DefMaxX = 8;
        DefMaxY = 8;
        Array.Copy(TabDefInitPk, TabDefInitr, 52);
        if (PresetDeck is { Length: >= 52 })
        {
            Array.Copy(PresetDeck, TabDefInitr, 52);
        }
        else if (DealSeed is int seed)
        {
            DealSeed = null;
            Log.Line("millisecond ", Deals.Millisecond(seed));
            Deals.Shuffle(seed, TabDefInitr.AsSpan(0, 52));
        }
        else
        {
            int ms = Clock.Now.Millisecond;
            Log.Line("millisecond ", ms);
            for (int n = 0; n < ms + 200; n++)
            {
                int c = Rng.Range(0, 52);
                int d = Rng.Range(0, 52);
                (TabDefInitr[c], TabDefInitr[d]) = (TabDefInitr[d], TabDefInitr[c]);
            }
        }

        SetGeometry();
    }

    /// <summary>Steps, card size and the stock's fan: smaller on narrow screens.</summary>
    private void SetGeometry()
    {
        if (RateWH < 1.4f)
        {
            MasterStepX = 38f;
            MasterStepY = 51.75f;
            MasterScale = 1.05f;
            ScrLocOffsetY = 0.3f;
            childCubeCardBackShiftValue = 3.8f;
        }
        else
        {
            MasterStepX = 44.8f;
            MasterStepY = 54.625f;
            MasterScale = 1.15f;
            ScrLocOffsetY = 0.15f;
            childCubeCardBackShiftValue = 4.48f;
        }
    }

    // ---- layout ----

    public void CopyLevelBuffer0(int ret, int rel)
    {
        string src = ret == -1 ? FileTabDef0 ?? "" : LayoutGrammar.LayoutFor(rel);
        var info = LayoutGrammar.Parse(src, LocTab);
        DefMaxX = info.DefMaxX;
        DefMaxY = info.DefMaxY;
        MaxCardNumber = info.MaxCardNumber;
        MinCardNumber = info.MinCardNumber;
        Log.Line(" Max ", DefMaxX, DefMaxY);
    }

    public void ReorderProc(int rel) =>
        LayoutGrammar.Remap(LocTab, new LayoutInfo(DefMaxX, DefMaxY, MaxCardNumber, MinCardNumber), LayoutGrammar.StackingFor(rel));

    /// <summary>Reads the layout file into <see cref="FileTabDef0"/>; a missing or unreadable file leaves it empty.</summary>
    public void LoadData()
    {
        FileTabDef0 = "";
        try
        {
            using var reader = new StreamReader(LayoutFilePath);
            FileTabDef0 = LayoutGrammar.ReadLayoutFile(reader);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line("layout file " + LayoutFilePath + " could not be read: " + e.Message);
        }
    }

    // ---- geometry ----

    public float CaleLocPointX1(float rex, float rey) => MasterStepX * (rex * 0.5f - DefMaxX * 0.25f);

    public float CaleLocPointY1(float rey) => MasterStepY * (ScrLocOffsetY + (rey + 5) * 0.5f - DefMaxY / 2);

    /// <summary>
    /// The half column (−0.5, 0 or 0.5) that takes the middle of the outer card columns onto the table's
    /// centre column, after whole columns are left to the layout itself. 0 for an empty grid.
    /// </summary>
    public static float HalfColumnOffCentre(int[,] locTab, int defMaxX, int defMaxY)
    {
        int left = int.MaxValue, right = int.MinValue;
        for (int x = 1; x < defMaxX; x++)
            for (int y = 0; y < defMaxY; y++)
                if (CardRules.IsDigit(locTab[x, y]))
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
        if (left > right)
            return 0;
        // Twice the distance of the cards' middle from the centre column (defMaxX / 2); odd means a half is left.
        int twice = left + right - defMaxX;
        return twice % 2 == 0 ? 0 : -0.5f * Math.Sign(twice);
    }

    /// <summary>Moves the table's frame by <see cref="FrameShiftColumns"/>, at the frame's present scale.</summary>
    public void PlaceTableFrame()
    {
        if (TableRoot == null)
            return;
        var p = TableRoot.LocalPosition;
        TableRoot.LocalPosition = p with { X = FrameShiftColumns * 0.5f * MasterStepX * TableRoot.LocalScale.X };
    }

    // ---- deal ----

    private static string FaceName(int code)
    {
        for (int i = 0; i < 52; i++)
            if (TabDefInitPk[i] == code)
                return TabDefNamePk[i];
        return "pk_frame";
    }

    private SceneObject? MakeCardObject(int code, Vector3 target, string name)
    {
        var o = Resources.Instantiate("Poker/" + FaceName(code), target, Mathx.Euler(CardDefBackRotate), TableRoot);
        if (o == null)
            return null;
        o.Name = name;
        o.LocalScale = new Vector3(MasterScale, MasterScale, 0.01f * MasterScale);
        return o;
    }

    public void CreateCard(int rel)
    {
        for (int s = 0; s < 52; s++)
        {
            childCubeCardStatus[s] = 0;
            childCubeCardStack[s] = 0;
        }
        int i = 0;

        Span<(int X, int Y)> cells = stackalloc (int, int)[52];
        int n = CardRules.DealOrder(LocTab, DefMaxX, DefMaxY, cells);
        for (int t = 0; t < n; t++)
        {
            var (k, j) = cells[t];
            int b = LocTab[k, j] - '0';
            int code = TabDefInitr[i];
            var target = new Vector3(CaleLocPointX1(k, j), -1.1f * b - 0.1f, CaleLocPointY1(j));
            PlaceDealt(i, code, target, "FR:" + code + ":" + k + ":" + j, k, j, 3, b, 0.1f * i + 0.5f);
            i++;
        }
        CardAmount = n;
        CardAmountOrg = n;

        for (int m = 0; m <= 51 - n; m++)
        {
            i = n + m;
            int code = TabDefInitr[i];
            var target = new Vector3(CaleLocPointX1(CardBackOrgLocX, 0) + m * childCubeCardBackShiftValue, 0.5f * m - 0.5f, CaleLocPointY1(CardBackOrgLocY));
            PlaceDealt(i, code, target, "FB:" + code + ":0:0", 0, 0, 1, i + 1, 0.1f * i + 1.0f);
        }
        UnderBackCount = 52 - n;
        StartRunWaitTime = childCubeCardDelayTime[51] + 1.0f;
        CreateShadows();
    }

    /// <summary>Fills slot i with a dealt card: it waits on the open pile's spot, then flies face down to its target.</summary>
    private void PlaceDealt(int i, int code, Vector3 target, string name, int column, int row, int status, int key, float delay)
    {
        var o = MakeCardObject(code, target, name);
        childCubeCardobj[i] = o;
        childCubeCardLoc[i, 0] = column;
        childCubeCardLoc[i, 1] = row;
        childCubeCardStatus[i] = status;
        childCubeCardStack[i] = key;
        childCubeCardValue[i] = code;
        childCubeCardNewRot[i] = CardDefBackRotate;
        childCubeCardNewPos[i] = target;
        if (o != null)
            o.LocalPosition = new Vector3(CaleLocPointX1(CardOpenOrgLocX, 0), 0.1f * i - 0.5f, CaleLocPointY1(CardOpenOrgLocY));
        childCubeCardDelayTime[i] = delay;
        childCubeCardMoveTime[i] = 0.75f;
    }

    public void CreateHintCard()
    {
        var pos = new Vector3(MasterStepX * (2.5f - DefMaxX * 0.25f), 0, MasterStepY * (ScrLocOffsetY + 5.5f - DefMaxY / 2));
        childCubeHint = Resources.Instantiate("Poker/pk__Outline", pos, Mathx.Euler(90, 180, 0), TableRoot);
        if (childCubeHint == null)
            return;
        childCubeHint.LocalScale = new Vector3(36 * MasterScale, 50 * MasterScale, 0.01f * MasterScale);
        childCubeHint.SetActive(false);
    }

    public void InitTapText01Object()
    {
        var pos = new Vector3(CaleLocPointX1(CardBackOrgLocX - 2, 0), 0, CaleLocPointY1(CardBackOrgLocY));
        TapText01Object = Resources.Instantiate("text/TapText01", pos, Mathx.Euler(90, 0, 0), TableRoot);
        if (TapText01Object == null)
            return;
        TapText01Object.LocalScale = new Vector3(4.8f * MasterScale);
        TapText01Text = TapText01Object.GetComponent<TextMesh>();
    }

    // ---- names ----

    /// <summary>Decodes "FR:code:column:row": returns the code, stores column and row.</summary>
    public int GetTouchedIndexXY(string str)
    {
        int code = ReadField(str, 1);
        TouchLocXR = ReadField(str, 2);
        TouchLocYR = ReadField(str, 3);
        return code;
    }

    /// <summary>The code of a card name: the number after the first ':'.</summary>
    public int GetTouchedIndexValue(string str) => ReadField(str, 1);

    /// <summary>One or two decimal digits after the n-th ':'; -1 when there is no such field.</summary>
    private static int ReadField(string str, int n)
    {
        int p = -1;
        for (int k = 0; k < n; k++)
        {
            p = str.IndexOf(':', p + 1);
            if (p < 0)
                return -1;
        }
        int at = p + 1;
        if (at >= str.Length || !char.IsAsciiDigit(str[at]))
            return -1;
        int v = str[at] - '0';
        if (at + 1 < str.Length && char.IsAsciiDigit(str[at + 1]))
            v = v * 10 + (str[at + 1] - '0');
        return v;
    }

    // ---- sound ----

    private void Play(AudioClip? clip, float volume)
    {
        if (PlayScript.SelSound)
            _sound?.PlayOneShot(clip, volume);
    }
}

/// <summary>What ended a lost game.</summary>
public enum LossCause
{
    None,
    TimeOut,
    NoMoves,
    NegativeScore,
}
