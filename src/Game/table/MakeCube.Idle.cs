using Cardfall.Engine;
using Cardfall.Game.Play;

namespace Cardfall.Game.Table;

// How long a table left alone changes nothing, so the window can sleep instead of waking every frame.
public sealed partial class MakeCube
{
    public override float IdleSeconds
    {
        get
        {
            // The deal, the end of a game and the count of a time bonus step in every frame.
            if (RunStep is not (1004 or 10002 or 11008))
                return 0f;
            if (PlayScript.Scores != Scores || LiftMoving())
                return 0f;
            for (int i = 0; i < 52; i++)
                if (childCubeCardFlipTime[i] > 0 || childCubeCardDelayTime[i] > 0 || childCubeCardMoveTime[i] > 0)
                    return 0f;
            for (int i = 0; i < SpecSlots; i++)
                if (SpecObjectExist[i] && SpecObjectTime[i] > 0)
                    return 0f;
            for (int i = 0; i < TextExpExist.Length; i++)
                if (TextExpExist[i] && TextExpTime[i] > 0)
                    return 0f;

            float due = float.PositiveInfinity;
            if (FinalFlag != 1)
            {
                Soon(ref due, ExtraScoreTime);
                Soon(ref due, CardSeledRepeatTime);
            }
            if (FinalFlag == 0)
            {
                if (ShowHintWaitTime > 0)
                    Soon(ref due, ShowHintWaitTime);
                else if (ShowHintOnTime > 0)
                {
                    // The show time runs down at twice the frame time; the outline blinks meanwhile.
                    Soon(ref due, ShowHintOnTime * 0.5f);
                    Soon(ref due, ShowHintFlashTime);
                }
                Soon(ref due, ResortBackCardTime);
                if (StartRunFlag)
                {
                    // The run ends, or the shown time (whole seconds, from the time rounded to milliseconds)
                    // steps down, a millisecond past the moment so the frame after the sleep sees it.
                    Soon(ref due, RunTimeValue - 0.01f + 0.001f);
                    float shown = MathF.Floor(MathF.Round(RunTimeValue * 1000f) / 1000f);
                    Soon(ref due, RunTimeValue - (shown - 0.0005f) + 0.001f);
                }
            }
            return due;
        }
    }

    private static void Soon(ref float due, float timer)
    {
        if (timer > 0)
            due = MathF.Min(due, timer);
    }
}
