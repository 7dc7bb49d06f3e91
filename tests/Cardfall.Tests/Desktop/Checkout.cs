namespace Cardfall.Tests.Desktop;

/// <summary>The checkout the tests run from: the folder holding Cardfall.slnx above the test build.</summary>
internal static class Checkout
{
    public static string Root { get; } = Find();

    public static string PathOf(string relative) => Path.Combine(Root, relative);

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Cardfall.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("no Cardfall.slnx above " + AppContext.BaseDirectory);
    }
}
