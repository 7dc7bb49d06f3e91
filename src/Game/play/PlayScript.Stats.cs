using Cardfall.Game.Table;

namespace Cardfall.Game.Play;

// What a game adds to the statistics: its deal, its end (won, or lost by kind) or its leaving mid-way, and what
// is watched while it runs (seconds of play, the longest chain, the time left).
public sealed partial class PlayScript
{
    private float _statSeconds, _statTimeLeft;
    private int _statChain;

    // Set once the game's end or its leaving is counted, so no way out counts it twice.
    private bool _statCounted;

    private void CountStart()
    {
        _statSeconds = 0;
        _statChain = 0;
        _statTimeLeft = 0;
        _statCounted = false;
        Stats.Started(SelLevel0);
    }

    /// <summary>Each frame, before the end detection: the watched values, and a loss the moment it is seen.</summary>
    private void TrackStats(float dt)
    {
        if (_statCounted || !StartRunFlag)
            return;
        var cube = Table;
        if (FinalFlag == 0)
        {
            _statSeconds += dt;
            if (cube != null)
                _statTimeLeft = cube.RunTimeValue;
        }
        if (cube != null && cube.CardSeledRepeatCount > _statChain)
            _statChain = cube.CardSeledRepeatCount;
        if (FinalFlag == 1 && GameOverType == 0)
            CountEnd(LossKind(cube), Scores);
    }

    /// <summary>Why the table lost, as the table decided it.</summary>
    private static GameEnd LossKind(MakeCube? cube) => cube?.Loss switch
    {
        LossCause.NegativeScore => GameEnd.NegativeScore,
        LossCause.NoMoves => GameEnd.NoMoves,
        _ => GameEnd.TimeOut,
    };

    /// <summary>The game's end, in the same frame's commit as its records.</summary>
    private void CountEnd(GameEnd end, int score)
    {
        if (_statCounted)
            return;
        _statCounted = true;
        if (Table is { } cube && cube.CardSeledRepeatCount > _statChain)
            _statChain = cube.CardSeledRepeatCount;
        int secondsLeft = end == GameEnd.Won ? (int)MathF.Floor(MathF.Round(_statTimeLeft * 1000f) / 1000f) : 0;
        Stats.Ended(SelLevel0, new GameResult(end, score, secondsLeft, _statChain, RecordBall6, _statSeconds));
    }

    /// <summary>On the way out: a loss the controller had not seen yet still counts; otherwise the game was left.</summary>
    private void CountLeaving()
    {
        if (_statCounted)
            return;
        if (FinalFlag == 1)
        {
            CountEnd(LossKind(Table), Scores);
            return;
        }
        _statCounted = true;
        Stats.Left(_statSeconds);
    }
}
