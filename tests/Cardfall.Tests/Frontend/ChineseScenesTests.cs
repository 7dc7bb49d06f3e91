/*
 * Runs the game's scenes in a headless host with a Chinese system language and checks the texts
 * they produce. A test calls Open, makes a Seen, loads a scene and advances it only through Seen,
 * which adds the texts of each frame to one growing set. AssertChinese then searches the whole set
 * for Latin words and for the translations expected. Those expected texts matter as much as the
 * search, since a moment that was never reached would leave nothing in English either.
 */
using System.Text.RegularExpressions;
using Cardfall.Engine;
using Cardfall.Game;
using Cardfall.Game.Frontend;
using Cardfall.Game.Play;
using Cardfall.Game.Table;
using static Cardfall.Tests.Table.TableDriver;

namespace Cardfall.Tests.Frontend;

/// <summary>
/// Every scene driven under Chinese, through the moments that bring new texts (the deal, a win, a loss, a
/// page turn): no text the player could see is left in English. Numbers, single letters (the P key, K and A)
/// and marks may stand; a word of two Latin letters or more may not.
/// </summary>
public class ChineseScenesTests
{
    /// <summary>
    /// Two ASCII letters in a row count as a word: "P" and "K 7" pass, "OK" does not.
    /// </summary>
    private static readonly Regex LatinWord = new("[A-Za-z]{2,}");

    /// <summary>Every text the scene holds, shown or not yet shown, and every GUI label of the last pass.</summary>
    private sealed class Seen
    {
        /// <summary>
        /// Texts are kept from frame to frame, so one that shows briefly and is gone by the end of
        /// the test is still checked.
        /// </summary>
        public readonly HashSet<string> Texts = new(StringComparer.Ordinal);

        public void Look()
        {
            foreach (var c in World.Components)
            {
                switch (c)
                {
                    case UiText t: Texts.Add(t.Text); break;
                    case UiButton b: Texts.Add(b.Label); break;
                    case TextMesh m: Texts.Add(m.Text); break;
                }
            }
            // A GUI command may carry no text; the empty string put in its place cannot match
            // LatinWord.
            foreach (ref readonly var g in Gui.Commands)
                Texts.Add(g.Text ?? "");
            foreach (var line in Notice.Lines)
                Texts.Add(line);
        }

        public void Run(HeadlessHost host, float seconds)
        {
            for (float t = 0; t < seconds; t += host.FrameTime)
            {
                host.Frame();
                Look();
            }
        }

        /// <summary>
        /// Looks after each frame, which waiting on the host directly would not do. The condition
        /// is tested after the look, so the texts of the frame that meets it are gathered too.
        /// </summary>
        public bool RunUntil(HeadlessHost host, Func<bool> done, float seconds)
        {
            for (float t = 0; t < seconds; t += host.FrameTime)
            {
                host.Frame();
                Look();
                if (done())
                    return true;
            }
            return false;
        }

        /// <summary>
        /// Takes the expected phrases in English and looks for their translations as whole texts. A
        /// phrase with no translation cannot slip through: if Tr gave the English back, the set,
        /// already found free of Latin words, could not contain it. With no phrases given, only the
        /// search for English is made.
        /// </summary>
        public void AssertChinese(params string[] expected)
        {
            var english = Texts.Where(t => LatinWord.IsMatch(t)).ToList();
            Assert.True(english.Count == 0, "left in English: " + string.Join(" | ", english.Select(t => t.Replace("\n", "\\n"))));
            foreach (var e in expected)
                Assert.Contains(Words.Tr(e), Texts);
        }
    }

    private static HeadlessHost Open(string language, GameOptions options)
    {
        // The language is set on the fresh engine before the content is installed and before a
        // scene is loaded, so both happen under it.
        var host = Fresh.Engine();
        Application.SystemLanguage = language;
        GameContent.Install(options);
        return host;
    }

    public static TheoryData<string> Languages => new() { "ChineseSimplified", "ChineseTraditional" };

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_level_selection_speaks_Chinese_on_every_page(string language)
    {
        var host = Open(language, new GameOptions { Scene = "LevelClassic" });
        var seen = new Seen();
        Scenes.LoadNow("LevelClassic");
        seen.Run(host, 0.5f);
        // Turns to the second page, whose heading must read levels 16 to 30.
        host.StrikeKey(Key.Right);
        seen.Run(host, 1f);
        seen.AssertChinese("More levels are on their way");
        Assert.Contains(Words.Format("Level:{0}-{1}", 16, 30), seen.Texts);
    }

    [Theory]
    [InlineData("ChineseSimplified", "LevelMini")]
    [InlineData("ChineseTraditional", "LevelMini")]
    [InlineData("ChineseSimplified", "LevelPreview")]
    [InlineData("ChineseTraditional", "LevelPreview")]
    public void The_other_choosers_speak_Chinese(string language, string scene)
    {
        var host = Open(language, new GameOptions { Scene = scene });
        var seen = new Seen();
        Scenes.LoadNow(scene);
        seen.Run(host, 1.5f);
        seen.AssertChinese("<  Prev", "Next  >");
    }

    [Theory]
    // The menu's three buttons carry their words in their pictures (the menu atlas is checked in both scripts);
    // the statistics page writes its title as text.
    [InlineData("ChineseSimplified", "Menu", new string[0])]
    [InlineData("ChineseTraditional", "Menu", new string[0])]
    [InlineData("ChineseSimplified", "Statistics", new[] { "Statistics" })]
    [InlineData("ChineseTraditional", "Statistics", new[] { "Statistics" })]
    public void The_menu_and_the_statistics_page_speak_Chinese(string language, string scene, string[] expected)
    {
        var host = Open(language, new GameOptions { Scene = scene });
        var seen = new Seen();
        Scenes.LoadNow(scene);
        seen.Run(host, 1f);
        seen.AssertChinese(expected);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void A_won_game_speaks_Chinese_from_the_deal_to_the_completion_dialog(string language)
    {
        var host = Open(language, new GameOptions { Level = 1 });
        var seen = new Seen();
        var (cube, play) = Deal(Fresh.Deck((51, Code('c', 1)), (S55, Code('d', 2))));
        Assert.True(seen.RunUntil(host, () => play.StartRunFlag, 20f), "play never started");
        host.TapWorld(play._camPlayer!, cube.childCubeCardobj[cube.FindBackTopCard()]!.Position);
        seen.Run(host, 0.6f);
        // With one card left to count, the next card played ends the game, so the win comes
        // without clearing the whole table.
        cube.CardAmount = 1;
        host.TapWorld(play._camPlayer!, cube.childCubeCardobj[S55]!.Position);
        Assert.True(seen.RunUntil(host, () => play.FinalGuiDialogObject!.ActiveInHierarchy, 30f), "no completion dialog");
        seen.Run(host, 1f);
        // The hint to tap belongs to play, not to the dialog; it is found here because the set
        // still holds the texts of earlier frames.
        seen.AssertChinese("Tap\nhere", "Level Complete", "NEW BEST SCORE", "New best score!", "Next", "Streak bonuses");
        Assert.Contains(Words.Tr("First win on this level"), seen.Texts);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void A_lost_game_speaks_Chinese_through_the_game_over_dialog(string language)
    {
        var host = Open(language, new GameOptions { Level = 1 });
        var seen = new Seen();
        var (cube, play) = Deal(Fresh.Deck((51, Code('c', 1)), (S55, Code('d', 2))));
        Assert.True(seen.RunUntil(host, () => play.StartRunFlag, 20f), "play never started");
        // Puts the time limit one second after the present moment: 3 s into the run, it becomes 4
        // s. The game is then lost by time well within the 5 s wait.
        cube.DefMaxRunTime = Time.SinceStart - cube.StartRunTime + 1f;
        Assert.True(seen.RunUntil(host, () => play.OverGuiDialogObject!.ActiveInHierarchy, 5f), "no game-over dialog");
        seen.Run(host, 1f);
        seen.AssertChinese("Game Over", "Time's up!", "Again", "Exit");
        Assert.Contains(Words.Format("Score {0}", 0), seen.Texts);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_lines_the_engine_and_the_window_show_themselves_speak_Chinese(string language)
    {
        Open(language, new GameOptions());
        Notice.Show("Saved data could not be read ({0}); progress of this run is not saved.", "Permission denied");
        Notice.Show("Some saved data could not be read, and no copy could be kept; progress of this run is not saved.");
        Notice.Show("Some saved data could not be read; the original file was kept as {0}", "/tmp/prefs.txt.damaged");
        // The error text and the path are filled in as given and hold Latin words of their own, so
        // they are taken out before the sentences around them are judged.
        var lines = Notice.Lines.Select(l => l.Replace("Permission denied", "").Replace("/tmp/prefs.txt.damaged", "")).ToList();
        lines.Add(Gui.Translate("Paused"));
        lines.Add(Gui.Translate("Press P to play on"));
        Assert.All(lines, l => Assert.DoesNotMatch(LatinWord, l));
    }

    private static (MakeCube Cube, PlayScript Play) Deal(int[] deck)
    {
        Scenes.LoadNow("MainGame");
        var cube = World.FindComponent<MakeCube>()!;
        // The deck is set before a frame has run in the new scene, so it is in place when the deal
        // starts. Open must have been called first.
        cube.PresetDeck = deck;
        return (cube, World.FindComponent<PlayScript>()!);
    }
}
