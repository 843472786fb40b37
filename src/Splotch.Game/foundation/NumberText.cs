using System.Globalization;

namespace Splotch.Game.Foundation;

/// <summary>Numbers become text by plain concatenation: ints in decimal, floats in the general format with at most seven significant digits.</summary>
public static class NumberText
{
    public static string Of(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>12.34, 437, 999.99: no trailing zeros, a decimal point.</summary>
    public static string Of(float value) => value.ToString(FloatFormat, CultureInfo.InvariantCulture);

    /// <summary>The characters of <see cref="Of(float)"/> written into <paramref name="buffer"/>, for texts that change every frame.</summary>
    public static ReadOnlySpan<char> Format(float value, Span<char> buffer) =>
        value.TryFormat(buffer, out var written, FloatFormat, CultureInfo.InvariantCulture)
            ? buffer[..written]
            : throw new ArgumentException($"a buffer of {buffer.Length} characters cannot hold {Of(value)}", nameof(buffer));

    /// <summary>The characters of <see cref="Of(int)"/> written into <paramref name="buffer"/>.</summary>
    public static ReadOnlySpan<char> Format(int value, Span<char> buffer) =>
        value.TryFormat(buffer, out var written, provider: CultureInfo.InvariantCulture)
            ? buffer[..written]
            : throw new ArgumentException($"a buffer of {buffer.Length} characters cannot hold {Of(value)}", nameof(buffer));

    /// <summary>Enough characters for any float in the general format with seven digits ("-1.234567E+38").</summary>
    public const int MaxFloatLength = 16;

    private const string FloatFormat = "G7";
}
