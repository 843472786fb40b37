/*
 * Loads the content's audio catalogue, renders its clips in parallel and writes each as a WAV file
 * scaled by its default volume. Run owns the folder, the error handling and the exit code, while
 * Write does one clip and returns its report line. Lines are printed only once all clips are done,
 * so a failed write prints none of them, though files already written stay in the folder.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Splotch.Engine.Audio.Synthesis;
using Splotch.Engine.Content;
using Splotch.Game;
using Splotch.Host.Audio;

namespace Splotch.Cli;

/// <summary>
/// `Splotch render-audio DIR`: writes every clip the content defines to DIR/NAME.wav (16-bit PCM), as
/// the game mixes it at the default volumes, so authors can listen without the game and checks can
/// measure it. Each line it prints names a clip with its length, its loudness and its true peak.
/// </summary>
public static class RenderAudioCommand
{
    public static int Run(LaunchOptions options, TextWriter output, TextWriter errors)
    {
        // The caller must have set the folder; it is not checked here.
        var folder = options.RenderAudioFolder!;
        AudioCatalog catalog;
        try
        {
            catalog = GameContent.Load(options.ContentRoot).Audio;
        }
        catch (ContentException exception)
        {
            foreach (var error in exception.Errors)
            {
                errors.WriteLine(error);
            }
            errors.WriteLine($"{exception.Errors.Count} content error(s); nothing written");
            return 1;
        }
        try
        {
            Directory.CreateDirectory(folder);
            var names = catalog.ClipNames;
            var lines = new string[names.Count];
            // Each worker fills only its own slot, so no lock is needed and the lines keep the
            // order of ClipNames whichever clip finishes first. Write runs on several threads at
            // once, so whatever it calls on the catalogue must allow that.
            Parallel.For(0, names.Count, i => lines[i] = Write(catalog, names[i], folder));
            foreach (var line in lines)
            {
                output.WriteLine(line);
            }
            output.WriteLine($"{names.Count} clips written to {folder}");
            return 0;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException
            || exception is AggregateException { InnerException: IOException or UnauthorizedAccessException })
        {
            // Parallel.For wraps a worker's exception in an AggregateException, while
            // CreateDirectory throws directly; unwrapping makes the message name the real cause.
            var cause = exception is AggregateException aggregate ? aggregate.InnerException! : exception;
            errors.WriteLine($"Splotch: cannot write the audio to '{folder}': {cause.Message}");
            return 1;
        }
    }

    /// <summary>Renders one clip at its mix volume, writes it and describes it.</summary>
    private static string Write(AudioCatalog catalog, string name, string folder)
    {
        var clip = catalog.RenderPcm(name);
        var music = catalog.IsMusic(name);
        var volume = music ? Mastering.DefaultMusicVolume : Mastering.DefaultEffectsVolume;
        var mixed = new float[clip.Samples.Length];
        for (var i = 0; i < mixed.Length; i++)
        {
            // Samples become floats of about -1 to 1 before scaling: 16384 at volume 0.5 gives
            // about 0.25, which is stored below as 8192.
            mixed[i] = clip.Samples[i] / (float)short.MaxValue * volume;
        }
        // Music counts as looping whatever its definition; an effect does only when its definition
        // says so. The flag affects the measurements, not the file.
        var loops = music || catalog.SoundEffectOf(name)?.Loops == true;
        var file = new byte[WavFile.HeaderSize + mixed.Length * sizeof(short)];
        WavFile.WriteHeader(file, clip.SampleRate, clip.Channels, mixed.Length * sizeof(short));
        // A view over the bytes after the header, not a copy, so the loop below fills the file
        // buffer itself. Samples take the machine's byte order, and WAV expects little-endian.
        var samples = MemoryMarshal.Cast<byte, short>(file.AsSpan(WavFile.HeaderSize));
        for (var i = 0; i < mixed.Length; i++)
        {
            samples[i] = (short)Math.Round(mixed[i] * short.MaxValue);
        }
        File.WriteAllBytes(Path.Combine(folder, name + ".wav"), file);
        // Measured on the float mix before rounding to 16 bits: music over its whole length, an
        // effect by its loudest moment.
        var loudness = music
            ? $"integrated {Loudness.Integrated(mixed, clip.Channels, loops):0.0} LUFS"
            : $"peak {Loudness.Peak(mixed, clip.Channels, loops):0.0} LUFS";
        var truePeak = Mastering.Decibels(PeakLimiter.TruePeak(mixed, clip.Channels, loops));
        return string.Create(CultureInfo.InvariantCulture, $"{name}.wav  {clip.Seconds:0.00} s  {(music ? "music" : "effect")} at volume {volume:0.##}  {loudness}  true peak {truePeak:0.0} dBFS");
    }
}
