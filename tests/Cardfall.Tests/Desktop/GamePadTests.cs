using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game.Frontend;
using Cardfall.Tests.LevelSelect;
using Cardfall.Tests.Play;
using static Cardfall.Tests.Frontend.FrontendHarness;
using static Cardfall.Tests.Table.TableDriver;

namespace Cardfall.Tests.Desktop;

/// <summary>A game pad stands in for the keys in every scene, through the engine's input as the window feeds it.</summary>
public class GamePadTests
{
    /// <summary>A button pressed for one frame and let go in the next, as a person presses it.</summary>
    private static void Press(HeadlessHost host, PadButtons b, Vector2 stick = default)
    {
        GamePad.Feed(true, b, stick);
        host.Frame();
        GamePad.Feed(true, PadButtons.None);
        host.Frame();
    }

    [Fact]
    public void In_the_menu_the_D_pad_moves_the_focus_and_A_presses_the_focused_button()
    {
        var (host, _, _) = InMenu();
        var buttons = Menu.Buttons;
        Assert.True(buttons[0].Focused);
        Press(host, PadButtons.Right);
        Assert.True(buttons[1].Focused);
        Press(host, PadButtons.Left);
        Press(host, PadButtons.Right);
        Assert.True(buttons[1].Focused);
        Press(host, PadButtons.A);
        Assert.Equal(MenuScript.PageHelp, Menu.MainPage);
    }

    [Fact]
    public void In_the_level_selection_the_stick_moves_the_highlight_A_plays_and_B_goes_back()
    {
        var h = LevelHarness.Start(store: () => LevelHarness.Store(40, 2));
        Assert.Equal(40, h.Script.Highlight);
        Press(h.Host, PadButtons.None, new Vector2(0.2f, -0.9f));   // pushed up, a little right: the row above
        h.Settle();
        Assert.Equal(35, h.Script.Highlight);
        Press(h.Host, PadButtons.None, new Vector2(0.3f, -0.2f));   // inside the dead zone: nothing
        h.Settle();
        Assert.Equal(35, h.Script.Highlight);
        Press(h.Host, PadButtons.A);
        Assert.Equal("MainGame", Scenes.Active);
        Assert.Equal(35, MenuScript.SelLevel);

        var back = LevelHarness.Start(store: () => LevelHarness.Store(40, 2));
        Press(back.Host, PadButtons.B);
        Assert.Equal("Menu", Scenes.Active);
    }

    [Fact]
    public void In_a_game_X_turns_the_stock_the_D_pad_and_A_play_a_card_Y_hints_and_Start_pauses()
    {
        var p = PlayHarness.Start(Fresh.Deck((51, Code('c', 1)), (S75, Code('d', 2)))).UntilPlay();
        Press(p.Host, PadButtons.X);
        Assert.Equal(1, p.Cube.UnderOpenCount);
        p.Host.Run(0.6f);

        Press(p.Host, PadButtons.Y);
        Assert.True(p.Cube.childCubeHint!.ActiveSelf);

        Press(p.Host, PadButtons.Right);
        Press(p.Host, PadButtons.Right);
        Assert.Equal(S75, p.Play.FocusSlot);
        Press(p.Host, PadButtons.A);
        Assert.Equal(Code('d', 2), p.Cube.LastOpenCardValue);

        Press(p.Host, PadButtons.Start);
        Assert.True(Time.Paused);
        Press(p.Host, PadButtons.Start);
        Assert.False(Time.Paused);
    }

    [Fact]
    public void A_pad_plugged_in_mid_game_is_taken_at_once_and_one_pulled_out_holds_nothing()
    {
        var p = PlayHarness.Start(Fresh.Deck()).UntilPlay();
        var log = Log.Capture = [];
        try
        {
            // No pad: whatever an absent pad is fed with does nothing.
            GamePad.Feed(false, PadButtons.Start);
            p.Host.Frames(3);
            Assert.False(Time.Paused);

            // Plugged in with Start held down: the first frame that sees the pad pauses.
            GamePad.Feed(true, PadButtons.Start, name: "Test Pad");
            p.Host.Frame();
            Assert.True(Time.Paused);
            Assert.True(Input.GetKey(Key.P));
            Assert.Contains(log, l => l.Contains("game pad connected: Test Pad"));

            // Pulled out with Start still held: the key is let go, so plugging in again and pressing it resumes.
            GamePad.Feed(false, PadButtons.Start);
            p.Host.Frame();
            Assert.False(Input.GetKey(Key.P));
            Assert.True(Time.Paused);
            Press(p.Host, PadButtons.Start);
            Assert.False(Time.Paused);
        }
        finally
        {
            Log.Capture = null;
        }
    }

    [Fact]
    public void A_held_direction_repeats_like_a_held_arrow_and_other_buttons_do_not()
    {
        var host = Fresh.Engine();
        int Downs(PadButtons b, Key k, float seconds)
        {
            GamePad.Feed(true, b);
            int n = 0;
            for (int i = 0; i < (int)(seconds * 60); i++)
            {
                host.Frame();
                if (Input.GetKeyDown(k))
                    n++;
            }
            GamePad.Feed(true, PadButtons.None);
            host.Frame();
            return n;
        }
        // At the press, after the delay, then every interval: at 0, 0.4, 0.5, ... 1.0 s in a little over a second.
        Assert.Equal(1, Downs(PadButtons.Right, Key.Right, GamePad.RepeatDelay - 0.05f));
        Assert.Equal(8, Downs(PadButtons.Right, Key.Right, 1.05f));
        Assert.Equal(8, Downs(PadButtons.None, Key.Down, 1.05f) + Downs(PadButtons.Down, Key.Down, 1.05f));
        Assert.Equal(1, Downs(PadButtons.A, Key.Enter, 1f));
        Assert.Equal(1, Downs(PadButtons.Start, Key.P, 1f));
    }

    [Theory]
    [InlineData(0f, 0f, PadButtons.None)]
    [InlineData(0.3f, -0.3f, PadButtons.None)]
    [InlineData(0.9f, 0.1f, PadButtons.Right)]
    [InlineData(-0.6f, 0.4f, PadButtons.Left)]
    [InlineData(0.2f, 0.7f, PadButtons.Down)]
    [InlineData(-0.5f, -0.8f, PadButtons.Up)]
    public void The_stick_counts_as_its_stronger_direction_outside_the_dead_zone(float x, float y, PadButtons expected) =>
        Assert.Equal(expected, GamePad.StickDirection(new Vector2(x, y)));
}
