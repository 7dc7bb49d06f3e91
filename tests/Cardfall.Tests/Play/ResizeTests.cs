/*
 * Checks that a window resized during a game ends up laid out as if the game had started at the
 * new size. Take snapshots card positions, the camera and the display rectangles, once from a
 * resized game and once from a new game with the same deck, and the two are compared. The other
 * tests follow a text that has already come to rest and count how often a component hears of the
 * resize. Each runs at least one frame after Resize before it reads anything.
 */
using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game.Play;

namespace Cardfall.Tests.Play;

public class ResizeTests
{
    private sealed record Picture(Vector2[] Cards, float CameraSize, float CameraZ, Rect Home, Rect Board);

    /// <summary>Where every tableau card shows on screen, and the fitted camera and display.</summary>
    private static Picture Take(PlayHarness p)
    {
        // A slot without an object, or with a status other than 3, stays at (0, 0), so a card
        // missing from only one of two pictures shows up as a difference.
        var cards = new Vector2[52];
        for (int i = 0; i < 52; i++)
        {
            var o = p.Cube.childCubeCardobj[i];
            if (o == null || p.Cube.childCubeCardStatus[i] != 3)
                continue;
            var s = p.Cam.WorldToScreenPoint(o.Position);
            cards[i] = new Vector2(s.X, s.Y);
        }
        return new Picture(cards, p.Cam.OrthographicSize, p.Cam.Object.LocalPosition.Z, p.HomeRect,
            new Rect(p.Play.GuiScoreBoardStartX, p.Play.GuiScoreBoardStartY, p.Play.GuiScoreBoardWidth, p.Play.GuiScoreBoardHeight));
    }

    [Theory]
    [InlineData(1280, 720, 1024, 768)]
    [InlineData(1280, 720, 1440, 960)]
    [InlineData(1280, 720, 2400, 1080)]
    [InlineData(1024, 768, 1920, 1080)]
    [InlineData(2400, 1080, 800, 600)]
    public void A_resize_mid_game_lays_out_the_scene_as_a_start_at_the_new_size_would(int w0, int h0, int w1, int h1)
    {
        var deck = Fresh.Deck();
        var p = PlayHarness.Start(deck, 0, w0, h0).UntilPlay();
        p.Host.Resize(w1, h1);
        p.Host.Frame();
        var resized = Take(p);

        // What is drawn is what a click hits: a tap where a free card shows picks that card.
        int free = Enumerable.Range(0, 52).First(i => p.Cube.childCubeCardStatus[i] == 3 && p.Cube.CheckOneIsUp(p.Cube.childCubeCardLoc[i, 0], p.Cube.childCubeCardLoc[i, 1]));
        // Read before the tap, so the last check does not depend on what the pick does to the
        // slot.
        string name = p.Cube.childCubeCardobj[free]!.Name;
        var at = resized.Cards[free];
        Assert.InRange(at.X, 0, w1);
        Assert.InRange(at.Y, 0, h1);
        // The ray goes back through the projected point; if camera and hit test disagreed after
        // the resize, it would meet another card or none.
        Assert.True(Physics.Raycast(p.Cam.ScreenPointToRay(at), out var hit, 2000f));
        Assert.Equal(name, hit.Object!.Name);
        p.Host.Tap(at);
        Assert.Contains(name, p.Spy.Names);

        // The resized picture was taken before the tap, so the pick does not disturb this
        // comparison. Camera and rectangles must match exactly, card positions to half a pixel.
        var fresh = Take(PlayHarness.Start(deck, 0, w1, h1).UntilPlay());
        Assert.Equal(fresh.CameraSize, resized.CameraSize);
        Assert.Equal(fresh.CameraZ, resized.CameraZ);
        Assert.Equal(fresh.Home, resized.Home);
        Assert.Equal(fresh.Board, resized.Board);
        for (int i = 0; i < 52; i++)
        {
            Assert.Equal(fresh.Cards[i].X, resized.Cards[i].X, 0.5f);
            Assert.Equal(fresh.Cards[i].Y, resized.Cards[i].Y, 0.5f);
        }
    }

    [Fact]
    public void The_new_best_text_at_rest_moves_to_its_place_for_the_new_size()
    {
        var p = PlayHarness.Start(Fresh.Deck((51, Table.TableDriver.Code('c', 1)), (Table.TableDriver.S55, Table.TableDriver.Code('c', 2)))).UntilPlay();
        p.ReadyToClear();
        p.TapCard(Table.TableDriver.S55);
        // It slides in, rests for a while, then leaves upwards.
        var text = World.FindComponent<TextProc>()!;
        // Past 1.5 the slide is over; the check against the end position confirms this before the
        // size changes.
        Assert.True(p.Host.RunUntil(() => text.childNewRecordObj != null && text.NewRecordCurrentTime > 1.5f, 30f));
        var record = text.childNewRecordObj!;
        Assert.Equal(text.NewRecordObjEndPosition, record.LocalPosition);
        var before = record.LocalPosition;

        p.Host.Resize(1024, 768);
        p.Host.Frame();
        // Both checks are needed: the place has to depend on the size, and the text has to follow
        // it there.
        Assert.NotEqual(before.Y, record.LocalPosition.Y);
        Assert.Equal(text.NewRecordObjEndPosition, record.LocalPosition);
    }

    [Fact]
    public void A_resize_reaches_started_components_once_and_not_before_the_first_frame()
    {
        var host = Fresh.Engine(1280, 720);
        var probe = SceneObject.Create("Probe").AddComponent(new ResizeProbe());
        host.Frame();
        Assert.Equal(0, probe.Calls);
        host.Resize(1600, 900);
        // Three frames, so a notice repeated on each frame would count 3 instead of 1.
        host.Frames(3);
        Assert.Equal(1, probe.Calls);
        Assert.Equal(new Vector2(1600, 900), probe.SeenSize);
    }

    private sealed class ResizeProbe : Component
    {
        public int Calls;
        public Vector2 SeenSize;

        /// <summary>
        /// Reads Screen inside the call, which shows that the new size is already in force when
        /// components are told.
        /// </summary>
        public override void OnScreenResize()
        {
            Calls++;
            SeenSize = new Vector2(Screen.Width, Screen.Height);
        }
    }
}
