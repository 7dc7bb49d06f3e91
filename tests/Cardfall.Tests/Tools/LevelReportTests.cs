/*
 * Checks the level report's CSV table, once as freshly measured and once as committed in
 * docs/levels.csv. Both go through the same helper, which checks the columns, the order of levels,
 * the card counts against SolverLayout, and that two of the shares lie from 0 to 1. A change to
 * the columns, the number of levels or a level's card count therefore fails the committed file
 * until it is brought up to date.
 */
using System.Globalization;
using Cardfall.Game.Level;
using Cardfall.Tools.LevelReport;

namespace Cardfall.Tests.Tools;

public class LevelReportTests
{
    /// <summary>
    /// The order counts: the header is compared cell by cell, and values are found by their
    /// position here.
    /// </summary>
    private static readonly string[] Columns =
        "level,layout,stacking,cards,digits,free_at_start,stock,perfect_share,undecided,greedy_share,fair_share,time_limit,winnable_skip_share".Split(',');

    private static void AssertEveryLevelHasAFairShare(string csv, Func<int, int> cardsOfLevel)
    {
        // Trimming removes the carriage return of Windows line ends, and dropping empty entries
        // removes the one after the last newline.
        var lines = csv.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(Columns, lines[0].Split(','));
        int fair = Array.IndexOf(Columns, "fair_share"), cards = Array.IndexOf(Columns, "cards");
        int skips = Array.IndexOf(Columns, "winnable_skip_share");
        Assert.Equal(LayoutGrammar.LevelCount + 1, lines.Length);
        for (int rel = 0; rel < LayoutGrammar.LevelCount; rel++)
        {
            var cells = lines[rel + 1].Split(',');
            Assert.Equal(Columns.Length, cells.Length);
            Assert.Equal(rel + 1, int.Parse(cells[0], CultureInfo.InvariantCulture));
            Assert.InRange(double.Parse(cells[fair], CultureInfo.InvariantCulture), 0, 1);
            Assert.InRange(double.Parse(cells[skips], CultureInfo.InvariantCulture), 0, 1);
            Assert.Equal(cardsOfLevel(rel), int.Parse(cells[cards], CultureInfo.InvariantCulture));
        }
    }

    [Fact]
    public void The_report_gives_every_level_a_fair_share()
    {
        // One deal a level with tiny searches: this checks the table, not the figures.
        var rows = LevelStats.Measure(Enumerable.Range(0, LayoutGrammar.LevelCount).ToArray(), 1, 2000, 2, (_, _) => { },
            fairSamples: 1, fairBudget: 200);
        AssertEveryLevelHasAFairShare(Report.Csv(rows), rel => SolverLayout.ForLevel(rel).CardCount);
    }

    [Fact]
    public void The_committed_report_describes_the_level_table_as_it_stands()
    {
        // Climbs from the test binaries to the folder with the solution file; dir ends up null if
        // none is found.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Cardfall.slnx")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        string csv = File.ReadAllText(Path.Combine(dir!.FullName, "docs", "levels.csv"));
        AssertEveryLevelHasAFairShare(csv, rel => SolverLayout.ForLevel(rel).CardCount);
    }
}
