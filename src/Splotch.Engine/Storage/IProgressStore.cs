namespace Splotch.Engine.Storage;

/// <summary>
/// The persistent key-value store: text keys to a 32-bit int, a 32-bit float or a text.
/// A key never written reads as 0, 0.0 or the empty text. Every write is durable at once, or reported through UnsavedReason and retried.
/// </summary>
public interface IProgressStore
{
    int GetInt(string key);

    float GetFloat(string key);

    string GetString(string key);

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void SetString(string key, string value);

    /// <summary>Every key with its value, for tools (dumps); the game itself never enumerates.</summary>
    IReadOnlyDictionary<string, object> Snapshot();

    /// <summary>Why some writes are not on disk yet (the disk is full, the file is read-only), or null when everything is saved. Unsaved values are still read back.</summary>
    string? UnsavedReason { get; }

    /// <summary>The runner calls it at the end of every frame: a moment for small upkeep (trying failed writes again, keeping the log short); costs nothing when there is none.</summary>
    void EndFrame();

    /// <summary>A moment that suits housekeeping (a scene load, exit): the store may tidy its files.</summary>
    void Checkpoint();
}
