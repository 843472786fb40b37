namespace Splotch.Engine.Storage;

/// <summary>A store key whose values are 32-bit ints.</summary>
public readonly record struct IntKey(string Name);

/// <summary>A store key whose values are 32-bit floats.</summary>
public readonly record struct FloatKey(string Name);

/// <summary>A store key whose values are texts.</summary>
public readonly record struct TextKey(string Name);

/// <summary>
/// Reads and writes through typed keys, so a key is read as the kind it is written as:
/// reading an int key as a float has to name a different key type on purpose.
/// </summary>
public static class TypedStoreAccess
{
    public static int Get(this IProgressStore store, IntKey key) => store.GetInt(key.Name);

    public static float Get(this IProgressStore store, FloatKey key) => store.GetFloat(key.Name);

    public static string Get(this IProgressStore store, TextKey key) => store.GetString(key.Name);

    public static void Set(this IProgressStore store, IntKey key, int value) => store.SetInt(key.Name, value);

    public static void Set(this IProgressStore store, FloatKey key, float value) => store.SetFloat(key.Name, value);

    public static void Set(this IProgressStore store, TextKey key, string value) => store.SetString(key.Name, value);
}
