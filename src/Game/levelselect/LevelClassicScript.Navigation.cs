using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game.Frontend;

namespace Cardfall.Game.LevelSelect;

// The moving half of the level selection: the per-frame step, page slides by swipe, buttons, wheel and keys,
// the tap that launches a level, and the ways back to the menu.
public sealed partial class LevelClassicScript
{
    /// <summary>World units a page slide covers per second, and how long a slide is allowed.</summary>
    public const float SlideSpeed = 600f;
    public const float SlideTime = 0.3f;

    /// <summary>Screen pixels a touch must move sideways, from where it began, to turn a page.</summary>
    public const float SwipeDistance = 20f;

    // ---- per-frame step ----

    public override void Update()
    {
        float dt = Time.DeltaTime;
        FreeLookCam.TurnInput = 1f;
        if (StepCount >= 0)
            StepCount -= dt;
        UpdateMoveToNewPos(dt);

        switch (RunStep)
        {
            case 1000:
                StepCount = 0.1f;
                Log.Line("SelPage=", SelPage);
                RunStep = 1001;
                break;
            case 1001:
                if (StepCount > 0)
                    break;
                Log.Line("1001", SelPage);
                StepCount = -1f;
                RunStep = 1002;
                break;
        }

        LevelChooser.StepToMenu(ref RunStep);
        DesktopKeys();
    }

    /// <summary>
    /// A desktop player's extra ways. The wheel and the page keys turn pages through the buttons' own operations,
    /// so the same guards hold. The arrows, Tab, Home and End move the highlight over the playable tiles, the
    /// page following it; Enter plays the highlighted level. Nothing moves while the pages slide.
    /// </summary>
    private void DesktopKeys()
    {
        float wheel = Input.WheelDelta;
        if (Input.GetKeyDown(Key.PageUp) || wheel > 0)
            OnButtonLeft();
        if (Input.GetKeyDown(Key.PageDown) || wheel < 0)
            OnButtonRight();
        if (LevelMastGroupObjectTime > 0)
            return;

        if (Input.GetKeyDown(Key.Right))
            StepSideways(+1);
        else if (Input.GetKeyDown(Key.Left))
            StepSideways(-1);
        else if (Input.GetKeyDown(Key.Down))
            StepRow(+1);
        else if (Input.GetKeyDown(Key.Up))
            StepRow(-1);
        else if (Input.GetKeyDown(Key.Tab))
            MoveHighlight(NextPlayable(Input.GetKey(Key.Shift) ? -1 : +1));
        else if (Input.GetKeyDown(Key.Home))
            MoveHighlight(0);
        else if (Input.GetKeyDown(Key.End))
            MoveHighlight(LastPlayable);
        else if (Input.GetKeyDown(Key.Enter) && Playable(Highlight))
        {
            // The highlighted tile may be on another page; the launch remembers the page it is on.
            SelPage = Highlight / TilesPerPage;
            OnRunGame(Highlight);
        }
    }

    // ---- the highlight ----

    /// <summary>The level the keys have chosen (Enter plays it), or -1 when none is.</summary>
    public int Highlight = -1;

    /// <summary>Starts on the next level to play; when every level is won, on none until a key is pressed.</summary>
    private void StartHighlight() => Highlight = Playable(RecordRunMax) ? RecordRunMax : -1;

    /// <summary>A level that may be played now: unlocked and within the levels.</summary>
    public static bool Playable(int level) => level >= 0 && level <= RecordRunMax && level < MaxLevel;

    private static int LastPlayable => Math.Min(RecordRunMax, MaxLevel - 1);

    private bool HighlightOnShow => Highlight >= 0 && Highlight / TilesPerPage == SelPage;

    /// <summary>The highlight goes to a playable level, and the pages slide to it.</summary>
    public void MoveHighlight(int level)
    {
        if (!Playable(level))
            return;
        Highlight = level;
        TurnTo(level / TilesPerPage);
    }

    /// <summary>The next (or previous) playable level in order, going round; the first when none is chosen.</summary>
    private int NextPlayable(int step)
    {
        int last = LastPlayable;
        if (last < 0)
            return -1;
        if (!HighlightOnShow)
            return FirstPlayableOn(SelPage) is int first and >= 0 ? first : Math.Max(Highlight, 0);
        return ((Highlight + step) % (last + 1) + last + 1) % (last + 1);
    }

    private static int FirstPlayableOn(int page) => Playable(page * TilesPerPage) ? page * TilesPerPage : -1;

    /// <summary>
    /// Left and Right go along the highlight's row; past the row's end, at a locked tile, or with no highlight
    /// on the page shown they turn the page, and the highlight comes onto the new page at the near end of its row.
    /// </summary>
    private void StepSideways(int dir)
    {
        if (HighlightOnShow)
        {
            int column = Highlight % LevelTemplates.Columns;
            int next = Highlight + dir;
            if (column + dir >= 0 && column + dir < LevelTemplates.Columns && Playable(next))
            {
                Highlight = next;
                return;
            }
        }
        int row = HighlightOnShow ? Highlight % TilesPerPage / LevelTemplates.Columns : 0;
        int page = SelPage;
        if (dir > 0) OnButtonRight(); else OnButtonLeft();
        if (SelPage == page)
            return;
        int rowStart = SelPage * TilesPerPage + row * LevelTemplates.Columns;
        int want = dir > 0 ? rowStart : rowStart + LevelTemplates.Columns - 1;
        if (Playable(want))
            Highlight = want;
        else if (dir < 0 && Playable(SelPage * TilesPerPage))
            Highlight = Math.Min(SelPage * TilesPerPage + TilesPerPage - 1, LastPlayable);
        else if (dir > 0 && Playable(SelPage * TilesPerPage))
            Highlight = SelPage * TilesPerPage;
    }

    /// <summary>Up and Down go a row up or down the page shown; a highlight elsewhere first comes onto this page.</summary>
    private void StepRow(int dir)
    {
        if (!HighlightOnShow)
        {
            if (FirstPlayableOn(SelPage) is int first and >= 0)
                Highlight = first;
            else
                MoveHighlight(Highlight);
            return;
        }
        int next = Highlight + dir * LevelTemplates.Columns;
        if (next / TilesPerPage == SelPage && Playable(next))
            Highlight = next;
    }

    /// <summary>Slides to a page at once in the usual time, however far it is; the page on show does nothing.</summary>
    public void TurnTo(int page)
    {
        if (page == SelPage || page < 0 || page >= MaxPage || LevelMastGroupObjectTime > 0)
            return;
        int pages = page - SelPage;
        SelPage = page;
        _slideSpeed = SlideSpeed * Math.Max(1, Math.Abs(pages));
        StartSlide(-PageWidth * pages);
    }

    // A jump over several pages slides as fast as it must to arrive in the usual time.
    private float _slideSpeed = SlideSpeed;

    /// <summary>Moves the pages toward the slide's target, at most <see cref="SlideSpeed"/> units a second.</summary>
    public void UpdateMoveToNewPos(float dtime)
    {
        if (LevelMastGroupObjectTime <= 0 || LevelMastGroupObject == null)
            return;
        LevelMastGroupObjectTime -= dtime;
        LevelMastGroupObject.Position = Mathx.MoveTowards(LevelMastGroupObject.Position, LevelMastGroupObjectPos, dtime * _slideSpeed);
    }

    // ---- buttons ----

    public void OnButtonLeft()
    {
        if (LevelMastGroupObjectTime > 0 || SelPage <= 0)
            return;
        SelPage--;
        _slideSpeed = SlideSpeed;
        StartSlide(+PageWidth);
    }

    public void OnButtonRight()
    {
        if (LevelMastGroupObjectTime > 0 || SelPage >= MaxPage - 1)
            return;
        SelPage++;
        _slideSpeed = SlideSpeed;
        StartSlide(-PageWidth);
    }

    private void StartSlide(float dx)
    {
        ShowLevelMessageText(SelPage);
        if (LevelMastGroupObject != null)
            LevelMastGroupObjectPos = LevelMastGroupObject.Position + new Vector3(dx, 0, 0);
        LevelMastGroupObjectTime = SlideTime;
        // A touch that was armed before the slide (a press on a page button) must not turn a page after it.
        BeganPerssFlag = false;
    }

    /// <summary>Back to the menu on the next frame.</summary>
    public void OnButtonHome() => RunStep = LevelChooser.LeaveState;

    /// <summary>The statistics page, which leads back here.</summary>
    public void OnButtonStats() => Frontend.StatsPageScript.Open("LevelClassic");

    // ---- input step ----

    public override void OnGui()
    {
        if (LevelMastGroupObjectTime > 0)
            return;
        Checkray();
        CheckSwipe();
    }

    /// <summary>Turns one page when a touch has gone more than <see cref="SwipeDistance"/> pixels sideways.</summary>
    public void CheckSwipe()
    {
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.Phase == TouchPhase.Began)
            {
                touchStart = new Vector3(t.Position.X, t.Position.Y, 0);
                BeganPerssFlag = true;
            }
            if (t.Phase == TouchPhase.Moved && BeganPerssFlag)
            {
                float dx = t.Position.X - touchStart.X;
                if (dx < -SwipeDistance)
                {
                    OnButtonRight();
                    BeganPerssFlag = false;
                }
                if (dx > SwipeDistance)
                {
                    OnButtonLeft();
                    BeganPerssFlag = false;
                }
            }
        }
    }

    /// <summary>Casts a press that began this frame; 1 when it hit a tile, playable or not.</summary>
    public int Checkray()
    {
        if (!Input.GetMouseButtonDown(0) || _camPlayer == null)
            return 0;
        _ray = _camPlayer.ScreenPointToRay(Input.MousePosition);
        if (!Physics.Raycast(_ray, out _rayhit, _fDistance) || _rayhit.Object == null)
            return 0;
        var hit = _rayhit.Object;
        Log.Line("Checkray " + (hit.Parent?.Name ?? "") + "/" + hit.Name);
        if (!TryTileNumber(hit.Name, out int n))
            return 0;
        int rel = n + SelPage * TilesPerPage;
        if (rel > RecordRunMax)
            Refused?.Invoke(hit, rel);
        OnRunGame(rel);
        Log.Line("tile " + hit.Name.Substring(11), rel);
        return 1;
    }

    /// <summary>Starts level <paramref name="rel"/> if it is unlocked, remembering the page for the next visit.</summary>
    public void OnRunGame(int rel)
    {
        if (rel > RecordRunMax)
            return;
        Log.Line("OnRunGame ", rel, SelPage);
        MenuScript.SelLevel = rel;
        MenuScript.SelPage = SelPage;
        WriteSetting();
        StartScript.InterstitialShowFlag = true;
        Scenes.Load("MainGame");
    }

    public void WriteSetting() => Prefs.SetInt("SelPage", SelPage);

    /// <summary>The tile of a level index on its page, or null.</summary>
    public SceneObject? TileOf(int level)
    {
        if (level < 0 || level >= MaxPage * TilesPerPage || LevelGroupObject[level / TilesPerPage] is not { } page)
            return null;
        int n = level % TilesPerPage;
        foreach (var child in page.Children)
            if (TryTileNumber(child.Name, out int k) && k == n)
                return child;
        return null;
    }

    /// <summary>True while a page slide runs.</summary>
    public bool Sliding => LevelMastGroupObjectTime > 0;

    /// <summary>A press on a locked tile: the tile and its level index, for the scene to answer.</summary>
    public Action<SceneObject, int>? Refused;

    /// <summary>Still once the first frames are past, unless the pages slide or the scene is being left.</summary>
    public override float IdleSeconds => RunStep switch
    {
        _ when LevelMastGroupObjectTime > 0 => 0f,
        1001 => MathF.Max(StepCount, 0f),
        1002 or 9999 => float.PositiveInfinity,
        _ => 0f,
    };
}
