using System.Numerics;
using Cardfall.Engine;

namespace Cardfall.Game.Content;

/// <summary>Builds the objects of each scene when it loads.</summary>
public static partial class SceneBuilders
{
    public static void RegisterAll()
    {
        Scenes.Register("MainGame", BuildMainGame);
    }

    private static void BuildMainGame()
    {
        var camObj = SceneObject.Create("Main Camera");
        camObj.LocalPosition = new Vector3(0, 1000, -15);
        camObj.LocalEulerAngles = new Vector3(90, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.IsMain = true;
        cam.OrthographicSize = 170;
        cam.FarClip = 2000;
        cam.Background = new Color(0.05f, 0.25f, 0.15f, 1f);
    }
}
