using System.Globalization;
using Splotch.Engine.Content;

namespace Splotch.Engine.Audio.Synthesis;

/// <summary>One meaningful line of a sound or song definition: comments and blank lines are dropped.</summary>
internal readonly record struct DefinitionLine(int Number, string Text);

/// <summary>
/// The line format shared by sound effects and songs: <c>key = value</c>, <c>[section]</c> headers
/// and <c>#</c> comments (at the line start or after a space). Errors are gathered with the file and line rather than thrown.
/// </summary>
internal sealed class DefinitionText(string file, List<ContentError> errors)
{
    public string File { get; } = file;

    public int ErrorCount => errors.Count;

    public static IEnumerable<DefinitionLine> Lines(string text)
    {
        var number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var content = WithoutComment(raw).Trim();
            if (content.Length > 0)
            {
                yield return new DefinitionLine(number, content);
            }
        }
    }

    /// <summary>A '#' at the line start or after a space begins a comment; inside a word it is a sharp (F#4).</summary>
    private static string WithoutComment(string line)
    {
        for (var i = 0; i < line.Length; i++)
        {
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1])))
            {
                return line[..i];
            }
        }
        return line;
    }

    public static bool TrySplitKeyValue(string text, out string key, out string value)
    {
        var equals = text.IndexOf('=');
        if (equals <= 0)
        {
            key = string.Empty;
            value = string.Empty;
            return false;
        }
        key = text[..equals].Trim().ToLowerInvariant();
        value = text[(equals + 1)..].Trim();
        return key.Length > 0;
    }

    public void Error(int line, string message) => errors.Add(new ContentError(File, line, null, message));

    /// <summary>Reads a number within [min, max], reporting the key, the range and the text on failure.</summary>
    public bool TryNumber(DefinitionLine line, string key, string value, double min, double max, out double number)
    {
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out number) || !double.IsFinite(number))
        {
            Error(line.Number, $"'{key}' expects a number, not '{value}'");
            return false;
        }
        if (number < min || number > max)
        {
            Error(line.Number, $"'{key}' = {value} is outside {Format(min)} … {Format(max)}");
            return false;
        }
        return true;
    }

    public static string Format(double number) => number.ToString("0.####", CultureInfo.InvariantCulture);
}
