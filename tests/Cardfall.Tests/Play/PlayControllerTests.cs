/*
 * Tests PlayScript, the controller of the play scene, from camera setup and deal to the ways out.
 * PlayHarness feeds in taps and keys and runs the host's frames, while its spy lists the card
 * names sent to the table. An ended game shows first in the static FinalFlag, then in GameOverType
 * and a dialog, whose buttons load another scene. After such a load the harness still holds the
 * old scene's objects, so the tests look up the new ones through World.
 */
using System.Numerics;
using Cardfall.Engine;
using Cardfall.Game.Frontend;
using Cardfall.Game.Play;
using Cardfall.Game.Table;
using static Cardfall.Tests.Table.TableDriver;

namespace Cardfall.Tests.Play;

public class PlayControllerTests
{
    /// <summary>
    /// Each row gives a window size, then the camera's size and Z and the background's X and Y
    /// scale. The ratio decides, not the pixels: 1.62, 1.78 and 1.9 share one camera, 1.5 changes
    /// only its Z, and 1.33 also shrinks the background.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 160f, -8f, 1.15f, 1f)]
    [InlineData(1920, 1080, 170f, -15f, 1f, 1f)]
    [InlineData(1900, 1000, 170f, -15f, 1f, 1f)]
    [InlineData(1620, 1000, 170f, -15f, 1f, 1f)]
    [InlineData(1500, 1000, 170f, -17f, 1f, 1f)]
    // 1.4 in single precision is below 1.4 in double: the narrow camera, but the background keeps its scale.
    [InlineData(1400, 1000, 180f, -20f, 1f, 1f)]
    [InlineData(1024, 768, 180f, -20f, 0.88f, 0.88f)]
    public void Camera_and_background_fit_the_screen_ratio(int w, int h, float size, float z, float bgX, float bgY)
    {
        var p = PlayHarness.Start(0, w, h);
        var cam = p.Cam;
        Assert.Equal(size, cam.OrthographicSize);
        Assert.Equal(new Vector3(0, 1000, z), cam.Object.LocalPosition);
        var bg = SceneObject.Find("BackGround")!.LocalScale;
        Assert.Equal(bgX, bg.X, 5);
        Assert.Equal(bgY, bg.Y, 5);
        Assert.Equal(bgY, bg.Z, 5);
        Assert.True(StartScript.BannerViewCloseFlag);
        // The display takes its narrow layout with the camera, by the same double-precision test.
        float step = p.Play.GuiBallStartX[1] - p.Play.GuiBallStartX[0];
        // The lights stand 47 units apart in the narrow layout and 50 otherwise, on a strip 1920
        // units wide. At 1024 pixels that is 47 x 1024 / 1920, about 25.07 pixels.
        Assert.Equal((size == 180f ? 47f : 50f) * w / 1920f, step, 3);
    }

    [Fact]
    public void A_tap_is_cast_through_the_camera_and_the_pick_guard_holds_off_taps_for_a_tenth_or_half_a_second()
    {
        var p = PlayHarness.Start(Fresh.Deck()).UntilPlay();
        string s55 = p.Cube.childCubeCardobj[S55]!.Name, s75 = p.Cube.childCubeCardobj[S75]!.Name;

        p.TapCard(S55);
        Assert.Equal(new[] { s55 }, p.Spy.Names);
        p.TapCard(S75);                          // 2 frames later
        Assert.Single(p.Spy.Names);
        // A tenth of a second is enough after a card, so the same tap that was just dropped now
        // goes through.
        p.Host.Run(0.1f);
        p.TapCard(S75);
        Assert.Equal(new[] { s55, s75 }, p.Spy.Names);

        p.Host.Run(0.6f);
        p.TapStock();
        Assert.Equal(3, p.Spy.Names.Count);
        Assert.StartsWith("FB:", p.Spy.Names[2]);
        // After the stock the longer guard holds: a tap 0.3 seconds later is dropped, and one a
        // further 0.2 seconds on is sent. The dropped tap must therefore not start the guard
        // again.
        p.Host.Run(0.3f);
        p.TapCard(S55);
        Assert.Equal(3, p.Spy.Names.Count);
        p.Host.Run(0.2f);
        p.TapCard(S55);
        Assert.Equal(4, p.Spy.Names.Count);

        // A tap on the felt hits no card and sends nothing.
        p.Host.Run(0.2f);
        p.Host.Tap(new Vector2(5, 5));
        Assert.Equal(4, p.Spy.Names.Count);
    }

    [Fact]
    public void While_the_time_bonus_counts_taps_are_ignored_and_the_completion_dialog_follows_a_quarter_second_after_the_count()
    {
        // The ace comes from the stock and the 2 fits it. ReadyToClear draws the ace and sets the
        // card count to 1, so taking the 2 wins.
        var p = PlayHarness.Start(Fresh.Deck((51, Code('c', 1)), (S55, Code('d', 2)))).UntilPlay();
        p.ReadyToClear();
        p.TapCard(S55);
        Assert.Equal(2, PlayScript.FinalFlag);
        int sent = p.Spy.Names.Count;

        // This wait outlasts the tenth of a second that follows a card, so it is the bonus count
        // and not the pick guard that swallows the tap on the stock.
        p.Host.Run(0.3f);
        p.TapStock();
        Assert.Equal(sent, p.Spy.Names.Count);
        Assert.True(p.Host.RunUntil(() => PlayScript.FinalFlag == 3, 30f));
        Assert.False(p.FinalShown);
        double countedAt = Time.SinceStartPrecise;

        Assert.True(p.Host.RunUntil(() => p.FinalShown, 2f));
        // The state is only seen between frames, so the upper bound allows two and a half frames
        // at 60 a second: 0.25 to about 0.292 seconds.
        Assert.InRange(Time.SinceStartPrecise - countedAt, 0.25, 0.25 + 2.5 / 60);
        Assert.False(p.OverShown);
        Assert.Equal(2, p.Play.GameOverType);
        Assert.Equal(PlayScript.Scores.ToString(), SceneObject.Find("MenuDialog/Canvas/FinalGroup/TextComplete")!.GetComponent<UiText>()!.Text);
        Assert.True(PlayScript.Scores > 1000, "the time bonus was counted");
        Assert.True(StartScript.BannerViewReloadFlag);

        // Next deals the following level in a new scene.
        int loads = Scenes.LoadCount;
        p.TapButton("MenuDialog/Canvas/FinalGroup/ButtonNext");
        p.Host.Frame();
        Assert.Equal(loads + 1, Scenes.LoadCount);
        Assert.Equal(1, World.FindComponent<PlayScript>()!.SelLevel0);
    }

    [Fact]
    public void The_game_over_dialog_shows_a_second_and_a_half_after_the_loss_and_Again_deals_the_level_anew()
    {
        var p = PlayHarness.Start(7).UntilPlay();
        // A loss needs no cards: the harness moves the time limit to one second from now and the
        // table ends the game itself.
        p.TimeOutSoon();
        Assert.True(p.Host.RunUntil(() => PlayScript.FinalFlag == 1, 3f));
        double lostAt = Time.SinceStartPrecise;
        Assert.True(p.Host.RunUntil(() => p.OverShown, 3f));
        Assert.InRange(Time.SinceStartPrecise - lostAt, 1.5, 1.5 + 2.5 / 60);
        Assert.False(p.FinalShown);
        Assert.Equal(1, p.Play.GameOverType);

        int loads = Scenes.LoadCount;
        p.TapButton("MenuDialog/Canvas/OverGroup/ButtonAgain");
        p.Host.Frame();
        Assert.Equal(loads + 1, Scenes.LoadCount);
        var again = World.FindComponent<PlayScript>()!;
        // A different controller object proves that the scene was built again, not just reset.
        // FinalFlag is static and outlives the old scene, so it has to be back at 0 or the loss
        // would carry over.
        Assert.NotSame(p.Play, again);
        Assert.Equal(7, again.SelLevel0);
        Assert.Equal(0, PlayScript.FinalFlag);
        Assert.Equal("02:30", PlayScript.RunTimeString);
    }

    [Fact]
    public void An_end_flag_raised_during_the_deal_waits_until_the_controller_has_seen_play_begin()
    {
        var p = PlayHarness.Start(0);
        p.Host.Run(2f);
        // The flag is set by hand in mid-deal. Two seconds later the controller has still not
        // acted on it, but it is not lost either: one frame after play begins it counts as a loss.
        PlayScript.FinalFlag = 1;
        p.Host.Run(2f);
        Assert.Equal(0, p.Play.GameOverType);
        Assert.Equal(1006, p.Play.RunStep);
        p.UntilPlay();
        p.Host.Frame();
        Assert.Equal(1, p.Play.GameOverType);
        Assert.True(p.Host.RunUntil(() => p.OverShown, 2f));
    }

    /// <summary>
    /// Level indices run from 0 to 209, so 209 wraps to 0. SelLevel1 is the same level counted from
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(209, 0)]
    [InlineData(5, 6)]
    [InlineData(0, 1)]
    public void Next_plays_the_following_level_index_and_wraps_after_the_last(int level, int next)
    {
        var p = PlayHarness.Start(level);
        p.Play.OnButtonNext();
        // The choice is kept in the static MenuScript.SelLevel, which survives the scene load;
        // controller and table must then both show it.
        Assert.Equal(next, MenuScript.SelLevel);
        p.Host.Frames(2);
        var now = World.FindComponent<PlayScript>()!;
        Assert.Equal(next, now.SelLevel0);
        Assert.Equal(next + 1, now.SelLevel1);
        Assert.Equal(next, World.FindComponent<MakeCube>()!.SelLevel0);

        now.OnButtonAgain();
        p.Host.Frames(2);
        Assert.Equal(next, World.FindComponent<PlayScript>()!.SelLevel0);
    }

    /// <summary>
    /// The state of the game in which a way out is tried. Deal means one frame after the start,
    /// before play has begun.
    /// </summary>
    public enum Moment { Deal, Play, GameOverDialog, CompletionDialog }

    /// <summary>
    /// Exit is a button of the end dialogs, so the cases pair it only with those two moments.
    /// </summary>
    public enum Way { Escape, Home, Exit }

    [Theory]
    [InlineData(Moment.Deal, Way.Escape)]
    [InlineData(Moment.Play, Way.Escape)]
    [InlineData(Moment.GameOverDialog, Way.Escape)]
    [InlineData(Moment.CompletionDialog, Way.Escape)]
    [InlineData(Moment.Play, Way.Home)]
    [InlineData(Moment.GameOverDialog, Way.Home)]
    [InlineData(Moment.GameOverDialog, Way.Exit)]
    [InlineData(Moment.CompletionDialog, Way.Exit)]
    public void Every_way_out_leads_to_the_level_selection_in_every_state(Moment moment, Way way)
    {
        // One deck serves both endings: running out of time loses with any cards, and the ace
        // followed by the 2 wins.
        var p = PlayHarness.Start(Fresh.Deck((51, Code('c', 1)), (S55, Code('d', 2))));
        p.Host.Frame();
        if (moment != Moment.Deal)
            p.UntilPlay();
        if (moment == Moment.GameOverDialog)
        {
            p.TimeOutSoon();
            Assert.True(p.Host.RunUntil(() => p.OverShown, 5f));
        }
        if (moment == Moment.CompletionDialog)
        {
            p.ReadyToClear();
            p.TapCard(S55);
            Assert.True(p.Host.RunUntil(() => p.FinalShown, 30f));
        }
        // The completion dialog raises this flag itself, so it is cleared here; being set at the
        // end then shows that the way out did it.
        StartScript.BannerViewReloadFlag = false;

        switch (way)
        {
            case Way.Escape:
                // The key's pass draws nothing at all.
                p.Host.SetKey(Key.Escape, true);
                p.Host.Frame();
                Assert.Equal(0, Gui.Commands.Length);
                p.Host.SetKey(Key.Escape, false);
                p.Host.Frame();
                break;
            case Way.Home:
                p.TapGui(p.HomeRect);
                p.Host.Frame();
                break;
            case Way.Exit:
                p.TapButton(moment == Moment.GameOverDialog ? "MenuDialog/Canvas/OverGroup/ButtonExit" : "MenuDialog/Canvas/FinalGroup/ButtonExit");
                break;
        }
        Assert.Equal("LevelClassic", Scenes.Active);
        Assert.True(StartScript.BannerViewReloadFlag);
    }

    [Fact]
    public void The_back_key_arrives_in_the_level_selection()
    {
        var (host, _) = Fresh.PlayScene(0);
        host.PressKey(Key.Escape);
        Assert.Equal("LevelClassic", Scenes.Active);
        Assert.NotNull(World.FindComponent<Cardfall.Game.LevelSelect.LevelClassicScript>());
        Assert.Null(World.FindComponent<PlayScript>());
    }

    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, true, false)]
    [InlineData(2, true, true)]
    public void The_sound_switch_acts_at_once_and_is_stored_only_on_the_way_out(int presses, bool stored, bool soundAfter)
    {
        var p = PlayHarness.Start(0);
        Assert.True(PlayScript.SelSound);
        for (int i = 0; i < presses; i++)
        {
            p.TapGui(p.SoundRect);
            // Sound starts on, so the first press (i = 0) turns it off and the second turns it on
            // again.
            Assert.Equal(i % 2 == 1, PlayScript.SelSound);
        }
        // SelSetting records that the switch was touched, not that the setting differs: two
        // presses end where they began and are still stored.
        Assert.Equal(presses > 0, p.Play.SelSetting);
        Assert.False(Prefs.HasKey("SelSound"));

        p.Play.OnButtonAgain();
        p.Host.Frame();
        Assert.Equal(stored, Prefs.HasKey("SelSound"));
        // The stored number is the reverse of the flag: 0 for sound on, 1 for off.
        if (stored)
            Assert.Equal(soundAfter ? 0 : 1, Prefs.GetInt("SelSound"));
        // The next game starts with the stored setting.
        Assert.Equal(soundAfter, PlayScript.SelSound);
        Assert.False(World.FindComponent<PlayScript>()!.SelSetting);
    }

    [Fact]
    public void With_the_sound_switched_off_the_table_plays_nothing_from_then_on()
    {
        var p = PlayHarness.Start(Fresh.Deck((51, Code('c', 1)), (S55, Code('d', 2)))).UntilPlay();
        p.TapGui(p.SoundRect);
        int before = p.Host.Sound.Log.Count;
        p.Host.Run(0.6f);
        p.TapStock();
        p.Host.Run(0.6f);
        p.TapCard(S55);
        // Both the stock and the card were sent, so the unchanged sound log is not due to taps
        // that were ignored.
        Assert.Equal(2, p.Spy.Names.Count);
        Assert.Equal(before, p.Host.Sound.Log.Count);
    }
}
