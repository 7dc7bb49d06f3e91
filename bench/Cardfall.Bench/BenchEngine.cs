using Cardfall.Engine;
using Cardfall.Game.Frontend;
using Cardfall.Game.LevelSelect;
using Cardfall.Game.Play;
using Cardfall.Game.Preview;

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
        PlayScript.ResetStatics();
        LevelClassicScript.ResetStatics();
        MenuScript.ResetStatics();
        LevelSC_Script.ResetStatics();
        LevelScript.ResetStatics();
        var host = new HeadlessHost(1920, 1080);
        Audio.Backend = new SilentAudio();
        return host;
    }
}
