using System.Text;
using Cardfall.Game.Level;

namespace Cardfall.Tools.LayoutForge;

/// <summary>
/// Chooses the 102 free entries of the level table from measured candidates: each place in the
/// run has a target clearable share that falls from the first layouts to the last, and the pick
/// for a place is the candidate nearest its target, with penalties that keep the shapes varied.
/// </summary>
public static class Picker
{
    private static readonly int[] Given = { 0, 1, 59 };
    private static readonly Dictionary<int, string> GivenNames = new()
    {
        [0] = "three peaks on a wide base",
        [1] = "three small diamonds",
        [59] = "banded gate, lower rows on top",
    };

    // Places whose layouts use six digits: 77 only '3' to '8', 93 only '4' to '9', and a few more
    // that skip one digit in the middle.
    private static readonly Dictionary<int, string> SixDigitPlaces = new()
    {
        [77] = "345678",
        [93] = "456789",
        [13] = "345789",
        [26] = "346789",
        [38] = "345689",
        [47] = "356789",
        [68] = "345679",
        [86] = "345789",
        [100] = "346789",
    };

    public const int FamilyCap = 6;

    /// <summary>Target clearable share (mean of both stackings) of layout i.</summary>
    public static double Target(int i) => 0.97 - 0.55 * Math.Pow(i / 104.0, 1.6);

    /// <summary>Card count aimed at for layout i: more cards later, fewer left in the stock.</summary>
    public static double TargetCards(int i) => 27 + 11 * i / 104.0;

    public static int Run(string inPath, string outPath, int refineDeals)
    {
        var all = File.ReadAllLines(inPath).Where(l => l.Length > 0).Select(Candidate.Parse).ToList();
        var givenOutlines = Given.Select(i => Outline(CardDefTable0.TabDef0[i])).ToHashSet();
        var pool = all.Where(c => Fits(c) && !givenOutlines.Contains(Outline(c.Layout))).ToList();
        Console.Error.WriteLine($"{pool.Count} of {all.Count} candidates fit");

        var chosen = new Candidate?[105];
        var digitsFor = new string?[105];
        var usedOutlines = new HashSet<string>(givenOutlines);
        var familyUses = new Dictionary<string, int>();
        var places = Enumerable.Range(0, 105).Where(i => !Given.Contains(i)).OrderBy(Target).ToList();
        foreach (int place in places)
        {
            bool six = SixDigitPlaces.ContainsKey(place);
            Candidate? best = null;
            double bestCost = double.MaxValue;
            foreach (var c in pool)
            {
                if ((c.Levels == 6) != six || usedOutlines.Contains(Outline(c.Layout)))
                    continue;
                int uses = familyUses.GetValueOrDefault(c.Family);
                if (uses >= FamilyCap)
                    continue;
                double cost = Math.Abs(c.Mean - Target(place)) * 10
                    + Math.Abs(c.Cards - TargetCards(place)) * 0.08
                    + uses * 0.15
                    + Math.Abs(c.Share0 - c.Share1) * 2
                    + (Math.Min(c.Free0, c.Free1) < 3 ? 0.3 : 0);
                for (int d = -3; d <= 3; d++)
                {
                    if (d == 0 || place + d < 0 || place + d >= 105 || chosen[place + d] is not { } near)
                        continue;
                    if (near.Family == c.Family)
                        cost += 1.5 / Math.Abs(d);
                    if (Layer(near.Name) == Layer(c.Name))
                        cost += 0.4 / Math.Abs(d);
                }
                if (cost < bestCost)
                {
                    bestCost = cost;
                    best = c;
                }
            }
            if (best == null)
            {
                Console.Error.WriteLine($"no candidate left for place {place}");
                return 1;
            }
            chosen[place] = best;
            digitsFor[place] = six ? SixDigitPlaces[place] : null;
            usedOutlines.Add(Outline(best.Layout));
            familyUses[best.Family] = familyUses.GetValueOrDefault(best.Family) + 1;
        }

        Settle(chosen, refineDeals);

        var sb = new StringBuilder();
        sb.AppendLine("namespace Cardfall.Game.Level;");
        sb.AppendLine();
        sb.AppendLine("/// <summary>");
        sb.AppendLine("/// The built-in layouts. Entries 0 to 104 are the 105 layouts; 105 and 106 are empty. The run");
        sb.AppendLine("/// gets harder on the whole: later layouts hold more cards in deeper stacks. Each comment names");
        sb.AppendLine("/// the figure, how its layers lie under normal stacking, and its card count.");
        sb.AppendLine("/// </summary>");
        sb.AppendLine("public static class CardDefTable0");
        sb.AppendLine("{");
        sb.AppendLine("    public static readonly string[] TabDef0 =");
        sb.AppendLine("    {");
        for (int i = 0; i < 105; i++)
        {
            string layout, name;
            if (Given.Contains(i))
            {
                layout = CardDefTable0.TabDef0[i];
                name = GivenNames[i];
            }
            else
            {
                var c = chosen[i]!;
                layout = digitsFor[i] is { } digits ? Redigit(c.Layout, digits) : c.Layout;
                name = System.Text.RegularExpressions.Regex.Replace(c.Name, @" \d+,", ","); // seeds tell blobs apart, not readers
            }
            int cards = layout.Count(char.IsDigit);
            sb.AppendLine($"        // {i}: {name} ({cards} cards)");
            sb.AppendLine($"        \"{layout}\",");
        }
        sb.AppendLine("        \"z\",");
        sb.AppendLine("        \"z\",");
        sb.AppendLine("    };");
        sb.AppendLine("}");
        File.WriteAllText(outPath, sb.ToString());

        for (int i = 0; i < 105; i++)
            if (chosen[i] is { } c)
                Console.Error.WriteLine($"{i,3} {Target(i):0.00} {c.Mean:0.00} ({c.Share0:0.00}/{c.Share1:0.00}) n={c.Cards} free={c.Free0}/{c.Free1} {c.Family}: {c.Name}");
        foreach (var kv in familyUses.OrderByDescending(kv => kv.Value))
            Console.Error.Write($"{kv.Key} {kv.Value}, ");
        Console.Error.WriteLine();
        return 0;
    }

    /// <summary>
    /// Measures the chosen layouts again on more deals and sorts them into their places by that
    /// figure, six-digit layouts among the six-digit places, so that the run falls as evenly as
    /// the measure allows.
    /// </summary>
    private static void Settle(Candidate?[] chosen, int deals)
    {
        if (deals <= 0)
            return;
        var places = Enumerable.Range(0, 105).Where(i => chosen[i] != null).ToList();
        var measured = new Dictionary<int, double>();
        Parallel.ForEach(places, () => new Solver(Solver.DefaultBudget), (place, _, solver) =>
        {
            var c = chosen[place]!;
            double share = 0;
            Span<int> deck = stackalloc int[52];
            for (int v = 0; v < 2; v++)
            {
                var layout = SolverLayout.FromString(c.Layout, LayoutGrammar.SerialIndexs0[v]);
                for (int d = 0; d < deals; d++)
                {
                    SeededDeck.Fill(5000 + v, d, deck);
                    if (solver.Solve(layout, deck).Outcome == SolveOutcome.Won)
                        share++;
                }
            }
            lock (measured)
                measured[place] = share / (2.0 * deals);
            return solver;
        }, _ => { });
        foreach (bool six in new[] { false, true })
        {
            var group = places.Where(p => SixDigitPlaces.ContainsKey(p) == six).ToList();
            var byShare = group.Select(p => (Candidate: chosen[p]!, Share: measured[p])).OrderByDescending(x => x.Share).ToList();
            // Keep one figure family from following itself where a near neighbour in difficulty can step in.
            for (int k = 1; k < byShare.Count; k++)
            {
                if (byShare[k].Candidate.Family != byShare[k - 1].Candidate.Family)
                    continue;
                for (int j = k + 1; j < Math.Min(byShare.Count, k + 4); j++)
                    if (byShare[j].Candidate.Family != byShare[k - 1].Candidate.Family && byShare[k].Share - byShare[j].Share <= 0.04)
                    {
                        (byShare[k], byShare[j]) = (byShare[j], byShare[k]);
                        break;
                    }
            }
            for (int k = 0; k < group.Count; k++)
                chosen[group[k]] = byShare[k].Candidate with { Share0 = byShare[k].Share, Share1 = byShare[k].Share };
        }
    }

    private static bool Fits(Candidate c)
    {
        if (c.Undecided > 0 || c.Free0 < 2 || c.Free1 < 2 || Math.Abs(c.Share0 - c.Share1) > 0.15)
            return false;
        if (c.Cards < 26 || c.Cards > 41)
            return false;
        // A figure that lies nearly all open at the start has no shape left to dig into.
        if (Math.Max(c.Free0, c.Free1) * 2 > c.Cards)
            return false;
        return SolverLayout.DigitsUsed(c.Layout).Length == c.Levels;
    }

    private static string Layer(string name) => name[(name.LastIndexOf(',') + 1)..];

    /// <summary>Rewrites the digits of a six-level layout ('3' to '8') onto another six-digit set.</summary>
    private static string Redigit(string layout, string digits)
    {
        var sb = new StringBuilder(layout.Length);
        foreach (char ch in layout)
            sb.Append(ch >= '3' && ch <= '8' ? digits[ch - '3'] : ch);
        return sb.ToString();
    }

    /// <summary>The card positions with digits dropped, the same for a figure, its mirror image and its flip.</summary>
    public static string Outline(string layout)
    {
        var rows = layout.Split('-').Take(5).Select(r => new string(r.Select(ch => char.IsDigit(ch) ? '#' : '.').ToArray())).ToArray();
        string plain = string.Join("|", rows);
        string mirror = string.Join("|", rows.Select(r => new string(r.Reverse().ToArray())));
        string flip = string.Join("|", rows.Reverse());
        string both = string.Join("|", rows.Reverse().Select(r => new string(r.Reverse().ToArray())));
        return new[] { plain, mirror, flip, both }.Min(StringComparer.Ordinal)!;
    }
}
