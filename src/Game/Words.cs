using System.Globalization;
using Cardfall.Engine;

namespace Cardfall.Game;

/// <summary>How the player's texts are written: in English, or in Simplified or Traditional Chinese characters.</summary>
public enum Script
{
    English,
    Simplified,
    Traditional,
}

/// <summary>
/// The words a player reads, in the player's language. A text is looked up by its English wording, which is
/// also what an English player sees, so a text never needs a second name. A text the table lacks stays English.
/// </summary>
public static class Words
{
    /// <summary>The script of this run, from the system language at start-up.</summary>
    public static Script Current { get; private set; }

    /// <summary>The text in the player's language: one dictionary lookup, nothing made.</summary>
    public static string Tr(string english) => In(Current, english);

    /// <summary>A text with numbers or names filled in: the pattern is looked up, then filled.</summary>
    public static string Format(string englishPattern, params object[] args) =>
        string.Format(CultureInfo.InvariantCulture, Tr(englishPattern), args);

    /// <summary>The text in a given script, for pictures made for a language other than the run's.</summary>
    public static string In(Script script, string english)
    {
        if (script == Script.English || !Table.TryGetValue(english, out var chinese))
            return english;
        return script == Script.Simplified ? chinese.Simplified : chinese.Traditional;
    }

    /// <summary>True when the table has the text in both Chinese scripts.</summary>
    public static bool Has(string english) => Table.ContainsKey(english);

    /// <summary>
    /// The script a system language is written in: "ChineseTraditional" (Taiwan, Hong Kong, Macau) in Traditional
    /// characters, every other Chinese in Simplified, the rest in English.
    /// </summary>
    public static Script ScriptOf(string? language) => language switch
    {
        "ChineseTraditional" => Script.Traditional,
        "Chinese" or "ChineseSimplified" => Script.Simplified,
        _ => Script.English,
    };

    /// <summary>
    /// Sets the run's script and tells the engine: its own few lines (the pause overlay, notices about the store)
    /// are looked up here, and the window's fonts must hold every character the texts of this script use.
    /// </summary>
    public static void Use(Script script)
    {
        Current = script;
        // A new delegate for each script, so the engine can tell that lines it already shows need new words.
        Gui.Translate = english => In(script, english);
        Gui.FontCharacters = script == Script.English ? "" : Characters(script);
    }

    public static void UseLanguage(string? language) => Use(ScriptOf(language));

    public static void ResetStatics() => Use(Script.English);

    /// <summary>Every English text the table gives in Chinese.</summary>
    public static IEnumerable<string> English => Entries.Select(e => e.English);

    /// <summary>Every Chinese text of the table, in both scripts.</summary>
    public static IEnumerable<string> AllChinese => Entries.SelectMany(e => new[] { e.Simplified, e.Traditional });

    /// <summary>The characters outside printable ASCII that the texts of a script use, each once, in order.</summary>
    public static string Characters(Script script)
    {
        var set = new SortedSet<char>();
        foreach (var e in Entries)
            foreach (char ch in script == Script.Traditional ? e.Traditional : script == Script.Simplified ? e.Simplified : e.English)
                if (ch > '~')
                    set.Add(ch);
        return string.Concat(set);
    }

    private static readonly (string English, string Simplified, string Traditional)[] Entries =
    [
        // The play scene: the tap text over the stock, the end dialogs and the lines that slide in.
        ("Tap\nhere", "点击\n翻牌", "點擊\n翻牌"),
        ("Level Complete", "关卡完成", "關卡完成"),
        ("SCORE", "得分", "得分"),
        ("Score {0}", "得分 {0}", "得分 {0}"),
        ("Cards", "出牌得分", "出牌得分"),
        ("Streak bonuses", "连击奖励", "連擊獎勵"),
        ("Time bonus", "时间奖励", "時間獎勵"),
        ("Penalties", "扣分", "扣分"),
        ("Exit", "退出", "退出"),
        ("Again", "再来一局", "再來一局"),
        ("Next", "下一关", "下一關"),
        ("Game Over", "游戏结束", "遊戲結束"),
        ("Game over", "游戏结束", "遊戲結束"),
        ("No moves left", "无牌可出", "無牌可出"),
        ("Time's up!", "时间到！", "時間到！"),
        ("Cleared, but the score is below zero", "牌已清空，但得分低于零", "牌已清空，但得分低於零"),
        ("First win on this level", "本关首次过关", "本關首次過關"),
        ("Previous best {0}", "原最高分 {0}", "原最高分 {0}"),
        ("Best {0}", "最高分 {0}", "最高分 {0}"),
        ("No win on this level yet", "本关尚未过关", "本關尚未過關"),
        ("1 card left", "还剩 1 张牌", "還剩 1 張牌"),
        ("{0} cards left", "还剩 {0} 张牌", "還剩 {0} 張牌"),
        ("Same deal", "同一牌局", "同一牌局"),
        ("NEW BEST SCORE", "新纪录", "新紀錄"),
        ("New best score!", "新纪录！", "新紀錄！"),
        ("Paused", "暂停", "暫停"),
        ("Press P to play on", "按 P 键继续", "按 P 鍵繼續"),

        // The level choosers.
        ("Level:{0}-{1}", "关卡 {0}-{1}", "關卡 {0}-{1}"),
        ("Level:{0}", "关卡 {0}", "關卡 {0}"),
        ("More levels are on their way", "更多关卡即将推出", "更多關卡即將推出"),
        ("Levels {0} to {1}   (page {2} of {3})", "关卡 {0} 至 {1}   （第 {2} 页，共 {3} 页）", "關卡 {0} 至 {1}   （第 {2} 頁，共 {3} 頁）"),
        ("Play {0}", "玩第 {0} 关", "玩第 {0} 關"),
        ("<  Prev", "<  上一页", "<  上一頁"),
        ("Next  >", "下一页  >", "下一頁  >"),
        ("Home", "主菜单", "主選單"),
        ("Menu", "菜单", "選單"),
        ("Random", "随机", "隨機"),
        ("Win level {0} to unlock", "赢下第 {0} 关即可解锁", "贏下第 {0} 關即可解鎖"),

        // The statistics page and the buttons that lead to it.
        ("Statistics", "统计", "統計"),
        ("Back", "返回", "返回"),
        ("Games", "局数", "局數"),
        ("Wins", "胜局", "勝局"),
        ("Win rate", "胜率", "勝率"),
        ("Current run of wins", "当前连胜", "目前連勝"),
        ("Longest run of wins", "最长连胜", "最長連勝"),
        ("Time played", "游戏时长", "遊戲時間"),
        ("{0} h {1:D2} min", "{0} 小时 {1:D2} 分", "{0} 小時 {1:D2} 分"),
        ("{0} min {1:D2} s", "{0} 分 {1:D2} 秒", "{0} 分 {1:D2} 秒"),
        ("Deals that can be won: On", "只发有解的牌局：开", "只發有解的牌局：開"),
        ("Deals that can be won: Off", "只发有解的牌局：关", "只發有解的牌局：關"),
        ("Best score by level ({0}/{1})", "各关最高分（{0}/{1}）", "各關最高分（{0}/{1}）"),
        ("Best score by level", "各关最高分", "各關最高分"),
        ("Win a level to see its best score here.", "赢下一关，这里就会显示它的最高分。", "贏下一關，這裡就會顯示它的最高分。"),
        ("No games yet: the best score of every level you play is drawn here.", "还没有玩过：你玩过的每一关的最高分会画在这里。", "還沒有玩過：你玩過的每一關的最高分會畫在這裡。"),
        ("Level {0}", "第 {0} 关", "第 {0} 關"),
        ("Started {0}    Won {1}    Lost {2}", "开局 {0}    胜 {1}    负 {2}", "開局 {0}    勝 {1}    負 {2}"),
        ("Lost: time out {0}, no moves {1}, negative score {2}", "失败：超时 {0}，无牌可出 {1}，负分 {2}", "失敗：超時 {0}，無牌可出 {1}，負分 {2}"),
        ("Best score {0}    Best time left {1}    Longest chain {2}", "最高分 {0}    最多剩余时间 {1}    最长连出 {2}", "最高分 {0}    最多剩餘時間 {1}    最長連出 {2}"),
        ("Not won yet    Longest chain {0}", "尚未过关    最长连出 {0}", "尚未過關    最長連出 {0}"),

        // The menu's pictures: the title, the buttons and the help page.
        ("Cardfall", "落牌接龙", "落牌接龍"),
        ("Play", "开始", "開始"),
        ("Help", "帮助", "說明"),
        ("How to play", "玩法", "玩法"),
        ("Tap a free card:\nno card lies on it", "点一张\n没被压住的牌", "點一張\n沒被壓住的牌"),
        ("One above or below\nthe open card", "比翻开的牌\n大一或小一", "比翻開的牌\n大一或小一"),
        ("King and ace\njoin up", "K 和 A\n首尾相连", "K 和 A\n首尾相連"),
        ("No move? Turn the stock.\nWith a move left: -200", "无牌可出时翻牌堆\n有牌可出却翻牌 -200", "無牌可出時翻牌堆\n有牌可出卻翻牌 -200"),
        ("7 quick moves, no stock:\n+1000, then +500 each", "不翻牌快速连出 7 张\n+1000，之后每张 +500", "不翻牌快速連出 7 張\n+1000，之後每張 +500"),
        ("Win with time left:\n+100 per 10 seconds", "获胜时剩余时间\n每 10 秒 +100", "獲勝時剩餘時間\n每 10 秒 +100"),
        ("Clear the table to win  ·  tap to close", "清空牌桌即获胜  ·  点击关闭", "清空牌桌即獲勝  ·  點擊關閉"),
        ("10 s", "10 秒", "10 秒"),

        // The engine's notices about the store.
        ("Saved data could not be read ({0}); progress of this run is not saved.", "存档无法读取（{0}），本次进度不会保存。", "存檔無法讀取（{0}），本次進度不會儲存。"),
        ("Some saved data could not be read, and no copy could be kept; progress of this run is not saved.", "部分存档无法读取，也无法留下副本；本次进度不会保存。", "部分存檔無法讀取，也無法留下副本；本次進度不會儲存。"),
        ("Some saved data could not be read; the original file was kept as {0}", "部分存档无法读取，原文件已另存为 {0}", "部分存檔無法讀取，原檔案已另存為 {0}"),
        ("Progress cannot be saved: {0}", "进度无法保存：{0}", "進度無法儲存：{0}"),
        ("Saved data is too large to be real ({0}); this run starts without it.", "存档大得不正常（{0}），本次不读取存档。", "存檔大得不正常（{0}），本次不讀取存檔。"),
        ("Saved data is too large to be real ({0}) and could not be set aside; progress of this run is not saved.", "存档大得不正常（{0}），也无法移到一边；本次进度不会保存。", "存檔大得不正常（{0}），也無法移到一邊；本次進度不會儲存。"),
        ("Saved data was too large to be real ({0}); it was kept as {1} and the game starts clean.", "存档大得不正常（{0}），已另存为 {1}，游戏从头开始。", "存檔大得不正常（{0}），已另存為 {1}，遊戲從頭開始。"),
    ];

    private static readonly Dictionary<string, (string Simplified, string Traditional)> Table =
        Entries.ToDictionary(e => e.English, e => (e.Simplified, e.Traditional), StringComparer.Ordinal);
}
