using System.Globalization;
using Splotch.Engine.Runtime;

namespace Splotch.Engine.Services;

/// <summary>
/// The analytics SDK of a desktop build: every event goes into the run record and, unless turned
/// off, as one line "ISO-time name" at the end of the events file in the user's data folder.
/// </summary>
public sealed class LocalAnalytics : IAnalyticsSdk
{
    private readonly ISystemEnvironment _environment;
    private readonly RunRecord _record;
    private readonly GameLog _log;

    /// <param name="key">The account key the SDK is activated with; required, never written anywhere.</param>
    /// <param name="eventsFile">Where event lines are appended; null keeps events in the run record only.</param>
    public LocalAnalytics(string key, ISystemEnvironment environment, RunRecord record, GameLog log, string? eventsFile)
    {
        if (string.IsNullOrWhiteSpace(key))
        {
            throw new ArgumentException("Analytics is activated with the account's key; the key is empty.", nameof(key));
        }
        _environment = environment;
        _record = record;
        _log = log;
        EventsFile = eventsFile;
    }

    public string? EventsFile { get; }

    public void LogEvent(string eventName)
    {
        if (string.IsNullOrEmpty(eventName) || eventName.Any(char.IsWhiteSpace))
        {
            throw new ArgumentException($"An event name is one word; got '{eventName}'.", nameof(eventName));
        }
        _record.AnalyticsEvent(eventName);
        if (EventsFile is null)
        {
            return;
        }
        var line = _environment.LocalNow.ToString("s", CultureInfo.InvariantCulture) + " " + eventName + "\n";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(EventsFile))!);
            File.AppendAllText(EventsFile, line);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            _log.Write($"analytics: event '{eventName}' not written to {EventsFile}: {exception.Message}");
        }
    }
}
