using Cardfall.Game;
using System.Numerics;
using Cardfall.Engine;
using StbImageSharp;

namespace Cardfall.Tests.Window;

/// <summary>
/// The game in a real window under a virtual X display, judged by its screenshots. Each picture is taken twice,
/// side by side: from the plain build and from the native program as ./install.sh installs it, which must draw
/// it pixel for pixel the same. Without xvfb-run these are skipped, except in CI (CI=true), which installs it and
/// must run them.
/// </summary>
public sealed class RealWindowTests : IDisposable
{
    private readonly GameProcess _game = new(), _installed = new(GameBuild.Installed);

    public void Dispose()
    {
        _game.Dispose();
        _installed.Dispose();
    }

    private static void RequireVirtualDisplay()
    {
        bool inCi = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        bool have = GameProcess.OnPath("xvfb-run") != null;
        if (inCi)
            Assert.True(have, "CI=true but xvfb-run is not installed: the real-window tests must run in CI");
        Skip.IfNot(have, "xvfb-run is not installed (on Debian: apt-get install xvfb), so no real window can be opened here");
    }

    /// <summary>The same preference file for both runs.</summary>
    private void WritePrefs(string text)
    {
        File.WriteAllText(_game.PathIn("prefs.txt"), text);
        File.WriteAllText(_installed.PathIn("prefs.txt"), text);
    }

    private static (int Width, int Height, byte[] Rgba) Take(GameProcess game, string[] args)
    {
        string png = game.PathIn("shot.png");
        var all = args.Concat(["--screenshot", png, "--prefs", game.PathIn("prefs.txt")]).ToArray();
        var r = game.Run(all, virtualScreen: (1280, 720));
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Output}\n{r.Error}");
        Assert.True(File.Exists(png), "no screenshot was written\n" + r.Error);
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        return (image.Width, image.Height, image.Data);
    }

    /// <summary>The plain build's picture, once the installed program has drawn the very same one.</summary>
    private (int Width, int Height, byte[] Rgba) Screenshot(params string[] args)
    {
        var shots = Task.WhenAll(Task.Run(() => Take(_game, args)), Task.Run(() => Take(_installed, args))).GetAwaiter().GetResult();
        var (plain, installed) = (shots[0], shots[1]);
        Assert.Equal((plain.Width, plain.Height), (installed.Width, installed.Height));
        int differ = 0;
        for (int i = 0; i < plain.Rgba.Length; i += 4)
            if (plain.Rgba.AsSpan(i, 4).SequenceCompareTo(installed.Rgba.AsSpan(i, 4)) != 0)
                differ++;
        Assert.True(differ == 0, $"the installed program's picture differs from the plain build's in {differ} pixels");
        return plain;
    }

    [SkippableFact]
    public void A_dealt_level_shows_a_table_with_cards()
    {
        RequireVirtualDisplay();
        var (w, h, rgba) = Screenshot("--level", "1", "--size", "1280x720", "--frames", "600", "--seed", "7");

        Assert.Equal((1280, 720), (w, h));
        int paper = 0, felt = 0, back = 0, dark = 0;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int r = rgba[i], g = rgba[i + 1], b = rgba[i + 2];
            if (r >= 215 && g >= 215 && b >= 215) paper++;
            else if (g > r + 15 && g > b + 5) felt++;
            else if (b > r + 40 && b > g + 15) back++;
            if (r + g + b < 30) dark++;
        }
        double n = w * h;
        // Face-up cards (white paper), face-down cards (blue backs) and the green table around them.
        Assert.True(paper / n > 0.01, $"near-white card faces cover only {paper / n:P1}");
        Assert.True(back / n > 0.03, $"card backs cover only {back / n:P1}");
        Assert.True(felt / n > 0.25, $"the table covers only {felt / n:P1}");
        Assert.True(dark / n < 0.5, $"the frame is mostly black ({dark / n:P1})");
    }

    /// <summary>
    /// A window at rest redraws only where its picture changed; frame after frame of that must add up to the very
    /// picture a whole redraw gives, or stale pixels stay on screen. The run draws every frame only where it
    /// changed and then its last frame whole as well, and saves both.
    /// </summary>
    [SkippableTheory]
    [InlineData("--level", "1", "--seed", "7", "--frames", "900")]   // the deal, the hint blinking, the clock ticking past a minute
    [InlineData("--level", "1", "--seed", "7", "--autoplay", "--player", "fair", "--frames", "1300")]   // cards played, the score counting up
    public void Drawing_only_what_changed_leaves_the_picture_a_whole_redraw_gives(params string[] args)
    {
        RequireVirtualDisplay();
        string wholePng = _game.PathIn("whole.png");
        var parts = Take(_game, [.. args, "--size", "1280x720", "--changed-only", wholePng]);
        Assert.True(File.Exists(wholePng), "the whole redraw was not saved");
        var whole = ImageResult.FromMemory(File.ReadAllBytes(wholePng), ColorComponents.RedGreenBlueAlpha);

        Assert.Equal((whole.Width, whole.Height), (parts.Width, parts.Height));
        int differ = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int i = 0; i < whole.Data.Length; i += 4)
            if (whole.Data.AsSpan(i, 4).SequenceCompareTo(parts.Rgba.AsSpan(i, 4)) != 0)
            {
                differ++;
                int x = i / 4 % whole.Width, y = i / 4 / whole.Width;
                (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
            }
        Assert.True(differ == 0, $"drawn where it changed, the picture differs in {differ} pixels, within x {x0}-{x1}, y {y0}-{y1}");
    }

    [SkippableFact]
    public void The_level_selection_shows_won_next_and_locked_tiles_where_its_camera_puts_them()
    {
        RequireVirtualDisplay();
        WritePrefs("# cardfall preferences v1\ni\tRecordRunMax\t3\ni\tRecordScore_0\t4200\n");
        var (w, h, rgba) = Screenshot("--scene", "LevelClassic", "--size", "1280x720", "--frames", "90");
        Assert.Equal((1280, 720), (w, h));

        // The same scene, headless, says where each tile stands on screen.
        var host = Fresh.Engine(1280, 720);
        Prefs.SetInt("RecordRunMax", 3);
        Cardfall.Game.GameContent.Install(new Cardfall.Game.GameOptions());
        Scenes.LoadNow("LevelClassic");
        host.Frame();
        var script = World.FindComponent<Cardfall.Game.LevelSelect.LevelClassicScript>()!;
        var cam = script._camPlayer!;
        (int R, int G, int B) At(int level)
        {
            // The left middle of the plate, clear of the number, the lock and the corner pips.
            var tile = script.TileOf(level)!;
            var p = Vector3.Transform(new Vector3(-0.33f * Cardfall.Game.LevelSelect.LevelTemplates.TileWidth, 0, 0), tile.LocalToWorld);
            var s = cam.WorldToScreenPoint(p);
            int i = (((int)(h - s.Y)) * w + (int)s.X) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }

        for (int level = 0; level < 15; level++)
        {
            var (r, g, b) = At(level);
            string what = level < 3 ? "won" : level == 3 ? "next" : "locked";
            bool ok = what switch
            {
                "won" => g > r + 25 && g > b + 20,
                "next" => r > 180 && g > 180 && b < r - 60,
                _ => r > 150 && Math.Abs(r - g) < 12 && Math.Abs(g - b) < 12,
            };
            Assert.True(ok, $"tile {level + 1} should look {what} but shows ({r}, {g}, {b})");
        }
        // Between the tiles: the table's green.
        var gap = cam.WorldToScreenPoint(Vector3.Transform(new Vector3(Cardfall.Game.LevelSelect.LevelTemplates.ColumnStep / 2, 0, 0), script.TileOf(7)!.LocalToWorld));
        int k = (((int)(h - gap.Y)) * w + (int)gap.X) * 4;
        Assert.True(rgba[k + 1] > rgba[k] + 15 && rgba[k + 1] < 160, $"between the tiles: ({rgba[k]}, {rgba[k + 1]}, {rgba[k + 2]})");
    }

    [SkippableFact]
    public void A_player_s_first_frame_waits_for_the_felt_alone_and_the_rest_follows_it()
    {
        RequireVirtualDisplay();
        string log = PlayerRunLog("--level", "1", "--seed", "7");
        int felt = At(log, "first frame's felt waited for"), shown = At(log, "first frame on screen"),
            rest = At(log, "first frame art waited for"), fonts = At(log, "fonts ready");
        Assert.True(felt < shown, "the felt must be up before the first frame\n" + log);
        Assert.True(shown < rest && shown < fonts, "the display's pictures and the fonts must not hold up the first frame\n" + log);
        // The game counted as started in that first frame is in the file all the same, written just after it.
        Assert.Contains("StatStarted_0\t1", File.ReadAllText(_game.PathIn("prefs.txt")));
    }

    [SkippableFact]
    public void A_scene_without_a_felt_is_drawn_whole_from_its_first_frame()
    {
        RequireVirtualDisplay();
        string log = PlayerRunLog("--scene", "Statistics");
        At(log, "first frame on screen");
        Assert.DoesNotContain("first frame's felt", log);
    }

    [SkippableFact]
    public void The_menu_reached_after_a_game_looks_as_when_it_opens_first_though_its_atlas_was_let_go_and_made_again()
    {
        RequireVirtualDisplay();
        // From the level selection into level 1, home to the selection, and home again at once, before the menu's
        // atlas the selection makes again can be done: the menu waits for it rather than open without it.
        var journey = _game.Run(["--scene", "LevelClassic", "--seed", "7", "--size", "1280x720", "--frames", "300", "--verbose",
            "--click", "30:200,175", "--click", "150:1235,35", "--click", "158:47,42",
            "--screenshot", _game.PathIn("journey.png"), "--prefs", _game.PathIn("journey.txt")], virtualScreen: (1280, 720));
        Assert.True(journey.ExitCode == 0, $"exit code {journey.ExitCode}\n{journey.Output}\n{journey.Error}");
        string log = journey.Output + journey.Error;
        int game = At(log, "first frame of scene MainGame"), back = log.IndexOf("first frame of scene LevelClassic", game, StringComparison.Ordinal);
        Assert.True(back > game, "the run never came back to the level selection\n" + log);
        // The game let go of the menu's atlas and the selection made it again; the selection let go of the end dialogs.
        Assert.True(log.IndexOf("atlas/menu made", back, StringComparison.Ordinal) > back, "the menu's atlas was not made again\n" + log);
        Assert.DoesNotContain("ui/dialog_final made", log);
        Assert.DoesNotContain("no picture is named", log);
        Assert.DoesNotContain("which its catalogue entry does not name", log);
        Assert.DoesNotContain("before it was made", log);

        var fresh = Screenshot("--scene", "Menu", "--seed", "7", "--size", "1280x720", "--frames", "130");
        var image = ImageResult.FromMemory(File.ReadAllBytes(_game.PathIn("journey.png")), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((fresh.Width, fresh.Height), (image.Width, image.Height));
        int differ = 0;
        for (int i = 0; i < image.Data.Length; i++)
            if (image.Data[i] != fresh.Rgba[i])
                differ++;
        Assert.True(differ == 0, $"{differ} bytes of the menu differ from a menu opened first");
    }

    /// <summary>The log of a player's run (not a capture: those draw every frame whole) of a few frames.</summary>
    private string PlayerRunLog(params string[] args)
    {
        var r = _game.Run([.. args, "--size", "1280x720", "--frames", "30", "--verbose", "--prefs", _game.PathIn("prefs.txt")],
            virtualScreen: (1280, 720));
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Output}\n{r.Error}");
        return r.Output + r.Error;
    }

    public static TheoryData<GameBuild, bool> SoundDevices => new()
    {
        { GameBuild.Plain, true },
        { GameBuild.Plain, false },
        { GameBuild.Installed, true },
        { GameBuild.Installed, false },
    };

    // The sound library's device is the C library's choice, read from the home's ALSA set-up: a device that takes
    // the samples and drops them, or a card that is not there. No sound server is reached either way.
    [SkippableTheory]
    [MemberData(nameof(SoundDevices))]
    public void The_deal_is_played_on_a_sound_device_and_without_one_the_game_runs_silent_and_quiet(GameBuild build, bool device)
    {
        RequireVirtualDisplay();
        using var game = new GameProcess(build);
        string home = game.PathIn("home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), device ? "pcm.!default { type null }\n" : "pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n");
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["PULSE_SERVER"] = "unix:" + game.PathIn("no-sound-server"), ["ALSA_CONFIG_PATH"] = null };
        string[] args = ["--level", "1", "--seed", "7", "--frames", "120", "--prefs", game.PathIn("prefs.txt")];

        var r = game.Run(device ? [.. args, "--verbose"] : args, virtualScreen: (1280, 720), env: env);

        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Output}\n{r.Error}");
        string log = game.LogText();
        if (device)
        {
            // Uploaded on its first play: the deal's first card.
            Assert.Contains("sound DealCard uploaded", log);
            Assert.DoesNotContain("no sound device", log);
        }
        else
        {
            Assert.Contains("no sound device could be opened; the game runs silent", log);
            // The sound library's own complaints about the missing card are kept off the terminal.
            Assert.Equal("", r.Error);
        }
    }

    private static int At(string log, string line)
    {
        int i = log.IndexOf(line, StringComparison.Ordinal);
        Assert.True(i >= 0, $"the log has no \"{line}\"\n{log}");
        return i;
    }

    [SkippableFact]
    public void Cards_appear_exactly_where_the_camera_projects_them()
    {
        RequireVirtualDisplay();
        var (w, h, rgba) = Screenshot("--draw-check", "--size", "1280x720", "--frames", "30");
        Assert.Equal((1280, 720), (w, h));

        EngineLoop.Reset();
        Screen.SetSize(1280, 720);
        DrawCheckScene.Build();
        var cam = Camera.Main!;
        float Luma(int x, int y)
        {
            int i = (y * w + x) * 4;
            return 0.3f * rgba[i] + 0.59f * rgba[i + 1] + 0.11f * rgba[i + 2];
        }

        for (int c = 0; c < DrawCheckScene.FaceUpCards.Length; c++)
        {
            var card = SceneObject.Find("FaceUp" + c)!;
            var m = card.LocalToWorld;
            var half = CardRenderer.ModelSize * 0.5f;
            float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
            foreach (var sx in new[] { -1f, 1f })
                foreach (var sy in new[] { -1f, 1f })
                {
                    var s = cam.WorldToScreenPoint(Vector3.Transform(new Vector3(sx * half.X, sy * half.Y, -half.Z), m));
                    float gy = h - s.Y;   // to image rows, top down
                    x0 = MathF.Min(x0, s.X); x1 = MathF.Max(x1, s.X);
                    y0 = MathF.Min(y0, gy); y1 = MathF.Max(y1, gy);
                }
            int mx = (int)((x0 + x1) / 2), my = (int)((y0 + y1) / 2);
            const int d = 3;
            // Paper just inside each edge, table just outside it.
            Assert.True(Luma((int)x0 + d, my) > 200 && Luma((int)x1 - d, my) > 200, $"card {c}: left/right edge inside is not paper");
            Assert.True(Luma(mx, (int)y0 + d) > 200 && Luma(mx, (int)y1 - d) > 200, $"card {c}: top/bottom edge inside is not paper");
            Assert.True(Luma((int)x0 - d, my) < 150 && Luma((int)x1 + d, my) < 150, $"card {c}: the card spills past its left/right edge");
            Assert.True(Luma(mx, (int)y0 - d) < 150 && Luma(mx, (int)y1 + d) < 150, $"card {c}: the card spills past its top/bottom edge");

            // A tap there hits that very card.
            Assert.True(Physics.Raycast(cam.ScreenPointToRay(new Vector2(mx, h - my)), out var hit));
            Assert.Equal(card, hit.Object);
        }
    }

    [SkippableFact]
    public void The_preview_browser_shows_four_tables_their_labels_and_four_buttons()
    {
        RequireVirtualDisplay();
        var (w, h, rgba) = Screenshot("--scene", "LevelPreview", "--size", "1280x720", "--frames", "300", "--seed", "7");
        Assert.Equal((1280, 720), (w, h));
        (int R, int G, int B) At(float x, float gy)
        {
            int i = ((int)gy * w + (int)x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }

        // The same scene in this process tells where the tiles, labels and buttons must be.
        var host = Fresh.Engine(1280, 720);
        Cardfall.Game.GameContent.Install(new Cardfall.Game.GameOptions { Scene = "LevelPreview" });
        Scenes.LoadNow("LevelPreview");
        host.Run(1f);
        for (int t = 1; t <= 4; t++)
        {
            var camObj = SceneObject.Find("L" + t + " Camera")!;
            var r = camObj.GetComponent<Camera>()!.PixelRect;
            int paper = 0, backs = 0, felt = 0, n = 0;
            for (float y = r.Y + 2; y < r.YMax - 2; y += 2)
                for (float x = r.X + 2; x < r.XMax - 2; x += 2, n++)
                {
                    var (R, G, B) = At(x, h - 1 - y);
                    if (R >= 215 && G >= 215 && B >= 215) paper++;
                    else if (B > R + 40 && B > G + 15) backs++;
                    else if (G > R + 15 && G > B + 5) felt++;
                }
            Assert.True(paper > n / 100, $"tile {t}: face-up cards cover only {paper * 100 / n}%");
            Assert.True(backs > n / 20, $"tile {t}: card backs cover only {backs * 100 / n}%");
            Assert.True(felt > n / 3, $"tile {t}: the felt covers only {felt * 100 / n}%");

            // Black letters with a light halo all along the word "Level:", wider than any card.
            var proc = camObj.GetComponent<Cardfall.Game.Preview.QuickShowProc>()!;
            float size = proc.smallFont.FontSize, band = size * 3f / 5f;
            for (int k = 0; k < 5; k++)
            {
                int ink = 0, halo = 0;
                for (float y = proc.GuiLabelStartY; y < proc.GuiLabelStartY + size; y++)
                    for (float x = proc.GuiLabelStartX + k * band; x < proc.GuiLabelStartX + (k + 1) * band; x++)
                    {
                        var (R, G, B) = At(x, y);
                        if (R + G + B < 90) ink++;
                        else if (R > 220 && G > 220 && B > 190) halo++;
                    }
                Assert.True(ink > size / 2, $"tile {t}: no dark letters in part {k} of the label ({ink} dark pixels)");
                Assert.True(halo > size / 4, $"tile {t}: no halo in part {k} of the label ({halo} light pixels)");
            }
        }

        var cam = Camera.Main!;
        foreach (var (name, blueish, reddish) in new[] { ("pblv_left(Clone)", true, false), ("pblv_menu(Clone)", false, true), ("pblv_random(Clone)", false, false), ("pblv_right(Clone)", true, false) })
        {
            var s = cam.WorldToScreenPoint(SceneObject.Find(name)!.Position);
            // Just left of the word, on the button's face.
            var plate = SceneObject.Find(name)!.GetComponent<PlateRenderer>()!;
            var px = s.X - plate.Size.X * cam.PixelsPerUnit * 0.42f;
            var (R, G, B) = At(px, h - s.Y);
            if (blueish) Assert.True(B > R + 60, $"{name} is not blue here: {R},{G},{B}");
            else if (reddish) Assert.True(R > G + 60 && R > B + 60, $"{name} is not red here: {R},{G},{B}");
            else Assert.True(G > R + 40 && G > B + 20, $"{name} is not green here: {R},{G},{B}");
        }
    }
}
