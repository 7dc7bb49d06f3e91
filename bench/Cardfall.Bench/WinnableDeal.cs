using BenchmarkDotNet.Attributes;
using Cardfall.Engine;
using Cardfall.Game;
using Cardfall.Game.Play;
using Cardfall.Game.Table;

namespace Cardfall.Bench;

/// <summary>
/// The winnable setting's cost. <see cref="ChooseDeal"/>: the choice a game makes before its first card flies,
/// as the game makes it (layout, a fresh solver, seeds tried until one is won), averaged over the same 64
/// drawn seeds on every run. <see cref="SettledFrame"/>: a frame of a game dealt that way, which must cost
/// what any other game's frame costs.
/// </summary>
[MemoryDiagnoser]
public class WinnableDeal
{
    private const int Seeds = 64;

    [Params(0, 49, 104, 208, 209)]
    public int Level;

    private HeadlessHost _host = null!;
    private MakeCube _cube = null!;

    [GlobalSetup(Target = nameof(ChooseDeal))]
    public void Setting()
    {
        BenchEngine.Fresh();
        Deals.ResetStatics();
        Deals.WinnableOnly = true;
    }

    [Benchmark(OperationsPerInvoke = Seeds)]
    public int ChooseDeal()
    {
        int sum = 0;
        for (int s = 0; s < Seeds; s++)
        {
            Deals.FirstSeed = s * 104729;
            sum += Deals.NextSeed(Level);
        }
        return sum;
    }

    [GlobalSetup(Target = nameof(SettledFrame))]
    public void Settle()
    {
        _host = BenchEngine.Fresh();
        Deals.ResetStatics();
        Prefs.SetInt(Records.WinnableKey, 1);
        _cube = BenchEngine.SettledGame(_host, new GameOptions { Level = Level + 1, Seed = 5 });
    }

    // Keeps the run timer from ending the game however many iterations run.
    [IterationSetup(Target = nameof(SettledFrame))]
    public void RewindClock() => _cube.StartRunTime = Time.SinceStart;

    [Benchmark]
    [InvocationCount(6000)]
    public void SettledFrame() => _host.Frame();
}
