/*
 * Checks how a layout string becomes a grid of cards and how a level index selects a layout and a
 * stacking order. Parse fills a grid indexed by column, then row, and returns its measures; Remap
 * then rewrites the card digits in place, using those measures and a stacking string. Cells hold
 * character codes, with 0 for no card. The last test covers the reader that joins a layout file
 * into one such string.
 */
using Cardfall.Game.Level;

namespace Cardfall.Tests.Level;

public class LayoutGrammarTests
{
    private static (int[,] Grid, LayoutInfo Info) Parse(string text)
    {
        var grid = new int[LayoutGrammar.GridColumns, LayoutGrammar.GridRows];
        return (grid, LayoutGrammar.Parse(text, grid));
    }

    private static int Cards(int[,] g)
    {
        int n = 0;
        // Compares with the characters '0' to '9' because a cell holds the digit's character code,
        // not its value.
        foreach (int v in g)
            if (v >= '0' && v <= '9') n++;
        return n;
    }

    [Fact]
    public void Level_zero_parses_to_the_worked_example()
    {
        var (g, info) = Parse(LayoutGrammar.LayoutFor(0));
        Assert.Equal(new LayoutInfo(24, 9, 9, 3), info);
        Assert.Equal(28, Cards(g));
        for (int x = 0; x < 30; x++)
        {
            foreach (int row in new[] { 0, 1, 2, 7, 8 })
                Assert.Equal(0, g[x, row]);
        }
        // Text column c lands in grid column c + 1, and the first text row in grid row 7 with
        // later rows below it. The 4s in columns 5, 11 and 17 of the second text row are therefore
        // at x = 6, 12 and 18 in row 6.
        Assert.Equal(new[] { 6, 12, 18 }, Enumerable.Range(0, 30).Where(x => g[x, 6] != 0));
        Assert.All(new[] { 6, 12, 18 }, x => Assert.Equal('4', g[x, 6]));
        Assert.Equal(new[] { 5, 7, 11, 13, 17, 19 }, Enumerable.Range(0, 30).Where(x => g[x, 5] == '3'));
    }

    [Theory]
    [InlineData(0, 0, "3456789")]
    [InlineData(104, 104, "3456789")]
    [InlineData(105, 0, "9876543")]
    [InlineData(209, 104, "9876543")]
    public void A_level_index_picks_a_layout_and_a_stacking(int level, int layout, string stacking)
    {
        // There are 105 layouts, so index 105 starts again at layout 0 with the reversed stacking,
        // and 209 gives 209 - 105 = 104.
        Assert.Same(CardDefTable0.TabDef0[layout], LayoutGrammar.LayoutFor(level));
        Assert.Equal(layout, LayoutGrammar.LayoutIndexFor(level));
        Assert.Equal(stacking, LayoutGrammar.StackingFor(level));
    }

    [Theory]
    [InlineData(0, "34567")]
    [InlineData(1, "56789")]
    public void Layout_59_keeps_five_digits_under_either_stacking(int variant, string digits)
    {
        var (g, info) = Parse(CardDefTable0.TabDef0[59]);
        Assert.Equal(5, info.MinCardNumber);
        // The lowest digit counts as the first place in the stacking: 5 to 9 become 3 to 7 under
        // "3456789", and 9 down to 5 under "9876543".
        LayoutGrammar.Remap(g, info, LayoutGrammar.SerialIndexs0[variant]);
        var used = new string(g.Cast<int>().Where(v => v != 0).Select(v => (char)v).Distinct().OrderBy(c => c).ToArray());
        Assert.Equal(digits, used);
        Assert.Equal(38, Cards(g));
    }

    [Theory]
    [InlineData(0, "3->3 4->4 5->5 7->7 8->8 9->9")]
    [InlineData(1, "3->9 4->8 5->7 7->5 8->4 9->3")]
    public void A_skipped_digit_stays_skipped_after_the_remap(int variant, string expected)
    {
        string layout = "3.4.5.7.8.9-z";
        var (g, info) = Parse(layout);
        // Eleven characters fill x = 1 to 11. The missing 6 still takes up its place, so reversed,
        // 7 becomes 5 and not 6.
        var before = Enumerable.Range(1, 11).Where(x => g[x, 7] != 0).Select(x => (char)g[x, 7]).ToArray();
        LayoutGrammar.Remap(g, info, LayoutGrammar.SerialIndexs0[variant]);
        var after = Enumerable.Range(1, 11).Where(x => g[x, 7] != 0).Select(x => (char)g[x, 7]).ToArray();
        Assert.Equal(expected, string.Join(" ", before.Zip(after, (b, a) => $"{b}->{a}")));
    }

    [Fact]
    public void Reading_stops_at_z_and_an_unclosed_last_row_adds_cards_but_no_length()
    {
        var (g, info) = Parse("5.5-..5.5.5.5z9.9.9.9.9.9.9.9-");
        // Only "5.5" is closed by a dash: 3 characters + 1 = 4. The unclosed row still adds four
        // cards to the first two, the last at text column 8, x = 9. The 9s after z are not read.
        Assert.Equal(4, info.DefMaxX);
        Assert.Equal(6, Cards(g));
        Assert.Equal(5, info.MaxCardNumber);
        Assert.Equal('5', g[9, 6]);
        Assert.Equal(0, g[11, 6]);
    }

    [Fact]
    public void An_empty_layout_yields_no_cards()
    {
        var (g, info) = Parse("z");
        // No digit was read, so 13 and 3 do not come from a card.
        Assert.Equal(new LayoutInfo(1, 9, 13, 3), info);
        Assert.Equal(0, Cards(g));
    }

    [Fact]
    public void The_layout_file_is_trimmed_and_stops_at_a_line_that_begins_with_z()
    {
        // The line "-z" does not end the reading because it begins with a dash. The next line
        // does, and its own z is kept, hence the two at the end; "9.9-" is left out.
        string file = "\"..3..\" +\r\n\n  \"-\",\n\"\" , +\n\t-z\n\"z\"\n\"9.9-\"\n";
        Assert.Equal("..3..--zz", LayoutGrammar.ReadLayoutFile(new StringReader(file)));
        Assert.Equal("", LayoutGrammar.ReadLayoutFile(new StringReader("")));
    }
}
