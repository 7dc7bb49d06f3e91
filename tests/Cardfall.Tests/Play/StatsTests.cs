/*
 * Plays games to each kind of ending and checks what the statistics hold afterwards, mostly by
 * reading them back from disk. PlayTo seeds a run of two wins and drives the game to its end;
 * Reload then opens the store again, so the assertions see what was really written. Other tests
 * cover the number of writes, a write that breaks off, the limits of the counters, a store without
 * statistics and the page that shows them. Prefs, Stats, Scenes and World are static, so each test
 * begins with a new engine or harness before it touches them.
 */
using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game;
using Cardfall.Game.Frontend;
using Cardfall.Game.Play;
using Cardfall.Tests.Engine;
using static Cardfall.Tests.Table.TableDriver;

namespace Cardfall.Tests.Play;

/// <summary>The statistics as the player's games leave them in the store, on disk, however the games end.</summary>
public sealed class StatsTests() : OnDiskStore("stats")
{
    // Every stock card draws without a match; the last one (a 5) leaves no move.
    private static int[] NoMovesDeck => Fresh.Deck((28, Code('h', 5)), (S55, Code('d', 3)), (S75, Code('d', 3)),
        (S115, Code('c', 3)), (S135, Code('c', 3)), (S175, Code('s', 10)), (S195, Code('s', 10)));

    /// <summary>
    /// WindowClosed goes through the engine's shutdown, while the two crash endings just stop
    /// running frames, so they show what has reached the disk without any closing step.
    /// </summary>
    public enum Ending { Won, TimeOut, NoMoves, NegativeScore, LeftByEscape, LeftByHome, WindowClosed, CrashMidGame, CrashDuringTimeBonus }

    /// <summary>Plays one game of level 0 to the given end, on a store on disk that holds a run of two wins.</summary>
    private PlayHarness PlayTo(Ending ending)
    {
        // Both run counters start at 2 so that the endings can be told apart: a win gives 3 and 3,
        // a loss 0 and 2, and a game left midway 2 and 2.
        var p = PlayHarness.Start(ending == Ending.NoMoves ? NoMovesDeck : ClearableDeck, () =>
        {
            Prefs.Open(StorePath);
            Prefs.SetInt(Records.Key(TotalStat.WinRun), 2);
            Prefs.SetInt(Records.Key(TotalStat.LongestWinRun), 2);
        });
        p.UntilPlay();
        // Two seconds of play, matching the limit of 2 that the test sets for SecondsPlayed where
        // the time is kept.
        p.Host.Run(2f);
        switch (ending)
        {
            case Ending.Won:
                p.ReadyToClear();
                p.TapCard(S55);
                // 11008 lies beyond 11005, the step that CrashDuringTimeBonus has to stay below,
                // so the win has been recorded when this wait ends.
                Assert.True(p.Host.RunUntil(() => p.Cube.RunStep == 11008, 10f));
                break;
            case Ending.NegativeScore:
                p.ReadyToClear();
                // Far enough below zero that the points for the last card cannot lift the score
                // back up, so clearing the table counts as a loss.
                p.Cube.Scores = -5000;
                p.TapCard(S55);
                Assert.True(p.Host.RunUntil(() => p.OverShown, 5f));
                break;
            case Ending.TimeOut:
                p.TimeOutSoon();
                Assert.True(p.Host.RunUntil(() => p.OverShown, 5f));
                break;
            case Ending.NoMoves:
                // None of the drawn cards matches, so emptying the stock leaves no move and the
                // game ends by itself. The 0.6 s gives each draw time before the next tap.
                while (p.Cube.UnderBackCount > 0)
                {
                    p.TapStock();
                    p.Host.Run(0.6f);
                }
                Assert.True(p.Host.RunUntil(() => p.OverShown, 5f));
                break;
            case Ending.LeftByEscape:
                p.Host.PressKey(Key.Escape);
                Assert.Equal("LevelClassic", Scenes.Active);
                break;
            case Ending.LeftByHome:
                p.TapGui(p.HomeRect);
                p.Host.Frame();
                Assert.Equal("LevelClassic", Scenes.Active);
                break;
            case Ending.WindowClosed:
                EngineLoop.Shutdown();
                break;
            case Ending.CrashMidGame:
                break;   // no frame runs again, nothing is flushed
            case Ending.CrashDuringTimeBonus:
                p.ReadyToClear();
                p.TapCard(S55);
                p.Host.Run(1f);
                // The last card is picked but the win is not yet counted. Without this check a
                // slower or shorter bonus could turn the case into a test of a recorded win.
                Assert.True(p.Cube.RunStep < 11005, "the win's moment has passed already");
                break;
        }
        return p;
    }

    /// <summary>The store as the next run finds it.</summary>
    private void Reload()
    {
        // Switching to memory first makes Open read the file again instead of relying on values
        // still held. The new StoreFiles also replaces a failing one that a test may have put in,
        // which would otherwise still be in use here.
        Prefs.UseMemory();
        Prefs.Files = new StoreFiles();
        Prefs.Open(StorePath);
    }

    /// <summary>
    /// Leaving or crashing counts as neither a win nor a loss, so the seeded run stays at 2; the
    /// win raises it to 3 and the losses clear it, while the longest run does not drop. The last
    /// column tells whether the seconds played reached the disk, which they do not in the two
    /// crashes.
    /// </summary>
    [Theory]
    //                                 started won  time moves score  wins losses run longest played
    [InlineData(Ending.Won,                  1, 1,   0,   0,    0,     1,   0,     3,  3,      true)]
    [InlineData(Ending.TimeOut,              1, 0,   1,   0,    0,     0,   1,     0,  2,      true)]
    [InlineData(Ending.NoMoves,              1, 0,   0,   1,    0,     0,   1,     0,  2,      true)]
    [InlineData(Ending.NegativeScore,        1, 0,   0,   0,    1,     0,   1,     0,  2,      true)]
    [InlineData(Ending.LeftByEscape,         1, 0,   0,   0,    0,     0,   0,     2,  2,      true)]
    [InlineData(Ending.LeftByHome,           1, 0,   0,   0,    0,     0,   0,     2,  2,      true)]
    [InlineData(Ending.WindowClosed,         1, 0,   0,   0,    0,     0,   0,     2,  2,      true)]
    [InlineData(Ending.CrashMidGame,         1, 0,   0,   0,    0,     0,   0,     2,  2,      false)]
    [InlineData(Ending.CrashDuringTimeBonus, 1, 0,   0,   0,    0,     0,   0,     2,  2,      false)]
    public void Each_ending_leaves_its_counts_on_disk(Ending ending, int started, int won, int timeOut, int noMoves, int negative,
        int wins, int losses, int run, int longest, bool timeKept)
    {
        PlayTo(ending);
        Reload();

        Assert.Equal(started, Stats.Level(LevelStat.Started, 0));
        Assert.Equal(started, Stats.Total(TotalStat.Games));
        Assert.Equal(won, Stats.Level(LevelStat.Won, 0));
        Assert.Equal(timeOut, Stats.Level(LevelStat.LostTimeOut, 0));
        Assert.Equal(noMoves, Stats.Level(LevelStat.LostNoMoves, 0));
        Assert.Equal(negative, Stats.Level(LevelStat.LostNegativeScore, 0));
        Assert.Equal(wins, Stats.Total(TotalStat.Wins));
        Assert.Equal(losses, Stats.Total(TotalStat.Losses));
        Assert.Equal(run, Stats.Total(TotalStat.WinRun));
        Assert.Equal(longest, Stats.Total(TotalStat.LongestWinRun));
        // Comparing with the flag checks both directions: a crash that did store two seconds or
        // more would fail too.
        Assert.Equal(timeKept, Stats.Total(TotalStat.SecondsPlayed) >= 2);
        // The level's wins and the records move together: a win is never in one and not the other.
        Assert.Equal(won, Prefs.GetInt("RecordWins_0"));
        if (won > 0)
        {
            Assert.True(Stats.Level(LevelStat.BestScore, 0) > 0);
            // The record and the statistic are separate keys for the same score, so they have to
            // agree after a win.
            Assert.Equal(Prefs.GetInt("RecordScore_0"), Stats.Level(LevelStat.BestScore, 0));
            Assert.True(Stats.Level(LevelStat.BestTimeLeft, 0) > 100);
        }
    }

    [Fact]
    public void A_whole_run_on_disk_counts_the_deal_and_the_end_as_one_write_each()
    {
        var host = Fresh.Engine();
        Prefs.Open(StorePath);
        // Taken after the store is open, so that only writes made from here on are counted.
        int before = Prefs.WriteCount;
        GameContent.Install(new GameOptions { Level = 1 });
        Scenes.Register("LevelClassic", static () => SceneObject.Create("LevelClassicStandIn"));
        Scenes.LoadNow("MainGame");
        var cube = World.FindComponent<Game.Table.MakeCube>()!;
        // The deck has to be set before the first frame, because that frame deals the cards and
        // writes the start of the game.
        cube.PresetDeck = ClearableDeck;
        host.Frame();
        // Two counters go up, the level's and the total, but they share a single write.
        Assert.Equal(before + 1, Prefs.WriteCount);
        Assert.Equal((1, 1), (Stats.Level(LevelStat.Started, 0), Stats.Total(TotalStat.Games)));

        var p = World.FindComponent<PlayScript>()!;
        Assert.True(host.RunUntil(() => p.StartRunFlag, 20f));
        var t = new Table.TableDriver(host, cube);
        host.Run(0.6f);
        t.Draw();
        host.Run(0.6f);
        // With one card left to clear, the next pick wins the game.
        cube.CardAmount = 1;
        int writes = Prefs.WriteCount;
        t.Pick(S55);
        Assert.True(host.RunUntil(() => cube.RunStep == 11008, 15f));
        // The win changes level counts, totals and records together. Split over several writes, a
        // crash between them could keep one part of the result and lose another.
        Assert.Equal(writes + 1, Prefs.WriteCount);

        Reload();
        Assert.Equal((1, 1, 1, 1), (Stats.Level(LevelStat.Started, 0), Stats.Level(LevelStat.Won, 0), Stats.Total(TotalStat.Games), Stats.Total(TotalStat.Wins)));
        // Only one card was picked, so the longest chain is 1.
        Assert.Equal(1, Stats.Level(LevelStat.LongestChain, 0));
    }

    [Fact]
    public void A_kill_inside_the_win_s_write_leaves_the_game_started_and_nothing_of_its_end()
    {
        var p = PlayHarness.Start(ClearableDeck, () => Prefs.Open(StorePath)).UntilPlay();
        p.ReadyToClear();
        // Put in only now, after the deal has been written, so that the write of the start
        // succeeds and the write of the win is the one that breaks off at the rename.
        var files = new PrefsTests.FailingFiles("rename", 1, () => new OperationCanceledException("killed"));
        Prefs.Files = files;
        p.TapCard(S55);
        Assert.Throws<OperationCanceledException>(() => p.Host.RunUntil(() => p.Cube.RunStep == 11008, 10f));

        Reload();
        // The earlier file has to survive whole: the start is still counted, and neither the
        // level's win, the total nor the record has moved.
        Assert.Equal((1, 1, 0, 0, 0), (Stats.Level(LevelStat.Started, 0), Stats.Total(TotalStat.Games),
            Stats.Level(LevelStat.Won, 0), Stats.Total(TotalStat.Wins), Prefs.GetInt("RecordWins_0")));
    }

    [Fact]
    public void Bests_never_fall_and_counters_never_wrap()
    {
        Fresh.Engine();
        // The second win is worse in score, time left and chain, and the lost game has a higher
        // score and more time left (9000 and 90). The bests still read 5000, 40 and 9, so neither
        // a weaker win nor a loss replaces them.
        Stats.Ended(4, new GameResult(GameEnd.Won, 5000, 40, 9, 2, 30f));
        Stats.Ended(4, new GameResult(GameEnd.Won, 3000, 10, 3, 1, 30f));
        Stats.Ended(4, new GameResult(GameEnd.TimeOut, 9000, 90, 5, 0, 30f));
        Assert.Equal(5000, Stats.Level(LevelStat.BestScore, 4));
        Assert.Equal(40, Stats.Level(LevelStat.BestTimeLeft, 4));
        Assert.Equal(9, Stats.Level(LevelStat.LongestChain, 4));
        Assert.Equal((2, 1, 0, 2), (Stats.Total(TotalStat.Wins), Stats.Total(TotalStat.Losses), Stats.Total(TotalStat.WinRun), Stats.Total(TotalStat.LongestWinRun)));
        // Lost games add to these sums as well: 2 + 1 + 0 streak bonuses and 3 times 30 seconds.
        // The win rate is 2 of 3 games, 66.7 percent, rounded to 67.
        Assert.Equal(3, Stats.Total(TotalStat.StreakBonuses));
        Assert.Equal(90, Stats.Total(TotalStat.SecondsPlayed));
        Assert.Equal(67, Stats.WinRatePercent);

        // A full counter has to stay where it is; a plain increment would wrap to a negative
        // number.
        Prefs.SetInt(Records.Key(LevelStat.Started, 4), int.MaxValue);
        Prefs.SetInt(Records.Key(TotalStat.Games), -7);   // a damaged value reads as 0 and grows from there
        Stats.Started(4);
        Assert.Equal(int.MaxValue, Stats.Level(LevelStat.Started, 4));
        Assert.Equal(1, Stats.Total(TotalStat.Games));
    }

    [Fact]
    public void An_old_store_without_the_statistics_loads_unchanged_and_reads_as_no_games()
    {
        var host = Fresh.Engine();
        const string old = "# cardfall preferences v1\ni\tRecordRunMax\t5\ni\tRecordScore_0\t1200\ni\tRecordWins_0\t3\ni\tSelPage\t0\ni\tSelSound\t1\n";
        File.WriteAllText(StorePath, old);
        GameContent.Install(new GameOptions());
        Prefs.Open(StorePath);
        // Same text and no write: merely opening a store must not add keys to it or rewrite it.
        Assert.Equal(old, File.ReadAllText(StorePath));
        Assert.Equal(0, Prefs.WriteCount);
        Assert.Equal(0, Stats.Total(TotalStat.Games));
        // With no games there is nothing to divide by, and the rate reads as -1, which cannot be
        // mistaken for a rate of 0 percent.
        Assert.Equal(-1, Stats.WinRatePercent);
        Assert.False(Stats.WinnableOnly);

        Scenes.LoadNow(StatsPageScript.SceneName);
        host.Frame();
        var page = World.FindComponent<StatsPageScript>()!;
        Assert.Empty(page.Played);
        Assert.True(page.EmptyText!.IsDrawn);
        Assert.Equal("0", page.TotalValues[0].Text);

        // A game adds its keys; the old ones keep their values.
        Stats.Started(0);
        // No flush or shutdown is called before the store is opened again, so the start has to be
        // written by Started itself.
        Prefs.UseMemory();
        Prefs.Open(StorePath);
        Assert.Equal((5, 1200, 3, 1, 1), (Prefs.GetInt("RecordRunMax"), Prefs.GetInt("RecordScore_0"), Prefs.GetInt("RecordWins_0"),
            Prefs.GetInt("SelSound"), Stats.Level(LevelStat.Started, 0)));
    }

    /// <summary>
    /// Finds a button by its path in the scene and taps the middle of its rectangle. A path that
    /// does not exist fails at once on the null object.
    /// </summary>
    private static void Tap(HeadlessHost host, string path)
    {
        var r = SceneObject.Find(path)!.GetComponent<UiButton>()!.ScreenRect;
        host.TapGui(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }

    /// <summary>
    /// The page has to return to the scene it was opened from, not to a fixed one, so both ways
    /// back are tried from both scenes.
    /// </summary>
    [Theory]
    [InlineData("Menu", false)]
    [InlineData("Menu", true)]
    [InlineData("LevelClassic", false)]
    [InlineData("LevelClassic", true)]
    public void The_page_opens_from_the_menu_and_the_level_selection_and_leads_back(string from, bool byEscape)
    {
        var host = Fresh.Engine();
        GameContent.Install(new GameOptions());
        Scenes.LoadNow(from);
        host.Frames(3);
        Tap(host, "MenuDialog/Canvas/ButtonStats");
        Assert.True(host.RunUntil(() => Scenes.Active == StatsPageScript.SceneName, 1f));
        host.Frame();
        // Nothing on the page moves: it asks for no frame until the player does something.
        Assert.Equal(float.PositiveInfinity, EngineLoop.IdleSeconds);

        if (byEscape)
            host.PressKey(Key.Escape);
        else
            Tap(host, "MenuDialog/Canvas/ButtonBack");
        Assert.True(host.RunUntil(() => Scenes.Active == from, 1f));
    }

    [Fact]
    public void The_keys_and_the_pointer_pick_the_level_shown_and_the_setting_is_kept()
    {
        var host = Fresh.Engine();
        // Twenty started levels are more than one page can show, which the paging checks below
        // need.
        for (int rel = 0; rel < 20; rel++)
            Stats.Started(rel);
        // Index 3 is the level headed "Level 4", as the shown numbers start at 1; its 33 seconds
        // left appear as 0:33.
        Stats.Ended(3, new GameResult(GameEnd.Won, 4200, 33, 8, 1, 60f));
        GameContent.Install(new GameOptions());
        Scenes.LoadNow(StatsPageScript.SceneName);
        host.Frames(2);
        var page = World.FindComponent<StatsPageScript>()!;
        Assert.Equal(2, page.PageCount);
        Assert.Equal(0, page.Selected);

        // Left alone the page neither allocates nor changes its picture.
        ulong still = EngineLoop.Signature;
        // Counts allocations of this thread only, and begins after two frames so that building the
        // page is not included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(still, EngineLoop.Signature);

        // The first level's number holds the focus; Right steps along the levels.
        for (int i = 0; i < 3; i++)
            host.PressKey(Key.Right);
        Assert.Equal(3, page.Selected);
        Assert.Equal("Level 4", page.DetailHeading!.Text);
        Assert.Contains("4200", page.DetailLines[2].Text);
        Assert.Contains("0:33", page.DetailLines[2].Text);

        var col = page.ColumnRect(7);
        // The column's y runs down from the top while the pointer's runs up from the bottom, so it
        // is subtracted from the screen height. The 10 puts the pointer just inside the column's
        // upper edge.
        host.PointerTo(new Vector2(col.X + col.Width / 2, Screen.Height - (col.Y + 10)));
        host.Frame();
        Assert.Equal(7, page.Selected);

        host.PressKey(Key.PageDown);
        Assert.Equal(1, page.Page);
        // A page holds 15 levels, so the second starts at 16. Its five levels, 16 to 20, fill
        // columns 0 to 4 and leave column 5 undrawn.
        Assert.Equal("16", page.Columns[0].Label);
        Assert.False(page.Columns[5].IsDrawn);

        Tap(host, "MenuDialog/Canvas/ButtonWinnable");
        Assert.True(Stats.WinnableOnly);
        // The key is read as well, since the property alone would not show that the setting went
        // into the store.
        Assert.Equal(1, Prefs.GetInt(Records.WinnableKey));
        Assert.Equal("Deals that can be won: On", page.Winnable!.Label);
    }

    [Fact]
    public void Tab_and_shift_tab_step_the_levels_as_the_arrows_do()
    {
        var host = Fresh.Engine();
        for (int rel = 0; rel < 5; rel++)
            Stats.Started(rel);
        GameContent.Install(new GameOptions());
        Scenes.LoadNow(StatsPageScript.SceneName);
        host.Frames(2);
        var page = World.FindComponent<StatsPageScript>()!;

        // The focus starts on index 0, so two Tabs reach 2 and one Tab with Shift held goes back
        // to 1. Shift is released before the arrows are tried, which then step from the same
        // selection to 2 and back to 1.
        host.PressKey(Key.Tab);
        host.PressKey(Key.Tab);
        Assert.Equal(2, page.Selected);
        host.SetKey(Key.Shift, true);
        host.PressKey(Key.Tab);
        host.SetKey(Key.Shift, false);
        Assert.Equal(1, page.Selected);
        host.PressKey(Key.Right);
        Assert.Equal(2, page.Selected);
        host.PressKey(Key.Left);
        Assert.Equal(1, page.Selected);
    }
}
