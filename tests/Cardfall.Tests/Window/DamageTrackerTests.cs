/*
 * Changes one thing in a small scene on a headless host, runs a frame and asks
 * DamageTracker.Collect what has to be redrawn. Collect returns false when nothing changed;
 * otherwise its rectangle bounds the changed area, with null meaning the whole screen, and Parts
 * holds the separate pieces. It compares with the frame it collected before, so the constructor
 * collects once as a baseline and each test runs _host.Frame() between its change and the next
 * Collect. The clock's text is static and shared, so tests that change it put it back.
 */
using Cardfall.Game;
using System.Numerics;
using Cardfall.Drawing;
using Cardfall.Engine;

namespace Cardfall.Tests.Window;

/// <summary>
/// The window redraws only the part of the screen that changed; a change it misses leaves stale pixels on
/// screen, so these check that every kind of change is found, and that nothing else is.
/// </summary>
public sealed class DamageTrackerTests
{
    private readonly HeadlessHost _host;
    /// <summary>
    /// The two tests about single digits make their own tracker with MeasuringFonts.Both instead of
    /// using this one.
    /// </summary>
    private readonly DamageTracker _damage = new(new Fonts());

    public DamageTrackerTests()
    {
        _host = Fresh.Engine();
        DrawCheckScene.Build();
        // Its sparks age every frame; the cases here want a still picture.
        SceneObject.Find("Sparks")!.SetActive(false);
        SceneObject.Find("Ring")!.SetActive(false);
        // Added before the first frame, so that the label is part of the baseline and does not
        // count as a change later.
        SceneObject.Create("Clock").AddComponent(new ClockLabel());
        _host.Frame();
        // A tracker's first collection asks for everything, hence the null. Taken here, it leaves
        // the tests to see only their own change.
        Assert.True(_damage.Collect(forceFull: false, out var first));
        Assert.Null(first);
    }

    private sealed class ClockLabel : Component
    {
        public static string Text = "02:59";
        /// <summary>
        /// The tests repeat this rectangle, or its corner at 600,20, so they have to change along
        /// with it.
        /// </summary>
        public override void OnGui() => Gui.Label(new Rect(600, 20, 100, 40), Text);
    }

    /// <summary>
    /// Projects the card's four corners, half the model size either way from its centre, and takes
    /// the smallest upright rectangle around them. It uses the card's present position, so the old
    /// place must be read before the card moves.
    /// </summary>
    private static Rect OnScreen(string card)
    {
        var o = SceneObject.Find(card)!;
        var cam = Camera.Main!;
        var h = CardRenderer.ModelSize * 0.5f;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var sx in new[] { -1f, 1f })
            foreach (var sy in new[] { -1f, 1f })
            {
                var s = cam.WorldToScreenPoint(Vector3.Transform(new Vector3(sx * h.X, sy * h.Y, 0), o.LocalToWorld));
                x0 = MathF.Min(x0, s.X); x1 = MathF.Max(x1, s.X);
                // Screen points count y from the bottom and rectangles from the top: on a screen
                // 720 high, a point at 700 becomes 20.
                y0 = MathF.Min(y0, Screen.Height - s.Y); y1 = MathF.Max(y1, Screen.Height - s.Y);
            }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Equal edges count as covered.
    /// </summary>
    private static bool Covers(Rect outer, Rect inner) =>
        outer.X <= inner.X && outer.Y <= inner.Y && outer.XMax >= inner.XMax && outer.YMax >= inner.YMax;

    /// <summary>
    /// Rectangles that only touch do not overlap: one ending at x 10 and one starting at 10 give 10
    /// &lt; 10, which is false.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Fact]
    public void A_frame_that_draws_the_same_needs_no_drawing()
    {
        _host.Frame();
        Assert.False(_damage.Collect(forceFull: false, out _));
    }

    [Fact]
    public void A_moved_card_dirties_where_it_was_and_where_it_is_and_nothing_far_away()
    {
        var before = OnScreen("FaceUp0");
        SceneObject.Find("FaceUp0")!.LocalPosition += new Vector3(30, 0, -20);
        _host.Frame();

        Assert.True(_damage.Collect(forceFull: false, out var dirty));
        // A null would mean a full redraw, which covers both places but is far more than one moved
        // card needs.
        Assert.NotNull(dirty);
        Assert.True(Covers(dirty.Value, before), $"{dirty} misses the old place {before}");
        Assert.True(Covers(dirty.Value, OnScreen("FaceUp0")), $"{dirty} misses the new place");
        Assert.False(Overlaps(dirty.Value, OnScreen("FaceUp6")));
    }

    [Fact]
    public void Cards_moved_far_apart_are_redrawn_each_in_a_part_of_its_own_and_the_gap_between_is_not()
    {
        // Collects four places, the old and new one of both cards; each has to lie wholly inside a
        // single part.
        var places = new List<Rect> { OnScreen("FaceUp0"), OnScreen("FaceUp6") };
        SceneObject.Find("FaceUp0")!.LocalPosition += new Vector3(8, 0, -6);
        SceneObject.Find("FaceUp6")!.LocalPosition += new Vector3(-8, 0, 6);
        _host.Frame();
        places.Add(OnScreen("FaceUp0"));
        places.Add(OnScreen("FaceUp6"));

        Assert.True(_damage.Collect(forceFull: false, out var dirty));
        var parts = _damage.Parts.ToArray();
        // The moves are small, so a card's old and new places share one part; two cards make two
        // parts.
        Assert.Equal(2, parts.Length);
        foreach (var place in places)
            Assert.Contains(parts, p => Covers(p, place));
        Assert.All(parts, p => Assert.True(Covers(dirty!.Value, p), $"{p} outside the bounding {dirty}"));
        Assert.DoesNotContain(parts, p => Overlaps(p, OnScreen("FaceUp3")));
    }

    [Fact]
    public void A_hidden_card_dirties_the_place_it_left()
    {
        // Read while the card is still shown. Once hidden it draws nothing, so the tracker can
        // only know this place from the frame before.
        var place = OnScreen("FaceDown1");
        SceneObject.Find("FaceDown1")!.SetActive(false);
        _host.Frame();

        Assert.True(_damage.Collect(forceFull: false, out var dirty));
        Assert.True(dirty is { } d && Covers(d, place), $"{dirty} misses {place}");
    }

    [Fact]
    public void A_changed_label_dirties_its_rectangle_only()
    {
        ClockLabel.Text = "02:58";
        _host.Frame();

        Assert.True(_damage.Collect(forceFull: false, out var dirty));
        // The label is 100 by 40, or 4000 in area. The limit of 20000 leaves room for a margin but
        // not for a redraw of the whole screen.
        Assert.True(dirty is { } d && Covers(d, new Rect(600, 20, 100, 40)) && d.Width * d.Height < 200 * 100, $"dirty {dirty}");
        ClockLabel.Text = "02:59";
    }

    [Fact]
    public void A_ticking_clock_redraws_the_digit_that_changed_and_not_the_rest_of_its_label()
    {
        var measured = new DamageTracker(MeasuringFonts.Both);
        // This tracker is new and needs a baseline of its own, taken from the frame the
        // constructor already ran.
        Assert.True(measured.Collect(forceFull: false, out _));
        ClockLabel.Text = "02:58";
        try
        {
            _host.Frame();

            Assert.True(measured.Collect(forceFull: false, out var dirty));
            var at = new Vector2(600, 20);
            // Only the last digit differs, 9 against 8, so these are the pixels that must be
            // redrawn.
            var differ = MeasuringFonts.PixelsThatDiffer("02:59", "02:58", at, Gui.Skin.DefaultFontSize);
            Assert.True(dirty is { } d && MeasuringFonts.Covers(d, differ), $"dirty {dirty} misses {differ}");
            // Comparing with an empty text yields all the pixels of "02:", the part that must be
            // left alone.
            var minutes = MeasuringFonts.PixelsThatDiffer("", "02:", at, Gui.Skin.DefaultFontSize);
            Assert.False(MeasuringFonts.Overlaps(dirty!.Value, minutes), $"dirty {dirty} redraws the unchanged {minutes}");
        }
        finally
        {
            ClockLabel.Text = "02:59";
        }
    }

    [Fact]
    public void Finding_the_clock_s_changed_digit_allocates_nothing()
    {
        var measured = new DamageTracker(MeasuringFonts.Both);
        string[] ticks = ["02:58", "02:57", "02:56", "02:55"];
        try
        {
            // A warm-up over the same texts: it takes the full first collection and lets buffers
            // grow and code be compiled before anything is counted.
            foreach (var t in ticks)
            {
                ClockLabel.Text = t;
                _host.Frame();
                measured.Collect(forceFull: false, out _);
            }
            long allocated = 0;
            foreach (var t in ticks)
            {
                // The warm-up ended on "02:55", so even the first text here is a change.
                ClockLabel.Text = t;
                _host.Frame();
                // Read after the frame has run, so that only Collect is measured. The counter
                // covers this thread alone, so tests running beside it do not disturb it.
                long before = GC.GetAllocatedBytesForCurrentThread();
                bool drawn = measured.Collect(forceFull: false, out var dirty);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                Assert.True(drawn && dirty != null);
            }
            Assert.Equal(0, allocated);
        }
        finally
        {
            ClockLabel.Text = "02:59";
        }
    }

    [Fact]
    public void A_moved_camera_redraws_everything()
    {
        // Every card shifts on screen when the camera does, so the expected answer is null, a full
        // redraw, and not a rectangle.
        Camera.Main!.Object.LocalPosition += new Vector3(5, 0, 0);
        _host.Frame();

        Assert.True(_damage.Collect(forceFull: false, out var dirty));
        Assert.Null(dirty);
    }
}
