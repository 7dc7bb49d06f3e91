using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using System.Runtime;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Cardfall.Engine;
using Cardfall.Game;
using Raylib_cs;

namespace Cardfall;

/// <summary>
/// The desktop window: feeds input and time to the engine each frame, draws the engine's picture, and sleeps
/// between frames. A frame whose picture signature equals the one on screen is not drawn again, so a settled
/// table costs next to nothing while the game clock keeps running.
/// </summary>
internal static class RaylibHost
{
    private const double FramePeriod = 1.0 / 60.0;
    private const float MaxFrameTime = 0.25f;

    /// <summary>The longest the loop sleeps on a still picture even when nothing is timed, as a safety margin.</summary>
    private const double MaxIdleSleep = 0.5;
    private const int WholeFramesAfterResize = 3;

    public static int Run(LaunchOptions o)
    {
        if (DisplayProbe.WhyNoWindow() is { } why)
            return NoDisplay(why);

        // While the window opens (a few hundred milliseconds of driver set-up) the fonts are rasterised, the
        // felt and the display's pictures made and the first scene is built on workers; the rest of the art is
        // made once the first frame is up. None of it
        // touches the window, and the frame loop only starts when the scene is there.
        var pictures = new PictureBank();
        var fonts = new Fonts();
        pictures.StartFirstFrameArt();
        Screen.SetSize(o.Width, o.Height);
        var content = Task.Run(() => Launcher.StartContent(o));
        // The game says at install which characters beyond Latin its texts need.
        fonts.StartLoading(content);
        if (!(AppContext.TryGetSwitch("Cardfall.CompiledAheadOfTime", out bool compiled) && compiled))
            Task.Run(CompileDrawing);

        Raylib.SetTraceLogLevel(o.Verbose ? TraceLogLevel.Info : TraceLogLevel.Error);
        DisplayProbe.WaitForDriver();
        SoftwareRasterThreads(o.Width * (long)o.Height);
        NoComposeTable();
        BigBlocksFromTheSystem();
        // No multisampling: the picture is drawn into a texture (kept between frames for partial redraws), and
        // the cards, icons and text are anti-aliased by their own soft alpha edges and mipmaps.
        var flags = ConfigFlags.ResizableWindow;
        if (o.Fullscreen)
            flags |= ConfigFlags.FullscreenMode;
        Raylib.SetConfigFlags(flags);
        bool fullscreenAtMonitorSize = o.Fullscreen && !o.SizeGiven;
        Raylib.InitWindow(fullscreenAtMonitorSize ? 0 : o.Width, fullscreenAtMonitorSize ? 0 : o.Height, "Cardfall");
        if (!Raylib.IsWindowReady())
            return NoDisplay("the window could not be opened on display " + (Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")));

        // Escape is the game's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        try
        {
            return RunWindow(o, pictures, fonts, content);
        }
        catch (Exception e)
        {
            Log.Line("the game stopped on an error: " + e);
            throw;
        }
        finally
        {
            fonts.Dispose();
            pictures.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Compiles the engine's and the window's own code on a worker while the driver opens the window, so the
    /// first frame does not wait for the compiler method by method (about 40 ms of it on a slow machine). A
    /// published build has its code compiled already and skips this.
    /// </summary>
    private static void CompileDrawing()
    {
        const BindingFlags All = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var assembly in new[] { typeof(RaylibHost).Assembly, typeof(EngineLoop).Assembly })
            foreach (var type in assembly.GetTypes())
            {
                if (type.ContainsGenericParameters)
                    continue;
                foreach (var m in type.GetMethods(All))
                {
                    if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null)
                        continue;
                    try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException) { }   // compiled on first call instead
                }
            }
    }

    private static int NoDisplay(string why)
    {
        Console.Error.WriteLine("cardfall: cannot open a window: " + why + ".");
        Console.Error.WriteLine("Set DISPLAY to a running X display, or run the game under a virtual one:");
        Console.Error.WriteLine("  xvfb-run -a -s \"-screen 0 1280x720x24\" cardfall");
        Console.Error.WriteLine("or run without a window: cardfall --headless");
        Log.Line("no display: " + why);
        return CommandLine.UsageExitCode;
    }

    private static int RunWindow(LaunchOptions o, PictureBank pictures, Fonts fonts, Task content)
    {
        Log.Line("window open after ms ", StartClock.Milliseconds);
        pictures.CreateBuiltIns();
        pictures.UploadFirstFrameArt();
        var damage = new DamageTracker(fonts);
        var scene = new SceneDrawer(pictures, fonts, damage);
        var screen = new ScreenDrawer(pictures, fonts, damage);

        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        content.GetAwaiter().GetResult();

        // A capture run (--screenshot) steps a fixed 1/60 s per frame as fast as it can draw, so the
        // picture is the same on a fast or a slow machine, and it never pauses.
        bool capture = o.Screenshot != null;
        RaylibAudio? audio = null;
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds, next = last, longestFrame = MaxFrameTime;
        ulong drawnSignature = 0;
        bool mustDraw = true, firstDrawn = false, pausedShown = false;
        string? garbageFreedIn = null;
        string? drawnScene = null;
        int wholeFramesLeft = 0;
        using var buffer = new FrameBuffer();
        long frames = 0;
        double quietSeconds = 0;
        int exitCode = 0;
        try
        {
            while (!Raylib.WindowShouldClose() && !StopSignals.Asked)
            {
                // A resize, a maximise or a switch to full screen: the engine refits the scene in the coming
                // frame, and the next frames are drawn whole and swapped, since the driver reallocates the
                // window's buffers only on a swap and a late one: a copy out of the back buffer before that shows
                // the old buffer around the new picture, or fails outright where the window grew. The size
                // is compared, not only the one-frame resize flag, so a change seen while the loop slept counts.
                if (Raylib.IsWindowResized() || Raylib.GetScreenWidth() != Screen.Width || Raylib.GetScreenHeight() != Screen.Height)
                {
                    Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                    wholeFramesLeft = WholeFramesAfterResize;
                }
                bool resizing = wholeFramesLeft > 0;
                if (resizing)
                {
                    wholeFramesLeft--;
                    mustDraw = true;
                }
                bool paused = !capture && (Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused());
                if (paused != EngineLoop.Paused)
                    Log.Line(paused ? "paused: the window is minimised or lost the focus" : "resumed");
                EngineLoop.Paused = paused;
                FeedInput();

                double now = clock.Elapsed.TotalSeconds;
                float dt = capture ? (float)FramePeriod : (float)Math.Min(now - last, longestFrame);
                last = now;
                longestFrame = MaxFrameTime;
                EngineLoop.Frame(dt);
                frames++;
                if (firstDrawn && ShowsMenu(Scenes.Active))
                    pictures.StartMenuArt();
                if (Application.QuitRequested)
                    break;
                if (fonts.UploadIfReady())
                {
                    Log.Line("fonts ready after ms ", StartClock.Milliseconds);
                    mustDraw = true;
                }
                if (pictures.UploadIfReady())
                    mustDraw = true;

                bool lastFrame = o.Frames is int n && frames >= n;
                // Cards are not drawn before their art is there, so a screenshot waits for it.
                if (lastFrame && capture && !pictures.Complete)
                {
                    pictures.WaitForArt(Math.Max(1, Environment.ProcessorCount - 1));
                    if (pictures.UploadIfReady())
                        mustDraw = true;
                }
                if (buffer.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()))
                    mustDraw = true;
                if (EngineLoop.ShowsPaused != pausedShown)
                    mustDraw = true;
                bool draw = false;
                if (mustDraw || capture || EngineLoop.Signature != drawnSignature)
                {
                    // Only the changed part of the picture is drawn again; a capture run draws every frame whole.
                    draw = damage.Collect(mustDraw || capture, out var dirty);
                    if (draw)
                    {
                        buffer.BeginUpdate(dirty);
                        scene.DrawCameras(dirty);
                        screen.DrawCanvases(dirty);
                        screen.DrawGui(dirty);
                        if (EngineLoop.ShowsPaused)
                            screen.DrawPaused(Time.Paused);
                        buffer.EndUpdate();
                        if (dirty is { } part && !resizing && buffer.TryShowPart(part))
                        {
                            Raylib.PollInputEvents();
                            DrainKeys();
                        }
                        else if (buffer.InBackBuffer && !resizing)
                        {
                            if (lastFrame && o.Screenshot != null && !SaveScreenshot(o.Screenshot))
                                exitCode = 1;
                            buffer.ShowWhole();
                            Raylib.PollInputEvents();
                            DrainKeys();
                        }
                        else
                        {
                            Raylib.BeginDrawing();
                            buffer.Present();
                            if (lastFrame && o.Screenshot != null && !SaveScreenshot(o.Screenshot))
                                exitCode = 1;
                            Raylib.EndDrawing();   // polls input too
                            DrainKeys();
                        }
                    }
                    drawnSignature = EngineLoop.Signature;
                    pausedShown = EngineLoop.ShowsPaused;
                    mustDraw = false;
                }
                if (draw)
                {
                    quietSeconds = 0;
                    if (!ReferenceEquals(Scenes.Active, drawnScene))
                    {
                        // How long each scene takes to reach the screen after launch (start-up measurements).
                        drawnScene = Scenes.Active;
                        Log.Line("first frame of scene " + drawnScene + " on screen after ms ", StartClock.Milliseconds);
                    }
                    if (!firstDrawn)
                    {
                        firstDrawn = true;
                        Log.Line("first frame on screen after ms ", StartClock.Milliseconds);
                        // The art and the sound device come after the first frame so they do not hold it up;
                        // one core stays free for the frames of the deal meanwhile, and no more than a few are
                        // used: more bring the cards only a little sooner, and each thread keeps a stack and a
                        // C heap of its own.
                        pictures.StartBuilding(Math.Clamp(Environment.ProcessorCount - 1, 1, PictureBank.ArtThreads), withMenu: ShowsMenu(Scenes.Active));
                        DisplayProbe.Release();
                        // Reading the window library's symbols takes a few milliseconds: after the first frame.
                        ClickWatch.Install();
                        audio = RaylibAudio.TryOpen();
                        if (audio != null)
                            Audio.Backend = audio;
                    }
                }
                else
                {
                    Raylib.PollInputEvents();
                    DrainKeys();
                    // Once the art is up and the picture has stood still for a moment (the deal has settled),
                    // the pause of a full collection shows nowhere.
                    quietSeconds += dt;
                    if (!ReferenceEquals(garbageFreedIn, drawnScene) && pictures.Ready && fonts.Ready && quietSeconds >= 0.25)
                    {
                        garbageFreedIn = drawnScene;
                        FreeStartGarbage();
                    }
                }
                if (lastFrame)
                    break;

                if (!capture)
                {
                    next += FramePeriod;
                    now = clock.Elapsed.TotalSeconds;
                    // The scene says when it next changes: sleep until then or until input
                    // arrives, and let the next frame carry the time slept. Otherwise keep to the frame rate.
                    double idle = Math.Min(EngineLoop.IdleSeconds, MaxIdleSleep) - (now - last);
                    if (!mustDraw && wholeFramesLeft == 0 && pictures.Complete && fonts.Ready
                        && idle > FramePeriod && InputWait.Available)
                    {
                        InputWait.Wait(TimeSpan.FromSeconds(idle));
                        Raylib.PollInputEvents();
                        DrainKeys();
                        longestFrame = MaxIdleSleep + MaxFrameTime;
                        next = clock.Elapsed.TotalSeconds;
                    }
                    else if (next < now - FramePeriod)
                        next = now;   // fell behind (a slow frame): do not try to catch up
                    else if (next > now)
                        Thread.Sleep(TimeSpan.FromSeconds(next - now));
                }
            }
        }
        finally
        {
            Audio.Backend = new SilentAudio();
            audio?.Dispose();
        }
        Log.Line("window closed after frames ", (int)Math.Min(frames, int.MaxValue));
        return exitCode;
    }

    /// <summary>The scenes that show the menu's pictures: the start scene leads straight to the menu.</summary>
    private static bool ShowsMenu(string? scene) => scene is SceneBuilders.StartSceneName or "Menu";

    /// <summary>
    /// Making the art and the fonts leaves far more garbage than play ever allocates, so the collector would not
    /// run again for a long time and the process would keep that memory; once they are on the GPU it is handed
    /// back to the system in one go. The first time each scene stands still the same is done for what building
    /// it left, so the menu's and the level list's garbage is not carried into the game.
    /// </summary>
    private static void FreeStartGarbage()
    {
        var sw = Stopwatch.StartNew();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // The pixels and glyphs the native side made on the workers leave free space in the C heap too.
        CHeap.Trim();
        Log.Line("start-up garbage of the art or a new scene freed: ms, managed KB left ", (int)sw.Elapsed.TotalMilliseconds, (int)(GC.GetTotalMemory(false) >> 10));
    }

    /// <summary>
    /// A software GL driver splits every flush across one thread per core and lines them all up at a barrier; for
    /// a card table that costs more in waking threads than it gains, both while cards fly and for the clock's
    /// one small redraw a second. Unless the player set it, the count is fitted to the window: one thread up to
    /// about a million pixels, one more per further million, at most four. It must be set before the window
    /// opens; other drivers ignore it.
    /// </summary>
    private static void SoftwareRasterThreads(long pixels)
    {
        int threads = (int)Math.Clamp((pixels + 999_999) / 1_000_000, 1, 4);
        DefaultInCEnvironment("LP_NUM_THREADS", threads.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The window library opens an input method as the window opens, and that reads the locale's whole table of
    /// compose sequences (for typing accented letters with dead keys: thousands of lines, about 20 ms). The game
    /// reads keys and never typed text, so unless the player named a table it is given an empty one.
    /// </summary>
    private static void NoComposeTable() => DefaultInCEnvironment("XCOMPOSEFILE", "/dev/null");

    /// <summary>Sets a variable of the C environment, which the native libraries read, unless the player set it.</summary>
    private static void DefaultInCEnvironment(string name, string value)
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(name) != null)
            return;
        try { SetEnv(name, value, 0); }
        catch (EntryPointNotFoundException) { }
        catch (DllNotFoundException) { }
    }

    /// <summary>
    /// The art's pixel buffers are allocated and freed by the megabyte on workers while the game starts. The C
    /// library would, after the first such free, keep later ones in its heaps, where freed memory stays in the
    /// process; a fixed threshold has every large block mapped from the system and unmapped when freed.
    /// </summary>
    private static void BigBlocksFromTheSystem()
    {
        const int MmapThreshold = -3;
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MALLOC_MMAP_THRESHOLD_") != null)
            return;
        try { MallOpt(MmapThreshold, 128 * 1024); }
        catch (EntryPointNotFoundException) { }   // not glibc
        catch (DllNotFoundException) { }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int param, int value);

    // The driver reads the C environment, which Environment.SetEnvironmentVariable does not change here.
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    private static readonly (KeyboardKey Key, Key As)[] Keys =
    [
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.PageUp, Key.PageUp),
        (KeyboardKey.PageDown, Key.PageDown),
        (KeyboardKey.H, Key.H),
        (KeyboardKey.P, Key.P),
    ];

    private static readonly bool[] KeyHeld = new bool[(int)Key.Count];
    private static readonly bool[] KeyStruck = new bool[(int)Key.Count];
    private static bool _handShown;

    /// <summary>
    /// Pointer first (origin bottom-left), then the keys. A key pressed and released between two frames is
    /// still in the window's queue of pressed keys though no longer down, so it counts as struck. F11 and
    /// Alt+Enter switch full screen here and never reach the game.
    /// </summary>
    private static void FeedInput()
    {
        var mouse = Raylib.GetMousePosition();
        ScriptedClicks.BeforeFeed();
        Input.Feed(new Vector2(mouse.X, Screen.Height - mouse.Y), Raylib.IsMouseButtonDown(MouseButton.Left), ClickWatch.TakeClick());
        Input.FeedWheel(Raylib.GetMouseWheelMove());
        DrainKeys();
        Array.Clear(KeyHeld);
        foreach (var (rk, k) in Keys)
            KeyHeld[(int)k] |= Raylib.IsKeyDown(rk);
        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))
            KeyHeld[(int)Key.Enter] = KeyStruck[(int)Key.Enter] = false;
        for (int k = 0; k < KeyHeld.Length; k++)
            Input.FeedKey((Key)k, KeyHeld[k], KeyStruck[k]);
        Array.Clear(KeyStruck);
        if (_toggleAsked)
        {
            _toggleAsked = false;
            ToggleFullScreen();
        }

        if (Application.HandCursor != _handShown)
        {
            _handShown = Application.HandCursor;
            Raylib.SetMouseCursor(_handShown ? MouseCursor.PointingHand : MouseCursor.Default);
        }
    }

    private static bool _toggleAsked;

    /// <summary>
    /// Takes the window's queue of keys pressed since the last poll, which the next poll empties: after every
    /// poll, so a key struck between two frames is kept for the next frame even when the loop polls twice.
    /// </summary>
    private static void DrainKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var pressed = (KeyboardKey)code;
            if (pressed == KeyboardKey.F11 || (alt && pressed is KeyboardKey.Enter or KeyboardKey.KpEnter))
            {
                _toggleAsked = true;
                continue;
            }
            foreach (var (rk, k) in Keys)
                if (rk == pressed)
                    KeyStruck[(int)k] = true;
        }
    }

    /// <summary>Window and full screen, either way; the size change that follows refits the scene.</summary>
    private static void ToggleFullScreen()
    {
        if (Raylib.IsWindowFullscreen())
            Raylib.ToggleFullscreen();
        else
            Raylib.ToggleBorderlessWindowed();
        Log.Line(Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "full screen" : "windowed");
    }

    /// <summary>Reads the frame just drawn (before it is shown) and writes it as PNG; false, said on standard error, when it cannot.</summary>
    private static bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            int w = img.Width, h = img.Height;
            var rgba = new byte[w * h * 4];
            unsafe
            {
                Marshal.Copy((IntPtr)img.Data, rgba, 0, rgba.Length);
            }
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null)
                Directory.CreateDirectory(dir);
            PngCodec.Save(path, w, h, rgba);
            Log.Line("screenshot saved: " + path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("cardfall: the screenshot could not be saved to " + path + ": " + e.Message);
            Log.Line("screenshot not saved: " + e.Message);
            return false;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
