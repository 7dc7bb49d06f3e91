using System.Globalization;
using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game.Level;
using Cardfall.Game.Table;

namespace Cardfall.Game.Play;

/// <summary>
/// The built-in player. It plays through the same pointer as a person: it presses at the screen point where
/// the camera shows the card it chose, or on the stock, and on the end dialog's Next (after a win) or Again.
/// By default it is the fair player, which sees only what a person sees and weighs the unseen cards; the greedy
/// player (the first free card that matches, else the stock) is far quicker, for soak runs. It leaves the pick guard,
/// the stock's busy time and the dialogs' delays time to pass. After the set number of games it prints a
/// summary and quits; every game's result is printed as it ends.
/// </summary>
public sealed class AutoPlayScript : Component
{
    public readonly record struct GameResult(int Level, bool Won, int Score, float TimeLeft);

    // A tap is a press in one frame and a release in the next; these are the pauses after the release.
    public const float AfterPick = 0.15f;
    public const float AfterDraw = 0.6f;
    public const float BeforeButton = 0.4f;
    public const float StockAfterPick = 0.6f;
    public const float ReadDialog = 1f;

    /// <summary>Where the results go; standard output unless a test catches them.</summary>
    public static TextWriter Output = Console.Out;

    /// <summary>Results of this run, over every scene load.</summary>
    public static readonly List<GameResult> Results = new();

    private static bool _summaryDone;

    /// <summary>Games to play before quitting; 0 plays on without end.</summary>
    public int Games;

    /// <summary>Which player chooses the moves; the fair one draws its samples from <see cref="Seed"/>.</summary>
    public BuiltInPlayer Player = BuiltInPlayer.Fair;
    public int Seed;

    /// <summary>After a game it presses Exit, back to the level selection, instead of Next or Again.</summary>
    public bool LeaveAfterGame;

    private PlayScript? _play;
    private MakeCube? _cube;
    private Camera? _cam;
    private float _wait;
    private bool _held;
    private Vector2 _point;
    private float _timeLeft = -1f;
    private bool _reported;
    private float _sincePick = StockAfterPick;
    private FairPlayer? _fair;
    private SolverLayout? _layout;
    private int _chosenAt = -1;   // the open pile's count when _chosen was decided
    private int _chosen;

    public static void ResetStatics()
    {
        Output = Console.Out;
        Results.Clear();
        _summaryDone = false;
    }

    public override void Start()
    {
        _play = World.FindComponent<PlayScript>();
        _cube = World.FindComponent<MakeCube>();
        _cam = _play?._camPlayer ?? Camera.Main;
        _wait = BeforeButton;
        Input.InjectPointer(Vector2.Zero, false);
        if (Player == BuiltInPlayer.Fair && _cube != null)
        {
            _fair = new FairPlayer(Seed);
            _layout = SolverLayout.ForLevel(_cube.SelLevel0);
        }
    }

    public override void Update()
    {
        if (_play == null || _cube == null || _cam == null)
            return;
        float dt = Time.DeltaTime;
        _sincePick += dt;
        if (_held)
        {
            Input.InjectPointer(_point, false);
            _held = false;
            return;
        }
        // The time left as the game ended, before a win turns it into points.
        if (_timeLeft < 0 && PlayScript.FinalFlag != 0)
            _timeLeft = _cube.RunTimeValue;
        if (_wait > 0)
        {
            _wait -= dt;
            return;
        }

        if (DialogShown(out bool won))
        {
            EndOfGame(won);
            return;
        }
        if (!_cube.StartRunFlag || PlayScript.FinalFlag != 0 || _play.GameOverType != 0)
            return;

        int move = NextMove();
        if (move >= 0)
        {
            // A card flying over the chosen one may hide it for a moment: wait rather than draw.
            if (AimAtTableau(_cube.childCubeCardLoc[move, 0], _cube.childCubeCardLoc[move, 1], out var p))
            {
                Press(p, AfterPick);
                _sincePick = 0;
            }
            return;
        }
        if (move != Solver.Draw)
            return;
        // The stock does not answer for a while after a card was moved.
        if (_sincePick < StockAfterPick)
            return;
        int top = _cube.FindBackTopCard();
        if (top >= 0 && Aim(_cube.childCubeCardobj[top], out var s))
            Press(s, AfterDraw);
    }

    /// <summary>The slot of the tableau card to play, <see cref="Solver.Draw"/>, or <see cref="Solver.NoMove"/>; decided once per move.</summary>
    private int NextMove()
    {
        var cube = _cube!;
        if (_fair == null || _layout == null || _layout.CardCount != cube.CardAmountOrg)
        {
            if (cube.MatchHintVal < 0)
                return Solver.Draw;
            for (int i = 0; i < cube.CardAmountOrg; i++)
                if (cube.childCubeCardStatus[i] == 3 && cube.childCubeCardLoc[i, 0] == cube.MatchHintLocX && cube.childCubeCardLoc[i, 1] == cube.MatchHintLocY)
                    return i;
            return Solver.Draw;
        }
        // A card just uncovered shows its face only when its turn is over.
        for (int i = 0; i < cube.CardAmountOrg; i++)
            if (cube.childCubeCardFlipTime[i] > 0)
                return Solver.NoMove;
        if (_chosenAt != cube.UnderOpenCount)
        {
            _chosenAt = cube.UnderOpenCount;
            _chosen = _fair.Choose(See(cube, _layout));
        }
        return _chosen;
    }

    /// <summary>
    /// The table as the player sees it. The view keeps the faces of free cards only, so handing it every
    /// slot's value shows it nothing that lies face down.
    /// </summary>
    private static TableView See(MakeCube cube, SolverLayout layout)
    {
        int n = cube.CardAmountOrg;
        ulong removed = 0, pile = 0;
        for (int i = 0; i < 52; i++)
            if (cube.childCubeCardStatus[i] == 2)
            {
                pile |= 1UL << cube.childCubeCardValue[i];
                if (i < n)
                    removed |= 1UL << i;
            }
        return new TableView(layout, removed, cube.childCubeCardValue.AsSpan(0, n), pile, cube.UnderBackCount,
            CardRules.Rank(cube.LastOpenCardValue));
    }

    private bool DialogShown(out bool won)
    {
        won = _play!.FinalGuiDialogObject is { ActiveInHierarchy: true };
        return won || _play.OverGuiDialogObject is { ActiveInHierarchy: true };
    }

    private void EndOfGame(bool won)
    {
        if (!_reported)
        {
            _reported = true;
            var r = new GameResult(_play!.SelLevel1, won, PlayScript.Scores, Math.Max(0f, _timeLeft));
            Results.Add(r);
            Output.WriteLine(string.Format(CultureInfo.InvariantCulture, "game {0}: level {1} {2}, score {3}, time left {4}",
                Results.Count, r.Level, r.Won ? "won" : "lost", r.Score, MakeCube.RunTimeText(r.TimeLeft)));
            // The table writes a win's record half a second after the completion dialog opens.
            _wait = ReadDialog;
            return;
        }
        if (Games > 0 && Results.Count >= Games)
        {
            if (!_summaryDone)
            {
                _summaryDone = true;
                Output.WriteLine(Summary());
                Output.Flush();
            }
            Application.Quit();
            return;
        }
        var dialog = won ? _play!.FinalGuiDialogObject : _play!.OverGuiDialogObject;
        var button = dialog?.FindChild(LeaveAfterGame ? "ButtonExit" : won ? "ButtonNext" : "ButtonAgain")?.GetComponent<UiButton>();
        if (button == null)
            return;
        var r2 = button.ScreenRect;
        Press(new Vector2(r2.X + r2.Width / 2, Screen.Height - (r2.Y + r2.Height / 2)), BeforeButton);
    }

    public static string Summary()
    {
        int won = 0, best = 0;
        long total = 0;
        foreach (var r in Results)
        {
            if (r.Won) won++;
            total += r.Score;
            best = Math.Max(best, r.Score);
        }
        int n = Results.Count;
        return string.Format(CultureInfo.InvariantCulture, "autoplay: {0} games, {1} won, {2} lost, mean score {3}, best score {4}",
            n, won, n - won, n > 0 ? total / n : 0, best);
    }

    private void Press(Vector2 screen, float pause)
    {
        _point = screen;
        _held = true;
        Input.InjectPointer(screen, true);
        _wait = pause;
    }

    private bool AimAtTableau(int x, int y, out Vector2 screen)
    {
        screen = default;
        for (int i = 0; i < 52; i++)
            if (_cube!.childCubeCardStatus[i] == 3 && _cube.childCubeCardLoc[i, 0] == x && _cube.childCubeCardLoc[i, 1] == y)
                return Aim(_cube.childCubeCardobj[i], out screen);
        return false;
    }

    // Points across a card's face, centre first; a flying card may cover part of it.
    private static readonly Vector2[] _aimPoints = { new(0, 0), new(0.5f, 0.5f), new(-0.5f, 0.5f), new(0.5f, -0.5f), new(-0.5f, -0.5f) };

    /// <summary>A screen point at which a ray through the camera hits the card itself.</summary>
    private bool Aim(SceneObject? card, out Vector2 screen)
    {
        screen = default;
        if (card == null || card.Destroyed)
            return false;
        var half = CardRenderer.ModelSize * 0.5f;
        var m = card.LocalToWorld;
        foreach (var a in _aimPoints)
        {
            var world = Vector3.Transform(new Vector3(a.X * half.X, a.Y * half.Y, 0), m);
            var s = _cam!.WorldToScreenPoint(world);
            var p = new Vector2(s.X, s.Y);
            if (Physics.Raycast(_cam.ScreenPointToRay(p), out var hit, 2000f) && hit.Object == card)
            {
                screen = p;
                return true;
            }
        }
        return false;
    }
}
