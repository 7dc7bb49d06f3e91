/*
 * Checks that records and settings reach the store and stay right when a game is won, lost, left
 * early or cut off while writing. Most tests prepare a table that one pick clears, open a store on
 * disk, make that pick and work out the expected score by hand. Stored reads the values held now,
 * while OnDisk reopens the store and reads what the file really contains. Because reopening
 * replaces the open store, checks of the held values have to come before OnDisk.
 */
using Cardfall.Engine;
using Cardfall.Game;
using Cardfall.Game.LevelSelect;
using Cardfall.Game.Play;
using Cardfall.Game.Table;
using Cardfall.Tests.Engine;
using static Cardfall.Tests.Table.TableDriver;

namespace Cardfall.Tests.Play;

/// <summary>A player's records survive every way of starting, leaving and failing.</summary>
public sealed class KeptProgressTests() : OnDiskStore("kept")
{
    /// <summary>The stock drawn and the rest of the tableau gone: the next pick of S55 clears it.</summary>
    private static PlayHarness ReadyToClear(float secondsLeft = 170f)
    {
        var p = PlayHarness.Start(ClearableDeck).UntilPlay();
        p.ReadyToClear();
        // The limit becomes the time already used plus the wanted rest: after 4 s of play, 170
        // more means a limit of 174.
        p.Cube.DefMaxRunTime = Time.SinceStart - p.Cube.StartRunTime + secondsLeft;
        return p;
    }

    /// <summary>
    /// Each full step of ten seconds above the last ten gives 100. From 35 the loop passes 25 and
    /// 15 and stops at 5, giving 300; exactly 10 gives nothing.
    /// </summary>
    private static int TimeBonus(float left)
    {
        int b = 0;
        for (; left > 10; left -= 10)
            b += 100;
        return b;
    }

    private static (int RunMax, int Wins, int Score) Stored(int level = 0) =>
        (Prefs.GetInt("RecordRunMax"), Prefs.GetInt("RecordWins_" + level), Prefs.GetInt("RecordScore_" + level));

    private (int RunMax, int Wins, int Score) OnDisk()
    {
        // Plain file access is put back first, so a failure injected by the test cannot strike
        // during the reading.
        Prefs.Files = new StoreFiles();
        Prefs.Open(StorePath);
        return Stored();
    }

    [Fact]
    public void A_start_that_skips_the_level_selection_keeps_the_stored_records_it_wins_over()
    {
        var host = Fresh.Engine();
        Prefs.SetInt("RecordRunMax", 50);
        Prefs.SetInt("RecordScore_0", 99000);
        Prefs.SetInt("RecordWins_0", 40);
        GameContent.Install(new GameOptions());
        Scenes.LoadNow("MainGame");
        var cube = World.FindComponent<MakeCube>()!;
        // Set before the first frame, so that the table is dealt from this deck.
        cube.PresetDeck = ClearableDeck;
        host.Frame();
        var t = new Table.TableDriver(host, cube);
        Fresh.UntilPlay(host, cube);
        host.Frame();
        t.Draw();
        cube.CardAmount = 1;
        t.Pick(S55);
        Assert.True(host.RunUntil(() => cube.RunStep == 11008, 15f));

        // The longest run stays 50 and the best stays 99000, since this win beats neither; the win
        // count alone goes from 40 to 41.
        Assert.Equal((50, 41, 99000), Stored());
        Assert.Equal(50, LevelClassicScript.RecordRunMax);
    }

    public enum Way { Escape, Home, Close }

    [Theory]
    [InlineData(Way.Escape, 1.5f)]
    [InlineData(Way.Escape, 3.5f)]
    [InlineData(Way.Home, 1.5f)]
    [InlineData(Way.Home, 3.5f)]
    [InlineData(Way.Close, 1.5f)]
    [InlineData(Way.Close, 3.5f)]
    public void Leaving_while_the_time_bonus_counts_keeps_the_whole_win(Way way, float after)
    {
        // With nearly 170 s left the bonus is 1600, a count long enough that both waiting times
        // end while it is still running.
        var p = ReadyToClear();
        Prefs.Open(StorePath);
        p.TapCard(S55);
        Assert.Equal(2, PlayScript.FinalFlag);
        // Worked out right after the pick, when the score holds the card's points but not yet the
        // time bonus.
        int expected = p.Cube.Scores + TimeBonus(p.Cube.RunTimeValue);
        p.Host.Run(after);
        // Guards the test itself: past this step the record could have been written in the
        // ordinary way, and leaving early would not be tested.
        Assert.True(p.Cube.RunStep < 11005, "the record's moment has passed already");
        Assert.False(p.FinalShown);

        switch (way)
        {
            case Way.Escape:
                p.Host.PressKey(Key.Escape);
                p.Host.Frame();
                Assert.Equal("LevelClassic", Scenes.Active);
                break;
            case Way.Home:
                p.TapGui(p.HomeRect);
                p.Host.Frame();
                Assert.Equal("LevelClassic", Scenes.Active);
                break;
            case Way.Close:
                EngineLoop.Shutdown();
                break;
        }

        Assert.Equal((1, 1, expected), Stored());
        Assert.Equal((1, 1, expected), OnDisk());
    }

    [Fact]
    public void The_sound_setting_is_kept_when_the_window_closes()
    {
        var p = PlayHarness.Start(0);
        Prefs.Open(StorePath);
        p.TapGui(p.SoundRect);
        Assert.False(PlayScript.SelSound);
        // The switch alone writes no file, so the value found later must come from the shutdown.
        Assert.False(File.Exists(StorePath));

        EngineLoop.Shutdown();

        Prefs.Open(StorePath);
        // Sound off is stored as 1.
        Assert.Equal(1, Prefs.GetInt("SelSound"));
    }

    [Theory]
    [InlineData("create", 1, false)]
    [InlineData("write", 1, false)]
    [InlineData("flush", 1, false)]
    [InlineData("rename", 1, false)]
    [InlineData("sync", 1, true)]
    [InlineData("rename", 2, true)]
    public void A_kill_at_any_step_of_a_win_s_write_leaves_all_of_its_records_or_none(string step, int nth, bool kept)
    {
        var p = ReadyToClear(30f);
        Prefs.Open(StorePath);
        Prefs.SetInt("SelSound", 0);
        var files = new PrefsTests.FailingFiles(step, nth, () => new OperationCanceledException("killed"));
        // Installed after the store is opened, so the failure counts steps of the win's own write.
        Prefs.Files = files;
        p.TapCard(S55);
        int expected = p.Cube.Scores + TimeBonus(p.Cube.RunTimeValue);
        try
        {
            p.Host.RunUntil(() => p.Cube.RunStep == 11008, 10f);
        }
        catch (OperationCanceledException)
        {
            // The run stops here, as a killed process would.
        }
        // A failure at "sync" fires yet the records are kept, since the new file is already in
        // place. The second "rename" must never fire: it proves that the whole win is written in
        // one go.
        Assert.Equal(!kept || step == "sync", files.Fired);

        Assert.Equal(kept ? (1, 1, expected) : (0, 0, 0), OnDisk());
        // Runs after OnDisk, so no temporary file may remain once the store has been opened again.
        Assert.Empty(Directory.GetFiles(Dir, "*.tmp"));
    }

    [Fact]
    public void The_completion_dialog_and_the_stored_best_show_the_final_score_however_far_behind_the_count_was()
    {
        var p = ReadyToClear(15f);
        // A long streak just ended: its bonus joins the score later, and the shown score is far behind.
        p.Cube.Scores = 12000;
        PlayScript.Scores = 9000;
        p.Cube.ScoresStepVal = 20;
        p.Cube.ScoresStepVal1 = 40;
        p.Cube.ExtraScoreValue = 6500;
        p.Cube.ExtraScoreTime = 0.5f;
        p.TapCard(S55);
        // Three parts make the total: the score after the pick, the 6500 still on its way, and 100
        // for a clock between 10 and 20 s.
        int expected = p.Cube.Scores + 6500 + TimeBonus(p.Cube.RunTimeValue);

        Assert.True(p.Host.RunUntil(() => p.FinalShown, 10f));
        Assert.Equal(expected.ToString(), p.Play.FinalGuiObjCompleteText!.Text);
        Assert.True(p.Host.RunUntil(() => p.Cube.RunStep == 11008, 5f));
        Assert.Equal(expected, Prefs.GetInt("RecordScore_0"));
        Assert.Equal(expected, PlayScript.Scores);
    }

    [Theory]
    [InlineData(0, -1900)]
    [InlineData(500, -1400)]
    public void A_lost_game_shows_its_final_score(int bonusOnItsWay, int final)
    {
        var p = PlayHarness.Start(0).UntilPlay();
        // Half a frame of time is left, so the clock runs out on the next frame, before the shown
        // score can catch up.
        p.Cube.DefMaxRunTime = Time.SinceStart - p.Cube.StartRunTime + 0.5f * p.Host.FrameTime;
        p.Cube.Scores = -1900;
        PlayScript.Scores = -2060;
        p.Cube.ScoresStepVal = 20;
        p.Cube.ScoresStepVal1 = 40;
        p.Cube.ExtraScoreValue = bonusOnItsWay;
        p.Cube.ExtraScoreTime = bonusOnItsWay > 0 ? 0.5f : 0f;

        Assert.True(p.Host.RunUntil(() => p.OverShown, 3f));
        p.Host.Frame();
        Assert.Equal(final, PlayScript.Scores);
        Assert.NotNull(PlayHarness.Labelled(final.ToString()));
        // A loss must not create any record, not even an empty one.
        Assert.DoesNotContain(Prefs.Keys, k => k.StartsWith("Record"));
    }
}
