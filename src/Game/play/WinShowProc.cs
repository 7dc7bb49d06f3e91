using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game.Table;

namespace Cardfall.Game.Play;

/// <summary>
/// Scene content of the play scene: the show of a cleared tableau. Cards tumble from the layout's peaks and fall
/// off the screen, sparks burst where they leave, and the streak lights run. It plays only inside the waits of
/// the win sequence, from the win until the time bonus has been counted, and fades out before the completion
/// dialog opens; it changes nothing of the game, so the bonus, the dialog and the record come when they would
/// without it. A click ends it at once and does nothing else. Every object is made when the scene starts.
/// </summary>
public sealed class WinShowProc : Component
{
    public const int CardCount = 26, SparkCount = 160, MaxPeaks = 12;

    /// <summary>Seconds before the first card leaves, and between cards.</summary>
    public const float FirstCard = 0.12f, CardGap = 0.05f;

    /// <summary>After the count the show fades for this long; the dialog follows a quarter second after the count.</summary>
    public const float FadeSeconds = 0.18f;

    /// <summary>Table units per second squared, down the screen (cards) and for the sparks.</summary>
    public const float CardGravity = 560f, SparkGravity = 150f;

    public static readonly Color SparkHot = new(1f, 0.93f, 0.62f, 1f), SparkCool = new(1f, 0.52f, 0.16f, 0f);

    /// <summary>The show is on.</summary>
    public bool Running { get; private set; }

    /// <summary>It ran in this scene (a won game is celebrated once).</summary>
    public bool Shown { get; private set; }

    /// <summary>A click ended it.</summary>
    public bool Skipped { get; private set; }

    /// <summary>Seconds since it began.</summary>
    public float ShowTime { get; private set; }

    private MakeCube? _cube;
    private PlayScript? _play;

    private readonly SceneObject?[] _cards = new SceneObject?[CardCount];
    private readonly CardRenderer?[] _cardLook = new CardRenderer?[CardCount];
    private readonly Vector3[] _cardPos = new Vector3[CardCount], _cardVel = new Vector3[CardCount];
    private readonly float[] _cardAngle = new float[CardCount], _cardSpin = new float[CardCount];
    private readonly bool[] _cardFlying = new bool[CardCount];
    private int _launched, _nextPeak;

    private readonly SceneObject?[] _sparks = new SceneObject?[SparkCount];
    private readonly PlateRenderer?[] _sparkLook = new PlateRenderer?[SparkCount];
    private readonly Vector3[] _sparkPos = new Vector3[SparkCount], _sparkVel = new Vector3[SparkCount];
    private readonly float[] _sparkAge = new float[SparkCount], _sparkLife = new float[SparkCount];
    private int _nextSpark;
    private float _nextBurst;

    // The cells of the layout's top layer, taken once the deal is laid out (the cells empty as cards leave).
    private readonly int[] _peakX = new int[MaxPeaks], _peakY = new int[MaxPeaks];
    private int _peakCount;
    private bool _peaksTaken;
    private readonly Vector3[] _peakAt = new Vector3[MaxPeaks];

    private float _fade;
    // The show's own stream: the class-wide generator decides deals, and a show must not change the next deal.
    private RandomStream _random = new(0x2545F491);

    private static readonly Quaternion FaceUp = Mathx.Euler(90, 0, 180);
    private static readonly Quaternion Flat = Mathx.Euler(90, 180, 0);

    public override void Start()
    {
        _cube = World.FindComponent<MakeCube>();
        _play = World.FindComponent<PlayScript>();
        var root = _cube?.TableRoot;
        if (root == null)
            return;
        for (int i = 0; i < CardCount; i++)
        {
            var o = SceneObject.Create("WinCard", root);
            _cardLook[i] = o.AddComponent(new CardRenderer());
            o.SetActive(false);
            _cards[i] = o;
        }
        for (int i = 0; i < SparkCount; i++)
        {
            var o = SceneObject.Create("WinSpark", root);
            o.LocalRotation = Flat;
            _sparkLook[i] = o.AddComponent(new PlateRenderer { Picture = "play/spark", Size = Vector2.One, Color = SparkHot });
            o.SetActive(false);
            _sparks[i] = o;
        }
    }

    public override void Update()
    {
        if (_cube == null || _play == null)
            return;
        if (!_peaksTaken && _cube.RunStep >= 1000)
            TakePeaks(_cube);
        if (!Running)
        {
            if (!Shown && _cube.FinalFlag == 2 && PlayScript.FinalFlag == 2)
                Begin(_cube);
            return;
        }
        if (Input.GetMouseButtonDown(0))
        {
            Skipped = true;
            Stop();
            return;
        }
        if (PlayScript.FinalFlag is not (2 or 3) || _play.FinalGuiDialogObject is { ActiveInHierarchy: true })
        {
            Stop();
            return;
        }
        float dt = Time.DeltaTime;
        ShowTime += dt;
        float alpha = 1f;
        if (PlayScript.FinalFlag == 3)
        {
            _fade += dt;
            if (_fade >= FadeSeconds)
            {
                Stop();
                return;
            }
            alpha = 1f - _fade / FadeSeconds;
        }
        StepCards(dt, alpha);
        StepSparks(dt, alpha);
        _play.BallChase = ChaseMask(ShowTime);
    }

    /// <summary>While the show runs it moves in every frame; otherwise it waits for a win.</summary>
    public override float IdleSeconds => Running ? 0f : float.PositiveInfinity;

    /// <summary>Lit streak lights as a band of three running left to right, then a short pause.</summary>
    public static int ChaseMask(float t)
    {
        int phase = (int)(t * 16f) % 9;
        int mask = 0;
        for (int k = 0; k < 6; k++)
            if (phase - k is >= 0 and < 3)
                mask |= 1 << k;
        return mask;
    }

    private void TakePeaks(MakeCube cube)
    {
        _peaksTaken = true;
        var tab = cube.LocTab;
        int top = int.MaxValue, cells = 0;
        for (int x = 0; x < tab.GetLength(0); x++)
            for (int y = 0; y < tab.GetLength(1); y++)
                if (CardRules.IsDigit(tab[x, y]))
                {
                    if (tab[x, y] < top)
                    {
                        top = tab[x, y];
                        cells = 0;
                    }
                    if (tab[x, y] == top)
                        cells++;
                }
        // Every n-th cell of the top layer, when it has more than there are peaks.
        int every = Math.Max(1, (cells + MaxPeaks - 1) / MaxPeaks), seen = 0;
        _peakCount = 0;
        for (int x = 0; x < tab.GetLength(0); x++)
            for (int y = 0; y < tab.GetLength(1); y++)
                if (tab[x, y] == top && seen++ % every == 0 && _peakCount < MaxPeaks)
                {
                    _peakX[_peakCount] = x;
                    _peakY[_peakCount] = y;
                    _peakCount++;
                }
    }

    private void Begin(MakeCube cube)
    {
        Shown = true;
        Running = true;
        ShowTime = 0;
        _fade = 0;
        _launched = 0;
        _nextPeak = 0;
        _nextBurst = FirstCard;
        // Where the peaks stand now, in case the window changed shape since the deal; above every card of the table.
        for (int p = 0; p < _peakCount; p++)
            _peakAt[p] = new Vector3(cube.CaleLocPointX1(_peakX[p], _peakY[p]), 40f, cube.CaleLocPointY1(_peakY[p]));
        if (_peakCount == 0)
        {
            _peakAt[0] = new Vector3(0, 40f, cube.CaleLocPointY1(8));
            _peakCount = 1;
        }
        for (int i = 0; i < CardCount; i++)
        {
            _cardFlying[i] = false;
            if (_cardLook[i] is { } look)
                look.FacePicture = FaceOf(cube, i);
        }
    }

    /// <summary>The game's own cards, taken across the deal.</summary>
    private static string FaceOf(MakeCube cube, int i)
    {
        int code = cube.childCubeCardValue[(i * 7) % 52];
        for (int k = 0; k < 52; k++)
            if (MakeCube.TabDefInitPk[k] == code)
                return MakeCube.TabDefNamePk[k];
        return MakeCube.TabDefNamePk[i % 52];
    }

    private void StepCards(float dt, float alpha)
    {
        var cube = _cube!;
        // Launch the cards that are due, each from the next peak with a burst of sparks.
        while (_launched < CardCount && ShowTime >= FirstCard + _launched * CardGap)
            Launch(_launched++);
        float scale = cube.MasterScale * 0.92f;
        for (int i = 0; i < CardCount; i++)
        {
            var o = _cards[i];
            if (!_cardFlying[i] || o == null)
                continue;
            _cardVel[i].Z -= CardGravity * dt;
            _cardPos[i] += _cardVel[i] * dt;
            _cardAngle[i] += _cardSpin[i] * dt;
            // Below the screen's bottom edge it goes round again from a peak while the count goes on.
            if (_cardPos[i].Z < BottomZ)
            {
                if (PlayScript.FinalFlag == 2)
                    Launch(i);
                else
                {
                    _cardFlying[i] = false;
                    o.SetActive(false);
                    continue;
                }
            }
            o.LocalPosition = _cardPos[i];
            o.LocalRotation = Quaternion.Concatenate(FaceUp, Quaternion.CreateFromAxisAngle(Vector3.UnitY, _cardAngle[i] * Mathx.Deg2Rad));
            o.LocalScale = new Vector3(scale, scale, 0.01f * scale);
            if (_cardLook[i] is { } look)
                look.Tint = new Color(1f, 1f, 1f, alpha);
            if (!o.ActiveSelf)
                o.SetActive(true);
        }
    }

    /// <summary>Table depth below which a falling card is off the screen on every window shape.</summary>
    public const float BottomZ = -280f;

    /// <summary>Sends card i up from the next peak, with a burst of sparks where it leaves.</summary>
    private void Launch(int i)
    {
        var from = _peakAt[_nextPeak];
        _nextPeak = (_nextPeak + 1) % _peakCount;
        float side = Random() < 0.5f ? -1f : 1f;
        _cardPos[i] = from + new Vector3(0, i * 0.3f, 0);
        _cardVel[i] = new Vector3(side * (35f + 95f * Random()), 0, 90f + 110f * Random());
        _cardAngle[i] = 0;
        _cardSpin[i] = side * (120f + 260f * Random());
        _cardFlying[i] = true;
        Burst(from, 8);
    }

    private void StepSparks(float dt, float alpha)
    {
        // Once the cards are out, the peaks keep sparkling until the count is done.
        if (_launched >= CardCount && ShowTime >= _nextBurst)
        {
            _nextBurst = ShowTime + 0.08f;
            Burst(_peakAt[(int)(Random() * _peakCount) % _peakCount], 6);
        }
        float size0 = 15f * _cube!.MasterScale;
        for (int i = 0; i < SparkCount; i++)
        {
            var o = _sparks[i];
            if (o == null || !o.ActiveSelf)
                continue;
            _sparkAge[i] += dt;
            float t = _sparkAge[i] / _sparkLife[i];
            if (t >= 1f)
            {
                o.SetActive(false);
                continue;
            }
            _sparkVel[i] *= MathF.Max(0f, 1f - 1.8f * dt);
            _sparkVel[i].Z -= SparkGravity * dt;
            _sparkPos[i] += _sparkVel[i] * dt;
            o.LocalPosition = _sparkPos[i];
            float size = size0 * (1f - 0.75f * t);
            o.LocalScale = new Vector3(size, size, 1f);
            if (_sparkLook[i] is { } look)
            {
                var c = Lerp(SparkHot, SparkCool, t);
                look.Color = c with { A = SparkHot.A * (1f - t) * alpha };
            }
        }
    }

    /// <summary>Sets that many sparks flying out from a point, taking the oldest slots round the pool.</summary>
    private void Burst(Vector3 at, int n)
    {
        for (int k = 0; k < n; k++)
        {
            int i = _nextSpark;
            _nextSpark = (_nextSpark + 1) % SparkCount;
            if (_sparks[i] is not { } o)
                continue;
            float a = Random() * MathF.Tau, speed = 70f + 150f * Random();
            _sparkPos[i] = at + new Vector3(0, 1f + 0.01f * i, 0);
            _sparkVel[i] = new Vector3(MathF.Cos(a) * speed, 0, MathF.Sin(a) * speed);
            _sparkAge[i] = 0;
            _sparkLife[i] = 0.45f + 0.4f * Random();
            o.LocalPosition = _sparkPos[i];
            o.SetActive(true);
        }
    }

    /// <summary>Ends the show at once: everything it shows is put away and the streak lights are the game's again.</summary>
    private void Stop()
    {
        Running = false;
        for (int i = 0; i < CardCount; i++)
        {
            _cardFlying[i] = false;
            _cards[i]?.SetActive(false);
        }
        for (int i = 0; i < SparkCount; i++)
            _sparks[i]?.SetActive(false);
        if (_play != null)
            _play.BallChase = -1;
    }

    private float Random() => _random.Value;

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
