/*
 * Plays games through PlayHarness to a win or a time-out, then checks the texts of the end
 * dialogs, the early request for their panels and what their restart buttons deal. Wins come
 * either from a real last pick or from setting RunStep; losses come from cutting the clock short.
 * Scores, the deal's seed and the picture requests are read from static members, so they describe
 * the game running now. A restart builds a new MakeCube, so a harness from before the reload must
 * be replaced before the new table is read.
 */
using Cardfall.Engine;
using Cardfall.Engine.Pictures;
using Cardfall.Game.Play;
using Cardfall.Game.Table;
using static Cardfall.Tests.Table.TableDriver;

namespace Cardfall.Tests.Play;

public class EndDialogTests
{
    private static string Text(string path) => SceneObject.Find(path)!.GetComponent<UiText>()!.Text;

    [Theory]
    [InlineData(0, 0, "First win on this level")]
    [InlineData(1, 100000, "Best 100000")]
    [InlineData(3, 50, "Previous best 50")]
    public void The_completion_dialog_shows_the_standing_best_and_what_the_score_is_made_of(int wins, int best, string bestText)
    {
        // Ace drawn, red 2 on it (200); a draw while the 3 could go costs 200; the 3 on the drawn 4 clears (100).
        var p = PlayHarness.Start(Fresh.Deck((51, Code('c', 1)), (50, Code('d', 4)), (S75, Code('d', 2)), (S55, Code('h', 3)))).UntilPlay();
        // The history must be in place before the win, since the dialog words its best line from
        // it. No wins gives the first-win text whatever the score; a best of 100000 stands, while
        // one of 50 is beaten and becomes the previous best.
        p.Play.RecordWins = p.Play.StandingWins = wins;
        p.Play.RecordScore = p.Play.StandingScore = best;
        p.TapStock();
        p.Host.Run(0.6f);
        p.TapCard(S75);
        p.Host.Run(0.6f);
        p.TapStock();
        p.Host.Run(1.5f);
        // With one card left on the count, the coming pick clears the table although other cards
        // still lie there.
        p.Cube.CardAmount = 1;
        p.TapCard(S55);
        Assert.True(p.Host.RunUntil(() => p.FinalShown, 30f));

        const string d = "MenuDialog/Canvas/FinalGroup/";
        Assert.Equal(PlayScript.Scores.ToString(), Text(d + "TextComplete"));
        Assert.Equal(bestText, Text(d + "TextBest"));
        Assert.Equal("300", Text(d + "PartValue0"));
        Assert.Equal("0", Text(d + "PartValue1"));
        Assert.Equal("-200", Text(d + "PartValue3"));
        // The time part depends on the clock, so it is read back and checked by its rule: a
        // positive multiple of 100. With about 176 s left it is 1700, making the total 300 + 1700
        // - 200 = 1800.
        int time = int.Parse(Text(d + "PartValue2"));
        Assert.True(time > 0 && time % 100 == 0);
        Assert.Equal(PlayScript.Scores, 300 + time - 200);
    }

    [Theory]
    [InlineData(0, 0, "No win on this level yet")]
    [InlineData(2, 4300, "Best 4300")]
    public void The_game_over_dialog_shows_the_score_the_levels_best_and_the_cards_left(int wins, int best, string bestText)
    {
        var p = PlayHarness.Start(Fresh.Deck((51, Code('c', 1)), (S55, Code('d', 2)))).UntilPlay();
        p.Play.RecordWins = wins;
        p.Play.RecordScore = best;
        // Taken before any pick. Drawing from the stock leaves the count alone and playing the 2
        // lowers it by one, hence dealt - 1 below.
        int dealt = p.Cube.CardAmount;
        p.TapStock();
        p.Host.Run(0.6f);
        p.TapCard(S55);
        p.Host.Run(0.5f);
        p.TimeOutSoon();
        Assert.True(p.Host.RunUntil(() => p.OverShown, 5f));
        const string d = "MenuDialog/Canvas/OverGroup/";
        Assert.Equal("Game Over", Text(d + "Title"));
        Assert.Equal("Score 200", Text(d + "TextScore"));
        Assert.Equal(bestText, Text(d + "TextBest"));
        Assert.Equal((dealt - 1) + " cards left", Text(d + "TextLeft"));
    }
}

public class EndPanelRequestTests
{
    /// <summary>
    /// A decided game asks for its own dialog's panel (and not the other's) a second and more before the dialog
    /// shows, so the panel is made meanwhile, and says it shows it on the frame it opens; a new deal asks afresh.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_decided_game_asks_for_its_dialog_s_panel_well_before_the_dialog_shows(bool win)
    {
        var p = PlayHarness.Start(3).UntilPlay();
        string own = win ? PlaySceneBuilder.FinalPanel : PlaySceneBuilder.OverPanel;
        string other = win ? PlaySceneBuilder.OverPanel : PlaySceneBuilder.FinalPanel;
        p.Host.Run(1f);
        // A second of ordinary play must not request the panel; otherwise the lead time measured
        // below would prove nothing.
        Assert.False(PictureRequests.Asked(own));

        // RunStep 11000 enters the win sequence without playing the cards; the loss goes through
        // the clock instead.
        if (win)
            p.Cube.RunStep = 11000;
        else
            p.TimeOutSoon();
        double? askedAt = null;
        Func<bool> shown = win ? () => p.FinalShown : () => p.OverShown;
        // The condition doubles as a per-frame probe: it notes the first moment the panel is asked
        // for, and fails if the panel is needed before the dialog shows or not needed once it
        // does.
        Assert.True(p.Host.RunUntil(() =>
        {
            if (askedAt == null && PictureRequests.Asked(own))
                askedAt = Time.SinceStartPrecise;
            // Until the dialog opens, the panel is asked for but not yet waited for.
            Assert.Equal(shown(), PictureRequests.Needed(own));
            return shown();
        }, 30f));
        Assert.NotNull(askedAt);
        Assert.True(Time.SinceStartPrecise - askedAt >= 1.0, $"asked for only {Time.SinceStartPrecise - askedAt:0.00} s before it showed");
        Assert.False(PictureRequests.Asked(other));

        p.TapButton((win ? "MenuDialog/Canvas/FinalGroup/" : "MenuDialog/Canvas/OverGroup/") + "ButtonAgain");
        Assert.True(p.Host.RunUntil(() => World.FindComponent<MakeCube>() is { } c && !ReferenceEquals(c, p.Cube), 1f), "no new game");
        // Checked on the new game, so a request left over from the finished one would fail here.
        Assert.False(PictureRequests.Asked(own));
    }
}

public class SameDealTests
{
    /// <summary>
    /// ToArray copies the values in slot order, so the first deal can still be compared after its
    /// scene has gone.
    /// </summary>
    private static int[] Cards(MakeCube cube) => cube.childCubeCardValue.Take(52).ToArray();

    private static void EndGame(PlayHarness p, bool win)
    {
        if (win)
        {
            // The table's own win state, as a cleared tableau sets it.
            p.Cube.RunStep = 11000;
            Assert.True(p.Host.RunUntil(() => p.FinalShown, 30f));
        }
        else
        {
            p.TimeOutSoon();
            Assert.True(p.Host.RunUntil(() => p.OverShown, 5f));
        }
    }

    /// <summary>
    /// The reload is recognised by a MakeCube that is not the old instance. The returned harness
    /// wraps that new table on the same host.
    /// </summary>
    private static PlayHarness Reloaded(PlayHarness before)
    {
        Assert.True(before.Host.RunUntil(() => World.FindComponent<MakeCube>() is { } c && !ReferenceEquals(c, before.Cube), 1f), "no new game");
        return PlayHarness.Current(before.Host);
    }

    [Theory]
    [InlineData(false, "button")]
    [InlineData(true, "button")]
    [InlineData(false, "R")]
    [InlineData(true, "R")]
    [InlineData(false, "Right Enter")]
    [InlineData(true, "Left Enter")]
    public void Same_deal_deals_the_level_again_card_for_card_and_Again_after_it_deals_anew(bool win, string how)
    {
        var p = PlayHarness.Start(3).UntilPlay();
        var first = Cards(p.Cube);
        // Read before the game ends, as the restart may set it again. A null seed would make the
        // later comparison pass without showing that a deal was repeated.
        int? seed = Deals.CurrentSeed;
        Assert.NotNull(seed);
        EndGame(p, win);
        string dialog = win ? "MenuDialog/Canvas/FinalGroup/" : "MenuDialog/Canvas/OverGroup/";
        Assert.Equal("Same deal", SceneObject.Find(dialog + "ButtonSameDeal")!.GetComponent<UiButton>()!.Label);
        // Keys are pressed in the order written: "Right Enter" first moves the choice from the
        // loss dialog's default, then confirms it, while R acts in one press.
        if (how == "button")
            p.TapButton(dialog + "ButtonSameDeal");
        else
            foreach (var k in how.Split(' '))
                p.Host.PressKey(Enum.Parse<Key>(k));

        var again = Reloaded(p).UntilPlay();
        Assert.Equal(3, again.Play.SelLevel0);
        Assert.Equal(seed, Deals.CurrentSeed);
        Assert.Equal(first, Cards(again.Cube));
        // The clock and the score start afresh, as in any new game (play began 1.2 s after the clock).
        Assert.Equal(0, PlayScript.Scores);
        Assert.InRange(again.Cube.DefMaxRunTime - again.Cube.RunTimeValue, 1.15f, 1.3f);

        // The repeated game is ended too, to show that the repeat holds for one restart: Again
        // must then bring both another seed and another order of cards.
        EndGame(again, win);
        again.TapButton(dialog + "ButtonAgain");
        var fresh = Reloaded(again).UntilPlay();
        Assert.NotEqual(seed, Deals.CurrentSeed);
        Assert.NotEqual(first, Cards(fresh.Cube));
    }
}
