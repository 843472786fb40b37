using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Splotch.Engine.Storage;

/// <summary>
/// The progress store in one SQLite file. Every write is committed at once (WAL with
/// synchronous=NORMAL: a killed process loses nothing committed). Reads come from an in-memory copy
/// loaded at open: one game owns the file while it runs (a lock file beside it, and SQLite's
/// exclusive locking mode so no other program can take the file mid-game and stall a write).
/// A write the disk refuses (full, read-only) stays in memory, is reported through
/// <see cref="UnsavedReason"/> and is tried again until it lands. A damaged file is moved aside and
/// its readable rows are carried over. Not thread-safe: the game runs on one thread.
/// </summary>
public sealed class SqliteProgressStore : IProgressStore, IDisposable
{
    /// <summary>The store's file name in the player's data folder.</summary>
    public const string FileName = "progress.db";

    private const string TableName = "progress";
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteReadOnly = 8;
    private const int SqliteCorrupt = 11;
    private const int SqliteFull = 13;
    private const int SqliteCantOpen = 14;
    private const int SqliteNotADatabase = 26;
    private const int SqlitePermission = 3;

    /// <summary>
    /// The write-ahead log is copied into the database once it holds about this much, at a frame's
    /// end: the log file then stops growing with play time, and no scene load inherits a long copy.
    /// </summary>
    public const long LogLimitBytes = 1024 * 1024;

    // A write adds at least one page and its frame header to the log.
    private const long LogBytesPerWrite = 4096 + 24;

    /// <summary>How long the game waits between tries of a write that failed: short enough to save soon after the cause goes.</summary>
    private const long RetryIntervalMilliseconds = 1000;

    // One box per kind, so a write does not box its kind number.
    private static readonly object[] KindNumbers = [(long)ValueKind.Int, (long)ValueKind.Float, (long)ValueKind.Text];

    /// <summary>Room for every key the game writes, so a first write of a key during play does not grow the copy.</summary>
    private const int ExpectedKeys = 512;

    private readonly Dictionary<string, StoredValue> _values = new(ExpectedKeys, StringComparer.Ordinal);

    // Writes not on disk yet, in the order they were made; while any wait, later writes queue behind
    // them, so the file always holds a prefix of the game's writes.
    private readonly List<string> _unsavedOrder = [];
    private readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);
    private readonly Action<StoreDamage>? _onDamage;
    private readonly StoreLock _lock;
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteParameter? _keyParameter;
    private SqliteParameter? _kindParameter;
    private SqliteParameter? _valueParameter;
    private SqliteCommand? _checkpoint;
    private SqliteCommand? _passiveCheckpoint;
    private Task? _logCopy;
    private long _logBytesSinceCheckpoint;
    private long _nextRetryAt;
    private bool _disposed;

    /// <summary>
    /// Opens (or creates) the store at <paramref name="path"/>; <paramref name="onDamage"/> hears of a
    /// damaged file that was set aside. Throws <see cref="StoreUnavailableException"/> when the file
    /// cannot serve as this game's store (in use, a folder, another program's database, unreadable).
    /// </summary>
    public SqliteProgressStore(string path, Action<StoreDamage>? onDamage = null)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            throw new StoreUnavailableException("The progress store path is empty.");
        }
        Path = System.IO.Path.GetFullPath(path);
        _onDamage = onDamage;
        RequireUsablePath(Path);
        _lock = StoreLock.Take(Path);
        try
        {
            Open();
        }
        catch
        {
            CloseConnection();
            _lock.Dispose();
            throw;
        }
    }

    public string Path { get; }

    public string? UnsavedReason { get; private set; }

    public int GetInt(string key) => Read(key, ValueKind.Int, out var value) ? value.Int : 0;

    public float GetFloat(string key) => Read(key, ValueKind.Float, out var value) ? value.Float : 0f;

    public string GetString(string key) => Read(key, ValueKind.Text, out var value) ? value.Text! : string.Empty;

    public void SetInt(string key, int value) => Write(key, StoredValue.Of(value));

    public void SetFloat(string key, float value) => Write(key, StoredValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (Unchanged(key, StoredValue.Of(value)))
        {
            return;
        }
        StoreText.RequireWellFormed(value, nameof(value));
        Write(key, StoredValue.Of(value));
    }

    public IReadOnlyDictionary<string, object> Snapshot()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var all = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, value) in _values)
        {
            all[key] = value.Boxed;
        }
        return all;
    }

    public void EndFrame()
    {
        if (_logCopy is { IsCompleted: true })
        {
            FinishLogCopy();
            if (_unsavedOrder.Count > 0 && UnsavedReason is null)
            {
                FlushUnsaved();
            }
        }
        if (_logCopy is null && _unsavedOrder.Count > 0 && System.Environment.TickCount64 >= _nextRetryAt)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            FlushUnsaved();
        }
        if (_logCopy is null && _logBytesSinceCheckpoint >= LogLimitBytes && _passiveCheckpoint is not null && _unsavedOrder.Count == 0)
        {
            // The copy ends with a flush to disk that can take tens of milliseconds: it runs beside the
            // game, and writes made meanwhile wait in memory (read back as usual) for its end.
            var copy = _passiveCheckpoint;
            _logCopy = Task.Run(() => copy.ExecuteNonQuery());
        }
    }

    /// <summary>
    /// Copies the write-ahead log into the database and empties it (automatic checkpoints are off:
    /// they stall a write for milliseconds); writes still waiting are tried first. A checkpoint that
    /// fails loses nothing (the log keeps the writes), so it is only reported.
    /// </summary>
    public void Checkpoint()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        AwaitLogCopy();
        if (_unsavedOrder.Count > 0)
        {
            FlushUnsaved();
        }
        if (_checkpoint is null)
        {
            return;
        }
        try
        {
            _checkpoint.ExecuteNonQuery();
            _logBytesSinceCheckpoint = 0;
        }
        catch (SqliteException exception)
        {
            UnsavedReason ??= ReasonFor(exception);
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
            _lock.Dispose();
        }
    }

    private bool Read(string key, ValueKind kind, out StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _values.TryGetValue(key, out value) && value.Kind == kind;
    }

    private bool Unchanged(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _values.TryGetValue(key, out var stored) && stored.SameAs(value);
    }

    private void Write(string key, StoredValue value)
    {
        if (Unchanged(key, value))
        {
            return;
        }
        StoreText.RequireWellFormed(key, nameof(key));
        _values[key] = value;
        if (_unsavedOrder.Count > 0 || _upsert is null || _logCopy is not null)
        {
            Queue(key);
            return;
        }
        try
        {
            Upsert(key, value);
        }
        catch (SqliteException exception)
        {
            Queue(key);
            Failed(exception);
        }
    }

    /// <summary>
    /// Bytes allocated in writing values to SQLite: the provider's own work for a statement, with the
    /// boxed value its parameter takes. Measured so that a test or a benchmark can tell them from the game's.
    /// </summary>
    public long ProviderAllocatedBytes { get; private set; }

    private void Upsert(string key, StoredValue value)
    {
        var mark = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            Bind(key, value);
            _upsert!.ExecuteNonQuery();
        }
        finally
        {
            ProviderAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - mark;
        }
        _logBytesSinceCheckpoint += LogBytesPerWrite;
    }

    private void Bind(string key, StoredValue value)
    {
        _keyParameter!.Value = key;
        _kindParameter!.Value = KindNumbers[(int)value.Kind];
        // SQLite cannot hold a NaN: it goes in as NULL and comes back as NaN.
        _valueParameter!.Value = value.Kind switch
        {
            ValueKind.Int => (long)value.Int,
            ValueKind.Float => float.IsNaN(value.Float) ? DBNull.Value : (double)value.Float,
            _ => value.Text!,
        };
    }

    /// <summary>Takes the result of a log copy (waiting for it if it still runs): the log is then reused from its start instead of growing.</summary>
    private void FinishLogCopy()
    {
        var copy = _logCopy!;
        _logCopy = null;
        try
        {
            copy.GetAwaiter().GetResult();
            _logBytesSinceCheckpoint = 0;
        }
        catch (SqliteException exception)
        {
            UnsavedReason ??= ReasonFor(exception);
        }
    }

    /// <summary>Waits for a log copy in progress, so the connection is this thread's alone again.</summary>
    private void AwaitLogCopy()
    {
        if (_logCopy is not null)
        {
            FinishLogCopy();
        }
    }

    private void Queue(string key)
    {
        if (_unsaved.Add(key))
        {
            _unsavedOrder.Add(key);
        }
    }

    private void Failed(SqliteException exception)
    {
        UnsavedReason = ReasonFor(exception);
        _nextRetryAt = System.Environment.TickCount64 + RetryIntervalMilliseconds;
    }

    /// <summary>Writes every waiting value in one transaction (all or none, so the file stays a prefix of the writes); reopens a store that was read-only.</summary>
    private void FlushUnsaved()
    {
        try
        {
            if (_upsert is null)
            {
                CloseConnection();
                OpenConnection(SqliteOpenMode.ReadWriteCreate);
                PrepareForWriting();
            }
            using (var transaction = _connection!.BeginTransaction())
            {
                _upsert!.Transaction = transaction;
                foreach (var key in _unsavedOrder)
                {
                    Upsert(key, _values[key]);
                }
                transaction.Commit();
            }
            _upsert!.Transaction = null;
            _unsavedOrder.Clear();
            _unsaved.Clear();
            UnsavedReason = null;
        }
        catch (SqliteException exception)
        {
            if (_upsert is not null)
            {
                _upsert.Transaction = null;
            }
            Failed(exception);
        }
    }

    private void Open()
    {
        var exists = File.Exists(Path);
        string? damage;
        try
        {
            damage = OpenAndLoad(out var dropped);
            if (damage is null && _upsert is null)
            {
                Salvage(dropped.Count > 0 ? "rows no game writes" : "a table without its key constraint", dropped);
                return;
            }
        }
        catch (SqliteException exception) when (exception.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            damage = exception.Message;
        }
        catch (SqliteException exception) when (exists && exception.SqliteErrorCode is SqliteReadOnly or SqliteCantOpen or SqlitePermission or SqliteFull)
        {
            OpenReadOnly(exception);
            return;
        }
        catch (SqliteException exception)
        {
            throw new StoreUnavailableException($"The progress store {Path} cannot be opened: {exception.Message}", exception);
        }
        if (damage is not null)
        {
            CloseConnection();
            _values.Clear();
            var setAside = SetAside();
            _onDamage?.Invoke(new StoreDamage(Path, setAside, damage, []));
            var freshDamage = OpenAndLoad(out _);
            if (freshDamage is not null)
            {
                throw new StoreUnavailableException($"The progress store {Path}: a fresh store fails its check too: {freshDamage}");
            }
        }
    }

    /// <summary>Opens the file for writing and loads every value; returns why the file is damaged (or null), and the keys of rows no game could have written.</summary>
    private string? OpenAndLoad(out List<string> dropped)
    {
        dropped = [];
        OpenConnection(SqliteOpenMode.ReadWriteCreate);
        var check = QuickCheck();
        if (check != "ok")
        {
            return "integrity check: " + check;
        }
        // Only reads until the file is known to be a sound store of ours: a file set aside stays as it was found.
        var tableExists = RequireOwnTables();
        if (tableExists)
        {
            dropped = LoadValues();
            if (dropped.Count > 0 || !KeyIsPrimary())
            {
                // A table another tool re-made loosely, or rows no game wrote: carried into a fresh file instead.
                return null;
            }
        }
        // Exclusive before the first use of the log: the log index then lives in this process, and the
        // first write below takes the file's lock for as long as the game runs.
        Execute("PRAGMA locking_mode=EXCLUSIVE");
        var journalMode = Scalar("PRAGMA journal_mode=WAL");
        if (!string.Equals(journalMode, "wal", StringComparison.OrdinalIgnoreCase))
        {
            throw new StoreUnavailableException($"The progress store {Path}: the file system refuses write-ahead logging (journal mode {journalMode}).");
        }
        Execute("PRAGMA synchronous=NORMAL");
        Execute("PRAGMA wal_autocheckpoint=0");
        Execute($"CREATE TABLE IF NOT EXISTS {TableName} (key TEXT NOT NULL PRIMARY KEY COLLATE BINARY, kind INTEGER NOT NULL, value) WITHOUT ROWID");
        PrepareForWriting();
        return null;
    }

    private bool KeyIsPrimary()
    {
        using var command = _connection!.CreateCommand();
        command.CommandText = $"SELECT pk FROM pragma_table_info('{TableName}') WHERE name = 'key'";
        return command.ExecuteScalar() is long primary && primary == 1;
    }

    /// <summary>A file the disk will not let us write: its values are read so play can go on, and every write waits until the file can be written.</summary>
    private void OpenReadOnly(SqliteException cause)
    {
        CloseConnection();
        _values.Clear();
        try
        {
            OpenConnection(SqliteOpenMode.ReadOnly);
            if (RequireOwnTables())
            {
                LoadValues();
            }
        }
        catch (SqliteException exception)
        {
            throw new StoreUnavailableException($"The progress store {Path} can be neither written nor read: {exception.Message}", exception);
        }
        CloseConnection();
        UnsavedReason = ReasonFor(cause);
        _nextRetryAt = System.Environment.TickCount64 + RetryIntervalMilliseconds;
    }

    private void OpenConnection(SqliteOpenMode mode)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = mode,
            // One long-lived connection: a pool would only keep the file open after Dispose.
            Pooling = false,
            // A file held by another program fails the open quickly instead of freezing the launch.
            DefaultTimeout = 1,
        }.ToString();
        _connection = new SqliteConnection(connectionString);
        _connection.Open();
    }

    private void PrepareForWriting()
    {
        // Takes the write lock now, so another program cannot take it while the game runs.
        Execute("BEGIN IMMEDIATE; COMMIT;");
        _upsert = _connection!.CreateCommand();
        _upsert.CommandText = $"INSERT INTO {TableName} (key, kind, value) VALUES ($key, $kind, $value) ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        _keyParameter = _upsert.Parameters.Add("$key", SqliteType.Text);
        _kindParameter = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        // No declared type: each value binds as its own kind (integer, real, text, null).
        _valueParameter = _upsert.Parameters.AddWithValue("$value", DBNull.Value);
        _upsert.Prepare();
        _checkpoint = _connection.CreateCommand();
        _checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
        _checkpoint.Prepare();
        _passiveCheckpoint = _connection.CreateCommand();
        _passiveCheckpoint.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        _passiveCheckpoint.Prepare();
    }

    /// <summary>Refuses another program's database: the game never adds its table to, or changes the journal of, a file it did not make.</summary>
    private bool RequireOwnTables()
    {
        var tables = new List<string>();
        using (var command = _connection!.CreateCommand())
        {
            command.CommandText = "SELECT name FROM sqlite_schema WHERE name NOT LIKE 'sqlite\\_%' ESCAPE '\\' ORDER BY name";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                tables.Add(reader.GetString(0));
            }
        }
        var foreign = tables.Where(name => name != TableName).ToList();
        if (foreign.Count > 0)
        {
            throw new StoreUnavailableException($"The file {Path} holds another program's data (tables: {string.Join(", ", foreign)}); it is not a Splotch progress store and was left unchanged.");
        }
        if (tables.Count == 0)
        {
            return false;
        }
        var columns = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using (var command = _connection.CreateCommand())
        {
            command.CommandText = $"SELECT name FROM pragma_table_info('{TableName}')";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                columns.Add(reader.GetString(0));
            }
        }
        if (!columns.SetEquals(["key", "kind", "value"]))
        {
            throw new StoreUnavailableException($"The file {Path} has a \"{TableName}\" table of another shape (columns: {string.Join(", ", columns)}); it is not a Splotch progress store and was left unchanged.");
        }
        return true;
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

    /// <summary>Fills the in-memory copy with every row a store could have written; returns the keys (as text) of the others.</summary>
    private List<string> LoadValues()
    {
        var dropped = new List<string>();
        using var command = _connection!.CreateCommand();
        command.CommandText = $"SELECT key, typeof(key), kind, typeof(kind), typeof(value), value FROM {TableName}";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var keyText = reader.IsDBNull(0) ? "(no key)" : Convert.ToString(reader.GetValue(0), CultureInfo.InvariantCulture) ?? "(no key)";
            if (reader.GetString(1) != "text" || reader.GetString(3) != "integer" || !TryRead(reader, reader.GetInt64(2), out var value))
            {
                dropped.Add($"\"{keyText}\"");
                continue;
            }
            _values[reader.GetString(0)] = value;
        }
        return dropped;
    }

    private static bool TryRead(SqliteDataReader reader, long kind, out StoredValue value)
    {
        var storage = reader.GetString(4);
        switch (kind, storage)
        {
            case ((long)ValueKind.Int, "integer") when reader.GetInt64(5) is >= int.MinValue and <= int.MaxValue:
                value = StoredValue.Of(reader.GetInt32(5));
                return true;
            case ((long)ValueKind.Float, "real"):
                value = StoredValue.Of((float)reader.GetDouble(5));
                return true;
            case ((long)ValueKind.Float, "null"):
                value = StoredValue.Of(float.NaN);
                return true;
            case ((long)ValueKind.Text, "text"):
                value = StoredValue.Of(reader.GetString(5));
                return true;
            default:
                value = default;
                return false;
        }
    }

    /// <summary>Keeps the good rows in a fresh file and the original aside, untouched, so nothing a player earned is lost to one wrong row.</summary>
    private void Salvage(string reason, List<string> dropped)
    {
        CloseConnection();
        var setAside = SetAside();
        var kept = new Dictionary<string, StoredValue>(_values, StringComparer.Ordinal);
        _values.Clear();
        var freshDamage = OpenAndLoad(out _);
        if (freshDamage is not null || _upsert is null)
        {
            throw new StoreUnavailableException($"The progress store {Path}: a fresh store fails its check too: {freshDamage}");
        }
        using (var transaction = _connection!.BeginTransaction())
        {
            _upsert!.Transaction = transaction;
            foreach (var (key, value) in kept)
            {
                Upsert(key, value);
                _values[key] = value;
            }
            transaction.Commit();
        }
        _upsert.Transaction = null;
        _onDamage?.Invoke(new StoreDamage(Path, setAside, reason, dropped));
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
        _passiveCheckpoint?.Dispose();
        _connection?.Dispose();
        _upsert = null;
        _checkpoint = null;
        _passiveCheckpoint = null;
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

    /// <summary>The path must name a file in a folder (or a folder to be made), not a folder, a device or a pipe.</summary>
    private static void RequireUsablePath(string path)
    {
        if (Directory.Exists(path))
        {
            throw new StoreUnavailableException($"The progress store {path} is a folder; name a file.");
        }
        if (File.Exists(path) && !SpecialFiles.IsSeekable(path))
        {
            throw new StoreUnavailableException($"The progress store {path} is not a regular file (a pipe or a device); name a file.");
        }
        var folder = System.IO.Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(folder))
        {
            return;
        }
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnavailableException($"The folder of the progress store {path} cannot be made: {exception.Message}", exception);
        }
    }

    /// <summary>Makes the open file refuse writes as a read-only disk would (as root, file modes do not stop writes): lets tests reach the failed-write path.</summary>
    internal void RefuseWritesForTests(bool refuse) => Execute(refuse ? "PRAGMA query_only=1" : "PRAGMA query_only=0");

    private static string ReasonFor(SqliteException exception) => exception.SqliteErrorCode switch
    {
        SqliteFull => SaveProblems.DiskFull,
        SqliteReadOnly or SqlitePermission or SqliteCantOpen => SaveProblems.ReadOnly,
        SqliteBusy or SqliteLocked => SaveProblems.Locked,
        _ => exception.Message,
    };
}
