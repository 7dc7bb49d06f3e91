/*
 * Lets the built-in player play real games in the main scene and checks what they leave behind.
 * The first test runs four games in a row and compares the static results list with the log, the
 * store and the printed lines. The second plays one preset deal in the scene and plays the same
 * deal in MeasuredGame, without a scene, and expects the same open pile from both. Player, seed
 * and deck must match on the two sides, or the piles part.
 */
using Cardfall.Engine;
using Cardfall.Game;
using Cardfall.Game.Level;
using Cardfall.Game.Table;
using Cardfall.Game.LevelSelect;
using Cardfall.Game.Play;

namespace Cardfall.Tests.Play;

public class AutoPlayTests
{
    [Fact]
    public void The_built_in_player_plays_whole_games_through_the_pointer_and_leaves_the_records_of_its_wins()
    {
        var host = Fresh.Engine(1280, 720);
        var output = new StringWriter();
        AutoPlayScript.Output = output;
        // An earlier best of 50 for the first level: a win there may only raise it, which is why
        // the expected score below takes the larger of 50 and the best win.
        Prefs.SetInt("RecordScore_0", 50);
        GameContent.Install(new GameOptions { Level = 1, Autoplay = true, Games = 4 });
        Scenes.LoadNow("MainGame");
        var picks = new List<string>();
        Log.Capture = picks;

        Assert.True(host.RunUntil(() => Application.QuitRequested, 4 * 240f), "the player did not finish its games");
        var results = AutoPlayScript.Results;
        Assert.Equal(4, results.Count);

        // It played through the controller's pick: the table logged the names the controller sent it.
        Assert.Contains(picks, l => l.StartsWith("SeledObject FR:"));
        Assert.Contains(picks, l => l.StartsWith("SeledObject FB:"));

        // Next after a win, Again after a loss.
        Assert.Equal(1, results[0].Level);
        // A win adds one to the next game's level and a loss repeats it, so the same level can
        // occur several times in the results.
        for (int i = 1; i < results.Count; i++)
            Assert.Equal(results[i - 1].Level + (results[i - 1].Won ? 1 : 0), results[i].Level);

        // The store holds exactly the records of the won games.
        foreach (var level in results.Select(r => r.Level).Distinct())
        {
            // Results count levels from one and the store's keys from zero, so level 1 is checked
            // under RecordWins_0. A level without a win must have no such key at all.
            var wins = results.Where(r => r.Level == level && r.Won).ToList();
            int index = level - 1;
            Assert.Equal(wins.Count, Prefs.GetInt("RecordWins_" + index));
            if (wins.Count > 0)
                Assert.Equal(Math.Max(index == 0 ? 50 : 0, wins.Max(r => r.Score)), Prefs.GetInt("RecordScore_" + index));
            else
                Assert.False(Prefs.HasKey("RecordWins_" + index));
        }
        // The highest level won, counted from one, is also the zero-based index of the next level,
        // so it equals the unlock mark directly. With no win it is 0.
        int highestWon = results.Where(r => r.Won).Select(r => r.Level).DefaultIfEmpty(0).Max();
        Assert.Equal(highestWon, Prefs.GetInt("RecordRunMax"));
        Assert.Equal(highestWon, LevelClassicScript.RecordRunMax);
        // Without at least one win the checks on won games would pass with nothing to check.
        Assert.Contains(results, r => r.Won);
        Assert.All(results.Where(r => r.Won), r => Assert.True(r.TimeLeft > 0));

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // One line for each of the four games and the summary last.
        Assert.Equal(5, lines.Length);
        Assert.Matches(@"^game 1: level 1 (won|lost), score -?\d+, time left \d\d:\d\d$", lines[0]);
        Assert.Equal(AutoPlayScript.Summary(), lines[4]);
        Assert.StartsWith("autoplay: 4 games, " + results.Count(r => r.Won) + " won", lines[4]);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, 3)]
    [InlineData(106, 1)]
    public void In_the_scene_the_fair_player_makes_the_moves_it_makes_on_the_same_deal_measured(int level, int deal)
    {
        var deck = new int[52];
        SeededDeck.Fill(level, deal, deck);
        // Here level is zero-based, while GameOptions.Level below counts from one. Both players
        // get seed 5.
        var expected = MeasuredGame(SolverLayout.ForLevel(level), deck, new FairPlayer(seed: 5));

        var host = Fresh.Engine(1280, 720);
        AutoPlayScript.Output = new StringWriter();
        GameContent.Install(new GameOptions { Level = level + 1, Autoplay = true, Games = 1, Seed = 5 });
        Scenes.LoadNow("MainGame");
        var cube = World.FindComponent<MakeCube>()!;
        // Put in after the scene is loaded but before any frame runs, so the deal uses this deck.
        cube.PresetDeck = deck;
        Assert.True(host.RunUntil(() => Application.QuitRequested, 240f), "the game did not end");

        // The open pile, oldest card first: the newest has the smallest key.
        var pile = Enumerable.Range(0, 52).Where(i => cube.childCubeCardStatus[i] == 2)
            .OrderByDescending(i => cube.childCubeCardStack[i]).Select(i => cube.childCubeCardValue[i]).ToList();
        Assert.Equal(expected, pile);
        Assert.Equal(cube.CardAmount == 0, AutoPlayScript.Results.Single().Won);
    }

    /// <summary>The cards a measured game puts on the open pile, in order.</summary>
    private static List<int> MeasuredGame(SolverLayout layout, int[] deck, FairPlayer player)
    {
        var pile = new List<int>();
        ulong removed = 0;
        int drawn = 0, top = 0;
        while (removed != layout.AllMask)
        {
            // The player is handed an observed view of the table and not the deck itself.
            int move = player.Choose(TableView.Observe(layout, deck, removed, drawn, top));
            if (move == Solver.NoMove)
                break;
            // Drawn cards come from the end of the deck, first deck[51], then deck[50]; a table
            // move indexes the deck directly. Only a table move sets a bit in removed, so taking
            // card 3 adds 8, and the loop ends once all the layout's bits are set or no move is
            // left.
            int code = move == Solver.Draw ? deck[51 - drawn++] : deck[move];
            if (move != Solver.Draw)
                removed |= 1UL << move;
            top = CardRules.Rank(code);
            pile.Add(code);
        }
        return pile;
    }
}
