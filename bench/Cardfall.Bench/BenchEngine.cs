using Cardfall.Engine;
using Cardfall.Game;
using Cardfall.Game.Play;
using Cardfall.Game.Table;

namespace Cardfall.Bench;

/// <summary>A clean engine and game state for one benchmark: in-memory store, fixed seed, no sound, a 1080p screen.</summary>
public static class BenchEngine
{
    public static HeadlessHost Fresh()
    {
        EngineLoop.Reset();
        Prefs.UseMemory();
        Log.Capture = null;
        Rng.Seed(7);
        GameState.ResetAll();
        var host = new HeadlessHost(1920, 1080);
        Audio.Backend = new SilentAudio();
        return host;
    }

    /// <summary>
    /// Loads a game, lets its deal settle and waits through the hint's delay: the table a player looks at most.
    /// The run time is made long enough that no benchmark's iterations end the game.
    /// </summary>
    public static MakeCube SettledGame(HeadlessHost host, GameOptions options)
    {
        GameContent.Install(options);
        Scenes.LoadNow("MainGame");
        host.Frame();
        var cube = World.FindComponent<MakeCube>()!;
        cube.DefMaxRunTime = 3600f;
        host.RunUntil(() => PlayScript.MakeStartRunFlag, 30);
        host.Run(12f);
        return cube;
    }
}
