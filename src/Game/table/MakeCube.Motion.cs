/*
 * Turns and moves the 52 cards by per-slot timers. CheckAllIsUpFlip starts flip timers once the
 * grid has changed, CheckFlipToUp spends them, and CheckMoveToNewPos runs the delay and flight
 * that a deal, a pick or a stock draw has set. A running timer also keeps IdleSeconds at 0, so the
 * window stays awake until it ends.
 */
using System.Numerics;
using Cardfall.Engine;

namespace Cardfall.Game.Table;

// Free-card test, the flip pass and the per-frame flip and movement steps.
public sealed partial class MakeCube
{
    public bool CheckOneIsUp(int rex, int rey) => CardRules.CheckOneIsUp(LocTab, rex, rey);

    /// <summary>A card reads as face down while the engine reports its x angle above 180 degrees.</summary>
    private static bool ReadsFaceDown(SceneObject o) => o.EulerAngles.X > 180f;

    /// <summary>Gives every free tableau card still in play a flip timer, 0.05 s apart in slot order.</summary>
    public void CheckAllIsUpFlip()
    {
        int n = 0;
        for (int i = 0; i < 52; i++)
        {
            int x = childCubeCardLoc[i, 0], y = childCubeCardLoc[i, 1];
            if (!CardRules.IsDigit(LocTab[x, y]) || !CheckOneIsUp(x, y))
                continue;
            var o = childCubeCardobj[i];
            if (o != null && o.EulerAngles.Y > 100f)
            {
                // CheckFlipToUp waits until less than 0.5 s is left, so the first card turns after
                // 0.25 s and the third (0.85 s) after 0.35 s.
                childCubeCardFlipTime[i] = 0.75f + 0.05f * n;
                n++;
            }
        }
    }

    public void CheckFlipToUp(float dtime)
    {
        for (int i = 0; i < 52; i++)
        {
            if (childCubeCardFlipTime[i] <= 0)
                continue;
            float t = childCubeCardFlipTime[i] -= dtime;
            if (t >= 0.5f)
                continue;
            var o = childCubeCardobj[i];
            if (o == null)
                continue;
            // Once the time is up or the card reads face up, it snaps to the exact angles, so
            // uneven frames leave no card half turned.
            if (t <= 0)
                o.LocalEulerAngles = CardDefOrgRotate;
            else if (ReadsFaceDown(o))
                o.Rotate(350f * dtime, 0, 0);
            else
                o.LocalEulerAngles = CardDefOrgRotate;
        }
    }

    public void CheckMoveToNewPos(float dtime)
    {
        for (int i = 0; i < 52; i++)
        {
            var o = childCubeCardobj[i];
            if (childCubeCardDelayTime[i] > 0)
            {
                childCubeCardDelayTime[i] -= dtime;
                if (childCubeCardDelayTime[i] > 0)
                    continue;
                Play(AudioDealCard, 0.15f);
            }
            if (childCubeCardMoveTime[i] <= 0)
                continue;
            childCubeCardMoveTime[i] -= dtime;
            // A dealt card (0.75 s) rests another 0.25 s after its delay; a picked or drawn one
            // (0.5 s) sets off at once.
            if (childCubeCardMoveTime[i] > 0.5f || o == null)
                continue;
            if (ReadsFaceDown(o))
                o.RotateAround(-Vector3.UnitZ, 350f * dtime);
            o.LocalPosition = Mathx.MoveTowards(o.LocalPosition, childCubeCardNewPos[i], 750f * dtime);
            // The steps above may stop short of the target, so the end of the flight sets it
            // exactly.
            if (childCubeCardMoveTime[i] <= 0)
            {
                o.LocalEulerAngles = childCubeCardNewRot[i];
                o.LocalPosition = childCubeCardNewPos[i];
            }
        }
    }
}
