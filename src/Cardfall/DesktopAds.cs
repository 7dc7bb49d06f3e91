using Cardfall.Engine;

namespace Cardfall;

/// <summary>
/// The advertising network on a desktop: there is none. Every call is written to the log so the schedule can be
/// followed; nothing is sent, loaded or shown, so no event ever arrives.
/// </summary>
internal sealed class DesktopAds : IAdService
{
    private int _handles;

    public void Initialize(string appId) => Log.Line("ads: initialise, application id ", Shown(appId));

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var ad = new Handle("banner", ++_handles);
        Log.Line("ads: " + ad.Name + " created for unit " + Shown(adUnitId) + ", " + size + " at the " + position.ToString().ToLowerInvariant());
        return ad;
    }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new Handle("interstitial", ++_handles);
        Log.Line("ads: " + ad.Name + " created for unit ", Shown(adUnitId));
        return ad;
    }

    private static string Shown(string id) => id.Length == 0 ? "(none set)" : id;

    private sealed class Handle(string kind, int number) : AdWithoutEvents
    {
        public string Name { get; } = kind + " " + number;

        public override void LoadAd(AdRequest request) =>
            Log.Line("ads: " + Name + " load, test devices [" + string.Join(", ", request.TestDevices.Select(Shown)) + "], child-directed ", request.TagForChildDirectedTreatment?.ToString() ?? "unset");

        public override bool IsLoaded()
        {
            Log.Line("ads: " + Name + " loaded? no");
            return false;
        }

        public override void Show() => Log.Line("ads: " + Name + " show");

        public override void Destroy() => Log.Line("ads: " + Name + " destroy");
    }
}
