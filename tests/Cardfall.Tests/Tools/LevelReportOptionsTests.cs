/*
 * Checks how the LevelReport tool reads its command line, and the picture sheet it draws.
 * Options.Parse hands back a result instead of printing or exiting, so the tests can inspect the
 * exit code, both texts and the parsed options. A bad line gives code 2 and fills Error, while
 * help gives code 0 and fills Output. The last test skips the parser: it measures three levels,
 * saves two sheets and compares their pixels.
 */
using Cardfall.Game.Level;
using Cardfall.Tools.LevelReport;
using StbImageSharp;

namespace Cardfall.Tests.Tools;

public class LevelReportOptionsTests
{
    /// <summary>
    /// Pairs a command line with text its error must contain. Levels are counted from 1, so 0-4
    /// starts too low, 200-211 ends past the last level and 5-3 runs backwards. The budget texts
    /// stop before the upper limit, so the table does not depend on its value.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--deals", "0"], "--deals wants a whole number of 1 or more, not '0'" },
        { ["--deals", "many"], "--deals wants a whole number of 1 or more, not 'many'" },
        { ["--threads", "-2"], "--threads wants a whole number of 1 or more, not '-2'" },
        { ["--budget", "0"], "--budget wants a whole number from 1 to" },
        { ["--budget", "99999999999"], "--budget wants a whole number from 1 to" },
        { ["--levels", "5-3"], "--levels wants FIRST-LAST" },
        { ["--levels", "0-4"], "--levels wants FIRST-LAST" },
        { ["--levels", "200-211"], "--levels wants FIRST-LAST" },
        { ["--levels", "1-2-3"], "--levels wants FIRST-LAST" },
        { ["--csv", ""], "--csv wants a file name" },
        { ["--deals"], "--deals" },
        { ["--no-such-option"], "--no-such-option" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_value_is_named_with_the_usage_and_exit_code_2(string[] args, string message)
    {
        var r = Options.Parse(args);

        Assert.False(r.ShouldRun);
        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith("LevelReport: ", r.Error);
        // Looks at the first line only, since an option's name could also be found in the usage
        // text below it.
        Assert.Contains(message, r.Error.Split('\n')[0]);
        Assert.Contains("Usage: LevelReport [options]", r.Error);
        Assert.Equal("", r.Output);
    }

    [Fact]
    public void Help_lists_every_option_on_standard_output()
    {
        var r = Options.Parse(["--help"]);

        Assert.False(r.ShouldRun);
        Assert.Equal(0, r.ExitCode);
        Assert.Equal("", r.Error);
        // An option added to the tool must be added to this list by hand to be covered.
        foreach (var name in new[] { "--deals N", "--budget N", "--levels A-B", "--threads N", "--csv FILE", "--sheet FILE", "--help" })
            Assert.Contains(name, r.Output);
    }

    [Fact]
    public void Every_option_reaches_the_options()
    {
        var r = Options.Parse(["--deals", "7", "--budget", "5000", "--levels", "3-5", "--threads", "2", "--csv", "a.csv", "--sheet", "a.png"]);

        Assert.True(r.ShouldRun, r.Error);
        var o = r.Options!;
        Assert.Equal((7, 5000L, 2, "a.csv", "a.png"), (o.Deals, o.Budget, o.Threads, o.CsvPath, o.SheetPath));
        // The command line counts levels from 1 and the code from 0, so 3-5 becomes 2, 3, 4.
        Assert.Equal([2, 3, 4], o.Levels);
    }

    [Fact]
    public void Without_options_every_level_is_measured_with_the_defaults()
    {
        var o = Options.Parse([]).Options!;

        Assert.Equal((100, Solver.DefaultBudget, Environment.ProcessorCount, null, null), (o.Deals, o.Budget, o.Threads, o.CsvPath, o.SheetPath));
        Assert.Equal(Enumerable.Range(0, LayoutGrammar.LevelCount), o.Levels);
        // A single number is a range of one level: 10 gives index 9.
        Assert.Equal([9], Options.Parse(["--levels", "10"]).Options!.Levels);
    }

    [Fact]
    public void The_sheet_is_a_png_with_one_tile_per_level_in_a_row()
    {
        // One deal and small budgets keep the measuring short, as only the drawing matters here.
        var rows = LevelStats.Measure([0, 1, 2], 1, 2000, 1, (_, _) => { }, fairSamples: 1, fairBudget: 200);
        // The process id keeps test runs going on at the same time from writing to each other's
        // files in the shared temp folder.
        string one = Path.Combine(Path.GetTempPath(), $"cardfall-sheet-{Environment.ProcessId}-1.png");
        string three = Path.Combine(Path.GetTempPath(), $"cardfall-sheet-{Environment.ProcessId}-3.png");
        try
        {
            ContactSheet.Save(one, rows[..1]);
            ContactSheet.Save(three, rows);
            var a = ImageResult.FromMemory(File.ReadAllBytes(one), ColorComponents.RedGreenBlueAlpha);
            var b = ImageResult.FromMemory(File.ReadAllBytes(three), ColorComponents.RedGreenBlueAlpha);

            // The sheet with one level shows the size of a tile, so no pixel size is fixed here.
            // Three tiles in one row make the picture three times as wide and no higher. Pixels
            // take 4 bytes, and each picture's row offset uses its own width.
            Assert.Equal((3 * a.Width, a.Height), (b.Width, b.Height));
            // The first tile is the same level in both, drawn the same.
            for (int y = 0; y < a.Height; y++)
                Assert.Equal(a.Data.AsSpan(y * a.Width * 4, a.Width * 4), b.Data.AsSpan(y * b.Width * 4, a.Width * 4));
            // The felt shows at the corner, opaque.
            Assert.Equal(new byte[] { 22, 74, 46, 255 }, a.Data[..4]);
        }
        finally
        {
            // Deleting a file that does not exist raises no error, so this also works when saving
            // failed early.
            File.Delete(one);
            File.Delete(three);
        }
    }
}
