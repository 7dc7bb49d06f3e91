using System.Numerics;

namespace Cardfall.Engine;

/// <summary>
/// One frame of the engine: scene starts, canvas events, per-frame steps, the GUI pass, then the end-of-frame
/// work (destroyed objects go, a requested scene load takes effect). Hosts feed input and call <see cref="Frame"/>.
/// </summary>
public static class EngineLoop
{
    /// <summary>Signature of the picture after the last frame.</summary>
    public static ulong Signature { get; private set; }

    /// <summary>While paused no frame runs and time stands still; the host shows that it is paused.</summary>
    public static bool Paused { get; set; }

    /// <summary>The picture is to be shown as paused: the host's pause, or the game's own (<see cref="Time.Paused"/>).</summary>
    public static bool ShowsPaused => Paused || Time.Paused;

    /// <summary>
    /// After a frame: how long the scene, left alone, changes nothing (the least <see cref="Component.IdleSeconds"/>
    /// of the live components that have steps); 0 when the next frame is due at once, infinity when nothing is
    /// timed at all (paused, or no component with steps).
    /// </summary>
    public static float IdleSeconds { get; private set; }

    public static void Frame(float dt)
    {
        if (Paused)
        {
            Signature = FrameSignature.OfCurrentFrame(true);
            IdleSeconds = float.PositiveInfinity;
            return;
        }
        // Whatever the frame changes in the store (one win's records) goes to the file as one commit.
        var batch = Prefs.Batch();
        Time.Advance(Time.Paused ? 0f : dt);
        NotifyResize();
        RunStarts();
        UiEvents.Process();

        var comps = World.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Started && c.IsLive)
                c.Update();
        }

        Gui.BeginPass();
        n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Started && c.IsLive)
                c.OnGui();
        }
        Notice.Frame(dt);
        Gui.EndPass();

        World.FlushDestroyed();
        Scenes.ApplyPending();
        // Not in a finally: a frame that threw must not commit half of what it was doing.
        batch.Dispose();
        Signature = FrameSignature.OfCurrentFrame(Time.Paused);
        // New objects (a scene just loaded) start in the next frame; while the game's clock stands still only
        // input changes anything.
        IdleSeconds = World.HasIncoming ? 0f : MathF.Min(Time.Paused ? float.PositiveInfinity : LeastIdle(), Notice.SecondsLeft);
    }

    private static float LeastIdle()
    {
        float least = float.PositiveInfinity;
        var comps = World.Components;
        for (int i = 0; i < comps.Count && least > 0; i++)
        {
            var c = comps[i];
            if (!c.IsLive || !c.HasSteps)
                continue;
            // A component that has not had its first frame yet is due at once.
            least = MathF.Min(least, c.Started ? MathF.Max(0f, c.IdleSeconds) : 0f);
        }
        return least;
    }

    /// <summary>
    /// The end of the run, however it ends (the window closed, the process asked to stop, the last frame of a
    /// counted run): every live component may finish what must not be lost, then the store is flushed. Hosts
    /// call it once, on the main thread, after their last frame.
    /// </summary>
    public static void Shutdown()
    {
        using (Prefs.Batch())
        {
            var comps = World.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.Started && !c.Destroyed)
                    c.OnApplicationQuit();
            }
        }
        Prefs.Close();
    }

    private static int _fittedWidth, _fittedHeight;

    /// <summary>Tells every started component once when the screen size differs from the one they last fitted to.</summary>
    private static void NotifyResize()
    {
        if (Screen.Width == _fittedWidth && Screen.Height == _fittedHeight)
            return;
        bool first = _fittedWidth == 0;
        _fittedWidth = Screen.Width;
        _fittedHeight = Screen.Height;
        if (first)
            return;
        Log.Line("screen resized to ", Screen.Width, Screen.Height);
        var comps = World.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Started && !c.Destroyed)
                c.OnScreenResize();
        }
    }

    /// <summary>Scene start of every component that has not started, in execution order.</summary>
    private static void RunStarts()
    {
        for (int guard = 0; guard < 8 && World.HasIncoming; guard++)
        {
            World.MergeIncoming();
            var comps = World.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.Started && !c.Destroyed && c.IsLive)
                {
                    c.Started = true;
                    c.Start();
                }
            }
        }
        // Components of objects that were hidden at creation start when first shown.
        var all = World.Components;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.Started && !c.Destroyed && c.IsLive)
            {
                c.Started = true;
                c.Start();
            }
        }
    }

    /// <summary>Clears all engine state: scenes, objects, time, input, templates.</summary>
    public static void Reset()
    {
        World.Reset();
        Scenes.Reset();
        Resources.Reset();
        Time.Reset();
        Input.Reset();
        Application.Reset();
        Ads.Reset();
        Gui.ResetState();
        Gui.ResetWording();
        FreeLookCam.ResetStatics();
        Notice.Reset();
        Paused = false;
        Signature = 0;
        IdleSeconds = 0;
        _fittedWidth = _fittedHeight = 0;
    }
}

/// <summary>
/// Runs the frame loop without a window: fixed frame time, injected input, recorded sound.
/// Tests and benchmarks drive whole scenes through it.
/// </summary>
public sealed class HeadlessHost
{
    private Vector2 _pointer;
    private bool _held;
    private float _wheel;
    private readonly bool[] _keys = new bool[(int)Cardfall.Engine.Key.Count];

    public HeadlessHost(int width = 1280, int height = 720, float frameTime = 1f / 60f)
    {
        Screen.SetSize(width, height);
        FrameTime = frameTime;
        Audio.Backend = Sound;
    }

    public float FrameTime { get; set; }

    public RecordingAudio Sound { get; } = new();

    private bool _tapWithin;
    private readonly bool[] _struck = new bool[(int)Cardfall.Engine.Key.Count];

    public void Frame(float? dt = null)
    {
        Input.Feed(_pointer, _held, _tapWithin);
        _tapWithin = false;
        Input.FeedWheel(_wheel);
        _wheel = 0;
        for (int k = 0; k < _keys.Length; k++)
        {
            Input.FeedKey((Cardfall.Engine.Key)k, _keys[k], _struck[k]);
            _struck[k] = false;
        }
        EngineLoop.Frame(dt ?? FrameTime);
    }

    /// <summary>A press and its release that both come before the next frame, at a screen point (origin bottom-left).</summary>
    public void TapWithinFrame(Vector2 screen)
    {
        _pointer = screen;
        _tapWithin = true;
        Frame();
    }

    /// <summary>A key pressed and released before the next frame.</summary>
    public void StrikeKey(Key k)
    {
        _struck[(int)k] = true;
        Frame();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
            Frame();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of frame time have passed (also while the game is paused).</summary>
    public void Run(float seconds)
    {
        double end = seconds - 1e-6, run = 0;
        while (run < end)
        {
            Frame();
            run += FrameTime;
        }
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the time.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 60f)
    {
        double run = 0;
        while (!condition())
        {
            if (run >= maxSeconds)
                return false;
            Frame();
            run += FrameTime;
        }
        return true;
    }

    public void PointerTo(Vector2 screen) => _pointer = screen;

    /// <summary>The window is resized: the next frame sees the new size, as after a desktop resize.</summary>
    public void Resize(int width, int height) => Screen.SetSize(width, height);

    /// <summary>Presses in one frame and releases in the next, at a screen point (origin bottom-left).</summary>
    public void Tap(Vector2 screen)
    {
        _pointer = screen;
        _held = true;
        Frame();
        _held = false;
        Frame();
    }

    /// <summary>Taps at a GUI point (origin top-left).</summary>
    public void TapGui(Vector2 gui) => Tap(new Vector2(gui.X, Screen.Height - gui.Y));

    /// <summary>Taps where a world point shows through a camera.</summary>
    public void TapWorld(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        Tap(new Vector2(s.X, s.Y));
    }

    public void Hold(bool held) => _held = held;

    /// <summary>Turns the mouse wheel in the next frame only.</summary>
    public void Wheel(float delta)
    {
        _wheel = delta;
        Frame();
    }

    public void SetKey(Key k, bool held) => _keys[(int)k] = held;

    public void PressKey(Key k)
    {
        _keys[(int)k] = true;
        Frame();
        _keys[(int)k] = false;
        Frame();
    }
}
