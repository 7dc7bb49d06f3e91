using System.Reflection;
using Cardfall.Engine;

namespace Cardfall.Game.Frontend;

/// <summary>
/// The start scene's one object. It outlives every scene load: it records the language and the year, starts the
/// advertising network, opens the menu shortly after launch, and then runs the advertisement scheduler
/// (StartScript.Ads.cs) for the rest of the run.
/// </summary>
public sealed partial class StartScript : Component
{
    /// <summary>Seconds left before the menu is loaded.</summary>
    public float StartTime = 0.75f;

    /// <summary>First calendar year in which no advertisement is requested or shown.</summary>
    public int LimitYear = 2021;

    /// <summary>Device language; every Chinese variant folded into "Chinese". Null when the start scene did not run.</summary>
    public static string? Langauge;

    /// <summary>Calendar year of the local clock when the start scene started.</summary>
    public static int SystemNowYear;

    // The publisher's identifiers are build settings (see Game.csproj), empty unless a build passes them.
    private static readonly string APP_ID = BuildSetting("AdAppId");
    private static readonly string AD_BANNER_ID = BuildSetting("AdBannerId");
    private static readonly string AD_INTER_ID = BuildSetting("AdInterstitialId");
    private static readonly string TEST_ID = BuildSetting("AdTestDeviceId");

    public static void ResetStatics()
    {
        Langauge = null;
        SystemNowYear = 0;
        InterstitialShowFlag = InterstitialReloadFlag = BannerViewReloadFlag = BannerViewCloseFlag = false;
    }

    protected override void Awake()
    {
        SceneObject.DontDestroyOnLoad(Object);
        string language = Application.SystemLanguage;
        Langauge = language is "ChineseTraditional" or "ChineseSimplified" ? "Chinese" : language;
        // The folded name cannot tell Taiwan's characters from the mainland's; the script keeps that apart.
        Words.UseLanguage(language);
    }

    public override void Start()
    {
        SystemNowYear = Clock.Now.Year;
        Log.Line("Start  ", SystemNowYear);
        // Not subject to the year cutoff: the network is started in every year.
        Engine.Ads.Service.Initialize(APP_ID);
    }

    public override void Update()
    {
        if (StartTime > 0)
        {
            StartTime -= Time.DeltaTime;
            if (StartTime <= 0)
                Start1();
        }
        StepAds();
    }

    public void Start1() => Scenes.Load("Menu");

    /// <summary>Until the menu opens, and while an advertisement step waits or a request is raised, it is timed.</summary>
    public override float IdleSeconds
    {
        get
        {
            float ads = StepCount == 0
                ? (InterstitialShowFlag || InterstitialReloadFlag || BannerViewReloadFlag || BannerViewCloseFlag ? 0f : float.PositiveInfinity)
                : (StepCount is 2101 or 3101 && StepTime > 0 ? StepTime : 0f);
            return StartTime > 0 ? MathF.Min(StartTime, ads) : ads;
        }
    }

    private static string BuildSetting(string key)
    {
        foreach (var a in typeof(StartScript).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == key)
                return a.Value ?? "";
        return "";
    }
}
