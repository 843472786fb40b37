using System.Security.Cryptography;
using Splotch.Engine.Content;

namespace Splotch.Game.Ghost;

/// <summary>
/// The SHA-256 of a level's scene file: a ghost recorded on other content no longer matches the
/// level's walls and hazards, so it is dropped. A scene built in code (tests) has no file and
/// hashes as empty.
/// </summary>
public static class LevelFingerprint
{
    public static byte[] Of(ContentLibrary content, string scene)
    {
        if (!content.Scenes.TryGetValue(scene, out var definition))
        {
            return SHA256.HashData(ReadOnlySpan<byte>.Empty);
        }
        var file = Path.Combine(Path.GetDirectoryName(content.Root) ?? string.Empty, definition.File);
        return File.Exists(file) ? SHA256.HashData(File.ReadAllBytes(file)) : SHA256.HashData(ReadOnlySpan<byte>.Empty);
    }
}
