using Cardfall.Engine;
using Cardfall.Engine.Pictures;
using Cardfall.Game;
using Cardfall.Game.Frontend;
using Cardfall.Game.LevelSelect;
using Cardfall.Game.Play;

namespace Cardfall.Tests.Content;

/// <summary>Which textures the catalogue keeps on the GPU in which scene, and that the scene steps it knows are the game's.</summary>
public class PictureLifetimeTests
{
    // A small catalogue: a big atlas two scenes show, a big panel one scene shows only on demand, and a small icon.
    private static PictureCatalog Fixture() => new(
    [
        PictureEntry.Atlas("atlas", 1024, 1024, mipmaps: false, [new PictureRegion("a", 0, 0, 8, 8, PictureUse.Stretched)], static (_, _) => [], "Menu", "Game"),
        PictureEntry.Picture("panel", 800, 600, PictureUse.Stretched, false, static (_, _) => { }, "Game").MadeOnDemand(),
        PictureEntry.Picture("icon", 128, 128, PictureUse.Stretched, true, static (_, _) => { }, "Game"),
    ], new Dictionary<string, string[]> { ["Select"] = ["Game", "Menu", "Select"], ["Menu"] = ["Select"], ["Game"] = ["Game", "Select"] });

    public static TheoryData<string, string?, bool> Wants => new()
    {
        // Shown there, and one step ahead of a scene that shows it.
        { "atlas", "Menu", true }, { "atlas", "Game", true }, { "atlas", "Select", true },
        // Made on demand: only while its own scene is shown, never ahead.
        { "panel", "Game", true }, { "panel", "Select", false }, { "panel", "Menu", false },
        // Two steps away, in a scene the steps do not name, or before any scene: let go.
        { "atlas", "Stats", false }, { "atlas", null, false },
        // Small: kept everywhere, even where nothing shows it.
        { "icon", "Menu", true }, { "icon", null, true },
    };

    [Theory]
    [MemberData(nameof(Wants))]
    public void A_big_texture_is_wanted_where_it_is_shown_or_a_step_ahead_of_that_and_a_small_one_always(string name, string? scene, bool wanted)
    {
        var catalog = Fixture();
        Assert.Equal(wanted, catalog.Wanted(catalog.Entries.Single(e => e.Name == name), scene));
    }

    [Fact]
    public void A_picture_made_on_request_is_wanted_once_its_scene_asks_and_until_the_next_scene_loads()
    {
        GameState.ResetAll();
        Scenes.Reset();
        var catalog = new PictureCatalog(
        [
            PictureEntry.Picture("dialog", 800, 600, PictureUse.Stretched, false, static (_, _) => { }, "Game").MadeOnRequest(),
        ], new Dictionary<string, string[]> { ["Select"] = ["Game"] });
        var dialog = catalog.Entries[0];
        Assert.True(dialog.OnDemand);
        Assert.False(catalog.Wanted(dialog, "Game"));

        int before = PictureRequests.Version;
        PictureRequests.Ask("dialog");
        Assert.True(catalog.Wanted(dialog, "Game"));
        // Never ahead of its scene, and not waited for until the scene shows it.
        Assert.False(catalog.Wanted(dialog, "Select"));
        Assert.False(PictureRequests.Needed("dialog"));
        PictureRequests.Need("dialog");
        Assert.True(PictureRequests.Needed("dialog"));
        Assert.NotEqual(before, PictureRequests.Version);

        // A load, of the same scene too (a new deal), lets go of what the last one asked for.
        Scenes.Register("Game", static () => { });
        Scenes.LoadNow("Game");
        Assert.False(catalog.Wanted(dialog, "Game"));
        Assert.False(PictureRequests.Needed("dialog"));
        Scenes.Reset();
    }

    [Fact]
    public void A_texture_s_size_counts_its_mipmaps_and_decides_whether_it_is_kept()
    {
        var catalog = Fixture();
        var atlas = catalog.Entries[0];
        Assert.Equal(1024 * 1024 * 4, atlas.Bytes);
        // 128 x 128 with its chain down to 1 x 1: 4/3 of the picture, less a little.
        Assert.Equal(87380, catalog.Entries[2].Bytes);
        Assert.False(atlas.Kept);
        Assert.True(catalog.Entries[2].Kept);
        // A scene's own step to itself is no step ahead.
        Assert.Equal(["Game", "Menu"], catalog.StepsFrom("Select"));
        Assert.Empty(catalog.StepsFrom("Stats"));
    }

    [Fact]
    public void The_level_selection_holds_the_cards_and_the_menu_s_art_and_a_game_its_end_dialog_once_asked_but_neither_holds_the_other_s()
    {
        var c = PictureList.Catalog;
        string[] Held(string scene) => c.Entries.Where(e => !e.Kept && c.Wanted(e, scene)).Select(e => e.Name).Order().ToArray();
        Assert.Equal(["atlas/cards", "atlas/fan", "atlas/menu", "table/felt"], Held("LevelClassic"));
        // The end dialogs' panels only once the game has asked for them as it ends, each for itself.
        GameState.ResetAll();
        Scenes.Reset();
        Assert.Equal(["atlas/cards", "table/felt"], Held("MainGame"));
        PictureRequests.Ask(PlaySceneBuilder.OverPanel);
        Assert.Equal(["atlas/cards", "table/felt", "ui/dialog_over"], Held("MainGame"));
        Assert.Equal(["atlas/cards", "atlas/fan", "atlas/menu", "table/felt"], Held("LevelClassic"));
        PictureRequests.Clear();
        // The menu's fan has a picture of its own: the card atlas waits for the selection.
        Assert.Equal(["atlas/fan", "atlas/menu", "table/felt"], Held("Menu"));
        Assert.Equal(["atlas/fan", "atlas/menu", "table/felt"], Held(GameContent.NormalStart));
        // The help page once the menu asks for it, and never in the selection, a step from the menu.
        PictureRequests.Ask(MenuArt.HelpPicture);
        Assert.Equal(["atlas/fan", "atlas/help", "atlas/menu", "table/felt"], Held("Menu"));
        Assert.Equal(["atlas/cards", "atlas/fan", "atlas/menu", "table/felt"], Held("LevelClassic"));
        PictureRequests.Clear();
        // The window check's panel and the mini chooser's are made only where they are shown.
        Assert.DoesNotContain(c.Entries, e => (e.Name is "ui/dialog" or "level/mini_panel") && SceneBuilders.Names.Any(s => c.Wanted(e, s) && !e.Has(s)));
        // The statistics page's panels, some twelve megabytes, never stand beside another scene's big art.
        Assert.All(c.Entries.Where(e => e.Has(StatsPageScript.SceneName) && !e.Kept), e => Assert.True(e.OnDemand, e.Name));
    }

    [Fact]
    public void No_scene_on_a_player_s_way_holds_more_than_twenty_megabytes_of_textures()
    {
        // What the flow through the start scene, the menu, the level selection and a game holds at its most:
        // the selection, with the cards for a game and the menu's atlas for the way back. Tagging one more big
        // picture ahead of it shows here first. The menu, once it has asked for its help page, holds some five
        // megabytes less: its fan has a picture of its own, so the card atlas is not among its pictures.
        var c = PictureList.Catalog;
        string[] way = [GameContent.NormalStart, "Menu", "LevelClassic", "MainGame"];
        PictureRequests.Clear();
        long most = way.Max(c.BytesWanted);
        PictureRequests.Clear();
        Assert.Equal(most, c.BytesWanted("LevelClassic"));
        Assert.InRange(most, 15 << 20, 20 << 20);
        PictureRequests.Ask(MenuArt.HelpPicture);
        Assert.InRange(c.BytesWanted("Menu"), 8 << 20, most - (4 << 20));
        PictureRequests.Clear();
        // Everything made at once, as before, would be twice that.
        Assert.True(c.Entries.Sum(e => e.Bytes) > 2 * most);
    }

    [Fact]
    public void Every_scene_change_the_built_in_player_escape_and_the_buttons_make_is_a_step_the_catalogue_knows()
    {
        var seen = new HashSet<(string From, string To)>();
        void Watch(HeadlessHost host, float seconds)
        {
            string? last = Scenes.Active;
            for (double end = Time.SinceStartPrecise + seconds; Time.SinceStartPrecise < end; )
            {
                host.Frame();
                if (Scenes.Active is { } now && last != null && now != last)
                    seen.Add((last, now));
                last = Scenes.Active;
            }
        }

        // The built-in player's way from the start scene into a game and back to the level selection.
        var (host, _) = Frontend.FrontendHarness.Launch(autoplay: true);
        AutoPlayScript.Output = new StringWriter();
        for (double end = Time.SinceStartPrecise + 900; Time.SinceStartPrecise < end && !seen.Contains(("MainGame", "LevelClassic")); )
            Watch(host, 1);
        Assert.Contains(("MainGame", "LevelClassic"), seen);

        // Escape and the buttons out of each scene opened alone.
        (string Scene, Action Leave)[] ways =
        [
            ("Menu", static () => World.FindComponent<MenuScript>()!.OnButtonStats()),
            ("Menu", static () => World.FindComponent<MenuScript>()!.OnButtonPlay()),
            ("LevelClassic", static () => World.FindComponent<LevelClassicScript>()!.OnButtonStats()),
            ("LevelClassic", static () => World.FindComponent<LevelClassicScript>()!.OnButtonHome()),
            ("MainGame", static () => World.FindComponent<PlayScript>()!.OnButtonExit()),
            ("MainGame", static () => World.FindComponent<PlayScript>()!.OnButtonAgain()),
            (StatsPageScript.SceneName, static () => World.FindComponent<StatsPageScript>()!.OnButtonBack()),
            ("LevelMini", static () => { }),
            ("LevelPreview", static () => { }),
        ];
        foreach (var (scene, leave) in ways)
            foreach (bool escape in new[] { false, true })
            {
                host = Fresh.Engine();
                GameContent.Install(new GameOptions { Scene = scene, Level = scene == "MainGame" ? 1 : null });
                Scenes.LoadNow(GameContent.StartScene);
                Watch(host, 1.5f);
                if (escape)
                    host.StrikeKey(Key.Escape);
                else
                    leave();
                Watch(host, 1.5f);
            }
        Assert.Contains((StatsPageScript.SceneName, "Menu"), seen);
        Assert.Contains(("LevelClassic", StatsPageScript.SceneName), seen);

        var unknown = seen.Where(s => !PictureList.SceneSteps.TryGetValue(s.From, out var to) || !to.Contains(s.To)).ToArray();
        Assert.True(unknown.Length == 0, "scene changes the catalogue's steps lack: " + string.Join(", ", unknown));
    }
}
