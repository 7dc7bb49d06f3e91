using System.Numerics;
using Cardfall.Engine;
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
        Assert.Equal(shrunk, root.LocalScale.X < 1f);
        var cam = Camera.Main!;
        float half = CardRenderer.ModelSize.X * 0.5f * cube.MasterScale;
        foreach (float x in new[] { cube.CaleLocPointX1(1, 0) - half, cube.CaleLocPointX1(23, 0) + half })
        {
            var p = cam.WorldToScreenPoint(Vector3.Transform(new Vector3(x, 0, cube.CaleLocPointY1(5)), root.LocalToWorld));
            Assert.InRange(p.X, 0f, w);
        }
    }

    [Fact]
    public void Leaving_right_after_the_completion_dialog_opens_still_records_the_win()
    {
        var t = new TableDriver(Fresh.Deck((51, Code('c', 1)), (S55, Code('c', 2))));
        Assert.True(t.Host.RunUntil(() => PlayScript.MakeStartRunFlag, 3f));
        t.Draw();
        t.Cube.CardAmount = 1;
        t.Pick(S55);
        Assert.True(t.Host.RunUntil(() => SceneObject.Find("MenuDialog/Canvas/FinalGroup")!.ActiveSelf, 10f));
        Assert.Equal(0, Prefs.GetInt("RecordWins_0"));
        World.FindComponent<PlayScript>()!.OnButtonAgain();
        t.Host.Frame();
        Assert.Equal(1, Prefs.GetInt("RecordWins_0"));
        Assert.Equal(1, Prefs.GetInt("RecordRunMax"));
        // The record is written once: the new scene's game starts afresh.
        Assert.NotSame(t.Cube, World.FindComponent<MakeCube>());
    }
}
