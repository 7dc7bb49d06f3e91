using System.Diagnostics;
using System.Globalization;

namespace Cardfall.Tests.Window;

/// <summary>
/// The game on an X display that is hard on it: full screen switched to and fro from a small window, the server
/// killed, the game's client killed, or a signal, while a win's time bonus is counting. Each run has an X server of
/// its own, so it can be killed. Each is met by the plain build and by the native program as ./install.sh installs it.
/// Skipped without Xvfb (and xdotool, where keys are pressed), except in CI.
/// </summary>
public sealed class XDisplayTests
{
    private static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    private static void Require(string program, string package)
    {
        bool have = GameProcess.OnPath(program) != null;
        if (InCi)
            Assert.True(have, $"CI=true but {program} is not installed: these tests must run in CI");
        Skip.IfNot(have, $"{program} is not installed (on Debian: apt-get install {package})");
    }

    /// <summary>An X server of its own on a free display number, which it picks and tells.</summary>
    private sealed class VirtualScreen : IDisposable
    {
        private readonly Process _server;

        public VirtualScreen(int width, int height)
        {
            var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
                psi.ArgumentList.Add(a);
            _server = Process.Start(psi)!;
            _server.ErrorDataReceived += (_, _) => { };
            _server.BeginErrorReadLine();
            var number = _server.StandardOutput.ReadLineAsync();
            Assert.True(number.Wait(30000) && int.TryParse(number.Result, NumberStyles.None, CultureInfo.InvariantCulture, out _),
                "Xvfb did not say its display number");
            Display = ":" + number.Result;
        }

        public string Display { get; }

        public void Kill() => _server.Kill();

        public void Dispose()
        {
            if (!_server.HasExited)
                _server.Kill();
            _server.WaitForExit();
            _server.Dispose();
        }
    }

    private static Dictionary<string, string?> On(VirtualScreen screen) => new() { ["DISPLAY"] = screen.Display };

    private static string Run(string program, VirtualScreen screen, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = screen.Display;
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30000), program + " did not finish");
        return output;
    }

    private static void WaitForLog(GameProcess game, Process p, string text, int seconds)
    {
        var sw = Stopwatch.StartNew();
        while (!game.LogText().Contains(text))
        {
            if (p.HasExited)
                Assert.Fail($"the game ended (code {p.ExitCode}) before its log said \"{text}\"\n{game.LogText()}");
            if (sw.Elapsed.TotalSeconds > seconds)
                Assert.Fail($"the log did not say \"{text}\" within {seconds} s");
            Thread.Sleep(50);
        }
    }

    private static int Count(string text, string what)
    {
        int n = 0;
        for (int at = text.IndexOf(what, StringComparison.Ordinal); at >= 0; at = text.IndexOf(what, at + what.Length, StringComparison.Ordinal))
            n++;
        return n;
    }

    [SkippableTheory]
    [InlineData(GameBuild.Plain)]
    [InlineData(GameBuild.Installed)]
    public void Full_screen_switched_over_and_over_from_a_small_window_with_clicks_between_raises_no_X_error(GameBuild build)
    {
        Require("Xvfb", "xvfb");
        Require("xdotool", "xdotool");
        using var screen = new VirtualScreen(1280, 720);
        using var game = new GameProcess(build);
        using var p = game.Start(["--size", "300x200", "--level", "1", "--seed", "7", "--prefs", game.PathIn("prefs.txt")], On(screen));
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        WaitForLog(game, p, "first frame on screen", 60);

        // Uneven gaps, so some switches land on the frames right after the one before was shown.
        const int Presses = 12;
        for (int i = 0; i < Presses && !p.HasExited; i++)
        {
            Run("xdotool", screen, "key", "F11");
            Thread.Sleep(i * 37 % 90);
            Run("xdotool", screen, "mousemove", (40 + i * 53 % 220).ToString(CultureInfo.InvariantCulture), (30 + i * 29 % 150).ToString(CultureInfo.InvariantCulture), "click", "1");
            Thread.Sleep(i * 23 % 70);
        }
        Thread.Sleep(500);

        if (p.HasExited)
            Assert.Fail($"the game ended while full screen was switched (code {p.ExitCode})\n{stderr.Result}");
        Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
        Assert.True(p.WaitForExit(30000), "the game did not stop on SIGTERM");
        string log = game.LogText();
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}\n{stderr.Result}");
        Assert.DoesNotContain("X Error", stderr.Result);
        Assert.DoesNotContain("X error passed over", log);
        // The presses did switch: both ways, most of the times.
        Assert.True(Count(log, "\nfull screen") >= Presses / 2 - 1 && Count(log, "\nwindowed") >= Presses / 2 - 1, "too few switches in the log:\n" + log);
        Assert.Contains("screen resized to 300 200", log);
    }

    public enum Ending { ServerKilled, ClientKilled, WindowDestroyed, Term, Quit, User1, User2 }

    private sealed record Outcome(GameBuild Build, Ending Ending, int ExitCode, string Error, string Store, string? Fault);

    private static bool IgnoredHere(int signal)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return (ulong.Parse(line[7..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture) & (1UL << (signal - 1))) != 0;
        return false;
    }

    /// <summary>Destroys a window from another client, as a window manager or a tool may.</summary>
    private static unsafe void DestroyWindow(VirtualScreen screen, ulong window)
    {
        var x11 = System.Runtime.InteropServices.NativeLibrary.Load("libX11.so.6");
        var open = (delegate* unmanaged<byte*, nint>)System.Runtime.InteropServices.NativeLibrary.GetExport(x11, "XOpenDisplay");
        var destroy = (delegate* unmanaged<nint, nuint, int>)System.Runtime.InteropServices.NativeLibrary.GetExport(x11, "XDestroyWindow");
        var close = (delegate* unmanaged<nint, int>)System.Runtime.InteropServices.NativeLibrary.GetExport(x11, "XCloseDisplay");
        var name = System.Text.Encoding.ASCII.GetBytes(screen.Display + "\0");
        nint display;
        fixed (byte* n = name)
            display = open(n);
        Assert.True(display != 0, "cannot open " + screen.Display);
        destroy(display, (nuint)window);
        close(display);   // sends the request and waits for nothing more
    }

    /// <summary>Plays level 1 to a win; as the time bonus starts counting, ends the run that way.</summary>
    private static Outcome EndDuringTheBonus(GameBuild build, Ending ending)
    {
        using var screen = new VirtualScreen(1280, 720);
        using var game = new GameProcess(build);
        string store = game.PathIn("prefs.txt");
        using var p = game.Start(["--level", "1", "--seed", "7", "--autoplay", "--player", "fair", "--prefs", store], On(screen));
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        string? fault = null;
        try
        {
            WaitForLog(game, p, "tableau cleared", 240);
            // The bonus counts the time left for several seconds; the win is written when it is done.
            if (game.LogText().Contains("WriteRecord"))
                fault = "the win was already written when the run was ended";
            string pid = p.Id.ToString(CultureInfo.InvariantCulture);
            switch (ending)
            {
                case Ending.ServerKilled: screen.Kill(); break;
                case Ending.ClientKilled: Run("xdotool", screen, "search", "--name", "Cardfall", "windowkill"); break;
                case Ending.WindowDestroyed: DestroyWindow(screen, ulong.Parse(Run("xdotool", screen, "search", "--name", "Cardfall").Split('\n')[0], CultureInfo.InvariantCulture)); break;
                case Ending.Term: Process.Start("kill", ["-TERM", pid])!.WaitForExit(); break;
                case Ending.Quit: Process.Start("kill", ["-QUIT", pid])!.WaitForExit(); break;
                case Ending.User1: Process.Start("kill", ["-USR1", pid])!.WaitForExit(); break;
                case Ending.User2: Process.Start("kill", ["-USR2", pid])!.WaitForExit(); break;
            }
            if (!p.WaitForExit(30000))
            {
                fault ??= "the game did not end";
                p.Kill();
                p.WaitForExit();
            }
        }
        catch (Exception e) when (e is Xunit.Sdk.XunitException)
        {
            fault = e.Message;
            if (!p.HasExited)
                p.Kill();
            p.WaitForExit();
        }
        return new Outcome(build, ending, p.ExitCode, stderr.Result, File.Exists(store) ? File.ReadAllText(store) : "", fault);
    }

    [SkippableFact]
    public void A_win_in_its_time_bonus_is_kept_when_the_display_goes_away_or_a_signal_stops_the_run()
    {
        Require("Xvfb", "xvfb");
        var endings = Enum.GetValues<Ending>().ToList();
        if (GameProcess.OnPath("xdotool") == null && !InCi)
        {
            endings.Remove(Ending.ClientKilled);
            endings.Remove(Ending.WindowDestroyed);
        }
        // A SIGQUIT ignored by whoever started the tests stays ignored in the game too, as it should.
        if (IgnoredHere(3))
            endings.Remove(Ending.Quit);

        // Side by side, from the plain build and from the installed native program: each run plays a game of
        // about half a minute to its win.
        var runs = from build in new[] { GameBuild.Plain, GameBuild.Installed } from e in endings select (build, e);
        var outcomes = Task.WhenAll(runs.Select(r => Task.Run(() => EndDuringTheBonus(r.build, r.e)))).GetAwaiter().GetResult();

        foreach (var o in outcomes)
        {
            string about = $"{o.Build} {o.Ending}: exit code {o.ExitCode}\n{o.Error}\n{o.Store}";
            Assert.True(o.Fault == null, $"{o.Build} {o.Ending}: {o.Fault}\n{about}");
            Assert.Contains("i\tRecordWins_0\t1\n", o.Store);
            Assert.Contains("i\tRecordScore_0\t11100\n", o.Store);
            Assert.DoesNotContain("X Error", o.Error);
            if (o.Ending is Ending.ServerKilled or Ending.ClientKilled)
            {
                Assert.True(o.ExitCode == 1, about);
                Assert.Contains("cardfall: the connection to the X display was lost; the game was saved.", o.Error);
            }
            else if (o.Ending == Ending.WindowDestroyed)
            {
                // As a closed window: the run ends the ordinary way.
                Assert.True(o.ExitCode == 0, about);
                Assert.Equal("", o.Error);
            }
            else
            {
                Assert.True(o.ExitCode == 0, about);
            }
        }
    }
}
