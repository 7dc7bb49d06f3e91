using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game.Level;
using Cardfall.Game.Table;

namespace Cardfall.Game.Preview;

/// <summary>
/// One tile of the preview browser: sits on a tile camera ("L1 Camera" to "L4 Camera") and shows one level's
/// layout as a small card table under it, free cards face up, faces from its own deck shuffled once per visit.
/// The browser drives it with "CreateLevel" (a level index, or -1 for an empty tile) and "RemoveCube".
/// </summary>
public sealed class QuickShowProc : Component
{
    public const int SlotCount = 60;
    public const int GridSize = 30;

    // Clubs come first here, unlike the play table: a preview's codes 1 to 13 wear club faces.
    public static readonly int[] TabDefInitPk = MakeCube.TabDefInitPk;
    public static readonly string[] TabDefNamePk = CardRules.FaceNames("cdhs");

    // ---- scene content ----

    /// <summary>Point the miniature table is laid out from; the camera hovers 200 above it.</summary>
    public SceneObject? target;
    public GuiSkin? skin;

    // ---- the preview ----

    public SceneObject?[] childCubeCardobj = null!;
    public int[,] LocTab = null!;
    public int Sid;
    public SceneObject? MjMastObj;
    public float MasterStepX = 40f;
    public float MasterStepY = 57.5f;
    public float MasterScale = 1f;
    public float ScrLocOffsetY = 0.5f;
    public int DefMaxX = 8;
    public int DefMaxY = 8;
    public int MaxCardStyle = 52;
    public int[] TabDefInitr = new int[90];
    public Vector3 CardDefOrgRotate = new(90, 0, 180);
    public Vector3 CardDefBackRotate = new(270, 0, 180);

    // ---- label ----

    public float DevScale, DevVScale;
    public GuiStyle smallFont = new();
    public Vector3 screenPos;
    public float GuiLabelStartX, GuiLabelStartY;
    public int Level1;

    /// <summary>A light halo around the black label keeps it readable over cards, backs and felt alike.</summary>
    public static readonly Color LabelHalo = new(1f, 0.98f, 0.9f, 0.9f);

    private Camera? _camera;
    private readonly int[,] _scratch = new int[GridSize, GridSize];
    private string _labelText = "";
    private int _labelFor;

    protected override void Awake()
    {
        childCubeCardobj = new SceneObject?[SlotCount];
        LocTab = new int[GridSize, GridSize];
    }

    public override void Start()
    {
        _camera = Object.GetComponent<Camera>();
        ScaleToScreen();

        string name = Object.Name;
        Sid = name.Length >= 2 ? name[1] - '0' : 0;
        Log.Line(name + " Sid=", Sid);
        MjMastObj = SceneObject.Find("MjMastObj" + Sid);

        ScrLocOffsetY = 0.5f;
        DefMaxX = 8;
        MasterStepX = 40f;
        MasterStepY = 57.5f;
        MasterScale = 1f;
        DefMaxY = 8;

        Array.Copy(TabDefInitPk, TabDefInitr, 52);
        for (int i = 0; i < 200; i++)
        {
            int a = Rng.Range(0, 52), b = Rng.Range(0, 52);
            (TabDefInitr[a], TabDefInitr[b]) = (TabDefInitr[b], TabDefInitr[a]);
        }

        if (target != null)
            Object.Position = target.Position + new Vector3(0, 200, 0);
    }

    /// <summary>The label's scale follows the screen; it was laid out for a 720 × 1280 screen.</summary>
    private void ScaleToScreen()
    {
        DevScale = Screen.Width / 720f;
        DevVScale = Screen.Height / 1280f;
        smallFont = new GuiStyle
        {
            TextColor = Color.Black,
            FontSize = (int)(DevScale * 32),
            Alignment = TextAnchor.UpperLeft,
            Outline = LabelHalo,
        };
    }

    /// <summary>A new window size moves the tile and rescales the label: the label follows.</summary>
    public override void OnScreenResize()
    {
        ScaleToScreen();
        if (Level1 > 0)
            PlaceLabel();
    }

    public override void OnMessage(string message, object? arg)
    {
        int val = arg is int i ? i : 0;
        if (message == "CreateLevel")
            CreateLevel(val);
        else if (message == "RemoveCube")
            RemoveCube(val);
    }

    public void CreateLevel(int val)
    {
        if (val < 0)
        {
            Level1 = -1;
            return;
        }
        Log.Line("CreateLevel ", val);
        Level1 = val + 1;
        CopyLevelBuffer0(0, val);
        CreateCard(val);
        PlaceLabel();
    }

    /// <summary>The label hangs off the point where <see cref="target"/> shows through this camera.</summary>
    private void PlaceLabel()
    {
        if (target == null || _camera == null)
            return;
        screenPos = _camera.WorldToScreenPoint(target.Position);
        GuiLabelStartX = screenPos.X - 150 * DevScale;
        GuiLabelStartY = Screen.Height - screenPos.Y - 260 * DevVScale;
    }

    /// <summary>
    /// The preview's own reading of a layout: the grid is 30 × 30, its height is the rows read plus 2, and the
    /// layer digits stay as written (no stacking remap).
    /// </summary>
    public void CopyLevelBuffer0(int ret, int rel)
    {
        var table = CardDefTable0.TabDef0;
        // An index outside the table is an empty tile rather than a crash.
        string text = rel >= 0 && rel < table.Length ? table[rel] : "z";
        var scan = LayoutGrammar.Scan(text, _scratch);
        DefMaxX = scan.Longest + 1;
        DefMaxY = Math.Min(scan.Row + 1, GridSize);
        // Rows past the new height would otherwise keep cells of a taller layout shown before.
        Array.Clear(LocTab);
        for (int k = 0; k < DefMaxY; k++)
            for (int x = 0; x < GridSize; x++)
                LocTab[x, DefMaxY - 1 - k] = _scratch[x, k];
    }

    public void CreateCard(int rel)
    {
        var scale = new Vector3(MasterScale, MasterScale, MasterScale * 0.01f);
        if (DefMaxY < 2)
            return;
        var origin = target?.Position ?? Vector3.Zero;
        int n = 0;
        for (int j = 1; j <= DefMaxY - 1; j++)
            for (int x = 1; x <= DefMaxX - 1 && x < GridSize; x++)
            {
                int d = LocTab[x, j] - '0';
                if (d < 0 || d > 9)
                    continue;
                if (n >= SlotCount)
                    return;
                string face = FaceFor(TabDefInitr[n]);
                var pos = origin + new Vector3(CaleLocPointX1(x, j), -1.1f * d - 0.1f, CaleLocPointY1(j));
                var rot = Mathx.Euler(CheckOneIsUp(x, j) ? CardDefOrgRotate : CardDefBackRotate);
                var card = Resources.Instantiate("Poker/" + face, pos, rot);
                childCubeCardobj[n] = card;
                if (card != null)
                {
                    card.LocalScale = scale;
                    card.Position = pos;
                    card.SetParent(MjMastObj, keepWorld: true);
                }
                n++;
            }
    }

    /// <summary>The face that wears a code: the first name whose code matches, or the blank frame.</summary>
    public string FaceFor(int code)
    {
        for (int k = 0; k < MaxCardStyle && k < TabDefNamePk.Length; k++)
            if (TabDefInitPk[k] == code)
                return TabDefNamePk[k];
        return "pk_frame";
    }

    public bool CheckOneIsUp(int rex, int rey) => CardRules.CheckOneIsUp(LocTab, rex, rey);

    public float CaleLocPointX1(int rex, int rey) => PlaceX(MasterStepX, rex, DefMaxX);

    public float CaleLocPointY1(int rey) => PlaceZ(MasterStepY, ScrLocOffsetY, rey, DefMaxY);

    /// <summary>Across: half a step per column; <paramref name="defMaxX"/> × 0.5 is a float product.</summary>
    public static float PlaceX(float stepX, int column, int defMaxX) => stepX * ((column + 7) * 0.5f - defMaxX * 0.5f);

    /// <summary>In depth: half a step per row; <paramref name="defMaxY"/> / 2 is an integer division.</summary>
    public static float PlaceZ(float stepY, float offsetRows, int row, int defMaxY) => stepY * (offsetRows + (row + 6) * 0.5f - defMaxY / 2);

    /// <summary>Clears the preview's cards; every slot, so no card of an oversized layout is left behind.</summary>
    public void RemoveCube(int val)
    {
        for (int i = 0; i < SlotCount; i++)
        {
            if (childCubeCardobj[i] != null)
                SceneObject.Destroy(childCubeCardobj[i]);
            childCubeCardobj[i] = null;
        }
    }

    /// <summary>Its label changes only on the browser's messages, which come in frames of their own.</summary>
    public override float IdleSeconds => float.PositiveInfinity;

    public override void OnGui()
    {
        if (skin != null)
            Gui.Skin = skin;
        if (Level1 <= 0)
            return;
        if (_labelFor != Level1)
        {
            _labelFor = Level1;
            _labelText = Words.Format("Level:{0}", Level1);
        }
        Gui.Label(new Rect(GuiLabelStartX, GuiLabelStartY, 30, 10), _labelText, smallFont);
    }
}
