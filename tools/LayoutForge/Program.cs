/*
 * Runs the two steps that turn catalogue figures into a table of layouts. Measuring lays each
 * figure out with seven and with six layer digits, plays seeded deals with the solver, and writes
 * one tab-separated line per layout. Picking reads those lines back as candidates and chooses
 * among them. The steps share only that file, so ToLine and Parse must agree on column order and
 * number format.
 */
using System.Diagnostics;
using System.Globalization;
using Cardfall.Game.Level;
using Cardfall.Tools.LayoutForge;

// The layout forge: lays candidate figures, measures them with the solver under both stackings,
// and picks the run of layouts for the level table.
//   forge measure OUT.tsv [--deals N] [--budget N]   lay and measure every candidate
//   forge pick IN.tsv OUT.cs [--refine DEALS]         choose the set and write the table source;
//                                                     --refine measures the picks again and sorts them

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// The default above reaches the pool threads that format shares while measuring; this covers the
// main thread, which parses them for pick. Under a decimal-comma culture a share would be written
// as 0,500.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

if (args.Length >= 2 && args[0] == "measure")
    return Measure.Run(args[1], Option(args, "--deals", 100), Option(args, "--budget", 400_000));
if (args.Length >= 3 && args[0] == "pick")
    return Picker.Run(args[1], args[2], Option(args, "--refine", 0));
Console.Error.WriteLine("usage: forge measure OUT.tsv [--deals N] [--budget N] | forge pick IN.tsv OUT.cs [--refine DEALS]");
return 2;

static int Option(string[] args, string name, int fallback)
{
    int i = Array.IndexOf(args, name);
    // A missing, unreadable, zero or negative value gives the fallback without a message, so
    // --deals 0 plays 100 deals and the divisor in Share stays above zero.
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
}

/// <summary>One measured candidate.</summary>
public sealed record Candidate(string Family, string Name, string Layout, int Levels, int Cards, int Free0, int Free1, double Share0, double Share1, int Undecided)
{
    public double Mean => (Share0 + Share1) / 2;

    public string ToLine() => string.Join('\t', Family, Name, Layout, Levels, Cards, Free0, Free1, Share0.ToString("0.000"), Share1.ToString("0.000"), Undecided);

    public static Candidate Parse(string line)
    {
        var p = line.Split('\t');
        return new Candidate(p[0], p[1], p[2], int.Parse(p[3]), int.Parse(p[4]), int.Parse(p[5]), int.Parse(p[6]), double.Parse(p[7]), double.Parse(p[8]), int.Parse(p[9]));
    }
}

public static class Measure
{
    public const string AllDigits = "3456789";
    public const string SixDigits = "345678";

    public static int Run(string outPath, int deals, int budget)
    {
        var seen = new HashSet<string>();
        var todo = new List<(Figure F, string Layout, int Levels)>();
        foreach (var f in Catalogue.All())
        {
            if (!f.Mask.RowsAreSpaced())
                continue;
            // Same bounds as the picker's filter, applied here to spare the solver layouts that
            // could not be chosen.
            int n = f.Mask.Count;
            if (n < 26 || n > 41)
                continue;
            foreach (string digits in new[] { AllDigits, SixDigits })
            {
                // The number of digits offered is recorded as Levels even when the figure has
                // fewer height steps. Six steps on seven digits skip one digit, and the picker
                // then drops that candidate because digits used and Levels differ.
                string layout = Layering.ToLayout(f, digits);
                if (seen.Add(layout))
                    todo.Add((f, layout, digits.Length));
            }
        }
        Console.Error.WriteLine($"{todo.Count} candidates");
        var sw = Stopwatch.StartNew();
        var lines = new string[todo.Count];
        int done = 0;
        Parallel.For(0, todo.Count, () => new Solver(budget), (i, _, solver) =>
        {
            var (f, layout, levels) = todo[i];
            var normal = SolverLayout.FromString(layout, LayoutGrammar.SerialIndexs0[0]);
            var inverted = SolverLayout.FromString(layout, LayoutGrammar.SerialIndexs0[1]);
            int undecided = 0;
            // Undecided deals stay in the divisor and so count as not won; the picker also refuses
            // a candidate that has any.
            double Share(SolverLayout l, int salt)
            {
                int won = 0;
                Span<int> deck = stackalloc int[52];
                for (int d = 0; d < deals; d++)
                {
                    SeededDeck.Fill(1000 + salt, d, deck);
                    var r = solver.Solve(l, deck);
                    if (r.Outcome == SolveOutcome.Won) won++;
                    else if (r.Outcome == SolveOutcome.Undecided) undecided++;
                }
                return won / (double)deals;
            }
            double s0 = Share(normal, 0), s1 = Share(inverted, 1);
            lines[i] = new Candidate(f.Family, f.Name, layout, levels, normal.CardCount, normal.FreeAtStart, inverted.FreeAtStart, s0, s1, undecided).ToLine();
            int k = Interlocked.Increment(ref done);
            if (k % 50 == 0)
                Console.Error.WriteLine($"{k}/{todo.Count} {sw.Elapsed.TotalSeconds:0}s");
            return solver;
        }, _ => { });
        File.WriteAllLines(outPath, lines);
        Console.Error.WriteLine($"measured in {sw.Elapsed.TotalSeconds:0.0}s");
        return 0;
    }
}
