using System.Runtime.Versioning;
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

    private const string Good = "# cardfall preferences v1\ni\tRecordRunMax\t50\ni\tRecordScore_0\t99000\ni\tRecordWins_0\t40\n";

    /// <summary>A store with good records and one odd or bad line; whether the odd line's value is still read.</summary>
    public static TheoryData<string, string, int> DamagedStores => new()
    {
        { "a truncated value", Good + "i\tRecordScore_1\t\n", 0 },
        { "a number too large", Good + "i\tRecordScore_1\t99999999999\n", 0 },
        { "an int key holding 1.5", Good + "i\tRecordScore_1\t1.5\n", 0 },
        { "an unknown type", Good + "x\tRecordScore_1\t7\n", 0 },
        { "a line cut short", Good + "i\tRecordScore_1", 0 },
        { "a cut line with its number", Good + "i\tRecordScore_1\t7", 7 },
        { "tabs turned to spaces", Good + "i   RecordScore_1 7\n", 7 },
        { "carriage returns", Good.Replace("\n", "\r\n") + "i\tRecordScore_1\t7\r\n", 7 },
        { "a wrong header", "# cardfall preferences v0" + Good[Good.IndexOf('\n')..] + "i\tRecordScore_1\t7\n", 7 },
        { "no header", Good[(Good.IndexOf('\n') + 1)..] + "i\tRecordScore_1\t7\n", 7 },
        { "binary garbage", Good + "\0\0\u0001\u00ff\n", 0 },
    };

    [Theory]
    [MemberData(nameof(DamagedStores))]
    public void A_bad_line_costs_only_itself_the_original_is_kept_and_the_player_told_once(string what, string content, int score1)
    {
        Fresh.Engine();
        var log = Log.Capture = new List<string>();
        string path = Path.Combine(_dir, "prefs.txt");
        File.WriteAllText(path, content);

        Prefs.Open(path);

        Assert.True((50, 99000, 40) == (Prefs.GetInt("RecordRunMax"), Prefs.GetInt("RecordScore_0"), Prefs.GetInt("RecordWins_0")), what);
        Assert.Equal(score1, Prefs.GetInt("RecordScore_1"));
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.txt.damaged-*"));
        Assert.Equal(aside, Prefs.DamagedCopy);
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(log, l => l.Contains(aside));
        var notice = Assert.Single(Notice.Lines);
        Assert.Contains("could not be read", notice);
        Assert.Contains(aside, notice);
        // The store was saved clean at once: the next start reads it without a word.
        Assert.StartsWith("# cardfall preferences v1\ni\tRecordRunMax\t50\n", File.ReadAllText(path));
        Notice.Reset();
        Prefs.Open(path);
        Assert.Equal(99000, Prefs.GetInt("RecordScore_0"));
        Assert.Empty(Notice.Lines);
        Assert.Single(Directory.GetFiles(_dir, "prefs.txt.damaged-*"));
    }

    [Fact]
    public void A_store_with_nothing_readable_keeps_its_original_and_starts_empty()
    {
        Fresh.Engine();
        string path = Path.Combine(_dir, "prefs.txt");
        File.WriteAllText(path, "garbage that is not a store");
        Prefs.Open(path);
        Assert.Empty(Prefs.Keys);
        Assert.Equal("garbage that is not a store", File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, "prefs.txt.damaged-*"))));
    }

    [Fact]
    public void Changes_in_a_batch_are_one_commit_and_a_change_outside_one_is_committed_at_once()
    {
        Fresh.Engine();
        string path = Path.Combine(_dir, "prefs.txt");
        Prefs.Open(path);
        using (Prefs.Batch())
        {
            using (Prefs.Batch())
                Prefs.SetInt("RecordRunMax", 1);
            Prefs.SetInt("RecordWins_0", 1);
            Prefs.SetInt("RecordScore_0", 350);
            Assert.False(File.Exists(path));
        }
        Assert.Equal(1, Prefs.WriteCount);
        Prefs.SetInt("SelSound", 1);
        Assert.Equal(2, Prefs.WriteCount);
        Assert.Contains("i\tSelSound\t1\n", File.ReadAllText(path));
    }

    [Fact]
    public void A_frame_commits_what_it_changed_once()
    {
        var host = Fresh.Engine();
        string path = Path.Combine(_dir, "prefs.txt");
        Prefs.Open(path);
        var o = SceneObject.Create("Writer");
        o.AddComponent(new WritesEveryFrame());
        host.Frames(3);
        Assert.Equal(3, Prefs.WriteCount);
        Prefs.Open(path);
        Assert.Equal(3 * 5, Prefs.Keys.Count());
    }

    private sealed class WritesEveryFrame : Component
    {
        public override void Update()
        {
            for (int i = 0; i < 5; i++)
                Prefs.SetInt("Frame" + Time.FrameCount + "_" + i, i);
        }
    }

    /// <summary>File operations that fail once at a chosen step; the kill kind stops the run there.</summary>
    internal sealed class FailingFiles(string step, int nth, Func<Exception> fault) : StoreFiles
    {
        private int _seen;
        public bool Fired { get; private set; }

        private void At(string s)
        {
            if (s != step || Fired || ++_seen < nth)
                return;
            Fired = true;
            throw fault();
        }

        public override Stream CreateTemp(string path) { At("create"); return base.CreateTemp(path); }
        public override void Write(Stream st, byte[] data) { At("write"); base.Write(st, data); }
        public override void Flush(Stream st) { At("flush"); base.Flush(st); }
        public override void Rename(string from, string to) { At("rename"); base.Rename(from, to); }
        public override void SyncFolder(string folder) { At("sync"); base.SyncFolder(folder); }
    }

    [Theory]
    [InlineData("create")]
    [InlineData("write")]
    [InlineData("flush")]
    [InlineData("rename")]
    public void A_failed_commit_leaves_the_old_file_whole_no_temporary_file_and_says_so(string step)
    {
        Fresh.Engine();
        string path = Path.Combine(_dir, "prefs.txt");
        File.WriteAllText(path, Good);
        Prefs.Open(path);
        Prefs.Files = new FailingFiles(step, 1, () => new IOException("No space left on device"));
        var err = new StringWriter();
        var stderr = Console.Error;
        Console.SetError(err);
        try
        {
            using (Prefs.Batch())
            {
                Prefs.SetInt("RecordWins_0", 41);
                Prefs.SetInt("RecordScore_0", 99500);
            }
        }
        finally
        {
            Console.SetError(stderr);
            Prefs.Files = new StoreFiles();
        }
        Assert.Equal(Good, File.ReadAllText(path));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        Assert.Contains("No space left on device", Prefs.CannotSave);
        Assert.Contains(Notice.Lines, l => l.StartsWith("Progress cannot be saved") && l.Contains("No space left"));
        Assert.Contains("cardfall: progress cannot be saved to " + path, err.ToString());
        // Nothing is lost in memory: the next flush writes it all.
        Prefs.Flush();
        Prefs.Open(path);
        Assert.Equal((41, 99500), (Prefs.GetInt("RecordWins_0"), Prefs.GetInt("RecordScore_0")));
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("folder")]
    [InlineData("folder to be")]
    [InlineData("device")]
    [InlineData("fifo")]
    [InlineData("socket")]
    public void A_path_that_is_no_file_is_refused_before_anything_is_moved_or_written(string kind)
    {
        Fresh.Engine();
        string path = kind switch
        {
            "empty" => "",
            "folder" => _dir,
            "folder to be" => Path.Combine(_dir, "new") + "/",
            "device" => "/dev/null",
            _ => Path.Combine(_dir, kind),
        };
        if (kind == "fifo")
            System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit();
        using var sock = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        if (kind == "socket")
            sock.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(path));
        var before = Directory.GetFileSystemEntries(_dir).Order().ToArray();

        var e = Assert.Throws<StoreRefusedException>(() => Prefs.Open(path));

        Assert.Contains(kind switch { "empty" => "empty", "folder" or "folder to be" => "a folder", "device" => "a device", "fifo" => "FIFO", _ => "socket" }, e.Message);
        Assert.Equal(before, Directory.GetFileSystemEntries(_dir).Order().ToArray());
        if (kind == "device")
            Assert.Equal(PathKind.Device, FileKind.Of("/dev/null"));
    }

    // File modes are a Unix notion; the store keeps them only there.
    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void A_link_is_followed_and_stays_a_link_and_the_file_keeps_its_mode()
    {
        Fresh.Engine();
        string target = Path.Combine(_dir, "real", "prefs.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, Good);
        File.SetUnixFileMode(target, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead);
        string link = Path.Combine(_dir, "prefs-link.txt");
        File.CreateSymbolicLink(link, target);

        Prefs.Open(link);
        Prefs.SetInt("RecordWins_0", 41);

        Assert.Equal(target, new FileInfo(link).LinkTarget);
        Assert.Contains("i\tRecordWins_0\t41\n", File.ReadAllText(target));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead, File.GetUnixFileMode(target));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_second_run_on_the_same_store_is_refused_and_a_lock_left_by_a_dead_run_is_not()
    {
        Fresh.Engine();
        string path = Path.Combine(_dir, "prefs.txt");
        File.WriteAllText(path, Good);
        // A lock file nobody holds: what a killed run leaves behind.
        File.WriteAllText(path + ".lock", "");
        Prefs.Open(path);
        Assert.Equal(40, Prefs.GetInt("RecordWins_0"));
        Prefs.UseMemory();

        using (new FileStream(path + ".lock", FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            var e = Assert.Throws<StoreRefusedException>(() => Prefs.Open(path));
            Assert.Contains("already running", e.Message);
            Assert.Contains(path, e.Message);
            Assert.Contains("--prefs", e.Message);
        }
        Assert.Equal(Good, File.ReadAllText(path));
        Prefs.Open(path);
        Assert.Equal(40, Prefs.GetInt("RecordWins_0"));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_said_in_the_window_and_play_goes_on_in_memory()
    {
        Fresh.Engine();
        string blocker = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocker, "");
        var stderr = Console.Error;
        Console.SetError(new StringWriter());
        try
        {
            Prefs.Open(Path.Combine(blocker, "prefs.txt"));
        }
        finally
        {
            Console.SetError(stderr);
        }
        Assert.NotNull(Prefs.CannotSave);
        Assert.Contains(Notice.Lines, l => l.StartsWith("Progress cannot be saved"));
        Prefs.SetInt("RecordWins_0", 1);
        Assert.Equal(1, Prefs.GetInt("RecordWins_0"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp", SearchOption.AllDirectories));
    }
}
