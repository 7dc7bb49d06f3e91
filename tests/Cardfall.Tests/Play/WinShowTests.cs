/*
 * Checks that the show after a win changes nothing about the win itself. PlayWin plays the same
 * winning game with the show off, watched or skipped by a click, and returns the frames on which
 * the win is counted, shown and stored, together with the scores. Frames are counted from the last
 * pick, so equal results mean equal timing. Other tests check that clicks belong to the dialog
 * once the show is over, that a running show allocates nothing and which lights are lit at a given
 * time.
 */
using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game.Play;
using Cardfall.Game.Table;
using static Cardfall.Tests.Table.TableDriver;

namespace Cardfall.Tests.Play;

public class WinShowTests
{
    public enum Show { Off, Watched, Skipped }

    /// <summary>
    /// The first three are frame numbers from 1, or -1 for a moment that did not come. As a record
    /// struct, two wins compare field by field in one assertion.
    /// </summary>
    private readonly record struct WinMoments(int Counted, int Dialog, int Recorded, int Score, int StoredScore, int Wins);

    private static WinShowProc ShowOf() => World.FindComponent<WinShowProc>()!;

    /// <summary>
    /// Counts only what is active in the hierarchy, so hidden cards and sparks do not keep the show
    /// alive for the tests.
    /// </summary>
    private static int LiveShowObjects()
    {
        int n = 0;
        foreach (var o in World.Objects)
            if ((o.Name == "WinCard" || o.Name == "WinSpark") && o.ActiveInHierarchy)
                n++;
        return n;
    }

    /// <summary>Clears the tableau with the drawn ace's 2 and counts frames from that pick to each moment of the win.</summary>
    private static WinMoments PlayWin(Show show, out PlayHarness p)
    {
        p = PlayHarness.Start(Fresh.Deck((51, Code('c', 1)), (S55, Code('d', 2)))).UntilPlay();
        var winShow = ShowOf();
        // Set before the last pick, so the choice is in force when the win begins.
        winShow.Enabled = show != Show.Off;
        p.ReadyToClear();
        p.TapCard(S55);
        // The winning pick sets 2 at once; the change to 3 is what the loop below takes as the win
        // being counted.
        Assert.Equal(2, PlayScript.FinalFlag);
        bool sound = PlayScript.SelSound;
        // The pointer rests in the middle of the table, away from every button, for the skip click.
        p.Host.PointerTo(new Vector2(Screen.Width / 2f, Screen.Height / 2f));

        int counted = -1, dialog = -1, recorded = -1;
        // Ends once both the dialog and the record have been seen. The limit of 600 frames stops a
        // win that gets stuck, and the -1 left behind then fails the comparison.
        for (int frame = 1; frame <= 600 && (dialog < 0 || recorded < 0); frame++)
        {
            bool click = show == Show.Skipped && frame == 40;
            if (click)
            {
                Assert.True(winShow.Running, "the show runs when the click comes");
                Assert.True(LiveShowObjects() > 0, "the show has something on the table");
            }
            // The button is down for frame 40 alone, since the same call releases it on the next
            // frame.
            p.Host.Hold(click);
            p.Host.Frame();
            if (click)
            {
                Assert.False(winShow.Running);
                Assert.True(winShow.Skipped);
                Assert.Equal(0, LiveShowObjects());
                Assert.Equal(-1, p.Play.BallChase);
            }
            if (show == Show.Watched && frame == 40)
                Assert.True(winShow.Running && LiveShowObjects() > 0, "the show is on while the bonus counts");
            if (counted < 0 && PlayScript.FinalFlag == 3)
                counted = frame;
            if (dialog < 0 && p.FinalShown)
            {
                dialog = frame;
                // It has faded out by the time the dialog opens, so no click can fall on it and the dialog.
                Assert.False(winShow.Running);
                Assert.Equal(0, LiveShowObjects());
            }
            // Asks the stored records and not the play script, so this is the frame of the saving.
            if (recorded < 0 && Records.Stored(LevelRecord.Wins, 0) > 0)
                recorded = frame;
        }
        p.Host.Hold(false);
        // The skip click did nothing else: no way out, no sound switch.
        Assert.Equal(0, p.Play.SelMenuFunction);
        Assert.Equal(sound, PlayScript.SelSound);
        Assert.Equal(show != Show.Off, winShow.Shown);
        return new WinMoments(counted, dialog, recorded, PlayScript.Scores, Records.Stored(LevelRecord.Score, 0), Records.Stored(LevelRecord.Wins, 0));
    }

    [Theory]
    [InlineData(Show.Watched)]
    [InlineData(Show.Skipped)]
    public void A_win_with_the_show_counts_opens_the_dialog_and_stores_the_record_on_the_same_frames_as_without_it(Show show)
    {
        // The win without the show is the yardstick, so its own moments are checked first: two
        // wins that both missed the dialog would otherwise agree on -1.
        var without = PlayWin(Show.Off, out _);
        // The record is on disk by the frame the win is counted, before its dialog opens.
        Assert.True(without.Counted > 0 && without.Dialog > without.Counted && without.Recorded >= without.Counted && without.Recorded < without.Dialog);

        var with = PlayWin(show, out var p);
        Assert.Equal(without, with);
        Assert.Equal(with.Score, with.StoredScore);
        Assert.Equal(1, with.Wins);
        Assert.True(p.FinalShown);
    }

    [Fact]
    public void A_click_after_the_show_has_ended_is_the_dialog_s_again()
    {
        var moments = PlayWin(Show.Watched, out var p);
        Assert.True(moments.Dialog > 0);
        int loads = Scenes.LoadCount;
        Assert.False(ShowOf().Skipped);
        p.TapButton("MenuDialog/Canvas/FinalGroup/ButtonAgain");
        p.Host.Frame();
        // The count tells a new load from simply staying in the scene, which the name alone could
        // not.
        Assert.Equal(loads + 1, Scenes.LoadCount);
        Assert.Equal("MainGame", Scenes.Active);
    }

    [Fact]
    public void Steady_frames_of_the_show_allocate_nothing()
    {
        var p = PlayHarness.Start(Fresh.Deck((51, Code('c', 1)), (S55, Code('d', 2)))).UntilPlay();
        p.ReadyToClear();
        p.TapCard(S55);
        var show = ShowOf();
        // The last card's points finish counting up first; the time bonus starts 1.5 s after the win.
        Assert.True(p.Host.RunUntil(() => PlayScript.Scores == p.Cube.Scores, 1f));
        // A few more frames pass before the measure, so that only settled frames are counted.
        p.Host.Frames(6);
        Assert.True(show.Running);

        long before = GC.GetAllocatedBytesForCurrentThread();
        p.Host.Frames(40);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(show.Running, "the show still ran at the end of the measure");
        // Still 2, so all the measured frames lay before the win was counted.
        Assert.Equal(2, PlayScript.FinalFlag);
        Assert.True(LiveShowObjects() > 10, "cards and sparks were flying while measuring");
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// The band's head moves one light per sixteenth, with two more lit behind it, over six lights
    /// numbered from bit 0. At step 0 only light 0 is lit, at 2 lights 0 to 2, at 5 lights 3 to 5;
    /// at 7 only light 5 remains of the tail, and at 8 the band has run off the end.
    /// </summary>
    [Theory]
    [InlineData(0f, 0b000001)]
    [InlineData(2f / 16, 0b000111)]
    [InlineData(5f / 16, 0b111000)]
    [InlineData(7f / 16, 0b100000)]
    [InlineData(8f / 16, 0)]
    public void The_streak_lights_run_as_a_band_of_three(float t, int mask) => Assert.Equal(mask, WinShowProc.ChaseMask(t));
}
