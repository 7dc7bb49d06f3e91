using System.Numerics;
using Cardfall.Engine;

namespace Cardfall.Game.Table;

// The sign of a tap on a free card that does not fit the open pile: the card shakes sideways and blushes for
// a moment, and a soft knock sounds. Pure display: the rules have already done with the tap.
public sealed partial class MakeCube
{
    public const float NoMatchSeconds = 0.3f;
    public static readonly Color NoMatchTint = new(1f, 0.62f, 0.58f, 1f);

    /// <summary>Slot of the card showing the sign, -1 for none; its time left.</summary>
    public int NoMatchSlot = -1;
    public float NoMatchTime;
    private Vector3 _noMatchRest;

    private void ShowNoMatch(int i)
    {
        StopNoMatch();
        if (childCubeCardobj[i] is not { } o)
            return;
        NoMatchSlot = i;
        NoMatchTime = NoMatchSeconds;
        _noMatchRest = o.LocalPosition;
        Play(AudioNoMatch, 0.35f);
    }

    private void UpdateNoMatch(float dt)
    {
        int i = NoMatchSlot;
        if (i < 0)
            return;
        NoMatchTime -= dt;
        // A card that has started to move (a later pick) leaves the sign at once.
        if (NoMatchTime <= 0 || childCubeCardStatus[i] != 3 || childCubeCardobj[i] is not { } o)
        {
            StopNoMatch();
            return;
        }
        float left = NoMatchTime / NoMatchSeconds;
        float swing = MathF.Sin((1f - left) * 3f * MathF.Tau) * 2.5f * MasterScale * left;
        o.LocalPosition = _noMatchRest + new Vector3(swing, 0, 0);
        if (o.GetComponent<CardRenderer>() is { } r)
            r.Tint = Lerp(Color.White, NoMatchTint, left);
    }

    /// <summary>Puts the card back as it was.</summary>
    private void StopNoMatch()
    {
        int i = NoMatchSlot;
        NoMatchSlot = -1;
        if (i < 0 || childCubeCardobj[i] is not { } o)
            return;
        if (childCubeCardStatus[i] == 3)
            o.LocalPosition = _noMatchRest;
        if (o.GetComponent<CardRenderer>() is { } r)
            r.Tint = Color.White;
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
