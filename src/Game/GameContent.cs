using Cardfall.Engine;

namespace Cardfall.Game;

/// <summary>The built-in players: the fair one sees only what a person sees; the greedy one is quick, for soak runs.</summary>
public enum BuiltInPlayer { Fair, Greedy }

/// <summary>What the command line chose for this run.</summary>
public sealed class GameOptions
{
    /// <summary>Level number 1 to 210 to open straight away, or null for the normal start.</summary>
    public int? Level { get; set; }

    /// <summary>A built-in player taps for the person (soak test and demo).</summary>
    public bool Autoplay { get; set; }

    /// <summary>Name of a registered scene to open first instead of the normal start, or null.</summary>
    public string? Scene { get; set; }

    /// <summary>The built-in player that taps: the fair one, or the quick greedy one for soak runs.</summary>
    public BuiltInPlayer Player { get; set; }

    /// <summary>Games the built-in player plays before the run ends (0: no limit).</summary>
    public int Games { get; set; }

    /// <summary>The first game's deal seed, which also seeds the random generator, so deals repeat.</summary>
    public int? Seed { get; set; }
}

/// <summary>Registers the game's templates and scenes with the engine; the hosts call it once at start.</summary>
public static class GameContent
{
    public static GameOptions Options { get; private set; } = new();

    /// <summary>The scene a run with neither --level nor --scene begins with.</summary>
    public const string NormalStart = SceneBuilders.StartSceneName;

    /// <summary>What the game's store may hold, for a host to set before it opens the store.</summary>
    public static StoreRules StoreRules => Play.Records.Rules;

    /// <summary>The scene the run begins with.</summary>
    public static string StartScene { get; private set; } = NormalStart;

    /// <summary>Back to the options and start scene of a run that installed nothing yet.</summary>
    public static void ResetStatics()
    {
        Options = new();
        StartScene = NormalStart;
    }

    public static void Install(GameOptions options)
    {
        Options = options;
        // The first game is dealt from the seed itself; later seeds are drawn from the generator it seeds.
        Table.Deals.FirstSeed = options.Seed;
        if (options.Seed is int seed)
        {
            Rng.Seed(seed);
            // The shuffle also reads the clock's millisecond; pin it so the same seed gives the same deals.
            int ms = ((seed % 1000) + 1000) % 1000;
            Clock.Source = () =>
            {
                var n = DateTime.Now;
                return new DateTime(n.Year, n.Month, n.Day, n.Hour, n.Minute, n.Second, ms, n.Kind);
            };
        }
        // Every scene speaks the player's language, also in a run that opens a level or scene straight away.
        Words.UseLanguage(Application.SystemLanguage);
        SceneBuilders.RegisterAll();
        PictureList.Register();
        StartScene = StartSceneFor(options);
        // The record cache is filled before any game can write a record, however the run starts; a win
        // written from an empty cache would put lower records over the stored ones.
        LevelSelect.LevelClassicScript.ReadRecord();
        if (options.Level is int n)
            Frontend.MenuScript.SelLevel = Math.Clamp(n - 1, 0, 209);
    }

    /// <summary>
    /// The scene a run with these options begins with: the one named, if the game has it, else the level's game,
    /// else the normal start. Known before anything is installed, so a host can start that scene's pictures early.
    /// </summary>
    public static string StartSceneFor(GameOptions options) =>
        options.Scene is { } scene && SceneBuilders.Names.Contains(scene) ? scene
        : options.Level is int ? "MainGame"
        : NormalStart;
}
