using Cardfall.Engine;

namespace Cardfall.Game.Content;

/// <summary>Builds the objects of each scene when it loads.</summary>
public static partial class SceneBuilders
{
    public static void RegisterAll()
    {
        Scenes.Register("MainGame", BuildMainGame);
    }
}
