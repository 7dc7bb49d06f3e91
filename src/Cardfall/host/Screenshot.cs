using Cardfall.Engine;
using Raylib_cs;

namespace Cardfall.Host;

/// <summary>The window's picture saved as a PNG file, by raylib's own image export.</summary>
internal static class Screenshot
{
    /// <summary>
    /// Reads the frame just drawn (before it is shown) and writes it as PNG whatever the file is called; false,
    /// said on standard error, when it cannot be written. Raylib encodes it in memory and we write the file, so a
    /// failure has its reason.
    /// </summary>
    public static unsafe bool Save(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        byte* png = null;
        try
        {
            int size = 0;
            fixed (byte* type = ".png\0"u8)
                png = Raylib.ExportImageToMemory(img, (sbyte*)type, &size);
            if (png == null || size <= 0)
                throw new IOException("the picture could not be encoded as PNG");
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null)
                Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, new ReadOnlySpan<byte>(png, size));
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
            if (png != null)
                Raylib.MemFree(png);
            Raylib.UnloadImage(img);
        }
    }
}
