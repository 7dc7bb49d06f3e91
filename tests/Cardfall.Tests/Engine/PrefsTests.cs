/*
 * Checks the preference store: its text format, recovery from damaged files, batching of writes,
 * replacement of the file through a temporary one, and the locks that keep two runs off one store.
 * Prefs is static, so tests that open it start with Fresh.Engine, open a path in a folder of their
 * own, change values and then inspect both memory and disk. Faults are injected by putting a
 * StoreFiles subclass into Prefs.Files. A refused path throws from Open, while a store that cannot
 * be saved stays usable in memory and reports through CannotSave and Notice.
 */
using System.Runtime.Versioning;
using Cardfall.Engine;

namespace Cardfall.Tests.Engine;

public class PrefsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share a folder, a store or a
    /// lock.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("cardfall-prefs").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Values_survive_a_reopen_and_absent_keys_read_zero()
    {
        Fresh.Engine();
        // The folder sub does not exist yet, so the store has to create it.
        string path = Path.Combine(_dir, "sub", "prefs.txt");
        Prefs.Open(path);
        Assert.Equal(0, Prefs.GetInt("RecordRunMax"));
        Prefs.SetInt("RecordRunMax", 7);
        // A tab also separates the fields of a line, so this key reads back only if the store does
        // not write it raw.
        Prefs.SetInt("Record Score\t1", -3);
        Prefs.SetFloat("RecordTime0_1", 12.5f);

        // Opening the same path again reads the file, so the values below come from disk. No flush
        // is needed, as a set outside a batch commits at once.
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
        // Twenty sets are twenty commits, so a temporary file left by any of them would show
        // below.
        for (int i = 0; i < 20; i++)
            Prefs.SetInt("RecordScore_" + i, i * 100);
        var text = File.ReadAllText(path);
        Assert.StartsWith("# cardfall preferences v1\n", text);
        Assert.Contains("i\tRecordScore_19\t1900\n", text);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    /// <summary>
    /// The header, then one line per value: type, key and value, separated by tabs. The three
    /// values are not zero, so a lost line cannot be taken for an absent key.
    /// </summary>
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

    /// <summary>
    /// The last column is 7 where the number can still be made out, as with spaces for tabs or a
    /// missing final newline. It is 0, which is what an absent key reads as, where the line has to
    /// be dropped.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedStores))]
    public void A_bad_line_costs_only_itself_the_original_is_kept_and_the_player_told_once(string what, string content, int score1)
    {
        Fresh.Engine();
        var log = Log.Capture = new List<string>();
        string path = Path.Combine(_dir, "prefs.txt");
        File.WriteAllText(path, content);

        Prefs.Open(path);

        // Whatever is wrong with the one line or the header, the three good records must come
        // through.
        Assert.True((50, 99000, 40) == (Prefs.GetInt("RecordRunMax"), Prefs.GetInt("RecordScore_0"), Prefs.GetInt("RecordWins_0")), what);
        Assert.Equal(score1, Prefs.GetInt("RecordScore_1"));
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.txt.damaged-*"));
        Assert.Equal(aside, Prefs.DamagedCopy);
        // The copy holds the content as it was before the store rewrote its own file.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(log, l => l.Contains(aside));
        var notice = Assert.Single(Notice.Lines);
        Assert.Contains("could not be read", notice);
        Assert.Contains(aside, notice);
        // The store was saved clean at once: the next start reads it without a word.
        Assert.StartsWith("# cardfall preferences v1\ni\tRecordRunMax\t50\n", File.ReadAllText(path));
        // With the notices cleared, a second open that still found damage would add one, and would
        // also leave a second copy.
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
        // The text has no line that parses, so no key may be made up from it.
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
            // Ending the inner batch must not commit. Only the end of the outermost one does, so
            // the file is still absent after two further sets.
            using (Prefs.Batch())
                Prefs.SetInt("RecordRunMax", 1);
            Prefs.SetInt("RecordWins_0", 1);
            Prefs.SetInt("RecordScore_0", 350);
            Assert.False(File.Exists(path));
        }
        // Three changes and two nested batches make one write.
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
        // Each frame makes five changes outside any batch of its own, yet three frames give three
        // writes, so the frame itself acts as a batch.
        Assert.Equal(3, Prefs.WriteCount);
        Prefs.Open(path);
        Assert.Equal(3 * 5, Prefs.Keys.Count());
    }

    private sealed class WritesEveryFrame : Component
    {
        public override void Update()
        {
            // The frame number is part of the key, so each frame brings five new keys and three
            // frames leave 15.
            for (int i = 0; i < 5; i++)
                Prefs.SetInt("Frame" + Time.FrameCount + "_" + i, i);
        }
    }

    /// <summary>File operations that fail once at a chosen step; the kill kind stops the run there.</summary>
    internal sealed class FailingFiles(string step, int nth, Func<Exception> fault) : StoreFiles
    {
        /// <summary>
        /// Counts calls of the chosen step until the nth one. With step write and nth 2, the first
        /// write passes and the second throws.
        /// </summary>
        private int _seen;
        public bool Fired { get; private set; }

        private void At(string s)
        {
            if (s != step || Fired || ++_seen < nth)
                return;
            // Set before the throw, so the fault comes once and later calls, such as a cleanup or
            // a new attempt, go through.
            Fired = true;
            throw fault();
        }

        /// <summary>
        /// In each override the fault comes before the real operation, so the failing step has not
        /// touched the disk.
        /// </summary>
        public override Stream CreateTemp(string path) { At("create"); return base.CreateTemp(path); }
        public override void Write(Stream st, byte[] data, int count) { At("write"); base.Write(st, data, count); }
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
        // Put in after Open, so reading the store is undisturbed and the fault meets the commit of
        // the batch.
        Prefs.Files = new FailingFiles(step, 1, () => new IOException("No space left on device"));
        var err = new StringWriter();
        var stderr = Console.Error;
        Console.SetError(err);
        try
        {
            // The commit runs when the batch is disposed. The exception must be caught by the
            // store, as nothing here catches it.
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
        // The rename is what puts new content under the name, so a fault at or before it leaves
        // the old bytes.
        Assert.Equal(Good, File.ReadAllText(path));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        Assert.Contains("No space left on device", Prefs.CannotSave);
        Assert.Contains(Notice.Lines, l => l.StartsWith("Progress cannot be saved") && l.Contains("No space left"));
        Assert.Contains("cardfall: progress cannot be saved to " + path, err.ToString());
        // Nothing is lost in memory: the next flush writes it all.
        Prefs.Flush();
        // Reading again from disk shows that the flush wrote both changes, not only that memory
        // kept them.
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
        // Created for each kind but bound only for the socket case; binding is what makes the
        // entry in the folder.
        using var sock = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        if (kind == "socket")
            sock.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(path));
        // Taken after the FIFO or socket exists, so any difference later is the work of Open.
        var before = Directory.GetFileSystemEntries(_dir).Order().ToArray();

        // These paths throw instead of falling back to memory, so the caller learns that the path
        // itself is wrong.
        var e = Assert.Throws<StoreRefusedException>(() => Prefs.Open(path));

        // The message must name what was found. A path ending in a slash counts as a folder even
        // when nothing is there yet.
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
        // Owner read and write, group read: a mode a new file would not usually get, so it
        // survives the replacement only if the store copies it.
        File.SetUnixFileMode(target, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead);
        string link = Path.Combine(_dir, "prefs-link.txt");
        File.CreateSymbolicLink(link, target);

        Prefs.Open(link);
        Prefs.SetInt("RecordWins_0", 41);

        // A commit that renamed over the link would leave a plain file here, and LinkTarget would
        // be null.
        Assert.Equal(target, new FileInfo(link).LinkTarget);
        Assert.Contains("i\tRecordWins_0\t41\n", File.ReadAllText(target));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead, File.GetUnixFileMode(target));
        // Searches the real folder too, since the temporary file may be made beside the target
        // instead of the link.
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
        // Going over to memory must let go of the store's lock, or the exclusive open below would
        // fail.
        Prefs.UseMemory();

        // Stands in for another run: a stream opened with no sharing holds the lock file until the
        // block ends.
        using (new FileStream(path + ".lock", FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            var e = Assert.Throws<StoreRefusedException>(() => Prefs.Open(path));
            Assert.Contains("already running", e.Message);
            Assert.Contains(path, e.Message);
            Assert.Contains("--prefs", e.Message);
        }
        Assert.Equal(Good, File.ReadAllText(path));
        // With the lock free again, the same path opens in the same process, so the refusal left
        // nothing behind.
        Prefs.Open(path);
        Assert.Equal(40, Prefs.GetInt("RecordWins_0"));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_said_in_the_window_and_play_goes_on_in_memory()
    {
        Fresh.Engine();
        // A plain file where a folder is needed makes the folder impossible to create for any
        // user, which permissions would not do for root.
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
        // Open returns normally here, unlike for a refused path; the trouble is reported and
        // values live in memory.
        Assert.NotNull(Prefs.CannotSave);
        Assert.Contains(Notice.Lines, l => l.StartsWith("Progress cannot be saved"));
        Prefs.SetInt("RecordWins_0", 1);
        Assert.Equal(1, Prefs.GetInt("RecordWins_0"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Runs an action whose warnings are expected, with standard error discarded. The stream
    /// belongs to the whole process, so it is restored even when the action throws.
    /// </summary>
    private static void Quietly(Action act)
    {
        var stderr = Console.Error;
        Console.SetError(new StringWriter());
        try { act(); }
        finally { Console.SetError(stderr); }
    }

    /// <summary>
    /// Gives the same inode a second name, so a lock on the file is met under both. The tool's exit
    /// is awaited, so the name is ready for the next step.
    /// </summary>
    private static void HardLink(string existing, string link) =>
        System.Diagnostics.Process.Start("ln", [existing, link])!.WaitForExit();

    // A lock this run cannot take is no lock: it reads the store and writes nothing, and says why.
    [Theory]
    [InlineData("a folder in its place", "cannot be taken")]
    [InlineData("a link in its place", "cannot be taken")]
    public void A_lock_that_cannot_be_taken_means_the_store_is_read_and_never_written(string what, string says)
    {
        Fresh.Engine();
        string path = Path.Combine(_dir, "prefs.txt");
        string victim = Path.Combine(_dir, "victim");
        File.WriteAllText(path, Good);
        File.WriteAllText(victim, "keep me");
        // The link case points at a file with content of its own, which would change if taking the
        // lock followed the link and wrote there.
        if (what.Contains("folder"))
            Directory.CreateDirectory(path + ".lock");
        else
            File.CreateSymbolicLink(path + ".lock", victim);

        Quietly(() => Prefs.Open(path));
        Prefs.SetInt("RecordWins_0", 41);

        // The change is visible to the run but reaches neither the store nor the write count.
        Assert.Equal(41, Prefs.GetInt("RecordWins_0"));
        Assert.Equal(Good, File.ReadAllText(path));
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal(0, Prefs.WriteCount);
        Assert.Contains(says, Prefs.CannotSave);
        Assert.Contains("nothing is written", Prefs.CannotSave);
        Assert.Contains(Notice.Lines, l => l.StartsWith("Progress cannot be saved") && l.Contains(".lock"));
    }

    [Theory]
    [InlineData("removed")]
    [InlineData("replaced")]
    public void A_lock_file_removed_or_replaced_during_a_run_stops_its_writes_before_the_next_commit(string how)
    {
        Fresh.Engine();
        string path = Path.Combine(_dir, "prefs.txt");
        Prefs.Open(path);
        Prefs.SetInt("RecordWins_0", 1);
        string written = File.ReadAllText(path);

        // On Unix a file can be deleted while it is held open. The run then holds a lock on a file
        // without a name, which no longer keeps a second run out.
        File.Delete(path + ".lock");
        // The name exists again but belongs to another file, so checking only that it exists would
        // miss this case.
        if (how == "replaced")
            File.WriteAllText(path + ".lock", "");   // what a second run's start makes
        Quietly(() => Prefs.SetInt("RecordWins_0", 2));

        Assert.Equal(written, File.ReadAllText(path));
        // Only the first set was written; the second was stopped before its commit.
        Assert.Equal(1, Prefs.WriteCount);
        Assert.Contains(how == "removed" ? "was removed" : "was replaced", Prefs.CannotSave);
        Assert.Contains(Notice.Lines, l => l.StartsWith("Progress cannot be saved") && l.Contains("another run"));
        // An explicit flush must not get round the stop either.
        Quietly(Prefs.Flush);
        Assert.Equal(written, File.ReadAllText(path));
    }

    // Another run holds the file: by its own name (the lock file), or by its inode under any name (a hard link),
    // also after that run has written the file anew.
    [Theory]
    [InlineData("the same name", false)]
    [InlineData("a hard link", false)]
    [InlineData("a hard link, after the holder wrote", true)]
    public void A_store_another_run_holds_is_refused_under_any_name(string name, bool holderWrote)
    {
        Fresh.Engine();
        string path = Path.Combine(_dir, "prefs.txt");
        File.WriteAllText(path, Good);
        string second = path;
        if (name.Contains("link"))
        {
            second = Path.Combine(_dir, "other.txt");
            HardLink(path, second);
        }
        // Both locks are taken as a running holder has them. For the hard link the lock file has
        // another name, so only the lock on the store file itself can cause the refusal.
        using var lockFile = StoreLock.TakeLockFile(path + ".lock");
        using var opened = StoreLock.TakeFile(path);
        StoreLock? rewritten = null;
        if (holderWrote)
        {
            // What the holder's commit does: a new file renamed over the old name, then locked.
            File.WriteAllText(path + ".new", Good);
            File.Move(path + ".new", path, true);
            rewritten = StoreLock.TakeFile(path);
        }
        try
        {
            var e = Assert.Throws<StoreRefusedException>(() => Prefs.Open(second));
            Assert.Contains("already running", e.Message);
            Assert.Equal(Good, File.ReadAllText(second));
            // The refusal comes before any temporary file is made.
            Assert.False(File.Exists(second + ".tmp"));
        }
        finally
        {
            // Stays null unless the holder wrote, and is released even when an assertion fails.
            rewritten?.Dispose();
        }
    }

    [Fact]
    public void The_store_s_own_file_stays_locked_after_each_commit_and_readers_are_not_turned_away()
    {
        Fresh.Engine();
        string path = Path.Combine(_dir, "prefs.txt");
        File.WriteAllText(path, Good);
        Prefs.Open(path);
        string link = Path.Combine(_dir, "before.txt");
        // Keeps a name for the file as it was opened, since each commit puts a new file under the
        // store's own name.
        HardLink(path, link);
        for (int i = 1; i <= 2; i++)
        {
            Prefs.SetInt("RecordWins_0", 40 + i);
            // Reading must work while the lock is held, so the lock may not shut out readers.
            Assert.Contains("i\tRecordWins_0\t" + (40 + i) + "\n", File.ReadAllText(path));
            // Held tells a lock that is taken from one that failed for another reason. Each commit
            // has to lock the new file anew.
            Assert.True(Assert.Throws<StoreLockException>(() => StoreLock.TakeFile(path)).Held);
            // The lock on the first file is kept after it has been replaced, so a run that comes
            // by the old link is still turned away.
            Assert.True(Assert.Throws<StoreLockException>(() => StoreLock.TakeFile(link)).Held);
        }
    }

    /// <summary>File operations that say the file itself may not be written (a read-only file, someone else's).</summary>
    private sealed class ReadOnlyFile : StoreFiles
    {
        /// <summary>
        /// Gives the answer directly, as file modes would not stop root. The file can in fact be
        /// written, so it stays unchanged only if the store obeys this answer.
        /// </summary>
        public override bool Writable(string path, out string why)
        {
            why = "Permission denied";
            return false;
        }
    }

    [Fact]
    public void A_store_this_user_cannot_write_is_read_and_never_replaced_and_the_message_says_so()
    {
        Fresh.Engine();
        string path = Path.Combine(_dir, "prefs.txt");
        File.WriteAllText(path, Good);
        // The write time would betray a rewrite that left the same bytes.
        long written = new FileInfo(path).LastWriteTimeUtc.Ticks;
        Prefs.Files = new ReadOnlyFile();

        Quietly(() => Prefs.Open(path));
        Prefs.SetInt("RecordWins_0", 41);
        // Closing is a last chance to save pending changes, and must not take it here.
        Quietly(Prefs.Close);

        Assert.Equal(41, Prefs.GetInt("RecordWins_0"));
        Assert.Equal(Good, File.ReadAllText(path));
        Assert.Equal(written, new FileInfo(path).LastWriteTimeUtc.Ticks);
        Assert.Equal(0, Prefs.WriteCount);
        Assert.Contains("not writable", Prefs.CannotSave);
        Assert.Contains("nothing is written", Prefs.CannotSave);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    /// <summary>Stores the game did not write as it would; the key read, what it reads as, and whether the file was set aside.</summary>
    public static TheoryData<string, byte[], string, int> OddValues => new()
    {
        { "a negative unlock mark", Bytes(Good.Replace("RecordRunMax\t50", "RecordRunMax\t-3")), "RecordRunMax", 0 },
        { "an absurd unlock mark", Bytes(Good.Replace("RecordRunMax\t50", "RecordRunMax\t2147483647")), "RecordRunMax", 0 },
        { "a key that is not UTF-8", [.. Bytes(Good), .. "i\tRecordWins_"u8, 0xC3, 0x28, .. "\t5\n"u8], "RecordWins_0", 40 },
        { "a record repeated lower", Bytes(Good + "i\tRecordWins_0\t12\n"), "RecordWins_0", 40 },
        { "a record repeated higher", Bytes(Good + "i\tRecordWins_0\t45\n"), "RecordWins_0", 45 },
        { "an unlock mark repeated lower", Bytes(Good + "i\tRecordRunMax\t3\n"), "RecordRunMax", 50 },
        { "a setting repeated", Bytes(Good + "i\tSelPage\t3\ni\tSelPage\t1\n"), "SelPage", 1 },
        { "a best score repeated lower", Bytes(Good + "i\tRecordScore_0\t5\n"), "RecordScore_0", 5 },
    };

    /// <summary>
    /// Encodes without a byte order mark, so the content starts with the header itself.
    /// </summary>
    private static byte[] Bytes(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Repeated keys are settled by kind. Wins and the unlock mark keep the higher value, so 40
    /// then 12 reads 40 and 40 then 45 reads 45. A setting or a best score takes the last line, so
    /// 99000 then 5 reads 5. An unlock mark of -3 or 2147483647 reads as 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(OddValues))]
    public void An_odd_value_is_read_as_its_key_allows_and_the_file_is_flagged_and_kept_aside(string what, byte[] content, string key, int reads)
    {
        Fresh.Engine();
        var log = Log.Capture = new List<string>();
        string path = Path.Combine(_dir, "prefs.txt");
        File.WriteAllBytes(path, content);

        Prefs.Open(path);

        Assert.True(reads == Prefs.GetInt(key), what + ": " + Prefs.GetInt(key));
        // The odd line may change this record only in the case that repeats it.
        Assert.Equal(key == "RecordScore_0" ? reads : 99000, Prefs.GetInt("RecordScore_0"));
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.txt.damaged-*"));
        // Compared as bytes, because one of the stores is not valid UTF-8 and decoding would hide
        // a difference.
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Contains(log, l => l.Contains("could not be read") && l.Contains(aside));
        // This character is what decoding puts in place of invalid bytes, so finding it would mean
        // that the broken key had been saved under a changed name.
        Assert.DoesNotContain("\uFFFD", File.ReadAllText(path));
    }

    [Fact]
    public void A_store_past_16_MB_is_set_aside_whole_and_the_run_starts_clean()
    {
        Fresh.Engine();
        string path = Path.Combine(_dir, "prefs.txt");
        using (var f = File.Create(path))
        {
            f.Write(Bytes(Good));
            // Stretches the file one byte past the limit without writing it all. The good records
            // at its start show that size alone decides.
            f.SetLength(Prefs.MaxBytes + 1);
        }

        Prefs.Open(path);

        // Nothing is salvaged from the readable beginning, unlike in a store with single bad
        // lines.
        Assert.Empty(Prefs.Keys);
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.txt.damaged-*"));
        Assert.Equal(Prefs.MaxBytes + 1, new FileInfo(aside).Length);
        Assert.Equal(aside, Prefs.DamagedCopy);
        // The fresh store is written at once with only its header, and the set below shows that
        // later commits work on it.
        Assert.Equal("# cardfall preferences v1\n", File.ReadAllText(path));
        Assert.Contains(Notice.Lines, l => l.Contains("too large") && l.Contains(aside));
        Prefs.SetInt("RecordWins_0", 1);
        Assert.Equal("# cardfall preferences v1\ni\tRecordWins_0\t1\n", File.ReadAllText(path));
    }

    /// <summary>Records every temporary name the store asks for.</summary>
    private sealed class NamedTemps : StoreFiles
    {
        public readonly List<string> Names = new();
        public override Stream CreateTemp(string path) { Names.Add(path); return base.CreateTemp(path); }
    }

    [Fact]
    public void Each_commit_writes_a_fresh_temporary_file_and_never_follows_a_link_put_in_its_way()
    {
        Fresh.Engine();
        string path = Path.Combine(_dir, "prefs.txt");
        string victim = Path.Combine(_dir, "victim");
        File.WriteAllText(victim, "keep me");
        File.CreateSymbolicLink(path + ".tmp", victim);   // where older versions wrote
        var files = new NamedTemps();
        // Put in before Open, so a temporary name asked for while opening is recorded too.
        Prefs.Files = files;
        Prefs.Open(path);
        Prefs.SetInt("RecordWins_0", 1);
        Prefs.SetInt("RecordWins_0", 2);

        Assert.Equal("keep me", File.ReadAllText(victim));
        // No name may come twice, as a name that can be foretold is one where a link could be
        // waiting.
        Assert.Equal(files.Names.Count, files.Names.Distinct().Count());
        Assert.DoesNotContain(path + ".tmp", files.Names);
        Assert.Contains("i\tRecordWins_0\t2\n", File.ReadAllText(path));

        // A link at the very name asked for is an error, not a way through.
        string trap = files.Names[^1];
        // The last commit renamed its temporary file away, so the name is free and the link can be
        // placed on it.
        File.CreateSymbolicLink(trap, victim);
        // CreateTemp must insist on making a new file; opening what is there would go through the
        // link and empty the victim.
        Assert.ThrowsAny<IOException>(() => new StoreFiles().CreateTemp(trap).Dispose());
        Assert.Equal("keep me", File.ReadAllText(victim));
    }

    /// <summary>
    /// An absolute XDG_DATA_HOME is used as it is. Otherwise .local/share is added to HOME, or to
    /// the account's home when HOME is missing, empty or relative. Relative paths are passed over
    /// because they would depend on the working folder, and with no absolute path left the result
    /// is null.
    /// </summary>
    [Theory]
    [InlineData("/home/p", null, "/etc/p", "/home/p/.local/share")]
    [InlineData("/home/p", "/data", "/etc/p", "/data")]
    [InlineData("relative", null, "/etc/p", "/etc/p/.local/share")]
    [InlineData("", "relative/data", "/etc/p", "/etc/p/.local/share")]
    [InlineData(null, null, "/etc/p", "/etc/p/.local/share")]
    [InlineData(null, "/data", null, "/data")]
    [InlineData(null, null, null, null)]
    [InlineData("relative", "relative", "relative", null)]
    public void The_data_folder_follows_the_base_directory_rules_and_is_never_the_working_folder(string? home, string? xdg, string? account, string? expected)
    {
        // Both lookups are static hooks, so the previous ones are kept and restored in the finally
        // block for the tests that follow.
        var env = UserFolders.Environment;
        var acc = UserFolders.AccountHome;
        UserFolders.Environment = n => n switch { "HOME" => home, "XDG_DATA_HOME" => xdg, _ => null };
        UserFolders.AccountHome = () => account;
        try
        {
            Assert.Equal(expected, UserFolders.DataHome());
            // With no data folder there is no default path either, instead of one relative to the
            // working folder.
            Assert.Equal(expected == null ? null : Path.Combine(expected, "cardfall", "prefs.txt"), Prefs.DefaultPath());
        }
        finally
        {
            UserFolders.Environment = env;
            UserFolders.AccountHome = acc;
        }
    }
}
