using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game.Frontend;
using Cardfall.Game.LevelSelect;
using Cardfall.Game.Play;
using Cardfall.Game.Preview;
using Cardfall.Game.Table;

namespace Cardfall.Game;

/// <summary>The game's scenes and templates; each scene's builder lives in its subsystem's folder.</summary>
public static class SceneBuilders
{
    public const string StartSceneName = FrontendSceneBuilder.StartSceneName;

    /// <summary>Every scene of the game under its name; the command line offers exactly these.</summary>
    public static readonly IReadOnlyList<(string Name, Action Build)> All =
    [
        ("LevelClassic", LevelClassicSceneBuilder.Build),
        ("MainGame", PlaySceneBuilder.Build),
        (StartSceneName, FrontendSceneBuilder.BuildStart),
        ("Menu", FrontendSceneBuilder.BuildMenu),
        ("LevelMini", LevelMiniSceneBuilder.Build),
        ("LevelPreview", PreviewSceneBuilder.Build),
        (StatsPageScript.SceneName, StatsPageBuilder.Build),
    ];

    public static IEnumerable<string> Names => All.Select(static s => s.Name);

    /// <summary>
    /// A scene's main camera on an object named "Main Camera" (under a rig where one carries it): orthographic,
    /// near clip 1, placed and turned as given.
    /// </summary>
    internal static Camera MainCamera(Vector3 position, Vector3 eulerAngles, float size, float farClip, Color background,
        SceneObject? parent = null)
    {
        var camObj = SceneObject.Create("Main Camera", parent);
        camObj.LocalPosition = position;
        camObj.LocalEulerAngles = eulerAngles;
        var cam = camObj.AddComponent<Camera>();
        cam.IsMain = true;
        cam.OrthographicSize = size;
        cam.NearClip = 1f;
        cam.FarClip = farClip;
        cam.Background = background;
        return cam;
    }

    /// <summary>Registers every template, then every scene.</summary>
    public static void RegisterAll()
    {
        TableTemplates.Register();
        PlaySceneBuilder.RegisterTemplates();
        LevelTemplates.Register();
        LevelMiniSceneBuilder.RegisterTemplates();
        PreviewSceneBuilder.RegisterTemplates();
        foreach (var (name, build) in All)
            Scenes.Register(name, build);
    }
}
