/*
 * Turns the parsing events of a YAML text into bytes and back, so a cached file can be replayed
 * without parsing it again. The stream holds an event count, then for each event a kind byte, the
 * fields that kind needs, and its start and end marks. Nothing in the bytes names a field or gives
 * an event's length, so writer and reader must agree exactly on order and width. StoredEventParser
 * takes the count with ReadCount once, then calls ReadEvent that many times.
 */
using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using TagDirective = YamlDotNet.Core.Tokens.TagDirective;
using VersionDirective = YamlDotNet.Core.Tokens.VersionDirective;

namespace Splotch.Engine.Content;

/// <summary>
/// Writes and reads a YAML parser's events in a compact binary form, every field and position kept,
/// so that the events read back build the same nodes, with the same lines for errors, as the text did.
/// </summary>
internal static class YamlEventCodec
{
    /// <summary>
    /// The numeric value of each member is what gets stored, from 0 for StreamStart to 10 for
    /// Comment. Inserting or reordering members changes the meaning of bytes already written, so a
    /// new kind belongs at the end, with a case in both Write and ReadEvent.
    /// </summary>
    private enum Kind : byte
    {
        StreamStart,
        StreamEnd,
        DocumentStart,
        DocumentEnd,
        MappingStart,
        MappingEnd,
        SequenceStart,
        SequenceEnd,
        Scalar,
        Alias,
        Comment,
    }

    /// <summary>
    /// Strings go out in the writer's own encoding, and StoredEventParser reads them as UTF-8, so
    /// the writer passed in must use UTF-8 too.
    /// </summary>
    public static void Write(BinaryWriter writer, IReadOnlyList<ParsingEvent> events)
    {
        // The count comes first because no end marker follows the last event; the reader stops by
        // counting down.
        writer.Write7BitEncodedInt(events.Count);
        foreach (var parsingEvent in events)
        {
            Write(writer, parsingEvent);
        }
    }

    /// <summary>How many events follow, as <see cref="Write(BinaryWriter, IReadOnlyList{ParsingEvent})"/> stored them.</summary>
    public static int ReadCount(BinaryReader reader)
    {
        var count = reader.Read7BitEncodedInt();
        // A damaged count can decode to a negative number, which would never count down to zero,
        // so it is refused here.
        return count >= 0 ? count : throw new InvalidDataException($"{count} events");
    }

    /// <summary>
    /// Stores one event: kind, own fields, then both marks. Each case must mirror the case of the
    /// same kind in ReadEvent, field by field.
    /// </summary>
    private static void Write(BinaryWriter writer, ParsingEvent parsingEvent)
    {
        switch (parsingEvent)
        {
            case StreamStart:
                writer.Write((byte)Kind.StreamStart);
                break;
            case StreamEnd:
                writer.Write((byte)Kind.StreamEnd);
                break;
            case DocumentStart document:
                writer.Write((byte)Kind.DocumentStart);
                writer.Write(document.IsImplicit);
                // A flag precedes the version because it is optional; the two numbers follow only
                // when the flag is true.
                writer.Write(document.Version is not null);
                if (document.Version is { } version)
                {
                    writer.Write7BitEncodedInt(version.Version.Major);
                    writer.Write7BitEncodedInt(version.Version.Minor);
                }
                var tags = document.Tags?.ToList() ?? [];
                // Null tags and an empty collection are kept apart by this flag, while the count
                // is written either way: null gives false and 0, an empty collection gives true
                // and 0.
                writer.Write(document.Tags is not null);
                writer.Write7BitEncodedInt(tags.Count);
                foreach (var tag in tags)
                {
                    writer.Write(tag.Handle);
                    writer.Write(tag.Prefix);
                }
                break;
            case DocumentEnd document:
                writer.Write((byte)Kind.DocumentEnd);
                writer.Write(document.IsImplicit);
                break;
            case MappingStart mapping:
                writer.Write((byte)Kind.MappingStart);
                WriteNode(writer, mapping);
                writer.Write(mapping.IsImplicit);
                writer.Write((byte)mapping.Style);
                break;
            case MappingEnd:
                writer.Write((byte)Kind.MappingEnd);
                break;
            case SequenceStart sequence:
                writer.Write((byte)Kind.SequenceStart);
                WriteNode(writer, sequence);
                writer.Write(sequence.IsImplicit);
                writer.Write((byte)sequence.Style);
                break;
            case SequenceEnd:
                writer.Write((byte)Kind.SequenceEnd);
                break;
            case Scalar scalar:
                writer.Write((byte)Kind.Scalar);
                WriteNode(writer, scalar);
                writer.Write(scalar.Value);
                writer.Write((byte)scalar.Style);
                // Packs three booleans into one byte: bit 1 for plain implicit, 2 for quoted
                // implicit, 4 for key. A plain implicit scalar used as a key is stored as 1 + 4 =
                // 5.
                writer.Write((byte)((scalar.IsPlainImplicit ? 1 : 0) | (scalar.IsQuotedImplicit ? 2 : 0) | (scalar.IsKey ? 4 : 0)));
                break;
            case AnchorAlias alias:
                writer.Write((byte)Kind.Alias);
                writer.Write(alias.Value.Value);
                break;
            case Comment comment:
                writer.Write((byte)Kind.Comment);
                writer.Write(comment.Value);
                writer.Write(comment.IsInline);
                break;
            default:
                // An unlisted type stops the whole write instead of being skipped, since the count
                // already written includes it. The output then holds only part of the list and
                // cannot be used.
                throw new NotSupportedException($"a YAML event of type {parsingEvent.GetType().Name}");
        }
        // The marks are common to all kinds, so they are written once here, after the kind's own
        // fields.
        WriteMark(writer, parsingEvent.Start);
        WriteMark(writer, parsingEvent.End);
    }

    /// <summary>
    /// Decodes the event at the reader's position and leaves the reader on the next event's kind
    /// byte. Each case reads into locals before building the event, because the constructors take
    /// their arguments in another order than the bytes have: the marks come last in the stream, yet
    /// a scalar's key flag is passed after them.
    /// </summary>
    public static ParsingEvent ReadEvent(BinaryReader reader)
    {
        var kind = (Kind)reader.ReadByte();
        switch (kind)
        {
            case Kind.StreamStart:
                {
                    var (start, end) = ReadMarks(reader);
                    return new StreamStart(in start, in end);
                }
            case Kind.StreamEnd:
                {
                    var (start, end) = ReadMarks(reader);
                    return new StreamEnd(in start, in end);
                }
            case Kind.DocumentStart:
                {
                    var isImplicit = reader.ReadBoolean();
                    // Arguments are evaluated from left to right, so the major number is read
                    // before the minor, as written.
                    var version = reader.ReadBoolean() ? new VersionDirective(new YamlDotNet.Core.Version(reader.Read7BitEncodedInt(), reader.Read7BitEncodedInt())) : null;
                    var hasTags = reader.ReadBoolean();
                    // The count is present even when hasTags is false, so it has to be read in
                    // both cases to stay in step.
                    var tagCount = reader.Read7BitEncodedInt();
                    var tags = new List<TagDirective>(tagCount);
                    for (var i = 0; i < tagCount; i++)
                    {
                        tags.Add(new TagDirective(reader.ReadString(), reader.ReadString()));
                    }
                    var (start, end) = ReadMarks(reader);
                    return new DocumentStart(version, hasTags ? new TagDirectiveCollection(tags) : null, isImplicit, start, end);
                }
            case Kind.DocumentEnd:
                {
                    var isImplicit = reader.ReadBoolean();
                    var (start, end) = ReadMarks(reader);
                    return new DocumentEnd(isImplicit, start, end);
                }
            case Kind.MappingStart:
                {
                    var (anchor, tag) = ReadNode(reader);
                    var isImplicit = reader.ReadBoolean();
                    var style = (MappingStyle)reader.ReadByte();
                    var (start, end) = ReadMarks(reader);
                    return new MappingStart(anchor, tag, isImplicit, style, start, end);
                }
            case Kind.MappingEnd:
                {
                    var (start, end) = ReadMarks(reader);
                    return new MappingEnd(in start, in end);
                }
            case Kind.SequenceStart:
                {
                    var (anchor, tag) = ReadNode(reader);
                    var isImplicit = reader.ReadBoolean();
                    var style = (SequenceStyle)reader.ReadByte();
                    var (start, end) = ReadMarks(reader);
                    return new SequenceStart(anchor, tag, isImplicit, style, start, end);
                }
            case Kind.SequenceEnd:
                {
                    var (start, end) = ReadMarks(reader);
                    return new SequenceEnd(in start, in end);
                }
            case Kind.Scalar:
                {
                    var (anchor, tag) = ReadNode(reader);
                    var value = reader.ReadString();
                    var style = (ScalarStyle)reader.ReadByte();
                    var flags = reader.ReadByte();
                    var (start, end) = ReadMarks(reader);
                    // Undoes the packing in Write: flags of 5 give plain implicit true, quoted
                    // implicit false and key true.
                    return new Scalar(anchor, tag, value, style, (flags & 1) != 0, (flags & 2) != 0, start, end, (flags & 4) != 0);
                }
            case Kind.Alias:
                {
                    var anchor = new AnchorName(reader.ReadString());
                    var (start, end) = ReadMarks(reader);
                    return new AnchorAlias(anchor, start, end);
                }
            case Kind.Comment:
                {
                    var value = reader.ReadString();
                    var isInline = reader.ReadBoolean();
                    var (start, end) = ReadMarks(reader);
                    return new Comment(value, isInline, start, end);
                }
            default:
                // Reached by a byte above the last kind, which means damaged data or a reader that
                // has lost step with the layout.
                throw new InvalidDataException($"an unknown YAML event kind {(byte)kind}");
        }
    }

    /// <summary>
    /// Stores the anchor and tag that mappings, sequences and scalars share. Emptiness is tested
    /// first because Value cannot be read from an empty name; an empty string stands for it.
    /// </summary>
    private static void WriteNode(BinaryWriter writer, NodeEvent node)
    {
        writer.Write(node.Anchor.IsEmpty ? "" : node.Anchor.Value);
        writer.Write(node.Tag.IsEmpty ? "" : node.Tag.Value);
    }

    /// <summary>
    /// Turns an empty string back into the Empty name, the counterpart of WriteNode, instead of
    /// passing it to a constructor that expects a real name.
    /// </summary>
    private static (AnchorName Anchor, TagName Tag) ReadNode(BinaryReader reader)
    {
        var anchor = reader.ReadString();
        var tag = reader.ReadString();
        return (anchor.Length == 0 ? AnchorName.Empty : new AnchorName(anchor), tag.Length == 0 ? TagName.Empty : new TagName(tag));
    }

    /// <summary>
    /// The variable-length form keeps small positions short: a value up to 127 takes one byte, and
    /// 300 takes two.
    /// </summary>
    private static void WriteMark(BinaryWriter writer, Mark mark)
    {
        writer.Write7BitEncodedInt64(mark.Index);
        writer.Write7BitEncodedInt64(mark.Line);
        writer.Write7BitEncodedInt64(mark.Column);
    }

    /// <summary>
    /// Tuple elements are evaluated in order, so the start mark is read before the end mark,
    /// matching Write.
    /// </summary>
    private static (Mark Start, Mark End) ReadMarks(BinaryReader reader) => (ReadMark(reader), ReadMark(reader));

    /// <summary>
    /// Reads index, line and column in that order; swapping the arguments would silently move error
    /// positions.
    /// </summary>
    private static Mark ReadMark(BinaryReader reader) =>
        new(reader.Read7BitEncodedInt64(), reader.Read7BitEncodedInt64(), reader.Read7BitEncodedInt64());
}
