using Cardfall.Engine;

namespace Cardfall.Game.Frontend;

// The advertisement scheduler. Scenes never call the network: they raise a request flag and go on; this step
// takes one raised flag whenever it is idle and does the work in short timed states.
public sealed partial class StartScript
{
    /// <summary>Show the interstitial if it has loaded.</summary>
    public static bool InterstitialShowFlag;

    /// <summary>Discard the interstitial and load a new one.</summary>
    public static bool InterstitialReloadFlag;

    /// <summary>Discard the banner and show a new one.</summary>
    public static bool BannerViewReloadFlag;

    /// <summary>Discard the banner.</summary>
    public static bool BannerViewCloseFlag;

    /// <summary>0 idle; 2000 show; 2100/2101 interstitial reload; 3100/3101 banner reload; 3200 banner close.</summary>
    public int StepCount;

    /// <summary>Seconds left in the current wait.</summary>
    public float StepTime;

    private IBannerView? bannerView;
    private IInterstitialAd? interstitial;

    /// <summary>Time the network gets between dropping an advertisement and being asked for the next.</summary>
    private const float ReloadWait = 0.1f;

    private void StepAds()
    {
        if (StepCount == 0)
        {
            if (InterstitialShowFlag) { InterstitialShowFlag = false; StepCount = 2000; }
            else if (InterstitialReloadFlag) { InterstitialReloadFlag = false; StepCount = 2100; }
            else if (BannerViewReloadFlag) { BannerViewReloadFlag = false; StepCount = 3100; }
            else if (BannerViewCloseFlag) { BannerViewCloseFlag = false; StepCount = 3200; }
        }
        if (StepTime >= 0)
            StepTime -= Time.DeltaTime;
        bool waiting = StepTime > 0;

        switch (StepCount)
        {
            case 2000:
                StepCount = 0;
                ShowInterstitial();
                break;
            case 2100:
                StepTime = ReloadWait;
                StepCount = 2101;
                DestroyInterstitial();
                Log.Line("interstitial dropped for a reload");
                break;
            case 2101:
                if (!waiting)
                {
                    StepCount = 0;
                    RequestInterstitial();
                }
                break;
            case 3100:
                StepTime = ReloadWait;
                StepCount = 3101;
                DestroyBanner();
                break;
            case 3101:
                if (!waiting)
                {
                    StepCount = 0;
                    RequestBanner();
                }
                break;
            case 3200:
                DestroyBanner();
                StepCount = 0;
                break;
        }
    }

    public bool CheckLimit() => SystemNowYear >= LimitYear;

    public void ShowInterstitial()
    {
        if (CheckLimit())
            return;
        if (interstitial != null && interstitial.IsLoaded())
        {
            interstitial.Show();
            Log.Line("interstitial shown");
        }
        else
        {
            Log.Line("Interstitial is not ready yet");
        }
    }

    public void RequestInterstitial()
    {
        if (CheckLimit())
            return;
        Log.Line("RequestInterstitial");
        DestroyInterstitial();
        var ad = Engine.Ads.Service.CreateInterstitial(AD_INTER_ID);
        Listen(ad, HandleInterstitialLoaded, HandleInterstitialFailedToLoad, HandleInterstitialOpened, HandleInterstitialClosed, HandleInterstitialLeftApplication);
        interstitial = ad;
        ad.LoadAd(CreateAdRequest());
    }

    public void RequestBanner()
    {
        if (CheckLimit())
            return;
        DestroyBanner();
        var ad = Engine.Ads.Service.CreateBanner(AD_BANNER_ID, AdSize.SmartBanner, AdPosition.Bottom);
        Listen(ad, HandleAdLoaded, HandleAdFailedToLoad, HandleAdOpened, HandleAdClosed, HandleAdLeftApplication);
        bannerView = ad;
        ad.LoadAd(CreateAdRequest());
        // Shown at once: the banner appears whenever its load completes.
        ad.Show();
    }

    private static void Listen(IAdEvents ad, EventHandler<EventArgs> loaded, EventHandler<AdFailedToLoadEventArgs> failed,
        EventHandler<EventArgs> opening, EventHandler<EventArgs> closed, EventHandler<EventArgs> leaving)
    {
        ad.OnAdLoaded += loaded;
        ad.OnAdFailedToLoad += failed;
        ad.OnAdOpening += opening;
        ad.OnAdClosed += closed;
        ad.OnAdLeavingApplication += leaving;
    }

    public AdRequest CreateAdRequest() => new AdRequestBuilder()
        .AddTestDevice(AdRequestBuilder.Simulator)
        .AddTestDevice(TEST_ID)
        .TagForChildDirectedTreatment(false)
        .Build();

    // A handle is destroyed once and then forgotten, so it is never used again.
    private void DestroyBanner()
    {
        bannerView?.Destroy();
        bannerView = null;
    }

    private void DestroyInterstitial()
    {
        interstitial?.Destroy();
        interstitial = null;
    }

    // The handlers only log: nothing is retried or shown because of an event.
    public void HandleAdLoaded(object? sender, EventArgs args) => Log.Line("banner loaded");
    public void HandleAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) => Log.Line("banner failed to load: ", args.Message);
    public void HandleAdOpened(object? sender, EventArgs args) => Log.Line("banner opened");
    public void HandleAdClosed(object? sender, EventArgs args) => Log.Line("banner closed");
    public void HandleAdLeftApplication(object? sender, EventArgs args) => Log.Line("banner left the application");

    public void HandleInterstitialLoaded(object? sender, EventArgs args) => Log.Line("interstitial loaded");
    public void HandleInterstitialFailedToLoad(object? sender, AdFailedToLoadEventArgs args) => Log.Line("interstitial failed to load: ", args.Message);
    public void HandleInterstitialOpened(object? sender, EventArgs args) => Log.Line("interstitial opened");
    public void HandleInterstitialClosed(object? sender, EventArgs args) => Log.Line("interstitial closed");
    public void HandleInterstitialLeftApplication(object? sender, EventArgs args) => Log.Line("interstitial left the application");
}
