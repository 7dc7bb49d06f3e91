using Cardfall.Game.Frontend;
using Cardfall.Game.LevelSelect;
using Cardfall.Game.Play;
using Cardfall.Game.Preview;

namespace Cardfall.Game;

/// <summary>
/// The class-wide fields through which the scenes talk live for the whole run. Tests and benchmarks start
/// many runs in one process, so they put all of it back to how a new process finds it, here in one place.
/// </summary>
public static class GameState
{
    public static void ResetAll()
    {
        PlayScript.ResetStatics();
        MenuScript.ResetStatics();
        LevelClassicScript.ResetStatics();
        StartScript.ResetStatics();
        AutoPlayScript.ResetStatics();
        LevelSC_Script.ResetStatics();
        LevelScript.ResetStatics();
        GameContent.ResetStatics();
        StatsPageScript.ResetStatics();
        Table.Deals.ResetStatics();
        Words.ResetStatics();
    }
}
