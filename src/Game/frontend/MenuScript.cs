using Cardfall.Engine;

namespace Cardfall.Game.Frontend;

/// <summary>The main menu. For now only its class-wide hand-over fields exist.</summary>
public sealed class MenuScript : Component
{
    /// <summary>Level index to play.</summary>
    public static int SelLevel;

    /// <summary>Page of the last launch.</summary>
    public static int SelPage;

    /// <summary>Page count of the two alternative choosers.</summary>
    public static int SelPageMax;

    public static void ResetStatics()
    {
        SelLevel = 0;
        SelPage = 0;
        SelPageMax = 0;
    }
}
