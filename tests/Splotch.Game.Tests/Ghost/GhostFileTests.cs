/*
 * Checks how ghost files are read back, both intact and unusable. The level tests first record a
 * real run, alter its file on disk, launch the level again and look at the log, the scene and the
 * file left behind. The others call the encoder, decoder and fingerprint directly. A file counts
 * as usable only for the level fingerprint it was encoded with, so every decode needs the
 * fingerprint of the current content.
 */
using System.Security.Cryptography;
using Splotch.Game.Foundation;
using Splotch.Game.Ghost;
using Splotch.Game.Tests.Level;
using Splotch.Game.Tests.Support;

namespace Splotch.Game.Tests.Ghost;

/// <summary>Ghost files that cannot be raced: damaged, foreign, from another version of the level. None blocks the level.</summary>
public sealed class GhostFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so each case records into a
    /// temporary folder of its own, which Dispose deletes.
    /// </summary>
    private readonly GhostFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Each name selects a case in Damage. A new name needs its own case there, because the default
    /// branch handles "a bad count".
    /// </summary>
    public static TheoryData<string> Damages => new("cut short", "a flipped bit", "empty", "another program's file", "a newer format", "a bad count");

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_foreign_ghost_is_ignored_with_one_line_and_the_level_plays(string damage)
    {
        fixture.RecordBest();
        var file = fixture.Folder.FileOf("1");
        var data = File.ReadAllBytes(file);
        File.WriteAllBytes(file, Damage(data, damage));

        var game = fixture.Launch("1");
        GhostFixture.Play(game, GhostFixture.Solution, 30);

        // Single fails on a second such line too, so the damage may be reported just once in the
        // whole run.
        Assert.Single(game.World.Log.Lines, line => line.StartsWith("ghost of level 1 ignored", StringComparison.Ordinal));
        Assert.Empty(game.World.Log.Errors);
        Assert.True(game.Exists(ObjectNames.Timer), "the level did not run to its finish");
        // The level had no ghost to race, so this finish is kept as its ghost although it ties the best.
        Assert.Equal(GhostFileStatus.Loaded, Decode(File.ReadAllBytes(file), "1"));
    }

    [Fact]
    public void A_changed_level_drops_the_ghost_recorded_on_its_old_version()
    {
        fixture.RecordBest();
        var file = fixture.Folder.FileOf("1");
        // The recorded run is decoded and encoded again under a foreign fingerprint. The file
        // stays well formed and differs in its level alone, so nothing but the fingerprint can be
        // the reason for dropping it.
        var track = new GhostTrack();
        Assert.Equal(GhostFileStatus.Loaded, Decode(File.ReadAllBytes(file), "1", track));
        var oldLevel = SHA256.HashData("the level as it was"u8);
        File.WriteAllBytes(file, GhostFile.Encode(oldLevel, track));

        var game = fixture.Launch("1");
        game.RunSeconds(1);

        Assert.Null(game.World.Objects.Find("ghost"));
        Assert.Contains(game.World.Log.Lines, line => line.Contains("another version of the level", StringComparison.Ordinal));
        Assert.False(File.Exists(file), "the stale ghost was kept");
    }

    [Fact]
    public void Each_level_is_fingerprinted_by_its_own_scene_file()
    {
        // A level whose scene file was not read would hash no bytes at all, and comparing two
        // levels alone might not reveal that.
        var empty = SHA256.HashData(ReadOnlySpan<byte>.Empty);
        var one = LevelFingerprint.Of(TestGame.Content, "1");
        var two = LevelFingerprint.Of(TestGame.Content, "2");

        Assert.NotEqual(empty, one);
        Assert.NotEqual(one, two);
    }

    [Fact]
    public void A_run_survives_the_file_to_the_step()
    {
        var track = new GhostTrack(4);
        track.Add(new GhostPose(-3.5f, 0.7f, 0.85f, 0f));
        track.Add(new GhostPose(120.25f, -8f, 0.66f, 359.9f));
        track.FinishTime = 18.9f;
        var fingerprint = LevelFingerprint.Of(TestGame.Content, "1");

        var read = new GhostTrack();
        Assert.Equal(GhostFileStatus.Loaded, GhostFile.Decode(GhostFile.Encode(fingerprint, track), fingerprint, read, out _));

        Assert.Equal(18.9f, read.FinishTime);
        Assert.Equal(2, read.Count);
        // Scale does not come back exactly, so it is rounded to three decimals before the
        // comparison, while the position and the zero roll must match as they are.
        Assert.Equal(new GhostPose(-3.5f, 0.7f, 0.85f, 0f), read.Poses[0] with { Scale = MathF.Round(read.Poses[0].Scale, 3) });
        Assert.Equal(120.25f, read.Poses[1].X);
        // Roll is stored with limited precision too. The range accepts 359.9 with a small error
        // but not a wrap round to 0.
        Assert.InRange(read.Poses[1].Roll, 359.8f, 360f);
    }

    /// <summary>
    /// Callers who want only the status leave out the track, and the run is then decoded into a
    /// throwaway one.
    /// </summary>
    private static GhostFileStatus Decode(byte[] data, string level, GhostTrack? into = null) =>
        GhostFile.Decode(data, LevelFingerprint.Of(TestGame.Content, level), into ?? new GhostTrack(), out _);

    /// <summary>
    /// Works on a copy, so the caller's bytes stay intact. Toggling a bit with XOR changes the byte
    /// whatever it held. The fixed offsets 4 and 46 are tied to the layout GhostFile writes and
    /// must move with it.
    /// </summary>
    private static byte[] Damage(byte[] data, string damage)
    {
        var copy = (byte[])data.Clone();
        switch (damage)
        {
            case "cut short":
                return copy[..(copy.Length / 2)];
            case "a flipped bit":
                copy[copy.Length / 2] ^= 0x10;
                return copy;
            case "empty":
                return [];
            case "another program's file":
                return "PK\u0003\u0004 not a ghost at all"u8.ToArray();
            case "a newer format":
                copy[4] = 2;
                return copy;
            default:
                copy[46] ^= 0x40;
                return copy;
        }
    }
}
