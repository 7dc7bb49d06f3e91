using Cardfall.Engine;

namespace Cardfall.Game.LevelSelect;

/// <summary>The level selection. For now its class-wide record cache and its record reader.</summary>
public sealed partial class LevelClassicScript : Component
{
    public static int MaxLevel = 210;
    public static int MaxPage = 14;
    public static int RunStep;
    public static int[] RecordScore = new int[650];
    public static int[] RecordWins = new int[650];
    public static int RecordRunMax;
    public static int[] RecordBallTotal6 = new int[650];
    public static int[] RecordBall6 = new int[650];

    public static void ResetStatics()
    {
        MaxLevel = 210;
        MaxPage = 14;
        RunStep = 0;
        Array.Clear(RecordScore);
        Array.Clear(RecordWins);
        Array.Clear(RecordBallTotal6);
        Array.Clear(RecordBall6);
        RecordRunMax = 0;
    }

    /// <summary>Loads the unlock mark and the records of level indices 0 to 399 from the store, limiting odd values.</summary>
    public static void ReadRecord()
    {
        RecordRunMax = Prefs.GetInt("RecordRunMax");
        Log.Line("RecordRunMax ", RecordRunMax);
        for (int i = 0; i < 400; i++)
        {
            int score = Prefs.GetInt("RecordScore_" + i);
            RecordScore[i] = score > 0 ? score : 0;
            int wins = Prefs.GetInt("RecordWins_" + i);
            RecordWins[i] = wins > 0 ? wins : 0;
            int ball = Prefs.GetInt("RecordBall6_" + i);
            RecordBall6[i] = ball >= 0 && ball <= 100 ? ball : 0;
            int total = Prefs.GetInt("RecordBallTotal6_" + i);
            RecordBallTotal6[i] = total >= 0 && total <= 1000 ? total : 0;
        }
    }
}
