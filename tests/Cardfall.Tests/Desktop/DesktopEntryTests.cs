/*
 * Checks the committed menu entry and metainfo file against the desktop's validators, the game's
 * own titles, the project file and each other, then tries two harmless runs of install.sh. Entry
 * reads the menu entry afresh as key and value pairs, while the metainfo is loaded as XML. The
 * validator tests go through DesktopFiles.Need, so they are skipped where the tool is absent,
 * except in CI, where they fail.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Cardfall.Game;
using Cardfall.Game.Frontend;

namespace Cardfall.Tests.Desktop;

/// <summary>The application menu's entry and the software centre's description, as committed.</summary>
public class DesktopEntryTests
{
    /// <summary>
    /// Splits at the first '=', so a value may contain more of them; group headers have none and
    /// drop out. Groups are not kept apart: a key repeated anywhere in the file makes ToDictionary
    /// throw.
    /// </summary>
    private static Dictionary<string, string> Entry() =>
        File.ReadLines(DesktopFiles.DesktopEntry).Where(l => l.Contains('=') && !l.StartsWith('#'))
            .ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);

    [SkippableFact]
    public void The_desktop_entry_passes_the_desktops_validator()
    {
        string tool = DesktopFiles.Need("desktop-file-validate", "desktop-file-utils");
        var r = DesktopFiles.Run(tool, [DesktopFiles.DesktopEntry]);
        // Output must be empty as well as the exit code zero, so a mere warning from the validator
        // fails the test.
        Assert.True(r.ExitCode == 0 && r.Output.Trim() == "", r.Output);
    }

    [SkippableFact]
    public void The_metainfo_passes_the_software_centres_validator()
    {
        string tool = DesktopFiles.Need("appstreamcli", "appstream");
        var r = DesktopFiles.Run(tool, ["validate", "--no-net", DesktopFiles.Metainfo]);
        Assert.True(r.ExitCode == 0, r.Output);
    }

    [Fact]
    public void The_entry_names_the_game_in_Chinese_as_its_title_does_and_files_it_under_card_games()
    {
        var e = Entry();
        Assert.Equal("Cardfall", e["Name"]);
        Assert.Equal(MenuArt.ChineseName(Script.Simplified), e["Name[zh_CN]"]);
        Assert.Equal(MenuArt.ChineseName(Script.Traditional), e["Name[zh_TW]"]);
        // The list may end in a semicolon: "Game;CardGame;" still gives two entries, but their
        // order counts.
        Assert.Equal(["Game", "CardGame"], e["Categories"].Split(';', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("cardfall", e["Icon"]);
        Assert.Equal("cardfall", e["Exec"]);   // the installer writes the launcher's full path here
        Assert.Equal("Cardfall", e["StartupWMClass"]);   // the window's class, so a dock ties the window to the entry
    }

    [Fact]
    public void The_metainfo_matches_the_entry_and_the_projects_version()
    {
        var doc = XDocument.Load(DesktopFiles.Metainfo);
        var root = doc.Root!;
        XNamespace xml = XNamespace.Xml;
        Assert.Equal(DesktopFiles.AppId, root.Element("id")!.Value);
        Assert.Equal(DesktopFiles.AppId + ".desktop", root.Element("launchable")!.Value);
        // Single makes a missing translation fail, and a duplicated one too.
        Assert.Equal(MenuArt.ChineseName(Script.Simplified), root.Elements("name").Single(n => (string?)n.Attribute(xml + "lang") == "zh_CN").Value);
        Assert.Equal(MenuArt.ChineseName(Script.Traditional), root.Elements("name").Single(n => (string?)n.Attribute(xml + "lang") == "zh_TW").Value);
        Assert.NotEmpty(root.Element("description")!.Elements("p"));
        string project = File.ReadAllText(Checkout.PathOf("src/Cardfall/Cardfall.csproj"));
        string version = Regex.Match(project, "<Version>([^<]+)</Version>").Groups[1].Value;
        // Only the topmost release is compared, so raising the project's version needs a new
        // release entry placed first.
        Assert.Equal(version, (string?)root.Element("releases")!.Elements("release").First().Attribute("version"));
        // The screenshot it names is committed.
        string image = root.Descendants("image").Single().Value;
        // Just the last part of the image's address is used, and it must match a file name in
        // data/screenshots.
        Assert.True(File.Exists(Checkout.PathOf(Path.Combine("data", "screenshots", Path.GetFileName(image)))), image);
    }

    [Fact]
    public void The_installer_refuses_an_unknown_option_and_an_uninstall_of_nothing_is_harmless()
    {
        string script = Checkout.PathOf("install.sh");
        var bad = DesktopFiles.Run("bash", [script, "--bogus"]);
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("unknown option '--bogus'", bad.Output);

        // A fresh name that is never created, so the last assertion shows that uninstalling does
        // not create the prefix either.
        string empty = Path.Combine(Path.GetTempPath(), "cardfall-noinstall-" + Guid.NewGuid().ToString("N"));
        var none = DesktopFiles.Run("bash", [script, "--uninstall", "--prefix", empty]);
        Assert.Equal(0, none.ExitCode);
        Assert.Contains("nothing to remove", none.Output);
        Assert.False(Directory.Exists(empty));
    }
}
