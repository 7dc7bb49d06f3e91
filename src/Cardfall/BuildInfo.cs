using System.Reflection;

namespace Cardfall;

/// <summary>
/// The version of this build: the project's version, and the commit it was built from when the build had the
/// checkout's history to read (the build records the revision after a '+' in the informational version).
/// </summary>
internal static class BuildInfo
{
    public static string Version { get; } = Split(Informational()).Version;

    /// <summary>The short commit id, or null for a build from a tree without its history.</summary>
    public static string? Commit { get; } = Split(Informational()).Commit;

    /// <summary>What --version prints and the log's first line of a run says: "Cardfall 1.0.0 (commit 1a2b3c4)".</summary>
    public static string Describe() => "Cardfall " + Version + (Commit != null ? " (commit " + Commit + ")" : "");

    private static string Informational() =>
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(BuildInfo).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>"1.0.0+0123456789abcdef..." into the version and a seven-character commit.</summary>
    internal static (string Version, string? Commit) Split(string informational)
    {
        int plus = informational.IndexOf('+');
        if (plus < 0)
            return (informational, null);
        string rev = informational[(plus + 1)..];
        if (rev.Length == 0 || !rev.All(Uri.IsHexDigit))
            return (informational[..plus], null);
        return (informational[..plus], rev.Length > 7 ? rev[..7] : rev);
    }
}
