using Cardfall.Engine;
using static Cardfall.Tests.Table.TableDriver;

namespace Cardfall.Tests.Play;

/// <summary>A test whose store is a real file in a folder of its own, put back to memory afterwards.</summary>
public abstract class OnDiskStore : IDisposable
{
    private readonly string _dir;

    protected OnDiskStore(string name) => _dir = Directory.CreateTempSubdirectory("cardfall-" + name).FullName;

    public void Dispose()
    {
        Prefs.UseMemory();
        Prefs.Files = new StoreFiles();
        Directory.Delete(_dir, true);
        GC.SuppressFinalize(this);
    }

    protected string Dir => _dir;

    protected string StorePath => Path.Combine(_dir, "prefs.txt");

    /// <summary>One card under the stock's ace: drawing it and taking the 2 clears the tableau.</summary>
    protected static int[] ClearableDeck => Fresh.Deck((51, Code('c', 1)), (S55, Code('c', 2)));
}
