using Cardfall.Engine;

namespace Cardfall.Game.Play;

// How long the controller left alone changes nothing: it waits on the table, the dialogs and taps.
public sealed partial class PlayScript
{
    public override float IdleSeconds
    {
        get
        {
            if (BallMoveCountFlag > 0 || ExtraScoreValueFlag > 0 || ExtraTimeScoreValueFlag > 0 || SelMenuFunction != 0)
                return 0f;
            if (GameOverType == 0 && StartRunFlag && FinalFlag is 1 or 3)
                return 0f;
            // Playing, or a dialog open: the states that wait for a tap or the table.
            if (RunStep is not (1008 or 10002 or 11002))
                return 0f;
            // A bonus figure still flying moves every frame.
            for (int i = 0; i < BallMoveSlots; i++)
                if (BallMoveExist[i] && BallMoveTime[i] > 0)
                    return 0f;
            for (int i = 0; i < ExtraScoreSlots; i++)
                if (ExtraScoreExist[i] && ExtraScoreTime[i] > 0)
                    return 0f;
            for (int i = 0; i < ExtraTimeScoreSlots; i++)
                if (ExtraTimeScoreExist[i] && ExtraTimeScoreTime[i] > 0)
                    return 0f;
            return float.PositiveInfinity;
        }
    }
}
