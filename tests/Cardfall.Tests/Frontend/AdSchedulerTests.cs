/*
 * Drives StartScript's advertisement scheduler in a headless host and compares the calls that
 * reach a recording advertisement service with exact scripts. A test notes how many calls there
 * are, raises static request flags and runs frames until the scheduler is idle, so the script from
 * that mark on holds only what the flags caused. Interstitials and banners share one handle count:
 * the first menu visit makes interstitial 1 and banner 2, and the next handle is 3 whichever kind
 * it is.
 */
using Cardfall.Engine;
using Cardfall.Game.Frontend;
using static Cardfall.Tests.Frontend.FrontendHarness;

namespace Cardfall.Tests.Frontend;

public class AdSchedulerTests
{
    /// <summary>
    /// One host step in seconds. Eps forgives rounding but is far below a frame (0.0001 against
    /// about 0.0167), so a call one frame early still fails.
    /// </summary>
    private const double Frame = 1.0 / 60.0;
    private const double Eps = 1e-4;

    /// <summary>Raises flags as a scene would, then lets the scheduler run until it is idle with nothing raised.</summary>
    private static void Raise(HeadlessHost host, StartScript start, Action raise)
    {
        raise();
        // Both halves are needed: a flag just raised leaves StepCount at 0 until a frame picks it
        // up, and a request under way keeps StepCount off 0.
        Assert.True(host.RunUntil(() => start.StepCount == 0 && !AnyFlag(), 2f), "the scheduler never became idle");
    }

    [Fact]
    public void A_run_in_2020_follows_the_whole_schedule()
    {
        var (host, ads) = Launch(2020);
        host.Frame();
        Assert.Equal(["init"], ads.Script());
        Assert.Equal(2020, StartScript.SystemNowYear);

        // Menu start: the interstitial is replaced and loaded, then the banner, each after its own wait.
        Assert.True(host.RunUntil(() => Scenes.Active == "Menu", 2f));
        double menuOpened = Time.SinceStartPrecise;
        var start = World.FindComponent<StartScript>()!;
        // The scheduler is also idle before the menu's requests are picked up, so the count must
        // pass the lone init call or the wait could end too soon.
        Assert.True(host.RunUntil(() => start.StepCount == 0 && !AnyFlag() && ads.Calls.Count > 1, 2f));
        Assert.Equal(["init", "interstitial 1", "load 1", "banner 2", "load 2", "show 2"], ads.Script());
        var interstitial = ads.Calls.First(c => c.What == "interstitial");
        var banner = ads.Calls.First(c => c.What.StartsWith("banner"));
        Assert.True(interstitial.At - menuOpened >= 0.1 - Eps, "the interstitial was asked for before its wait");
        // The banner's wait begins a frame after the interstitial's request, so at least 0.1 +
        // 1/60, about 0.117 s, lies between them.
        Assert.True(banner.At - interstitial.At >= 0.1 + Frame - Eps, "the banner came before the interstitial's request and its own wait");
        Assert.Equal("banner SmartBanner Bottom", banner.What);
        foreach (var load in ads.Calls.Where(c => c.What == "load"))
        {
            Assert.Equal(["SIMULATOR", ""], load.Request!.TestDevices);
            Assert.False(load.Request.TagForChildDirectedTreatment);
        }
        Assert.All(ads.Handles, h => Assert.Equal(5, h.HandlerCount));

        // Play in the menu shows the loaded interstitial as the level selection opens; the banner stays.
        ads.Handles[0].Loaded = true;
        int mark = ads.Calls.Count;
        TapElement(host, "MenuDialog/Canvas/ButtonPlay");
        Assert.True(host.RunUntil(() => Scenes.Active == "LevelClassic", 1f));
        Raise(host, start, () => { });
        Assert.Equal(["loaded? 1", "show 1"], ads.Script(mark));

        // A level launch shows the same interstitial again (no new one is loaded), the play scene closes the
        // banner, a game's end and the way back each put up a new one.
        mark = ads.Calls.Count;
        // Each flag runs to idle before the next is raised, so the calls follow the order of
        // raising. Banner 3 has no destroy before it because the close already dropped banner 2,
        // while banner 4 must first destroy 3.
        Raise(host, start, () => StartScript.InterstitialShowFlag = true);
        Raise(host, start, () => StartScript.BannerViewCloseFlag = true);
        Raise(host, start, () => StartScript.BannerViewReloadFlag = true);
        Raise(host, start, () => StartScript.BannerViewReloadFlag = true);
        Assert.Equal(["loaded? 1", "show 1", "destroy 2", "banner 3", "load 3", "show 3", "destroy 3", "banner 4", "load 4", "show 4"], ads.Script(mark));
    }

    [Fact]
    public void A_second_menu_visit_replaces_both_advertisements_and_destroys_each_old_one_once()
    {
        var (host, ads, start) = InMenu();
        int mark = ads.Calls.Count;
        Raise(host, start, () => { StartScript.InterstitialReloadFlag = true; StartScript.BannerViewReloadFlag = true; });
        Assert.Equal(["destroy 1", "interstitial 3", "load 3", "destroy 2", "banner 4", "load 4", "show 4"], ads.Script(mark));
        // The handle is gone after a destroy: a show request finds nothing to ask.
        Raise(host, start, () => StartScript.BannerViewCloseFlag = true);
        Raise(host, start, () => StartScript.BannerViewCloseFlag = true);
        Assert.Single(ads.Calls.Skip(mark), c => c.What == "destroy" && c.Handle == 4);
    }

    [Fact]
    public void A_show_raised_during_a_reload_wait_comes_first_when_the_scheduler_is_idle_again()
    {
        var (host, ads, start) = InMenu();
        // Only the old handle is marked loaded: a show that reached it would record "show 1",
        // while its replacement, handle 3, starts out not loaded.
        ads.Handles[0].Loaded = true;
        int mark = ads.Calls.Count;
        StartScript.InterstitialReloadFlag = true;
        StartScript.BannerViewReloadFlag = true;
        host.Frame();
        // A step other than 0 proves the reload is still under way, so the show raised next really
        // does arrive in the middle of it.
        Assert.Equal(2101, start.StepCount);
        Raise(host, start, () => StartScript.InterstitialShowFlag = true);
        // The new interstitial has not loaded, so the show finds it not ready; the banner follows.
        Assert.Equal(["destroy 1", "interstitial 3", "load 3", "loaded? 3", "destroy 2", "banner 4", "load 4", "show 4"], ads.Script(mark));
    }

    [Fact]
    public void A_pending_show_is_done_before_the_close_on_the_next_frame()
    {
        var (host, ads, start) = InMenu();
        ads.Handles[0].Loaded = true;
        int mark = ads.Calls.Count;
        // The close is raised first, so the show coming out ahead proves that the scheduler's own
        // order decides, not the order of raising.
        Raise(host, start, () => { StartScript.BannerViewCloseFlag = true; StartScript.InterstitialShowFlag = true; });
        Assert.Equal(["loaded? 1", "show 1", "destroy 2"], ads.Script(mark));
        var calls = ads.Calls.Skip(mark).ToArray();
        Assert.Equal(calls[1].At + Frame, calls[2].At, 6);
    }

    [Fact]
    public void A_show_before_the_interstitial_has_loaded_is_logged_and_dropped()
    {
        var (host, ads, start) = InMenu();
        Log.Capture = new List<string>();
        int mark = ads.Calls.Count;
        Raise(host, start, () => StartScript.InterstitialShowFlag = true);
        // The handle turns loaded only after the show was dropped; had the request been kept, the
        // ten frames would bring a "show 1".
        ads.Handles[0].Loaded = true;
        host.Frames(10);
        Assert.Equal(["loaded? 1"], ads.Script(mark));
        Assert.Contains("Interstitial is not ready yet", Log.Capture);
    }

    [Fact]
    public void Events_are_only_logged_and_change_nothing()
    {
        var (host, ads, start) = InMenu();
        Log.Capture = new List<string>();
        int mark = ads.Calls.Count;
        foreach (var h in ads.Handles)
            h.RaiseAll("no fill");
        host.Frames(20);
        Assert.Empty(ads.Script(mark));
        Assert.Equal(0, start.StepCount);
        // Two handles with five events each give ten lines. One event per handle carries the
        // message, hence two lines ending in it.
        Assert.Equal(10, Log.Capture.Count(l => l.StartsWith("banner ") || l.StartsWith("interstitial ")));
        Assert.Equal(2, Log.Capture.Count(l => l.EndsWith("no fill")));
    }

    [Theory]
    [InlineData(2021)]
    [InlineData(2040)]
    public void From_the_limit_year_on_only_the_initialisation_is_called_and_every_flag_is_still_cleared(int year)
    {
        var (host, ads, start) = InMenu(year);
        Assert.True(start.CheckLimit());
        // Raise itself checks the clearing: a flag left up would keep the scheduler from counting
        // as idle and fail the wait after two seconds. The last action raises all four together.
        foreach (var raise in new Action[]
        {
            () => StartScript.InterstitialShowFlag = true,
            () => StartScript.InterstitialReloadFlag = true,
            () => StartScript.BannerViewReloadFlag = true,
            () => StartScript.BannerViewCloseFlag = true,
            () => { StartScript.InterstitialShowFlag = StartScript.InterstitialReloadFlag = StartScript.BannerViewReloadFlag = StartScript.BannerViewCloseFlag = true; },
        })
            Raise(host, start, raise);
        TapElement(host, "MenuDialog/Canvas/ButtonPlay");
        host.Frames(30);
        Assert.False(AnyFlag());
        Assert.Equal(["init"], ads.Script());
    }
}
