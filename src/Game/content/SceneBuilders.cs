using System.Numerics;
using Cardfall.Engine;

namespace Cardfall.Game.Content;

/// <summary>Builds the objects of each scene when it loads.</summary>
public static partial class SceneBuilders
{
    /// <summary>Every scene of the game under its name; the command line offers exactly these.</summary>
    public static readonly IReadOnlyList<(string Name, Action Build)> All =
    [
        ("LevelClassic", BuildLevelClassic),
        ("MainGame", BuildMainGame),
        (StartSceneName, BuildStart),
        ("Menu", BuildMenu),
        ("LevelMini", BuildLevelMini),
        ("LevelPreview", BuildLevelPreview),
    ];

    public static IEnumerable<string> Names => All.Select(static s => s.Name);

    /// <summary>
    /// A scene's main camera on an object named "Main Camera" (under a rig where one carries it): orthographic,
    /// near clip 1, placed and turned as given.
    /// </summary>
    private static Camera MainCamera(Vector3 position, Vector3 eulerAngles, float size, float farClip, Color background,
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

    public static void RegisterAll()
    {
        RegisterLevelMiniTemplates();
        RegisterLevelPreviewTemplates();
        foreach (var (name, build) in All)
            Scenes.Register(name, build);
    }
}
