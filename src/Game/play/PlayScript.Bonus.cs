using System.Globalization;
using Cardfall.Engine;

namespace Cardfall.Game.Play;

// The bonus animations of the display: a gold ball flying from the streak lights towards the score, and the
// rising "+" figures of streak bonuses and of the time bonus. Fixed pools; a bonus with no free slot is not shown.
public sealed partial class PlayScript
{
    public const int BallMoveSlots = 10, ExtraScoreSlots = 10, ExtraTimeScoreSlots = 32;

    /// <summary>The figures keep a fixed 300 x 100 box whatever the screen.</summary>
    public const float FigureWidth = 300f, FigureHeight = 100f;

    public bool[] BallMoveExist = new bool[BallMoveSlots];
    public float[] BallMoveTime = new float[BallMoveSlots];
    public float[] BallMovePosX = new float[BallMoveSlots];
    public float[] BallMovePosY = new float[BallMoveSlots];
    public GuiStyle[] gsBallMoveObject = new GuiStyle[BallMoveSlots];

    public bool[] ExtraScoreExist = new bool[ExtraScoreSlots];
    public float[] ExtraScoreTime = new float[ExtraScoreSlots];
    public float[] ExtraScorePosX = new float[ExtraScoreSlots];
    public float[] ExtraScorePosY = new float[ExtraScoreSlots];
    public int[] ExtraScoreValue = new int[ExtraScoreSlots];
    public GuiStyle ExtraScoreFont = new();

    public bool[] ExtraTimeScoreExist = new bool[ExtraTimeScoreSlots];
    public float[] ExtraTimeScoreTime = new float[ExtraTimeScoreSlots];
    public float[] ExtraTimeScorePosX = new float[ExtraTimeScoreSlots];
    public float[] ExtraTimeScorePosY = new float[ExtraTimeScoreSlots];
    public int[] ExtraTimeScoreValue = new int[ExtraTimeScoreSlots];
    public GuiStyle ExtraTimeScoreFont = new();

    // "+1000", "+500", "+100": made once each, so a running figure allocates nothing.
    private static readonly Dictionary<int, string> _plusTexts = new();

    private void InitBonusStyles()
    {
        for (int i = 0; i < BallMoveSlots; i++)
            gsBallMoveObject[i] = new GuiStyle { Background = myGUI_BallGold };
        var paleYellow = new Color(1f, 1f, 0.7f, 0.99f);
        int size = (int)(DevScale * 72f);
        // A dark ring keeps a figure legible over the score board and over a figure it overlaps.
        var ring = new Color(0.16f, 0.08f, 0f, 0.95f);
        ExtraScoreFont = new GuiStyle { TextColor = paleYellow, FontSize = size, Bold = true, Outline = ring };
        ExtraTimeScoreFont = new GuiStyle { TextColor = paleYellow, FontSize = size, Bold = true, Outline = ring };
    }

    // ---- creating ----

    private static int FreeSlot(bool[] exist)
    {
        for (int i = 0; i < exist.Length; i++)
            if (!exist[i])
                return i;
        return -1;
    }

    /// <summary>A gold ball just right of the sixth light, one ball lower. <paramref name="rec"/> plays no part.</summary>
    public void CreateBallMoveObject(int rec)
    {
        int i = FreeSlot(BallMoveExist);
        if (i < 0)
            return;
        BallMovePosX[i] = GuiBallStartX[6];
        BallMovePosY[i] = GuiBallStartY[6] + GuiBallGoldHeight;
        BallMoveTime[i] = 1.73f;
        BallMoveExist[i] = true;
    }

    /// <summary>A figure for the streak bonus now in <see cref="ExtraScoreValueFlag"/>.</summary>
    public void CreateExtraScoreObject(int rec)
    {
        int i = FreeSlot(ExtraScoreExist);
        if (i < 0)
            return;
        ExtraScorePosX[i] = GuiLabelStartX[1] + 0.06f * Screen.Width;
        ExtraScorePosY[i] = GuiLabelStartY[1] + 0.035f * Screen.Height;
        ExtraScoreTime[i] = 3.5f;
        ExtraScoreValue[i] = ExtraScoreValueFlag;
        ExtraScoreExist[i] = true;
    }

    /// <summary>A figure for the time-bonus step now in <see cref="ExtraTimeScoreValueFlag"/>.</summary>
    public void CreateExtraTimeScoreObject(int rec)
    {
        int i = FreeSlot(ExtraTimeScoreExist);
        if (i < 0)
            return;
        ExtraTimeScorePosX[i] = GuiLabelStartX[1] + 0.06f * Screen.Width;
        ExtraTimeScorePosY[i] = GuiLabelStartY[1] + 0.035f * Screen.Height;
        ExtraTimeScoreTime[i] = 0.5f;
        ExtraTimeScoreValue[i] = ExtraTimeScoreValueFlag;
        ExtraTimeScoreExist[i] = true;
    }

    /// <summary>Running figures keep their place on the screen's shape through a resize.</summary>
    private void ScaleBonusPositions(float sx, float sy)
    {
        for (int i = 0; i < BallMoveSlots; i++)
        {
            BallMovePosX[i] *= sx;
            BallMovePosY[i] *= sy;
        }
        for (int i = 0; i < ExtraScoreSlots; i++)
        {
            ExtraScorePosX[i] *= sx;
            ExtraScorePosY[i] *= sy;
        }
        for (int i = 0; i < ExtraTimeScoreSlots; i++)
        {
            ExtraTimeScorePosX[i] *= sx;
            ExtraTimeScorePosY[i] *= sy;
        }
    }

    // ---- advancing and drawing (from the GUI pass) ----

    public void UpdateBallMove(float dtime)
    {
        for (int i = 0; i < BallMoveSlots; i++)
        {
            if (!BallMoveExist[i] || BallMoveTime[i] <= 0)
                continue;
            BallMoveTime[i] -= dtime;
            Gui.Label(new Rect(BallMovePosX[i], BallMovePosY[i], GuiBallGoldWidth, GuiBallGoldHeight), "", gsBallMoveObject[i]);
            BallMovePosX[i] -= 0.22f * Screen.Width * dtime;
            if (BallMovePosX[i] < GuiLabelStartX[1])
                BallMoveTime[i] = -1f;
            if (BallMoveTime[i] <= 0)
                BallMoveExist[i] = false;
        }
    }

    public void UpdateExtraScore(float dtime)
    {
        for (int i = 0; i < ExtraScoreSlots; i++)
        {
            if (!ExtraScoreExist[i] || ExtraScoreTime[i] <= 0)
                continue;
            ExtraScoreTime[i] -= dtime;
            // Hidden for the first 1.5 of its 3.5 seconds, while the gold ball flies.
            if (ExtraScoreTime[i] > 2f)
                continue;
            Gui.Label(new Rect(ExtraScorePosX[i], ExtraScorePosY[i], FigureWidth, FigureHeight), PlusText(ExtraScoreValue[i]), ExtraScoreFont);
            ExtraScorePosY[i] -= 0.075f * Screen.Height * dtime;
            if (ExtraScoreTime[i] <= 0)
                ExtraScoreExist[i] = false;
        }
    }

    public void UpdateExtraTimeScore(float dtime)
    {
        for (int i = 0; i < ExtraTimeScoreSlots; i++)
        {
            if (!ExtraTimeScoreExist[i] || ExtraTimeScoreTime[i] <= 0)
                continue;
            ExtraTimeScoreTime[i] -= dtime;
            Gui.Label(new Rect(ExtraTimeScorePosX[i], ExtraTimeScorePosY[i], FigureWidth, FigureHeight), PlusText(ExtraTimeScoreValue[i]), ExtraTimeScoreFont);
            ExtraTimeScorePosY[i] -= 0.075f * Screen.Height * dtime;
            if (ExtraTimeScoreTime[i] <= 0)
                ExtraTimeScoreExist[i] = false;
        }
    }

    private static string PlusText(int value)
    {
        if (!_plusTexts.TryGetValue(value, out var text))
        {
            text = "+" + value.ToString(CultureInfo.InvariantCulture);
            _plusTexts[value] = text;
        }
        return text;
    }
}
