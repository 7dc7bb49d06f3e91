using Cardfall.Engine;

namespace Cardfall.Game.Frontend;

/// <summary>The start scene's object. For now its class-wide language and advertisement request flags.</summary>
public sealed partial class StartScript : Component
{
    /// <summary>Device language; every Chinese variant folded into "Chinese".</summary>
    public static string Langauge = "English";

    public static bool InterstitialShowFlag, InterstitialReloadFlag, BannerViewReloadFlag, BannerViewCloseFlag;

    public static void ResetStatics()
    {
        Langauge = "English";
        InterstitialShowFlag = InterstitialReloadFlag = BannerViewReloadFlag = BannerViewCloseFlag = false;
    }
}
