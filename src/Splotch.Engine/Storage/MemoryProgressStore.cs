namespace Splotch.Engine.Storage;

/// <summary>
/// A store that lives in memory only: for unit tests and throwaway headless runs. It follows the
/// file store's rules exactly (one kind per key, the same refusals), since every game test runs on it.
/// </summary>
public sealed class MemoryProgressStore : IProgressStore
{
    /// <summary>Room for every key the game writes (levels, gem and secret flags, settings) from the start, so a first write during play does not grow the table.</summary>
    private const int ExpectedKeys = 512;

    private readonly Dictionary<string, StoredValue> _values = new(ExpectedKeys, StringComparer.Ordinal);

    public int GetInt(string key) => Read(key, ValueKind.Int, out var value) ? value.Int : 0;

    public float GetFloat(string key) => Read(key, ValueKind.Float, out var value) ? value.Float : 0f;

    public string GetString(string key) => Read(key, ValueKind.Text, out var value) ? value.Text! : string.Empty;

    public void SetInt(string key, int value) => Write(key, StoredValue.Of(value));

    public void SetFloat(string key, float value) => Write(key, StoredValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        StoreText.RequireWellFormed(value, nameof(value));
        Write(key, StoredValue.Of(value));
    }

    public IReadOnlyDictionary<string, object> Snapshot()
    {
        var all = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, value) in _values)
        {
            all[key] = value.Boxed;
        }
        return all;
    }

    public string? UnsavedReason => null;

    public void EndFrame()
    {
    }

    public void Checkpoint()
    {
    }

    private bool Read(string key, ValueKind kind, out StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out value) && value.Kind == kind;
    }

    private void Write(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        StoreText.RequireWellFormed(key, nameof(key));
        _values[key] = value;
    }
}
