using System.Numerics;
using Cardfall.Game.Play;

namespace Cardfall.Tests.Play;

public class FocusStepTests
{
    // A small layout drawn as it shows: each letter a free card, a column of text half a card apart, a line of
    // text half a card high. The step goes from one letter to another (or to '-' for none).
    private static readonly string[] Layout =
    [
        "A...B...C",
        "..D...E..",
        "F.......G",
    ];

    // Row 2's cards lie lower than row 0's: screen y grows upwards.
    private static (Vector2[] At, string Names) Cards(string[] rows)
    {
        var at = new List<Vector2>();
        var names = "";
        for (int r = 0; r < rows.Length; r++)
            for (int c = 0; c < rows[r].Length; c++)
                if (char.IsLetter(rows[r][c]))
                {
                    at.Add(new Vector2(c * 20f, (rows.Length - r) * 27f));
                    names += rows[r][c];
                }
        return (at.ToArray(), names);
    }

    [Theory]
    // Left and Right take the nearest card that way, whatever its row: A's nearest to the right is D below.
    [InlineData('A', 1, 0, 'D')]
    [InlineData('D', 1, 0, 'B')]
    [InlineData('B', 1, 0, 'E')]
    [InlineData('E', 1, 0, 'C')]
    [InlineData('C', 1, 0, '-')]
    [InlineData('C', -1, 0, 'E')]
    [InlineData('D', -1, 0, 'A')]
    [InlineData('F', 1, 0, 'D')]
    [InlineData('G', -1, 0, 'E')]
    // Up and Down: the nearest card above or below.
    [InlineData('D', 0, 1, 'A')]
    [InlineData('D', 0, -1, 'F')]
    [InlineData('E', 0, 1, 'B')]
    [InlineData('E', 0, -1, 'G')]
    [InlineData('A', 0, 1, '-')]
    [InlineData('F', 0, 1, 'D')]
    [InlineData('B', 0, -1, 'D')]
    public void An_arrow_goes_to_the_nearest_free_card_that_way(char from, int dx, int dy, char to)
    {
        var (at, names) = Cards(Layout);
        int next = FocusStep.Next(at, names.IndexOf(from), dx, dy);
        Assert.Equal(to, next < 0 ? '-' : names[next]);
    }

    [Theory]
    // A card straight above or below is not to the side, and one in the same row is neither above nor below.
    [InlineData(new[] { "A", ".", "B" }, 'A', 1, 0, '-')]
    [InlineData(new[] { "A", ".", "B" }, 'B', 0, 1, 'A')]
    [InlineData(new[] { "A.B" }, 'A', 0, -1, '-')]
    [InlineData(new[] { "A.B" }, 'A', 0, 1, '-')]
    public void A_card_in_line_is_not_that_way_for_the_other_arrows(string[] rows, char from, int dx, int dy, char to)
    {
        var (at, names) = Cards(rows);
        int next = FocusStep.Next(at, names.IndexOf(from), dx, dy);
        Assert.Equal(to, next < 0 ? '-' : names[next]);
    }

    [Fact]
    public void Of_two_equally_near_cards_the_one_straighter_that_way_wins_in_either_order()
    {
        Vector2 here = new(100, 100), slanted = new(130, 140), straight = new(150, 100);
        Assert.Equal(2, FocusStep.Next([here, slanted, straight], 0, 1, 0));
        Assert.Equal(1, FocusStep.Next([here, straight, slanted], 0, 1, 0));
    }
}
