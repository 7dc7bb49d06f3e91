/*
 * Checks that the log refuses paths that are not regular files and that it rolls over to one older
 * copy at its size limit. Log is static, so each test opens it on a path, writes lines, and reads
 * the files only after Close. Each case works in its own temporary folder, which Dispose removes
 * after closing the log.
 */
using System.Diagnostics;
using Cardfall.Engine;

namespace Cardfall.Tests.Engine;

public sealed class LogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cardfall-log").FullName;

    public void Dispose()
    {
        // Closing comes first, so the static log does not go on holding a file in a deleted
        // folder.
        Log.Close();
        Directory.Delete(_dir, true);
    }

    // A FIFO would block the start until something read it; a folder or device cannot be a log.
    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    [InlineData("device")]
    public void A_log_path_that_is_no_file_is_skipped_at_once_and_said(string kind)
    {
        string path = kind switch { "device" => "/dev/null", _ => Path.Combine(_dir, "cardfall.log") };
        if (kind == "fifo")
            Process.Start("mkfifo", path)!.WaitForExit();
        if (kind == "folder")
            Directory.CreateDirectory(path);
        var err = new StringWriter();
        var stderr = Console.Error;
        // The refusal is reported on standard error, which belongs to the whole process, so it is
        // put back even when opening throws.
        Console.SetError(err);
        bool kept;
        var sw = Stopwatch.StartNew();
        try
        {
            kept = Log.OpenFile(path);
            // Writing after a refused open must be harmless.
            Log.Line("a line");
        }
        finally
        {
            Console.SetError(stderr);
        }
        Assert.False(kept);
        Assert.Null(Log.FilePath);
        Assert.Contains("no log is kept: " + path, err.ToString());
        Assert.True(sw.Elapsed.TotalSeconds < 5);
    }

    [Fact]
    public void The_log_is_kept_under_1_MB_with_one_older_copy()
    {
        string path = Path.Combine(_dir, "cardfall.log");
        File.WriteAllText(path + ".1", "the copy before");
        Assert.True(Log.OpenFile(path));
        // With its newline each line takes 1000 bytes.
        string line = new('x', 999);
        for (int i = 0; i < 2500; i++)   // 2.5 MB in all
            Log.Line(line);
        Log.Close();

        Assert.InRange(new FileInfo(path).Length, 1, Log.MaxBytes);
        // Two lines of slack, as the roll happens at a line boundary near the limit.
        Assert.InRange(new FileInfo(path + ".1").Length, Log.MaxBytes - 2000, Log.MaxBytes + 2000);
        // The log rolled during the run, and the roll replaced the copy that was there.
        Assert.DoesNotContain("the copy before", File.ReadAllText(path + ".1"));

        // A log already past the limit at the start becomes the older copy.
        File.WriteAllText(path, new string('y', (int)Log.MaxBytes + 10));
        Assert.True(Log.OpenFile(path));
        Log.Line("fresh");
        Log.Close();
        Assert.Equal("fresh\n", File.ReadAllText(path));
        // The oversized log was moved whole, with its 10 bytes past the limit, not trimmed.
        Assert.Equal(Log.MaxBytes + 10, new FileInfo(path + ".1").Length);
    }
}
