/*
 * Turns the text of a sound definition into a SoundEffect in two stages. Parse first hands each
 * line to ReadKey, which checks one value by itself and stores it or reports an error. If those
 * values were all good, Parse then runs the checks that compare several of them, such as total
 * length or what a looping sound may contain. Errors are collected rather than thrown, so one pass
 * can report several, and a sound comes back only when this call added none.
 */
using Splotch.Engine.Content;

namespace Splotch.Engine.Audio.Synthesis;

/// <summary>
/// Reads a <c>.sfx</c> file: one <c>key = value</c> per line, <c># comments</c>. Example:
/// <code>
/// wave = square
/// frequency = 320
/// slide = -2.5
/// sustain = 0.04
/// decay = 0.12
/// loudness = -2                    # dB against the level every effect is brought to
/// </code>
/// </summary>
public static class SoundEffectParser
{
    /// <summary>
    /// Limits each duration key by itself and, in Parse, the sound's total length as well.
    /// </summary>
    private const double MaxSeconds = 10.0;

    /// <summary>
    /// Each entry holds the range passed to TryNumber and the setter run once the number is
    /// accepted. A plain numeric key needs only an entry here: ReadKey finds it and KnownKeys lists
    /// it. Matching is ordinal, so 'Decay' is an unknown key.
    /// </summary>
    private static readonly Dictionary<string, (double Min, double Max, Action<SoundEffect, double> Assign)> NumberKeys = new(StringComparer.Ordinal)
    {
        ["loudness"] = (-24, 12, (s, v) => s.LoudnessOffset = v),
        ["attack"] = (0, MaxSeconds, (s, v) => s.Attack = v),
        ["sustain"] = (0, MaxSeconds, (s, v) => s.Sustain = v),
        ["punch"] = (0, 1, (s, v) => s.Punch = v),
        ["decay"] = (0, MaxSeconds, (s, v) => s.Decay = v),
        ["frequency"] = (20, 20000, (s, v) => s.Frequency = v),
        ["min_frequency"] = (1, 20000, (s, v) => s.MinFrequency = v),
        ["slide"] = (-100, 100, (s, v) => s.Slide = v),
        ["delta_slide"] = (-1000, 1000, (s, v) => s.DeltaSlide = v),
        ["vibrato_depth"] = (0, 24, (s, v) => s.VibratoDepth = v),
        ["vibrato_speed"] = (0, 100, (s, v) => s.VibratoSpeed = v),
        ["duty"] = (0.05, 0.95, (s, v) => s.Duty = v),
        ["duty_sweep"] = (-10, 10, (s, v) => s.DutySweep = v),
        ["lowpass"] = (10, 20000, (s, v) => s.LowPass = v),
        ["lowpass_sweep"] = (-100, 100, (s, v) => s.LowPassSweep = v),
        ["resonance"] = (0, 0.95, (s, v) => s.Resonance = v),
        ["highpass"] = (10, 20000, (s, v) => s.HighPass = v),
        ["highpass_sweep"] = (-100, 100, (s, v) => s.HighPassSweep = v),
        ["arpeggio_step"] = (0.001, MaxSeconds, (s, v) => s.ArpeggioStep = v),
        ["seed"] = (1, uint.MaxValue, (s, v) => s.Seed = (uint)v),
    };

    /// <summary>
    /// Must stay below NumberKeys: static fields are initialized in textual order, and this one
    /// reads the table's keys.
    /// </summary>
    private static readonly string KnownKeys = "wave, loop, arpeggio, " + string.Join(", ", NumberKeys.Keys);

    /// <summary>Parses a definition; null when it has errors, each added to <paramref name="errors"/>.</summary>
    public static SoundEffect? Parse(string file, string text, List<ContentError> errors)
    {
        // Success is judged by whether the error count grows past its value here, not by whether
        // it is zero.
        var reader = new DefinitionText(file, errors);
        var errorsBefore = reader.ErrorCount;
        var sound = new SoundEffect();
        // Maps each key to the line that first set it, for the duplicate message and for placing
        // the later cross-checks on the right line.
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        // Starts at 1 so that an error about the whole sound has a line even when the text yields
        // none.
        var lastLine = 1;
        foreach (var line in DefinitionText.Lines(text))
        {
            lastLine = line.Number;
            if (!DefinitionText.TrySplitKeyValue(line.Text, out var key, out var value))
            {
                reader.Error(line.Number, $"expected 'key = value', not '{line.Text}'");
                continue;
            }
            // The key is recorded before its value is read, so a 'wave' with a bad value is not
            // also reported as missing. On a repeat the first value stays.
            if (!seen.TryAdd(key, line.Number))
            {
                reader.Error(line.Number, $"'{key}' is already set on line {seen[key]}");
                continue;
            }
            ReadKey(reader, sound, line, key, value);
        }
        // Taken before the test for 'wave', so a missing wave is reported without holding back the
        // cross-checks below.
        var valuesAreGood = reader.ErrorCount == errorsBefore;
        if (!seen.ContainsKey("wave"))
        {
            reader.Error(1, $"missing 'wave' ({Oscillator.NameList(withDrums: false)})");
        }
        // A rejected value leaves its property as it was created, and comparing that with the
        // others could report mistakes the file does not contain.
        if (!valuesAreGood)
        {
            return null;
        }
        // Attack does not count: a sound that only fades in is rejected too.
        if (sound.Sustain + sound.Decay <= 0)
        {
            reader.Error(lastLine, "the sound has no length: give 'sustain' or 'decay' in seconds");
        }
        else if (sound.Seconds > MaxSeconds)
        {
            // Durations can each be in range and still fail together: 4 + 4 + 4 gives 12 s, above
            // the limit of 10.
            reader.Error(lastLine, $"attack + sustain + decay is {DefinitionText.Format(sound.Seconds)} s; a sound effect lasts at most {MaxSeconds} s");
        }
        // The synthesizer skips an arpeggio whose step length is not above zero, so the offsets
        // could otherwise be dropped without a word. A step length without an arpeggio is
        // accepted.
        if (sound.Arpeggio.Count > 0 && !seen.ContainsKey("arpeggio_step"))
        {
            reader.Error(seen["arpeggio"], "'arpeggio' needs 'arpeggio_step', the seconds each step lasts");
        }
        // An attack would be heard again on each repeat, and the synthesizer's envelope applies no
        // decay to a loop. Looking up 'loop' in seen relies on a new SoundEffect not looping by
        // itself.
        if (sound.Loops && (sound.Attack > 0 || sound.Decay > 0))
        {
            reader.Error(seen["loop"], "a looping sound holds steady: leave out 'attack' and 'decay'");
        }
        else if (sound.Loops && sound.Sustain < 2 * SoundEffectSynthesizer.LoopBlendSeconds)
        {
            // With a blend of 0.02 s the minimum is 0.04 s, which leaves at least as much sound
            // after the blended start as within it.
            reader.Error(seen["loop"], $"a looping sound sustains at least {2 * SoundEffectSynthesizer.LoopBlendSeconds} s");
        }
        // The synthesizer uses the minimum as a floor for the pitch, so a frequency of 320 with a
        // minimum of 400 would start at 400.
        if (sound.MinFrequency > sound.Frequency)
        {
            reader.Error(seen["min_frequency"], "'min_frequency' is above 'frequency'");
        }
        return reader.ErrorCount == errorsBefore ? sound : null;
    }

    /// <summary>
    /// Stores one value, or reports one error and leaves the property untouched.
    /// </summary>
    private static void ReadKey(DefinitionText reader, SoundEffect sound, DefinitionLine line, string key, string value)
    {
        switch (key)
        {
            case "wave":
                // Drums is refused even though it is a Waveform, in line with the name list in the
                // message, which leaves it out.
                if (Oscillator.Names.TryGetValue(value, out var wave) && wave != Waveform.Drums)
                {
                    sound.Wave = wave;
                }
                else
                {
                    reader.Error(line.Number, $"unknown wave '{value}' ({Oscillator.NameList(withDrums: false)})");
                }
                return;
            case "loop":
                if (value is "yes" or "no")
                {
                    sound.Loops = value == "yes";
                }
                else
                {
                    reader.Error(line.Number, $"'loop' expects yes (played on repeat) or no, not '{value}'");
                }
                return;
            case "arpeggio":
                // Gathered apart and assigned only when every part is good, so a bad offset never
                // leaves half an arpeggio. '4, 7 12' gives 4, 7 and 12, since spaces and commas
                // both separate and empty parts are dropped.
                var steps = new List<double>();
                foreach (var part in value.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries))
                {
                    // The range is four octaves either way, as the synthesizer divides semitones
                    // by 12. The first bad part ends the reading, so a line gives one error.
                    if (!reader.TryNumber(line, key, part, -48, 48, out var semitones))
                    {
                        return;
                    }
                    steps.Add(semitones);
                }
                // Reached when the value holds nothing but separators, such as a lone comma.
                if (steps.Count == 0)
                {
                    reader.Error(line.Number, "'arpeggio' expects semitone offsets, e.g. '4 7 12'");
                    return;
                }
                sound.Arpeggio = steps;
                return;
        }
        // Caught ahead of the table lookup so that the author gets an explanation instead of the
        // list of known keys.
        if (key == "volume")
        {
            reader.Error(line.Number, "'volume' is not a key: every effect is levelled to one loudness against the music; 'loudness = 3' (dB) makes a sound stand out, 'loudness = -3' sits it back");
            return;
        }
        if (!NumberKeys.TryGetValue(key, out var entry))
        {
            reader.Error(line.Number, $"unknown key '{key}' (expected {KnownKeys})");
            return;
        }
        var (min, max, assign) = entry;
        if (!reader.TryNumber(line, key, value, min, max, out var number))
        {
            return;
        }
        // Has to come before the assignment, whose cast to uint would silently turn 2.5 into 2.
        // The table's range already keeps the number within what a uint holds.
        if (key == "seed" && number != Math.Floor(number))
        {
            reader.Error(line.Number, $"'seed' expects a whole number, not '{value}'");
            return;
        }
        assign(sound, number);
    }
}
