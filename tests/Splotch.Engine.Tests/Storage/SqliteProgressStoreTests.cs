/*
 * Exercises what only the file store has to get right: surviving a killed process, replacing a
 * damaged file, keeping its write-ahead log bounded and creating its folder. The kill tests start
 * this same assembly as a child process, wait for its signal on stdout, kill it and then open the
 * file it left. The damage tests spoil a file through Damage before a store opens it. Nearly all
 * the tests finish by opening a second store on the same path, so that the values come from disk
 * and not from the first store's memory.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Splotch.Engine.Storage;

namespace Splotch.Engine.Tests.Storage;

public sealed class SqliteProgressStoreTests : IDisposable
{
    private const string Key = "3t";
    /// <summary>
    /// One log frame is a 24-byte header plus a 4096-byte page, 4120 bytes in all. The log size
    /// tests hold only while the database uses pages of 4096 bytes.
    /// </summary>
    private const int WalFrameBytes = 4096 + 24;

    private readonly TempFolder _folder = new();
    private readonly string _path;

    public SqliteProgressStoreTests()
    {
        _path = _folder.File("progress.db");
    }

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Writes_survive_a_process_killed_without_dispose()
    {
        using (var child = StartWriter(streaming: false))
        {
            // Blocks until the child has made its writes and said so. It returns null if the child
            // ends without a word, which the check below treats as a failure.
            var signal = child.StandardOutput.ReadLine();
            if (signal != KilledWriter.WrittenSignal)
            {
                // The child is killed before its error output is read, because ReadToEnd returns
                // only once the child's end of the pipe is closed.
                child.Kill();
                Assert.Fail($"The writer process did not report its writes: {signal} {child.StandardError.ReadToEnd()}");
            }
            child.Kill();
            // Kill does not wait for the process to end. Opening the store earlier could find the
            // file still held by the child.
            child.WaitForExit();
        }
        Assert.True(File.Exists(_path + "-wal"), "A killed writer leaves its log behind.");
        using var reopened = new SqliteProgressStore(_path);
        // The child writes "level" twice, 4 and then 5, so this also checks that the later write
        // wins.
        Assert.Equal(5, reopened.GetInt("level"));
        Assert.Equal(35, reopened.GetInt("Gem"));
        Assert.Equal(12, reopened.GetInt("3d"));
        Assert.Equal(KilledWriter.FloatValue, reopened.GetFloat(KilledWriter.FloatKey));
        Assert.Equal(KilledWriter.TextValue, reopened.GetString(KilledWriter.TextKey));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(40)]
    [InlineData(120)]
    [InlineData(300)]
    public void A_writer_killed_mid_stream_leaves_a_prefix_of_its_writes(int killAfterMilliseconds)
    {
        using (var child = StartWriter(streaming: true))
        {
            // The child signals after 200 rounds, so both numbers are well above zero before the
            // delay starts.
            var signal = child.StandardOutput.ReadLine();
            Thread.Sleep(killAfterMilliseconds);
            child.Kill();
            child.WaitForExit();
            // The message is built even when the check passes, so ReadToEnd always runs here. It
            // would hang if the child were still alive.
            Assert.True(signal == KilledWriter.StreamingSignal, $"the writer did not start streaming: {signal} {child.StandardError.ReadToEnd()}");
        }
        using var reopened = new SqliteProgressStore(_path);
        // Each round writes a and then b with the same number. A kill between the two leaves, say,
        // a = 731 and b = 730. With b = 731 and a = 730, a later write would have outlived an
        // earlier one.
        var a = reopened.GetInt("a");
        var b = reopened.GetInt("b");
        // Writes made while the log is copied wait in memory for a few milliseconds, so the last of
        // them may be lost to a kill; what is on disk is always a prefix of what was written.
        Assert.True(a > 0 && (b == a || b == a - 1), $"a = {a}, b = {b}: not a prefix of a1 b1 a2 b2 …");
    }

    /// <summary>
    /// Each name selects a branch in Damage, which throws on a name it does not know, so the two
    /// lists must change together.
    /// </summary>
    public static TheoryData<string> Damages => ["garbage", "truncated", "overwritten page", "foreign row"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_set_aside_kept_and_reported_and_a_fresh_store_takes_its_place(string damage)
    {
        Damage(damage);
        // Taken after the damage and before the store opens the path, so it is the exact content
        // that the set-aside file must keep.
        var damagedBytes = File.ReadAllBytes(_path);
        var reports = new List<StoreDamage>();

        // The callback runs while the constructor does: the report is already in the list on the
        // first line of the block.
        using (var store = new SqliteProgressStore(_path, reports.Add))
        {
            var report = Assert.Single(reports);
            Assert.Equal(_path, report.StorePath);
            Assert.NotEmpty(report.Reason);
            Assert.Matches(@"progress\.db\.damaged-\d{8}T\d{6}Z$", report.SetAsidePath);
            Assert.Equal(damagedBytes, File.ReadAllBytes(report.SetAsidePath));
            Assert.Contains(report.SetAsidePath, report.ToString());
            Assert.Equal(0, store.GetInt("Gem"));
            store.SetInt("Gem", 10);
        }

        using var reopened = new SqliteProgressStore(_path, reports.Add);
        // Still one report, so the replacement file opened without being judged damaged itself.
        Assert.Single(reports);
        Assert.Equal(10, reopened.GetInt("Gem"));
        Assert.Equal(damagedBytes, File.ReadAllBytes(reports[0].SetAsidePath));
    }

    [Fact]
    public void The_log_grows_without_automatic_checkpoints_until_Checkpoint_empties_it()
    {
        // Past the 1000 pages at which SQLite would checkpoint by itself.
        const int Writes = 1100;
        var walPath = _path + "-wal";
        using (var store = new SqliteProgressStore(_path))
        {
            for (var i = 1; i <= Writes; i++)
            {
                store.SetFloat(Key, i);
            }
            // Every write adds at least one frame even though the key is the same, so 1100 writes
            // need 1100 × 4120 = 4,532,000 bytes or more. EndFrame is not called here, because it
            // may empty the log.
            Assert.True(new FileInfo(walPath).Length >= (long)Writes * WalFrameBytes, $"log holds {new FileInfo(walPath).Length} bytes");
            store.Checkpoint();
            // FileInfo.Length throws for a missing file, so Checkpoint must cut the log to zero
            // bytes and leave it in place while the store is open.
            Assert.Equal(0, new FileInfo(walPath).Length);
            Assert.Equal(Writes, store.GetFloat(Key));
        }
        using var reopened = new SqliteProgressStore(_path);
        Assert.Equal(Writes, reopened.GetFloat(Key));
    }

    [Fact]
    public void Frame_ends_keep_the_log_near_its_bound_however_many_writes_play_makes()
    {
        var walPath = _path + "-wal";
        long largest = 0;
        using (var store = new SqliteProgressStore(_path))
        {
            for (var i = 1; i <= 3000; i++)
            {
                store.SetFloat(Key, i);
                store.SetInt("Gem", i);
                store.EndFrame();
                largest = Math.Max(largest, new FileInfo(walPath).Length);
            }
            Assert.Equal(3000f, store.GetFloat(Key));
        }
        // Without any emptying, 6000 writes would take at least 24,720,000 bytes. The upper bound
        // allows four frames (16,480 bytes) over the limit, for writes made before EndFrame looks
        // at the size. The lower bound proves that the log was really allowed to fill.
        Assert.InRange(largest, SqliteProgressStore.LogLimitBytes / 2, SqliteProgressStore.LogLimitBytes + 4 * WalFrameBytes);
        using var reopened = new SqliteProgressStore(_path);
        Assert.Equal(3000, reopened.GetInt("Gem"));
    }

    [Fact]
    public void A_store_in_a_missing_folder_creates_it()
    {
        var nested = Path.Combine(_folder.Path, "a", "b", "progress.db");
        using (var store = new SqliteProgressStore(nested))
        {
            store.SetString("Gift", "05");
        }
        using var reopened = new SqliteProgressStore(nested);
        Assert.Equal("05", reopened.GetString("Gift"));
    }

    private void Damage(string damage)
    {
        if (damage == "garbage")
        {
            // Made without any database. The cast keeps the low eight bits (i = 9 gives 286,
            // stored as 30), and the first byte is 7, so the file lacks the SQLite header.
            File.WriteAllBytes(_path, [.. Enumerable.Range(0, 5000).Select(i => (byte)(i * 31 + 7))]);
            return;
        }
        FillWithPages();
        switch (damage)
        {
            case "truncated":
                // OpenWrite keeps the existing content, so SetLength cuts a real database down to
                // its first third.
                using (var file = File.OpenWrite(_path))
                {
                    file.SetLength(file.Length / 3);
                }
                break;
            case "overwritten page":
                using (var file = File.OpenWrite(_path))
                {
                    // Offset 8192 is the start of the third page. The first two stay whole, so the
                    // header still looks like a good database.
                    file.Position = 2 * 4096;
                    file.Write(Enumerable.Repeat((byte)0x5A, 4096).ToArray());
                }
                break;
            case "foreign row":
                // Without pooling, disposing the connection really closes the file before the test
                // reads its bytes. The row uses "Gem" because that is the key the test then
                // expects to read as 0.
                using (var connection = new SqliteConnection($"Data Source={_path};Pooling=False"))
                {
                    connection.Open();
                    using var command = connection.CreateCommand();
                    command.CommandText = "INSERT INTO progress (key, kind, value) VALUES ('Gem', 7, x'00')";
                    command.ExecuteNonQuery();
                }
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }
    }

    /// <summary>This test assembly started again as the writer process of <see cref="KilledWriter"/>.</summary>
    private Process StartWriter(bool streaming)
    {
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable. Without it,
        // 'dotnet' is looked up on the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        // Loading the assembly runs KilledWriter's module initializer, which never returns when
        // the store path is set. The child therefore does not exit by itself, and the caller has
        // to kill it.
        start.ArgumentList.Add(typeof(KilledWriter).Assembly.Location);
        start.Environment[KilledWriter.StorePathVariable] = _path;
        if (streaming)
        {
            start.Environment[KilledWriter.StreamVariable] = "1";
        }
        return Process.Start(start)!;
    }

    /// <summary>A checkpointed store spanning many pages, so a cut or a smashed page hits its table.</summary>
    private void FillWithPages()
    {
        // Disposed on return, which must happen before the caller damages the file: the rows have
        // to be in the main file and not in the log.
        using var store = new SqliteProgressStore(_path);
        for (var i = 0; i < 400; i++)
        {
            // 400 values of 60 characters are 24,000 bytes of text, more than five pages, so the
            // third page that Damage overwrites does exist.
            store.SetString("secret" + i, new string((char)('a' + i % 26), 60));
        }
    }
}
