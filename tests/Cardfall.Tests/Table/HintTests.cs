/*
 * Checks when and where the hint outline appears, how it blinks and what removes it. MatchHintVal
 * names the playable tableau card, or is -1 when there is none and the outline points to the
 * stock. Watch steps the host frame by frame and records each change of visibility, timed from the
 * moment ShowHintOnTime starts to run, and the tests compare those times with the expected rhythm.
 */
using System.Numerics;
using Cardfall.Engine;
using static Cardfall.Tests.Table.TableDriver;

namespace Cardfall.Tests.Table;

public class HintTests
{
    /// <summary>Times (since the first showing) at which the outline turns visible or hidden.</summary>
    private static List<(double At, bool Visible)> Watch(TableDriver t, float seconds)
    {
        var changes = new List<(double, bool)>();
        bool last = t.Cube.childCubeHint!.ActiveSelf;
        double? shownAt = null;
        double end = Time.SinceStartPrecise + seconds;
        while (Time.SinceStartPrecise < end)
        {
            t.Host.Frame();
            // The showing can begin with the outline hidden, so time counts from the running timer
            // and not from the first visible frame. This comes before the visibility check, so an
            // outline that appears in the same frame is recorded at time 0.
            if (shownAt == null && t.Cube.ShowHintOnTime > 0)
                shownAt = Time.SinceStartPrecise;
            bool now = t.Cube.childCubeHint.ActiveSelf;
            if (now != last && shownAt != null)
                changes.Add((Time.SinceStartPrecise - shownAt.Value, now));
            // Updated even before the showing starts, so an earlier change is not reported late.
            last = now;
        }
        return changes;
    }

    [Fact]
    public void The_first_hint_blinks_over_the_stock_starting_hidden_for_four_seconds()
    {
        var (host, cube) = Fresh.PlayScene(0, Fresh.Deck());
        Fresh.UntilPlay(host, cube);
        var driver = new TableDriver(host, cube);

        var changes = Watch(driver, 6f);
        Assert.Equal(-1, cube.MatchHintVal);
        // This first hint stays hidden for about 0.7 s, is visible until about 1.05 s and goes on
        // blinking until about 4 s.
        Assert.True(changes[0].Visible);
        Assert.InRange(changes[0].At, 0.68, 0.72);
        Assert.InRange(changes[1].At, 1.03, 1.07);
        Assert.InRange(changes[^1].At, 3.8, 4.1);
        Assert.False(changes[^1].Visible);
        // The stock has 24 cards, so its top card lies 23 shifts from the base of the fan.
        Assert.Equal(new Vector3(cube.CaleLocPointX1(3, 0) + 23 * cube.childCubeCardBackShiftValue, 12, cube.CaleLocPointY1(cube.CardBackOrgLocY)),
            cube.childCubeHint!.LocalPosition);
    }

    [Fact]
    public void After_six_idle_seconds_the_outline_shows_at_once_over_the_first_playable_card_in_deal_order()
    {
        // Both (11,5) and (13,5) hold a 3 that plays on the drawn 2; the first dealt is named.
        var t = new TableDriver(Fresh.Deck((51, Code('c', 1)), (S55, Code('d', 2)), (S115, Code('h', 3)), (S135, Code('s', 3))));
        t.Draw();
        t.Pick(S55);
        Assert.Equal(Code('h', 3), t.Cube.MatchHintVal);
        Assert.Equal((11, 5), (t.Cube.MatchHintLocX, t.Cube.MatchHintLocY));
        // Just short of the six seconds since the pick, so the outline must still be hidden.
        t.Wait(5.9f);
        Assert.False(t.Cube.childCubeHint!.ActiveSelf);
        var changes = Watch(t, 5f);
        Assert.True(t.Cube.ShowHintOnTime <= 0);
        Assert.Equal(new Vector3(t.Cube.CaleLocPointX1(11, 0), -0.1f, t.Cube.CaleLocPointY1(5)), t.Cube.childCubeHint.LocalPosition);
        // Unlike the first hint, this one is visible from its first frame and goes dark for the
        // first time after about 0.35 s.
        Assert.Equal((0.0, true), (Math.Round(changes[0].At, 3), changes[0].Visible));
        Assert.False(changes[1].Visible);
        Assert.InRange(changes[1].At, 0.33, 0.37);
        Assert.False(changes[^1].Visible);
    }

    [Fact]
    public void A_move_hides_the_hint_and_restarts_the_wait()
    {
        var t = new TableDriver(Fresh.Deck((51, Code('c', 1)), (S55, Code('d', 2)), (S75, Code('d', 3))));
        t.Draw();
        t.Pick(S55);
        t.Wait(6.05f);
        Assert.True(t.Cube.childCubeHint!.ActiveSelf);
        t.Pick(S75);
        Assert.False(t.Cube.childCubeHint.ActiveSelf);
        // The wait is set back to 6 s by the move, and the frame run by the pick may already have
        // taken a little off it.
        Assert.InRange(t.Cube.ShowHintWaitTime, 5.9f, 6f);
    }
}
