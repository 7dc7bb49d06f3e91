/*
 * Builds the level selection scene and the page prefabs it shows. BuildLevelClassic makes the
 * camera, felt and canvas first, then the level script, and last ties the three buttons returned
 * by BuildLevelCanvas to that script's handlers. LevelTemplates is separate: Register puts two
 * page factories under resource paths, and both run the same Page method with a different tile
 * picture. Objects are joined to other code by their names, so renaming one here can break a
 * lookup elsewhere.
 */
using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game.LevelSelect;

namespace Cardfall.Game.Content;

// The level selection "LevelClassic": a camera looking along +z at the pages, a felt background, the master
// group "LevelMastGroup" that the script fills with pages, the caption and the three buttons on a canvas,
// and the page templates "Level/LevelGroupA" and "Level/LevelGroupB".
public static partial class SceneBuilders
{
    private static void BuildLevelClassic()
    {
        var camObj = SceneObject.Create("Main Camera");
        camObj.LocalPosition = new Vector3(0, 0, PageViewFitProc.CameraZ);
        var cam = camObj.AddComponent<Camera>();
        cam.IsMain = true;
        cam.OrthographicSize = 42f;
        // Clip distances count from the camera, so the felt at z 300 is drawn only while 300 -
        // CameraZ stays between 1 and 500.
        cam.NearClip = 1f;
        cam.FarClip = 500f;
        cam.Background = new Color(0.04f, 0.2f, 0.12f, 1f);

        var bg = SceneObject.Create("BackGround");
        bg.LocalPosition = new Vector3(0, 0, 300);
        bg.LocalEulerAngles = new Vector3(0, 0, 180);
        bg.AddComponent(new PlateRenderer { Picture = "table/felt", Size = new Vector2(900, 400), TileSize = 60, Color = new Color(0.8f, 0.85f, 0.82f, 1f) });

        SceneObject.Create("LevelMastGroup");
        // The buttons come back without handlers because the script that owns those handlers does
        // not exist yet; they are wired below, once it does.
        var (left, right, home) = BuildLevelCanvas();

        var scripts = SceneObject.Create("Scripts");
        var level = scripts.AddComponent(new LevelClassicScript { _camPlayer = cam });
        left.OnClick = level.OnButtonLeft;
        right.OnClick = level.OnButtonRight;
        home.OnClick = level.OnButtonHome;
        scripts.AddComponent(new PageViewFitProc { ExecutionOrder = 10 });
        scripts.AddComponent(new TileHoverProc { ExecutionOrder = 20 });
        // Read once while the scene is built, so changing the option later has no effect on a
        // scene already standing.
        if (GameContent.Options.Autoplay)
            scripts.AddComponent(new LevelAutoPlayScript { ExecutionOrder = 30 });
    }

    private static (UiButton Left, UiButton Right, UiButton Home) BuildLevelCanvas()
    {
        var root = SceneObject.Create("MenuDialog");
        var canvas = SceneObject.Create("Canvas", root);
        canvas.AddComponent(new Canvas { SortOrder = 10 });

        SceneObject.Create("CaptionBand", canvas).AddComponent(new UiImage
        {
            Picture = "level/caption", Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, PageViewFitProc.CaptionY), Size = new Vector2(500, 86),
        });
        // Shares the band's anchor and offset, so both follow CaptionY together; 480 × 80 fits
        // inside the band's 500 × 86.
        SceneObject.Create("LevelMessage", canvas).AddComponent(new UiText
        {
            Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, PageViewFitProc.CaptionY), Size = new Vector2(480, 80), FontSize = 54,
            Color = new Color(1f, 0.93f, 0.72f, 1f),
        });

        var left = LevelButton(canvas, "ButtonLeft", "level/arrow_left", new Vector2(0, 0.5f), new Vector2(PageViewFitProc.ArrowInset, 0), PageViewFitProc.ArrowSize);
        // Mirrors the left arrow: anchored at x = 1, it needs the negated inset to move inward.
        var right = LevelButton(canvas, "ButtonRight", "level/arrow_right", new Vector2(1, 0.5f), new Vector2(-PageViewFitProc.ArrowInset, 0), PageViewFitProc.ArrowSize);
        var home = LevelButton(canvas, "ButtonHome", "hud/home", new Vector2(0, 0), new Vector2(72, 64), 100);
        return (left, right, home);
    }

    private static UiButton LevelButton(SceneObject canvas, string name, string picture, Vector2 anchor, Vector2 offset, float size) =>
        SceneObject.Create(name, canvas).AddComponent(new UiButton { Picture = picture, Anchor = anchor, Offset = offset, Size = new Vector2(size, size) });
}

/// <summary>The page templates of the level selection: 15 tiles in five columns and three rows.</summary>
public static class LevelTemplates
{
    /// <summary>Tile size and spacing in a page's own units, with row 0 at the top.</summary>
    public const float TileWidth = 19f, TileHeight = 13f, ColumnStep = 22f, RowStep = 17f;
    public const int Columns = 5, Rows = 3;

    /// <summary>How far the page's content reaches from its centre: tiles, and the marker under the last row.</summary>
    public const float HalfWidth = (Columns - 1) * ColumnStep / 2 + TileWidth / 2;
    /// <summary>
    /// Half the row span plus half a tile: 2 * 17 / 2 + 13 / 2 = 23.5.
    /// </summary>
    public const float Top = (Rows - 1) * RowStep / 2 + TileHeight / 2;
    /// <summary>
    /// A positive distance downward, 29.5, which leaves room for the marker 26.9 below the centre.
    /// </summary>
    public const float Bottom = Top + 6f;

    /// <summary>The plate colour a won tile keeps: the template's own.</summary>
    public static readonly Color WonColor = new(0.6f, 0.86f, 0.64f, 1f);

    public static readonly Color NumberColor = new(0.1f, 0.14f, 0.24f, 1f);
    public static readonly Color ScoreColor = new(0.42f, 0.26f, 0.02f, 1f);

    /// <summary>
    /// Followed by the tile's index within its page, from 0 to 14, so the same names recur on each
    /// page.
    /// </summary>
    public const string TilePrefix = "LevelButton";

    public static void Register()
    {
        Resources.Register("Level/LevelGroupA", static () => Page("LevelGroupA", "level/tile_a"));
        Resources.Register("Level/LevelGroupB", static () => Page("LevelGroupB", "level/tile_b"));
    }

    /// <summary>The middle of tile n in its page.</summary>
    public static Vector2 TileCentre(int n) =>
        new((n % Columns - (Columns - 1) / 2f) * ColumnStep, ((Rows - 1) / 2f - n / Columns) * RowStep);

    private static readonly Vector3 Upright = new(0, 0, 180);

    private static SceneObject Page(string name, string tilePicture)
    {
        var page = SceneObject.Create(name);
        for (int n = 0; n < Columns * Rows; n++)
        {
            var tile = SceneObject.Create(TilePrefix + n, page);
            // Integer division gives the row: tile 0 lands at (-44, 17), tile 7 at (0, 0) and tile
            // 14 at (44, -17).
            var at = TileCentre(n);
            tile.LocalPosition = new Vector3(at.X, at.Y, 0);
            // The collider sits on the tile itself and matches the plate's face, so a hit yields
            // the object whose name carries the index.
            tile.AddComponent(new BoxCollider { Size = new Vector3(TileWidth, TileHeight, 2f) });

            // The camera looks along +z, so a smaller z is nearer: plate at 0.5, padlock at -0.3,
            // texts at -0.5.
            var plate = SceneObject.Create("lv_pb", tile);
            plate.LocalPosition = new Vector3(0, 0, 0.5f);
            plate.LocalEulerAngles = Upright;
            plate.AddComponent(new PlateRenderer { Picture = tilePicture, Size = new Vector2(TileWidth, TileHeight), Color = WonColor });

            var number = SceneObject.Create("Text_Level", tile);
            number.LocalPosition = new Vector3(0, 1.6f, -0.5f);
            // Number and score are created without text; whoever fills the page has to set both.
            number.AddComponent(new TextMesh { CharacterSize = 6.4f, Color = NumberColor });

            var score = SceneObject.Create("Text_Val", tile);
            score.LocalPosition = new Vector3(0, -3.7f, -0.5f);
            score.AddComponent(new TextMesh { CharacterSize = 3.3f, Color = ScoreColor });

            // Nearly the same spot as the score, so showing both would overlap them. Its lower
            // edge, -3.6 - 2.3 = -5.9, stays inside the tile's -6.5.
            var padlock = SceneObject.Create("lv_lock", tile);
            padlock.LocalPosition = new Vector3(0, -3.6f, -0.3f);
            padlock.LocalEulerAngles = Upright;
            padlock.AddComponent(new PlateRenderer { Picture = "level/lock", Size = new Vector2(4.6f, 4.6f) });
        }

        // Shown on the last page only: the levels end here for now.
        var marker = SceneObject.Create("lv_uc", page);
        marker.LocalPosition = new Vector3(0, -Top - 3.4f, -0.5f);
        marker.AddComponent(new TextMesh { Text = "More levels are on their way", CharacterSize = 2.8f, Color = new Color(1f, 0.93f, 0.72f, 1f), Outline = new Color(0, 0, 0, 0.6f) });
        return page;
    }
}
