using System.Numerics;
using Cardfall.Drawing;
using Box = Cardfall.Drawing.CoverPlan.Box;

namespace Cardfall.Tests.Window;

/// <summary>
/// A cover marks pixels where everything drawn before an opaque face is turned away unshaded; one where something
/// earlier is not safely farther would change the picture, so these check when a cover is given and when not.
/// </summary>
public sealed class CoverPlanTests
{
    private static readonly Box Screen = new(0, 0, 1280, 720);
    private static readonly Box Card = new(100, 100, 185, 220);
    private static readonly Box Face = new(104, 104, 181, 216);

    private static CoverPlan Table()
    {
        var plan = new CoverPlan();
        plan.Add(Screen, 60f, default, default, 0);            // the felt, far below
        plan.Add(new Box(95, 95, 200, 230), 58f, default, default, 0);   // a shadow under the stack
        return plan;
    }

    [Fact]
    public void A_stack_is_covered_by_its_top_card_at_a_depth_between_it_and_the_card_below()
    {
        var plan = Table();
        for (int i = 0; i < 5; i++)
            plan.Add(Card, 50f - i, Face, default, 50f - i - 0.3f);

        var covers = plan.Plan(Screen).ToArray();

        // Every card covers the ones below it; the top one's mark lies just behind its face, in front of the next.
        Assert.Equal(5, covers.Length);
        var top = covers[^1];
        Assert.Equal(Face, top.Box);
        Assert.InRange(top.Depth, 50f - 4 - 0.3f, 50f - 3 - 0.3f - CoverPlan.DepthGap);
    }

    [Theory]
    // Something earlier about as near as the face, over it: its depth test might go either way.
    [InlineData("level with the face", 49.705f, 120, 120, 140, 140)]
    // A line or sparks drawn earlier, of no known depth, over the face.
    [InlineData("of unknown depth", float.NegativeInfinity, 150, 200, 190, 260)]
    // A card tilting up through the face from below.
    [InlineData("reaching in front", 40f, 100, 100, 185, 220)]
    public void Nothing_is_covered_where_something_drawn_before_is_not_safely_farther(string what, float nearest, int x0, int y0, int x1, int y1)
    {
        var plan = Table();
        plan.Add(new Box(x0, y0, x1, y1), nearest, default, default, 0);
        plan.Add(Card, 49.6f, Face, default, 49.7f);

        Assert.True(plan.Plan(Screen).IsEmpty, what);
    }

    [Fact]
    public void Something_near_drawn_before_but_beside_the_face_does_not_stop_it()
    {
        var plan = Table();
        plan.Add(new Box(300, 100, 385, 220), float.NegativeInfinity, default, default, 0);
        plan.Add(Card, 49.6f, Face, default, 49.7f);

        Assert.Equal(Face, Assert.Single(plan.Plan(Screen).ToArray()).Box);
    }

    [Fact]
    public void Covers_keep_to_the_clip_and_drop_slivers_too_small_to_pay()
    {
        var plan = Table();
        plan.Add(Card, 49.6f, Face, new Box(102, 110, 183, 210), 49.7f);

        var clipped = plan.Plan(new Box(150, 0, 400, 400)).ToArray();
        Assert.Equal(2, clipped.Length);
        Assert.All(clipped, c => Assert.True(c.Box.X0 >= 150 && c.Box.X1 <= 183, $"{c.Box}"));

        Assert.True(plan.Plan(new Box(181, 0, 400, 400)).IsEmpty);   // none of one, two pixels of the other
    }

    [Fact]
    public void A_face_drawn_before_the_thing_it_would_hide_covers_nothing_of_it()
    {
        // The later item is drawn over the face: the face cannot hide it, and nothing earlier blocks either.
        var plan = new CoverPlan();
        plan.Add(Card, 49.6f, Face, default, 49.7f);
        plan.Add(Card, 30f, default, default, 0);

        var cover = Assert.Single(plan.Plan(Screen).ToArray());
        Assert.True(cover.Depth > 30f, "a mark nearer than the later card would turn it away");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(7f)]
    [InlineData(30f)]
    [InlineData(45f)]
    [InlineData(90f)]
    [InlineData(143f)]
    [InlineData(-61f)]
    public void A_turned_face_covers_only_pixels_whose_centres_lie_inside_it_by_the_margin(float degrees)
    {
        // A card's opaque box, 77 x 112 pixels, turned about a point off the pixel grid.
        float t = degrees * MathF.PI / 180f;
        var alongX = new Vector2(MathF.Cos(t), MathF.Sin(t)) * 77f;
        var alongY = new Vector2(-MathF.Sin(t), MathF.Cos(t)) * 112f;
        var corner = new Vector2(640.3f, 360.7f) - (alongX + alongY) * 0.5f;
        const float margin = 0.25f;

        var box = CoverPlan.InsideParallelogram(corner, alongX, alongY, margin);

        Assert.False(box.IsEmpty);
        for (int y = box.Y0; y < box.Y1; y++)
            for (int x = box.X0; x < box.X1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) - corner;
                // Along each edge, as a part of its length, and the margin as a part of the distance across.
                float a = Vector2.Dot(p, alongX) / alongX.LengthSquared(), b = Vector2.Dot(p, alongY) / alongY.LengthSquared();
                Assert.InRange(a, margin / alongX.Length(), 1 - margin / alongX.Length());
                Assert.InRange(b, margin / alongY.Length(), 1 - margin / alongY.Length());
            }
        // Square to the screen it is the whole box less the margin; turned, still a good part of the face.
        long whole = 77 * 112;
        Assert.InRange(box.Area, degrees % 90f == 0 ? whole - 2 * (77 + 112) : whole / 4, whole);
    }

    [Fact]
    public void A_slanted_face_is_covered_inside_its_slant_and_a_flat_one_not_at_all()
    {
        // A parallelogram leaning right by half its height: no upright box reaches its slanted corners.
        var box = CoverPlan.InsideParallelogram(new Vector2(100, 100), new Vector2(80, 0), new Vector2(40, 80), 0.25f);
        Assert.False(box.IsEmpty);
        Assert.True(box.X0 >= 100 && box.X1 <= 220 && box.Y0 >= 100 && box.Y1 <= 180, $"{box}");
        // At the middle row the shape spans x 120..200; at its top and bottom rows it is thinner.
        Assert.InRange(box.X1 - box.X0, 20, 60);

        Assert.True(CoverPlan.InsideParallelogram(new Vector2(100, 100), new Vector2(80, 0), new Vector2(0.4f, 0.4f), 0.25f).IsEmpty);
        Assert.True(CoverPlan.InsideParallelogram(new Vector2(100, 100), new Vector2(80, 0), new Vector2(160, 0), 0.25f).IsEmpty);
    }
}
