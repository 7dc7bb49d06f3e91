/*
 * Turns the report's command-line arguments into a settled set of options, or into text and an
 * exit code, printing nothing itself. Parse builds a fresh definition of the command, whose option
 * parsers check values as they are read, then looks at errors first, help second and values last.
 * Values the user left out keep the defaults held by the record's properties. Level numbers count
 * from 1 on the command line and from 0 in the result.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Cardfall.Game.Level;

namespace Cardfall.Tools.LevelReport;

/// <summary>What the report's command line asked for.</summary>
public sealed record Options
{
    public int Deals { get; init; } = 100;
    public long Budget { get; init; } = Solver.DefaultBudget;
    public int Threads { get; init; } = Environment.ProcessorCount;
    public IReadOnlyList<int> Levels { get; init; } = Enumerable.Range(0, LayoutGrammar.LevelCount).ToArray();
    public string? CsvPath { get; init; }
    public string? SheetPath { get; init; }

    public const int UsageExitCode = 2;

    /// <summary>
    /// Either options to run with, or an exit code with the text to print: the help on standard output, or the
    /// errors and the usage on standard error.
    /// </summary>
    public sealed record ParseResult(Options? Options, int ExitCode, string Output, string Error)
    {
        public bool ShouldRun => Options != null;
    }

    public static ParseResult Parse(string[] args)
    {
        var cli = new Definition();
        var result = cli.Root.Parse(args);

        // Errors win over help: --help together with --deals 0 prints the error and returns the
        // usage code.
        if (result.Errors.Count > 0)
        {
            var err = new StringWriter(CultureInfo.InvariantCulture);
            foreach (var e in result.Errors)
                err.WriteLine("LevelReport: " + e.Message);
            err.WriteLine();
            err.Write(cli.HelpText());
            return new ParseResult(null, UsageExitCode, "", err.ToString());
        }
        if (result.GetValue(cli.Help))
            return new ParseResult(null, 0, cli.HelpText(), "");

        var o = new Options
        {
            CsvPath = result.GetValue(cli.Csv),
            SheetPath = result.GetValue(cli.Sheet),
        };
        // The option's type is nullable so that an absent one reads as null and leaves the
        // property's initializer in force; the same holds for the three below.
        if (result.GetValue(cli.Deals) is int deals)
            o = o with { Deals = deals };
        if (result.GetValue(cli.Budget) is long budget)
            o = o with { Budget = budget };
        if (result.GetValue(cli.Threads) is int threads)
            o = o with { Threads = threads };
        // Shifts to zero-based levels: 3-5 becomes Range(2, 3), which yields 2, 3, 4.
        // TryParseRange has already ensured First <= Last, so the count is at least 1.
        if (result.GetValue(cli.Levels) is { } levels)
            o = o with { Levels = Enumerable.Range(levels.First - 1, levels.Last - levels.First + 1).ToArray() };
        return new ParseResult(o, 0, "", "");
    }

    /// <summary>"FIRST-LAST" or a single level number, with 1 &lt;= FIRST &lt;= LAST &lt;= the level count.</summary>
    public static bool TryParseRange(string text, out int first, out int last)
    {
        first = last = 0;
        // Splitting on the dash also turns negative numbers away: -5 gives an empty first part,
        // which fails to parse, and 1-2-3 gives three parts. NumberStyles.None refuses spaces and
        // plus signs.
        var parts = text.Split('-');
        // A lone 7 becomes 7 to 7. A single part that is no number falls through to the length
        // test below and is refused there.
        if (parts.Length == 1 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out first))
            last = first;
        else if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out first)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out last))
            return false;
        // The out values may be set even when this returns false, as with 9-4, so callers must
        // test the result first.
        return first >= 1 && first <= last && last <= LayoutGrammar.LevelCount;
    }

    /// <summary>
    /// Values are looked up by these option objects, so Parse must read them from the same instance
    /// whose Root did the parsing. A new option needs a field, a place in the constructor's list
    /// and a line in Parse.
    /// </summary>
    private sealed class Definition
    {
        // A plain command rather than the library's root command, whose own help, version and directives
        // would only be thrown away for the help below.
        public readonly Command Root = new("LevelReport",
            "Measures every level: layout, card count, free cards, stock, and the share of seeded random deals that perfect play, the fair player and the greedy player clear.");

        public readonly Option<bool> Help = new("--help", "-h", "-?") { Description = "Show this help and exit." };

        /// <summary>
        /// The text repeats the default set on the Deals property; change both together.
        /// </summary>
        public readonly Option<int?> Deals = Count("--deals", "Seeded random deals per level (default 100).");

        public readonly Option<long?> Budget = new("--budget")
        {
            Description = "Search nodes per deal before it counts as undecided (default " + Solver.DefaultBudget.ToString(CultureInfo.InvariantCulture) + ").",
            HelpName = "N",
            CustomParser = r =>
            {
                string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n >= 1 && n <= Solver.MaxBudget)
                    return n;
                r.AddError($"--budget wants a whole number from 1 to {Solver.MaxBudget}, not '{text}'");
                // This null is not taken for an absent option: the error just added makes Parse
                // return before it reads any value.
                return null;
            },
        };

        public readonly Option<(int First, int Last)?> Levels = new("--levels")
        {
            Description = "Level numbers to report, 1 to " + LayoutGrammar.LevelCount + " (default all); one number for a single level.",
            HelpName = "A-B",
            CustomParser = r =>
            {
                string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (TryParseRange(text, out int first, out int last))
                    return (first, last);
                r.AddError($"--levels wants FIRST-LAST with 1 <= FIRST <= LAST <= {LayoutGrammar.LevelCount}, not '{text}'");
                return null;
            },
        };

        public readonly Option<int?> Threads = Count("--threads", "Cores to use (default all " + Environment.ProcessorCount + ").");

        public readonly Option<string?> Csv = new("--csv") { Description = "Also write the table as CSV.", HelpName = "FILE" };

        public readonly Option<string?> Sheet = new("--sheet") { Description = "Draw every reported level into one PNG.", HelpName = "FILE" };

        public Definition()
        {
            foreach (var o in new[] { Csv, Sheet })
            {
                string name = o.Name;
                // Runs during parsing, so a blank name is reported with the other errors instead
                // of surfacing when the file is opened.
                o.Validators.Add(r =>
                {
                    if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string?>()))
                        r.AddError($"{name} wants a file name");
                });
            }
            foreach (var o in new Option[] { Help, Deals, Budget, Levels, Threads, Csv, Sheet })
                Root.Options.Add(o);
        }

        /// <summary>A whole number of 1 or more, checked while parsing.</summary>
        private static Option<int?> Count(string name, string description) => new(name)
        {
            Description = description,
            HelpName = "N",
            CustomParser = r =>
            {
                string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                // The floor of 1 matters to the measuring code: deals is a divisor there, and
                // ParallelOptions refuses a thread limit of 0. Overflow also makes TryParse fail
                // and ends in the message below.
                if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1)
                    return n;
                r.AddError($"{name} wants a whole number of 1 or more, not '{text}'");
                return null;
            },
        };

        public string HelpText() => Cardfall.Shared.UsageText.For(Root, "LevelReport");
    }
}
