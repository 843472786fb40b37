using Splotch.Engine.Objects;

namespace Splotch.Engine.Runtime;

/// <summary>The diagnostic log: lines kept for tools and tests, and echoed to an optional sink.</summary>
public sealed class GameLog
{
    private readonly List<string> _lines = [];
    private readonly List<string> _errors = [];
    private readonly HashSet<(string Object, string Method)> _missingReceivers = [];
    private readonly HashSet<(Type Script, string Callback)> _reportedErrors = [];

    /// <summary>Receives every line as it is written (stderr in the program, nothing in tests).</summary>
    public Action<string>? Sink { get; set; }

    public IReadOnlyList<string> Lines => _lines;

    /// <summary>Script exceptions and failures the run must not hide (unsaved progress), one line each.</summary>
    public IReadOnlyList<string> Errors => _errors;

    public void Write(string line)
    {
        _lines.Add(line);
        Sink?.Invoke(line);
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
}
