using Cardfall.Engine;
using Cardfall.Game;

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
}
