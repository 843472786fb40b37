using BenchmarkDotNet.Attributes;
using Splotch.Engine.Storage;

namespace Splotch.Bench;

/// <summary>A store in its own temp folder, removed at the end.</summary>
public abstract class StoreBenchmarkBase
{
    protected const string Key = "3t";

    private string _folder = null!;

    protected SqliteProgressStore Store { get; private set; } = null!;

    [GlobalSetup]
    public void OpenStore()
    {
        _folder = Directory.CreateTempSubdirectory("splotch-bench-").FullName;
        Store = new SqliteProgressStore(Path.Combine(_folder, "progress.db"));
        Store.SetFloat(Key, 12.5f);
        Store.SetInt("Gem", 10);
    }

    [GlobalCleanup]
    public void CloseStore()
    {
        Store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}

/// <summary>
/// Committed writes. The store leaves checkpoints to scene loads, so the log is checkpointed after
/// each iteration as the game would between scenes; a fixed invocation count bounds the log's size.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(8192)]
public class StoreWriteBenchmarks : StoreBenchmarkBase
{
    private float _value;

    [IterationCleanup]
    public void CheckpointAsASceneLoadWould() => Store.Checkpoint();

    [Benchmark]
    public void SetFloatChangingValue()
    {
        // Alternate, so every call is a real write rather than an unchanged value.
        _value = _value == 1f ? 2f : 1f;
        Store.SetFloat(Key, _value);
    }

    [Benchmark]
    public void SetIntChangingValue() => Store.SetInt("Gem", Store.GetInt("Gem") + 1);
}

/// <summary>Reads, and a write of the value already stored; neither touches the file.</summary>
[MemoryDiagnoser]
public class StoreReadBenchmarks : StoreBenchmarkBase
{
    [Benchmark]
    public float GetFloat() => Store.GetFloat(Key);

    [Benchmark]
    public string GetStringMissing() => Store.GetString("Gift");

    [Benchmark]
    public void SetFloatUnchanged() => Store.SetFloat(Key, 12.5f);
}
