namespace Splotch.Engine.Storage;

/// <summary>Numbers stored in the file's kind column; never renumber them.</summary>
internal enum ValueKind
{
    Int = 0,
    Float = 1,
    Text = 2,
}

/// <summary>One stored value with its kind: a key holds one kind at a time, and writing another kind replaces it.</summary>
internal readonly record struct StoredValue(ValueKind Kind, int Int, float Float, string? Text)
{
    public static StoredValue Of(int value) => new(ValueKind.Int, value, 0f, null);

    public static StoredValue Of(float value) => new(ValueKind.Float, 0, value, null);

    public static StoredValue Of(string value) => new(ValueKind.Text, 0, 0f, value);

    public object Boxed => Kind switch
    {
        ValueKind.Int => Int,
        ValueKind.Float => Float,
        _ => Text!,
    };

    /// <summary>Whether writing <paramref name="other"/> would change nothing (floats by bits, so NaN and −0 count as changes).</summary>
    public bool SameAs(StoredValue other) => Kind == other.Kind && Kind switch
    {
        ValueKind.Int => Int == other.Int,
        ValueKind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
        _ => string.Equals(Text, other.Text, StringComparison.Ordinal),
    };
}

/// <summary>Rules every store applies to keys and texts, so the memory store refuses what the file store refuses.</summary>
internal static class StoreText
{
    /// <summary>Text goes to the file as UTF-8, which cannot carry a lone surrogate: refuse it rather than store a different text.</summary>
    public static void RequireWellFormed(string text, string parameterName)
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
}
