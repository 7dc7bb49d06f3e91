using System.Diagnostics;
using Cardfall.Drawing;
using Cardfall.Engine;
using Cardfall.Platform;
using Cardfall.Platform.Linux;
using Raylib_cs;

namespace Cardfall.Host;

/// <summary>
/// The open window's frame loop: feeds input and time to the engine each frame, draws the engine's picture, and
/// sleeps between frames. A frame whose picture signature equals the one on screen is not drawn again, so a settled
/// table costs next to nothing while the game clock keeps running.
/// </summary>
internal sealed class FrameLoop
{
    private const double FramePeriod = 1.0 / 60.0;
    private const float MaxFrameTime = 0.25f;

    /// <summary>
    /// The longest the loop sleeps on a still picture even when nothing is timed, as a safety margin; longer than
    /// a second, so a clock ticking once a second wakes the loop once a second and not twice.
    /// </summary>
    private const double MaxIdleSleep = 1.5;
    private const int WholeFramesAfterResize = 3;

    private readonly LaunchOptions _options;
    private readonly PictureBank _pictures;
    private readonly Fonts _fonts;
    private readonly DamageTracker _damage;
    private readonly SceneDrawer _scene;
    private readonly ScreenDrawer _screen;

    // A capture run (--screenshot) steps a fixed 1/60 s per frame as fast as it can draw, so the picture is the
    // same on a fast or a slow machine, and it never pauses. It draws every frame whole, unless asked to draw
    // only what changed as a live window does, and to save the last frame drawn whole as well (--changed-only:
    // the check that the parts add up to the whole).
    private readonly bool _capture, _wholeFrames;
    private string? _shotPath;

    private FrameBuffer? _buffer;
    private RaylibAudio? _audio;
    private Stopwatch _clock = new();
    private double _last, _next, _longestFrame = MaxFrameTime;
    private ulong _drawnSignature;
    private bool _mustDraw = true, _firstDrawn, _backdropFirst, _pausedShown, _swapped = true;
    private string? _garbageFreedIn, _drawnScene;
    private int _wholeFramesLeft;
    private long _frames;
    private double _quietSeconds;
    private int _exitCode;

    // The loop's own counters, logged every few seconds with --verbose: what a still table costs.
    private const double CountSpan = 10.0;
    private double _countFrom;
    private long _countFrames, _countDrawn, _countWakes, _countPixels;

    public FrameLoop(LaunchOptions options, PictureBank pictures, Fonts fonts)
    {
        _options = options;
        _pictures = pictures;
        _fonts = fonts;
        _capture = options.Screenshot != null;
        _wholeFrames = _capture && options.ChangedOnly == null;
        _shotPath = options.Screenshot;
        _damage = new DamageTracker(fonts);
        _scene = new SceneDrawer(pictures, fonts, _damage);
        _screen = new ScreenDrawer(pictures, fonts, _damage);
    }

    /// <summary>Runs until the window is closed, the game quits, a stop is asked for or the frames asked for are done; the exit code.</summary>
    public int Run(Task content)
    {
        Log.Line("window open after ms ", StartClock.Milliseconds);
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // A capture's first frame is a whole one; a player's waits for nothing its felt does not need.
        if (_capture)
            _pictures.CreateBuiltIns();
        content.GetAwaiter().GetResult();
        // A player's first frame shows the felt alone where the scene has one (see Draw), so only its pictures
        // are waited for before it.
        var plates = SceneDrawer.PlatePictures();
        _backdropFirst = !_capture && _pictures.AnyFirstClass(plates);
        _pictures.UploadFirstFrameArt(_backdropFirst ? plates : null);

        _clock = Stopwatch.StartNew();
        _last = _next = _clock.Elapsed.TotalSeconds;
        using var buffer = _buffer = new FrameBuffer();
        try
        {
            while (!Raylib.WindowShouldClose() && !StopSignals.Asked && !X11Connection.WindowGone)
            {
                // What the first frame changes in the store (a game counted as started) is written once that
                // frame is on screen: the write, synced to the disk, would hold it up by 10 to 20 ms.
                using var afterFirstFrame = _firstDrawn || _capture ? default : Prefs.Batch();
                bool resizing = CheckResize();
                Pause();
                PadFeed.Poll();
                Keys.Feed();
                float dt = Update();
                if (Application.QuitRequested)
                    break;
                bool lastFrame = _options.Frames is int n && _frames >= n;
                Upload(lastFrame);
                if (Draw(resizing, lastFrame))
                    AfterDrawn();
                else
                    StandStill(dt);
                if (lastFrame)
                {
                    SaveWholeAsWell();
                    break;
                }
                if (!_capture)
                    IdleWait();
                if (Log.Verbose)
                    Count();
            }
        }
        finally
        {
            Audio.Backend = new SilentAudio();
            _audio?.Dispose();
        }
        Log.Line("window closed after frames ", (int)Math.Min(_frames, int.MaxValue));
        return _exitCode;
    }

    /// <summary>
    /// A resize, a maximise or a switch to full screen: the engine refits the scene in the coming frame, and the
    /// next frames are drawn whole and swapped, since the driver reallocates the window's buffers only on a swap and
    /// a late one: a copy out of the back buffer before that shows the old buffer around the new picture, or fails
    /// outright where the window grew. The size is compared, not only the one-frame resize flag, so a change seen
    /// while the loop slept counts. A request the display refused (a copy that raced a resize) is put right the
    /// same way. True on the frames drawn whole after one.
    /// </summary>
    private bool CheckResize()
    {
        if (Raylib.IsWindowResized() || Raylib.GetScreenWidth() != Screen.Width || Raylib.GetScreenHeight() != Screen.Height)
        {
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            _wholeFramesLeft = WholeFramesAfterResize;
        }
        if (X11Connection.TakeRefused())
            _wholeFramesLeft = WholeFramesAfterResize;
        bool resizing = _wholeFramesLeft > 0;
        if (resizing)
        {
            _wholeFramesLeft--;
            _mustDraw = true;
        }
        return resizing;
    }

    /// <summary>The game stands still while the window is minimised or has lost the focus.</summary>
    private void Pause()
    {
        bool paused = !_capture && (Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused());
        if (paused != EngineLoop.Paused)
            Log.Line(paused ? "paused: the window is minimised or lost the focus" : "resumed");
        EngineLoop.Paused = paused;
    }

    /// <summary>One engine frame with the time since the last (at most a quarter of a second, or the idle sleep's length after one).</summary>
    private float Update()
    {
        double now = _clock.Elapsed.TotalSeconds;
        float dt = _capture ? (float)FramePeriod : (float)Math.Min(now - _last, _longestFrame);
        _last = now;
        _longestFrame = MaxFrameTime;
        EngineLoop.Frame(dt);
        _frames++;
        if (_firstDrawn)
            _pictures.StartSceneArt(Scenes.Active);
        return dt;
    }

    /// <summary>Whatever fonts and art the workers have finished go up to the GPU and are drawn.</summary>
    private void Upload(bool lastFrame)
    {
        // The first frame shows only the felt (see Draw); everything else goes up after it.
        if (_backdropFirst && !_firstDrawn)
            return;
        if (_fonts.UploadIfReady())
        {
            Log.Line("fonts ready after ms ", StartClock.Milliseconds);
            _mustDraw = true;
        }
        bool wasReady = _pictures.Ready;
        if (_pictures.UploadIfReady())
            _mustDraw = true;
        // The moment the first build is done the art has left the most garbage it ever will, and the cards
        // stand still on their pile for a while yet: handed back now, it is not carried through the deal.
        if (!wasReady && _pictures.Ready && _fonts.Ready)
            FreeGarbageOnce();
        // Cards are not drawn before their art is there, so a screenshot waits for it.
        if (lastFrame && _capture && !_pictures.Complete)
        {
            _pictures.WaitForArt(Math.Max(1, Environment.ProcessorCount - 1));
            if (_pictures.UploadIfReady())
                _mustDraw = true;
        }
    }

    /// <summary>Draws what changed and shows it; false when the picture on screen is still right.</summary>
    private bool Draw(bool resizing, bool lastFrame)
    {
        var buffer = _buffer!;
        if (buffer.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()))
            _mustDraw = true;
        if (EngineLoop.ShowsPaused != _pausedShown)
            _mustDraw = true;
        if (!_mustDraw && !_wholeFrames && EngineLoop.Signature == _drawnSignature)
        {
            ShowUnchangedLast(buffer, resizing, lastFrame);
            return false;
        }
        // Only the changed parts of the picture are drawn again; a capture run draws every frame whole (but for
        // --changed-only).
        bool draw = _damage.Collect(_mustDraw || _wholeFrames, out var dirty);
        // The window's first frame is the table's felt alone, drawn with the one shading program a software
        // driver must build for it anyway; the rest of the scene needs programs of its own, built in the next
        // frame, which draws everything. A capture run draws every frame as it stands, and a scene without a
        // felt is drawn whole from the start.
        bool backdrop = _backdropFirst && !_firstDrawn;
        if (draw && backdrop)
        {
            buffer.BeginUpdate(null);
            _scene.DrawCameras(null, backdropOnly: true);
            buffer.EndUpdate();
            Present(buffer, null, resizing, lastFrame);
            _countDrawn++;
            _countPixels += (long)Screen.Width * Screen.Height;
            _drawnSignature = EngineLoop.Signature;
            _pausedShown = EngineLoop.ShowsPaused;
            _mustDraw = true;
            return true;
        }
        if (draw)
        {
            if (dirty == null)
                DrawPart(buffer, null);
            else
                foreach (var part in _damage.Parts)
                    DrawPart(buffer, part);
            Present(buffer, dirty, resizing, lastFrame);
            _countDrawn++;
            if (dirty == null)
                _countPixels += (long)Screen.Width * Screen.Height;
            else
                foreach (var part in _damage.Parts)
                    _countPixels += (long)(part.Width * part.Height);
        }
        else
            ShowUnchangedLast(buffer, resizing, lastFrame);
        _drawnSignature = EngineLoop.Signature;
        _pausedShown = EngineLoop.ShowsPaused;
        _mustDraw = false;
        return draw;
    }

    /// <summary>A --changed-only run saves its last frame drawn whole as well, beside the picture its partial redraws made.</summary>
    private void SaveWholeAsWell()
    {
        if (!_capture || _options.ChangedOnly is not { } path)
            return;
        _shotPath = path;
        _mustDraw = true;
        Draw(resizing: false, lastFrame: true);
    }

    /// <summary>The last frame of a capture run is shown, and so saved, even when nothing in it changed.</summary>
    private void ShowUnchangedLast(FrameBuffer buffer, bool resizing, bool lastFrame)
    {
        if (lastFrame && _capture)
            Present(buffer, null, resizing, lastFrame);
    }

    /// <summary>Draws the picture within a rectangle (GUI space), or all of it.</summary>
    private void DrawPart(FrameBuffer buffer, Rect? clip)
    {
        buffer.BeginUpdate(clip, clear: !SceneDrawer.ClearsAll(clip));
        _scene.DrawCameras(clip);
        _screen.DrawCanvases(clip);
        _screen.DrawGui(clip);
        if (EngineLoop.ShowsPaused)
            _screen.DrawPaused(Time.Paused);
        buffer.EndUpdate();
    }

    /// <summary>
    /// Shows the frame one of three ways, then polls input: the changed parts alone, copied out of the kept picture
    /// without a swap, where the driver can; the whole picture kept in the back buffer, copied out without a swap; or
    /// the kept picture copied to the back buffer and swapped, which the frames after a resize always take. A
    /// screenshot reads the whole frame from the back buffer before it is shown.
    /// <para>
    /// After a swap the driver sizes its back buffer afresh from the server, as this frame's drawing began. A
    /// resize the server made before then, and not yet seen here, is still in the connection's queue: a copy made
    /// to the size known here would not fit the driver's buffer and the server would refuse it, so that frame is
    /// swapped too (a swap shows the driver's buffer whole, whatever its size), and the resize comes next frame.
    /// </para>
    /// </summary>
    private void Present(FrameBuffer buffer, Rect? dirty, bool resizing, bool lastFrame)
    {
        if (!resizing && _swapped && X11Connection.ResizeQueued())
            resizing = true;
        _swapped = false;
        // The last frame of a capture run is shown whole, so the screenshot has the whole picture to read.
        if (dirty != null && !resizing && !(lastFrame && _capture) && ShowParts(buffer))
        {
            Raylib.PollInputEvents();
            Keys.Drain();
        }
        else if (buffer.InBackBuffer && !resizing)
        {
            SaveScreenshotOn(lastFrame);
            buffer.ShowWhole();
            Raylib.PollInputEvents();
            Keys.Drain();
        }
        else
        {
            Raylib.BeginDrawing();
            buffer.Present();
            SaveScreenshotOn(lastFrame);
            Raylib.EndDrawing();   // polls input too
            Keys.Drain();
            _swapped = true;
        }
    }

    /// <summary>Shows each redrawn part; false when the driver cannot show a part alone.</summary>
    private bool ShowParts(FrameBuffer buffer)
    {
        foreach (var part in _damage.Parts)
            if (!buffer.TryShowPart(part))
                return false;
        return true;
    }

    private void SaveScreenshotOn(bool lastFrame)
    {
        if (lastFrame && _shotPath != null && !Screenshot.Save(_shotPath))
            _exitCode = 1;
    }

    /// <summary>After a drawn frame: the first frame of each scene is logged, and the very first starts what would have held it up.</summary>
    private void AfterDrawn()
    {
        _quietSeconds = 0;
        if (!ReferenceEquals(Scenes.Active, _drawnScene))
        {
            // How long each scene takes to reach the screen after launch (start-up measurements).
            _drawnScene = Scenes.Active;
            Log.Line("first frame of scene " + _drawnScene + " on screen after ms ", StartClock.Milliseconds);
        }
        if (_firstDrawn)
            return;
        _firstDrawn = true;
        Log.Line("first frame on screen after ms ", StartClock.Milliseconds);
        AfterFirstFrame();
    }

    /// <summary>
    /// The art and the sound device come after the first frame so they do not hold it up; one core stays free for
    /// the frames of the deal meanwhile, and no more than a few are used: more bring the cards only a little sooner,
    /// and each thread keeps a stack and a C heap of its own.
    /// </summary>
    private void AfterFirstFrame()
    {
        // The rest of the first frame's pictures come up together, in the frame after the felt, and the
        // window's icon with them.
        _pictures.UploadFirstFrameArt();
        _pictures.CreateBuiltIns();
        WindowIcon.Set();
        _pictures.StartBuilding(Math.Clamp(Environment.ProcessorCount - 1, 1, PictureBank.ArtThreads), Scenes.Active);
        DisplayProbe.Release();
        // Reading the window library's symbols takes a few milliseconds: after the first frame.
        ClickWatch.Install();
        X11Connection.FindWindow();
        _audio = RaylibAudio.TryOpen();
        if (_audio != null)
            Audio.Backend = _audio;
    }

    /// <summary>
    /// A frame with nothing to draw still takes the input. Once the art is up and the picture has stood still for a
    /// moment (the deal has settled), the pause of a full collection shows nowhere: the start-up's garbage, or what
    /// building a new scene left, is handed back then, once per scene.
    /// </summary>
    private void StandStill(float dt)
    {
        Raylib.PollInputEvents();
        Keys.Drain();
        _quietSeconds += dt;
        if (_pictures.Ready && _fonts.Ready && _quietSeconds >= 0.25)
            FreeGarbageOnce();
    }

    private void FreeGarbageOnce()
    {
        if (ReferenceEquals(_garbageFreedIn, _drawnScene))
            return;
        _garbageFreedIn = _drawnScene;
        Garbage.FreeAfterStart();
    }

    /// <summary>Every few seconds: engine frames, drawn frames, wake-ups from the idle wait, and pixels drawn.</summary>
    private void Count()
    {
        _countFrames++;
        double now = _clock.Elapsed.TotalSeconds;
        if (now - _countFrom < CountSpan)
            return;
        Log.Line("in the last 10 s: frames, drawn, idle wake-ups ", (int)_countFrames, (int)_countDrawn, (int)_countWakes);
        Log.Line("in the last 10 s: kilopixels drawn ", (int)(_countPixels / 1000));
        _countFrom = now;
        _countFrames = _countDrawn = _countWakes = _countPixels = 0;
    }

    /// <summary>
    /// Until the next frame is due. The scene says when it next changes: on a still picture the loop sleeps until
    /// then or until input arrives, and the next frame carries the time slept. Otherwise it keeps to the frame rate.
    /// </summary>
    private void IdleWait()
    {
        _next += FramePeriod;
        double now = _clock.Elapsed.TotalSeconds;
        // A lone Enter held back for a possible Alt is handed on by a frame of its own.
        double idle = Math.Min(Math.Min(EngineLoop.IdleSeconds, MaxIdleSleep) - (now - _last), Keys.EnterDueIn());
        if (!_mustDraw && _wholeFramesLeft == 0 && _pictures.Complete && _fonts.Ready
            && idle > FramePeriod && InputWait.Available)
        {
            InputWait.Wait(TimeSpan.FromSeconds(idle));
            _countWakes++;
            Raylib.PollInputEvents();
            Keys.Drain();
            _longestFrame = MaxIdleSleep + MaxFrameTime;
            _next = _clock.Elapsed.TotalSeconds;
        }
        else if (_next < now - FramePeriod)
            _next = now;   // fell behind (a slow frame): do not try to catch up
        else if (_next > now)
            Thread.Sleep(TimeSpan.FromSeconds(_next - now));
    }
}
