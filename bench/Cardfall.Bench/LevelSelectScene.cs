using BenchmarkDotNet.Attributes;
using Cardfall.Engine;
using Cardfall.Game;

namespace Cardfall.Bench;

/// <summary>
/// The level selection: its scene start (1,601 values read from a full store, 14 pages built and filled, the
/// first frame), and a frame of a page waiting for the player.
/// </summary>
[MemoryDiagnoser]
public class LevelSelectScene
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchEngine.Fresh();
        // A player far into the game: every record key holds a value.
        Prefs.SetInt("RecordRunMax", 120);
        Prefs.SetInt("SelPage", 8);
        for (int i = 0; i < 400; i++)
        {
            Prefs.SetInt("RecordScore_" + i, 1000 + i * 37);
            Prefs.SetInt("RecordWins_" + i, 1 + i % 7);
            Prefs.SetInt("RecordBall6_" + i, i % 5);
            Prefs.SetInt("RecordBallTotal6_" + i, i % 40);
        }
        GameContent.Install(new GameOptions());
        Scenes.LoadNow("LevelClassic");
        _host.Frames(30);
    }

    /// <summary>The scene loaded afresh and its first frame run, as when the player comes back from a game.</summary>
    [Benchmark]
    public void SceneStart()
    {
        Scenes.LoadNow("LevelClassic");
        _host.Frame();
    }

    [IterationSetup(Target = nameof(WaitingFrame))]
    public void Settle()
    {
        Scenes.LoadNow("LevelClassic");
        _host.Frames(30);
    }

    /// <summary>A page waiting for the player: the frame the level selection spends most of its time in.</summary>
    [Benchmark]
    [InvocationCount(6000)]
    public void WaitingFrame() => _host.Frame();
}
