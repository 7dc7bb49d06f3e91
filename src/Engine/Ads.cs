namespace Cardfall.Engine;

/// <summary>Banner sizes the advertising network offers; the game only uses the one that fits the screen width.</summary>
public enum AdSize
{
    SmartBanner,
}

public enum AdPosition
{
    Top,
    Bottom,
}

/// <summary>Arguments of a failed load: the network's reason.</summary>
public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public AdFailedToLoadEventArgs(string message) => Message = message;

    public string Message { get; }
}

/// <summary>What one load asks for. Built fresh for every load through <see cref="AdRequestBuilder"/>.</summary>
public sealed class AdRequest
{
    internal AdRequest(IReadOnlyList<string> testDevices, bool? childDirected)
    {
        TestDevices = testDevices;
        TagForChildDirectedTreatment = childDirected;
    }

    public IReadOnlyList<string> TestDevices { get; }

    /// <summary>Null when the request leaves the tag unset.</summary>
    public bool? TagForChildDirectedTreatment { get; }
}

public sealed class AdRequestBuilder
{
    /// <summary>The network's device identifier for an emulator.</summary>
    public const string Simulator = "SIMULATOR";

    private readonly List<string> _testDevices = new();
    private bool? _childDirected;

    public AdRequestBuilder AddTestDevice(string deviceId)
    {
        _testDevices.Add(deviceId);
        return this;
    }

    public AdRequestBuilder TagForChildDirectedTreatment(bool tag)
    {
        _childDirected = tag;
        return this;
    }

    public AdRequest Build() => new(_testDevices.ToArray(), _childDirected);
}

/// <summary>The five events both kinds of advertisement report. Load results arrive here, never as return values.</summary>
public interface IAdEvents
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<EventArgs>? OnAdLeavingApplication;
}

public interface IBannerView : IAdEvents
{
    /// <summary>Starts loading; returns at once.</summary>
    void LoadAd(AdRequest request);

    void Show();

    void Destroy();
}

public interface IInterstitialAd : IAdEvents
{
    void LoadAd(AdRequest request);

    /// <summary>Answers at once whether a load has finished.</summary>
    bool IsLoaded();

    void Show();

    void Destroy();
}

/// <summary>The advertising network: initialisation and the two kinds of advertisement. Creation returns a handle at once.</summary>
public interface IAdService
{
    void Initialize(string appId);

    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);

    IInterstitialAd CreateInterstitial(string adUnitId);
}

/// <summary>A handle for a network that never loads anything, so none of its events is ever raised.</summary>
public abstract class AdWithoutEvents : IBannerView, IInterstitialAd
{
#pragma warning disable CS0067
    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;
#pragma warning restore CS0067

    public abstract void LoadAd(AdRequest request);

    public abstract bool IsLoaded();

    public abstract void Show();

    public abstract void Destroy();
}

/// <summary>The platform's advertising network. Hosts install theirs; until then nothing is shown or sent.</summary>
public static class Ads
{
    public static IAdService Service { get; set; } = new NoAds();

    public static void Reset() => Service = new NoAds();

    /// <summary>A network that takes every call and does nothing: no advertisement ever loads.</summary>
    private sealed class NoAds : IAdService
    {
        public void Initialize(string appId) { }

        public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new Silent();

        public IInterstitialAd CreateInterstitial(string adUnitId) => new Silent();

        private sealed class Silent : AdWithoutEvents
        {
            public override void LoadAd(AdRequest request) { }
            public override bool IsLoaded() => false;
            public override void Show() { }
            public override void Destroy() { }
        }
    }
}
