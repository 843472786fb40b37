using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Splotch.Engine.Content;

/// <summary>A parser that keeps every event it passes on, so a file parsed once can be cached as its events.</summary>
internal sealed class RecordingParser(IParser source) : IParser
{
    public List<ParsingEvent> Events { get; } = [];

    public ParsingEvent? Current => source.Current;

    public bool MoveNext()
    {
        if (!source.MoveNext())
        {
            return false;
        }
        if (source.Current is { } current)
        {
            Events.Add(current);
        }
        return true;
    }
}

/// <summary>Plays recorded events back as a parser, so nodes are built from a cache without reading the text again.</summary>
internal sealed class ReplayParser(ParsingEvent[] events) : IParser
{
    private int _next;

    public ParsingEvent? Current { get; private set; }

    public bool MoveNext()
    {
        if (_next == events.Length)
        {
            Current = null;
            return false;
        }
        Current = events[_next++];
        return true;
    }
}
