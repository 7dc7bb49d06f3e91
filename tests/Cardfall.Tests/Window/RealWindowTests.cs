using System.Numerics;
using Cardfall.Engine;

namespace Cardfall.Tests.Window;

/// <summary>
/// The game in a real window under a virtual X display, judged by its screenshots. Without xvfb-run these
/// are skipped, except in CI (CI=true), which installs it and must run them.
/// </summary>
public sealed class RealWindowTests : IDisposable
{
    private readonly GameProcess _game = new();

    public void Dispose() => _game.Dispose();

    private static void RequireVirtualDisplay()
    {
        bool inCi = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        bool have = GameProcess.OnPath("xvfb-run") != null;
        if (inCi)
            Assert.True(have, "CI=true but xvfb-run is not installed: the real-window tests must run in CI");
        Skip.IfNot(have, "xvfb-run is not installed (on Debian: apt-get install xvfb), so no real window can be opened here");
    }

    private (int Width, int Height, byte[] Rgba) Screenshot(params string[] args)
    {
        string png = _game.PathIn("shot.png");
        var all = args.Concat(["--screenshot", png, "--prefs", _game.PathIn("prefs.txt")]).ToArray();
        var r = _game.Run(all, virtualScreen: (1280, 720));
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Output}\n{r.Error}");
        Assert.True(File.Exists(png), "no screenshot was written\n" + r.Error);
        return PngCodec.Decode(File.ReadAllBytes(png));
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
}
