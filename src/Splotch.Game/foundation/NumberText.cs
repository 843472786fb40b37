using System.Globalization;

namespace Splotch.Game.Foundation;

/// <summary>Numbers become text by plain concatenation: ints in decimal, floats in the general format with at most seven significant digits.</summary>
public static class NumberText
{
    public static string Of(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>12.34, 437, 999.99: no trailing zeros, a decimal point.</summary>
    public static string Of(float value) => value.ToString("G7", CultureInfo.InvariantCulture);
}
