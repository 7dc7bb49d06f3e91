using Cardfall.Drawing;
using Cardfall.Platform;
using Cardfall.Platform.Linux;
using Cardfall.Engine;
using Cardfall.Engine.Pictures;
using Cardfall.Game;
using Raylib_cs;

namespace Cardfall.Host;

/// <summary>
/// The desktop window: checks that one can be opened, starts the fonts, the first pictures and the first scene on
/// workers, opens it meanwhile, and hands it to the <see cref="FrameLoop"/>.
/// </summary>
internal static class RaylibHost
{
    public static int Run(LaunchOptions o)
    {
        if (DisplayProbe.WhyNoWindow() is { } why)
            return NoDisplay(why);

        // While the window opens (a hundred milliseconds and more of driver set-up) the picture catalogue is
        // read, the fonts are rasterised, the felt and the display's pictures made and the first scene is built,
        // all on workers; the rest of the art is made once the first frame is up. None of it touches the window,
        // and the frame loop only starts when the scene is there.
        Screen.SetSize(o.Width, o.Height);
        var fonts = new Fonts();
        var setup = Task.Run(() =>
        {
            PictureList.Register();
            var bank = new PictureBank(PictureCatalog.Current);
            bank.ListFirstFrameArt(Launcher.StartSceneOf(o));
            var scene = Task.Run(() => Launcher.StartContent(o));
            // The game says at install which characters beyond Latin its texts need.
            fonts.StartLoading(scene);
            // The felt the first frame shows is made here, once the scene says which plates it has; the rest of
            // the first frame's pictures once the window is open. A scene that failed to build says so when the
            // frame loop waits for it.
            try
            {
                scene.Wait();
                bank.MakeBackdropArt(SceneDrawer.PlatePictures());
            }
            catch (AggregateException)
            {
            }
            return (bank, scene);
        });
        Warmup.StartUnlessCompiledAheadOfTime();

        Raylib.SetTraceLogLevel(o.Verbose ? TraceLogLevel.Info : TraceLogLevel.Error);
        DisplayProbe.WaitForDriver();
        EnvironmentDefaults.Apply(o.Width * (long)o.Height);
        CHeap.BigBlocksFromTheSystem();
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
        Gl.Bind();
        var (pictures, content) = setup.GetAwaiter().GetResult();
        pictures.StartFirstFrameArt();
        // From here an X error or a lost display no longer ends the process on the spot; a lost one still runs
        // the stop path (a win being counted is kept, the store flushed) before the process ends.
        X11Connection.Install(EngineLoop.Shutdown);

        // Escape is the game's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        try
        {
            return new FrameLoop(o, pictures, fonts).Run(content);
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

    private static int NoDisplay(string why)
    {
        Console.Error.WriteLine("cardfall: cannot open a window: " + why + ".");
        Console.Error.WriteLine("Set DISPLAY to a running X display, or run the game under a virtual one:");
        Console.Error.WriteLine("  xvfb-run -a -s \"-screen 0 1280x720x24\" cardfall");
        Console.Error.WriteLine("or run without a window: cardfall --headless");
        Log.Line("no display: " + why);
        return CommandLine.UsageExitCode;
    }
}
