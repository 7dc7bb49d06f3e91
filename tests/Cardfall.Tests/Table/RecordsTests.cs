/*
 * Checks how a won level changes the stored records, how they are read back, and which key names
 * they are stored under. Most tests go through Win, which reloads the records, raises the static
 * bonus counters and writes the result; the assertions then read Prefs directly or look at the
 * static arrays of LevelClassicScript. Those statics and the store outlive a single test, so each
 * test that touches them calls Fresh.Engine() first. The last two tests need no engine, as they
 * only pin the spelling of keys.
 */
using Cardfall.Engine;
using Cardfall.Game.LevelSelect;
using Cardfall.Game.Play;

namespace Cardfall.Tests.Table;

public class RecordsTests
{
    /// <summary>
    /// Reloads both the level selection's records and the play script's, so a game starts from what
    /// the store holds and not from statics left by the win before.
    /// </summary>
    private static PlayScript StartGame(int level)
    {
        LevelClassicScript.ReadRecord();
        var ps = new PlayScript();
        ps.ReadRecord(level);
        return ps;
    }

    /// <summary>
    /// The bonuses must be added between reading and writing: StartGame loads the counters, and
    /// WriteRecord stores what they hold by then.
    /// </summary>
    private static void Win(int level, int score, int bonuses)
    {
        var ps = StartGame(level);
        PlayScript.RecordBall6 += bonuses;
        PlayScript.RecordBallTotal6 += bonuses;
        ps.WriteRecord(level, score);
    }

    private static (int RunMax, int Wins, int Score, int Ball6, int Total) Stored(int level) =>
        (Prefs.GetInt("RecordRunMax"), Prefs.GetInt("RecordWins_" + level), Prefs.GetInt("RecordScore_" + level),
         Prefs.GetInt("RecordBall6_" + level), Prefs.GetInt("RecordBallTotal6_" + level));

    [Fact]
    public void A_first_and_a_second_win_on_a_fresh_store()
    {
        Fresh.Engine();
        LevelClassicScript.ReadRecord();
        Assert.Equal(0, LevelClassicScript.RecordRunMax);
        // With nothing stored the sound reads as on, which is why the setting is kept inverted: a
        // missing value counts like 0.
        new PlayScript().ReadSetting();
        Assert.True(PlayScript.SelSound);

        Win(0, 350, 2);
        Assert.Equal((1, 1, 350, 2, 2), Stored(0));
        Assert.Equal(1, LevelClassicScript.RecordRunMax);

        // A lower score and fewer bonuses leave the bests at 350 and 2, while wins and the bonus
        // total still grow: 2 + 1 = 3.
        Win(0, 200, 1);
        Assert.Equal((1, 2, 350, 2, 3), Stored(0));
        // The static array holds the 1 bonus of the latest game here, although the store keeps the
        // best of 2.
        Assert.Equal((350, 2, 1, 3), (LevelClassicScript.RecordScore[0], LevelClassicScript.RecordWins[0], LevelClassicScript.RecordBall6[0], LevelClassicScript.RecordBallTotal6[0]));
    }

    /// <summary>
    /// Each row stores one value, then wins level index 4 with one bonus. A stored score of 9 is
    /// read as 0 but 10 is kept; wins stay at 999999; the total goes from 1000 to 1001; a best of
    /// 101 bonuses is not changed by a game with one.
    /// </summary>
    [Theory]
    [InlineData("RecordScore_4", 9, 0, "RecordScore_4", 0)]
    [InlineData("RecordScore_4", 10, 0, "RecordScore_4", 10)]
    [InlineData("RecordWins_4", 999999, 100, "RecordWins_4", 999999)]
    [InlineData("RecordBallTotal6_4", 1000, 100, "RecordBallTotal6_4", 1001)]
    [InlineData("RecordBallTotal6_4", 1001, 100, "RecordBallTotal6_4", 1002)]
    [InlineData("RecordBall6_4", 101, 100, "RecordBall6_4", 101)]
    public void Stored_values_are_limited_on_read_and_updated_by_a_win(string key, int stored, int score, string checkKey, int expected)
    {
        Fresh.Engine();
        // The mark equals the level being won, so the win moves it on by one, from 4 to 5.
        Prefs.SetInt("RecordRunMax", 4);
        Prefs.SetInt(key, stored);
        Win(4, score, 1);
        Assert.Equal(expected, Prefs.GetInt(checkKey));
        Assert.Equal(4 + 1, Prefs.GetInt("RecordRunMax"));
    }

    // The total is a count, not a reading: it goes on past 1000, through the level selection's reload too.
    [Theory]
    [InlineData(998, new[] { 1000, 1002, 1004 })]
    [InlineData(1000, new[] { 1002, 1004, 1006 })]
    [InlineData(5000, new[] { 5002, 5004, 5006 })]
    public void The_streak_bonus_total_keeps_counting_past_1000(int stored, int[] afterEachWin)
    {
        // Three wins are needed to expose a limit on reload: from 998, a total cut back to 1000
        // would be stored as 1000, 1002 and 1002 again, not 1004.
        Fresh.Engine();
        Prefs.SetInt("RecordBallTotal6_0", stored);
        foreach (int expected in afterEachWin)
        {
            Win(0, 300, 2);
            Assert.Equal(expected, Prefs.GetInt("RecordBallTotal6_0"));
        }
    }

    [Fact]
    public void A_negative_score_stores_nothing_and_a_won_level_below_the_mark_keeps_the_mark()
    {
        Fresh.Engine();
        Prefs.SetInt("RecordRunMax", 7);
        Win(3, -50, 1);
        // The key set by the test is the only one left, so a negative score does not even count as
        // a win.
        Assert.Equal(new[] { "RecordRunMax" }, Prefs.Keys);
        Win(3, 80, 0);
        Assert.Equal(7, Prefs.GetInt("RecordRunMax"));
        Assert.Equal(7, LevelClassicScript.RecordRunMax);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void The_sound_setting_is_stored_inverted(bool soundOn, int stored)
    {
        Fresh.Engine();
        PlayScript.SelSound = soundOn;
        new PlayScript().WriteSetting();
        Assert.Equal(stored, Prefs.GetInt("SelSound"));
        // Flips the static first, so that the assertion can hold only if ReadSetting really
        // fetches the stored value.
        PlayScript.SelSound = !soundOn;
        new PlayScript().ReadSetting();
        Assert.Equal(soundOn, PlayScript.SelSound);
    }

    [Fact]
    public void A_win_is_on_disk_as_soon_as_it_is_recorded()
    {
        Fresh.Engine();
        string dir = Directory.CreateTempSubdirectory("cardfall-rec").FullName;
        try
        {
            string path = Path.Combine(dir, "prefs.txt");
            Prefs.Open(path);
            // Nothing here asks for a save, so WriteRecord itself has to get the values into the
            // file before it is opened again.
            Win(0, 420, 0);
            // A fresh process reads what is on disk.
            Prefs.Open(path);
            Assert.Equal((1, 1, 420, 0, 0), Stored(0));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    // Stored files from earlier runs are read under these names; a changed spelling would lose every record.
    [Theory]
    [InlineData(LevelRecord.Score, 0, "RecordScore_0")]
    [InlineData(LevelRecord.Wins, 17, "RecordWins_17")]
    [InlineData(LevelRecord.Ball6, 104, "RecordBall6_104")]
    [InlineData(LevelRecord.BallTotal6, 209, "RecordBallTotal6_209")]
    public void RecordKeysKeepTheirStoredNames(LevelRecord record, int rel, string key) =>
        Assert.Equal(key, Records.Key(record, rel));

    [Fact]
    public void ChooserAndUnlockKeysKeepTheirStoredNames() =>
        Assert.Equal(("RecordRunMax", "RecordTime0_199", "RecordCount0_5"), (Records.RunMaxKey, Records.TimeKey(0, 199), Records.CountKey(0, 5)));
}
