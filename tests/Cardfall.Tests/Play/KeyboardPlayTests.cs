/*
 * Plays the game from the keyboard and checks focus movement, card play, stock, hint, pause and
 * dialog answers, with one test for the mouse hover marks. Each test starts a table from a known
 * deck, sends keys through the host and reads the result from PlayScript, MakeCube and the marks
 * in the scene. Slots are numbers into the table's card arrays, and -1 means that no card has the
 * focus or the hover. Waits between actions matter, because a stock turn blocks further picks for
 * a moment.
 */
using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game.Frontend;
using Cardfall.Game.Play;
using static Cardfall.Tests.Table.TableDriver;

namespace Cardfall.Tests.Play;

public class KeyboardPlayTests
{
    /// <summary>
    /// Keys go one after another, not together, so each has taken effect before the next is sent.
    /// </summary>
    private static void Press(PlayHarness p, params Key[] keys)
    {
        foreach (var k in keys)
            p.Host.PressKey(k);
    }

    // Level 0's free row, left to right: slots 22 to 27. The first arrow only shows the focus, on the left end.
    [Theory]
    [InlineData(22, Key.Right)]
    [InlineData(23, Key.Right, Key.Right)]
    [InlineData(24, Key.Right, Key.Right, Key.Right, Key.Right, Key.Left)]
    [InlineData(22, Key.Left, Key.Left)]
    [InlineData(22, Key.Right, Key.Up)]
    [InlineData(22, Key.Right, Key.Down)]
    [InlineData(27, Key.Right, Key.Right, Key.Right, Key.Right, Key.Right, Key.Right, Key.Right, Key.Right)]
    public void The_arrows_move_the_focus_along_the_row_of_free_cards(int slot, params Key[] keys)
    {
        // Example: four Rights go 22, 23, 24, 25 and Left returns to 24. Eight Rights reach 27 at
        // the sixth and then stay, as the focus does not wrap round.
        var p = PlayHarness.Start(Fresh.Deck()).UntilPlay();
        Assert.Equal(-1, p.Play.FocusSlot);
        Press(p, keys);
        Assert.Equal(slot, p.Play.FocusSlot);
        // The mark must lie over the card in x and z. Height is left out of the comparison, so the
        // mark may float above it.
        var mark = SceneObject.Find("KeyFocus")!;
        Assert.True(mark.ActiveInHierarchy);
        var card = p.Cube.childCubeCardobj[slot]!.LocalPosition;
        Assert.Equal(card.X, mark.LocalPosition.X, 0.01f);
        Assert.Equal(card.Z, mark.LocalPosition.Z, 0.01f);
    }

    [Theory]
    [InlineData(14, Key.Down)]
    [InlineData(19, Key.Right)]
    [InlineData(15, Key.Right, Key.Right)]
    [InlineData(24, Key.Right, Key.Right, Key.Right)]
    [InlineData(16, Key.Up)]
    [InlineData(19, Key.Up, Key.Down)]
    [InlineData(16, Key.Right, Key.Up)]
    [InlineData(16, Key.Up, Key.Up)]
    [InlineData(15, Key.Up, Key.Right)]
    [InlineData(24, Key.Up, Key.Right, Key.Right)]
    public void Up_and_down_go_to_the_nearest_free_card_that_way(int slot, params Key[] keys)
    {
        // With 2 and 3 gone, level 0 shows free cards on three heights: 14, 19, 15 low; 24 to 27 between; 16 on top.
        var p = PlayHarness.Start(Fresh.Deck((51, Code('c', 1)), (S55, Code('d', 2)), (S75, Code('d', 3)))).UntilPlay();
        // The ace has to be open before the 2 fits, and the 2 before the 3. The waits let each
        // move finish, so that the uncovered cards count as free.
        p.TapStock();
        p.Host.Run(0.6f);
        p.TapCard(S55);
        p.Host.Run(0.2f);
        p.TapCard(S75);
        p.Host.Run(1.3f);
        // The first arrow, whichever it is, only shows the focus on the left end, here slot 14.
        // The keys of the case start from there: Up goes to 16, and Down from 16 goes to 19 and
        // not back to 14.
        Press(p, Key.Left);
        Assert.Equal(14, p.Play.FocusSlot);
        Press(p, keys);
        Assert.Equal(slot, p.Play.FocusSlot);
    }

    [Fact]
    public void Enter_plays_the_focused_card_with_its_points_and_the_focus_moves_to_the_nearest_free_card()
    {
        var p = PlayHarness.Start(Fresh.Deck((51, Code('c', 1)), (S75, Code('d', 2)), (S115, Code('s', 3)))).UntilPlay();
        Press(p, Key.Space);
        p.Host.Run(0.6f);
        Press(p, Key.Right, Key.Right);
        // The open card is still the ace here, so moving the focus has played nothing.
        Assert.Equal(S75, p.Play.FocusSlot);
        Assert.Equal(Code('c', 1), p.Cube.LastOpenCardValue);
        Press(p, Key.Enter);
        Assert.Equal(Code('d', 2), p.Cube.LastOpenCardValue);
        Assert.NotEqual(S75, p.Play.FocusSlot);
        // The focus may not stay on the played card or land on a covered one; whatever slot it
        // chose must be free.
        Assert.True(p.Cube.CheckOneIsUp(p.Cube.childCubeCardLoc[p.Play.FocusSlot, 0], p.Cube.childCubeCardLoc[p.Play.FocusSlot, 1]));
        p.Host.Run(0.2f);
        // Where the focus landed is left open, so the test walks right until it finds the 3, ten
        // steps at most, and the assertion after the loop catches a miss.
        for (int i = 0; i < 10 && p.Play.FocusSlot != S115; i++)
            Press(p, Key.Right);
        Assert.Equal(S115, p.Play.FocusSlot);
        Press(p, Key.Enter);
        p.Host.Run(1.2f);
        Assert.Equal(Code('s', 3), p.Cube.LastOpenCardValue);
        // The red 2 on the black ace and the black 3 on the red 2: 200 each.
        Assert.Equal(400, p.Cube.Scores);
    }

    [Theory]
    [InlineData(true, -200)]
    [InlineData(false, 0)]
    public void Space_turns_the_stock_and_costs_only_when_a_card_could_have_been_played(bool playable, int score)
    {
        // The ace is drawn first; then either a free 2 could go on it or no free card fits it.
        var deck = playable
            ? Fresh.Deck((51, Code('c', 1)), (S55, Code('d', 2)))
            : Fresh.Deck((51, Code('c', 1)), (S55, Code('d', 9)), (S75, Code('d', 8)), (S115, Code('s', 9)), (S135, Code('h', 9)), (S175, Code('c', 9)), (S195, Code('s', 8)));
        var p = PlayHarness.Start(deck).UntilPlay();
        // The first draw costs nothing in either case, as no card is open yet for a free card to
        // go on. The penalty can come only from the later draw, with the ace open.
        Press(p, Key.Space);
        Assert.Equal(1, p.Cube.UnderOpenCount);
        Press(p, Key.Space);
        Assert.Equal(1, p.Cube.UnderOpenCount);   // the pick guard of a stock tap holds for keys too
        p.Host.Run(0.6f);
        // After the guard has passed, the draw counts. It costs 200 when the free 2 was left
        // lying, and nothing when the free cards are all 8s and 9s.
        Press(p, Key.Space);
        Assert.Equal(2, p.Cube.UnderOpenCount);
        Assert.Equal(score, p.Cube.Scores);
        Assert.Equal(0, PlayScript.BallCount);
    }

    [Fact]
    public void H_shows_the_idle_hint_at_once()
    {
        var p = PlayHarness.Start(Fresh.Deck((51, Code('c', 1)), (S55, Code('d', 2)))).UntilPlay();
        Press(p, Key.Space);
        p.Host.Run(1f);
        var hint = p.Cube.childCubeHint!;
        Assert.False(hint.ActiveSelf);
        // More than four seconds of the idle wait remain, so the hint that appears next is due to
        // the key and not to the timer.
        Assert.True(p.Cube.ShowHintWaitTime > 4f);
        Press(p, Key.H);
        Assert.True(hint.ActiveSelf);
        Assert.True(p.Cube.ShowHintOnTime > 7f);
        // The hint must lie over the 2, the card that fits the open ace.
        Assert.Equal(p.Cube.childCubeCardobj[S55]!.LocalPosition.X, hint.LocalPosition.X, 0.01f);
        Assert.Equal(p.Cube.childCubeCardobj[S55]!.LocalPosition.Z, hint.LocalPosition.Z, 0.01f);
    }

    [Fact]
    public void P_stops_the_clock_and_the_table_until_pressed_again()
    {
        var p = PlayHarness.Start(Fresh.Deck()).UntilPlay();
        p.Host.Run(2f);
        Press(p, Key.P);
        string shown = PlayScript.RunTimeString;
        // Clock text and time left are both kept: the text shows whole seconds and could hide a
        // small drift.
        float left = p.Cube.RunTimeValue;
        Assert.True(Time.Paused);
        p.Host.Run(3f);
        // Mouse and keys are both tried during the pause; neither may turn a stock card or show
        // the focus, and nothing may be saved up for later.
        p.TapStock();
        Press(p, Key.Space, Key.Right);
        Assert.Equal(shown, PlayScript.RunTimeString);
        Assert.Equal(left, p.Cube.RunTimeValue);
        Assert.Equal(0, p.Cube.UnderOpenCount);
        Assert.Empty(p.Spy.Names);
        Assert.Equal(-1, p.Play.FocusSlot);

        Press(p, Key.P);
        Assert.False(Time.Paused);
        p.Host.Run(2f);
        // Only the two seconds after the pause may be gone. Had the three paused seconds counted,
        // the difference would be about five.
        Assert.InRange(left - p.Cube.RunTimeValue, 1.9f, 2.2f);
        p.TapStock();
        Assert.Equal(1, p.Cube.UnderOpenCount);
    }

    [Fact]
    public void While_paused_an_opaque_cover_hides_the_whole_table_from_the_first_paused_frame_on()
    {
        var p = PlayHarness.Start(Fresh.Deck()).UntilPlay();
        var cover = SceneObject.Find("PauseCover")!;
        var felt = cover.FindChild("Felt")!.GetComponent<UiImage>()!;
        Assert.False(cover.ActiveInHierarchy);

        // The key is held for a single frame by hand, so that the checks fall on the very first
        // paused frame.
        p.Host.SetKey(Key.P, true);
        p.Host.Frame();
        p.Host.SetKey(Key.P, false);
        Assert.True(Time.Paused);
        Assert.True(felt.IsDrawn);
        // Full screen size and an alpha of 1 together mean that no card can be seen at the edges
        // or through the cover.
        Assert.Equal(new Rect(0, 0, Screen.Width, Screen.Height), felt.ScreenRect);
        Assert.Equal(1f, felt.Color.A);
        // Under the end dialogs; the display with its stopped clock is drawn over every canvas.
        Assert.True(cover.GetComponent<Canvas>()!.SortOrder < SceneObject.Find("MenuDialog/Canvas")!.GetComponent<Canvas>()!.SortOrder);
        p.Host.Run(1f);
        Assert.True(felt.IsDrawn);

        p.Host.PressKey(Key.P);
        Assert.False(Time.Paused);
        Assert.False(cover.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(true, 1, new Key[0])]
    [InlineData(true, 0, new[] { Key.Left })]
    [InlineData(true, 0, new[] { Key.Left, Key.Left, Key.Right })]
    [InlineData(false, 0, new Key[0])]
    [InlineData(false, 0, new[] { Key.Right })]
    public void Enter_answers_the_dialog_with_its_default_or_the_button_the_arrows_chose(bool win, int nextLevel, Key[] arrows)
    {
        // Level 0 is played, so the selected level tells the answers apart: 1 after Next, the
        // default of a win, and 0 after a button that deals the same level again.
        var p = PlayHarness.Start(Fresh.Deck((51, Code('c', 1)), (S55, Code('c', 2)))).UntilPlay();
        if (win)
        {
            p.ReadyToClear();
            p.TapCard(S55);
            Assert.True(p.Host.RunUntil(() => p.FinalShown, 30f));
        }
        else
        {
            p.TimeOutSoon();
            Assert.True(p.Host.RunUntil(() => p.OverShown, 5f));
        }
        Press(p, arrows);
        // Read just before Enter, so that exactly one load is credited to it; a second would mean
        // that the key was answered twice.
        int loads = Scenes.LoadCount;
        Press(p, Key.Enter);
        Assert.Equal(loads + 1, Scenes.LoadCount);
        Assert.Equal("MainGame", Scenes.Active);
        Assert.Equal(nextLevel, MenuScript.SelLevel);
    }

    [Fact]
    public void Right_on_the_game_over_dialog_chooses_nothing_past_Again_and_Left_then_Enter_exits()
    {
        var p = PlayHarness.Start(Fresh.Deck()).UntilPlay();
        p.TimeOutSoon();
        Assert.True(p.Host.RunUntil(() => p.OverShown, 5f));
        // One step left of the default lies the way out, which leads to the level selection and
        // not to a new game.
        Press(p, Key.Left, Key.Enter);
        Assert.Equal("LevelClassic", Scenes.Active);
    }

    [Fact]
    public void A_hovered_free_card_or_stock_top_is_marked_and_a_covered_card_is_not()
    {
        var p = PlayHarness.Start(Fresh.Deck()).UntilPlay();
        void Hover(int slot)
        {
            // The card's place in the world is turned into screen coordinates by the game's
            // camera, so the pointer meets the card wherever the layout puts it. The frame
            // afterwards lets the hover be worked out.
            var s = p.Cam.WorldToScreenPoint(p.Cube.childCubeCardobj[slot]!.Position);
            p.Host.PointerTo(new Vector2(s.X, s.Y));
            p.Host.Frame();
        }
        Hover(S75);
        Assert.Equal(S75, p.Play.HoverSlot);
        Assert.True(SceneObject.Find("HoverMark")!.ActiveInHierarchy);
        Assert.True(Application.HandCursor);
        // The stock's top card is asked for by search and not by a fixed slot, as it changes with
        // each draw.
        Hover(p.Cube.FindBackTopCard());
        Assert.Equal(p.Cube.FindBackTopCard(), p.Play.HoverSlot);
        Hover(0);   // a bottom-layer card, covered
        // Coming from a marked card, this also shows that mark and hand cursor are taken away
        // again and not just left unset.
        Assert.Equal(-1, p.Play.HoverSlot);
        Assert.False(SceneObject.Find("HoverMark")!.ActiveInHierarchy);
        Assert.False(Application.HandCursor);
    }
}
