using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game.Art;

namespace Cardfall.Game.Table;

// Pure display: every card casts a soft shadow that falls further the higher the card lies, so the layers of a
// layout read at a glance; and the free card under the pointer rises a little towards the player.
public sealed partial class MakeCube
{
    /// <summary>The shadow under each slot's card, made with the deal; null before it.</summary>
    public SceneObject?[] childCubeCardShadow = null!;

    /// <summary>How far each slot's card is lifted, 0 resting to 1 fully lifted.</summary>
    public float[] childCubeCardLift = null!;

    /// <summary>The slot the controller wants lifted (the hovered card), -1 for none.</summary>
    public int LiftSlot = -1;

    public const float LiftSeconds = 0.08f;

    /// <summary>A lifted card rises this far towards the camera (three layers) and grows by this part.</summary>
    public const float LiftHeight = 3.3f, LiftGrow = 0.06f;

    /// <summary>The shadow's drop at the bottom layer and per table unit of height, in card units.</summary>
    public const float ShadowDropBase = 0.9f, ShadowDropPerUnit = 0.42f;

    /// <summary>Height counted for a card resting on a pile, and the most any card counts.</summary>
    public const float PileHeight = 2.5f, MaxShadowHeight = 14f;

    // Table height a little under the bottom layer of this layout: the floor the drop is measured from.
    private float _shadowFloorY;

    // What each shadow was last placed from: a settled table places none again.
    private Vector3[] _shadowFromPos = null!;
    private float[] _shadowFromScale = null!;
    private bool[] _shadowFromSettled = null!;
    private bool _shadowsStale;

    private void AllocateShadows()
    {
        childCubeCardShadow = new SceneObject?[SlotCount];
        childCubeCardLift = new float[SlotCount];
        _shadowFromPos = new Vector3[SlotCount];
        _shadowFromScale = new float[SlotCount];
        _shadowFromSettled = new bool[SlotCount];
    }

    /// <summary>True when a card has moved, grown or started or ended a flight since the shadows were placed.</summary>
    private bool ShadowsChanged()
    {
        bool changed = _shadowsStale;
        _shadowsStale = false;
        for (int i = 0; i < 52; i++)
        {
            if (childCubeCardobj[i] is not { } o)
                continue;
            var p = o.LocalPosition;
            float scale = o.LocalScale.X;
            bool settled = Settled(i);
            if (p != _shadowFromPos[i] || scale != _shadowFromScale[i] || settled != _shadowFromSettled[i])
            {
                _shadowFromPos[i] = p;
                _shadowFromScale[i] = scale;
                _shadowFromSettled[i] = settled;
                changed = true;
            }
        }
        return changed;
    }

    /// <summary>One shadow per dealt card, made with the deal; the per-frame step places them.</summary>
    private void CreateShadows()
    {
        float lowest = 0;
        for (int i = 0; i < 52; i++)
            if (childCubeCardStatus[i] == 3)
                lowest = MathF.Min(lowest, childCubeCardNewPos[i].Y);
        _shadowFloorY = lowest - 1.1f;
        for (int i = 0; i < 52; i++)
        {
            SceneObject.Destroy(childCubeCardShadow[i]);
            var s = Resources.Instantiate("Poker/pk__Shadow", Vector3.Zero, Mathx.Euler(90, 180, 0), TableRoot);
            childCubeCardShadow[i] = s;
            if (s != null)
            {
                s.Name = "CardShadow";
                s.SetActive(false);
            }
        }
        _shadowsStale = true;
    }

    /// <summary>At rest: neither waiting for the deal nor on its way anywhere.</summary>
    private bool AtRest(int i) => childCubeCardDelayTime[i] <= 0 && childCubeCardMoveTime[i] <= 0;

    // A card still waiting to be dealt, or lying on its target: the cards that pile on each other.
    private bool Settled(int i) => childCubeCardDelayTime[i] > 0 || childCubeCardMoveTime[i] <= 0;

    /// <summary>Eases the wanted card up and every other lifted card back down; only cards at rest lift.</summary>
    private void UpdateLift(float dt)
    {
        for (int i = 0; i < 52; i++)
        {
            float a = childCubeCardLift[i];
            bool rest = AtRest(i);
            float target = i == LiftSlot && rest ? 1f : 0f;
            if (a == target)
                continue;
            if (childCubeCardobj[i] is not { } o)
            {
                childCubeCardLift[i] = 0;
                continue;
            }
            // A card that starts to move leaves its lift at once: the flight takes it from where it is.
            a = rest ? Step(a, target, dt / LiftSeconds) : 0f;
            childCubeCardLift[i] = a;
            float e = a * a * (3f - 2f * a);
            if (rest)
                o.LocalPosition = o.LocalPosition with { Y = childCubeCardNewPos[i].Y + LiftHeight * e };
            float grow = MasterScale * (1f + LiftGrow * e);
            o.LocalScale = new Vector3(grow, grow, 0.01f * MasterScale);
        }
    }

    private static float Step(float a, float target, float by) => a < target ? MathF.Min(target, a + by) : MathF.Max(target, a - by);

    /// <summary>True while a card is still rising or settling back.</summary>
    private bool LiftMoving()
    {
        for (int i = 0; i < 52; i++)
        {
            float target = i == LiftSlot && AtRest(i) ? 1f : 0f;
            if (childCubeCardLift[i] != target && childCubeCardobj[i] != null)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Each shadow lies just under its card, moved down and to the right by an amount that grows with the card's
    /// height over the floor. A card lying right on top of another settled one covers its shadow, so a pile
    /// casts one shadow, not one per card darkening each other.
    /// </summary>
    private void UpdateShadows()
    {
        if (!ShadowsChanged())
            return;
        float scale = MasterScale / 1.15f;
        for (int i = 0; i < 52; i++)
        {
            var s = childCubeCardShadow[i];
            if (s == null)
                continue;
            var o = childCubeCardobj[i];
            if (o == null || !o.ActiveSelf || CoveredOnPile(i))
            {
                if (s.ActiveSelf)
                    s.SetActive(false);
                continue;
            }
            var p = o.LocalPosition;
            bool onPile = (childCubeCardStatus[i] != 3 || childCubeCardDelayTime[i] > 0) && Settled(i);
            float height = onPile ? PileHeight : Math.Clamp(p.Y - _shadowFloorY, 0f, MaxShadowHeight);
            float drop = (ShadowDropBase + ShadowDropPerUnit * height) * scale;
            s.LocalPosition = new Vector3(p.X + 0.55f * drop, p.Y - 0.45f, p.Z - drop);
            var size = o.LocalScale;
            s.LocalScale = new Vector3(TableLightArt.ShadowPlateWidth * size.X, TableLightArt.ShadowPlateHeight * size.Y, 0.01f * size.X);
            if (!s.ActiveSelf)
                s.SetActive(true);
        }
    }

    /// <summary>A settled card with another settled card just over it (a pile, or the deal's waiting stack).</summary>
    private bool CoveredOnPile(int i)
    {
        if (childCubeCardStatus[i] == 3 && childCubeCardDelayTime[i] <= 0 || !Settled(i))
            return false;
        var p = childCubeCardobj[i]!.LocalPosition;
        float near = 10f * MasterScale;
        for (int j = 0; j < 52; j++)
        {
            if (j == i || childCubeCardobj[j] is not { } q || !Settled(j))
                continue;
            var d = q.LocalPosition - p;
            if (d.Y > 0 && MathF.Abs(d.X) < near && MathF.Abs(d.Z) < near)
                return true;
        }
        return false;
    }
}
