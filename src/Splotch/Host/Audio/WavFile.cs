using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Splotch.Engine.Audio.Synthesis;

namespace Splotch.Host.Audio;

/// <summary>The 44-byte header of a 16-bit PCM WAV file.</summary>
public static class WavFile
{
    public const int HeaderSize = 44;

    public static void WriteHeader(Span<byte> file, int sampleRate, int channels, int dataBytes)
    {
        const int bitsPerSample = 16;
        var blockAlign = channels * bitsPerSample / 8;
        "RIFF"u8.CopyTo(file);
        BinaryPrimitives.WriteInt32LittleEndian(file[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(file[8..]);
        "fmt "u8.CopyTo(file[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(file[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(file[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(file[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(file[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(file[28..], sampleRate * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(file[32..], (short)blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(file[34..], bitsPerSample);
        "data"u8.CopyTo(file[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(file[40..], dataBytes);
    }
}

/// <summary>
/// A whole 16-bit WAV file in native memory, which Raylib streams a song from in place. A clip is
/// rendered straight into it: a managed copy of a song's samples (megabytes each) would be garbage that
/// play, which collects nothing, never gives back.
/// </summary>
public sealed unsafe class NativeWav : IDisposable
{
    private NativeWav(int channels, int sampleRate, int samples)
    {
        Size = WavFile.HeaderSize + samples * sizeof(short);
        Bytes = (byte*)NativeMemory.Alloc((nuint)Size);
        WavFile.WriteHeader(new Span<byte>(Bytes, Size), sampleRate, channels, samples * sizeof(short));
    }

    public byte* Bytes { get; private set; }

    public int Size { get; }

    /// <summary>The file's bytes, header included.</summary>
    public ReadOnlySpan<byte> Contents => new(Bytes, Size);

    private Span<short> Samples => new(Bytes + WavFile.HeaderSize, (Size - WavFile.HeaderSize) / sizeof(short));

    /// <summary>The clip rendered by the catalogue straight into the file.</summary>
    public static NativeWav Render(AudioCatalog catalog, string clip)
    {
        var channels = catalog.ChannelsOf(clip);
        var wav = new NativeWav(channels, AudioCatalog.SampleRate, catalog.FrameCountOf(clip) * channels);
        catalog.Render(clip, wav.Samples);
        return wav;
    }

    /// <summary>Samples rendered before, as a file.</summary>
    public static NativeWav Of(PcmClip pcm)
    {
        var wav = new NativeWav(pcm.Channels, pcm.SampleRate, pcm.Samples.Length);
        pcm.Samples.CopyTo(wav.Samples);
        return wav;
    }

    public void Dispose()
    {
        NativeMemory.Free(Bytes);
        Bytes = null;
    }
}
