using BenchmarkDotNet.Attributes;
using Cardfall.Engine;
using Cardfall.Game;
using Cardfall.Game.LevelSelect;
using Cardfall.Game.Play;
using Cardfall.Game.Table;

namespace Cardfall.Bench;

/// <summary>One frame of the play scene: while the deal flies out, and once the table has settled.</summary>
[MemoryDiagnoser]
public class PlaySceneFrames
{
    private HeadlessHost _host = null!;
    private MakeCube _cube = null!;

    private void Load(int level)
    {
        _host = BenchEngine.Fresh();
        GameContent.Install(new GameOptions { Level = level + 1 });
        Scenes.LoadNow("MainGame");
        _host.Frame();
        _cube = World.FindComponent<MakeCube>()!;
    }

    [IterationSetup(Target = nameof(DealFrame))]
    public void StartDeal() => Load(11);

    /// <summary>Frames 2 to 241 of a deal: every card is waiting, flying or landing.</summary>
    [Benchmark]
    [InvocationCount(240)]
    public void DealFrame() => _host.Frame();

    [GlobalSetup(Target = nameof(SettledFrame))]
    public void Settle()
    {
        _host = BenchEngine.Fresh();
        _cube = BenchEngine.SettledGame(_host, new GameOptions { Level = 12 });
    }

    // Keeps the run timer from ending the game however many iterations run.
    [IterationSetup(Target = nameof(SettledFrame))]
    public void RewindClock() => _cube.StartRunTime = Time.SinceStart;

    /// <summary>A settled table, the hint idle: the frame a player waits in most.</summary>
    [Benchmark]
    [InvocationCount(6000)]
    public void SettledFrame() => _host.Frame();

    private int _frame;

    [IterationSetup(Target = nameof(PlayedFrame))]
    public void StartPlay()
    {
        Load(11);
        _host.RunUntil(() => PlayScript.MakeStartRunFlag, 30);
        _frame = 0;
    }

    /// <summary>
    /// Full play: every 30th frame a greedy move (the hinted card, else the stock), as quick as a keen player.
    /// A move's floating score text is the only thing that may allocate.
    /// </summary>
    [Benchmark]
    [InvocationCount(900)]
    public void PlayedFrame()
    {
        if (++_frame % 30 == 0 && PlayScript.FinalFlag == 0)
        {
            if (_cube.MatchHintVal >= 0)
                _cube.SeledObject(_cube.childCubeCardobj[FindHinted()]!.Name);
            else if (_cube.FindBackTopCard() >= 0)
                _cube.SeledObject(_cube.childCubeCardobj[_cube.FindBackTopCard()]!.Name);
        }
        _host.Frame();
    }

    [IterationSetup(Target = nameof(WinShowFrame))]
    public void StartWinShow()
    {
        _host = BenchEngine.Fresh();
        GameContent.Install(new GameOptions { Level = 1 });
        Scenes.LoadNow("MainGame");
        _cube = World.FindComponent<MakeCube>()!;
        // The club ace on the stock's top (slot 51), the diamond 2 in a cell free at the start (slot 22):
        // drawing the ace and playing the 2 as the last card wins.
        var deck = MakeCube.TabDefInitPk.Take(52).ToArray();
        Place(deck, 51, 17);
        Place(deck, TwoSlot, 2);
        _cube.PresetDeck = deck;
        _host.Frame();
        _host.RunUntil(() => PlayScript.MakeStartRunFlag, 30);
        _cube.SeledObject(_cube.childCubeCardobj[_cube.FindBackTopCard()]!.Name);
        _host.Run(0.6f);
        _cube.CardAmount = 1;
        _cube.SeledObject(_cube.childCubeCardobj[TwoSlot]!.Name);
        _host.Run(0.2f);
    }

    private const int TwoSlot = 22;

    private static void Place(int[] deck, int slot, int code)
    {
        int at = Array.IndexOf(deck, code);
        (deck[slot], deck[at]) = (deck[at], deck[slot]);
    }

    /// <summary>
    /// Frames of the show of a won game (cards falling from the peaks, sparks, the streak lights running), inside
    /// the wait before the time bonus counts, while nothing else on the screen changes.
    /// </summary>
    [Benchmark]
    [InvocationCount(60)]
    public void WinShowFrame() => _host.Frame();

    private int FindHinted()
    {
        for (int i = 0; i < 52; i++)
            if (_cube.childCubeCardLoc[i, 0] == _cube.MatchHintLocX && _cube.childCubeCardLoc[i, 1] == _cube.MatchHintLocY)
                return i;
        return 0;
    }
}
