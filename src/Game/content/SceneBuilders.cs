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

    public static void RegisterAll()
    {
        RegisterLevelMiniTemplates();
        RegisterLevelPreviewTemplates();
        foreach (var (name, build) in All)
            Scenes.Register(name, build);
    }
}
