/*
 * Checks when a tableau card counts as uncovered and when it turns over. The level grid stores a
 * digit per cell, and a lower digit in one of the eight neighbouring cells covers a card. The
 * first tests apply that rule to small hand-made grids through CardRules, and the later ones use a
 * dealt table, where CheckAllIsUpFlip schedules the turn and the host's frames carry it out.
 */
using Cardfall.Game.Table;

namespace Cardfall.Tests.Table;

public class FreeCardTests
{
    /// <summary>
    /// Builds a grid holding just the given cards. Digits are stored as character codes and unset
    /// cells stay 0, so an empty cell must not be taken for a very low digit.
    /// </summary>
    private static int[,] Grid(params (int X, int Y, char D)[] cards)
    {
        var g = new int[40, 30];
        foreach (var (x, y, d) in cards) g[x, y] = d;
        return g;
    }

    public static IEnumerable<object[]> Neighbours()
    {
        // Each direction is tried with a digit below, equal to and above the '5' in the middle;
        // just the '4' may cover it.
        foreach (var (dx, dy) in new[] { (-1, 0), (1, 0), (1, 1), (0, 1), (-1, 1), (1, -1), (0, -1), (-1, -1) })
        {
            yield return new object[] { dx, dy, '4', false };
            yield return new object[] { dx, dy, '5', true };
            yield return new object[] { dx, dy, '6', true };
        }
        // A '3' is low enough to cover the '5', but two cells away it is out of reach.
        yield return new object[] { 2, 0, '3', true };
        yield return new object[] { 0, 2, '3', true };
    }

    [Theory]
    [MemberData(nameof(Neighbours))]
    public void A_card_is_covered_only_by_a_lower_digit_among_its_eight_neighbours(int dx, int dy, char neighbour, bool free)
    {
        var g = Grid((10, 5, '5'), (10 + dx, 5 + dy, neighbour));
        Assert.Equal(free, CardRules.CheckOneIsUp(g, 10, 5));
    }

    [Fact]
    public void An_empty_cell_reads_free()
    {
        Assert.True(CardRules.CheckOneIsUp(Grid((4, 4, '3')), 5, 5));
    }

    [Fact]
    public void Level_zero_starts_with_exactly_the_six_top_cards_free()
    {
        var (_, cube) = Fresh.PlayScene(0);
        var free = Enumerable.Range(0, 28).Where(i => cube.CheckOneIsUp(cube.childCubeCardLoc[i, 0], cube.childCubeCardLoc[i, 1]));
        Assert.Equal(Enumerable.Range(22, 6), free);
    }

    [Fact]
    public void Emptying_a_cell_lets_the_next_flip_pass_turn_the_card_it_covered()
    {
        var (host, cube) = Fresh.PlayScene(0);
        Fresh.UntilPlay(host, cube);
        host.Run(1f);
        // The '3' at (5,5) and (7,5) cover the '4' at (6,6).
        int four = Enumerable.Range(0, 28).Single(i => cube.childCubeCardLoc[i, 0] == 6 && cube.childCubeCardLoc[i, 1] == 6);
        // No turn is scheduled while the card is covered.
        Assert.Equal(0f, cube.childCubeCardFlipTime[four], 3);
        // Both cells have to be emptied, because either '3' alone keeps the '4' covered.
        cube.LocTab[5, 5] = 0;
        cube.LocTab[7, 5] = 0;
        cube.CheckAllIsUpFlip();
        // The two 5s at (4,4) and (8,4) are freed too and come first in slot order.
        Assert.True(cube.childCubeCardFlipTime[four] >= 0.85f);
        // The scheduled delay of at least 0.85 s has not run out after 0.6 s, so the card is still
        // face down. After 1.1 s in total it lies face up.
        host.Run(0.6f);
        Assert.True(cube.childCubeCardobj[four]!.EulerAngles.X > 180f);
        host.Run(0.5f);
        Assert.Equal(90f, cube.childCubeCardobj[four]!.EulerAngles.X, 2);
    }
}
