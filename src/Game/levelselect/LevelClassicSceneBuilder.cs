/*
 * Assembles the level selection scene in one call to Build: camera, felt, empty page group,
 * canvas, then the components that run it. The canvas comes before the scripts because the click
 * handlers join its buttons to LevelClassicScript, which needs both to exist. References are
 * handed over directly for the camera, the buttons and the lock message, while the page group and
 * the caption text are looked up by object name when the level script starts. Those names are
 * therefore part of the contract with the scripts and must change on both sides together.
 */
using System.Numerics;
using Cardfall.Engine;

namespace Cardfall.Game.LevelSelect;

// The level selection "LevelClassic": a camera looking along +z at the pages, a felt background, the master
// group "LevelMastGroup" that the script fills with pages, the caption and the three buttons on a canvas.
// The page templates are in LevelTemplates.cs, the pictures in LevelArt.cs.
public static class LevelClassicSceneBuilder
{
    public static void Build()
    {
        var cam = SceneBuilders.MainCamera(new Vector3(0, 0, PageViewFitProc.CameraZ), Vector3.Zero, 42f, 500f, new Color(0.04f, 0.2f, 0.12f, 1f));

        // At z 300 the felt lies well beyond the pages, which stand at z 45.
        var bg = SceneObject.Create("BackGround");
        bg.LocalPosition = new Vector3(0, 0, 300);
        bg.LocalEulerAngles = new Vector3(0, 0, 180);
        bg.AddComponent(new PlateRenderer { Picture = "table/felt", Size = new Vector2(900, 400), TileSize = 60, Color = new Color(0.8f, 0.85f, 0.82f, 1f) });

        // Stays empty until LevelClassicScript.Start finds it by this name and hangs the pages
        // under it. Without it a page turn would never end, since the slide's clock only runs down
        // while the group exists.
        SceneObject.Create("LevelMastGroup");
        var (left, right, home, stats, message) = BuildLevelCanvas();

        var scripts = SceneObject.Create("Scripts");
        // Taps are cast through this camera, and the autoplay script also waits for it; left null,
        // neither would do anything.
        var level = scripts.AddComponent(new LevelClassicScript { _camPlayer = cam });
        left.OnClick = level.OnButtonLeft;
        right.OnClick = level.OnButtonRight;
        // Home only sets the leave state; the menu is loaded by the script's next Update.
        home.OnClick = level.OnButtonHome;
        stats.OnClick = level.OnButtonStats;
        scripts.AddComponent(new PageViewFitProc { ExecutionOrder = 10 });
        scripts.AddComponent(new TileHoverProc { ExecutionOrder = 20 });
        scripts.AddComponent(new LockedTileProc { ExecutionOrder = 25, Message = message });
        // Finds the level script and the arrow buttons itself, so it needs no wiring here.
        if (GameContent.Options.Autoplay)
            scripts.AddComponent(new LevelAutoPlayScript { ExecutionOrder = 30 });
    }

    private static (UiButton Left, UiButton Right, UiButton Home, UiButton Stats, UiText Message) BuildLevelCanvas()
    {
        var root = SceneObject.Create("MenuDialog");
        var canvas = SceneObject.Create("Canvas", root);
        canvas.AddComponent(new Canvas { SortOrder = 10 });

        SceneObject.Create("CaptionBand", canvas).AddComponent(new UiImage
        {
            Picture = "level/caption", Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, PageViewFitProc.CaptionY), Size = new Vector2(500, 86),
        });
        // Found by the path MenuDialog/Canvas/LevelMessage, hence not returned; the script writes
        // the page's range into it, such as 16-30 for page 1.
        SceneObject.Create("LevelMessage", canvas).AddComponent(new UiText
        {
            Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, PageViewFitProc.CaptionY), Size = new Vector2(480, 80), FontSize = 54,
            Color = new Color(1f, 0.93f, 0.72f, 1f),
        });

        var left = LevelButton(canvas, "ButtonLeft", "level/arrow_left", new Vector2(0, 0.5f), new Vector2(PageViewFitProc.ArrowInset, 0), PageViewFitProc.ArrowSize);
        // Anchored to the right edge with the inset negated, mirroring the left arrow at any
        // screen width.
        var right = LevelButton(canvas, "ButtonRight", "level/arrow_right", new Vector2(1, 0.5f), new Vector2(-PageViewFitProc.ArrowInset, 0), PageViewFitProc.ArrowSize);
        var home = LevelButton(canvas, "ButtonHome", "hud/home", new Vector2(0, 0), new Vector2(72, 64), 100);
        var stats = SceneObject.Create("ButtonStats", canvas).AddComponent(new UiButton
        {
            Picture = "ui/button_again", Label = Words.Tr("Statistics"), FontSize = 34, Anchor = new Vector2(0, 0), Offset = new Vector2(262, 64), Size = new Vector2(240, 84),
        });
        // Says which level opens a locked tile that was pressed; under the pages, clear of the buttons.
        var message = SceneObject.Create("LockMessage", canvas).AddComponent(new UiText
        {
            Anchor = new Vector2(0.5f, 1), Offset = new Vector2(0, -PageViewFitProc.MessageY), Size = new Vector2(1100, 60), FontSize = 44,
            Color = new Color(1f, 0.93f, 0.72f, 1f),
        });
        return (left, right, home, stats, message);
    }

    /// <summary>
    /// One size gives both width and height, so the button is square; its click handler is left for
    /// Build to attach.
    /// </summary>
    private static UiButton LevelButton(SceneObject canvas, string name, string picture, Vector2 anchor, Vector2 offset, float size) =>
        SceneObject.Create(name, canvas).AddComponent(new UiButton { Picture = picture, Anchor = anchor, Offset = offset, Size = new Vector2(size, size) });
}
