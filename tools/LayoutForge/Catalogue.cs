/*
 * Generates candidate card layouts as pairs of a mask, which says which cells of the field hold a
 * card, and a height function, which says which cards lie on top. The family generators build
 * masks either from a shape test in physical coordinates, through Implicit, or cell by cell from
 * row and column arithmetic. All streams their figures lazily, remembers each distinct mask on the
 * way, and then offers those masks again under the common layerings. Nothing is kept between
 * calls, and the only random numbers come from fixed seeds, so each enumeration rebuilds the same
 * sequence.
 */
namespace Cardfall.Tools.LayoutForge;

/// <summary>
/// The figures the forge can lay. Each family sweeps a few sizes and offers the layerings that suit
/// it; the selection later keeps the ones whose card count and difficulty fit a place in the run.
/// </summary>
public static class Catalogue
{
    // Physical position of a field cell, in card widths: a column is half a card wide, a row half a
    // card high, and a card is about 1.22 times as high as it is wide.
    public static double X(int c) => (c - 12) * 0.5;
    /// <summary>
    /// Y points upward while row numbers grow downward: row 1 is at 1.22, row 3 at 0 and row 5 at
    /// -1.22. Columns 1 to 23 run from -5.5 to 5.5. Many limits in the shape tests are chosen to
    /// fall between two of these row values, so changing the scale changes which rows a shape
    /// fills.
    /// </summary>
    public static double Y(int r) => (3 - r) * 0.61;

    /// <summary>The brick lattice: neighbouring rows shifted by one column.</summary>
    public static bool OnLattice(int r, int c, int parity) => ((r + c) & 1) == parity;

    /// <summary>
    /// Samples a shape given in card widths at the lattice cells of one parity. On the lattice,
    /// cards of one row stand two columns apart, which is exactly one card width, so a shape test
    /// needs no spacing check of its own. The two parities sample the same shape at different cells
    /// and usually give different masks.
    /// </summary>
    private static Mask Implicit(Func<double, double, bool> inside, int parity) =>
        Mask.Where((r, c) => OnLattice(r, c, parity) && inside(X(c), Y(r)));

    // Layerings by position: a larger height lies on top.
    public static readonly (string Name, Func<int, int, double> H)[] Layerings =
    {
        ("lower rows on top", Rows(1)),
        ("upper rows on top", Rows(-1)),
        ("centre on top", (r, c) => -Dist(X(c), Y(r) * 1.6)),
        ("rim on top", (r, c) => Dist(X(c), Y(r) * 1.6)),
        ("left on top", (r, c) => -c + 0.01 * r),
        ("spine on top", (r, c) => -Math.Abs(c - 12) - 0.01 * r),
        ("slanted layers", (r, c) => r * 1.5 + c * 0.5),
        ("rolling layers", (r, c) => Math.Cos(c * 0.55) * 2 + r * 0.4),
    };

    /// <summary>
    /// Layers by row (sign +1: the lower rows on top). Rows 2 and 4 are split in blocks of four
    /// columns over two digits: cards of one row never touch, so the split only shades the picture
    /// and lets the figure use all seven digits.
    /// </summary>
    private static Func<int, int, double> Rows(int sign) =>
        (r, c) => sign * (r + (r == 2 || r == 4 ? 0.5 * ((c - 1) / 4 % 2) : 0));

    /// <summary>
    /// Callers scale the arguments first, which turns the circle into an ellipse: with x and y
    /// divided by the half-axes, a result of at most 1 means inside.
    /// </summary>
    private static double Dist(double x, double y) => Math.Sqrt(x * x + y * y);

    /// <summary>
    /// Height by distance to the nearest of several centres. With up true the distance is negated,
    /// so the cards at the centres lie highest and each centre becomes a hill; with up false the
    /// outermost cards do. Vertical distance counts 1.6 times, so one row (0.61) weighs about as
    /// much as two columns (1.0).
    /// </summary>
    private static Func<int, int, double> NearestCentre(IReadOnlyList<(double X, double Y)> centres, bool up) => (r, c) =>
    {
        // With no centres this value would stay and give every cell the same height; the callers
        // here pass at least one.
        double best = double.MaxValue;
        foreach (var (cx, cy) in centres)
            best = Math.Min(best, Dist(X(c) - cx, (Y(r) - cy) * 1.6));
        return up ? -best : best;
    };

    /// <summary>Every figure with its own layerings, then every mask again under the common layerings.</summary>
    public static IEnumerable<Figure> All()
    {
        // Keyed by the mask alone, so shapes that come out with the same cells under different
        // parameters get the common layerings just once.
        var masks = new Dictionary<string, Figure>();
        foreach (var f in Own())
        {
            yield return f;
            // The first figure with a mask wins and lends its family and name to the second pass,
            // so the order of the generators in Own decides what a shared mask is called.
            masks.TryAdd(f.Mask.Key(), f);
        }
        // Runs only after Own is exhausted, so all figures with their own layerings come before
        // those with common ones. A common layering can repeat one a family has already offered,
        // such as Rows(1) for the peaks.
        foreach (var f in masks.Values)
        {
            // Relies on names having the form "shape, layering": "twin blocks, cores on top" gives
            // "twin blocks". A shape name containing a comma would be cut short here.
            string shape = f.Name.Split(',')[0];
            foreach (var (name, h) in Layerings)
                yield return new Figure(f.Family, $"{shape}, {name}", f.Mask, h);
        }
    }

    private static IEnumerable<Figure> Own()
    {
        foreach (var f in Peaks()) yield return f;
        foreach (var f in Diamonds()) yield return f;
        foreach (var f in Rings()) yield return f;
        foreach (var f in Walls()) yield return f;
        foreach (var f in Arches()) yield return f;
        foreach (var f in Waves()) yield return f;
        foreach (var f in Towers()) yield return f;
        foreach (var f in Steps()) yield return f;
        foreach (var f in Crossings()) yield return f;
        foreach (var f in Pictures()) yield return f;
        foreach (var f in Clouds()) yield return f;
        foreach (var f in Blocks()) yield return f;
    }

    // Solid blocks and trapezoids filling all five rows: deep stacks with few ways in.
    private static IEnumerable<Figure> Blocks()
    {
        foreach (int parity in new[] { 0, 1 })
        {
            for (int k = 2; k <= 4; k++)
                foreach (int w in new[] { 3, 4, 5, 6, 7, 8 })
                {
                    // Shares the columns left over among the gaps between the blocks and the two
                    // margins, rounding down. For k = 2 and w = 8 that is (23 - 16) / 3 = 2; for k
                    // = 4 and w = 5 it is 3 / 5 = 0, and the size is skipped because the blocks
                    // would run together.
                    int gapW = (23 - k * w) / (k + 1);
                    if (gapW < 1)
                        continue;
                    int used = k * w + (k - 1) * gapW;
                    // Centres the group and takes up the rounding: k = 2, w = 8 uses 18 columns,
                    // so it starts at 1 + 5 / 2 = 3 and the blocks cover columns 3 to 10 and 13 to
                    // 20.
                    int start = 1 + (23 - used) / 2;
                    var lefts = Enumerable.Range(0, k).Select(i => start + i * (w + gapW)).ToArray();
                    var m = Mask.Where((r, c) => OnLattice(r, c, parity) && lefts.Any(l => c >= l && c < l + w));
                    string name = k switch { 2 => "twin blocks", 3 => "three blocks", _ => "four blocks" };
                    // The middle of a block lies (w - 1) / 2 columns right of its left edge, and a
                    // column is half a card, hence 0.25. A block on columns 3 to 10 has its centre
                    // at -4.5 + 1.75 = -2.75.
                    var centres = lefts.Select(l => (X(l) + (w - 1) * 0.25, 0.0)).ToList();
                    yield return new Figure("blocks", $"{name}, cores on top", m, NearestCentre(centres, true));
                    // The count tells which block a column belongs to, starting from 1. Odd blocks
                    // have their upper rows on top and even blocks their lower rows, so
                    // neighbouring blocks open from opposite ends.
                    yield return new Figure("blocks", $"{name}, alternate rows up", m, (r, c) => lefts.TakeWhile(l => l <= c).Count() % 2 == 0 ? r : -r);
                }
            foreach (int top in new[] { 3, 5, 7 })
                foreach (int slope in new[] { 1, 2 })
                {
                    // Half the width in columns grows by slope with each row down: top 3 and slope
                    // 1 give 3 in row 1 and 7 in row 5.
                    var mesa = Mask.Where((r, c) => OnLattice(r, c, parity) && Math.Abs(c - 12) <= top + (r - 1) * slope);
                    // The second term stays below 0.4, so it never outweighs a whole row: upper
                    // rows lie on top, and within a row the cards nearest the middle are highest.
                    // The added 1 keeps the fraction under 1 at the edge.
                    yield return new Figure("mesas", "mesa, plateau on top", mesa, (r, c) => -r - 0.4 * Math.Abs(c - 12) / (top + (r - 1) * slope + 1));
                    yield return new Figure("funnels", "funnel, spout on top", mesa.Flipped(), (r, c) => r + 0.4 * Math.Abs(c - 12) / 12.0);
                }
        }
    }

    private static string Count(int k) => k switch
    {
        1 => "single",
        2 => "twin",
        3 => "three",
        4 => "four",
        5 => "five",
        _ => k.ToString(),
    };

    // Triangles with their apex up (peaks) or down (icicles).
    private static IEnumerable<Figure> Peaks()
    {
        for (int k = 1; k <= 5; k++)
            for (int h = 3; h <= 5; h++)
                foreach (int gapExtra in new[] { 0, 2, 4 })
                {
                    // A triangle of h rows reaches h - 1 columns to each side of its apex, so with
                    // gapExtra 0 the neighbouring bases share their corner cell. With 2 they stand
                    // side by side, and with 4 one card place stays free between them.
                    int gap = 2 * h - 2 + gapExtra;
                    int span = (k - 1) * gap + 2 * (h - 1);
                    // The span is the distance from the first column to the last; 22 is the most
                    // that fits columns 1 to 23.
                    if (span > 22)
                        continue;
                    // Centres the group, then moves in by half a base to reach the first apex. For
                    // k = 3, h = 3 and no extra gap, the span is 12 and left is 12 - 6 + 2 = 8, so
                    // the apexes are 8, 12 and 16 and the bases cover 6 to 18.
                    int left = 12 - span / 2 + (h - 1);
                    var apexes = Enumerable.Range(0, k).Select(i => left + i * gap).ToArray();
                    // All triangles stand on row 5, so the apex row follows from the height: h = 3
                    // starts in row 3.
                    int top = 6 - h;
                    var m = new Mask();
                    foreach (int a in apexes)
                        for (int r = top; r <= 5; r++)
                        {
                            int w = r - top;
                            // Steps of two columns keep the cards of a row a full card apart, and
                            // widening by one column per row puts each card half a card beside
                            // those above it.
                            for (int c = a - w; c <= a + w; c += 2)
                                m[r, c] = true;
                        }
                    if (!m.RowsAreSpaced())
                        continue;
                    string name = k == 1 ? "peak" : $"{Count(k)} peaks";
                    string tag = gapExtra == 0 ? "" : gapExtra == 2 ? " apart" : " far apart";
                    var centres = apexes.Select(a => (X(a), Y(top + h / 2))).ToList();
                    yield return new Figure("peaks", $"{name}{tag}, bases on top", m, Rows(1));
                    yield return new Figure("peaks", $"{name}{tag}, summits on top", m, NearestCentre(centres, true));
                    var v = m.Flipped();
                    string iname = k == 1 ? "icicle" : $"{Count(k)} icicles";
                    yield return new Figure("icicles", $"{iname}{tag}, points on top", v, Rows(1));
                    yield return new Figure("icicles", $"{iname}{tag}, roots on top", v, Rows(-1));
                    // Four columns to the left count as much as one row down, which tilts the
                    // layers across the peaks; a single peak or a low one does not get this
                    // variant.
                    if (k >= 2 && h >= 4)
                        yield return new Figure("peaks", $"{name}{tag}, left peak highest", m, (r, c) => r - c * 0.25);
                }
    }

    private static IEnumerable<Figure> Diamonds()
    {
        for (int k = 1; k <= 4; k++)
            foreach (double w in new[] { 1.5, 2.0, 2.5, 3.0, 3.5, 4.5, 5.5 })
                foreach (int parity in new[] { 0, 1 })
                {
                    // Splits the field's width of 11 into k equal parts with a centre in the
                    // middle of each: k = 2 gives a step of 5.5 and centres at -2.75 and 2.75.
                    // Most of the families with repeated shapes place them this way.
                    double step = 11.0 / k;
                    var centres = Enumerable.Range(0, k).Select(i => (X: -5.5 + step * (i + 0.5), Y: 0.0)).ToList();
                    // The sum of the scaled distances is at most 1 inside a diamond of half-width
                    // w and half-height 1.25. That is just over the 1.22 of the outer rows, so
                    // rows 1 and 5 can hold only a card almost exactly at a centre. Diamonds wider
                    // than their step merge.
                    var m = Implicit((x, y) => centres.Any(p => Math.Abs(x - p.X) / w + Math.Abs(y - p.Y) / 1.25 <= 1.0), parity);
                    // This also drops the hexagon of the same size, although only the diamond's
                    // cards are counted.
                    if (m.Count < 20)
                        continue;
                    string name = k == 1 ? "diamond" : $"{Count(k)} diamonds";
                    yield return new Figure("diamonds", $"{name}, centres on top", m, NearestCentre(centres, true));
                    yield return new Figure("diamonds", $"{name}, points on top", m, NearestCentre(centres, false));
                    // Taken by position from Layerings, so reordering that table would change this
                    // layering without changing the figure's name.
                    yield return new Figure("diamonds", $"{name}, slanted layers", m, Layerings[6].H);
                    // Vertical distance is free up to 0.6, so rows 2 to 4 keep nearly the full
                    // width. In rows 1 and 5 the term is 0.62 / 0.7 = 0.89, which leaves about a
                    // ninth of w on each side.
                    yield return new Figure("hexagons", $"{(k == 1 ? "hexagon" : Count(k) + " hexagons")}, centres on top",
                        Implicit((x, y) => centres.Any(p => Math.Abs(x - p.X) / w + Math.Max(0, Math.Abs(y - p.Y) - 0.6) / 0.7 <= 1.0), parity),
                        NearestCentre(centres, true));
                }
    }

    private static IEnumerable<Figure> Rings()
    {
        for (int k = 1; k <= 3; k++)
            foreach (double w in new[] { 2.5, 3.0, 3.5, 4.0, 5.5 })
                foreach (double hole in new[] { 0.35, 0.5 })
                    foreach (int parity in new[] { 0, 1 })
                    {
                        double step = 11.0 / k;
                        var centres = Enumerable.Range(0, k).Select(i => (X: -5.5 + step * (i + 0.5), Y: 0.0)).ToList();
                        bool Inside(double x, double y) => centres.Any(p =>
                        {
                            // The diamond measure from Diamonds, here with an inner limit as well:
                            // hole is the share of the half-width left empty around the centre.
                            double d = Math.Abs(x - p.X) / w + Math.Abs(y - p.Y) / 1.25;
                            return d <= 1.0 && d > hole;
                        });
                        var m = Implicit(Inside, parity);
                        string name = k == 1 ? "ring" : k == 2 ? "twin rings" : "chain of rings";
                        yield return new Figure("rings", $"{name}, inner edge on top", m, NearestCentre(centres, true));
                        yield return new Figure("rings", $"{name}, turning layers", m, (r, c) =>
                        {
                            // Each cell turns around the ring nearest to it in x. The angle climbs
                            // counterclockwise from -π to π, so the layers rise around the ring
                            // and the highest cards meet the lowest at its left side.
                            var p = centres.OrderBy(q => Math.Abs(X(c) - q.X)).First();
                            return Math.Atan2(Y(r) - p.Y, X(c) - p.X);
                        });
                        var o = Implicit((x, y) =>
                            centres.Any(p => Dist((x - p.X) / w, (y - p.Y) / 1.3) <= 1.0 && Dist((x - p.X) / w, (y - p.Y) / 1.3) > hole + 0.15), parity);
                        yield return new Figure("rings", $"{(k == 1 ? "oval ring" : k == 2 ? "spectacles" : "chain of ovals")}, top edge on top", o, Rows(-1));
                    }
    }

    private static IEnumerable<Figure> Walls()
    {
        for (int rows = 2; rows <= 5; rows++)
            for (int first = 1; first + rows - 1 <= 5; first++)
                foreach (int width in new[] { 11, 13, 15, 17, 19, 21, 23 })
                    foreach (int parity in new[] { 0, 1 })
                    {
                        // The widths are odd, so the wall lies evenly around column 12: width 11
                        // covers columns 7 to 17 and width 23 covers 1 to 23.
                        int l = 12 - width / 2, rr = 12 + width / 2;
                        var m = Mask.Where((r, c) => r >= first && r < first + rows && c >= l && c <= rr && OnLattice(r, c, parity));
                        string name = rows switch { 2 => "low wall", 3 => "wall", 4 => "high wall", _ => "rampart" };
                        yield return new Figure("walls", $"{name}, courses laid upward", m, Rows(-1));
                        // Ridges repeat every six columns, highest at offset 3 from the left edge
                        // and up to 3 lower between them; the row adds a smaller slope.
                        yield return new Figure("walls", $"{name}, buttressed", m, (r, c) => -Math.Abs(((c - l) % 6) - 3) * 1.0 + r * 0.3);
                        yield return new Figure("walls", $"{name}, stepped layers", m, (r, c) => ((c - l) / 4) + r * 0.5);
                        // Blocks of four columns alternate between 0 and 4 along a row and from
                        // row to row. The other terms lie between -0.6 and 2.5, a spread under 4,
                        // so a raised block is above all the lowered ones.
                        yield return new Figure("walls", $"{name}, chequered", m, (r, c) => ((c - l) / 4 + (r - first)) % 2 * 4 - Math.Abs(c - 12) * 0.1 + r * 0.5);
                    }
    }

    private static IEnumerable<Figure> Arches()
    {
        for (int k = 1; k <= 3; k++)
            foreach (double w in new[] { 3.0, 3.5, 4.5, 5.5 })
                foreach (double thick in new[] { 0.55, 0.75, 1.0 })
                    foreach (int parity in new[] { 0, 1 })
                    {
                        double step = 11.0 / k;
                        // Keeps neighbouring arches from overlapping. For two and three arches the
                        // limits are 2.75 and 1.83, below every w tried, so there the width comes
                        // from the step alone.
                        double aw = Math.Min(w, step / 2);
                        // The centres lie just below the bottom row at -1.22, so only the upper
                        // half of each ellipse falls on the field and the arch stands on its feet.
                        var centres = Enumerable.Range(0, k).Select(i => (X: -5.5 + step * (i + 0.5), Y: -1.3)).ToList();
                        bool Inside(double x, double y) => centres.Any(p =>
                        {
                            double d = Dist((x - p.X) / aw, (y - p.Y) / 2.4);
                            // Dividing by aw makes thick a width in cards where the arch meets the
                            // ground, whatever the size of the arch.
                            return d <= 1.0 && d >= 1.0 - thick / aw;
                        });
                        var m = Implicit(Inside, parity);
                        string name = k == 1 ? "arch" : k == 2 ? "twin arches" : "arcade";
                        yield return new Figure("arches", $"{name}, keystone on top", m, Rows(-1));
                        yield return new Figure("arches", $"{name}, feet on top", m, Rows(1));
                        // A bridge: a deck over the arches.
                        var b = Implicit((x, y) => Inside(x, y) || y > 0.9 && Math.Abs(x) < 5.6, parity);
                        yield return new Figure("bridges", $"{(k == 1 ? "bridge" : "viaduct")}, deck on top", b, Rows(-1));
                        yield return new Figure("bridges", $"{(k == 1 ? "bridge" : "viaduct")}, piers on top", b, (r, c) => r - Math.Abs(Math.Cos(X(c) * Math.PI / step)));
                    }
    }

    private static IEnumerable<Figure> Waves()
    {
        foreach (double period in new[] { 3.0, 4.0, 5.5, 7.5 })
            foreach (double amp in new[] { 0.4, 0.7, 1.0 })
                foreach (double thick in new[] { 0.35, 0.65, 0.95 })
                    foreach (int parity in new[] { 0, 1 })
                    {
                        double Curve(double x) => amp * Math.Sin(x * 2 * Math.PI / period);
                        // A band around the sine curve, measured straight up and down; thick is
                        // half of its height.
                        var m = Implicit((x, y) => Math.Abs(y - Curve(x)) <= thick && Math.Abs(x) <= 5.5, parity);
                        yield return new Figure("waves", "wave, crests on top", m, (r, c) => Curve(X(c)) + 0.1 * Y(r));
                        // The cosine runs a quarter period ahead of the sine that shapes the wave,
                        // so the highest cards lie on the rising flanks instead of the crests.
                        yield return new Figure("waves", "wave, rolling layers", m, (r, c) => Math.Cos(X(c) * 2 * Math.PI / period) + Y(r) * 0.5);
                        // Two bands 1.3 apart, each with half the swing and 0.6 of the thickness
                        // of the single wave.
                        var d = Implicit((x, y) => (Math.Abs(y - 0.65 - Curve(x) * 0.5) <= thick * 0.6 || Math.Abs(y + 0.65 - Curve(x) * 0.5) <= thick * 0.6) && Math.Abs(x) <= 5.5, parity);
                        yield return new Figure("waves", "double wave, upper crest on top", d, (r, c) => -r + Curve(X(c)));
                    }
    }

    // Columns of cards straight above each other, where each card lies over the one beside it.
    private static IEnumerable<Figure> Towers()
    {
        foreach (int spacing in new[] { 3, 4 })
            foreach (bool zig in new[] { false, true })
                foreach (int height in new[] { 4, 5 })
                    foreach (bool stagger in new[] { false, true })
                    {
                        var m = new Mask();
                        var tops = new List<(double, double)>();
                        int idx = 0;
                        // Spacing 3 gives seven towers at columns 2 to 20 and spacing 4 gives six
                        // at 2 to 22. Stopping at 22 leaves room for the zigzag, which shifts even
                        // rows one column to the right.
                        for (int c = 2; c <= 22; c += spacing, idx++)
                        {
                            // Every second tower of a skyline is two rows lower, so height 4
                            // alternates with 2; all of them stand on row 5.
                            int h = stagger ? (idx % 2 == 0 ? height : height - 2) : height;
                            for (int r = 6 - h; r <= 5; r++)
                                m[r, zig && r % 2 == 0 ? c + 1 : c] = true;
                            tops.Add((X(c), Y(6 - h)));
                        }
                        if (!m.RowsAreSpaced())
                            continue;
                        string name = (zig ? "zigzag " : "") + (stagger ? "skyline" : "towers");
                        yield return new Figure("towers", $"{name}, battlements on top", m, Rows(-1));
                        yield return new Figure("towers", $"{name}, footings on top", m, Rows(1));
                        yield return new Figure("towers", $"{name}, middles on top", m, (r, c) => -Math.Abs(r - 3) - 0.01 * Math.Abs(c - 12));
                        // Towers joined by a curtain wall.
                        var castle = new Mask();
                        // Copied cell by cell because m already belongs to the figures yielded
                        // above and must not gain the wall.
                        foreach (var (r, c) in m.Cells())
                            castle[r, c] = true;
                        for (int c = 1; c <= 23; c++)
                            if (OnLattice(4, c, 0) && !castle[4, c - 1] && !castle[4, c + 1] && !castle[4, c])
                                castle[4, c] = true;
                        if (castle.RowsAreSpaced())
                            yield return new Figure("castles", $"castle of {name}, keep on top", castle, (r, c) => -r - 0.3 * Math.Abs(c - 12) / 11);
                    }
    }

    private static IEnumerable<Figure> Steps()
    {
        foreach (int stepWidth in new[] { 3, 4, 5 })
            foreach (int parity in new[] { 0, 1 })
                foreach (int rowsPerStep in new[] { 1, 2 })
                {
                    // A staircase rising to the right: row r starts further right the higher it is.
                    var m = Mask.Where((r, c) => OnLattice(r, c, parity) && c >= 1 + (5 - r) / rowsPerStep * stepWidth && c <= 23 - (5 - r) / rowsPerStep * (stepWidth / 2));
                    yield return new Figure("stairs", "stairs, treads on top", m, Rows(-1));
                    yield return new Figure("stairs", "stairs, risers on top", m, (r, c) => c * 0.5 + r);
                    // A stepped pyramid: every row narrower than the one below.
                    var z = Mask.Where((r, c) => OnLattice(r, c, parity) && Math.Abs(c - 12) <= 11 - (5 - r) / rowsPerStep * stepWidth);
                    yield return new Figure("ziggurats", "ziggurat, top terrace on top", z, Rows(-1));
                    yield return new Figure("ziggurats", "ziggurat, base on top", z, Rows(1));
                    // Terraces: steps going up then down.
                    var t = Mask.Where((r, c) => OnLattice(r, c, parity) && Math.Abs(((c - 1) / (stepWidth * 2)) % 2 == 0 ? 1 : 0) + r >= 2 + (c / stepWidth) % 3);
                    yield return new Figure("terraces", "terraces, high steps on top", t, (r, c) => (c / stepWidth) % 3 - r * 0.2);
                }
    }

    private static IEnumerable<Figure> Crossings()
    {
        foreach (double w in new[] { 0.5, 0.8, 1.1 })
            foreach (int parity in new[] { 0, 1 })
            {
                // The thickest bar reaches 0.35 * 1.1 + 0.2 = 0.585, just short of the next row at
                // 0.61, so the crossbar is row 3 for each w; w only widens the upright.
                var plus = Implicit((x, y) => Math.Abs(y) <= 0.35 * w + 0.2 && Math.Abs(x) <= 5.5 || Math.Abs(x) <= w, parity);
                yield return new Figure("crosses", "cross, crossing on top", plus, (r, c) => -Dist(X(c), Y(r) * 2));
                yield return new Figure("crosses", "cross, arms on top", plus, (r, c) => Dist(X(c), Y(r) * 2));
                foreach (double sx in new[] { 1.0, 1.5, 2.2 })
                {
                    // Two diagonals through the centre, folded into one test by the absolute
                    // values. A larger sx lays them flatter: in the outer rows the arm is centred
                    // at 1.95 for sx = 1 and at 4.29 for 2.2.
                    var saltire = Implicit((x, y) => Math.Abs(Math.Abs(x) - Math.Abs(y) * sx * 1.6) <= w, parity);
                    yield return new Figure("saltires", "saltire, middle on top", saltire, (r, c) => -Dist(X(c), Y(r) * 2));
                    yield return new Figure("saltires", "saltire, tips on top", saltire, (r, c) => Dist(X(c), Y(r) * 2));
                    // The 0.1 keeps row 3 filled through the knot, where the wings narrow to
                    // nothing.
                    var bow = Implicit((x, y) => Math.Abs(y) <= Math.Abs(x) / sx / 1.3 + 0.1 && Math.Abs(x) <= 5.5, parity);
                    yield return new Figure("bowties", "bow tie, knot on top", bow, (r, c) => -Math.Abs(X(c)));
                    yield return new Figure("bowties", "bow tie, wings on top", bow, (r, c) => Math.Abs(X(c)) + 0.1 * Math.Abs(Y(r)));
                    var glass = Implicit((x, y) => Math.Abs(x) <= Math.Abs(y) * sx * 2.2 + w && Math.Abs(x) <= 5.5, parity);
                    yield return new Figure("hourglasses", "hourglass, waist on top", glass, (r, c) => -Math.Abs(Y(r)) - 0.02 * Math.Abs(X(c)));
                    yield return new Figure("hourglasses", "hourglass, bulbs on top", glass, (r, c) => Math.Abs(Y(r)) + 0.02 * Math.Abs(X(c)));
                    var zig = Implicit((x, y) => Math.Abs(y - 1.1 * (2 * Math.Abs((x / sx / 1.4) % 2 + 2) % 2 - 1)) <= w * 0.7, parity);
                    yield return new Figure("zigzags", "zigzag, bends on top", zig, (r, c) => Math.Abs(Y(r)));
                    yield return new Figure("zigzags", "zigzag, left to right", zig, (r, c) => -c - 0.1 * r);
                    // The remainder takes the sign of its left side, so adding 3 and taking it
                    // again brings negative x into 0 to 3: -1 becomes 2. Without this the pattern
                    // would break at the centre. Subtracting 1.5 then measures from the middle of
                    // each period.
                    var chev = Implicit((x, y) => Math.Abs(((x - Math.Abs(y) * sx) % 3.0 + 3.0) % 3.0 - 1.5) <= w * 0.8, parity);
                    yield return new Figure("chevrons", "chevrons, points on top", chev, (r, c) => -Math.Abs(Y(r)) + c * 0.05);
                    yield return new Figure("chevrons", "chevrons, leading edge on top", chev, (r, c) => ((X(c) - Math.Abs(Y(r)) * sx) % 3.0 + 3.0) % 3.0);
                }
            }
    }

    // Small pictures drawn on the lattice.
    private static IEnumerable<Figure> Pictures()
    {
        foreach (int parity in new[] { 0, 1 })
            foreach (double s in new[] { 0.8, 0.9, 1.0, 1.1, 1.25 })
            {
                // Hearts: two lobes and a point.
                foreach (int k in new[] { 1, 2, 3 })
                {
                    double step = 11.0 / k;
                    var cs = Enumerable.Range(0, k).Select(i => (X: -5.5 + step * (i + 0.5), Y: 0.0)).ToList();
                    bool Heart(double x, double y) => cs.Any(p =>
                    {
                        // Scales the cell into the unit heart curve tested below; s sets the size,
                        // and the added 0.25 moves the heart down a little so that it sits better
                        // around row 3.
                        double u = (x - p.X) / (1.45 * s * Math.Min(1.0, step / 3.4)), v = (y - p.Y) / (1.35 * s) + 0.25;
                        double a = u * u + v * v - 1;
                        // The implicit heart curve (u² + v² - 1)³ = u²v³; zero or less is inside.
                        return a * a * a - u * u * v * v * v <= 0;
                    });
                    var hm = Implicit(Heart, parity);
                    string n = k == 1 ? "heart" : $"{Count(k)} hearts";
                    yield return new Figure("hearts", $"{n}, centre on top", hm, NearestCentre(cs, true));
                    yield return new Figure("hearts", $"{n}, lobes on top", hm, Rows(-1));
                }
                // Fir trees: stacked triangles on a trunk.
                foreach (int k in new[] { 2, 3, 4 })
                {
                    double step = 11.0 / k;
                    var cs = Enumerable.Range(0, k).Select(i => -5.5 + step * (i + 0.5)).ToList();
                    // The boughs widen evenly from a tip at 1.25. The limit -0.7 lies between row
                    // 4 at -0.61 and row 5 at -1.22, so just the bottom row is trunk. The cap on
                    // the width takes effect for four trees, whose step is 2.75.
                    bool Tree(double x, double y) => cs.Any(cx =>
                        Math.Abs(x - cx) <= (1.25 - y) * 0.9 * s * Math.Min(1.0, step / 2.8) && y > -0.7 || Math.Abs(x - cx) < 0.3 && y <= -0.7);
                    var tm = Implicit(Tree, parity);
                    yield return new Figure("trees", $"{Count(k)} fir trees, tips on top", tm, Rows(-1));
                    yield return new Figure("trees", $"{Count(k)} fir trees, boughs on top", tm, Rows(1));
                }
                // A crown: a band with points.
                var crown = Implicit((x, y) => Math.Abs(x) <= 5.0 * s && (y < -0.2 || y < 1.3 - Math.Abs(((x / s) % 2.5 + 2.5) % 2.5 - 1.25) * 1.4), parity);
                yield return new Figure("crowns", "crown, points on top", crown, Rows(-1));
                yield return new Figure("crowns", "crown, band on top", crown, (r, c) => r + 0.05 * Math.Abs(Math.Cos(X(c))));
                // Houses: walls and a roof.
                foreach (int k in new[] { 2, 3 })
                {
                    double step = 11.0 / k;
                    var cs = Enumerable.Range(0, k).Select(i => -5.5 + step * (i + 0.5)).ToList();
                    // Leaves at least 0.6 between neighbouring houses. With three houses the limit
                    // is 1.53, so it holds from s = 1.1 upward.
                    double hw = Math.Min(1.5 * s, step / 2 - 0.3);
                    bool House(double x, double y) => cs.Any(cx => Math.Abs(x - cx) <= hw && y <= 0.1 || y > 0.1 && Math.Abs(x - cx) <= (1.4 - y) * hw * 0.9 + 0.1);
                    var hm = Implicit(House, parity);
                    yield return new Figure("houses", $"{Count(k)} houses, roofs on top", hm, Rows(-1));
                    yield return new Figure("houses", $"{Count(k)} houses, doors on top", hm, NearestCentre(cs.Select(x => (x, -1.0)).ToList(), true));
                }
                // A boat: hull, mast and sail.
                var boat = Implicit((x, y) => y <= -0.3 && Math.Abs(x) <= 4.5 * s + y * 1.2 || y > -0.3 && x >= -0.3 && x <= 3.5 * s * (1.3 - y) / 1.6 || Math.Abs(x + 0.5) < 0.3, parity);
                yield return new Figure("boats", "sailing boat, sail on top", boat, Rows(-1));
                yield return new Figure("boats", "sailing boat, hull on top", boat, Rows(1));
                // A fish: an oval body and a tail.
                var fish = Implicit((x, y) => Dist((x + 0.8) / (3.8 * s), y / 1.3) <= 1 || x > 2.8 * s && x < 5.2 && Math.Abs(y) <= (x - 2.8 * s) * 0.7 + 0.2, parity);
                yield return new Figure("fish", "fish, head on top", fish, (r, c) => -c);
                yield return new Figure("fish", "fish, tail on top", fish, (r, c) => c + 0.1 * Math.Abs(Y(r)));
                // A butterfly: four wings around a body.
                var fly = Implicit((x, y) => Dist((Math.Abs(x) - 2.3 * s) / (2.0 * s), (y - 0.45) / 0.9) <= 1 || Dist((Math.Abs(x) - 1.6 * s) / (1.4 * s), (y + 0.7) / 0.65) <= 1 || Math.Abs(x) < 0.3, parity);
                yield return new Figure("butterflies", "butterfly, body on top", fly, (r, c) => -Math.Abs(X(c)));
                yield return new Figure("butterflies", "butterfly, wing tips on top", fly, (r, c) => Math.Abs(X(c)) + 0.1 * r);
                // A crescent moon.
                var moon = Implicit((x, y) => Dist(x / (2.6 * s), y / 1.4) <= 1 && Dist((x - 1.3 * s) / (2.3 * s), y / 1.2) > 1, parity);
                yield return new Figure("moons", "crescent, horns on top", moon, (r, c) => Math.Abs(Y(r)));
                yield return new Figure("moons", "crescent, belly on top", moon, (r, c) => -Math.Abs(Y(r)) - X(c) * 0.1);
                // A star: five points around a centre.
                var star = Implicit((x, y) =>
                {
                    double a = Math.Atan2(y * 1.4, x / s), d = Dist(x / s, y * 1.4);
                    // |cos(2.5 a)| peaks every 72 degrees, which makes five points, and the shift
                    // by π / 2 sets one straight up. After the factor 1.6 below, the outline runs
                    // from 1.92 between points to 3.84 at their tips.
                    double lim = 1.2 + 1.2 * Math.Pow(Math.Abs(Math.Cos(2.5 * (a - Math.PI / 2))), 3);
                    return d <= lim * 1.6;
                }, parity);
                yield return new Figure("stars", "star, heart on top", star, (r, c) => -Dist(X(c), Y(r) * 1.4));
                yield return new Figure("stars", "star, points on top", star, (r, c) => Dist(X(c), Y(r) * 1.4));
                // A kite on a tail.
                var kite = Implicit((x, y) => Math.Abs(x + 2.5) / (1.8 * s) + Math.Abs(y - 0.1) / 1.25 <= 1 || Math.Abs(y + 0.6 * Math.Sin(x * 1.4) + 0.1) < 0.35 && x > -1 && x < 5, parity);
                yield return new Figure("kites", "kite, spars on top", kite, (r, c) => -Dist(X(c) + 2.5, Y(r)) - 0.02 * c);
                yield return new Figure("kites", "kite, tail on top", kite, (r, c) => c);
                // A spiral coil, asymmetric.
                var coil = Implicit((x, y) =>
                {
                    double a = Math.Atan2(y * 2.2, x), d = Dist(x, y * 2.2);
                    // Distance minus angle is constant along a spiral arm. A full turn changes a /
                    // π by 2, the same as the period, so the arms join without a seam where the
                    // angle jumps from π to -π. Arms are 2.2 * s apart, and t < 0.9 fills 45
                    // percent of that.
                    double t = (d / (1.1 * s) - a / Math.PI) % 2.0;
                    if (t < 0) t += 2.0;
                    return d < 5.5 && t < 0.9;
                }, parity);
                yield return new Figure("spirals", "spiral, centre on top", coil, (r, c) => -Dist(X(c), Y(r) * 2.2));
                yield return new Figure("spirals", "spiral, outer coil on top", coil, (r, c) => Dist(X(c), Y(r) * 2.2));
                // A frame with a cross bar: a window.
                var window = Implicit((x, y) => Math.Abs(x) <= 4.6 * s && (Math.Abs(Math.Abs(x) - 4.6 * s) < 0.55 || Math.Abs(y) > 0.9 || Math.Abs(x) < 0.45 || Math.Abs(y) < 0.2), parity);
                yield return new Figure("windows", "window, frame on top", window, (r, c) => Math.Abs(X(c)) + Math.Abs(Y(r)) * 2);
                yield return new Figure("windows", "window, cross bars on top", window, (r, c) => -Math.Min(Math.Abs(X(c)), Math.Abs(Y(r)) * 4));
                // A ladder: two rails and rungs, lying on its side.
                var ladder = Implicit((x, y) => Math.Abs(x) <= 5.5 * s && (Math.Abs(Math.Abs(y) - 0.95) < 0.35 || (((x / s) % 1.8 + 1.8) % 1.8) < 0.6), parity);
                yield return new Figure("ladders", "ladder, rungs on top", ladder, (r, c) => -Math.Abs(Y(r)) + c * 0.02);
                yield return new Figure("ladders", "ladder, rails on top", ladder, (r, c) => Math.Abs(Y(r)) - c * 0.02);
                // A fan opening upward.
                var fan = Implicit((x, y) =>
                {
                    double a = Math.Atan2(y + 1.3, x), d = Dist(x / 2.1, y + 1.3);
                    // The hinge lies below row 5, so angles run between 0 and π and are cut into
                    // seven sectors, each filled for 55 percent. Close to the hinge, under 0.6,
                    // the fan is solid.
                    return d <= 2.6 * s && (d < 0.6 || (a * 7 / Math.PI % 1.0 + 1.0) % 1.0 < 0.55);
                }, parity);
                yield return new Figure("fans", "fan, hinge on top", fan, (r, c) => -Dist(X(c) / 2.1, Y(r) + 1.3));
                yield return new Figure("fans", "fan, ribs turning", fan, (r, c) => Math.Atan2(Y(r) + 1.3, X(c)));
            }
    }

    // Loose blobs from fixed seeds: islands, clouds, archipelagos. The seeds keep the forge reproducible.
    private static IEnumerable<Figure> Clouds()
    {
        for (int seed = 1; seed <= 24; seed++)
        {
            var rng = new Random(seed * 7919);
            int k = 2 + seed % 4;
            // ToList draws the random numbers once; a lazy query would draw new blobs at every
            // cell tested. The order X, Y, R matters too, since swapping the draws would change
            // every cloud.
            var blobs = Enumerable.Range(0, k).Select(_ => (X: rng.NextDouble() * 10 - 5, Y: rng.NextDouble() * 1.6 - 0.8, R: 0.9 + rng.NextDouble() * 1.3)).ToList();
            int parity = seed % 2;
            foreach (double s in new[] { 0.9, 1.1, 1.3 })
            {
                // Each blob is an ellipse about twice as wide as it is high. The three sizes reuse
                // the same blobs, so a larger s makes the islands grow and merge without moving
                // them.
                var m = Implicit((x, y) => blobs.Any(b => Dist((x - b.X) / (b.R * s * 1.5), (y - b.Y) / (b.R * s * 0.7)) <= 1), parity);
                string name = k <= 2 ? "islands" : k == 3 ? "cloud bank" : "archipelago";
                var centres = blobs.Select(b => (b.X, b.Y)).ToList();
                yield return new Figure("clouds", $"{name} {seed}, hilltops on top", m, NearestCentre(centres, true));
                yield return new Figure("clouds", $"{name} {seed}, shores on top", m, NearestCentre(centres, false));
                // The last term tilts the rolling layers to the right by 0, 0.1 or 0.2 per column,
                // depending on the seed: seed 4 gives 4 % 3 = 1, so 0.1.
                yield return new Figure("clouds", $"{name} {seed}, rolling layers", m, (r, c) => Math.Cos(c * 0.55) * 2 + r * 0.4 + seed % 3 * c * 0.1);
            }
        }
    }
}
