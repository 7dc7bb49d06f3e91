using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game.Table;

namespace Cardfall.Game.Play;

// Keyboard play and the pointer's hover. A key sends the same card name a tap would, through the same guard,
// so every rule of the table holds for it unchanged: arrows move a focus frame among the free tableau cards by
// their places, Enter plays the focused card, Space turns the stock, H shows the hint now, P pauses and resumes.
// During the deal, Enter, Space or a press lands every card at once.
public sealed partial class PlayScript
{
    public static readonly Color FocusColor = new(0.35f, 0.95f, 1f, 1f);
    /// <summary>A bright mint, apart from the hint's gold and the focus's cyan, that reads on a white face and on the felt.</summary>
    public static readonly Color HoverColor = new(0.45f, 1f, 0.55f, 1f);

    /// <summary>Slot of the card under the keyboard focus; -1 while the keys have not been used.</summary>
    public int FocusSlot = -1;

    /// <summary>Slot of the free card (or the stock's top card) under the pointer; -1 for none.</summary>
    public int HoverSlot = -1;

    private MakeCube? _table;
    private SceneObject? _focusMark, _hoverMark;
    private Vector2 _focusAt;
    private bool _focusUsed;

    private MakeCube? Table => _table ??= CubeManager?.GetComponent<MakeCube>();

    /// <summary>The keys of play, from the GUI pass after the pointer's pick.</summary>
    private void CheckKeys()
    {
        if (Input.GetKeyDown(Key.P))
        {
            Time.Paused = !Time.Paused;
            Log.Line(Time.Paused ? "paused by the player" : "resumed by the player");
            CoverWhilePaused();
        }
        if (Time.Paused)
            return;
        var cube = Table;
        if (cube == null)
            return;
        if (cube.Dealing && SkipAsked())
        {
            cube.SkipDeal();
            return;
        }
        if (Input.GetKeyDown(Key.Left)) MoveFocus(cube, -1, 0);
        if (Input.GetKeyDown(Key.Right)) MoveFocus(cube, 1, 0);
        if (Input.GetKeyDown(Key.Up)) MoveFocus(cube, 0, 1);
        if (Input.GetKeyDown(Key.Down)) MoveFocus(cube, 0, -1);
        if (Input.GetKeyDown(Key.Enter))
        {
            if (IsFreeCard(cube, FocusSlot))
                KeyPick(cube.childCubeCardobj[FocusSlot]!.Name);
            else
                MoveFocus(cube, 0, 0);
        }
        if (Input.GetKeyDown(Key.Space))
        {
            int top = cube.FindBackTopCard();
            if (top >= 0 && cube.childCubeCardobj[top] is { } stock)
                KeyPick(stock.Name);
        }
        // The idle timer's own show, brought forward: the table shows it in its next step.
        if (Input.GetKeyDown(Key.H) && cube.StartRunFlag && cube.FinalFlag == 0)
            cube.ShowHintWaitTime = 1e-6f;
    }

    /// <summary>Enter, Space or a press anywhere but on the two buttons of the display cuts the deal short.</summary>
    private bool SkipAsked()
    {
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space))
            return true;
        if (!Input.GetMouseButtonDown(0))
            return false;
        var p = Input.GuiMousePosition;
        return !_homeRect.Contains(p) && !_soundRect.Contains(p);
    }

    private SceneObject? _pauseCover;

    /// <summary>The cover hides the table exactly while the game's clock stands still.</summary>
    private void CoverWhilePaused()
    {
        _pauseCover ??= SceneObject.Find("PauseCover");
        if (_pauseCover != null && _pauseCover.ActiveSelf != Time.Paused)
            _pauseCover.SetActive(Time.Paused);
    }

    /// <summary>A key's pick goes through the pointer's guard, then to the table as a tap's would.</summary>
    private void KeyPick(string name)
    {
        if (CheckRayTime > 0 || FinalFlag != 0)
            return;
        SendPick(name);
    }

    /// <summary>A free tableau card still in its cell.</summary>
    private static bool IsFreeCard(MakeCube cube, int i)
    {
        if (i < 0 || i >= 52 || cube.childCubeCardStatus[i] != 3 || cube.childCubeCardobj[i] == null)
            return false;
        int x = cube.childCubeCardLoc[i, 0], y = cube.childCubeCardLoc[i, 1];
        return CardRules.IsDigit(cube.LocTab[x, y]) && cube.CheckOneIsUp(x, y);
    }

    private Vector2 ScreenOf(SceneObject o)
    {
        var s = _camPlayer!.WorldToScreenPoint(o.Position);
        return new Vector2(s.X, s.Y);
    }

    // The free cards' screen places for a step of the focus, kept so a step allocates nothing.
    private readonly Vector2[] _freeAt = new Vector2[52];
    private readonly int[] _freeSlot = new int[52];

    /// <summary>
    /// Moves the focus one step by the cards' places (<see cref="FocusStep"/>). Without a focused card it only
    /// puts the focus on a card: the lowest row's leftmost at first, later the one nearest to where the focus was.
    /// </summary>
    private void MoveFocus(MakeCube cube, int dx, int dy)
    {
        if (_camPlayer == null)
            return;
        bool had = IsFreeCard(cube, FocusSlot);
        if (had)
            _focusAt = ScreenOf(cube.childCubeCardobj[FocusSlot]!);

        int n = 0, from = -1;
        for (int i = 0; i < 52; i++)
        {
            if (!IsFreeCard(cube, i))
                continue;
            if (had && i == FocusSlot)
                from = n;
            _freeSlot[n] = i;
            _freeAt[n++] = ScreenOf(cube.childCubeCardobj[i]!);
        }

        int best = -1;
        if (had && (dx != 0 || dy != 0))
        {
            int k = FocusStep.Next(_freeAt.AsSpan(0, n), from, dx, dy);
            best = k < 0 ? -1 : _freeSlot[k];
        }
        else if (!had)
        {
            float bestScore = float.MaxValue;
            for (int k = 0; k < n; k++)
            {
                var d = _freeAt[k] - _focusAt;
                // Screen y grows upwards: the lowest row, then the left end, scores least at first use.
                float score = _focusUsed ? d.Length() : d.X + 4f * (d.Y + Screen.Height);
                if (score < bestScore)
                {
                    bestScore = score;
                    best = _freeSlot[k];
                }
            }
        }
        if (best >= 0)
            FocusSlot = best;
        else if (!had)
            FocusSlot = -1;
        if (IsFreeCard(cube, FocusSlot))
        {
            _focusUsed = true;
            _focusAt = ScreenOf(cube.childCubeCardobj[FocusSlot]!);
        }
    }

    /// <summary>Keeps the focus on a free card (the nearest when its card has gone), finds the hovered card, places both frames.</summary>
    private void UpdateFocusAndHover()
    {
        var cube = Table;
        if (cube == null || cube.TableRoot == null || _camPlayer == null)
            return;
        bool playing = GameOverType == 0 && StartRunFlag && FinalFlag == 0 && !Time.Paused;
        if (_focusUsed && !IsFreeCard(cube, FocusSlot))
            MoveFocus(cube, 0, 0);
        Place(cube, ref _focusMark, "KeyFocus", FocusColor, playing && IsFreeCard(cube, FocusSlot) ? FocusSlot : -1, 1.08f);

        HoverSlot = playing ? HoveredSlot(cube) : -1;
        cube.LiftSlot = HoverSlot;
        Place(cube, ref _hoverMark, "HoverMark", HoverColor, HoverSlot == FocusSlot ? -1 : HoverSlot, 1.03f);
        Application.HandCursor = HoverSlot >= 0;
    }

    /// <summary>The free tableau card or the stock's top card under the pointer, or -1.</summary>
    private int HoveredSlot(MakeCube cube)
    {
        var ray = _camPlayer!.ScreenPointToRay(Input.MousePosition);
        if (!Physics.Raycast(ray, out var hit, _fDistance) || hit.Object == null)
            return -1;
        for (int i = 0; i < 52; i++)
        {
            if (!ReferenceEquals(cube.childCubeCardobj[i], hit.Object))
                continue;
            if (IsFreeCard(cube, i))
                return i;
            return i == cube.FindBackTopCard() && cube.BusyTime <= 0 ? i : -1;
        }
        return -1;
    }

    /// <summary>An outline frame over a card of the table, shown only while it has a card.</summary>
    private static void Place(MakeCube cube, ref SceneObject? mark, string name, Color color, int slot, float grow)
    {
        if (slot < 0 || cube.childCubeCardobj[slot] is not { } card)
        {
            mark?.SetActive(false);
            return;
        }
        if (mark == null)
        {
            mark = Resources.Instantiate("Poker/pk__Outline", Vector3.Zero, Mathx.Euler(90, 180, 0), cube.TableRoot);
            if (mark == null)
                return;
            mark.Name = name;
            if (mark.GetComponent<PlateRenderer>() is { } plate)
                plate.Color = color;
        }
        // The frame grows with a lifted card and lies just over its face, where the card's own box cannot hide it.
        float size = card.LocalScale.X * grow;
        mark.LocalScale = new Vector3(36 * size, 50 * size, 0.01f * cube.MasterScale);
        var p = card.LocalPosition;
        mark.LocalPosition = p with { Y = p.Y + 0.5f };
        mark.SetActive(true);
    }
}
