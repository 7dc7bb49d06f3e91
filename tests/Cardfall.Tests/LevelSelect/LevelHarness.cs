using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game;
using Cardfall.Game.LevelSelect;

namespace Cardfall.Tests.LevelSelect;

/// <summary>The level selection driven through the pointer and the keys, as a person uses it.</summary>
internal sealed class LevelHarness
{
    public HeadlessHost Host { get; }
    public LevelClassicScript Script { get; }
    public Camera Cam => Script._camPlayer!;

    private LevelHarness(HeadlessHost host)
    {
        Host = host;
        Script = World.FindComponent<LevelClassicScript>()!;
    }

    /// <summary>Fills the store, loads the scene and runs its first frame.</summary>
    public static LevelHarness Start(int width = 1920, int height = 1080, Action? store = null, bool autoplay = false, int games = 0)
    {
        var host = Fresh.Engine(width, height);
        store?.Invoke();
        GameContent.Install(new GameOptions { Autoplay = autoplay, Games = games });
        Scenes.LoadNow("LevelClassic");
        host.Frame();
        return new LevelHarness(host);
    }

    public static void Store(int runMax, int? selPage = null)
    {
        Prefs.SetInt("RecordRunMax", runMax);
        if (selPage is int p)
            Prefs.SetInt("SelPage", p);
    }

    public SceneObject Tile(int level) => Script.TileOf(level)!;

    public static string Number(SceneObject tile) => tile.FindChild("Text_Level")!.GetComponent<TextMesh>()!.Text;

    public static string Score(SceneObject tile) => tile.FindChild("Text_Val")!.GetComponent<TextMesh>()!.Text;

    public static Color Plate(SceneObject tile) => tile.FindChild("lv_pb")!.GetComponent<PlateRenderer>()!.Color;

    public static bool Locked(SceneObject tile) => tile.FindChild("lv_lock")!.ActiveSelf;

    public string Caption => SceneObject.Find("MenuDialog/Canvas/LevelMessage")!.GetComponent<UiText>()!.Text;

    public float GroupX => Script.LevelMastGroupObject!.Position.X;

    /// <summary>Where a level's tile shows on screen (origin bottom-left).</summary>
    public Vector2 ScreenOf(int level)
    {
        var s = Cam.WorldToScreenPoint(Tile(level).Position);
        return new Vector2(s.X, s.Y);
    }

    public void TapTile(int level) => Host.Tap(ScreenOf(level));

    /// <summary>Below the tiles, in the middle: a press there hits no tile.</summary>
    public Vector2 OffTiles => new(Screen.Width / 2f, 12f);

    /// <summary>Presses at a point, moves sideways by dx over some frames, and releases.</summary>
    public void Drag(Vector2 from, float dx, int steps = 3)
    {
        Host.PointerTo(from);
        Host.Hold(true);
        Host.Frame();
        for (int i = 1; i <= steps; i++)
        {
            Host.PointerTo(from + new Vector2(dx * i / steps, 0));
            Host.Frame();
        }
        Host.Hold(false);
        Host.Frame();
    }

    public void ClickButton(string name)
    {
        var r = SceneObject.Find("MenuDialog/Canvas/" + name)!.GetComponent<UiButton>()!.ScreenRect;
        Host.TapGui(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }

    /// <summary>Runs until the slide in progress has ended.</summary>
    public void Settle() => Assert.True(Host.RunUntil(() => !Script.Sliding, 2f), "the slide never ended");
}
