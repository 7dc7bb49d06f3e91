/*
 * Plays one tap on a card: SeledObject finds the tapped object and sends it, by the second letter
 * of its name, to the tableau pick or the stock draw. Both re-rank the open pile, lay a card on
 * it, refresh the match state and test for a lost game, except that a pick clearing the tableau is
 * judged by score. childCubeCardStatus tells the pile (1 stock, 2 open, 3 tableau) and
 * childCubeCardStack the order in it. The stock's top card has the largest key, the open pile's
 * the smallest.
 */
using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game.Play;

namespace Cardfall.Game.Table;

// The tap handler: a tableau pick or a stock draw, the piles' bookkeeping and the end test.
public sealed partial class MakeCube
{
    public bool LastOpenCardFlag;
    public int LastOpenCardValue;
    public int LastOpenCardIndex;
    public int ReturnToBackIndex = -1;
    public int UnderBackCount;
    public int UnderOpenCount;
    public float ResortBackCardTime;
    public float BusyTime;

    /// <summary>
    /// Names of picked cards by cell, built on first use and kept for later games; the array must
    /// cover every cell of LocTab.
    /// </summary>
    private static readonly string?[,] _moveToNames = new string?[40, 30];

    public void SeledObject(string str)
    {
        if (!StartRunFlag)
            return;
        var obj = SceneObject.Find(str);
        if (obj == null || str.Length < 2)
            return;
        var pos = obj.LocalPosition;
        float ax = obj.EulerAngles.X;
        Log.Line("SeledObject ", str);
        // "FR:" names a tableau card and "FB:" a stock card. A picked card is renamed "MoveTo...",
        // whose second letter is neither, so further taps on it do nothing.
        if (str[1] == 'R')
            PickTableau(str, obj, pos);
        else if (str[1] == 'B')
            DrawStock(pos, ax);
    }

    private void PickTableau(string str, SceneObject obj, Vector3 pos)
    {
        int a = GetTouchedIndexXY(str);
        int x = TouchLocXR, y = TouchLocYR;
        // ReadField gives -1 for a missing field, so a malformed name stops here before it can
        // index outside LocTab.
        if (x < 1 || y < 1 || x >= LocTab.GetLength(0) || y >= LocTab.GetLength(1))
            return;
        int i = -1;
        for (int s = 0; s < 52; s++)
            if (childCubeCardLoc[s, 0] == x && childCubeCardLoc[s, 1] == y)
            {
                i = s;
                break;
            }
        // A cell whose card has already left is no card to pick.
        if (i < 0 || !CardRules.IsDigit(LocTab[x, y]))
            return;
        if (!CheckOneIsUp(x, y))
            return;
        HideHintCube();
        if (LastOpenCardValue == 0 || !CheckIsMatch(CardRules.Rank(a), CardRules.Rank(LastOpenCardValue)))
        {
            EndStreak();
            ShowNoMatch(i);
            return;
        }

        Play(AudioGood, 0.2f);
        CreateSeledParticleObject(pos);
        BookStreak();
        CardSeledRepeatTime = 2;
        // Codes run 1-13, 17-29, 33-45 and 49-61, so bit 0x10 parts the first and third runs from
        // the second and fourth: 5 on 22 gives 200, 5 on 38 gives 100.
        int points = ((a ^ LastOpenCardValue) & 0x10) != 0 ? 200 : 100;
        CreateIncObject(points, x, y + 1);
        Log.Line("CardSeledRepeatCount ", CardSeledRepeatCount);
        ResortUnderOpenCard();
        LastOpenCardValue = a;
        LastOpenCardFlag = false;

        // CheckOneIsUp reads LocTab, so the cell is emptied first: cards under this one can then
        // count as free, and this one gets no flip timer.
        LocTab[x, y] = 0;
        CheckAllIsUpFlip();

        childCubeCardNewRot[i] = CardDefOrgRotate;
        childCubeCardNewPos[i] = new Vector3(CaleLocPointX1(CardOpenOrgLocX, 0), UnderOpenCount - 0.5f, CaleLocPointY1(CardOpenOrgLocY));
        obj.Name = _moveToNames[x, y] ??= "MoveTo" + x + " " + y;
        childCubeCardMoveTime[i] = 0.5f;
        childCubeCardStatus[i] = 2;
        childCubeCardStack[i] = -UnderOpenCount;
        UnderOpenCount++;

        CheckAllIsMatch();
        CaleBackEnPairCount();
        ShowHintWaitTime = -1;
        HideHintCube();
        ShowHintWaitTime = 6;
        // Just longer than the 0.5 s flight; DrawStock refuses taps while this is above zero.
        BusyTime = 0.51f;

        CardAmount--;
        if (CardAmount <= 0)
        {
            // Judged by the game's true score, a streak bonus on its way included: the shown score is still
            // counting up from this very move, and a count in progress must not turn a clear into a loss.
            int finalScore = Scores + ExtraScoreValue;
            Log.Line("tableau cleared, score ", finalScore);
            if (finalScore < 0)
                Lose(LossCause.NegativeScore);
            else
                RunStep = 11000;
            // Skips EndTest, which could take a cleared tableau with an empty stock for a loss.
            return;
        }
        EndTest();
    }

    private void DrawStock(Vector3 pos, float angleX)
    {
        // Drawn cards keep their "FB:" name but lie face up, so the angle keeps a tap on the open
        // pile from drawing. Whichever stock card is tapped, the top one is drawn.
        if (angleX < 180f || BusyTime > 0)
            return;
        int t = FindBackTopCard();
        if (t < 0 || childCubeCardobj[t] == null)
            return;
        CreateSeledParticleObject(pos);
        Play(AudioOpenCard, 0.7f);
        string name = childCubeCardobj[t]!.Name;
        BusyTime = 0.1f;
        ResortUnderOpenCard();
        EndStreak();
        int v = GetTouchedIndexValue(name);
        // MatchHintVal still dates from before this draw: zero or more means a move was open, and
        // passing it up costs 200 points.
        if (MatchHintVal >= 0)
            CreateDecObject(200, 10, 8);
        if (!LastOpenCardFlag)
            ResortBackCardTime = 0.01f;
        LastOpenCardValue = v;
        // Raised before OpenBackTopCard, which negates it for the new card's key: the first draw
        // gets -1, below the re-ranked keys of 0 and up.
        UnderOpenCount++;
        UnderBackCount--;
        LastOpenCardFlag = true;
        LastOpenCardIndex = OpenBackTopCard();
        CheckAllIsMatch();
        CaleBackEnPairCount();
        ShowHintWaitTime = -1;
        HideHintCube();
        if (TapText01Text != null)
            TapText01Text.Text = "";
        ShowHintWaitTime = 6;
        Log.Line("stock draw: under back, under open, match ", UnderBackCount, UnderOpenCount, MatchHintVal);
        EndTest();
    }

    private void EndStreak()
    {
        // A bonus already waiting in ExtraScoreValue is left alone and still joins the score when
        // its own timer ends.
        CardSeledRepeatCount = 0;
        PlayScript.BallCount = 0;
        CardSeledRepeatTime = 0;
    }

    private void EndTest()
    {
        if (UnderBackCount == 0 && MatchHintVal < 0)
        {
            Lose(LossCause.NoMoves);
            Log.Line("stock empty and no move left");
        }
    }

    /// <summary>Slot of the stock's top card (largest key, first on ties), or -1.</summary>
    public int FindBackTopCard()
    {
        int best = -99999, slot = -1;
        for (int i = 0; i < 52; i++)
            if (childCubeCardStatus[i] == 1 && childCubeCardStack[i] > best)
            {
                best = childCubeCardStack[i];
                slot = i;
            }
        return slot;
    }

    /// <summary>Turns the stock's top card onto the open pile; returns its slot, or -1 when the stock is empty.</summary>
    public int OpenBackTopCard()
    {
        int i = FindBackTopCard();
        if (i < 0)
            return -1;
        childCubeCardobj[i]?.SetLocalEuler(CardDefOrgRotate);
        childCubeCardStatus[i] = 2;
        childCubeCardNewRot[i] = CardDefOrgRotate;
        childCubeCardNewPos[i] = new Vector3(CaleLocPointX1(CardOpenOrgLocX, 0), -0.5f, CaleLocPointY1(CardOpenOrgLocY));
        childCubeCardStack[i] = -UnderOpenCount;
        childCubeCardMoveTime[i] = 0.5f;
        return i;
    }

    public void ResortUnderOpenCard() => Rerank(2);

    public void ResortBackCard() => Rerank(1);

    /// <summary>Re-ranks the keys of one pile to 0, 1, 2, ... in ascending order and re-places its cards at once.</summary>
    private void Rerank(int status)
    {
        int count = 0;
        int last = -99998;
        while (true)
        {
            // Each pass finds the smallest key above the last one, so keys -4, 0, 1 become 0, 1,
            // 2. Keys within a pile must differ: of two equal ones, the second card would be left
            // out.
            int best = 99999, slot = -1;
            for (int i = 0; i < 52; i++)
                if (childCubeCardStatus[i] == status && childCubeCardStack[i] > last && childCubeCardStack[i] < best)
                {
                    best = childCubeCardStack[i];
                    slot = i;
                }
            if (slot < 0)
                break;
            childCubeCardStack1[count++] = slot;
            last = best;
        }
        // Keys are rewritten only after the whole order is known, because the search above
        // compares the old ones.
        for (int b = 0; b < count; b++)
        {
            int i = childCubeCardStack1[b];
            childCubeCardStack[i] = b;
            var o = childCubeCardobj[i];
            if (o == null)
                continue;
            if (status == 2)
            {
                // Rank 0 lies highest, at -1.0, and the next at -1.5; a newly drawn card flies in
                // at -0.5, above them all.
                o.LocalPosition = new Vector3(CaleLocPointX1(CardOpenOrgLocX, 0), -0.5f - 0.5f * (b + 1), CaleLocPointY1(CardOpenOrgLocY));
            }
            else
            {
                o.LocalPosition = new Vector3(CaleLocPointX1(CardBackOrgLocX, 0) + b * childCubeCardBackShiftValue, 0.5f * b - 0.5f, CaleLocPointY1(CardBackOrgLocY));
                o.LocalEulerAngles = CardDefBackRotate;
            }
        }
    }

    /// <summary>Puts the card last drawn back under the stock; the game's own flow does not call it.</summary>
    public void ReturnToBack()
    {
        int i = LastOpenCardIndex;
        if (i < 0 || i >= 52)
            return;
        // Counts down from -1, under the stock's other keys, so each returned card goes below the
        // one returned before it.
        childCubeCardStack[i] = ReturnToBackIndex--;
        childCubeCardStatus[i] = 1;
        childCubeCardobj[i]?.SetLocalEuler(CardDefBackRotate);
        childCubeCardNewRot[i] = CardDefBackRotate;
        childCubeCardNewPos[i] = new Vector3(CaleLocPointX1(CardBackOrgLocX, 0), -0.5f, CaleLocPointY1(CardBackOrgLocY));
        childCubeCardMoveTime[i] = 0.65f;
    }

    /// <summary>Destroys every card object; the game's own flow does not call it.</summary>
    public void RemoveCubeFrame()
    {
        for (int i = 0; i < 52; i++)
        {
            if (childCubeCardobj[i] == null)
                continue;
            SceneObject.Destroy(childCubeCardobj[i]);
            childCubeCardobj[i] = null;
        }
    }
}

internal static class SceneObjectEulerExtensions
{
    /// <summary>
    /// A method rather than a plain assignment, so that callers can use ?. on a slot that may be
    /// empty.
    /// </summary>
    public static void SetLocalEuler(this SceneObject o, Vector3 e) => o.LocalEulerAngles = e;
}
