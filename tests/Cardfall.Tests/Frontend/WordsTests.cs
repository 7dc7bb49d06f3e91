/*
 * Checks the word table and how a script is chosen, both through the start scene and when a level
 * opens directly. A locale becomes a system language, from which come StartScript.Langauge, where
 * all Chinese is one value, and Words.Current, which keeps Simplified and Traditional apart.
 * Changing the script also changes the font characters in Gui and the wording of notices already
 * shown. This state is static, so tests that call Words.Use end with GameState.ResetAll. Two
 * further tests check the table itself, against its English keys and against the source code.
 */
using Cardfall.Engine;
using Cardfall.Game;
using Cardfall.Game.Frontend;

namespace Cardfall.Tests.Frontend;

public class WordsTests
{
    [Theory]
    [InlineData("en_US.UTF-8", "English", Script.English)]
    [InlineData("de_DE", "German", Script.English)]
    [InlineData("zh_CN.UTF-8", "Chinese", Script.Simplified)]
    [InlineData("zh_SG", "Chinese", Script.Simplified)]
    [InlineData("zh", "Chinese", Script.Simplified)]
    [InlineData("zh_TW.UTF-8", "Chinese", Script.Traditional)]
    [InlineData("zh_HK", "Chinese", Script.Traditional)]
    [InlineData("zh_MO", "Chinese", Script.Traditional)]
    [InlineData("zh_Hant", "Chinese", Script.Traditional)]
    [InlineData("ChineseTraditional", "Chinese", Script.Traditional)]
    [InlineData("ChineseSimplified", "Chinese", Script.Simplified)]
    [InlineData("Chinese", "Chinese", Script.Simplified)]
    public void The_start_scene_folds_every_Chinese_into_Chinese_and_keeps_the_script_apart(string locale, string langauge, Script script)
    {
        // "zh_HK", for example, must end as "Chinese" in Langauge but as Script.Traditional in
        // Words.Current, so the script cannot be worked out from Langauge alone.
        var (host, _) = FrontendHarness.Launch(language: Application.LanguageFromLocale(locale));
        host.Frame();
        Assert.Equal(langauge, StartScript.Langauge);
        Assert.Equal(script, Words.Current);
        Assert.Equal(Words.In(script, "Game Over"), Words.Tr("Game Over"));
    }

    [Fact]
    public void A_run_that_opens_a_level_straight_away_speaks_the_language_too()
    {
        Fresh.Engine();
        Application.SystemLanguage = "ChineseTraditional";
        GameContent.Install(new GameOptions { Level = 3 });
        // Null shows that no start scene took part: the script was chosen from the system language
        // by the time Install returned.
        Assert.Null(StartScript.Langauge);
        Assert.Equal(Script.Traditional, Words.Current);
        Assert.Equal("遊戲結束", Words.Tr("Game Over"));
        // In takes its script as an argument, so it answers in Simplified while Traditional is the
        // current script.
        Assert.Equal("时间到！", Words.In(Script.Simplified, "Time's up!"));
    }

    [Fact]
    public void Reset_goes_back_to_English_and_tells_the_engine()
    {
        Words.Use(Script.Simplified);
        // Choosing a script hands Gui the characters its font needs; the reset below must empty
        // that set again, or the font would keep the old script.
        Assert.Contains('关', Gui.FontCharacters);
        GameState.ResetAll();
        Assert.Equal(Script.English, Words.Current);
        Assert.Equal("", Gui.FontCharacters);
        Assert.Equal("Paused", Gui.Translate("Paused"));
    }

    [Theory]
    [InlineData(Script.English, "Score 1200", "Level:16-30")]
    [InlineData(Script.Simplified, "得分 1200", "关卡 16-30")]
    [InlineData(Script.Traditional, "得分 1200", "關卡 16-30")]
    public void Format_fills_the_pattern_of_the_script(Script script, string score, string caption)
    {
        Words.Use(script);
        // The script outlives the test, so it is put back even when an assertion throws; otherwise
        // later tests could start in Chinese.
        try
        {
            Assert.Equal(score, Words.Format("Score {0}", 1200));
            // The pattern is looked up with its placeholders still in it and filled afterwards,
            // which lets a translation change the punctuation: the colon of "Level:16-30" becomes
            // a space in Chinese.
            Assert.Equal(caption, Words.Format("Level:{0}-{1}", 16, 30));
            // An unknown text comes back unchanged instead of failing, which is why missing
            // entries need a test of their own.
            Assert.Equal("a text the table lacks", Words.Tr("a text the table lacks"));
        }
        finally
        {
            GameState.ResetAll();
        }
    }

    [Fact]
    public void Every_Chinese_text_keeps_the_numbers_and_placeholders_of_its_English()
    {
        foreach (var english in Words.English)
            foreach (var script in new[] { Script.Simplified, Script.Traditional })
            {
                string chinese = Words.In(script, english);
                // Also catches an entry that is missing for one script, if the lookup falls back
                // to the English text.
                Assert.NotEqual(english, chinese);
                Assert.Equal(Numbers(english), Numbers(chinese));
                Assert.Equal(english.Count(c => c == '\n'), chinese.Count(c => c == '\n'));
            }

        // Collects one-digit placeholders and whole numbers with their sign, then sorts them,
        // because a translation may put them in another order. "Level:{0}-{1}" gives "{0} {1}".
        static string Numbers(string s) => string.Join(" ", System.Text.RegularExpressions.Regex.Matches(s, @"\{\d\}|[+-]?\d+").Select(m => m.Value).Order());
    }

    /// <summary>
    /// Every wording the game's code looks up, in scenes a test drives or not: one with a word in it must be in the
    /// table, so a new text cannot reach a Chinese player in English unnoticed.
    /// </summary>
    [Fact]
    public void Every_text_the_code_looks_up_has_both_Chinese_forms()
    {
        // Climbs from the test's output folder to the one that holds the solution file. Running
        // out of parents leaves null, which fails below instead of searching nothing.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Cardfall.slnx")))
            root = root.Parent;
        Assert.NotNull(root);
        // The game's lookups, the engine's notices and the window's own lines (the pause overlay).
        var lookup = new System.Text.RegularExpressions.Regex(@"(?:Words\.(?:Tr|Format)|Notice\.Show|Gui\.Translate)\(""((?:[^""\\]|\\.)*)""");
        // Holds texts as they are at run time. The pattern sees only a plain literal written
        // directly after the opening parenthesis, so a text passed in a variable is not collected.
        // Unescape turns a backslash and n into a real line break, as in the table's keys.
        var found = new List<string>();
        foreach (var folder in new[] { "Game", "Engine", "Cardfall" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root!.FullName, "src", folder), "*.cs", SearchOption.AllDirectories))
                foreach (System.Text.RegularExpressions.Match m in lookup.Matches(File.ReadAllText(file)))
                    found.Add(System.Text.RegularExpressions.Regex.Unescape(m.Groups[1].Value));
        // Three known texts prove that the search works; without them a broken pattern would find
        // nothing and the test would pass. The one with a line break also covers the unescaping.
        Assert.Contains("Paused", found);
        Assert.Contains("Progress cannot be saved: {0}", found);
        Assert.Contains("Tap\nhere", found);
        // Only a text with two ASCII letters in a row counts as having a word, so something like
        // "x3" needs no entry.
        var missing = found.Where(t => System.Text.RegularExpressions.Regex.IsMatch(t, "[A-Za-z]{2,}") && !Words.Has(t)).Distinct().ToList();
        Assert.True(missing.Count == 0, "not in the word table: " + string.Join(" | ", missing));
    }

    [Fact]
    public void The_window_font_gets_only_the_characters_of_its_own_script()
    {
        string simplified = Words.Characters(Script.Simplified), traditional = Words.Characters(Script.Traditional);
        Assert.Contains('游', simplified);
        Assert.DoesNotContain('遊', simplified);
        Assert.Contains('遊', traditional);
        Assert.DoesNotContain('游', traditional);
        // '~' is the last printable ASCII character, so digits, Latin letters and common
        // punctuation must not be in either set.
        Assert.All(simplified + traditional, ch => Assert.True(ch > '~', $"'{ch}' is ASCII"));
    }

    [Fact]
    public void A_notice_shown_before_the_language_is_known_is_put_in_the_player_s_words()
    {
        Fresh.Engine();
        // The store speaks as it opens, before the game has installed its words.
        Notice.Show("Progress cannot be saved: {0}", "No space left on device");
        Assert.Equal("Progress cannot be saved: No space left on device", Assert.Single(Notice.Lines));
        Words.Use(Script.Traditional);
        // The line already on show is reworded, so a notice has to keep its pattern and argument
        // rather than the finished text. The argument itself is not translated.
        Assert.Equal("進度無法儲存：No space left on device", Assert.Single(Notice.Lines));
        Notice.Show("Progress cannot be saved: {0}", "No space left on device");
        // Showing the same pattern and argument again adds no second line.
        Assert.Single(Notice.Lines);
        // The reset changes the wording back to English but leaves the notice in place.
        GameState.ResetAll();
        Assert.Equal("Progress cannot be saved: No space left on device", Assert.Single(Notice.Lines));
    }
}
