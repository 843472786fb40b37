using System.Text;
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

/// <summary>
/// Plays stored events back as a parser, decoding each one as it is asked for, so nodes are built from
/// a cache without reading the text again. Throws <see cref="InvalidDataException"/> (or
/// <see cref="EndOfStreamException"/>) when the stored bytes are not a whole list of events.
/// </summary>
internal sealed class StoredEventParser : IParser
{
    private readonly MemoryStream _stream;
    private readonly BinaryReader _reader;
    private int _left;

    public StoredEventParser(ArraySegment<byte> stored)
    {
        _stream = new MemoryStream(stored.Array!, stored.Offset, stored.Count, writable: false);
        _reader = new BinaryReader(_stream, Encoding.UTF8);
        _left = YamlEventCodec.ReadCount(_reader);
    }

    public ParsingEvent? Current { get; private set; }

    public bool MoveNext()
    {
        if (_left == 0)
        {
            Current = null;
            return _stream.Position == _stream.Length ? false : throw new InvalidDataException("bytes are left after the last event");
        }
        _left--;
        Current = YamlEventCodec.ReadEvent(_reader);
        return true;
    }
}
