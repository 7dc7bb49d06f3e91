using Cardfall.Engine;
using Cardfall.Game.Level;

namespace Cardfall.Game.Table;

/// <summary>
/// Where a game's cards come from. Every deal is one int seed made into a deck by <see cref="Shuffle"/>, so a
/// deal can be dealt again card for card: <c>--seed</c> names the first game's seed, <see cref="ReplayNext"/>
/// asks for the seed just played once more, and otherwise a new seed is drawn from the platform generator.
/// With <see cref="WinnableOnly"/> the seed is the first, from the drawn one on, whose deal the solver clears.
/// Class-wide, so it lives across the play scene's reloads.
/// </summary>
public static class Deals
{
    /// <summary>Deal only what the solver proves can be cleared. Read from the store when a play scene starts.</summary>
    public static bool WinnableOnly;

    /// <summary>The seed of the game on the table; null before the first deal and for a preset card order.</summary>
    public static int? CurrentSeed { get; private set; }

    /// <summary>The next deal reuses <see cref="CurrentSeed"/>.</summary>
    public static bool ReplayPending { get; private set; }

    /// <summary>The seed the command line gave for the first deal of the run; taken by that deal.</summary>
    public static int? FirstSeed { get; set; }

    /// <summary>What the winnable search may spend on one deal.</summary>
    public static WinnableBudget Budget { get; set; } = WinnableBudget.Default;

    /// <summary>How the latest winnable search went (tries, time); default before any.</summary>
    public static WinnableChoice LastChoice { get; private set; }

    public static void ResetStatics()
    {
        WinnableOnly = false;
        CurrentSeed = null;
        ReplayPending = false;
        FirstSeed = null;
        Budget = WinnableBudget.Default;
        LastChoice = default;
    }

    /// <summary>
    /// "Same deal again": the next deal uses the seed just played, so the same level gets the same cards slot
    /// for slot. Lasts one deal; does nothing before a seeded deal.
    /// </summary>
    public static void ReplayNext() => ReplayPending = CurrentSeed != null;

    public static void ReadSetting() => WinnableOnly = Prefs.GetInt(Play.Records.WinnableKey) == 1;

    public static void WriteSetting() => Prefs.SetInt(Play.Records.WinnableKey, WinnableOnly ? 1 : 0);

    /// <summary>
    /// The seed of the deal about to be made on level <paramref name="rel"/>, which becomes <see cref="CurrentSeed"/>:
    /// the kept one on a replay, else the command line's for the first game or a newly drawn one, searched on
    /// for a winnable deal when the setting asks for it. A replay is not searched again: it is the deal played.
    /// </summary>
    public static int NextSeed(int rel)
    {
        int seed;
        if (ReplayPending && CurrentSeed is int kept)
        {
            seed = kept;
            Log.Line("deal again, seed ", seed);
        }
        else
        {
            seed = FirstSeed ?? Rng.Range(int.MinValue, int.MaxValue);
            FirstSeed = null;
            if (WinnableOnly)
            {
                LastChoice = WinnableDeals.Choose(LayoutFor(rel), seed, Budget, SolverFor(Budget));
                if (!LastChoice.Found)
                    Log.Line("no winnable deal within the budget; dealing as shuffled, tries ", LastChoice.Tries, (int)LastChoice.Milliseconds);
                seed = LastChoice.Seed;
            }
            Log.Line("deal seed ", seed);
        }
        ReplayPending = false;
        CurrentSeed = seed;
        return seed;
    }

    // Kept from deal to deal once the setting is used: the search's tables are some 570 KB, which would
    // otherwise be garbage at every deal.
    private static Solver? _solver;
    private static SolverLayout? _layout;
    private static int _layoutLevel = -1;

    private static Solver SolverFor(WinnableBudget budget)
    {
        if (_solver == null || _solver.Budget != budget.NodesPerDeal)
            _solver = new Solver(budget.NodesPerDeal);
        return _solver;
    }

    private static SolverLayout LayoutFor(int rel)
    {
        if (_layout == null || _layoutLevel != rel)
        {
            _layout = SolverLayout.ForLevel(rel);
            _layoutLevel = rel;
        }
        return _layout;
    }

    /// <summary>Forgets the seed: the deal on the table came from a preset card order.</summary>
    public static void DealtWithoutSeed()
    {
        ReplayPending = false;
        CurrentSeed = null;
    }

    /// <summary>What a seed's shuffle takes in place of the clock's millisecond: it decides the number of swaps.</summary>
    public static int Millisecond(int seed) => (seed % 1000 + 1000) % 1000;

    /// <summary>
    /// The deck of a seed: the table's shuffle (the ordered deck, then millisecond + 200 random swaps) drawn from
    /// the platform generator's algorithm seeded with <paramref name="seed"/>, with the millisecond taken from the
    /// seed, so a seeded run's first deal is what it always was. Its own generator: the platform's is left alone,
    /// and a search may shuffle many seeds on any thread.
    /// </summary>
    public static void Shuffle(int seed, Span<int> deck)
    {
        if (deck.Length != 52)
            throw new ArgumentException("a deck holds 52 cards", nameof(deck));
        MakeCube.TabDefInitPk.AsSpan(0, 52).CopyTo(deck);
        var rng = new RandomStream(seed);
        int swaps = Millisecond(seed) + 200;
        for (int n = 0; n < swaps; n++)
        {
            int c = rng.Range(0, 52);
            int d = rng.Range(0, 52);
            (deck[c], deck[d]) = (deck[d], deck[c]);
        }
    }
}
