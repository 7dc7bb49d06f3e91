/*
 * Checks the stretch between the input that starts a game and the start of play, in two ways. One
 * group steps frame by frame through a scene load and fails if an end dialog appears in the new
 * game; the input is passed in as a callback that must draw its frames through the checker. The
 * other group runs the deal, whole or cut short by a press, and compares the resulting table and
 * clock. Scene, time and score state is static, so values from one game must be saved before the
 * next is started.
 */
using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game.Play;
using Cardfall.Tests.LevelSelect;
using static Cardfall.Tests.Table.TableDriver;

namespace Cardfall.Tests.Play;

/// <summary>The way into a game: from the input that starts it until play begins.</summary>
public class GameStartTests
{
    /// <summary>
    /// The scene test comes first, so an object at that path counts only while the game scene is
    /// active. A missing object gives false instead of an exception.
    /// </summary>
    private static bool Shown(string path) =>
        Scenes.Active == "MainGame" && SceneObject.Find(path) is { ActiveInHierarchy: true };

    private static bool DialogShown() =>
        Shown("MenuDialog/Canvas/FinalGroup") || Shown("MenuDialog/Canvas/OverGroup");

    /// <summary>
    /// Runs one frame at a time, as the window draws them, from the input's first frame until the new game's
    /// play has begun, and fails on any frame of the new game that would show an end dialog (the dialog whose
    /// button was pressed stays until its scene goes).
    /// </summary>
    private static void NoDialogUntilPlay(HeadlessHost host, int loadsBefore, Action<Action> input)
    {
        // Counts frames from the input on, for the failure message alone.
        int frames = 0;
        void Frame()
        {
            host.Frame();
            frames++;
            // Until the load count rises, the old scene is still there and may rightly show the
            // dialog whose button was pressed.
            if (Scenes.LoadCount > loadsBefore)
                Assert.False(DialogShown(), "an end dialog is on show in frame " + frames + " after the input");
        }
        // Handing Frame to the input means that the frames drawn during the press and the release
        // are checked as well, including the one in which the scene changes.
        input(Frame);
        Assert.Equal("MainGame", Scenes.Active);
        Assert.True(Scenes.LoadCount > loadsBefore, "no new game was loaded");
        // Looked up after the load, so that the flag polled below belongs to the new game.
        PlayScript play = World.FindComponent<PlayScript>()!;
        // Time is counted in simulated seconds by adding FrameTime, so the limit of 20 does not
        // depend on how fast the machine runs.
        for (double t = 0; !play.StartRunFlag; t += host.FrameTime)
        {
            Assert.True(t < 20, "play never started");
            Frame();
        }
    }

    /// <summary>
    /// Press and release fall in separate frames, each drawn through the callback so that neither
    /// escapes the check.
    /// </summary>
    private static void Click(HeadlessHost host, Vector2 screen, Action frame)
    {
        host.PointerTo(screen);
        host.Hold(true);
        frame();
        host.Hold(false);
        frame();
    }

    /// <summary>
    /// The button's rectangle counts y from the top and the pointer counts it from the bottom. On a
    /// 720-high screen, a button at y 600 with height 40 has its centre at 620 and is clicked at
    /// 720 - 620 = 100.
    /// </summary>
    private static Vector2 ScreenOfButton(string path)
    {
        var r = SceneObject.Find(path)!.GetComponent<UiButton>()!.ScreenRect;
        return new Vector2(r.X + r.Width / 2, Screen.Height - (r.Y + r.Height / 2));
    }

    [Theory]
    [InlineData("Again after a win")]
    [InlineData("Next")]
    [InlineData("Enter after a win")]
    [InlineData("Again after a loss")]
    [InlineData("Enter after a loss")]
    public void No_end_dialog_is_drawn_between_a_dialogs_button_and_the_start_of_play(string how)
    {
        var p = PlayHarness.Start(Fresh.Deck((51, Code('c', 1)), (S55, Code('c', 2)))).UntilPlay();
        bool win = !how.EndsWith("loss");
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
        string dialog = win ? "MenuDialog/Canvas/FinalGroup/" : "MenuDialog/Canvas/OverGroup/";
        // Must be read before the input, which may load the scene in its very first frame.
        int loads = Scenes.LoadCount;
        NoDialogUntilPlay(p.Host, loads, frame =>
        {
            if (how.StartsWith("Enter"))
            {
                p.Host.SetKey(Key.Enter, true);
                frame();
                p.Host.SetKey(Key.Enter, false);
                frame();
            }
            else
            {
                Click(p.Host, ScreenOfButton(dialog + (how == "Next" ? "ButtonNext" : "ButtonAgain")), frame);
            }
        });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_end_dialog_is_drawn_between_the_level_selection_and_the_start_of_play(bool byEnter)
    {
        var h = LevelHarness.Start(1280, 720, store: () => LevelHarness.Store(3));
        int loads = Scenes.LoadCount;
        NoDialogUntilPlay(h.Host, loads, frame =>
        {
            if (byEnter)
            {
                h.Host.SetKey(Key.Enter, true);
                frame();
                h.Host.SetKey(Key.Enter, false);
                frame();
            }
            else
            {
                Click(h.Host, h.ScreenOf(2), frame);
            }
        });
    }

    // ---- skipping the deal ----

    /// <summary>Every card as the player sees it and as the rules hold it, one line a slot.</summary>
    private static List<string> Cards(PlayHarness p)
    {
        var c = p.Cube;
        var lines = new List<string>();
        for (int i = 0; i < 52; i++)
        {
            var o = c.childCubeCardobj[i]!;
            // Rounding and the invariant culture make the lines comparable as text: tiny float
            // differences vanish and the decimal point is the same on any machine. Status, stack
            // and flip time are included so that a card in the right place with wrong rule data
            // still fails.
            lines.Add(FormattableString.Invariant(
                $"{i} {o.Name} at {o.LocalPosition.X:F3},{o.LocalPosition.Y:F3},{o.LocalPosition.Z:F3} turned {o.EulerAngles.X:F2},{o.EulerAngles.Y:F2},{o.EulerAngles.Z:F2} status {c.childCubeCardStatus[i]} stack {c.childCubeCardStack[i]} flip {c.childCubeCardFlipTime[i]:F3}"));
        }
        return lines;
    }

    private static void Press(PlayHarness p, string how)
    {
        switch (how)
        {
            case "Enter": p.Host.PressKey(Key.Enter); break;
            case "Space": p.Host.PressKey(Key.Space); break;
            // On the felt below the table, and on a card still in flight.
            case "click": p.Host.Tap(new Vector2(Screen.Width / 2f, 8f)); break;
            case "card": p.TapCard(30); break;
        }
    }

    [Theory]
    [InlineData("Enter", 1f)]
    [InlineData("Space", 0.02f)]
    [InlineData("click", 3f)]
    [InlineData("card", 6.5f)]
    public void A_press_during_the_deal_lands_every_card_and_play_goes_on_as_after_a_settled_deal(string how, float after)
    {
        var deck = Fresh.Deck((51, Code('c', 1)), (S55, Code('d', 2)));
        // This game is the reference, dealt from the same deck without a press. Its duration is
        // checked too, so that the times in the cases, from 0.02 s to 6.5 s, are known to fall
        // inside a deal of about 7.1 s.
        var settled = PlayHarness.Start(deck);
        float dealStart = Time.SinceStart;
        Assert.True(settled.Host.RunUntil(() => settled.Cube.StartRunFlag, 20f));
        Assert.InRange(Time.SinceStart - dealStart, 7.05f, 7.15f);
        settled.UntilPlay();
        var want = Cards(settled);
        // RunTimeString is static, so the text must be kept before the second game starts and
        // overwrites it.
        string wantClock = PlayScript.RunTimeString;
        float wantLeft = settled.Cube.RunTimeValue;

        var p = PlayHarness.Start(deck);
        p.Host.Run(after);
        Assert.False(p.Cube.StartRunFlag);
        Press(p, how);
        float skipped = Time.SinceStart;
        Assert.True(p.Host.RunUntil(() => p.Cube.StartRunFlag, 0.1f), "play did not begin after the skip");
        // The clock starts with play, as after the whole deal: the limit is the level's and nothing has run off it.
        Assert.Equal(180f, p.Cube.DefMaxRunTime);
        Assert.Equal("03:00", PlayScript.RunTimeString);
        Assert.Equal(180f, p.Cube.RunTimeValue, 3);
        p.UntilPlay();
        // The skip shortens the deal but not what follows it: play still takes its usual 1.2 s or
        // so to become ready.
        Assert.InRange(Time.SinceStart - skipped, 1.2f, 1.3f);
        Assert.Equal(want, Cards(p));
        Assert.Equal(wantClock, PlayScript.RunTimeString);
        Assert.Equal(wantLeft, p.Cube.RunTimeValue, 3);
        // The skipping press must be used up by the skip: no stock card turned, no points changed
        // and no keyboard focus shown.
        Assert.Equal(0, p.Cube.UnderOpenCount);
        Assert.Equal(0, p.Cube.Scores);
        Assert.Equal(-1, p.Play.FocusSlot);

        // And the game plays on: the stock's ace, then the red 2.
        p.TapStock();
        p.Host.Run(0.6f);
        p.TapCard(S55);
        Assert.Equal(Code('d', 2), p.Cube.LastOpenCardValue);
    }

    [Fact]
    public void The_sound_switch_during_the_deal_switches_the_sound_and_leaves_the_deal_to_run()
    {
        var p = PlayHarness.Start(Fresh.Deck());
        float dealStart = Time.SinceStart;
        p.Host.Run(1f);
        p.TapGui(p.SoundRect);
        Assert.False(PlayScript.SelSound);
        // The full duration is measured again, since a click on the switch could otherwise also
        // count as a skip.
        Assert.True(p.Host.RunUntil(() => p.Cube.StartRunFlag, 20f));
        Assert.InRange(Time.SinceStart - dealStart, 7.05f, 7.15f);
    }
}
