/*
 * Feeds faulty sound and song definitions to the parsers and checks that each fault is reported
 * once, with its file, its line and a telling message. The tables pair a text with the expected
 * line and message, and one theory per format runs them through its parser in memory. The last two
 * tests write real folders instead, to check what only shows across files: errors gathered from
 * several of them, good clips surviving beside bad ones, and names that clash between sounds and
 * music.
 */
using Splotch.Engine.Audio.Synthesis;
using Splotch.Engine.Content;
using static Splotch.Engine.Tests.Audio.AudioTestFiles;

namespace Splotch.Engine.Tests.Audio;

public class BrokenDefinitionTests
{
    public static TheoryData<string, int, string> BrokenSounds => new()
    {
        { "wave = square\nfrequency = 440\nsustain = 0.1\nwobble = 3\n", 4, "unknown key 'wobble'" },
        { "wave = square\n# comment\nfrequency = loud\nsustain = 0.1\n", 3, "'frequency' expects a number, not 'loud'" },
        { "wave = square\nfrequency = 440\nsustain = 0.1\nloudness = 20\n", 4, "'loudness' = 20 is outside -24 … 12" },
        { "wave = square\nfrequency = 440\nsustain = 0.1\nvolume = 0.5\n", 4, "'volume' is not a key: every effect is levelled to one loudness" },
        { "wave = kazoo\nfrequency = 440\nsustain = 0.1\n", 1, "unknown wave 'kazoo'" },
        { "wave = square\nfrequency = 440\nfrequency = 220\nsustain = 0.1\n", 3, "'frequency' is already set on line 2" },
        { "wave = square\nfrequency 440\nsustain = 0.1\n", 2, "expected 'key = value'" },
        { "wave = square\nfrequency = 440\n", 2, "the sound has no length" },
        { "frequency = 440\nsustain = 0.1\n", 1, "missing 'wave'" },
        { "wave = sine\nfrequency = 440\nsustain = 0.1\n\narpeggio = 4 7\n", 5, "'arpeggio' needs 'arpeggio_step'" },
        { "wave = sine\nfrequency = 440\nsustain = 0.1\narpeggio = 4 up\narpeggio_step = 0.1\n", 4, "'arpeggio' expects a number, not 'up'" },
        { "wave = sine\nfrequency = 440\nsustain = 6\ndecay = 6\n", 4, "a sound effect lasts at most 10 s" },
        { "wave = sine\nloop = always\nfrequency = 440\nsustain = 1\n", 2, "'loop' expects yes (played on repeat) or no" },
        { "wave = sine\nfrequency = 440\nloop = yes\nsustain = 1\ndecay = 0.2\n", 3, "a looping sound holds steady" },
    };

    public static TheoryData<string, int, string> BrokenSongs => new()
    {
        { "[a]\nwave = square\nplay = C4\n", 1, "missing 'tempo'" },
        { "tempo = 120\n[a]\nwave = square\nplay = C4 H4\n", 4, "'H4' is not a note" },
        { "tempo = 120\n[a]\nwave = square\nplay = C4/5\n", 4, "the length after '/' is one of" },
        { "tempo = 120\n[a]\nwave = square\nplay = C4 D4 E4 |\n", 4, "a bar line falls 3 beats into bar 1" },
        { "tempo = 120\n[a]\nwave = square\nplay = C4\nplay = @riff\n", 5, "no pattern 'riff' defined above this line" },
        { "tempo = 120\n[a]\nwave = square\nplay = (C4 D4\n", 4, "'(' is never closed" },
        { "tempo = 120\n[a]\nwave = square\nplay = (C4 D4)*0\n", 4, "a repeat is written '*n'" },
        { "tempo = 120\n[a]\nwave = square\nplay = r/4 -/4\n", 4, "'-' holds the note right before it" },
        { "tempo = 120\n[a]\nwave = drums\nplay = K C4\n", 4, "channel 'a' plays drums" },
        { "tempo = 120\n[a]\nwave = square\nplay = K C4\n", 4, "drum hits (K, S, H, O) need 'wave = drums'" },
        { "tempo = 120\n[a]\nplay = C4\n", 2, "channel 'a' needs a 'wave'" },
        { "tempo = 120\n[a]\nwave = square\nduty = 2\nplay = C4\n", 4, "'duty' = 2 is outside 0.05 … 0.95" },
        { "tempo = 120\n[a]\nwave = square\nplay = C4/1\n[b]\nwave = sine\nplay = C4/2.\n", 5, "channel 'b' lasts 0.75 bars, which does not divide the 1 bars of the longest channel 'a'" },
        { "tempo = 120\n[a]\nwave = square\nplay = C4\n[a]\nwave = sine\n", 5, "channel 'a' is already defined" },
        { "tempo = 120\nswing = 0.2\n[a]\nwave = square\nplay = C4\n", 2, "unknown song key 'swing'" },
        { "tempo = 120\n[a]\nwave = square\ntranspose = 90\nplay = G9\n", 4, "'transpose' = 90 is outside -48 … 48" },
        { "tempo = 120\n[a]\nwave = square\nplay = C4/4..\n", 4, "'C4/4..': a length takes at most one dot" },
        { "tempo = fast\n[a]\nwave = square\nplay = C4\n", 1, "'tempo' expects a number, not 'fast'" },
        { "tempo = 120\nlead]\nwave = square\nplay = C4\n", 2, "expected a channel header like '[lead]', not 'lead]'" },
        { "tempo = 120\n[lead\nwave = square\nplay = C4\n", 2, "expected a channel header like '[lead]'" },
        { "tempo = 120\n[a]\nkit = tight\nwave = square\nplay = C4\n", 3, "'kit' chooses the drums of a 'wave = drums' channel; channel 'a' is pitched" },
        { "tempo = 120\n[a]\nwave = drums\nkit = jazz\nplay = K\n", 4, "unknown kit 'jazz' (classic, tight, boom, brush)" },
        { "tempo = 120\n[a]\nwave = square\nplay = C4 p/4 D4\n", 4, "'p/4': a dynamic mark sets the level of the notes after it and takes no length" },
        { "tempo = 120\nloudness = 3\n[a]\nwave = square\nplay = C4\n", 2, "'loudness' moves a one-shot jingle's level (loop = no)" },
        { "tempo = 120\n[a]\nwave = square\npwm = 0.6\nplay = C4\n", 4, "'pwm' = 0.6 is outside 0 … 0.45" },
        { "tempo = 120\n[a]\nwave = square\nplay = ( ( ( ( ( ( C4/16 )*64 )*64 )*64 )*64 )*64 )*64\n", 4, "expand to more than 100000 notes and rests" },
        { "tempo = 120\npattern p = ( C4/16 )*64\npattern q = @p*64\n[a]\nwave = square\nplay = @q*64\n", 6, "expand to more than 100000 notes and rests" },
    };

    /// <summary>
    /// A faulty definition must give null as well as an error, so a caller can't go on with a
    /// half-read sound.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenSounds))]
    public void A_broken_sound_names_file_line_and_problem(string text, int line, string problem)
    {
        var errors = new List<ContentError>();

        Assert.Null(SoundEffectParser.Parse("content/sounds/bad.sfx", text, errors));

        // Exactly one error: a follow-on complaint caused by the first fault fails the test too.
        var error = Assert.Single(errors);
        Assert.Equal(("content/sounds/bad.sfx", line), (error.File, error.Line));
        // Only a part of the message is compared, so rows can leave out its tail, such as a list
        // of allowed values.
        Assert.Contains(problem, error.Message);
    }

    /// <summary>
    /// The same contract for songs: null, one error, and the path handed to the parser repeated
    /// unchanged in it.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenSongs))]
    public void A_broken_song_names_file_line_and_problem(string text, int line, string problem)
    {
        var errors = new List<ContentError>();

        Assert.Null(SongParser.Parse("content/music/bad.song", text, errors));

        var error = Assert.Single(errors);
        Assert.Equal(("content/music/bad.song", line), (error.File, error.Line));
        Assert.Contains(problem, error.Message);
    }

    /// <summary>
    /// One folder is read twice: the library load must throw with the errors of both broken files
    /// together, while the catalogue read on its own must still offer the two good clips.
    /// </summary>
    [Fact]
    public void Content_loading_gathers_audio_errors_from_every_file_and_the_catalogue_keeps_the_good_clips()
    {
        // Two good clips, two broken ones, and a .sfx in the music folder whose text is no valid
        // definition. That last file must show up neither as an error nor as a clip.
        var root = WriteContent(
            ("sounds/good.sfx", "wave = sine\nfrequency = 440\nsustain = 0.25\n"),
            ("sounds/bad.sfx", "wave = sine\nfrequency = 440\nsustain = -1\n"),
            ("music/theme.song", "tempo = 120\n[a]\nwave = square\nplay = C4/1\n"),
            ("music/broken.song", "tempo = 120\n[a]\nwave = square\nplay = C4 Q4\n"),
            ("music/ignored.sfx", "this folder holds songs only\n"));

        var failure = Assert.Throws<ContentException>(() => ContentLibrary.Load(root, ComponentRegistry.WithEngineComponents()));
        // Errors are dropped here because the load above already reports them; this read is only
        // about which clips remain.
        var catalog = AudioCatalog.Read(root, path => path, _ => { });

        // Sorting by ordinal puts music before sounds and makes the result independent of the
        // order in which files are read.
        Assert.Equal(
            ["content/music/broken.song:4: 'Q4' is not a note (like C4, F#3, Bb5), r, -, a drum (K, S, H, O), a dynamic mark (pp p mp mf f ff), a group or a pattern", "content/sounds/bad.sfx:3: 'sustain' = -1 is outside 0 … 10"],
            failure.Errors.Select(e => e.ToString()).Order(StringComparer.Ordinal));
        Assert.Equal(["good", "theme"], catalog.ClipNames);
        // Only the sustain is set, so its 0.25 s is the whole length.
        Assert.Equal(0.25, catalog.LengthOf("good"), 6);
    }

    /// <summary>
    /// A clip's name is its file name without folder or extension, so sounds/theme.sfx and
    /// music/theme.song both claim 'theme'.
    /// </summary>
    [Fact]
    public void A_clip_name_used_by_a_sound_and_a_song_is_an_error()
    {
        var root = WriteContent(
            ("sounds/theme.sfx", "wave = sine\nfrequency = 440\nsustain = 0.25\n"),
            ("music/theme.song", "tempo = 120\n[a]\nwave = square\nplay = C4/1\n"));
        var errors = new List<ContentError>();

        // Paths are shown relative to the folder above the root, which is why the expected message
        // starts with content/.
        AudioCatalog.Read(root, path => Path.GetRelativePath(Path.GetDirectoryName(root)!, path), errors.Add);

        var error = Assert.Single(errors);
        Assert.Equal("content/music/theme.song:1: clip 'theme' is already defined by content/sounds/theme.sfx; clip names are unique across sounds and music", error.ToString());
    }
}
