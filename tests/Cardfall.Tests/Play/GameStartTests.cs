using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game.Play;
using Cardfall.Tests.LevelSelect;
using static Cardfall.Tests.Table.TableDriver;

namespace Cardfall.Tests.Play;

/// <summary>The way into a game: from the input that starts it until play begins.</summary>
public class GameStartTests
{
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
        int frames = 0;
        void Frame()
        {
            host.Frame();
            frames++;
            if (Scenes.LoadCount > loadsBefore)
                Assert.False(DialogShown(), "an end dialog is on show in frame " + frames + " after the input");
        }
        input(Frame);
        Assert.Equal("MainGame", Scenes.Active);
        Assert.True(Scenes.LoadCount > loadsBefore, "no new game was loaded");
        PlayScript play = World.FindComponent<PlayScript>()!;
        for (double t = 0; !play.StartRunFlag; t += host.FrameTime)
        {
            Assert.True(t < 20, "play never started");
            Frame();
        }
    }

    private static void Click(HeadlessHost host, Vector2 screen, Action frame)
    {
        host.PointerTo(screen);
        host.Hold(true);
        frame();
        host.Hold(false);
        frame();
    }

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
}
