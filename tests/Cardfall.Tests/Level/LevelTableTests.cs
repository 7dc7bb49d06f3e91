/*
 * Guards the built-in layout table against bad edits: the shape of each string, the digits it
 * uses, its number of cards, and that play can begin. The 105 playable entries are checked one by
 * one as theory cases, while the two empty ones at the end have their own test. FreeAtStart parses
 * and remaps a layout as LayoutGrammar does, then counts uncovered cards under a given stacking.
 */
using System.Text.RegularExpressions;
using Cardfall.Game.Level;
using Cardfall.Game.Table;

namespace Cardfall.Tests.Level;

public class LevelTableTests
{
    /// <summary>
    /// Five rows of 23 cells, each closed by a dash, then z: 5 * 24 + 1 = 121 characters, the
    /// length checked below.
    /// </summary>
    private static readonly Regex Shape = new(@"^([.3-9]{23}-){5}z$");

    public static IEnumerable<object[]> Layouts() => Enumerable.Range(0, 105).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_layout_keeps_the_built_in_shape(int index)
    {
        string layout = CardDefTable0.TabDef0[index];
        Assert.Equal(121, layout.Length);
        Assert.Matches(Shape, layout);

        int cards = layout.Count(char.IsDigit);
        Assert.InRange(cards, 26, 41);

        // The range drops the last piece, the "z" after the fifth dash.
        foreach (string row in layout.Split('-')[..5])
            for (int c = 0; c + 1 < row.Length; c++)
                Assert.False(char.IsDigit(row[c]) && char.IsDigit(row[c + 1]), $"row '{row}' has two cards side by side at column {c + 1}");

        // Layouts 59, 77 and 93 lack digits at an end of the range, so they are listed exactly.
        // The others may lack one middle digit at most: "345789" passes because only 6 is missing,
        // while a set without 3 or 9 fails.
        string digits = SolverLayout.DigitsUsed(layout);
        switch (index)
        {
            case 59: Assert.Equal("56789", digits); break;
            case 77: Assert.Equal("345678", digits); break;
            case 93: Assert.Equal("456789", digits); break;
            default:
                string missing = new("3456789".Except(digits).ToArray());
                Assert.True(missing.Length == 0 || missing.Length == 1 && missing[0] is >= '4' and <= '8',
                    $"layout {index} uses {digits}: all seven digits, or all but one in the middle");
                break;
        }

        // Reversing the digits changes which cards cover which, so a free card under one stacking
        // proves nothing about the other.
        foreach (string stacking in LayoutGrammar.SerialIndexs0)
            Assert.True(FreeAtStart(layout, stacking) >= 1, $"layout {index} has no free card under {stacking}");
    }

    [Fact]
    public void No_two_layouts_are_the_same()
    {
        // The two closing entries are both "z" and would count as duplicates, so they are left
        // out.
        var layouts = CardDefTable0.TabDef0[..105];
        Assert.Equal(105, layouts.Distinct().Count());
    }

    [Fact]
    public void The_table_ends_with_two_empty_layouts()
    {
        Assert.Equal(107, CardDefTable0.TabDef0.Length);
        Assert.Equal("z", CardDefTable0.TabDef0[105]);
        Assert.Equal("z", CardDefTable0.TabDef0[106]);
    }

    /// <summary>
    /// LayoutGrammarTests works through entries 0 and 59 number by number, so changing either
    /// string breaks those examples too.
    /// </summary>
    [Theory]
    [InlineData(0, ".......................-.....4.....4.....4.....-....3.3...3.3...3.3....-...5.4.5.6.4.6.7.4.7...-..8.8.9.9.8.8.9.9.8.8..-z")]
    [InlineData(1, "..5........5........7..-.4.6......6.4......8.6.-7.3.7....9.3.9....9.5.9-.6.4......8.6......6.8.-..5........7........7..-z")]
    [InlineData(59, "9.9....9.......9....9.9-.8....8...8.8...8....8.-7....7.7.7.7.7.7.7....7-.6..6.6...6.6...6.6..6.-5....5.5.5.5.5.5.5....5-z")]
    public void The_given_entries_stand_as_written(int index, string layout) =>
        Assert.Equal(layout, CardDefTable0.TabDef0[index]);

    // Counted on the grid with the table's own free-card test, not through the solver.
    private static int FreeAtStart(string layout, string stacking)
    {
        var grid = new int[LayoutGrammar.GridColumns, LayoutGrammar.GridRows];
        var info = LayoutGrammar.Parse(layout, grid);
        // Must come before the count, since the remapped digits decide which card lies on top.
        LayoutGrammar.Remap(grid, info, stacking);
        int free = 0;
        // Column 0 is skipped because text starts at x = 1. For 23 cells DefMaxX is 24, so the
        // exclusive bound still reaches the last one.
        for (int x = 1; x < info.DefMaxX; x++)
            for (int y = 0; y < info.DefMaxY; y++)
                if (CardRules.IsDigit(grid[x, y]) && CardRules.CheckOneIsUp(grid, x, y))
                    free++;
        return free;
    }
}
