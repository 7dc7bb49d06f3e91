/*
 * Picks a playable tableau card and blinks an outline over it after a delay. CheckAllIsMatch
 * stores the pick in the MatchHint fields, and ShowHintCube reads them when the wait in
 * UpdateCheckHint runs out, so the scan must run before then. Update steps the timers only while
 * FinalFlag is 0. With no pick, the outline is placed at the stock instead.
 */
using Cardfall.Engine;
using System.Numerics;

namespace Cardfall.Game.Table;

// The match rule, the scan for a playable card and the blinking hint outline.
public sealed partial class MakeCube
{
    public int MatchHintLocX, MatchHintLocY;
    /// <summary>
    /// Card value of the pick, or -1 for none; the location fields are stale while it is -1.
    /// </summary>
    public int MatchHintVal = -1;
    public float ShowHintWaitTime, ShowHintOnTime, ShowHintFlashTime;
    public bool ShowHintTogger;

    public bool CheckIsMatch(int rev, int rel) => CardRules.CheckIsMatch(rev, rel);

    /// <summary>
    /// The slot's cell must hold a layer digit, and no neighbouring cell may hold a smaller one.
    /// </summary>
    private bool IsFreeTableauSlot(int i, out int x, out int y)
    {
        x = childCubeCardLoc[i, 0];
        y = childCubeCardLoc[i, 1];
        return CardRules.IsDigit(LocTab[x, y]) && CheckOneIsUp(x, y);
    }

    /// <summary>Finds the first free tableau card, in deal order, that can go on the open pile.</summary>
    public void CheckAllIsMatch()
    {
        for (int i = 0; i < 52; i++)
        {
            if (!IsFreeTableauSlot(i, out int x, out int y))
                continue;
            var o = childCubeCardobj[i];
            int a = o != null ? GetTouchedIndexXY(o.Name) : childCubeCardValue[i];
            // Rank 0 is an empty open pile: each slot is skipped and the scan ends at -1.
            if (CardRules.Rank(LastOpenCardValue) == 0)
                continue;
            if (CheckIsMatch(CardRules.Rank(a), CardRules.Rank(LastOpenCardValue)))
            {
                MatchHintLocX = x;
                MatchHintLocY = y;
                MatchHintVal = a;
                return;
            }
        }
        MatchHintVal = -1;
    }

    /// <summary>Stock cards that some free tableau card matches; only logged.</summary>
    public int CaleBackEnPairCount()
    {
        int count = 0;
        for (int s = 0; s < 52; s++)
        {
            if (childCubeCardStatus[s] != 1)
                continue;
            int rank = CardRules.Rank(childCubeCardValue[s]);
            if (rank == 0)
                continue;
            for (int i = 0; i < 52; i++)
                if (IsFreeTableauSlot(i, out _, out _) && CheckIsMatch(CardRules.Rank(childCubeCardValue[i]), rank))
                {
                    count++;
                    // One partner is enough: a stock 5 with a free 4 and a free 6 counts once.
                    break;
                }
        }
        Log.Line("CaleBackEnPairCount ", count);
        return count;
    }

    public void UpdateCheckHint(float dtime)
    {
        if (ShowHintWaitTime > 0)
        {
            ShowHintWaitTime -= dtime;
            if (ShowHintWaitTime <= 0)
            {
                ShowHintTogger = true;
                ShowHintOnTime = 8;
                ShowHintFlashTime = 0.35f;
                ShowHintCube();
            }
            return;
        }
        if (ShowHintOnTime > 0)
            ShowHintOnTime -= dtime;
        // Also true when no hint is running, so the outline is hidden again on each such frame.
        if (ShowHintOnTime <= 0)
        {
            ShowHintTogger = false;
            HideHintCube();
            return;
        }
        // The show time runs down at twice the frame time.
        ShowHintOnTime -= dtime;
        if (ShowHintFlashTime > 0)
        {
            ShowHintFlashTime -= dtime;
            if (ShowHintFlashTime <= 0)
            {
                ShowHintTogger = !ShowHintTogger;
                childCubeHint?.SetActive(ShowHintTogger);
                ShowHintFlashTime = 0.35f;
            }
        }
    }

    public void ShowHintCube()
    {
        if (childCubeHint == null)
            return;
        if (MatchHintVal >= 0)
        {
            childCubeHint.LocalPosition = new Vector3(CaleLocPointX1(MatchHintLocX, 0), -0.1f, CaleLocPointY1(MatchHintLocY));
            childCubeHint.SetActive(true);
        }
        else
        {
            // The x offset steps along the fanned stock to its last card: 5 cards left give 4
            // shifts.
            childCubeHint.LocalPosition = new Vector3(
                CaleLocPointX1(CardBackOrgLocX, 0) + (UnderBackCount - 1) * childCubeCardBackShiftValue,
                0.5f * UnderBackCount,
                CaleLocPointY1(CardBackOrgLocY));
            childCubeHint.SetActive(true);
            // Leaves the outline placed but hidden. The toggle is already true, so the first flip
            // keeps it hidden and the second, after about 0.7 s, shows it.
            childCubeHint.SetActive(false);
        }
    }

    public void HideHintCube() => childCubeHint?.SetActive(false);

    public void CleanCheckHint()
    {
        // A negative wait fails the countdown's test, so a pending hint does not start.
        ShowHintWaitTime = -1;
        HideHintCube();
    }
}
