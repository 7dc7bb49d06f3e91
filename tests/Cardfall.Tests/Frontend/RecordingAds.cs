/*
 * Stands in for the advertising service and keeps one ordered list of calls that tests compare
 * with expected sequences. The service creates numbered Ad handles, and each handle writes its own
 * calls back into its owner's list, so calls on different handles keep their relative order. Tests
 * control a handle by setting Loaded or raising its events, and read the list through Script.
 */
using Cardfall.Engine;

namespace Cardfall.Tests.Frontend;

/// <summary>An advertising network that records every call with the frame time it came at; loads finish only when a test says so.</summary>
public sealed class RecordingAds : IAdService
{
    /// <summary>
    /// Handle 0 means that the call belongs to the service itself, as with init; handles are
    /// numbered from 1.
    /// </summary>
    public sealed record Call(string What, int Handle, double At, AdRequest? Request = null);

    public readonly List<Call> Calls = new();
    public readonly List<Ad> Handles = new();

    public void Initialize(string appId) => Calls.Add(new Call("init", 0, Time.SinceStartPrecise));

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        // Banners and interstitials share one numbering, so handle n is found at Handles[n - 1].
        var ad = new Ad(this, Handles.Count + 1, "banner");
        Handles.Add(ad);
        Calls.Add(new Call("banner " + size + " " + position, ad.Number, Time.SinceStartPrecise));
        return ad;
    }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new Ad(this, Handles.Count + 1, "interstitial");
        Handles.Add(ad);
        Calls.Add(new Call("interstitial", ad.Number, Time.SinceStartPrecise));
        return ad;
    }

    /// <summary>The calls as short words ("banner", "load", "show", ...) with the handle, e.g. "show 2".</summary>
    public string[] Script(int from = 0) =>
        Calls.Skip(from).Select(c => c.Handle == 0 ? c.What : (c.What.StartsWith("banner") ? "banner" : c.What) + " " + c.Handle).ToArray();

    /// <summary>
    /// One class serves both kinds of advert; Kind is used only to word the failure message.
    /// </summary>
    public sealed class Ad(RecordingAds owner, int number, string kind) : IBannerView, IInterstitialAd
    {
        public int Number { get; } = number;
        public string Kind { get; } = kind;
        public bool Loaded { get; set; }
        public bool Destroyed { get; private set; }

        public event EventHandler<EventArgs>? OnAdLoaded;
        public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
        public event EventHandler<EventArgs>? OnAdOpening;
        public event EventHandler<EventArgs>? OnAdClosed;
        public event EventHandler<EventArgs>? OnAdLeavingApplication;

        /// <summary>
        /// An event without subscribers is null and counts as 0, so a total of 0 means that every
        /// handler has been removed.
        /// </summary>
        public int HandlerCount =>
            (OnAdLoaded?.GetInvocationList().Length ?? 0) + (OnAdFailedToLoad?.GetInvocationList().Length ?? 0)
            + (OnAdOpening?.GetInvocationList().Length ?? 0) + (OnAdClosed?.GetInvocationList().Length ?? 0)
            + (OnAdLeavingApplication?.GetInvocationList().Length ?? 0);

        /// <summary>
        /// Raises the events in a fixed order, loaded and failed alike, without touching Loaded or
        /// the list of calls.
        /// </summary>
        public void RaiseAll(string failure)
        {
            OnAdLoaded?.Invoke(this, EventArgs.Empty);
            OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(failure));
            OnAdOpening?.Invoke(this, EventArgs.Empty);
            OnAdClosed?.Invoke(this, EventArgs.Empty);
            OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
        }

        private void Add(string what, AdRequest? r = null)
        {
            // Fails the test at the moment of a late call, including a second Destroy.
            Assert.False(Destroyed, $"{Kind} {Number} used after it was destroyed ({what})");
            owner.Calls.Add(new Call(what, Number, Time.SinceStartPrecise, r));
        }

        public void LoadAd(AdRequest request) => Add("load", request);

        public bool IsLoaded()
        {
            Add("loaded?");
            return Loaded;
        }

        public void Show() => Add("show");

        public void Destroy()
        {
            // Recorded before the flag is set, since Add would otherwise reject this very call.
            Add("destroy");
            Destroyed = true;
        }
    }
}
