/*
 * Puts the SQLite store in situations where it must refuse to open, or must keep what it can. A
 * refusal is a StoreUnavailableException thrown by the constructor, and the tests check a phrase
 * of its message and often that the file was left alone. The other tests cover unusable rows,
 * which are dropped and reported, and writes the disk does not take, which wait in memory until a
 * later Checkpoint. Raw connections prepare the files or hold locks, with pooling off so that
 * closing one really releases the file.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Splotch.Engine.Storage;

namespace Splotch.Engine.Tests.Storage;

/// <summary>What an unlucky or hostile setup does to the store: each case ends in a named refusal or a kept save, never lost progress.</summary>
public sealed class StoreFaultTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly string _path;

    public StoreFaultTests()
    {
        _path = _folder.File("progress.db");
    }

    public void Dispose()
    {
        // Closes any idle pooled connection, which could otherwise keep a file open while the
        // folder is deleted.
        SqliteConnection.ClearAllPools();
        _folder.Dispose();
    }

    [Fact]
    public void A_second_game_on_the_same_save_is_refused_until_the_first_closes()
    {
        using (var first = new SqliteProgressStore(_path))
        {
            first.SetInt("Gem", 29);
            var refusal = Assert.Throws<StoreUnavailableException>(() => new SqliteProgressStore(_path));
            Assert.Contains("already running", refusal.Message);
            // The refused attempt must not disturb the store that is already open.
            Assert.Equal(29, first.GetInt("Gem"));
        }
        using var second = new SqliteProgressStore(_path);
        Assert.Equal(29, second.GetInt("Gem"));
    }

    [Theory]
    [InlineData("folder", "is a folder")]
    [InlineData("parent is a file", "cannot be made")]
    [InlineData("empty", "empty")]
    [InlineData("pipe", "not a regular file")]
    public void A_path_that_cannot_hold_a_store_is_refused_in_one_line(string setup, string expected)
    {
        // The last arm serves "pipe". That case runs the mkfifo program, so it needs a system that
        // has one.
        var path = setup switch
        {
            "folder" => Directory.CreateDirectory(_folder.File("saves")).FullName,
            "parent is a file" => ParentIsAFile(),
            "empty" => " ",
            _ => Fifo(),
        };
        var refusal = Assert.Throws<StoreUnavailableException>(() => new SqliteProgressStore(path));
        Assert.Contains(expected, refusal.Message);
        Assert.DoesNotContain('\n', refusal.Message);
    }

    /// <summary>
    /// The first schema has no progress table at all. The second has one with the right name but
    /// other columns, so checking the name alone would not be enough.
    /// </summary>
    [Theory]
    [InlineData("CREATE TABLE notes (id INTEGER PRIMARY KEY, body TEXT)", "another program's data")]
    [InlineData("CREATE TABLE progress (id INTEGER PRIMARY KEY, score REAL)", "another shape")]
    public void Another_programs_database_is_refused_and_left_byte_for_byte_unchanged(string schema, string expected)
    {
        using (var connection = new SqliteConnection($"Data Source={_path};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = schema;
            command.ExecuteNonQuery();
        }
        // Read once the connection is closed, so that the whole schema is in the file and the
        // comparison below is against its settled content.
        var before = File.ReadAllBytes(_path);

        var refusal = Assert.Throws<StoreUnavailableException>(() => new SqliteProgressStore(_path));

        Assert.Contains(expected, refusal.Message);
        Assert.Equal(before, File.ReadAllBytes(_path));
        // A log file here would mean that the store had begun to work on the database before
        // deciding that it was not its own.
        Assert.False(File.Exists(_path + "-wal"));
    }

    [Fact]
    public void Rows_no_game_writes_are_dropped_one_by_one_and_every_good_row_is_kept()
    {
        // A loosely typed table of the same shape, as another tool might leave it.
        using (var connection = new SqliteConnection($"Data Source={_path};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // Columns without a type convert nothing, so 'lots' stays text and the key 5 stays a
            // number. Kinds 0, 1 and 2 go with int, float and text. The first insert is all good;
            // in the second, the rows fail by text or a blob under kind 0, an unknown kind 7, a
            // key that is not text, a NULL key or a NULL kind.
            command.CommandText = """
                CREATE TABLE progress (key, kind, value);
                INSERT INTO progress VALUES ('level', 0, 4), ('1t', 1, 18.9), ('Gift', 2, '2026-12-24');
                INSERT INTO progress VALUES ('Gem', 0, 'lots'), ('3s', 7, 3), ('skin', 0, x'01'), (5, 0, 5), (NULL, 0, 1), ('2d', NULL, 1);
                """;
            command.ExecuteNonQuery();
        }
        var before = File.ReadAllBytes(_path);
        var reports = new List<StoreDamage>();

        using (var store = new SqliteProgressStore(_path, reports.Add))
        {
            Assert.Equal(4, store.GetInt("level"));
            // SQLite keeps 18.9 as a 64-bit number, and it must come back as the nearest float.
            Assert.Equal(18.9f, store.GetFloat("1t"));
            Assert.Equal("2026-12-24", store.GetString("Gift"));
            Assert.Equal(0, store.GetInt("Gem"));
        }

        var report = Assert.Single(reports);
        // Keys are reported in quotes, with "(no key)" for NULL and "5" for the numeric key. The
        // report's own order is not fixed by this test, which sorts before comparing.
        Assert.Equal(["\"(no key)\"", "\"2d\"", "\"3s\"", "\"5\"", "\"Gem\"", "\"skin\""], report.DroppedKeys.Order(StringComparer.Ordinal));
        Assert.Equal(before, File.ReadAllBytes(report.SetAsidePath));
        using var reopened = new SqliteProgressStore(_path, reports.Add);
        // No second report, so the bad rows were removed from the store file itself and not just
        // skipped while reading.
        Assert.Single(reports);
        Assert.Equal(4, reopened.GetInt("level"));
    }

    [Fact]
    public void A_refused_write_is_kept_in_memory_reported_and_saved_once_the_disk_takes_it()
    {
        using (var store = new SqliteProgressStore(_path))
        {
            store.SetInt("Gem", 10);
            // Switched on after Gem = 10 is saved, so the next two writes cover both a changed key
            // and a new one.
            store.RefuseWritesForTests(true);
            store.SetInt("Gem", 11);
            store.SetInt("level", 2);

            Assert.Equal("the save file is read-only", store.UnsavedReason);
            Assert.Equal(11, store.GetInt("Gem"));
            Assert.Equal(2, store.GetInt("level"));
            // A checkpoint that still cannot write must keep the reason, and with it the waiting
            // values.
            store.Checkpoint();
            Assert.NotNull(store.UnsavedReason);

            store.RefuseWritesForTests(false);
            // Lifting the refusal saves nothing by itself in this test. It is the Checkpoint after
            // it that is expected to write the waiting values and clear the reason.
            store.Checkpoint();
            Assert.Null(store.UnsavedReason);
        }
        using var reopened = new SqliteProgressStore(_path);
        // 11 and not 10 shows that the value held in memory reached the file.
        Assert.Equal(11, reopened.GetInt("Gem"));
        Assert.Equal(2, reopened.GetInt("level"));
    }

    [Fact]
    public void A_save_locked_by_another_program_at_launch_is_refused_quickly_and_kept()
    {
        using (var store = new SqliteProgressStore(_path))
        {
            store.SetInt("Gem", 7);
        }
        using var other = new SqliteConnection($"Data Source={_path};Pooling=False");
        other.Open();
        using (var command = other.CreateCommand())
        {
            // In WAL mode BEGIN EXCLUSIVE alone still lets others read. The exclusive locking mode
            // keeps them out as well, until the connection closes.
            command.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE;";
            command.ExecuteNonQuery();
        }
        var clock = Stopwatch.StartNew();

        var refusal = Assert.Throws<StoreUnavailableException>(() => new SqliteProgressStore(_path));

        Assert.Contains("locked", refusal.Message);
        // A generous ceiling: it allows a short wait for the lock but catches a launch that hangs
        // on it.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"the launch waited {clock.Elapsed}");
        // Closed by hand, because the using declaration would hold the lock until the end of the
        // method and the next open would be refused too.
        other.Close();
        using var afterwards = new SqliteProgressStore(_path);
        Assert.Equal(7, afterwards.GetInt("Gem"));
    }

    /// <summary>
    /// Returns a path below a regular file, where no folder can be created.
    /// </summary>
    private string ParentIsAFile()
    {
        var file = _folder.File("plain");
        File.WriteAllText(file, "x");
        return Path.Combine(file, "progress.db");
    }

    private string Fifo()
    {
        var path = _folder.File("pipe");
        using var mkfifo = Process.Start("mkfifo", path);
        // The pipe must exist before its path is handed to the store.
        mkfifo.WaitForExit();
        return path;
    }
}
