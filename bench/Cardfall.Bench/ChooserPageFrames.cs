using BenchmarkDotNet.Attributes;
using Cardfall.Engine;
using Cardfall.Game;
using Cardfall.Game.Frontend;
using Cardfall.Game.Level;
using Cardfall.Game.LevelSelect;
using Cardfall.Game.Preview;

namespace Cardfall.Bench;

/// <summary>
/// The frame of a page change in the two alternative choosers: every card of the four drawings is destroyed
/// and the next page's cards are created. The page shown holds four layouts of 52 cards each, the most a cell
/// or a tile takes, so the frame destroys and creates 4 × 52 objects.
/// </summary>
[MemoryDiagnoser]
public class ChooserPageFrames
{
    /// <summary>Five rows of 23 with 11, 11, 10, 10 and 10 cards in rising layers: 52 cards.</summary>
    public const string FullLayout =
        "3.3.3.3.3.3.3.3.3.3.3..-.4.4.4.4.4.4.4.4.4.4.4.-..5.5.5.5.5.5.5.5.5.5..-.6.6.6.6.6.6.6.6.6.6...-..7.7.7.7.7.7.7.7.7.7..-z";

    private const int LastPage = 7;
    private readonly string[] _kept = new string[4];
    private HeadlessHost _host = null!;
    private LevelSC_Script _mini = null!;

    private void Open(string scene)
    {
        _host = BenchEngine.Fresh();
        for (int i = 0; i < 4; i++)
        {
            _kept[i] = CardDefTable0.TabDef0[LastPage * 4 + i];
            CardDefTable0.TabDef0[LastPage * 4 + i] = FullLayout;
        }
        GameContent.Install(new GameOptions { Scene = scene });
        MenuScript.SelPage = LastPage;
        Scenes.LoadNow(scene);
        _host.Run(1f);
        int cards = 0;
        foreach (var o in World.Objects)
            if (o.Name.StartsWith("pk_") || o.Name == "Card01")
                cards++;
        if (cards != 4 * 52)
            throw new InvalidOperationException($"the page holds {cards} cards, not 4 x 52");
    }

    [GlobalCleanup]
    public void Restore()
    {
        for (int i = 0; i < 4; i++)
            if (_kept[i] != null)
                CardDefTable0.TabDef0[LastPage * 4 + i] = _kept[i];
    }

    [GlobalSetup(Target = nameof(PreviewPageChange))]
    public void OpenPreview() => Open("LevelPreview");

    /// <summary>"Next" on the last page: the four previews are removed and built again in one frame.</summary>
    [Benchmark]
    public void PreviewPageChange()
    {
        LevelScript.RunStep = 5000;
        _host.Frame();
    }

    [GlobalSetup(Target = nameof(MiniPageChange))]
    public void OpenMini()
    {
        Open("LevelMini");
        _mini = World.FindComponent<LevelSC_Script>()!;
    }

    /// <summary>"Next" on the last page: the four cells are drawn again in one frame.</summary>
    [Benchmark]
    public void MiniPageChange()
    {
        _mini.OnButtonRight();
        _host.Frame();
    }
}
