using Cardfall.Engine;
using Cardfall.Game.Play;

namespace Cardfall.Game.Table;

// The per-frame step: motion, score display, hint, run timer and the state machine of one game.
public sealed partial class MakeCube
{
    /// <summary>Expiry times of the two reserved text-effect slots; nothing creates such effects.</summary>
    public SceneObject?[] TextExpObject = new SceneObject?[2];
    public float[] TextExpTime = new float[2];
    public bool[] TextExpExist = new bool[2];

    private static readonly string?[] _runTimeTexts = new string?[6000];

    public override void Update()
    {
        float dt = Time.DeltaTime;
        CheckFlipToUp(dt);
        CheckMoveToNewPos(dt);
        UpdateNoMatch(dt);
        UpdateLift(dt);
        UpdateShadows();
        UpdateCheckSpecObject(dt);
        if (FinalFlag != 1)
        {
            UpdateScores(dt);
            UpdateExtraScores(dt);
            CheckExtraScore(dt);
            if (FinalFlag == 0)
            {
                UpdateCheckHint(dt);
                UpdateTextExp(dt);
                if (ResortBackCardTime > 0)
                {
                    ResortBackCardTime -= dt;
                    if (ResortBackCardTime <= 0)
                        ResortBackCard();
                }
            }
        }

        float now = Time.SinceStart;
        if (!StartRunFlag)
            StartRunTime = now;
        if (FinalFlag == 0)
        {
            RunTimeValue = MathF.Max(0f, DefMaxRunTime - (now - StartRunTime));
            PlayScript.RunTimeString = RunTimeText(RunTimeValue);
            if (RunTimeValue < 0.01f)
                Lose(LossCause.TimeOut);
        }
        if (FinalFlag == 2)
            PlayScript.RunTimeString = RunTimeText(RunTimeValue);

        if (RunTime >= 0)
            RunTime -= dt;
        StepStateMachine(dt);
        if (BusyTime > 0)
            BusyTime -= dt;
    }

    private void Lose(LossCause cause)
    {
        if (Loss == LossCause.None)
            Loss = cause;
        RunStep = 10000;
    }

    private void StepStateMachine(float dt)
    {
        bool idle = RunTime <= 0;
        switch (RunStep)
        {
            case 1000:
                RunStep = 1001;
                goto case 1001;
            case 1001:
                if (RunTime > 0) break;
                RunTime = 0.5f;
                RunStep = 1002;
                break;
            case 1002:
                if (!StartRunFlag)
                {
                    StartRunWaitTime -= dt;
                    if (StartRunWaitTime <= 0)
                        StartRunFlag = true;
                }
                if (StartRunFlag)
                {
                    ShowHintWaitTime = 0.1f;
                    CheckAllIsUpFlip();
                    RunTime = 1.2f;
                    RunStep = 1003;
                }
                break;
            case 1003:
                if (!idle) break;
                PlayScript.MakeStartRunFlag = true;
                RunStep = 1004;
                break;
            case 10000:
                FinalFlag = 1;
                PlayScript.FinalFlag = 1;
                CatchUpScore();
                RunTime = 1;
                RunStep = 10001;
                break;
            case 10001:
                if (!idle) break;
                RunTime = 0.1f;
                Play(AudioGameover, 0.6f);
                RunStep = 10002;
                break;
            case 11000:
                FinalFlag = 2;
                PlayScript.FinalFlag = 2;
                ExpireTextEffects(0.1f, 0.075f);
                RunTime = 1.5f;
                RunStep = 11001;
                break;
            case 11001:
                if (!idle) break;
                RunTime = 0.1f;
                if (RunTimeValue > 20)
                    Play(AudioAdd, 0.75f);
                RunStep = 11002;
                break;
            case 11002:
                if (!idle) break;
                if (RunTimeValue > 10)
                {
                    PlayScript.ExtraTimeScoreValueFlag = 100;
                    Scores += 100;
                    ScoreFromTime += 100;
                    RunTimeValue -= 10;
                    RunTime = 0.1f;
                }
                else
                {
                    Play(AudioFinal, 1.0f);
                    RunTimeValue = 0;
                    RunTime = 0.5f;
                    RunStep = 11003;
                }
                break;
            case 11003:
                if (!idle) break;
                RunTime = 0.2f;
                RunStep = 11004;
                break;
            case 11004:
                if (!idle) break;
                CatchUpScore();
                PlayScript.FinalFlag = 3;
                // The win is on disk before its dialog can show (a quarter second from now): a crash while the
                // player reads "Level Complete" must not lose it. The old moment, 0.75 s on, stays a pause.
                CallPlayScript?.WriteRecord(SelLevel0, PlayScript.Scores);
                RunTime = 0.75f;
                RunStep = 11005;
                break;
            case 11005:
                if (!idle) break;
                RunTime = 0.1f;
                RunStep = 11006;
                break;
            case 11006:
                if (!idle) break;
                RunTime = 0.3f;
                RunStep = 11007;
                break;
            case 11007:
                if (!idle) break;
                RunTime = 0.5f;
                RunStep = 11008;
                break;
        }
    }

    /// <summary>The cards are still being dealt: play has not begun, so the deal can be cut short.</summary>
    public bool Dealing => RunStep is >= 1000 and <= 1002 && !StartRunFlag;

    /// <summary>
    /// Lands every card of the deal where its flight ends, as the settled deal leaves it, and lets play begin in
    /// the next step as it would once the deal had settled: the free cards turn over, the clock starts then.
    /// </summary>
    public void SkipDeal()
    {
        if (!Dealing)
            return;
        bool any = false;
        for (int i = 0; i < 52; i++)
        {
            if (childCubeCardDelayTime[i] <= 0 && childCubeCardMoveTime[i] <= 0)
                continue;
            any = true;
            childCubeCardDelayTime[i] = 0;
            childCubeCardMoveTime[i] = 0;
            if (childCubeCardobj[i] is { } o)
            {
                o.LocalEulerAngles = childCubeCardNewRot[i];
                o.LocalPosition = childCubeCardNewPos[i];
            }
        }
        if (any)
            Play(AudioDealCard, 0.15f);
        StartRunWaitTime = 0;
        Log.Line("deal skipped");
    }

    /// <summary>
    /// A cleared tableau is a win that is kept: when the scene or the whole run ends before the record's moment
    /// (time bonus still counting, or the completion dialog left at once), the bonus is counted out at once and
    /// the record written. False when there is no such win to keep.
    /// </summary>
    public bool FinishWinNow()
    {
        // From 11005 on the record is written already.
        if (RunStep < 11000 || RunStep > 11004)
            return false;
        // A clear in the last instant of the run time is a loss by the next frame's time-out test.
        if (FinalFlag == 0 && RunTimeValue < 0.01f)
            return false;
        FinalFlag = 2;
        while (RunTimeValue > 10)
        {
            Scores += 100;
            ScoreFromTime += 100;
            RunTimeValue -= 10;
        }
        RunTimeValue = 0;
        PlayScript.RunTimeString = RunTimeText(0);
        CatchUpScore();
        PlayScript.FinalFlag = 3;
        Log.Line("win completed at once on the way out, score ", PlayScript.Scores);
        CallPlayScript?.WriteRecord(SelLevel0, PlayScript.Scores);
        RunTime = 0.1f;
        RunStep = 11006;
        return true;
    }

    /// <summary>
    /// The shown score jumps to the true one, a streak bonus still on its way included, so that the end
    /// dialogs and the record show what the game made rather than a count still catching up.
    /// </summary>
    public void CatchUpScore()
    {
        if (ExtraScoreValue != 0)
        {
            Scores += ExtraScoreValue;
            ExtraScoreValue = 0;
            ExtraScoreTime = 0;
        }
        PlayScript.Scores = Scores;
    }

    /// <summary>
    /// Every text the clock will show in a run of that many seconds, made before it starts: a tick of the clock,
    /// on a table otherwise still, then allocates nothing.
    /// </summary>
    private static void MakeRunTimeTexts(float seconds)
    {
        for (int t = Math.Min((int)MathF.Ceiling(seconds), _runTimeTexts.Length - 1); t >= 0; t--)
            RunTimeText(t);
    }

    /// <summary>Remaining time as "mm:ss" from whole minutes and seconds, rounded to the millisecond first.</summary>
    public static string RunTimeText(float seconds)
    {
        long ms = (long)Math.Round(seconds * 1000.0, MidpointRounding.AwayFromZero);
        long total = Math.Max(0, ms / 1000);
        if (total < _runTimeTexts.Length)
            return _runTimeTexts[total] ??= Format(total);
        return Format(total);

        static string Format(long t) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", t / 60, t % 60);
    }

    /// <summary>Creates a text effect in a reserved slot; the table shows none.</summary>
    public void CreateTextExpObject(int idx) { }

    private void ExpireTextEffects(float first, float second)
    {
        if (TextExpExist[0]) TextExpTime[0] = first;
        if (TextExpExist[1]) TextExpTime[1] = second;
    }

    private void UpdateTextExp(float dt)
    {
        for (int i = 0; i < 2; i++)
        {
            if (!TextExpExist[i] || TextExpTime[i] <= 0)
                continue;
            TextExpTime[i] -= dt;
            if (TextExpTime[i] <= 0)
            {
                SceneObject.Destroy(TextExpObject[i]);
                TextExpObject[i] = null;
                TextExpExist[i] = false;
            }
        }
    }

    /// <summary>The final effect; the game's own flow does not call it.</summary>
    public void CreateExpFinal(string str)
    {
        SceneObject.Destroy(ExpFinalParticle);
        ExpFinalParticle = Resources.Instantiate("Particle/MyFlare03-Autumn", new System.Numerics.Vector3(0, 1, 0), System.Numerics.Quaternion.Identity, TableRoot);
    }
}
