/*
 * Measures card-game levels by dealing and playing them, then reports how often different kinds of
 * player win. The top-level code parses the arguments, passes them to LevelStats.Measure with
 * ProgressBar.Show as its callback, and hands the resulting rows to Report, which only builds
 * strings. Tables go to standard output and progress to standard error, so redirected output stays
 * free of the bar. CSV and contact sheet are written last, each only when its path was given.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Cardfall.Game.Level;
using Cardfall.Tools.LevelReport;

// The interpolated strings below format with the current culture, so this must run before any
// output to keep a point as decimal separator.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

var parsed = Options.Parse(args);
if (!parsed.ShouldRun)
{
    Console.Out.Write(parsed.Output);
    Console.Error.Write(parsed.Error);
    return parsed.ExitCode;
}
var options = parsed.Options!;

var watch = Stopwatch.StartNew();
var progress = new ProgressBar(Console.Error);
var rows = LevelStats.Measure(options.Levels, options.Deals, options.Budget, options.Threads, progress.Show);
progress.Finish();
watch.Stop();

Console.Write(Report.Table(rows));
Console.Write(Report.Summary(rows, watch.Elapsed, options.Threads));
if (options.CsvPath != null)
    File.WriteAllText(options.CsvPath, Report.Csv(rows));
if (options.SheetPath != null)
    ContactSheet.Save(options.SheetPath, rows);
return 0;

/// <summary>A bar on standard error that redraws itself in place.</summary>
public sealed class ProgressBar(TextWriter writer)
{
    private const int Width = 40;
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private readonly object _lock = new();

    public void Show(long done, long total)
    {
        // The lock keeps the text of overlapping calls from mixing, but does not order them by
        // progress.
        lock (_lock)
        {
            // Multiplying before the integer division keeps the fraction: 5 of 8 deals gives 200 /
            // 8 = 25 marks. A zero total shows a full bar instead of dividing by zero. done must
            // not exceed total, or the dot count turns negative and the string constructor throws.
            int filled = total == 0 ? Width : (int)(done * Width / total);
            writer.Write($"\r[{new string('#', filled)}{new string('.', Width - filled)}] {done}/{total} deals, {_watch.Elapsed.TotalSeconds:0.0} s ");
            writer.Flush();
        }
    }

    public void Finish()
    {
        lock (_lock)
            writer.WriteLine();
    }
}

public static class Report
{
    public static string Table(IReadOnlyList<LevelRow> rows)
    {
        var sb = new StringBuilder();
        sb.AppendLine("level layout stacking cards digits  free stock perfect undecided greedy fair time winnable-skips");
        foreach (var r in rows)
            sb.AppendLine($"{r.Number,5} {r.Layout,6} {r.Stacking,-8} {r.Cards,5} {r.Digits,-7} {r.FreeAtStart,4} {r.Stock,5} {Pct(r.Perfect),7} {r.Undecided,9} {Pct(r.Greedy),6} {Pct(r.Fair),4} {r.TimeLimit,4} {Pct(r.WinnableSkips),14}");
        return sb.ToString();
    }

    public static string Summary(IReadOnlyList<LevelRow> rows, TimeSpan elapsed, int threads)
    {
        var sb = new StringBuilder();
        // Needs at least one row, since lowest is read below. On a tie the first row wins.
        var lowest = rows.MinBy(r => r.Perfect)!;
        int deals = rows.Sum(r => r.Deals);
        sb.AppendLine($"{rows.Count} levels, {deals} deals in {elapsed.TotalSeconds:0.0} s on {threads} cores");
        sb.AppendLine($"lowest perfect-play share: level {lowest.Number} with {Pct(lowest.Perfect)}");
        // Summing wins before dividing weights each level by its deals. The cast to double avoids
        // integer division.
        sb.AppendLine($"undecided deals: {rows.Sum(r => r.Undecided)}; perfect play clears {Pct(rows.Sum(r => r.Won) / (double)deals)} of all deals, the fair player {Pct(rows.Sum(r => r.FairWon) / (double)deals)}, the greedy player {Pct(rows.Sum(r => r.GreedyWon) / (double)deals)}");
        var lowestFair = rows.MinBy(r => r.Fair)!;
        sb.AppendLine($"lowest fair-player share: level {lowestFair.Number} with {Pct(lowestFair.Fair)}");
        // Levels that were not measured come back as null and OfType drops them, so a run of
        // levels 1 to 20 lists just 1 and 10.
        var picks = new[] { 1, 10, 50, 105, 106, 210 }.Select(n => rows.FirstOrDefault(r => r.Number == n)).OfType<LevelRow>().ToList();
        if (picks.Count > 0)
        {
            sb.AppendLine("perfect-play share of " + string.Join(", ", picks.Select(r => $"level {r.Number}: {Pct(r.Perfect)}")));
            sb.AppendLine("fair-player share of " + string.Join(", ", picks.Select(r => $"level {r.Number}: {Pct(r.Fair)}")));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Shares stay fractions here, so 0.874 is written as 0.87, not 87%. Values must follow the
    /// header's order.
    /// </summary>
    public static string Csv(IReadOnlyList<LevelRow> rows)
    {
        var sb = new StringBuilder();
        sb.AppendLine("level,layout,stacking,cards,digits,free_at_start,stock,perfect_share,undecided,greedy_share,fair_share,time_limit,winnable_skip_share");
        foreach (var r in rows)
            sb.AppendLine(string.Join(',', r.Number, r.Layout, r.Stacking, r.Cards, r.Digits, r.FreeAtStart, r.Stock,
                r.Perfect.ToString("0.00", CultureInfo.InvariantCulture), r.Undecided,
                r.Greedy.ToString("0.00", CultureInfo.InvariantCulture), r.Fair.ToString("0.00", CultureInfo.InvariantCulture), r.TimeLimit,
                r.WinnableSkips.ToString("0.00", CultureInfo.InvariantCulture)));
        return sb.ToString();
    }

    /// <summary>
    /// Rounds to whole percent, so 0.996 prints as 100% though some deals were lost.
    /// </summary>
    private static string Pct(double share) => $"{share * 100:0}%";
}
