using Cardfall.Host;

namespace Cardfall.Tests.Window;

public sealed class AltEnterChordTests
{
    /// <summary>
    /// Plays a script of key events through the chord: "A+"/"A-" Alt down/up, "E+"/"E-" Enter down/up, "|" the
    /// end of a poll of the window, "F" a frame's feed (after a poll), "wN" N milliseconds passing. Counts the
    /// full-screen switches and the Enters the game sees go down, and notes the feed (1, 2, ...) of the first.
    /// </summary>
    private static (int Toggles, int Enters) Play(string script, out int firstEnterAtFeed)
    {
        var chord = new AltEnterChord();
        bool alt = false, enter = false, altPressed = false, pressed = false, gameDown = false;
        int toggles = 0, enters = 0, feeds = 0;
        double now = 0;
        firstEnterAtFeed = 0;
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step)
            {
                case "A+": alt = true; altPressed = true; break;
                case "A-": alt = false; break;
                case "E+": enter = true; pressed = true; break;
                case "E-": enter = false; break;
                case "|":
                    if (chord.Poll(now, alt, altPressed, enter, pressed))
                        toggles++;
                    pressed = altPressed = false;
                    break;
                case "F":
                    feeds++;
                    var (down, struck) = chord.Feed(now, alt, enter);
                    if (struck || (down && !gameDown))
                    {
                        enters++;
                        if (firstEnterAtFeed == 0)
                            firstEnterAtFeed = feeds;
                    }
                    gameDown = down;
                    break;
                default:
                    Assert.StartsWith("w", step);
                    now += int.Parse(step[1..]) / 1000.0;
                    break;
            }
        }
        return (toggles, enters);
    }

    private static (int, int) Play(string script) => Play(script, out _);

    [Theory]
    // Alt first, in polls of their own or in one poll; Enter first with Alt in a later poll, or a frame later.
    [InlineData("A+ | w20 E+ | F w60 E- | A- | F", 1, 0)]
    [InlineData("A+ E+ | F w60 E- A- | F", 1, 0)]
    [InlineData("E+ A+ | F w60 E- A- | F", 1, 0)]
    [InlineData("E+ | w5 A+ | F w60 E- A- | F", 1, 0)]
    [InlineData("E+ | F w10 A+ | F w50 A- | F E- | F", 1, 0)]
    [InlineData("E+ | F w17 | F w17 A+ | F w17 E- A- | F", 1, 0)]
    [InlineData("E+ | w5 A+ E- | F A- | F", 1, 0)]
    // The whole chord between two frames, or within one poll.
    [InlineData("A+ | E+ | E- | A- | F", 1, 0)]
    [InlineData("A+ E+ E- A- | F", 1, 0)]
    // Alt let go before Enter: the Enter still held is not a new Enter.
    [InlineData("A+ E+ | F w60 A- | F w60 | F E- | F", 1, 0)]
    [InlineData("E+ A+ | F w60 A- | F w60 E- | F", 1, 0)]
    // Alt held through two Enters: two switches.
    [InlineData("A+ E+ | F E- | F E+ | F E- A- | F", 2, 0)]
    [InlineData("A+ E+ | F A- | F E- | F w100 A+ E+ | F E- A- | F", 2, 0)]
    public void Alt_and_Enter_together_switch_the_full_screen_whichever_goes_down_first_and_never_act_as_Enter(string script, int toggles, int enters) =>
        Assert.Equal((toggles, enters), Play(script));

    [Theory]
    // Held: the game gets it once the hold-back is over; let go sooner, at once.
    [InlineData("E+ | F w20 | F w20 | F w20 | F E- | F", 4)]
    [InlineData("E+ | F w20 E- | F", 2)]
    [InlineData("E+ E- | F", 1)]
    public void A_plain_Enter_reaches_the_game_once(string script, int atFeed)
    {
        Assert.Equal((0, 1), Play(script, out int first));
        Assert.Equal(atFeed, first);
    }

    [Theory]
    [InlineData("E+ | F w60 | F E- | F w60 E+ | F w60 | F E- | F", 2)]
    // Alt on its own before or after an Enter does nothing to it.
    [InlineData("A+ | F A- | F w60 E+ | F w60 | F E- | F", 1)]
    [InlineData("E+ | F w60 | F E- | F A+ | F A- | F", 1)]
    public void Alt_on_its_own_leaves_Enter_alone(string script, int enters) =>
        Assert.Equal((0, enters), Play(script));

    [Fact]
    public void Alt_long_after_an_Enter_still_down_switches_too_though_the_Enter_has_acted() =>
        Assert.Equal((1, 1), Play("E+ | F w60 | F w200 A+ | F E- A- | F"));

    [Fact]
    public void A_held_back_Enter_says_when_it_is_due_so_an_idle_window_wakes_for_it()
    {
        var chord = new AltEnterChord();
        Assert.Equal(double.PositiveInfinity, chord.DueIn(0));
        chord.Poll(1.0, false, false, true, true);
        Assert.Equal(AltEnterChord.HoldBack, chord.DueIn(1.0), 6);
        Assert.Equal((false, false), chord.Feed(1.02, false, true));
        Assert.Equal(AltEnterChord.HoldBack - 0.02, chord.DueIn(1.02), 6);
        Assert.Equal((true, true), chord.Feed(1.0 + AltEnterChord.HoldBack, false, true));
        Assert.Equal(double.PositiveInfinity, chord.DueIn(1.1));
    }
}
