using System.Globalization;

namespace Cardfall.Game;

/// <summary>
/// The words a player reads, in the player's language. A text is looked up by its English wording, which is
/// also what an English player sees, so a text never needs a second name.
/// </summary>
public static class Words
{
    /// <summary>The text in the player's language.</summary>
    public static string Tr(string english) => english;

    /// <summary>A text with numbers or names filled in: the pattern is looked up, then filled.</summary>
    public static string Format(string englishPattern, params object[] args) =>
        string.Format(CultureInfo.InvariantCulture, Tr(englishPattern), args);
}
