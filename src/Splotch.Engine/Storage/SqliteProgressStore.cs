using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Splotch.Engine.Storage;

/// <summary>
/// The progress store in one SQLite file. Every write is committed at once (WAL with
/// synchronous=NORMAL: a killed process loses nothing committed). Reads come from an in-memory copy
/// loaded at open, since this store is the only writer of its file. A damaged file is moved aside,
/// reported and replaced by an empty store. Not thread-safe: the game runs on one thread.
/// </summary>
public sealed class SqliteProgressStore : IProgressStore, IDisposable
{
    /// <summary>The store's file name in the player's data folder.</summary>
    public const string FileName = "progress.db";
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    // One box per kind, so a write does not box its kind number.
    private static readonly object[] KindNumbers = [(long)ValueKind.Int, (long)ValueKind.Float, (long)ValueKind.Text];

    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    private readonly Action<StoreDamage>? _onDamage;
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteParameter? _keyParameter;
    private SqliteParameter? _kindParameter;
    private SqliteParameter? _valueParameter;
    private SqliteCommand? _checkpoint;
    private bool _disposed;

    /// <summary>Opens (or creates) the store at <paramref name="path"/>; <paramref name="onDamage"/> hears of a damaged file that was set aside.</summary>
    public SqliteProgressStore(string path, Action<StoreDamage>? onDamage = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        _onDamage = onDamage;
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        Open();
    }

    /// <summary>Numbers stored in the file's kind column; never renumber them.</summary>
    private enum ValueKind
    {
        Int = 0,
        Float = 1,
        Text = 2,
    }

    public string Path { get; }

    public int GetInt(string key) => Read(key, ValueKind.Int, out var value) ? value.Int : 0;

    public float GetFloat(string key) => Read(key, ValueKind.Float, out var value) ? value.Float : 0f;

    public string GetString(string key) => Read(key, ValueKind.Text, out var value) ? value.Text! : string.Empty;

    public void SetInt(string key, int value)
    {
        if (Read(key, ValueKind.Int, out var stored) && stored.Int == value)
        {
            return;
        }
        Write(key, new StoredValue(ValueKind.Int, value, 0f, null), (long)value);
    }

    public void SetFloat(string key, float value)
    {
        // Bit equality, so NaN and −0 are written like any other change.
        if (Read(key, ValueKind.Float, out var stored) && BitConverter.SingleToInt32Bits(stored.Float) == BitConverter.SingleToInt32Bits(value))
        {
            return;
        }
        if (float.IsNaN(value))
        {
            // SQLite cannot hold a NaN: it goes in as NULL and comes back as NaN.
            Write(key, new StoredValue(ValueKind.Float, 0, float.NaN, null), DBNull.Value);
            return;
        }
        Write(key, new StoredValue(ValueKind.Float, 0, value, null), (double)value);
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (Read(key, ValueKind.Text, out var stored) && string.Equals(stored.Text, value, StringComparison.Ordinal))
        {
            return;
        }
        RequireWellFormed(value, nameof(value));
        Write(key, new StoredValue(ValueKind.Text, 0, 0f, value), value);
    }

    public IReadOnlyDictionary<string, object> Snapshot()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var all = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, value) in _values)
        {
            all[key] = value.Kind switch
            {
                ValueKind.Int => value.Int,
                ValueKind.Float => value.Float,
                _ => value.Text!,
            };
        }
        return all;
    }

    /// <summary>Copies the write-ahead log into the database and empties it (automatic checkpoints are off: they stall a write for milliseconds).</summary>
    public void Checkpoint()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        try
        {
            _checkpoint!.ExecuteNonQuery();
        }
        catch (SqliteException exception)
        {
            throw new IOException($"Progress store {Path}: checkpoint failed: {exception.Message}", exception);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        try
        {
            Checkpoint();
        }
        finally
        {
            _disposed = true;
            CloseConnection();
        }
    }

    private bool Read(string key, ValueKind kind, out StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _values.TryGetValue(key, out value) && value.Kind == kind;
    }

    private void Write(string key, StoredValue value, object parameterValue)
    {
        RequireWellFormed(key, nameof(key));
        _keyParameter!.Value = key;
        _kindParameter!.Value = KindNumbers[(int)value.Kind];
        _valueParameter!.Value = parameterValue;
        try
        {
            _upsert!.ExecuteNonQuery();
        }
        catch (SqliteException exception)
        {
            throw new IOException($"Progress store {Path}: writing \"{key}\" failed: {exception.Message}", exception);
        }
        _values[key] = value;
    }

    private void Open()
    {
        var damage = OpenOrDescribeDamage();
        if (damage is null)
        {
            return;
        }
        _values.Clear();
        var setAside = SetAside();
        _onDamage?.Invoke(new StoreDamage(Path, setAside, damage));
        var freshDamage = OpenOrDescribeDamage();
        if (freshDamage is not null)
        {
            throw new IOException($"Progress store {Path}: a fresh store fails its check too: {freshDamage}");
        }
    }

    /// <summary>Opens the file; returns why it is damaged (the connection then closed), or null when it is open and sound.</summary>
    private string? OpenOrDescribeDamage()
    {
        string? damage;
        try
        {
            damage = TryOpen();
        }
        catch (SqliteException exception) when (exception.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            damage = exception.Message;
        }
        catch (SqliteException exception)
        {
            CloseConnection();
            throw new IOException($"Progress store {Path} cannot be opened: {exception.Message}", exception);
        }
        catch
        {
            CloseConnection();
            throw;
        }
        if (damage is not null)
        {
            CloseConnection();
        }
        return damage;
    }

    /// <summary>Opens the file and loads every value; returns why the file is damaged, or null when it is sound.</summary>
    private string? TryOpen()
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // One long-lived connection: a pool would only keep the file open after Dispose.
            Pooling = false,
        }.ToString();
        _connection = new SqliteConnection(connectionString);
        _connection.Open();
        var check = QuickCheck();
        if (check != "ok")
        {
            return "integrity check: " + check;
        }
        var journalMode = Scalar("PRAGMA journal_mode=WAL");
        if (!string.Equals(journalMode, "wal", StringComparison.OrdinalIgnoreCase))
        {
            throw new IOException($"Progress store {Path}: the file system refuses write-ahead logging (journal mode {journalMode}).");
        }
        Execute("PRAGMA synchronous=NORMAL");
        Execute("PRAGMA wal_autocheckpoint=0");
        Execute("CREATE TABLE IF NOT EXISTS progress (key TEXT NOT NULL PRIMARY KEY COLLATE BINARY, kind INTEGER NOT NULL, value) WITHOUT ROWID");
        var badRow = LoadValues();
        if (badRow is not null)
        {
            return badRow;
        }
        PrepareCommands();
        return null;
    }

    private string QuickCheck()
    {
        using var command = _connection!.CreateCommand();
        command.CommandText = "PRAGMA quick_check(5)";
        using var reader = command.ExecuteReader();
        var findings = new List<string>();
        while (reader.Read())
        {
            findings.Add(reader.GetString(0));
        }
        return string.Join("; ", findings);
    }

    /// <summary>Fills the in-memory copy; returns a description of the first row no store could have written, or null.</summary>
    private string? LoadValues()
    {
        using var command = _connection!.CreateCommand();
        command.CommandText = "SELECT key, kind, typeof(value), value FROM progress";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            var kind = reader.GetInt64(1);
            var storage = reader.GetString(2);
            StoredValue value;
            switch (kind, storage)
            {
                case ((long)ValueKind.Int, "integer") when reader.GetInt64(3) is >= int.MinValue and <= int.MaxValue:
                    value = new StoredValue(ValueKind.Int, reader.GetInt32(3), 0f, null);
                    break;
                case ((long)ValueKind.Float, "real"):
                    value = new StoredValue(ValueKind.Float, 0, (float)reader.GetDouble(3), null);
                    break;
                case ((long)ValueKind.Float, "null"):
                    value = new StoredValue(ValueKind.Float, 0, float.NaN, null);
                    break;
                case ((long)ValueKind.Text, "text"):
                    value = new StoredValue(ValueKind.Text, 0, 0f, reader.GetString(3));
                    break;
                default:
                    return $"key \"{key}\" holds kind {kind} with a {storage} value";
            }
            _values[key] = value;
        }
        return null;
    }

    private void PrepareCommands()
    {
        _upsert = _connection!.CreateCommand();
        _upsert.CommandText = "INSERT INTO progress (key, kind, value) VALUES ($key, $kind, $value) ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        _keyParameter = _upsert.Parameters.Add("$key", SqliteType.Text);
        _kindParameter = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        // No declared type: each value binds as its own kind (integer, real, text, null).
        _valueParameter = _upsert.Parameters.AddWithValue("$value", DBNull.Value);
        _upsert.Prepare();
        _checkpoint = _connection.CreateCommand();
        _checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
        _checkpoint.Prepare();
    }

    /// <summary>Moves the file and its log and index aside under one stamped name; returns that name.</summary>
    private string SetAside()
    {
        // A pooled connection would keep writing into the moved file through its open handle.
        SqliteConnection.ClearAllPools();
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{Path}.damaged-{stamp}";
        for (var attempt = 2; File.Exists(target) || File.Exists(target + "-wal"); attempt++)
        {
            target = $"{Path}.damaged-{stamp}-{attempt}";
        }
        File.Move(Path, target);
        // Suffixes kept as SQLite names them, so the moved copy opens with its own log.
        foreach (var suffix in (ReadOnlySpan<string>)["-wal", "-shm"])
        {
            if (File.Exists(Path + suffix))
            {
                File.Move(Path + suffix, target + suffix);
            }
        }
        return target;
    }

    private void CloseConnection()
    {
        _upsert?.Dispose();
        _checkpoint?.Dispose();
        _connection?.Dispose();
        _upsert = null;
        _checkpoint = null;
        _keyParameter = null;
        _kindParameter = null;
        _valueParameter = null;
        _connection = null;
    }

    private void Execute(string sql)
    {
        using var command = _connection!.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private string? Scalar(string sql)
    {
        using var command = _connection!.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar() as string;
    }

    /// <summary>Text goes to the file as UTF-8, which cannot carry a lone surrogate: refuse it rather than store a different text.</summary>
    private static void RequireWellFormed(string text, string parameterName)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i]))
            {
                continue;
            }
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            throw new ArgumentException($"\"{text}\" holds a lone UTF-16 surrogate at index {i}; the store keeps UTF-8 text and would change it.", parameterName);
        }
    }

    private readonly record struct StoredValue(ValueKind Kind, int Int, float Float, string? Text);
}
