using System.Numerics;
using Cardfall.Engine;

namespace Cardfall.Game.LevelSelect;

/// <summary>The page templates of the level selection: 15 tiles in five columns and three rows.</summary>
public static class LevelTemplates
{
    /// <summary>Tile size and spacing in a page's own units, with row 0 at the top.</summary>
    public const float TileWidth = 19f, TileHeight = 13f, ColumnStep = 22f, RowStep = 17f;
    public const int Columns = 5, Rows = 3;

    /// <summary>How far the page's content reaches from its centre: tiles, and the marker under the last row.</summary>
    public const float HalfWidth = (Columns - 1) * ColumnStep / 2 + TileWidth / 2;
    public const float Top = (Rows - 1) * RowStep / 2 + TileHeight / 2;
    public const float Bottom = Top + 6f;

    /// <summary>The plate colour a won tile keeps: the template's own.</summary>
    public static readonly Color WonColor = new(0.6f, 0.86f, 0.64f, 1f);

    public static readonly Color NumberColor = new(0.1f, 0.14f, 0.24f, 1f);
    public static readonly Color ScoreColor = new(0.42f, 0.26f, 0.02f, 1f);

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
            var at = TileCentre(n);
            tile.LocalPosition = new Vector3(at.X, at.Y, 0);
            tile.AddComponent(new BoxCollider { Size = new Vector3(TileWidth, TileHeight, 2f) });

            var plate = SceneObject.Create("lv_pb", tile);
            plate.LocalPosition = new Vector3(0, 0, 0.5f);
            plate.LocalEulerAngles = Upright;
            plate.AddComponent(new PlateRenderer { Picture = tilePicture, Size = new Vector2(TileWidth, TileHeight), Color = WonColor });

            var number = SceneObject.Create("Text_Level", tile);
            number.LocalPosition = new Vector3(0, 1.6f, -0.5f);
            number.AddComponent(new TextMesh { CharacterSize = 6.4f, Color = NumberColor });

            var score = SceneObject.Create("Text_Val", tile);
            score.LocalPosition = new Vector3(0, -3.7f, -0.5f);
            score.AddComponent(new TextMesh { CharacterSize = 3.3f, Color = ScoreColor });

            var padlock = SceneObject.Create("lv_lock", tile);
            padlock.LocalPosition = new Vector3(0, -3.6f, -0.3f);
            padlock.LocalEulerAngles = Upright;
            padlock.AddComponent(new PlateRenderer { Picture = "level/lock", Size = new Vector2(4.6f, 4.6f) });
        }

        // Shown on the last page only: the levels end here for now.
        var marker = SceneObject.Create("lv_uc", page);
        marker.LocalPosition = new Vector3(0, -Top - 3.4f, -0.5f);
        marker.AddComponent(new TextMesh { Text = Words.Tr("More levels are on their way"), CharacterSize = 2.8f, Color = new Color(1f, 0.93f, 0.72f, 1f), Outline = new Color(0, 0, 0, 0.6f) });
        return page;
    }
}
