using Cardfall.Engine;

namespace Cardfall.Tests.Engine;

public class PrefsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cardfall-prefs").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Values_survive_a_reopen_and_absent_keys_read_zero()
    {
        Fresh.Engine();
        string path = Path.Combine(_dir, "sub", "prefs.txt");
        Prefs.Open(path);
        Assert.Equal(0, Prefs.GetInt("RecordRunMax"));
        Prefs.SetInt("RecordRunMax", 7);
        Prefs.SetInt("Record Score\t1", -3);
        Prefs.SetFloat("RecordTime0_1", 12.5f);

        Prefs.Open(path);
        Assert.Equal(7, Prefs.GetInt("RecordRunMax"));
        Assert.Equal(-3, Prefs.GetInt("Record Score\t1"));
        Assert.Equal(12.5f, Prefs.GetFloat("RecordTime0_1"));
        Assert.Equal(0f, Prefs.GetFloat("Nothing"));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void A_write_replaces_the_file_whole_leaving_no_temporary_file()
    {
        Fresh.Engine();
        string path = Path.Combine(_dir, "prefs.txt");
        Prefs.Open(path);
        for (int i = 0; i < 20; i++)
            Prefs.SetInt("RecordScore_" + i, i * 100);
        var text = File.ReadAllText(path);
        Assert.StartsWith("# cardfall preferences v1\n", text);
        Assert.Contains("i\tRecordScore_19\t1900\n", text);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Theory]
    [InlineData("garbage that is not a store")]
    [InlineData("# cardfall preferences v1\ni\tRecordRunMax\tnot-a-number\n")]
    [InlineData("# cardfall preferences v1\ni\tRecordRunMax")]
    public void A_damaged_file_is_moved_aside_and_the_store_starts_fresh(string content)
    {
        Fresh.Engine();
        var log = Log.Capture = new List<string>();
        string path = Path.Combine(_dir, "prefs.txt");
        File.WriteAllText(path, content);
        Prefs.Open(path);
        Assert.Equal(0, Prefs.GetInt("RecordRunMax"));
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.txt.damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(log, l => l.Contains("moved aside"));
        Prefs.SetInt("SelSound", 1);
        Prefs.Open(path);
        Assert.Equal(1, Prefs.GetInt("SelSound"));
    }
}
