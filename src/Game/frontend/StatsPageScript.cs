using System.Globalization;
using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game.LevelSelect;
using Cardfall.Game.Play;

namespace Cardfall.Game.Frontend;

/// <summary>
/// The statistics page "Statistics": the totals over all levels in large type, a chart of the best score of each
/// level played (fifteen levels a page), the counts of the level under the pointer or the keyboard's focus, and
/// the deals that can be won setting. Escape and Back return to the scene that opened it. Nothing on it moves,
/// so it asks for no frame until the player does something.
/// </summary>
public sealed class StatsPageScript : Component
{
    public const string SceneName = "Statistics";
    public const int BarsPerPage = 15;

    /// <summary>The scene the page returns to: the menu, or the level selection when it was opened there.</summary>
    public static string ReturnScene = "Menu";

    public static void ResetStatics() => ReturnScene = "Menu";

    /// <summary>Opens the page after this frame; Back and Escape lead to <paramref name="from"/>.</summary>
    public static void Open(string from)
    {
        ReturnScene = from;
        Scenes.Load(SceneName);
    }

    // Set by the builder.
    public Canvas? PageCanvas;
    public UiText? Title, ChartCaption, EmptyText, DetailHeading;
    public UiButton? Back, Winnable, PrevPage, NextPage;
    public UiImage? TotalsPanel, ChartPanel, DetailPanel;
    public readonly UiText[] TotalLabels = new UiText[TotalRows];
    public readonly UiText[] TotalValues = new UiText[TotalRows];
    public readonly UiButton[] Columns = new UiButton[BarsPerPage];
    public readonly UiImage[] Bars = new UiImage[BarsPerPage];
    public readonly UiText[] DetailLines = new UiText[3];

    public const int TotalRows = 7;

    /// <summary>
    /// The page's three panels, each made at the size it is drawn on the wide board and on the tall one, so
    /// their rounded corners and gold rim keep their shape.
    /// </summary>
    public static readonly PanelPicture TotalsPicture = new("stats/panel_totals", new(760, 850), new(1040, 660));
    public static readonly PanelPicture ChartPicture = new("stats/panel_chart", new(1040, 600), new(1040, 650));
    public static readonly PanelPicture DetailPicture = new("stats/panel_detail", new(1040, 270), new(1040, 320));

    public static IEnumerable<PanelPicture> PanelPictures => [TotalsPicture, ChartPicture, DetailPicture];

    /// <summary>Level indices that have been started at least once, in order.</summary>
    public readonly List<int> Played = new();

    public int Page;

    /// <summary>The level whose counts are shown, or -1.</summary>
    public int Selected = -1;

    private int _maxBest;
    private bool _leaving;

    private static readonly Color WonBar = new(0.98f, 0.78f, 0.28f, 1f);
    private static readonly Color WonBarLit = new(1f, 0.93f, 0.62f, 1f);
    private static readonly Color UnwonBar = new(0.55f, 0.6f, 0.58f, 1f);
    private static readonly Color UnwonBarLit = new(0.8f, 0.85f, 0.83f, 1f);

    public int PageCount => Math.Max(1, (Played.Count + BarsPerPage - 1) / BarsPerPage);

    public override void Start()
    {
        Played.Clear();
        _maxBest = 0;
        for (int rel = 0; rel < LevelClassicScript.MaxLevel; rel++)
        {
            if (Stats.Level(LevelStat.Started, rel) <= 0)
                continue;
            Played.Add(rel);
            _maxBest = Math.Max(_maxBest, Stats.Level(LevelStat.BestScore, rel));
        }
        Page = 0;
        Selected = Played.Count > 0 ? Played[0] : -1;
        FillTotals();
        FillWinnable();
        Layout();
        ShowPage();
    }

    public override void OnScreenResize() => Layout();

    public override float IdleSeconds => _leaving ? 0f : float.PositiveInfinity;

    public override void Update()
    {
        if (_leaving)
            return;
        if (Input.GetKeyDown(Key.Escape))
        {
            OnButtonBack();
            return;
        }
        if (Input.GetKeyDown(Key.PageDown))
            OnButtonNextPage();
        else if (Input.GetKeyDown(Key.PageUp))
            OnButtonPrevPage();

        // The pointer's level first (anywhere in its column), else the keyboard's; with neither the last one stays.
        int under = -1;
        var p = Input.GuiMousePosition;
        for (int i = 0; i < BarsPerPage; i++)
            if (Columns[i].IsDrawn && ColumnRect(i).Contains(p))
                under = i;
        if (under < 0)
            for (int i = 0; i < BarsPerPage; i++)
                if (Columns[i].IsDrawn && Columns[i].Focused)
                    under = i;
        if (under >= 0)
            Select(Played[Page * BarsPerPage + under]);
    }

    public void OnButtonBack()
    {
        if (_leaving)
            return;
        _leaving = true;
        Scenes.Load(ReturnScene);
    }

    public void OnButtonWinnable()
    {
        Stats.WinnableOnly = !Stats.WinnableOnly;
        FillWinnable();
    }

    public void OnButtonNextPage() => TurnTo(Page + 1);

    public void OnButtonPrevPage() => TurnTo(Page - 1);

    private void TurnTo(int page)
    {
        if (page < 0 || page >= PageCount || page == Page)
            return;
        Page = page;
        Selected = Played[Page * BarsPerPage];
        ShowPage();
    }

    private void Select(int rel)
    {
        if (rel == Selected)
            return;
        Selected = rel;
        ShowBars();
        FillDetail();
    }

    // ---- texts ----

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Seconds as "m:ss".</summary>
    public static string MinSec(int seconds) => Words.Format("{0}:{1:D2}", seconds / 60, seconds % 60);

    /// <summary>Time played: hours and minutes, or minutes and seconds under an hour.</summary>
    public static string TimeText(int seconds) => seconds >= 3600
        ? Words.Format("{0} h {1:D2} min", seconds / 3600, seconds / 60 % 60)
        : Words.Format("{0} min {1:D2} s", seconds / 60, seconds % 60);

    private void FillTotals()
    {
        int rate = Stats.WinRatePercent;
        (string Label, string Value)[] rows =
        [
            (Words.Tr("Games"), N(Stats.Total(TotalStat.Games))),
            (Words.Tr("Wins"), N(Stats.Total(TotalStat.Wins))),
            (Words.Tr("Win rate"), rate < 0 ? "-" : Words.Format("{0}%", rate)),
            (Words.Tr("Current run of wins"), N(Stats.Total(TotalStat.WinRun))),
            (Words.Tr("Longest run of wins"), N(Stats.Total(TotalStat.LongestWinRun))),
            (Words.Tr("Streak bonuses"), N(Stats.Total(TotalStat.StreakBonuses))),
            (Words.Tr("Time played"), TimeText(Stats.Total(TotalStat.SecondsPlayed))),
        ];
        for (int i = 0; i < TotalRows; i++)
        {
            TotalLabels[i].Text = rows[i].Label;
            TotalValues[i].Text = rows[i].Value;
        }
    }

    private void FillWinnable()
    {
        if (Winnable != null)
            Winnable.Label = Stats.WinnableOnly ? Words.Tr("Deals that can be won: On") : Words.Tr("Deals that can be won: Off");
    }

    private void ShowPage()
    {
        if (ChartCaption != null)
            ChartCaption.Text = PageCount > 1
                ? Words.Format("Best score by level ({0}/{1})", Page + 1, PageCount)
                : Words.Tr("Best score by level");
        if (PrevPage != null) PrevPage.Visible = Page > 0;
        if (NextPage != null) NextPage.Visible = Page < PageCount - 1;
        if (EmptyText != null)
        {
            EmptyText.Visible = Played.Count == 0;
            EmptyText.Text = Words.Tr("Win a level to see its best score here.");
        }
        for (int i = 0; i < BarsPerPage; i++)
        {
            int at = Page * BarsPerPage + i;
            bool shown = at < Played.Count;
            Columns[i].Visible = Bars[i].Visible = shown;
            if (shown)
                Columns[i].Label = N(Played[at] + 1);
        }
        Layout();
        FillDetail();
    }

    private void FillDetail()
    {
        bool any = Selected >= 0;
        if (DetailPanel != null) DetailPanel.Visible = any;
        if (DetailHeading != null) DetailHeading.Visible = any;
        foreach (var line in DetailLines)
            line.Visible = any;
        if (!any)
            return;
        int rel = Selected;
        int t = Stats.Level(LevelStat.LostTimeOut, rel), m = Stats.Level(LevelStat.LostNoMoves, rel), s = Stats.Level(LevelStat.LostNegativeScore, rel);
        int won = Stats.Level(LevelStat.Won, rel);
        DetailHeading!.Text = Words.Format("Level {0}", rel + 1);
        DetailLines[0].Text = Words.Format("Started {0}    Won {1}    Lost {2}", Stats.Level(LevelStat.Started, rel), won, t + m + s);
        DetailLines[1].Text = Words.Format("Lost: time out {0}, no moves {1}, negative score {2}", t, m, s);
        DetailLines[2].Text = won > 0
            ? Words.Format("Best score {0}    Best time left {1}    Longest chain {2}",
                Stats.Level(LevelStat.BestScore, rel), MinSec(Stats.Level(LevelStat.BestTimeLeft, rel)), Stats.Level(LevelStat.LongestChain, rel))
            : Words.Format("Not won yet    Longest chain {0}", Stats.Level(LevelStat.LongestChain, rel));
    }

    // ---- layout ----

    /// <summary>Where the chart's bars stand, in reference pixels of the current board.</summary>
    private (float Left, float Width, float Bottom, float Height, float LabelY) _chart;

    /// <summary>
    /// A landscape board of 1920 x 1080 (totals beside the chart) or, in a window taller than wide, a portrait
    /// board of 1080 x 1920 (totals above the chart); either is scaled to fit the window whole.
    /// </summary>
    public void Layout()
    {
        bool tall = Screen.Height > Screen.Width;
        if (PageCanvas != null)
        {
            PageCanvas.ReferenceWidth = tall ? 1080 : 1920;
            PageCanvas.ReferenceHeight = tall ? 1920 : 1080;
        }
        if (tall)
        {
            Place(Back, -390, -860, 230, 84);
            Place(Title, 80, -860, 600, 110);
            Place(Winnable, 0, -750, 760, 84);
            PlacePanel(TotalsPanel, TotalsPicture, tall, 0, -370);
            for (int i = 0; i < TotalRows; i++)
            {
                float y = -600 + i * 76;
                Place(TotalLabels[i], -160, y, 560, 72);
                Place(TotalValues[i], 240, y, 340, 72);
            }
            PlacePanel(ChartPanel, ChartPicture, tall, 0, 300);
            Place(ChartCaption, 0, 40, 640, 70);
            Place(PrevPage, -420, 40, 76, 76);
            Place(NextPage, 420, 40, 76, 76);
            Place(EmptyText, 0, 320, 860, 260);
            _chart = (-420, 840, 505, 390, 545);
            PlacePanel(DetailPanel, DetailPicture, tall, 0, 795);
            Place(DetailHeading, 0, 706, 900, 64);
            for (int i = 0; i < DetailLines.Length; i++)
                Place(DetailLines[i], 0, 768 + i * 48, 940, 50);
        }
        else
        {
            Place(Back, -800, -470, 240, 88);
            Place(Title, -150, -470, 620, 110);
            Place(Winnable, 620, -470, 600, 88);
            PlacePanel(TotalsPanel, TotalsPicture, tall, -530, 45);
            for (int i = 0; i < TotalRows; i++)
            {
                float y = -250 + i * 100;
                Place(TotalLabels[i], -630, y, 400, 96);
                Place(TotalValues[i], -380, y, 300, 96);
            }
            PlacePanel(ChartPanel, ChartPicture, tall, 430, -50);
            Place(ChartCaption, 430, -282, 600, 70);
            Place(PrevPage, 80, -282, 76, 76);
            Place(NextPage, 780, -282, 76, 76);
            Place(EmptyText, 430, -30, 820, 240);
            _chart = (40, 780, 160, 360, 196);
            // The level's lines clear the panel's rim and the diamonds in its corners.
            PlacePanel(DetailPanel, DetailPicture, tall, 430, 395);
            Place(DetailHeading, 430, 327, 880, 60);
            for (int i = 0; i < DetailLines.Length; i++)
                Place(DetailLines[i], 430, 377 + i * 42, 900, 44);
        }
        ShowBars();
    }

    /// <summary>A level's whole column on screen: its bar's room and its number below.</summary>
    public Rect ColumnRect(int i)
    {
        var r = Columns[i].ScreenRect;
        float above = (_chart.LabelY - _chart.Bottom + _chart.Height) * Columns[i].Scale;
        return new Rect(r.X, r.Y - above, r.Width, above + r.Height);
    }

    /// <summary>A panel at its own size for the board, in the picture made for that size.</summary>
    private static void PlacePanel(UiImage? panel, PanelPicture picture, bool tall, float x, float y)
    {
        if (panel == null)
            return;
        var size = tall ? picture.TallSize : picture.WideSize;
        panel.Picture = picture.Name(tall);
        Place(panel, x, y, size.X, size.Y);
    }

    private static void Place(UiElement? e, float x, float y, float w, float h)
    {
        if (e == null)
            return;
        e.Offset = new Vector2(x, y);
        e.Size = new Vector2(w, h);
    }

    /// <summary>Bar heights against the best score of all levels played, so pages compare; a level not won shows a stub.</summary>
    private void ShowBars()
    {
        var (left, width, bottom, height, labelY) = _chart;
        float col = width / BarsPerPage;
        for (int i = 0; i < BarsPerPage; i++)
        {
            int at = Page * BarsPerPage + i;
            if (at >= Played.Count)
                continue;
            int rel = Played[at];
            int best = Stats.Level(LevelStat.BestScore, rel);
            bool won = Stats.Level(LevelStat.Won, rel) > 0;
            float h = _maxBest > 0 ? MathF.Max(8f, height * best / _maxBest) : 8f;
            float cx = left + col * (i + 0.5f);
            // The level's number is what the keyboard's focus rings; the pointer takes the whole column.
            Place(Columns[i], cx, labelY, col * 0.9f, 44);
            Place(Bars[i], cx, bottom - h / 2, col * 0.64f, h);
            bool lit = rel == Selected;
            Bars[i].Color = won ? (lit ? WonBarLit : WonBar) : (lit ? UnwonBarLit : UnwonBar);
            Columns[i].LabelColor = lit ? WonBarLit : new Color(0.93f, 0.9f, 0.8f, 1f);
        }
    }
}

/// <summary>A panel of the statistics page: its picture's name and its size on the wide and on the tall board.</summary>
public sealed record PanelPicture(string BaseName, Vector2 WideSize, Vector2 TallSize)
{
    public string Name(bool tall) => tall ? BaseName + "_tall" : BaseName;
}
