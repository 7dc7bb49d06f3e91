using Cardfall.Game.Art;
using StbImageWriteSharp;

// Draws the application icon at every size of the icon theme and writes it where the installer and the window
// take it from: data/icons/hicolor/NxN/apps/cardfall.png under the folder given (the checkout's root by default).
// A test fails while the committed files differ from what the drawing code makes; run this after changing it:
//   dotnet run --project tools/IconMaker
string root = args.Length > 0 ? args[0] : FindRoot(AppContext.BaseDirectory) ?? FindRoot(Environment.CurrentDirectory)
    ?? throw new InvalidOperationException("run this inside the checkout, or name its root folder");
foreach (int size in IconArt.Sizes)
{
    string path = Path.Combine(root, IconArt.ThemePath(size));
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    var icon = IconArt.Make(size);
    using (var file = File.Create(path))
        new ImageWriter().WritePng(icon.Rgba, icon.Width, icon.Height, ColorComponents.RedGreenBlueAlpha, file);
    Console.WriteLine(path);
}

static string? FindRoot(string from)
{
    for (var dir = new DirectoryInfo(from); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Cardfall.slnx")))
            return dir.FullName;
    return null;
}
