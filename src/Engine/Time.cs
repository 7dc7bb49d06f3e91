namespace Cardfall.Engine;

/// <summary>Frame time and time since start. Time stands still while the host is paused.</summary>
public static class Time
{
    public static float DeltaTime { get; private set; }

    /// <summary>Seconds of running time since start (paused time excluded).</summary>
    public static float SinceStart => (float)SinceStartPrecise;

    public static double SinceStartPrecise { get; private set; }

    public static int FrameCount { get; private set; }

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

/// <summary>The platform's uniform random generator (xoshiro128**), seedable so a deal can be repeated.</summary>
public static class Rng
{
    private static uint _s0, _s1, _s2, _s3;

    static Rng() => Seed(Environment.TickCount);

    public static void Seed(int seed)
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

    private static uint Next()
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
    public static int Range(int min, int max)
    {
        if (max <= min)
            return min;
        ulong span = (ulong)((long)max - min);
        // Lemire's method without the rejection step is biased by at most 2^-32 here; fine for a deck.
        return (int)(min + (long)((Next() * span) >> 32));
    }

    /// <summary>Uniform float in [0, 1).</summary>
    public static float Value => (Next() >> 8) * (1f / 16777216f);
}

/// <summary>Language, reachability and quit.</summary>
public static class Application
{
    public static string SystemLanguage { get; set; } = "English";
    public static bool InternetReachable { get; set; }
    public static bool QuitRequested { get; private set; }

    public static void Quit() => QuitRequested = true;

    public static void Reset()
    {
        QuitRequested = false;
    }

    /// <summary>Maps a locale name such as "zh_CN.UTF-8" or "de-DE" to a language name.</summary>
    public static string LanguageFromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale))
            return "English";
        string l = locale.Trim();
        int cut = l.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) l = l[..cut];
        string lower = l.ToLowerInvariant().Replace('_', '-');
        if (lower.StartsWith("zh"))
            return lower.Contains("tw") || lower.Contains("hk") || lower.Contains("hant") ? "ChineseTraditional" : "ChineseSimplified";
        return lower.Split('-')[0] switch
        {
            "en" or "c" or "posix" => "English",
            "de" => "German",
            "fr" => "French",
            "es" => "Spanish",
            "it" => "Italian",
            "ja" => "Japanese",
            "ko" => "Korean",
            "pt" => "Portuguese",
            "ru" => "Russian",
            "nl" => "Dutch",
            _ => char.ToUpperInvariant(l[0]) + (l.Length > 1 ? l[1..] : ""),
        };
    }
}
