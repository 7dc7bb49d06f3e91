using System.Diagnostics;
using System.Globalization;
using System.Text;
using Cardfall.Game.Level;
using Cardfall.Tools.LevelReport;

CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

if (!Options.TryParse(args, out var options, out string? error))
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(Options.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(Options.Usage);
    return 0;
}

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

/// <summary>The command line, read by hand.</summary>
public sealed class Options
{
    public static readonly string Usage =
        "usage: LevelReport [--deals N] [--budget N] [--levels FIRST-LAST] [--csv FILE] [--sheet FILE]\n" +
        "  --deals N       seeded random deals per level (default 100)\n" +
        "  --budget N      search nodes per deal before it counts as undecided (default " + Solver.DefaultBudget + ")\n" +
        "  --levels A-B    level numbers to report, 1 to 210 (default all)\n" +
        "  --threads N     cores to use (default all " + Environment.ProcessorCount + ")\n" +
        "  --csv FILE      also write the table as CSV\n" +
        "  --sheet FILE    draw every reported level into one PNG";

    public int Deals { get; private set; } = 100;
    public long Budget { get; private set; } = Solver.DefaultBudget;
    public int Threads { get; private set; } = Environment.ProcessorCount;
    public IReadOnlyList<int> Levels { get; private set; } = Enumerable.Range(0, LayoutGrammar.LevelCount).ToArray();
    public string? CsvPath { get; private set; }
    public string? SheetPath { get; private set; }
    public bool Help { get; private set; }

    public static bool TryParse(string[] args, out Options options, out string? error)
    {
        options = new Options();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a is "-h" or "--help")
            {
                options.Help = true;
                continue;
            }
            if (a is not ("--deals" or "--budget" or "--levels" or "--threads" or "--csv" or "--sheet"))
            {
                error = $"unknown argument '{a}'";
                return false;
            }
            if (i + 1 >= args.Length)
            {
                error = $"{a} needs a value";
                return false;
            }
            string v = args[++i];
            switch (a)
            {
                case "--deals":
                    if (!TryCount(a, v, out int deals, out error))
                        return false;
                    options.Deals = deals;
                    break;
                case "--budget":
                    if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long budget) || budget < 1 || budget > Solver.MaxBudget)
                    {
                        error = $"--budget wants a whole number from 1 to {Solver.MaxBudget}, not '{v}'";
                        return false;
                    }
                    options.Budget = budget;
                    break;
                case "--threads":
                    if (!TryCount(a, v, out int threads, out error))
                        return false;
                    options.Threads = threads;
                    break;
                case "--levels":
                    if (!TryRange(v, out int first, out int last))
                    {
                        error = $"--levels wants FIRST-LAST with 1 <= FIRST <= LAST <= {LayoutGrammar.LevelCount}, not '{v}'";
                        return false;
                    }
                    options.Levels = Enumerable.Range(first - 1, last - first + 1).ToArray();
                    break;
                case "--csv":
                    options.CsvPath = v;
                    break;
                case "--sheet":
                    options.SheetPath = v;
                    break;
            }
        }
        return true;
    }

    private static bool TryCount(string name, string v, out int count, out string? error)
    {
        bool ok = int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out count) && count >= 1;
        error = ok ? null : $"{name} wants a whole number of 1 or more, not '{v}'";
        return ok;
    }

    private static bool TryRange(string v, out int first, out int last)
    {
        first = last = 0;
        var parts = v.Split('-');
        if (parts.Length == 1 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out first))
            last = first;
        else if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out first)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out last))
            return false;
        return first >= 1 && first <= last && last <= LayoutGrammar.LevelCount;
    }
}

/// <summary>A bar on standard error that redraws itself in place.</summary>
public sealed class ProgressBar(TextWriter writer)
{
    private const int Width = 40;
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private readonly object _lock = new();

    public void Show(long done, long total)
    {
        lock (_lock)
        {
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
        var lowest = rows.MinBy(r => r.Perfect)!;
        int deals = rows.Sum(r => r.Deals);
        sb.AppendLine($"{rows.Count} levels, {deals} deals in {elapsed.TotalSeconds:0.0} s on {threads} cores");
        sb.AppendLine($"lowest perfect-play share: level {lowest.Number} with {Pct(lowest.Perfect)}");
        sb.AppendLine($"undecided deals: {rows.Sum(r => r.Undecided)}; perfect play clears {Pct(rows.Sum(r => r.Won) / (double)deals)} of all deals, the fair player {Pct(rows.Sum(r => r.FairWon) / (double)deals)}, the greedy player {Pct(rows.Sum(r => r.GreedyWon) / (double)deals)}");
        var lowestFair = rows.MinBy(r => r.Fair)!;
        sb.AppendLine($"lowest fair-player share: level {lowestFair.Number} with {Pct(lowestFair.Fair)}");
        var picks = new[] { 1, 10, 50, 105, 106, 210 }.Select(n => rows.FirstOrDefault(r => r.Number == n)).OfType<LevelRow>().ToList();
        if (picks.Count > 0)
        {
            sb.AppendLine("perfect-play share of " + string.Join(", ", picks.Select(r => $"level {r.Number}: {Pct(r.Perfect)}")));
            sb.AppendLine("fair-player share of " + string.Join(", ", picks.Select(r => $"level {r.Number}: {Pct(r.Fair)}")));
        }
        return sb.ToString();
    }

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

    private static string Pct(double share) => $"{share * 100:0}%";
}
