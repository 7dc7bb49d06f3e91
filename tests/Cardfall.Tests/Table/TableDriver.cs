using Cardfall.Engine;
using Cardfall.Game.Play;
using Cardfall.Game.Table;

namespace Cardfall.Tests.Table;

/// <summary>Plays a known deal of level 0 by sending the table the names of the cards it taps.</summary>
internal sealed class TableDriver
{
    // Level 0's cells by slot: the six free '3' cards, and the '4' cards each pair of them covers.
    public const int S55 = 22, S75 = 23, S115 = 24, S135 = 25, S175 = 26, S195 = 27, S66 = 16, S126 = 17, S186 = 18;

    public HeadlessHost Host { get; }
    public MakeCube Cube { get; }

    public TableDriver(int[] deck, int level = 0)
    {
        (Host, Cube) = Fresh.PlayScene(level, deck);
        Fresh.UntilPlay(Host, Cube);
        Host.Frame();
    }

    /// <summary>Wraps a scene that is already running.</summary>
    public TableDriver(HeadlessHost host, MakeCube cube)
    {
        Host = host;
        Cube = cube;
    }

    public static int Code(char suit, int rank) => "dchs".IndexOf(suit) * 16 + rank;

    public void Pick(int slot)
    {
        Cube.SeledObject(Cube.childCubeCardobj[slot]!.Name);
        Host.Frame();
    }

    /// <summary>Taps the stock's top card; the table draws it.</summary>
    public void Draw()
    {
        int top = Cube.FindBackTopCard();
        Cube.SeledObject(Cube.childCubeCardobj[top]!.Name);
        Host.Frame();
    }

    /// <summary>Draws after the stock's busy time has passed.</summary>
    public void DrawSettled()
    {
        Host.Run(0.12f);
        Draw();
    }

    public void Wait(float seconds) => Host.Run(seconds);

    public void Settle() => Host.Run(1f);

    public int Piles => Cube.UnderOpenCount + Cube.UnderBackCount + Cube.CardAmount;

    public static int Shown => PlayScript.Scores;
}
