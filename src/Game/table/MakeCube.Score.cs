/*
 * Keeps the true score in Scores and lets the shown one, PlayScript.Scores, catch up over several
 * frames. Card points and penalties change Scores at once and spawn a floating text, while a
 * streak bonus waits in ExtraScoreValue until ExtraScoreTime runs out. CreateIncObject and
 * CreateDecObject also set the two step sizes that UpdateScores moves by. The other steps that
 * take dtime run down the streak window, the bonus delay and the texts' lives.
 */
using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game.Play;

namespace Cardfall.Game.Table;

// Points, streak bonuses, the displayed score and the floating score texts.
public sealed partial class MakeCube
{
    public const int SpecSlots = 50;

    public int Scores, ScoresStepVal, ScoresStepVal1;
    public float ExtraScoreTime;
    public int ExtraScoreValue;
    public int CardSeledRepeatCount;
    public float CardSeledRepeatTime;

    /// <summary>What the score of this game is made of: card points, streak bonuses earned, time bonus, penalties.</summary>
    public int ScoreFromCards, ScoreFromStreaks, ScoreFromTime, ScorePenalties;

    public SceneObject?[] SpecObjectObj = null!;
    public TextMesh?[] SpecObjectText = null!;
    public float[] SpecObjectTime = null!;
    public float[] SpecObjectSpeed = null!;
    public bool[] SpecObjectExist = null!;
    public Vector3[] SpecObjectNewPos = null!;

    /// <summary>Streak bookkeeping of a matching pick: the seventh pick of a quick run and every later one earn a bonus.</summary>
    private void BookStreak()
    {
        int old = CardSeledRepeatCount;
        CardSeledRepeatCount = old + 1;
        PlayScript.BallCount = old;
        // old counts the picks before this one, so old = 6 is the seventh pick and earns 1000; the
        // eighth and later earn 500 each.
        if (old >= 6)
        {
            int bonus = old == 6 ? 1000 : 500;
            PlayScript.BallMoveCountFlag = 1;
            PlayScript.ExtraScoreValueFlag = bonus;
            ExtraScoreTime = 0.75f;
            // Added, not set: a second bonus within 0.75 s restarts the delay and both join the
            // score together, for example 1000 + 500 = 1500.
            ExtraScoreValue += bonus;
            ScoreFromStreaks += bonus;
            Play(AudioAdd, 0.75f);
        }
        CardSeledRepeatTime = 2;
    }

    public void CreateIncObject(int rec, int rex, int rey)
    {
        // At 75 units a second for 1.5 s the text covers 112.5 of its 200 units of rise, so it is
        // removed while still moving.
        SpawnScoreText("Text/ScoreText", Signed('+', rec), rex, rey, 200, 1.5f, 75);
        ScoresStepVal = rec / 10;
        Scores += rec;
        ScoreFromCards += rec;
        ScoresStepVal1 = rec / 5;
    }

    public void CreateDecObject(int rec, int rex, int rey)
    {
        SpawnScoreText("Text/ScoreText1", Signed('-', rec), rex, rey, 50, 2f, 15);
        // This may take the score below zero, which PickTableau judges as a loss once the tableau
        // is cleared.
        Scores -= rec;
        ScorePenalties += rec;
        ScoresStepVal = rec / 10;
        ScoresStepVal1 = rec / 5;
        Log.Line("points taken ", rec);
    }

    /// <summary>
    /// The usual amounts are constants, so they build no new string.
    /// </summary>
    private static string Signed(char sign, int rec) => (sign, rec) switch
    {
        ('+', 100) => "+100",
        ('+', 200) => "+200",
        ('-', 200) => "-200",
        _ => sign + rec.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>A floating text in the first free slot; with all slots taken the points still count, unshown.</summary>
    private void SpawnScoreText(string template, string text, int rex, int rey, float rise, float time, float speed)
    {
        int slot = Array.IndexOf(SpecObjectExist, false);
        if (slot < 0)
            return;
        var start = new Vector3(CaleLocPointX1(rex, rey), 150, CaleLocPointY1(rey));
        var o = Resources.Instantiate(template, start, Mathx.Euler(90, 0, 0), TableRoot);
        if (o == null)
            return;
        o.LocalScale = new Vector3(6 * MasterScale);
        var tm = o.GetComponent<TextMesh>();
        if (tm != null)
            tm.Text = text;
        SpecObjectObj[slot] = o;
        SpecObjectText[slot] = tm;
        SpecObjectNewPos[slot] = start + new Vector3(0, 0, rise);
        SpecObjectTime[slot] = time;
        SpecObjectSpeed[slot] = speed;
        SpecObjectExist[slot] = true;
    }

    public void UpdateCheckSpecObject(float dtime)
    {
        for (int i = 0; i < SpecSlots; i++)
        {
            if (!SpecObjectExist[i] || SpecObjectTime[i] <= 0)
                continue;
            SpecObjectTime[i] -= dtime;
            var o = SpecObjectObj[i];
            if (o != null)
                o.LocalPosition = Mathx.MoveTowards(o.LocalPosition, SpecObjectNewPos[i], SpecObjectSpeed[i] * dtime);
            var tm = SpecObjectText[i];
            // The fade goes by calls, not by time: each call in the text's last second takes 0.02
            // off the alpha.
            if (SpecObjectTime[i] < 1 && tm != null)
                tm.Color = tm.Color.WithAlpha(tm.Color.A - 0.02f);
            if (SpecObjectTime[i] <= 0)
            {
                SceneObject.Destroy(o);
                SpecObjectObj[i] = null;
                SpecObjectText[i] = null;
                SpecObjectExist[i] = false;
            }
        }
    }

    /// <summary>Steps the displayed score toward the true one: by fifths of the last change, then tenths, then exactly.</summary>
    public void UpdateScores(float dtime)
    {
        int s = Scores, p = PlayScript.Scores, a = ScoresStepVal1, b = ScoresStepVal;
        // A gain of 200 sets steps of 40 and 20, so from 0 the shown score goes 40, 80, 120, 160,
        // 180, 200, one step per call whatever dtime is.
        if (s - p > a) p += a;
        else if (s - p > b) p += b;
        else if (s > p) p = s;
        else if (p - s > a) p -= a;
        else if (p - s > b) p -= b;
        else if (p > s) p = s;
        PlayScript.Scores = p;
    }

    public void UpdateExtraScores(float dtime)
    {
        if (ExtraScoreTime <= 0)
            return;
        ExtraScoreTime -= dtime;
        if (ExtraScoreTime <= 0)
        {
            Log.Line("streak bonus joins the score ", ExtraScoreValue);
            // The waiting sum moves over and is cleared in the same step, so the Scores +
            // ExtraScoreValue that PickTableau judges by is the same before and after.
            Scores += ExtraScoreValue;
            ExtraScoreValue = 0;
        }
    }

    public void CheckExtraScore(float dtime)
    {
        if (CardSeledRepeatTime <= 0)
            return;
        CardSeledRepeatTime -= dtime;
        if (CardSeledRepeatTime <= 0)
        {
            // Only the run ends here; a bonus already earned keeps its own timer.
            CardSeledRepeatCount = 0;
            PlayScript.BallCount = 0;
        }
    }

    public void CreateSeledParticleObject(Vector3 pos)
    {
        // The previous ring goes first, so the table holds at most one at a time.
        SceneObject.Destroy(SeledParticleObject);
        SeledParticleObject = Resources.Instantiate("Particle/MyRing1", new Vector3(pos.X, pos.Y + 1, pos.Z), Mathx.Euler(90, 0, 0), TableRoot);
    }
}
