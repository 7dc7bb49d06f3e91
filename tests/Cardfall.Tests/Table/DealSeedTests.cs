/*
 * Checks that a deal is determined by its seed, that a finished game can be dealt again, and that
 * the winnable setting travels through the preference store. Start builds a new engine, clears the
 * static deal state, installs the options and loads the play scene, and Reload loads that scene
 * again in the same run, as the next game would. Dealt captures code and name for each of the 52
 * slots so that two tables can be compared card for card. The deal state is static and survives a
 * scene load, which is what makes a replay possible and why the tests call ResetStatics before
 * they begin.
 */
using Cardfall.Engine;
using Cardfall.Game;
using Cardfall.Game.Play;
using Cardfall.Game.Table;

namespace Cardfall.Tests.Table;

public class DealSeedTests
{
    /// <summary>A fresh run on a level, as `--seed` (or none) and the stored winnable setting would start it.</summary>
    internal static (HeadlessHost Host, MakeCube Cube) Start(int level, int? seed = null, bool winnable = false)
    {
        // The order matters: the statics are cleared on a new engine, and the stored setting has
        // to be in place before the scene loads, because starting a game reads it from the store.
        var host = Fresh.Engine();
        Deals.ResetStatics();
        if (winnable)
            Prefs.SetInt(Records.WinnableKey, 1);
        // Levels count from 0 in these tests and from 1 in the options, so level 0 is passed as 1.
        GameContent.Install(new GameOptions { Level = level + 1, Seed = seed });
        Scenes.LoadNow("MainGame");
        // The cards are dealt in the first frame and not by the load itself, so the table may be
        // read only after this.
        host.Frame();
        return (host, World.FindComponent<MakeCube>()!);
    }

    /// <summary>The next game, as the end dialogs start it: the play scene loaded again.</summary>
    internal static MakeCube Reload(HeadlessHost host)
    {
        Scenes.LoadNow("MainGame");
        host.Frame();
        return World.FindComponent<MakeCube>()!;
    }

    /// <summary>The deal on the table, slot by slot: code and object name.</summary>
    internal static (int Code, string Name)[] Dealt(MakeCube cube) =>
        Enumerable.Range(0, 52).Select(i => (cube.childCubeCardValue[i], cube.childCubeCardobj[i]!.Name)).ToArray();

    /// <summary>
    /// Gives the deck of a seed straight from Deals, without a table, as the expected value for
    /// what the table deals.
    /// </summary>
    private static int[] Shuffled(int seed)
    {
        var deck = new int[52];
        Deals.Shuffle(seed, deck);
        return deck;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-3)]
    [InlineData(2026)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void A_seeds_deck_is_the_tables_shuffle_from_the_generator_so_seeded_and_pinned(int seed)
    {
        // PlayScene has already dealt once, so generator and clock are set afterwards and SetLevel
        // shuffles again. The table's shuffle depends on both, and Deals.Millisecond supplies the
        // millisecond that belongs to the seed, which has to work for negative and extreme seeds
        // too.
        var (_, cube) = Fresh.PlayScene(0);
        Rng.Seed(seed);
        Clock.Source = () => new DateTime(2026, 1, 1, 0, 0, 0, Deals.Millisecond(seed));
        cube.SetLevel(0);
        Assert.Equal(cube.TabDefInitr.Take(52), Shuffled(seed));
    }

    [Fact]
    public void The_deck_of_a_seed_is_pinned()
    {
        // A change here would silently alter every seeded and every replayed deal.
        Assert.Equal(new[] { 2, 29, 21, 45, 8, 7, 44, 17 }, Shuffled(2026).Take(8));
        // Sorted, the deck must equal the unshuffled one: the pinned start alone would not notice
        // a code lost or doubled further back.
        Assert.Equal(MakeCube.TabDefInitPk.Take(52).Order(), Shuffled(2026).Order());
    }

    [Theory]
    [InlineData(0, 17)]
    [InlineData(104, -40)]
    [InlineData(209, 123456)]
    public void Seed_gives_the_first_game_the_deck_of_that_seed_and_keeps_it(int level, int seed)
    {
        var (_, cube) = Start(level, seed);
        Assert.Equal(seed, Deals.CurrentSeed);
        Assert.Equal(Shuffled(seed), cube.childCubeCardValue.Take(52));
    }

    [Theory]
    [InlineData(0, null, false)]
    [InlineData(0, 99, false)]
    [InlineData(1, null, true)]
    [InlineData(104, 7, true)]
    [InlineData(209, null, true)]
    public void The_same_deal_again_is_the_deal_played_card_for_card(int level, int? seed, bool winnable)
    {
        var (host, cube) = Start(level, seed, winnable);
        var played = Dealt(cube);
        // Read before the reload, which may replace it. Value also throws if the deal left no
        // seed, so an unseeded game has to record the one it drew.
        int kept = Deals.CurrentSeed!.Value;

        // The request has to come before the reload, since the next game uses it up.
        Deals.ReplayNext();
        cube = Reload(host);
        Assert.Equal(played, Dealt(cube));
        Assert.Equal(kept, Deals.CurrentSeed);

        // Again once more, then a new deal: a replay lasts one game.
        Deals.ReplayNext();
        Assert.Equal(played, Dealt(Reload(host)));
        // No ReplayNext precedes this reload, so it must bring a different deck and a different
        // seed.
        var next = Dealt(Reload(host));
        Assert.NotEqual(played, next);
        Assert.NotEqual(kept, Deals.CurrentSeed);
    }

    [Fact]
    public void Seed_and_a_replay_of_that_seed_deal_alike_and_a_seeded_run_repeats_every_deal()
    {
        // Plays three games from seed 4242, optionally replaying the first as the second, and
        // returns the three deals in order.
        List<(int, string)[]> Run(bool replaySecond)
        {
            var (host, cube) = Start(3, 4242);
            var games = new List<(int, string)[]> { Dealt(cube) };
            if (replaySecond)
                Deals.ReplayNext();
            games.Add(Dealt(Reload(host)));
            games.Add(Dealt(Reload(host)));
            return games;
        }

        var plain = Run(false);
        // The later games of a seeded run must repeat as well, so whole runs are compared and not
        // just the first deal.
        Assert.Equal(plain, Run(false));
        var replayed = Run(true);
        Assert.Equal(plain[0], replayed[0]);
        Assert.Equal(plain[0], replayed[1]);
        Assert.NotEqual(plain[0], plain[1]);
    }

    [Fact]
    public void Before_any_deal_and_after_a_preset_deck_there_is_nothing_to_replay()
    {
        Fresh.Engine();
        Deals.ResetStatics();
        // With no seed recorded there is nothing to repeat, so the request must leave no replay
        // pending.
        Deals.ReplayNext();
        Assert.False(Deals.ReplayPending);

        var (host, cube) = Start(0, 11);
        var preset = Fresh.Deck((0, 1));
        // The preset deck goes in between load and frame: the component exists by then, but the
        // cards are not dealt yet. Reload would run the frame too early.
        Scenes.LoadNow("MainGame");
        cube = World.FindComponent<MakeCube>()!;
        cube.PresetDeck = preset;
        host.Frame();
        // Start left seed 11 behind. A preset deck comes from no seed, so the old one must be
        // cleared, or a replay would bring back the wrong game.
        Assert.Null(Deals.CurrentSeed);
        Deals.ReplayNext();
        Assert.False(Deals.ReplayPending);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void The_winnable_setting_is_read_from_the_store_when_a_game_starts_and_is_off_unless_1(int? stored, bool on)
    {
        var host = Fresh.Engine();
        Deals.ResetStatics();
        // Starts from the opposite of the expected value, so the assertion passes only if starting
        // a game really overwrites it.
        Deals.WinnableOnly = !on;
        Prefs.SetInt("SelSound", 1);
        if (stored is int v)
            Prefs.SetInt(Records.WinnableKey, v);
        // Taken before the game starts, to show afterwards which keys were added.
        var keys = Prefs.Keys.Order().ToArray();
        GameContent.Install(new GameOptions { Level = 1 });
        Scenes.LoadNow("MainGame");
        host.Frame();
        Assert.Equal(on, Deals.WinnableOnly);
        // Starting a game writes only its statistics: a store without the setting's key stays without it.
        Assert.Equal(keys, Prefs.Keys.Where(k => !k.StartsWith("Stat", StringComparison.Ordinal)).Order().ToArray());
        // The 1 stored under SelSound above reads back as sound off, so other settings are loaded
        // from the store as well.
        Assert.False(PlayScript.SelSound);

        // Flips the value in memory and writes it. With 2 stored the setting reads as off, so the
        // flip turns it on and 1 must replace the 2.
        Deals.WinnableOnly = !on;
        Deals.WriteSetting();
        Assert.Equal(on ? 0 : 1, Prefs.GetInt(Records.WinnableKey));
    }
}
