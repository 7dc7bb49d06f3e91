/*
 * Builds the object tree of the statistics scene and wires it to one StatsPageScript. Build
 * creates the page object first, fills its public fields and arrays through the three small
 * helpers, and attaches it to a scene object at the end. Positions and sizes are not set here: the
 * script's Layout assigns them at Start and on each resize. Texts left empty here are filled by
 * the script as well.
 */
using System.Numerics;
using Cardfall.Engine;

namespace Cardfall.Game.Frontend;

// The statistics page "Statistics": a camera that clears to the felt's green and one canvas that answers the
// keys, holding the totals, the chart of best scores, the level's counts and the buttons. The page script lays
// the elements out for the window's shape.
public static class StatsPageBuilder
{
    private static readonly Color Cream = new(1f, 0.95f, 0.82f, 1f);
    private static readonly Color Gold = new(1f, 0.86f, 0.45f, 1f);
    private static readonly Color Soft = new(0.86f, 0.9f, 0.86f, 1f);

    public static void Build()
    {
        SceneBuilders.MainCamera(new Vector3(0, 1000, 0), new Vector3(90, 0, 0), FrontendSceneBuilder.MenuCameraSize, 2000f,
            new Color(0.03f, 0.16f, 0.1f, 1f));

        var root = SceneObject.Create("MenuDialog");
        var canvasObj = SceneObject.Create("Canvas", root);
        var canvas = canvasObj.AddComponent(new Canvas { KeyboardNavigation = true });
        // Created before the elements because the button handlers below are bound to this
        // instance.
        var page = new StatsPageScript { PageCanvas = canvas };

        // The wide picture is only a starting value; PlacePanel picks the wide or tall one again
        // on each layout.
        page.TotalsPanel = Image(canvasObj, "TotalsPanel", StatsPageScript.TotalsPicture.Name(false), Color.White);
        page.ChartPanel = Image(canvasObj, "ChartPanel", StatsPageScript.ChartPicture.Name(false), Color.White);
        page.DetailPanel = Image(canvasObj, "DetailPanel", StatsPageScript.DetailPicture.Name(false), Color.White);

        page.Title = Text(canvasObj, "Title", Words.Tr("Statistics"), 80, Gold);
        page.Back = Button(canvasObj, "ButtonBack", "ui/button_exit", Words.Tr("Back"), 42, page.OnButtonBack);
        // No label yet, since FillWinnable writes it from the current setting at Start and after
        // each press.
        page.Winnable = Button(canvasObj, "ButtonWinnable", "ui/button_again", "", 32, page.OnButtonWinnable);

        // FillTotals reads one entry of its own seven-row table per index, so a larger TotalRows
        // needs more rows there.
        for (int i = 0; i < StatsPageScript.TotalRows; i++)
        {
            page.TotalLabels[i] = Text(canvasObj, "TotalLabel" + i, "", 40, Soft, TextAnchor.MiddleLeft);
            page.TotalValues[i] = Text(canvasObj, "TotalValue" + i, "", 60, Cream, TextAnchor.MiddleRight);
        }

        page.ChartCaption = Text(canvasObj, "ChartCaption", "", 40, Gold);
        page.PrevPage = Button(canvasObj, "ButtonPrevPage", "level/arrow_left", "", 1, page.OnButtonPrevPage);
        page.NextPage = Button(canvasObj, "ButtonNextPage", "level/arrow_right", "", 1, page.OnButtonNextPage);
        page.EmptyText = Text(canvasObj, "EmptyText", "", 40, Soft);
        // The slots are reused by every page: on Page 1, slot 2 stands for Played[1 * 15 + 2], the
        // eighteenth level played.
        for (int i = 0; i < StatsPageScript.BarsPerPage; i++)
        {
            page.Bars[i] = Image(canvasObj, "Bar" + i, null, Gold);
            // The level's number under its bar, on an unseen button: the keyboard's focus picks a level by it.
            page.Columns[i] = Button(canvasObj, "Column" + i, null, "", 30, null);
            page.Columns[i].Color = Color.Clear;
        }
        // Slot 0 holds the level that Start and TurnTo select, so the default button matches the
        // counts shown.
        page.Columns[0].IsDefault = true;

        page.DetailHeading = Text(canvasObj, "DetailHeading", "", 48, Gold);
        for (int i = 0; i < page.DetailLines.Length; i++)
            page.DetailLines[i] = Text(canvasObj, "DetailLine" + i, "", 32, Cream);

        // Attached last, when every array slot is filled: the script writes to the array elements
        // without null checks.
        SceneObject.Create("Scripts").AddComponent(page);
    }

    private static UiImage Image(SceneObject canvas, string name, string? picture, Color colour) =>
        SceneObject.Create(name, canvas).AddComponent(new UiImage { Picture = picture, Color = colour });

    private static UiText Text(SceneObject canvas, string name, string text, float size, Color colour, TextAnchor align = TextAnchor.MiddleCenter) =>
        SceneObject.Create(name, canvas).AddComponent(new UiText { Text = text, FontSize = size, Color = colour, Alignment = align });

    private static UiButton Button(SceneObject canvas, string name, string? picture, string label, float size, Action? onClick) =>
        SceneObject.Create(name, canvas).AddComponent(new UiButton { Picture = picture, Label = label, FontSize = size, OnClick = onClick });
}
