using Cardfall.Engine;
using Cardfall.Engine.Pictures;
using Cardfall.Game.Art;
using Cardfall.Game.Frontend;
using Cardfall.Game.LevelSelect;
using Cardfall.Game.Play;

namespace Cardfall.Game;

/// <summary>
/// Every picture the game draws, once: its builder, its size in pixels and as drawn, mipmaps or not, and the
/// scenes that need it. The backend makes and uploads what this says, in this order after the first frame.
/// </summary>
public static class PictureList
{
    private const string Start = SceneBuilders.StartSceneName, Menu = "Menu", Select = "LevelClassic", Play = "MainGame",
        Mini = "LevelMini", Preview = "LevelPreview", Stats = StatsPageScript.SceneName;

    private static string First(string scene) => PictureTags.FirstFrameOf(scene);

    // Rows of a panel drawn at once: a canvas of about a megabyte and a half of floats instead of ten.
    private const int PanelBandRows = 96;

    /// <summary>Registers the catalogue with the engine; the hosts' start-up and the game's install both call it.</summary>
    public static void Register() => PictureCatalog.Register(Catalog);

    /// <summary>
    /// Where each scene leads in one step (its buttons and keys): a scene holds the big pictures of those besides
    /// its own, so the next opens with its art. The statistics page goes back where it was opened from; the
    /// choosers reached from the command line lead to a game and to the menu.
    /// </summary>
    private static readonly Dictionary<string, string[]> Steps = new()
    {
        [Start] = [Menu],
        [Menu] = [Select, Stats],
        [Select] = [Play, Menu, Stats],
        [Play] = [Play, Select],
        [Stats] = [Menu, Select],
        [Mini] = [Play, Menu],
        [Preview] = [Play, Menu],
    };

    /// <summary>The scenes a scene leads to in one step, as the catalogue knows them.</summary>
    public static IReadOnlyDictionary<string, string[]> SceneSteps => Steps;

    public static PictureCatalog Catalog { get; } = new(
    [
        // The cards first, on every thread given: the deal waits for them. Drawn a shelf of cards at a time from
        // the top, so each shelf's rows of the chain can go up while the next is drawn.
        PictureEntry.AtlasTopDown("atlas/cards", CardArt.AtlasWidth, CardArt.AtlasHeight,
            CardArt.AtlasRegions.Select(static p => Region(p.Key, p.Value, PictureUse.Scaled(p.Value.Width, p.Value.Height))).ToArray(),
            static (rgba, rowsDone, tools) =>
            {
                CardArt.DrawAtlas(rgba, tools.Threads, rowsDone);
                return CardArt.AtlasRegions.Select(static p => Region(p.Key, p.Value, PictureUse.Scaled(p.Value.Width, p.Value.Height)));
            },
            Play, Preview, Mini, DrawCheckScene.Name),

        // The menu's fan of five cards and the back, from the same art at the same size: under a megabyte in
        // place of the card atlas, held only where the menu is shown or a step away.
        PictureEntry.Atlas("atlas/fan", MenuArt.FanLayout.Width, MenuArt.FanLayout.Height, true,
            MenuArt.FanLayout.Regions.Select(static p => FanRegion(p.Name, p.At)).ToArray(),
            static (rgba, tools) =>
            {
                MenuArt.DrawFan(rgba, tools.Threads);
                return MenuArt.FanLayout.Regions.Select(static p => FanRegion(p.Name, p.At));
            },
            Start, Menu).NotKept(),

        // The menu's titles and buttons in the player's language: a run going straight to a level need never
        // make them, and a game lets them go.
        PictureEntry.AtlasInParts("atlas/menu", MenuArt.AtlasWidth, MenuArt.AtlasHeight,
            MenuArt.Layout.Select(static p => Region(p.Name, p.At, MenuUse(p.Name))).ToArray(),
            static (sink, tools) => MenuArt.DrawAtlas(sink, tools.Glyphs, MenuArt.ScriptFor(Application.SystemLanguage), tools.BetweenParts)
                .Select(static p => Region(p.Key, p.Value, MenuUse(p.Key))),
            Start, Menu),
        // The help page, nearly four megabytes that few players open: the menu asks for it once it is shown, so
        // it is made while the player looks at the menu, and never where the menu is only a step away.
        PictureEntry.AtlasInParts(MenuArt.HelpPicture, MenuArt.HelpPictureWidth, MenuArt.HelpPictureHeight,
            MenuArt.HelpLayout.Select(static p => Region(p.Name, p.At, HelpUse)).ToArray(),
            static (sink, tools) => MenuArt.DrawHelp(sink, tools.Glyphs, MenuArt.ScriptFor(Application.SystemLanguage), tools.BetweenParts)
                .Select(static p => Region(p.Key, p.Value, HelpUse)),
            Menu).MadeOnRequest(),

        // The panels, big enough that each is drawn a band of rows at a time. The window check's fixed scene
        // stretches the plain dialog; every other panel is made at the size it is drawn. A game's end dialogs
        // show a second and more after the game is decided, so each is made only once its game asks for it.
        Panel("ui/dialog", 900, 600, PictureUse.Stretched, DrawCheckScene.Name),
        Panel(PlaySceneBuilder.FinalPanel, (int)PlaySceneBuilder.FinalPanelSize.X, (int)PlaySceneBuilder.FinalPanelSize.Y,
            PictureUse.Exact(PlaySceneBuilder.FinalPanelSize.X, PlaySceneBuilder.FinalPanelSize.Y), Play).MadeOnRequest(),
        Panel(PlaySceneBuilder.OverPanel, (int)PlaySceneBuilder.OverPanelSize.X, (int)PlaySceneBuilder.OverPanelSize.Y,
            PictureUse.Exact(PlaySceneBuilder.OverPanelSize.X, PlaySceneBuilder.OverPanelSize.Y), Play).MadeOnRequest(),
        Panel("level/mini_panel", (int)LevelMiniSceneBuilder.MiniPanelSize.X, (int)LevelMiniSceneBuilder.MiniPanelSize.Y,
            PictureUse.Exact(LevelMiniSceneBuilder.MiniPanelSize.X, LevelMiniSceneBuilder.MiniPanelSize.Y), Mini),
        // The statistics page's panels, for its wide and its tall board: some twelve megabytes that only a
        // visit to the page makes.
        .. StatsPageScript.PanelPictures.SelectMany(static p => new[] { StatsPanel(p, tall: false), StatsPanel(p, tall: true) }),

        // Panels, bars, buttons and tiles are made at about the size they are drawn at 1920 x 1080 and never
        // drawn much below half of it, so they go up without mipmaps (a third less memory); the felt is tiled
        // at any scale and the small icons cost little, so they keep theirs.
        One("hud/scoreboard", HudArt.ScoreBoardWidth, 110, PictureUse.Scaled(HudArt.ScoreBoardWidth, 110), false, HudArt.ScoreBoard, Play, DrawCheckScene.Name, First(Play)),
        One("hud/home", 128, 128, PictureUse.Scaled(1, 1), true, HudArt.Home, Play, Select, DrawCheckScene.Name, First(Play)),
        One("hud/sound_on", 128, 128, PictureUse.Scaled(1, 1), true, HudArt.SoundOn, Play, First(Play)),
        One("hud/sound_off", 128, 128, PictureUse.Scaled(1, 1), true, HudArt.SoundOff, Play, First(Play)),
        One("hud/ball_light", 64, 64, PictureUse.Scaled(1, 1), true, HudArt.BallLight, Play, First(Play)),
        One("hud/ball_dark", 64, 64, PictureUse.Scaled(1, 1), true, HudArt.BallDark, Play, First(Play)),
        One("hud/ball_gold", 64, 64, PictureUse.Scaled(1, 1), true, HudArt.BallGold, Play, First(Play)),
        // The capsule buttons stretch to each scene's button sizes.
        One("ui/button_next", 300, 110, PictureUse.Stretched, false, static () => PanelArt.Button("next"), Play, Mini, Preview, DrawCheckScene.Name),
        One("ui/button_again", 300, 110, PictureUse.Stretched, false, static () => PanelArt.Button("again"), Play, Mini, Preview, Select, Start, Menu, Stats),
        One("ui/button_exit", 300, 110, PictureUse.Stretched, false, static () => PanelArt.Button("exit"), Play, Mini, Preview, Stats),
        // Every scene on the felt shows it in its first frame; the start scene hands over to the menu at once.
        One("table/felt", 512, 512, PictureUse.Tiled, true, PanelArt.Felt,
            Start, Menu, Select, Play, Mini, Preview, DrawCheckScene.Name,
            First(Start), First(Menu), First(Select), First(Play), First(Mini), First(Preview)),
        // A soft light laid once over the whole of the play scene's felt.
        One("table/felt_light", 256, 256, PictureUse.Stretched, true, TableLightArt.FeltLight, Play, First(Play)),
        One("table/card_shadow", TableLightArt.ShadowWidth, TableLightArt.ShadowHeight,
            PictureUse.Scaled(TableLightArt.ShadowPlateWidth, TableLightArt.ShadowPlateHeight), true, TableLightArt.CardShadow, Play),
        One("play/spark", 48, 48, PictureUse.Scaled(1, 1), true, TableLightArt.Spark, Play),
        // The level selection's pages spread to the window in width and height apart; the tiles and locks on
        // them keep their shape.
        One("level/tile_a", 304, 208, PictureUse.Scaled(304, 208), false, static () => LevelArt.Tile(templateA: true), Select),
        One("level/tile_b", 304, 208, PictureUse.Scaled(304, 208), false, static () => LevelArt.Tile(templateA: false), Select),
        One("level/lock", 128, 128, PictureUse.Scaled(1, 1), true, LevelArt.Lock, Select),
        // The focus frame, stretched round whatever tile, cell or table it marks.
        One("level/hover", 336, 240, PictureUse.Stretched, false, LevelArt.Hover, Select, Mini, Preview),
        One("level/arrow_left", 128, 128, PictureUse.Scaled(1, 1), true, static () => LevelArt.Arrow(left: true), Select, Stats),
        One("level/arrow_right", 128, 128, PictureUse.Scaled(1, 1), true, static () => LevelArt.Arrow(left: false), Select, Stats),
        One("level/caption", 640, 110, PictureUse.Scaled(640, 110), false, LevelArt.CaptionBand, Select),
    ], Steps);

    /// <summary>The titles are drawn to the screen's size; the buttons at their own.</summary>
    private static PictureUse MenuUse(string name) => name is MenuArt.ButtonPlay or MenuArt.ButtonHelp or MenuArt.ButtonStats
        ? PictureUse.Exact(MenuArt.ButtonWidth, MenuArt.ButtonHeight)
        : PictureUse.Scaled(MenuArt.TitleWidth, MenuArt.TitleHeight);

    /// <summary>The help page is drawn to the screen's size.</summary>
    private static PictureUse HelpUse => PictureUse.Scaled(MenuArt.HelpWidth, MenuArt.HelpHeight);

    private static PictureRegion FanRegion(string card, AtlasRegion r) =>
        Region(MenuArt.FanPicture(card), r, PictureUse.Scaled(r.Width, r.Height));

    private static PictureRegion Region(string name, AtlasRegion r, PictureUse use) => new(name, r.X, r.Y, r.Width, r.Height, use);

    private static PictureEntry One(string name, int width, int height, PictureUse use, bool mipmaps, Func<ArtImage> build, params string[] tags) =>
        PictureEntry.Picture(name, width, height, use, mipmaps, (rgba, _) => build().WriteTo(rgba), tags);

    private static PictureEntry StatsPanel(PanelPicture p, bool tall)
    {
        var size = tall ? p.TallSize : p.WideSize;
        return Panel(p.Name(tall), (int)size.X, (int)size.Y, PictureUse.Exact(size.X, size.Y), Stats).MadeOnDemand();
    }

    private static PictureEntry Panel(string name, int width, int height, PictureUse use, params string[] tags) =>
        PictureEntry.Banded(name, width, height, use, PanelBandRows,
            (rgba, from, to) => PanelArt.DialogPanel(width, height, from, to).WriteBandTo(rgba),
            ArtImage.FinishBands, tags);
}
