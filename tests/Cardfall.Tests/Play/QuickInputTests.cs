/*
 * Checks that a press shorter than a frame is answered exactly once, and what happens when a free
 * card does not fit the pile. Most tests play through PlayHarness and look at the table, the sound
 * log or the active scene; one feeds Input directly to pin down what it reports in each frame. A
 * short press reaches the game only with the next frame, so each such test runs one before it
 * looks.
 */
using Cardfall.Engine;
using Cardfall.Game.Play;
using static Cardfall.Tests.Table.TableDriver;

namespace Cardfall.Tests.Play;

/// <summary>A press and its release that both arrive between two frames, and the sign of a tap that does not fit.</summary>
public class QuickInputTests
{
    [Theory]
    [InlineData("stock")]
    [InlineData("space")]
    [InlineData("sound")]
    public void A_press_released_within_the_same_frame_still_counts(string what)
    {
        var p = PlayHarness.Start(Fresh.Deck()).UntilPlay();
        bool sound = PlayScript.SelSound;
        switch (what)
        {
            case "stock":
                // The projected point serves as the pointer's position as it is, unlike the GUI
                // rectangles below.
                var s = p.Cam.WorldToScreenPoint(p.Cube.childCubeCardobj[p.Cube.FindBackTopCard()]!.Position);
                p.Host.TapWithinFrame(new(s.X, s.Y));
                break;
            case "space":
                p.Host.StrikeKey(Key.Space);
                break;
            case "sound":
                var r = p.SoundRect;
                // GUI rectangles count Y from the top and the pointer from the bottom, so the
                // centre is flipped: 30 in a window 720 high becomes 690.
                p.Host.TapWithinFrame(new(r.X + r.Width / 2, Screen.Height - (r.Y + r.Height / 2)));
                break;
        }
        p.Host.Frame();
        if (what == "sound")
            Assert.NotEqual(sound, PlayScript.SelSound);
        else
            Assert.Equal(1, p.Cube.UnderOpenCount);
        // One press, one answer: the frames after it see no further press.
        p.Host.Run(1f);
        // A press seen twice would switch the sound back or open a second card. The full second
        // also outlasts the pick guard, which could otherwise hide a repeat.
        Assert.True(what == "sound" ? PlayScript.SelSound != sound : p.Cube.UnderOpenCount == 1);
    }

    [Fact]
    public void A_press_released_within_a_frame_clicks_a_dialog_button()
    {
        var p = PlayHarness.Start(Fresh.Deck()).UntilPlay();
        p.TimeOutSoon();
        Assert.True(p.Host.RunUntil(() => p.OverShown, 5f));
        var r = SceneObject.Find("MenuDialog/Canvas/OverGroup/ButtonExit")!.GetComponent<UiButton>()!.ScreenRect;
        p.Host.TapWithinFrame(new(r.X + r.Width / 2, Screen.Height - (r.Y + r.Height / 2)));
        // A single frame has to take in the click and bring up the other scene.
        p.Host.Frame();
        Assert.Equal("LevelClassic", Scenes.Active);
    }

    [Fact]
    public void Held_state_alone_still_reads_as_before()
    {
        Fresh.Engine();
        // The button is up when the frame comes, so only the extra flag tells of the press: down
        // and up are both reported, held is not.
        Input.Feed(default, false, pressedAndReleased: true);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
        // A feed without the flag clears both, which limits the press to one frame.
        Input.Feed(default, false);
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.False(Input.GetMouseButtonUp(0));
        // A press that is still held when the frame comes is an ordinary press.
        Input.Feed(default, true, pressedAndReleased: true);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.False(Input.GetMouseButtonUp(0));
        Input.FeedKey(Key.Enter, false, struck: true);
        Assert.True(Input.GetKeyDown(Key.Enter));
        // The button was held in the feed before, so holding it on is no new press.
        Input.Feed(default, true);
        Input.FeedKey(Key.Enter, false);
        Assert.False(Input.GetKeyDown(Key.Enter));
        Assert.False(Input.GetMouseButtonDown(0));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_free_card_that_does_not_fit_shakes_and_knocks_and_only_the_streak_ends(bool pileEmpty)
    {
        // The ace, 2 and 3 build a streak, while the 9 fits neither the 3 nor an empty pile.
        var p = PlayHarness.Start(Fresh.Deck((51, Code('c', 1)), (S55, Code('d', 2)), (S75, Code('d', 3)), (S115, Code('h', 9)))).UntilPlay();
        if (!pileEmpty)
        {
            p.TapStock();
            p.Host.Run(0.6f);
            p.TapCard(S55);
            p.Host.Run(0.2f);
            p.TapCard(S75);
            p.Host.Run(1f);
            Assert.Equal(1, PlayScript.BallCount);
        }
        int score = p.Cube.Scores, open = p.Cube.UnderOpenCount, knocks = p.Host.Sound.Count("NoMatch");
        var card = p.Cube.childCubeCardobj[S115]!;
        var rest = card.LocalPosition;

        p.TapCard(S115);
        Assert.Equal(S115, p.Cube.NoMatchSlot);
        Assert.Equal(knocks + 1, p.Host.Sound.Count("NoMatch"));
        // The card is looked at in mid-shake, when it is off its place and tinted; half a second
        // later both must be undone exactly.
        p.Host.Run(0.1f);
        Assert.NotEqual(rest.X, card.LocalPosition.X);
        Assert.NotEqual(Color.White, card.GetComponent<CardRenderer>()!.Tint);

        p.Host.Run(0.5f);
        Assert.Equal(-1, p.Cube.NoMatchSlot);
        Assert.Equal(rest, card.LocalPosition);
        Assert.Equal(Color.White, card.GetComponent<CardRenderer>()!.Tint);
        Assert.Equal(0, PlayScript.BallCount);
        Assert.Equal(0, p.Cube.CardSeledRepeatCount);
        // The refused card costs no points and opens nothing; only the streak counters drop to 0.
        Assert.Equal(score, p.Cube.Scores);
        Assert.Equal(open, p.Cube.UnderOpenCount);
        Assert.Equal(3, p.Cube.childCubeCardStatus[S115]);
    }

    [Fact]
    public void The_sign_is_silent_with_the_sound_off()
    {
        var p = PlayHarness.Start(Fresh.Deck()).UntilPlay();
        // The switch is static and set when a game starts, so it is turned off after the scene is
        // running. The pile is still empty, so no card fits, and the slot is marked although no
        // knock is played.
        PlayScript.SelSound = false;
        p.TapCard(S55);
        Assert.Equal(S55, p.Cube.NoMatchSlot);
        Assert.Equal(0, p.Host.Sound.Count("NoMatch"));
    }
}
