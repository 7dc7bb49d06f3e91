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
    /// A desktop player's extra ways: the wheel and the arrow and page keys turn pages through the buttons'
    /// own operations, so the same guards hold; Enter starts the level to play next.
    /// </summary>
    private void DesktopKeys()
    {
        float wheel = Input.WheelDelta;
        if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.PageUp) || wheel > 0)
            OnButtonLeft();
        if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.PageDown) || wheel < 0)
            OnButtonRight();
        if (Input.GetKeyDown(Key.Enter) && LevelMastGroupObjectTime <= 0 && RecordRunMax >= 0 && RecordRunMax < MaxLevel)
        {
            // The highlighted tile may be on another page; the launch remembers the page it is on.
            SelPage = RecordRunMax / TilesPerPage;
            OnRunGame(RecordRunMax);
        }
    }

    /// <summary>Moves the pages toward the slide's target, at most <see cref="SlideSpeed"/> units a second.</summary>
    public void UpdateMoveToNewPos(float dtime)
    {
        if (LevelMastGroupObjectTime <= 0 || LevelMastGroupObject == null)
            return;
        LevelMastGroupObjectTime -= dtime;
        LevelMastGroupObject.Position = Mathx.MoveTowards(LevelMastGroupObject.Position, LevelMastGroupObjectPos, dtime * SlideSpeed);
    }

    // ---- buttons ----

    public void OnButtonLeft()
    {
        if (LevelMastGroupObjectTime > 0 || SelPage <= 0)
            return;
        SelPage--;
        StartSlide(+PageWidth);
    }

    public void OnButtonRight()
    {
        if (LevelMastGroupObjectTime > 0 || SelPage >= MaxPage - 1)
            return;
        SelPage++;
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
}
