namespace Splotch.Engine.Services;

/// <summary>An app analytics SDK as the game uses it: one named event at a time, without parameters.</summary>
public interface IAnalyticsSdk
{
    void LogEvent(string eventName);
}
