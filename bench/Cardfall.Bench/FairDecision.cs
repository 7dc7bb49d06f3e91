using BenchmarkDotNet.Attributes;
using Cardfall.Game.Level;
using Cardfall.Game.Table;

namespace Cardfall.Bench;

/// <summary>
/// One choice of the fair player at the start of a hard level (layout 104 and its inverted replay),
/// right after the first stock card is turned, when every free card is still in play.
/// </summary>
[MemoryDiagnoser]
public class FairDecision
{
    [Params(104, 209)]
    public int Level;

    private FairPlayer _player = null!;
    private TableView _view = null!;

    [GlobalSetup]
    public void Setup()
    {
        var layout = SolverLayout.ForLevel(Level);
        var deck = new int[52];
        SeededDeck.Fill(Level, 0, deck);
        _view = TableView.Observe(layout, deck, 0, 1, CardRules.Rank(deck[51]));
        _player = new FairPlayer(seed: 1);
        _player.Choose(_view); // grows the search's tables once, as a game's first choice does
    }

    [Benchmark]
    public int Choose() => _player.Choose(_view);
}
