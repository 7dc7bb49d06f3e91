/*
 * Checks the table as it is dealt: slot layout, card names, shuffle, screen geometry and the
 * flight of the cards. Slots 0 to 27 hold the tableau and 28 to 51 the stock, and the childCube
 * arrays are parallel, so one slot number reads a card's code, cell, status, object and target.
 * Tests of the layout inspect the table straight after PlayScene, while tests of the motion
 * advance the host's frames, often through UntilPlay. Shuffle tests set the generator and the
 * clock and then call SetLevel to deal again.
 */
using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game.Play;
using Cardfall.Game.Table;

namespace Cardfall.Tests.Table;

public class DealTests
{
    [Fact]
    public void Level_zero_deals_28_tableau_cards_layer_by_layer_and_24_to_the_stock()
    {
        var (_, cube) = Fresh.PlayScene(0);
        Assert.Equal(28, cube.CardAmount);
        Assert.Equal(28, cube.CardAmountOrg);
        Assert.Equal(24, cube.UnderBackCount);
        Assert.Equal(7.1f, cube.StartRunWaitTime, 4);

        (int, int) Loc(int i) => (cube.childCubeCardLoc[i, 0], cube.childCubeCardLoc[i, 1]);
        // Cells are column and row. Covered layers take the low slots, and the six cards that
        // start uncovered come last, in slots 22 to 27.
        Assert.Equal(new[] { (7, 3), (9, 3), (15, 3), (17, 3) }, Enumerable.Range(0, 4).Select(Loc));
        Assert.Equal(new[] { (3, 3), (5, 3), (11, 3), (13, 3), (19, 3), (21, 3) }, Enumerable.Range(4, 6).Select(Loc));
        Assert.Equal(new[] { (5, 5), (7, 5), (11, 5), (13, 5), (17, 5), (19, 5) }, Enumerable.Range(22, 6).Select(Loc));
        // Status 3 marks a card in the tableau and 1 a card still in the stock.
        Assert.All(Enumerable.Range(0, 28), i => Assert.Equal(3, cube.childCubeCardStatus[i]));
        Assert.All(Enumerable.Range(28, 24), i => Assert.Equal(1, cube.childCubeCardStatus[i]));
        // The stock is drawn from its highest slot downwards, so slot 51 is the first card to come
        // up.
        Assert.Equal(51, cube.FindBackTopCard());

        // The stock's bottom card lies at the base of the fan.
        Assert.Equal(new Vector3(cube.CaleLocPointX1(3, 0), -0.5f, cube.CaleLocPointY1(cube.CardBackOrgLocY)), cube.childCubeCardNewPos[28]);
    }

    [Fact]
    public void Every_name_decodes_back_and_every_code_is_dealt_once()
    {
        var (_, cube) = Fresh.PlayScene(1);
        var codes = new HashSet<int>();
        for (int i = 0; i < 52; i++)
        {
            string name = cube.childCubeCardobj[i]!.Name;
            int code = cube.childCubeCardValue[i];
            codes.Add(code);
            // The name carries the code, and a tap identifies its card by name alone, so decoding
            // has to give back exactly what was dealt.
            Assert.Equal(code, cube.GetTouchedIndexValue(name));
            if (cube.childCubeCardStatus[i] == 3)
            {
                Assert.StartsWith("FR:", name);
                // This call also leaves the decoded cell in TouchLocXR and TouchLocYR, so it must
                // run before the next assertion reads them.
                Assert.Equal(code, cube.GetTouchedIndexXY(name));
                Assert.Equal((cube.childCubeCardLoc[i, 0], cube.childCubeCardLoc[i, 1]), (cube.TouchLocXR, cube.TouchLocYR));
            }
            else
            {
                Assert.Equal($"FB:{code}:0:0", name);
            }
        }
        // With 52 cards dealt, a repeated code would push another one out and the sets would
        // differ.
        Assert.Equal(MakeCube.TabDefInitPk.Take(52).ToHashSet(), codes);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(7, 999)]
    [InlineData(42, 500)]
    public void A_shuffle_keeps_every_code_exactly_once(int seed, int millisecond)
    {
        var (_, cube) = Fresh.PlayScene(0);
        // The shuffle takes both the generator's seed and the clock's millisecond, so both are
        // fixed before SetLevel deals again.
        Rng.Seed(seed);
        Clock.Source = () => new DateTime(2026, 1, 1, 0, 0, 0, millisecond);
        cube.SetLevel(0);
        // Sorted sequences are compared, not sets, so a doubled code would show as well as a
        // missing one.
        Assert.Equal(MakeCube.TabDefInitPk.Take(52).OrderBy(c => c), cube.TabDefInitr.Take(52).OrderBy(c => c));
    }

    [Fact]
    public void The_shuffle_for_a_fixed_seed_and_millisecond_is_pinned()
    {
        var (_, cube) = Fresh.PlayScene(0);
        Rng.Seed(2026);
        Clock.Source = () => new DateTime(2026, 1, 1, 0, 0, 0, 123);
        cube.SetLevel(0);
        Assert.Equal(GoldenShuffle, cube.TabDefInitr.Take(8).ToArray());
    }

    // A change here would silently alter every seeded deal.
    private static readonly int[] GoldenShuffle = { 11, 44, 38, 35, 8, 5, 10, 26 };

    [Theory]
    [InlineData(1024, 768, 38f, 1.05f, -1f)]
    [InlineData(1440, 960, 44.8f, 1.15f, -0.5f)]
    [InlineData(1280, 720, 44.8f, 1.15f, 0f)]
    [InlineData(2400, 1080, 44.8f, 1.15f, 0f)]
    [InlineData(1400, 1000, 44.8f, 1.15f, -1f)]
    public void Geometry_follows_the_screen_ratio(int w, int h, float stepX, float scale, float pileRow)
    {
        // Card step and pile row change at different ratios. 1024 by 768 (1.33) gives step 38 and
        // row -1, 1400 by 1000 (1.4) already has the wide step 44.8 but still row -1, 1440 by 960
        // (1.5) has row -0.5, and the wider screens have row 0.
        var (_, cube) = Fresh.PlayScene(0, w, h);
        Assert.Equal(stepX, cube.MasterStepX);
        Assert.Equal(scale, cube.MasterScale);
        Assert.Equal(pileRow, cube.CardBackOrgLocY);
        Assert.Equal(pileRow, cube.CardOpenOrgLocY);
        // The shift between stock cards follows the step: 3.8 for a step of 38 and 4.48 for 44.8.
        Assert.Equal(0.1f * stepX, cube.childCubeCardBackShiftValue, 4);
    }

    [Fact]
    public void The_deal_flies_out_with_52_sounds_lands_and_turns_the_free_cards_face_up()
    {
        var (host, cube) = Fresh.PlayScene(0);
        Fresh.UntilPlay(host, cube);
        Assert.InRange(Time.SinceStart, 7.1f, 7.2f);
        // The run time still shows its full three minutes here, so the deal itself costs the
        // player nothing.
        Assert.Equal("03:00", PlayScript.RunTimeString);
        Assert.Equal(52, host.Sound.Count("DealCard"));
        Assert.All(host.Sound.Log, p => Assert.Equal(0.15f, p.Volume));
        // Positions are compared exactly: a landed card must sit on its target, not merely near
        // it.
        for (int i = 0; i < 52; i++)
            Assert.Equal(cube.childCubeCardNewPos[i], cube.childCubeCardobj[i]!.LocalPosition);

        // The free cards turn over after landing. At 0.9 s the start flag is still down, and at
        // 1.25 s it is up.
        host.Run(0.9f);
        Assert.False(PlayScript.MakeStartRunFlag);
        host.Run(0.35f);
        Assert.True(PlayScript.MakeStartRunFlag);
        for (int i = 0; i < 52; i++)
        {
            // An X angle below 180 means face up; a card that has finished turning rests at 90.
            bool up = cube.childCubeCardobj[i]!.EulerAngles.X < 180f;
            Assert.Equal(i >= 22 && i <= 27, up);
        }
        // The clock ran during the turn: 180 s less about 1.25 s leaves 178 full seconds, shown as
        // 02:58.
        Assert.Equal("02:58", PlayScript.RunTimeString);
    }

    [Fact]
    public void With_sound_off_the_deal_is_silent()
    {
        var (host, cube) = Fresh.PlayScene(0);
        // Set after the scene is made but before its frames run, so it is in force for the whole
        // flight.
        PlayScript.SelSound = false;
        Fresh.UntilPlay(host, cube);
        Assert.Empty(host.Sound.Log);
    }

    [Fact]
    public void A_long_frame_lands_a_card_exactly_on_its_target()
    {
        var (host, cube) = Fresh.PlayScene(0);
        // Two frames far longer than usual make the timers overshoot, which must not carry the
        // card past its target.
        host.Frame(0.6f);
        host.Frame(0.7f);
        // Slot 0: delay 0.5 ran out in the first long frame, its move timer 0.75 in the second.
        Assert.Equal(cube.childCubeCardNewPos[0], cube.childCubeCardobj[0]!.LocalPosition);
        Assert.True(cube.childCubeCardobj[0]!.EulerAngles.X > 180f);
    }

    [Fact]
    public void The_hint_card_and_the_tap_text_are_made_hidden_and_beside_the_stock()
    {
        var (_, cube) = Fresh.PlayScene(0);
        Assert.False(cube.childCubeHint!.ActiveSelf);
        // The scale is a product of floats, so a small distance is allowed instead of exact
        // equality.
        Assert.True(Vector3.Distance(new Vector3(36 * 1.15f, 50 * 1.15f, 0.0115f), cube.childCubeHint.LocalScale) < 1e-4f);
        Assert.Equal(cube.CaleLocPointX1(1, 0), cube.TapText01Object!.LocalPosition.X);
        Assert.False(string.IsNullOrEmpty(cube.TapText01Text!.Text));
    }
}
