using Cardfall.Engine;
using Raylib_cs;

namespace Cardfall.Host;

/// <summary>
/// The window's icon: the game's icon files, copied beside the program from the icon theme's folders, at the
/// sizes a title bar, a task list and a window switcher pick from. A missing file costs only the icon.
/// </summary>
internal static unsafe class WindowIcon
{
    private static readonly int[] Sizes = [32, 64, 128];

    public static void Set()
    {
        var images = new Image[Sizes.Length];
        int count = 0;
        foreach (int size in Sizes)
        {
            string path = Path.Combine(AppContext.BaseDirectory, "icons", $"{size}x{size}", "apps", "cardfall.png");
            if (!File.Exists(path))
                continue;
            var image = Raylib.LoadImage(path);
            if (image.Data == null)
                continue;
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            images[count++] = image;
        }
        if (count == 0)
        {
            Log.Line("window icon: no icon file in " + Path.Combine(AppContext.BaseDirectory, "icons"));
            return;
        }
        fixed (Image* first = images)
            Raylib.SetWindowIcons(first, count);
        for (int i = 0; i < count; i++)
            Raylib.UnloadImage(images[i]);
    }
}
