using BenchmarkDotNet.Attributes;
using Cardfall.Engine;
using Cardfall.Game;

namespace Cardfall.Bench;

/// <summary>
/// The main menu with the start object alive beside it: the menu's scene start (what Play's way back and the
/// start scene's load cost), and a frame of the menu waiting for the player with the scheduler idle.
/// </summary>
[MemoryDiagnoser]
public class MenuScene
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchEngine.Fresh();
        GameContent.Install(new GameOptions());
        Scenes.LoadNow(GameContent.StartScene);
        _host.Run(2f);
    }

    [Benchmark]
    public void SceneStart()
    {
        Scenes.LoadNow("Menu");
        _host.Frame();
    }

    [IterationSetup(Target = nameof(WaitingFrame))]
    public void Settle()
    {
        Scenes.LoadNow("Menu");
        _host.Run(0.5f);
    }

    /// <summary>The frame the menu spends nearly all its time in.</summary>
    [Benchmark]
    [InvocationCount(6000)]
    public void WaitingFrame() => _host.Frame();
}
