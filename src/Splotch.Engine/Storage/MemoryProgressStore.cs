namespace Splotch.Engine.Storage;

/// <summary>A store that lives in memory only: for unit tests and throwaway headless runs.</summary>
public sealed class MemoryProgressStore : IProgressStore
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);

    public int GetInt(string key) => _ints.GetValueOrDefault(key);

    public float GetFloat(string key) => _floats.GetValueOrDefault(key);

    public string GetString(string key) => _texts.GetValueOrDefault(key) ?? string.Empty;

    public void SetInt(string key, int value) => _ints[key] = value;

    public void SetFloat(string key, float value) => _floats[key] = value;

    public void SetString(string key, string value) => _texts[key] = value;

    public IReadOnlyDictionary<string, object> Snapshot()
    {
        var all = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, value) in _ints)
        {
            all[key] = value;
        }
        foreach (var (key, value) in _floats)
        {
            all[key] = value;
        }
        foreach (var (key, value) in _texts)
        {
            all[key] = value;
        }
        return all;
    }

    public void Checkpoint()
    {
    }
}
