using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game;
using Cardfall.Game.Frontend;
using Cardfall.Game.Level;

namespace Cardfall.Tests.Choosers;

/// <summary>Opens one of the two alternative choosers as `--scene` does, on a page taken over from the menu.</summary>
internal static class ChooserHarness
{
    /// <summary>Loads the scene; <paramref name="beforeStart"/> may change its objects before their scene start.</summary>
    public static HeadlessHost Open(string scene, int page = 0, int width = 1280, int height = 720, Action? beforeStart = null)
    {
        var host = Fresh.Engine(width, height);
        GameContent.Install(new GameOptions { Scene = scene });
        MenuScript.SelPage = page;
        Scenes.LoadNow(scene);
        beforeStart?.Invoke();
        host.Frame();
        return host;
    }

    /// <summary>The digits of a layout string, one per card.</summary>
    public static int CardsOf(int level) => CardDefTable0.TabDef0[level].TakeWhile(c => c != 'z').Count(char.IsAsciiDigit);

    /// <summary>
    /// Where the mini chooser must put the cards of a level, worked out from the layout text alone: text row r
    /// lands on grid row 8 - r, a column is half a step of 8.5 and a row half a step of 12.5.
    /// </summary>
    public static string MiniDrawing(int level)
    {
        var rows = CardDefTable0.TabDef0[level].Split('z')[0].Split('-', StringSplitOptions.RemoveEmptyEntries);
        int defMaxX = rows.Max(r => r.Length) + 1;
        var at = new List<Vector2>();
        for (int r = 0; r < rows.Length; r++)
            for (int c = 0; c < rows[r].Length; c++)
                if (char.IsAsciiDigit(rows[r][c]))
                    at.Add(new Vector2(8.5f * ((c + 1 + 7) * 0.5f - defMaxX * 0.5f), 12.5f * ((8 - (r + 1)) * 0.5f - 4)));
        return Fingerprint(at);
    }

    /// <summary>The local positions of a cell's cards, in a fixed order.</summary>
    public static string DrawingIn(SceneObject cell) => Fingerprint(cell.Children.Where(c => !c.Destroyed).Select(c => new Vector2(c.LocalPosition.X, c.LocalPosition.Y)));

    private static string Fingerprint(IEnumerable<Vector2> points) =>
        string.Join(" ", points.Select(p => $"{p.X:0.00},{p.Y:0.00}").Order(StringComparer.Ordinal));

    /// <summary>The "Level:" labels the GUI drew in the last frame, in drawing order.</summary>
    public static List<string> Labels() =>
        Gui.Commands.ToArray().Where(c => c.Text != null && c.Text.StartsWith("Level:")).Select(c => c.Text).ToList();
}
