using Cardfall.Engine;

namespace Cardfall.Game.Content;

/// <summary>What the command line chose for this run.</summary>
public sealed class GameOptions
{
    /// <summary>Level number 1 to 210 to open straight away, or null for the normal start.</summary>
    public int? Level { get; set; }

    /// <summary>A built-in player taps for the person (soak test and demo).</summary>
    public bool Autoplay { get; set; }

    /// <summary>Games the built-in player plays before the run ends (0: no limit).</summary>
    public int Games { get; set; }
}

/// <summary>Registers the game's templates and scenes with the engine; the hosts call it once at start.</summary>
public static class GameContent
{
    public static GameOptions Options { get; private set; } = new();

    /// <summary>The scene the run begins with.</summary>
    public static string StartScene { get; private set; } = "MainGame";

    public static void Install(GameOptions options)
    {
        Options = options;
        Templates.RegisterAll();
        SceneBuilders.RegisterAll();
        if (options.Level is int n)
            Frontend.MenuScript.SelLevel = Math.Clamp(n - 1, 0, 209);
        StartScene = "MainGame";
    }
}
