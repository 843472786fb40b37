using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Splotch.Game.Ghost;

/// <summary>What reading a ghost file gave.</summary>
public enum GhostFileStatus
{
    Loaded,
    /// <summary>Cut short, a bad checksum or impossible values.</summary>
    Damaged,
    /// <summary>Not a ghost file of ours, or one of a format this build does not read.</summary>
    Foreign,
    /// <summary>Recorded on another version of the level.</summary>
    Stale,
}

/// <summary>
/// The ghost file: a small little-endian binary. Header: the magic "SPGH", the format version, the
/// SHA-256 of the level it was recorded on, the finish time, the step length and the pose count;
/// then per physics step the position (two 32-bit floats), the scale (a 16-bit float) and the roll
/// (a 16-bit fraction of a turn): 12 bytes a step. A 64-bit FNV-1a checksum of everything before
/// it ends the file, so a damaged file is told from a good one.
/// </summary>
public static class GhostFile
{
    public const ushort Version = 1;
    public const int FingerprintLength = SHA256.HashSizeInBytes;
    public const int BytesPerPose = 12;

    private static ReadOnlySpan<byte> Magic => "SPGH"u8;

    private const int HeaderLength = 4 + 2 + FingerprintLength + 4 + 4 + 4;
    private const int ChecksumLength = 8;
    private const float RollUnitsPerDegree = 65536f / 360f;

    public static byte[] Encode(ReadOnlySpan<byte> levelFingerprint, GhostTrack track)
    {
        if (levelFingerprint.Length != FingerprintLength)
        {
            throw new ArgumentException($"a level fingerprint is {FingerprintLength} bytes", nameof(levelFingerprint));
        }
        var poses = track.Poses;
        var data = new byte[HeaderLength + poses.Length * BytesPerPose + ChecksumLength];
        var span = data.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], Version);
        levelFingerprint.CopyTo(span[6..]);
        var at = 6 + FingerprintLength;
        BinaryPrimitives.WriteSingleLittleEndian(span[at..], track.FinishTime);
        BinaryPrimitives.WriteSingleLittleEndian(span[(at + 4)..], GhostTrack.StepSeconds);
        BinaryPrimitives.WriteInt32LittleEndian(span[(at + 8)..], poses.Length);
        at = HeaderLength;
        foreach (var pose in poses)
        {
            BinaryPrimitives.WriteSingleLittleEndian(span[at..], pose.X);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 4)..], pose.Y);
            BinaryPrimitives.WriteHalfLittleEndian(span[(at + 8)..], (Half)pose.Scale);
            BinaryPrimitives.WriteUInt16LittleEndian(span[(at + 10)..], RollUnits(pose.Roll));
            at += BytesPerPose;
        }
        BinaryPrimitives.WriteUInt64LittleEndian(span[at..], Checksum(span[..at]));
        return data;
    }

    /// <summary>Reads <paramref name="data"/> into <paramref name="into"/>; anything but <see cref="GhostFileStatus.Loaded"/> leaves it empty and says why.</summary>
    public static GhostFileStatus Decode(ReadOnlySpan<byte> data, ReadOnlySpan<byte> levelFingerprint, GhostTrack into, out string problem)
    {
        into.Clear();
        if (data.Length < Magic.Length || !data[..Magic.Length].SequenceEqual(Magic))
        {
            problem = "it is not a ghost file";
            return GhostFileStatus.Foreign;
        }
        if (data.Length < HeaderLength + ChecksumLength)
        {
            problem = "it is cut short";
            return GhostFileStatus.Damaged;
        }
        var version = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        if (version != Version)
        {
            problem = $"it has format version {version}; this game reads version {Version}";
            return GhostFileStatus.Foreign;
        }
        var at = 6 + FingerprintLength;
        var finishTime = BinaryPrimitives.ReadSingleLittleEndian(data[at..]);
        var step = BinaryPrimitives.ReadSingleLittleEndian(data[(at + 4)..]);
        var count = BinaryPrimitives.ReadInt32LittleEndian(data[(at + 8)..]);
        if (count < 1 || count > into.Capacity || (long)HeaderLength + (long)count * BytesPerPose + ChecksumLength != data.Length)
        {
            problem = $"it says it holds {count} steps but is {data.Length} bytes long";
            return GhostFileStatus.Damaged;
        }
        var end = data.Length - ChecksumLength;
        if (BinaryPrimitives.ReadUInt64LittleEndian(data[end..]) != Checksum(data[..end]))
        {
            problem = "its checksum does not match";
            return GhostFileStatus.Damaged;
        }
        if (step != GhostTrack.StepSeconds || !float.IsFinite(finishTime) || finishTime <= 0f)
        {
            problem = $"it has a step of {step} s and a finish time of {finishTime} s";
            return GhostFileStatus.Damaged;
        }
        if (!data.Slice(6, FingerprintLength).SequenceEqual(levelFingerprint))
        {
            problem = "it was recorded on another version of the level";
            return GhostFileStatus.Stale;
        }
        for (at = HeaderLength; at < end; at += BytesPerPose)
        {
            var pose = new GhostPose(
                BinaryPrimitives.ReadSingleLittleEndian(data[at..]),
                BinaryPrimitives.ReadSingleLittleEndian(data[(at + 4)..]),
                (float)BinaryPrimitives.ReadHalfLittleEndian(data[(at + 8)..]),
                BinaryPrimitives.ReadUInt16LittleEndian(data[(at + 10)..]) / RollUnitsPerDegree);
            if (!float.IsFinite(pose.X) || !float.IsFinite(pose.Y) || !float.IsFinite(pose.Scale))
            {
                into.Clear();
                problem = $"step {(at - HeaderLength) / BytesPerPose} is not a place";
                return GhostFileStatus.Damaged;
            }
            into.Add(pose);
        }
        into.FinishTime = finishTime;
        problem = string.Empty;
        return GhostFileStatus.Loaded;
    }

    /// <summary>The roll as a fraction of a turn in 16 bits: 0.0055° apart, finer than any pixel.</summary>
    private static ushort RollUnits(float degrees)
    {
        var turn = degrees % 360f;
        if (turn < 0f)
        {
            turn += 360f;
        }
        return (ushort)((int)MathF.Round(turn * RollUnitsPerDegree) & 0xFFFF);
    }

    private static ulong Checksum(ReadOnlySpan<byte> bytes)
    {
        var hash = 14695981039346656037UL;
        foreach (var b in bytes)
        {
            hash = (hash ^ b) * 1099511628211UL;
        }
        return hash;
    }
}
