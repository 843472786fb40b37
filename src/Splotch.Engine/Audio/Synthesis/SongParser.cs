/*
 * Turns song notation into a Song by walking the lines once and then checking the result as a
 * whole. Parse sorts each line to a method of ParseState, which keeps the settings, the patterns
 * and one ChannelDraft per accepted header. ParseTokens expands groups and patterns straight away
 * into flat lists of NoteEvent, so positions in time are worked out later, when Finish runs
 * BuildChannel on each draft and then compares channel lengths. Because a pattern is copied where
 * it is used, it must be defined above that line. Mistakes are reported to the reader and parsing
 * mostly carries on, so one run can report several; the error count decides whether the song is
 * handed out.
 */
using System.Globalization;
using Splotch.Engine.Content;

namespace Splotch.Engine.Audio.Synthesis;

/// <summary>
/// Reads a <c>.song</c> file. Song settings come first, then one <c>[channel]</c> section per voice:
/// <code>
/// tempo = 120                      # quarter notes per minute
/// bar = 4                          # beats per bar, checked at every '|'
/// loop = yes                       # no for a one-shot jingle (then 'loudness = dB' may move its level)
/// pattern hook = C5/8 E5 G5 E5 | C6/2
/// [lead]
/// wave = square
/// duty = 0.25
/// play = @hook*2 | (G5/8 F5)*2 E5/4 r/4 |
/// [drums]
/// wave = drums
/// kit = tight
/// play = K/8 H S H K K S H | p K/8 H S H K K S H |
/// </code>
/// Tokens: a note (<c>C4</c>, <c>F#3</c>, <c>Bb5</c>), <c>r</c> rest, <c>-</c> hold the note before,
/// drums <c>K</c> kick, <c>S</c> snare, <c>H</c> closed hat, <c>O</c> open hat; each optionally
/// followed by <c>/n</c> (a 1/n note; /12 and /24 are triplets) and <c>.</c> (dotted). Without a
/// length a token takes the one before it on the same line (a quarter at the line start).
/// Dynamic marks <c>pp p mp mf f ff</c> set the level of the channel's notes after them (mf, the
/// start of every pass through a channel, is as written; each step is a few decibels).
/// <c>( … )*n</c> repeats a group, <c>@name*n</c> a pattern defined earlier; <c>|</c> marks a bar line.
/// Several <c>play</c> lines follow on from each other; a channel shorter than the song repeats.
/// </summary>
public static class SongParser
{
    private const int MaxChannels = 8;
    /// <summary>
    /// Checked in Finish on the finished song's length in seconds, which depends on both the tempo
    /// and the longest channel.
    /// </summary>
    private const double MaxSeconds = 600.0;
    private const int MaxRepeat = 64;

    /// <summary>
    /// Notes, rests and bar lines one line or pattern may expand to. Far above any real song (600 s
    /// of sixteenths at 300 bpm is 12 000), and checked before expanding, so nested repeats can never
    /// spend memory the song could not use.
    /// </summary>
    private const int MaxEvents = 100_000;

    /// <summary>
    /// Maps each numeric channel key to the bounds passed to TryNumber and the property it sets.
    /// The cast for transpose loses nothing because SetChannelKey turns away fractions before
    /// calling Assign. A new numeric key needs just an entry here, and the error text that lists
    /// the keys picks it up.
    /// </summary>
    private static readonly Dictionary<string, (double Min, double Max, Action<SongInstrument, double> Assign)> InstrumentKeys = new(StringComparer.Ordinal)
    {
        ["duty"] = (0.05, 0.95, (i, v) => i.Duty = v),
        ["volume"] = (0, 1, (i, v) => i.Volume = v),
        ["pan"] = (-1, 1, (i, v) => i.Pan = v),
        ["attack"] = (0, 2, (i, v) => i.Attack = v),
        ["decay"] = (0, 4, (i, v) => i.Decay = v),
        ["sustain"] = (0, 1, (i, v) => i.Sustain = v),
        ["release"] = (0, 4, (i, v) => i.Release = v),
        ["gate"] = (0.05, 1, (i, v) => i.Gate = v),
        ["vibrato"] = (0, 2, (i, v) => i.Vibrato = v),
        ["vibrato_speed"] = (0, 20, (i, v) => i.VibratoSpeed = v),
        ["vibrato_delay"] = (0, 4, (i, v) => i.VibratoDelay = v),
        ["transpose"] = (-48, 48, (i, v) => i.Transpose = (int)v),
        ["lowpass"] = (20, 20000, (i, v) => i.LowPass = v),
        ["pwm"] = (0, 0.45, (i, v) => i.PulseWidthModulation = v),
        ["pwm_speed"] = (0, 20, (i, v) => i.PulseWidthSpeed = v),
        ["detune"] = (0, 100, (i, v) => i.Detune = v),
    };

    /// <summary>Dynamic marks and their change in decibels from mf.</summary>
    private static readonly Dictionary<string, double> Dynamics = new(StringComparer.Ordinal)
    {
        ["pp"] = -12,
        ["p"] = -8,
        ["mp"] = -4,
        ["mf"] = 0,
        ["f"] = 3,
        ["ff"] = 6,
    };

    /// <summary>
    /// Must stay below InstrumentKeys: static fields are initialised in the order they are written,
    /// so placed above it this would read a null dictionary and the type would fail to initialise.
    /// </summary>
    private static readonly string KnownChannelKeys = "wave, play, kit, " + string.Join(", ", InstrumentKeys.Keys);

    /// <summary>Parses a song; null when it has errors, each added to <paramref name="errors"/>.</summary>
    public static Song? Parse(string file, string text, List<ContentError> errors)
    {
        var reader = new DefinitionText(file, errors);
        // Remembered so that the test at the end looks at errors added by this call and not at a
        // count the reader may start with.
        var errorsBefore = reader.ErrorCount;
        var state = new ParseState(reader);
        foreach (var line in DefinitionText.Lines(text))
        {
            state.LastLine = line.Number;
            // Tested first, and with either bracket enough, so that a half-written header such as
            // '[lead' gets the message about headers. It also keeps the lines below it from being
            // read as keys of the channel before.
            if (line.Text.StartsWith('[') || line.Text.EndsWith(']'))
            {
                state.OpenChannel(line);
            }
            else if (line.Text.StartsWith("pattern ", StringComparison.Ordinal))
            {
                state.DefinePattern(line);
            }
            else if (!DefinitionText.TrySplitKeyValue(line.Text, out var key, out var value))
            {
                reader.Error(line.Number, $"expected 'key = value', 'pattern name = notes' or '[channel]', not '{line.Text}'");
            }
            else if (state.Channel is null)
            {
                // Until a header has been seen, keys are song settings; after it they belong to
                // the latest channel. A tempo written below a header is therefore reported as an
                // unknown channel key.
                state.SetSongKey(line, key, value);
            }
            else
            {
                state.SetChannelKey(line, key, value);
            }
        }
        var song = state.Finish();
        // Finish can return a song and still have reported errors, for instance about lengths that
        // do not divide, so the count decides and not the null check alone.
        return reader.ErrorCount == errorsBefore ? song : null;
    }

    /// <summary>
    /// Note, Drum, Rest and Hold carry a length and move time forward. Bar and Dynamic carry zero
    /// ticks and only affect checking or the level of later notes.
    /// </summary>
    private enum EventKind
    {
        Note,
        Drum,
        Rest,
        Hold,
        Bar,
        Dynamic,
    }

    /// <summary>A parsed token with its length in ticks and the line it came from; a dynamic mark carries its level.</summary>
    private readonly record struct NoteEvent(EventKind Kind, int Pitch, int Ticks, int Line, double Level = 1.0);

    /// <summary>
    /// Collects a channel while its lines are read. Keys may come in any order, so checks that need
    /// both the wave and the notes or the kit wait until BuildChannel. HasWave is needed because
    /// the instrument already starts out as a square, and a KitLine of 0 means no kit was named.
    /// </summary>
    private sealed class ChannelDraft(string name, int line)
    {
        public string Name { get; } = name;
        public int Line { get; } = line;
        public SongInstrument Instrument { get; } = new();
        public bool HasWave { get; set; }
        public bool HasPlay { get; set; }
        public int KitLine { get; set; }
        public List<NoteEvent> Events { get; } = [];
        public HashSet<string> Keys { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// The state of one parse. Patterns are shared by the channels, while Channel is the section
    /// that receives the current keys. That section may be a draft missing from _channels, when its
    /// header was malformed, a duplicate or one too many; its lines are still checked, but it is
    /// never built.
    /// </summary>
    private sealed class ParseState(DefinitionText reader)
    {
        /// <summary>
        /// Holds patterns already expanded: repeats and references inside them were resolved when
        /// they were defined. Each event keeps the line of its definition, so a later error about
        /// it points there and not at the play line.
        /// </summary>
        private readonly Dictionary<string, List<NoteEvent>> _patterns = new(StringComparer.Ordinal);
        private readonly List<ChannelDraft> _channels = [];
        private double _tempo;
        private int _beatsPerBar = 4;
        private bool _loops = true;
        /// <summary>
        /// _tempoSeen records that the key was written and _hasTempo that its value was accepted.
        /// With a rejected value, Finish does not also call the tempo missing, yet still builds no
        /// song from it.
        /// </summary>
        private bool _hasTempo;
        private bool _tempoSeen;
        private bool _hasBar;
        private bool _hasLoop;
        private double _loudnessOffset;
        /// <summary>
        /// Doubles as the flag that loudness was given (0 means it was not) and as the place to
        /// report it if the song turns out to loop.
        /// </summary>
        private int _loudnessLine;

        public ChannelDraft? Channel { get; private set; }

        /// <summary>
        /// The line that Finish names for errors about the song as a whole; it stays 1 when the
        /// text yields no lines.
        /// </summary>
        public int LastLine { get; set; } = 1;

        public void OpenChannel(DefinitionLine line)
        {
            // The slice is taken only when both brackets are there, so the text has at least two
            // characters; '[]' gives an empty name and is refused below.
            var name = line.Text.StartsWith('[') && line.Text.EndsWith(']') ? line.Text[1..^1].Trim() : string.Empty;
            if (name.Length == 0)
            {
                // The lines below still belong to a channel, only not to one that plays.
                reader.Error(line.Number, $"expected a channel header like '[lead]', not '{line.Text}'");
                Channel = new ChannelDraft(name, line.Number);
                return;
            }
            // Set before the checks below, so the lines under a refused header go to this draft
            // and cannot alter the earlier channel of the same name.
            Channel = new ChannelDraft(name, line.Number);
            if (_channels.Any(c => c.Name == name))
            {
                reader.Error(line.Number, $"channel '{name}' is already defined");
            }
            else if (_channels.Count == MaxChannels)
            {
                reader.Error(line.Number, $"a song has at most {MaxChannels} channels");
            }
            else
            {
                _channels.Add(Channel);
            }
        }

        public void DefinePattern(DefinitionLine line)
        {
            var rest = line.Text["pattern ".Length..];
            var equals = rest.IndexOf('=');
            // Looks at the character before the first '='. In 'hook += C5' the '=' is at index 6
            // and the '+' at 5, so the name is cut before the '+' and trimmed to 'hook'.
            var append = equals > 0 && rest[equals - 1] == '+';
            var name = equals > 0 ? rest[..(append ? equals - 1 : equals)].Trim() : string.Empty;
            if (name.Length == 0 || !name.All(c => char.IsLetterOrDigit(c) || c is '_' or '#'))
            {
                reader.Error(line.Number, "expected 'pattern name = notes' (or '+=' to extend it), the name of letters, digits, '_' and '#'");
                return;
            }
            var events = ParseTokens(line, rest[(equals + 1)..]);
            if (append)
            {
                if (!_patterns.TryGetValue(name, out var existing))
                {
                    reader.Error(line.Number, $"'+=' extends a pattern, but '{name}' is not defined yet");
                    return;
                }
                // Extends the stored list in place. Lines that used the pattern earlier copied its
                // events then and keep the shorter version.
                existing.AddRange(events);
            }
            else if (!_patterns.TryAdd(name, events))
            {
                reader.Error(line.Number, $"pattern '{name}' is already defined (use '+=' to extend it)");
            }
        }

        public void SetSongKey(DefinitionLine line, string key, string value)
        {
            // The guarded cases take the first use of a key; a repeat fails its guard and falls to
            // the case that reports it as already set. Tempo and loudness count as set even when
            // their value is rejected, whereas bar and loop do so only once a value is accepted,
            // so a later line may still supply them.
            switch (key)
            {
                case "tempo" when !_tempoSeen:
                    _tempoSeen = true;
                    _hasTempo = reader.TryNumber(line, key, value, 30, 300, out _tempo);
                    break;
                case "bar" when !_hasBar:
                    if (reader.TryNumber(line, key, value, 1, 16, out var beats))
                    {
                        _hasBar = true;
                        _beatsPerBar = (int)beats;
                    }
                    break;
                case "loop" when !_hasLoop:
                    if (value is "yes" or "no")
                    {
                        _hasLoop = true;
                        _loops = value == "yes";
                    }
                    else
                    {
                        reader.Error(line.Number, $"'loop' expects yes (music) or no (a one-shot jingle), not '{value}'");
                    }
                    break;
                case "loudness" when _loudnessLine == 0:
                    _loudnessLine = line.Number;
                    reader.TryNumber(line, key, value, -24, 12, out _loudnessOffset);
                    break;
                case "tempo" or "bar" or "loop" or "loudness":
                    reader.Error(line.Number, $"'{key}' is already set");
                    break;
                default:
                    reader.Error(line.Number, $"unknown song key '{key}' before the first '[channel]' (expected tempo, bar, loop, loudness)");
                    break;
            }
        }

        public void SetChannelKey(DefinitionLine line, string key, string value)
        {
            var channel = Channel!;
            // Handled before the duplicate check because play may be repeated, each line adding
            // its events after those of the line before.
            if (key == "play")
            {
                channel.HasPlay = true;
                channel.Events.AddRange(ParseTokens(line, value));
                return;
            }
            // The key is recorded before its value is checked, so a second line for it is refused
            // even if the first value was wrong.
            if (!channel.Keys.Add(key))
            {
                reader.Error(line.Number, $"'{key}' is already set in channel '{channel.Name}'");
                return;
            }
            if (key == "wave")
            {
                if (Oscillator.Names.TryGetValue(value, out var wave))
                {
                    channel.Instrument.Wave = wave;
                    channel.HasWave = true;
                }
                else
                {
                    reader.Error(line.Number, $"unknown wave '{value}' ({Oscillator.NameList(withDrums: true)})");
                }
                return;
            }
            if (key == "kit")
            {
                // Only noted here, even for an unknown kit. Whether a kit fits the channel depends
                // on the wave, which may be written further down, so BuildChannel decides.
                channel.KitLine = line.Number;
                if (DrumKit.Names.TryGetValue(value, out var kit))
                {
                    channel.Instrument.Kit = kit;
                }
                else
                {
                    reader.Error(line.Number, $"unknown kit '{value}' ({string.Join(", ", DrumKit.Names.Keys)})");
                }
                return;
            }
            if (!InstrumentKeys.TryGetValue(key, out var entry))
            {
                reader.Error(line.Number, $"unknown channel key '{key}' (expected {KnownChannelKeys})");
                return;
            }
            if (reader.TryNumber(line, key, value, entry.Min, entry.Max, out var number))
            {
                if (key == "transpose" && number != Math.Floor(number))
                {
                    reader.Error(line.Number, $"'transpose' expects whole semitones, not '{value}'");
                    return;
                }
                entry.Assign(channel.Instrument, number);
            }
        }

        public Song? Finish()
        {
            if (!_tempoSeen)
            {
                reader.Error(1, "missing 'tempo' (quarter notes per minute) before the first channel");
            }
            if (Channel is null)
            {
                reader.Error(LastLine, "the song has no '[channel]' sections");
                return null;
            }
            if (_channels.Count == 0)
            {
                // Only malformed headers were found; each is reported already.
                return null;
            }
            var channels = new List<SongChannel>();
            // Every draft is built even after one fails, so the errors of the later channels are
            // reported in the same run.
            foreach (var draft in _channels)
            {
                var channel = BuildChannel(draft);
                if (channel is not null)
                {
                    channels.Add(channel);
                }
            }
            if (_loudnessLine > 0 && _loops)
            {
                reader.Error(_loudnessLine, "'loudness' moves a one-shot jingle's level (loop = no); every music track is levelled to the same loudness");
            }
            // The comparisons below pair channels with drafts by position, which is right only
            // when none was dropped. A missing channel could also be the longest one, and the
            // others would then be measured against the wrong length.
            if (channels.Count != _channels.Count || !_hasTempo)
            {
                return null;
            }
            var song = new Song(_tempo, _loops, channels, _loudnessOffset);
            var longest = channels.First(c => c.LengthTicks == song.LengthTicks);
            foreach (var (channel, draft) in channels.Zip(_channels))
            {
                // The remainder is taken in ticks, so the test is exact. With four beats to a bar,
                // 4 bars (1536 ticks) divide 16 (6144), but 6 bars (2304 ticks) leave 1536 over.
                // The divisor is never 0, since BuildChannel returns null for a channel without
                // length.
                if (song.LengthTicks % channel.LengthTicks != 0)
                {
                    reader.Error(draft.Line, $"channel '{channel.Name}' lasts {Bars(channel.LengthTicks)} bars, which does not divide the {Bars(song.LengthTicks)} bars of the longest channel '{longest.Name}', so it cannot repeat to fill the song");
                }
            }
            if (song.Seconds > MaxSeconds)
            {
                reader.Error(LastLine, $"the song lasts {DefinitionText.Format(song.Seconds)} s; at most {MaxSeconds} s");
            }
            return song;
        }

        private string Bars(int ticks) => DefinitionText.Format(ticks / (double)(_beatsPerBar * Song.TicksPerBeat));

        /// <summary>
        /// Lays the draft's events end to end and returns the channel, or null if it cannot be
        /// used. The running tick becomes each note's start and, at the end, the channel's length.
        /// In the switch, 'continue' skips the advance for events without length, while 'break'
        /// goes on to it.
        /// </summary>
        private SongChannel? BuildChannel(ChannelDraft draft)
        {
            if (!draft.HasWave)
            {
                reader.Error(draft.Line, $"channel '{draft.Name}' needs a 'wave' ({Oscillator.NameList(withDrums: true)})");
                return null;
            }
            var drums = draft.Instrument.Wave == Waveform.Drums;
            if (draft.KitLine > 0 && !drums)
            {
                reader.Error(draft.KitLine, $"'kit' chooses the drums of a 'wave = drums' channel; channel '{draft.Name}' is pitched");
                return null;
            }
            // Starts at mf and carries on from one play line to the next. A mark inside a pattern
            // also lasts beyond it, because the pattern's events are part of the same flat list.
            var level = 1.0;
            var notes = new List<SongNote>();
            var tick = 0;
            var barTicks = _beatsPerBar * Song.TicksPerBeat;
            var barChecked = false;
            var errorsBefore = reader.ErrorCount;
            foreach (var e in draft.Events)
            {
                switch (e.Kind)
                {
                    case EventKind.Bar:
                        // Only the first misplaced bar line is reported, as one wrong length
                        // shifts the bars after it too. With four beats to a bar, a bar line at
                        // tick 336 reads as 3.5 beats into bar 1 (336 / 96, and 336 / 384 + 1).
                        if (tick % barTicks != 0 && !barChecked)
                        {
                            barChecked = true;
                            reader.Error(e.Line, $"channel '{draft.Name}': a bar line falls {DefinitionText.Format((tick % barTicks) / (double)Song.TicksPerBeat)} beats into bar {tick / barTicks + 1} ({_beatsPerBar} beats to a bar)");
                        }
                        continue;
                    case EventKind.Rest:
                        break;
                    case EventKind.Dynamic:
                        level = e.Level;
                        continue;
                    case EventKind.Hold:
                        // The last note must end exactly at the current tick, so a rest in between
                        // breaks the hold. A bar line or a dynamic mark does not, since neither
                        // moves the tick; this is how a note is tied across a bar.
                        if (notes.Count == 0 || notes[^1].StartTick + notes[^1].Ticks != tick)
                        {
                            reader.Error(e.Line, "'-' holds the note right before it, but there is none (a rest or the channel start comes first)");
                        }
                        else
                        {
                            notes[^1] = notes[^1] with { Ticks = notes[^1].Ticks + e.Ticks };
                        }
                        break;
                    case EventKind.Note when drums:
                        // The wrong kind of note is left out, but its length still counts below,
                        // so the bar lines after it are not reported by mistake.
                        reader.Error(e.Line, $"channel '{draft.Name}' plays drums: use K, S, H, O and r, not pitched notes");
                        break;
                    case EventKind.Drum when !drums:
                        reader.Error(e.Line, $"drum hits (K, S, H, O) need 'wave = drums'; channel '{draft.Name}' is pitched");
                        break;
                    default:
                        // The transposed pitch is only tested against the MIDI range 0 to 127. The
                        // note keeps the written pitch, as SongNote holds it before the transpose;
                        // storing the sum would let the transpose be applied twice.
                        var pitch = drums ? e.Pitch : e.Pitch + draft.Instrument.Transpose;
                        if (pitch is < 0 or > 127)
                        {
                            reader.Error(e.Line, $"channel '{draft.Name}': transposed by {draft.Instrument.Transpose} the note leaves the playable range");
                        }
                        notes.Add(new SongNote(tick, e.Ticks, e.Pitch, level));
                        break;
                }
                tick += e.Ticks;
                // Stops at the fourth error of a channel, so that one slip, such as the wrong
                // wave, does not flood the list.
                if (reader.ErrorCount - errorsBefore > 3)
                {
                    break;
                }
            }
            // A channel without length cannot be used: Finish takes the song's length modulo the
            // channel's and would divide by zero.
            if (tick == 0)
            {
                if (!draft.HasPlay)
                {
                    reader.Error(draft.Line, $"channel '{draft.Name}' plays nothing: add 'play = …' lines");
                }
                return null;
            }
            return reader.ErrorCount == errorsBefore ? new SongChannel(draft.Name, draft.Instrument, notes, tick) : null;
        }

        /// <summary>
        /// Turns the notes of one line into a flat list. 'current' is the innermost open group and
        /// the stack holds the lists around it, so a closing parenthesis can append its finished
        /// group to the one outside. Repeats are written out as copies, and the result is a new
        /// list that shares nothing with the stored patterns.
        /// </summary>
        private List<NoteEvent> ParseTokens(DefinitionLine line, string text)
        {
            var groups = new Stack<List<NoteEvent>>();
            var current = new List<NoteEvent>();
            var lastTicks = Song.TicksPerBeat;
            foreach (var token in Tokenize(text))
            {
                if (token == "(")
                {
                    groups.Push(current);
                    current = [];
                    continue;
                }
                if (token.StartsWith(')'))
                {
                    if (groups.Count == 0)
                    {
                        reader.Error(line.Number, "')' closes no group");
                        continue;
                    }
                    if (!TryRepeat(line, token, 1, out var times))
                    {
                        times = 1;
                    }
                    var group = current;
                    current = groups.Pop();
                    // A group too large to repeat is dropped whole, after being reported, and
                    // parsing goes on with the list outside it.
                    if (FitsAfterRepeat(line, current, group, times))
                    {
                        for (var i = 0; i < times; i++)
                        {
                            current.AddRange(group);
                        }
                    }
                    continue;
                }
                if (token.StartsWith('@'))
                {
                    var star = token.IndexOf('*');
                    var name = star < 0 ? token[1..] : token[1..star];
                    if (!_patterns.TryGetValue(name, out var pattern))
                    {
                        reader.Error(line.Number, $"no pattern '{name}' defined above this line");
                        continue;
                    }
                    if (TryRepeat(line, token, star < 0 ? token.Length : star, out var times) && FitsAfterRepeat(line, current, pattern, times))
                    {
                        for (var i = 0; i < times; i++)
                        {
                            current.AddRange(pattern);
                        }
                    }
                    continue;
                }
                if (token == "|")
                {
                    current.Add(new NoteEvent(EventKind.Bar, 0, 0, line.Number));
                    continue;
                }
                if (TryNote(line, token, ref lastTicks, out var note))
                {
                    current.Add(note);
                }
            }
            if (groups.Count > 0)
            {
                reader.Error(line.Number, "'(' is never closed with ')' on this line");
                // Folds the open groups outwards in their written order. Without this only the
                // innermost group would be returned, and the missing notes would set off
                // misleading errors about bars or length.
                while (groups.Count > 0)
                {
                    var inner = current;
                    current = groups.Pop();
                    current.AddRange(inner);
                }
            }
            return current;
        }

        private bool FitsAfterRepeat(DefinitionLine line, List<NoteEvent> current, List<NoteEvent> repeated, int times)
        {
            // Called before the copying, so an oversized list is never built: a single hit in
            // three nested '*64' groups stops at the third, where 4096 × 64 is 262144. The product
            // is computed as a long so that it cannot wrap past the limit.
            if (current.Count + (long)repeated.Count * times <= MaxEvents)
            {
                return true;
            }
            reader.Error(line.Number, $"the repeats on this line expand to more than {MaxEvents} notes and rests; no song needs that many");
            return false;
        }

        /// <summary>Reads an optional '*n' after <paramref name="at"/> in a ')' or '@name' token.</summary>
        private bool TryRepeat(DefinitionLine line, string token, int at, out int times)
        {
            times = 1;
            // Nothing after the name or the ')' means the token is played once.
            if (at >= token.Length)
            {
                return true;
            }
            // NumberStyles.None admits digits alone, so signs and spaces are refused along with 0
            // and numbers over the limit.
            if (token[at] != '*' || !int.TryParse(token.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out times) || times is < 1 or > MaxRepeat)
            {
                reader.Error(line.Number, $"'{token}': a repeat is written '*n' with n from 1 to {MaxRepeat}");
                // Needed again because TryParse overwrites the value, with 0 on failure or with
                // the number out of range.
                times = 1;
                return false;
            }
            return true;
        }

        /// <summary>
        /// Reads one token into an event and, if it has a length, passes that on through lastTicks.
        /// A refused token leaves lastTicks as it was, so the tokens after it keep the length they
        /// would have inherited.
        /// </summary>
        private bool TryNote(DefinitionLine line, string token, ref int lastTicks, out NoteEvent note)
        {
            note = default;
            var slash = token.IndexOf('/');
            // The dot is trimmed even without a slash, so that 'C4.' is recognised as a note and
            // gets the message about dots further down instead of being called no note at all.
            var head = slash < 0 ? token.TrimEnd('.') : token[..slash];
            var dotted = token.EndsWith('.');
            if (token.EndsWith("..", StringComparison.Ordinal))
            {
                reader.Error(line.Number, $"'{token}': a length takes at most one dot");
                return false;
            }
            // Marks are matched by exact case before notes are tried, so 'f' is a level and 'F4' a
            // pitch. The decibels become a linear factor: p at -8 dB gives about 0.40, f at 3 dB
            // about 1.41.
            if (Dynamics.TryGetValue(token, out var decibels))
            {
                note = new NoteEvent(EventKind.Dynamic, 0, 0, line.Number, Math.Pow(10.0, decibels / 20.0));
                return true;
            }
            if (Dynamics.ContainsKey(head))
            {
                reader.Error(line.Number, $"'{token}': a dynamic mark sets the level of the notes after it and takes no length");
                return false;
            }
            EventKind kind;
            var pitch = 0;
            switch (head)
            {
                case "r":
                    kind = EventKind.Rest;
                    break;
                case "-":
                    kind = EventKind.Hold;
                    break;
                case "K" or "S" or "H" or "O":
                    kind = EventKind.Drum;
                    pitch = (int)(head switch { "K" => DrumPiece.Kick, "S" => DrumPiece.Snare, "H" => DrumPiece.ClosedHat, _ => DrumPiece.OpenHat });
                    break;
                default:
                    if (!TryPitch(head, out pitch))
                    {
                        reader.Error(line.Number, $"'{token}' is not a note (like C4, F#3, Bb5), r, -, a drum (K, S, H, O), a dynamic mark (pp p mp mf f ff), a group or a pattern");
                        return false;
                    }
                    kind = EventKind.Note;
                    break;
            }
            var ticks = lastTicks;
            if (slash >= 0)
            {
                var digits = token[(slash + 1)..].TrimEnd('.');
                // The division must split 384 without remainder so that lengths stay whole ticks:
                // /12 gives 32, and three of those fill a quarter of 96. Testing for values below
                // 1 first keeps the remainder from dividing by zero.
                if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var division) || division < 1 || Song.TicksPerWhole % division != 0)
                {
                    reader.Error(line.Number, $"'{token}': the length after '/' is one of 1, 2, 3, 4, 6, 8, 12, 16, 24, 32, 48, 64");
                    return false;
                }
                ticks = Song.TicksPerWhole / division;
                if (dotted)
                {
                    // A dot adds half the length, so the ticks must be even: /8. is 48 + 24 = 72.
                    if (ticks % 2 != 0)
                    {
                        reader.Error(line.Number, $"'{token}' is too short to dot");
                        return false;
                    }
                    ticks += ticks / 2;
                }
            }
            else if (dotted)
            {
                reader.Error(line.Number, $"'{token}': a dot follows a length, as in C4/4.");
                return false;
            }
            // The dot is inherited too: in 'C4/8. D4' both notes last 72 ticks. Rests and holds
            // pass their length on in the same way.
            lastTicks = ticks;
            note = new NoteEvent(kind, pitch, ticks, line.Number);
            return true;
        }

        /// <summary>
        /// Reads a capital letter, at most one '#' or 'b', and a single octave digit. C4 gives (4 +
        /// 1) × 12 = 60 and Bb5 gives 72 + 10 = 82. The result can pass 127, as B#9 does with 132;
        /// BuildChannel tests the range once the transpose is known.
        /// </summary>
        private static bool TryPitch(string text, out int pitch)
        {
            pitch = 0;
            if (text.Length < 2)
            {
                return false;
            }
            var step = text[0] switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1 };
            // Must come before the accidental is applied: Cb also has step -1, and is valid as the
            // B below, so Cb4 is 59.
            if (step < 0)
            {
                return false;
            }
            var index = 1;
            if (text[index] is '#' or 'b')
            {
                step += text[index] == '#' ? 1 : -1;
                index++;
            }
            // The position is compared first, so for 'C#', which has no octave, the digit is not
            // read past the end of the text.
            if (index != text.Length - 1 || text[index] is < '0' or > '9')
            {
                return false;
            }
            pitch = (text[index] - '0' + 1) * 12 + step;
            return true;
        }

        /// <summary>
        /// Splits at spaces and tabs, then parts parentheses from the notes they touch: '(G5/8'
        /// becomes '(' and 'G5/8', and 'F5)*2' becomes 'F5' and ')*2', keeping the repeat with its
        /// parenthesis. Bar lines are not split off, so '|' needs space around it.
        /// </summary>
        private static IEnumerable<string> Tokenize(string text)
        {
            foreach (var word in text.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries))
            {
                var rest = word;
                while (rest.StartsWith('(') && rest.Length > 1)
                {
                    yield return "(";
                    rest = rest[1..];
                }
                var close = rest.IndexOf(')');
                // A word that begins with ')' is already a closing token and passes through whole.
                // The split is made at the first ')', so two closing parentheses need a space
                // between them to be read as two tokens.
                if (close > 0)
                {
                    yield return rest[..close];
                    yield return rest[close..];
                }
                else
                {
                    yield return rest;
                }
            }
        }
    }
}
