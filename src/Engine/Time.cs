namespace Cardfall.Engine;

/// <summary>Frame time and time since start. Time stands still while the host is paused.</summary>
public static class Time
{
    public static float DeltaTime { get; private set; }

    /// <summary>Seconds of running time since start (paused time excluded).</summary>
    public static float SinceStart => (float)SinceStartPrecise;

    public static double SinceStartPrecise { get; private set; }

    public static int FrameCount { get; private set; }

    /// <summary>
    /// The game's own pause: frames go on (input is read, the picture is drawn) but with a frame time of 0,
    /// so clocks, timers and motion stand still. Ends with the scene.
    /// </summary>
    public static bool Paused { get; set; }

    internal static void Advance(float dt)
    {
        DeltaTime = dt;
        SinceStartPrecise += dt;
        FrameCount++;
    }

    public static void Reset()
    {
        DeltaTime = 0;
        SinceStartPrecise = 0;
        FrameCount = 0;
        Paused = false;
    }
}

/// <summary>Screen size in pixels.</summary>
public static class Screen
{
    public static int Width { get; private set; } = 1280;
    public static int Height { get; private set; } = 720;

    public static void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}

/// <summary>The wall clock; tests fix it.</summary>
public static class Clock
{
    public static Func<DateTime> Source { get; set; } = static () => DateTime.Now;

    public static DateTime Now => Source();
}

/// <summary>
/// One stream of the platform's uniform random generator (xoshiro128**, seeded through splitmix64), as a value:
/// a deal or an effect can own a stream of its own, on any thread, without touching the class-wide one.
/// </summary>
public struct RandomStream
{
    private uint _s0, _s1, _s2, _s3;

    public RandomStream(int seed)
    {
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        _s0 = (uint)SplitMix(ref z);
        _s1 = (uint)SplitMix(ref z);
        _s2 = (uint)SplitMix(ref z);
        _s3 = (uint)SplitMix(ref z);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public uint Next()
    {
        uint result = BitRotate(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitRotate(_s3, 11);
        return result;
    }

    private static uint BitRotate(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>Uniform int in [min, max); max is exclusive.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
            return min;
        ulong span = (ulong)((long)max - min);
        // Lemire's method without the rejection step is biased by at most 2^-32 here; fine for a deck.
        return (int)(min + (long)((Next() * span) >> 32));
    }

    /// <summary>Uniform float in [0, 1).</summary>
    public float Value => (Next() >> 8) * (1f / 16777216f);
}

/// <summary>The platform's class-wide uniform random generator, seedable so a deal can be repeated.</summary>
public static class Rng
{
    private static RandomStream _stream;

    static Rng() => Seed(Environment.TickCount);

    public static void Seed(int seed) => _stream = new RandomStream(seed);

    /// <summary>Uniform int in [min, max); max is exclusive.</summary>
    public static int Range(int min, int max) => _stream.Range(min, max);

    /// <summary>Uniform float in [0, 1).</summary>
    public static float Value => _stream.Value;
}

/// <summary>How the device reaches the internet, if at all.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>Language, reachability and quit.</summary>
public static class Application
{
    /// <summary>The system language's name, such as "English" or "ChineseSimplified".</summary>
    public static string SystemLanguage { get; set; } = "English";

    /// <summary>Asked afresh on every read; hosts install the platform's probe.</summary>
    public static Func<NetworkReachability> ReachabilitySource { get; set; } = static () => NetworkReachability.NotReachable;

    public static NetworkReachability InternetReachability => ReachabilitySource();

    public static bool QuitRequested { get; private set; }

    /// <summary>The pointer shows a hand: what is under it can be clicked. Ends with the scene.</summary>
    public static bool HandCursor { get; set; }

    public static void Quit() => QuitRequested = true;

    public static void Reset()
    {
        QuitRequested = false;
        HandCursor = false;
        SystemLanguage = "English";
        ReachabilitySource = static () => NetworkReachability.NotReachable;
    }

    private static readonly Dictionary<string, string> LanguageNames = new(StringComparer.Ordinal)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["cs"] = "Czech", ["da"] = "Danish", ["nl"] = "Dutch", ["en"] = "English",
        ["et"] = "Estonian", ["fo"] = "Faroese", ["fi"] = "Finnish", ["fr"] = "French", ["de"] = "German",
        ["el"] = "Greek", ["he"] = "Hebrew", ["iw"] = "Hebrew", ["hu"] = "Hungarian", ["is"] = "Icelandic",
        ["id"] = "Indonesian", ["it"] = "Italian", ["ja"] = "Japanese", ["ko"] = "Korean", ["lv"] = "Latvian",
        ["lt"] = "Lithuanian", ["nb"] = "Norwegian", ["nn"] = "Norwegian", ["no"] = "Norwegian", ["pl"] = "Polish",
        ["pt"] = "Portuguese", ["ro"] = "Romanian", ["ru"] = "Russian", ["sh"] = "SerboCroatian", ["sr"] = "SerboCroatian",
        ["hr"] = "SerboCroatian", ["bs"] = "SerboCroatian", ["sk"] = "Slovak", ["sl"] = "Slovenian", ["es"] = "Spanish",
        ["sv"] = "Swedish", ["th"] = "Thai", ["tr"] = "Turkish", ["uk"] = "Ukrainian", ["vi"] = "Vietnamese",
    };

    /// <summary>
    /// Maps a locale such as "zh_CN.UTF-8", "de-DE" or "C" to a language name, or passes a language name
    /// ("German", "ChineseSimplified") through. Unset, "C" and "POSIX" are English; an unknown code is "Unknown".
    /// </summary>
    public static string LanguageFromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale))
            return "English";
        string l = locale.Trim();
        foreach (var name in LanguageNames.Values)
            if (string.Equals(l, name, StringComparison.OrdinalIgnoreCase))
                return name;
        foreach (var name in new[] { "Chinese", "ChineseSimplified", "ChineseTraditional" })
            if (string.Equals(l, name, StringComparison.OrdinalIgnoreCase))
                return name;

        int cut = l.IndexOfAny(['.', '@']);
        if (cut >= 0) l = l[..cut];
        var parts = l.ToLowerInvariant().Split('_', '-');
        string language = parts[0];
        if (language is "" or "c" or "posix")
            return "English";
        if (language == "zh")
        {
            // Script first (zh-Hant, zh_Hans_SG), then the region; a bare "zh" is the mainland's.
            foreach (var part in parts.Skip(1))
            {
                switch (part)
                {
                    case "hant" or "tw" or "hk" or "mo": return "ChineseTraditional";
                    case "hans" or "cn" or "sg": return "ChineseSimplified";
                }
            }
            return "ChineseSimplified";
        }
        return LanguageNames.TryGetValue(language, out var english) ? english : "Unknown";
    }
}
