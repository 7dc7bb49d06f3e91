/*
 * Follows the version from the project file to what a player sees: the --version output, the split
 * of the build's informational version, and the log of a real run. The first tests call
 * CommandLine.Parse in process, while the last starts the game headless through GameProcess and
 * reads its log file.
 */
using System.Text.RegularExpressions;
using Cardfall.Tests.Window;

namespace Cardfall.Tests.Desktop;

public class VersionTests
{
    [Fact]
    public void VersionPrintsTheProjectsVersionAndExitsZero()
    {
        var r = CommandLine.Parse(["--version"]);
        Assert.False(r.ShouldRun);
        Assert.Equal(0, r.ExitCode);
        Assert.Equal("", r.Error);
        // The commit part is optional and the line may end either way, so the pattern holds for
        // builds without a commit and on Windows.
        Assert.Matches(@"^Cardfall \d+\.\d+\.\d+( \(commit [0-9a-f]{7}\))?\r?\n$", r.Output);
        string project = File.ReadAllText(Checkout.PathOf("src/Cardfall/Cardfall.csproj"));
        string version = Regex.Match(project, "<Version>([^<]+)</Version>").Groups[1].Value;
        Assert.StartsWith("Cardfall " + version, r.Output);
        // A build from this checkout knows its commit.
        if (Directory.Exists(Checkout.PathOf(".git")) || File.Exists(Checkout.PathOf(".git")))
            Assert.Contains("(commit ", r.Output);
    }

    [Fact]
    public void HelpNamesTheVersionOption() => Assert.Contains("--version", CommandLine.Parse(["--help"]).Output);

    /// <summary>
    /// The text after '+' counts only if it looks like a commit, of which seven digits are kept; an
    /// empty suffix or "local.build" gives null.
    /// </summary>
    [Theory]
    [InlineData("1.0.0+81fe0e12d2f4ab22c2e0a9c7e1d4d5e6f7a8b9c0", "1.0.0", "81fe0e1")]
    [InlineData("1.2.3", "1.2.3", null)]
    [InlineData("1.2.3+", "1.2.3", null)]
    [InlineData("2.0.0+local.build", "2.0.0", null)]
    public void TheBuildsRevisionIsCutToAShortCommit(string informational, string version, string? commit) =>
        Assert.Equal((version, commit), BuildInfo.Split(informational));

    [Fact]
    public void ARunsFirstLogLineSaysTheVersion()
    {
        using var game = new GameProcess();
        var r = game.Run(["--headless", "--frames", "2", "--prefs", game.PathIn("prefs.txt")]);
        Assert.Equal(0, r.ExitCode);
        string first = File.ReadLines(game.PathIn("state/cardfall/cardfall.log")).First();
        Assert.Contains(BuildInfo.Describe() + " starting", first);
    }
}
