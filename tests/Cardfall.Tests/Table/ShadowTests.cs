/*
 * Checks where the table puts the cards' shadows and how a card rises under the pointer, by
 * running a started game and reading positions from MakeCube. The object, shadow and status arrays
 * share one slot index, 0 to 51. Height above the table is Y, while a shadow's offset from its
 * card is measured along Z. Both tests wait for play to begin and run one more second before they
 * measure.
 */
using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game.Table;
using Cardfall.Tests.Play;
using static Cardfall.Tests.Table.TableDriver;

namespace Cardfall.Tests.Table;

public class ShadowTests
{
    private static float Drop(MakeCube cube, int i) => cube.childCubeCardobj[i]!.LocalPosition.Z - cube.childCubeCardShadow[i]!.LocalPosition.Z;

    /// <summary>
    /// Statuses used here are 1 for the stock, 2 for the drawn pile and 3 for cards on the tableau.
    /// </summary>
    private static int ShadowsOn(MakeCube cube, int status)
    {
        int n = 0;
        for (int i = 0; i < 52; i++)
            if (cube.childCubeCardStatus[i] == status && cube.childCubeCardShadow[i]!.ActiveSelf)
                n++;
        return n;
    }

    [Fact]
    public void A_card_s_shadow_falls_further_the_higher_its_layer_and_a_pile_casts_one()
    {
        var p = PlayHarness.Start(Fresh.Deck((51, Code('c', 1)))).UntilPlay();
        var cube = p.Cube;
        p.Host.Run(1f);
        int tableau = 0;
        for (int a = 0; a < 52; a++)
        {
            if (cube.childCubeCardStatus[a] != 3)
                continue;
            tableau++;
            Assert.True(cube.childCubeCardShadow[a]!.ActiveSelf);
            // Under its card: drawn before it, after the layer below.
            Assert.InRange(cube.childCubeCardobj[a]!.LocalPosition.Y - cube.childCubeCardShadow[a]!.LocalPosition.Y, 0.2f, 0.9f);
            // The margin of 0.5 keeps cards at nearly the same height from being compared; only a
            // clearly higher card must have the longer drop.
            for (int b = 0; b < 52; b++)
                if (cube.childCubeCardStatus[b] == 3 && cube.childCubeCardobj[a]!.LocalPosition.Y > cube.childCubeCardobj[b]!.LocalPosition.Y + 0.5f)
                    Assert.True(Drop(cube, a) > Drop(cube, b), $"slot {a} lies higher than slot {b}");
        }
        // Guards the loop above against passing because it found too few tableau cards.
        Assert.Equal(cube.CardAmountOrg, tableau);
        Assert.Equal(1, ShadowsOn(cube, 1));

        // Two draws put more than one card on the open pile, which must still cast a single
        // shadow.
        p.TapStock();
        p.Host.Run(0.6f);
        p.TapStock();
        p.Host.Run(0.6f);
        Assert.Equal(1, ShadowsOn(cube, 2));
        Assert.Equal(1, ShadowsOn(cube, 1));
    }

    [Fact]
    public void The_free_card_under_the_pointer_rises_and_grows_with_its_shadow_and_mark_and_settles_back_exactly()
    {
        var p = PlayHarness.Start(Fresh.Deck((51, Code('c', 1)))).UntilPlay();
        var cube = p.Cube;
        p.Host.Run(1f);
        var card = cube.childCubeCardobj[S55]!;
        var rest = card.LocalPosition;
        float drop = Drop(cube, S55);

        // Projects the card through the game's camera, so the pointer lands on it wherever the
        // layout places it.
        var s = p.Cam.WorldToScreenPoint(card.Position);
        p.Host.PointerTo(new Vector2(s.X, s.Y));
        p.Host.Run(0.3f);
        Assert.Equal(S55, cube.LiftSlot);
        Assert.Equal(rest.Y + MakeCube.LiftHeight, card.LocalPosition.Y, 3);
        Assert.Equal(cube.MasterScale * (1 + MakeCube.LiftGrow), card.LocalScale.X, 4);
        Assert.True(Drop(cube, S55) > drop);
        var mark = SceneObject.Find("HoverMark")!;
        Assert.True(mark.ActiveSelf);
        Assert.True(mark.LocalPosition.Y > card.LocalPosition.Y, "the mark lies over the card's face");
        Assert.True(mark.LocalScale.X > 36 * cube.MasterScale * (1 + MakeCube.LiftGrow), "the mark grows with the card");

        p.Host.PointerTo(new Vector2(2, 2));
        p.Host.Run(0.3f);
        // A slot of -1 means that no card is lifted.
        Assert.Equal(-1, cube.LiftSlot);
        // Compared without a tolerance: a remainder left by each lift would add up and move the
        // card bit by bit.
        Assert.Equal(rest, card.LocalPosition);
        Assert.Equal(cube.MasterScale, card.LocalScale.X);
        Assert.Equal(drop, Drop(cube, S55), 4);
    }
}
