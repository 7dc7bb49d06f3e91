/*
 * Checks where the table and its tap text land on screen for several window shapes and levels, and
 * that a win survives leaving its dialog at once. The screen tests build a scene with
 * Fresh.PlayScene and run one frame before measuring; they then take grid places through the table
 * root's matrix into the world and through the main camera into pixels. The half-column rule is
 * tested directly on parsed layouts. The last test plays a win through TableDriver and reads the
 * records before and after a new game is asked for.
 */
using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game;
using Cardfall.Game.Level;
using Cardfall.Game.Play;
using Cardfall.Game.Table;
using Cardfall.Tests.Table;
using static Cardfall.Tests.Table.TableDriver;

namespace Cardfall.Tests.Play;

public class TableFitAndLeaveTests
{
    [Theory]
    [InlineData(1024, 768, false)]
    [InlineData(1440, 960, true)]
    [InlineData(1920, 1080, false)]
    [InlineData(2400, 1080, false)]
    public void The_widest_layout_stays_on_screen_at_every_shape(int w, int h, bool shrunk)
    {
        var (host, cube) = Fresh.PlayScene(0, w, h);
        host.Frame();
        var root = cube.TableRoot!;
        // Of these shapes only 1440 by 960 needs a smaller table. Checking the flag both ways also
        // catches a table that shrinks where it already fits.
        Assert.Equal(shrunk, root.LocalScale.X < 1f);
        var cam = Camera.Main!;
        // The grid functions give the centre of a card, so half a card width is added outside
        // columns 1 and 23 to test the outer edges. Any shrinking comes in later, through the
        // root's matrix.
        float half = CardRenderer.ModelSize.X * 0.5f * cube.MasterScale;
        foreach (float x in new[] { cube.CaleLocPointX1(1, 0) - half, cube.CaleLocPointX1(23, 0) + half })
        {
            var p = cam.WorldToScreenPoint(Vector3.Transform(new Vector3(x, 0, cube.CaleLocPointY1(5)), root.LocalToWorld));
            Assert.InRange(p.X, 0f, w);
        }
    }

    [Theory]
    [InlineData(4, 1440, 960)]
    [InlineData(4, 1024, 768)]
    [InlineData(0, 1440, 960)]
    [InlineData(4, 1920, 1080)]
    [InlineData(4, 2400, 1080)]
    public void The_tap_text_is_read_whole_and_stays_beside_the_stock_where_there_is_room(int level, int w, int h)
    {
        var (host, cube) = Fresh.PlayScene(level, w, h);
        host.Frame();
        var text = cube.TapText01Object!;
        var cam = Camera.Main!;
        var m = text.LocalToWorld;
        // Half the text's width in pixels: its width in em times the character size, times the
        // length of the matrix's first row, which is the world scale along x with all parents
        // included, times the pixels per unit.
        float halfPx = TableFitProc.TapTextHalfWidthEm * cube.TapText01Text!.CharacterSize
            * new Vector3(m.M11, m.M12, m.M13).Length() * cam.PixelsPerUnit;
        float centre = cam.WorldToScreenPoint(text.Position).X;
        Assert.True(centre - halfPx >= 0f, $"the tap text starts {centre - halfPx:0} px off screen");
        var stock = cam.WorldToScreenPoint(Vector3.Transform(
            new Vector3(cube.CaleLocPointX1(cube.CardBackOrgLocX, 0), 0, 0), cube.TableRoot!.LocalToWorld)).X;
        // Never past the stock's own place, and one card step to its left wherever the screen leaves room.
        Assert.True(centre < stock);
        // Two grid columns make one card step, hence the 2.
        float home = cam.WorldToScreenPoint(Vector3.Transform(
            new Vector3(cube.CaleLocPointX1(cube.CardBackOrgLocX - 2, 0), 0, 0), cube.TableRoot!.LocalToWorld)).X;
        // The usual place is required only if it leaves a margin of a tenth of the half width:
        // with halfPx at 50, home has to be at least 55. Closer to the edge, only the two checks
        // above apply.
        if (home - halfPx >= halfPx * 0.1f)
            Assert.Equal(home, centre, 0.01f);
    }

    /// <summary>
    /// Built from LevelCount, so a level added to the grammar is tested without a change here.
    /// </summary>
    public static IEnumerable<object[]> Levels() => Enumerable.Range(0, LayoutGrammar.LevelCount).Select(l => new object[] { l });

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_stands_centred_on_screen(int level)
    {
        var (host, cube) = Fresh.PlayScene(level, 1280, 720);
        host.Frame();
        var root = cube.TableRoot!;
        var cam = Camera.Main!;
        float half = CardRenderer.ModelSize.X * 0.5f * cube.MasterScale;
        // Starting at the opposite extremes lets the first card set both ends.
        float left = float.MaxValue, right = float.MinValue;
        for (int i = 0; i < cube.CardAmountOrg; i++)
        {
            // Where each card lands, whether or not it has flown there yet.
            var target = cube.childCubeCardNewPos[i];
            foreach (float dx in new[] { -half, half })
            {
                float x = cam.WorldToScreenPoint(Vector3.Transform(target with { X = target.X + dx }, root.LocalToWorld)).X;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
            }
        }
        // 640 is half the 1280 pixel width. The middle is taken between the outermost card edges,
        // not as an average over the cards, so an uneven layout does not pull it aside.
        Assert.InRange((left + right) / 2, 640f - 2f, 640f + 2f);
    }

    [Theory]
    // Rows of seven columns: the centre column is 4.
    [InlineData("3.3.3.3-z", 0f)]
    [InlineData("..3.3.3-z", 0f)]       // a whole column off: the layout's own place, the frame stays
    [InlineData(".3.3..3-z", -0.5f)]    // middle at 4.5
    [InlineData("3..3.3.-z", 0.5f)]     // middle at 3.5
    [InlineData("3..3...-z", 0.5f)]     // middle at 2.5: the frame takes up only the half
    [InlineData(".......-z", 0f)]
    public void The_frame_takes_up_only_the_half_column_a_layout_leaves(string layout, float expected)
    {
        // The offset is the centre column minus the layout's middle, without its whole columns.
        // ".3.3..3" spans columns 2 to 7 with its middle at 4.5, giving -0.5; "3..3..." spans 1 to
        // 4 with its middle at 2.5, so of the 1.5 only 0.5 is taken up. An empty layout gives 0.
        var grid = new int[LayoutGrammar.GridColumns, LayoutGrammar.GridRows];
        var info = LayoutGrammar.Parse(layout, grid);
        Assert.Equal(expected, MakeCube.HalfColumnOffCentre(grid, info.DefMaxX, info.DefMaxY));
    }

    [Fact]
    public void Leaving_right_after_the_completion_dialog_opens_still_records_the_win()
    {
        var t = new TableDriver(Fresh.Deck((51, Code('c', 1)), (S55, Code('c', 2))));
        Assert.True(t.Host.RunUntil(() => PlayScript.MakeStartRunFlag, 3f));
        t.Draw();
        // Makes the two at S55 the last card, so that picking it after the drawn ace completes the
        // level.
        t.Cube.CardAmount = 1;
        t.Pick(S55);
        Assert.True(t.Host.RunUntil(() => SceneObject.Find("MenuDialog/Canvas/FinalGroup")!.ActiveSelf, 10f));
        // A shown win is written already; leaving at once neither loses it nor counts it twice.
        Assert.Equal(1, Prefs.GetInt("RecordWins_0"));
        // Called directly, with no frame run since the dialog appeared, which is the earliest
        // moment to leave.
        World.FindComponent<PlayScript>()!.OnButtonAgain();
        t.Host.Frame();
        Assert.Equal(1, Prefs.GetInt("RecordWins_0"));
        Assert.Equal(1, Prefs.GetInt("RecordRunMax"));
        // The record is written once: the new scene's game starts afresh.
        Assert.NotSame(t.Cube, World.FindComponent<MakeCube>());
    }
}
