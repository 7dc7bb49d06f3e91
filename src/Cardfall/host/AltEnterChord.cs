namespace Cardfall.Host;

/// <summary>
/// Tells Alt+Enter, the full-screen switch, from a plain Enter, whichever of the two keys goes down first and
/// however the window's polls and the frames fall between them. An Enter with Alt down, or with Alt arriving
/// within <see cref="HoldBack"/> of it, never reaches the game, also not when Alt is let go first while Enter
/// is still down; a plain Enter reaches it that much later.
/// </summary>
internal sealed class AltEnterChord
{
    /// <summary>
    /// How long a lone Enter waits for an Alt before the game gets it (seconds): a chord typed Enter first has
    /// Alt a few tens of milliseconds after it, and the frames, 17 ms apart, would otherwise hand the Enter on first.
    /// </summary>
    public const double HoldBack = 0.05;

    private bool _pending;   // an Enter press the game has not had yet
    private double _pendingSince;
    private bool _chord;     // the Enter held now belongs to a chord: swallowed until it is let go
    private bool _altWasDown;

    /// <summary>
    /// After each poll of the window: the time, the state of the keys at the poll's end and whether each went
    /// down in it (a key can go down and up within one poll). True when the chord is complete in this poll and
    /// the full screen is to be switched.
    /// </summary>
    public bool Poll(double now, bool altDown, bool altPressed, bool enterDown, bool enterPressed)
    {
        bool altArrived = altPressed || (altDown && !_altWasDown);
        _altWasDown = altDown;
        bool toggle = false;
        if (enterPressed && (altDown || altPressed))
        {
            // Alt held, or arriving in the same poll.
            toggle = _chord = true;
            _pending = false;
        }
        else if (enterPressed)
        {
            _pending = true;
            _pendingSince = now;
        }
        else if (altArrived && !_chord && (enterDown || _pending))
        {
            // Enter first and Alt after it, while Enter is down or not yet handed on: the chord too.
            toggle = _chord = true;
            _pending = false;
        }
        if (!enterDown && !enterPressed)
            _chord = false;
        return toggle;
    }

    /// <summary>
    /// What the game gets of Enter in the coming frame: whether it is down, and whether it was struck since it
    /// last had it. A lone Enter is held back until <see cref="HoldBack"/> has passed or it is let go.
    /// </summary>
    public (bool Down, bool Struck) Feed(double now, bool altDown, bool enterDown)
    {
        if (_chord || altDown)
        {
            _pending = false;
            return (false, false);
        }
        if (_pending)
        {
            if (enterDown && now - _pendingSince < HoldBack)
                return (false, false);
            _pending = false;
            return (enterDown, true);
        }
        return (enterDown, false);
    }

    /// <summary>Seconds until a held-back Enter is due to the game; infinity when none waits.</summary>
    public double DueIn(double now) => _pending ? Math.Max(0, _pendingSince + HoldBack - now) : double.PositiveInfinity;
}
