using Splotch.Engine.Objects;

namespace Splotch.Engine.Runtime;

/// <summary>The diagnostic log: lines kept for tools and tests, and echoed to an optional sink.</summary>
public sealed class GameLog
{
    private readonly List<LogLine> _lines = new(64);
    private readonly List<string> _errors = [];
    private readonly HashSet<(string Object, string Method)> _missingReceivers = [];
    private readonly HashSet<(Type Script, string Callback)> _reportedErrors = [];

    /// <summary>Receives every line as it is written (stderr in the program, nothing in tests).</summary>
    public Action<string>? Sink { get; set; }

    /// <summary>The lines written so far; a line written as a prefix and a number becomes its text only when read here.</summary>
    public IReadOnlyList<string> Lines => new LineTexts(_lines);

    /// <summary>Script exceptions and failures the run must not hide (unsaved progress), one line each.</summary>
    public IReadOnlyList<string> Errors => _errors;

    public void Write(string line)
    {
        _lines.Add(new LogLine(line, null));
        Sink?.Invoke(line);
    }

    /// <summary>A line of a fixed prefix and a number ("GEM: 25"), kept as both so that writing it during play makes no string (unless a sink wants one).</summary>
    public void Write(string prefix, int number)
    {
        var line = new LogLine(prefix, number);
        _lines.Add(line);
        Sink?.Invoke(line.Text);
    }

    /// <summary>A failure that makes the run unsuccessful: logged and listed with the errors.</summary>
    public void Error(string line)
    {
        _errors.Add(line);
        Write(line);
    }

    internal void NoteMissingReceiver(SceneObject target, string method)
    {
        if (_missingReceivers.Add((target.Name, method)))
        {
            Write($"message '{method}' sent to '{target.Path}' found no receiver");
        }
    }

    internal void ScriptError(Script script, string callback, Exception exception)
    {
        var line = $"{script.GetType().Name} on '{script.Object.Path}' failed in {callback}: {exception.GetType().Name}: {exception.Message}";
        _errors.Add(line);
        if (_reportedErrors.Add((script.GetType(), callback)))
        {
            Write(line);
        }
    }

    private readonly record struct LogLine(string Prefix, int? Number)
    {
        public string Text => Number is { } number ? Prefix + number.ToString(System.Globalization.CultureInfo.InvariantCulture) : Prefix;
    }

    private sealed class LineTexts(List<LogLine> lines) : IReadOnlyList<string>
    {
        public string this[int index] => lines[index].Text;

        public int Count => lines.Count;

        public IEnumerator<string> GetEnumerator()
        {
            for (var i = 0; i < lines.Count; i++)
            {
                yield return lines[i].Text;
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
