using Cardfall.Engine;
using Cardfall.Game.Frontend;
using Cardfall.Game.LevelSelect;
using Cardfall.Game.Play;
using static Cardfall.Tests.Frontend.FrontendHarness;

namespace Cardfall.Tests.Frontend;

public class WholeFlowTests
{
    [Fact]
    public void From_the_start_scene_the_built_in_player_goes_through_the_menu_and_the_level_selection_to_a_won_game_and_back()
    {
        var (host, ads) = Launch(2020, autoplay: true);
        AutoPlayScript.Output = new StringWriter();
        var scenes = new List<string>();
        bool won = false;
        for (double end = Time.SinceStartPrecise + 900; Time.SinceStartPrecise < end && !(won && Scenes.Active == "LevelClassic"); )
        {
            host.Frame();
            if (Scenes.Active is { } s && (scenes.Count == 0 || scenes[^1] != s))
                scenes.Add(s);
            won |= AutoPlayScript.Results.Any(r => r.Won);
        }
        Assert.True(won, "no game was won");
        Assert.Equal("LevelClassic", Scenes.Active);
        // The flow as a player goes: start, menu, level selection, game(s), and back to the level selection.
        Assert.Equal(["Start", "Menu", "LevelClassic", "MainGame"], scenes.Take(4));
        Assert.DoesNotContain("Start", scenes.Skip(1));
        Assert.Single(World.Objects, o => o.GetComponent<StartScript>() != null);
        Assert.True(LevelClassicScript.RecordRunMax >= 1);

        // The advertisements followed the scenes: the play scene closed the banner and a new one came after it.
        var script = ads.Script();
        Assert.Equal("init", script[0]);
        int close = Array.FindIndex(script, c => c.StartsWith("destroy"));
        Assert.True(close > 0);
        Assert.Contains(script.Skip(close), c => c.StartsWith("banner"));
    }
}
