using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game.Play;
using Cardfall.Game.Table;

namespace Cardfall.Tests.Play;

/// <summary>Remembers every card name the controller sends to the table.</summary>
internal sealed class SeledSpy : Component
{
    public readonly List<string> Names = new();

    public override void OnMessage(string message, object? arg)
    {
        if (message == "SeledObject" && arg is string name)
            Names.Add(name);
    }
}

/// <summary>The play scene driven through the pointer, the keys and the dialogs, as a person plays it.</summary>
internal sealed class PlayHarness
{
    public HeadlessHost Host { get; }
    public MakeCube Cube { get; }
    public PlayScript Play { get; }
    public SeledSpy Spy { get; }
    public Camera Cam => Play._camPlayer!;

    private PlayHarness(HeadlessHost host, MakeCube cube)
    {
        Host = host;
        Cube = cube;
        Play = World.FindComponent<PlayScript>()!;
        Spy = SceneObject.Find("Scripts")!.AddComponent(new SeledSpy());
        // The level selection is not built yet; a stand-in lets a way out actually arrive somewhere.
        Scenes.Register("LevelClassic", static () => SceneObject.Create("LevelClassicStandIn"));
    }

    /// <summary>The play scene now loaded on the same host, as after Again, Next or Same deal.</summary>
    public static PlayHarness Current(HeadlessHost host) => new(host, World.FindComponent<MakeCube>()!);

    public static PlayHarness Start(int level = 0, int width = 1280, int height = 720)
    {
        var (host, cube) = Fresh.PlayScene(level, width, height);
        return new PlayHarness(host, cube);
    }

    public static PlayHarness Start(int[] deck, int level = 0, int width = 1280, int height = 720)
    {
        var (host, cube) = Fresh.PlayScene(level, deck, width, height);
        return new PlayHarness(host, cube);
    }

    /// <summary>Like <see cref="Start(int[], int, int, int)"/>, with a step (opening a store on disk) between the reset and the deal.</summary>
    public static PlayHarness Start(int[] deck, Action beforeDeal)
    {
        var host = Fresh.Engine();
        beforeDeal();
        Cardfall.Game.GameContent.Install(new Cardfall.Game.GameOptions { Level = 1 });
        Scenes.LoadNow("MainGame");
        var cube = World.FindComponent<MakeCube>()!;
        cube.PresetDeck = deck;
        host.Frame();
        return new PlayHarness(host, cube);
    }

    /// <summary>Runs the deal until the controller has seen play begin.</summary>
    public PlayHarness UntilPlay()
    {
        Assert.True(Host.RunUntil(() => Play.StartRunFlag, 20f), "play never started");
        return this;
    }

    public void TapCard(int slot) => Host.TapWorld(Cam, Cube.childCubeCardobj[slot]!.Position);

    public void TapStock() => TapCard(Cube.FindBackTopCard());

    public void TapGui(Rect r) => Host.TapGui(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));

    public Rect HomeRect => new(Play.GuiHomeStartX[0], Play.GuiHomeStartY[0], Play.GuiHomeWidth[0], Play.GuiHomeHeight[0]);

    public Rect SoundRect => new(Play.GuiHomeStartX[1], Play.GuiHomeStartY[1], Play.GuiHomeWidth[1], Play.GuiHomeHeight[1]);

    public void TapButton(string path) => TapGui(SceneObject.Find(path)!.GetComponent<UiButton>()!.ScreenRect);

    public bool OverShown => Play.OverGuiDialogObject!.ActiveInHierarchy;

    public bool FinalShown => Play.FinalGuiDialogObject!.ActiveInHierarchy;

    /// <summary>Ends the run time a second from now, so the table loses the game.</summary>
    public void TimeOutSoon() => Cube.DefMaxRunTime = Time.SinceStart - Cube.StartRunTime + 1f;

    /// <summary>Draws a card and pretends the rest of the tableau is gone, so that a pick of the given slot wins.</summary>
    public void ReadyToClear()
    {
        TapStock();
        Host.Run(0.6f);
        Cube.CardAmount = 1;
    }

    public static int Lit(GuiStyle style)
    {
        int n = 0;
        foreach (ref readonly var c in Gui.Commands)
            if (ReferenceEquals(c.Style, style))
                n++;
        return n;
    }

    public static GuiCommand? Labelled(string text)
    {
        foreach (ref readonly var c in Gui.Commands)
            if (c.Text == text)
                return c;
        return null;
    }
}
