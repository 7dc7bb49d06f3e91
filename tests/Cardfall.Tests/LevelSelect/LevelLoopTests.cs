/*
 * Follows a player from the level selection into the play scene and back, by hand and with the
 * built-in player, and measures what a waiting page costs. A change of scene brings new
 * components, so scripts are looked up again after it. The chosen level crosses over in the static
 * MenuScript fields, and the result comes back through stored values such as RecordRunMax and
 * RecordScore_0.
 */
using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game;
using Cardfall.Game.LevelSelect;
using Cardfall.Game.Play;
using Cardfall.Game.Table;
using static Cardfall.Tests.Table.TableDriver;

namespace Cardfall.Tests.LevelSelect;

/// <summary>The level selection together with the play scene, and what a waiting page costs.</summary>
public sealed class LevelLoopTests
{
    [Fact]
    public void A_won_level_shows_its_score_and_the_next_tile_is_highlighted_when_the_player_comes_back()
    {
        var h = LevelHarness.Start(1280, 720);
        var host = h.Host;

        // Press tile 1; the play scene is there at the end of that frame, before its deal starts.
        host.PointerTo(h.ScreenOf(0));
        host.Hold(true);
        host.Frame();
        Assert.Equal("MainGame", Scenes.Active);
        var cube = World.FindComponent<MakeCube>()!;
        // This has to happen between the load and the next frame, or the deal would start without
        // it. The ace at index 51 comes off the stock first, and the two in slot S55 can then go
        // on it.
        cube.PresetDeck = Fresh.Deck((51, Code('c', 1)), (S55, Code('d', 2)));
        host.Hold(false);
        host.Frame();

        var play = World.FindComponent<PlayScript>()!;
        Assert.True(host.RunUntil(() => play.StartRunFlag, 20f), "play never started");
        var cam = play._camPlayer!;
        host.TapWorld(cam, cube.childCubeCardobj[cube.FindBackTopCard()]!.Position);
        host.Run(0.6f);
        // With the count set to one, the next card played is taken as the last, so a single tap
        // wins the level instead of a whole game.
        cube.CardAmount = 1;
        host.TapWorld(cam, cube.childCubeCardobj[S55]!.Position);
        Assert.True(host.RunUntil(() => play.FinalGuiDialogObject!.ActiveInHierarchy, 30f), "the completion dialog never showed");
        int score = PlayScript.Scores;
        Assert.True(score >= 100);

        var exit = SceneObject.Find("MenuDialog/Canvas/FinalGroup/ButtonExit")!.GetComponent<UiButton>()!.ScreenRect;
        host.TapGui(new Vector2(exit.X + exit.Width / 2, exit.Y + exit.Height / 2));
        host.Frame();
        Assert.Equal("LevelClassic", Scenes.Active);

        // The harness still holds the script of the scene loaded at the start; the tiles to check
        // belong to the new one.
        var back = new LevelHarnessView();
        Assert.Equal(score.ToString(), LevelHarness.Score(back.Tile(0)));
        Assert.Equal(LevelTemplates.WonColor, LevelHarness.Plate(back.Tile(0)));
        Assert.Equal(LevelClassicScript.HighlightColor, LevelHarness.Plate(back.Tile(1)));
        Assert.False(LevelHarness.Locked(back.Tile(1)));
        Assert.True(LevelHarness.Locked(back.Tile(2)));
        Assert.Equal(1, Prefs.GetInt("RecordRunMax"));
        Assert.Equal(score, Prefs.GetInt("RecordScore_0"));
    }

    /// <summary>The level selection of the scene now loaded.</summary>
    private sealed class LevelHarnessView
    {
        private readonly LevelClassicScript _script = World.FindComponent<LevelClassicScript>()!;
        public SceneObject Tile(int level) => _script.TileOf(level)!;
    }

    [Fact]
    public void The_built_in_player_goes_round_both_scenes_through_the_pointer()
    {
        var output = new StringWriter();
        var h = LevelHarness.Start(1280, 720, () => AutoPlayScript.Output = output, autoplay: true, games: 3);
        var launches = new List<int>();
        int loads = Scenes.LoadCount;
        string? last = null;

        // The condition doubles as a recorder: it notes SelLevel once at each entry into the play
        // scene. The limit allows 240 seconds a game.
        Assert.True(h.Host.RunUntil(() =>
        {
            if (Scenes.Active != last)
            {
                last = Scenes.Active;
                if (last == "MainGame")
                    launches.Add(Cardfall.Game.Frontend.MenuScript.SelLevel);
            }
            return Application.QuitRequested;
        }, 3 * 240f), "the player did not finish its games");

        Assert.Equal(3, AutoPlayScript.Results.Count);
        // Every game was chosen on a tile: the level after the last won one, or the same one again.
        Assert.Equal(3, launches.Count);
        Assert.Equal(0, launches[0]);
        // With a win and then a loss, for example, the launches read 0, 1, 1.
        for (int i = 1; i < launches.Count; i++)
            Assert.Equal(launches[i - 1] + (AutoPlayScript.Results[i - 1].Won ? 1 : 0), launches[i]);
        // Three launches and the two returns between them make five loads.
        Assert.True(Scenes.LoadCount - loads >= 5, "it did not come back to the level selection between games");
        Assert.Contains("autoplay: 3 games", output.ToString());
    }

    [Fact]
    public void The_player_pages_to_the_next_level_when_it_is_on_another_page()
    {
        // Level 47 lies on page 47 / 15 = 3 and the scene opens on page 1, so the player has to
        // turn two pages before it can press the tile.
        var h = LevelHarness.Start(1280, 720, () => LevelHarness.Store(47, 1), autoplay: true);
        Assert.True(h.Host.RunUntil(() => Scenes.Active == "MainGame", 10f), "no level was started");
        Assert.Equal(47, Cardfall.Game.Frontend.MenuScript.SelLevel);
        Assert.Equal(3, Cardfall.Game.Frontend.MenuScript.SelPage);
    }

    [Fact]
    public void A_waiting_page_draws_the_same_picture_and_allocates_nothing()
    {
        var h = LevelHarness.Start(1920, 1080, () => LevelHarness.Store(20, 1));
        h.Host.PointerTo(h.ScreenOf(18));
        // Half a second lets the hover take effect and first-time work finish, so that what is
        // counted below is only the waiting.
        h.Host.Run(0.5f);
        ulong still = EngineLoop.Signature;

        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Host.Frames(240);
        // Taken before the asserts, whose own allocations must not count.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(still, EngineLoop.Signature);
    }

    [Fact]
    public void A_playable_tile_under_the_pointer_is_framed_and_a_locked_one_is_not()
    {
        var h = LevelHarness.Start(1920, 1080, () => LevelHarness.Store(20, 1));
        var hover = World.FindComponent<TileHoverProc>()!;
        var frame = SceneObject.Find("lv_hover")!;

        h.Host.PointerTo(h.ScreenOf(18));
        h.Host.Frame();
        Assert.Same(h.Tile(18), hover.Tile);
        Assert.True(frame.ActiveInHierarchy);
        Assert.Equal(h.Tile(18).Position.X, frame.Position.X, 3);

        // Index 20 is the unlock mark itself and still playable; 21 is the first locked tile.
        h.Host.PointerTo(h.ScreenOf(20));
        h.Host.Frame();
        Assert.Same(h.Tile(20), hover.Tile);

        h.Host.PointerTo(h.ScreenOf(21));
        h.Host.Frame();
        Assert.Null(hover.Tile);
        Assert.False(frame.ActiveInHierarchy);

        // Not while the pages slide.
        h.Host.PointerTo(h.ScreenOf(16));
        h.Script.OnButtonLeft();
        // Tile 16 is playable, but the first frame that sees the pointer on it is already one of
        // the slide.
        h.Host.Frame();
        Assert.Null(hover.Tile);
    }
}
