using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Splotch.Engine.Storage;

namespace Splotch.Engine.Tests.Storage;

public sealed class SqliteProgressStoreTests : IDisposable
{
    private const string Key = "3t";
    private const int WalFrameBytes = 4096 + 24;

    private readonly TempFolder _folder = new();
    private readonly string _path;

    public SqliteProgressStoreTests()
    {
        _path = _folder.File("progress.db");
    }

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("int", 7, 7, 0f, "")]
    [InlineData("int", 0, 0, 0f, "")]
    [InlineData("int", int.MinValue, int.MinValue, 0f, "")]
    [InlineData("int", int.MaxValue, int.MaxValue, 0f, "")]
    [InlineData("float", 999.99f, 0, 999.99f, "")]
    [InlineData("float", float.MaxValue, 0, float.MaxValue, "")]
    [InlineData("float", float.Epsilon, 0, float.Epsilon, "")]
    [InlineData("float", float.NegativeInfinity, 0, float.NegativeInfinity, "")]
    [InlineData("float", float.NaN, 0, float.NaN, "")]
    [InlineData("text", "18", 0, 0f, "18")]
    [InlineData("text", "", 0, 0f, "")]
    [InlineData("text", "Привет, мир 🙂", 0, 0f, "Привет, мир 🙂")]
    public void A_key_reads_back_only_as_the_kind_it_was_written_and_survives_a_reopen(string kind, object written, int asInt, float asFloat, string asText)
    {
        using (var store = new SqliteProgressStore(_path))
        {
            Write(store, Key, kind, written);
            AssertReads(store, asInt, asFloat, asText);
        }
        using var reopened = new SqliteProgressStore(_path);
        AssertReads(reopened, asInt, asFloat, asText);
        var stored = Assert.Single(reopened.Snapshot());
        Assert.Equal(Key, stored.Key);
        Assert.Equal(written, stored.Value);
    }

    [Fact]
    public void A_key_never_written_reads_as_the_zero_defaults()
    {
        using var store = new SqliteProgressStore(_path);
        store.SetInt("level", 1);
        Assert.Equal(0, store.GetInt("Gem"));
        Assert.Equal(0f, store.GetFloat("1t"));
        Assert.Equal(string.Empty, store.GetString("Gift"));
    }

    [Fact]
    public void Writing_another_kind_replaces_the_kind_of_the_key()
    {
        using (var store = new SqliteProgressStore(_path))
        {
            store.SetInt(Key, 5);
            store.SetFloat(Key, 2.5f);
            Assert.Equal(0, store.GetInt(Key));
            Assert.Equal(2.5f, store.GetFloat(Key));
            store.SetString(Key, "x");
            Assert.Equal(0f, store.GetFloat(Key));
        }
        using var reopened = new SqliteProgressStore(_path);
        AssertReads(reopened, 0, 0f, "x");
        Assert.Equal("x", Assert.Single(reopened.Snapshot()).Value);
    }

    [Fact]
    public void Keys_differing_only_in_case_or_spacing_are_distinct_and_the_snapshot_sorts_them_ordinally()
    {
        using (var store = new SqliteProgressStore(_path))
        {
            store.SetInt("Gem", 1);
            store.SetInt("gem", 2);
            store.SetFloat("GEM", 3.5f);
            store.SetString("Gem ", "four");
        }
        using var reopened = new SqliteProgressStore(_path);
        Assert.Equal(1, reopened.GetInt("Gem"));
        Assert.Equal(2, reopened.GetInt("gem"));
        Assert.Equal(3.5f, reopened.GetFloat("GEM"));
        Assert.Equal("four", reopened.GetString("Gem "));
        Assert.Equal(0, reopened.GetInt("GEm"));
        Assert.Equal(
            [new("GEM", 3.5f), new("Gem", 1), new("Gem ", "four"), new KeyValuePair<string, object>("gem", 2)],
            reopened.Snapshot().ToArray());
    }

    [Theory]
    [InlineData("key")]
    [InlineData("value")]
    public void Text_with_a_lone_surrogate_is_refused_and_nothing_is_written(string where)
    {
        using var store = new SqliteProgressStore(_path);
        var exception = Assert.Throws<ArgumentException>(() =>
        {
            if (where == "key")
            {
                store.SetInt("gem\uD800", 1);
            }
            else
            {
                store.SetString("Gift", "1\uDC008");
            }
        });
        Assert.Equal(where, exception.ParamName);
        Assert.Empty(store.Snapshot());
    }

    [Fact]
    public void Writes_survive_a_process_killed_without_dispose()
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(KilledWriter).Assembly.Location);
        start.Environment[KilledWriter.StorePathVariable] = _path;
        using (var child = Process.Start(start)!)
        {
            var signal = child.StandardOutput.ReadLine();
            if (signal != KilledWriter.WrittenSignal)
            {
                child.Kill();
                Assert.Fail($"The writer process did not report its writes: {signal} {child.StandardError.ReadToEnd()}");
            }
            child.Kill();
            child.WaitForExit();
        }
        Assert.True(File.Exists(_path + "-wal"), "A killed writer leaves its log behind.");
        using var reopened = new SqliteProgressStore(_path);
        Assert.Equal(5, reopened.GetInt("level"));
        Assert.Equal(35, reopened.GetInt("Gem"));
        Assert.Equal(12, reopened.GetInt("3d"));
        Assert.Equal(KilledWriter.FloatValue, reopened.GetFloat(KilledWriter.FloatKey));
        Assert.Equal(KilledWriter.TextValue, reopened.GetString(KilledWriter.TextKey));
    }

    public static TheoryData<string> Damages => ["garbage", "truncated", "overwritten page", "foreign row"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_set_aside_kept_and_reported_and_a_fresh_store_takes_its_place(string damage)
    {
        Damage(damage);
        var damagedBytes = File.ReadAllBytes(_path);
        var reports = new List<StoreDamage>();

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
            Assert.True(new FileInfo(walPath).Length >= (long)Writes * WalFrameBytes, $"log holds {new FileInfo(walPath).Length} bytes");
            store.Checkpoint();
            Assert.Equal(0, new FileInfo(walPath).Length);
            Assert.Equal(Writes, store.GetFloat(Key));
        }
        using var reopened = new SqliteProgressStore(_path);
        Assert.Equal(Writes, reopened.GetFloat(Key));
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
            File.WriteAllBytes(_path, [.. Enumerable.Range(0, 5000).Select(i => (byte)(i * 31 + 7))]);
            return;
        }
        FillWithPages();
        switch (damage)
        {
            case "truncated":
                using (var file = File.OpenWrite(_path))
                {
                    file.SetLength(file.Length / 3);
                }
                break;
            case "overwritten page":
                using (var file = File.OpenWrite(_path))
                {
                    file.Position = 2 * 4096;
                    file.Write(Enumerable.Repeat((byte)0x5A, 4096).ToArray());
                }
                break;
            case "foreign row":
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

    /// <summary>A checkpointed store spanning many pages, so a cut or a smashed page hits its table.</summary>
    private void FillWithPages()
    {
        using var store = new SqliteProgressStore(_path);
        for (var i = 0; i < 400; i++)
        {
            store.SetString("secret" + i, new string((char)('a' + i % 26), 60));
        }
    }

    private static void Write(IProgressStore store, string key, string kind, object value)
    {
        switch (kind)
        {
            case "int":
                store.SetInt(key, (int)value);
                break;
            case "float":
                store.SetFloat(key, (float)value);
                break;
            default:
                store.SetString(key, (string)value);
                break;
        }
    }

    private static void AssertReads(IProgressStore store, int asInt, float asFloat, string asText)
    {
        Assert.Equal(asInt, store.GetInt(Key));
        Assert.Equal(asFloat, store.GetFloat(Key));
        Assert.Equal(asText, store.GetString(Key));
    }
}
