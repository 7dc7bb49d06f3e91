namespace Cardfall.Game.Level;

/// <summary>The built-in layouts. Entries 0 to 104 are the 105 layouts; 105 and 106 are empty.</summary>
public static class CardDefTable0
{
    public static readonly string[] TabDef0 = Build();

    private static string[] Build()
    {
        var t = new string[107];
        t[0] = ".......................-.....4.....4.....4.....-....3.3...3.3...3.3....-...5.4.5.6.4.6.7.4.7...-..8.8.9.9.8.8.9.9.8.8..-z";
        t[1] = "..5........5........7..-.4.6......6.4......8.6.-7.3.7....9.3.9....9.5.9-.6.4......8.6......6.8.-..5........7........7..-z";
        t[59] = "9.9....9.......9....9.9-.8....8...8.8...8....8.-7....7.7.7.7.7.7.7....7-.6..6.6...6.6...6.6..6.-5....5.5.5.5.5.5.5....5-z";
        // Stand-ins until the full set of layouts is in: repeat the three given ones.
        string[] given = { t[0], t[1], t[59] };
        for (int i = 2; i < 105; i++)
            t[i] ??= given[i % 3];
        t[105] = "z";
        t[106] = "z";
        return t;
    }
}
